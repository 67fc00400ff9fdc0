/*
 * Checks the parsing of size and colour tags into styled runs, and the layout of those runs into
 * lines. Parse receives the text with a default size and colour; Layout takes the runs, a
 * measuring function and a maximum width. The tests pass a measure of length times size, so every
 * width can be worked out by hand and no font is needed.
 */
using Crestline.Engine.UI;

namespace Crestline.Engine.Tests.Rendering;

public sealed class RichTextTests
{
    /// <summary>
    /// Its three channels differ, so swapped ones would show; in hex it reads 0A141E.
    /// </summary>
    private static readonly Color Base = new(10, 20, 30);

    [Theory]
    [InlineData("plain", "plain|32|0A141E")]
    [InlineData("<size=50>big</size> small", "big|50|0A141E; small|32|0A141E")]
    [InlineData("a<color=#FF0000>red</color>b", "a|32|0A141E;red|32|FF0000;b|32|0A141E")]
    [InlineData("<color=white>W</color>", "W|32|FFFFFF")]
    [InlineData("<color=#00FF0080>half</color>", "half|32|00FF00")]
    [InlineData("<size=20><color=#112233>x</color>y</size>z", "x|20|112233;y|20|0A141E;z|32|0A141E")]
    [InlineData("<size=40>unclosed", "unclosed|40|0A141E")]
    [InlineData("<b>bold</b>", "bold|32|0A141E")]
    public void Tags_set_size_and_colour_of_their_runs(string text, string expected)
    {
        var runs = RichText.Parse(text, 32, Base);
        // Each run becomes text|size|RRGGBB. Alpha is left out, so the half-transparent case looks
        // opaque here.
        var got = string.Join(";", runs.Select(r => $"{r.Text}|{r.Size.ToString(System.Globalization.CultureInfo.InvariantCulture)}|{r.Color.R:X2}{r.Color.G:X2}{r.Color.B:X2}"));
        Assert.Equal(expected, got);
    }

    [Theory]
    [InlineData("a < b > c")]
    [InlineData("<size=abc>x")]
    [InlineData("<size=-4>x")]
    [InlineData("<color=#12>x")]
    [InlineData("<color=chartreuse-ish>x")]
    [InlineData("</size>x")]
    [InlineData("<unknown>x")]
    [InlineData("3 <4")]
    public void Malformed_or_unknown_tags_stay_as_typed(string text)
    {
        var runs = RichText.Parse(text, 32, Base);
        // Joining the runs must give back the input exactly, so a rejected tag may neither vanish
        // nor lose characters. The size check shows that it had no effect either.
        Assert.Equal(text, string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Equal(32, r.Size));
    }

    [Fact]
    public void Half_transparent_colour_keeps_its_alpha_and_plain_mode_ignores_tags()
    {
        Assert.Equal(0x80, RichText.Parse("<color=#00FF0080>x</color>", 32, Base)[0].Color.A);
        var plain = RichText.Parse("<size=50>x</size>", 32, Base, rich: false);
        // With rich text off, even a valid tag is kept as one plain run.
        Assert.Equal("<size=50>x</size>", Assert.Single(plain).Text);
        Assert.Equal("TIME 01:39", RichText.Strip("<size=20>TIME</size> <color=#FFD000>01:39</color>"));
    }

    [Fact]
    public void Layout_wraps_between_words_and_breaks_at_newlines()
    {
        // Every character is 10 wide at size 10.
        static float Measure(string s, float size) => s.Length * size;
        var runs = RichText.Parse("aaa bbb ccc\nd", 10, Base);
        var lines = RichText.Layout(runs, Measure, maxWidth: 75);
        Assert.Equal(new[] { "aaa bbb", "ccc", "d" }, lines.Select(l => string.Concat(l.Runs.Select(r => r.Run.Text))));
        // "aaa bbb" is 7 characters, 70 wide, and fits in 75; adding " ccc" would make 110. The
        // space at the break is not counted, or the width would be 80.
        Assert.Equal(70, lines[0].Width);
        // Line height is 1.15 times the text size: 10 gives 11.5.
        Assert.All(lines, l => Assert.Equal(11.5f, l.Height, 3));

        // A word longer than the line keeps a line of its own rather than vanishing.
        var longWord = RichText.Layout(RichText.Parse("x abcdefghij", 10, Base), Measure, 50);
        // The long word is 100 wide against a limit of 50, and it is neither split nor dropped.
        Assert.Equal(new[] { "x", "abcdefghij" }, longWord.Select(l => string.Concat(l.Runs.Select(r => r.Run.Text))));
    }

    [Fact]
    public void Layout_places_runs_side_by_side_and_takes_the_tallest_size_for_the_line()
    {
        static float Measure(string s, float size) => s.Length * size;
        // A maximum width of 0 means no wrapping, so both runs share one line.
        var lines = RichText.Layout(RichText.Parse("ab<size=20>cd</size>", 10, Base), Measure, 0);
        var line = Assert.Single(lines);
        Assert.Equal(2, line.Runs.Count);
        // "ab" at size 10 takes 20, so the second run starts there; "cd" at size 20 adds 40 for a
        // total of 60.
        Assert.Equal(20, line.Runs[1].X);
        Assert.Equal(60, line.Width);
        Assert.Equal(20, line.MaxSize);
    }
}

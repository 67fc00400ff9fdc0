/*
 * Pins down the text forms of times, each with its own rounding and limits. TimerDisplay writes
 * the display text with a smaller fraction, LapTimer writes the fixed-width overlay text, and
 * TimeFormat reads stored times back. The tests are tables of input and exact output, so a change
 * of padding or rounding shows up as a failed row.
 */
using Crestline.Engine.UI;
using Crestline.Game.Core;
using Crestline.Game.Timing;

namespace Crestline.Game.Tests.Timing;

public sealed class FormatTests
{
    /// <summary>
    /// The form depends on size as well as mode. Sector time stays in plain seconds up to 99,999 ms
    /// and turns into 1:40 at 100,000. From 6,000,000 ms, which is 100 minutes, hours appear and
    /// the fraction is cut to one digit: 7,384,567 ms is 2:03:04.567, written with .5.
    /// </summary>
    [Theory]
    [InlineData(62_345, FormatMode.Lap, 20, "1:02<size=20>.345</size>")]
    [InlineData(25_004, FormatMode.Sector, 20, "25<size=20>.004</size>")]
    [InlineData(1_500, FormatMode.Delta, 20, "+1<size=20>.500</size>")]
    [InlineData(-1_500, FormatMode.Delta, 20, "-1<size=20>.500</size>")]
    [InlineData(-1_500, FormatMode.Lap, 20, "-0:01<size=20>.500</size>")]
    [InlineData(0, FormatMode.Lap, 39, "0:00<size=39>.000</size>")]
    [InlineData(99_999, FormatMode.Sector, 20, "99<size=20>.999</size>")]
    [InlineData(100_000, FormatMode.Sector, 20, "1:40<size=20>.000</size>")]
    [InlineData(5_999_999, FormatMode.Lap, 20, "99:59<size=20>.999</size>")]
    [InlineData(6_000_000, FormatMode.Lap, 20, "1:40:00<size=20>.0</size>")]
    [InlineData(7_384_567, FormatMode.Sector, 12, "2:03:04<size=12>.5</size>")]
    public void FormatTime_writes_the_display_forms(int ms, FormatMode mode, int size, string expected) =>
        Assert.Equal(expected, TimerDisplay.FormatTime(ms, mode, size));

    /// <summary>
    /// int.MinValue has no positive counterpart in an int, so a plain negation would overflow. Its
    /// size, 2,147,483,648 ms, is 596 h 31 min 23.648 s.
    /// </summary>
    [Fact]
    public void FormatTime_takes_the_most_negative_value_without_overflow() =>
        Assert.StartsWith("-596:31:23<size=20>.", TimerDisplay.FormatTime(int.MinValue, FormatMode.Lap, 20), StringComparison.Ordinal);

    /// <summary>
    /// Input that fits no int is settled too: NaN becomes 0, and 1e12 seconds is held at
    /// int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(62.0, 62_000)]
    [InlineData(0.0625, 63)] // a half goes away from zero
    [InlineData(-0.0625, -63)]
    [InlineData(1.0004, 1_000)]
    [InlineData(double.NaN, 0)]
    [InlineData(1e12, int.MaxValue)]
    public void ToMilliseconds_rounds_halves_away_from_zero(double seconds, int expected) =>
        Assert.Equal(expected, TimerDisplay.ToMilliseconds(seconds));

    [Fact]
    public void FormatTextColor_writes_six_upper_case_hex_digits()
    {
        Assert.Equal("<color=#3CD25A>S1</color>", TimerDisplay.FormatTextColor("S1", new Color(0x3C, 0xD2, 0x5A)));
        // The alpha of 0 must not reach the text, and values below 16 keep their leading zero, as
        // in 0A.
        Assert.Equal("<color=#0A0B0C>x</color>", TimerDisplay.FormatTextColor("x", new Color(10, 11, 12, 0)));
    }

    /// <summary>
    /// The same 0.0625 s gives 062 here but 63 in ToMilliseconds, so the two roundings can't be
    /// swapped. Minutes don't roll over into hours: 3725.5 s is 62:05:500.
    /// </summary>
    [Theory]
    [InlineData(62.345f, "  1:02:345")]
    [InlineData(0f, "  0:00:000")]
    [InlineData(3725.5f, " 62:05:500")]
    [InlineData(0.0625f, "  0:00:062")] // halves to the even neighbour
    [InlineData(89.9999f, "  1:30:000")] // what a 90 s lap records: milliseconds carry into the seconds
    [InlineData(59.9996f, "  1:00:000")]
    public void Overlay_lap_format(float t, string expected) => Assert.Equal(expected, LapTimer.FormatLapTime(t));

    /// <summary>
    /// Zero and negative times give an empty string. Exactly 90 s is still written as seconds,
    /// while 95.5 s is written with minutes.
    /// </summary>
    [Theory]
    [InlineData(0f, true, "")]
    [InlineData(-3f, true, "")]
    [InlineData(25.004f, true, "    25:004")]
    [InlineData(25.004f, false, "  **25:004")]
    [InlineData(5.5f, true, "    05:500")]
    [InlineData(90f, true, "    90:000")]
    [InlineData(95.5f, false, "  1:35:500")]
    [InlineData(29.9996f, true, "    30:000")]
    public void Overlay_sector_format(float t, bool valid, string expected) => Assert.Equal(expected, LapTimer.FormatSectorTime(t, valid));

    [Theory]
    [InlineData("1:02<size=20>.345</size>", 62_345)]
    [InlineData("01:02:346", 62_346)]
    [InlineData("12:00:001", 720_001)]
    public void Stored_best_times_read_back_in_both_stored_forms(string text, int ms)
    {
        Assert.True(TimeFormat.TryParseStored(text, out var read));
        Assert.Equal(ms, read);
    }

    /// <summary>
    /// The third row has the right shape but 75 seconds, so the range is checked as well as the
    /// pattern. ShowStored hands such text back unchanged.
    /// </summary>
    [Theory]
    [InlineData("-:-:-")]
    [InlineData("")]
    [InlineData("1:75.000")]
    [InlineData("a:bc:def")]
    public void Text_that_is_no_stored_time_is_shown_as_it_is(string text)
    {
        Assert.False(TimeFormat.TryParseStored(text, out _));
        Assert.Equal(text, TimeFormat.ShowStored(text));
    }
}

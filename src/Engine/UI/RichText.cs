using System.Globalization;
using System.Text;

namespace Crestline.Engine.UI;

/// <summary>A stretch of text drawn in one size and colour.</summary>
public readonly record struct TextRun(string Text, float Size, Color Color, bool Bold = false);

/// <summary>One laid-out line: its runs with their x offsets, its width and height.</summary>
public sealed record TextLine(IReadOnlyList<(TextRun Run, float X, float Width)> Runs, float Width, float Height, float MaxSize);

/// <summary>
/// Reads the rich-text tags of labels: &lt;size=N&gt;, &lt;color=#RRGGBB&gt; (or #RRGGBBAA, or a
/// colour name such as white), &lt;b&gt;, &lt;i&gt; and their closing tags. A tag that is not one of
/// these, or is malformed, stays in the text as typed, so a stray "&lt;" never eats a label.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = new(255, 0, 0),
        ["green"] = new(0, 128, 0),
        ["lime"] = new(0, 255, 0),
        ["blue"] = new(0, 0, 255),
        ["yellow"] = new(255, 255, 0),
        ["orange"] = new(255, 165, 0),
        ["grey"] = new(128, 128, 128),
        ["gray"] = new(128, 128, 128),
        ["cyan"] = new(0, 255, 255),
        ["magenta"] = new(255, 0, 255),
        ["purple"] = new(128, 0, 128),
        ["brown"] = new(165, 42, 42),
    };

    /// <summary>Splits <paramref name="text"/> into runs; with <paramref name="rich"/> false the tags are plain text.</summary>
    public static List<TextRun> Parse(string text, float size, Color color, bool rich = true)
    {
        var runs = new List<TextRun>();
        if (!rich)
        {
            if (text.Length > 0)
            {
                runs.Add(new TextRun(text, size, color));
            }

            return runs;
        }

        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        var bold = 0;
        var sb = new StringBuilder();
        float curSize = size;
        var curColor = color;

        void Flush()
        {
            if (sb.Length > 0)
            {
                runs.Add(new TextRun(sb.ToString(), curSize, curColor, bold > 0));
                sb.Clear();
            }
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            var close = ch == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close < 0)
            {
                sb.Append(ch);
                i++;
                continue;
            }

            var tag = text.Substring(i + 1, close - i - 1);
            if (TryApply(tag))
            {
                i = close + 1;
            }
            else
            {
                sb.Append(ch);
                i++;
            }
        }

        Flush();
        return runs;

        bool TryApply(string tag)
        {
            // Tags are written tight, as in "<size=30>": "a < b > c" stays text.
            var t = tag;
            if (t.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
            {
                var v = t[5..].Trim('"');
                if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s <= 0)
                {
                    return false;
                }

                Flush();
                sizes.Push(curSize);
                curSize = s;
                return true;
            }

            if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
            {
                var v = t[6..].Trim('"');
                var c = v.StartsWith('#') ? Color.FromHex(v) : Named.TryGetValue(v, out var n) ? n : null;
                if (c is null)
                {
                    return false;
                }

                Flush();
                colors.Push(curColor);
                curColor = c.Value;
                return true;
            }

            switch (t)
            {
                case "/size" when sizes.Count > 0:
                    Flush();
                    curSize = sizes.Pop();
                    return true;
                case "/color" when colors.Count > 0:
                    Flush();
                    curColor = colors.Pop();
                    return true;
                case "b":
                    Flush();
                    bold++;
                    return true;
                case "/b":
                    Flush();
                    bold = Math.Max(0, bold - 1);
                    return true;
                case "i" or "/i":
                    return true;
                default:
                    return false;
            }
        }
    }

    /// <summary>The text without any tag that <see cref="Parse"/> understands.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, 1, Color.White).Select(r => r.Text));

    /// <summary>
    /// Lays runs out in lines: breaks at newlines and, when <paramref name="maxWidth"/> is positive,
    /// between words so no line is wider (a single word too long for the line keeps its own line).
    /// <paramref name="measure"/> gives a string's width at a size; line height is <paramref name="lineSpacing"/> x the tallest size.
    /// </summary>
    public static List<TextLine> Layout(IReadOnlyList<TextRun> runs, Func<string, float, float> measure, float maxWidth, float lineSpacing = 1.15f)
    {
        var lines = new List<TextLine>();
        var cur = new List<(TextRun Run, float X, float Width)>();
        float x = 0;
        float maxSize = 0;

        void EndLine(float fallbackSize)
        {
            var size = maxSize > 0 ? maxSize : fallbackSize;
            lines.Add(new TextLine(cur.ToList(), x, size * lineSpacing, size));
            cur.Clear();
            x = 0;
            maxSize = 0;
        }

        void Place(TextRun run, string piece)
        {
            if (piece.Length == 0)
            {
                return;
            }

            var w = measure(piece, run.Size);
            if (cur.Count > 0 && cur[^1].Run.Size == run.Size && cur[^1].Run.Color == run.Color && cur[^1].Run.Bold == run.Bold)
            {
                // Joins pieces of one style so the renderer draws (and kerns) them together.
                var last = cur[^1];
                var joined = last.Run.Text + piece;
                var jw = measure(joined, run.Size);
                cur[^1] = (last.Run with { Text = joined }, last.X, jw);
                x = last.X + jw;
            }
            else
            {
                cur.Add((run with { Text = piece }, x, w));
                x += w;
            }

            maxSize = Math.Max(maxSize, run.Size);
        }

        var lastSize = runs.Count > 0 ? runs[0].Size : 0;
        foreach (var run in runs)
        {
            lastSize = run.Size;
            var parts = run.Text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
            for (var p = 0; p < parts.Length; p++)
            {
                if (p > 0)
                {
                    EndLine(run.Size);
                }

                if (maxWidth <= 0)
                {
                    Place(run, parts[p]);
                    continue;
                }

                foreach (var word in SplitKeepingSpaces(parts[p]))
                {
                    var w = measure(word, run.Size);
                    if (x > 0 && x + w > maxWidth && word.Trim().Length > 0)
                    {
                        EndLine(run.Size);
                        Place(run, word.TrimStart());
                    }
                    else
                    {
                        Place(run, word);
                    }
                }
            }
        }

        if (cur.Count > 0 || lines.Count == 0 || runs.Count > 0)
        {
            EndLine(lastSize);
        }

        return lines;
    }

    /// <summary>Words with the spaces before them: "a b  c" gives "a", " b", "  c".</summary>
    private static IEnumerable<string> SplitKeepingSpaces(string s)
    {
        var start = 0;
        var i = 0;
        while (i < s.Length)
        {
            while (i < s.Length && s[i] == ' ')
            {
                i++;
            }

            while (i < s.Length && s[i] != ' ')
            {
                i++;
            }

            yield return s[start..i];
            start = i;
        }
    }
}

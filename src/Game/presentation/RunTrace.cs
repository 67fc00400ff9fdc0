using System.Globalization;
using System.Text;

namespace Crestline.Game.Presentation;

/// <summary>
/// The time a run took to reach each hundredth of its road, in milliseconds: kept for the best run
/// of an event, it lets the next run be compared with it anywhere on the road, not just at the end.
/// </summary>
public sealed class RunTrace
{
    public const int Points = 101;
    private const string Prefix = "t1:";

    private readonly int[] ms = new int[Points];

    /// <summary>How many hundredths (from the start) have a time: 0 for an empty trace, 101 when complete.</summary>
    public int Filled { get; private set; }

    public bool Complete => Filled == Points;

    /// <summary>The time of the whole run, seconds; 0 until complete.</summary>
    public float Total => Complete ? ms[Points - 1] / 1000f : 0f;

    public void Clear()
    {
        Array.Clear(ms);
        Filled = 0;
    }

    /// <summary>The run has reached <paramref name="progress"/> (0 to 1) of its road at <paramref name="seconds"/>; marks passed for the first time get that time.</summary>
    public void Record(float progress, float seconds)
    {
        var upTo = (int)MathF.Floor(Math.Clamp(progress, 0f, 1f) * (Points - 1) + 1e-4f);
        var t = (int)MathF.Round(MathF.Max(0f, seconds) * 1000f);
        while (Filled <= upTo)
        {
            ms[Filled++] = t;
        }
    }

    /// <summary>Ends the run at <paramref name="seconds"/>: the finish mark, and any mark not yet passed, get that time.</summary>
    public void Finish(float seconds) => Record(1f, seconds);

    /// <summary>Seconds the run took to reach <paramref name="progress"/> (0 to 1); NaN where it never got.</summary>
    public float TimeAt(float progress)
    {
        var x = Math.Clamp(progress, 0f, 1f) * (Points - 1);
        var i = (int)MathF.Floor(x);
        if (i >= Filled)
        {
            return float.NaN;
        }

        var frac = x - i;
        if (frac <= 0f || i == Points - 1)
        {
            return ms[i] / 1000f;
        }

        if (i + 1 >= Filled)
        {
            return float.NaN;
        }

        return (ms[i] + ((ms[i + 1] - ms[i]) * frac)) / 1000f;
    }

    /// <summary>The stored form: "t1:" and 101 whole milliseconds separated by commas.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(Prefix, 8 * Points);
        for (var i = 0; i < Filled; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }

            sb.Append(ms[i].ToString(CultureInfo.InvariantCulture));
        }

        return sb.ToString();
    }

    /// <summary>Reads a complete trace; null for anything else (absent, damaged, an unknown form, times that go backwards).</summary>
    public static RunTrace? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return null;
        }

        var parts = text[Prefix.Length..].Split(',');
        if (parts.Length != Points)
        {
            return null;
        }

        var trace = new RunTrace();
        var last = 0;
        for (var i = 0; i < Points; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < last)
            {
                return null;
            }

            trace.ms[i] = v;
            last = v;
        }

        trace.Filled = Points;
        return trace.Total > 0f ? trace : null;
    }
}

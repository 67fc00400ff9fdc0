using System.Globalization;
using Crestline.Engine.UI;

namespace Crestline.Game.Core;

/// <summary>How <see cref="TimeFormat.FormatTime"/> writes a time.</summary>
public enum FormatMode
{
    Lap = 0,
    Sector = 1,
    Delta = 2,
}

/// <summary>
/// Every time the player reads: whole milliseconds of a run, written one way on every screen. The
/// stored best-time texts are these very strings, so their format is a save format too.
/// </summary>
public static class TimeFormat
{
    /// <summary>Seconds to whole milliseconds, halves away from zero.</summary>
    public static int ToMilliseconds(double seconds)
    {
        var ms = Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);
        if (double.IsNaN(ms))
        {
            return 0;
        }

        return (int)Math.Clamp(ms, int.MinValue, int.MaxValue);
    }

    /// <summary>A time in milliseconds as shown on the display, with the fraction in a smaller size.</summary>
    public static string FormatTime(int ms, FormatMode mode, int smallSize)
    {
        var sign = ms < 0 ? "-" : mode == FormatMode.Delta ? "+" : string.Empty;

        // Widened so that the most negative value has a magnitude too.
        var a = Math.Abs((long)ms);
        var inv = CultureInfo.InvariantCulture;
        if (a >= 6_000_000)
        {
            var hours = a / 3_600_000;
            return string.Format(inv, "{0}{1}:{2,2:00}:{3,2:00}<size={4}>.{5}</size>", sign, hours, (a / 60_000) - (hours * 60), (a / 1000) - ((a / 60_000) * 60), smallSize, (a % 1000) / 100);
        }

        if (mode != FormatMode.Lap && a <= 99_999)
        {
            return string.Format(inv, "{0}{1}<size={2}>.{3,3:000}</size>", sign, a / 1000, smallSize, a % 1000);
        }

        var minutes = a / 60_000;
        return string.Format(inv, "{0}{1}:{2,2:00}<size={3}>.{4,3:000}</size>", sign, minutes, (a / 1000) - (minutes * 60), smallSize, a % 1000);
    }

    /// <summary>A time in seconds as the display shows it, with the fraction at <paramref name="smallSize"/>.</summary>
    public static string FormatSeconds(double seconds, int smallSize = 20) => FormatTime(ToMilliseconds(seconds), FormatMode.Lap, smallSize);

    /// <summary>
    /// Reads back a stored best-time text in either stored form, the result screen's
    /// "M:SS&lt;size=N&gt;.mmm&lt;/size&gt;" or the restore's "MM:SS:mmm", as whole milliseconds.
    /// </summary>
    public static bool TryParseStored(string? text, out int ms)
    {
        ms = 0;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        // Markup out, then both forms are minutes, seconds and milliseconds between separators.
        var plain = System.Text.RegularExpressions.Regex.Replace(text, "<[^>]*>", string.Empty).Trim();
        var parts = plain.Split(':', '.');
        if (parts.Length != 3 || parts[2].Length != 3)
        {
            return false;
        }

        var inv = CultureInfo.InvariantCulture;
        if (!int.TryParse(parts[0], NumberStyles.None, inv, out var m) || !int.TryParse(parts[1], NumberStyles.None, inv, out var sec)
            || !int.TryParse(parts[2], NumberStyles.None, inv, out var milli) || sec >= 60 || m > 99_999)
        {
            return false;
        }

        ms = (((m * 60) + sec) * 1000) + milli;
        return true;
    }

    /// <summary>A stored best-time text as the display shows times; a text it cannot read is shown as stored.</summary>
    public static string ShowStored(string text, int smallSize = 20) =>
        TryParseStored(text, out var ms) ? FormatTime(ms, FormatMode.Lap, smallSize) : text;

    /// <summary>Wraps <paramref name="text"/> in a colour tag of six upper-case hexadecimal digits.</summary>
    public static string FormatTextColor(string text, Color c) =>
        string.Format(CultureInfo.InvariantCulture, "<color=#{0}>{1}</color>", $"{c.R:X2}{c.G:X2}{c.B:X2}", text);

    /// <summary>
    /// The lap timer overlay's lap time, "M:SS:mmm". Rounded to whole milliseconds first, so a lap
    /// of 89.9999 s reads 1:30:000 and not a second short.
    /// </summary>
    public static string OverlayLap(float t)
    {
        var ms = OverlayMilliseconds(t);
        return string.Format(CultureInfo.InvariantCulture, "{0,3}:{1,2:00}:{2,3:000}", ms / 60_000, (ms / 1000) % 60, ms % 1000);
    }

    /// <summary>The overlay's sector time: empty when not passed, the lap format past 90 s, else seconds and milliseconds.</summary>
    public static string OverlaySector(float t, bool valid)
    {
        if (t <= 0f)
        {
            return string.Empty;
        }

        if (t > 90f)
        {
            return OverlayLap(t);
        }

        var ms = OverlayMilliseconds(t);
        var format = valid ? "    {0,2:00}:{1,3:000}" : "  **{0,2:00}:{1,3:000}";
        return string.Format(CultureInfo.InvariantCulture, format, ms / 1000, ms % 1000);
    }

    // The overlay rounds halves to the even neighbour.
    private static long OverlayMilliseconds(float t) => (long)Math.Round(t * 1000.0, MidpointRounding.ToEven);
}

using System.Globalization;

namespace Crestline.Game.Online;

/// <summary>How leaderboard values read: times are sent as negative whole milliseconds, drift scores as they are.</summary>
public static class LeaderboardText
{
    /// <summary>The value sent for a best time: −(seconds × 1000 rounded, halves to even).</summary>
    public static int TimeValue(float seconds) => -(int)Math.Round(seconds * 1000.0, MidpointRounding.ToEven);

    /// <summary>"mm:ss:fff" of a time value: −62346 reads 01:02:346.</summary>
    public static string Time(int value)
    {
        var t = value / -1000.0;
        var minutes = Math.Floor(t / 60);
        var seconds = Math.Floor(t % 60);
        var millis = Math.Round(t * 1000) % 1000;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:000}", minutes, seconds, millis);
    }

    /// <summary>A drift score in groups of three: 1234567 reads 1 234 567.</summary>
    public static string Score(int value) => value.ToString("### ### ### ###", CultureInfo.InvariantCulture).Trim();

    /// <summary>The seconds a time value stands for.</summary>
    public static double Seconds(int value) => value / -1000.0;
}

using System.Globalization;

namespace Crestline.Game.Presentation.Sound;

/// <summary>
/// A curve of one value (normalised engine speed, speed share) drawn through keys and read in
/// straight lines between them; flat before the first key and after the last. The volume and
/// pitch curves of the engine and turbo sounds are these.
/// </summary>
public sealed class SoundCurve
{
    private readonly (float T, float V)[] keys;

    public SoundCurve(params (float T, float V)[] keys)
    {
        this.keys = keys.Where(k => float.IsFinite(k.T) && float.IsFinite(k.V)).OrderBy(k => k.T).ToArray();
    }

    public IReadOnlyList<(float T, float V)> Keys => keys;

    /// <summary>A curve that is <paramref name="value"/> everywhere.</summary>
    public static SoundCurve Constant(float value) => new((0f, value));

    /// <summary>The straight line through two points.</summary>
    public static SoundCurve Line(float t0, float v0, float t1, float v1) => new((t0, v0), (t1, v1));

    /// <summary>
    /// 0 until <paramref name="start"/>, rising to 1 at <paramref name="peak"/>, falling back to 0
    /// at <paramref name="end"/>; the slopes follow a quarter sine so two neighbours crossfade at
    /// equal power. A side whose ends meet is flat at 1.
    /// </summary>
    public static SoundCurve Bell(float start, float peak, float end, int steps = 6)
    {
        var k = new List<(float, float)>();
        if (peak > start)
        {
            for (var i = 0; i <= steps; i++)
            {
                var f = (float)i / steps;
                k.Add((start + ((peak - start) * f), MathF.Sin(f * MathF.PI / 2f)));
            }
        }
        else
        {
            k.Add((peak, 1f));
        }

        if (end > peak)
        {
            for (var i = 1; i <= steps; i++)
            {
                var f = (float)i / steps;
                k.Add((peak + ((end - peak) * f), MathF.Cos(f * MathF.PI / 2f)));
            }
        }

        return new SoundCurve(k.ToArray());
    }

    public float Evaluate(float t)
    {
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (float.IsNaN(t) || t <= keys[0].T)
        {
            return keys[0].V;
        }

        if (t >= keys[^1].T)
        {
            return keys[^1].V;
        }

        var hi = 1;
        while (keys[hi].T < t)
        {
            hi++;
        }

        var (t0, v0) = keys[hi - 1];
        var (t1, v1) = keys[hi];
        return t1 > t0 ? v0 + ((v1 - v0) * (t - t0) / (t1 - t0)) : v1;
    }

    public override string ToString() => string.Join(" ", keys.Select(k => string.Create(CultureInfo.InvariantCulture, $"({k.T:0.###},{k.V:0.###})")));
}

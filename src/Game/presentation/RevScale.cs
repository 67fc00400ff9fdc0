using Crestline.Vehicle;

namespace Crestline.Game.Presentation;

/// <summary>
/// The rev counter's dial for one engine: it reads from 0 to a round figure a little past the rev
/// limit, with the red zone from 500 rpm under the limit (never under the engine's peak). The needle
/// sweeps 270 degrees, from −135 (bottom left) through straight up to +135 (bottom right).
/// </summary>
public readonly record struct RevScale(float Limit, float RedFrom, float End)
{
    public const float StartAngle = -135f;
    public const float Sweep = 270f;

    public static RevScale For(EngineSettings engine) => For(engine.maxRpm, engine.peakRpm);

    public static RevScale For(float maxRpm, float peakRpm)
    {
        var limit = MathF.Max(1000f, float.IsFinite(maxRpm) ? maxRpm : 1000f);
        var end = MathF.Ceiling((limit + 250f) / 1000f) * 1000f;
        var red = MathF.Floor((limit - 500f) / 250f) * 250f;
        if (float.IsFinite(peakRpm) && peakRpm < limit)
        {
            red = MathF.Max(red, peakRpm);
        }

        return new RevScale(limit, MathF.Min(red, limit), end);
    }

    /// <summary>Where the needle points at <paramref name="rpm"/>, degrees clockwise from up.</summary>
    public float AngleOf(float rpm) => StartAngle + (Sweep * Math.Clamp(rpm / End, 0f, 1f));

    /// <summary>Numbers on the dial, in thousands: 0, 1, … End / 1000.</summary>
    public int Thousands => (int)(End / 1000f);
}

using Crestline.Game.Content.Cars;

namespace Crestline.Game.Presentation;

/// <summary>
/// The boost a turbocharged engine shows on its gauge, in bar over the air outside: it spools up
/// with engine speed and throttle, lags behind them, drops to vacuum off the throttle and blows off
/// during a gear change. The physics has no turbo of its own; this is what the driver reads.
/// </summary>
public sealed class TurboBoost
{
    /// <summary>What the gauge reads with the throttle shut, bar.</summary>
    public const float Vacuum = -0.7f;

    public TurboBoost(float maxBoost) => MaxBoost = maxBoost;

    /// <summary>Full boost, bar.</summary>
    public float MaxBoost { get; }

    /// <summary>The current reading, bar.</summary>
    public float Boost { get; private set; } = Vacuum;

    /// <summary>
    /// Full boost of the engine described by <paramref name="engineText"/>, bar; 0 for an engine
    /// without a turbo ("2.0 L turbo inline-4" has one, "twin-turbo" and "quad-turbo" blow harder).
    /// </summary>
    public static float MaxBoostOf(string? engineText)
    {
        if (string.IsNullOrEmpty(engineText) || !engineText.Contains("turbo", StringComparison.OrdinalIgnoreCase))
        {
            return 0f;
        }

        if (engineText.Contains("quad-turbo", StringComparison.OrdinalIgnoreCase))
        {
            return 1.6f;
        }

        return engineText.Contains("twin-turbo", StringComparison.OrdinalIgnoreCase) ? 1.3f : 1.0f;
    }

    /// <summary>The boost gauge of a car of the list; null for a car without a turbo.</summary>
    public static TurboBoost? For(CarSpec? spec)
    {
        var max = MaxBoostOf(spec?.EngineText);
        return max > 0 ? new TurboBoost(max) : null;
    }

    /// <summary>
    /// Moves the reading on by <paramref name="dt"/> seconds at engine speed <paramref name="rpm"/>
    /// of <paramref name="maxRpm"/> with <paramref name="throttle"/> (0 to 1) reaching the engine.
    /// </summary>
    public float Step(float rpm, float maxRpm, float throttle, bool shifting, float dt)
    {
        throttle = Math.Clamp(throttle, 0f, 1f);
        float target;
        if (shifting || throttle < 0.05f)
        {
            target = Vacuum;
        }
        else
        {
            // The turbine wakes at about a third of the rev range and gives all it has from 60 %.
            var x = Math.Clamp(((rpm / MathF.Max(1f, maxRpm)) - 0.3f) / 0.3f, 0f, 1f);
            var spool = x * x * (3f - (2f * x));
            target = Vacuum + ((MaxBoost - Vacuum) * spool * throttle) + ((1f - spool) * throttle * -Vacuum * 0.8f);
        }

        // Spooling up takes its time; a blow-off valve dumps pressure at once.
        var rate = target > Boost ? 2.5f : 9f;
        Boost += (target - Boost) * Math.Clamp(rate * dt, 0f, 1f);
        return Boost;
    }
}

using Crestline.Game.Content.Cars;

namespace Crestline.Bench.Realism;

/// <summary>A range a real car's figure typically falls in.</summary>
public readonly record struct Range(float Lo, float Hi)
{
    public bool Holds(float v) => v >= Lo && v <= Hi;

    /// <summary>The range widened by <paramref name="share"/> of its ends (0.15: 15 % below the low end to 15 % above the high one).</summary>
    public Range Widened(float share) => new(Lo * (1f - share), Hi * (1f + share));

    public override string ToString() => FormattableString.Invariant($"{Lo:0.0}-{Hi:0.0}");
}

/// <summary>
/// Typical road-test figures of real cars by power-to-weight and drive layout. Below the traction
/// limit a launch is power-bound (time falls with kW/t; all-wheel drive puts more of it down);
/// above it the tyres set the pace: about 2.7 s to 100 km/h for a mid-engined rear-drive car,
/// 2.9 s front-engined, 2.3 s with all-wheel drive. Drawn from published figures of cars from
/// 90 to 550 kW/t (hot hatches, sports coupés, GTs, supercars, hypercars).
/// </summary>
public static class RealRanges
{
    public static float KwPerTonne(CarSpec s) => s.HorsePower * CarList.WattsPerHorsepower / s.Mass;

    public static bool AllWheel(CarSpec s) => s.Drive.StartsWith("awd", StringComparison.Ordinal);

    public static bool MidEngined(CarSpec s) => s.Drive.EndsWith('M');

    /// <summary>0–100 km/h, s.</summary>
    public static Range ZeroTo100(CarSpec s)
    {
        var pw = KwPerTonne(s);
        var use = AllWheel(s) ? 0.5f : 0.42f;
        var power = 385.8f / (pw * use);
        var grip = AllWheel(s) ? 2.3f : MidEngined(s) ? 2.6f : 2.9f;
        var t = MathF.Pow(MathF.Pow(power, 4) + MathF.Pow(grip, 4), 0.25f);
        return new Range(t * 0.9f, t * 1.1f);
    }

    /// <summary>0–200 km/h, s (power-bound all the way).</summary>
    public static Range ZeroTo200(CarSpec s)
    {
        var pw = KwPerTonne(s);
        var use = AllWheel(s) ? 0.55f : 0.5f;
        var t = 1543f / (pw * use);
        return new Range(t * 0.88f, t * 1.12f);
    }

    /// <summary>Top speed, km/h: the maker's figure give or take 3 %.</summary>
    public static Range TopSpeed(CarSpec s) => new(s.TopSpeedKmh * 0.97f, s.TopSpeedKmh * 1.03f);

    /// <summary>100–0 km/h with ABS, m: street tyres stop longer than sports and semi-slick ones.</summary>
    public static Range BrakeAbs(CarSpec s) => s.Grip < 1.03f ? new(35f, 41f) : s.Grip < 1.1f ? new(33f, 38f) : new(30f, 35f);

    /// <summary>100–0 km/h on locked wheels, m: a sliding tyre grips less than one at its peak.</summary>
    public static Range BrakeLocked(CarSpec s)
    {
        var abs = BrakeAbs(s);
        return new(abs.Lo * 1.1f, abs.Hi * 1.35f);
    }

    /// <summary>Steady lateral acceleration on a skid pad, g.</summary>
    public static Range LateralG(CarSpec s) => s.Grip < 1.03f ? new(0.85f, 0.95f) : s.Grip < 1.1f ? new(0.92f, 1.02f) : new(0.98f, 1.12f);

    /// <summary>Body roll at 1 g, degrees, by the car's kind.</summary>
    public static Range RollPerG(ChassisKind kind) => kind == ChassisKind.Road ? new(3f, 5f) : new(1.5f, 2.5f);
}

namespace Crestline.Vehicle;

/// <summary>
/// Friction coefficient of a tyre as a function of its slip speed (m/s, the speed at which the
/// contact patch slides over the ground). It rises linearly to the adherent point, peaks at
/// (<see cref="peakSlip"/>, <see cref="peak"/>) and falls to the limit value of a full slide.
/// The adherent and limit heights are shares of the peak, so setting <see cref="peak"/> (what
/// tyre upgrades do) scales the whole curve.
/// </summary>
public sealed class TireFrictionCurve
{
    /// <summary>Slip speed, m/s, where the straight start of the curve ends.</summary>
    public float adherentSlip = 0.8f;

    /// <summary>Height of the adherent point as a share of <see cref="peak"/>.</summary>
    public float adherentShare = 0.75f;

    /// <summary>Slip speed, m/s, of the highest grip.</summary>
    public float peakSlip = 1.6f;

    /// <summary>Highest friction coefficient (the vertical coordinate of the peak point).</summary>
    public float peak = 1.1f;

    /// <summary>Slip speed, m/s, from which the tyre slides at <see cref="limitShare"/> of its peak.</summary>
    public float limitSlip = 6f;

    /// <summary>Friction of a full slide as a share of <see cref="peak"/>.</summary>
    public float limitShare = 0.78f;

    /// <summary>A copy that can be changed without touching this curve.</summary>
    public TireFrictionCurve Clone() => (TireFrictionCurve)MemberwiseClone();

    /// <summary>Friction coefficient at <paramref name="slip"/> m/s (sign ignored).</summary>
    public float Evaluate(float slip)
    {
        var s = MathF.Abs(slip);
        var a = MathF.Max(1e-3f, adherentSlip);
        var p = MathF.Max(a + 1e-3f, peakSlip);
        var l = MathF.Max(p + 1e-3f, limitSlip);
        var fa = peak * adherentShare;
        if (s <= a)
        {
            return fa * (s / a);
        }

        if (s <= p)
        {
            // Hermite from the straight part (its slope) to the peak (flat).
            var t = (s - a) / (p - a);
            // Capped so the curve cannot overshoot its peak.
            var m0 = MathF.Min(fa / a * (p - a), 3f * MathF.Max(0f, peak - fa));
            return Hermite(fa, m0, peak, 0f, t);
        }

        if (s <= l)
        {
            var t = (s - p) / (l - p);
            return Hermite(peak, 0f, peak * limitShare, 0f, t);
        }

        return peak * limitShare;
    }

    /// <summary>Friction per m/s of slip at <paramref name="slip"/>: coefficient ÷ slip, finite at zero.</summary>
    public float Ratio(float slip)
    {
        var s = MathF.Abs(slip);
        var a = MathF.Max(1e-3f, adherentSlip);
        return s <= a ? peak * adherentShare / a : Evaluate(s) / s;
    }

    private static float Hermite(float p0, float m0, float p1, float m1, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return (((2 * t3) - (3 * t2) + 1) * p0) + ((t3 - (2 * t2) + t) * m0) + (((-2 * t3) + (3 * t2)) * p1) + ((t3 - t2) * m1);
    }
}

/// <summary>A monotonic response curve on 0..1 whose bend is set by a bias (0.5 straight, lower flatter at the start).</summary>
public static class BiasedRatio
{
    /// <summary>The curve at <paramref name="x"/> (clamped to 0..1) for a <paramref name="bias"/> in 0..1.</summary>
    public static float Evaluate(float x, float bias)
    {
        x = Math.Clamp(x, 0f, 1f);
        bias = Math.Clamp(bias, 0.001f, 0.999f);

        // Schlick's bias: x / ((1/b - 2)(1 - x) + 1).
        return x / ((((1f / bias) - 2f) * (1f - x)) + 1f);
    }
}

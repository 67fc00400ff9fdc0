namespace Crestline.Vehicle;

/// <summary>
/// Grip of a tyre. The curve gives the friction coefficient against the tyre's combined slip: it
/// rises linearly to the adherent point, peaks at (<see cref="peakSlip"/>, <see cref="peak"/>) and
/// falls to the limit value of a full slide. The adherent and limit heights are shares of the peak,
/// so setting <see cref="peak"/> (what tyre upgrades do) scales the whole curve.
/// The combined slip is the length of the vector (slip ratio ÷ <see cref="peakSlipRatio"/>,
/// tan slip angle ÷ tan <see cref="peakSlipAngle"/>), placed on the curve so that 1 falls on
/// <see cref="peakSlip"/>: cornering grip peaks at the same slip angle at any speed, drive and
/// braking grip at the same slip ratio, and a tyre that spins or locks has less left for cornering
/// (the friction ellipse of the normalised slips, longer along the wheel by <see cref="longitudinalShare"/>). Below <see cref="lowSpeed"/> the slips are taken
/// against that speed, which keeps a crawling or still car calm.
/// </summary>
public sealed class TireFrictionCurve
{
    /// <summary>Slip angle of the highest cornering grip, degrees.</summary>
    public float peakSlipAngle = 6.5f;

    /// <summary>Slip ratio (slip speed ÷ road speed) of the highest drive and braking grip.</summary>
    public float peakSlipRatio = 0.1f;

    /// <summary>Drive and braking grip as a multiple of cornering grip: the long axis of the friction ellipse.</summary>
    public float longitudinalShare = 1.1f;

    /// <summary>Road speed, m/s, below which slip angle and ratio are measured against this speed instead.</summary>
    public float lowSpeed = 4f;

    /// <summary>Curve slip where the straight start of the curve ends.</summary>
    public float adherentSlip = 0.8f;

    /// <summary>Height of the adherent point as a share of <see cref="peak"/>.</summary>
    public float adherentShare = 0.75f;

    /// <summary>Curve slip of the highest grip: the combined slip of 1 sits here.</summary>
    public float peakSlip = 1.6f;

    /// <summary>Highest friction coefficient (the vertical coordinate of the peak point).</summary>
    public float peak = 1.1f;

    /// <summary>Curve slip from which the tyre slides at <see cref="limitShare"/> of its peak.</summary>
    public float limitSlip = 6f;

    /// <summary>Grip of a full slide as a share of <see cref="peak"/>.</summary>
    public float limitShare = 0.78f;

    // tan of the peak slip angle, worked out again only when the angle changes (it is read per wheel and sub-step).
    private float tanAngle = float.NaN;
    private float tanOf = float.NaN;

    /// <summary>A copy with the same numbers.</summary>
    public TireFrictionCurve Clone() => (TireFrictionCurve)MemberwiseClone();

    private float PeakTan()
    {
        if (tanOf != peakSlipAngle)
        {
            tanOf = peakSlipAngle;
            tanAngle = MathF.Tan(Math.Clamp(peakSlipAngle, 0.5f, 45f) * (MathF.PI / 180f));
        }

        return tanAngle;
    }

    /// <summary>Slip speed, m/s, of the highest drive and braking grip at road speed <paramref name="roadSpeed"/>.</summary>
    public float PeakSlipSpeed(float roadSpeed) => MathF.Max(1e-3f, peakSlipRatio) * MathF.Max(MathF.Abs(roadSpeed), MathF.Max(0.1f, lowSpeed));

    /// <summary>
    /// Slip speed, m/s, of the highest braking grip that leaves the tyre its cornering at sideways
    /// slip <paramref name="slipLat"/> (m/s): the slip ratio at which the combined slip reaches the
    /// peak, no less than a third of the straight-line one.
    /// </summary>
    public float PeakSlipSpeed(float roadSpeed, float slipLat)
    {
        var reference = MathF.Max(MathF.Abs(roadSpeed), MathF.Max(0.1f, lowSpeed));
        var ny = slipLat / (reference * PeakTan());
        return PeakSlipSpeed(roadSpeed) * MathF.Sqrt(MathF.Max(0.11f, 1f - (ny * ny)));
    }

    /// <summary>
    /// The tyre's stiffness against each slip, per newton of load, at slip speeds
    /// <paramref name="slipLong"/> (contact patch along the wheel, m/s) and <paramref name="slipLat"/>
    /// (sideways, m/s) and road speed <paramref name="roadSpeed"/> (along the wheel, m/s): the
    /// forces are load × stiffness × slip speed, and they lie on an ellipse through load × the
    /// curve's coefficient sideways and <see cref="longitudinalShare"/> times that along.
    /// </summary>
    public void Stiffness(float slipLong, float slipLat, float roadSpeed, out float longPerSlip, out float latPerSlip)
    {
        var reference = MathF.Max(MathF.Abs(roadSpeed), MathF.Max(0.1f, lowSpeed));
        var sx = reference * MathF.Max(1e-3f, peakSlipRatio);
        var sy = reference * PeakTan();
        var nx = slipLong / sx;
        var ny = slipLat / sy;
        var n = MathF.Sqrt((nx * nx) + (ny * ny));
        var p = MathF.Max(1e-3f, peakSlip);

        // Coefficient per unit of combined slip, finite at zero.
        var perSlip = Ratio(n * p) * p;
        longPerSlip = perSlip * MathF.Max(0f, longitudinalShare) / sx;
        latPerSlip = perSlip / sy;
    }

    /// <summary>Friction coefficient at curve slip <paramref name="slip"/> (sign ignored).</summary>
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

    /// <summary>Friction per unit of curve slip at <paramref name="slip"/>: coefficient ÷ slip, finite at zero.</summary>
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
    /// <summary>The curve at <paramref name="x"/> (clamped to 0..1) with bend <paramref name="bias"/>.</summary>
    public static float Evaluate(float x, float bias)
    {
        x = Math.Clamp(x, 0f, 1f);
        bias = Math.Clamp(bias, 0.001f, 0.999f);

        // Schlick's bias: x / ((1/b - 2)(1 - x) + 1).
        return x / ((((1f / bias) - 2f) * (1f - x)) + 1f);
    }
}

/*
 * Checks the tyre friction curve by sampling it as a driver would feel it, with no scene or
 * physics step. `Lateral` and `Longitudinal` turn a slip angle and slip ratio into slip speeds,
 * ask `Stiffness` for force per unit of slip speed, and multiply back to get force per newton of
 * load. The tests scan those forces for their peaks, or combine both directions, and compare the
 * results with the curve's own settings.
 */
using System.Numerics;
using Crestline.Engine;

namespace Crestline.Vehicle.Tests;

public class TyreTests
{
    // Sideways force per newton of load at a slip angle, the wheel rolling freely at road speed v.
    private static float Lateral(TireFrictionCurve c, float v, float angleDeg, float slipRatio = 0f)
    {
        var vLat = v * MathF.Tan(angleDeg * MathUtil.Deg2Rad);
        var sLong = slipRatio * v;
        c.Stiffness(sLong, vLat, v, out _, out var lat);
        return lat * vLat;
    }

    private static float Longitudinal(TireFrictionCurve c, float v, float angleDeg, float slipRatio)
    {
        // Both helpers build the same slip pair, so equal arguments give the two components of one
        // contact force.
        var vLat = v * MathF.Tan(angleDeg * MathUtil.Deg2Rad);
        var sLong = slipRatio * v;
        c.Stiffness(sLong, vLat, v, out var lon, out _);
        return lon * sLong;
    }

    private static float PeakAngle(TireFrictionCurve c, float v)
    {
        float best = 0, at = 0;
        // The 0.05 degree step stays well inside the callers' 0.2 degree tolerance. A tie keeps
        // the smaller angle, and a curve that never pushes returns 0.
        for (var a = 0.1f; a <= 30f; a += 0.05f)
        {
            var f = Lateral(c, v, a);
            if (f > best)
            {
                best = f;
                at = a;
            }
        }

        return at;
    }

    [Fact]
    public void Cornering_grip_peaks_at_the_same_slip_angle_at_72_and_130_kmh()
    {
        var c = new TireFrictionCurve();
        var slow = PeakAngle(c, 72f / 3.6f);
        var fast = PeakAngle(c, 130f / 3.6f);
        // The range also rules out two scans that found no force, since 0 and 0 would pass the
        // equality below.
        Assert.InRange(slow, 5f, 10f);
        Assert.InRange(fast, 5f, 10f);
        Assert.Equal(slow, fast, 0.2f);
        Assert.Equal(c.peak, Lateral(c, 130f / 3.6f, fast), 0.01f);
    }

    /// <summary>
    /// At half the low speed the same slip speed needs twice the tangent: 3 degrees becomes about
    /// 6, and 9 about 17.6, still within the 30 degree scan.
    /// </summary>
    [Theory]
    [InlineData(3f)]
    [InlineData(6.5f)]
    [InlineData(9f)]
    public void The_peak_follows_the_set_slip_angle_and_below_the_low_speed_it_widens(float angle)
    {
        var c = new TireFrictionCurve { peakSlipAngle = angle };
        Assert.Equal(angle, PeakAngle(c, 25f), 0.2f);

        // Crawling, the slips are measured against the low speed: the same slip speed, a wider angle.
        Assert.True(PeakAngle(c, c.lowSpeed / 2f) > angle + 1f);
    }

    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(6.5f, 0f)]
    [InlineData(6.5f, 0.05f)]
    [InlineData(6.5f, 0.2f)]
    [InlineData(12f, 0.5f)]
    [InlineData(3f, 1f)]
    public void Grip_used_along_the_wheel_leaves_less_for_cornering_within_the_friction_ellipse(float angle, float ratio)
    {
        var c = new TireFrictionCurve();
        const float V = 25f;
        var fy = Lateral(c, V, angle, ratio);
        var fx = Longitudinal(c, V, angle, ratio);

        // On or inside the ellipse whose axes are the peak sideways and the peak times the share along.
        var e = ((fy / c.peak) * (fy / c.peak)) + ((fx / (c.peak * c.longitudinalShare)) * (fx / (c.peak * c.longitudinalShare)));
        Assert.True(e <= 1.0001f, $"force ({fx:F3}, {fy:F3}) outside the ellipse ({e:F3})");
        // With no slip ratio both calls are identical, and at zero angle there is no cornering
        // force to lose.
        if (ratio > 0 && angle > 0)
        {
            Assert.True(fy < Lateral(c, V, angle) - 0.01f, "spinning or braking costs cornering grip");
        }
    }

    [Fact]
    public void Drive_grip_peaks_at_the_set_slip_ratio_and_a_locked_wheel_slides_at_the_limit_share()
    {
        var c = new TireFrictionCurve();
        const float V = 30f;
        float best = 0, at = 0;
        for (var r = 0.005f; r <= 1f; r += 0.005f)
        {
            var f = Longitudinal(c, V, 0f, r);
            if (f > best)
            {
                best = f;
                at = r;
            }
        }

        Assert.Equal(c.peakSlipRatio, at, 0.01f);
        Assert.Equal(c.peak * c.longitudinalShare, best, 0.01f);
        // Ratio -1 is a stopped wheel; the force then opposes travel, hence the minus sign.
        Assert.Equal(c.peak * c.longitudinalShare * c.limitShare, -Longitudinal(c, V, 0f, -1f), 0.01f);
        // The integer 4 means decimal places, unlike the float tolerances above.
        Assert.Equal(c.peakSlipRatio * V, c.PeakSlipSpeed(V), 4);
    }
}

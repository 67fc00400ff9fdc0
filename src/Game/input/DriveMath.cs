using System.Numerics;
using Crestline.Engine;

namespace Crestline.Game.Controls;

/// <summary>The arithmetic of the driving controls: pedal ramps, button steering, tilt steering.</summary>
public static class DriveMath
{
    /// <summary>Moves a pedal towards 1 while held, else towards 0, at the press or release rate (per second).</summary>
    public static float Ramp(float value, bool held, float pressRate, float releaseRate, float dt) =>
        Towards(value, held ? 1f : 0f, (held ? pressRate : releaseRate) * dt);

    /// <summary>
    /// Steering with the left and right buttons. Neither: back to the centre at the centre rate.
    /// One: towards full lock at the move rate, plus the centre rate while the wheel still points the
    /// other way (steering back across the centre is quicker); sign(0) counts as +1. Both: hold.
    /// </summary>
    public static float ButtonSteer(float v, bool left, bool right, float moveRate, float centerRate, float dt)
    {
        float target;
        float rate;
        if (!left && !right)
        {
            target = 0f;
            rate = centerRate;
        }
        else
        {
            target = left && right ? v : right ? 1f : -1f;
            rate = moveRate;
            if (Sign(target - v) != Sign(v))
            {
                rate += centerRate;
            }
        }

        return Towards(v, target, rate * dt);
    }

    /// <summary>Low-pass filters the accelerometer: a + (raw − a) × clamp(rate × dt, 0, 1), per component.</summary>
    public static Vector3 Filter(Vector3 filtered, Vector3 raw, float rate, float dt) =>
        filtered + ((raw - filtered) * Math.Clamp(rate * dt, 0f, 1f));

    /// <summary>Roll of the device about its long (y) axis in degrees, positive when turned right (x down).</summary>
    public static float TiltAngle(Vector3 a)
    {
        var inPlane = MathF.Sqrt((a.Y * a.Y) + (a.Z * a.Z));
        var angle = MathF.Atan2(MathF.Abs(a.X), inPlane) * MathUtil.Rad2Deg;
        return Sign(a.X) * angle;
    }

    /// <summary>Steering −1 to 1 from a tilt: full at <paramref name="maxTilt"/>, nothing inside the null zone, bent by the bias curve.</summary>
    public static float TiltSteer(float tiltDegrees, float maxTilt, float nullZone, float bias)
    {
        var r = maxTilt > 0f ? Math.Clamp(tiltDegrees / maxTilt, -1f, 1f) : Sign(tiltDegrees);
        var m = MathUtil.InverseLerp(nullZone, 1f, MathF.Abs(r));
        return Sign(r) * BiasedRatio(m, bias);
    }

    /// <summary>
    /// A monotonic curve on 0–1 with ends at 0 and 1, bent by <paramref name="bias"/>: 0.5 is a
    /// straight line, lower values soften the start (fine steering near the centre), higher sharpen it.
    /// </summary>
    public static float BiasedRatio(float x, float bias)
    {
        x = Math.Clamp(x, 0f, 1f);
        bias = Math.Clamp(bias, 0.001f, 0.999f);
        return x / ((((1f / bias) - 2f) * (1f - x)) + 1f);
    }

    /// <summary>The steering aid's limit ratio: 0.6 at rest rising to 1 from 50 m/s.</summary>
    public static float LimitRatio(float speed) => MathUtil.Lerp(0.6f, 1f, MathUtil.Clamp01(speed * 0.02f));

    /// <summary>Like MoveTowards, but lands on the target when float rounding leaves a hair's breadth.</summary>
    public static float Towards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta + 1e-5f ? target : current + (MathF.Sign(target - current) * maxDelta);

    /// <summary>Sign with 0 counted as +1.</summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;
}

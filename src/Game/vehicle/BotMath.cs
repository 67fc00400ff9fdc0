using System.Numerics;

namespace Crestline.Game.Vehicle;

/// <summary>The driving bot's two controllers: pure-pursuit steering and a curvature-based speed target.</summary>
public static class BotMath
{
    public const float Gravity = 9.81f;

    /// <summary>
    /// Pure pursuit: the front-wheel angle (radians, positive right) that puts a car of
    /// <paramref name="wheelbase"/> metres on the arc through <paramref name="localTarget"/>, a point in
    /// the car's own frame (x right, z forward). A point behind the car asks for full lock towards it.
    /// </summary>
    public static float PurePursuitAngle(Vector3 localTarget, float wheelbase, float maxAngle)
    {
        var x = localTarget.X;
        var z = localTarget.Z;
        var d2 = (x * x) + (z * z);
        if (d2 < 1e-6f)
        {
            return 0f;
        }

        if (z <= 0f)
        {
            return x >= 0f ? maxAngle : -maxAngle;
        }

        var curvature = 2f * x / d2;
        return Math.Clamp(MathF.Atan(wheelbase * curvature), -maxAngle, maxAngle);
    }

    /// <summary>Fastest speed (m/s) through a bend of <paramref name="curvature"/> (1/m) on tyres of grip <paramref name="grip"/> (g).</summary>
    public static float CornerSpeed(float curvature, float grip, float maxSpeed) =>
        curvature < 1e-5f ? maxSpeed : MathF.Min(maxSpeed, MathF.Sqrt(grip * Gravity / curvature));

    /// <summary>
    /// The speed to hold now at <paramref name="s"/>: the lowest, over the road ahead within braking
    /// reach, of each point's corner speed raised by what braking at <paramref name="decel"/> m/s²
    /// takes off over the distance to it. So the bot brakes ahead of a bend, not in it.
    /// </summary>
    public static float TargetSpeed(BotPath path, float s, float speed, float grip, float decel, float maxSpeed, float step = 2f)
    {
        var target = CornerSpeed(path.CurvatureAt(s), grip, maxSpeed);
        var reach = ((MathF.Max(speed, target) * MathF.Max(speed, target)) / (2f * decel)) + 10f;
        if (!path.Closed)
        {
            reach = MathF.Min(reach, path.Length - s);
        }

        for (var d = step; d <= reach; d += step)
        {
            var corner = CornerSpeed(path.CurvatureAt(s + d), grip, maxSpeed);
            var allowed = MathF.Sqrt((corner * corner) + (2f * decel * d));
            target = MathF.Min(target, allowed);
        }

        return target;
    }

    /// <summary>Throttle and brake (0–1 each) that close the gap from <paramref name="speed"/> to <paramref name="target"/> (m/s).</summary>
    public static (float Throttle, float Brake) Pedals(float speed, float target, float throttleGain = 0.5f, float brakeGain = 0.35f, float deadBand = 0.5f)
    {
        var error = target - speed;
        if (error >= 0f)
        {
            // A little throttle even at the target, to hold speed against drag.
            return (Math.Clamp(0.25f + (error * throttleGain), 0f, 1f), 0f);
        }

        if (error > -deadBand)
        {
            return (0f, 0f);
        }

        return (0f, Math.Clamp((-error - deadBand) * brakeGain, 0f, 1f));
    }
}

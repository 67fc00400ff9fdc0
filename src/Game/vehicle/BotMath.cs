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
    public static float CornerSpeed(float curvature, float grip, float maxSpeed) => CornerSpeed(curvature, 0f, grip, maxSpeed);

    /// <summary>
    /// Fastest speed (m/s) through a bend that also goes over a crest of vertical curvature
    /// <paramref name="crest"/> (1/m): a crest unloads the tyres, so less grip is left for the bend,
    /// and beyond a point the car would leave the ground. Dips are counted as flat.
    /// </summary>
    public static float CornerSpeed(float curvature, float crest, float grip, float maxSpeed)
    {
        var c = MathF.Max(0f, crest);
        var demand = curvature + (grip * c);
        var v2 = demand < 1e-5f ? maxSpeed * maxSpeed : grip * Gravity / demand;
        if (c > 1e-5f)
        {
            // Keep well over half the car's weight on its wheels over the top.
            v2 = MathF.Min(v2, 0.5f * Gravity / c);
        }

        return MathF.Min(maxSpeed, MathF.Sqrt(v2));
    }

    /// <summary>
    /// The speed to hold now at <paramref name="s"/>: the road ahead within braking reach is walked
    /// back from its far end, each point allowing its corner speed raised by what braking takes off
    /// over the distance to the next. Braking shares the grip with cornering (friction circle), is
    /// weaker downhill and capped at <paramref name="decel"/> m/s². So the bot brakes ahead of a bend,
    /// not in it; on an open road it stops at the end.
    /// </summary>
    public static float TargetSpeed(BotPath path, float s, float speed, float grip, float decel, float maxSpeed, float step = 2f)
    {
        var fast = MathF.Max(speed, maxSpeed * 0.5f);
        var reach = MathF.Min(600f, (fast * fast / (0.5f * decel)) + 20f);
        var endStop = false;
        if (!path.Closed && path.Length - s <= reach)
        {
            reach = MathF.Max(0f, path.Length - s - 3f);
            endStop = true;
        }

        var n = (int)(reach / step);
        var v = endStop ? 0f : Corner(path, s + (n * step), grip, maxSpeed);
        var limit = grip * Gravity;
        for (var i = n - 1; i >= 0; i--)
        {
            var (curvature, grade, crest) = path.ProfileAt(s + (i * step));
            var lateral = v * v * curvature;
            var available = MathF.Min(decel, MathF.Sqrt(MathF.Max(0f, (limit * limit) - (lateral * lateral))));
            available = MathF.Max(1f, available + (Gravity * grade));
            v = MathF.Min(CornerSpeed(curvature, crest, grip, maxSpeed), MathF.Sqrt((v * v) + (2f * available * step)));
        }

        return v;
    }

    private static float Corner(BotPath path, float d, float grip, float maxSpeed) => CornerSpeed(path.CurvatureAt(d), path.CrestAt(d), grip, maxSpeed);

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

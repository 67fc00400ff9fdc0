using System.Numerics;

namespace Crestline.Engine;

/// <summary>
/// Stands in for a phone's accelerometer on a desktop: turns the steering action into a device
/// tilt around its long axis, so the tilt control scheme can be driven with keys or a stick. Keys
/// tilt at a steady rate and level out when let go; a stick sets the tilt directly.
/// </summary>
public sealed class TiltEmulator
{
    /// <summary>Tilt at full steering lock, degrees (the tilt controls reach full lock at 30).</summary>
    public float FullLockDegrees { get; set; } = 30f;

    /// <summary>Share of full lock per second when keys tilt the device.</summary>
    public float KeyRate { get; set; } = 3f;

    /// <summary>Current emulated steering share, -1 to 1.</summary>
    public float Tilt { get; private set; }

    /// <summary>Moves the tilt towards the steering value and writes the acceleration it gives.</summary>
    public void Update(InputActions actions, InputState input, float dt)
    {
        var target = actions.Value(GameAction.Steer);
        var stick = MathF.Abs(input.GetPadAxis(PadAxis.LeftX)) >= InputActions.DeadZone;
        Tilt = stick ? target : MathUtil.MoveTowards(Tilt, target, KeyRate * Math.Max(0f, dt));
        input.Acceleration = AccelerationFor(Tilt * FullLockDegrees);
    }

    /// <summary>Gravity in device axes for a device held up and rolled by <paramref name="degrees"/> (positive to the right).</summary>
    public static Vector3 AccelerationFor(float degrees)
    {
        var r = degrees * MathUtil.Deg2Rad;

        // Upright in landscape and leaning back a little, as a phone is held to drive.
        const float lean = 0.5f;
        var rest = MathF.Cos(r);
        return new Vector3(MathF.Sin(r), -rest * MathF.Cos(lean), -rest * MathF.Sin(lean));
    }
}

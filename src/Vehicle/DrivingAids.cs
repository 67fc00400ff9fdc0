using System.Numerics;
using Crestline.Engine;

namespace Crestline.Vehicle;

/// <summary>
/// Anti-lock brakes, traction control and stability control of one car, and which of them acted
/// this step (bits: 1 ABS, 2 traction control, 4 stability control). Settings are the car's
/// <see cref="DrivingAidSettings"/>.
/// </summary>
internal sealed class DrivingAids
{
    public const int AbsBit = 1;
    public const int TcsBit = 2;
    public const int EscBit = 4;

    private readonly VehicleController car;
    private float tcsIntegral;

    public DrivingAids(VehicleController car) => this.car = car;

    /// <summary>Traction control's throttle factor, 0.1..1.</summary>
    public float TcsFactor { get; private set; } = 1f;

    /// <summary>Stability control's throttle factor this step.</summary>
    public float EscThrottle { get; private set; } = 1f;

    /// <summary>Aids that acted this step, as bits.</summary>
    public int Active { get; private set; }

    /// <summary>Clears the ABS and traction control bits before the drivetrain's sub-steps.</summary>
    public void BeginDrivetrain() => Active &= ~(AbsBit | TcsBit);

    /// <summary>
    /// Foot brake torque <paramref name="foot"/> after ABS: eased off in proportion to how far the
    /// wheel locks past <paramref name="peakSlip"/> (m/s), a little short of the tyre's braking peak
    /// and shorter still while it corners, so a braked car keeps its steering.
    /// </summary>
    public float Abs(WheelCollider w, float foot, float sLong, float peakSlip)
    {
        if (car.aids.abs && foot > 0 && w.grounded && MathF.Abs(w.VRoad) > 1f && -sLong * MathF.Sign(w.VRoad) > peakSlip)
        {
            var over = (-sLong * MathF.Sign(w.VRoad)) - peakSlip;
            foot *= MathUtil.Clamp01(1f - (over / (0.5f * peakSlip)));
            Active |= AbsBit;
        }

        return foot;
    }

    /// <summary>
    /// Traction control holds the worst driven tyre's slip near its grip peak: the drive is trimmed in
    /// proportion to the excess and, for as long as it lasts, by its sum over time, and given back
    /// when the tyre grips again. <paramref name="worstSpin"/> is the slip as a multiple of the peak's.
    /// </summary>
    public void Traction(float worstSpin, float h)
    {
        const float Target = 1.1f;
        var excess = worstSpin - Target;
        tcsIntegral = Math.Clamp(tcsIntegral + (h * 5f * excess), 0f, 0.95f);
        TcsFactor = Math.Clamp(1f - (0.6f * MathF.Max(0f, excess)) - tcsIntegral, 0.05f, 1f);
        if (TcsFactor < 0.98f)
        {
            Active |= TcsBit;
        }
    }

    /// <summary>
    /// Stability control: brakes the outer front wheel and eases the throttle when the car yaws more
    /// than its steering asks (oversteer), brakes the inner rear wheel when it yaws less (understeer).
    /// </summary>
    public void Stability(Rigidbody rb, Vector3 up, float handbrakeRecent)
    {
        var wheels = car.wheels;
        foreach (var w in wheels)
        {
            w.EscBrake = 0;
        }

        EscThrottle = 1f;
        Active &= ~EscBit;
        var speed = car.speed;
        if (!car.aids.esc || speed < 5f || handbrakeRecent > 0 || car.gear < 0)
        {
            return;
        }

        var yaw = Vector3.Dot(rb.AngularVelocity, up);
        float steer = 0;
        foreach (var w in wheels)
        {
            if (w.Front)
            {
                steer = w.steerAngle;
                break;
            }
        }

        var refYaw = speed * MathF.Tan(steer * MathUtil.Deg2Rad) / car.Wheelbase;
        var maxYaw = car.tireFriction.peak * VehicleController.Gravity / MathF.Max(1f, speed) * 0.9f;
        refYaw = Math.Clamp(refYaw, -maxYaw, maxYaw);
        const float Threshold = 0.12f;
        var strength = MathUtil.Clamp01(car.aids.escRatio);
        var maxBrake = car.brakes.maxBrakeTorque;
        var oversteer = (MathF.Abs(yaw) > MathF.Abs(refYaw) + Threshold) || (MathF.Sign(yaw) != MathF.Sign(refYaw) && MathF.Abs(yaw) > Threshold);
        if (oversteer)
        {
            var e = MathUtil.Clamp01((MathF.Abs(yaw - refYaw) - Threshold) / 0.6f);
            var outsideRight = yaw < 0;
            foreach (var w in wheels)
            {
                if (w.Front && w.Right == outsideRight)
                {
                    w.EscBrake = maxBrake * 0.6f * strength * e;
                }
            }

            EscThrottle = 1f - (0.6f * strength * e);
            Active |= EscBit;
        }
        else if (MathF.Abs(yaw) < MathF.Abs(refYaw) - Threshold)
        {
            var e = MathUtil.Clamp01((MathF.Abs(refYaw) - MathF.Abs(yaw) - Threshold) / 0.6f);
            var insideRight = refYaw > 0;
            foreach (var w in wheels)
            {
                if (!w.Front && w.Right == insideRight)
                {
                    w.EscBrake = maxBrake * 0.35f * strength * e;
                }
            }

            Active |= EscBit;
        }
    }
}

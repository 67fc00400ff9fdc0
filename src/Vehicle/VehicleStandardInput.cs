using Crestline.Engine;

namespace Crestline.Vehicle;

/// <summary>
/// The vehicle's driver: takes the external throttle, brake, handbrake (0..1) and steering (−1..1)
/// that the game's controls write, and turns them into the vehicle's inputs before each physics
/// step. In <see cref="ThrottleAndBrakeMode.AutomaticForwardAndReverse"/> holding the brake at a
/// standstill selects reverse, where the brake drives backwards and the throttle brakes.
/// </summary>
public sealed class VehicleStandardInput : Component
{
    /// <summary>Brake held this long at a standstill selects reverse, seconds.</summary>
    public const float ReverseDelay = 0.3f;

    /// <summary>Throttle from an outside source (touch, bot), 0 to 1.</summary>
    public float externalThrottle;
    /// <summary>Brake from an outside source, 0 to 1.</summary>
    public float externalBrake;
    /// <summary>Handbrake from an outside source, 0 to 1.</summary>
    public float externalHandbrake;
    /// <summary>Steering from an outside source, −1 to 1.</summary>
    public float externalSteer;

    /// <summary>How throttle and brake turn into driving.</summary>
    public ThrottleAndBrakeMode throttleAndBrakeMode = ThrottleAndBrakeMode.AutomaticForwardAndReverse;

    /// <summary>With separate throttle and brake: while rolling backwards in a forward gear, throttle also brakes.</summary>
    public bool brakeOnThrottleBackwards;

    private VehicleController? vehicle;
    private float standstillBrake;

    /// <summary>The car driven, once found.</summary>
    public VehicleController? Vehicle => vehicle;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        vehicle = GetComponent<VehicleController>() ?? GetComponentInParent<VehicleController>();
        vehicle?.SetStandardInput(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        vehicle?.SetStandardInput(null);
        if (vehicle is not null)
        {
            vehicle.throttleInput = vehicle.brakeInput = vehicle.handbrakeInput = vehicle.steerInput = 0;
        }
    }

    internal void ApplyTo(VehicleController v)
    {
        var thr = MathUtil.Clamp01(externalThrottle);
        var brk = MathUtil.Clamp01(externalBrake);
        v.handbrakeInput = MathUtil.Clamp01(externalHandbrake);
        v.steerInput = Math.Clamp(externalSteer, -1f, 1f);
        var dt = Time.DeltaTime;
        var still = MathF.Abs(v.speed) < 0.5f;

        if (throttleAndBrakeMode == ThrottleAndBrakeMode.SeparateThrottleAndBrake)
        {
            v.throttleInput = thr;
            v.brakeInput = brk;
            if (brakeOnThrottleBackwards && v.gear >= 0 && v.speed < -0.5f && thr > 0)
            {
                v.brakeInput = MathF.Max(brk, thr);
                v.throttleInput = 0;
            }

            return;
        }

        if (v.gear < 0)
        {
            // Reversing: the brake pedal drives, the throttle brakes.
            v.throttleInput = brk;
            v.brakeInput = thr;
            if (still && thr > 0.1f && brk < 0.1f)
            {
                v.SelectGear(1);
            }

            standstillBrake = 0;
            return;
        }

        v.throttleInput = thr;
        v.brakeInput = brk;
        if (v.gear == 0 && thr > 0.1f)
        {
            v.SelectGear(1);
        }

        if (still && brk > 0.1f && thr < 0.1f)
        {
            standstillBrake += dt;
            if (standstillBrake >= ReverseDelay)
            {
                v.SelectGear(-1);
                standstillBrake = 0;
            }
        }
        else
        {
            standstillBrake = 0;
        }
    }
}

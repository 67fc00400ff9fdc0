namespace Crestline.Vehicle;

/// <summary>Which wheels the engine drives.</summary>
public enum DriveLayout
{
    /// <summary>Rear wheels driven.</summary>
    RearWheelDrive,
    /// <summary>Front wheels driven.</summary>
    FrontWheelDrive,
    /// <summary>All four wheels driven.</summary>
    AllWheelDrive,
}

/// <summary>Kind of gearbox.</summary>
public enum GearboxType
{
    /// <summary>Shifts by itself in D.</summary>
    Automatic,
    /// <summary>Shifts only when asked.</summary>
    Manual,
}

/// <summary>Modes of the automatic gearbox: D shifts by itself, M shifts when asked.</summary>
public enum AutomaticMode
{
    /// <summary>Drive: shifts by itself.</summary>
    D,
    /// <summary>Manual: shifts when asked.</summary>
    M,
}

/// <summary>How the steering limit aid keeps the front tyres near their grip.</summary>
public enum SteeringLimitMode
{
    /// <summary>No limit.</summary>
    Disabled = 0,
    /// <summary>Gentle limit for road driving.</summary>
    Street = 1,
    /// <summary>Looser limit that allows more slip.</summary>
    Sport = 2,
    /// <summary>Limit at <see cref="SteeringAidSettings.customSlip"/>.</summary>
    CustomSlip = 3,
}

/// <summary>How the standard input turns throttle and brake into driving.</summary>
public enum ThrottleAndBrakeMode
{
    /// <summary>Throttle drives in the engaged gear, brake brakes; reverse is a gear to shift into.</summary>
    SeparateThrottleAndBrake = 0,

    /// <summary>Brake at a standstill selects reverse and then drives backwards; throttle goes forwards again.</summary>
    AutomaticForwardAndReverse = 1,
}

/// <summary>Engine: a torque curve through idle and peak, a rev limiter, start and stop.</summary>
public sealed class EngineSettings
{
    /// <summary>Idle speed, rpm.</summary>
    public float idleRpm = 900f;

    /// <summary>Full-throttle torque at idle rpm, N·m.</summary>
    public float idleRpmTorque = 150f;

    /// <summary>Speed of the highest torque, rpm.</summary>
    public float peakRpm = 5500f;

    /// <summary>Full-throttle torque at peak rpm, N·m.</summary>
    public float peakRpmTorque = 400f;

    /// <summary>Rev limiter: fuel is cut above this rpm.</summary>
    public float maxRpm = 7500f;

    /// <summary>Full-throttle torque at <see cref="maxRpm"/> as a share of the peak torque.</summary>
    public float maxRpmTorqueShare = 0.75f;

    /// <summary>How long the limiter keeps the fuel cut, seconds.</summary>
    public float limiterTime = 0.08f;

    /// <summary>Rotating inertia of the engine and flywheel, kg·m².</summary>
    public float inertia = 0.2f;

    /// <summary>Engine braking with the throttle closed, as a share of the peak torque at max rpm.</summary>
    public float frictionShare = 0.18f;

    /// <summary>A copy that can be changed without touching these settings.</summary>
    public EngineSettings Clone() => (EngineSettings)MemberwiseClone();

    /// <summary>Full-throttle torque at <paramref name="rpm"/>, N·m.</summary>
    public float FullTorque(float rpm)
    {
        if (rpm <= 0)
        {
            return 0f;
        }

        var idle = MathF.Max(100f, idleRpm);
        var peakR = MathF.Max(idle + 100f, peakRpm);
        var maxR = MathF.Max(peakR + 100f, maxRpm);
        if (rpm <= idle)
        {
            return idleRpmTorque * (rpm / idle);
        }

        if (rpm <= peakR)
        {
            var t = (rpm - idle) / (peakR - idle);

            // Rises fast and flattens into the peak.
            var s = 1f - ((1f - t) * (1f - t));
            return idleRpmTorque + ((peakRpmTorque - idleRpmTorque) * s);
        }

        var u = MathF.Min(1.2f, (rpm - peakR) / (maxR - peakR));
        var end = peakRpmTorque * maxRpmTorqueShare;
        return MathF.Max(0f, peakRpmTorque + ((end - peakRpmTorque) * u * u));
    }

    /// <summary>Engine braking torque (a positive number) at <paramref name="rpm"/>, N·m.</summary>
    public float FrictionTorque(float rpm)
    {
        if (rpm <= 0)
        {
            return 0f;
        }

        var k = Math.Clamp(rpm / MathF.Max(1000f, maxRpm), 0f, 1.2f);
        return peakRpmTorque * frictionShare * (0.25f + (0.75f * k));
    }

    /// <summary>Full-throttle power at <paramref name="rpm"/>, kW.</summary>
    public float PowerKw(float rpm) => FullTorque(rpm) * rpm * (MathF.PI / 30f) / 1000f;
}

/// <summary>Clutch of the automatic clutch controller.</summary>
public sealed class ClutchSettings
{
    /// <summary>Torque the fully engaged clutch can carry, as a multiple of the peak engine torque.</summary>
    public float capacityFactor = 1.6f;

    /// <summary>
    /// Launch rpm: here the slipping clutch carries the engine's peak torque, so a full-throttle start
    /// holds the engine at it until the car catches up; some 400 rpm above it the clutch is fully closed.
    /// </summary>
    public float engagementRpm = 4000f;

    /// <summary>A copy that can be changed without touching these settings.</summary>
    public ClutchSettings Clone() => (ClutchSettings)MemberwiseClone();
}

/// <summary>Gearbox: ratios, shift times and the automatic's shift point.</summary>
public sealed class GearboxSettings
{
    /// <summary>Automatic or manual.</summary>
    public GearboxType type = GearboxType.Automatic;

    /// <summary>Mode of the automatic gearbox.</summary>
    public AutomaticMode automaticMode = AutomaticMode.D;

    /// <summary>Forward gear ratios, first gear first.</summary>
    public float[] gearRatios = { 3.6f, 2.2f, 1.55f, 1.2f, 0.98f, 0.82f };

    /// <summary>Reverse gear ratio.</summary>
    public float reverseRatio = 3.4f;

    /// <summary>Final drive ratio.</summary>
    public float finalDrive = 3.7f;

    /// <summary>Shortest time between two shifts of the automatic gearbox, seconds.</summary>
    public float automaticShiftInterval = 1.5f;

    /// <summary>How long the automatic gearbox takes to change gear (drive interrupted), seconds.</summary>
    public float automaticTransitionTime = 0.3f;

    /// <summary>How long a manual shift takes, seconds.</summary>
    public float manualShiftTime = 0.2f;

    /// <summary>D-mode upshift point at full throttle, as a share of the max rpm.</summary>
    public float upshiftRpmShare = 0.96f;

    /// <summary>Drivetrain efficiency.</summary>
    public float efficiency = 0.9f;

    /// <summary>A copy that can be changed without touching these settings, ratios included.</summary>
    public GearboxSettings Clone()
    {
        var c = (GearboxSettings)MemberwiseClone();
        c.gearRatios = (float[])gearRatios.Clone();
        return c;
    }
}

/// <summary>Limited-slip differentials: share of the input torque that may be moved to the slower wheel.</summary>
public sealed class DifferentialSettings
{
    /// <summary>Which wheels are driven.</summary>
    public DriveLayout layout = DriveLayout.RearWheelDrive;

    /// <summary>Locking under power, 0 (open) to 1 (locked).</summary>
    public float powerStiffness = 0.4f;

    /// <summary>Locking on the overrun, 0 to 1.</summary>
    public float coastStiffness = 0.15f;

    /// <summary>Share of the torque sent to the rear axle with all-wheel drive at rest; on the move the split follows the axles' grip.</summary>
    public float rearShare = 0.6f;

    /// <summary>A copy that can be changed without touching these settings.</summary>
    public DifferentialSettings Clone() => (DifferentialSettings)MemberwiseClone();
}

/// <summary>Brakes: torque, front-rear bias and handbrake.</summary>
public sealed class BrakeSettings
{
    /// <summary>Brake torque of the more strongly braked axle's wheels at full pedal, N·m per wheel.</summary>
    public float maxBrakeTorque = 2200f;

    /// <summary>Share of braking on the front axle, 0 to 1.</summary>
    public float brakeBias = 0.6f;

    /// <summary>Handbrake torque on each rear wheel, N·m.</summary>
    public float handbrakeTorque = 3000f;

    /// <summary>A copy that can be changed without touching these settings.</summary>
    public BrakeSettings Clone() => (BrakeSettings)MemberwiseClone();

    /// <summary>Front brake torque as a share of <see cref="maxBrakeTorque"/> (1 on the more braked axle).</summary>
    public float FrontFactor => brakeBias / MathF.Max(1e-3f, MathF.Max(brakeBias, 1f - brakeBias));

    /// <summary>Rear brake torque as a share of <see cref="maxBrakeTorque"/> (1 on the more braked axle).</summary>
    public float RearFactor => (1f - brakeBias) / MathF.Max(1e-3f, MathF.Max(brakeBias, 1f - brakeBias));
}

/// <summary>Steering geometry of the front wheels.</summary>
public sealed class SteeringSettings
{
    /// <summary>Largest steering angle of the front wheels, degrees.</summary>
    public float maxSteerAngle = 35f;

    /// <summary>Static toe of the front wheels, degrees; positive turns their fronts inwards.</summary>
    public float toe;

    /// <summary>Inner front wheel steers more than the outer, about the reference point.</summary>
    public bool ackermann;

    /// <summary>A copy that can be changed without touching these settings.</summary>
    public SteeringSettings Clone() => (SteeringSettings)MemberwiseClone();
}

/// <summary>Steering limit aid and counter-steer help.</summary>
public sealed class SteeringAidSettings
{
    /// <summary>How the steering limit works.</summary>
    public SteeringLimitMode limitMode = SteeringLimitMode.Street;

    /// <summary>Front slip the custom-slip mode allows, on the tyre curve's slip axis (its peak slip, 1.6 by default, is the grip peak).</summary>
    public float customSlip = 3f;

    /// <summary>How much of the limit applies, 0 (none) to 1 (all).</summary>
    public float limitRatio = 1f;

    /// <summary>Counter-steer help: share of the front slide angle steered into, 0 to 1.</summary>
    public float helpRatio = 0.5f;

    /// <summary>A copy that can be changed without touching these settings.</summary>
    public SteeringAidSettings Clone() => (SteeringAidSettings)MemberwiseClone();

    /// <summary>Front slip the current mode allows, on the tyre curve's slip axis; infinity when disabled.</summary>
    public float AllowedSlip => limitMode switch
    {
        SteeringLimitMode.Street => 1.4f,
        SteeringLimitMode.Sport => 2f,
        SteeringLimitMode.CustomSlip => MathF.Max(0.1f, customSlip),
        _ => float.PositiveInfinity,
    };
}

/// <summary>Anti-lock brakes, traction control and stability control.</summary>
public sealed class DrivingAidSettings
{
    /// <summary>Anti-lock brakes on.</summary>
    public bool abs = true;

    /// <summary>Traction control on.</summary>
    public bool tcs = true;

    /// <summary>Stability control on.</summary>
    public bool esc = true;

    /// <summary>Stability control strength, 0 to 1.</summary>
    public float escRatio = 0.5f;

    /// <summary>A copy that can be changed without touching these settings.</summary>
    public DrivingAidSettings Clone() => (DrivingAidSettings)MemberwiseClone();
}

using Crestline.Engine;

namespace Crestline.Vehicle;

/// <summary>
/// The gearbox of one car: the engaged gear, shifts in progress and the automatic D mode's choice
/// of gear. Its settings are the car's <see cref="GearboxSettings"/>.
/// </summary>
internal sealed class Gearbox
{
    private readonly VehicleController car;
    private float shiftTimer;
    private double lastShiftTime = -100;
    private int pendingShift;

    public Gearbox(VehicleController car) => this.car = car;

    /// <summary>Engaged gear: 0 neutral, −1 reverse, 1.. forward.</summary>
    public int Gear { get; private set; } = 1;

    public bool IsShifting { get; private set; }

    /// <summary>Time left of the shift in progress, s.</summary>
    public float ShiftRemaining => IsShifting ? MathF.Max(0f, shiftTimer) : 0f;

    public int ForwardGearCount => car.gearbox.gearRatios.Length;

    /// <summary>Asks for a gear up (+1) or down (−1) at the next step.</summary>
    public void Request(int direction) => pendingShift = direction;

    /// <summary>Engages <paramref name="gear"/> at once.</summary>
    public void Set(int gear)
    {
        Gear = Math.Clamp(gear, -1, ForwardGearCount);
        IsShifting = false;
        shiftTimer = 0;
    }

    /// <summary>Shows a recorded gear, with no shift running.</summary>
    public void Show(int gear)
    {
        Gear = gear;
        IsShifting = false;
    }

    /// <summary>Starts a change to <paramref name="target"/> now, whatever the shift interval.</summary>
    public void Select(int target, double now)
    {
        target = Math.Clamp(target, -1, ForwardGearCount);
        if (target != Gear && !IsShifting)
        {
            BeginShift(target, now);
        }
    }

    /// <summary>Overall ratio from engine to wheels in the engaged gear, signed (negative in reverse).</summary>
    public float Ratio()
    {
        var g = car.gearbox;
        return Gear switch
        {
            _ when ForwardGearCount == 0 => 0f,
            0 => 0f,
            < 0 => -g.reverseRatio * g.finalDrive,
            _ => g.gearRatios[Math.Min(Gear, ForwardGearCount) - 1] * g.finalDrive,
        };
    }

    /// <summary>Runs the shift timer, the driver's requests and D mode's own shifts.</summary>
    public void Update(float dt, float throttle, double now, float speed)
    {
        var gearbox = car.gearbox;
        var engine = car.engine;
        if (IsShifting)
        {
            shiftTimer -= dt;
            if (shiftTimer <= 1e-4f)
            {
                IsShifting = false;
            }
        }

        var automatic = gearbox.type == GearboxType.Automatic;
        var interval = automatic ? gearbox.automaticShiftInterval : 0f;
        var n = ForwardGearCount;
        if (pendingShift != 0 && !IsShifting)
        {
            var requested = pendingShift;
            pendingShift = 0;
            var target = Gear + requested;
            if (automatic && gearbox.automaticMode == AutomaticMode.D && Gear >= 1)
            {
                // D chooses its own forward gears; the lever only leaves D downwards at a standstill.
                target = requested < 0 && MathF.Abs(speed) < 1f && Gear == 1 ? 0 : Gear;
            }

            if (target == -1 && speed > 1f)
            {
                target = 0;
            }

            target = Math.Clamp(target, -1, n);
            if (target != Gear && (now - lastShiftTime >= interval - 1e-6 || !automatic || Gear <= 0))
            {
                BeginShift(target, now);
            }
        }

        if (!automatic || gearbox.automaticMode != AutomaticMode.D || Gear < 1 || IsShifting)
        {
            return;
        }

        if (MathF.Abs(speed) < 1.5f && Gear > 1)
        {
            BeginShift(1, now);
            return;
        }

        if (now - lastShiftTime < interval - 1e-6)
        {
            return;
        }

        var driveRpm = car.DrivelineRpm();
        var up = MathUtil.Lerp(0.5f, gearbox.upshiftRpmShare, throttle) * engine.maxRpm;
        up = MathF.Max(up, engine.idleRpm + 1200f);
        if (Gear < n && driveRpm > up)
        {
            BeginShift(Gear + 1, now);
            return;
        }

        if (Gear > 1)
        {
            var ratioNow = gearbox.gearRatios[Gear - 1];
            var ratioDown = gearbox.gearRatios[Gear - 2];
            var rpmDown = driveRpm * ratioDown / ratioNow;
            var low = MathUtil.Lerp(engine.idleRpm + 700f, 0.6f * engine.maxRpm, throttle);
            if (driveRpm < low && rpmDown < up * 0.85f)
            {
                BeginShift(Gear - 1, now);
            }
        }
    }

    private void BeginShift(int target, double now)
    {
        var gearbox = car.gearbox;
        Gear = target;
        lastShiftTime = now;
        var time = gearbox.type == GearboxType.Manual ? gearbox.manualShiftTime : gearbox.automaticTransitionTime;
        shiftTimer = MathF.Max(0f, time);
        IsShifting = shiftTimer > 0;
    }
}

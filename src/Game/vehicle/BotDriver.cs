using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Controls;
using Crestline.Vehicle;

namespace Crestline.Game.Vehicle;

/// <summary>
/// Drives a car along a road's centre line through its standard input: pure-pursuit steering onto
/// a point ahead that moves further out with speed, and a speed target from the curvature ahead
/// that brakes before bends. Takes the car from the player's controls while it drives. At
/// <see cref="fullPace"/> it uses all the tyres' grip; otherwise a safe share of it.
/// </summary>
public class BotDriver : Component
{
    /// <summary>Share of the tyres' peak grip used in bends and under braking below full pace.</summary>
    public const float CruiseShare = 0.72f;

    /// <summary>Share at full pace: the peak is never quite reached with the load on the outer wheels and the steering aid.</summary>
    public const float FullShare = 0.92f;

    public BotPath? path;

    /// <summary>Drive at the limit (demos, benches) rather than at a comfortable pace.</summary>
    public bool fullPace;

    /// <summary>Tyre grip the speed targets assume, in g; 0 takes the car's tyre peak.</summary>
    public float grip;

    /// <summary>Braking the speed targets assume at full pace, m/s².</summary>
    public float brakeDecel = 8f;

    public float maxSpeed = 85f;

    /// <summary>Look-ahead of the steering: at least this many metres, plus this many seconds of travel.</summary>
    public float lookAheadMin = 7f;
    public float lookAheadTime = 0.45f;

    /// <summary>Steering (radians) per rad/s of yaw beyond what the path asks for: catches a sliding tail.</summary>
    public float yawDamping = 0.3f;

    /// <summary>Rear sideways slip (m/s) above which the bot comes off the throttle.</summary>
    public float slideSlip = 2f;

    private VehicleController? vehicle;
    private VehicleStandardInput? input;
    private UIHandler? screen;
    private readonly List<Component> pausedControls = new();
    private float wheelbase = 2.6f;
    private float lastS = float.NaN;

    /// <summary>Distance along the centre line, metres.</summary>
    public float S { get; private set; }

    /// <summary>Sideways distance from the centre line, metres, positive to the right.</summary>
    public float Offset { get; private set; }

    /// <summary>The largest |<see cref="Offset"/>| seen since the bot started.</summary>
    public float MaxOffset { get; private set; }

    /// <summary>Metres driven along the line since the bot started (backwards counts against).</summary>
    public float Travelled { get; private set; }

    /// <summary>Whole laps of a closed line driven since the bot started.</summary>
    public int Laps => path is { Closed: true } p ? (int)MathF.Floor(Travelled / p.Length) : 0;

    /// <summary>The speed the bot aims for now, m/s.</summary>
    public float TargetSpeed { get; private set; }

    protected override void OnEnable()
    {
        vehicle = GetComponent<VehicleController>() ?? GetComponentInParent<VehicleController>();
        input = vehicle?.GetComponent<VehicleStandardInput>();
        if (vehicle is null || input is null)
        {
            Log.Warning($"{this}: a bot needs a car with a standard input; it does not drive");
            Enabled = false;
            return;
        }

        var front = vehicle.wheels.Where(w => w.isFront == true).Select(w => w.Transform.LocalPosition.Z).DefaultIfEmpty(1.3f).Average();
        var rear = vehicle.wheels.Where(w => w.isFront == false).Select(w => w.Transform.LocalPosition.Z).DefaultIfEmpty(-1.3f).Average();
        wheelbase = MathF.Max(1f, front - rear);

        // The player's controls would write the same inputs; they rest while the bot drives.
        screen = vehicle.GetComponentInChildren<UIHandler>(true);
        if (screen is not null)
        {
            screen.enableInput = false;
        }

        pausedControls.Clear();
        foreach (var c in vehicle.GetComponentsInChildren<GradualGas>(true).Cast<Component>().Concat(vehicle.GetComponentsInChildren<HandBrake>(true)))
        {
            if (c.Enabled)
            {
                c.Enabled = false;
                pausedControls.Add(c);
            }
        }

        lastS = float.NaN;
    }

    protected override void OnDisable()
    {
        if (screen is { IsDestroyed: false })
        {
            screen.enableInput = true;
        }

        foreach (var c in pausedControls.Where(c => !c.IsDestroyed))
        {
            c.Enabled = true;
        }

        pausedControls.Clear();
        if (input is not null)
        {
            input.externalThrottle = input.externalBrake = input.externalSteer = input.externalHandbrake = 0f;
        }
    }

    protected override void FixedUpdate()
    {
        if (path is null || vehicle is null || input is null)
        {
            return;
        }

        var position = vehicle.Transform.Position;
        var (s, offset) = path.Project(position, float.IsNaN(lastS) ? null : lastS, 40f);
        if (!float.IsNaN(lastS))
        {
            var ds = s - lastS;
            if (path.Closed)
            {
                // The shorter way round: crossing the start line is a small step, not a lap.
                if (ds > path.Length / 2)
                {
                    ds -= path.Length;
                }
                else if (ds < -path.Length / 2)
                {
                    ds += path.Length;
                }
            }

            Travelled += ds;
        }

        lastS = s;
        S = s;
        Offset = offset;
        MaxOffset = MathF.Max(MaxOffset, MathF.Abs(offset));

        var speed = vehicle.speed;
        var look = lookAheadMin + (MathF.Max(0f, speed) * lookAheadTime);
        var aim = vehicle.Transform.InverseTransformPoint(path.PointAt(s + look));

        // Tyres corner at a slip angle, so the car travels a little to one side of where it points:
        // aim from the way it is going, or it runs wide.
        if (vehicle.rigidbody is { } moving && speed > 3f)
        {
            var v = vehicle.Transform.InverseTransformDirection(moving.Velocity);
            var beta = MathF.Atan2(v.X, v.Z);
            var (sin, cos) = MathF.SinCos(beta);
            aim = new Vector3((aim.X * cos) - (aim.Z * sin), aim.Y, (aim.X * sin) + (aim.Z * cos));
        }

        var maxAngle = MathF.Max(1f, vehicle.steering.maxSteerAngle) * MathUtil.Deg2Rad;
        var angle = BotMath.PurePursuitAngle(aim, wheelbase, maxAngle);

        // Yaw beyond what the arc asks for is a tail stepping out: steer against it.
        if (vehicle.rigidbody is { } body && speed > 3f)
        {
            var wanted = speed * MathF.Tan(angle) / wheelbase;
            var yaw = Vector3.Dot(body.AngularVelocity, vehicle.Transform.Up);
            angle += yawDamping * (wanted - yaw);
        }

        var share = fullPace ? FullShare : CruiseShare;
        var tyres = grip > 0f ? grip : vehicle.tireFriction.peak;
        TargetSpeed = BotMath.TargetSpeed(path, s, speed, tyres * share, brakeDecel * share, maxSpeed);

        // Running wide means the grip is less than assumed (a slippery surface, a heavy car): ease off.
        TargetSpeed *= Math.Clamp(1f - (0.08f * (MathF.Abs(offset) - 1f)), 0.6f, 1f);
        if (!path.Closed && path.Length - s < 5f)
        {
            TargetSpeed = 0f; // the end of an open road: stay there
        }

        var (throttle, brake) = BotMath.Pedals(speed, TargetSpeed);
        var slide = 0f;
        foreach (var w in vehicle.wheels)
        {
            if (w.isFront == false && MathF.Abs(w.tireSlip.X) > slide)
            {
                slide = MathF.Abs(w.tireSlip.X);
            }
        }

        if (slide > slideSlip)
        {
            throttle *= Math.Clamp(1f - ((slide - slideSlip) / 2f), 0f, 1f);
        }

        var stop = TargetSpeed <= 0f;
        input.externalSteer = Math.Clamp(angle / maxAngle, -1f, 1f);
        input.externalThrottle = stop ? 0f : throttle;

        // Stopped, it holds the handbrake: a held foot brake at a standstill would select reverse.
        input.externalBrake = stop && MathF.Abs(speed) < 1f ? 0f : stop ? 1f : brake;
        input.externalHandbrake = stop ? 1f : 0f;
    }
}

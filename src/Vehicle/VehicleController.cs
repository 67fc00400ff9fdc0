using System.Numerics;
using Crestline.Engine;

namespace Crestline.Vehicle;

/// <summary>
/// A car on a rigid body: ray-cast wheels with springs, dampers and anti-roll bars, tyres with a
/// friction curve, an engine, clutch, gearbox and limited-slip differentials, brakes with ABS,
/// traction and stability control, steering aids and aerodynamics. It steps in every physics step:
/// suspension once, then the tyres and the drivetrain in <see cref="tireSubsteps"/> sub-steps, and
/// publishes its state on <see cref="data"/>. Speeds are m/s, forces N, torques N·m, angles degrees.
/// </summary>
public sealed class VehicleController : Component
{
    /// <summary>Gravity, m/s².</summary>
    public const float Gravity = 9.81f;

    /// <summary>Engine torque curve and limiter.</summary>
    public EngineSettings engine = new();
    /// <summary>Clutch.</summary>
    public ClutchSettings clutch = new();
    /// <summary>Gearbox ratios and shifting.</summary>
    public GearboxSettings gearbox = new();
    /// <summary>Drive layout and differentials.</summary>
    public DifferentialSettings differential = new();
    /// <summary>Brakes and handbrake.</summary>
    public BrakeSettings brakes = new();
    /// <summary>Steering geometry.</summary>
    public SteeringSettings steering = new();
    /// <summary>Steering limit and counter-steer aids.</summary>
    public SteeringAidSettings steeringAids = new();
    /// <summary>Anti-lock, traction and stability control.</summary>
    public DrivingAidSettings aids = new();
    /// <summary>Friction curve of the tyres.</summary>
    public TireFrictionCurve tireFriction = new();

    /// <summary>Body drag coefficient times frontal area, m².</summary>
    public float bodyDragArea = 0.7f;

    /// <summary>Body downforce coefficient times area, m².</summary>
    public float bodyDownforceArea = 0.1f;

    /// <summary>Rolling resistance coefficient of the tyres.</summary>
    public float rollingResistance = 0.012f;

    /// <summary>Tyre and drivetrain sub-steps per physics step.</summary>
    public int tireSubsteps = 8;

    /// <summary>Layers the wheels stand on.</summary>
    public int groundLayers = LayerMask.All;

    /// <summary>Point the Ackermann geometry steers about (the rear axle when unset).</summary>
    public Transform? ackermannReference;

    /// <summary>Grip multipliers by surface material; materials not listed grip fully.</summary>
    public Dictionary<string, float> surfaceGrip = new(StringComparer.OrdinalIgnoreCase)
    {
        ["grass"] = 0.6f,
        ["gravel"] = 0.7f,
        ["sand"] = 0.5f,
        ["dirt"] = 0.75f,
        ["snow"] = 0.35f,
    };

    /// <summary>Wheels in the order the game relies on: front left, front right, rear left, rear right (found below this object when empty).</summary>
    public List<WheelCollider> wheels = new();

    /// <summary>Channels published every physics step.</summary>
    public readonly VehicleDataBus data = new();

    // Driver inputs, written by the standard input (or directly) before each step.
    /// <summary>Throttle pedal, 0 to 1.</summary>
    public float throttleInput;
    /// <summary>Brake pedal, 0 to 1.</summary>
    public float brakeInput;
    /// <summary>Handbrake, 0 to 1.</summary>
    public float handbrakeInput;
    /// <summary>Steering, −1 to 1.</summary>
    public float steerInput;

    private readonly List<VehicleBehaviour> behaviours = new();

    // Walked every step; copied only after a change, so a behaviour may detach itself while it runs.
    private VehicleBehaviour[]? behavioursSnapshot;
    private readonly List<AntiRollBar> bars = new();
    private readonly List<AeroSurface> surfaces = new();
    private Rigidbody? body;
    private VehicleStandardInput? standardInput;
    private float engineOmega;
    private float limiterTimer;
    private float shiftTimer;
    private double lastShiftTime = -100;
    private int pendingShift;
    private float tcsFactor = 1f;
    private float escThrottle = 1f;
    private float lastClutchTorque;
    private float handbrakeRecent;
    private float brakeOverride;
    private long brakeOverrideStep = -10;
    private float clutchOverride;
    private long clutchOverrideStep = -10;
    private float effectiveThrottle;
    private float engineTorque;
    private int aidsActive;
    private bool replayShown;
    private float wheelbase = 2.6f;
    private float trackWidth = 1.6f;

    // State ----------------------------------------------------------------------------------------

    /// <summary>Forward speed, m/s, signed (negative rolling backwards).</summary>
    public float speed { get; private set; }

    /// <summary>Signed forward speed, km/h.</summary>
    public float speedKmh => speed * 3.6f;

    /// <summary>Engine speed, rpm.</summary>
    public float engineRpm => engineOmega * 30f / MathF.PI;

    /// <summary>Engaged gear: 0 neutral, −1 reverse, 1.. forward.</summary>
    public int gear { get; private set; } = 1;

    /// <summary>True while a gear change is under way.</summary>
    public bool isShifting { get; private set; }

    /// <summary>True while the engine runs.</summary>
    public bool engineWorking { get; private set; } = true;

    /// <summary>True while the rev limiter cuts the fuel.</summary>
    public bool engineLimiter => limiterTimer > 0;

    /// <summary>Engine load 0..1 this step.</summary>
    public float engineLoad { get; private set; }

    /// <summary>Clutch engagement this step, 0 open to 1 closed.</summary>
    public float clutchEngagement { get; private set; }

    /// <summary>Foot brake reaching the wheels this step (0..1), after overrides.</summary>
    public float brakePedal { get; private set; }

    /// <summary>Number of physics steps taken.</summary>
    public long stepCount { get; private set; }

    /// <summary>The car's body, once awake.</summary>
    public Rigidbody? rigidbody => body;

    /// <summary>Number of forward gears.</summary>
    public int forwardGearCount => gearbox.gearRatios.Length;

    // Commands --------------------------------------------------------------------------------------
    /// <summary>Starts the engine at idle.</summary>
    public void StartEngine()
    {
        if (!engineWorking)
        {
            engineWorking = true;
            engineOmega = MathF.Max(engineOmega, engine.idleRpm * MathF.PI / 30f);
        }
    }

    /// <summary>Stops the engine.</summary>
    public void StopEngine() => engineWorking = false;

    /// <summary>Asks for the next gear up (manual gearbox and automatic M mode; in D mode it leaves neutral or reverse).</summary>
    public void ShiftUp() => pendingShift = 1;

    /// <summary>Asks for one gear down at the next step.</summary>
    public void ShiftDown() => pendingShift = -1;

    /// <summary>Engages <paramref name="newGear"/> at once, without a shift delay (spawning, tests).</summary>
    public void SetGear(int newGear)
    {
        gear = Math.Clamp(newGear, -1, forwardGearCount);
        isShifting = false;
        shiftTimer = 0;
    }

    /// <summary>
    /// Sets the car moving forwards at <paramref name="metresPerSecond"/> with its wheels rolling and
    /// the engine turning to match, as if it had been driving (spawning on the move, test runs).
    /// </summary>
    public void SetSpeed(float metresPerSecond)
    {
        if (body is null)
        {
            return;
        }

        ClassifyWheels();
        body.Velocity = Transform.Forward * metresPerSecond;
        body.AngularVelocity = Vector3.Zero;
        foreach (var w in wheels)
        {
            w.angularVelocity = metresPerSecond / w.radius;
        }

        speed = metresPerSecond;
        var rpm = DrivelineRpm();
        if (engineWorking)
        {
            engineOmega = Math.Clamp(rpm, engine.idleRpm, engine.maxRpm) * MathF.PI / 30f;
        }
    }

    /// <summary>Holds the foot brake at <paramref name="value"/> for this and the next physics step.</summary>
    public void SetBrakeOverride(float value)
    {
        brakeOverride = MathUtil.Clamp01(value);
        brakeOverrideStep = stepCount;
    }

    /// <summary>Holds the clutch pedal (1 fully pressed: engine disconnected) for this and the next physics step.</summary>
    public void SetClutchOverride(float value)
    {
        clutchOverride = MathUtil.Clamp01(value);
        clutchOverrideStep = stepCount;
    }

    /// <summary>Wheel by index (the order of <see cref="wheels"/>).</summary>
    public WheelCollider GetWheel(int index) => wheels[index];

    internal void AddBehaviour(VehicleBehaviour b)
    {
        if (!behaviours.Contains(b))
        {
            behaviours.Add(b);
            behavioursSnapshot = null;
        }
    }

    internal void RemoveBehaviour(VehicleBehaviour b)
    {
        behaviours.Remove(b);
        behavioursSnapshot = null;
        b.VehicleEnabledCalled = false;
    }

    /// <summary>Starts a change to <paramref name="target"/> now, whatever the shift interval (reverse and drive selection).</summary>
    internal void SelectGear(int target)
    {
        target = Math.Clamp(target, -1, forwardGearCount);
        if (target != gear && !isShifting)
        {
            BeginShift(target, Time.FixedTime);
        }
    }

    /// <summary>Shows a recorded step: speed, gear, revs, pedals and wheels, for the dashboard and sounds.</summary>
    internal void ShowReplayState(in ReplayFrame f)
    {
        replayShown = true;
        speed = f.Speed;
        gear = f.Gear;
        isShifting = false;
        engineOmega = MathF.Max(0f, f.EngineRpm) * MathF.PI / 30f;
        throttleInput = f.Throttle;
        brakePedal = f.Brake;
        steerInput = f.Steer;
        handbrakeInput = f.Handbrake;
        engineLoad = f.Throttle;
        effectiveThrottle = f.Throttle;
        var dt = Time.FixedDeltaTime;
        foreach (var w in wheels)
        {
            w.angularVelocity = f.Speed / w.radius;
            w.spinAngle = MathUtil.Wrap360(w.spinAngle + (w.angularVelocity * dt * MathUtil.Rad2Deg));
            w.steerAngle = w.Front ? f.Steer * steering.maxSteerAngle : 0f;
        }
    }

    internal void SetStandardInput(VehicleStandardInput? input) => standardInput = input;

    // Lifecycle -------------------------------------------------------------------------------------
    /// <inheritdoc/>
    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        if (body is null)
        {
            Log.Error($"{this}: a vehicle needs a Rigidbody on its object; it is switched off");
            Enabled = false;
            return;
        }

        if (wheels.Count == 0)
        {
            wheels.AddRange(GetComponentsInChildren<WheelCollider>(true));
        }

        engineOmega = engine.idleRpm * MathF.PI / 30f;
        standardInput ??= GetComponent<VehicleStandardInput>();
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        bars.Clear();
        bars.AddRange(GetComponentsInChildren<AntiRollBar>(true));
        surfaces.Clear();
        surfaces.AddRange(GetComponentsInChildren<AeroSurface>(true));
        foreach (var b in GetComponentsInChildren<VehicleBehaviour>())
        {
            AddBehaviour(b);
        }
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (body is null || wheels.Count == 0)
        {
            return;
        }

        var dt = Time.DeltaTime;
        if (!(dt > 0))
        {
            return;
        }

        stepCount++;
        if (body.IsKinematic)
        {
            // Frozen (a finished run) or played back: nothing pushes; a replay shows its recorded state.
            replayShown = false;
            RunBehaviours();
            if (!replayShown)
            {
                speed = 0;
                UpdateEngineFree(dt, 0f);
            }

            PublishData();
            return;
        }

        standardInput?.ApplyTo(this);
        Simulate(dt);
        PublishData();
        RunBehaviours();
    }

    // Simulation ------------------------------------------------------------------------------------
    private void Simulate(float dt)
    {
        var rb = body!;
        var t = Transform;
        var rot = t.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var vel = rb.Velocity;
        speed = Vector3.Dot(vel, fwd);
        var physics = this.Physics();
        var gravity = physics.Gravity.Length();

        ClassifyWheels();

        // Inputs that are not numbers count as released.
        throttleInput = float.IsFinite(throttleInput) ? throttleInput : 0f;
        brakeInput = float.IsFinite(brakeInput) ? brakeInput : 0f;
        handbrakeInput = float.IsFinite(handbrakeInput) ? handbrakeInput : 0f;
        steerInput = float.IsFinite(steerInput) ? steerInput : 0f;
        var throttle = MathUtil.Clamp01(throttleInput);
        var footBrake = MathUtil.Clamp01(brakeInput);
        if (stepCount - brakeOverrideStep <= 1)
        {
            footBrake = MathF.Max(footBrake, brakeOverride);
        }

        brakePedal = footBrake;
        var handbrake = MathUtil.Clamp01(handbrakeInput);
        handbrakeRecent = handbrake > 0.1f ? 1f : MathF.Max(0f, handbrakeRecent - dt);
        var clutchPedal = stepCount - clutchOverrideStep <= 1 ? clutchOverride : 0f;

        // Suspension: one ray per wheel.
        var com = rb.WorldCenterOfMass;
        foreach (var w in wheels)
        {
            w.Up = up;
            var origin = w.Transform.Position;
            var length = w.suspensionDistance + w.radius;
            w.PrevCompression = w.compression;
            if (physics.Raycast(origin, -up, out var hit, length, groundLayers, QueryTriggerInteraction.Ignore, rb))
            {
                w.grounded = true;
                w.groundCollider = hit.Collider;
                w.groundMaterial = hit.Material;
                w.contactPoint = hit.Point;
                w.contactNormal = hit.Normal;
                w.compression = MathF.Min(w.suspensionDistance, length - hit.Distance);
                w.hubPosition = origin - (up * (hit.Distance - w.radius));
            }
            else
            {
                w.grounded = false;
                w.groundCollider = null;
                w.groundMaterial = null;
                w.compression = 0;
                w.contactNormal = up;
                w.hubPosition = origin - (up * w.suspensionDistance);
                w.contactPoint = w.hubPosition - (up * w.radius);
            }

            w.BarForce = 0;
        }

        foreach (var bar in bars)
        {
            if (bar.wheelL is { } l && bar.wheelR is { } r && bar.IsActiveAndEnabled)
            {
                var rate = bar.stiffness * 0.5f * (l.springRate + r.springRate);
                var f = (l.compression - r.compression) * rate;
                l.BarForce += f;
                r.BarForce -= f;
            }
        }

        // Static share of the weight on each wheel, from where the centre of mass sits between the axles.
        var comLocal = t.InverseTransformPoint(com);
        float zf = 0, zr = 0;
        int nf = 0, nr = 0;
        foreach (var w in wheels)
        {
            var z = t.InverseTransformPoint(w.Transform.Position).Z;
            if (w.Front)
            {
                zf += z;
                nf++;
            }
            else
            {
                zr += z;
                nr++;
            }
        }

        zf = nf > 0 ? zf / nf : 1f;
        zr = nr > 0 ? zr / nr : -1f;
        wheelbase = MathF.Max(0.5f, zf - zr);
        var frontShare = nf == 0 ? 0f : nr == 0 ? 1f : Math.Clamp((comLocal.Z - zr) / wheelbase, 0.05f, 0.95f);
        var weight = rb.Mass * gravity;

        foreach (var w in wheels)
        {
            w.StaticLoad = weight * (w.Front ? frontShare / Math.Max(1, nf) : (1 - frontShare) / Math.Max(1, nr));
            if (!w.grounded)
            {
                w.normalLoad = 0;
                continue;
            }

            // Compression speed is the mount's speed towards the ground along the ground's normal:
            // on a pitched body its own up axis would take in part of the forward speed.
            var pointVel = rb.GetPointVelocity(w.Transform.Position);
            if (w.groundCollider?.AttachedRigidbody is { } groundBody)
            {
                pointVel -= groundBody.GetPointVelocity(w.contactPoint);
            }

            var n = w.contactNormal;
            var compVel = -Vector3.Dot(pointVel, n) / MathF.Max(0.3f, Vector3.Dot(up, n));
            var rest = w.suspensionAnchor * w.suspensionDistance;
            var f = w.StaticLoad + (w.springRate * (w.compression - rest)) + (w.damperRate * compVel) + w.BarForce;
            var raw = w.suspensionDistance + w.radius - Vector3.Distance(w.Transform.Position, w.contactPoint);
            if (raw > w.suspensionDistance)
            {
                // Bump stop.
                f += w.springRate * 10f * (raw - w.suspensionDistance);
            }

            f = MathF.Max(0f, f);
            w.normalLoad = f;
            rb.AddForceAtPosition(up * f, w.contactPoint);
        }

        Steer(rb, fwd, up);

        // Contact frames and patch velocities, held for the sub-steps.
        foreach (var w in wheels)
        {
            var n = w.contactNormal;
            var wf = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, w.steerAngle * MathUtil.Deg2Rad));
            wf -= n * Vector3.Dot(wf, n);
            wf = wf.LengthSquared() > 1e-8f ? Vector3.Normalize(wf) : fwd;
            var side = Vector3.Normalize(Vector3.Cross(n, wf));
            w.Forward = wf;
            w.Side = side;
            var v = rb.GetPointVelocity(w.contactPoint);
            w.VLong = Vector3.Dot(v, wf);
            w.VLat = Vector3.Dot(v, side);
            w.SumFLong = 0;
            w.SumFLat = 0;
        }

        Stability(rb, up, handbrake);
        Drivetrain(dt, throttle, footBrake, handbrake, clutchPedal);

        // Tyre forces, averaged over the sub-steps.
        var steps = Math.Max(1, tireSubsteps);
        foreach (var w in wheels)
        {
            if (!w.grounded)
            {
                w.tireForce = Vector2.Zero;
                w.tireSlip = new Vector2(0, 0);
                continue;
            }

            var fl = w.SumFLong / steps;
            var fs = w.SumFLat / steps;
            w.tireForce = new Vector2(fs, fl);
            w.tireSlip = new Vector2(w.VLat, (w.angularVelocity * w.radius) - w.VLong);
            rb.AddForceAtPosition((w.Forward * fl) + (w.Side * fs), w.contactPoint);
        }

        foreach (var w in wheels)
        {
            w.spinAngle = MathUtil.Wrap360(w.spinAngle + (w.angularVelocity * dt * MathUtil.Rad2Deg));
        }

        Aerodynamics(rb, vel, fwd, up);
    }

    private void ClassifyWheels()
    {
        var t = Transform;
        var com = body!.CenterOfMass;
        int front = 0, rear = 0;
        float minX = float.MaxValue, maxX = float.MinValue;
        foreach (var w in wheels)
        {
            var p = t.InverseTransformPoint(w.Transform.Position);
            w.Front = w.isFront ?? p.Z > com.Z;
            w.Right = w.isRight ?? p.X > 0;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            if (w.Front)
            {
                front++;
            }
            else
            {
                rear++;
            }
        }

        trackWidth = MathF.Max(0.5f, maxX - minX);
        var layout = differential.layout;
        foreach (var w in wheels)
        {
            w.Driven = layout switch
            {
                DriveLayout.FrontWheelDrive => w.Front,
                DriveLayout.AllWheelDrive => true,
                _ => !w.Front,
            };
            w.DriveShare = layout switch
            {
                DriveLayout.AllWheelDrive => w.Front ? (1f - differential.rearShare) / Math.Max(1, front) : differential.rearShare / Math.Max(1, rear),
                DriveLayout.FrontWheelDrive => w.Front ? 1f / Math.Max(1, front) : 0f,
                _ => w.Front ? 0f : 1f / Math.Max(1, rear),
            };
        }
    }

    private void Steer(Rigidbody rb, Vector3 fwd, Vector3 up)
    {
        var max = MathF.Max(0f, steering.maxSteerAngle);
        var request = Math.Clamp(steerInput, -1f, 1f) * max;
        var delta = request;

        // Where the front axle is heading relative to the car, degrees (positive to the right).
        var frontPoint = Vector3.Zero;
        var nFront = 0;
        foreach (var w in wheels)
        {
            if (w.Front)
            {
                frontPoint += w.Transform.Position;
                nFront++;
            }
        }

        if (nFront > 0 && speed > 1f)
        {
            frontPoint /= nFront;
            var v = rb.GetPointVelocity(frontPoint);
            var right = Vector3.Cross(up, fwd);
            var vx = Vector3.Dot(v, right);
            var vz = Vector3.Dot(v, fwd);
            var vPlanar = MathF.Sqrt((vx * vx) + (vz * vz));
            var theta = MathF.Atan2(vx, vz) * MathUtil.Rad2Deg;

            // Counter-steer help: steer part of the way into the slide.
            if (speed > 3f && MathF.Abs(theta) > 2f)
            {
                delta += steeringAids.helpRatio * theta * (1f - (0.5f * MathF.Abs(steerInput)));
            }

            var allowed = steeringAids.AllowedSlip;
            if (float.IsFinite(allowed))
            {
                var alpha = MathF.Asin(MathF.Min(1f, allowed / MathF.Max(1e-3f, vPlanar))) * MathUtil.Rad2Deg;
                var limited = Math.Clamp(delta, theta - alpha, theta + alpha);
                delta += (limited - delta) * MathUtil.Clamp01(steeringAids.limitRatio);
            }
        }

        delta = Math.Clamp(delta, -max, max);

        // Ackermann: the inner wheel turns tighter, about the reference point.
        var refZ = -wheelbase * 0.5f;
        float frontZ = 0;
        foreach (var w in wheels)
        {
            if (w.Front)
            {
                frontZ += Transform.InverseTransformPoint(w.Transform.Position).Z / nFront;
            }
        }

        if (ackermannReference is not null)
        {
            refZ = Transform.InverseTransformPoint(ackermannReference.Position).Z;
        }
        else
        {
            refZ = frontZ - wheelbase;
        }

        var arm = MathF.Max(0.3f, frontZ - refZ);
        foreach (var w in wheels)
        {
            if (!w.Front)
            {
                w.steerAngle = 0;
                continue;
            }

            var a = delta;
            if (steering.ackermann && MathF.Abs(delta) > 0.01f)
            {
                var turnRadius = arm / MathF.Tan(MathF.Abs(delta) * MathUtil.Deg2Rad);
                var inner = w.Right == (delta > 0);
                var r = inner ? turnRadius - (trackWidth * 0.5f) : turnRadius + (trackWidth * 0.5f);
                a = MathF.Sign(delta) * MathF.Atan(arm / MathF.Max(0.1f, r)) * MathUtil.Rad2Deg;
            }

            a += w.Right ? -steering.toe : steering.toe;
            w.steerAngle = a;
        }
    }

    private void Stability(Rigidbody rb, Vector3 up, float handbrake)
    {
        foreach (var w in wheels)
        {
            w.EscBrake = 0;
        }

        escThrottle = 1f;
        aidsActive &= ~4;
        if (!aids.esc || speed < 5f || handbrakeRecent > 0 || gear < 0)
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

        var refYaw = speed * MathF.Tan(steer * MathUtil.Deg2Rad) / wheelbase;
        var maxYaw = tireFriction.peak * Gravity / MathF.Max(1f, speed) * 0.9f;
        refYaw = Math.Clamp(refYaw, -maxYaw, maxYaw);
        const float Threshold = 0.12f;
        var strength = MathUtil.Clamp01(aids.escRatio);
        var oversteer = (MathF.Abs(yaw) > MathF.Abs(refYaw) + Threshold) || (MathF.Sign(yaw) != MathF.Sign(refYaw) && MathF.Abs(yaw) > Threshold);
        if (oversteer)
        {
            var e = MathUtil.Clamp01((MathF.Abs(yaw - refYaw) - Threshold) / 0.6f);
            var outsideRight = yaw < 0;
            foreach (var w in wheels)
            {
                if (w.Front && w.Right == outsideRight)
                {
                    w.EscBrake = brakes.maxBrakeTorque * 0.6f * strength * e;
                }
            }

            escThrottle = 1f - (0.6f * strength * e);
            aidsActive |= 4;
        }
        else if (MathF.Abs(yaw) < MathF.Abs(refYaw) - Threshold)
        {
            var e = MathUtil.Clamp01((MathF.Abs(refYaw) - MathF.Abs(yaw) - Threshold) / 0.6f);
            var insideRight = refYaw > 0;
            foreach (var w in wheels)
            {
                if (!w.Front && w.Right == insideRight)
                {
                    w.EscBrake = brakes.maxBrakeTorque * 0.35f * strength * e;
                }
            }

            aidsActive |= 4;
        }
    }

    private void UpdateGearbox(float dt, float throttle)
    {
        if (isShifting)
        {
            shiftTimer -= dt;
            if (shiftTimer <= 1e-4f)
            {
                isShifting = false;
            }
        }

        var now = Time.FixedTime;
        var automatic = gearbox.type == GearboxType.Automatic;
        var interval = automatic ? gearbox.automaticShiftInterval : 0f;
        var n = forwardGearCount;
        if (pendingShift != 0 && !isShifting)
        {
            var requested = pendingShift;
            pendingShift = 0;
            var target = gear + requested;
            if (automatic && gearbox.automaticMode == AutomaticMode.D && gear >= 1)
            {
                // D chooses its own forward gears; the lever only leaves D downwards at a standstill.
                target = requested < 0 && MathF.Abs(speed) < 1f && gear == 1 ? 0 : gear;
            }

            if (target == -1 && speed > 1f)
            {
                target = 0;
            }

            target = Math.Clamp(target, -1, n);
            if (target != gear && (now - lastShiftTime >= interval - 1e-6 || !automatic || gear <= 0))
            {
                BeginShift(target, now);
            }
        }

        if (!automatic || gearbox.automaticMode != AutomaticMode.D || gear < 1 || isShifting)
        {
            return;
        }

        if (MathF.Abs(speed) < 1.5f && gear > 1)
        {
            BeginShift(1, now);
            return;
        }

        if (now - lastShiftTime < interval - 1e-6)
        {
            return;
        }

        var driveRpm = DrivelineRpm();
        var up = MathUtil.Lerp(0.5f, gearbox.upshiftRpmShare, throttle) * engine.maxRpm;
        up = MathF.Max(up, engine.idleRpm + 1200f);
        if (gear < n && driveRpm > up)
        {
            BeginShift(gear + 1, now);
            return;
        }

        if (gear > 1)
        {
            var ratioNow = gearbox.gearRatios[gear - 1];
            var ratioDown = gearbox.gearRatios[gear - 2];
            var rpmDown = driveRpm * ratioDown / ratioNow;
            var low = MathUtil.Lerp(engine.idleRpm + 700f, 0.6f * engine.maxRpm, throttle);
            if (driveRpm < low && rpmDown < up * 0.85f)
            {
                BeginShift(gear - 1, now);
            }
        }
    }

    private void BeginShift(int target, double now)
    {
        gear = target;
        lastShiftTime = now;
        var time = gearbox.type == GearboxType.Manual ? gearbox.manualShiftTime : gearbox.automaticTransitionTime;
        shiftTimer = MathF.Max(0f, time);
        isShifting = shiftTimer > 0;
    }

    private float GearRatio() => gear switch
    {
        _ when forwardGearCount == 0 => 0f,
        0 => 0f,
        < 0 => -gearbox.reverseRatio * gearbox.finalDrive,
        _ => gearbox.gearRatios[Math.Min(gear, forwardGearCount) - 1] * gearbox.finalDrive,
    };

    private float DrivelineRpm()
    {
        var g = GearRatio();
        float omega = 0;
        foreach (var w in wheels)
        {
            omega += w.DriveShare * w.angularVelocity;
        }

        return MathF.Abs(g * omega) * 30f / MathF.PI;
    }

    private void Drivetrain(float dt, float throttle, float footBrake, float handbrake, float clutchPedal)
    {
        UpdateGearbox(dt, throttle);
        var steps = Math.Max(1, tireSubsteps);
        var h = dt / steps;
        var g = GearRatio();
        var eff = gearbox.efficiency;
        var ie = MathF.Max(0.01f, engine.inertia);
        var peakSlip = tireFriction.peakSlip;
        var frontFactor = brakes.FrontFactor;
        var rearFactor = brakes.RearFactor;
        aidsActive &= ~3;

        // Parking: a braked, nearly still wheel holds its patch where it is.
        foreach (var w in wheels)
        {
            var braked = (footBrake > 0.05f) || (!w.Front && handbrake > 0.05f);
            var slow = MathF.Abs(speed) < 0.6f && MathF.Sqrt((w.VLong * w.VLong) + (w.VLat * w.VLat)) < 0.4f;
            var driving = w.Driven && throttle > 0.05f && footBrake < 0.05f;
            if (w.grounded && braked && slow && !driving)
            {
                if (!w.Anchored)
                {
                    w.Anchored = true;
                    w.AnchorPoint = w.contactPoint;
                }
            }
            else
            {
                w.Anchored = false;
            }
        }

        float load = 0;
        float torqueSum = 0;
        var limiterHit = false;
        for (var s = 0; s < steps; s++)
        {
            // Engine torque at this sub-step.
            var rpm = engineOmega * 30f / MathF.PI;
            if (engineWorking && rpm >= engine.maxRpm)
            {
                limiterTimer = engine.limiterTime;
                limiterHit = true;
            }

            var thr = throttle * tcsFactor * escThrottle;
            if (!engineWorking || limiterTimer > 0)
            {
                thr = 0;
            }

            if (engineWorking && rpm < engine.idleRpm + 50f)
            {
                // Idle control keeps the engine running.
                thr = MathF.Max(thr, MathUtil.Clamp01((engine.idleRpm + 50f - rpm) / 100f) * 0.5f);
            }

            var te = (thr * engine.FullTorque(rpm)) - ((1f - thr) * engine.FrictionTorque(rpm));
            if (!engineWorking && engineOmega <= 0)
            {
                te = 0;
            }

            load += thr;
            torqueSum += te;

            // Clutch engagement.
            float c;
            if (gear == 0 || isShifting || !engineWorking)
            {
                c = 0;
            }
            else
            {
                // The automatic clutch bites late so a launch holds the revs near the engagement rpm.
                var engage = MathUtil.InverseLerp(engine.idleRpm + 150f, MathF.Max(engine.idleRpm + 300f, clutch.engagementRpm), MathF.Max(rpm, DrivelineRpm()));
                c = engage * engage * engage;
                c *= 1f - clutchPedal;
            }

            clutchEngagement = c;
            var capacity = c * clutch.capacityFactor * MathF.Max(50f, engine.peakRpmTorque);

            // Per wheel: tyre force and its stiffness against the wheel's spin.
            foreach (var w in wheels)
            {
                w.driveTorque = 0;
                if (w.Anchored)
                {
                    continue;
                }

                var fl = 0f;
                var k = 0f;
                if (w.grounded && w.normalLoad > 0)
                {
                    var grip = Grip(w.groundMaterial);
                    var sLong = (w.angularVelocity * w.radius) - w.VLong;
                    var sLat = w.VLat;
                    var slip = MathF.Sqrt((sLong * sLong) + (sLat * sLat));
                    k = w.normalLoad * grip * tireFriction.Ratio(slip);
                    fl = k * sLong;
                    w.SumFLong += fl;
                    w.SumFLat += -k * sLat;
                }

                w.KTire = k * w.radius * w.radius;
                w.Tau = -fl * w.radius;
            }

            // Limited-slip differentials move torque from the faster wheel to the slower one.
            var inputTorque = MathF.Abs(g * lastClutchTorque * eff);
            var lockShare = lastClutchTorque * g >= 0 ? differential.powerStiffness : differential.coastStiffness;
            if (differential.layout != DriveLayout.FrontWheelDrive)
            {
                Bias(w => !w.Front && w.Driven, inputTorque * SumShare(false), lockShare, h);
            }

            if (differential.layout != DriveLayout.RearWheelDrive)
            {
                Bias(w => w.Front && w.Driven, inputTorque * SumShare(true), lockShare, h);
            }

            // Engine and driveline solved together so a closed clutch locks them without ringing.
            var omegaT = 0f;
            var a = 0f;
            var b = 0f;
            foreach (var w in wheels)
            {
                var denom = w.Inertia + (h * w.KTire);
                w.A = h * w.Tau / denom;
                w.B = w.Driven ? h * w.DriveShare * g * eff / denom : 0f;
                if (w.Driven && !w.Anchored)
                {
                    omegaT += g * w.DriveShare * w.angularVelocity;
                    a += g * w.DriveShare * w.A;
                    b += g * w.DriveShare * w.B;
                }
            }

            float tc = 0;
            if (capacity > 0 && g != 0)
            {
                var locked = (engineOmega + (h * te / ie) - omegaT - a) / (b + (h / ie));
                tc = Math.Clamp(locked, -capacity, capacity);
            }

            lastClutchTorque = tc;
            engineOmega += h * (te - tc) / ie;
            engineOmega = Math.Clamp(engineOmega, 0f, engine.maxRpm * 1.3f * MathF.PI / 30f);

            var worstSpin = 0f;
            foreach (var w in wheels)
            {
                if (w.Anchored)
                {
                    w.angularVelocity = 0;
                    continue;
                }

                var omega = w.angularVelocity + w.A + (w.B * tc);
                w.driveTorque = w.Driven ? w.DriveShare * g * eff * tc : 0f;

                // Brakes: foot brake with ABS, handbrake, stability control, rolling resistance.
                var foot = footBrake * brakes.maxBrakeTorque * (w.Front ? frontFactor : rearFactor);
                var sLong = (w.angularVelocity * w.radius) - w.VLong;
                if (aids.abs && foot > 0 && w.grounded && MathF.Abs(w.VLong) > 1f && -sLong * MathF.Sign(w.VLong) > peakSlip)
                {
                    var over = (-sLong * MathF.Sign(w.VLong)) - peakSlip;
                    foot *= MathUtil.Clamp01(1f - (over / peakSlip));
                    aidsActive |= 1;
                }

                var hand = w.Front ? 0f : handbrake * brakes.handbrakeTorque;
                var roll = w.grounded ? rollingResistance * w.normalLoad * w.radius : 0f;
                var brake = foot + hand + w.EscBrake + roll;
                w.brakeTorque = foot + hand + w.EscBrake;
                var dw = h * brake / w.Inertia;
                omega = MathF.Abs(omega) <= dw ? 0f : omega - (MathF.Sign(omega) * dw);
                w.angularVelocity = omega;

                if (aids.tcs && w.Driven && w.grounded && throttle > 0.05f)
                {
                    worstSpin = MathF.Max(worstSpin, ((w.angularVelocity * w.radius) - w.VLong) * MathF.Sign(g));
                }
            }

            // Traction control eases the throttle back in proportion to how far a driven tyre spins past its grip.
            var allowed = peakSlip * 1.3f;
            var tcsTarget = worstSpin > allowed ? Math.Clamp(1f - ((worstSpin - allowed) / (peakSlip * 2.5f)), 0.1f, 1f) : 1f;
            if (tcsTarget < 1f)
            {
                aidsActive |= 2;
            }

            tcsFactor = tcsTarget < tcsFactor ? tcsTarget : MathF.Min(1f, tcsFactor + (h * 4f));

            if (limiterTimer > 0)
            {
                limiterTimer -= h;
            }
        }

        // Anchored wheels push back against their patch's drift like a stiff spring.
        foreach (var w in wheels)
        {
            if (!w.Anchored)
            {
                continue;
            }

            var n = w.contactNormal;
            var d = w.contactPoint - w.AnchorPoint;
            d -= n * Vector3.Dot(d, n);
            var v = (w.Forward * w.VLong) + (w.Side * w.VLat);
            var m = w.normalLoad / Gravity;
            var kA = m * 160f;
            var cA = 2f * MathF.Sqrt(kA * m) * 0.8f;
            var f = (-kA * d) - (cA * v);
            var limit = w.normalLoad * tireFriction.peak * Grip(w.groundMaterial);
            if (f.Length() > limit || d.Length() > 0.25f)
            {
                // More than the tyre can hold: it slides from here.
                w.Anchored = false;
                if (f.Length() > limit)
                {
                    f = Vector3.Normalize(f) * limit;
                }
            }

            var steps2 = Math.Max(1, tireSubsteps);
            w.SumFLong = Vector3.Dot(f, w.Forward) * steps2;
            w.SumFLat = Vector3.Dot(f, w.Side) * steps2;
        }

        effectiveThrottle = load / steps;
        engineLoad = effectiveThrottle;
        engineTorque = torqueSum / steps;
        if (!limiterHit && limiterTimer < 0)
        {
            limiterTimer = 0;
        }
    }

    private float SumShare(bool front)
    {
        float s = 0;
        foreach (var w in wheels)
        {
            if (w.Driven && w.Front == front)
            {
                s += w.DriveShare;
            }
        }

        return s;
    }

    private void Bias(Func<WheelCollider, bool> pick, float axleTorque, float lockShare, float h)
    {
        WheelCollider? l = null, r = null;
        foreach (var w in wheels)
        {
            if (!pick(w) || w.Anchored)
            {
                continue;
            }

            if (l is null)
            {
                l = w;
            }
            else
            {
                r = w;
                break;
            }
        }

        if (l is null || r is null || lockShare <= 0)
        {
            return;
        }

        var dw = l.angularVelocity - r.angularVelocity;
        var il = l.Inertia + (h * l.KTire);
        var ir = r.Inertia + (h * r.KTire);
        var equalise = dw / (h * ((1f / il) + (1f / ir)));
        var cap = (lockShare * axleTorque) + (lockShare * 25f);
        var t = Math.Clamp(equalise, -cap, cap);
        l.Tau -= t;
        r.Tau += t;
    }

    private float Grip(string? material) => material is not null && surfaceGrip.TryGetValue(material, out var g) ? g : 1f;

    private void UpdateEngineFree(float dt, float throttle)
    {
        var rpm = engineRpm;
        var thr = engineWorking ? MathF.Max(throttle, MathUtil.Clamp01((engine.idleRpm + 50f - rpm) / 100f) * 0.5f) : 0f;
        var te = (thr * engine.FullTorque(rpm)) - ((1f - thr) * engine.FrictionTorque(rpm));
        engineOmega = Math.Clamp(engineOmega + (dt * te / MathF.Max(0.01f, engine.inertia)), 0f, engine.maxRpm * MathF.PI / 30f);
        engineLoad = 0;
        clutchEngagement = 0;
    }

    private void Aerodynamics(Rigidbody rb, Vector3 vel, Vector3 fwd, Vector3 up)
    {
        var v2 = vel.LengthSquared();
        if (v2 < 0.01f)
        {
            return;
        }

        var v = MathF.Sqrt(v2);
        var q = 0.5f * AeroSurface.AirDensity * v2;
        var dir = vel / v;
        rb.AddForce(-dir * (q * bodyDragArea));
        var vf = Vector3.Dot(vel, fwd);
        var qf = 0.5f * AeroSurface.AirDensity * vf * vf;
        rb.AddForce(-up * (qf * bodyDownforceArea));
        foreach (var s in surfaces)
        {
            if (!s.IsActiveAndEnabled)
            {
                continue;
            }

            var p = s.Transform.Position;
            rb.AddForceAtPosition(-up * (qf * s.area * s.downforceCoefficient), p);
            rb.AddForceAtPosition(-dir * (q * s.area * s.dragCoefficient), p);
        }
    }

    private void PublishData()
    {
        data.Set(Channel.Input, InputData.Throttle, (int)MathF.Round(MathUtil.Clamp01(throttleInput) * 1000));
        data.Set(Channel.Input, InputData.Brake, (int)MathF.Round(brakePedal * 1000));
        data.Set(Channel.Input, InputData.Steer, (int)MathF.Round(Math.Clamp(steerInput, -1, 1) * 1000));
        data.Set(Channel.Input, InputData.Handbrake, (int)MathF.Round(MathUtil.Clamp01(handbrakeInput) * 1000));
        data.Set(Channel.Input, InputData.Clutch, (int)MathF.Round((1f - clutchEngagement) * 1000));
        data.Set(Channel.Vehicle, VehicleData.Speed, (int)MathF.Round(speed * 1000));
        data.Set(Channel.Vehicle, VehicleData.EngineRpm, (int)MathF.Round(engineRpm * 1000));
        data.Set(Channel.Vehicle, VehicleData.EngineLoad, (int)MathF.Round(engineLoad * 1000));
        data.Set(Channel.Vehicle, VehicleData.EngineWorking, engineWorking ? 1 : 0);
        data.Set(Channel.Vehicle, VehicleData.EngineLimiter, engineLimiter ? 1 : 0);
        data.Set(Channel.Vehicle, VehicleData.GearboxGear, gear);
        data.Set(Channel.Vehicle, VehicleData.GearboxShifting, isShifting ? 1 : 0);
        data.Set(Channel.Vehicle, VehicleData.Throttle, (int)MathF.Round(effectiveThrottle * 1000));
        data.Set(Channel.Vehicle, VehicleData.Reverse, gear < 0 && speed < -0.1f ? 1 : 0);
        data.Set(Channel.Vehicle, VehicleData.EngineTorque, (int)MathF.Round(engineTorque * 1000));
        data.Set(Channel.Vehicle, VehicleData.AidsActive, aidsActive);
    }

    private void RunBehaviours()
    {
        foreach (var b in behavioursSnapshot ??= behaviours.ToArray())
        {
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (!b.VehicleEnabledCalled)
                {
                    b.VehicleEnabledCalled = true;
                    b.OnEnableVehicle();
                }

                b.FixedUpdateVehicle();
            }
            catch (Exception ex)
            {
                Log.Error($"{b} failed after a vehicle step: {ex}");
            }
        }
    }
}

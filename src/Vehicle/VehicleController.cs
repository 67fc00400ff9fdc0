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

    /// <summary>The settings groups this car drives by; the shorthands below read and replace its members.</summary>
    public VehicleSetup setup = new();

    /// <summary>Engine torque curve, limiter and inertia (<see cref="setup"/>'s group).</summary>
    public EngineSettings engine { get => setup.engine; set => setup.engine = value; }

    /// <summary>Automatic clutch (<see cref="setup"/>'s group).</summary>
    public ClutchSettings clutch { get => setup.clutch; set => setup.clutch = value; }

    /// <summary>Gear ratios, gearbox type and shift timing (<see cref="setup"/>'s group).</summary>
    public GearboxSettings gearbox { get => setup.gearbox; set => setup.gearbox = value; }

    /// <summary>Drive layout, limited-slip locking and the all-wheel-drive split (<see cref="setup"/>'s group).</summary>
    public DifferentialSettings differential { get => setup.differential; set => setup.differential = value; }

    /// <summary>Brake torque, bias and handbrake (<see cref="setup"/>'s group).</summary>
    public BrakeSettings brakes { get => setup.brakes; set => setup.brakes = value; }

    /// <summary>Steering lock, toe and Ackermann (<see cref="setup"/>'s group).</summary>
    public SteeringSettings steering { get => setup.steering; set => setup.steering = value; }

    /// <summary>Steering limit aid and counter-steer help (<see cref="setup"/>'s group).</summary>
    public SteeringAidSettings steeringAids { get => setup.steeringAids; set => setup.steeringAids = value; }

    /// <summary>ABS, traction control and stability control (<see cref="setup"/>'s group).</summary>
    public DrivingAidSettings aids { get => setup.aids; set => setup.aids = value; }

    /// <summary>Tyre grip curve (<see cref="setup"/>'s group).</summary>
    public TireFrictionCurve tireFriction { get => setup.tireFriction; set => setup.tireFriction = value; }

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
    private readonly List<AeroSurface> surfaces = new();
    private Rigidbody? body;
    private VehicleStandardInput? standardInput;
    private readonly Gearbox transmission;
    private readonly DrivingAids assists;
    private readonly Driveline driveline;
    private readonly Suspension suspension;
    private float handbrakeRecent;
    private float brakeOverride;
    private long brakeOverrideStep = -10;
    private float clutchOverride;
    private long clutchOverrideStep = -10;
    private bool replayShown;
    private float wheelbase = 2.6f;

    /// <summary>Distance between the axles found in the last step, m.</summary>
    internal float Wheelbase => wheelbase;

    /// <summary>Engine speed the wheels turn it at through the engaged gear, rpm.</summary>
    internal float DrivelineRpm() => driveline.WheelRpm();
    private float trackWidth = 1.6f;

    /// <summary>Distance between the outermost wheels found in the last step, m.</summary>
    internal float TrackWidth => trackWidth;

    /// <summary>A car with default settings; the factory gives it a definition's.</summary>
    public VehicleController()
    {
        transmission = new Gearbox(this);
        assists = new DrivingAids(this);
        driveline = new Driveline(this, transmission, assists);
        suspension = new Suspension(this);
    }

    // State ----------------------------------------------------------------------------------------

    /// <summary>Forward speed, m/s, signed (negative rolling backwards).</summary>
    public float speed { get; private set; }

    /// <summary>Signed forward speed, km/h.</summary>
    public float speedKmh => speed * 3.6f;

    /// <summary>Engine speed, rpm.</summary>
    public float engineRpm => driveline.EngineOmega * 30f / MathF.PI;

    /// <summary>Engaged gear: 0 neutral, −1 reverse, 1.. forward.</summary>
    public int gear => transmission.Gear;

    /// <summary>True while a gear change is under way.</summary>
    public bool isShifting => transmission.IsShifting;

    /// <summary>True while the engine runs.</summary>
    public bool engineWorking { get; private set; } = true;

    /// <summary>True while the rev limiter cuts the fuel.</summary>
    public bool engineLimiter => driveline.LimiterTimer > 0;

    /// <summary>Engine load 0..1 this step.</summary>
    public float engineLoad { get; private set; }

    /// <summary>Clutch engagement this step, 0 open to 1 closed.</summary>
    public float clutchEngagement => driveline.ClutchEngagement;

    /// <summary>Foot brake reaching the wheels this step (0..1), after overrides.</summary>
    public float brakePedal { get; private set; }

    /// <summary>Number of physics steps taken.</summary>
    public long stepCount { get; private set; }

    /// <summary>The car's body, once awake.</summary>
    public Rigidbody? rigidbody => body;

    /// <summary>Number of forward gears.</summary>
    public int forwardGearCount => transmission.ForwardGearCount;

    // Commands --------------------------------------------------------------------------------------
    /// <summary>Starts the engine at idle.</summary>
    public void StartEngine()
    {
        if (!engineWorking)
        {
            engineWorking = true;
            driveline.EngineOmega = MathF.Max(driveline.EngineOmega, engine.idleRpm * MathF.PI / 30f);
        }
    }

    /// <summary>Stops the engine.</summary>
    public void StopEngine() => engineWorking = false;

    /// <summary>Asks for the next gear up (manual gearbox and automatic M mode; in D mode it leaves neutral or reverse).</summary>
    public void ShiftUp() => transmission.Request(1);

    /// <summary>Asks for one gear down at the next step.</summary>
    public void ShiftDown() => transmission.Request(-1);

    /// <summary>Engages <paramref name="newGear"/> at once, without a shift delay (spawning, tests).</summary>
    public void SetGear(int newGear) => transmission.Set(newGear);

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
            driveline.EngineOmega = Math.Clamp(rpm, engine.idleRpm, engine.maxRpm) * MathF.PI / 30f;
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
    internal void SelectGear(int target) => transmission.Select(target, Time.FixedTime);

    /// <summary>
    /// Shows a driving state that comes from elsewhere on this car while its body is kinematic (a car
    /// that follows poses sent by another copy, such as another player's car in a room): speed in m/s,
    /// gear, engine speed in rpm, throttle and brake 0 to 1, steering −1 to 1. It holds for the current
    /// physics step, so the dashboard, sounds, lamps and wheels read it; call it from a
    /// <see cref="VehicleBehaviour"/> every step. Without it a kinematic car idles standing.
    /// </summary>
    public void ShowState(float speed, int gear, float engineRpm, float throttle, float brake, float steer)
    {
        static float Finite(float v, float lo, float hi) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : 0f;
        ShowReplayState(new ReplayFrame(Transform.Position, Transform.Rotation, Vector3.Zero, Vector3.Zero, Finite(throttle, 0f, 1f), Finite(brake, 0f, 1f), Finite(steer, -1f, 1f), 0f, Math.Clamp(gear, -1, transmission.ForwardGearCount), Finite(engineRpm, 0f, 30000f), Finite(speed, -200f, 200f)));
    }

    /// <summary>Shows a recorded step: speed, gear, revs, pedals and wheels, for the dashboard and sounds.</summary>
    internal void ShowReplayState(in ReplayFrame f)
    {
        replayShown = true;
        speed = f.Speed;
        transmission.Show(f.Gear);
        driveline.EngineOmega = MathF.Max(0f, f.EngineRpm) * MathF.PI / 30f;
        throttleInput = f.Throttle;
        brakePedal = f.Brake;
        steerInput = f.Steer;
        handbrakeInput = f.Handbrake;
        engineLoad = f.Throttle;
        driveline.EffectiveThrottle = f.Throttle;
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

        driveline.EngineOmega = engine.idleRpm * MathF.PI / 30f;
        standardInput ??= GetComponent<VehicleStandardInput>();
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        suspension.FindBars();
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
                driveline.UpdateEngineFree(dt, 0f);
                engineLoad = 0;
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

        wheelbase = suspension.Step(rb, physics, up, gravity);

        SteeringRack.Steer(this, rb, fwd, up);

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

        assists.Stability(rb, up, handbrakeRecent);
        driveline.Step(dt, throttle, footBrake, handbrake, clutchPedal);
        engineLoad = driveline.EffectiveThrottle;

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

    /// <summary>Grip multiplier of a surface material.</summary>
    internal float Grip(string? material) => material is not null && surfaceGrip.TryGetValue(material, out var g) ? g : 1f;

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
        data.Set(Channel.Vehicle, VehicleData.Throttle, (int)MathF.Round(driveline.EffectiveThrottle * 1000));
        data.Set(Channel.Vehicle, VehicleData.Reverse, gear < 0 && speed < -0.1f ? 1 : 0);
        data.Set(Channel.Vehicle, VehicleData.EngineTorque, (int)MathF.Round(driveline.EngineTorque * 1000));
        data.Set(Channel.Vehicle, VehicleData.AidsActive, assists.Active);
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

using System.Numerics;
using Crestline.Engine;

namespace Crestline.Vehicle;

/// <summary>
/// One ray-cast wheel with its suspension. Its object is the suspension's top mount: the wheel
/// hangs <see cref="suspensionDistance"/> metres below it at full extension and the ray looks for
/// the ground along the car's down direction. The vehicle controller on a parent steps it.
/// </summary>
public sealed class WheelCollider : Component
{
    /// <summary>Wheel radius, m.</summary>
    public float radius = 0.33f;

    /// <summary>Wheel and hub mass, kg (sets the wheel's spin inertia).</summary>
    public float mass = 20f;

    /// <summary>Suspension travel, m.</summary>
    public float suspensionDistance = 0.2f;

    /// <summary>Spring rate, N/m.</summary>
    public float springRate = 40000f;

    /// <summary>Damper rate, N·s/m.</summary>
    public float damperRate = 2000f;

    /// <summary>
    /// Where in its travel the suspension rests under the car's weight: 0 fully extended, 1 fully
    /// compressed. The spring carries the wheel's share of the weight at this point.
    /// </summary>
    public float suspensionAnchor = 0.5f;

    /// <summary>Front wheels steer; unset wheels are placed by their position in the car.</summary>
    public bool? isFront;

    /// <summary>Right-hand wheel (positive local x of the car) when unset.</summary>
    public bool? isRight;

    /// <summary>The visible wheel, placed at the hub and turned by steering and spin each frame (optional).</summary>
    public Transform? visual;

    /// <summary>Parts at the hub that steer but do not spin, such as the brake caliper (optional).</summary>
    public Transform? fixedVisual;

    // State, updated every physics step -------------------------------------------------------------

    /// <summary>The tyre touches the ground.</summary>
    public bool grounded { get; internal set; }

    /// <summary>Surface material of the ground under the tyre (null when airborne or the ground has none).</summary>
    public string? groundMaterial { get; internal set; }

    /// <summary>Collider of the ground under the tyre.</summary>
    public Collider? groundCollider { get; internal set; }

    /// <summary>Slip of the contact patch, m/s: x sideways (positive to the right), y along (positive when the tyre spins faster than the ground).</summary>
    public Vector2 tireSlip { get; internal set; }

    /// <summary>Force of the ground on the tyre along its axes, N: x sideways, y along.</summary>
    public Vector2 tireForce { get; internal set; }

    /// <summary>Load on the tyre, N.</summary>
    public float normalLoad { get; internal set; }

    /// <summary>Suspension compression, m (0 fully extended).</summary>
    public float compression { get; internal set; }

    /// <summary>Spin rate, rad/s (positive rolling forwards).</summary>
    public float angularVelocity { get; internal set; }

    /// <summary>Spin angle, degrees, for the visible wheel.</summary>
    public float spinAngle { get; internal set; }

    /// <summary>Steering angle, degrees (positive to the right).</summary>
    public float steerAngle { get; internal set; }

    /// <summary>Brake torque acting this step, N·m.</summary>
    public float brakeTorque { get; internal set; }

    /// <summary>Drive torque reaching the wheel this step, N·m.</summary>
    public float driveTorque { get; internal set; }

    /// <summary>Where the tyre touches the ground, world space.</summary>
    public Vector3 contactPoint { get; internal set; }

    /// <summary>Normal of the ground at the contact point.</summary>
    public Vector3 contactNormal { get; internal set; } = Vector3.UnitY;

    /// <summary>World position of the wheel's centre after the last step.</summary>
    public Vector3 hubPosition { get; internal set; }

    /// <summary>Local position of the hub in the wheel's own object (suspension travel only).</summary>
    public Vector3 hubLocalOffset => new(0, -(suspensionDistance - compression), 0);

    internal float Inertia => MathF.Max(0.05f, 0.5f * mass * radius * radius * 1.2f);

    // Internal state of the controller.
    internal bool Front;
    internal bool Right;
    internal bool Driven;
    internal float DriveShare;
    internal float StaticLoad;
    internal float BarForce;
    internal float PrevCompression;
    internal Vector3 Forward;
    internal Vector3 Side;
    internal Vector3 Up;
    internal float VLong;
    internal float VRoad;
    internal float VLat;
    internal float SumFLong;
    internal float SumFLat;
    internal bool Anchored;
    internal Vector3 AnchorPoint;
    internal float EscBrake;
    internal float KTire;
    internal float KLong;
    internal float GripLimit;
    internal float Tau;
    internal float A;
    internal float B;

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (visual is null && fixedVisual is null)
        {
            return;
        }

        // The visible wheel follows the suspension, the steering and the spin.
        var hub = Transform.TransformPoint(new Vector3(0, -(suspensionDistance - compression), 0) / LossyOr1(Transform.LossyScale.Y));
        var steered = Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * MathUtil.Deg2Rad);
        if (visual is not null)
        {
            visual.Position = hub;
            visual.Rotation = steered * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle * MathUtil.Deg2Rad);
        }

        if (fixedVisual is not null)
        {
            fixedVisual.Position = hub;
            fixedVisual.Rotation = steered;
        }
    }

    private static float LossyOr1(float s) => MathF.Abs(s) < 1e-6f ? 1f : s;
}

using System.Numerics;
using Jitter2.LinearMath;

namespace Crestline.Engine;

/// <summary>How a force call changes a body's motion.</summary>
public enum ForceMode
{
    /// <summary>Newtons (or newton-metres), spread over the next physics step.</summary>
    Force,

    /// <summary>m/s² (rad/s²) whatever the mass, over the next physics step.</summary>
    Acceleration,

    /// <summary>N·s (N·m·s), at once.</summary>
    Impulse,

    /// <summary>m/s (rad/s) whatever the mass, at once.</summary>
    VelocityChange,
}

/// <summary>How a body's object moves between physics steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The object jumps to each step's pose.</summary>
    None,

    /// <summary>
    /// During the frame calls and drawing the object shows a pose between the last two steps, by
    /// how far game time is past the last step; the step itself and physics-step calls see the real pose.
    /// </summary>
    Interpolate,
}

/// <summary>
/// A simulated body. The object's transform follows the body after every physics step, and a
/// transform moved by game code moves the body before the next one. Colliders on this object
/// and below it (down to the next body) make its shape. Velocities are in m/s and rad/s, world space.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private Vector3? centerOfMass;
    private bool isKinematic;
    private bool useGravity = true;
    private float linearDamping;
    private float angularDamping = 0.05f;
    private bool canSleep = true;
    private RigidbodyInterpolation interpolation;
    private Vector3 pendingVelocity;
    private Vector3 pendingAngular;
    private Vector3 forceAcc;
    private Vector3 torqueAcc;
    private Vector3 stepDv;
    private Vector3 stepDw;

    /// <summary>Mass in kilograms, above zero.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "mass must be a positive number of kilograms");
            }

            if (mass != value)
            {
                mass = value;
                Entry?.MarkDirty();
            }
        }
    }

    /// <summary>
    /// Centre of mass in the object's local axes, metres (unscaled). Computed from the colliders
    /// until set; <see cref="ResetCenterOfMass"/> goes back to the computed one.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass ?? Entry?.Com ?? Vector3.Zero;
        set
        {
            centerOfMass = value;
            Entry?.MarkDirty();
        }
    }

    /// <summary>True when the centre of mass was set rather than worked out from the shapes.</summary>
    public bool HasExplicitCenterOfMass => centerOfMass.HasValue;

    /// <summary>Works the centre of mass out from the shapes again.</summary>
    public void ResetCenterOfMass()
    {
        centerOfMass = null;
        Entry?.MarkDirty();
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>A kinematic body is moved only by game code: forces, gravity and contacts leave it where it is.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            if (value)
            {
                forceAcc = torqueAcc = Vector3.Zero;
                pendingVelocity = pendingAngular = Vector3.Zero;
            }

            Entry?.ApplyMotionType();
        }
    }

    /// <summary>Whether gravity pulls the body.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Entry is not null)
            {
                Entry.Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Share of linear velocity lost per second (0 none).</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set => linearDamping = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Share of angular velocity lost per second.</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set => angularDamping = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Whether the body may go to sleep when it comes to rest.</summary>
    public bool CanSleep
    {
        get => canSleep;
        set
        {
            canSleep = value;
            if (Entry is not null)
            {
                Entry.Body.DeactivationTime = value ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
            }

            if (!value)
            {
                WakeUp();
            }
        }
    }

    /// <summary>
    /// Smooths the object's motion when frames and physics steps do not line up. Switching it off
    /// puts the object at the body's real pose at once; switching it on starts from that pose.
    /// </summary>
    public RigidbodyInterpolation Interpolation
    {
        get => interpolation;
        set
        {
            if (interpolation == value)
            {
                return;
            }

            interpolation = value;
            if (value == RigidbodyInterpolation.None)
            {
                Entry?.Unshow();
            }
            else
            {
                Entry?.ForgetHistory();
            }
        }
    }

    /// <summary>Linear velocity, m/s.</summary>
    public Vector3 Velocity
    {
        get => Entry is null ? pendingVelocity : (Vector3)Entry.Body.Velocity;
        set
        {
            if (!IsFinite(value))
            {
                return;
            }

            if (Entry is null)
            {
                pendingVelocity = value;
            }
            else if (!isKinematic || value != Vector3.Zero || Entry.Body.Velocity != JVector.Zero)
            {
                Entry.Body.Velocity = value;
            }
        }
    }

    /// <summary>Angular velocity, rad/s, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Entry is null ? pendingAngular : (Vector3)Entry.Body.AngularVelocity;
        set
        {
            if (!IsFinite(value))
            {
                return;
            }

            if (Entry is null)
            {
                pendingAngular = value;
            }
            else
            {
                Entry.Body.AngularVelocity = value;
            }
        }
    }

    /// <summary>Asleep: at rest and skipped by the solver until something touches or pushes it.</summary>
    public bool IsSleeping => Entry is not null && !Entry.Body.IsActive;

    /// <summary>Puts the body to sleep.</summary>
    public void Sleep() => Entry?.Body.SetActivationState(false);

    /// <summary>Wakes the body.</summary>
    public void WakeUp() => Entry?.Body.SetActivationState(true);

    /// <summary>Velocity of the body at <paramref name="worldPoint"/>, m/s.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Entry is null)
        {
            return pendingVelocity;
        }

        var b = Entry.Body;
        return (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, worldPoint - (Vector3)b.Position);
    }

    /// <summary>Adds <paramref name="force"/> at the centre of mass for the next step; kinematic bodies and non-finite forces are ignored.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force))
        {
            return;
        }

        Wake();
        switch (mode)
        {
            case ForceMode.Force:
                forceAcc += force;
                break;
            case ForceMode.Acceleration:
                forceAcc += force * mass;
                break;
            case ForceMode.Impulse:
                Velocity += force / mass;
                break;
            default:
                Velocity += force;
                break;
        }
    }

    /// <summary><see cref="AddForce"/> with the force in the body's space.</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(localForce, Transform.Rotation), mode);

    /// <summary>A force at a world point: it pushes the body and turns it about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force) || !IsFinite(worldPosition))
        {
            return;
        }

        var arm = worldPosition - WorldCenterOfMass;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    /// <summary>Adds <paramref name="torque"/> for the next step; kinematic bodies and non-finite torques are ignored.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque))
        {
            return;
        }

        Wake();
        switch (mode)
        {
            case ForceMode.Force:
                torqueAcc += torque;
                break;
            case ForceMode.Acceleration:
                AngularVelocity += torque * PhysicsStepSeconds;
                break;
            case ForceMode.Impulse:
                AngularVelocity += ApplyInverseInertia(torque);
                break;
            default:
                AngularVelocity += torque;
                break;
        }
    }

    /// <summary><see cref="AddTorque"/> with the torque in the body's space.</summary>
    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(localTorque, Transform.Rotation), mode);

    /// <summary>Moves the body and its object at once, keeping its velocity.</summary>
    public void MovePosition(Vector3 position)
    {
        Transform.Position = position;
        Entry?.SyncFromTransform(force: true);
    }

    /// <summary>Turns the body to <paramref name="rotation"/> at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        Transform.Rotation = rotation;
        Entry?.SyncFromTransform(force: true);
    }

    internal BodyEntry? Entry { get; set; }

    internal PhysicsWorld? World { get; set; }

    internal Vector3 TakePendingVelocity()
    {
        var v = pendingVelocity;
        pendingVelocity = Vector3.Zero;
        return v;
    }

    internal Vector3 TakePendingAngular()
    {
        var v = pendingAngular;
        pendingAngular = Vector3.Zero;
        return v;
    }

    /// <summary>Turns the forces gathered since the last step into velocity changes for the coming step.</summary>
    internal void TakeAccumulated(float dt)
    {
        stepDv = stepDw = Vector3.Zero;
        if (Entry is not null && !isKinematic)
        {
            if (forceAcc != Vector3.Zero)
            {
                stepDv = forceAcc * (dt / mass);
            }

            if (torqueAcc != Vector3.Zero)
            {
                stepDw = ApplyInverseInertia(torqueAcc) * dt;
            }
        }

        forceAcc = torqueAcc = Vector3.Zero;
    }

    /// <summary>Applies a share of this step's velocity change; called at each sub-step so forces integrate like gravity does.</summary>
    internal void ApplyAccumulatedShare(float share)
    {
        if (Entry is null || isKinematic || (stepDv == Vector3.Zero && stepDw == Vector3.Zero))
        {
            return;
        }

        var b = Entry.Body;
        if (stepDv != Vector3.Zero)
        {
            b.Velocity = (Vector3)b.Velocity + (stepDv * share);
        }

        if (stepDw != Vector3.Zero)
        {
            b.AngularVelocity = (Vector3)b.AngularVelocity + (stepDw * share);
        }
    }

    /// <summary>World-space inverse inertia times <paramref name="v"/>.</summary>
    internal Vector3 ApplyInverseInertia(Vector3 v)
    {
        if (Entry is null)
        {
            return v / mass;
        }

        var b = Entry.Body;
        Quaternion q = b.Orientation;
        var local = Vector3.Transform(v, Quaternion.Inverse(q));
        JVector jl = local;
        var inv = b.InverseInertia;
        var r = JVector.Transform(jl, inv);
        return Vector3.Transform((Vector3)r, q);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => PhysicsWorld.Of(Host).Register(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => World?.Unregister(this);

    private float PhysicsStepSeconds => Host.Time.FixedDeltaTime;

    // A push wakes a sleeping body for the next step, when the push is applied.
    private void Wake()
    {
        if (Entry is { } e && !e.Body.IsActive)
        {
            e.Body.SetActivationState(true);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

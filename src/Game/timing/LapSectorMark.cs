using System.Numerics;
using Crestline.Engine;

namespace Crestline.Game.Timing;

/// <summary>
/// One sector gate: a box trigger under the <see cref="LapTimer"/>'s object. The crossing is timed
/// where the car's transponder meets the box's rear face, not when the box is first touched, so the
/// time does not depend on the physics step.
/// </summary>
public class LapSectorMark : Component
{
    public int sector;
    public LapTimer? m_lapTimer;

    /// <summary>The rear face of the box in world space, the gate's forward direction as its normal.</summary>
    public Plane m_detectionPlane;

    protected override void OnEnable()
    {
        m_lapTimer = GetComponentInParent<LapTimer>();
        if (m_lapTimer is null)
        {
            Log.Error("TrackTimerSector must be child of a TrackTimer object. Component disabled");
            Enabled = false;
            return;
        }

        m_detectionPlane = DetectionPlane();
    }

    /// <summary>The plane through the box's local point centre − forward × size.z / 2, facing the gate's forward.</summary>
    public Plane DetectionPlane()
    {
        var box = GetComponent<BoxCollider>();
        var local = box is null ? Vector3.Zero : box.Center - (Vector3.UnitZ * (box.Size.Z / 2f));
        var point = Transform.TransformPoint(local);
        var normal = Vector3.Normalize(Transform.Forward);
        return new Plane(normal, -Vector3.Dot(normal, point));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsActiveAndEnabled || m_lapTimer is null)
        {
            return;
        }

        var physicsTime = (float)Time.FixedTime;
        var hit = physicsTime;
        var transponder = other.GameObject.GetComponentInParent<Transponder>();
        if (transponder is not null && transponder.IsActiveAndEnabled)
        {
            transponder.GetPointAndVelocity(out var point, out var velocity);
            hit = physicsTime + CrossingOffset(m_detectionPlane, point, velocity, Time.FixedDeltaTime);
        }

        m_lapTimer.OnTimerHit(sector, hit);
    }

    /// <summary>
    /// Seconds from now until <paramref name="point"/>, moving at <paramref name="velocity"/>, meets the
    /// plane (negative when already past it), limited to two physics steps either way.
    /// </summary>
    public static float CrossingOffset(Plane plane, Vector3 point, Vector3 velocity, float physicsStep)
    {
        var speed = velocity.Length();
        var d = SignedDistanceAlong(plane, point, speed > 0f ? velocity / speed : Vector3.Zero);
        if (d == 0f)
        {
            return 0f;
        }

        // At rest the ratio is unbounded: the clamp holds it to two steps.
        var ratio = speed > 0f ? d / speed : (d > 0f ? float.PositiveInfinity : float.NegativeInfinity);
        return Math.Clamp(ratio, -2f * physicsStep, 2f * physicsStep);
    }

    /// <summary>Distance along <paramref name="direction"/> from <paramref name="origin"/> to the plane; 0 when parallel.</summary>
    public static float SignedDistanceAlong(Plane plane, Vector3 origin, Vector3 direction)
    {
        var along = Vector3.Dot(plane.Normal, direction);
        if (MathF.Abs(along) < 1e-6f)
        {
            return 0f;
        }

        return -(Vector3.Dot(plane.Normal, origin) + plane.D) / along;
    }
}

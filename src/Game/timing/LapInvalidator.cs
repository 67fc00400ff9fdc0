using Crestline.Engine;

namespace Crestline.Game.Timing;

/// <summary>
/// A volume or obstacle that spoils the lap when a vehicle touches it faster than
/// <see cref="maxAllowedSpeed"/>: a cut across the grass, a hit into a wall.
/// </summary>
public class LapInvalidator : Component
{
    /// <summary>Metres per second; with 0 any moving contact counts.</summary>
    public float maxAllowedSpeed;
    public int vehicleLayers = LayerMask.All;
    public bool debugInfo;
    public LapTimer? m_lapTimer;

    protected override void OnEnable()
    {
        m_lapTimer ??= Events.DrivingContext.Of(this)?.LapTimer;
        if (m_lapTimer is null)
        {
            Log.Warning(this + ": LapTimer object not found. Component disabled");
            Enabled = false;
        }
    }

    protected override void OnTriggerEnter(Collider other) => Touch(other);

    protected override void OnCollisionEnter(Collision collision) => Touch(collision.Collider);

    private void Touch(Collider other)
    {
        if (!IsActiveAndEnabled || m_lapTimer is null)
        {
            return;
        }

        var body = other.AttachedRigidbody;
        if (body is null || !LayerMask.Contains(vehicleLayers, body.GameObject.Layer))
        {
            return;
        }

        // Another player's car touching it spoils nothing of ours.
        var player = Events.DrivingContext.Of(this)?.PlayerCar;
        if (player is not null && !IsPartOf(body.GameObject, player))
        {
            return;
        }

        if (body.Velocity.Length() > maxAllowedSpeed)
        {
            m_lapTimer.InvalidateLap(InvalidReason.HitTooFast);
            if (debugInfo)
            {
                Log.Info(this + ": LAP INVALIDATED!");
            }
        }
    }

    private static bool IsPartOf(GameObject go, GameObject car)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == car)
            {
                return true;
            }
        }

        return false;
    }
}

using Crestline.Engine;
using Crestline.Game.Platform;

namespace Crestline.Game.Drift;

/// <summary>
/// Notes whether the local player's car is touching a volume tagged "other". Nothing scores from
/// it; it only tells scene effects that the car is in such a volume.
/// </summary>
public class DriftCollision : Component
{
    public const string OtherTag = "other";

    /// <summary>Shared by every instance: the local car is in an "other" volume.</summary>
    public static bool isin;

    protected override void Start()
    {
        // A remote player's car in a room keeps no flag of its own.
        var view = GetComponentInParent<NetworkView>();
        if (view is { IsAssigned: true, IsMine: false })
        {
            Destroy(this);
        }
    }

    protected override void OnTriggerEnter(Collider other) => OnTriggerStay(other);

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.CompareTag(OtherTag))
        {
            isin = true;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(OtherTag))
        {
            isin = false;
        }
    }
}

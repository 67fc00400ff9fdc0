using Crestline.Engine;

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

    /// <summary>Whether the car this sits on is driven by this player; a remote car in a room says no.</summary>
    public Func<bool>? isLocalPlayer;

    protected override void Start()
    {
        if (isLocalPlayer is not null && !isLocalPlayer())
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

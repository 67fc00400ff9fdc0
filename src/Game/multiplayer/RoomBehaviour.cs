using Crestline.Engine;
using Crestline.Game.Platform;

namespace Crestline.Game.Multiplayer;

/// <summary>A component that hears the room service's callbacks while it is enabled.</summary>
public abstract class RoomBehaviour : Component, IRoomCallbacks
{
    private IRoomService? listening;

    /// <summary>The host's room service (the offline one unless another was registered).</summary>
    public IRoomService Room => RoomServices.Ensure(Host);

    protected override void OnEnable()
    {
        listening = Room;
        listening.AddCallbackTarget(this);
    }

    protected override void OnDisable()
    {
        listening?.RemoveCallbackTarget(this);
        listening = null;
    }
}

using Crestline.Engine;

namespace Crestline.Game.Platform;

/// <summary>
/// The network identity of an object: its id in the room, its owner, and the way to call its
/// remote procedures. Instantiated objects get one from the room service before their components
/// wake; objects built into a scene register themselves when they wake and belong to the room.
/// </summary>
public sealed class NetworkView : Component
{
    private bool assigned;

    /// <summary>Unique in the room: scene objects 1 to 999, instantiated ones owner × 1000 + n.</summary>
    public int ViewID { get; private set; }

    /// <summary>The player who owns it; null for a scene object while no room runs.</summary>
    public RoomPlayer? Owner { get; private set; }

    /// <summary>Whether the local player owns this copy (and so drives it).</summary>
    public bool IsMine { get; private set; }

    /// <summary>Built into the scene rather than instantiated; owned by the master client.</summary>
    public bool IsRoomObject { get; private set; }

    /// <summary>The prefab name it was instantiated from; null for scene objects.</summary>
    public string? PrefabName { get; private set; }

    public byte Group { get; private set; }

    /// <summary>The values given to <see cref="IRoomService.Instantiate"/>, the same on every copy.</summary>
    public IReadOnlyList<object?> InstantiationData { get; private set; } = Array.Empty<object?>();

    public IRoomService? Room { get; private set; }

    /// <summary>Raised on every copy but the owner's when the owner's pose arrives.</summary>
    public event Action<TransformSample>? TransformReceived;

    /// <summary>Raised when the object goes, so the room forgets it.</summary>
    public event Action<NetworkView>? Destroyed;

    /// <summary>
    /// Sets the identity; for room service implementations, before the object is activated. A view
    /// keeps its first identity.
    /// </summary>
    public bool Assign(IRoomService room, int viewId, RoomPlayer? owner, bool isMine, bool isRoomObject, string? prefabName = null, byte group = 0, object?[]? data = null)
    {
        if (assigned)
        {
            return false;
        }

        assigned = true;
        Room = room;
        ViewID = viewId;
        Owner = owner;
        IsMine = isMine;
        IsRoomObject = isRoomObject;
        PrefabName = prefabName;
        Group = group;
        InstantiationData = data is null ? Array.Empty<object?>() : (object?[])data.Clone();
        return true;
    }

    /// <summary>Moves ownership (the master client taking over room objects, for example); room service side.</summary>
    public void SetOwner(RoomPlayer? owner, bool isMine)
    {
        Owner = owner;
        IsMine = isMine;
    }

    public bool IsAssigned => assigned;

    /// <summary>Calls <paramref name="method"/> on the copies of this object; see <see cref="IRoomService.Rpc"/>.</summary>
    public bool RPC(string method, RpcTarget target, params object?[] args)
    {
        if (Room is null)
        {
            Log.Error($"{this}: remote call '{method}' needs a room service, and this object has none");
            return false;
        }

        return Room.Rpc(this, method, target, args);
    }

    /// <summary>Hands a received pose to the copy's followers; room service side.</summary>
    public void ReceiveTransform(TransformSample sample) => TransformReceived?.Invoke(sample);

    protected override void Awake()
    {
        // Built into the scene: the room gives it its id (the offline room when none was set up yet).
        if (!assigned)
        {
            Multiplayer.RoomServices.Ensure(Host).RegisterSceneView(this);
        }
    }

    protected override void OnDestroy() => Destroyed?.Invoke(this);

    public override string ToString() => $"{base.ToString()} view {ViewID}";
}

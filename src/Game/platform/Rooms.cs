using System.Numerics;
using Crestline.Engine;

namespace Crestline.Game.Platform;

/// <summary>Where the room service stands, from not connected to in a room.</summary>
public enum RoomConnectionState
{
    Disconnected,
    Connecting,

    /// <summary>Connected (or offline), in neither lobby nor room.</summary>
    ConnectedToMaster,
    InLobby,
    InRoom,
}

/// <summary>Who receives a remote call. The buffered targets are also replayed to players who join later.</summary>
public enum RpcTarget
{
    All,
    Others,
    MasterClient,
    AllBuffered,
    OthersBuffered,
}

/// <summary>Failure codes the room callbacks report.</summary>
public static class RoomErrors
{
    public const short ServerUnavailable = 32760;
    public const short RoomNameInUse = 32766;
    public const short RoomClosed = 32764;
    public const short RoomFull = 32765;
    public const short RoomNotFound = 32758;
}

/// <summary>A member of the current room.</summary>
public sealed class RoomPlayer
{
    public RoomPlayer(int actorNumber, string nickName, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>Unique within a room, 1 upwards; the offline room's only player is 1.</summary>
    public int ActorNumber { get; }

    public string NickName { get; set; }

    public bool IsLocal { get; }

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}

/// <summary>One room as the lobby lists it.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible, bool RemovedFromList = false);

/// <summary>How a new room is made. <see cref="MaxPlayers"/> 0 means no limit.</summary>
public sealed record RoomOptions(int MaxPlayers = 0, bool IsVisible = true, bool IsOpen = true);

/// <summary>Who sent a remote call, handed to handlers that take it as their last parameter.</summary>
public readonly record struct RpcInfo(RoomPlayer? Sender, double SentAt);

/// <summary>
/// A pose of a networked object as its owner sends it for the other copies to follow: position and
/// rotation in world space, velocity in m/s, stamped with the sender's game time in seconds.
/// </summary>
public readonly record struct TransformSample(Vector3 Position, Quaternion Rotation, Vector3 Velocity, double Time);

/// <summary>
/// Room-service events. Every method has an empty default, so a listener overrides only what it needs.
/// Called on the main thread, in the order the service learned of them.
/// </summary>
public interface IRoomCallbacks
{
    void OnConnectedToMaster()
    {
    }

    void OnDisconnected(string cause)
    {
    }

    void OnJoinedLobby()
    {
    }

    void OnLeftLobby()
    {
    }

    /// <summary>Changes to the lobby's room list since the last update; removed rooms are flagged.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
    }

    void OnCreatedRoom()
    {
    }

    void OnCreateRoomFailed(short code, string message)
    {
    }

    void OnJoinedRoom()
    {
    }

    void OnJoinRoomFailed(short code, string message)
    {
    }

    void OnLeftRoom()
    {
    }

    void OnPlayerEnteredRoom(RoomPlayer player)
    {
    }

    void OnPlayerLeftRoom(RoomPlayer player)
    {
    }

    void OnMasterClientSwitched(RoomPlayer newMaster)
    {
    }
}

/// <summary>
/// The realtime room service as the game sees it: connection with a game version, offline mode,
/// lobby and room list, rooms, nick names, the master client, the room's scene number, networked
/// objects with owners, remote calls (buffered for late joiners or not) and transform samples.
/// Every driving scene runs inside a room: alone, the service's offline mode opens a local room
/// that owns everything and delivers every call at once.
/// <para>
/// Implementations run on the main thread; a networked one queues what its network thread
/// receives and hands it over through the host's main-thread queue, in arrival order. Operations
/// that cannot run in the current state log a warning and return false: they never throw.
/// </para>
/// </summary>
public interface IRoomService
{
    /// <summary>Only clients with the same version meet; empty until connected.</summary>
    string GameVersion { get; }

    RoomConnectionState State { get; }

    /// <summary>Connected to a server, or running offline; false once disconnected.</summary>
    bool IsConnected { get; }

    /// <summary>
    /// Offline mode: switching it on connects at once to a local stand-in for the server (connected
    /// to master is reported), where <see cref="CreateRoom"/> opens a local room. Switching it off
    /// leaves the local room and disconnects from it. Disconnecting leaves the flag as it is.
    /// </summary>
    bool OfflineMode { get; set; }

    bool InLobby { get; }

    bool InRoom { get; }

    /// <summary>Starts connecting with the application's settings; connected to master is reported when done.</summary>
    bool ConnectUsingSettings(string gameVersion);

    /// <summary>Leaves any room and lobby and disconnects; <see cref="IsConnected"/> turns false (at once offline).</summary>
    void Disconnect();

    /// <summary>Connects again with the last game version.</summary>
    bool Reconnect();

    bool JoinLobby();

    bool LeaveLobby();

    /// <summary>The rooms the lobby currently lists (removed ones dropped).</summary>
    IReadOnlyList<RoomInfo> RoomList { get; }

    /// <summary>Creates and joins a room; the creator is its master client. Fails (reported by callback) for a name in use.</summary>
    bool CreateRoom(string name, RoomOptions? options = null);

    bool JoinRoom(string name);

    /// <summary>Leaves the room; the objects this player owns are destroyed for everyone.</summary>
    bool LeaveRoom();

    /// <summary>The local player's name in rooms.</summary>
    string NickName { get; set; }

    RoomPlayer? LocalPlayer { get; }

    /// <summary>The room this player is in, as listed; null outside a room.</summary>
    RoomInfo? CurrentRoom { get; }

    /// <summary>Members of the current room, by actor number; empty outside a room.</summary>
    IReadOnlyList<RoomPlayer> PlayerList { get; }

    RoomPlayer? MasterClient { get; }

    bool IsMasterClient { get; }

    /// <summary>Hands the master role to another member; only the master client may.</summary>
    bool SetMasterClient(RoomPlayer player);

    /// <summary>When on, the room's scene number is followed: set by the master, loaded by every member and late joiner.</summary>
    bool AutomaticallySyncScene { get; set; }

    /// <summary>The room's scene number as the master last set it; -1 when none.</summary>
    int RoomSceneNumber { get; }

    /// <summary>Loads the scene with build number <paramref name="sceneNumber"/>; in a room with scene sync on, the master's choice is followed by all.</summary>
    void LoadLevel(int sceneNumber);

    /// <summary>
    /// Creates the prefab named <paramref name="prefabName"/> at a world pose, owned by the local
    /// player, for every room member (late joiners too). Null when not in a room or the name is not
    /// a known prefab (logged).
    /// </summary>
    GameObject? Instantiate(string prefabName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null);

    /// <summary>Destroys a networked object for everyone; only its owner (or the master for room objects) may.</summary>
    bool Destroy(NetworkView view);

    /// <summary>
    /// Calls the method marked <see cref="RoomRpcAttribute"/> named <paramref name="method"/> on the
    /// copies of <paramref name="view"/>'s object of the chosen members. Arguments must be wire types
    /// (<see cref="RoomWire"/>); a call with others is refused and logged.
    /// </summary>
    bool Rpc(NetworkView view, string method, RpcTarget target, params object?[] args);

    /// <summary>Gives a networked object built into the scene (not instantiated) its id; it belongs to the room, run by the master client.</summary>
    void RegisterSceneView(NetworkView view);

    /// <summary>Sends the owner's pose of <paramref name="view"/> to the other copies (unreliable, latest wins).</summary>
    void SendTransform(NetworkView view, TransformSample sample);

    void AddCallbackTarget(IRoomCallbacks target);

    void RemoveCallbackTarget(IRoomCallbacks target);
}

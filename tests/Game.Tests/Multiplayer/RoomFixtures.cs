using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;

namespace Crestline.Game.Tests.Multiplayer;

/// <summary>Notes what the room told it, in order.</summary>
public sealed class CallbackLog : IRoomCallbacks
{
    /// <summary>
    /// Entries are plain strings in order of arrival, so changing the text in a method below breaks
    /// the tests that compare it.
    /// </summary>
    public List<string> Calls { get; } = new();

    public void OnConnectedToMaster() => Calls.Add("connected");

    public void OnDisconnected(string cause) => Calls.Add("disconnected");

    public void OnJoinedLobby() => Calls.Add("joinedLobby");

    public void OnLeftLobby() => Calls.Add("leftLobby");

    public void OnCreatedRoom() => Calls.Add("created");

    /// <summary>
    /// The code alone goes into the entry and the message is dropped: code 5 gives "createFailed 5"
    /// whatever the text was.
    /// </summary>
    public void OnCreateRoomFailed(short code, string message) => Calls.Add($"createFailed {code}");

    public void OnJoinedRoom() => Calls.Add("joined");

    public void OnJoinRoomFailed(short code, string message) => Calls.Add($"joinFailed {code}");

    public void OnLeftRoom() => Calls.Add("left");
}

/// <summary>A networked model's part that notes what it saw when it woke and the calls it received.</summary>
public sealed class ProbePart : Component
{
    /// <summary>
    /// Captured once in Awake and not updated later, so it shows whether ownership was already set
    /// on the view when the part woke.
    /// </summary>
    public bool MineAtAwake { get; private set; }

    public int ViewIdAtAwake { get; private set; }

    public List<string> Received { get; } = new();

    /// <summary>
    /// Written by Named alone; the other calls leave it as it was.
    /// </summary>
    public RpcInfo LastInfo { get; private set; }

    protected override void Awake()
    {
        // The view has to be on the same object before this part wakes. Without one, the next line
        // throws.
        var view = GetComponent<NetworkView>()!;
        MineAtAwake = view.IsMine;
        ViewIdAtAwake = view.ViewID;
    }

    [RoomRpc]
    public void Ping() => Received.Add("Ping");

    /// <summary>
    /// Invariant formatting keeps the entry the same on every machine: 0.5 is written "0.5" even
    /// where the decimal sign is a comma. Room calls name their method by string, so the lower-case
    /// name matters to callers.
    /// </summary>
    [RoomRpc]
    public void controller(float pt, float m, float bt, float t, float tspeed) =>
        Received.Add(FormattableString.Invariant($"controller {pt} {m} {bt} {t} {tspeed}"));

    [RoomRpc]
    public void Named(string text, RpcInfo info)
    {
        Received.Add("Named " + text);
        LastInfo = info;
    }

    /// <summary>
    /// Throws before anything is noted, so a test must look elsewhere than Received to see that the
    /// call arrived.
    /// </summary>
    [RoomRpc]
    public void Boom() => throw new InvalidOperationException("handler fault");

    /// <summary>
    /// Marked for the owner; an entry in Received shows that a call got through to the handler.
    /// </summary>
    [RoomRpc(OwnerOnly = true)]
    public void OwnerSays(int value) => Received.Add($"OwnerSays {value}");

    // Not marked: remote calls must not reach it.
    public void Hidden() => Received.Add("Hidden");
}

public static class TestPrefabs
{
    /// <summary>Registers simple car stand-ins under the given names: a root with a probe part and one child.</summary>
    public static NetworkPrefabs Register(GameHost host, params string[] names)
    {
        var prefabs = RoomServices.Prefabs(host);
        foreach (var name in names)
        {
            // The builder adds no NetworkView itself, so the root must have one by the time
            // ProbePart wakes and reads it.
            prefabs.Register(name, root =>
            {
                root.AddComponent<ProbePart>();
                root.CreateChild("Body");
            });
        }

        return prefabs;
    }

    public static Vector3 At(float x, float y, float z) => new(x, y, z);
}

/// <summary>A room service whose answers the test scripts: already in a joined room, slow to disconnect; it keeps the poses sent.</summary>
public sealed class ScriptedRoom : IRoomService
{
    private readonly GameHost host;
    /// <summary>
    /// Frame number from which the service counts as disconnected; -1 means that no disconnect was
    /// asked for.
    /// </summary>
    private int disconnectAt = -1;

    public ScriptedRoom(GameHost host) => this.host = host;

    /// <summary>
    /// Notes the setting of OfflineMode, CreateRoom and Instantiate. Poses and disconnects have
    /// their own members, and the remaining calls leave no trace.
    /// </summary>
    public List<string> Calls { get; } = new();

    public List<TransformSample> Sent { get; } = new();

    /// <summary>
    /// Read at the moment Disconnect is called, so it must be set beforehand. With 0 the connection
    /// is gone in that same frame.
    /// </summary>
    public int FramesToDisconnect { get; set; }

    public int Disconnects { get; private set; }

    public string GameVersion => "1.1.2";

    /// <summary>
    /// The lost connection wins over the room: once IsConnected is false the state is Disconnected,
    /// even though InRoom keeps the value the test gave it.
    /// </summary>
    public RoomConnectionState State => IsConnected ? (InRoom ? RoomConnectionState.InRoom : RoomConnectionState.ConnectedToMaster) : RoomConnectionState.Disconnected;

    public bool IsConnected => disconnectAt < 0 || host.Time.FrameCount < disconnectAt;

    /// <summary>
    /// Setting it is noted but changes nothing; it still reads false afterwards.
    /// </summary>
    public bool OfflineMode
    {
        get => false;
        set => Calls.Add($"OfflineMode={value}");
    }

    public bool InLobby => false;

    /// <summary>
    /// False until the test sets it. No method here changes it, and CurrentRoom stays null even
    /// while it is true.
    /// </summary>
    public bool InRoom { get; set; }

    public IReadOnlyList<RoomInfo> RoomList => Array.Empty<RoomInfo>();

    public string NickName { get; set; } = "me";

    public RoomPlayer? LocalPlayer => null;

    public RoomInfo? CurrentRoom => null;

    public IReadOnlyList<RoomPlayer> PlayerList => Array.Empty<RoomPlayer>();

    public RoomPlayer? MasterClient => null;

    public bool IsMasterClient => false;

    public bool AutomaticallySyncScene { get; set; }

    public int RoomSceneNumber => -1;

    public bool ConnectUsingSettings(string gameVersion) => true;

    public void Disconnect()
    {
        Disconnects++;
        // Called in frame 100 with FramesToDisconnect at 3, this gives 103: frames 100 to 102
        // still count as connected, and 103 is the first that does not. A second call moves the
        // end later.
        disconnectAt = (int)host.Time.FrameCount + FramesToDisconnect;
    }

    public bool Reconnect() => true;

    public bool JoinLobby() => true;

    public bool LeaveLobby() => true;

    /// <summary>
    /// Reports success without entering a room or raising a callback; a test that needs the room
    /// sets InRoom itself.
    /// </summary>
    public bool CreateRoom(string name, RoomOptions? options = null)
    {
        Calls.Add($"CreateRoom {name}");
        return true;
    }

    public bool JoinRoom(string name) => true;

    public bool LeaveRoom() => true;

    public bool SetMasterClient(RoomPlayer player) => false;

    public void LoadLevel(int sceneNumber)
    {
    }

    /// <summary>
    /// Returns null after noting the request, so the caller gets no object. Rotation and data are
    /// not part of the entry.
    /// </summary>
    public GameObject? Instantiate(string prefabName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        Calls.Add(FormattableString.Invariant($"Instantiate {prefabName} {position} group {group}"));
        return null;
    }

    public bool Destroy(NetworkView view) => true;

    public bool Rpc(NetworkView view, string method, RpcTarget target, params object?[] args) => true;

    public void RegisterSceneView(NetworkView view)
    {
    }

    /// <summary>
    /// Keeps the sample without its view, so poses of several views would mix in one list.
    /// </summary>
    public void SendTransform(NetworkView view, TransformSample sample) => Sent.Add(sample);

    /// <summary>
    /// Targets are not kept, so this service raises no callbacks; CallbackLog stays empty if it is
    /// registered here.
    /// </summary>
    public void AddCallbackTarget(IRoomCallbacks target)
    {
    }

    public void RemoveCallbackTarget(IRoomCallbacks target)
    {
    }
}

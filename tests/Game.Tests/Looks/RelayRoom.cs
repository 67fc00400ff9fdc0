/*
 * Passes remote calls between copies of a car inside one host, with no network. Spawn builds a
 * copy, ties its view to a car number and replays that car's buffered calls; Rpc records a call,
 * buffers it if its target asks for that, and delivers it to the views with the same car number.
 * Both share the view map and the buffer, so a copy has to come from Spawn before it can send or
 * receive. The other members give fixed answers or do nothing.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Content.Cars;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;

namespace Crestline.Game.Tests.Looks;

/// <summary>
/// A room of several players on one host, for the loaders' tests: each car has copies (the owner's
/// and other players'), a remote call reaches every copy, and buffered calls are kept and handed
/// to a copy that joins later, in the order they were sent.
/// </summary>
public sealed class RelayRoom : IRoomService
{
    private readonly GameHost host;
    private readonly RoomObjects objects;
    /// <summary>
    /// Several views may map to the same number: they are the copies of one car as different
    /// players would see it.
    /// </summary>
    private readonly Dictionary<NetworkView, int> carOf = new();
    /// <summary>
    /// Entries are never removed, so a copy that joins late gets the car's full buffered history.
    /// </summary>
    private readonly List<(int Car, string Method, object?[] Args)> buffer = new();
    private int nextView = 1;

    public RelayRoom(GameHost host)
    {
        this.host = host;
        objects = new RoomObjects(host, RoomServices.Prefabs(host));
    }

    /// <summary>Every call sent: car, method, arguments.</summary>
    public List<(int Car, string Method, object?[] Args)> Sent { get; } = new();

    /// <summary>A copy of car <paramref name="car"/> of model <paramref name="index"/>; the owner's when <paramref name="mine"/>. Buffered calls reach it at once.</summary>
    public GameObject Spawn(int car, int index, bool mine, Vector3 at)
    {
        var spec = CarList.All[index];
        var copy = CarPrefabs.Build(host.Scenes.Active, spec.ResourceName, CarList.Definition(spec), at, Quaternion.Identity, c => CarModels.Build(c, spec));
        var view = copy.AddComponent<NetworkView>();
        // The car number doubles as the owner's player number. Copies of one car therefore agree
        // on the owner and differ only in whether that player is the local one.
        var owner = new RoomPlayer(car, "player" + car, mine);
        // Each copy gets a view number of its own; calls are routed by car number, so the copies
        // need not share one.
        view.Assign(this, nextView++, owner, mine, false, spec.ResourceName);
        carOf[view] = car;
        // The loop runs over a snapshot because a delivered call may itself send a buffered one,
        // and adding to a list while it is enumerated throws.
        foreach (var (c, method, args) in buffer.ToArray())
        {
            if (c == car)
            {
                objects.Deliver(view, method, args, new RpcInfo(owner, 0));
            }
        }

        // Activation comes last, after the owner is assigned and the buffered calls are delivered.
        copy.SetActive(true);
        return copy;
    }

    public bool Rpc(NetworkView view, string method, RpcTarget target, params object?[] args)
    {
        // A view that did not come from Spawn has no entry here and throws.
        var car = carOf[view];
        // Recorded before delivery, so a call sent in answer to this one comes after it in the
        // list.
        Sent.Add((car, method, args));
        if (target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered)
        {
            buffer.Add((car, method, args));
        }

        foreach (var (copy, c) in carOf.ToArray())
        {
            // The sending copy hears its own call only for All and AllBuffered, while the car's
            // other copies hear it for every target. With three copies of one car, All reaches
            // three and Others two; copies of other cars get nothing.
            if (c == car && (copy != view || target is RpcTarget.All or RpcTarget.AllBuffered))
            {
                objects.Deliver(copy, method, args, new RpcInfo(view.Owner, host.Time.Time));
            }
        }

        return true;
    }

    public string GameVersion => "test";

    public RoomConnectionState State => RoomConnectionState.InRoom;

    public bool IsConnected => true;

    public bool OfflineMode { get; set; }

    public bool InLobby => false;

    public bool InRoom => true;

    public IReadOnlyList<RoomInfo> RoomList => Array.Empty<RoomInfo>();

    public string NickName { get; set; } = "me";

    public RoomPlayer? LocalPlayer => null;

    public RoomInfo? CurrentRoom => null;

    public IReadOnlyList<RoomPlayer> PlayerList => Array.Empty<RoomPlayer>();

    public RoomPlayer? MasterClient => null;

    public bool IsMasterClient => true;

    public bool AutomaticallySyncScene { get; set; }

    public int RoomSceneNumber => -1;

    public bool ConnectUsingSettings(string gameVersion) => true;

    public void Disconnect()
    {
    }

    public bool Reconnect() => true;

    public bool JoinLobby() => true;

    public bool LeaveLobby() => true;

    public bool CreateRoom(string name, RoomOptions? options = null) => true;

    public bool JoinRoom(string name) => true;

    public bool LeaveRoom() => true;

    public bool SetMasterClient(RoomPlayer player) => false;

    public void LoadLevel(int sceneNumber)
    {
    }

    /// <summary>
    /// Creates nothing; tests place their cars with Spawn, which also registers the view.
    /// </summary>
    public GameObject? Instantiate(string prefabName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) => null;

    public bool Destroy(NetworkView view) => true;

    public void RegisterSceneView(NetworkView view)
    {
    }

    public void SendTransform(NetworkView view, TransformSample sample)
    {
    }

    public void AddCallbackTarget(IRoomCallbacks target)
    {
    }

    public void RemoveCallbackTarget(IRoomCallbacks target)
    {
    }
}

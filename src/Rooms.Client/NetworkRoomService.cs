/*
 * Sends the game's requests to the relay and keeps this client's picture of the connection, lobby
 * and room. A request goes to the offline room if that mode is on; otherwise it is checked against
 * the state and written to the link, and the relay's answer comes later as a packet.
 * ConnectUsingSettings makes a new link whose events Post runs on the main thread. Lost and
 * ClearRoom take the picture down again. LoadRoomScene starts holding packets, and the host's
 * SceneLoaded event lets ReleaseHeld handle them.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;

namespace Crestline.Rooms.Client;

/// <summary>
/// The room service over a relay: lobby, rooms, master client, scene number, networked objects,
/// remote calls and poses go through the link; whatever arrives is queued on the host's main
/// thread and handled there in arrival order. Offline mode is the offline room's, unchanged.
/// The name others see is the one the relay gives from the login session, not the one set here.
/// </summary>
public sealed partial class NetworkRoomService : IRoomService, IDisposable
{
    private readonly GameHost host;
    /// <summary>
    /// Called for each online connection, so a closed link is not opened again.
    /// </summary>
    private readonly Func<IClientLink> newLink;
    private readonly Func<string?> ticket;
    private readonly OfflineRoomService offlineRoom;
    private readonly RoomObjects objects;
    private readonly List<IRoomCallbacks> targets = new();
    /// <summary>
    /// Keyed by actor number, as are master and the owners in packets.
    /// </summary>
    private readonly Dictionary<int, RoomPlayer> players = new();
    /// <summary>
    /// The last full room list, kept to work out what changed. Names compare ordinally, so "Race"
    /// and "race" are two rooms.
    /// </summary>
    private readonly Dictionary<string, RoomInfo> listed = new(StringComparer.Ordinal);
    /// <summary>
    /// Null when there is no connection. Post also compares against it to recognise events of an
    /// older link.
    /// </summary>
    private IClientLink? link;
    private RoomConnectionState state;
    private string nick = string.Empty;
    private string lastVersion = string.Empty;
    private RoomPlayer? local;
    private RoomInfo? room;
    private int master;
    private bool offline;
    /// <summary>
    /// Set by CreateRoom and cleared by JoinRoom, so that Joined knows whether to raise
    /// OnCreatedRoom.
    /// </summary>
    private bool pendingCreate;

    public NetworkRoomService(GameHost host, NetworkPrefabs prefabs, Func<IClientLink> newLink, Func<string?> ticket)
    {
        this.host = host;
        this.newLink = newLink;
        this.ticket = ticket;
        offlineRoom = new OfflineRoomService(host, prefabs);
        objects = new RoomObjects(host, prefabs);
        host.Scenes.SceneLoaded += _ => ReleaseHeld();
    }

    // What arrives while the room's scene loads waits for it: a car created in the scene being left
    // would go with that scene (a late joiner would never see the others' cars).
    private Queue<byte[]>? held;

    /// <summary>
    /// Null when online, which makes "Offline?.X ?? own" pick the offline room's value in offline
    /// mode and this class's own value otherwise.
    /// </summary>
    private IRoomService? Offline => offline ? offlineRoom : null;

    /// <summary>
    /// Every remote call that arrives from the relay (sender's actor, object id, method), before it
    /// is delivered; for tools that count what a player received (a late joiner's buffered calls).
    /// </summary>
    public event Action<int, int, string>? CallArrived;

    /// <summary>
    /// The comparison relies on the numeric order of RoomConnectionState, so reordering that enum
    /// changes when the version is shown.
    /// </summary>
    public string GameVersion => Offline?.GameVersion ?? (state >= RoomConnectionState.ConnectedToMaster ? lastVersion : string.Empty);

    public RoomConnectionState State => Offline?.State ?? state;

    /// <summary>
    /// True while still connecting too; only Disconnected counts as not connected.
    /// </summary>
    public bool IsConnected => State != RoomConnectionState.Disconnected;

    public bool OfflineMode
    {
        get => offline;
        set
        {
            if (value == offline)
            {
                return;
            }

            if (value)
            {
                // Must run while offline is still false, or Disconnect would go to the offline
                // room and leave the link open.
                Disconnect();
                foreach (var t in targets)
                {
                    offlineRoom.AddCallbackTarget(t);
                }
            }

            offline = value;
            offlineRoom.OfflineMode = value;
        }
    }

    public bool InLobby => State == RoomConnectionState.InLobby;

    public bool InRoom => State == RoomConnectionState.InRoom;

    /// <summary>
    /// Online this is a new list on each call, so one already handed out does not change with later
    /// updates.
    /// </summary>
    public IReadOnlyList<RoomInfo> RoomList => Offline?.RoomList ?? listed.Values.ToList();

    public string NickName
    {
        get => Offline?.NickName ?? nick;
        set
        {
            // Nothing is sent from here: the name goes out with the next Hello, and Welcome then
            // overwrites it.
            nick = value ?? string.Empty;
            offlineRoom.NickName = nick;
        }
    }

    public RoomPlayer? LocalPlayer => Offline?.LocalPlayer ?? local;

    public RoomInfo? CurrentRoom => Offline?.CurrentRoom ?? room;

    public IReadOnlyList<RoomPlayer> PlayerList => Offline?.PlayerList ?? players.Values.OrderBy(p => p.ActorNumber).ToList();

    public RoomPlayer? MasterClient => Offline?.MasterClient ?? (InRoom && players.TryGetValue(master, out var m) ? m : null);

    public bool IsMasterClient => Offline?.IsMasterClient ?? (InRoom && local is not null && master == local.ActorNumber);

    public bool AutomaticallySyncScene { get; set; }

    /// <summary>
    /// -1 means that the room has no scene set; the checks before loading take 0 and above.
    /// </summary>
    public int RoomSceneNumber { get; private set; } = -1;

    public bool ConnectUsingSettings(string gameVersion)
    {
        lastVersion = gameVersion ?? string.Empty;
        if (Offline is { } o)
        {
            return o.ConnectUsingSettings(gameVersion!);
        }

        if (state != RoomConnectionState.Disconnected)
        {
            return Refuse("Connect");
        }

        state = RoomConnectionState.Connecting;
        var l = newLink();
        link = l;
        // The handlers capture l, not the field, so each event carries the link it came from. They
        // are set before Open because the link may call them from its own thread at once. The
        // ticket is asked for on the main thread when the connection stands, not here.
        l.Connected = () => Post(l, () => Send(new PacketWriter(Op.Hello).Str(lastVersion).Str(ticket() ?? string.Empty).Str(nick)));
        l.Received = bytes => Post(l, () => OnPacket(bytes));
        l.Disconnected = reason => Post(l, () => Lost(reason));
        l.Open();
        return true;
    }

    // Only the current link's events count: a late event of a closed one is dropped.
    private void Post(IClientLink from, Action a) => host.MainThread.Post(() =>
    {
        // Compared when the action runs, not when it is posted: an event queued before Disconnect
        // but run after it is dropped.
        if (from == link)
        {
            a();
        }
    });

    public void Disconnect()
    {
        if (Offline is { } o)
        {
            o.Disconnect();
            return;
        }

        if (state == RoomConnectionState.Disconnected)
        {
            return;
        }

        link?.Close();
        // OnDisconnected is raised within this call. With byClient set, this player's own objects
        // go as well.
        Lost("Disconnected by the client", byClient: true);
    }

    /// <summary>
    /// Connects again with the last version, and is refused unless disconnected. It does not rejoin
    /// a room.
    /// </summary>
    public bool Reconnect() => ConnectUsingSettings(lastVersion);

    /// <summary>
    /// The game is closing: says goodbye to the room server, so the others see this player leave
    /// at once instead of after the connection's silence timeout. Nothing is raised; no scene is left to care.
    /// </summary>
    public void Dispose()
    {
        var l = link;
        // Cleared before Close, so an event that closing causes finds no match in Post and raises
        // nothing.
        link = null;
        state = RoomConnectionState.Disconnected;
        l?.Close();
    }

    /// <summary>
    /// True means that the request was sent; the lobby is joined when LobbyJoined arrives.
    /// </summary>
    public bool JoinLobby() => Offline?.JoinLobby() ?? (state == RoomConnectionState.ConnectedToMaster ? Send(new PacketWriter(Op.JoinLobby)) : Refuse("JoinLobby"));

    public bool LeaveLobby() => Offline?.LeaveLobby() ?? (state == RoomConnectionState.InLobby ? Send(new PacketWriter(Op.LeaveLobby)) : Refuse("LeaveLobby"));

    public bool CreateRoom(string name, RoomOptions? options = null)
    {
        if (Offline is { } o)
        {
            return o.CreateRoom(name, options);
        }

        if (state is not (RoomConnectionState.ConnectedToMaster or RoomConnectionState.InLobby))
        {
            return Refuse("CreateRoom");
        }

        options ??= new RoomOptions();
        pendingCreate = true;
        // The player limit is brought into range before the cast to a byte: -1 is sent as 0, and
        // anything above Limits.MaxRoomSize as that maximum.
        return Send(new PacketWriter(Op.CreateRoom).Str(name).U8((byte)Math.Clamp(options.MaxPlayers, 0, Limits.MaxRoomSize)).Bool(options.IsVisible).Bool(options.IsOpen));
    }

    public bool JoinRoom(string name)
    {
        if (Offline is { } o)
        {
            return o.JoinRoom(name);
        }

        if (state is not (RoomConnectionState.ConnectedToMaster or RoomConnectionState.InLobby))
        {
            return Refuse("JoinRoom");
        }

        pendingCreate = false;
        return Send(new PacketWriter(Op.JoinRoom).Str(name));
    }

    public bool LeaveRoom()
    {
        if (Offline is { } o)
        {
            return o.LeaveRoom();
        }

        if (!InRoom)
        {
            return Refuse("LeaveRoom");
        }

        Send(new PacketWriter(Op.LeaveRoom));
        // Leaving does not wait for the relay's answer. The room is cleared and the state set
        // first, so OnLeftRoom can already join or create another.
        ClearRoom();
        state = RoomConnectionState.ConnectedToMaster;
        Raise(t => t.OnLeftRoom());
        return true;
    }

    /// <summary>
    /// Only asks: master stays as it is until MasterSwitched arrives. If this client is not master,
    /// or the player is not in the room, the result is false and nothing is logged.
    /// </summary>
    public bool SetMasterClient(RoomPlayer player) =>
        Offline?.SetMasterClient(player) ?? (IsMasterClient && players.ContainsKey(player.ActorNumber) && Send(new PacketWriter(Op.SetMaster).I32(player.ActorNumber)));

    public void LoadLevel(int sceneNumber)
    {
        if (Offline is { } o)
        {
            o.LoadLevel(sceneNumber);
            return;
        }

        // Only a master with scene sync on tells the relay. In other cases the load below is this
        // client's alone.
        if (InRoom && IsMasterClient && AutomaticallySyncScene)
        {
            RoomSceneNumber = sceneNumber;
            Send(new PacketWriter(Op.SetScene).I32(sceneNumber));
        }

        LoadRoomScene(sceneNumber);
    }

    public Engine.GameObject? Instantiate(string prefabName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (Offline is { } o)
        {
            return o.Instantiate(prefabName, position, rotation, group, data);
        }

        if (!InRoom || local is null)
        {
            host.Log.Error($"Cannot create '{prefabName}': the client is not in a room");
            return null;
        }

        if (RoomWire.Check(data) is { } problem)
        {
            host.Log.Error($"Cannot create '{prefabName}': its data {problem}");
            return null;
        }

        // Ids are given out here without asking the relay, from this actor's own share; a negative
        // one means that the share is used up.
        var id = objects.AllocateViewId(local.ActorNumber);
        if (id < 0)
        {
            host.Log.Error($"Cannot create '{prefabName}': this player owns {RoomObjects.MaxPerActor} networked objects already");
            return null;
        }

        var made = objects.Instantiate(this, prefabName, position, rotation, group, data, local, id, isMine: true);
        // The object is made here first and announced only if that worked, so the others get no
        // object that its owner lacks.
        if (made is not null)
        {
            Send(new ObjectSpawn(id, prefabName, position, rotation, group, data ?? Array.Empty<object?>()).WriteTo(new PacketWriter(Op.Instantiate)));
        }

        return made;
    }

    public bool Destroy(NetworkView view)
    {
        if (Offline is { } o)
        {
            return o.Destroy(view);
        }

        // A player may destroy its own objects, and the master also the room's.
        if (view.IsDestroyed || !(view.IsMine || (view.IsRoomObject && IsMasterClient)))
        {
            host.Log.Warning($"{view} is not this player's to destroy");
            return false;
        }

        Send(new PacketWriter(Op.Destroy).I32(view.ViewID));
        host.Destroy(view.GameObject);
        return true;
    }

    public bool Rpc(NetworkView view, string method, RpcTarget target, params object?[] args)
    {
        if (Offline is { } o)
        {
            return o.Rpc(view, method, target, args);
        }

        if (!InRoom)
        {
            host.Log.Warning($"Remote call '{method}' on {view} not sent: the client is not in a room");
            return false;
        }

        // Checked before writing, so arguments that the wire format cannot carry are reported here
        // and nothing is sent.
        var problem = string.IsNullOrEmpty(method) ? "no method name" : RoomWire.Check(args);
        if (problem is not null)
        {
            host.Log.Error($"Remote call '{method}' on {view} not sent: {problem}");
            return false;
        }

        // The relay sends "all" back to the sender too, so every copy runs the call in one order.
        return Send(new PacketWriter(Op.Rpc).I32(view.ViewID).Str(method).U8((byte)target).Values(args));
    }

    public void RegisterSceneView(NetworkView view)
    {
        if (Offline is { } o)
        {
            o.RegisterSceneView(view);
            return;
        }

        // Outside a room the owner is null and isMine false; Joined gives room objects to the
        // master later.
        objects.RegisterSceneView(this, view, MasterClient, isMine: IsMasterClient);
    }

    public void SendTransform(NetworkView view, TransformSample s)
    {
        if (Offline is { } o)
        {
            o.SendTransform(view, s);
            return;
        }

        if (InRoom && view.IsMine)
        {
            // Sent unreliably because the next pose replaces a lost one.
            Send(new PacketWriter(Op.Transform).I32(view.ViewID).Vec3(s.Position).Quat(s.Rotation).Vec3(s.Velocity).F64(s.Time), reliable: false);
        }
    }

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        // A target listed twice would get each callback twice.
        if (!targets.Contains(target))
        {
            targets.Add(target);
        }

        offlineRoom.AddCallbackTarget(target);
    }

    public void RemoveCallbackTarget(IRoomCallbacks target)
    {
        targets.Remove(target);
        offlineRoom.RemoveCallbackTarget(target);
    }

    /// <summary>
    /// True means that the packet was handed to the link, not that it arrived.
    /// </summary>
    private bool Send(PacketWriter w, bool reliable = true)
    {
        if (link is null)
        {
            return false;
        }

        link.Send(w.ToArray(), reliable);
        return true;
    }

    private bool Refuse(string operation)
    {
        host.Log.Warning($"{operation} is not possible while the room service is {State}");
        return false;
    }

    private void Lost(string reason, bool byClient = false)
    {
        // Read before the state changes below, which would make it false.
        var wasInRoom = InRoom;
        link = null;

        // A connection that went by itself keeps the player's own car: the drive goes on offline.
        ClearRoom(keepOwn: !byClient);
        state = RoomConnectionState.Disconnected;
        if (wasInRoom)
        {
            host.Log.Warning("Left the room: " + reason);
        }

        Raise(t => t.OnDisconnected(reason));
    }

    private void LoadRoomScene(int sceneNumber)
    {
        // Packets are held only for a scene the host has, since a SceneLoaded event must come to
        // release them.
        if (host.Scenes.Has(sceneNumber))
        {
            // Set before LoadScene, so the hold is in place however soon the load ends. A queue
            // that already exists is kept, with the packets in it.
            held ??= new Queue<byte[]>();
        }

        host.Scenes.LoadScene(sceneNumber);
    }

    private void ReleaseHeld()
    {
        var waiting = held;
        // Must be null before the loop, or OnPacket would queue each packet again instead of
        // handling it.
        held = null;
        // Stops as soon as a packet starts another load. With five waiting and the second one
        // doing so, two are handled and the other three move to the new queue.
        while (waiting is { Count: > 0 } && held is null)
        {
            OnPacket(waiting.Dequeue());
        }

        // A packet that started another load holds the rest again, in order.
        while (waiting is { Count: > 0 })
        {
            held!.Enqueue(waiting.Dequeue());
        }
    }

    private void ClearRoom(bool keepOwn = false)
    {
        objects.DestroyInstantiated(keepOwn);
        players.Clear();
        room = null;
        local = null;
        master = 0;
        RoomSceneNumber = -1;
        // Packets still waiting belong to the room being left, so they are dropped with it.
        held = null;
    }

    private void Raise(Action<IRoomCallbacks> call)
    {
        // Loops over a copy, since a callback may add or remove targets; one removed midway still
        // gets this call. An exception is logged so that the remaining targets are still told.
        foreach (var t in targets.ToArray())
        {
            try
            {
                call(t);
            }
            catch (Exception ex)
            {
                host.Log.Error($"Room callback of {t} failed: {ex}");
            }
        }
    }
}

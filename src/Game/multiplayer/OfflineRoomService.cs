/*
 * Plays the part of the room service in memory for one player. State drives it: switching
 * OfflineMode on leads from Disconnected to ConnectedToMaster, JoinLobby to InLobby, and
 * CreateRoom or JoinRoom to InRoom; LeaveRoom goes back to ConnectedToMaster. The local player,
 * the room and the member list change together with State, and Raise then tells the registered
 * targets, inside the call that caused the change. Offline mode must therefore be on before a room
 * is entered, and a room entered before objects are created or remote calls made. The networked
 * objects themselves are kept by RoomObjects.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Platform;

namespace Crestline.Game.Multiplayer;

/// <summary>
/// The room service without a server: offline mode connects at once to a local stand-in, a room
/// opened there has the local player as its only member and master, every networked object is
/// owned locally, and remote calls, buffered or not, are delivered at once. Going online needs the
/// networked client; this one reports that no room server is configured.
/// </summary>
public sealed class OfflineRoomService : IRoomService
{
    /// <summary>
    /// Used both as the local player's actor number and to allocate view ids, so the ids handed out
    /// belong to that player.
    /// </summary>
    public const int LocalActor = 1;

    private readonly GameHost host;
    private readonly RoomObjects objects;
    private readonly List<IRoomCallbacks> targets = new();
    /// <summary>
    /// Empty outside a room, and holds just the local player inside one.
    /// </summary>
    private readonly List<RoomPlayer> players = new();
    /// <summary>
    /// Separate from State: Disconnect leaves it set, so the service can be offline and
    /// disconnected, and ConnectUsingSettings then reconnects locally.
    /// </summary>
    private bool offline;
    private string nickName = string.Empty;
    /// <summary>
    /// Kept for Reconnect, and becomes GameVersion when the local connection is made.
    /// </summary>
    private string lastVersion = string.Empty;
    /// <summary>
    /// Set while connected and null otherwise; each connection makes a new one.
    /// </summary>
    private RoomPlayer? local;
    private RoomInfo? room;

    public OfflineRoomService(GameHost host, NetworkPrefabs prefabs)
    {
        this.host = host;
        objects = new RoomObjects(host, prefabs);
    }

    public RoomObjects Objects => objects;

    public string GameVersion { get; private set; } = string.Empty;

    public RoomConnectionState State { get; private set; }

    public bool IsConnected => State != RoomConnectionState.Disconnected;

    /// <summary>
    /// Switching on connects at once if disconnected and otherwise leaves the connection and any
    /// room alone. Switching off drops the local connection, room included; when it is off already
    /// nothing happens and no callback is raised.
    /// </summary>
    public bool OfflineMode
    {
        get => offline;
        set
        {
            if (value)
            {
                // Set before connecting, because a target may open a room from within
                // OnConnectedToMaster, and EnterRoom refuses unless this is set.
                offline = true;
                if (State == RoomConnectionState.Disconnected)
                {
                    ConnectOffline();
                }

                return;
            }

            if (!offline)
            {
                return;
            }

            // Cleared first, so targets told of the disconnect already read OfflineMode as false;
            // GameSetupController.OnDisconnected decides by it.
            offline = false;
            if (IsConnected)
            {
                Disconnect();
            }
        }
    }

    public bool InLobby => State == RoomConnectionState.InLobby;

    public bool InRoom => State == RoomConnectionState.InRoom;

    public IReadOnlyList<RoomInfo> RoomList => Array.Empty<RoomInfo>();

    public string NickName
    {
        get => nickName;
        set
        {
            // Null becomes an empty name. Without a connection the name waits here, and
            // ConnectOffline gives it to the new player.
            nickName = value ?? string.Empty;
            if (local is not null)
            {
                local.NickName = nickName;
            }
        }
    }

    public RoomPlayer? LocalPlayer => local;

    public RoomInfo? CurrentRoom => room;

    /// <summary>
    /// The live list and not a snapshot: leaving the room empties it for whoever still holds it.
    /// </summary>
    public IReadOnlyList<RoomPlayer> PlayerList => players;

    public RoomPlayer? MasterClient => InRoom ? local : null;

    public bool IsMasterClient => InRoom;

    public bool AutomaticallySyncScene { get; set; }

    public int RoomSceneNumber { get; private set; } = -1;

    /// <summary>
    /// Succeeds only in offline mode, where being connected already also counts as success and
    /// raises nothing. Otherwise it answers with OnDisconnected as well as false, so a screen
    /// waiting for a callback can stop waiting.
    /// </summary>
    public bool ConnectUsingSettings(string gameVersion)
    {
        lastVersion = gameVersion ?? string.Empty;
        if (offline)
        {
            if (State == RoomConnectionState.Disconnected)
            {
                ConnectOffline();
            }

            return true;
        }

        host.Log.Warning("No room server is configured; online rooms are not available");
        Raise(t => t.OnDisconnected("No room server is configured"));
        return false;
    }

    public void Disconnect()
    {
        if (State == RoomConnectionState.Disconnected)
        {
            return;
        }

        if (InRoom)
        {
            // Leaving first destroys the room's created objects and raises OnLeftRoom, so targets
            // hear that before OnDisconnected.
            LeaveRoom();
        }

        State = RoomConnectionState.Disconnected;
        local = null;
        GameVersion = string.Empty;
        Raise(t => t.OnDisconnected("Disconnected by the client"));
    }

    public bool Reconnect() => ConnectUsingSettings(lastVersion);

    public bool JoinLobby()
    {
        if (State != RoomConnectionState.ConnectedToMaster)
        {
            return Refuse("JoinLobby");
        }

        State = RoomConnectionState.InLobby;
        Raise(t => t.OnJoinedLobby());
        // The empty list is reported too, so a lobby that draws its rooms on this callback gets to
        // show that there are none.
        Raise(t => t.OnRoomListUpdate(Array.Empty<RoomInfo>()));
        return true;
    }

    public bool LeaveLobby()
    {
        if (State != RoomConnectionState.InLobby)
        {
            return Refuse("LeaveLobby");
        }

        State = RoomConnectionState.ConnectedToMaster;
        Raise(t => t.OnLeftLobby());
        return true;
    }

    public bool CreateRoom(string name, RoomOptions? options = null) => EnterRoom(name, options ?? new RoomOptions(), created: true);

    /// <summary>
    /// There is no list of rooms to search, so in offline mode joining works with any name and
    /// differs from creating only in the callbacks.
    /// </summary>
    public bool JoinRoom(string name) => EnterRoom(name, new RoomOptions(), created: false);

    public bool LeaveRoom()
    {
        if (!InRoom)
        {
            return Refuse("LeaveRoom");
        }

        // Called while the state is still InRoom and the members are listed, so code it runs finds
        // the room intact.
        objects.DestroyInstantiated();
        room = null;
        players.Clear();
        RoomSceneNumber = -1;
        // Back to the master state even when the room was entered from the lobby; the lobby has to
        // be joined again.
        State = RoomConnectionState.ConnectedToMaster;
        Raise(t => t.OnLeftRoom());
        return true;
    }

    /// <summary>
    /// Changes nothing: it confirms the local player, who is the master already, and is false for
    /// anyone else or outside a room.
    /// </summary>
    public bool SetMasterClient(RoomPlayer player) => InRoom && player == local;

    public void LoadLevel(int sceneNumber)
    {
        if (InRoom)
        {
            // Recorded before the load, so code in the new scene can read it. Outside a room the
            // scene loads all the same and the number stays -1.
            RoomSceneNumber = sceneNumber;
        }

        host.Scenes.LoadScene(sceneNumber);
    }

    /// <summary>
    /// Each refusal is logged and returns null, so callers must be ready to get no object.
    /// </summary>
    public GameObject? Instantiate(string prefabName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (!InRoom || local is null)
        {
            host.Log.Error($"Cannot create '{prefabName}': the client is not in a room");
            return null;
        }

        // Checked although nothing is sent, so data the wire rules refuse fails in local play too;
        // and checked before an id is allocated, so a refused request uses none up.
        var problem = RoomWire.Check(data);
        if (problem is not null)
        {
            host.Log.Error($"Cannot create '{prefabName}': its data {problem}");
            return null;
        }

        var id = objects.AllocateViewId(LocalActor);
        if (id < 0)
        {
            host.Log.Error($"Cannot create '{prefabName}': this player owns {RoomObjects.MaxPerActor} networked objects already");
            return null;
        }

        return objects.Instantiate(this, prefabName, position, rotation, group, data, local, id, isMine: true);
    }

    public bool Destroy(NetworkView view)
    {
        if (view.IsDestroyed)
        {
            return false;
        }

        if (!view.IsMine)
        {
            host.Log.Warning($"{view} is not this player's to destroy");
            return false;
        }

        // Takes the whole game object, not just its view.
        host.Destroy(view.GameObject);
        return true;
    }

    public bool Rpc(NetworkView view, string method, RpcTarget target, params object?[] args)
    {
        if (string.IsNullOrEmpty(method))
        {
            host.Log.Error($"{view}: a remote call needs a method name");
            return false;
        }

        if (!InRoom)
        {
            host.Log.Warning($"Remote call '{method}' on {view} not sent: the client is not in a room");
            return false;
        }

        var problem = RoomWire.Check(args);
        if (problem is not null)
        {
            host.Log.Error($"Remote call '{method}' on {view} not sent: {problem}");
            return false;
        }

        // The only member is this player: "others" reach nobody, every other target reaches it now.
        if (target is RpcTarget.Others or RpcTarget.OthersBuffered)
        {
            // Having nobody to reach counts as success, and nothing is stored for the buffered
            // kind, as no one can join later.
            return true;
        }

        return objects.Deliver(view, method, args, new RpcInfo(local, host.Time.Time));
    }

    /// <summary>
    /// Outside a room MasterClient is null, so the view is registered without an owner though
    /// already marked as this player's; EnterRoom fills the owner in.
    /// </summary>
    public void RegisterSceneView(NetworkView view) => objects.RegisterSceneView(this, view, MasterClient, isMine: true);

    public void SendTransform(NetworkView view, TransformSample sample)
    {
        // No other copies to follow it.
    }

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        // A target added twice is still called once per event, and one removal is enough.
        if (!targets.Contains(target))
        {
            targets.Add(target);
        }
    }

    public void RemoveCallbackTarget(IRoomCallbacks target) => targets.Remove(target);

    private void ConnectOffline()
    {
        State = RoomConnectionState.ConnectedToMaster;
        GameVersion = lastVersion;
        local = new RoomPlayer(LocalActor, nickName, isLocal: true);
        // Raised last, when state and player are in place, because a target may join the lobby or
        // open a room before this returns.
        Raise(t => t.OnConnectedToMaster());
    }

    private bool EnterRoom(string name, RoomOptions options, bool created)
    {
        var what = created ? "CreateRoom" : "JoinRoom";
        if (!offline)
        {
            host.Log.Warning($"{what} '{name}' failed: no room server is configured");
            // Reported through the callback matching the request as well as by the result; a
            // refusal for a wrong state, below, gives only the log line and false.
            Raise(t =>
            {
                if (created)
                {
                    t.OnCreateRoomFailed(RoomErrors.ServerUnavailable, "No room server is configured");
                }
                else
                {
                    t.OnJoinRoomFailed(RoomErrors.ServerUnavailable, "No room server is configured");
                }
            });
            return false;
        }

        if (State is not (RoomConnectionState.ConnectedToMaster or RoomConnectionState.InLobby) || local is null)
        {
            return Refuse(what);
        }

        room = new RoomInfo(string.IsNullOrEmpty(name) ? "offline room" : name, 1, options.MaxPlayers, options.IsOpen, options.IsVisible);
        players.Clear();
        players.Add(local);
        State = RoomConnectionState.InRoom;

        // The scene's own networked objects belong to the master client, which this player now is.
        foreach (var view in objects.Views.Where(v => v.IsRoomObject).ToList())
        {
            // Done before the callbacks below, so targets of OnJoinedRoom find the scene's views
            // already owned.
            view.SetOwner(local, isMine: true);
        }

        if (created)
        {
            // Creating raises OnCreatedRoom and then OnJoinedRoom; joining raises just the second.
            Raise(t => t.OnCreatedRoom());
        }

        Raise(t => t.OnJoinedRoom());
        return true;
    }

    private bool Refuse(string operation)
    {
        host.Log.Warning($"{operation} is not possible while the room service is {State}");
        return false;
    }

    private void Raise(Action<IRoomCallbacks> call)
    {
        // Goes through a copy, since a target may add or remove targets while being called; one
        // removed midway still gets the current event. Calls can nest: if the first of two targets
        // opens a room from OnConnectedToMaster, the second hears OnJoinedRoom before its own
        // OnConnectedToMaster.
        foreach (var t in targets.ToArray())
        {
            try
            {
                call(t);
            }
            catch (Exception ex)
            {
                // Caught for each target, so one that throws neither keeps the others from being
                // told nor breaks off the operation that raised the event.
                host.Log.Error($"Room callback of {t} failed: {ex}");
            }
        }
    }
}

/*
 * Turns packets from the relay into changes of the room state and callbacks to the game. OnPacket
 * is the entry: while held is set it only queues the raw bytes, otherwise Handle switches on the
 * op and reads the fields in wire order. Room lists and joins go on to RoomListArrived and Joined.
 * State is changed before Raise tells the game, so a callback sees the new state and can make its
 * next request at once. A join or a scene change may start a load, after which later packets wait
 * until ReleaseHeld passes them back to OnPacket.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;

namespace Crestline.Rooms.Client;

// What arrives from the relay, read and handled on the main thread in arrival order.
public sealed partial class NetworkRoomService
{
    private void OnPacket(byte[] bytes)
    {
        if (held is not null)
        {
            held.Enqueue(bytes);
            return;
        }

        // A message that cannot be read costs only itself: it is logged and skipped, and the link
        // stays open.
        try
        {
            var r = new PacketReader(bytes);
            Handle(ref r);
        }
        catch (WireException ex)
        {
            host.Log.Warning("Room service: a message from the relay could not be read: " + ex.Message);
        }
    }

    /// <summary>
    /// The reader goes by ref so that RoomListArrived and Joined read on from the position reached
    /// here.
    /// </summary>
    private void Handle(ref PacketReader r)
    {
        switch (r.Op)
        {
            case Op.Welcome:
                // The relay's name replaces the one sent in Hello.
                nick = r.Str();
                state = RoomConnectionState.ConnectedToMaster;
                Raise(t => t.OnConnectedToMaster());
                break;
            case Op.Refused:
                {
                    var why = r.Str(1024);
                    host.Log.Warning("The room server refused the connection: " + why);
                    // Close comes before Lost because Lost sets link to null. The closed link's
                    // own late event then no longer matches in Post, so OnDisconnected is raised
                    // once, with the relay's reason.
                    link?.Close();
                    Lost(why);
                    break;
                }

            case Op.LobbyJoined:
                // The list that follows is told in full: the screen that joins now knows none of it.
                listed.Clear();
                state = RoomConnectionState.InLobby;
                Raise(t => t.OnJoinedLobby());
                break;
            case Op.LobbyLeft:
                state = RoomConnectionState.ConnectedToMaster;
                Raise(t => t.OnLeftLobby());
                break;
            case Op.RoomList:
                RoomListArrived(ref r);
                break;
            case Op.RoomJoined:
                Joined(ref r);
                break;
            case Op.RoomFailed:
                {
                    // Read into locals first, since a lambda cannot capture a ref parameter.
                    var created = r.Bool();
                    var code = r.I16();
                    var message = r.Str(1024);
                    Raise(t =>
                    {
                        if (created)
                        {
                            t.OnCreateRoomFailed(code, message);
                        }
                        else
                        {
                            t.OnJoinRoomFailed(code, message);
                        }
                    });
                    break;
                }

            case Op.PlayerEntered:
                {
                    var p = new RoomPlayer(r.I32(), r.Str(), isLocal: false);
                    players[p.ActorNumber] = p;
                    Raise(t => t.OnPlayerEnteredRoom(p));
                    break;
                }

            case Op.PlayerLeft:
                {
                    var actor = r.I32();
                    // An unknown actor, or a second notice for the same one, raises nothing.
                    if (players.Remove(actor, out var p))
                    {
                        objects.DestroyOwnedBy(actor);
                        Raise(t => t.OnPlayerLeftRoom(p));
                    }

                    break;
                }

            case Op.MasterSwitched:
                {
                    master = r.I32();
                    if (players.TryGetValue(master, out var m))
                    {
                        // Room objects belong to whoever is master, so they change hands before
                        // the game hears of the switch. ToList takes a snapshot, so the loop does
                        // not depend on Views staying unchanged.
                        foreach (var v in objects.Views.Where(v => v.IsRoomObject).ToList())
                        {
                            v.SetOwner(m, m.IsLocal);
                        }

                        Raise(t => t.OnMasterClientSwitched(m));
                    }

                    break;
                }

            case Op.SceneSet:
                RoomSceneNumber = r.I32();
                // The master is left out because LoadLevel has already started its load. A
                // negative number means no scene.
                if (AutomaticallySyncScene && !IsMasterClient && RoomSceneNumber >= 0)
                {
                    LoadRoomScene(RoomSceneNumber);
                }

                break;
            case Op.Instantiated:
                {
                    var owner = r.I32();
                    var s = ObjectSpawn.Read(ref r);
                    // An id that already exists is skipped, so a repeated message makes no second
                    // copy.
                    if (players.TryGetValue(owner, out var who) && objects.Find(s.Id) is null)
                    {
                        objects.Instantiate(this, s.Prefab, s.Position, s.Rotation, s.Group, s.Data, who, s.Id, isMine: who.IsLocal);
                    }

                    break;
                }

            case Op.Destroyed:
                if (objects.Find(r.I32()) is { } gone)
                {
                    host.Destroy(gone.GameObject);
                }

                break;
            case Op.RpcCall:
                {
                    var sender = r.I32();
                    var id = r.I32();
                    var method = r.Str(64);
                    var args = r.Values();
                    // Raised before the lookup, so a call for an object that does not exist here
                    // is counted but not delivered.
                    CallArrived?.Invoke(sender, id, method);
                    if (objects.Find(id) is { } view)
                    {
                        // The sender is null if that player is no longer listed. The time is this
                        // client's clock at delivery, which for a held packet is after the load.
                        objects.Deliver(view, method, args, new RpcInfo(players.GetValueOrDefault(sender), host.Time.Time));
                    }

                    break;
                }

            case Op.TransformOf:
                {
                    // Read only to move past it; the view's id comes next.
                    r.I32();
                    var id = r.I32();
                    var sample = new TransformSample(r.Vec3(), r.Quat(), r.Vec3(), r.F64());
                    if (objects.Find(id) is { IsMine: false } view)
                    {
                        view.ReceiveTransform(sample);
                    }

                    break;
                }

            case Op.LeftRoom:
                break;
            default:
                host.Log.Warning($"Room service: an unknown message {(byte)r.Op} from the relay");
                break;
        }
    }

    private void RoomListArrived(ref PacketReader r)
    {
        var n = r.I16();
        // Built as a full list and compared with listed. With A and B known and A (unchanged) and
        // C arriving, the game is told of C, then of B as removed. A repeated name keeps its last
        // entry.
        var now = new Dictionary<string, RoomInfo>(StringComparer.Ordinal);
        for (var i = 0; i < n; i++)
        {
            var info = new RoomInfo(r.Str(Limits.MaxRoomName), r.U8(), r.U8(), r.Bool(), true);
            now[info.Name] = info;
        }

        // The game is told what changed; rooms gone from the list are flagged as removed.
        var changes = now.Values.Where(v => !listed.TryGetValue(v.Name, out var old) || old != v).ToList();
        changes.AddRange(listed.Values.Where(old => !now.ContainsKey(old.Name)).Select(old => old with { RemovedFromList = true }));
        // Only now may listed be emptied: the changes above were worked out from it in full.
        listed.Clear();
        foreach (var (k, v) in now)
        {
            listed[k] = v;
        }

        Raise(t => t.OnRoomListUpdate(changes));
    }

    private void Joined(ref PacketReader r)
    {
        var name = r.Str(Limits.MaxRoomName);
        var max = r.U8();
        var actor = r.I32();
        master = r.I32();
        RoomSceneNumber = r.I32();
        var count = r.U8();
        players.Clear();
        for (var i = 0; i < count; i++)
        {
            var a = r.I32();
            var n = r.Str();
            players[a] = new RoomPlayer(a, n, isLocal: a == actor);
        }

        // The player list must include this client's own actor, as the indexer throws on a missing
        // key.
        local = players[actor];
        room = new RoomInfo(name, count, max, true, true);
        // Must precede the loop: MasterClient is null and IsMasterClient false until the state is
        // InRoom.
        state = RoomConnectionState.InRoom;
        foreach (var view in objects.Views.Where(v => v.IsRoomObject).ToList())
        {
            view.SetOwner(MasterClient, IsMasterClient);
        }

        // The relay answers a create and a join with the same op; this flag tells them apart, and
        // OnCreatedRoom comes before OnJoinedRoom.
        if (pendingCreate)
        {
            Raise(t => t.OnCreatedRoom());
        }

        pendingCreate = false;
        Raise(t => t.OnJoinedRoom());
        if (AutomaticallySyncScene && !IsMasterClient && RoomSceneNumber >= 0)
        {
            LoadRoomScene(RoomSceneNumber);
        }
    }
}

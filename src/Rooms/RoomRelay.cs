/*
 * Takes connection events and packets from the transport and routes them to the handlers.
 * OnConnected creates a Peer; OnReceived charges its budget, insists on a hello first and lets
 * Handle parse and act. Handlers reject a message by throwing WireException, which OnReceived
 * catches and passes to Drop, and the client stays connected. Slow ticket checks come back through
 * the finished queue, which Pump empties on the relay's thread. The peers and rooms dictionaries
 * have no locks, so these entry points must not overlap.
 */
using System.Collections.Concurrent;

namespace Crestline.Rooms;

/// <summary>
/// The room relay: lobby and room list, rooms with a master client, the room's scene number,
/// networked objects with owners, remote calls (buffered for late joiners or not) and transform
/// streams. It trusts nothing a client sends: every message is checked against its format and
/// limits, ids against the sender's range and ownership, and its rate; what fails is dropped and
/// logged, and the relay goes on. Not thread-safe: the owner calls it from one thread and calls
/// <see cref="Pump"/> to finish logins whose ticket check has answered.
/// </summary>
public sealed partial class RoomRelay
{
    private readonly IRelayTransport transport;
    private readonly RelayOptions options;
    private readonly Dictionary<int, Peer> peers = new();
    /// <summary>
    /// Ordinal comparison makes "Race" and "race" two different rooms.
    /// </summary>
    private readonly Dictionary<string, Room> rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// The one collection written from another thread: the continuation of a ticket check in Hello
    /// adds to it.
    /// </summary>
    private readonly ConcurrentQueue<Action> finished = new();

    /// <summary>
    /// Only stores its arguments. LiteNetRelayHost passes itself in before its network manager
    /// exists, so the transport must not be called from here.
    /// </summary>
    public RoomRelay(IRelayTransport transport, RelayOptions options)
    {
        this.transport = transport;
        this.options = options;
    }

    /// <summary>Messages dropped for breaking a rule, since the start (tests and the bench read it).</summary>
    public long Dropped { get; private set; }

    public int PeerCount => peers.Count;

    public int RoomCount => rooms.Count;

    /// <summary>
    /// Starts with a full burst, so the first messages of a login are not held back by the rate.
    /// </summary>
    public void OnConnected(int peer) => peers[peer] = new Peer(peer, options.MessageBurst, options.Clock.GetTimestamp());

    public void OnDisconnected(int peer)
    {
        // The peer is taken out before its room is left, so no room list is sent to it, and a
        // ticket check still running finds it gone and does nothing.
        if (peers.Remove(peer, out var p))
        {
            LeaveRoom(p, announce: false);
        }
    }

    /// <summary>Runs what finished off the relay's thread (ticket checks) on it.</summary>
    public void Pump()
    {
        // These actions run outside the catch in OnReceived, so an exception reaches the caller;
        // actions still queued wait for the next call.
        while (finished.TryDequeue(out var a))
        {
            a();
        }
    }

    public void OnReceived(int peer, ReadOnlySpan<byte> data, bool reliable)
    {
        if (!peers.TryGetValue(peer, out var p))
        {
            return;
        }

        // Charged before parsing, so malformed packets and those sent before the hello use up the
        // budget too.
        if (!p.Take(options.Clock.GetTimestamp(), options.Clock.TimestampFrequency, options.MessagesPerSecond, options.MessageBurst))
        {
            Drop(p, "sends faster than its budget");
            return;
        }

        try
        {
            // The constructor throws on an empty or oversized packet, so it has to be inside the
            // try.
            var r = new PacketReader(data);
            // Nick is set by Welcome, so it is still null while a ticket is being checked, and
            // room messages sent in that time are dropped.
            if (p.Nick is null && r.Op != Op.Hello)
            {
                throw new WireException($"{r.Op} before hello");
            }

            Handle(p, ref r);
        }
        catch (WireException ex)
        {
            Drop(p, ex.Message);
        }
    }

    private void Drop(Peer p, string why)
    {
        // Counts drops that the limit below keeps out of the log: 100 in a burst add 100 here but
        // may give a single line.
        Dropped++;

        // One line a second at most per client: a flood must not flood the log too.
        var now = options.Clock.GetTimestamp();
        if (now - p.LastDropLog > options.Clock.TimestampFrequency)
        {
            p.LastDropLog = now;
            options.Log($"Room relay: dropped a message from client {p.Id} ({p.Nick ?? "not logged in"}): {why}");
        }
    }

    /// <summary>
    /// ToArray makes a new copy on each call, so RoomListChanged can pass one writer for many
    /// peers.
    /// </summary>
    private void Send(Peer p, PacketWriter w, bool reliable = true) => transport.Send(p.Id, w.ToArray(), reliable);

    /// <summary>
    /// Each case reads its fields in wire order and reaches End before it changes anything. A new
    /// message must keep to that, or a packet with trailing bytes would be reported as dropped
    /// after it had taken effect.
    /// </summary>
    private void Handle(Peer p, ref PacketReader r)
    {
        switch (r.Op)
        {
            case Op.Hello:
                {
                    var version = r.Str();
                    var ticket = r.Str(128);
                    var nick = r.Str(32);
                    r.End();
                    Hello(p, version, ticket, nick);
                    break;
                }

            case Op.JoinLobby:
                r.End();
                // The list is sent once here; later changes arrive through RoomListChanged until
                // the peer enters a room or leaves the lobby.
                p.InLobby = true;
                Send(p, new PacketWriter(Op.LobbyJoined));
                Send(p, RoomListPacket());
                break;
            case Op.LeaveLobby:
                r.End();
                p.InLobby = false;
                Send(p, new PacketWriter(Op.LobbyLeft));
                break;
            case Op.CreateRoom:
                {
                    var name = r.Str(Limits.MaxRoomName);
                    var max = r.U8();
                    var visible = r.Bool();
                    var open = r.Bool();
                    r.End();
                    CreateRoom(p, name, max, visible, open);
                    break;
                }

            case Op.JoinRoom:
                {
                    var name = r.Str(Limits.MaxRoomName);
                    r.End();
                    JoinRoom(p, name);
                    break;
                }

            case Op.LeaveRoom:
                r.End();
                // Does nothing when the peer is in no room, whereas the cases that use InRoom
                // count as a broken rule.
                LeaveRoom(p, announce: true);
                break;
            case Op.SetMaster:
                {
                    var actor = r.I32();
                    r.End();
                    var room = InRoom(p);
                    if (room.Master != p.Actor || !room.Members.ContainsKey(actor))
                    {
                        throw new WireException("only the master hands over the master role, to a member");
                    }

                    SwitchMaster(room, actor);
                    break;
                }

            case Op.SetScene:
                {
                    var scene = r.I32();
                    r.End();
                    var room = InRoom(p);
                    // Allows -1 to 1000; -1 is also what a new room starts with.
                    if (room.Master != p.Actor || scene is < -1 or > 1000)
                    {
                        throw new WireException("only the master sets the scene, to a scene number");
                    }

                    // Stored as well as broadcast, because Enter tells late joiners the scene from
                    // this value.
                    room.Scene = scene;
                    Broadcast(room, new PacketWriter(Op.SceneSet).I32(scene), except: null);
                    break;
                }

            case Op.Instantiate:
                Instantiate(p, ref r);
                break;
            case Op.Destroy:
                {
                    var id = r.I32();
                    r.End();
                    var room = InRoom(p);
                    if (!room.Objects.TryGetValue(id, out var o))
                    {
                        throw new WireException($"destroy of unknown object {id}");
                    }

                    if (o.Owner != p.Actor && !(o.Owner == 0 && room.Master == p.Actor))
                    {
                        throw new WireException($"destroy of object {id}, owned by another player");
                    }

                    RemoveObject(room, id);
                    break;
                }

            case Op.Rpc:
                Rpc(p, ref r);
                break;
            case Op.Transform:
                {
                    var id = r.I32();
                    var pos = r.Vec3();
                    var rot = r.Quat();
                    var vel = r.Vec3();
                    var time = r.F64();
                    r.End();
                    var room = InRoom(p);
                    // TryGetValue runs first, so an unknown id and another player's object end in
                    // the same error.
                    if (!room.Objects.TryGetValue(id, out var o) || o.Owner != p.Actor)
                    {
                        throw new WireException($"a pose for object {id}, which it does not own");
                    }

                    var w = new PacketWriter(Op.TransformOf).I32(p.Actor).I32(id).Vec3(pos).Quat(rot).Vec3(vel).F64(time);
                    // Sent unreliably: LiteNetRelayHost uses Sequenced delivery for this, where a
                    // lost pose is not sent again and one that arrives late is discarded. Poses
                    // are not stored, so a late joiner sees the spawn pose until the next update.
                    Broadcast(room, w, except: p, reliable: false);
                    break;
                }

            default:
                throw new WireException($"unknown message {(byte)r.Op}");
        }
    }

    /// <summary>
    /// Returns a room that is not null or ends the message, so callers need no check of their own.
    /// </summary>
    private Room InRoom(Peer p) => p.Room ?? throw new WireException("a room message outside a room");
}

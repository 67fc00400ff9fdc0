using System.Collections.Concurrent;

namespace Crestline.Rooms;

/// <summary>How the relay sends to a connected client; a LiteNetLib server or the in-memory network.</summary>
public interface IRelayTransport
{
    void Send(int peer, byte[] packet, bool reliable);

    void Disconnect(int peer, string reason);
}

/// <summary>Settings of a relay.</summary>
public sealed class RelayOptions
{
    /// <summary>Only clients of this game version are let in; others are refused with the reason.</summary>
    public string GameVersion { get; set; } = "1";

    /// <summary>
    /// Turns a session ticket the backend issued into the name other players see, or null when the
    /// ticket is not valid. Without one (a relay for tests), the client's own name is used.
    /// </summary>
    public Func<string, Task<string?>>? VerifyTicket { get; set; }

    /// <summary>Messages per second a client may send once its burst is spent.</summary>
    public int MessagesPerSecond { get; set; } = 120;

    public int MessageBurst { get; set; } = 240;

    public Action<string> Log { get; set; } = _ => { };

    public TimeProvider Clock { get; set; } = TimeProvider.System;
}

/// <summary>
/// The room relay: lobby and room list, rooms with a master client, the room's scene number,
/// networked objects with owners, remote calls (buffered for late joiners or not) and transform
/// streams. It trusts nothing a client sends: every message is checked against its format and
/// limits, ids against the sender's range and ownership, and its rate; what fails is dropped and
/// logged, and the relay goes on. Not thread-safe: the owner calls it from one thread and calls
/// <see cref="Pump"/> to finish logins whose ticket check has answered.
/// </summary>
public sealed class RoomRelay
{
    private readonly IRelayTransport transport;
    private readonly RelayOptions options;
    private readonly Dictionary<int, Peer> peers = new();
    private readonly Dictionary<string, Room> rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Action> finished = new();

    public RoomRelay(IRelayTransport transport, RelayOptions options)
    {
        this.transport = transport;
        this.options = options;
    }

    /// <summary>Messages dropped for breaking a rule, since the start (tests and the bench read it).</summary>
    public long Dropped { get; private set; }

    public int PeerCount => peers.Count;

    public int RoomCount => rooms.Count;

    public void OnConnected(int peer) => peers[peer] = new Peer(peer, options.MessageBurst, options.Clock.GetTimestamp());

    public void OnDisconnected(int peer)
    {
        if (peers.Remove(peer, out var p))
        {
            LeaveRoom(p, announce: false);
        }
    }

    /// <summary>Runs what finished off the relay's thread (ticket checks) on it.</summary>
    public void Pump()
    {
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

        if (!p.Take(options.Clock.GetTimestamp(), options.Clock.TimestampFrequency, options.MessagesPerSecond, options.MessageBurst))
        {
            Drop(p, "sends faster than its budget");
            return;
        }

        try
        {
            var r = new PacketReader(data);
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
        Dropped++;

        // One line a second at most per client: a flood must not flood the log too.
        var now = options.Clock.GetTimestamp();
        if (now - p.LastDropLog > options.Clock.TimestampFrequency)
        {
            p.LastDropLog = now;
            options.Log($"Room relay: dropped a message from client {p.Id} ({p.Nick ?? "not logged in"}): {why}");
        }
    }

    private void Send(Peer p, PacketWriter w, bool reliable = true) => transport.Send(p.Id, w.ToArray(), reliable);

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
                    if (room.Master != p.Actor || scene is < -1 or > 1000)
                    {
                        throw new WireException("only the master sets the scene, to a scene number");
                    }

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
                    if (!room.Objects.TryGetValue(id, out var o) || o.Owner != p.Actor)
                    {
                        throw new WireException($"a pose for object {id}, which it does not own");
                    }

                    var w = new PacketWriter(Op.TransformOf).I32(p.Actor).I32(id).Vec3(pos).Quat(rot).Vec3(vel).F64(time);
                    Broadcast(room, w, except: p, reliable: false);
                    break;
                }

            default:
                throw new WireException($"unknown message {(byte)r.Op}");
        }
    }

    private Room InRoom(Peer p) => p.Room ?? throw new WireException("a room message outside a room");

    private void Hello(Peer p, string version, string ticket, string nick)
    {
        if (p.Nick is not null || p.Authenticating)
        {
            throw new WireException("a second hello");
        }

        if (!string.Equals(version, options.GameVersion, StringComparison.Ordinal))
        {
            Refuse(p, $"This game is version {version} and the room server runs version {options.GameVersion}: update the game to play online.");
            return;
        }

        if (options.VerifyTicket is not { } verify)
        {
            Welcome(p, Clean(nick));
            return;
        }

        p.Authenticating = true;
        var id = p.Id;
        void Finish(string? name)
        {
            if (!peers.TryGetValue(id, out var still) || still != p)
            {
                return;
            }

            p.Authenticating = false;
            if (name is null)
            {
                Refuse(p, "Log in to play online: the room server does not know this session.");
            }
            else
            {
                Welcome(p, Clean(name));
            }
        }

        Task<string?> check;
        try
        {
            check = ticket.Length == 0 ? Task.FromResult<string?>(null) : verify(ticket);
        }
        catch (Exception ex)
        {
            check = Task.FromException<string?>(ex);
        }

        // An answer that is there already is used at once; a slow one comes back through Pump.
        if (check.IsCompleted)
        {
            Finish(Answer(check, id));
            return;
        }

        check.ContinueWith(t => finished.Enqueue(() => Finish(Answer(t, id))), TaskScheduler.Default);
    }

    private string? Answer(Task<string?> check, int id)
    {
        if (check.IsCompletedSuccessfully)
        {
            return check.Result;
        }

        options.Log($"Room relay: the ticket of client {id} could not be checked: {check.Exception?.GetBaseException().Message}");
        return null;
    }

    // Names are drawn as rich text on other screens: no markup, no control characters.
    private static string Clean(string nick)
    {
        var s = new string(nick.Where(c => !char.IsControl(c) && c is not '<' and not '>').ToArray()).Trim();
        return s.Length == 0 ? "Driver" : s.Length > 32 ? s[..32] : s;
    }

    private void Welcome(Peer p, string nick)
    {
        p.Nick = nick;
        Send(p, new PacketWriter(Op.Welcome).Str(nick));
    }

    private void Refuse(Peer p, string reason)
    {
        Send(p, new PacketWriter(Op.Refused).Str(reason));
        transport.Disconnect(p.Id, reason);
    }

    private PacketWriter RoomListPacket()
    {
        var visible = rooms.Values.Where(r => r.Visible).Take(200).ToList();
        var w = new PacketWriter(Op.RoomList).I16((short)visible.Count);
        foreach (var r in visible)
        {
            w.Str(r.Name).U8((byte)r.Members.Count).U8((byte)r.Max).Bool(r.Open);
        }

        return w;
    }

    private void RoomListChanged()
    {
        var packet = RoomListPacket();
        foreach (var p in peers.Values.Where(p => p.InLobby && p.Room is null))
        {
            Send(p, packet);
        }
    }

    private void CreateRoom(Peer p, string name, byte max, bool visible, bool open)
    {
        if (p.Room is not null || name.Length == 0)
        {
            throw new WireException("create while in a room, or a room without a name");
        }

        if (rooms.ContainsKey(name))
        {
            Send(p, new PacketWriter(Op.RoomFailed).Bool(true).I16(32766).Str("A room with this name exists already."));
            return;
        }

        var room = new Room(name, max == 0 ? Limits.MaxRoomSize : Math.Min((int)max, Limits.MaxRoomSize), visible, open);
        rooms[name] = room;
        Enter(p, room);
    }

    private void JoinRoom(Peer p, string name)
    {
        if (p.Room is not null)
        {
            throw new WireException("join while in a room");
        }

        if (!rooms.TryGetValue(name, out var room))
        {
            Send(p, new PacketWriter(Op.RoomFailed).Bool(false).I16(32758).Str("No room of this name."));
            return;
        }

        if (!room.Open || room.Members.Count >= room.Max)
        {
            Send(p, new PacketWriter(Op.RoomFailed).Bool(false).I16(room.Open ? (short)32765 : (short)32764).Str(room.Open ? "The room is full." : "The room is closed."));
            return;
        }

        Enter(p, room);
    }

    private void Enter(Peer p, Room room)
    {
        p.Actor = room.NextActor++;
        p.Room = room;
        room.Members[p.Actor] = p;
        if (room.Master == 0)
        {
            room.Master = p.Actor;
        }

        var w = new PacketWriter(Op.RoomJoined).Str(room.Name).U8((byte)room.Max).I32(p.Actor).I32(room.Master).I32(room.Scene).U8((byte)room.Members.Count);
        foreach (var m in room.Members.Values)
        {
            w.I32(m.Actor).Str(m.Nick);
        }

        Send(p, w);

        // A late joiner gets the room's objects and buffered calls once, in the order they came.
        foreach (var o in room.Objects.Values.OrderBy(o => o.Order))
        {
            transport.Send(p.Id, o.Packet, true);
        }

        foreach (var b in room.Buffered)
        {
            transport.Send(p.Id, b.Packet, true);
        }

        Broadcast(room, new PacketWriter(Op.PlayerEntered).I32(p.Actor).Str(p.Nick), except: p);
        RoomListChanged();
    }

    private void LeaveRoom(Peer p, bool announce)
    {
        if (p.Room is not { } room)
        {
            return;
        }

        room.Members.Remove(p.Actor);
        p.Room = null;
        foreach (var id in room.Objects.Where(o => o.Value.Owner == p.Actor).Select(o => o.Key).ToList())
        {
            RemoveObject(room, id);
        }

        room.Buffered.RemoveAll(b => b.Sender == p.Actor);
        if (announce)
        {
            Send(p, new PacketWriter(Op.LeftRoom));
        }

        if (room.Members.Count == 0)
        {
            rooms.Remove(room.Name);
        }
        else
        {
            Broadcast(room, new PacketWriter(Op.PlayerLeft).I32(p.Actor), except: null);
            if (room.Master == p.Actor)
            {
                SwitchMaster(room, room.Members.Keys.Min());
            }
        }

        RoomListChanged();
    }

    private void SwitchMaster(Room room, int actor)
    {
        room.Master = actor;
        Broadcast(room, new PacketWriter(Op.MasterSwitched).I32(actor), except: null);
    }

    private void Instantiate(Peer p, ref PacketReader r)
    {
        var id = r.I32();
        var prefab = r.Str(64);
        var pos = r.Vec3();
        var rot = r.Quat();
        var group = r.U8();
        var data = r.Values();
        r.End();
        var room = InRoom(p);
        if (id <= p.Actor * 1000 || id > (p.Actor * 1000) + Limits.MaxObjectsPerActor || room.Objects.ContainsKey(id))
        {
            throw new WireException($"object id {id} is not a free id of actor {p.Actor}");
        }

        var w = new PacketWriter(Op.Instantiated).I32(p.Actor).I32(id).Str(prefab).Vec3(pos).Quat(rot).U8(group).Values(data);
        var packet = w.ToArray();
        room.Objects[id] = new RoomObject(p.Actor, packet, room.NextOrder++);
        Broadcast(room, packet, except: p);
    }

    private void Rpc(Peer p, ref PacketReader r)
    {
        var id = r.I32();
        var method = r.Str(64);
        var target = (Target)r.U8();
        var args = r.Values();
        r.End();
        var room = InRoom(p);
        var sceneObject = id is > 0 and < 1000;
        if (!sceneObject)
        {
            if (!room.Objects.TryGetValue(id, out var o))
            {
                throw new WireException($"a call on unknown object {id}");
            }

            if (o.Owner != p.Actor)
            {
                throw new WireException($"a call on object {id}, owned by actor {o.Owner}");
            }
        }

        var w = new PacketWriter(Op.RpcCall).I32(p.Actor).I32(id).Str(method).Values(args);
        var packet = w.ToArray();
        switch (target)
        {
            case Target.All:
                Broadcast(room, packet, except: null);
                break;
            case Target.Others:
                Broadcast(room, packet, except: p);
                break;
            case Target.MasterClient:
                transport.Send(room.Members[room.Master].Id, packet, true);
                break;
            case Target.AllBuffered:
            case Target.OthersBuffered:
                if (room.Buffered.Count(b => b.Sender == p.Actor) >= 512)
                {
                    throw new WireException("more buffered calls than a player may keep");
                }

                room.Buffered.Add(new BufferedCall(p.Actor, id, packet));
                Broadcast(room, packet, except: target == Target.OthersBuffered ? p : null);
                break;
            default:
                throw new WireException($"unknown call target {(byte)target}");
        }
    }

    private void RemoveObject(Room room, int id)
    {
        room.Objects.Remove(id);
        room.Buffered.RemoveAll(b => b.ViewId == id);
        Broadcast(room, new PacketWriter(Op.Destroyed).I32(id), except: null);
    }

    private void Broadcast(Room room, PacketWriter w, Peer? except, bool reliable = true) => Broadcast(room, w.ToArray(), except, reliable);

    private void Broadcast(Room room, byte[] packet, Peer? except, bool reliable = true)
    {
        foreach (var m in room.Members.Values)
        {
            if (m != except)
            {
                transport.Send(m.Id, packet, reliable);
            }
        }
    }

    private sealed class Peer
    {
        public Peer(int id, int burst, long now)
        {
            Id = id;
            Tokens = burst;
            Since = now;
        }

        public int Id { get; }

        public string? Nick { get; set; }

        public bool Authenticating { get; set; }

        public bool InLobby { get; set; }

        public Room? Room { get; set; }

        public int Actor { get; set; }

        public double Tokens { get; set; }

        public long Since { get; set; }

        public long LastDropLog { get; set; }

        public bool Take(long now, long frequency, int perSecond, int burst)
        {
            Tokens = Math.Min(burst, Tokens + ((now - Since) * (double)perSecond / frequency));
            Since = now;
            if (Tokens < 1)
            {
                return false;
            }

            Tokens--;
            return true;
        }
    }

    private sealed class Room
    {
        public Room(string name, int max, bool visible, bool open)
        {
            Name = name;
            Max = max;
            Visible = visible;
            Open = open;
        }

        public string Name { get; }

        public int Max { get; }

        public bool Visible { get; }

        public bool Open { get; }

        public Dictionary<int, Peer> Members { get; } = new();

        public int NextActor { get; set; } = 1;

        public int Master { get; set; }

        public int Scene { get; set; } = -1;

        public Dictionary<int, RoomObject> Objects { get; } = new();

        public long NextOrder { get; set; }

        public List<BufferedCall> Buffered { get; } = new();
    }

    private sealed record RoomObject(int Owner, byte[] Packet, long Order);

    private sealed record BufferedCall(int Sender, int ViewId, byte[] Packet);
}

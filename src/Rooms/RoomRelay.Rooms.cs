/*
 * Keeps the room list and moves peers in and out of rooms. CreateRoom and JoinRoom check the
 * request and hand over to Enter, which gives the peer its actor number and brings it up to date.
 * LeaveRoom undoes this for a request or a lost connection, passing on the master role or deleting
 * the empty room. Both end in RoomListChanged, so peers in the lobby see new member counts.
 */
namespace Crestline.Rooms;

// The lobby's room list and a room's members: create, join, leave, the master role.
public sealed partial class RoomRelay
{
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
        // JoinLobby is also accepted inside a room, so InLobby alone does not show that a peer is
        // waiting for the list.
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

        // Max ends up between 1 and 16: a request for 0 or for 40 gives 16, one for 4 gives 4.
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
        // Numbers are not reused while the room lives, so a newcomer cannot inherit a leaver's
        // object ids. They start at 1, which leaves 0 to mean that no master is set.
        p.Actor = room.NextActor++;
        p.Room = room;

        // Joining a room leaves the lobby; the game joins it again when it wants the list.
        p.InLobby = false;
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

        // This goes first, then objects, then calls, because a buffered call may name one of those
        // objects.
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

        // Removed first, so that the broadcasts below reach only those who stay.
        room.Members.Remove(p.Actor);
        p.Room = null;
        // ToList takes a copy of the ids, since RemoveObject changes the dictionary being
        // searched.
        foreach (var id in room.Objects.Where(o => o.Value.Owner == p.Actor).Select(o => o.Key).ToList())
        {
            RemoveObject(room, id);
        }

        // Calls on the leaver's objects went with them; this takes its calls on scene objects.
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
                // The lowest number is the member who entered earliest: of 2, 5 and 7, actor 2
                // takes over.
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
}

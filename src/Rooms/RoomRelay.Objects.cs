/*
 * Creates and removes a room's networked objects, passes on remote calls and sends packets to a
 * room's members. Instantiate and Rpc read their whole message, End included, before they touch
 * the room, so a malformed packet changes nothing. Spawns and buffered calls are kept in the Room
 * as finished packets, which Enter sends to late joiners. A broken rule is thrown as a
 * WireException, and OnReceived turns that into a dropped message.
 */
namespace Crestline.Rooms;

// Networked objects, remote calls and sending to a room.
public sealed partial class RoomRelay
{
    private void Instantiate(Peer p, ref PacketReader r)
    {
        var spawn = ObjectSpawn.Read(ref r);
        r.End();
        var id = spawn.Id;
        var room = InRoom(p);
        // Actor 3 may use ids 3001 to 3999: ranges of different actors do not meet, and 1 to 999
        // stay out of reach for scene objects.
        if (id <= p.Actor * 1000 || id > (p.Actor * 1000) + Limits.MaxObjectsPerActor || room.Objects.ContainsKey(id))
        {
            throw new WireException($"object id {id} is not a free id of actor {p.Actor}");
        }

        var w = spawn.WriteTo(new PacketWriter(Op.Instantiated).I32(p.Actor));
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
        // Scene ids have no entry in room.Objects, so any member may call on them; another id must
        // exist and belong to the caller.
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
                // Counted per sender and checked before storing: the 513th call is neither kept
                // nor sent.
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
        // Without this a late joiner would get calls on an object it was never sent.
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
}

/*
 * Holds the relay's memory: a Peer per connection and a Room per open room, linked both ways
 * through Peer.Room and Room.Members, which Enter and LeaveRoom must change together. Peer also
 * carries the message budget that OnReceived spends.
 */
namespace Crestline.Rooms;

// What the relay keeps per client and per room.
public sealed partial class RoomRelay
{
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

        /// <summary>
        /// A token bucket: time since the last call is turned into tokens, capped at the burst, and
        /// a message costs one. With 120 per second and a burst of 240, an empty bucket holds 60
        /// after half a second and is full after two. Fractions are kept, so frequent calls lose no
        /// refill.
        /// </summary>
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

        /// <summary>
        /// Zero until the first member enters; after that the key of a current member.
        /// </summary>
        public int Master { get; set; }

        public int Scene { get; set; } = -1;

        public Dictionary<int, RoomObject> Objects { get; } = new();

        public long NextOrder { get; set; }

        public List<BufferedCall> Buffered { get; } = new();
    }

    private sealed record RoomObject(int Owner, byte[] Packet, long Order);

    private sealed record BufferedCall(int Sender, int ViewId, byte[] Packet);
}

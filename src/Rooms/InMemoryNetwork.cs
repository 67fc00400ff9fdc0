namespace Crestline.Rooms;

/// <summary>A client's end of a connection to the relay: a socket, or the in-memory network in tests.</summary>
public interface IClientLink
{
    /// <summary>Set by the client before <see cref="Open"/>; called on the thread that delivers (see the link).</summary>
    Action? Connected { get; set; }

    Action<byte[]>? Received { get; set; }

    Action<string>? Disconnected { get; set; }

    void Open();

    void Send(byte[] packet, bool reliable);

    void Close();
}

/// <summary>
/// The relay and its clients in one process, with no sockets: every packet is held for a latency
/// with jitter, unreliable ones may be lost, reliable ones keep their order. Time moves only when
/// the test says so (<see cref="Advance"/>), so runs repeat exactly.
/// </summary>
public sealed class InMemoryNetwork : IRelayTransport
{
    private readonly List<(double At, long Seq, Action Deliver)> queue = new();
    private readonly Dictionary<int, Link> links = new();
    private readonly Random random;
    private double now;
    private long seq;
    private int nextPeer = 1;

    public InMemoryNetwork(RelayOptions options, int seed = 1)
    {
        random = new Random(seed);
        Relay = new RoomRelay(this, options);
    }

    public RoomRelay Relay { get; }

    /// <summary>One-way delay in seconds.</summary>
    public double Latency { get; set; } = 0.03;

    /// <summary>Up to this much more or less delay, in seconds.</summary>
    public double Jitter { get; set; }

    /// <summary>Share of unreliable packets lost, 0 to 1.</summary>
    public double Loss { get; set; }

    public double Now => now;

    public IClientLink NewClient() => new Link(this);

    /// <summary>Moves time on in small steps, delivering what falls due.</summary>
    public void Advance(double seconds, double step = 0.005)
    {
        var end = now + seconds;
        while (now < end)
        {
            now = Math.Min(end, now + step);
            Deliver();
        }
    }

    private void Deliver()
    {
        while (true)
        {
            Relay.Pump();
            var due = queue.Where(q => q.At <= now).OrderBy(q => q.At).ThenBy(q => q.Seq).FirstOrDefault();
            if (due.Deliver is null)
            {
                return;
            }

            queue.Remove(due);
            due.Deliver();
        }
    }

    private double DeliveryTime(ref double lastOfLink, bool reliable)
    {
        var at = now + Math.Max(0, Latency + ((random.NextDouble() * 2) - 1) * Jitter);

        // Reliable packets of one link arrive in the order they were sent.
        if (reliable)
        {
            at = Math.Max(at, lastOfLink);
            lastOfLink = at;
        }

        return at;
    }

    private void Schedule(double at, Action deliver) => queue.Add((at, seq++, deliver));

    void IRelayTransport.Send(int peer, byte[] packet, bool reliable)
    {
        if (!links.TryGetValue(peer, out var link) || (!reliable && random.NextDouble() < Loss))
        {
            return;
        }

        var at = DeliveryTime(ref link.LastDown, reliable);
        Schedule(at, () =>
        {
            if (link.IsOpen)
            {
                link.Received?.Invoke(packet);
            }
        });
    }

    void IRelayTransport.Disconnect(int peer, string reason)
    {
        if (links.Remove(peer, out var link))
        {
            var at = DeliveryTime(ref link.LastDown, true);
            Schedule(at, () =>
            {
                link.IsOpen = false;
                link.Disconnected?.Invoke(reason);
            });
            Relay.OnDisconnected(peer);
        }
    }

    /// <summary>The relay stops: every client is cut off.</summary>
    public void DropEveryone(string reason)
    {
        foreach (var peer in links.Keys.ToList())
        {
            ((IRelayTransport)this).Disconnect(peer, reason);
        }
    }

    private sealed class Link : IClientLink
    {
        private readonly InMemoryNetwork net;
        private int peer;

        public Link(InMemoryNetwork net) => this.net = net;

        public Action? Connected { get; set; }

        public Action<byte[]>? Received { get; set; }

        public Action<string>? Disconnected { get; set; }

        public bool IsOpen { get; set; }

        public double LastUp;
        public double LastDown;

        public void Open()
        {
            peer = net.nextPeer++;
            var at = net.DeliveryTime(ref LastUp, true);
            net.Schedule(at, () =>
            {
                net.links[peer] = this;
                net.Relay.OnConnected(peer);
                var back = net.DeliveryTime(ref LastDown, true);
                net.Schedule(back, () =>
                {
                    IsOpen = true;
                    Connected?.Invoke();
                });
            });
        }

        public void Send(byte[] packet, bool reliable)
        {
            if (!reliable && net.random.NextDouble() < net.Loss)
            {
                return;
            }

            var copy = packet.ToArray();
            var at = net.DeliveryTime(ref LastUp, reliable);
            var id = peer;
            net.Schedule(at, () =>
            {
                if (net.links.ContainsKey(id))
                {
                    net.Relay.OnReceived(id, copy, reliable);
                }
            });
        }

        public void Close()
        {
            IsOpen = false;
            var id = peer;
            var at = net.DeliveryTime(ref LastUp, true);
            net.Schedule(at, () =>
            {
                if (net.links.Remove(id))
                {
                    net.Relay.OnDisconnected(id);
                }
            });
        }
    }
}

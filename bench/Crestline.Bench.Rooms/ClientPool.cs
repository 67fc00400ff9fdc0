using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using LiteNetLib;

namespace Crestline.Bench.Rooms;

/// <summary>One client's connection to one server: its own UDP socket, run in manual mode by a pump thread.</summary>
internal sealed class Link
{
    public Link(BenchClient client, int server)
    {
        Client = client;
        Server = server;
        Listener = new EventBasedNetListener();
        Manager = new NetManager(Listener) { DisconnectTimeout = 10000, AutoRecycle = true, IPv6Enabled = false };
        Listener.PeerConnectedEvent += p => Peer = p;
    }

    public BenchClient Client { get; }

    /// <summary>0 the echo server, 1 the relay.</summary>
    public int Server { get; }

    public EventBasedNetListener Listener { get; }

    public NetManager Manager { get; }

    public NetPeer? Peer { get; private set; }

    /// <summary>Reliable messages to send from the pump thread (LiteNetLib's manual mode is single-threaded).</summary>
    public ConcurrentQueue<byte[]> Outbox { get; } = new();

    /// <summary>Builds the pose packet for this server, stamped with the time it is sent.</summary>
    public Func<long, byte[]>? Pose { get; set; }

    public volatile int Stage;

    public int Actor;
}

/// <summary>
/// A player: one link to the echo server and one to the relay. Both get the same pose at the same
/// instant, so whatever else the machine is doing hits both paths alike.
/// </summary>
internal sealed class BenchClient
{
    public BenchClient(int index)
    {
        Index = index;
        Links = [new Link(this, 0), new Link(this, 1)];
    }

    public int Index { get; }

    public Link[] Links { get; }

    public long NextPose { get; set; }
}

/// <summary>
/// Pumps the clients (a few threads, not two library threads per socket, which would load the
/// machine more than the servers do): receives, sends the 20 Hz poses, and times every pose
/// delivered from the stamp in its last 8 bytes (same process, same clock).
/// </summary>
internal sealed class ClientPool : IDisposable
{
    private readonly List<BenchClient> clients;
    private readonly Thread[] threads;
    private readonly Latency[] latency = [new(), new()];
    private readonly long[,] sent;
    private volatile bool stop;

    public ClientPool(List<BenchClient> clients, int threadCount, Func<ReadOnlySpan<byte>, bool> isPose)
    {
        this.clients = clients;
        threads = new Thread[threadCount];
        sent = new long[threadCount, 2];
        foreach (var link in clients.SelectMany(c => c.Links))
        {
            var l = link;
            l.Listener.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                var data = reader.GetRemainingBytesSpan();
                if (isPose(data))
                {
                    if (Measuring && data.Length >= 8)
                    {
                        var stamp = BinaryPrimitives.ReadDoubleLittleEndian(data[^8..]);
                        latency[l.Server].Add((Stopwatch.GetTimestamp() - stamp) / Stopwatch.Frequency);
                    }
                }
                else
                {
                    Reply?.Invoke(l, data);
                }
            };
        }

        for (var t = 0; t < threadCount; t++)
        {
            var slot = t;
            threads[t] = new Thread(() => Pump(slot)) { IsBackground = true, Name = "bench clients" };
        }
    }

    /// <summary>Called on a pump thread with every message that is not a pose.</summary>
    public Action<Link, ReadOnlySpan<byte>>? Reply { get; set; }

    public volatile bool Streaming;

    public volatile bool Measuring;

    public long Sent(int server) => Enumerable.Range(0, threads.Length).Sum(t => sent[t, server]);

    public Latency Latency(int server) => latency[server];

    public void Start()
    {
        foreach (var t in threads)
        {
            t.Start();
        }
    }

    private void Pump(int slot)
    {
        var mine = clients.Where(c => c.Index % threads.Length == slot).ToList();
        var period = Stopwatch.Frequency / 20;
        var last = Stopwatch.GetTimestamp();
        while (!stop)
        {
            var now = Stopwatch.GetTimestamp();
            var elapsedMs = (float)((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
            foreach (var c in mine)
            {
                foreach (var l in c.Links)
                {
                    l.Manager.PollEvents();
                    if (l.Peer is { } peer)
                    {
                        while (l.Outbox.TryDequeue(out var m))
                        {
                            peer.Send(m, DeliveryMethod.ReliableOrdered);
                        }
                    }
                }

                if (Streaming)
                {
                    var t = Stopwatch.GetTimestamp();
                    if (c.NextPose == 0)
                    {
                        // Spread the clients over the 50 ms so the load is even, as real players are.
                        c.NextPose = t + (period * (c.Index % 50) / 50);
                    }
                    else if (t >= c.NextPose)
                    {
                        c.NextPose += period;
                        foreach (var l in c.Links)
                        {
                            if (l.Peer is { } peer && l.Pose is { } pose)
                            {
                                peer.Send(pose(t), DeliveryMethod.Sequenced);
                                if (Measuring)
                                {
                                    sent[slot, l.Server]++;
                                }
                            }
                        }
                    }
                }

                foreach (var l in c.Links)
                {
                    l.Manager.ManualUpdate(elapsedMs);
                }
            }

            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        stop = true;
        foreach (var t in threads)
        {
            t.Join(3000);
        }

        foreach (var l in clients.SelectMany(c => c.Links))
        {
            l.Manager.Stop(false);
        }
    }
}

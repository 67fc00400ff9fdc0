using System.Buffers.Binary;
using System.Net;
using LiteNetLib;

namespace Crestline.Bench.Rooms;

/// <summary>
/// The baseline: a plain LiteNetLib server with the relay host's settings and loop (poll, flush what was sent, sleep 1 ms) that sends every
/// packet on to the other members of the sender's group, as is, without reading it. A client names
/// its group once with <see cref="GroupTag"/> and a number.
/// </summary>
internal sealed class EchoServer : IDisposable
{
    public const byte GroupTag = 0xFE;

    private readonly NetManager manager;
    private readonly Dictionary<int, List<NetPeer>> groups = new();
    private readonly Dictionary<int, int> groupOf = new();
    private readonly Thread thread;
    private volatile bool stop;
    private bool sent;

    public EchoServer(string key)
    {
        var listener = new EventBasedNetListener();
        manager = new NetManager(listener) { DisconnectTimeout = 5000, AutoRecycle = true, UpdateTime = 5, IPv6Enabled = false };
        listener.ConnectionRequestEvent += r => r.AcceptIfKey(key);
        listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            var data = reader.GetRemainingBytesSpan();
            if (data.Length == 5 && data[0] == GroupTag)
            {
                var g = BinaryPrimitives.ReadInt32LittleEndian(data[1..]);
                groupOf[peer.Id] = g;
                if (!groups.TryGetValue(g, out var list))
                {
                    groups[g] = list = new List<NetPeer>();
                }

                list.Add(peer);
                peer.Send(data, DeliveryMethod.ReliableOrdered);
                return;
            }

            if (groupOf.TryGetValue(peer.Id, out var group))
            {
                foreach (var other in groups[group])
                {
                    if (other != peer)
                    {
                        other.Send(data, DeliveryMethod.Sequenced);
                        sent = true;
                    }
                }
            }
        };
        if (!manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0))
        {
            throw new InvalidOperationException("the echo server could not listen");
        }

        Port = manager.LocalPort;
        thread = new Thread(Loop) { IsBackground = true, Name = "echo server" };
        thread.Start();
    }

    public int Port { get; }

    private void Loop()
    {
        while (!stop)
        {
            manager.PollEvents();
            if (sent)
            {
                sent = false;
                manager.TriggerUpdate();
            }

            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        stop = true;
        thread.Join(2000);
        manager.Stop();
    }
}

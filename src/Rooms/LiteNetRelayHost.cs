using System.Net;
using System.Text;
using LiteNetLib;

namespace Crestline.Rooms;

/// <summary>
/// Runs a <see cref="RoomRelay"/> on a UDP port with LiteNetLib: one thread polls the network and
/// drives the relay, so the relay sees every event in order on that thread. A client silent for
/// the disconnect timeout is dropped and its objects go with it.
/// </summary>
public sealed class LiteNetRelayHost : IRelayTransport, IDisposable
{
    /// <summary>The key every client connects with; other UDP traffic is turned away.</summary>
    public const string ConnectionKey = "crestline-rooms";

    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly Dictionary<int, NetPeer> byId = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Thread thread;
    private readonly RelayOptions options;
    private bool sent;

    public LiteNetRelayHost(RelayOptions options, IPAddress address, int port, int maxClients = 4000)
    {
        this.options = options;
        Relay = new RoomRelay(this, options);
        manager = new NetManager(listener) { DisconnectTimeout = 5000, AutoRecycle = true, UpdateTime = 5 };
        listener.ConnectionRequestEvent += request =>
        {
            if (manager.ConnectedPeersCount < maxClients)
            {
                request.AcceptIfKey(ConnectionKey);
            }
            else
            {
                request.Reject(Encoding.UTF8.GetBytes("The room server is full."));
            }
        };
        listener.PeerConnectedEvent += peer =>
        {
            byId[peer.Id] = peer;
            Relay.OnConnected(peer.Id);
        };
        listener.PeerDisconnectedEvent += (peer, _) =>
        {
            byId.Remove(peer.Id);
            Relay.OnDisconnected(peer.Id);
        };
        listener.NetworkReceiveEvent += (peer, reader, _, method) =>
            Relay.OnReceived(peer.Id, reader.GetRemainingBytesSpan(), method is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered);
        if (!manager.Start(address, IPAddress.IPv6None, port))
        {
            throw new InvalidOperationException($"the room relay could not listen on UDP port {port} (in use?)");
        }

        Port = manager.LocalPort;
        thread = new Thread(Loop) { IsBackground = true, Name = "room relay" };
        thread.Start();
    }

    public RoomRelay Relay { get; }

    /// <summary>The UDP port listened on (the system's choice when 0 was asked for).</summary>
    public int Port { get; }

    private void Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                manager.PollEvents();
                Relay.Pump();

                // What the relay sent goes out now, not at the library's next update tick (up to
                // UpdateTime later): a pose should not wait 5 ms in a queue.
                if (sent)
                {
                    sent = false;
                    manager.TriggerUpdate();
                }
            }
            catch (Exception ex)
            {
                // One bad event must not stop the relay for everyone.
                options.Log("Room relay: an event failed: " + ex.Message);
            }

            Thread.Sleep(1);
        }
    }

    public void Send(int peer, byte[] packet, bool reliable)
    {
        if (byId.TryGetValue(peer, out var p))
        {
            p.Send(packet, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
            sent = true;
        }
    }

    public void Disconnect(int peer, string reason)
    {
        if (byId.TryGetValue(peer, out var p))
        {
            manager.DisconnectPeer(p, Encoding.UTF8.GetBytes(reason));
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        thread.Join(2000);
        manager.Stop();
        stop.Dispose();
    }
}

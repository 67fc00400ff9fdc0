/*
 * Carries packets over one UDP connection, for one use only: after Close or a disconnect it cannot
 * be opened again. Open starts the manager and a thread whose PollEvents call raises the
 * listener's events, and these become Connected, Received and Disconnected. Close, on the caller's
 * side, and Finish, on the polling thread, share the closed flag.
 */
using System.Text;
using LiteNetLib;

namespace Crestline.Rooms;

/// <summary>
/// A client's UDP connection to a relay with LiteNetLib. Its own thread polls the socket and
/// calls the link's callbacks from there; the room service hands them to the game's main thread.
/// </summary>
public sealed class LiteNetClientLink : IClientLink
{
    private readonly string host;
    private readonly int port;
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly CancellationTokenSource stop = new();
    private NetPeer? server;
    private Thread? thread;
    /// <summary>
    /// 0 until the link is shut, then 1. Interlocked.Exchange lets just one of Close and Finish
    /// stop the manager.
    /// </summary>
    private int closed;

    public LiteNetClientLink(string host, int port)
    {
        this.host = host;
        this.port = port;
        manager = new NetManager(listener) { DisconnectTimeout = 5000, AutoRecycle = true, UpdateTime = 5 };
        listener.PeerConnectedEvent += peer =>
        {
            server = peer;
            Connected?.Invoke();
        };
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            // Text sent along by the relay is preferred to the general reason.
            var why = info.AdditionalData is { AvailableBytes: > 0 } data ? Encoding.UTF8.GetString(data.GetRemainingBytesSpan()) : $"The room server cannot be reached ({info.Reason}).";
            Finish(why);
        };
        // Copied because AutoRecycle takes the reader back after the event.
        listener.NetworkReceiveEvent += (_, reader, _, _) => Received?.Invoke(reader.GetRemainingBytesSpan().ToArray());
    }

    public Action? Connected { get; set; }

    public Action<byte[]>? Received { get; set; }

    public Action<string>? Disconnected { get; set; }

    public void Open()
    {
        manager.Start();
        manager.Connect(host, port, LiteNetRelayHost.ConnectionKey);
        thread = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                manager.PollEvents();
                Thread.Sleep(2);
            }
        })
        { IsBackground = true, Name = "room link" };
        thread.Start();
    }

    /// <summary>
    /// Dropped silently before the connection stands. Sequenced delivery discards packets that
    /// arrive after a newer one.
    /// </summary>
    public void Send(byte[] packet, bool reliable) =>
        server?.Send(packet, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);

    public void Close()
    {
        if (Interlocked.Exchange(ref closed, 1) == 1)
        {
            return;
        }

        stop.Cancel();
        manager.Stop(true);
    }

    private void Finish(string why)
    {
        Disconnected?.Invoke(why);
        if (Interlocked.Exchange(ref closed, 1) == 0)
        {
            stop.Cancel();
            manager.Stop(false);
        }
    }
}

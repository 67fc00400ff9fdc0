using System.Net;
using System.Net.Sockets;

namespace Crestline.Server.Tests;

/// <summary>
/// A loopback UDP forwarder between one client and a server that can be cut like a pulled
/// cable: after <see cref="Cut"/> nothing passes either way and neither end is told.
/// </summary>
public sealed class UdpCable : IDisposable
{
    private readonly UdpClient front = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient back = new();
    private readonly CancellationTokenSource stop = new();
    private IPEndPoint? client;
    private volatile bool cut;

    public UdpCable(int serverPort)
    {
        back.Connect(IPAddress.Loopback, serverPort);
        _ = Task.Run(() => ForwardAsync(front, toServer: true));
        _ = Task.Run(() => ForwardAsync(back, toServer: false));
    }

    /// <summary>The port the client should connect to.</summary>
    public int Port => ((IPEndPoint)front.Client.LocalEndPoint!).Port;

    public void Cut() => cut = true;

    private async Task ForwardAsync(UdpClient from, bool toServer)
    {
        while (!stop.IsCancellationRequested)
        {
            UdpReceiveResult got;
            try
            {
                got = await from.ReceiveAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (stop.IsCancellationRequested)
                {
                    return;
                }

                continue;
            }

            if (cut)
            {
                continue;
            }

            try
            {
                if (toServer)
                {
                    client = got.RemoteEndPoint;
                    await back.SendAsync(got.Buffer);
                }
                else if (client is { } to)
                {
                    await front.SendAsync(got.Buffer, to);
                }
            }
            catch (SocketException)
            {
                // A refused send on loopback is a lost packet, as on a real network.
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        front.Dispose();
        back.Dispose();
    }
}

using System.Net;
using System.Net.Sockets;
using System.Text;

/// <summary>
/// A bare HTTP/1.1 client for the load generator: one kept-alive connection, a request written
/// as bytes, the answer read by its Content-Length. HttpClient spends several times a server's
/// own CPU on each request; with thousands of requests a second that load generator, not the
/// servers, set the pace (it shared the machine with them). Only what the bench's server answers
/// is understood: small answers, by length or in chunks; no redirects. The head of each request
/// (line and headers up to the length) is made once per path and ticket.
/// </summary>
internal sealed class RawHttp : IDisposable
{
    private readonly Uri server;
    private readonly Dictionary<(string Path, string? Ticket), byte[]> heads = new();
    private Socket? socket;
    private byte[] buffer = new byte[4096];
    private byte[] request = new byte[1024];

    public RawHttp(Uri server)
    {
        this.server = server;
    }

    /// <summary>Posts <paramref name="body"/> to <paramref name="path"/>; throws unless the answer is 2xx.</summary>
    public async Task PostAsync(string path, string? ticket, ReadOnlyMemory<byte> body)
    {
        if (socket is null)
        {
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Parse(server.Host), server.Port));
        }

        if (!heads.TryGetValue((path, ticket), out var head))
        {
            var ticketLine = ticket is null ? string.Empty : $"X-Session-Ticket: {ticket}\r\n";
            heads[(path, ticket)] = head = Encoding.ASCII.GetBytes($"POST {path} HTTP/1.1\r\nHost: {server.Authority}\r\nContent-Type: application/json\r\n{ticketLine}Content-Length: ");
        }

        var size = head.Length + 16 + body.Length;
        if (request.Length < size)
        {
            request = new byte[size * 2];
        }

        head.CopyTo(request, 0);
        var at = head.Length;
        at += Encoding.ASCII.GetBytes(body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), request.AsSpan(at));
        "\r\n\r\n"u8.CopyTo(request.AsSpan(at));
        at += 4;
        body.Span.CopyTo(request.AsSpan(at));
        at += body.Length;
        var sent = 0;
        while (sent < at)
        {
            sent += await socket.SendAsync(request.AsMemory(sent, at - sent), SocketFlags.None);
        }

        // Headers up to the blank line, then as much body as Content-Length says.
        var have = 0;
        int end;
        while ((end = buffer.AsSpan(0, have).IndexOf("\r\n\r\n"u8)) < 0)
        {
            have = await ReceiveAsync(have);
        }

        var headers = Encoding.ASCII.GetString(buffer, 0, end);
        var status = int.Parse(headers.AsSpan(9, 3), provider: System.Globalization.CultureInfo.InvariantCulture);
        var length = 0;
        var chunked = false;
        foreach (var line in headers.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                length = int.Parse(line.AsSpan(15).Trim(), provider: System.Globalization.CultureInfo.InvariantCulture);
            }

            chunked |= line.Equals("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase);
        }

        if (chunked)
        {
            // The server's answers are small: read to the last, empty chunk.
            while (!buffer.AsSpan(end + 4, have - end - 4).EndsWith("0\r\n\r\n"u8))
            {
                have = await ReceiveAsync(have);
            }

            length = have - end - 4;
        }

        while (have < end + 4 + length)
        {
            have = await ReceiveAsync(have);
        }

        if (status is < 200 or > 299)
        {
            throw new InvalidOperationException($"{path} answered {status}: {Encoding.UTF8.GetString(buffer, end + 4, length)}");
        }

        // One request at a time on a connection: nothing past this answer is left to read.
        if (have != end + 4 + length)
        {
            throw new InvalidOperationException($"{path}: more bytes than one answer");
        }
    }

    private async Task<int> ReceiveAsync(int have)
    {
        if (have == buffer.Length)
        {
            Array.Resize(ref buffer, buffer.Length * 2);
        }

        var n = await socket!.ReceiveAsync(buffer.AsMemory(have), SocketFlags.None);
        return n == 0 ? throw new InvalidOperationException("the server closed the connection") : have + n;
    }

    public void Dispose() => socket?.Dispose();
}

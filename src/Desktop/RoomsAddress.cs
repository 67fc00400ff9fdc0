using System.Globalization;

namespace Crestline.Desktop;

/// <summary>The room server's address as given on the command line: "host:port" (an IPv6 host in brackets).</summary>
public static class RoomsAddress
{
    /// <summary>The host and port of <paramref name="text"/>; an <see cref="ArgumentException"/> saying what is wrong otherwise.</summary>
    public static (string Host, int Port) Parse(string text)
    {
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            throw new ArgumentException($"--rooms needs HOST:PORT, e.g. 127.0.0.1:5081 (got '{text}')");
        }

        var host = text[..colon].Trim();
        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            host = host[1..^1];
        }

        if (host.Length == 0 || host.Any(char.IsWhiteSpace))
        {
            throw new ArgumentException($"--rooms: '{text}' has no usable host name");
        }

        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            throw new ArgumentException($"--rooms: the port of '{text}' must be a number from 1 to 65535");
        }

        return (host, port);
    }
}

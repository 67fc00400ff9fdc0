using Crestline.Engine;
using Crestline.Game.Platform;

namespace Crestline.Game.Online;

/// <summary>
/// The probe while the built-in backend serves the game: it runs in this process, so there is
/// always a connection to it, and no outside address is asked (a player offline is not told
/// they lack a connection the game does not need).
/// </summary>
public sealed class BuiltInBackendProbe : IConnectivityProbe
{
    private readonly MainThreadQueue mainThread;

    public BuiltInBackendProbe(MainThreadQueue mainThread) => this.mainThread = mainThread;

    // Answered on a later frame like a real request, so callers see the same order of events.
    public void Probe(string url, Action<string?> done) => mainThread.Post(() => done(null));
}

/// <summary>With a server configured, the connection that matters is the one to that server: its health address is asked.</summary>
public sealed class ServerProbe : IConnectivityProbe
{
    private readonly IConnectivityProbe http;
    private readonly string healthUrl;

    public ServerProbe(IConnectivityProbe http, string serverUrl)
    {
        this.http = http;
        healthUrl = serverUrl.TrimEnd('/') + "/health";
    }

    public string HealthUrl => healthUrl;

    public void Probe(string url, Action<string?> done) => http.Probe(healthUrl, done);
}

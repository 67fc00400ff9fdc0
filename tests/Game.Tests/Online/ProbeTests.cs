/*
 * Checks which connectivity probe GameBackendFactory.Install puts into the host's services: the
 * built-in one when the options name no server, a ServerProbe aimed at the server when they do.
 * Install has to run before the probe is fetched.
 */
using Crestline.Backend.Client;
using Crestline.Game.Content;
using Crestline.Game.Online;
using Crestline.Game.Platform;

namespace Crestline.Game.Tests.Online;

public sealed class ProbeTests
{
    [Fact]
    public void With_the_built_in_backend_the_connection_check_passes_without_asking_the_network()
    {
        using var f = new GameFixture();
        using var client = GameBackendFactory.Install(new GameOptions { DataDir = f.DataDir, Headless = true }, f.Host);
        var probe = f.Host.Services.Get<IConnectivityProbe>();
        Assert.IsType<BuiltInBackendProbe>(probe);

        // The callback has to replace this text with null, so a probe that never answers fails the
        // last assertion.
        string? error = "unanswered";
        probe.Probe("http://192.0.2.1/unreachable", e => error = e);
        f.Test.Step(2);
        Assert.Null(error);
    }

    [Fact]
    public void With_a_server_the_check_asks_that_servers_health_address()
    {
        using var f = new GameFixture();
        // ServerUrl ends in a slash, and the health address must still have a single slash before
        // "health".
        using var client = GameBackendFactory.Install(new GameOptions { DataDir = f.DataDir, Headless = true, ServerUrl = "http://127.0.0.1:5080/" }, f.Host);
        var probe = Assert.IsType<ServerProbe>(f.Host.Services.Get<IConnectivityProbe>());
        Assert.Equal("http://127.0.0.1:5080/health", probe.HealthUrl);
    }
}

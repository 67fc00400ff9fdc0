using Crestline.Backend;
using Crestline.Backend.Client;
using Crestline.Engine.Testing;
using Crestline.Game.Platform;

namespace Crestline.Game.Tests.Timing;

/// <summary>The game's own embedded backend on a SQLite file in the test's data folder, with a player logged in.</summary>
public sealed class EmbeddedBackend : IDisposable
{
    private readonly TestHost test;

    public EmbeddedBackend(GameFixture f)
    {
        test = f.Test;
        var options = new BackendOptions { PasswordIterations = 1_000 };
        Client = new GameBackendClient(new EmbeddedTransport(f.DataDir, options), f.Host.MainThread);
        f.Host.Services.Set<IGameBackend>(Client);
        BackendError? error = null;
        var done = false;
        Client.Register("driver@crestline.test", "a long enough password", "Driver", _ => done = true, e => error = e);
        Pump(() => done || error is not null);
        Assert.True(done, error?.ErrorReport ?? "registration never answered");
    }

    public GameBackendClient Client { get; }

    /// <summary>The balance of a currency as the backend holds it now.</summary>
    public int Balance(string currency)
    {
        Inventory? inv = null;
        Client.GetInventory(i => inv = i, e => Assert.Fail(e.ErrorReport));
        Pump(() => inv is not null);
        return inv!.VirtualCurrency.GetValueOrDefault(currency);
    }

    /// <summary>Steps frames until the condition holds, giving the backend's worker threads real time to answer.</summary>
    public void Pump(Func<bool> condition, double seconds = 20) =>
        Wait.Until(condition, "the backend's answer", TimeSpan.FromSeconds(seconds), () => test.Step());

    /// <summary>Waits until every request sent so far has been answered and delivered.</summary>
    public void Settle() => Pump(() => Client.Pending == 0 && test.Host.MainThread.Count == 0);

    public void Dispose() => Client.Dispose();
}

using Crestline.Backend;
using Crestline.Backend.Client;
using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Engine.UI;
using Crestline.Game.Content;
using Crestline.Game.Core;
using Crestline.Game.Online;
using Crestline.Game.Platform;

namespace Crestline.Game.Tests.Online;

/// <summary>
/// A headless game with the embedded backend on SQLite in a temporary data folder, the file
/// credential store and a probe the test answers. The title scene is registered as "Start".
/// </summary>
public sealed class OnlineFixture : IDisposable
{
    private readonly TempDir dir = new();

    public OnlineFixture(IBackendTransport? transport = null)
    {
        Test = new TestHost();
        NewStores();
        Transport = transport ?? new EmbeddedTransport(dir.Path, new BackendOptions { PasswordIterations = 1000 });
        Client = new GameBackendClient(Transport, Host.MainThread);
        Host.Services.Set<IGameBackend>(Client);
        Credentials = new FileCredentialStore(Path.Combine(dir.Path, "credentials"), Host.Log);
        Host.Services.Set<ICredentialStore>(Credentials);
        Probe = new ManualProbe(Host.MainThread);
        Host.Services.Set<IConnectivityProbe>(Probe);
        Host.Scenes.Register(SceneNumbers.StartName, SceneNumbers.Start, s => BuildStart(s));
        Host.Scenes.Register(SceneNumbers.GarageName, SceneNumbers.Garage, _ => { });
        Host.Scenes.Register(SceneNumbers.ScotlandName, SceneNumbers.Scotland, _ => { });
    }

    public TestHost Test { get; }

    public GameHost Host => Test.Host;

    public GameStores Stores { get; private set; } = null!;

    public string DataDir => dir.Path;

    public IBackendTransport Transport { get; }

    public GameBackendClient Client { get; }

    public FileCredentialStore Credentials { get; }

    public ManualProbe Probe { get; }

    public AccountManiger Manager { get; private set; } = null!;

    public SaveData SaveFile => Stores.SaveFile;

    public SaveData UserNameFile => Stores.Open(AccountManiger.UserNameFile);

    /// <summary>A fresh set of stores over the same folder, as after a restart of the game.</summary>
    public void NewStores()
    {
        if (Stores is not null)
        {
            Stores.FlushAll();
            Host.RemoveSystem(Stores);
        }

        Stores = new GameStores(dir.Path, Host.Log);
        Host.Services.Set(Stores);
        Host.Services.Set(Stores.Prefs);
        Host.AddSystem(Stores);
    }

    private void BuildStart(Scene scene)
    {
        Manager = OnlineScenes.BuildStart(scene);
        Manager.Clock = () => new DateTime(2024, 5, 1, 9, 30, 15);
    }

    /// <summary>Loads the title scene and lets its first frame and every answer it started arrive.</summary>
    public AccountManiger StartTitle()
    {
        Host.Scenes.LoadScene(SceneNumbers.StartName);
        Test.Step();
        Settle();
        return Manager;
    }

    /// <summary>Steps frames until every backend call sent has been answered and its callback has run.</summary>
    public void Settle(int timeoutMs = 20_000) =>
        Wait.Settle(() => Client.Pending == 0 && Host.MainThread.Count == 0, () => Test.Step(), "the backend's answers", TimeSpan.FromMilliseconds(timeoutMs));

    public GameObject Find(string name) =>
        Host.Scenes.Active.AllObjects.First(o => o.Name == name && !o.IsDestroyed);

    public bool Shown(string name) => Find(name).ActiveInHierarchy;

    public void Click(string name)
    {
        var b = Find(name).GetComponent<Button>() ?? throw new InvalidOperationException(name + " is not a button");
        Assert.True(b.Click(), name + " could be pressed");
    }

    public void Type(string field, string text) => Find(field).GetComponent<InputField>()!.Text = text;

    /// <summary>Registers straight through the service, as another device would have.</summary>
    public SessionResult RegisterElsewhere(string name, string? displayName = null)
    {
        var s = Transport.RegisterAsync($"{name}@example.com", "secret123", name, CancellationToken.None).GetAwaiter().GetResult();
        if (displayName is not null)
        {
            Transport.UpdateDisplayNameAsync(s.SessionTicket, displayName, CancellationToken.None).GetAwaiter().GetResult();
        }

        return s;
    }

    public void Dispose()
    {
        Client.Dispose();
        dir.Dispose();
    }
}

/// <summary>A connectivity probe whose answer the test gives.</summary>
public sealed class ManualProbe : IConnectivityProbe
{
    private readonly MainThreadQueue main;

    public ManualProbe(MainThreadQueue main) => this.main = main;

    public List<string> Requested { get; } = new();

    public string? NextError { get; set; }

    public void Probe(string url, Action<string?> done)
    {
        Requested.Add(url);
        var error = NextError;
        main.Post(() => done(error));
    }
}

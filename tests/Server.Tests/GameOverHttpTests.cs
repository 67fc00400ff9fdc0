/*
 * Plays the title scene through its named UI objects while the game's backend client talks HTTP to
 * a server that ServerHarness starts. The nested Game assembles a test host, stores, credentials
 * and client over one data directory. A test starts it, then types and clicks, calling Settle
 * after a click that sends a request, because answers are handled while frames are stepped. xUnit
 * builds a new instance of the class for each test, so tests share neither server nor directory,
 * while two Game objects inside one test share both.
 */
using Crestline.Backend.Client;
using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Engine.UI;
using Crestline.Game.Content;
using Crestline.Game.Core;
using Crestline.Game.Online;
using Crestline.Game.Platform;

namespace Crestline.Server.Tests;

/// <summary>The game's title scene against the real server, as a player with a server address plays.</summary>
public sealed class GameOverHttpTests : IAsyncLifetime
{
    /// <summary>
    /// Fixed for the life of one test, so a second Game built in that test finds the files the
    /// first one left behind.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "crestline-game-http", Guid.NewGuid().ToString("N"));
    private ServerHarness server = null!;

    public async Task InitializeAsync() => server = await ServerHarness.StartAsync();

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try
        {
            // DirectoryNotFoundException is an IOException too, so neither a missing directory nor
            // a file still in use turns clean-up into a test failure.
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class Game : IDisposable
    {
        /// <summary>
        /// The stores and the credential store are registered before the client is installed, and
        /// the scene comes last. Registering the scene does not build it.
        /// </summary>
        public Game(string dataDir, Uri server)
        {
            var stores = new GameStores(dataDir, Test.Host.Log);
            Stores = stores;
            Test.Host.Services.Set(stores);
            Test.Host.Services.Set(stores.Prefs);
            Test.Host.AddSystem(stores);

            // Set before Install so a run never touches the developer's own key ring.
            Credentials = new FileCredentialStore(Path.Combine(dataDir, "credentials"), Test.Host.Log);
            Test.Host.Services.Set<ICredentialStore>(Credentials);
            Client = GameBackendFactory.Install(new GameOptions { DataDir = dataDir, ServerUrl = server.ToString() }, Test.Host);
            // Manager is assigned when the host runs this builder, so it is null until Start has
            // loaded the scene.
            Test.Host.Scenes.Register(SceneNumbers.StartName, SceneNumbers.Start, s => Manager = OnlineScenes.BuildStart(s));
        }

        public TestHost Test { get; } = new();

        public GameStores Stores { get; }

        public GameBackendClient Client { get; }

        public FileCredentialStore Credentials { get; }

        public AccountManiger Manager { get; private set; } = null!;

        public void Start()
        {
            // A frame is stepped before settling because Settle's condition can already hold while
            // the new scene has yet to send anything.
            Test.Host.Scenes.LoadScene(SceneNumbers.StartName);
            Test.Step();
            Settle();
        }

        /// <summary>
        /// Both counts must reach zero: a request may have finished while its callback still waits
        /// in the main-thread queue. Frames are stepped meanwhile to run those callbacks.
        /// </summary>
        public void Settle() =>
            Wait.Settle(() => Client.Pending == 0 && Test.Host.MainThread.Count == 0, () => Test.Step(), "the server's answers");

        /// <summary>
        /// Finds inactive objects as well, which lets tests assert that a panel is hidden.
        /// Destroyed objects are skipped, and a name with no match throws from First.
        /// </summary>
        public GameObject Find(string name) => Test.Host.Scenes.Active.AllObjects.First(o => o.Name == name && !o.IsDestroyed);

        public void Type(string field, string text) => Find(field).GetComponent<InputField>()!.Text = text;

        /// <summary>
        /// Click reports whether the button took the click; a refusal fails the test with the
        /// button's name.
        /// </summary>
        public void Click(string name) => Assert.True(Find(name).GetComponent<Button>()!.Click(), name);

        public void Dispose()
        {
            // Flushing comes first so that a later Game over the same directory can load what this
            // one saved.
            Stores.FlushAll();
            Client.Dispose();
        }
    }

    [Fact]
    public async Task The_title_scene_registers_names_the_player_and_logs_in_again_at_the_next_start()
    {
        // The block ends this game, flushing its stores, before the second one below is built on
        // the same directory.
        using (var game = new Game(dataDir, server.Address))
        {
            game.Start();
            game.Type("email", "rider@example.com");
            game.Type("password_r", "secret123");
            game.Type("username_ID", "rider");
            game.Click("RegisterButton");
            game.Settle();
            // The scene's own error text is the failure message, so a refused registration
            // explains itself.
            Assert.True(game.Find("UsernamePanel").ActiveInHierarchy, game.Manager.REGISTERERROR_text!.Text);

            game.Type("username_r", "Speedy");
            game.Click("SetDisplayName");
            game.Settle();
            Assert.Equal("Speedy", game.Stores.Open(AccountManiger.UserNameFile).LoadString(AccountManiger.UserNameKey));
        }

        // Reads the account from the server's store, which shows that the name got there and not
        // just into the local save.
        var account = await server.Service.Store.FindAccountByEmailAsync("rider@example.com");
        Assert.Equal("Speedy", account!.DisplayName);

        // The next start logs in by itself with the stored credentials.
        using (var game = new Game(dataDir, server.Address))
        {
            // Nothing is typed or clicked in this run, so a login can come from stored credentials
            // alone.
            game.Start();
            Assert.Equal(account.Id, game.Manager.myID);
            Assert.True(game.Find("StartTutorial").ActiveInHierarchy);
            Assert.False(game.Find("CombinedPanel").ActiveInHierarchy);
            Assert.Equal("Speedy", game.Manager.UserName!.Text);
        }
    }

    [Fact]
    public async Task A_manual_login_against_the_server_restores_the_players_results()
    {
        // The account is made through the service, not the scene, so the game starts without
        // stored credentials and has to show its login form.
        var s = await server.Service.RegisterAsync("rider@example.com", "secret123", "rider");
        await server.Service.UpdateDisplayNameAsync(s.SessionTicket, "Speedy");
        await server.Service.UpdateStatisticsAsync(s.SessionTicket, new[] { new Backend.StatisticItem("ach_Drift", 3600) });

        using var game = new Game(dataDir, server.Address);
        game.Start();
        game.Click("HaveAccount");
        game.Type("emailLOGin", "rider@example.com");
        game.Type("password_l", "secret123");
        game.Click("LogInButton");
        game.Settle();
        Assert.False(game.Find("CombinedPanel").ActiveInHierarchy, game.Manager.LOGINERROR_text!.Text);
        // The 3600 stored on the server as ach_Drift comes back in the local save as driftACH,
        // together with a medal value of 1.
        Assert.Equal(3600, game.Stores.SaveFile.LoadInt("driftACH"));
        Assert.Equal(1, game.Stores.SaveFile.LoadInt("driftACH_medal"));
        Assert.Equal("Speedy", game.Stores.Open(AccountManiger.UserNameFile).LoadString(AccountManiger.UserNameKey));
        Assert.True(game.Client.IsLoggedIn);
        // Install has kept the store registered before it, so the e-mail checked next comes from
        // this test's own directory.
        Assert.Same(game.Credentials, game.Test.Host.Services.Get<ICredentialStore>());
        Assert.Equal("rider@example.com", game.Credentials.GetString(AccountManiger.EmailKey));
    }
}

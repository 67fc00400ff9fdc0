/*
 * Tests what the online game rests on: the stored login, the backend client over its embedded and
 * HTTP transports, and the small connectivity, name and name-tag components. Backend calls finish
 * away from the test's thread, and their callbacks wait in the main-thread queue, so the client
 * tests first wait until nothing is pending and then step a frame to receive the answers. The
 * store tests open a second store over the same folder to stand for a restart. The component tests
 * build small scenes on OnlineFixture, whose preferences and probe they set before acting.
 */
using Crestline.Backend;
using Crestline.Backend.Client;
using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Game.Platform;

namespace Crestline.Game.Tests.Online;

/// <summary>
/// A value read through a newly made store must have come from the disk, not from the memory of the
/// store that wrote it.
/// </summary>
public sealed class CredentialStoreTests : IDisposable
{
    private readonly TempDir dir = new();

    /// <summary>
    /// The tests do not create this folder themselves, so the store has to, and the permission test
    /// below checks the mode it was given.
    /// </summary>
    private string Folder => Path.Combine(dir.Path, "credentials");

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Credentials_survive_a_restart_and_never_reach_the_disk_in_the_clear()
    {
        var store = new FileCredentialStore(Folder);
        store.SetString("USER_EMAIL", "rider@example.com");
        store.SetString("USER_PASSWORD", "secret-Pa55");

        var again = new FileCredentialStore(Folder);
        Assert.Equal("rider@example.com", again.GetString("USER_EMAIL"));
        Assert.Equal("secret-Pa55", again.GetString("USER_PASSWORD"));
        // Goes through every file in the folder, the key file included. Bytes that are not valid
        // UTF-8 decode to replacement characters instead of throwing, so binary content can be
        // searched as text.
        foreach (var file in Directory.GetFiles(Folder))
        {
            var text = System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(file));
            Assert.DoesNotContain("secret-Pa55", text);
            Assert.DoesNotContain("rider@example.com", text);
        }

        // Each check opens its own store, so the deletion must have been written out, and must
        // have left the other entry in place.
        again.DeleteKey("USER_PASSWORD");
        Assert.False(new FileCredentialStore(Folder).HasKey("USER_PASSWORD"));
        Assert.True(new FileCredentialStore(Folder).HasKey("USER_EMAIL"));
    }

    [Fact]
    public void Both_files_and_their_folder_are_readable_by_the_user_only()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // the user profile's own permissions apply there
        }

        // A value is stored first because GetUnixFileMode throws for a file that does not exist.
        var store = new FileCredentialStore(Folder);
        store.SetString("USER_EMAIL", "rider@example.com");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.DataPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyPath));
        // The folder also needs the execute bit, without which its owner could not reach the files
        // inside it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
    }

    [Fact]
    public void Each_install_has_its_own_key()
    {
        var a = new FileCredentialStore(Folder);
        a.SetString("USER_EMAIL", "rider@example.com");
        var other = Path.Combine(dir.Path, "other");
        var b = new FileCredentialStore(other);
        b.SetString("USER_EMAIL", "rider@example.com");
        Assert.NotEqual(File.ReadAllBytes(a.KeyPath), File.ReadAllBytes(b.KeyPath));

        // A credentials file copied to another install does not open there.
        File.Copy(a.DataPath, b.DataPath, overwrite: true);
        // Data written under another install's key counts as no stored login; opening it must not
        // throw.
        Assert.False(new FileCredentialStore(other).HasKey("USER_EMAIL"));
    }

    /// <summary>
    /// The cases cover data that is too short, data of the right length with altered content, and
    /// sound data whose key is gone. All three must end the same way.
    /// </summary>
    [Theory]
    [InlineData("truncated")]
    [InlineData("flipped")]
    [InlineData("key-missing")]
    public void A_damaged_store_is_set_aside_and_logged_and_the_player_logs_in_by_hand(string damage)
    {
        var store = new FileCredentialStore(Folder);
        store.SetString("USER_EMAIL", "rider@example.com");
        switch (damage)
        {
            case "truncated":
                File.WriteAllBytes(store.DataPath, File.ReadAllBytes(store.DataPath)[..10]);
                break;
            case "flipped":
                var bytes = File.ReadAllBytes(store.DataPath);
                // Flips one bit of the last byte, so 0x12 would become 0x52. The length stays the
                // same, so only a check of the content can notice.
                bytes[^1] ^= 0x40;
                File.WriteAllBytes(store.DataPath, bytes);
                break;
            default:
                File.Delete(store.KeyPath);
                break;
        }

        var log = new EngineLog();
        var reopened = new FileCredentialStore(Folder, log);
        Assert.False(reopened.HasKey("USER_EMAIL"));
        // The unreadable data is kept under a new name rather than deleted.
        Assert.True(File.Exists(store.DataPath + ".damaged"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("Stored login could not be read", StringComparison.Ordinal));

        // The store must be usable again at once. Where the key was deleted, this also needs a new
        // key that is itself saved, or the next store could not read the value.
        reopened.SetString("USER_EMAIL", "again@example.com");
        Assert.Equal("again@example.com", new FileCredentialStore(Folder).GetString("USER_EMAIL"));
    }
}

/// <summary>
/// Pending reaches zero once an answer has arrived, which is before its callback runs, so each test
/// waits for that and only then steps a frame.
/// </summary>
public sealed class BackendClientTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly TestHost test = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public async Task Answers_wait_for_the_main_thread_and_come_in_arrival_order()
    {
        using var client = new GameBackendClient(new EmbeddedTransport(dir.Path, new BackendOptions { PasswordIterations = 1000 }), test.Host.MainThread);
        var order = new List<string>();
        var threads = new List<int>();
        // The callback notes the thread it runs on, which is compared below with the thread that
        // stepped the frame.
        client.Register("a@example.com", "secret123", "alpha", r =>
        {
            order.Add("registered");
            threads.Add(Environment.CurrentManagedThreadId);
        }, e => order.Add("error " + e.ErrorReport));

        await Wait.UntilAsync(() => client.Pending == 0, "the backend's answer");

        Assert.Empty(order); // arrived, but not delivered until a frame drains the queue
        // Read after the await, since an await may resume on a different thread, and with no
        // further await before the step.
        var mainThread = Environment.CurrentManagedThreadId; // whichever thread runs the frames
        test.Step();
        Assert.Equal(new[] { "registered" }, order);
        Assert.Equal(mainThread, threads.Single());
        Assert.True(client.IsLoggedIn);

        // Prizes the game really pays: the backend refuses any other amount.
        foreach (var n in new[] { 100, 200, 500, 1500, 2500 })
        {
            // Each answer is awaited before the next call goes out, which fixes the arrival order.
            // No frame is stepped in the loop, so the results pile up in the queue.
            client.AddVirtualCurrency("CN", n, r => order.Add($"add {r.Balance}"), e => order.Add("error"));
            await Wait.UntilAsync(() => client.Pending == 0, "the backend's answer");
        }

        // Far more than the 14800 held by then, so the error callback must run and not the success
        // one.
        client.SubtractVirtualCurrency("CN", 1_000_000, r => order.Add("subtracted"), e => order.Add(e.Code + ": " + e.ErrorReport));
        await Wait.UntilAsync(() => client.Pending == 0, "the backend's answer");

        // One frame delivers all six waiting answers, the five additions and the refusal.
        test.Step();
        // The balances imply 10000 at registration: 10000 + 100 = 10100, then + 200, + 500, + 1500
        // and + 2500 give 14800. The refusal follows as entry 6.
        Assert.Equal(new[] { "registered", "add 10100", "add 10300", "add 10800", "add 12300", "add 14800" }, order.Take(6));
        Assert.StartsWith("InsufficientFunds: Insufficient funds\nCN: the balance of 14800", order[6]);
    }

    [Fact]
    public async Task Calls_before_a_login_fail_with_a_readable_report()
    {
        using var client = new GameBackendClient(new EmbeddedTransport(dir.Path, new BackendOptions { PasswordIterations = 1000 }), test.Host.MainThread);
        BackendError? error = null;
        // Even without a login the call does not throw; its error takes the same way through the
        // queue as any other answer.
        client.GetInventory(_ => { }, e => error = e);
        await Wait.UntilAsync(() => client.Pending == 0, "the backend's answer");

        test.Step();
        Assert.Equal("NotLoggedIn", error!.Code);
        Assert.StartsWith("Must be logged in to call this method", error.ErrorReport);
    }

    [Fact]
    public async Task A_server_that_is_down_gives_a_service_error_not_a_crash()
    {
        // A port nobody listens on: bind one, note it, close it.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 asks the system for a free port, whose number can be read only once the listener
        // has started.
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();

        using var client = new GameBackendClient(new HttpTransport($"http://127.0.0.1:{port}"), test.Host.MainThread);
        BackendError? error = null;
        client.LoginWithEmail("a@example.com", "secret123", true, _ => { }, e => error = e);
        await Wait.UntilAsync(() => client.Pending == 0, "the backend's answer");

        test.Step();
        // The refused connection must come back as an ordinary backend error and leave the client
        // logged out.
        Assert.Equal("ServiceUnavailable", error!.Code);
        Assert.StartsWith("Cannot reach the game server", error.ErrorReport);
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public async Task A_local_backend_that_cannot_be_opened_is_reported_on_every_call()
    {
        // A damaged database file is set aside and restored now; a folder that cannot be made is
        // still a backend that cannot open.
        await File.WriteAllTextAsync(Path.Combine(dir.Path, "backend"), "a file where the backend's folder belongs");
        // A file already holds the name the backend's folder needs, so the folder cannot be made.
        // Construction must still succeed, as the failure is expected in the error callback of a
        // later call.
        using var client = new GameBackendClient(new EmbeddedTransport(dir.Path, new BackendOptions { PasswordIterations = 1000 }), test.Host.MainThread);
        BackendError? error = null;
        client.Register("a@example.com", "secret123", "alpha", _ => { }, e => error = e);
        await Wait.UntilAsync(() => client.Pending == 0, "the backend's answer");

        test.Step();
        Assert.Equal("ServiceUnavailable", error!.Code);
        Assert.StartsWith("The local game backend could not be opened", error.ErrorReport);
    }

    [Fact]
    public void The_factory_picks_the_server_when_a_url_is_set_and_the_embedded_backend_otherwise()
    {
        var embedded = GameBackendFactory.Create(new Content.GameOptions { DataDir = dir.Path }, test.Host);
        Assert.IsType<EmbeddedTransport>(embedded.Transport);
        var http = GameBackendFactory.Create(new Content.GameOptions { DataDir = dir.Path, ServerUrl = "http://127.0.0.1:5080" }, test.Host);
        // Uri treats an empty path as "/", so the address set without a trailing slash equals the
        // one with it.
        Assert.Equal(new Uri("http://127.0.0.1:5080/"), Assert.IsType<HttpTransport>(http.Transport).BaseAddress);
        // An unsupported scheme must fail when the client is created, not fall back to the
        // embedded backend.
        Assert.Throws<ArgumentException>(() => GameBackendFactory.Create(new Content.GameOptions { DataDir = dir.Path, ServerUrl = "ftp://x" }, test.Host));
        embedded.Dispose();
        http.Dispose();
    }
}

/// <summary>
/// OnlineFixture supplies the stores and a probe that answers whatever the test has set.
/// </summary>
public sealed class SmallComponentTests : IDisposable
{
    private readonly OnlineFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A null error means the probe got through. The log texts are matched exactly as spelled here,
    /// "conrcted" included.
    /// </summary>
    [Theory]
    [InlineData(null, false, "conrcted")]
    [InlineData("Name or service not known", true, "notconnected")]
    public void The_connectivity_check_shows_the_notice_only_when_the_probe_fails(string? error, bool shown, string logged)
    {
        Game.Online.nointernet check = null!;
        f.Test.Load(scene =>
        {
            check = scene.Create<Game.Online.nointernet>("nointernet");
            check.panel = scene.CreateObject("panel");
            // The panel starts in the opposite state, so the check has to change it in both cases.
            check.panel.SetActive(!shown);
        });
        f.Stores.Prefs.SetString(Game.Online.nointernet.ProbeUrlKey, "http://127.0.0.1:9/probe");
        // Must be set before the check starts: ManualProbe reads it when called and posts the
        // answer to the main-thread queue, which is why a step follows.
        f.Probe.NextError = error;
        check.internet();
        f.Test.Step();
        Assert.Equal(shown, check.panel!.ActiveSelf);
        Assert.True(f.Host.Log.Contains(logged));
        Assert.Equal("http://127.0.0.1:9/probe", f.Probe.Requested.Single());
    }

    [Fact]
    public void The_name_panel_offers_confirm_only_with_text_and_stores_the_name()
    {
        Game.Online.nickname panel = null!;
        f.Test.Load(scene =>
        {
            panel = scene.Create<Game.Online.nickname>("nickname");
            panel.PlayerNameInput = scene.Create<Engine.UI.InputField>("PlayerNameInput");
            panel.nick = scene.CreateObject("nick");
            panel.setbutton = scene.CreateObject("setbutton");
        });
        // The confirm button follows the text once a frame, so each change of text needs a step
        // before the button is checked.
        f.Test.Step();
        Assert.False(panel.setbutton!.ActiveSelf);
        panel.PlayerNameInput!.Text = "Speedy";
        f.Test.Step();
        Assert.True(panel.setbutton.ActiveSelf);

        panel.set();
        Assert.Equal(1, panel.saved);
        Assert.Equal("Speedy", panel.PlayerName);
        // The key is spelled with a capital L in the preferences; code using another spelling
        // would not find the stored name.
        Assert.Equal("Speedy", f.Stores.Prefs.GetString("PLayerName"));
        Assert.Equal(1, f.Stores.Prefs.GetInt("saved"));
        Assert.False(panel.nick!.ActiveSelf);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_name_tag_shows_above_other_players_cars_only(bool mine, bool shownAfter)
    {
        Game.Online.nick tag = null!;
        f.Test.Load(scene =>
        {
            var car = scene.CreateObject("Car");
            var view = car.AddComponent<NetworkView>();
            // There is no room behind this view, so the tag must work from the owner and the
            // ownership flag alone.
            view.Assign(null!, 1001, new RoomPlayer(mine ? 1 : 2, mine ? "Me" : "Other", mine), mine, false);
            var holder = car.CreateChild("Tag");
            // The tag sits on a child while the network view is on the car, so it has to look up
            // the hierarchy to find its owner.
            tag = holder.AddComponent<Game.Online.nick>();
            tag.NameTagObject = holder.CreateChild("NameTagObject");
            tag.nameText = holder.CreateChild("nameText").AddComponent<Engine.UI.Label>();
        });
        f.Test.Step();
        Assert.Equal(mine ? "Me" : "Other", tag.nameText!.Text);
        Assert.Equal(!mine, tag.NameTagObject!.ActiveSelf);
        // Another player's tag must not time out, and the player's own must not appear later.
        f.Test.Run(3.1f);
        Assert.Equal(shownAfter, tag.NameTagObject.ActiveSelf);
    }

    /// <summary>
    /// Registers the account scene, which OnlineFixture does not, then loads it and waits for
    /// outstanding backend answers. Preferences that the screen should show on opening must be set
    /// before this call.
    /// </summary>
    private void OpenAccountScreen()
    {
        f.Host.Scenes.Register(Game.Online.OnlineScenes.AccountName, Game.Online.OnlineScenes.AccountNumber, s => Game.Online.OnlineScenes.BuildAccount(s.Create<Engine.UI.UIElement>("Root").GameObject));
        f.Host.Scenes.LoadScene(Game.Online.OnlineScenes.AccountName);
        f.Test.Step();
        f.Settle();
    }

    [Fact]
    public void The_account_screen_sets_the_online_name_from_a_panel_opened_with_the_stored_name()
    {
        f.Stores.Prefs.SetString("PLayerName", "Rider");
        OpenAccountScreen();
        Assert.Equal("Rider", f.Find("PlayerName").GetComponent<Engine.UI.Label>()!.Text);
        Assert.False(f.Shown("nick"));

        f.Click("ChangePlayerName");
        f.Test.Step();
        Assert.True(f.Shown("nick"));
        Assert.Equal("Rider", f.Find("PlayerNameInput").GetComponent<Engine.UI.InputField>()!.Text);
        Assert.True(f.Shown("setbutton"));

        // Emptying a field that was filled must take the confirm button away again, not merely
        // keep it hidden at the start.
        f.Type("PlayerNameInput", string.Empty);
        f.Test.Step();
        Assert.False(f.Shown("setbutton"));

        f.Type("PlayerNameInput", "Speedy");
        // This step is needed before the click: the empty text had hidden the button, and Click
        // fails the test if the button cannot be pressed.
        f.Test.Step();
        f.Click("setbutton");
        Assert.Equal("Speedy", f.Stores.Prefs.GetString("PLayerName"));
        Assert.Equal(1, f.Stores.Prefs.GetInt("saved"));
        Assert.False(f.Shown("nick"));
        // The label is read without another step, so confirming must refresh it directly.
        Assert.Equal("Speedy", f.Find("PlayerName").GetComponent<Engine.UI.Label>()!.Text);

        // Typed and cancelled: nothing is stored, and the panel opens with the stored name again.
        f.Click("ChangePlayerName");
        f.Type("PlayerNameInput", "Other");
        f.Click("CancelPlayerName");
        Assert.False(f.Shown("nick"));
        Assert.Equal("Speedy", f.Stores.Prefs.GetString("PLayerName"));
        f.Click("ChangePlayerName");
        // The field still held "Other" from the cancelled edit, so opening the panel has to fill
        // it from the preferences again.
        Assert.Equal("Speedy", f.Find("PlayerNameInput").GetComponent<Engine.UI.InputField>()!.Text);
    }

    [Fact]
    public void Without_a_stored_name_the_account_screen_says_so_and_the_panel_opens_empty()
    {
        OpenAccountScreen();
        Assert.Equal("not set", f.Find("PlayerName").GetComponent<Engine.UI.Label>()!.Text);
        f.Click("ChangePlayerName");
        f.Test.Step();
        // The "not set" on the label is display text only and must not find its way into the field
        // as if it were a name.
        Assert.Equal(string.Empty, f.Find("PlayerNameInput").GetComponent<Engine.UI.InputField>()!.Text);
        Assert.False(f.Shown("setbutton"));
        // Opening the panel alone must write nothing; the key appears only after a name is
        // confirmed.
        Assert.False(f.Stores.Prefs.HasKey("saved"));
    }
}

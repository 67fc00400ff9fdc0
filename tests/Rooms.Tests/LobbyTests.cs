/*
 * Drives the garage's online rooms screen end to end, clicking buttons, typing names and reading
 * labels on one or two game hosts whose room services talk to a relay in memory. The nested Game
 * class sets up one host with its stores, tracks and screen, and finds objects by name in the
 * current scene. Time moves only through Run, RunUntil or Test.Step, so a click that needs the
 * relay shows its result only after simulated frames. A two-player test waits for the lobby, acts
 * on one game, waits for the effect on the other, then asserts.
 */
using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Engine.UI;
using Crestline.Game.Core;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;
using Crestline.Rooms.Client;

namespace Crestline.Rooms.Tests;

/// <summary>The garage's online rooms screen on two game hosts meeting through the relay in memory.</summary>
public sealed class LobbyTests : IDisposable
{
    /// <summary>
    /// The relay looks tickets up here, and an unknown one gives null. Game derives its ticket from
    /// the player's name, so a new player needs an entry such as t-ann for Ann.
    /// </summary>
    private static readonly Dictionary<string, string> Tickets = new() { ["t-ann"] = "Ann", ["t-bob"] = "Bob" };
    private readonly List<TempDir> dirs = new();

    private sealed class Game
    {
        /// <summary>
        /// A null link leaves IRoomService unregistered, which is how a game without a room server
        /// is set up. Stores, name, tracks and service are put in place before the screen is built,
        /// so that its code can find them on the host.
        /// </summary>
        public Game(TempDir dir, Func<IClientLink>? link, string name)
        {
            Test = new TestHost();
            Stores = new GameStores(dir.Path, Test.Host.Log);
            Test.Host.Services.Set(Stores);
            Test.Host.Services.Set(Stores.Prefs);
            Stores.Open("USER_USERNAME").Save("USERNAME", name);
            foreach (var (handler, scene, _, _) in CustomMatchmakingRoomController.Tracks)
            {
                Test.Host.Scenes.Register("Track" + handler, scene, s => s.CreateObject("Road"));
            }

            if (link is not null)
            {
                Test.Host.Services.Set<IRoomService>(new NetworkRoomService(Test.Host, new NetworkPrefabs(), link, () => "t-" + name.ToLowerInvariant()));
            }

            Test.Load(s => LobbyScreen.Build(UiBuilder.Screen(s, "Root").GameObject, () => BackPressed = true), "tuningscene");
        }

        /// <summary>The garage's rooms screen built afresh, as when the player comes back to it.</summary>
        public void Reopen()
        {
            Test.Host.Scenes.LoadScene("tuningscene");
            Test.Step();
        }

        public TestHost Test { get; }

        public GameStores Stores { get; }

        public bool BackPressed { get; private set; }

        /// <summary>
        /// Goes through Ensure instead of the service registry, so it also gives a room service
        /// when none was registered, as in the test without a server.
        /// </summary>
        public IRoomService Room => RoomServices.Ensure(Test.Host);

        public CustomMatchmakingLobbyController Lobby => Test.Host.Scenes.FindObjectOfType<CustomMatchmakingLobbyController>(true)!;

        /// <summary>
        /// Single throws when no live object has the name or when several do, so use All for rows
        /// that can repeat or be missing.
        /// </summary>
        public GameObject Obj(string name) => Test.Scene.AllObjects.Single(o => o.Name == name && !o.IsDestroyed);

        public IEnumerable<GameObject> All(string name) => Test.Scene.AllObjects.Where(o => o.Name == name && !o.IsDestroyed);

        /// <summary>
        /// Reads the whole hierarchy, so an active object under a hidden panel counts as hidden. An
        /// object that was never built throws instead of giving false.
        /// </summary>
        public bool Shown(string name) => Obj(name).ActiveInHierarchy;

        public bool Click(string name) => Obj(name).GetComponent<Button>()!.Click();

        public string Text(string name) => Obj(name).GetComponent<Label>()!.Text;
    }

    private TempDir Dir()
    {
        var d = new TempDir("lobby");
        dirs.Add(d);
        return d;
    }

    /// <summary>
    /// The version is the client's own constant, so the version check passes. Latency, jitter and
    /// loss make arrival times vary, which is why tests wait for a condition where they can.
    /// </summary>
    private static InMemoryNetwork Network() => new(new RelayOptions
    {
        GameVersion = NetworkController.GameVersion,
        VerifyTicket = t => Task.FromResult(Tickets.GetValueOrDefault(t)),
    })
    {
        Latency = 0.03,
        Jitter = 0.01,
        Loss = 0.1,
    };

    private static void Run(InMemoryNetwork net, double seconds, params Game[] games)
    {
        // One pass is one frame at 60 per second. The network advances first so that messages due
        // in this frame are there when the games step; a game left out of the list stands still.
        for (var t = 0.0; t < seconds; t += 1.0 / 60)
        {
            net.Advance(1.0 / 60);
            foreach (var g in games)
            {
                g.Test.Step();
            }
        }
    }

    private static void RunUntil(InMemoryNetwork net, Func<bool> done, params Game[] games)
    {
        // Allows 100 slices of 0.1 seconds, ten simulated seconds in all. The condition is checked
        // only between slices, so the games may run slightly past the moment it came true, and no
        // frame runs if it holds already.
        for (var i = 0; i < 100 && !done(); i++)
        {
            Run(net, 0.1, games);
        }

        // Without this, a wait that ran out of time would pass unnoticed.
        Assert.True(done());
    }

    [Fact]
    public void Two_players_meet_in_a_room_named_after_its_track_and_the_master_starts_that_track_for_both()
    {
        var net = Network();
        var ann = new Game(Dir(), net.NewClient, "Ann");
        var bob = new Game(Dir(), net.NewClient, "Bob");
        Assert.True(ann.Shown("RoomsLoading"));
        RunUntil(net, () => ann.Room.InLobby && bob.Room.InLobby, ann, bob);
        Run(net, 0.1, ann, bob);
        Assert.True(ann.Shown("LobbyPanel"));
        Assert.False(ann.Shown("RoomsLoading"));
        Assert.Equal("Ann", ann.Text("NickLabel"));
        Assert.True(ann.Shown("CreateOff"));
        Assert.False(ann.Shown("CreateOn"));

        ann.Click("TrackGrange");
        // The stored map keeps its leading space while the label shows none; that space reappears
        // after the bracket in the room name checked below.
        Assert.Equal(" Grange Motor Circuit", ann.Stores.Open("onlinemap").LoadString("roomMap"));
        Assert.Equal("Grange Motor Circuit", ann.Text("SceneName"));
        ann.Obj("RoomNameInput").GetComponent<InputField>()!.Text = "night run";
        Assert.True(ann.Shown("CreateOn"));
        ann.Click("SizeNext");
        Assert.Equal("3", ann.Text("RoomSizeText"));
        Assert.True(ann.Click("CreateOn"));
        RunUntil(net, () => ann.Room.InRoom && bob.All("RoomButton").Any(), ann, bob);

        Assert.Equal("Ann [ Grange Motor Circuit: night run]", ann.Room.CurrentRoom!.Name);
        Assert.Equal(3, ann.Room.CurrentRoom.MaxPlayers);
        Assert.True(ann.Shown("RoomPanel"));
        Assert.True(ann.Shown("StartGame"));
        Assert.Equal("Ann [ Grange Motor Circuit: night run]", bob.Text("RoomButtonName"));
        Assert.Equal("1/3", bob.Text("RoomButtonSize"));

        bob.Click("RoomButton");
        RunUntil(net, () => bob.Room.InRoom && ann.All("PlayerEntry").Count() == 2, ann, bob);
        Run(net, 0.2, ann, bob);
        Assert.Equal(new[] { "Ann", "Bob" }, bob.All("PlayerName").Select(o => o.GetComponent<Label>()!.Text).Order());
        Assert.Equal(2, ann.All("PlayerEntry").Count());
        Assert.False(bob.Shown("StartGame"));
        Assert.Equal(1, bob.Stores.SaveFile.LoadInt("online_1on"));
        Assert.Equal(-1, bob.Stores.Prefs.GetInt("Meihan"));

        // Bob is not the master: his start does nothing; Ann's takes both to Grange.
        bob.Test.Host.Scenes.FindObjectOfType<CustomMatchmakingRoomController>(true)!.StartGameOnClick();
        // That nothing happens cannot be waited for, so half a second is run to give a wrongly
        // accepted start time to reach both games.
        Run(net, 0.5, ann, bob);
        Assert.Equal("tuningscene", bob.Test.Scene.Name);
        Assert.Equal("tuningscene", ann.Test.Scene.Name);

        ann.Click("StartGame");
        RunUntil(net, () => bob.Test.Scene.Name == "TrackGrange", ann, bob);
        Assert.Equal("TrackGrange", ann.Test.Scene.Name);
        Assert.Equal(4, bob.Room.RoomSceneNumber);
    }

    [Fact]
    public void Leaving_the_room_goes_back_to_the_lobby_and_the_other_player_becomes_master()
    {
        var net = Network();
        var ann = new Game(Dir(), net.NewClient, "Ann");
        var bob = new Game(Dir(), net.NewClient, "Bob");
        RunUntil(net, () => ann.Room.InLobby && bob.Room.InLobby, ann, bob);
        ann.Obj("RoomNameInput").GetComponent<InputField>()!.Text = "r";
        ann.Click("CreateOn");
        RunUntil(net, () => bob.All("RoomButton").Any(), ann, bob);
        bob.Click("RoomButton");
        RunUntil(net, () => ann.All("PlayerEntry").Count() == 2, ann, bob);

        ann.Click("RoomBack");
        RunUntil(net, () => bob.Room.IsMasterClient && bob.All("PlayerEntry").Count() == 1 && ann.Room.InLobby, ann, bob);
        Assert.True(bob.Shown("StartGame"));
        Assert.True(ann.Shown("LobbyPanel"));
        Assert.False(ann.Shown("RoomPanel"));
        Assert.Equal(0, ann.Stores.SaveFile.LoadInt("online_1on"));

        // The room, still open with Bob, is listed for Ann once with its new count.
        RunUntil(net, () => ann.All("RoomButton").Any(), ann, bob);
        // Bob alone makes the 1, and the 2 is the size the screen starts with, as nobody pressed
        // the size buttons. Single also fails if an old row is left beside the new one.
        Assert.Equal("1/2", Assert.Single(ann.All("RoomButtonSize")).GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Coming_back_to_the_screen_while_connected_shows_the_lobby_with_its_rooms(bool leftARoom)
    {
        var net = Network();
        var ann = new Game(Dir(), net.NewClient, "Ann");
        var bob = new Game(Dir(), net.NewClient, "Bob");
        RunUntil(net, () => ann.Room.InLobby && bob.Room.InLobby, ann, bob);
        bob.Obj("RoomNameInput").GetComponent<InputField>()!.Text = "r";
        bob.Click("CreateOn");
        if (leftARoom)
        {
            // Ann drove in a room and left it: connected, but no longer in the lobby.
            ann.Obj("RoomNameInput").GetComponent<InputField>()!.Text = "drive";
            ann.Click("CreateOn");
            RunUntil(net, () => ann.Room.InRoom, ann, bob);
            ann.Room.LeaveRoom();
            // No frame has run since LeaveRoom, so the state must change locally at once, without
            // waiting for the relay.
            Assert.Equal(RoomConnectionState.ConnectedToMaster, ann.Room.State);
        }

        // After leaving a room Ann is not in the lobby and has no list to wait for, so the second
        // half lets that case through at once. In the other case Bob's room must be known before
        // the screen is rebuilt.
        RunUntil(net, () => ann.Room.RoomList.Any(r => r.Name.Contains("[ Scotland: r]", StringComparison.Ordinal)) || leftARoom, ann, bob);
        ann.Reopen();
        RunUntil(net, () => ann.Room.InLobby && ann.All("RoomButton").Any(), ann, bob);
        Assert.True(ann.Shown("LobbyPanel"));
        Assert.False(ann.Shown("RoomsLoading"));
        Assert.Equal("Ann", ann.Text("NickLabel"));
        Assert.Equal("Bob [ Scotland: r]", Assert.Single(ann.All("RoomButtonName")).GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_room_name_in_use_is_refused_with_the_log_line_and_the_creator_stays_in_the_lobby()
    {
        var net = Network();
        var ann = new Game(Dir(), net.NewClient, "Ann");
        var bob = new Game(Dir(), net.NewClient, "Bob");
        RunUntil(net, () => ann.Room.InLobby && bob.Room.InLobby, ann, bob);
        ann.Lobby.roomName = "same";
        bob.Lobby.roomName = "same";
        // Full room names begin with the nickname, so the same room name in two lobbies would
        // still differ. Giving Bob Ann's nickname makes both ask for Ann [ Scotland: same].
        bob.Room.NickName = "Ann";
        ann.Lobby.CreateRoomOnClick();
        RunUntil(net, () => ann.Room.InRoom, ann, bob);
        bob.Lobby.CreateRoomOnClick();
        Run(net, 1, ann, bob);

        Assert.False(bob.Room.InRoom);
        Assert.True(bob.Test.Host.Log.Contains("Tried to create a new room but failed, there must already be a room with the same name", LogLevel.Warning));
        Assert.True(bob.Shown("LobbyPanel"));
    }

    [Fact]
    public void A_stopped_server_is_said_plainly_and_reconnect_brings_the_lobby_back()
    {
        var net = Network();
        var ann = new Game(Dir(), net.NewClient, "Ann");
        RunUntil(net, () => ann.Room.InLobby, ann);
        // Ends the connections but not the relay itself, so the same network accepts Ann again
        // when she reconnects.
        net.DropEveryone("The room server stopped");
        Run(net, 0.3, ann);
        Assert.Equal("The room server stopped", ann.Text("RoomsStatus"));
        Assert.True(ann.Shown("RoomsReconnect"));
        Assert.Equal("NOT CONNECTED TO THE ROOM SERVER", ann.Text("RoomsLoadingText"));

        ann.Click("RoomsReconnect");
        RunUntil(net, () => ann.Room.InLobby, ann);
        Run(net, 0.1, ann);
        Assert.True(ann.Shown("LobbyPanel"));
        Assert.False(ann.Shown("RoomsReconnect"));
    }

    [Fact]
    public void Without_a_room_server_the_screen_says_so_and_back_leaves_it()
    {
        var game = new Game(Dir(), null, "Ann");
        game.Test.Step(5);
        Assert.Equal(LobbyScreen.NoServerText, game.Text("NoServerText"));
        Assert.Empty(game.All("LobbyPanel"));
        Assert.False(game.Room.IsConnected);
        Assert.True(game.Click("NoServerBack"));
        Assert.True(game.BackPressed);
    }

    /// <summary>
    /// Sizes run from 1 to 8 and the screen starts at 2. Six steps up give 8 and the seventh wraps
    /// to 1; one step down gives 1 and the second wraps to 8.
    /// </summary>
    public static TheoryData<bool, int, string> SizeSteps => new()
    {
        { true, 6, "8" },
        { true, 7, "1" },
        { false, 1, "1" },
        { false, 2, "8" },
    };

    [Theory]
    [MemberData(nameof(SizeSteps))]
    public void The_room_size_wraps_around(bool next, int presses, string shown)
    {
        var game = new Game(Dir(), Network().NewClient, "Ann");
        game.Test.Step();
        for (var i = 0; i < presses; i++)
        {
            if (next)
            {
                game.Lobby.next();
            }
            else
            {
                game.Lobby.previous();
            }
        }

        Assert.Equal(shown, game.Text("RoomSizeText"));
        Assert.Equal(int.Parse(shown, System.Globalization.CultureInfo.InvariantCulture), game.Lobby.roomSize);
    }

    [Fact]
    public void Room_list_updates_drop_empty_rooms_show_a_relisted_room_once_and_no_button_for_closed_ones()
    {
        var game = new Game(Dir(), Network().NewClient, "Ann");
        game.Test.Step();
        var lobby = game.Lobby;
        // Calls the callback directly, so no network has to run. The first flag is the open one:
        // the closed room stays in the listings but gets no button.
        lobby.OnRoomListUpdate([new RoomInfo("a", 1, 4, true, true), new RoomInfo("closed", 2, 4, false, true)]);
        lobby.OnRoomListUpdate([new RoomInfo("a", 3, 4, true, true)]);
        game.Test.Step();
        Assert.Equal("3/4", Assert.Single(game.All("RoomButtonSize")).GetComponent<Label>()!.Text);
        // A relisted room is taken out and added again at the end, which is why a now follows
        // closed.
        Assert.Equal(new[] { "closed", "a" }, lobby.roomListings.Select(r => r.Name));

        lobby.OnRoomListUpdate([new RoomInfo("a", 0, 4, true, true)]);
        game.Test.Step();
        Assert.Empty(game.All("RoomButton"));
        Assert.Equal(new[] { "closed" }, lobby.roomListings.Select(r => r.Name));
        // The notice follows the buttons, not the listings, which still hold the closed room.
        // ActiveSelf is read because the game never connects, so the panel above may be hidden.
        Assert.True(game.Obj("RoomListEmpty").ActiveSelf);
    }

    [Fact]
    public void Without_a_stored_name_the_driver_label_says_where_to_choose_one()
    {
        var net = Network();
        var game = new Game(Dir(), net.NewClient, "Ann");
        // The constructor has already saved a name and built the screen; deleting it here still
        // works because the label is filled in later, when frames run.
        game.Stores.Open("USER_USERNAME").DeleteKey("USERNAME");
        RunUntil(net, () => game.Room.InLobby, game);
        Assert.Equal(CustomMatchmakingLobbyController.NoNameText, game.Text("NickLabel"));
    }

    [Fact]
    public void A_room_created_before_any_track_was_chosen_is_on_Scotland_and_starts_it()
    {
        var game = new Game(Dir(), Network().NewClient, "Ann");
        game.Test.Step();
        game.Lobby.roomName = "x";
        // The nickname is still empty because the game never connected, so the full name starts
        // with the space before the bracket.
        Assert.Equal(" [ Scotland: x]", game.Lobby.FullRoomName());
        Assert.Equal(2, game.Test.Host.Scenes.FindObjectOfType<CustomMatchmakingRoomController>(true)!.multiPlayerSceneIndex);
    }

    public void Dispose()
    {
        foreach (var d in dirs)
        {
            d.Dispose();
        }
    }
}

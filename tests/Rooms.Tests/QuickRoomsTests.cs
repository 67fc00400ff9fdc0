/*
 * Checks the menu manager alone, and then the quick rooms scene on one or two game hosts joined by
 * a relay in memory. Game registers a room service with its host before loading the scene, so the
 * launcher finds it and connects without being asked by the test. Tests then click objects found
 * by name and call RunUntil, which moves the network and the hosts on together. The open menu
 * tells how far the launcher has come, from Menu through loading to room or error.
 */
using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Engine.UI;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;
using Crestline.Rooms.Client;

namespace Crestline.Rooms.Tests;

/// <summary>The menu switcher, and the quick launcher on two hosts through the relay in memory.</summary>
public sealed class QuickRoomsTests
{
    private static readonly Dictionary<string, string> Tickets = new() { ["t-ann"] = "Ann", ["t-bob"] = "Bob" };

    /// <summary>
    /// An empty array means that no menu may stay open. The lower-case row shows that names are
    /// matched with regard to case: Menu exists, menu does not.
    /// </summary>
    public static TheoryData<string, string[]> Openings => new()
    {
        { "room", new[] { "room" } },
        { "Menu", new[] { "Menu" } },
        { "menu", Array.Empty<string>() },
        { "nothing", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void Opening_a_menu_by_name_closes_the_others_and_an_unknown_name_closes_all(string name, string[] open)
    {
        var test = new TestHost();
        test.Load(s =>
        {
            var m = s.CreateObject("Menus").AddComponent<menumanager>();
            foreach (var n in new[] { "Menu", "loading", "room" })
            {
                var menu = s.CreateObject(n).AddComponent<Menu>();
                menu.menuName = n;
                menu.Close();
                m.menus.Add(menu);
            }
        });
        var menus = menumanager.InstanceOf(test.Host)!;
        // Opens loading through the manager, then Menu by its own Open, so that the call under
        // test starts with a menu opened behind the manager's back. A manager that closed only its
        // own last choice would leave it open.
        menus.OpenMenu(menus.menus[1]);
        menus.menus[0].Open();
        menus.OpenMenu(name);
        Assert.Equal(open, menus.menus.Where(m => m.open).Select(m => m.menuName));
        // The flag and the game object must agree, so both are checked.
        Assert.Equal(open, menus.menus.Where(m => m.GameObject.ActiveSelf).Select(m => m.menuName));
    }

    private sealed class Game
    {
        public Game(InMemoryNetwork net, string ticket, bool droveAlone = false)
        {
            Test = new TestHost();
            var room = new NetworkRoomService(Test.Host, new NetworkPrefabs(), net.NewClient, () => ticket);
            Test.Host.Services.Set<IRoomService>(room);
            if (droveAlone)
            {
                // What a drive alone leaves behind: offline mode, in the local room.
                room.OfflineMode = true;
                // Done before the scene is loaded, so the launcher starts on a service that is
                // offline and already in a room.
                room.CreateRoom(GameSetupController.OfflineRoomName);
            }

            Test.Host.Scenes.Register("Scotland", 2, s => s.CreateObject("Road"));
            Test.Load(QuickRoomsScene.Build, QuickRoomsScene.Name);
        }

        public TestHost Test { get; }

        public IRoomService Room => RoomServices.Ensure(Test.Host);

        public menumanager Menus => menumanager.InstanceOf(Test.Host)!;

        public string[] Open => Menus.menus.Where(m => m.open).Select(m => m.menuName).ToArray();

        public IEnumerable<GameObject> All(string name) => Test.Scene.AllObjects.Where(o => o.Name == name && !o.IsDestroyed);

        public GameObject Obj(string name) => All(name).Single();
    }

    private static void RunUntil(InMemoryNetwork net, Func<bool> done, params Game[] games)
    {
        // Looks at the condition after every frame, for at most 600 frames or ten simulated
        // seconds.
        for (var i = 0; i < 600 && !done(); i++)
        {
            net.Advance(1.0 / 60);
            foreach (var g in games)
            {
                g.Test.Step();
            }
        }

        // On a timeout the message shows each game's connection state, open menus and last five
        // log lines.
        Assert.True(done(), string.Join(" | ", games.Select(g => g.Room.State + " " + string.Join(",", g.Open) + " " + string.Join(";", g.Test.Host.Log.Entries.TakeLast(5).Select(e => e.Text)))));
    }

    [Fact]
    public void The_launcher_lists_rooms_joins_one_by_click_and_the_master_alone_starts_the_track()
    {
        var net = new InMemoryNetwork(new RelayOptions { GameVersion = NetworkController.GameVersion, VerifyTicket = t => Task.FromResult(Tickets.GetValueOrDefault(t)) }) { Latency = 0.02, Loss = 0.1 };
        var ann = new Game(net, "t-ann");
        var bob = new Game(net, "t-bob");
        RunUntil(net, () => ann.Open.SequenceEqual(["Menu"]) && bob.Open.SequenceEqual(["Menu"]), ann, bob);
        // The nickname is made up for the player and is not the name Ann behind the ticket.
        Assert.Matches("^Player [0-9]{4}$", ann.Room.NickName);
        Assert.True(ann.Test.Host.Log.Contains("ir L", LogLevel.Info));

        // An empty name creates nothing.
        ann.Obj("QuickCreate").GetComponent<Button>()!.Click();
        // No frame is needed before this check: an accepted creation opens loading within the
        // click itself, as the next one shows.
        Assert.Equal(["Menu"], ann.Open);

        ann.Obj("QuickRoomName").GetComponent<InputField>()!.Text = "evening";
        ann.Obj("QuickCreate").GetComponent<Button>()!.Click();
        Assert.Equal(["loading"], ann.Open);
        RunUntil(net, () => ann.Open.SequenceEqual(["room"]) && bob.All("RoomListItem").Any(), ann, bob);
        Assert.True(ann.Obj("StartButtons").ActiveSelf);

        bob.Obj("RoomListItem").GetComponent<Button>()!.Click();
        RunUntil(net, () => bob.Open.SequenceEqual(["room"]) && ann.All("PlayerListItem").Count() == 2, ann, bob);
        Assert.Equal(2, bob.All("PlayerListItem").Count());
        Assert.Equal("evening", bob.Obj("QuickRoomTitle").GetComponent<Label>()!.Text);
        Assert.False(bob.Obj("StartButtons").ActiveSelf);

        // Bob leaves and comes back to the menu; his entry goes on Ann's side.
        bob.Obj("QuickLeave").GetComponent<Button>()!.Click();
        RunUntil(net, () => bob.Open.SequenceEqual(["Menu"]) && ann.All("PlayerListItem").Count() == 1, ann, bob);
        Assert.Empty(bob.All("PlayerListItem"));

        bob.Obj("RoomListItem").GetComponent<Button>()!.Click();
        RunUntil(net, () => bob.Room.InRoom, ann, bob);
        // Bob is not the master and has no start buttons to click, so the launcher is called
        // directly.
        bob.Test.Host.Scenes.FindObjectOfType<lounncher>(true)!.StartGame();
        ann.Obj("QuickStartScotland").GetComponent<Button>()!.Click();
        RunUntil(net, () => bob.Test.Scene.Name == "Scotland", ann, bob);
        Assert.Equal("Scotland", ann.Test.Scene.Name);
    }

    [Fact]
    public void A_failed_creation_shows_the_service_message_on_the_error_menu()
    {
        var net = new InMemoryNetwork(new RelayOptions { GameVersion = NetworkController.GameVersion, VerifyTicket = t => Task.FromResult(Tickets.GetValueOrDefault(t)) });
        var ann = new Game(net, "t-ann");
        var bob = new Game(net, "t-bob");
        RunUntil(net, () => ann.Room.InLobby && bob.Room.InLobby, ann, bob);
        // Goes past Ann's screen straight to her service; the wait that follows makes sure the
        // relay holds the name before Bob asks for it.
        ann.Room.CreateRoom("taken");
        RunUntil(net, () => ann.Room.InRoom, ann, bob);
        bob.Obj("QuickRoomName").GetComponent<InputField>()!.Text = "taken";
        bob.Obj("QuickCreate").GetComponent<Button>()!.Click();
        RunUntil(net, () => bob.Open.SequenceEqual(["error"]), ann, bob);
        Assert.StartsWith("Room Creation Failed: ", bob.Obj("QuickErrorText").GetComponent<Label>()!.Text, StringComparison.Ordinal);
        // The prefix alone is not enough: the reason given by the service must follow it.
        Assert.True(bob.Obj("QuickErrorText").GetComponent<Label>()!.Text.Length > "Room Creation Failed: ".Length);
        Assert.True(bob.Test.Host.Log.Contains("Room Creation Failed", LogLevel.Error));
    }

    [Fact]
    public void After_a_drive_alone_the_launcher_goes_online_again()
    {
        var net = new InMemoryNetwork(new RelayOptions { GameVersion = NetworkController.GameVersion, VerifyTicket = t => Task.FromResult(Tickets.GetValueOrDefault(t)) });
        var ann = new Game(net, "t-ann", droveAlone: true);
        // Both must come true: the lobby shows that the service has left its local room, and the
        // menu that the launcher has noticed.
        RunUntil(net, () => ann.Room.InLobby && ann.Open.SequenceEqual(["Menu"]), ann);
        Assert.False(ann.Room.OfflineMode);
    }
}

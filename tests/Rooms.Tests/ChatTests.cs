/*
 * Tests the room chat, both between two hosts joined by an in-memory relay and on a single offline
 * host. InOneRoom signs in two Game instances, puts them in the same room and then builds a chat
 * window for each. Nothing moves by itself: RunUntil advances the network and steps the hosts
 * until a condition holds, and the label, dot and buttons are read only after a step has let them
 * catch up.
 */
using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Engine.UI;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;
using Crestline.Rooms.Client;

namespace Crestline.Rooms.Tests;

/// <summary>The room chat between two hosts through the relay in memory.</summary>
public sealed class ChatTests
{
    /// <summary>
    /// The relay looks up a player's name here from the ticket, so the name shown in chat does not
    /// depend on what the client claims. An unknown ticket gives null.
    /// </summary>
    private static readonly Dictionary<string, string> Tickets = new() { ["t-ann"] = "Ann", ["t-bob"] = "Bob" };

    private sealed class Game
    {
        public Game(InMemoryNetwork net, string ticket)
        {
            Test = new TestHost();
            Test.Load(_ => { });
            Room = new NetworkRoomService(Test.Host, new NetworkPrefabs(), net.NewClient, () => ticket);
            // The service is registered on the host before connecting, and before any chat window
            // is built.
            Test.Host.Services.Set<IRoomService>(Room);
            Room.ConnectUsingSettings(NetworkController.GameVersion);
        }

        public TestHost Test { get; }

        public NetworkRoomService Room { get; }

        public ChatManiger Chat => Test.Host.Scenes.FindObjectOfType<ChatManiger>(true)!;

        /// <summary>
        /// Looked up on each read, because loading a scene replaces the objects; a kept reference
        /// would belong to the old scene.
        /// </summary>
        public string Label => Test.Scene.AllObjects.Single(o => o.Name == "ChatText").GetComponent<Label>()!.Text;

        public bool Dot => Test.Scene.AllObjects.Single(o => o.Name == "ChatBlueDot").ActiveSelf;
    }

    private static void RunUntil(InMemoryNetwork net, Func<bool> done, params Game[] games)
    {
        // At most 600 rounds of 1/60 s, so 10 s of network time, after which the final assertion
        // fails. Only the hosts passed in are stepped, so each one that has to act on a message
        // must be listed.
        for (var i = 0; i < 600 && !done(); i++)
        {
            net.Advance(1.0 / 60);
            foreach (var g in games)
            {
                g.Test.Step();
            }
        }

        Assert.True(done());
    }

    private static (InMemoryNetwork Net, Game Ann, Game Bob) InOneRoom()
    {
        // With 30 ms of latency and a tenth of the traffic lost, arrival times vary, so the steps
        // below wait for a state and not for a number of frames.
        var net = new InMemoryNetwork(new RelayOptions { GameVersion = NetworkController.GameVersion, VerifyTicket = t => Task.FromResult(Tickets.GetValueOrDefault(t)) }) { Latency = 0.03, Loss = 0.1 };
        var ann = new Game(net, "t-ann");
        var bob = new Game(net, "t-bob");
        // Both clients must have reached the master before one creates the room and the other
        // joins it.
        RunUntil(net, () => ann.Room.State == RoomConnectionState.ConnectedToMaster && bob.Room.State == RoomConnectionState.ConnectedToMaster, ann, bob);
        ann.Room.CreateRoom("room");
        RunUntil(net, () => ann.Room.InRoom, ann, bob);
        bob.Room.JoinRoom("room");
        RunUntil(net, () => bob.Room.InRoom, ann, bob);
        ann.Test.Load(s => ChatWindow.Build(s));
        bob.Test.Load(s => ChatWindow.Build(s));
        // One step lets the new windows start before a test uses them.
        ann.Test.Step();
        bob.Test.Step();
        return (net, ann, bob);
    }

    [Fact]
    public void A_message_reaches_everyone_under_the_verified_name_with_its_tags_made_inert()
    {
        var (net, ann, bob) = InOneRoom();
        ann.Chat.SendChat("hello");

        // Bob's tampered client claims Ann's name and restyles the window.
        bob.Room.NickName = "Ann";
        bob.Chat.SendChat("<color=red><size=90>I am Ann</size></color>");
        RunUntil(net, () => ann.Chat.messages.Count == 2 && bob.Chat.messages.Count == 2, ann, bob);

        // The space put after each "<" stops the text from being read as a tag, while the white
        // tag round the name stays a working one. Both lists must hold the messages in the same
        // order.
        var expected = new[] { "<color=white>Ann: </color>hello", "<color=white>Bob: </color>< color=red>< size=90>I am Ann< /size>< /color>" };
        Assert.Equal(expected, ann.Chat.messages);
        Assert.Equal(expected, bob.Chat.messages);
        // The label is refreshed at most every quarter of a second, so 0.3 s is enough for it to
        // catch up.
        ann.Test.Run(0.3f);
        Assert.Equal(string.Concat(expected.Select(m => m + "\n")), ann.Label);
        var runs = RichText.Parse(expected[1], 24, Color.Black);
        // With the tags inert, the parser keeps the given size 24 throughout, and the message text
        // keeps the given black instead of turning red.
        Assert.All(runs, r => Assert.Equal(24, r.Size));
        Assert.Equal(Color.White, runs[0].Color);
        Assert.Equal(Color.Black, runs[1].Color);
    }

    [Theory]
    [InlineData("   ", false)]
    [InlineData("\t\n", false)]
    [InlineData("", false)]
    [InlineData(" hi ", true)]
    public void Submit_sends_only_text_that_is_not_all_whitespace_and_clears_the_field(string typed, bool sent)
    {
        var (net, ann, bob) = InOneRoom();
        var field = ann.Chat.inputField!;
        field.Text = typed;
        ann.Chat.submit();
        // The field is emptied whether or not the text was sent; only a refused text leaves it
        // focused.
        Assert.Equal(string.Empty, field.Text);
        Assert.Equal(!sent, field.Focused);
        // A refused message gives no event to wait for, so a fixed time is run in which a sent one
        // would arrive.
        net.Advance(1);
        ann.Test.Run(0.5f);
        bob.Test.Run(0.5f);
        // The blanks round "hi" survive: whitespace decides whether a text is sent, but it is not
        // trimmed.
        Assert.Equal(sent ? new[] { "<color=white>Ann: </color> hi " } : Array.Empty<string>(), bob.Chat.messages);
    }

    [Fact]
    public void The_history_keeps_fourteen_the_label_changes_at_most_four_times_a_second_and_the_dot_marks_unread()
    {
        var test = new TestHost();
        var room = new OfflineRoomService(test.Host, new NetworkPrefabs()) { OfflineMode = true };
        test.Host.Services.Set<IRoomService>(room);
        room.CreateRoom("alone");
        test.Load(s => ChatWindow.Build(s));
        var chat = test.Host.Scenes.FindObjectOfType<ChatManiger>(true)!;
        test.Step();
        var sender = new RpcInfo(room.LocalPlayer, 0);
        // Messages m0 to m12 make 13, one below the limit, so that m13 later fills the history
        // exactly.
        for (var i = 0; i < 13; i++)
        {
            chat.RPC_AddNewMessage("m" + i, sender);
        }

        test.Step();
        Assert.True(test.Scene.AllObjects.Single(o => o.Name == "ChatBlueDot").ActiveSelf);

        // The window opened: no dot; closed again: only later messages light it.
        chat.CheckNew();
        test.Step();
        Assert.False(test.Scene.AllObjects.Single(o => o.Name == "ChatBlueDot").ActiveSelf);
        // Ends the reading state that CheckNew began; without it the next message would count as
        // seen and the dot would stay dark.
        chat.CheckReset();
        chat.RPC_AddNewMessage("m13", sender);
        test.Step();
        Assert.Equal(14, chat.messages.Count);
        Assert.True(test.Scene.AllObjects.Single(o => o.Name == "ChatBlueDot").ActiveSelf);

        // Two in one frame with 14 held leave 14, the oldest gone.
        chat.RPC_AddNewMessage("m14", sender);
        chat.RPC_AddNewMessage("m15", sender);
        test.Step();
        // The history holds m0 to m13; two more make 16, so m0 and m1 are dropped and m2 comes
        // first.
        Assert.Equal(14, chat.messages.Count);
        Assert.EndsWith("m2", chat.messages[0], StringComparison.Ordinal);

        var label = test.Scene.AllObjects.Single(o => o.Name == "ChatText").GetComponent<Label>()!;
        var changes = 0;
        var last = label.Text;
        // A new message in every frame means that each refresh changes the text, so counting
        // changes counts refreshes. The 120 frames last 2 s, which at four a second gives 8, or 7
        // when the first interval is already under way.
        for (var f = 0; f < 120; f++)
        {
            chat.RPC_AddNewMessage("x" + f, sender);
            test.Step();
            if (label.Text != last)
            {
                changes++;
                last = label.Text;
            }
        }

        Assert.InRange(changes, 7, 8);
    }

    [Fact]
    public void The_chat_button_goes_with_the_room_and_the_open_window_puts_the_map_away()
    {
        var (net, ann, bob) = InOneRoom();
        GameObject Find(string name) => ann.Test.Scene.AllObjects.Single(o => o.Name == name);
        // Looks at the whole chain of parents, so a button inside a switched-off parent counts as
        // not shown.
        bool Shown(string name) => Find(name).ActiveInHierarchy;
        void Press(string name) => Assert.True(Find(name).GetComponent<Button>()!.Click(), name);

        // Ann's car carries the driving screen's map under the corner the window opens over.
        var car = ann.Test.Scene.CreateObject("PlayerCar");
        var map = car.CreateChild("Minimap");
        map.AddComponent<Crestline.Game.Presentation.Minimap>();
        var context = Crestline.Game.Events.DrivingContext.Attach(ann.Test.Scene.CreateObject("Context"));
        context.SetPlayerCar(car);
        ann.Test.Step();
        map.SetActive(true); // this test ground has no road, so the map put itself away: show it as on a track
        Assert.True(Shown("ChatOpen"));

        Press("ChatOpen");
        ann.Test.Step();
        Assert.False(Shown("ChatOpen"));
        Assert.False(map.ActiveSelf);
        Press("ChatClose");
        ann.Test.Step();
        Assert.True(map.ActiveSelf);
        Assert.True(Shown("ChatOpen"));

        // The connection drops with the window open: the window and the button go, the map comes back.
        Press("ChatOpen");
        ann.Room.Disconnect();
        // Leaving the room is only seen as the network runs; the step after it lets the chat
        // react.
        RunUntil(net, () => !ann.Room.InRoom, ann, bob);
        ann.Test.Step();
        Assert.False(Shown("ChatOpen"));
        Assert.True(map.ActiveSelf);
        Assert.Equal(-1000, Find("ChatPanel").GetComponent<UIElement>()!.Position.Y);

        // Driving on in the local room is no room to chat in; back in a room on the server, it is.
        ann.Room.OfflineMode = true;
        ann.Room.CreateRoom("local");
        ann.Test.Step();
        Assert.False(Shown("ChatOpen"));
        ann.Room.LeaveRoom();
        ann.Room.OfflineMode = false;
        ann.Room.ConnectUsingSettings(NetworkController.GameVersion);
        RunUntil(net, () => ann.Room.State == RoomConnectionState.ConnectedToMaster, ann, bob);
        // Bob has stayed in this room all along, so Ann joins it again instead of creating it.
        ann.Room.JoinRoom("room");
        RunUntil(net, () => ann.Room.InRoom, ann, bob);
        ann.Test.Step();
        Assert.True(Shown("ChatOpen"));
    }

    [Fact]
    public void The_window_starts_out_of_sight_and_slides_in_and_out_by_a_thousand()
    {
        var test = new TestHost();
        test.Load(s => ChatWindow.Build(s));
        var panel = test.Scene.AllObjects.Single(o => o.Name == "ChatPanel");
        var window = panel.GetComponent<ChatWindoOpen>()!;
        Assert.Equal(-1000, panel.GetComponent<UIElement>()!.Position.Y);
        // MoveBack brings the panel into view at 0 and Move sends it away to -1000, which is also
        // where the built window starts.
        window.MoveBack();
        Assert.Equal(0, panel.GetComponent<UIElement>()!.Position.Y);
        window.Move();
        Assert.Equal(-1000, panel.GetComponent<UIElement>()!.Position.Y);
    }
}

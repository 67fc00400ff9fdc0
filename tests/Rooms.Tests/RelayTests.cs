/*
 * Runs game room services against the relay in one process, without a rooms screen, and checks
 * what reaches the other players. Player wraps one client and writes the callbacks it gets into
 * Events as short strings, while Probe sits on the car prefab and writes down the calls the car
 * receives. Network builds the relay, Connected brings a client up to the connected state, and Run
 * moves the network and the listed players on. Tests act through Room, run some simulated time,
 * then compare Events, Cars, scenes or the relay's log.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;
using Crestline.Rooms.Client;

namespace Crestline.Rooms.Tests;

/// <summary>A networked car stand-in that records the calls it receives.</summary>
public sealed class Probe : Component
{
    public List<string> Received { get; } = new();

    /// <summary>
    /// Found by its name, which callers pass as the string Ping. A call with 7 from Ann is recorded
    /// as Ping 7 from Ann; without a sender the name is left blank.
    /// </summary>
    [RoomRpc]
    public void Ping(int n, RpcInfo info) => Received.Add($"Ping {n} from {info.Sender?.NickName}");
}

/// <summary>Game clients and the relay in one process over the in-memory network, with its latency, jitter and loss.</summary>
public sealed class RelayTests
{
    private sealed class Player : IRoomCallbacks
    {
        public Player(InMemoryNetwork net, string ticket)
        {
            Test = new TestHost();
            Test.Load(_ => { });
            var prefabs = new NetworkPrefabs();
            // Cars are asked for by the prefab's name, so a player who had not registered car
            // could not build copies of the others' cars.
            prefabs.Register("car", root => root.AddComponent<Probe>());
            Room = new NetworkRoomService(Test.Host, prefabs, net.NewClient, () => ticket);
            Room.AddCallbackTarget(this);
        }

        public TestHost Test { get; }

        public NetworkRoomService Room { get; }

        public List<string> Events { get; } = new();

        public void OnConnectedToMaster() => Events.Add("connected");

        public void OnDisconnected(string cause) => Events.Add("disconnected: " + cause);

        public void OnJoinedRoom() => Events.Add("joined");

        public void OnPlayerEnteredRoom(RoomPlayer player) => Events.Add("entered " + player.NickName);

        public void OnPlayerLeftRoom(RoomPlayer player) => Events.Add("left " + player.NickName);

        public void OnMasterClientSwitched(RoomPlayer newMaster) => Events.Add("master " + newMaster.NickName);

        /// <summary>
        /// One entry per update, with + for a listed room and - for a removed one: two rooms in one
        /// update give list a+,b-. A check for list Bob's+ therefore needs an update that holds
        /// that room alone.
        /// </summary>
        public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => Events.Add("list " + string.Join(",", rooms.Select(r => r.Name + (r.RemovedFromList ? "-" : "+"))));

        /// <summary>
        /// Searches the current scene afresh, own cars and copies alike, so a car left behind in
        /// another scene is not found. OfType drops the nulls from objects without a Probe.
        /// </summary>
        public IEnumerable<Probe> Cars => Test.Scene.AllObjects.Select(o => o.GetComponent<Probe>()).OfType<Probe>();
    }

    private static readonly Dictionary<string, string> Tickets = new() { ["t-ann"] = "Ann", ["t-bob"] = "Bob", ["t-cid"] = "Cid" };

    /// <summary>
    /// The version is fixed at 1.2 so that a test can offer another one. Loss is high by default;
    /// tests that need steady timing turn it off on the returned network.
    /// </summary>
    private static InMemoryNetwork Network(List<string> log) => new(new RelayOptions
    {
        GameVersion = "1.2",
        VerifyTicket = t => Task.FromResult(Tickets.GetValueOrDefault(t)),
        Log = log.Add,
    })
    {
        Latency = 0.04,
        Jitter = 0.02,
        Loss = 0.2,
    };

    // Moves the network and every player's frames on together; ticket checks finish on a worker.
    private static void Run(InMemoryNetwork net, double seconds, params Player[] players)
    {
        for (var t = 0.0; t < seconds; t += 1.0 / 60)
        {
            net.Advance(1.0 / 60);
            foreach (var p in players)
            {
                p.Test.Step();
            }
        }
    }

    /// <summary>
    /// Players already connected must be passed in, so that their frames keep up with the network
    /// while the newcomer connects. It polls in steps of 0.05 seconds, at most 200, because the
    /// ticket check ends on a worker at no fixed simulated time.
    /// </summary>
    private static Player Connected(InMemoryNetwork net, string ticket, params Player[] others)
    {
        var p = new Player(net, ticket);
        p.Room.ConnectUsingSettings("1.2");
        var all = others.Append(p).ToArray();
        for (var i = 0; i < 200 && p.Room.State != RoomConnectionState.ConnectedToMaster; i++)
        {
            Run(net, 0.05, all);
        }

        Assert.Equal(RoomConnectionState.ConnectedToMaster, p.Room.State);
        return p;
    }

    [Fact]
    public void Joining_the_lobby_again_lists_every_open_room_also_those_seen_on_an_earlier_visit()
    {
        var net = Network(new List<string>());
        var ann = Connected(net, "t-ann");
        var bob = Connected(net, "t-bob", ann);
        bob.Room.CreateRoom("Bob's", new RoomOptions(MaxPlayers: 4));
        ann.Room.JoinLobby();
        Run(net, 0.5, ann, bob);
        Assert.Contains("list Bob's+", ann.Events);

        // The lobby screen that joins the lobby again starts empty: it must be told of Bob's room.
        ann.Room.LeaveLobby();
        Run(net, 0.3, ann, bob);
        // Without clearing, the entry from the first visit would satisfy the last check.
        ann.Events.Clear();
        ann.Room.JoinLobby();
        Run(net, 0.5, ann, bob);
        Assert.Contains("list Bob's+", ann.Events);
    }

    [Fact]
    public void A_late_joiner_coming_from_another_scene_finds_the_cars_and_their_calls_in_the_rooms_scene()
    {
        // No jitter: the join, the car and its call arrive in one frame, as they do over a quiet line.
        var net = Network(new List<string>());
        net.Jitter = 0;
        net.Loss = 0;
        var ann = Connected(net, "t-ann");
        var bob = Connected(net, "t-bob", ann);
        foreach (var p in new[] { ann, bob })
        {
            p.Test.Host.Scenes.Register("Garage", 50, _ => { });
            p.Test.Host.Scenes.Register("Track", 2, _ => { });
            p.Test.Host.Scenes.LoadScene("Garage");
            // Makes a client follow the scene of its room, which is what takes Bob to the track
            // when he joins.
            p.Room.AutomaticallySyncScene = true;
        }

        ann.Room.CreateRoom("Scotland#2", new RoomOptions(MaxPlayers: 4));
        Run(net, 0.3, ann, bob);
        ann.Room.LoadLevel(2);
        Run(net, 0.1, ann, bob);
        // The level load gets its frames first, so that the car is created in the track and not in
        // the garage.
        var car = ann.Room.Instantiate("car", Vector3.Zero, Quaternion.Identity)!;
        // Buffered, so the call is kept for those who join later; Bob is not in the room yet.
        ann.Room.Rpc(car.GetComponent<NetworkView>()!, "Ping", RpcTarget.AllBuffered, 3);
        Run(net, 0.3, ann, bob);

        // Bob joins from the garage: the car and its call come in the same breath as the join, and
        // must land in the track the join takes him to, not in the garage it leaves.
        bob.Room.JoinRoom("Scotland#2");
        Run(net, 1.0, ann, bob);
        Assert.Equal("Track", bob.Test.Scene.Name);
        // Cars reads only the scene Bob is in now, so a copy created in the garage would be
        // missing here.
        var seen = Assert.Single(bob.Cars);
        Assert.Equal(new[] { "Ping 3 from Ann" }, seen.Received);
    }

    [Fact]
    public void Players_meet_in_a_room_see_each_others_cars_and_a_late_joiner_gets_the_buffered_state_once()
    {
        var log = new List<string>();
        var net = Network(log);
        var ann = Connected(net, "t-ann");
        var bob = Connected(net, "t-bob", ann);
        bob.Room.JoinLobby();
        Run(net, 0.3, ann, bob);

        Assert.True(ann.Room.CreateRoom("Scotland#1", new RoomOptions(MaxPlayers: 8)));
        Run(net, 0.3, ann, bob);
        Assert.True(ann.Room.IsMasterClient);
        Assert.Contains("list Scotland#1+", bob.Events);

        // A position off the origin shows that the copy on Bob's side takes it from Ann's car and
        // not from a default.
        var annCar = ann.Room.Instantiate("car", new Vector3(1, 2, 3), Quaternion.Identity)!;
        var view = annCar.GetComponent<NetworkView>()!;
        ann.Room.Rpc(view, "Ping", RpcTarget.AllBuffered, 7);
        Run(net, 0.3, ann, bob);

        bob.Room.JoinRoom("Scotland#1");
        Run(net, 0.5, ann, bob);
        Assert.True(bob.Room.InRoom);
        Assert.Contains("entered Bob", ann.Events);

        // The relay named the players from their sessions; the copy came with its buffered call, once.
        var copy = Assert.Single(bob.Cars);
        Assert.Equal(new[] { "Ping 7 from Ann" }, copy.Received);
        // AllBuffered reaches the caller too, so Ann's own car has the call, and once only.
        Assert.Equal(new[] { "Ping 7 from Ann" }, Assert.Single(ann.Cars).Received);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.False(copy.GetComponent<NetworkView>()!.IsMine);

        // The master leaves: the other becomes master, and the master's car goes with it.
        ann.Room.LeaveRoom();
        Run(net, 0.5, ann, bob);
        Assert.True(bob.Room.IsMasterClient);
        Assert.Contains("master Bob", bob.Events);
        Assert.Contains("left Ann", bob.Events);
        Assert.Empty(bob.Cars);
    }

    [Fact]
    public void A_different_game_version_or_an_unknown_session_is_refused_with_a_reason()
    {
        var log = new List<string>();
        var net = Network(log);
        var old = new Player(net, "t-ann");
        old.Room.ConnectUsingSettings("1.1");
        var nobody = new Player(net, "forged");
        nobody.Room.ConnectUsingSettings("1.2");
        Run(net, 1, old, nobody);

        Assert.True(old.Room.State == RoomConnectionState.Disconnected, string.Join(" / ", old.Events.Concat(log).Concat(old.Test.Host.Log.Entries.Select(e => e.Text))));
        Assert.Contains(old.Events, e => e.Contains("version 1.1", StringComparison.Ordinal) && e.Contains("version 1.2", StringComparison.Ordinal));
        Assert.Equal(RoomConnectionState.Disconnected, nobody.Room.State);
        Assert.Contains(nobody.Events, e => e.Contains("Log in to play online", StringComparison.Ordinal));
    }

    [Fact]
    public void A_backend_that_cannot_answer_is_not_told_as_an_unknown_session()
    {
        var log = new List<string>();
        // A failed task means the check itself broke, while a null result means the ticket is
        // unknown. The two must reach the player as different messages.
        var net = new InMemoryNetwork(new RelayOptions
        {
            GameVersion = "1.2",
            VerifyTicket = _ => Task.FromException<string?>(new IOException("database is locked")),
            Log = log.Add,
        });
        var ann = new Player(net, "t-ann");
        ann.Room.ConnectUsingSettings("1.2");
        Run(net, 1, ann);

        Assert.Equal(RoomConnectionState.Disconnected, ann.Room.State);
        Assert.Contains(ann.Events, e => e.Contains("could not check your login just now", StringComparison.Ordinal));
        Assert.DoesNotContain(ann.Events, e => e.Contains("Log in to play online", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("could not be checked: database is locked", StringComparison.Ordinal));
    }

    [Fact]
    public void Spoofed_owners_unknown_ids_oversized_and_malformed_messages_are_dropped_and_the_relay_goes_on()
    {
        var log = new List<string>();
        var net = Network(log);
        // The drops are counted after a fixed half second, so loss is turned off to have all the
        // messages there by then.
        net.Loss = 0;
        var ann = Connected(net, "t-ann");
        var bob = Connected(net, "t-bob", ann);
        ann.Room.CreateRoom("room");
        Run(net, 0.3, ann, bob);
        bob.Room.JoinRoom("room");
        Run(net, 0.3, ann, bob);
        var annCar = ann.Room.Instantiate("car", Vector3.Zero, Quaternion.Identity)!;
        Run(net, 0.3, ann, bob);

        // Bob's client, tampered with, speaks for Ann's car and beyond.
        var raw = net.NewClient();
        var evil = Connected(net, "t-cid", ann, bob);
        evil.Room.JoinRoom("room");
        Run(net, 0.3, ann, bob, evil);
        var annId = annCar.GetComponent<NetworkView>()!.ViewID;
        // Earlier traffic may have been counted already, so only the difference is checked.
        var before = net.Relay.Dropped;
        var cid = evil.Room.LocalPlayer!.ActorNumber;
        // Three messages act on Ann's car, one names an id that no car has, one creates a car
        // under an id next to Ann's, one carries a method name of 300 characters, and the last
        // asks for the master role from a player who is not master.
        var sends = new[]
        {
            new PacketWriter(Op.Rpc).I32(annId).Str("Ping").U8((byte)Target.All).Values(new object?[] { 666 }),
            new PacketWriter(Op.Transform).I32(annId).Vec3(new Vector3(99, 0, 0)).Quat(Quaternion.Identity).Vec3(Vector3.Zero).F64(0),
            new PacketWriter(Op.Destroy).I32(annId),
            new PacketWriter(Op.Rpc).I32(54321).Str("Ping").U8((byte)Target.All).Values(new object?[] { 1 }),
            new PacketWriter(Op.Instantiate).I32(annId + 1).Str("car").Vec3(Vector3.Zero).Quat(Quaternion.Identity).U8(0).Values(null),
            new PacketWriter(Op.Rpc).I32((cid * 1000) + 1).Str(new string('x', 300)).U8(0).Values(null),
            new PacketWriter(Op.SetMaster).I32(cid),
        };
        // Raw messages must go out on the client's own connection, so the private field is read by
        // name. Renaming link makes GetField return null and this line throw.
        var link = typeof(NetworkRoomService).GetField("link", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(evil.Room) as IClientLink;
        foreach (var s in sends)
        {
            link!.Send(s.ToArray(), true);
        }

        // One byte over the limit, followed by a call cut short in the middle of its four-byte id
        // and a message of a single byte.
        link!.Send(new byte[Limits.MaxPacket + 1], true);
        link.Send(new byte[] { (byte)Op.Rpc, 1, 2 }, true);
        link.Send(new byte[] { 200 }, true);
        Run(net, 0.5, ann, bob, evil);

        // Seven messages from the array and three raw ones: the count must rise by exactly ten, so
        // none is missed or counted twice.
        Assert.Equal(before + sends.Length + 3, net.Relay.Dropped);
        // None may leave a trace: no 666 recorded, both cars still there, Bob's copy at the origin
        // instead of x 99, and Ann still master.
        Assert.Empty(Assert.Single(ann.Cars).Received);
        Assert.Equal(Vector3.Zero, Assert.Single(bob.Cars).Transform.Position);
        Assert.True(ann.Room.IsMasterClient);
        Assert.Contains(log, l => l.Contains("owned by actor", StringComparison.Ordinal));

        // Everyone else carries on.
        ann.Room.Rpc(annCar.GetComponent<NetworkView>()!, "Ping", RpcTarget.All, 1);
        Run(net, 0.3, ann, bob, evil);
        Assert.Equal(new[] { "Ping 1 from Ann" }, Assert.Single(bob.Cars).Received);
        Assert.NotNull(raw);
    }

    [Fact]
    public void A_vanished_client_is_dropped_its_car_removed_for_the_others_and_a_stopped_relay_leaves_players_offline()
    {
        var log = new List<string>();
        var net = Network(log);
        var ann = Connected(net, "t-ann");
        var bob = Connected(net, "t-bob", ann);
        ann.Room.CreateRoom("room");
        Run(net, 0.3, ann, bob);
        bob.Room.JoinRoom("room");
        Run(net, 0.3, ann, bob);
        bob.Room.Instantiate("car", Vector3.Zero, Quaternion.Identity);
        Run(net, 0.3, ann, bob);
        Assert.Single(ann.Cars);

        // Bob disconnects without leaving the room first, so the relay has to take him and his car
        // out for Ann.
        bob.Room.Disconnect();
        Run(net, 0.3, ann, bob);
        Assert.Empty(ann.Cars);
        Assert.Contains("left Bob", ann.Events);

        net.DropEveryone("The room server stopped");
        // Only Ann is stepped here, and the reason given to DropEveryone must reach her callback
        // word for word.
        Run(net, 0.3, ann);
        Assert.Equal(RoomConnectionState.Disconnected, ann.Room.State);
        Assert.Contains("disconnected: The room server stopped", ann.Events);
        Assert.True(ann.Test.Host.Log.Contains("Left the room", LogLevel.Warning));
    }
}

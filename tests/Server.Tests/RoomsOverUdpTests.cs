using System.Net.Http.Json;
using System.Numerics;
using Crestline.Backend;
using Crestline.Backend.Api;
using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;
using Crestline.Rooms;
using Crestline.Rooms.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Crestline.Server.Tests;

/// <summary>A car stand-in whose copies record the calls they get.</summary>
public sealed class UdpProbe : Component
{
    public List<string> Received { get; } = new();

    [RoomRpc]
    public void Paint(string colour, RpcInfo info) => Received.Add($"{colour} from {info.Sender?.NickName}");
}

/// <summary>Two game clients meet through the server's own relay over real UDP on loopback.</summary>
public sealed class RoomsOverUdpTests
{
    private sealed class Client
    {
        public Client(int port, string ticket)
        {
            Test = new TestHost();
            Test.Load(_ => { });
            var prefabs = new NetworkPrefabs();
            prefabs.Register("car", root => root.AddComponent<UdpProbe>());
            Room = new NetworkRoomService(Test.Host, prefabs, () => new LiteNetClientLink("127.0.0.1", port), () => ticket);
        }

        public TestHost Test { get; }

        public NetworkRoomService Room { get; }

        public IEnumerable<UdpProbe> Cars => Test.Scene.AllObjects.Select(o => o.GetComponent<UdpProbe>()).OfType<UdpProbe>();
    }

    // Real sockets: frames run until the condition holds, with a deadline so a fault fails, never hangs.
    private static void Until(Func<bool> condition, params Client[] clients)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            foreach (var c in clients)
            {
                c.Test.Step();
            }

            Thread.Sleep(5);
        }
    }

    // Ann makes a room and puts a car in it; Bob joins and sees the car.
    private static void MeetWithAnnsCar(Client ann, Client bob)
    {
        ann.Room.ConnectUsingSettings("1.1.2");
        bob.Room.ConnectUsingSettings("1.1.2");
        Until(() => ann.Room.State == RoomConnectionState.ConnectedToMaster && bob.Room.State == RoomConnectionState.ConnectedToMaster, ann, bob);
        ann.Room.CreateRoom("Scotland 1");
        Until(() => ann.Room.InRoom, ann, bob);
        ann.Room.Instantiate("car", new Vector3(4, 0, 2), Quaternion.Identity);
        bob.Room.JoinRoom("Scotland 1");
        Until(() => bob.Room.InRoom && bob.Cars.Any(), ann, bob);
    }

    [Fact]
    public async Task Two_players_meet_named_by_their_sessions_and_see_each_others_car_and_calls()
    {
        await using var s = await ServerHarness.StartAsync("sqlite", "--rooms-port", "0");
        var port = s.App.Services.GetRequiredService<LiteNetRelayHost>().Port;
        var tickets = new List<string>();
        foreach (var (name, shown) in new[] { ("annie", "Ann"), ("bobby", "Bob") })
        {
            var session = await s.RegisterAsync(name);
            (await s.Http.SendAsync(s.Request(HttpMethod.Post, Routes.DisplayName, session.SessionTicket, new DisplayNameRequest(shown)))).EnsureSuccessStatusCode();
            tickets.Add(session.SessionTicket);
        }

        var ann = new Client(port, tickets[0]);
        var bob = new Client(port, tickets[1]);
        ann.Room.NickName = "Somebody Else";
        ann.Room.ConnectUsingSettings("1.1.2");
        bob.Room.ConnectUsingSettings("1.1.2");
        Until(() => ann.Room.State == RoomConnectionState.ConnectedToMaster && bob.Room.State == RoomConnectionState.ConnectedToMaster, ann, bob);
        Assert.Equal("Ann", ann.Room.NickName);

        ann.Room.CreateRoom("Scotland 1");
        Until(() => ann.Room.InRoom, ann, bob);
        var car = ann.Room.Instantiate("car", new Vector3(4, 0, 2), Quaternion.Identity)!;
        ann.Room.Rpc(car.GetComponent<NetworkView>()!, "Paint", RpcTarget.AllBuffered, "red");
        bob.Room.JoinRoom("Scotland 1");
        Until(() => bob.Room.InRoom && bob.Cars.Any(c => c.Received.Count > 0), ann, bob);

        Assert.Equal(new[] { "red from Ann" }, bob.Cars.Single().Received);
        Assert.Equal(new[] { "Ann", "Bob" }, bob.Room.PlayerList.Select(p => p.NickName));

        ann.Room.Disconnect();
        Until(() => bob.Room.IsMasterClient && !bob.Cars.Any(), ann, bob);
    }

    [Fact]
    public async Task A_game_that_closes_says_goodbye_and_the_others_see_the_player_leave_at_once()
    {
        await using var s = await ServerHarness.StartAsync("sqlite", "--rooms-port", "0");
        var port = s.App.Services.GetRequiredService<LiteNetRelayHost>().Port;
        var ann = new Client(port, (await s.RegisterAsync("annie")).SessionTicket);
        var bob = new Client(port, (await s.RegisterAsync("bobby")).SessionTicket);
        MeetWithAnnsCar(ann, bob);

        // Closing the game disposes its room service; only Bob's frames run from here.
        ann.Room.Dispose();
        var closedAt = DateTime.UtcNow;
        Assert.Equal(RoomConnectionState.Disconnected, ann.Room.State);
        Until(() => bob.Room.IsMasterClient && !bob.Cars.Any(), bob);

        // Well inside the silence timeout (at least 3 s, see the test below): it was told, not timed out.
        Assert.InRange((DateTime.UtcNow - closedAt).TotalSeconds, 0, 2.5);
    }

    [Fact]
    public async Task A_player_whose_connection_dies_silently_is_dropped_after_the_timeout_and_their_car_goes_for_the_others()
    {
        await using var s = await ServerHarness.StartAsync("sqlite", "--rooms-port", "0");
        var port = s.App.Services.GetRequiredService<LiteNetRelayHost>().Port;
        var tickets = new List<string>();
        foreach (var name in new[] { "annie", "bobby" })
        {
            tickets.Add((await s.RegisterAsync(name)).SessionTicket);
        }

        // Ann reaches the relay through a cable the test can pull: no goodbye reaches anyone.
        using var cable = new UdpCable(port);
        var ann = new Client(cable.Port, tickets[0]);
        var bob = new Client(port, tickets[1]);
        MeetWithAnnsCar(ann, bob);
        Assert.False(bob.Room.IsMasterClient);

        cable.Cut();
        var cutAt = DateTime.UtcNow;
        Until(() => bob.Room.IsMasterClient && !bob.Cars.Any(), ann, bob);

        // Dropped by the silence timeout, not at once: a short stall must not throw a player out.
        Assert.InRange((DateTime.UtcNow - cutAt).TotalSeconds, 3, 14);
        Assert.Equal(new[] { bob.Room.NickName }, bob.Room.PlayerList.Select(p => p.NickName));

        // Ann's own side gives up on the silent relay by the same timeout, in its own time.
        Until(() => ann.Room.State == RoomConnectionState.Disconnected, ann, bob);
    }
}

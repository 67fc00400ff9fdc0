using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Game.Content;
using Crestline.Game.Content.Cars;
using Crestline.Game.Core;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;
using Crestline.Rooms.Client;

namespace Crestline.Rooms.Tests;

/// <summary>
/// One whole game as the window runs it (every scene and car part), whose room service goes to
/// the in-memory relay; several of them in one process share a room.
/// </summary>
public sealed class RoomGame : IDisposable
{
    public static readonly Dictionary<string, string> Tickets = new() { ["t-ann"] = "Ann", ["t-bob"] = "Bob", ["t-cid"] = "Cid" };

    private readonly TempDir dir = new("roomcars");

    public RoomGame(InMemoryNetwork net, string name)
    {
        Name = name;
        Game = CrestlineGame.Create(new GameOptions { DataDir = dir.Path, Headless = true });
        Test = new TestHost(host: Game.Host);
        Room = new NetworkRoomService(Game.Host, RoomServices.Prefabs(Game.Host), net.NewClient, () => "t-" + name.ToLowerInvariant());
        Game.Host.Services.Set<IRoomService>(Room);
        Room.AutomaticallySyncScene = true;
        Room.ConnectUsingSettings(NetworkController.GameVersion);
    }

    public string Name { get; }

    public CrestlineGame Game { get; }

    public TestHost Test { get; }

    public NetworkRoomService Room { get; }

    public GameStores Stores => Game.Stores;

    public Scene Scene => Game.Host.Scenes.Active;

    /// <summary>The car this player drives, once created.</summary>
    public GameObject? OwnCar => Game.Host.Scenes.FindObjectOfType<GameSetupController>()?.PlayerCar;

    /// <summary>Every car in this player's scene, by its owner's name.</summary>
    public Dictionary<string, GameObject> Cars => Scene.AllObjects
        .Where(o => !o.IsDestroyed && o.GetComponent<NetworkView>() is { IsRoomObject: false, Owner: not null } && o.GetComponent<Crestline.Vehicle.VehicleController>() is not null)
        .ToDictionary(o => o.GetComponent<NetworkView>()!.Owner!.NickName);

    /// <summary>Chooses car <paramref name="index"/> of the list, as the garage does.</summary>
    public string Choose(int index)
    {
        var name = CarList.All[index].ResourceName;
        Stores.SaveFile.Save("CarResourceName", name);
        return name;
    }

    /// <summary>Moves the network and every game on together, a frame at a time.</summary>
    public static void Run(InMemoryNetwork net, double seconds, params RoomGame[] games)
    {
        for (var t = 0.0; t < seconds; t += 1.0 / 60)
        {
            net.Advance(1.0 / 60);
            foreach (var g in games)
            {
                g.Test.Step();
            }
        }
    }

    public static void RunUntil(InMemoryNetwork net, Func<bool> done, double maxSeconds, params RoomGame[] games)
    {
        for (var t = 0.0; t < maxSeconds && !done(); t += 0.1)
        {
            Run(net, 0.1, games);
        }

        Assert.True(done());
    }

    /// <summary>Runs until <paramref name="waiting"/> are connected; the relay checks tickets on a worker thread, so this waits in real time too.</summary>
    public static void WaitConnected(InMemoryNetwork net, RoomGame[] waiting, params RoomGame[] games)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!waiting.All(g => g.Room.State == RoomConnectionState.ConnectedToMaster) && DateTime.UtcNow < until)
        {
            Run(net, 1.0 / 60, games);
            Thread.Sleep(1);
        }

        Assert.All(waiting, g => Assert.Equal(RoomConnectionState.ConnectedToMaster, g.Room.State));
    }

    public static InMemoryNetwork Network(double latency = 0.04, double jitter = 0.02, double loss = 0.2) => new(new RelayOptions
    {
        GameVersion = NetworkController.GameVersion,
        VerifyTicket = t => Task.FromResult(Tickets.GetValueOrDefault(t)),
    })
    {
        Latency = latency,
        Jitter = jitter,
        Loss = loss,
    };

    /// <summary>
    /// The first game makes a room and starts <paramref name="sceneNumber"/> for it; the others join
    /// and follow; each drives its own car in the end, seeing everyone else's.
    /// </summary>
    public static void DriveTogether(InMemoryNetwork net, int sceneNumber, params RoomGame[] games)
    {
        WaitConnected(net, games, games);
        var master = games[0];
        master.Room.CreateRoom("room", new RoomOptions(8));
        RunUntil(net, () => master.Room.InRoom, 10, games);
        foreach (var g in games.Skip(1))
        {
            g.Room.JoinRoom("room");
        }

        RunUntil(net, () => games.All(g => g.Room.InRoom), 10, games);
        foreach (var g in games)
        {
            // What the lobby stores on joining a room.
            g.Stores.SaveFile.Save(NetworkController.OnlineKey, 1);
            g.Stores.SaveFile.Save("israce", 0);
            foreach (var key in NetworkController.TrackKeys)
            {
                g.Stores.Prefs.SetInt(key, -1);
            }
        }

        master.Room.LoadLevel(sceneNumber);
        RunUntil(net, () => games.All(g => g.Cars.Count == games.Length), 20, games);
    }

    public void Dispose()
    {
        Game.Shutdown();
        dir.Dispose();
    }
}

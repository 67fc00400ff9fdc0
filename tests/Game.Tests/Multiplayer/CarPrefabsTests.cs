/*
 * Checks how CarPrefabs assembles a car and which extra parts go on it. Parts are kept by host, so
 * two tests set another host beside the fixture's and compare the cars built in their scenes. The
 * other two register a model by name and create it through an offline room, following the way from
 * definition to physics, model and parts. The constructor loads an empty scene, so what a test
 * finds there came from its own calls.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Content;
using Crestline.Game.Controls;
using Crestline.Game.Multiplayer;
using Crestline.Game.Online;
using Crestline.Game.Platform;
using Crestline.Game.Presentation;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Multiplayer;

public sealed class CarPrefabsTests : IDisposable
{
    private readonly GameFixture f = new();

    public CarPrefabsTests() => f.Test.Load(_ => { });

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Offline mode has to be on before CreateRoom, because a room needs a connection and this
    /// switch gives one without a server.
    /// </summary>
    private IRoomService OpenRoom()
    {
        var room = RoomServices.Ensure(f.Host);
        room.OfflineMode = true;
        room.CreateRoom("some name");
        return room;
    }

    [Fact]
    public void A_part_one_host_adds_goes_on_that_hosts_cars_only()
    {
        using var other = new GameFixture();
        other.Test.Load(_ => { });
        Action<GameObject, string> mark = (car, _) => car.CreateChild("HostMark");
        CarPrefabs.AddPart(f.Host, mark);
        CarPrefabs.AddPart(f.Host, mark);
        // The same delegate went in twice, so a single match shows that a repeated AddPart does
        // not double the part.
        Assert.Single(CarPrefabs.PartsOf(f.Host), p => p == mark);
        Assert.Empty(CarPrefabs.PartsOf(other.Host));

        var mine = CarPrefabs.Build(f.Test.Scene, "ea68", new VehicleDefinition(), Vector3.Zero, Quaternion.Identity);
        var theirs = CarPrefabs.Build(other.Test.Scene, "ea68", new VehicleDefinition(), Vector3.Zero, Quaternion.Identity);
        Assert.Single(mine.Transform.Children, c => c.GameObject.Name == "HostMark");
        Assert.DoesNotContain(theirs.Transform.Children, c => c.GameObject.Name == "HostMark");
    }

    [Fact]
    public void A_bare_hosts_cars_get_none_of_the_parts_a_whole_game_beside_it_puts_on_its_own()
    {
        using var dir = new TempDir();
        var game = CrestlineGame.Create(new GameOptions { DataDir = dir.Path, Headless = true });
        var full = CarPrefabs.Build(game.Host.Scenes.Active, "ea68", new VehicleDefinition(), Vector3.Zero, Quaternion.Identity);
        var bare = CarPrefabs.Build(f.Test.Scene, "ea68", new VehicleDefinition(), Vector3.Zero, Quaternion.Identity);

        Assert.NotEmpty(CarPrefabs.PartsOf(game.Host));
        Assert.NotNull(full.GetComponentInChildren<VehicleCamera>(true));
        Assert.NotNull(full.GetComponentInChildren<nick>(true));
        Assert.Empty(CarPrefabs.PartsOf(f.Host));
        Assert.Null(bare.GetComponentInChildren<VehicleCamera>(true));
        Assert.Null(bare.GetComponentInChildren<nick>(true));
        Assert.NotNull(bare.GetComponentInChildren<UIHandler>(true)); // the driving screen goes on every car
    }

    [Fact]
    public void A_car_is_its_physics_then_its_model_then_its_parts_and_nothing_of_the_assembly_is_left()
    {
        var order = new List<string>();
        // The callback runs inside Instantiate and sees the car half built. A failed assertion in
        // here is an exception in the builder, which Instantiate turns into a log entry and a null
        // car, so it surfaces further down.
        CarPrefabs.Register(RoomServices.Prefabs(f.Host), "LFA", () => new VehicleDefinition(), car =>
        {
            order.Add(car.GetComponent<VehicleController>() is null ? "model before physics" : "model");
            Assert.Null(car.GetComponentInChildren<UIHandler>(true)); // the parts come after
            car.CreateChild("Model");
        });
        var room = OpenRoom();

        var car = room.Instantiate("LFA", new Vector3(1, 0, 2), Quaternion.Identity)!;
        f.Test.Step();

        Assert.Equal(new[] { "model" }, order);
        Assert.Equal("LFA", car.Name);
        Assert.Null(car.Transform.Parent);
        Assert.NotNull(car.Transform.Find("Model"));
        Assert.True(car.GetComponent<NetworkView>()!.IsMine);
        Assert.True(car.GetComponentInChildren<UIHandler>()!.IsActiveAndEnabled);
        Assert.DoesNotContain(f.Host.Scenes.Active.AllObjects, o => o.Name == "CarAssembly");
    }

    [Fact]
    public void A_car_whose_definition_fails_is_not_created_and_leaves_nothing()
    {
        // Registering does not call the definition factory; it throws once Instantiate needs the
        // definition.
        CarPrefabs.Register(RoomServices.Prefabs(f.Host), "Broken", () => throw new InvalidOperationException("no such tuning"));
        var room = OpenRoom();
        Assert.Null(room.Instantiate("Broken", Vector3.Zero, Quaternion.Identity));
        f.Test.Step();
        // The scene was loaded empty, so even a nameless leftover of the assembly would fail this.
        Assert.Empty(f.Host.Scenes.Active.AllObjects);
        Assert.True(f.Host.Log.Contains("Building the networked model 'Broken' failed", LogLevel.Error));
    }
}

/*
 * Runs a headless game on a temporary data folder and checks that the car named in the save file
 * reaches the road. The first test stores a name, loads the Scotland scene and steps simulated
 * time past the wait of its GameSetupController before it inspects PlayerCar. The second goes
 * round that controller and asks an offline room for each entry of CarList, so an entry without a
 * working model fails under its own name.
 */
using Crestline.Engine;
using Crestline.Game.Content;
using Crestline.Game.Content.Cars;
using Crestline.Game.Controls;
using Crestline.Game.Platform;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Multiplayer;

/// <summary>The whole game as the window runs it: a driving scene gets the player's chosen car.</summary>
public sealed class DrivingSceneSpawnTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData(null, "ea68")]
    [InlineData("LFA", "LFA")]
    [InlineData("Tornado", "Tornado")]
    public void Scotland_free_roam_creates_the_chosen_car_at_the_spawn_point_after_a_second(string? chosen, string expected)
    {
        var game = CrestlineGame.Create(new GameOptions { DataDir = dir.Path, Headless = true });
        // With null nothing is saved, which makes ea68 the default car.
        if (chosen is not null)
        {
            game.Stores.SaveFile.Save("CarResourceName", chosen);
        }

        game.Host.Scenes.LoadScene(SceneNumbers.ScotlandName);
        var spawn = game.Host.Scenes.Active.Find("Spawn")!.Transform;
        var setup = game.Host.Scenes.FindObjectOfType<Crestline.Game.Multiplayer.GameSetupController>()!;
        // 0.9 s stops short of the wait and another 0.2 s makes 1.1 s, so the two checks bracket
        // the moment of creation.
        game.Host.RunFor(0.9f, 0.02f);
        Assert.Null(setup.PlayerCar);
        game.Host.RunFor(0.2f, 0.02f);

        var car = setup.PlayerCar;
        Assert.NotNull(car);
        Assert.Equal(expected, car!.Name);
        Assert.True((car.Transform.Position - spawn.Position).Length() < 0.5f);
        Assert.True(car.GetComponent<NetworkView>()!.IsMine);
        Assert.NotNull(car.Transform.Find("Model"));
        Assert.NotNull(car.GetComponentInChildren<UIHandler>());
        var spec = CarList.ByResourceName(expected)!;
        Assert.Equal(CarList.Definition(spec).mass, car.GetComponent<Rigidbody>()!.Mass, 1);
        Assert.False(game.Host.Log.Contains("No networked model"));
    }

    [Fact]
    public void Every_car_of_the_list_can_be_created_in_a_room()
    {
        var game = CrestlineGame.Create(new GameOptions { DataDir = dir.Path, Headless = true });
        var room = Crestline.Game.Multiplayer.RoomServices.Ensure(game.Host);
        room.OfflineMode = true;
        room.CreateRoom("some name");
        var x = 0f;
        foreach (var spec in CarList.All)
        {
            // x grows before it is used, so the cars stand at 10, 20, 30 and so on, clear of each
            // other.
            var car = room.Instantiate(spec.ResourceName, new System.Numerics.Vector3(x += 10f, 0, 0), System.Numerics.Quaternion.Identity);
            Assert.True(car is not null, spec.ResourceName);
            Assert.NotNull(car!.GetComponent<VehicleController>());
        }

        Assert.DoesNotContain(game.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}

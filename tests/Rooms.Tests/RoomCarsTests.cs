using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content;
using Crestline.Game.Content.Cars;
using Crestline.Game.Controls;
using Crestline.Game.Online;
using Crestline.Game.Presentation;
using Crestline.Game.Vehicle;
using Crestline.Vehicle;

namespace Crestline.Rooms.Tests;

/// <summary>Players' cars in one room through the relay in memory, with its latency, jitter and loss.</summary>
public sealed class RoomCarsTests : IDisposable
{
    private const int AnnsCar = 4;

    private readonly List<RoomGame> games = new();

    public void Dispose()
    {
        foreach (var g in games)
        {
            g.Dispose();
        }
    }

    private RoomGame Player(InMemoryNetwork net, string name)
    {
        var g = new RoomGame(net, name);
        games.Add(g);
        return g;
    }

    private static CarModel Model(GameObject car) => car.GetComponentInChildren<CarModel>(true)!;

    /// <summary>Ann's garage: parts, paint, a stage and chassis settings for her car.</summary>
    private static string DressAnnsCar(RoomGame ann)
    {
        var name = ann.Choose(AnnsCar);
        var save = ann.Stores.SaveFile;
        save.Save($"{AnnsCar}SpoilerSelected", 2);
        save.Save($"{AnnsCar}WheelSelected", 1);
        save.Save($"{AnnsCar}FrontBumperSelected", 1);
        save.Save($"{AnnsCar}_WeightLevelSelected_", 2);
        var prefs = ann.Stores.Prefs;
        prefs.SetFloat($"{AnnsCar}RedMat", 0.8f);
        prefs.SetFloat($"{AnnsCar}BlueMat", 0.2f);
        prefs.SetFloat($"{AnnsCar}wheel1G", 0.6f);
        prefs.SetFloat($"{AnnsCar}CaliperB", 0.9f);
        prefs.SetFloat(name + "_knm", 61000f);
        prefs.SetFloat(name + "ackerman", 0.3f);
        prefs.SetInt(name + "ackermanonoff", 1);
        return name;
    }

    private static void AssertDressedAsAnnChose(GameObject car, string name)
    {
        var m = Model(car);
        Assert.Equal(name, car.Name);
        Assert.True(m.spoilers[2].ActiveSelf);
        Assert.False(m.spoilers[0].ActiveSelf);
        Assert.True(m.FrontBumpers[1].ActiveSelf);
        Assert.All(new[] { m.WheelFL, m.WheelFR, m.WheelRL, m.WheelRR }, c => Assert.True(c[1].ActiveSelf && !c[0].ActiveSelf));
        Assert.Equal(CarModel.ToColor(0.8f, 0f, 0.2f), m.bodyMaterial.BaseColor);
        Assert.Equal(CarModel.ToColor(0f, 0.6f, 0f), m.rimMaterial.BaseColor);
        Assert.Equal(CarModel.ToColor(0f, 0f, 0.9f), m.caliperMaterial.BaseColor);

        var vehicle = car.GetComponent<VehicleController>()!;
        Assert.All(vehicle.wheels, w => Assert.Equal(61000f, w.springRate));
        Assert.True(vehicle.steering.ackermann);

        // Applied once: a second Ackermann call would have moved the reference again.
        var wheelbase = CarList.Definition(CarList.All[AnnsCar]).wheelbase;
        Assert.Equal((-0.5f * wheelbase) + 0.3f, vehicle.ackermannReference!.LocalPosition.Z, 4);
        var stages = car.GetComponent<PerformanceLoader>()!;
        Assert.Equal(1, stages.Applied);
        Assert.Equal(stages.Weight[2].kg, car.GetComponent<Rigidbody>()!.Mass, 1);
    }

    [Fact]
    public void Every_copy_wears_its_owners_build_only_the_owner_keeps_camera_and_screen_and_a_late_joiner_gets_it_all_once()
    {
        var net = RoomGame.Network();
        var ann = Player(net, "Ann");
        var bob = Player(net, "Bob");
        var name = DressAnnsCar(ann);
        RoomGame.DriveTogether(net, SceneNumbers.Scotland, ann, bob);
        RoomGame.Run(net, 1, ann, bob);

        var cid = Player(net, "Cid");
        RoomGame.WaitConnected(net, new[] { cid }, ann, bob, cid);
        cid.Stores.SaveFile.Save("online_1on", 1);
        cid.Room.JoinRoom("room");
        RoomGame.RunUntil(net, () => cid.Cars.Count == 3 && ann.Cars.Count == 3, 20, ann, bob, cid);
        RoomGame.Run(net, 0.5, ann, bob, cid);

        foreach (var g in new[] { ann, bob, cid })
        {
            AssertDressedAsAnnChose(g.Cars["Ann"], name);
            Assert.Equal(CarList.All[0].ResourceName, g.Cars["Bob"].Name);

            // One camera rig and one driving screen per game, on the player's own car.
            var own = g.Cars[g.Name];
            Assert.Same(g.OwnCar, own);
            Assert.Single(g.Scene.AllObjects, o => !o.IsDestroyed && o.GetComponent<VehicleCamera>() is not null);
            Assert.Single(g.Scene.AllObjects, o => !o.IsDestroyed && o.GetComponent<MobileButtons>() is not null);
            Assert.NotNull(own.GetComponentInChildren<MobileButtons>());
            Assert.Same(own, g.Scene.AllObjects.Single(o => !o.IsDestroyed && o.GetComponent<VehicleCamera>() is not null).GetComponent<VehicleCamera>()!.playerCar);

            // The others' cars: tagged with the name the relay gave, plain text, dots on the map.
            var map = own.GetComponentInChildren<Minimap>()!;
            Assert.Equal(2, map.OtherCars);
            foreach (var (owner, car) in g.Cars.Where(c => c.Key != g.Name))
            {
                Assert.Null(car.GetComponentInChildren<MobileButtons>(true));
                Assert.Null(car.GetComponentInChildren<VehicleCamera>(true));
                Assert.True(car.GetComponent<Rigidbody>()!.IsKinematic);
                var tag = car.GetComponentInChildren<nick>(true)!;
                Assert.Equal(owner, tag.nameText!.Text);
                Assert.False(tag.nameText.RichText);
            }
        }

        Assert.DoesNotContain(games.SelectMany(g => g.Game.Host.Log.Entries), e => e.Level == LogLevel.Error);
    }
}

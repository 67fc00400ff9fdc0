/*
 * Runs two or three complete games in one process against an in-memory relay and checks what each
 * player sees of the others' cars. Each test makes its games with Player, brings them into the
 * same scene, then advances network and games in lockstep with RoomGame.Run. Only the games passed
 * to Run move, so leaving one out is how a test freezes that player. The first test pairs
 * DressAnnsCar, which writes Ann's choices to her stores, with AssertDressedAsAnnChose, which
 * looks for the same values on every copy.
 */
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
    /// <summary>
    /// Serves both as the index into CarList.All and as the prefix of the garage's save keys, so
    /// index 4 gives keys such as "4SpoilerSelected".
    /// </summary>
    private const int AnnsCar = 4;

    /// <summary>
    /// Player fills this list, Dispose empties the games' resources from it, and the first test
    /// also reads every game's log through it.
    /// </summary>
    private readonly List<RoomGame> games = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test and disposes it afterwards, so this
    /// shuts down the games of one test even when an assertion failed.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in games)
        {
            g.Dispose();
        }
    }

    /// <summary>
    /// The RoomGame constructor already starts connecting, but nothing progresses until the game is
    /// run. The name must be Ann, Bob or Cid, because the login ticket is built from it and the
    /// relay knows only those three.
    /// </summary>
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
        // The chassis settings below use the car's resource name as their key prefix, while parts,
        // stages and paint use its index.
        var name = ann.Choose(AnnsCar);
        var save = ann.Stores.SaveFile;
        save.Save($"{AnnsCar}SpoilerSelected", 2);
        save.Save($"{AnnsCar}WheelSelected", 1);
        save.Save($"{AnnsCar}FrontBumperSelected", 1);
        save.Save($"{AnnsCar}_WeightLevelSelected_", 2);
        var prefs = ann.Stores.Prefs;
        // The paint shop stores every channel of a colour it writes.
        foreach (var (suffix, v) in new[] { ("RedMat", 0.8f), ("GreenMat", 0f), ("BlueMat", 0.2f), ("wheel1R", 0f), ("wheel1G", 0.6f), ("wheel1B", 0f), ("CaliperR", 0f), ("CaliperG", 0f), ("CaliperB", 0.9f) })
        {
            // Three suffixes make one colour: 0.8, 0 and 0.2 under RedMat, GreenMat and BlueMat
            // must come back as the body colour ToColor(0.8, 0, 0.2).
            prefs.SetFloat($"{AnnsCar}{suffix}", v);
        }

        prefs.SetFloat(name + "_knm", 61000f);
        prefs.SetFloat(name + "ackerman", 0.3f);
        prefs.SetInt(name + "ackermanonoff", 1);
        return name;
    }

    /// <summary>
    /// Called on Ann's own car and on the copies in the other games. Those games have their own
    /// data directories without these settings, so a match there shows that the build travelled
    /// through the room.
    /// </summary>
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
        // The reference starts half a wheelbase behind the origin and moves forward by the stored
        // 0.3. With a wheelbase of 2.6 that is -1.3 + 0.3 = -1.0; another shift of 0.3 would give
        // -0.7 and fail.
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
        // Stored before DriveTogether, because the level load in there is what brings the cars
        // into the scene.
        var name = DressAnnsCar(ann);
        RoomGame.DriveTogether(net, SceneNumbers.Scotland, ann, bob);
        RoomGame.Run(net, 1, ann, bob);

        // Cid takes the steps of DriveTogether by hand, since that method would create a new room.
        // No level is loaded for Cid here: AutomaticallySyncScene, set in the RoomGame
        // constructor, brings the game into the running scene.
        var cid = Player(net, "Cid");
        RoomGame.WaitConnected(net, new[] { cid }, ann, bob, cid);
        cid.Stores.SaveFile.Save("online_1on", 1);
        cid.Room.JoinRoom("room");
        RoomGame.RunUntil(net, () => cid.Cars.Count == 3 && ann.Cars.Count == 3, 20, ann, bob, cid);
        RoomGame.Run(net, 0.5, ann, bob, cid);

        foreach (var g in new[] { ann, bob, cid })
        {
            AssertDressedAsAnnChose(g.Cars["Ann"], name);
            // Bob never chose a car, so his is expected to be the first in the list.
            Assert.Equal(CarList.All[0].ResourceName, g.Cars["Bob"].Name);

            // One camera rig and one driving screen per game, on the player's own car.
            var own = g.Cars[g.Name];
            Assert.Same(g.OwnCar, own);
            // The search covers the whole scene, so a camera left on another player's copy would
            // make two and fail.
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
                // A kinematic body is not moved by forces, so local physics does not compete with
                // the poses that arrive from the owner.
                Assert.True(car.GetComponent<Rigidbody>()!.IsKinematic);
                var tag = car.GetComponentInChildren<nick>(true)!;
                Assert.Equal(owner, tag.nameText!.Text);
                Assert.False(tag.nameText.RichText);
            }
        }

        Assert.DoesNotContain(games.SelectMany(g => g.Game.Host.Log.Entries), e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Uses a rougher network than the default, losing a quarter of the traffic, and compares the
    /// copy in Bob's game with the path Ann's car really took.
    /// </summary>
    [Fact]
    public void Another_players_car_follows_its_owner_smoothly_through_latency_and_loss_and_stops_soon_after_its_updates_do()
    {
        var net = RoomGame.Network(latency: 0.05, jitter: 0.03, loss: 0.25);
        var ann = Player(net, "Ann");
        var bob = Player(net, "Bob");
        RoomGame.DriveTogether(net, SceneNumbers.Scotland, ann, bob);

        // Past the start hold, Ann drives off.
        RoomGame.Run(net, 6.5, ann, bob);
        var annCar = ann.OwnCar!;
        annCar.GetComponentInChildren<UIHandler>()!.GasDown();
        var copy = bob.Cars["Ann"].Transform;
        var trail = new List<(double T, System.Numerics.Vector3 P)>();
        var worstStep = 0f;
        var ownWorstStep = 0f;
        var worstLag = 0f;
        var last = copy.Position;
        var lastOwn = annCar.Transform.Position;
        // Each pass runs exactly one frame, so 240 passes are four seconds and the steps measured
        // below are distances per frame.
        for (var f = 0; f < 240; f++)
        {
            RoomGame.Run(net, 1.0 / 60, ann, bob);
            var now = ann.Game.Host.Time.Time;
            trail.Add((now, annCar.Transform.Position));
            worstStep = MathF.Max(worstStep, (copy.Position - last).Length());
            ownWorstStep = MathF.Max(ownWorstStep, (annCar.Transform.Position - lastOwn).Length());
            last = copy.Position;
            lastOwn = annCar.Transform.Position;
            // The first second only fills the trail. Without entries at least 0.04 s old, Min
            // would throw on an empty sequence.
            if (f >= 60)
            {
                // The copy shows where Ann was a little while ago: the delay buffer plus the network's.
                var nearest = trail.Where(p => now - p.T is >= 0.04 and <= 0.4).Min(p => (p.P - copy.Position).Length());
                // This measures distance from Ann's recent path, not delay. Trail points lie one
                // frame apart, 0.2 m at 12 m/s, so even a copy exactly on the path can read up to
                // 0.1 m.
                worstLag = MathF.Max(worstLag, nearest);
            }
        }

        var speed = annCar.GetComponent<VehicleController>()!.speed;

        // The copy also shows Ann's driving: her gear and revs, the wheels turning.
        var own = annCar.GetComponent<VehicleController>()!;
        var shown = copy.GameObject.GetComponent<VehicleController>()!;
        Assert.True(shown.engineRpm > own.engineRpm * 0.8f && shown.engineRpm < own.engineRpm * 1.2f, $"the copy revs at {shown.engineRpm}, Ann's car at {own.engineRpm}");
        Assert.Equal(own.gear, shown.gear);
        Assert.True(shown.speed > speed * 0.8f, $"the copy shows {shown.speed} m/s");
        // Guards the relative checks around it, which would prove little if Ann's car had hardly
        // moved.
        Assert.True(speed > 8f, $"Ann drives at {speed} m/s");
        Assert.True(worstLag < 0.35f, $"the copy strays {worstLag} m from Ann's path");
        // If Ann moves 0.2 m in her fastest frame, the copy may move just under 0.32 m, which
        // leaves room for catching up but not for a visible jump.
        Assert.True(worstStep < ownWorstStep * 1.6f, $"the copy jumps {worstStep} m in a frame, Ann's car moves at most {ownWorstStep} m");

        // Ann's game stops (no more poses): the copy runs on a moment, then stands.
        var stoppedAt = copy.Position;
        // Ann is left out of Run, so her game sends nothing more while the network and Bob's game
        // go on.
        RoomGame.Run(net, 0.5, bob);
        var after = copy.Position;
        RoomGame.Run(net, 1.0, bob);
        Assert.Equal(after, copy.Position);
        // At 12 m/s the copy must run on between 0.1 and 7.2 m: it neither freezes at once nor
        // drives away.
        Assert.InRange((after - stoppedAt).Length(), 0.1f, speed * 0.6f);
    }

    [Fact]
    public void A_player_who_goes_takes_their_car_off_the_others_roads_and_maps_and_a_server_that_stops_leaves_the_drive_going_alone()
    {
        var net = RoomGame.Network();
        var ann = Player(net, "Ann");
        var bob = Player(net, "Bob");
        var cid = Player(net, "Cid");
        ann.Stores.Open("USER_USERNAME").Save("USERNAME", "Ann");
        RoomGame.DriveTogether(net, SceneNumbers.Scotland, ann, bob, cid);
        RoomGame.Run(net, 0.5, ann, bob, cid);
        var map = ann.OwnCar!.GetComponentInChildren<Minimap>()!;
        Assert.Equal(2, map.OtherCars);

        // Cid's game goes away: the relay drops Cid and the car goes for the others.
        var cidsCar = ann.Cars["Cid"];
        cid.Room.Disconnect();
        RoomGame.Run(net, 0.5, ann, bob);
        // The reference was taken before Cid left, because Cars skips destroyed objects and could
        // no longer find it.
        Assert.True(cidsCar.IsDestroyed);
        Assert.Equal(new[] { "Ann", "Bob" }, ann.Cars.Keys.Order());
        Assert.Equal(1, map.OtherCars);

        // The relay stops mid-drive: Ann's car, her run and her driving screen carry on, alone.
        RoomGame.Run(net, 6, ann, bob);
        var car = ann.OwnCar!;
        car.GetComponentInChildren<UIHandler>()!.GasDown();
        RoomGame.Run(net, 1, ann, bob);
        var bobsCar = ann.Cars["Bob"];
        net.DropEveryone("The room server stopped");
        RoomGame.Run(net, 0.5, ann, bob);
        Assert.False(car.IsDestroyed);
        // The same object must survive the switch to offline mode; a respawned car would lose
        // Ann's place and speed.
        Assert.Same(car, ann.OwnCar);
        Assert.True(bobsCar.IsDestroyed);
        Assert.True(ann.Room.OfflineMode);
        Assert.True(ann.Room.InRoom);
        Assert.Equal(Game.Multiplayer.GameSetupController.DroppedNotice, Game.Multiplayer.DrivingNotice.For(ann.Scene).Showing);
        Assert.Equal(0, map.OtherCars);
        var at = car.Transform.Position;
        RoomGame.Run(net, 1, ann, bob);
        Assert.True((car.Transform.Position - at).Length() > 5f, "the car drives on");
        RoomGame.Run(net, 6, ann, bob);
        // The notice showed half a second after the drop and must have cleared itself within the
        // seven seconds run since.
        Assert.Equal(string.Empty, Game.Multiplayer.DrivingNotice.For(ann.Scene).Showing);

        // Back in the garage, the rooms screen connects again and reaches the lobby.
        ann.Test.Load(s => Game.Multiplayer.LobbyScreen.Build(Engine.UI.UiBuilder.Screen(s, "Root").GameObject, () => { }), "RoomsScreenTest");
        // The deadline is in real time because the relay checks tickets on a worker thread, which
        // simulated frames alone would not wait for.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!ann.Room.InLobby && DateTime.UtcNow < until)
        {
            RoomGame.Run(net, 1.0 / 60, ann);
            Thread.Sleep(1);
        }

        Assert.True(ann.Room.InLobby, ann.Room.State + " " + ann.Room.OfflineMode + string.Join("\n", ann.Game.Host.Log.Entries.TakeLast(15)));
        Assert.False(ann.Room.OfflineMode);
    }
}

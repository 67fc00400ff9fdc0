/*
 * Runs the headless game with a loaded track and puts a second, remotely owned car beside the
 * player's, to check what that copy may and may not affect. The constructor builds the game over a
 * temporary data folder and a fake backend. Each test then calls Drive to store the race choices
 * and load the scene, lets frames run until the player's car exists, and adds the other car
 * through Remote. The copy is moved by writing its transform, frame by frame. The assertions then
 * compare the player's lap state, or the copy's wheels, effects and map dot, with what is
 * expected.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Content;
using Crestline.Game.Controls;
using Crestline.Game.Events;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;
using Crestline.Game.Presentation;
using Crestline.Game.Tests.Timing;
using Crestline.Game.Timing;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Multiplayer;

/// <summary>A driving scene of the game holding the player's car and another player's copy.</summary>
public sealed class RoomCarsInSceneTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly Engine.Testing.TestHost test = new();
    private readonly CrestlineGame game;

    public RoomCarsInSceneTests()
    {
        // The temporary folder must exist before the game is created, because its path is the
        // game's data directory.
        game = CrestlineGame.Create(new GameOptions { DataDir = dir.Path, Headless = true }, test.Host);
        test.Host.Services.Set<IGameBackend>(new FakeBackend(test.Host));
    }

    public void Dispose()
    {
        // The game is shut down before its data folder is removed, so nothing is still using the
        // files when they go.
        game.Shutdown();
        dir.Dispose();
    }

    private OfflineRoomService Room => (OfflineRoomService)RoomServices.Ensure(test.Host);

    /// <summary>Another player's copy of a car, as the room creates it when that player's car appears.</summary>
    private GameObject Remote(Vector3 at, Quaternion rotation, int actor = 2) =>
        Room.Objects.Instantiate(Room, GameSetupController.DefaultCar, at, rotation, 0, null, new RoomPlayer(actor, "Bob", isLocal: false), (actor * 1000) + 1, isMine: false)!;

    /// <summary>
    /// Height of the road under a point. The ray starts 3 above the point and is 10 long, so it
    /// reaches 7 below it. The car layer is masked out, or a car standing there would be hit
    /// instead of the road. The method fails the test when nothing is hit.
    /// </summary>
    private float Ground(Vector3 at)
    {
        Assert.True(test.Host.Physics().Raycast(at + new Vector3(0, 3f, 0), -Vector3.UnitY, out var hit, 10f, LayerMask.All & ~LayerMask.Of(VehicleFactory.CarLayer), QueryTriggerInteraction.Ignore));
        return hit.Point.Y;
    }

    /// <summary>
    /// Stores the race mode, track, event index and class, then loads the track's scene. The values
    /// have to be stored first, because the loaded scene is set up from them. A track without a
    /// driving scene breaks the load, since the null check is suppressed.
    /// </summary>
    private void Drive(string track, int mode, int index)
    {
        game.Stores.SaveFile.Save("israce", mode);
        game.Stores.SaveFile.Save("MAP", track);
        game.Stores.Prefs.SetInt(track, index);
        game.Stores.Prefs.SetInt("CLASS", 0);
        test.Host.Scenes.LoadScene(SceneNumbers.DrivingSceneOf(track)!);
    }

    [Fact]
    public void Another_players_car_crossing_the_gates_and_leaving_the_road_leaves_the_players_run_alone()
    {
        Drive("ACH", 1, 0);
        test.Run(7.2f);
        var timer = test.Host.Scenes.FindObjectsOfType<LapTimer>().Single();
        Assert.True(timer.Enabled);
        var player = DrivingContext.Of(test.Host.Scenes.Active)!.PlayerCar!;
        // Sector and start time are kept from before the other car appears, so the later
        // comparison shows whether it changed either of them.
        var (sector, start) = (timer.m_currentSector, timer.m_trackStartTime);

        // The other car is driven through a gate out of order, as its owner's poses would move it.
        var gate = test.Host.Scenes.Active.AllObjects.First(o => o.Name.StartsWith("Gate", StringComparison.Ordinal) && o.GetComponent<LapSectorMark>() is { sector: 1 } && o.ActiveInHierarchy);
        // The copy starts 8 units behind the gate and 0.3 above its height, facing through it.
        var other = Remote(gate.Transform.Position - (gate.Transform.Forward * 8f) + new Vector3(0, 0.3f, 0), gate.Transform.Rotation);
        for (var i = 0; i < 60; i++)
        {
            // Sixty steps of 0.3 make 18 units, so the copy passes the gate and ends 10 units
            // beyond it. A single jump to the far side might never overlap the gate's trigger.
            other.Transform.Position += gate.Transform.Forward * 0.3f;
            test.Step();
        }

        Assert.False(timer.m_invalidLap);
        Assert.Equal((sector, start), (timer.m_currentSector, timer.m_trackStartTime));
        Assert.True(player.GetComponent<Transponder>()!.onTrack);
        Assert.Same(player, DrivingContext.Of(test.Host.Scenes.Active)!.PlayerCar);
        Assert.Null(other.GetComponent<Crestline.Game.Drift.DriftCollision>());
    }

    [Fact]
    public void Another_players_copy_has_no_screen_of_its_own_its_wheels_stand_on_the_road_and_its_effects_are_off()
    {
        Drive("SCOTLAND", 0, -1);
        test.Run(1.5f);
        var player = DrivingContext.Of(test.Host.Scenes.Active)!.PlayerCar!;
        var spawn = test.Host.Scenes.Active.Find("Spawn")!.Transform;

        // Set down on the road ahead, a little high, as a pose from the owner may put it.
        var rest = player.Transform.Position.Y - Ground(player.Transform.Position);
        var ahead = spawn.Position + (spawn.Forward * 12f);
        // The variable rest is how high the player's car origin stands above the road. The copy
        // gets that height plus 0.09, so its body is slightly too high for wheels fixed to it.
        var other = Remote(ahead with { Y = Ground(ahead) + rest + 0.09f }, spawn.Rotation);
        test.Run(0.5f);

        // Passing true also searches inactive children, so a control that was merely switched off
        // would fail the check too.
        Assert.Null(other.GetComponentInChildren<MobileButtons>(true));
        Assert.Null(other.GetComponentInChildren<VehicleCamera>(true));
        Assert.NotNull(player.GetComponentInChildren<MobileButtons>());
        Assert.All(other.GetComponent<BrakeLights>()!.effects, e => Assert.False(e.Enabled));
        // Assert.All passes on an empty list, so this check gives the one before it its meaning.
        Assert.NotEmpty(other.GetComponent<BrakeLights>()!.effects);
        Assert.All(player.GetComponent<BrakeLights>()!.effects, e => Assert.True(e.Enabled));
        Assert.Equal(1, player.GetComponentInChildren<Minimap>()!.OtherCars);

        // Each visible wheel sits one radius above the road under it.
        var wheels = other.GetComponent<WheelYforonline>()!;
        var colliders = other.GetComponent<VehicleController>()!.wheels;
        for (var i = 0; i < 4; i++)
        {
            var hub = wheels.wheels[i]!.Position;
            // The ray starts 1 above the hub and uses the car's own ground layers, so the height
            // is measured against the surface the wheels are meant to stand on.
            Assert.True(test.Host.Physics().Raycast(hub + new Vector3(0, 1f, 0), -Vector3.UnitY, out var hit, 5f, colliders[i].GetComponentInParent<VehicleController>()!.groundLayers, QueryTriggerInteraction.Ignore));
            // The tolerance of 0.04 is smaller than the extra 0.09 of the body, so wheels that
            // merely followed the raised body would fall outside the range.
            Assert.InRange(hub.Y - hit.Point.Y, colliders[i].radius - 0.04f, colliders[i].radius + 0.04f);
        }

        // Moved on by its owner's poses, its wheels roll: a turn of about a radian per radius travelled.
        var wheel = other.GetComponentInChildren<Content.Cars.CarModel>()!.WheelFL[0].Transform;
        // The wheel must start unturned, because the angle read later is measured from the
        // identity rotation.
        Assert.Equal(Quaternion.Identity, wheel.LocalRotation);
        for (var i = 0; i < 5; i++)
        {
            // Five moves of 0.1 give the 0.5 units travelled that the expected angle below is
            // computed from.
            other.Transform.Position += other.Transform.Forward * 0.1f;
            test.Step();
        }

        // A rotation by an angle has W equal to the cosine of half of it. The absolute value is
        // taken because a quaternion and its negative are the same rotation, and the clamp keeps
        // rounding above 1 from giving NaN. With a radius of 0.33, 0.5 units should give about
        // 1.52 radians.
        var turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(wheel.LocalRotation.W), 0f, 1f));
        Assert.InRange(turned, (0.5f / colliders[0].radius) - 0.05f, (0.5f / colliders[0].radius) + 0.05f);

        // The copy's owner leaves: its dot goes from the player's map.
        test.Host.Destroy(other);
        test.Step(2);
        Assert.Equal(0, player.GetComponentInChildren<Minimap>()!.OtherCars);
    }
}

/*
 * Checks the movable wings, the aero coefficients that go with them, and a sign that hides with
 * distance. The wing tests spawn a car by name through Car, and most then hold a speed and brake
 * with Drive until the wing has settled. They compare the coefficients on the aero surface and the
 * wing's local position with its open or closed marker. The test of the forces themselves sets the
 * coefficients by hand and runs no frames. xUnit builds a new instance for each test case, so the
 * temporary data folder is not shared between cases.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Game.Content;
using Crestline.Game.Content.Cars;
using Crestline.Game.Presentation;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Presentation;

/// <summary>The movable wings on the two cars that carry one, driven through their speed and brake.</summary>
public sealed class WingTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Builds a headless game whose scene holds only a camera, then spawns the car through an
    /// offline room. The order matters: the scene is loaded first, and the room must exist before
    /// the car can be instantiated in it. The aero surface is searched for with true, so one on an
    /// inactive child is found too.
    /// </summary>
    private (CrestlineGame Game, GameObject Car, VehicleController Vehicle, AeroSurface Aero) Car(string name)
    {
        var game = CrestlineGame.Create(new GameOptions { DataDir = dir.Path, Headless = true });
        game.Host.Scenes.Register("WingStand", 900, s => s.CreateObject("Camera").AddComponent<Camera>());
        game.Host.Scenes.LoadScene("WingStand");
        var room = Crestline.Game.Multiplayer.RoomServices.Ensure(game.Host);
        room.OfflineMode = true;
        room.CreateRoom("wings");
        var car = room.Instantiate(name, new Vector3(0, 0.5f, 0), Quaternion.Identity)!;
        return (game, car, car.GetComponent<VehicleController>()!, car.GetComponentInChildren<AeroSurface>(true)!);
    }

    /// <summary>Sets the car moving at <paramref name="kmh"/> forwards (no ground here: it flies on for a moment).</summary>
    private static void Drive(CrestlineGame g, VehicleController v, float kmh, float brake, float seconds)
    {
        var rb = v.GetComponent<Rigidbody>()!;
        for (var t = 0f; t < seconds; t += 1f / 60f)
        {
            // Velocity is in metres per second, so 50 km/h becomes about 13.9. Writing it before
            // each frame cancels what drag, gravity and braking did in the frame before; set only
            // once, the speed would drift away from the tested value.
            rb.Velocity = v.Transform.Forward * (kmh / 3.6f);
            v.GetComponent<VehicleToolkit>()!.SetBrake(brake);
            g.Host.Frame(1f / 60f);
        }
    }

    [Theory]
    [InlineData(25f, 0f, 0.47f, 0.15f, "FlapNeutral")]
    [InlineData(50f, 0.5f, 0.6f, 0.45f, "FlapBrake")]
    [InlineData(250f, 0f, 0.42f, 0.15f, "FlapSpeed")]
    public void The_big_wing_opens_and_its_flap_and_coefficients_follow_speed_and_brake(float kmh, float brake, float downforce, float drag, string flapPose)
    {
        var (g, car, v, aero) = Car("ElnerP1");
        var anim = car.GetComponentInChildren<WingAnimation>()!;
        var vtk = car.GetComponent<VehicleToolkit>()!;
        Drive(g, v, kmh, brake, 4f);
        // Confirms that the requested speed was held, so that a wrong coefficient below points at
        // the wing and not at the drive.
        Assert.InRange(vtk.speedKmh, kmh - 3, kmh + 3);
        Assert.Equal(downforce, aero.downforceCoefficient, 3);
        Assert.Equal(drag, aero.dragCoefficient, 3);
        Assert.True(Vector3.Distance(anim.fullWing!.LocalPosition, anim.FullOpenPosition!.LocalPosition) < 0.02f);
        // The expected flap poses are children of the wing itself, looked up by the name in the
        // data row. The dot product of two equal rotations is 1, and 0.999 leaves room for about 5
        // degrees.
        var pose = anim.fullWing.Find(flapPose)!;
        Assert.True(Quaternion.Dot(anim.smallWing!.LocalRotation, pose.LocalRotation) > 0.999f, flapPose);
    }

    [Fact]
    public void At_walking_pace_the_big_wing_closes_and_the_coefficients_keep_their_last_values()
    {
        var (g, car, v, aero) = Car("ElnerP1");
        var anim = car.GetComponentInChildren<WingAnimation>()!;
        // The first drive opens the wing under braking and sets 0.6 and 0.45. Those are the values
        // that must survive the second drive, which closes the wing without resetting them.
        Drive(g, v, 50f, 0.5f, 3f);
        Drive(g, v, 5f, 0f, 5f);
        Assert.True(Vector3.Distance(anim.fullWing!.LocalPosition, anim.FullClosedPosition!.LocalPosition) < 0.02f);
        Assert.Equal(0.6f, aero.downforceCoefficient, 3);
        Assert.Equal(0.45f, aero.dragCoefficient, 3);
    }

    [Theory]
    [InlineData(150f, 0.3f, 0.15f, true)]
    [InlineData(60f, 0.15f, 0.05f, false)]
    [InlineData(260f, 0.15f, 0.05f, false)]
    public void The_single_wing_opens_only_between_100_and_240_kmh(float kmh, float downforce, float drag, bool open)
    {
        var (g, car, v, aero) = Car("LFA");
        var wing = car.GetComponentInChildren<LFAwing>()!;
        Drive(g, v, kmh, 0f, 5f);
        Assert.Equal(downforce, aero.downforceCoefficient, 3);
        Assert.Equal(drag, aero.dragCoefficient, 3);
        var target = open ? wing.FullOpenPosition! : wing.FullClosedPosition!;
        Assert.True(Vector3.Distance(wing.fullWing!.LocalPosition, target.LocalPosition) < 0.02f);

        // Between 70 and 100 km/h nothing changes.
        Drive(g, v, 85f, 0f, 2f);
        // Drive overwrites the velocity, so the car goes straight from 260 to 85 km/h without
        // being held at a speed that would open the wing. Each row must therefore keep the state
        // it had.
        Assert.Equal(downforce, aero.downforceCoefficient, 3);
        Assert.True(Vector3.Distance(wing.fullWing.LocalPosition, target.LocalPosition) < 0.05f);
    }

    [Fact]
    public void With_the_wing_open_the_car_is_pressed_down_and_held_back_harder()
    {
        var (_, _, _, aero) = Car("LFA");
        aero.downforceCoefficient = 0.15f;
        aero.dragCoefficient = 0.05f;
        // Taken before the coefficients change, and with no frame run in between, so the wing
        // script cannot overwrite them. The forces scale with the coefficients: 0.3 / 0.15 doubles
        // the downforce and 0.15 / 0.05 triples the drag.
        var closed = (aero.DownforceAt(40f), aero.DragAt(40f));
        aero.downforceCoefficient = 0.3f;
        aero.dragCoefficient = 0.15f;
        Assert.Equal(2f * closed.Item1, aero.DownforceAt(40f), 1);
        Assert.Equal(3f * closed.Item2, aero.DragAt(40f), 1);
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(25.01f, false)]
    public void A_sign_shows_within_25_m_of_the_camera(float distance, bool shown)
    {
        using var f = new GameFixture();
        billboard? sign = null;
        GameObject? face = null;
        f.Test.Load(s =>
        {
            s.CreateObject("Camera").AddComponent<Camera>();
            var go = s.CreateObject("Sign");
            go.Transform.Position = new Vector3(0, 0, distance);
            // The face is a child, so hiding it leaves the object that carries the billboard
            // component active. The limit is inclusive: 25 m shows the face and 25.01 m hides it.
            face = go.CreateChild("Face");
            sign = go.AddComponent<billboard>();
            sign.Object = face;
        });
        f.Test.Step(2);
        Assert.Equal(shown, face!.ActiveSelf);
    }
}

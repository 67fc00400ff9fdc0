/*
 * Boots a real track scene and checks its countdowns and its roadside camera. The camera test
 * takes camera, car and road from the scene's DrivingContext, walks the car along the path and
 * asks for a new camera spot at each stop. Each spot is then measured against the car and the
 * nearest cross-section of the road.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Content;
using Crestline.Game.Content.Tracks;
using Crestline.Game.Events;
using Crestline.Game.Presentation;

namespace Crestline.Game.Tests.Presentation;

/// <summary>The roadside view on a real track: never inside the trees, never over the car.</summary>
public sealed class RoadsideCameraTests : IDisposable
{
    private readonly BootedGame g = new(SceneNumbers.MeihanName, game => game.Stores.Prefs.SetInt("Meihan", -1));

    public void Dispose() => g.Dispose();

    [Fact]
    public void The_scenes_countdowns_are_in_its_context_and_beep()
    {
        var context = DrivingContext.Of(g.Host.Scenes.Active)!;
        Assert.Equal(2, context.Countdowns.Count);
        Assert.All(context.Countdowns, c => Assert.NotNull(c.GetComponent<Crestline.Game.Presentation.Sound.CountdownBeeps>()));
    }

    [Fact]
    public void Every_spot_is_on_the_verge_ahead_of_the_car_and_in_sight_of_it()
    {
        var context = DrivingContext.Of(g.Host.Scenes.Active)!;
        var cam = context.FixedCamera!;
        var car = context.PlayerCar!;
        var geo = cam.road!;
        var path = geo.Path;
        cam.car = car;
        // The car and the tracking flag are set by hand, since no view change does it here.
        cam.canTrackNow = true;
        // Steps of a 23rd of the road, ending 60 m short so that there is still road ahead for a
        // spot.
        for (var s = 20f; s < path.Length - 60f; s += path.Length / 23f)
        {
            var f = path.At(s);
            car.Transform.SetPositionAndRotation(f.Position + new Vector3(0, 0.5f, 0), MathUtil.LookRotation(f.Forward, Vector3.UnitY));
            cam.ChangePosition();

            var at = cam.Transform.Position;
            // Height is left out, so that distance and direction are judged on the ground plane.
            var flat = new Vector3(at.X - car.Transform.Position.X, 0, at.Z - car.Transform.Position.Z);
            Assert.True(flat.Length() > 20f, $"at {s:F0} m the camera stands {flat.Length():F1} m from the car");
            Assert.True(Vector3.Dot(flat, f.Forward) > 0f, $"at {s:F0} m the camera is behind the car");

            // Beside the road, short of where the trees start.
            var section = geo.Sections.OrderBy(c => Vector3.DistanceSquared(c.Frame.Position, at)).First();
            var lateral = MathF.Abs(Vector3.Dot(at - section.Frame.Position, section.Frame.Right));
            // The narrower side sets the limit for both: third offsets of 9 and 12 would give
            // 11.5.
            var treeLine = MathF.Min(section.LeftOffsets[2], section.RightOffsets[2]) + 2.5f;
            Assert.InRange(lateral, section.Frame.Width / 2f, treeLine);
            Assert.InRange(at.Y - car.Transform.Position.Y, -10f, 8f);
        }
    }
}

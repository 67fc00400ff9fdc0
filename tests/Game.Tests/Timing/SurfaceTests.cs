/*
 * Places a real car on grass with asphalt pads under chosen wheels and checks how the transponder
 * judges the surface. Its verdict goes to the lap timer in a timed event and to the drift manager
 * in a drift event. Build must run first in every test, since it creates the scene and fills the
 * fields.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Drift;
using Crestline.Game.Timing;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Timing;

/// <summary>The track-surface check with a real car standing on real ground.</summary>
public sealed class SurfaceTests : IDisposable
{
    private readonly GameFixture f = new();
    private LapTimer timer = null!;
    private Transponder transponder = null!;
    private VehicleController car = null!;

    public void Dispose() => f.Dispose();

    /// <summary>Grass everywhere, with asphalt pads under the wheels named by index (FL, FR, RL, RR).</summary>
    private void Build(int israce, params int[] asphaltUnder)
    {
        // The mode is saved before the scene loads because the components act on it: in mode 0 the
        // transponder removes itself.
        f.SaveFile.Save("israce", israce);
        var def = new VehicleDefinition();
        f.Test.Load(scene =>
        {
            var context = Crestline.Game.Events.DrivingContext.Attach(scene.CreateObject("Track"));
            timer = scene.Create<LapTimer>("LapTimer");
            context.LapTimer = timer;
            timer.showGUI = false;
            // The timer stays off while the car settles, so a test decides when the surface begins
            // to count against the lap.
            timer.Enabled = false;
            Ground(scene, "Grass", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), "grass");
            foreach (var i in asphaltUnder)
            {
                // Odd indices are on the right and indices below 2 in front, so 1 gives +x and +z,
                // the front right wheel.
                var x = (i % 2 == 1 ? 0.5f : -0.5f) * def.trackFront;
                var z = (i < 2 ? 0.5f : -0.5f) * def.wheelbase;
                // The pad's top is at -0.495 + 0.5 = 0.005, 5 mm above the grass at 0, so the
                // wheel rests on asphalt and not on the grass beneath it.
                Ground(scene, "Pad" + i, new Vector3(x, -0.495f, z), new Vector3(0.7f, 1, 0.7f), "asphalt");
            }

            var dm = scene.CreateObject("DriftManager");
            dm.Tag = DriftManager.Tag;
            context.DriftManager = dm.AddComponent<DriftManager>();

            car = VehicleFactory.Create(scene, def, Vector3.Zero, Quaternion.Identity);
            car.GameObject.Tag = "Finish";
            context.SetPlayerCar(car.GameObject);
            transponder = car.GameObject.AddComponent<Transponder>();
            transponder.trackMaterials = new List<string> { "asphalt", "curb" };
        });
    }

    private static void Ground(Scene scene, string name, Vector3 at, Vector3 size, string material)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = material;
    }

    [Theory]
    [InlineData(new int[0], false)]
    [InlineData(new[] { 1 }, true)] // three wheels off the track are not enough
    [InlineData(new[] { 0, 1, 2, 3 }, true)]
    public void Four_grounded_wheels_off_the_track_invalidate_the_lap(int[] asphalt, bool valid)
    {
        Build(1, asphalt);
        f.Test.Run(0.5f);
        // Only grounded wheels count as off the track, so a car still in the air would make the
        // invalid case meaningless.
        Assert.All(car.wheels, w => Assert.True(w.grounded));
        timer.Enabled = true;
        f.Test.Step(3);
        Assert.Equal(valid, !timer.m_invalidLap);
        Assert.Equal(valid, transponder.onTrack);
    }

    [Fact]
    public void The_check_feeds_the_drift_scorer_and_an_empty_list_takes_every_surface()
    {
        Build(2);
        f.Test.Run(0.5f);
        var dm = transponder.dm!;
        Assert.False(dm.ison);
        // The list is read while running: emptied after the car was judged off the track, it lets
        // the same grass count within two frames.
        transponder.trackMaterials.Clear();
        f.Test.Step(2);
        Assert.True(dm.ison);
    }

    [Fact]
    public void In_free_roam_the_transponder_removes_itself()
    {
        Build(0);
        f.Test.Step();
        Assert.True(transponder.IsDestroyed);
    }
}

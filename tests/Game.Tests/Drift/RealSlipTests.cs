/*
 * Drops a physics-driven car onto a flat asphalt box, pushes it sideways and follows the drift
 * from wheel slip to banked total and on-screen text. The scene is built by hand, with the context
 * first, then the drift HUD and then the car, and the clock is enabled once the car has settled.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Drift;
using Crestline.Game.Timing;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Drift;

/// <summary>A drift scored from the tyre slip of a real car sliding sideways on real tarmac.</summary>
public sealed class RealSlipTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_sideways_slide_is_scored_from_wheel_3_and_banked_after_it_ends()
    {
        f.SaveFile.Save("israce", 2);
        f.SaveFile.Save("MAP", "Grange");
        VehicleController car = null!;
        DriftManager dm = null!;
        DriftTimer clock = null!;
        f.Test.Load(scene =>
        {
            var ground = scene.CreateObject("Tarmac");
            // The box is 1 m thick and centred at -0.5, so its top lies at height zero, where the
            // car is created.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(400, 1, 400);
            box.Material = "asphalt";
            var context = Crestline.Game.Events.DrivingContext.Attach(scene.CreateObject("Track"));
            (dm, clock) = DriftEventHud.Build(scene);
            clock.GameObject.SetActive(true);
            car = VehicleFactory.Create(scene, new VehicleDefinition(), Vector3.Zero, Quaternion.Identity);
            car.GameObject.Tag = "Finish";
            context.SetPlayerCar(car.GameObject);
            // The material name must match the one on the box, so that the ground counts as track.
            car.GameObject.AddComponent<Transponder>().trackMaterials = new List<string> { "asphalt" };
        });
        f.Test.Run(0.5f);
        clock.Enabled = true;
        f.Test.Step();
        Assert.True(dm.ison);
        Assert.Equal(0f, dm.driftScore);

        // Moving forward at 20 m/s with the tail kicked out at 9 m/s.
        car.rigidbody!.Velocity = new Vector3(9f, 0, 20f);
        var drifting = 0;
        var maxSlip = 0f;
        for (var i = 0; i < 60; i++)
        {
            f.Test.Step();
            // The sign of the slip depends on the direction of the slide, so its size is what
            // counts.
            var slip = Math.Abs(car.GetWheel(3).tireSlip.X);
            maxSlip = Math.Max(maxSlip, slip);
            if (slip > 2f && car.speed > 3f)
            {
                drifting++;
            }
        }

        Assert.True(maxSlip > 2f, $"wheel 3 slipped at most {maxSlip} m/s");
        Assert.True(drifting > 0);
        Assert.True(dm.isDrifting || dm.totalDriftScore > 0f);
        // Records what the open drift is worth now, to compare with the total once it is banked.
        var running = dm.driftScore * dm.driftFactor;
        var total = dm.totalDriftScore;
        Assert.True(dm.driftScore > 0f || total > 0f);

        // The slide settles; a second later the drift is banked.
        f.Test.Run(4f);
        Assert.False(dm.isDrifting);
        // The slide may earn more before it settles, so this is a lower bound, with a small
        // allowance for float rounding.
        Assert.True(dm.totalDriftScore >= total + running - 1e-4f);
        Assert.True(dm.totalDriftScore > 0f);
        // The format puts spaces between groups of three digits, so 1234 ends in "1 234".
        Assert.Equal(((int)dm.totalDriftScore).ToString("### ### ### ###", System.Globalization.CultureInfo.InvariantCulture), clock.totalDriftScoreText!.Text);
    }
}

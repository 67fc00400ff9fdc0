/*
 * Checks how frame timings are gathered per phase and published as averages. The first test feeds
 * a FrameStats by hand: Add collects milliseconds, EndFrame closes a frame, and a rise in Version
 * marks new figures. The second reads the stats that belong to a running host and compares them
 * with whether its fixed clock moved.
 */
using System.Numerics;
using Crestline.Engine.Testing;

namespace Crestline.Engine.Tests;

public class FrameStatsTests
{
    [Fact]
    public void Figures_are_published_as_averages_once_half_a_second_of_frames_has_passed()
    {
        var stats = new FrameStats();
        stats.Add(FramePhase.Scene, 4);
        stats.Add(FramePhase.Physics, 1);
        stats.EndFrame(0.2);
        Assert.Equal(0, stats.Version);
        Assert.Equal(0, stats.PhaseMs(FramePhase.Scene));

        stats.Add(FramePhase.Scene, 8);
        stats.Add(FramePhase.Physics, -3); // a clock that went backwards adds nothing
        stats.Add(FramePhase.Ui, double.NaN);
        stats.EndFrame(0.1);
        stats.Add(FramePhase.Scene, 6);
        // The window reaches 0.2 + 0.1 + 0.2 = 0.5 s over three frames, so Scene becomes (4 + 8 +
        // 6) / 3 = 6 ms and the rate 3 / 0.5 = 6 frames a second.
        stats.EndFrame(0.2);

        Assert.Equal(1, stats.Version);
        Assert.Equal(6, stats.PhaseMs(FramePhase.Scene), 6);
        Assert.Equal(1.0 / 3, stats.PhaseMs(FramePhase.Physics), 6);
        Assert.Equal(0, stats.PhaseMs(FramePhase.Ui));
        Assert.Equal(6, stats.Fps, 6);
        Assert.Equal(500.0 / 3, stats.FrameMs, 6);

        // The next window starts empty.
        Assert.Equal(0, stats.CurrentMs(FramePhase.Scene));
        stats.Add(FramePhase.Scene, 2);
        stats.EndFrame(0.5);
        Assert.Equal(2, stats.Version);
        Assert.Equal(2, stats.PhaseMs(FramePhase.Scene), 6);
        Assert.Equal(0, stats.PhaseMs(FramePhase.Physics));
        Assert.Equal(2, stats.Fps, 6);
    }

    [Fact]
    public void The_physics_world_counts_the_time_of_its_steps_and_nothing_in_a_frame_without_one()
    {
        var test = new TestHost(0.005f);
        var scene = test.Load(_ => { });
        var go = scene.CreateObject("Crate");
        go.Transform.Position = new Vector3(0, 2, 0);
        go.AddComponent<BoxCollider>();
        go.AddComponent<Rigidbody>();
        var stats = FrameStats.Of(test.Host);
        Assert.Same(stats, FrameStats.Of(test.Host));

        // 5 ms frames against 20 ms physics steps: most frames take no step.
        var withStep = 0;
        for (var i = 0; i < 40; i++)
        {
            var fixedBefore = test.Host.Time.FixedTime;
            test.Step();
            var stepped = test.Host.Time.FixedTime > fixedBefore;
            if (stepped)
            {
                withStep++;
                Assert.True(stats.CurrentMs(FramePhase.Physics) > 0, $"frame {i} took a step");
            }
            else
            {
                Assert.Equal(0, stats.CurrentMs(FramePhase.Physics));
            }

            // Must come after the reads above, since closing the frame clears its running figures.
            stats.EndFrame(0.005);
        }

        // 40 frames of 5 ms make 200 ms, about ten 20 ms steps; the range leaves room for
        // rounding.
        Assert.InRange(withStep, 8, 12);
    }
}

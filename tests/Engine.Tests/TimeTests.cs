/*
 * Pins down how the host's clocks turn frame durations into game time, unscaled time and fixed
 * physics steps. Most tests build a host with a set frame length, change the scale or limits on
 * its Time object, step some frames and compare the clocks with sums worked out by hand.
 * Components that count or record their callbacks show how many steps ran and what the clock read
 * inside them. Each test builds its own host, so no time carries over.
 */
using Crestline.Engine.Testing;
using Crestline.Engine.Tests.Support;

namespace Crestline.Engine.Tests;

public sealed class TimeTests
{
    /// <summary>
    /// The expected count is the whole number of 0.02 s steps that fit in the scaled time: 4 frames
    /// of 0.1 s at scale 0.5 give 0.2 s, so 10 steps. A 1 s stall is cut to about 0.333 s, which
    /// holds 16 steps and leaves about 0.013 s over.
    /// </summary>
    [Theory]
    // frame length, time scale, frames, physics steps expected
    [InlineData(0.02f, 1f, 10, 10)]
    [InlineData(0.1f, 1f, 3, 15)] // long frames catch up with several steps each
    [InlineData(0.01f, 1f, 10, 5)] // short frames: a step every other frame
    [InlineData(0.1f, 0.5f, 4, 10)]
    [InlineData(0.1f, 2f, 2, 20)]
    [InlineData(0.1f, 0f, 10, 0)] // paused: no physics at all
    [InlineData(1f, 1f, 1, 16)] // a stall is clamped to a third of a second
    public void Physics_steps_follow_game_time_at_the_fixed_step(float frame, float scale, int frames, int steps)
    {
        var test = new TestHost(frame);
        Counter? c = null;
        test.Load(s => c = s.CreateObject("A").AddComponent<Counter>());
        test.Host.Time.TimeScale = scale;
        test.Step(frames);

        Assert.Equal(steps, c!.FixedUpdates);
        Assert.Equal(frames, c.Updates);
        Assert.Equal(steps * 0.02, test.Host.Time.FixedTime, 4);
        // Physics time may trail game time by less than one step but must not run ahead; the 1e-6
        // absorbs rounding.
        Assert.True(test.Host.Time.FixedTime <= test.Host.Time.Time + 1e-6);
        Assert.True(test.Host.Time.Time - test.Host.Time.FixedTime < 0.02 + 1e-6);
    }

    [Fact]
    public void Clocks_advance_with_the_frame_and_the_time_scale()
    {
        var test = new TestHost(0.1f);
        var t = test.Host.Time;
        test.Step(5);
        Assert.Equal(0.5, t.Time, 5);
        Assert.Equal(0.5, t.UnscaledTime, 5);
        Assert.Equal(0.1f, t.FrameDeltaTime, 5);
        Assert.Equal(0.1f, t.DeltaTime, 5);
        Assert.Equal(0.1f, t.UnscaledDeltaTime, 5);
        Assert.Equal(5, t.FrameCount);

        // The clocks carry on from 0.5 s: four frames at a quarter speed add 0.1 s of game time
        // but 0.4 s of unscaled time. The pause below then adds 0.3 s to the unscaled clock alone,
        // and its frames still count.
        t.TimeScale = 0.25f;
        test.Step(4);
        Assert.Equal(0.6, t.Time, 5);
        Assert.Equal(0.9, t.UnscaledTime, 5);
        Assert.Equal(0.025f, t.FrameDeltaTime, 5);
        Assert.Equal(0.1f, t.UnscaledDeltaTime, 5);

        t.TimeScale = 0f;
        test.Step(3);
        Assert.Equal(0.6, t.Time, 5);
        Assert.Equal(1.2, t.UnscaledTime, 5);
        Assert.Equal(0f, t.DeltaTime);
        Assert.Equal(12, t.FrameCount);
    }

    [Fact]
    public void A_long_frame_is_clamped_for_game_time_but_not_for_unscaled_time()
    {
        var test = new TestHost(2f);
        var t = test.Host.Time;
        t.MaximumDeltaTime = 0.25f;
        test.Step();
        Assert.Equal(0.25, t.Time, 5);
        Assert.Equal(0.25f, t.DeltaTime, 5);
        Assert.Equal(2.0, t.UnscaledTime, 5);
        Assert.Equal(2f, t.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Inside_a_physics_step_the_frame_duration_reads_the_step()
    {
        var test = new TestHost(0.1f);
        var seen = new List<(float Delta, bool InStep)>();
        var log = new CallLog();
        test.Load(s =>
        {
            var r = s.CreateObject("A").AddRecorder(log);
            r.Hooks["FixedUpdate"] = x => seen.Add((x.Time.DeltaTime, x.Time.InPhysicsStep));
            r.Hooks["Update"] = x => seen.Add((x.Time.DeltaTime, x.Time.InPhysicsStep));
        });
        // Half the frame length, so one frame holds two physics steps. Both run before Update, and
        // DeltaTime must be back at the full 0.1 s by then.
        test.Host.Time.FixedDeltaTime = 0.05f;
        test.Step();

        Assert.Equal(new[] { (0.05f, true), (0.05f, true), (0.1f, false) }, seen);
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    public void A_negative_or_undefined_time_scale_is_refused(float scale)
    {
        var t = new GameHost().Time;
        // A value other than the one refused, so the last check proves that the failed assignment
        // left the old scale in place.
        t.TimeScale = 0.5f;
        Assert.Throws<ArgumentOutOfRangeException>(() => t.TimeScale = scale);
        Assert.Equal(0.5f, t.TimeScale);
    }

    /// <summary>
    /// The negative frame adds nothing to either clock, yet it still counts as a frame.
    /// </summary>
    [Fact]
    public void A_negative_frame_duration_does_not_turn_the_clocks_back()
    {
        var host = new GameHost();
        host.Frame(0.1f);
        host.Frame(-5f);
        Assert.Equal(0.1, host.Time.Time, 5);
        Assert.Equal(0.1, host.Time.UnscaledTime, 5);
        Assert.Equal(2, host.Time.FrameCount);
    }

    [Fact]
    public void A_frame_cannot_run_inside_a_frame()
    {
        var test = new TestHost();
        var log = new CallLog();
        Exception? seen = null;
        test.Load(s => s.CreateObject("A").AddRecorder(log).Hooks["Update"] = x =>
        {
            // Caught inside the hook so the test can inspect the exception itself and the outer
            // frame can finish. The refused inner frame must not raise the frame count.
            try
            {
                x.Host.Frame(0.1f);
            }
            catch (InvalidOperationException ex)
            {
                seen = ex;
            }
        });
        test.Step();
        Assert.NotNull(seen);
        Assert.Equal(1, test.Host.Time.FrameCount);
        Assert.False(test.Host.InFrame);
    }
}

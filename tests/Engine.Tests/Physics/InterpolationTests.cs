/*
 * Checks how the position a frame sees relates to the simulated one when frames and physics steps
 * run at different rates. Each test gets a gravity-free body moving along x from Glider, advances
 * the host, then reads what PoseLog recorded. PoseLog keeps frame calls and step calls apart,
 * because interpolation may change only what frames see. Expected positions are speed times
 * elapsed time.
 */
using System.Numerics;
using Crestline.Engine.Testing;

namespace Crestline.Engine.Tests.Physics;

public class InterpolationTests
{
    private const float Speed = 10f;
    private const float StepSeconds = 0.02f;

    // Frames of 1/60 s against steps of 1/50 s: most frames end between two steps.
    private static (TestHost Test, Rigidbody Body, PoseLog Log) Glider(RigidbodyInterpolation mode)
    {
        var test = new TestHost(1f / 60f);
        // Both are filled in by the callback, so Load has to run it before the tuple is built.
        Rigidbody body = null!;
        PoseLog log = null!;
        test.Load(s =>
        {
            var go = s.CreateObject("Glider");
            go.AddComponent<SphereCollider>();
            body = go.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.CanSleep = false;
            body.Velocity = new Vector3(Speed, 0, 0);
            body.Interpolation = mode;
            log = go.AddComponent<PoseLog>();
        });
        return (test, body, log);
    }

    [Theory]
    [InlineData(RigidbodyInterpolation.None)]
    [InlineData(RigidbodyInterpolation.Interpolate)]
    public void Frames_see_the_step_pose_or_one_between_the_last_two_steps_and_steps_always_see_the_real_one(RigidbodyInterpolation mode)
    {
        var (test, _, log) = Glider(mode);
        test.Run(0.5f);

        // Blending needs two finished steps, so earlier frames would not fit the formula. At time
        // 0.05 the last step is at 0.04: interpolated x is 10 * 0.03 = 0.3, plain x is 0.4.
        var frames = log.Frames.Where(f => f.FixedTime >= 2 * StepSeconds).ToList();
        Assert.NotEmpty(frames);
        var between = 0;
        foreach (var (time, fixedTime, x) in frames)
        {
            // Interpolated, the object is one step behind game time, on the line the body travels.
            var want = mode == RigidbodyInterpolation.Interpolate ? Speed * (time - StepSeconds) : Speed * fixedTime;
            Assert.InRange(x, want - 1e-3, want + 1e-3);
            // Frames and steps meet about every 0.1 s (6 frames, 5 steps), so roughly five frames
            // in six count here.
            between += Math.Abs(time - fixedTime) > 1e-4 ? 1 : 0;
        }

        Assert.True(between > frames.Count / 2, "most frames fall between two steps");
        foreach (var (fixedTime, x) in log.Steps.Where(st => st.FixedTime > StepSeconds))
        {
            // A physics-step call comes before that step moves the body.
            var want = Speed * (fixedTime - StepSeconds);
            Assert.InRange(x, want - 1e-3, want + 1e-3);
        }
    }

    [Fact]
    public void Switching_interpolation_off_shows_the_real_pose_at_once_and_on_again_starts_from_it()
    {
        var (test, body, log) = Glider(RigidbodyInterpolation.Interpolate);
        test.Run(0.3f);
        var real = (float)(Speed * test.Host.Time.FixedTime);
        Assert.True(body.Transform.Position.X < real - 0.01f, "shown behind the body");

        body.Interpolation = RigidbodyInterpolation.None;
        Assert.InRange(body.Transform.Position.X, real - 1e-3f, real + 1e-3f);

        // On again: until the next step moves the body, the object shows the body's pose.
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        log.Frames.Clear();
        // One millisecond is too short to reach the next step, so this frame shows the pose taken
        // at the switch. Resuming from the old blend would give about 2.81 instead of 3.0.
        test.FrameDuration = 0.001f;
        test.Step();
        var (time, fixedTime, x) = log.Frames.Single();
        Assert.True(time > fixedTime && time < fixedTime + StepSeconds, "no step ran in that frame");
        Assert.InRange(x, real - 1e-3f, real + 1e-3f);
    }

    [Fact]
    public void A_move_by_game_code_stands_and_is_not_smeared()
    {
        var (test, body, log) = Glider(RigidbodyInterpolation.Interpolate);
        test.Run(0.3f);
        body.Velocity = Vector3.Zero;
        // Three frames last 0.05 s, enough for two steps, so the object has settled near x = 3. A
        // blend from there to the new x of 0 would fail the range check below.
        test.Step(3);

        log.MoveTo = new Vector3(0, 5, 0);
        test.Step();
        log.Frames.Clear();
        test.Step(4);
        foreach (var (_, _, x) in log.Frames)
        {
            Assert.InRange(x, -1e-3, 1e-3);
        }

        Assert.InRange(body.Transform.Position.Y, 4.999f, 5.001f);
    }

    private sealed class PoseLog : Component
    {
        public List<(double Time, double FixedTime, double X)> Frames { get; } = new();

        public List<(double FixedTime, double X)> Steps { get; } = new();

        /// <summary>Where the next frame call puts the object, as a respawn would.</summary>
        public Vector3? MoveTo { get; set; }

        protected override void FixedUpdate() => Steps.Add((Time.FixedTime, Transform.Position.X));

        protected override void Update()
        {
            // The move is applied once, and that frame returns before logging, so Frames holds
            // only poses seen in other frames.
            if (MoveTo is { } to)
            {
                Transform.Position = to;
                MoveTo = null;
                return;
            }

            Frames.Add((Time.Time, Time.FixedTime, Transform.Position.X));
        }
    }
}

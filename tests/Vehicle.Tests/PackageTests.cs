/*
 * Covers the parts around the driving model: the tyre friction and bias curves, replay recording
 * and playback, the follow camera, tyre smoke, per-step behaviours and the handling of bad input.
 * The curve and recording-format tests call their classes directly, while the others step a car in
 * a VehicleFixture and read the component concerned. StepProbe is a behaviour that counts its own
 * callbacks, so that they can be compared with the car's step counter.
 */
using System.Numerics;
using Crestline.Engine;

namespace Crestline.Vehicle.Tests;

public class PackageTests
{
    /// <summary>
    /// The last two rows expect the same 0.858: far beyond the peak the curve is flat, so more slip
    /// costs no further grip.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.4f, 1.1f * 0.75f / 2f)]
    [InlineData(1.6f, 1.1f)]
    [InlineData(6f, 1.1f * 0.78f)]
    [InlineData(40f, 1.1f * 0.78f)]
    public void The_friction_curve_passes_through_its_points(float slip, float expected)
    {
        var c = new TireFrictionCurve();
        Assert.Equal(expected, c.Evaluate(slip), 3);
        // Only the size of the slip matters, not its sign.
        Assert.Equal(c.Evaluate(slip), c.Evaluate(-slip));
    }

    [Fact]
    public void The_friction_curve_rises_to_its_peak_and_scales_with_it()
    {
        var c = new TireFrictionCurve();
        var prev = 0f;
        for (var s = 0.05f; s <= c.peakSlip; s += 0.05f)
        {
            var f = c.Evaluate(s);
            Assert.True(f >= prev, $"rises at {s}");
            Assert.True(f <= c.peak + 1e-4f);
            prev = f;
        }

        // The peak is changed on an existing curve, so values worked out from the old peak must
        // not survive.
        c.peak = 1.3f;
        Assert.Equal(1.3f, c.Evaluate(c.peakSlip), 4);
        Assert.Equal(c.Evaluate(0.3f) / 0.3f, c.Ratio(0.3f), 4);
        // Ratio is friction divided by slip, which at zero slip would be 0/0, so that case needs a
        // finite, positive result of its own.
        Assert.True(float.IsFinite(c.Ratio(0f)) && c.Ratio(0f) > 0);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.3f)]
    [InlineData(0.8f)]
    public void The_biased_ratio_curve_is_monotonic_from_0_to_1(float bias)
    {
        Assert.Equal(0f, BiasedRatio.Evaluate(0f, bias), 5);
        Assert.Equal(1f, BiasedRatio.Evaluate(1f, bias), 5);
        // Starts below the curve's range so that the first value, 0, passes the strict comparison.
        var prev = -1f;
        for (var x = 0f; x <= 1f; x += 0.05f)
        {
            var y = BiasedRatio.Evaluate(x, bias);
            Assert.True(y > prev);
            prev = y;
        }

        if (bias == 0.5f)
        {
            // A bias of 0.5 gives a straight line, and a smaller one makes the curve sag below it
            // in the middle.
            Assert.Equal(0.25f, BiasedRatio.Evaluate(0.25f, bias), 5);
        }
        else if (bias < 0.5f)
        {
            Assert.True(BiasedRatio.Evaluate(0.5f, bias) < 0.5f);
        }
    }

    [Fact]
    public void The_replay_plays_back_the_recorded_drive_from_the_lap_start_and_resumes_where_the_car_was()
    {
        var f = new VehicleFixture();
        var replay = f.Car.GetComponent<VehicleReplay>()!;
        Assert.Equal(ReplayMode.Off, replay.mode);
        replay.PressReplayKey();
        Assert.Equal(ReplayMode.Record, replay.mode);

        f.Input.externalThrottle = 1f;
        f.Run(1f);
        // Marks the lap start for the recorder, which clears the flag again. The position is taken
        // before the next step, where playback has to begin.
        replay.lapStart = true;
        var lapStartPos = f.Position;
        f.Run(2f);
        // Position and velocity at the end of the live drive are kept, because leaving the replay
        // must restore both.
        var livePos = f.Position;
        var liveVel = f.Body.Velocity;

        replay.PressReplayKey();
        Assert.True(replay.isPlayingBack);
        Assert.False(replay.lapStart);
        f.Test.Step();
        Assert.True(Vector3.Distance(f.Position, lapStartPos) < 0.2f, "playback starts at the lap start");
        // During playback the recording moves the body, so the physics must not.
        Assert.True(f.Body.IsKinematic);
        f.Run(1f);
        Assert.True(f.Position.Z > lapStartPos.Z + 1f, "and moves on with the recording");
        Assert.True(f.Car.data.Get(Channel.Vehicle, VehicleData.Speed) > 1000, "the dashboard follows the replay");

        // About 2 s were recorded since the lap start and 1 s has been played, so another 3 s run
        // past the end, where playback pauses by itself.
        f.Run(3f);
        Assert.Equal(ReplayMode.PlaybackPaused, replay.mode);

        replay.PressReplayKey();
        Assert.Equal(ReplayMode.Record, replay.mode);
        Assert.False(f.Body.IsKinematic);
        Assert.True(Vector3.Distance(f.Position, livePos) < 0.01f);
        Assert.True(Vector3.Distance(f.Body.Velocity, liveVel) < 0.01f);
    }

    [Fact]
    public void A_recording_survives_a_round_trip_and_damaged_data_is_refused()
    {
        var rec = new ReplayRecording(0.02f) { LapStartFrame = 1 };
        rec.Frames.Add(new ReplayFrame(new Vector3(1, 2, 3), Quaternion.Identity, Vector3.UnitZ, Vector3.Zero, 1f, 0f, -0.5f, 0f, 2, 5000f, 12f));
        rec.Frames.Add(new ReplayFrame(new Vector3(1, 2, 4), Quaternion.Identity, Vector3.UnitZ, Vector3.Zero, 0.5f, 0.2f, 0.5f, 1f, 3, 4000f, 13f));
        var bytes = rec.ToBytes();
        var back = ReplayRecording.FromBytes(bytes)!;
        // Compares the frames by value and in order.
        Assert.Equal(rec.Frames, back.Frames);
        Assert.Equal(1, back.LapStartFrame);

        // Half of a valid recording: data that breaks off must give null, not a shorter replay.
        Assert.Null(ReplayRecording.FromBytes(bytes[..(bytes.Length / 2)]));
        var bad = new ReplayRecording(0.02f);
        // This one is complete and well formed; only the NaN position makes it unacceptable, so
        // the values have to be checked as well as the length.
        bad.Frames.Add(rec.Frames[0] with { Position = new Vector3(float.NaN, 0, 0) });
        Assert.Null(ReplayRecording.FromBytes(bad.ToBytes()));
        Assert.Null(ReplayRecording.FromBytes(new byte[] { 1, 2, 3 }));
        Assert.Null(ReplayRecording.FromBytes(Array.Empty<byte>()));
    }

    [Fact]
    public void The_follow_camera_sits_behind_and_above_the_car_and_looks_at_it()
    {
        var f = new VehicleFixture();
        var cam = f.Scene.CreateObject("Camera");
        var follow = cam.AddComponent<VehicleCameraController>();
        follow.target = f.Car;
        f.Input.externalThrottle = 1f;
        f.Run(3f);
        // The car drives along +Z, so a positive Z here means that the camera is behind it.
        var toCar = f.Position - cam.Transform.Position;
        Assert.True(toCar.Z > 3f, "behind the car");
        Assert.InRange(cam.Transform.Position.Y - f.Position.Y, 1f, 2.5f);
        // A dot product of 0.9 allows the view to be up to about 26° off the car.
        Assert.True(Vector3.Dot(Vector3.Normalize(toCar), cam.Transform.Forward) > 0.9f, "looking at it");
    }

    [Fact]
    public void Tyres_smoke_when_they_slide_and_not_when_they_roll()
    {
        var def = new VehicleDefinition();
        def.engine.peakRpmTorque = 800f;
        // Without traction control, 800 N·m make the rear tyres slide on the launch.
        def.aids.tcs = false;
        var f = new VehicleFixture(def);
        var smoke = f.Car.GetComponentInChildren<GroundParticleEmitter>()!;
        f.Run(0.5f);
        Assert.Equal(0f, smoke.intensity);

        f.Input.externalThrottle = 1f;
        var most = 0f;
        var rate = 0f;
        for (var i = 0; i < 40; i++)
        {
            f.Test.Step();
            most = MathF.Max(most, smoke.intensity);
            rate = MathF.Max(rate, smoke.wheels[3].rate);
            // The front wheels are not driven and only roll, so they must stay free of smoke on
            // each step of the burnout.
            Assert.Equal(0f, smoke.wheels[0].intensity);
        }

        Assert.True(most > 0.2f, $"a burnout smokes ({most})");
        Assert.True(rate > 0);
        Assert.False(smoke.wheels[3].dust);
        Assert.Equal(0f, smoke.wheels[0].intensity);
    }

    [Fact]
    public void Vehicle_behaviours_are_called_after_every_vehicle_step()
    {
        var f = new VehicleFixture();
        var probe = f.Car.GameObject.AddComponent<StepProbe>();
        f.Run(1f);
        Assert.Equal(1, probe.Enables);
        // Both ends count: a probe enabled at step 1 on a car now at step 50 must have been called
        // 50 times.
        Assert.Equal(f.Car.stepCount - probe.FirstStep + 1, probe.Steps);
        Assert.True(probe.SawWheels);
    }

    [Fact]
    public void Inputs_that_are_not_numbers_count_as_released()
    {
        var f = new VehicleFixture();
        f.Run(0.5f);
        f.Input.externalThrottle = float.NaN;
        f.Input.externalSteer = float.PositiveInfinity;
        // Set on the car itself, not through the input component, so the car has to cope with a
        // bad value as well.
        f.Car.brakeInput = float.NaN;
        f.Run(1f);
        Assert.True(float.IsFinite(f.Position.X) && float.IsFinite(f.Car.engineRpm));
        Assert.True(MathF.Abs(f.Car.speed) < 0.1f);

        // Valid input must work again straight away, which it could not if a NaN had got into the
        // car's stored state.
        f.Input.externalThrottle = 1f;
        f.Input.externalSteer = 0f;
        f.Run(1f);
        Assert.True(f.Car.speed > 2f);
    }

    [Fact]
    public void A_vehicle_without_a_rigid_body_switches_itself_off_with_an_error()
    {
        var f = new VehicleFixture();
        var go = f.Scene.CreateObject("NoBody");
        var v = go.AddComponent<VehicleController>();
        // The missing body is noticed by the end of the first step, with a log entry and no
        // exception.
        f.Test.Step();
        Assert.False(v.Enabled);
        Assert.Contains(f.Test.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Rigidbody", StringComparison.Ordinal));
    }

    private sealed class StepProbe : VehicleBehaviour
    {
        public int Enables;
        public int Steps;
        /// <summary>
        /// Stays at -1 until the behaviour is enabled; the expected count would then be two above
        /// the car's own, so a probe that was never enabled fails the test.
        /// </summary>
        public long FirstStep = -1;
        public bool SawWheels;

        protected override void OnEnableVehicle()
        {
            Enables++;
            FirstStep = vehicle!.stepCount;
        }

        protected override void FixedUpdateVehicle()
        {
            Steps++;
            // One step with the whole set of wheels on the ground is enough, which shows that the
            // behaviour can read wheel contacts.
            SawWheels |= vehicle!.wheels.All(w => w.grounded);
        }
    }
}

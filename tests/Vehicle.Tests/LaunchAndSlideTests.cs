/*
 * Tests the car at the edge of grip: pulling away at full throttle, and a power slide that is
 * either caught or left to spin. The launch tests step a VehicleFixture and gather clutch, slip
 * and torque figures on the way. Slide places a car directly into a sideways state and steers it
 * with a simple driver model, using Beta both to steer and to judge the outcome.
 */
using System.Numerics;
using Crestline.Engine;

namespace Crestline.Vehicle.Tests;

public class LaunchAndSlideTests
{
    private static float Beta(VehicleFixture f)
    {
        var v = f.Body.Velocity;
        // The angle in degrees between heading and direction of travel, positive when the car
        // moves to the right of where it points: 10 m/s forwards and 10 m/s to the right give 45°.
        return MathF.Atan2(Vector3.Dot(v, f.Car.Transform.Right), Vector3.Dot(v, f.Car.Transform.Forward)) * MathUtil.Rad2Deg;
    }

    [Fact]
    public void A_full_throttle_launch_holds_the_engine_at_the_launch_rpm_and_the_tyres_near_their_peak()
    {
        var def = new VehicleDefinition();
        def.engine.peakRpmTorque = 700f;
        var f = new VehicleFixture(def);
        f.Run(0.5f);
        f.Input.externalThrottle = 1f;
        f.Run(0.5f);

        // While the clutch slips the engine sits at the launch rpm and traction control keeps the
        // driven tyres at about the slip of their grip peak.
        var rpm = new List<float>();
        var slip = new List<float>();
        var traction = false;
        // Ends once the clutch has closed, or after 200 steps so that a clutch that never closes
        // cannot hang the test.
        while (f.Car.clutchEngagement < 0.99f && rpm.Count < 200)
        {
            f.Test.Step();
            rpm.Add(f.Car.engineRpm);
            // Divided by the slip at which grip peaks for the current speed, so 1 means the driven
            // tyres are right at their peak.
            slip.Add(f.Car.wheels.Skip(2).Average(w => w.tireSlip.Y) / f.Car.tireFriction.PeakSlipSpeed(f.Car.speed));
            traction |= (f.Car.data.Get(Channel.Vehicle, VehicleData.AidsActive) & 2) != 0;
        }

        // Too few samples would make the averages below meaningless.
        Assert.True(rpm.Count > 10, "the clutch slips for a while on a launch");
        Assert.InRange(rpm.Average(), def.clutch.engagementRpm - 300f, def.clutch.engagementRpm + 300f);
        Assert.InRange(slip.Average(), 0.8f, 1.5f);
        Assert.True(traction, "700 N·m would spin the tyres; traction control trims it");
    }

    [Fact]
    public void The_all_wheel_drive_split_follows_the_weight_onto_the_rear_on_a_launch()
    {
        var def = new VehicleDefinition();
        def.engine.peakRpmTorque = 650f;
        def.differential.layout = DriveLayout.AllWheelDrive;
        def.differential.rearShare = 0.5f;
        var f = new VehicleFixture(def);
        f.Run(0.5f);
        f.Input.externalThrottle = 1f;
        var rear = 0f;
        var total = 0f;
        for (var i = 0; i < 60; i++)
        {
            f.Test.Step();
            rear += f.Car.wheels.Skip(2).Sum(w => w.driveTorque);
            total += f.Car.wheels.Sum(w => w.driveTorque);
        }

        Assert.True(total > 0);
        // The set share is 0.5, so a lower bound of 0.53 demands a real shift to the rear. Summing
        // torque before dividing gives strong steps more weight than weak ones.
        Assert.InRange(rear / total, 0.53f, 0.85f);
    }

    /// <summary>Aids off, a 10° power slide at 70 km/h; returns the largest slip angle on the way and whether it ended straight.</summary>
    private static (float Worst, bool Straight) Slide(bool counterSteer)
    {
        var def = new VehicleDefinition();
        def.aids.abs = def.aids.tcs = def.aids.esc = false;
        def.steeringAids.limitMode = SteeringLimitMode.Disabled;
        def.steeringAids.helpRatio = 0f;
        var f = new VehicleFixture(def);
        f.Run(0.3f);
        const float V = 70f / 3.6f;
        f.Launch(V, 3);
        var b = 10f * MathUtil.Deg2Rad;
        // Turns the travel direction 10° to the right at unchanged speed: of 19.4 m/s, about 19.1
        // go forwards and 3.4 sideways. The yaw rate set next swings the nose left, which widens
        // the slide.
        f.Body.Velocity = (f.Car.Transform.Forward * (V * MathF.Cos(b))) + (f.Car.Transform.Right * (V * MathF.Sin(b)));
        f.Body.AngularVelocity = new Vector3(0, -0.3f, 0);
        var worst = 0f;
        var calm = 0f;
        for (var t = 0f; t < 5f && calm < 0.5f; t += 0.02f)
        {
            var beta = Beta(f);
            worst = MathF.Max(worst, MathF.Abs(beta));

            // A driver: a quarter second to react, then the wheel turned into the slide at a human rate.
            var want = counterSteer && t > 0.25f ? Math.Clamp((beta - (10f * f.Body.AngularVelocity.Y)) / def.steering.maxSteerAngle, -1f, 1f) : 0f;
            // At most 0.06 per step, so centre to full lock takes 17 steps, about a third of a
            // second.
            f.Input.externalSteer = Math.Clamp(want, f.Input.externalSteer - 0.06f, f.Input.externalSteer + 0.06f);
            f.Input.externalThrottle = counterSteer && t > 0.3f ? 0.3f : 1f;
            f.Test.Step();
            // Calm time must be unbroken: one step outside the limits sets it back to zero.
            calm = MathF.Abs(Beta(f)) < 3f && MathF.Abs(f.Body.AngularVelocity.Y) < 0.15f ? calm + 0.02f : 0f;
        }

        return (worst, calm >= 0.5f);
    }

    [Fact]
    public void A_counter_steering_driver_catches_a_moderate_power_slide_that_spins_a_driver_who_does_not()
    {
        var caught = Slide(counterSteer: true);
        Assert.True(caught.Straight, $"caught slide ended straight (worst {caught.Worst:F0}°)");
        Assert.True(caught.Worst < 20f, $"slip angle peaked at {caught.Worst:F0}°");

        var left = Slide(counterSteer: false);
        Assert.True(left.Worst > 45f, $"a slide left alone with the power on spins: {left.Worst:F0}°");
    }
}

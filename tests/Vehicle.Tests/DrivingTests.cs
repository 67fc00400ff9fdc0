/*
 * Checks how the whole car behaves on the road: rest, acceleration, braking, slopes, drifting,
 * driver aids, steering geometry, roll bars, downforce and surface grip. A test sets up a
 * VehicleFixture, usually lets the car settle for a moment, applies inputs that persist between
 * steps, and reads the car, its wheels or the data bus. Where the size of an effect matters, a
 * local function runs the same manoeuvre on a new car with one setting changed and the two results
 * are compared. Wheels 0 and 1 are the left and right front, 2 and 3 the rear.
 */
using System.Numerics;
using Crestline.Engine;

namespace Crestline.Vehicle.Tests;

public class DrivingTests
{
    [Fact]
    public void The_car_settles_on_its_springs_at_the_suspension_anchor()
    {
        var f = new VehicleFixture();
        f.Run(1.5f);
        foreach (var w in f.Car.wheels)
        {
            Assert.True(w.grounded);
            Assert.Equal("tarmac", w.groundMaterial);
            // Each spring settles about 0.1 m into its travel, with 5 mm allowed either way.
            Assert.InRange(w.compression, 0.095f, 0.105f);
        }

        Assert.True(f.Body.Velocity.Length() < 0.01f, $"at rest, not {f.Body.Velocity}");

        // The wheels carry the car's weight between them.
        var total = f.Car.wheels.Sum(w => w.normalLoad);
        // At rest the four loads must add up to mass times 9.81 within 1%, whatever their split
        // between the wheels.
        Assert.InRange(total, f.Definition.mass * 9.81f * 0.99f, f.Definition.mass * 9.81f * 1.01f);
    }

    [Fact]
    public void Full_throttle_from_rest_accelerates_and_the_automatic_gearbox_shifts_up()
    {
        var f = new VehicleFixture();
        f.Run(0.5f);
        f.Input.externalThrottle = 1f;
        // The result is null if 100 km/h is not reached within 12 s, so it is tested for null
        // before its value is read.
        var to100 = f.TimeUntil(() => f.Car.speedKmh >= 100f, 12f);

        Assert.NotNull(to100);
        Assert.InRange(to100!.Value, 3.5f, 9f);
        Assert.True(f.Car.gear >= 2, $"shifted up, in gear {f.Car.gear}");
        // The 200 rpm on top allows the engine to overshoot the limiter a little.
        Assert.InRange(f.Car.engineRpm, f.Car.engine.idleRpm, f.Car.engine.maxRpm + 200f);

        // It drives straight.
        Assert.InRange(MathF.Abs(f.Position.X), 0f, 0.5f);
        // The bus carries speed as whole thousandths of a metre per second: 27.8 m/s becomes
        // 27800.
        Assert.Equal((int)MathF.Round(f.Car.speed * 1000), f.Car.data.Get(Channel.Vehicle, VehicleData.Speed));
    }

    /// <summary>
    /// From 27.8 m/s, stopping in 30 to 42 m is a mean deceleration of about 13 to 9 m/s², and 38
    /// to 55 m is about 10 to 7 m/s². The bands overlap, so the direct comparison of the two is
    /// left to the next test.
    /// </summary>
    [Theory]
    [InlineData(true, 30f, 42f)]
    [InlineData(false, 38f, 55f)]
    public void Braking_from_100_kmh_stops_within_a_believable_distance(bool abs, float min, float max)
    {
        var def = new VehicleDefinition();
        def.aids.abs = abs;
        var f = new VehicleFixture(def);
        f.Run(0.5f);
        f.Launch(100f / 3.6f, 3);
        // The distance is counted from here, after the run-up, along Z, the direction the car
        // drives in.
        var z0 = f.Position.Z;
        f.Input.externalBrake = 1f;
        var t = f.TimeUntil(() => f.Car.speed < 0.05f, 8f);
        Assert.NotNull(t);
        Assert.InRange(f.Position.Z - z0, min, max);
        Assert.InRange(MathF.Abs(f.Position.X), 0f, 1f);
    }

    [Fact]
    public void Without_abs_the_wheels_lock_and_the_stop_is_longer()
    {
        float Stop(bool abs, out float lockedFront)
        {
            var def = new VehicleDefinition();
            def.aids.abs = abs;
            var f = new VehicleFixture(def);
            f.Run(0.5f);
            f.Launch(30f, 3);
            var z0 = f.Position.Z;
            f.Input.externalBrake = 1f;
            f.Run(0.5f);
            // Read half a second into the stop, while the car is still moving fast; at the end of
            // the stop the wheel would stand still with ABS as well.
            lockedFront = f.Car.wheels[0].angularVelocity;
            f.TimeUntil(() => f.Car.speed < 0.05f, 8f);
            return f.Position.Z - z0;
        }

        var withAbs = Stop(true, out var spinWithAbs);
        var without = Stop(false, out var spinWithout);
        Assert.True(without > withAbs * 1.1f, $"{without} m without ABS against {withAbs} m with it");
        // Exactly zero is expected: a locked wheel is held still, not just turning slowly.
        Assert.Equal(0f, spinWithout);
        Assert.True(spinWithAbs > 10f, "ABS keeps the wheels turning");
    }

    [Fact]
    public void The_handbrake_holds_the_car_on_a_ten_percent_slope_and_it_rolls_when_released()
    {
        var f = new VehicleFixture(slope: 0.1f);
        f.Input.externalHandbrake = 1f;
        // The handbrake gets one second to take the load before the reference position is stored,
        // so settling on the slope does not count as creeping.
        f.Run(1f);
        var p0 = f.Position;
        f.Run(5f);
        Assert.True((f.Position - p0).Length() < 0.02f, $"moved {(f.Position - p0).Length()} m");
        Assert.True(f.Body.Velocity.Length() < 0.01f);

        f.Input.externalHandbrake = 0f;
        f.Run(3f);
        // Negative speed is backwards, so the slope rises ahead of the car.
        Assert.True(f.Car.speed < -1f, $"rolls back down, speed {f.Car.speed}");
    }

    [Fact]
    public void A_handbrake_turn_and_power_give_a_sustained_drift_with_rear_slip_above_two()
    {
        var def = new VehicleDefinition();
        // Stability and traction control would both work against a deliberate slide.
        def.aids.esc = false;
        def.aids.tcs = false;
        def.steeringAids.limitMode = SteeringLimitMode.CustomSlip;
        def.steeringAids.customSlip = 3f;
        def.steeringAids.helpRatio = 0.9f;
        // M keeps the box in the second gear chosen below, so an automatic shift cannot disturb
        // the slide.
        def.gearbox.automaticMode = AutomaticMode.M;
        var f = new VehicleFixture(def);
        f.Car.SetGear(2);
        f.Input.externalThrottle = 1f;
        f.Run(4.5f);

        // Flick it in with the handbrake, then hold the slide on the throttle.
        f.Input.externalThrottle = 0.3f;
        f.Input.externalSteer = 0.5f;
        f.Input.externalHandbrake = 1f;
        f.Run(0.4f);
        f.Input.externalHandbrake = 0f;
        // These 60 steps, 1.2 s, let the slide develop and are left out of the count.
        for (var i = 0; i < 60; i++)
        {
            f.DriftStep(-20f);
            f.Test.Step();
        }

        var sliding = 0;
        const int Steps = 250;
        for (var i = 0; i < Steps; i++)
        {
            f.DriftStep(-20f);
            f.Test.Step();
            // X is the sideways slip of the right rear tyre. The absolute value makes the
            // direction of the slide irrelevant.
            if (MathF.Abs(f.Car.wheels[3].tireSlip.X) > 2f)
            {
                sliding++;
            }
        }

        // More than 212.5 of the 250 steps, so at least 213. Short dips in the slip are tolerated,
        // but the check after the loop also wants the slide alive on the last step.
        Assert.True(sliding > Steps * 0.85f, $"rear slip above 2 m/s in {sliding} of {Steps} steps");
        Assert.True(f.Car.speed > 8f, "still driving forwards");
        Assert.True(MathF.Abs(f.Car.wheels[3].tireSlip.X) > 2.5f);
    }

    [Fact]
    public void Traction_control_cuts_wheelspin_at_a_launch()
    {
        float Spin(bool tcs)
        {
            var def = new VehicleDefinition();
            def.engine.peakRpmTorque = 700f;
            def.aids.tcs = tcs;
            var f = new VehicleFixture(def);
            f.Run(0.5f);
            f.Input.externalThrottle = 1f;
            var worst = 0f;
            for (var i = 0; i < 100; i++)
            {
                f.Test.Step();
                // Keeps the highest forward slip of a driven rear wheel over the first 2 s.
                worst = MathF.Max(worst, f.Car.wheels[2].tireSlip.Y);
            }

            return worst;
        }

        var on = Spin(true);
        var off = Spin(false);
        // Checked first because the comparison below proves nothing unless the car without the aid
        // really spins its tyres.
        Assert.True(off > 4f, $"a 700 N·m car spins its tyres, slip {off}");
        Assert.True(on < off * 0.6f, $"traction control holds slip to {on} against {off}");
    }

    [Fact]
    public void Stability_control_tames_a_power_oversteer_spin()
    {
        (float Yaw, bool Acted) Spin(bool esc)
        {
            var def = new VehicleDefinition();
            def.engine.peakRpmTorque = 750f;
            // With traction control off in both runs, stability control is the only difference
            // between them. The steering aids are switched off for the same reason: they could
            // calm the car as well.
            def.aids.tcs = false;
            def.aids.esc = esc;
            def.steeringAids.limitMode = SteeringLimitMode.Disabled;
            def.steeringAids.helpRatio = 0f;
            var f = new VehicleFixture(def);
            f.Run(0.3f);
            f.Launch(18f, 2);
            f.Input.externalThrottle = 1f;
            f.Input.externalSteer = 0.4f;
            var worst = 0f;
            var acted = false;
            for (var i = 0; i < 100; i++)
            {
                f.Test.Step();
                worst = MathF.Max(worst, MathF.Abs(f.Body.AngularVelocity.Y));
                // The active aids are packed as bits, and 4 is the stability control bit. A value
                // of 6 would mean that it and the aid on bit 2 are working together.
                acted |= (f.Car.data.Get(Channel.Vehicle, VehicleData.AidsActive) & 4) != 0;
            }

            return (worst, acted);
        }

        var off = Spin(false);
        var on = Spin(true);
        Assert.True(on.Acted);
        // Also shows that the bit stays clear when the aid is switched off.
        Assert.False(off.Acted);
        Assert.True(on.Yaw < off.Yaw * 0.8f, $"yaw rate {on.Yaw} with stability control against {off.Yaw}");
    }

    /// <summary>
    /// The two rows from 34° to 35.1° expect full lock: once with the limit disabled and once with
    /// its ratio at 0, which must amount to the same. The others must turn the wheel clearly less
    /// at 25 m/s.
    /// </summary>
    [Theory]
    [InlineData(SteeringLimitMode.Disabled, 1f, 34f, 35.1f)]
    [InlineData(SteeringLimitMode.Street, 1f, 0f, 12f)]
    [InlineData(SteeringLimitMode.Street, 0f, 34f, 35.1f)]
    [InlineData(SteeringLimitMode.CustomSlip, 1f, 0f, 20f)]
    public void The_steering_limit_aid_keeps_full_lock_near_the_front_grip_at_speed(SteeringLimitMode mode, float ratio, float min, float max)
    {
        var def = new VehicleDefinition();
        def.steeringAids.limitMode = mode;
        def.steeringAids.limitRatio = ratio;
        def.steeringAids.helpRatio = 0f;
        def.aids.esc = false;
        var f = new VehicleFixture(def);
        f.Run(0.5f);
        f.Launch(25f, 4);
        f.Input.externalSteer = 1f;
        // One step is enough for the wheel to take up the new angle, and the car has hardly slowed
        // by then.
        f.Test.Step();
        Assert.InRange(f.Car.wheels[0].steerAngle, min, max);
    }

    [Fact]
    public void Ackermann_turns_the_inner_wheel_more_and_toe_opens_the_fronts()
    {
        var def = new VehicleDefinition();
        def.steering.ackermann = true;
        def.steeringAids.limitMode = SteeringLimitMode.Disabled;
        var f = new VehicleFixture(def);
        f.Run(0.3f);
        f.Input.externalSteer = 0.5f;
        f.Test.Step();

        // Turning right: the right front wheel is the inner one.
        Assert.True(f.Car.wheels[1].steerAngle > f.Car.wheels[0].steerAngle + 1f);

        // Changed on the running car, so the steering has to read these settings anew on each
        // step. Ackermann is turned off to leave toe as the only source of an angle.
        f.Car.steering.ackermann = false;
        f.Car.steering.toe = 1f;
        f.Input.externalSteer = 0f;
        f.Test.Step();
        // Positive angles point right, so the left wheel at +1° and the right at -1° turn their
        // leading edges towards each other.
        Assert.Equal(1f, f.Car.wheels[0].steerAngle, 3);
        Assert.Equal(-1f, f.Car.wheels[1].steerAngle, 3);
    }

    [Fact]
    public void Anti_roll_bars_reduce_body_roll_in_a_steady_turn()
    {
        float Roll(float bar)
        {
            var def = new VehicleDefinition { antiRollFront = bar, antiRollRear = bar };
            def.steeringAids.limitMode = SteeringLimitMode.Disabled;
            def.aids.esc = false;
            var f = new VehicleFixture(def);
            f.Run(0.3f);
            f.Launch(15f, 2);
            f.Input.externalSteer = 0.25f;
            f.Input.externalThrottle = 0.3f;
            f.Run(2f);
            // The difference in spring travel between the two front wheels stands for roll: zero
            // when the body is level, larger the more it leans.
            return MathF.Abs(f.Car.wheels[0].compression - f.Car.wheels[1].compression);
        }

        Assert.True(Roll(1.5f) < Roll(0f) * 0.7f);
    }

    [Fact]
    public void Downforce_of_an_aero_surface_loads_the_tyres_at_speed()
    {
        float Load(float downforce)
        {
            var def = new VehicleDefinition { wingArea = 1.5f, wingDownforceCoefficient = downforce };
            var f = new VehicleFixture(def);
            f.Run(0.3f);
            f.Launch(50f, 5);
            // The throttle keeps the car near 50 m/s, since downforce falls with the square of the
            // speed.
            f.Input.externalThrottle = 1f;
            f.Run(0.5f);
            var sum = 0f;
            for (var i = 0; i < 25; i++)
            {
                f.Test.Step();
                sum += f.Car.wheels.Sum(w => w.normalLoad);
            }

            // The mean of 25 steps, half a second, evens out bouncing on the springs.
            return sum / 25;
        }

        var plain = Load(0f);
        var winged = Load(1f);

        // ½ρv²·A·Cl at about 50 m/s is some 2,000 N.
        Assert.InRange(winged - plain, 1200f, 3000f);
    }

    [Fact]
    public void A_car_on_grass_grips_less_than_on_tarmac()
    {
        float Lateral(string material)
        {
            var def = new VehicleDefinition();
            def.steeringAids.limitMode = SteeringLimitMode.Disabled;
            def.aids.esc = false;
            var f = new VehicleFixture(def, material: material);
            f.Run(0.3f);
            f.Launch(20f, 3);
            f.Input.externalSteer = 0.6f;
            f.Run(1f);
            // Adds the body's sideways speed to the right rear tyre's sideways slip. Both grow as
            // the tyres let go, so the larger sum means less grip.
            return MathF.Abs(Vector3.Dot(f.Body.Velocity, f.Car.Transform.Right)) + MathF.Abs(f.Car.wheels[3].tireSlip.X);
        }

        Assert.True(Lateral("grass") > Lateral("tarmac"));
    }
}

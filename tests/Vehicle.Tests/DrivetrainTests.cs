/*
 * Drives a simulated car through its gearbox, clutch, engine, drive layouts and data bus, and
 * checks what the car reports. A test builds a VehicleFixture, from a VehicleDefinition where it
 * needs special settings, sets external inputs, then advances time in fixed steps of 0.02 s.
 * Inputs persist until they are changed, so the order of assignments and runs is the scenario
 * itself. Holder is a small component that presses the pedals from inside the step loop, and the
 * scripted drive at the end reduces the final state to a hash to prove that the simulation is
 * repeatable.
 */
using System.Numerics;
using Crestline.Engine;

namespace Crestline.Vehicle.Tests;

public class DrivetrainTests
{
    [Fact]
    public void Automatic_D_shifts_by_itself_and_waits_the_shift_interval_between_shifts()
    {
        var def = new VehicleDefinition();
        // The interval is far longer than the 0.3 s transition, so the gap between shifts measured
        // below comes from the interval and not from the shift itself.
        def.gearbox.automaticShiftInterval = 1.5f;
        def.gearbox.automaticTransitionTime = 0.3f;
        var f = new VehicleFixture(def);
        f.Run(0.3f);
        f.Input.externalThrottle = 1f;
        var shifts = new List<(double Time, int Gear)>();
        var shiftingSteps = 0;
        var last = f.Car.gear;
        // 50 steps make one second, so this is 12 s at full throttle.
        for (var i = 0; i < 50 * 12; i++)
        {
            f.Test.Step();
            if (f.Car.gear != last)
            {
                shifts.Add((f.Test.Host.Time.FixedTime, f.Car.gear));
                last = f.Car.gear;
            }

            // Counted per step rather than per shift, so the total gives the combined length of
            // the transitions.
            if (f.Car.data.Get(Channel.Vehicle, VehicleData.GearboxShifting) == 1)
            {
                shiftingSteps++;
            }
        }

        Assert.True(shifts.Count >= 3, $"{shifts.Count} shifts");
        // The car starts in first, so three shifts must read 2, 3, 4. A skipped gear or a
        // downshift breaks the sequence.
        Assert.Equal(Enumerable.Range(2, shifts.Count), shifts.Select(s => s.Gear));
        for (var i = 1; i < shifts.Count; i++)
        {
            // The small tolerance absorbs rounding in the subtracted step times.
            Assert.True(shifts[i].Time - shifts[i - 1].Time >= 1.5 - 1e-6);
        }

        // Each shift interrupts the drive for its transition time (0.3 s, 15 steps).
        Assert.InRange(shiftingSteps, (shifts.Count * 15) - 1, (shifts.Count * 15) + 1);
    }

    /// <summary>
    /// Both rows must behave alike: an automatic box held in M, and a manual box whose automatic
    /// mode is left at D, which must then have no effect.
    /// </summary>
    [Theory]
    [InlineData(GearboxType.Automatic, AutomaticMode.M, 0.2f)]
    [InlineData(GearboxType.Manual, AutomaticMode.D, 0.2f)]
    public void Manual_and_M_modes_change_gear_only_when_asked(GearboxType type, AutomaticMode mode, float shiftTime)
    {
        var def = new VehicleDefinition();
        def.gearbox.type = type;
        def.gearbox.automaticMode = mode;
        def.gearbox.automaticShiftInterval = 0.2f;
        def.gearbox.automaticTransitionTime = 0.2f;
        def.gearbox.manualShiftTime = shiftTime;
        var f = new VehicleFixture(def);
        var toolkit = f.Car.GetComponent<VehicleToolkit>()!;
        f.Input.throttleAndBrakeMode = ThrottleAndBrakeMode.SeparateThrottleAndBrake;
        f.Run(0.3f);
        f.Input.externalThrottle = 1f;
        f.Run(4f);

        // Held in first, it sits on the rev limiter.
        Assert.Equal(1, f.Car.gear);
        // Either sign is enough: the limiter flag on this particular step, or revs above 95% of
        // the maximum.
        Assert.Equal(1, f.Car.engineLimiter || f.Car.engineRpm > f.Car.engine.maxRpm * 0.95f ? 1 : 0);

        toolkit.ShiftGearUp();
        f.Test.Step();
        // One step after the request the new gear already counts as engaged while the shift is
        // still in progress, so the gear number alone does not tell that a shift is over.
        Assert.Equal(2, toolkit.engagedGear);
        Assert.True(f.Car.isShifting);
        // With a shift time of 0.2 s this runs 0.24 s, two steps more than the shift needs.
        f.Run(shiftTime + 0.04f);
        Assert.False(f.Car.isShifting);

        toolkit.ShiftGearDown();
        f.Test.Step();
        Assert.Equal(1, f.Car.gear);

        // Down through neutral; reverse only once stopped.
        toolkit.ShiftGearDown();
        f.Run(0.3f);
        Assert.Equal(0, f.Car.gear);
        // The throttle is still on and the car is rolling forwards in neutral, so this request for
        // reverse must be refused and the gear stays at 0.
        toolkit.ShiftGearDown();
        f.Run(0.3f);
        Assert.Equal(0, f.Car.gear);
        f.Input.externalThrottle = 0f;
        f.Input.externalBrake = 1f;
        // Steps until the car is nearly stopped or 10 s have passed. The gear check after the next
        // request depends on having got below the speed at which reverse is allowed.
        f.TimeUntil(() => f.Car.speed < 0.5f, 10f);
        toolkit.ShiftGearDown();
        f.Run(0.3f);
        Assert.Equal(-1, f.Car.gear);
        Assert.Equal(-1, f.Car.data.Get(Channel.Vehicle, VehicleData.GearboxGear));
    }

    [Fact]
    public void The_standard_input_selects_reverse_with_the_brake_at_a_standstill_and_drives_backwards()
    {
        var f = new VehicleFixture();
        f.Run(0.3f);
        Assert.Equal(ThrottleAndBrakeMode.AutomaticForwardAndReverse, f.Input.throttleAndBrakeMode);
        f.Input.externalBrake = 1f;
        // The brake has to be held for a while at a standstill: after 0.2 s the car is still in
        // first, and by 0.7 s in total it is in reverse. Changing the delay beyond those bounds
        // breaks this test.
        f.Run(0.2f);
        Assert.Equal(1, f.Car.gear);
        f.Run(0.5f);
        Assert.Equal(-1, f.Car.gear);
        // The brake input is still held and now drives the car backwards, which shows as a
        // negative speed.
        f.Run(2f);
        Assert.True(f.Car.speed < -2f, $"backwards at {f.Car.speed}");
        Assert.Equal(1, f.Car.data.Get(Channel.Vehicle, VehicleData.Reverse));

        // Throttle now brakes, then takes it forwards again.
        f.Input.externalBrake = 0f;
        f.Input.externalThrottle = 1f;
        f.Run(3f);
        Assert.Equal(1, f.Car.gear);
        Assert.True(f.Car.speed > 2f);
    }

    [Fact]
    public void With_separate_throttle_and_brake_the_brake_never_selects_reverse()
    {
        var f = new VehicleFixture();
        f.Input.throttleAndBrakeMode = ThrottleAndBrakeMode.SeparateThrottleAndBrake;
        f.Input.externalBrake = 1f;
        // Much longer than the 0.7 s within which the automatic mode selects reverse on the same
        // input.
        f.Run(2f);
        Assert.Equal(1, f.Car.gear);
        Assert.True(MathF.Abs(f.Car.speed) < 0.05f);
    }

    [Fact]
    public void The_toolkit_holds_the_car_with_brake_and_clutch_for_as_long_as_it_is_called()
    {
        var f = new VehicleFixture();
        var toolkit = f.Car.GetComponent<VehicleToolkit>()!;
        // The holder presses the pedals from its own FixedUpdate, because the toolkit's hold lasts
        // only while the calls keep coming.
        var holder = f.Car.GameObject.AddComponent<Holder>();
        holder.toolkit = toolkit;
        f.Input.externalThrottle = 1f;
        f.Run(2f);
        Assert.True(MathF.Abs(f.Car.speed) < 0.1f, $"held at {f.Car.speed}");
        Assert.Equal(1f, toolkit.brakePedal);
        Assert.True(f.Car.engineRpm > 4000f, "the engine revs freely against the pressed clutch");

        // Disabling the component ends the calls. Nothing here releases the pedals, so the car can
        // pull away on the unchanged throttle only if the toolkit lets go by itself.
        holder.Enabled = false;
        f.Run(2f);
        Assert.True(f.Car.speed > 5f);
    }

    [Fact]
    public void Stopping_the_engine_clears_the_working_flag_and_the_revs_fall()
    {
        var f = new VehicleFixture();
        var toolkit = f.Car.GetComponent<VehicleToolkit>()!;
        f.Run(0.5f);
        Assert.Equal(1, f.Car.data.Get(Channel.Vehicle, VehicleData.EngineWorking));
        // The bus carries rpm in thousandths, so an idle of 900 rpm is read as 900,000 and divided
        // back.
        Assert.InRange(f.Car.data.Get(Channel.Vehicle, VehicleData.EngineRpm) / 1000, 800, 1000);

        toolkit.StopEngine();
        // Full throttle goes on after the stop, to show that it neither revives the engine nor
        // moves the car. It stays on, so the restart below needs no new input to drive off.
        f.Input.externalThrottle = 1f;
        f.Run(3f);
        Assert.Equal(0, f.Car.data.Get(Channel.Vehicle, VehicleData.EngineWorking));
        Assert.True(f.Car.engineRpm < 50f);
        Assert.True(MathF.Abs(f.Car.speed) < 0.2f, "no drive without the engine");

        toolkit.StartEngine();
        f.Run(2f);
        Assert.True(f.Car.speed > 3f);
    }

    [Fact]
    public void The_data_bus_carries_rpm_limiter_load_throttle_and_gear()
    {
        var f = new VehicleFixture();
        f.Run(0.3f);
        f.Car.SetGear(0);
        f.Input.throttleAndBrakeMode = ThrottleAndBrakeMode.SeparateThrottleAndBrake;
        f.Input.externalThrottle = 1f;
        var limited = false;
        for (var i = 0; i < 150; i++)
        {
            f.Test.Step();
            // Accumulated over the 3 s, so the flag has to be seen on one step and need not be set
            // on the last.
            limited |= f.Car.data.Get(Channel.Vehicle, VehicleData.EngineLimiter) == 1;
        }

        var bus = f.Car.data;
        Assert.True(limited, "revving in neutral hits the limiter");
        Assert.Equal(0, bus.Get(Channel.Vehicle, VehicleData.GearboxGear));
        // In thousandths again: 6,500 to 7,800 rpm. The throttle below is scaled the same way,
        // full pedal being 1000.
        Assert.InRange(bus.Get(Channel.Vehicle, VehicleData.EngineRpm), 6_500_000, 7_800_000);
        Assert.Equal(1000, bus.Get(Channel.Input, InputData.Throttle));

        f.Input.externalThrottle = 0f;
        f.Run(0.2f);
        Assert.Equal(0, bus.Get(Channel.Vehicle, VehicleData.EngineLoad));
        Assert.Equal(0, bus.Get(Channel.Vehicle, VehicleData.EngineLimiter));
    }

    [Fact]
    public void An_all_wheel_drive_car_puts_its_torque_down_with_less_slip_than_rear_drive()
    {
        (float Slip, float Speed) Launch(DriveLayout layout)
        {
            var def = new VehicleDefinition();
            def.engine.peakRpmTorque = 650f;
            // Traction control would trim the very slip that is being compared.
            def.aids.tcs = false;
            def.differential.layout = layout;
            var f = new VehicleFixture(def);
            f.Run(0.3f);
            f.Input.externalThrottle = 1f;
            var slip = 0f;
            for (var i = 0; i < 100; i++)
            {
                f.Test.Step();
                // Only the rear wheels are averaged for both layouts, so the same axle is compared
                // although the all-wheel drive car also drives its fronts.
                slip += f.Car.wheels.Where(w => !w.isFront!.Value).Average(w => w.tireSlip.Y);
            }

            return (slip / 100, f.Car.speed);
        }

        var awd = Launch(DriveLayout.AllWheelDrive);
        var rwd = Launch(DriveLayout.RearWheelDrive);
        Assert.True(awd.Slip < rwd.Slip, $"rear slip {awd.Slip} with all-wheel drive against {rwd.Slip}");
        Assert.True(awd.Speed > rwd.Speed, $"{awd.Speed} m/s after 2 s against {rwd.Speed}");
    }

    /// <summary>
    /// The state after the scripted drive below, as a hash fixed across runs and processes. Replays
    /// and ghost cars depend on it: when the physics is changed on purpose the value changes, and
    /// replays recorded before then no longer play back the same; update it then, never to make a
    /// run that differs from the one before it pass.
    /// </summary>
    private const string ScriptedDriveState = "f408432c84ab226a gear 1";

    [Fact]
    public void The_same_inputs_for_2000_steps_give_the_same_car_state()
    {
        // Builds a fresh car on each call and captures nothing from outside, so two calls share no
        // state that the test itself holds.
        static string Drive()
        {
            var f = new VehicleFixture();

            // The physics' own state is compared, not the pose drawn between two steps.
            f.Body.Interpolation = RigidbodyInterpolation.None;
            var rng = new Random(7);
            for (var i = 0; i < 2000; i++)
            {
                // New inputs every 0.5 s, 80 sets in all. The brake draws a second number only
                // when its first is below 0.2, so the order and number of draws are part of the
                // script; adding or moving one changes the hash.
                if (i % 25 == 0)
                {
                    f.Input.externalThrottle = (float)rng.NextDouble();
                    f.Input.externalBrake = rng.NextDouble() < 0.2 ? (float)rng.NextDouble() : 0f;
                    f.Input.externalSteer = ((float)rng.NextDouble() * 2f) - 1f;
                    f.Input.externalHandbrake = rng.NextDouble() < 0.1 ? 1f : 0f;
                }

                f.Test.Step();
            }

            var p = f.Position;
            var q = f.Car.Transform.Rotation;
            var v = f.Body.Velocity;
            // The order of the values is part of the hash too: position, rotation, velocity,
            // engine speed, then the wheels in list order.
            var state = new List<float> { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z, f.Car.engineRpm };
            state.AddRange(f.Car.wheels.Select(w => w.angularVelocity));

            // FNV-1a over the exact bits: the same on every run, unlike the runtime's own string and object hashes.
            var hash = 14695981039346656037UL;
            foreach (var x in state)
            {
                // Hashing bits instead of rounded text makes the smallest difference count; even 0
                // and -0 give different hashes.
                foreach (var b in BitConverter.GetBytes(BitConverter.SingleToInt32Bits(x)))
                {
                    hash = (hash ^ b) * 1099511628211UL;
                }
            }

            // A car that never moved would also repeat perfectly, so the drive must end more than
            // 20 m from the origin.
            Assert.True(p.Length() > 20f, $"the scripted drive went nowhere: {p}");
            return hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture) + $" gear {f.Car.gear}";
        }

        // The two runs are compared with each other first. A failure there means the simulation is
        // not repeatable; a failure only against the constant means that its behaviour has
        // changed.
        var first = Drive();
        Assert.Equal(first, Drive());
        Assert.Equal(ScriptedDriveState, first);
    }

    private sealed class Holder : Component
    {
        public VehicleToolkit? toolkit;

        protected override void FixedUpdate()
        {
            // The toolkit has to be assigned before the first step, since a null here throws.
            toolkit!.SetClutch(1f);
            toolkit.SetBrake(1f);
        }
    }
}

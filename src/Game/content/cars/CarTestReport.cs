/*
 * Measures how cars accelerate, top out and brake by simulating them without a screen, and prints
 * one table row per car. Run picks the cars, checks the stage text and passes each car to Test,
 * whose result Format lays out under Header. Test makes three separate simulations: one
 * full-throttle run from rest, then two braking runs, with ABS on and off. Each gets its own
 * TestTrack, built from the definition that WithStages returns. A six-number stage array goes
 * through all of it in the order engine, exhaust, brakes, weight, tyres, transmission.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Vehicle;

namespace Crestline.Game.Content.Cars;

/// <summary>Figures of one car on the flat test track.</summary>
public sealed record CarTestResult(
    CarSpec Car,
    float TopSpeedKmh,
    float? ZeroTo100,
    float? QuarterSeconds,
    float QuarterSpeedKmh,
    float? Brake100Abs,
    float? Brake100NoAbs,
    string ClassLetter,
    float SimSecondsPerCpuSecond,
    float MassKg = 0f);

/// <summary>
/// Drives cars headless on a long flat straight with the game's default aids and gearbox, and
/// reports top speed, 0–100 km/h, 400 m, 100–0 km/h braking with and without ABS and the class at
/// stage 0. Used to keep the 21 cars distinct and believable.
/// </summary>
public static class CarTestReport
{
    /// <summary>
    /// Seconds per simulation step, handed to the test host and also used to count time in the
    /// loops, so both must share this value. Measured times are therefore multiples of 0.02 s.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// Runs the report for every car, or for <paramref name="car"/> (index or resource name), with
    /// the performance stages <paramref name="stages"/> fitted ("max", or six stage numbers engine,
    /// exhaust, brakes, weight, tyres, transmission; none: stock); returns the exit code.
    /// </summary>
    public static int Run(string? car, TextWriter output, string? stages = null)
    {
        IEnumerable<CarSpec> cars = CarList.All;
        if (!string.IsNullOrEmpty(car))
        {
            // A number outside the list is not rejected here; it falls through to the lookup by
            // resource name.
            var one = int.TryParse(car, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) && index >= 0 && index < CarList.Count
                ? CarList.All[index]
                : CarList.ByResourceName(car);
            if (one is null)
            {
                output.WriteLine($"No car '{car}'. Cars: {string.Join(", ", CarList.All.Select(c => c.ResourceName))}");
                return 2;
            }

            cars = new[] { one };
        }

        // Car 0 serves only to check the syntax, which does not depend on the car. Bad text thus
        // ends the run before anything is simulated.
        if (stages is not null && !TryStages(stages, CarList.All[0], out _))
        {
            output.WriteLine($"--stages takes \"max\", \"0\" or six stage numbers (engine, exhaust, brakes, weight, tyres, transmission), not '{stages}'");
            return 2;
        }

        if (stages is not null)
        {
            output.WriteLine($"Fitted stages: {stages}");
        }

        output.WriteLine(Header);
        foreach (var spec in cars)
        {
            // Parsed again for each car because the caps depend on that car's own stage tables;
            // the result can be ignored since the text has already passed.
            TryStages(stages, spec, out var fitted);
            output.WriteLine(Format(Test(spec, fitted)));
            // A car takes three simulations, so its row is pushed out at once instead of waiting
            // for the whole list.
            output.Flush();
        }

        return 0;
    }

    /// <summary>
    /// Column widths here must match those in Format, or the rows drift from their titles.
    /// </summary>
    public static string Header =>
        string.Format(CultureInfo.InvariantCulture, "{0,-3} {1,-9} {2,-24} {3,-5} {4,5} {5,6} {6,8} {7,7} {8,12} {9,9} {10,10} {11,5} {12,9}", "#", "car", "name", "drive", "class", "top", "0-100", "400 m", "400 m speed", "100-0 ABS", "100-0 lock", "kg", "sim/cpu")
        + Environment.NewLine
        + string.Format(CultureInfo.InvariantCulture, "{0,-3} {1,-9} {2,-24} {3,-5} {4,5} {5,6} {6,8} {7,7} {8,12} {9,9} {10,10} {11,5} {12,9}", "", "", "", "", "", "km/h", "s", "s", "km/h", "m", "m", "", "x");

    /// <summary>
    /// A figure that was never reached prints as "-". The mass comes from the result when it is
    /// above zero, otherwise from the car's spec.
    /// </summary>
    public static string Format(CarTestResult r)
    {
        static string S(float? v, string f) => v is { } x ? x.ToString(f, CultureInfo.InvariantCulture) : "-";
        return string.Format(
            CultureInfo.InvariantCulture,
            "{0,-3} {1,-9} {2,-24} {3,-5} {4,5} {5,6} {6,8} {7,7} {8,12} {9,9} {10,10} {11,5} {12,9}",
            r.Car.Index,
            r.Car.ResourceName,
            r.Car.DisplayName,
            r.Car.Drive,
            r.ClassLetter,
            S(r.TopSpeedKmh, "F0"),
            S(r.ZeroTo100, "F2"),
            S(r.QuarterSeconds, "F2"),
            S(r.QuarterSpeedKmh, "F0"),
            S(r.Brake100Abs, "F1"),
            S(r.Brake100NoAbs, "F1"),
            (r.MassKg > 0 ? r.MassKg : r.Car.Mass).ToString("F0", CultureInfo.InvariantCulture),
            S(r.SimSecondsPerCpuSecond, "F0"));
    }

    /// <summary>All figures of one car.</summary>
    public static CarTestResult Test(CarSpec spec, int[]? stages = null, float maxTopSpeedSeconds = 90f)
    {
        // Processor time of the whole process, so work on other threads counts too.
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var simulated = 0f;

        // Acceleration and top speed in one run from a standstill.
        float? to100 = null, quarter = null;
        float quarterSpeed = 0, top = 0;
        using (var track = new TestTrack(spec, abs: true, stages))
        {
            var f = track.Car;
            // Half a second passes before the throttle opens. The start position is read after it
            // and t starts at zero, so this time affects neither the 0–100 nor the 400 m figure.
            track.Run(0.5f);
            var start = f.Transform.Position.Z;
            var t = 0f;
            var lastGain = 0f;
            var best = 0f;
            track.Input.externalThrottle = 1f;
            while (t < maxTopSpeedSeconds)
            {
                track.Test.Step();
                t += Step;
                var kmh = f.speedKmh;
                if (to100 is null && kmh >= 100f)
                {
                    to100 = t;
                }

                // Taken at the first step past the mark, so the time can be up to one step late:
                // at 50 m/s a step covers 1 m.
                if (quarter is null && f.Transform.Position.Z - start >= 400f)
                {
                    quarter = t;
                    quarterSpeed = kmh;
                }

                // Only a gain of more than 0.2 km/h over the last recorded best restarts the
                // clock. From 250.0, a creep to 250.1 does not count, while top still records it.
                if (kmh > best + 0.2f)
                {
                    best = kmh;
                    lastGain = t;
                }

                // Requiring the 400 m time keeps a slow car running until it has covered the
                // distance or the time limit ends the loop.
                top = MathF.Max(top, kmh);

                // Levelled off: no gain for four seconds.
                if (quarter is not null && t - lastGain > 4f)
                {
                    break;
                }
            }

            simulated += track.Seconds;
        }

        var brakeAbs = Braking(spec, abs: true, ref simulated, stages);
        var brakeLock = Braking(spec, abs: false, ref simulated, stages);
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        var rate = cpu > 0 ? (float)(simulated / cpu) : 0f;
        // Only engine, exhaust and weight enter the score, hence indices 0, 1 and 3; index 2 is
        // the brakes.
        var letter = stages is null ? CarList.StockClass(spec) : PerformanceClass.Letter(CarList.PerformanceEntry(spec).Score(stages[0], stages[1], stages[3]));
        return new CarTestResult(spec, top, to100, quarter, quarterSpeed, brakeAbs, brakeLock, letter, rate, WithStages(spec, stages).mass);
    }

    /// <summary>Distance from 100 km/h to a stop with full brakes, m (null when it does not stop in 10 s).</summary>
    public static float? Braking(CarSpec spec, bool abs, ref float simulated, int[]? stages = null)
    {
        using var track = new TestTrack(spec, abs, stages);
        var f = track.Car;
        track.Run(0.5f);
        const float V = 100f / 3.6f;
        // The car is put straight at 100 km/h, so it needs a gear that suits that speed first.
        f.SetGear(GearFor(f, V));
        f.SetSpeed(V);
        var z0 = f.Transform.Position.Z;
        track.Input.externalBrake = 1f;
        var t = 0f;
        while (f.speed > 0.05f && t < 10f)
        {
            track.Test.Step();
            t += Step;
        }

        simulated += track.Seconds;
        // Below 0.05 m/s counts as stopped. A car still faster when the ten seconds run out gives
        // null, not a partial distance.
        return f.speed <= 0.05f ? f.Transform.Position.Z - z0 : null;
    }

    /// <summary>The car's physics with fitted stages, as a driving scene applies them (automatic D gearbox).</summary>
    public static VehicleDefinition WithStages(CarSpec spec, int[]? stages)
    {
        var def = CarList.Definition(spec);
        if (stages is null)
        {
            return def;
        }

        var v = Vehicle.StageValues.Of(CarList.ModelTables(spec), stages);
        v.ApplyTo(def, CarList.Definition(spec), automaticD: true);
        // Mass is written separately after the other stage values; Test reads it back for the kg
        // column.
        def.mass = v.Mass;
        return def;
    }

    /// <summary>Reads "max", "0" or six stage numbers for <paramref name="spec"/>, each capped at the car's last stage.</summary>
    public static bool TryStages(string? text, CarSpec spec, out int[]? stages)
    {
        // Stays null on failure and for absent text, where null means stock. "0" differs from
        // that: it gives six zeros, so the stage 0 values are applied.
        stages = null;
        if (text is null)
        {
            return true;
        }

        var t = CarList.ModelTables(spec);
        var max = new[] { t.Engine.Length - 1, t.Exhaust.Length - 1, t.Brake.Length - 1, t.Weight.Length - 1, t.tire.Length - 1, t.speeds.Length - 1 };
        if (text == "max")
        {
            stages = max;
            return true;
        }

        if (text == "0")
        {
            stages = new int[6];
            return true;
        }

        var parts = text.Split(',');
        if (parts.Length != 6)
        {
            return false;
        }

        var n = new int[6];
        for (var i = 0; i < 6; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i]) || n[i] < 0)
            {
                return false;
            }

            // With four engine stages, a request for 9 becomes 3, the last index.
            n[i] = Math.Min(n[i], max[i]);
        }

        stages = n;
        return true;
    }

    /// <summary>
    /// Lowest gear that keeps the engine under 70% of its maximum rpm at this speed (m/s), or the
    /// top gear if none does. At 27.8 m/s on a 0.33 m wheel, an overall ratio of 8 gives about 6430
    /// rpm and one of 4 about 3215; with a 7000 rpm maximum the limit is 4900, so the second is
    /// taken.
    /// </summary>
    private static int GearFor(VehicleController car, float speed)
    {
        var r = car.wheels[0].radius;
        for (var g = 1; g <= car.forwardGearCount; g++)
        {
            var rpm = speed / r * car.gearbox.gearRatios[g - 1] * car.gearbox.finalDrive * 30f / MathF.PI;
            if (rpm < 0.7f * car.engine.maxRpm)
            {
                return g;
            }
        }

        return car.forwardGearCount;
    }

    /// <summary>A long flat tarmac straight with one car on it.</summary>
    private sealed class TestTrack : IDisposable
    {
        private readonly TestHost test;
        private readonly int startFrame;

        public TestTrack(CarSpec spec, bool abs, int[]? stages = null)
        {
            test = new TestHost(Step);
            var scene = test.Load(_ => { }, "CarTest");
            var ground = scene.CreateObject("Straight");
            // With a box 1 m thick, this puts the surface at height 0, where the car is created.
            // The road runs from z = -1000 to 19000, enough for 90 s at any speed below about 760
            // km/h.
            ground.Transform.Position = new Vector3(0, -0.5f, 9000f);
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(60f, 1f, 20000f);
            box.Material = "tarmac";
            var def = WithStages(spec, stages);
            def.aids.abs = abs;
            Car = VehicleFactory.Create(scene, def, Vector3.Zero, Quaternion.Identity);
            Input = Car.GetComponent<VehicleStandardInput>()!;
            startFrame = (int)test.Host.Time.FrameCount;
        }

        public TestHost Test => test;

        public VehicleController Car { get; }

        public VehicleStandardInput Input { get; }

        /// <summary>
        /// Simulated time since the car was created, counted from frames, so it includes the half
        /// second before each measurement.
        /// </summary>
        public float Seconds => ((int)test.Host.Time.FrameCount - startFrame) * Step;

        public void Run(float seconds) => test.Run(seconds);

        public void Dispose() => test.Host.GetSystem<PhysicsWorld>()?.Dispose();
    }
}

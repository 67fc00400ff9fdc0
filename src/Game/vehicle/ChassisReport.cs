using System.Globalization;
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Game.Content.Cars;
using Crestline.Vehicle;

namespace Crestline.Game.Vehicle;

/// <summary>
/// Drives one car headless with its chassis set softest and stiffest and each assist on and off, all
/// through the chassis loader's own calls: stopping distance from 100 km/h, lateral grip on a skid
/// pad, and 0 to 100 km/h. For checking that the set-up screen's extremes feel as they should.
/// </summary>
public static class ChassisReport
{
    private const float Step = 0.01f;

    /// <summary>A set-up: springs N/m, dampers N·s/m, travel m, anti-roll share; and the assists.</summary>
    public sealed record Setup(string Name, float Spring, float Damper, float Travel, float AntiRoll, bool Abs = true, bool Esp = true, bool Tcs = true);

    public static readonly Setup[] Setups =
    {
        new("stock", 0, 0, 0, -1),
        new("softest", 10000f, 500f, 0.4f, 0f),
        new("stiffest", 120000f, 8000f, 0.05f, 2f),
        new("ABS off", 0, 0, 0, -1, Abs: false),
        new("ESP off", 0, 0, 0, -1, Esp: false),
        new("TCS off", 0, 0, 0, -1, Tcs: false),
        new("all aids off", 0, 0, 0, -1, false, false, false),
    };

    public static int Run(string? car, TextWriter output)
    {
        var spec = car is null ? CarList.All[7] : int.TryParse(car, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= 0 && i < CarList.Count ? CarList.All[i] : CarList.ByResourceName(car);
        if (spec is null)
        {
            output.WriteLine($"No car '{car}'; give an index 0 to {CarList.Count - 1} or a resource name");
            return 2;
        }

        output.WriteLine($"{spec.ResourceName} ({spec.DisplayName})");
        output.WriteLine("| set-up | braking 100-0 (m) | skid pad (g) | 0-100 km/h (s) |");
        output.WriteLine("|---|---|---|---|");
        foreach (var s in Setups)
        {
            var brake = Braking(spec, s);
            var pad = SkidPad(spec, s);
            var launch = ZeroTo100(spec, s);
            output.WriteLine(FormattableString.Invariant($"| {s.Name} | {Text(brake, "F1")} | {Text(pad, "F2")} | {Text(launch, "F2")} |"));
        }

        return 0;
    }

    private static string Text(float? v, string format) => v is { } x ? x.ToString(format, CultureInfo.InvariantCulture) : "-";

    /// <summary>Stopping distance from 100 km/h with the brake fully on, m.</summary>
    public static float? Braking(CarSpec spec, Setup s)
    {
        using var t = new Pad(spec, s);
        t.Test.Run(0.5f);
        const float V = 100f / 3.6f;
        t.Car.SetSpeed(V);
        var z0 = t.Car.Transform.Position.Z;
        t.Input.externalBrake = 1f;
        for (var time = 0f; time < 10f && t.Car.speed > 0.05f; time += Step)
        {
            t.Test.Step();
        }

        return t.Car.speed <= 0.05f ? t.Car.Transform.Position.Z - z0 : null;
    }

    /// <summary>Highest lateral acceleration held for a second on a steady turn while the throttle slowly rises, g.</summary>
    public static float? SkidPad(CarSpec spec, Setup s)
    {
        using var t = new Pad(spec, s);
        t.Test.Run(0.5f);
        t.Car.SetSpeed(8f);
        t.Input.externalSteer = 0.45f;
        var window = new Queue<float>();
        var best = 0f;
        var rb = t.Car.GetComponent<Rigidbody>()!;
        var before = rb.Velocity;
        for (var time = 0f; time < 40f; time += Step)
        {
            t.Input.externalThrottle = Math.Clamp(time / 35f, 0f, 1f);
            t.Test.Step();

            // The body's own sideways acceleration: a car that spins does not count its yaw as grip.
            var v = rb.Velocity;
            var lateral = MathF.Abs(Vector3.Dot((v - before) / Step, t.Car.Transform.Right));
            before = v;
            window.Enqueue(lateral / 9.81f);
            if (window.Count > 100)
            {
                window.Dequeue();
                best = MathF.Max(best, window.Average());
            }

            if (MathF.Abs(t.Car.Transform.Position.Y) > 5f)
            {
                break;
            }
        }

        return best > 0 ? best : null;
    }

    /// <summary>Seconds from a standstill to 100 km/h at full throttle.</summary>
    public static float? ZeroTo100(CarSpec spec, Setup s)
    {
        using var t = new Pad(spec, s);
        t.Test.Run(0.5f);
        t.Input.externalThrottle = 1f;
        for (var time = 0f; time < 30f; time += Step)
        {
            t.Test.Step();
            if (t.Car.speedKmh >= 100f)
            {
                return time + Step;
            }
        }

        return null;
    }

    /// <summary>A wide flat tarmac pad with one car set up through the chassis loader's calls.</summary>
    private sealed class Pad : IDisposable
    {
        public Pad(CarSpec spec, Setup s)
        {
            Test = new TestHost(Step);
            var scene = Test.Load(_ => { }, "ChassisPad");
            var ground = scene.CreateObject("Pad");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(4000f, 1f, 4000f);
            box.Material = "tarmac";
            Car = VehicleFactory.Create(scene, CarList.Definition(spec), Vector3.Zero, Quaternion.Identity);
            Input = Car.GetComponent<VehicleStandardInput>()!;
            var loader = Car.GameObject.AddComponent<DetailsLoader>();
            loader.Bind(Car.GameObject);
            loader.ASSISTS(0, s.Abs ? 1 : 0, s.Esp ? 1 : 0, s.Tcs ? 1 : 0, 0.9f);
            if (s.Spring > 0)
            {
                loader.STIFFNESS(s.Spring);
                loader.DAMPER(s.Damper);
                loader.LoadSPRINGSIZE(s.Travel, s.Travel, s.Travel, s.Travel);
                loader.ANTIROLLF(s.AntiRoll);
                loader.ANTIROLLR(s.AntiRoll);
            }
        }

        public TestHost Test { get; }

        public VehicleController Car { get; }

        public VehicleStandardInput Input { get; }

        public void Dispose() => Test.Host.GetSystem<PhysicsWorld>()?.Dispose();
    }
}

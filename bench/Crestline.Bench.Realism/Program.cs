using System.Globalization;
using Crestline.Bench.Realism;
using Crestline.Game.Content.Cars;

// Realism bench: every car of the garage list on a flat tarmac pad with the game's default aids:
// 0-100 and 0-200 km/h, top speed, 100-0 km/h with ABS and on locked wheels, the highest steady
// lateral g on a 40 m skid pad and the body roll per g there; with every aid off, whether a
// counter-steering driver catches a 10° slide at 70 km/h and a 5° one at 130 km/h. Each figure
// stands beside the range real cars of the same power-to-weight, layout and kind reach (in
// brackets). Targets: 0-100 within 15 % of the range, faster cars (by kW/t and layout) not slower,
// roll within the kind's range, every rear-drive car catches the 10° slide. Argument: a car's
// index or resource name to run only that one.
var inv = CultureInfo.InvariantCulture;
IEnumerable<CarSpec> cars = CarList.All;
if (args.Length > 0)
{
    var one = int.TryParse(args[0], NumberStyles.Integer, inv, out var i) && i >= 0 && i < CarList.Count ? CarList.All[i] : CarList.ByResourceName(args[0]);
    if (one is null)
    {
        Console.Error.WriteLine($"No car '{args[0]}'. Cars: {string.Join(", ", CarList.All.Select(c => c.ResourceName))}");
        return 2;
    }

    cars = new[] { one };
}

static string F(float? v, string f) => v is { } x && float.IsFinite(x) ? x.ToString(f, CultureInfo.InvariantCulture) : "-";
static string Mark(bool ok) => ok ? " " : "!";

Console.WriteLine("Crestline realism bench: flat tarmac, 0.02 s physics step, game aids (ABS, TCS, ESC, 3 m/s steering limit); slides with every aid off. [real range]  ! = outside the target");
Console.WriteLine(string.Format(inv, "{0,-2} {1,-8} {2,-4} {3,4} {4,-5} {5,15} {6,15} {7,13} {8,13} {9,13} {10,14} {11,14} {12,-10} {13,-10}", "#", "car", "drv", "kW/t", "kind", "0-100 s", "0-200 s", "top km/h", "100-0 ABS m", "100-0 lock m", "lat g (40 m)", "roll deg/g", "10°@70", "5°@130"));
var failures = new List<string>();
var results = new List<(CarSpec Car, float? To100)>();
foreach (var s in cars)
{
    var kind = CarChassis.KindOf(s);
    var launch = Drives.Standing(s);
    var abs = Drives.Braking(s, abs: true);
    var locked = Drives.Braking(s, abs: false);
    var pad = Drives.Circle(s);
    var caught70 = Drives.CatchSlide(s, 70f, 10f, out var worst70);
    var caught130 = Drives.CatchSlide(s, 130f, 5f, out var worst130);

    var r100 = RealRanges.ZeroTo100(s);
    var ok100 = launch.To100 is { } t100 && r100.Widened(0.15f).Holds(t100);
    var rRoll = RealRanges.RollPerG(kind);
    var okRoll = rRoll.Holds(pad.RollPerG);
    var rwd = !RealRanges.AllWheel(s);
    var okSlide = caught70 || !rwd;
    if (!ok100)
    {
        failures.Add($"{s.ResourceName} 0-100 {F(launch.To100, "F2")} s against {r100}");
    }

    if (!okRoll)
    {
        failures.Add($"{s.ResourceName} roll {F(pad.RollPerG, "F1")}°/g against {rRoll}");
    }

    if (!okSlide)
    {
        failures.Add($"{s.ResourceName} spins from a 10° slide at 70 km/h");
    }

    results.Add((s, launch.To100));
    Console.WriteLine(string.Format(
        inv,
        "{0,-2} {1,-8} {2,-4} {3,4:F0} {4,-5} {5,15} {6,15} {7,13} {8,13} {9,13} {10,14} {11,14} {12,-10} {13,-10}",
        s.Index,
        s.ResourceName,
        s.Drive,
        RealRanges.KwPerTonne(s),
        kind,
        $"{F(launch.To100, "F2")}{Mark(ok100)}[{r100}]",
        $"{F(launch.To200, "F1")} [{RealRanges.ZeroTo200(s)}]",
        $"{F(launch.TopKmh, "F0")} [{RealRanges.TopSpeed(s).Lo:F0}-{RealRanges.TopSpeed(s).Hi:F0}]",
        $"{F(abs, "F1")} [{RealRanges.BrakeAbs(s).Lo:F0}-{RealRanges.BrakeAbs(s).Hi:F0}]",
        $"{F(locked, "F1")} [{RealRanges.BrakeLocked(s).Lo:F0}-{RealRanges.BrakeLocked(s).Hi:F0}]",
        $"{F(pad.LateralG, "F2")} [{RealRanges.LateralG(s).Lo:F2}-{RealRanges.LateralG(s).Hi:F2}]",
        $"{F(pad.RollPerG, "F1")}{Mark(okRoll)}[{rRoll}]",
        $"{(caught70 ? "caught" : "SPUN")}{(okSlide ? " " : "!")}{worst70:F0}°",
        $"{(caught130 ? "caught" : "SPUN")} {worst130:F0}°"));
}

// Faster cars faster: a car whose real range lies wholly below another's must not be slower than it.
foreach (var a in results)
{
    foreach (var b in results)
    {
        if (a.To100 is { } ta && b.To100 is { } tb && RealRanges.ZeroTo100(a.Car).Hi < RealRanges.ZeroTo100(b.Car).Lo && ta > tb)
        {
            failures.Add($"{a.Car.ResourceName} ({ta:F2} s) is slower to 100 than {b.Car.ResourceName} ({tb:F2} s), a slower car");
        }
    }
}

Console.WriteLine(failures.Count == 0 ? "realism: every car meets its targets" : $"realism: {failures.Count} miss(es):{Environment.NewLine}  " + string.Join(Environment.NewLine + "  ", failures));
return failures.Count == 0 ? 0 : 1;

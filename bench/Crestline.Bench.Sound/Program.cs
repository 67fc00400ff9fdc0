/*
 * Picks its mode from the first argument, and the sweep mode returns before any scene or mixer
 * exists. Otherwise it builds a scene with a camera and turbo cars, steps the host so the engine
 * components update, and only then takes the mixer from that host. MixSecond and CopySecond walk
 * the same number of blocks over buffers of equal size, so their times can be divided directly.
 */
using System.Diagnostics;
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Engine.Rendering;
using Crestline.Game.Content.Cars;
using Crestline.Game.Presentation.Sound;

// Sound bench. Default: the cost of mixing eight cars' engine and turbo sources for one second of
// audio, against copying one second of silence, in the same run.
// --sweep DIR [CAR...]: rev sweeps written to DIR as WAV files, with their figures.
if (args.Length > 0 && args[0] == "--sweep")
{
    var dir = args.Length > 1 ? args[1] : "sweeps";
    Directory.CreateDirectory(dir);
    var names = args.Length > 2 ? args[2..] : new[] { "ea68", "Vesna", "Corvan", "LFA", "Oskar", "Marovo" };
    foreach (var name in names)
    {
        var car = CarList.ByResourceName(name);
        // An unknown name ends the run with exit code 2; sweeps of the names before it are already
        // on disk.
        if (car is null)
        {
            Console.Error.WriteLine($"No car '{name}'. Cars: {string.Join(", ", CarList.All.Select(c => c.ResourceName))}");
            return 2;
        }

        var sweep = EngineSweep.Run(car);
        var path = Path.Combine(dir, $"sweep-{car.ResourceName}.wav");
        sweep.Save(path);
        Console.WriteLine(sweep.Report());
        if (Environment.GetEnvironmentVariable("SWEEP_TABLE") == "1")
        {
            foreach (var t in sweep.Tracking())
            {
                Console.WriteLine($"    {t.Time,6:F2} s {t.Rpm,6:F0} rpm firing {t.Firing,6:F1} Hz strongest {t.Dominant,6:F1} Hz");
            }
        }
        Console.WriteLine($"  written to {path}");
    }

    return 0;
}

const int Rate = 44100;
const int Block = 1024;
var host = new GameHost();
host.Scenes.Register("Bench", 0, s =>
{
    var cam = s.CreateObject("Camera");
    cam.AddComponent<Camera>();
});
host.Scenes.LoadScene("Bench");
// Fewer than eight turbo cars shrink the load, which is why the report prints cars.Length.
var cars = CarList.All.Where(c => CarSounds.EngineOf(c).Turbo).Take(8).ToArray();
var engines = new List<EnginePlus>();
for (var i = 0; i < cars.Length; i++)
{
    var set = CarSounds.Make(cars[i]);
    var go = host.Scenes.Active.CreateObject("Car" + i);
    go.Transform.Position = new Vector3(i * 3f, 0, 5);
    var e = go.AddComponent<EnginePlus>();
    e.maxRPMLimit = set.MaxRpm;
    var t = go.CreateChild(CarSounds.TurboName).AddComponent<turboplus>();
    CarSounds.Apply(set, e, t);
    e.gimisound();
    // Spreads the engines over the rev range: car 0 at 0.35 of its maximum, car 7 at 0.35 + 0.49 =
    // 0.84.
    e.engineCurrentRPM = set.MaxRpm * (0.35f + (0.07f * i));
    e.gasPedalPressing = true;
    engines.Add(e);
}

// Half a second of game time, run before the playing sources are counted below.
for (var f = 0; f < 30; f++)
{
    host.Frame(1f / 60f);
}

var mixer = AudioMixer.Of(host);
mixer.HasOutput = true;
var sources = mixer.Sources.Count(s => s.IsPlaying);
var buffer = new float[Block * 2];
var silence = new float[Block * 2];
var target = new float[Block * 2];

double MixSecond()
{
    var sw = Stopwatch.StartNew();
    // Whole blocks only: 44100 / 1024 rounds up to 44 passes, or 45056 frames, about 2 % over a
    // second.
    for (var done = 0; done < Rate; done += Block)
    {
        mixer.Mix(buffer, Block, Rate);
    }

    return sw.Elapsed.TotalMilliseconds;
}

double CopySecond()
{
    var sw = Stopwatch.StartNew();
    for (var done = 0; done < Rate; done += Block)
    {
        silence.AsSpan().CopyTo(target);
    }

    return sw.Elapsed.TotalMilliseconds;
}

// Warm up, then the best of several runs of each.
for (var i = 0; i < 3; i++)
{
    MixSecond();
    CopySecond();
}

// Interruptions only ever add time, so the smallest of seven runs is the least disturbed.
var mix = Enumerable.Range(0, 7).Select(_ => MixSecond()).Min();
var copy = Enumerable.Range(0, 7).Select(_ => CopySecond()).Min();
Console.WriteLine($"{cars.Length} cars, {sources} playing sources (engine layers, limiter, turbo)");
// Milliseconds per 1000 ms, as a percentage: 5 ms gives 0.50 %.
Console.WriteLine($"mix one second of audio:  {mix:F3} ms ({mix / 10:F2} % of a core's second)");
Console.WriteLine($"copy one second of silence: {copy:F4} ms");
// The floor keeps a copy time of zero from dividing.
Console.WriteLine($"ratio mix / copy: {mix / Math.Max(1e-6, copy):F0}x");
return 0;

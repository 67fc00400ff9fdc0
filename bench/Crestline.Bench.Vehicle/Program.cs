using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Game.Content;
using Crestline.Game.Content.Cars;
using Crestline.Game.Multiplayer;
using Crestline.Game.Vehicle;
using Crestline.Vehicle;

// Vehicle bench: eight cars of the garage list driven by the bot round a circuit at the 0.02 s physics
// step, on this one thread (the physics world steps without worker threads). Prints simulated seconds
// per wall-clock second, and against it one car alone in the same run, to show how the cost grows
// with cars. Arguments: `--cars N`, `--seconds S` (simulated, per run), `--track CODE`; with
// BENCH_ALLOC set it also prints the bytes allocated a step.
var inv = CultureInfo.InvariantCulture;
var cars = IntArg("--cars", 8);
var seconds = IntArg("--seconds", 60);
var track = StringArg("--track", "Grange");
const float Step = 0.02f;
if (SceneNumbers.DrivingSceneOf(track) is null)
{
    Console.Error.WriteLine($"No track '{track}'. Tracks: {string.Join(", ", Crestline.Game.Content.Tracks.TrackLibrary.All.Select(t => t.Code))}.");
    return 2;
}

// Warm-up runs first, long enough for the JIT to have put its optimised code in place; then one car
// and the full field, twice each, best kept.
Run(track, cars, 15, Step);
Run(track, 1, 15, Step);
var one = Math.Max(Run(track, 1, seconds, Step), Run(track, 1, seconds, Step));
var field = Math.Max(Run(track, cars, seconds, Step), Run(track, cars, seconds, Step));

Console.WriteLine(string.Create(inv, $"Crestline vehicle bench: track {track}, {seconds} s simulated a run at a {Step} s physics step, one thread, runtime {Environment.Version}"));
Console.WriteLine(string.Create(inv, $"1 car: {one:F1} simulated s per wall s"));
Console.WriteLine(string.Create(inv, $"{cars} cars: {field:F1} simulated s per wall s (target >= 50){(field >= 50 ? string.Empty : " UNDER TARGET")}"));
Console.WriteLine(string.Create(inv, $"{cars} cars against 1 car: ratio {field / one:F2} of its pace; each car of the field costs {1000 / (field * cars):F2} ms a simulated second, the lone car with the scene {1000 / one:F2} ms"));
return field >= 50 ? 0 : 1;

int IntArg(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, inv, out var v) && v > 0 ? v : fallback;
}

string StringArg(string name, string fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
}

// Simulated seconds per wall second of `count` bot-driven cars spread round the track.
static double Run(string code, int count, int seconds, float step)
{
    var dataDir = Path.Combine(Path.GetTempPath(), "crestline-vehicle-bench-" + Guid.NewGuid().ToString("N"));
    var test = new TestHost(step);
    var game = CrestlineGame.Create(new GameOptions { DataDir = dataDir, Headless = true }, test.Host);
    try
    {
        // Free roam: the game's own setup puts the player's car at the spawn point a second in.
        game.Stores.SaveFile.Save("israce", 0);
        game.Stores.Prefs.SetInt(code, -1);
        var scene = SceneNumbers.DrivingSceneOf(code) ?? throw new ArgumentException($"no track '{code}'");
        test.Host.Scenes.LoadScene(scene);
        var setup = test.Host.Scenes.FindObjectOfType<GameSetupController>()
            ?? throw new InvalidOperationException("the driving scene has no game setup");
        if (!test.RunUntil(() => setup.PlayerCar is not null, 3f))
        {
            throw new InvalidOperationException("the player's car never appeared");
        }

        var path = BotTracks.Of(test.Host.Scenes.Active) ?? throw new InvalidOperationException("the track has no centre line");
        var field = new List<GameObject> { setup.PlayerCar! };
        var (startS, _) = path.Project(setup.PlayerCar!.Transform.Position);

        // The rest spread evenly round the lap, each a different car of the list, facing the way of the road.
        for (var i = 1; i < count; i++)
        {
            var s = path.Wrap(startS + (i * path.Length / count));
            var at = path.PointAt(s) + new Vector3(0, 0.6f, 0);
            var dir = path.DirectionAt(s);
            var yaw = MathF.Atan2(dir.X, dir.Z);
            var spec = CarList.All[(i * 3) % CarList.Count];
            var car = VehicleFactory.Create(test.Scene, CarList.Definition(spec), at, Quaternion.CreateFromYawPitchRoll(yaw, 0, 0)).GameObject;
            car.SetActive(true);
            field.Add(car);
        }

        foreach (var car in field)
        {
            var bot = car.AddComponent<BotDriver>();
            bot.path = path;
        }

        // A second for everything to settle on its wheels, then the measured run.
        test.Run(1f);
        var steps = (int)(seconds / step);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        test.Step(steps);
        var wall = clock.Elapsed.TotalSeconds;
        if (Environment.GetEnvironmentVariable("BENCH_ALLOC") is not null)
        {
            Console.WriteLine($"{count} cars: {(GC.GetAllocatedBytesForCurrentThread() - allocated) / steps} bytes a step");
        }
        return steps * step / wall;
    }
    finally
    {
        game.Shutdown();
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }
}

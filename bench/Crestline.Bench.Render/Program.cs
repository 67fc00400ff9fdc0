using System.Diagnostics;
using System.Globalization;
using Crestline.Bench.Render;
using Crestline.Desktop.Rendering;
using Crestline.Desktop.UI;
using Crestline.Desktop.Window;
using Crestline.Engine;
using Crestline.Game.Content;
using Raylib_cs;

// Render bench: frames per second of a driving scene with its chase camera at 1280x720 against an
// empty window, both in this run. Run under a display, e.g. `xvfb-run -a dotnet run -c Release
// --project bench/Crestline.Bench.Render`; `--frames N` sets the measured frames (default 300), `--scene NAME`
// another scene, `--quality N`, `--render-scale S` and `--no-shadows` other settings than a fresh install's,
// `--screenshot FILE` saves the picture measured, `--profile` / `--profile-cpu` add a split by drawing phase,
// `--floor` what flat full-screen quads cost, `--no-ui` / `--freeze-game` the picture without them,
// `--options` the cost of each post effect, of anti-aliasing and of render scale, `--hud` the dashboard,
// minimap and a drift session's tyre marks against the same view without them (`--hud-screenshot FILE` shows it).
var inv = CultureInfo.InvariantCulture;
var frames = 300;
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--frames" && int.TryParse(args[i + 1], NumberStyles.Integer, inv, out var n) && n > 0)
    {
        frames = n;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "Crestline render bench");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("No display: run the bench under xvfb-run or on a desktop.");
    return 1;
}

Raylib.SetTargetFPS(0);
var dataDir = Path.Combine(Path.GetTempPath(), "crestline-render-bench-" + Environment.ProcessId.ToString(inv));
try
{
    // Baseline: the same window doing nothing but clearing and presenting.
    static void EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }

    var game = CrestlineGame.Create(new GameOptions { DataDir = dataDir });
    var host = game.Host;
    string sceneName;
    var sceneAt = Array.IndexOf(args, "--scene");
    if (sceneAt >= 0 && sceneAt + 1 < args.Length)
    {
        sceneName = args[sceneAt + 1];
        if (!host.Scenes.Has(sceneName))
        {
            Console.Error.WriteLine($"No scene '{sceneName}'.");
            return 2;
        }
    }
    else if (host.Scenes.Has(SceneNumbers.ScotlandName))
    {
        sceneName = SceneNumbers.ScotlandName;
    }
    else
    {
        host.Scenes.Register(StandInScene.Name, 980, StandInScene.Build);
        sceneName = StandInScene.Name;
    }

    // The scene's keepers apply the stored settings as it loads, so the bench's choices go into the store:
    // full render scale unless asked otherwise (a fresh install's store would give 0.6).
    var prefs = game.Stores.Prefs;
    prefs.SetFloat("renderscale", 1f);
    if (args.Contains("--no-shadows"))
    {
        prefs.SetInt("Shadow", 0);
    }

    var scaleAt = Array.IndexOf(args, "--render-scale");
    if (scaleAt >= 0 && scaleAt + 1 < args.Length && float.TryParse(args[scaleAt + 1], NumberStyles.Float, inv, out var rs))
    {
        prefs.SetFloat("renderscale", rs);
    }

    var qualityAt = Array.IndexOf(args, "--quality");
    if (qualityAt >= 0 && qualityAt + 1 < args.Length && int.TryParse(args[qualityAt + 1], NumberStyles.Integer, inv, out var q))
    {
        prefs.SetInt("Quality", q);
    }

    host.Scenes.LoadScene(sceneName);
    var settings = Crestline.Engine.Rendering.RenderSettings.Of(host);
    using var scene = new SceneRenderer();
    using var ui = new UiRenderer(WindowRunner.AssetsDir(), host.Log);
    // --no-ui and --freeze-game leave the interface out or stop the game after the warm-up, to see what the 3D picture alone costs.
    var noUi = args.Contains("--no-ui");
    var freezeGame = args.Contains("--freeze-game");
    var split = new double[4];
    var clock = Stopwatch.StartNew();
    void GameFrame()
    {
        var t0 = clock.Elapsed.TotalMilliseconds;
        if (!freezeGame || host.Time.FrameCount < 130)
        {
            host.Frame(WindowRunner.FixedStep);
        }

        var t1 = clock.Elapsed.TotalMilliseconds;
        Raylib.BeginDrawing();
        scene.Render(host, 1280, 720);
        var t2 = clock.Elapsed.TotalMilliseconds;
        if (!noUi)
        {
            ui.Draw(UiTree.Collect(host), 1280, 720, host.Time.UnscaledTime);
        }

        var t3 = clock.Elapsed.TotalMilliseconds;
        Raylib.EndDrawing();
        var t4 = clock.Elapsed.TotalMilliseconds;
        split[0] += t1 - t0;
        split[1] += t2 - t1;
        split[2] += t3 - t2;
        split[3] += t4 - t3;
    }

    // Two seconds of game first: the car is created a second in, the camera settles.
    for (var i = 0; i < 120; i++)
    {
        GameFrame();
    }

    // --screenshot FILE: the picture the scene rounds start from, to check what is being measured.
    var shotAt = Array.IndexOf(args, "--screenshot");
    if (shotAt >= 0 && shotAt + 1 < args.Length)
    {
        Raylib.BeginDrawing();
        scene.Render(host, 1280, 720);
        ui.Draw(UiTree.Collect(host), 1280, 720, host.Time.UnscaledTime);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, args[shotAt + 1]);
        Raylib.UnloadImage(img);
        Raylib.EndDrawing();
    }

    // Rounds of each, interleaved, so a busy moment of the machine does not land on one side only; medians count.
    const int rounds = 3;
    var empties = new List<double>();
    var scenes = new List<double>();
    Array.Clear(split);
    for (var round = 0; round < rounds; round++)
    {
        empties.Add(Measure(frames, EmptyFrame));
        scenes.Add(Measure(frames, GameFrame));
    }

    var emptyFps = Median(empties);
    var sceneFps = Median(scenes);
    frames *= rounds;
    var ratio = sceneFps / emptyFps;
    Console.WriteLine(string.Create(inv, $"Crestline render bench: 1280x720, {frames / rounds} frames x {rounds} rounds each, {Environment.ProcessorCount} cores, GL renderer of this display"));
    Console.WriteLine(string.Create(inv, $"empty window: {emptyFps:F1} fps (rounds {string.Join(", ", empties.Select(f => f.ToString("F0", inv)))})"));
    Console.WriteLine(string.Create(inv, $"scene '{sceneName}': {sceneFps:F1} fps (rounds {string.Join(", ", scenes.Select(f => f.ToString("F0", inv)))}), {scene.Triangles} triangles in {scene.DrawCalls} draws a frame, {scene.MergedRenderers} renderers merged into scenery batches, {scene.ContactShadowCount} contact shadows"));
    Console.WriteLine(string.Create(inv, $"settings: render scale {settings.RenderScale:F2}, quality {settings.QualityLevel}, shadow distance {settings.ShadowDistance:F0} m"));
    Console.WriteLine(string.Create(inv, $"per frame: game {split[0] / frames:F2} ms, scene drawing {split[1] / frames:F2} ms, UI {split[2] / frames:F2} ms, present {split[3] / frames:F2} ms"));
    Console.WriteLine(string.Create(inv, $"scene vs empty window: ratio {ratio:F2} (target >= 0.5){(ratio >= 0.5 ? string.Empty : " UNDER TARGET")}"));
    if (args.Contains("--profile") || args.Contains("--profile-cpu"))
    {
        // --profile waits for the GL to finish after each phase, so the software rasteriser's work lands on the
        // phase that queued it; --profile-cpu does not wait and shows this thread's own share.
        var wait = args.Contains("--profile");
        var phases = new Dictionary<string, double>();
        var mark = clock.Elapsed.TotalMilliseconds;
        void Phase(string name)
        {
            if (wait)
            {
                Gl.Finish();
            }

            var now = clock.Elapsed.TotalMilliseconds;
            phases[name] = phases.GetValueOrDefault(name) + (now - mark);
            mark = now;
        }

        scene.Probe = Phase;
        for (var i = 0; i < frames / rounds; i++)
        {
            host.Frame(WindowRunner.FixedStep);
            Phase("game");
            Raylib.BeginDrawing();
            scene.Render(host, 1280, 720);
            Phase("scene rest");
            ui.Draw(UiTree.Collect(host), 1280, 720, host.Time.UnscaledTime);
            Rlgl.DrawRenderBatchActive();
            Phase("ui");
            Raylib.EndDrawing();
            Phase("present");
        }

        scene.Probe = null;
        Console.WriteLine((wait ? "profile (ms a frame, GL finished after each phase): " : "profile (ms a frame of this thread): ") + string.Join(", ", phases.Select(p => string.Create(inv, $"{p.Key} {p.Value / (frames / rounds):F2}"))));
    }

    // --hud: the driving screen's dashboard, minimap and tyre marks against the bare view.
    if (args.Contains("--hud"))
    {
        var hudShotAt = Array.IndexOf(args, "--hud-screenshot");
        HudBench.Run(host, GameFrame, frames / rounds, Measure, hudShotAt >= 0 && hudShotAt + 1 < args.Length ? file =>
        {
            Raylib.BeginDrawing();
            scene.Render(host, 1280, 720);
            ui.Draw(UiTree.Collect(host), 1280, 720, host.Time.UnscaledTime);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, file);
            Raylib.UnloadImage(img);
            Raylib.EndDrawing();
        }
        : null, hudShotAt >= 0 && hudShotAt + 1 < args.Length ? args[hudShotAt + 1] : null);
    }

    // --floor: what clearing plus flat full-screen quads cost on this GL, blended (as the UI draws)
    // and opaque (as the scene draws), against the empty window: the most any scene could reach.
    if (args.Contains("--floor"))
    {
        var empty = Measure(frames, EmptyFrame);
        foreach (var blended in new[] { true, false })
        {
            for (var k = 1; k <= 2; k++)
            {
                var quads = k;
                var fps = Measure(frames, () =>
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Color.Black);
                    if (!blended)
                    {
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.DisableColorBlend();
                    }

                    for (var j = 0; j < quads; j++)
                    {
                        Raylib.DrawRectangleGradientV(0, 0, 1280, 720, Color.SkyBlue, Color.DarkGreen);
                    }

                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                    Raylib.EndDrawing();
                });
                Console.WriteLine(string.Create(inv, $"floor: clear + {quads} {(blended ? "blended" : "opaque")} full-screen quad(s): {fps:F1} fps, ratio {fps / empty:F2} against {empty:F1} fps empty"));
            }
        }
    }

    // --options: what each post effect, 2x and 4x anti-aliasing and half render scale cost, each against
    // the plain picture measured in the same rounds, and all five effects against the floor.
    if (args.Contains("--options"))
    {
        OptionsCost.Run(settings, frames / rounds, GameFrame, inv);
    }

    game.Shutdown();
    return 0;
}
finally
{
    Raylib.CloseWindow();
    try
    {
        Directory.Delete(dataDir, true);
    }
    catch (IOException)
    {
    }
}

static double Median(List<double> values)
{
    var sorted = values.OrderBy(v => v).ToList();
    return sorted[sorted.Count / 2];
}

static double Measure(int frames, Action frame)
{
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++)
    {
        frame();
    }

    return frames / sw.Elapsed.TotalSeconds;
}

internal static partial class Gl
{
    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    public static partial void Finish();
}

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crestline.Desktop.Audio;
using Crestline.Desktop.Rendering;
using Crestline.Desktop.UI;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Game.Content;
using Raylib_cs;
using Key = Crestline.Engine.Key;

namespace Crestline.Desktop.Window;

/// <summary>Options of the window that only the window reads.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>True when --width or --height was given: the size remembered from the last run is not used then.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG written after the last frame, then the program exits.</summary>
    public string? Screenshot { get; init; }

    /// <summary>A click injected at a reference point on a frame (press on it, release on the next).</summary>
    public (Vector2 Point, int Frame)? InjectClick { get; init; }

    /// <summary>Every injected click, in order (several are given as "X,Y@F;X,Y@F").</summary>
    public IReadOnlyList<(Vector2 Point, int Frame)> InjectClicks { get; init; } = Array.Empty<(Vector2, int)>();

    /// <summary>A key injected on a frame (down on it, up on the next).</summary>
    public (Key Key, int Frame)? InjectKey { get; init; }

    public bool TestScene { get; init; }

    /// <summary>A key held down for the whole run (a throttle for pictures of a car at speed).</summary>
    public Key? HoldKey { get; init; }

    public bool Mute { get; init; }

    /// <summary>Treat the screen as a touch screen: the on-screen driving controls show from the start.</summary>
    public bool Touch { get; init; }

    /// <summary>Reads the window's options from the launcher's extra options.</summary>
    public static WindowOptions From(LaunchArgs args)
    {
        var e = args.Extra;
        int Int(string key, int fallback, int min)
        {
            if (!e.TryGetValue(key, out var v))
            {
                return fallback;
            }

            if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
            {
                throw new ArgumentException($"{key} needs a whole number of at least {min}");
            }

            return n;
        }

        string? shot = null;
        if (e.TryGetValue("--screenshot", out var s))
        {
            shot = string.IsNullOrWhiteSpace(s) ? throw new ArgumentException("--screenshot needs a file name") : Path.GetFullPath(s);
        }

        (Vector2, int)? click = null;
        var clicks = new List<(Vector2, int)>();
        if (e.TryGetValue("--inject-click", out var c))
        {
            // Several clicks in one option, for a window run that walks through screens.
            clicks.AddRange((c ?? string.Empty).Split(';').Select(ParseClick));
            click = clicks[0];
        }

        (Key, int)? key = null;
        if (e.TryGetValue("--inject-key", out var k))
        {
            key = ParseKey(k ?? string.Empty);
        }

        Key? hold = null;
        if (e.TryGetValue("--hold-key", out var hk))
        {
            if (!Enum.TryParse<Key>(hk, false, out var held) || !Enum.IsDefined(held) || held == Key.None || string.IsNullOrEmpty(hk) || char.IsDigit(hk[0]))
            {
                throw new ArgumentException("--hold-key needs a key name such as W or Up");
            }

            hold = held;
        }

        return new WindowOptions
        {
            HoldKey = hold,
            InjectKey = key,
            Width = Int("--width", 1280, 64),
            Height = Int("--height", 720, 64),
            SizeGiven = e.ContainsKey("--width") || e.ContainsKey("--height"),
            Frames = args.Frames ?? (shot is not null ? 2 : null),
            Screenshot = shot,
            InjectClick = click,
            InjectClicks = clicks,
            TestScene = e.ContainsKey("--test-scene"),
            Mute = e.ContainsKey("--mute"),
            Touch = e.ContainsKey("--touch"),
        };
    }

    /// <summary>"KEY@FRAME" with a key name of the engine (F1, Escape, W...).</summary>
    public static (Key, int) ParseKey(string text)
    {
        var at = text.Split('@');
        if (at.Length != 2 || !Enum.TryParse<Key>(at[0], false, out var key) || !Enum.IsDefined(key) || key == Key.None || char.IsDigit(at[0][0])
            || !int.TryParse(at[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 1)
        {
            throw new ArgumentException("--inject-key needs KEY@FRAME (a key name such as F1, frame 1 or later)");
        }

        return (key, f);
    }

    /// <summary>"X,Y@FRAME" in 1920x1080 reference pixels.</summary>
    public static (Vector2, int) ParseClick(string text)
    {
        var at = text.Split('@');
        var xy = at[0].Split(',');
        if (at.Length != 2 || xy.Length != 2
            || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !int.TryParse(at[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 1)
        {
            throw new ArgumentException("--inject-click needs X,Y@FRAME (reference pixels, frame 1 or later)");
        }

        return (new Vector2(x, y), f);
    }
}

/// <summary>
/// The game in a Raylib window: each frame reads the devices into the engine's input, runs the
/// UI events and one game frame, draws the scene and the UI, and keeps the sound fed.
/// </summary>
public static class WindowRunner
{
    public const float FixedStep = 1f / 60f;

    public static int Run(LaunchArgs args)
    {
        WindowOptions opts;
        try
        {
            opts = WindowOptions.From(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }

        if (opts.TestScene)
        {
            args.Options.Scenes.Add(RenderTestScene.Register);
            args.Options.StartScene ??= RenderTestScene.Name;
        }

        if (DisplayProbe.Problem(out var displayHold) is { } problem)
        {
            Console.Error.WriteLine($"The window could not be opened: {problem}. Run with --headless --frames N to play without one.");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (opts.Frames is null)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(opts.Width, opts.Height, "Crestline");
        displayHold?.Dispose();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (no display?). Run with --headless --frames N to play without one.");
            return 1;
        }

        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        var game = DesktopGame.Create(args.Options);
        if (game is null)
        {
            Raylib.CloseWindow();
            return 2;
        }

        var host = game.Host;
        host.Input.TouchScreen = opts.Touch;
        var logFile = GameLogFile.Attach(host.Log, game.Stores.DataDir, echoToConsole: true);
        var result = 0;
        try
        {
            var actions = InputActions.Of(host);
            ControlBindings.Load(actions, game.Stores.Prefs, host.Log);
            if (args.Extra.ContainsKey("--reset-controls"))
            {
                ControlBindings.Reset(actions, game.Stores.Prefs);
                host.Log.Info("Control bindings reset to the defaults");
            }
            ControlsOverlay.Install(host, game.Stores.Prefs);
            StatsOverlay.Install(host);
            if (args.Extra.TryGetValue("--screenshot-format", out var shotFormat))
            {
                if (!Enum.TryParse<Crestline.Game.Presentation.Format>(shotFormat, true, out var f) || !Enum.IsDefined(f))
                {
                    Console.Error.WriteLine("--screenshot-format needs raw, jpg, png or ppm");
                    return 2;
                }

                game.Stores.Prefs.SetInt(Crestline.Game.Presentation.screenshooter.FormatKey, (int)f);
                if (host.Services.TryGet<Crestline.Game.Presentation.screenshooter>() is { } shooter)
                {
                    shooter.format = f;
                }
            }

            if (args.Extra.TryGetValue("--bot", out var botMode))
            {
                DemoBot.Install(host, botMode == "drift");
            }

            Scripted.RoomScripts.Install(host, args);

            using var audio = AudioOutput.Start(host, !opts.Mute);
            using var scene = new SceneRenderer();
            host.Services.Set<ICameraCapture>(new RaylibCameraCapture(host, scene));
            using var ui = new UiRenderer(AssetsDir(), host.Log);
            var devices = new DeviceInput(host.Log);
            GlfwHooks.TryInstall(devices.Edges, host.Log);
            var uiInput = new UiInput();
            var tilt = new TiltEmulator();
            var settings = RenderSettings.Of(host);
            var stats = FrameStats.Of(host);
            var appliedFps = -1;
            var window = new WindowSettings(fixedRun: opts.Frames is not null);
            var (startW, startH) = WindowSettings.StartSize(game.Stores.Prefs, opts, host.Log);
            if ((startW, startH) != (opts.Width, opts.Height))
            {
                Raylib.SetWindowSize(startW, startH);
            }

            game.Boot();
            var frame = 0;
            while (!host.QuitRequested)
            {
                var frameStart = Stopwatch.GetTimestamp();
                if (Raylib.WindowShouldClose())
                {
                    host.Quit();
                    break;
                }

                frame++;
                if (opts.Frames is null && settings.TargetFrameRate != appliedFps)
                {
                    appliedFps = settings.TargetFrameRate;
                    Raylib.SetTargetFPS(Math.Max(0, appliedFps));
                }

                var w = Raylib.GetScreenWidth();
                var h = Raylib.GetScreenHeight();
                settings.ScreenAspect = (float)w / Math.Max(1, h);

                // Runs for a set number of frames step a fixed clock, so a picture or a test sees the same game time on any machine.
                var dt = opts.Frames is null ? Raylib.GetFrameTime() : FixedStep;
                var phase = Stopwatch.GetTimestamp();
                devices.Poll(host.Input, w, h);
                foreach (var click in opts.InjectClicks)
                {
                    Inject(host.Input, click, frame);
                }
                if (opts.InjectKey is { } ik && (frame == ik.Frame || frame == ik.Frame + 1))
                {
                    host.Input.SetKey(ik.Key, frame == ik.Frame);
                }

                if (opts.HoldKey is { } held)
                {
                    host.Input.SetKey(held, true);
                }

                window.Update(game.Stores.Prefs, host.Log, host.Input);
                tilt.Update(actions, host.Input, dt);
                uiInput.Process(host);
                phase = NextPhase(stats, FramePhase.Input, phase);

                // The physics world adds its own steps' time; the rest of the frame is the update.
                var physicsBefore = stats.CurrentMs(FramePhase.Physics);
                host.Frame(dt);
                stats.Add(FramePhase.Update, Stopwatch.GetElapsedTime(phase).TotalMilliseconds - (stats.CurrentMs(FramePhase.Physics) - physicsBefore));
                phase = Stopwatch.GetTimestamp();
                audio.Update();
                phase = NextPhase(stats, FramePhase.Audio, phase);

                Raylib.BeginDrawing();
                scene.Render(host, w, h);
                stats.DrawCalls = scene.DrawCalls;
                stats.Triangles = scene.Triangles;
                phase = NextPhase(stats, FramePhase.Scene, phase);
                ui.Draw(UiTree.Collect(host), w, h, host.Time.UnscaledTime);
                // A run that asks for a picture also takes it when the game ends it first (a room script's quit).
                var last = (opts.Frames is { } n && frame >= n) || (opts.Screenshot is not null && host.QuitRequested);

                // The UI still sits in raylib's batch; flush it so the picture has it.
                Rlgl.DrawRenderBatchActive();
                phase = NextPhase(stats, FramePhase.Ui, phase);
                if (last && opts.Screenshot is { } file && !SaveScreenshot(file, host.Log))
                {
                    result = 1;
                }

                Raylib.EndDrawing();
                NextPhase(stats, FramePhase.Present, phase);
                if (frame == 1)
                {
                    // Tools that drive the window (tests clicking it) wait for this line.
                    host.Log.Info(FirstFrameLog);
                }

                stats.EndFrame(Stopwatch.GetElapsedTime(frameStart).TotalSeconds);
                if (last)
                {
                    break;
                }
            }

            host.Log.Info($"Window closed after {host.Time.FrameCount} frames in scene '{host.Scenes.Active.Name}'");
        }
        finally
        {
            game.Shutdown();
            logFile.Dispose();
            Raylib.CloseWindow();
        }

        return result;
    }

    /// <summary>Logged once the first frame is on screen.</summary>
    public const string FirstFrameLog = "Window shows its first frame";

    /// <summary>The folder with fonts and pictures: next to the program, or the repository's assets when run from source.</summary>
    public static string AssetsDir()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside))
        {
            return beside;
        }

        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "fonts")))
            {
                return candidate;
            }
        }

        return beside;
    }

    /// <summary>Adds the time since <paramref name="start"/> to <paramref name="phase"/> and starts the next one.</summary>
    private static long NextPhase(FrameStats stats, FramePhase phase, long start)
    {
        stats.AddSince(phase, start);
        return Stopwatch.GetTimestamp();
    }

    private static void Inject(InputState input, (Vector2 Point, int Frame)? click, int frame)
    {
        if (click is not { } c)
        {
            return;
        }

        if (frame == c.Frame - 1 || frame == c.Frame || frame == c.Frame + 1)
        {
            // Hover first, press, then release on the same spot.
            input.SetPointer(c.Point, frame == c.Frame);
        }
    }

    private static bool SaveScreenshot(string file, EngineLog log)
    {
        try
        {
            var dir = Path.GetDirectoryName(file);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Screenshot folder for '{file}' could not be made: {ex.Message}");
            return false;
        }

        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(img, file))
            {
                log.Error($"Screenshot could not be written to '{file}'");
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
        }

        log.Info($"Screenshot written to '{file}'");
        return true;
    }
}

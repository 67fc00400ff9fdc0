using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Game.Content;

namespace Crestline.Desktop;

/// <summary>Runs the game without a window for a number of frames at 60 frames per second of game time.</summary>
public static class HeadlessRunner
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(LaunchArgs args)
    {
        if (args.Frames is null)
        {
            Console.Error.WriteLine("--headless needs --frames N");
            return 2;
        }

        string? audioOut = null;
        if (args.Extra.TryGetValue("--audio-out", out var wavPath))
        {
            if (string.IsNullOrWhiteSpace(wavPath))
            {
                Console.Error.WriteLine("--audio-out needs a file name");
                return 2;
            }

            audioOut = Path.GetFullPath(wavPath);
        }

        var game = DesktopGame.Create(args.Options);
        if (game is null)
        {
            return 2;
        }

        var logFile = GameLogFile.Attach(game.Host.Log, game.Stores.DataDir, echoToConsole: true);
        AudioRecorder? recorder = null;
        try
        {
            if (audioOut is not null)
            {
                recorder = StartRecording(game.Host, audioOut);
                if (recorder is null)
                {
                    return 1;
                }
            }

            if (args.Extra.ContainsKey("--bot"))
            {
                Window.DemoBot.Install(game.Host);
            }

            var script = Scripted.RoomScripts.Install(game.Host, args);
            game.Boot();

            // A scripted room player keeps to real time: the room server and the other players do.
            var pace = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < args.Frames.Value && !game.Host.QuitRequested; i++)
            {
                game.Host.Frame(FrameSeconds);
                if (script is not null)
                {
                    var ahead = ((i + 1) * FrameSeconds) - pace.Elapsed.TotalSeconds;
                    if (ahead > 0)
                    {
                        Thread.Sleep(TimeSpan.FromSeconds(ahead));
                    }
                }
            }

            if (script is { Finished: false })
            {
                game.Host.Log.Error($"Room script: not finished after {args.Frames.Value} frames");
                script.Stop("not finished within --frames");
            }

            game.Host.Log.Info($"Headless run ended after {game.Host.Time.FrameCount} frames in scene '{game.Host.Scenes.Active.Name}'");
            if (recorder is not null)
            {
                game.Host.Log.Info($"Sound written to '{audioOut}': {recorder.Frames / (double)recorder.SampleRate:F2} s");
            }

            return script is { Succeeded: false } ? 3 : 0;
        }
        finally
        {
            recorder?.Dispose();
            game.Shutdown();
            logFile.Dispose();
        }
    }

    /// <summary>What the mixer plays, into a WAV file instead of a device; null (logged) when the file cannot be made.</summary>
    private static AudioRecorder? StartRecording(GameHost host, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            var recorder = AudioRecorder.ToWav(host, path);
            host.Log.Info($"Recording the sound to '{path}'");
            return recorder;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            host.Log.Error($"--audio-out: '{path}' could not be written: {ex.Message}");
            return null;
        }
    }
}

/// <summary>Writes the engine log to "log.txt" in the data folder (and to the console when asked).</summary>
public sealed class GameLogFile : IDisposable
{
    private readonly StreamWriter? writer;
    private readonly object gate = new();
    private bool disposed;

    private GameLogFile(EngineLog log, string dataDir, bool echo)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            var path = Path.Combine(dataDir, "log.txt");

            // The previous run's log stays beside this one: a crash report needs the run before it.
            if (File.Exists(path))
            {
                File.Move(path, Path.Combine(dataDir, "log.prev.txt"), overwrite: true);
            }

            writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Log file could not be opened: {ex.Message}");
        }

        // What was logged before the file opened (a damaged settings file set aside while the
        // stores were read) goes into it first.
        lock (gate)
        {
            foreach (var early in log.Entries)
            {
                writer?.WriteLine(EngineLog.Format(early));
            }
        }

        log.AddSink(e =>
        {
            var line = EngineLog.Format(e);
            if (echo)
            {
                (e.Level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
            }

            lock (gate)
            {
                if (!disposed)
                {
                    writer?.WriteLine(line);
                }
            }
        });
    }

    public static GameLogFile Attach(EngineLog log, string dataDir, bool echoToConsole) => new(log, dataDir, echoToConsole);

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            writer?.Dispose();
        }
    }
}

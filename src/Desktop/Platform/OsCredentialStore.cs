using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Crestline.Engine;

using Crestline.Game.Platform;

namespace Crestline.Desktop.Platform;

/// <summary>
/// Base of the OS key stores reached through a command. Answers are cached so the main thread runs the
/// command once per key; a failed command reads as "no saved login" and is logged, and a command that hangs
/// takes the store out of use for the rest of the session so every later call does not hang too.
/// </summary>
public abstract class OsCredentialStore : IPlatformCredentialStore
{
    private readonly Dictionary<string, string?> known = new(StringComparer.Ordinal);

    protected OsCredentialStore(EngineLog? log, TimeSpan? timeout)
    {
        Log = log;
        Timeout = timeout ?? TimeSpan.FromSeconds(10);
    }

    public abstract string Name { get; }

    /// <summary>Set once a command hung; nothing is asked of the store after that.</summary>
    public bool OutOfService { get; private set; }

    protected EngineLog? Log { get; }

    protected TimeSpan Timeout { get; }

    public abstract string? CheckAvailable();

    public bool HasKey(string key) => TryRead(key, out _);

    public string GetString(string key, string fallback = "") => TryRead(key, out var v) ? v : fallback;

    public void SetString(string key, string value) => TrySetString(key, value);

    public bool TrySetString(string key, string value)
    {
        value ??= string.Empty;
        if (OutOfService)
        {
            Log?.Error($"Stored login could not be saved: {Name} is out of use this session.");
            return false;
        }

        known.Remove(key);
        if (!Store(key, value, out var problem))
        {
            Log?.Error($"Stored login could not be saved in {Name}: {Hide(problem, value)}");
            return false;
        }

        known[key] = value;
        return true;
    }

    public void DeleteKey(string key)
    {
        if (OutOfService)
        {
            Log?.Error($"Stored login could not be removed: {Name} is out of use this session.");
            return;
        }

        known.Remove(key);
        if (Clear(key, out var problem))
        {
            known[key] = null;
        }
        else
        {
            Log?.Error($"Stored login could not be removed from {Name}: {problem}");
        }
    }

    public KeyLookup LookupFresh(string key, out string value)
    {
        value = string.Empty;
        if (OutOfService)
        {
            return KeyLookup.Failed;
        }

        var found = Lookup(key, out value, out var problem);
        switch (found)
        {
            case KeyLookup.Found:
                known[key] = value;
                break;
            case KeyLookup.Missing:
                known[key] = null;
                break;
            default:
                Log?.Warning($"Stored login could not be read from {Name} ({problem}); log in by hand.");
                break;
        }

        return found;
    }

    /// <summary>Reads one key: <paramref name="value"/> and a problem text (never the secret) on failure.</summary>
    protected abstract KeyLookup Lookup(string key, out string value, out string? problem);

    protected abstract bool Store(string key, string value, out string? problem);

    /// <summary>True when the key is gone, including when it was never there.</summary>
    protected abstract bool Clear(string key, out string? problem);

    /// <summary>Runs the store's command; a hang or a missing tool becomes a problem text and never an exception.</summary>
    protected ToolResult RunTool(string file, IReadOnlyList<string> args, string? input)
    {
        var result = KeyStoreTool.Run(file, args, input is null ? null : Encoding.UTF8.GetBytes(input), Timeout);
        if (result.Outcome == ToolOutcome.TimedOut)
        {
            OutOfService = true;
            Log?.Warning($"{Name} did not answer within {Timeout.TotalSeconds:0.#} s; saved login is off for this session.");
        }

        return result;
    }

    private bool TryRead(string key, out string value)
    {
        if (known.TryGetValue(key, out var cached))
        {
            value = cached ?? string.Empty;
            return cached is not null;
        }

        return LookupFresh(key, out value) == KeyLookup.Found;
    }

    private static string Hide(string? problem, string secret) =>
        secret.Length > 0 && problem is not null ? problem.Replace(secret, "***", StringComparison.Ordinal) : problem ?? "unknown error";
}

public enum ToolOutcome
{
    Ran,
    NotStarted,
    TimedOut,
}

/// <summary>What one run of a key-store command gave back.</summary>
public sealed record ToolResult(ToolOutcome Outcome, int ExitCode, byte[] Output, string Error)
{
    /// <summary>The first line of the error stream (or the start failure), short enough for a log line.</summary>
    public string ErrorLine
    {
        get
        {
            var line = Error.Split('\n', 2)[0].Trim();
            return line.Length > 200 ? line[..200] : line;
        }
    }
}

/// <summary>
/// Runs key-store commands safely: the arguments go as a list (no shell), anything secret goes through
/// standard input (another user can read a process's arguments, not its input), and a time limit applies.
/// </summary>
public static class KeyStoreTool
{
    /// <summary>The full path of <paramref name="name"/> in the folders of <paramref name="pathVariable"/>, or null.</summary>
    public static string? FindOnPath(string name, string? pathVariable)
    {
        if (string.IsNullOrEmpty(pathVariable))
        {
            return null;
        }

        foreach (var dir in pathVariable.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0))
                {
                    return candidate;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
            }
        }

        return null;
    }

    // ETXTBSY on Linux.
    private const int TextFileBusy = 26;

    public static ToolResult Run(string file, IReadOnlyList<string> args, byte[]? input, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        Process process;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                process = Process.Start(info) ?? throw new InvalidOperationException("the process did not start");
                break;
            }
            catch (Win32Exception ex) when (ex.NativeErrorCode == TextFileBusy && attempt < 5)
            {
                // A program file that another process of ours has open for a moment (a child
                // between fork and exec) refuses to run; it is free again a moment later.
                Thread.Sleep(20 * attempt);
            }
            catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                return new ToolResult(ToolOutcome.NotStarted, -1, Array.Empty<byte>(), ex.Message);
            }
        }

        using (process)
        {
            var output = new MemoryStream();
            var error = new MemoryStream();
            var reads = new[]
            {
                process.StandardOutput.BaseStream.CopyToAsync(output),
                process.StandardError.BaseStream.CopyToAsync(error),
            };

            // Written off this thread: a tool that never reads must not block us past the time limit.
            var write = Task.Run(() =>
            {
                try
                {
                    if (input is not null)
                    {
                        process.StandardInput.BaseStream.Write(input);
                    }

                    process.StandardInput.Close();
                }
                catch (IOException)
                {
                    // The tool closed its input early; its exit code tells the rest.
                }
            });

            var clock = Stopwatch.StartNew();
            if (!process.WaitForExit(timeout))
            {
                try
                {
                    process.Kill(entireProcessTree: true);
                }
                catch (Exception ex) when (ex is InvalidOperationException or Win32Exception)
                {
                }

                return new ToolResult(ToolOutcome.TimedOut, -1, Array.Empty<byte>(), "no answer in time");
            }

            // A child the tool left behind may hold the pipes open; do not wait on it for long.
            var left = timeout - clock.Elapsed;
            try
            {
                if (!Task.WaitAll(reads, left > TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200)))
                {
                    return new ToolResult(ToolOutcome.TimedOut, -1, Array.Empty<byte>(), "its output did not end in time");
                }

                write.Wait(TimeSpan.FromMilliseconds(200));
            }
            catch (AggregateException ex)
            {
                return new ToolResult(ToolOutcome.Ran, -1, Array.Empty<byte>(), ex.InnerException?.Message ?? ex.Message);
            }

            return new ToolResult(ToolOutcome.Ran, process.ExitCode, output.ToArray(), Encoding.UTF8.GetString(error.ToArray()));
        }
    }

    /// <summary>Strict UTF-8 text without NULs, or null for anything else.</summary>
    public static string? Text(byte[] bytes)
    {
        try
        {
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            return text.Contains('\0', StringComparison.Ordinal) ? null : text;
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}

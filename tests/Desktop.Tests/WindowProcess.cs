using System.Diagnostics;

namespace Crestline.Desktop.Tests;

/// <summary>
/// Runs the built game in a window under a virtual display (xvfb-run) as a child process. Without
/// xvfb-run the window tests are skipped with the reason, except on CI (CI=true), where they must run.
/// </summary>
public static class WindowProcess
{
    public const string Screen = "-screen 0 1280x720x24";

    public static readonly string? XvfbRun = Find("xvfb-run");

    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why window tests are skipped here, or null when they run.</summary>
    public static string? SkipReason => XvfbRun is null && !OnCi
        ? "xvfb-run is not installed (Debian: apt-get install xvfb xauth libgl1-mesa-dri); window tests need a virtual display"
        : null;

    /// <summary>The game's built program (Crestline.dll), next to the tests or in the Desktop project's output.</summary>
    public static string GameDll()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "Crestline.dll");
        if (File.Exists(beside))
        {
            return beside;
        }

        throw new FileNotFoundException("Crestline.dll is not built next to the tests", beside);
    }

    public sealed record Result(int ExitCode, string Output, string DataDir);

    /// <summary>Runs the game with <paramref name="args"/> and a fresh data folder; fails the test on a time-out.</summary>
    public static Result Run(string dataDir, params string[] args)
    {
        if (XvfbRun is null)
        {
            throw new InvalidOperationException("xvfb-run is not installed, and CI=true needs the window tests to run");
        }

        var psi = new ProcessStartInfo(XvfbRun)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // xvfb-run -a looks for a free display from its start number; tests running at once
        // start from different numbers so two of them do not grab the same one.
        var start = NextServerNumber();
        // The game's own exit code is echoed from inside the display: xvfb-run answers with codes of its
        // own when its cleanup fails (5), which would hide what the game said.
        foreach (var a in new[] { "-a", "-n", start.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", Screen, "bash", "-c", "\"$@\"; echo \"" + ExitMark + "$?\"", "game", "dotnet", GameDll(), "--data-dir", dataDir, "--mute" }.Concat(args))
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish within two minutes");
        }

        var output = stdout.Result;
        var mark = output.LastIndexOf(ExitMark, StringComparison.Ordinal);
        var code = p.ExitCode;
        if (mark >= 0 && int.TryParse(output.AsSpan(mark + ExitMark.Length).Trim(), System.Globalization.CultureInfo.InvariantCulture, out var game))
        {
            code = game;
            output = output.Remove(mark);
        }

        return new Result(code, output + stderr.Result, dataDir);
    }

    private const string ExitMark = "crestline-window-test-exit=";

    private static int serverSeq;

    private static int NextServerNumber()
    {
        var n = Interlocked.Increment(ref serverSeq);
        return 200 + (((Environment.ProcessId % 500) * 40) + (n * 7)) % 20000;
    }

    private static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f))
            {
                return f;
            }
        }

        return null;
    }
}

/// <summary>A test that needs the virtual display; skipped with the reason when it cannot run here.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowProcess.SkipReason is { } why)
        {
            Skip = why;
        }
    }
}

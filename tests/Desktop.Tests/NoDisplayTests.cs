/*
 * Starts the built game in window mode as a child process with no display to open, and checks that
 * it ends with exit code 1 and an explanation on standard error that mentions --headless. On
 * systems other than Linux the test returns at once and so passes.
 */
using System.Diagnostics;

namespace Crestline.Desktop.Tests;

public sealed class NoDisplayTests
{
    [Fact]
    public async Task Without_a_display_the_window_mode_says_why_and_exits_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var dir = Path.Combine(Path.GetTempPath(), "crestline-nodisplay-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { WindowProcess.GameDll(), "--frames", "2", "--data-dir", dir })
        {
            psi.ArgumentList.Add(a);
        }

        // The child's environment begins as a copy of this process's, so these removals leave the
        // test runner's own variables alone.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        // Standard output is drained while standard error is read; a pipe left unread could fill
        // up and block the child.
        var output = p.StandardOutput.ReadToEndAsync();
        var err = await p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        await output;
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("The window could not be opened", err, StringComparison.Ordinal);
        Assert.Contains("--headless", err, StringComparison.Ordinal);
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
            // Nothing was written, or it is already gone.
        }
    }
}

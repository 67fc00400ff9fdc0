/*
 * Starts a headless game as a child process, waits for its start scene, sends it TERM or INT, and
 * checks that it ends in an orderly way with exit code 0 and its closing message. The test does
 * its work only on Linux and returns early elsewhere.
 */
using System.Diagnostics;

namespace Crestline.Desktop.Tests;

public sealed class StopSignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_stop_signal_ends_the_game_as_its_close_button_does(string signal)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var dir = Path.Combine(Path.GetTempPath(), "crestline-signal-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The frame count is so large that the signal, not the count, is meant to end the run.
        foreach (var a in new[] { WindowProcess.GameDll(), "--headless", "--frames", "100000000", "--data-dir", dir })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        // Read in the background, so a full error pipe cannot stall the game while its output is
        // followed line by line.
        var err = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            // Signalled once the title is up: the game is in its loop, not starting.
            while (await p.StandardOutput.ReadLineAsync(cts.Token) is { } line)
            {
                lines.Add(line);
                if (line.Contains("Loaded scene 'Start'", StringComparison.Ordinal))
                {
                    using var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                    await kill.WaitForExitAsync(cts.Token);
                    break;
                }
            }

            // Collects what the game prints after the signal, which is where the closing message
            // is expected.
            lines.AddRange((await p.StandardOutput.ReadToEndAsync(cts.Token)).Split('\n'));
            await p.WaitForExitAsync(cts.Token);
        }
        finally
        {
            // After a timeout or an error the game would otherwise run on behind the test.
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }

        var output = string.Join('\n', lines) + await err;
        // Code 0 shows that the game dealt with the signal itself; a process simply ended by TERM
        // reports 143, which is 128 + 15.
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}:\n{output}");
        Assert.Contains("Headless run ended", output, StringComparison.Ordinal);
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
            // Still held for a moment; the temp folder is cleaned in time.
        }
    }
}

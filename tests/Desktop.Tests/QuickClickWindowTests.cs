/*
 * Runs the game and a shell script together inside a virtual X server, lets the script click the
 * test scene's button with xdotool, and then looks for the click in the game's log. The test hands
 * paths, log texts and coordinates to the script through environment variables, and the script
 * leaves the game's output in a file that the test reads once everything has ended.
 */
using System.Diagnostics;

namespace Crestline.Desktop.Tests;

/// <summary>
/// A real click on the window under Xvfb: xdotool sends the press and the release back to back, so
/// both reach the window between two frames, as a quick click by a player does.
/// </summary>
public sealed class QuickClickWindowTests
{
    /// <summary>
    /// The loop polls for up to about 90 seconds until both the scene and the first frame are
    /// logged, since a click sent earlier could find no window. The pause after the click gives the
    /// game time to handle it before it is stopped.
    /// </summary>
    private const string Script = """
        dotnet "$GAME" --data-dir "$DATA" --mute --frames 100000 --test-scene > "$LOG" 2>&1 &
        game=$!
        for i in $(seq 1 900); do grep -q "Loaded scene '$SCENE'" "$LOG" && grep -q "$READY" "$LOG" && break; sleep 0.1; done
        win=$(xdotool search --sync --onlyvisible --name '^Crestline$' | head -1)
        sleep 1
        xdotool mousemove --window "$win" $X $Y click 1
        sleep 1
        kill $game
        wait $game
        """;

    [WindowFact]
    public void A_click_whose_press_and_release_fall_between_two_frames_presses_the_button()
    {
        var xdotool = Environment.GetEnvironmentVariable("PATH")!.Split(Path.PathSeparator).Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);
        // On CI a missing xdotool does not end the test early, so it cannot pass there without a
        // click.
        if (xdotool is null && !WindowProcess.OnCi)
        {
            return; // no way to click the window here (Debian: apt-get install xdotool)
        }

        var data = Directory.CreateTempSubdirectory("crestline-click-").FullName;
        var log = Path.Combine(data, "out.log");
        try
        {
            var psi = new ProcessStartInfo(WindowProcess.XvfbRun!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // With -a, xvfb-run looks for a free display number, starting from the 7300 given by
            // -n.
            foreach (var a in new[] { "-a", "-n", "7300", "-s", WindowProcess.Screen, "bash", "-c", Script })
            {
                psi.ArgumentList.Add(a);
            }

            psi.Environment["GAME"] = WindowProcess.GameDll();
            psi.Environment["DATA"] = data;
            psi.Environment["LOG"] = log;
            psi.Environment["SCENE"] = Crestline.Desktop.Window.RenderTestScene.Name;
            psi.Environment["READY"] = Crestline.Desktop.Window.WindowRunner.FirstFrameLog;

            // The middle of the test scene's button, from reference pixels to the 1280x720 window.
            var b = Crestline.Desktop.Window.RenderTestScene.ButtonRect;
            // A button centred on (960, 540) in reference pixels is clicked at (640, 360). The
            // invariant culture keeps the digits plain for the shell.
            psi.Environment["X"] = ((int)((b.X + (b.Width / 2)) * 1280 / 1920)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            psi.Environment["Y"] = ((int)((b.Y + (b.Height / 2)) * 720 / 1080)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            // Two minutes leave room for the script's 90-second wait and its pauses. On a timeout
            // the whole tree is killed, because the game and the X server are children of this
            // process.
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("the clicked game did not finish within two minutes");
            }

            var game = File.Exists(log) ? File.ReadAllText(log) : string.Empty;
            // Checked first, so that a scene which never loaded is not reported as a lost click.
            Assert.True(game.Contains($"Loaded scene '{Crestline.Desktop.Window.RenderTestScene.Name}'", StringComparison.Ordinal), game + output.Result + errors.Result);
            Assert.True(game.Contains(Crestline.Desktop.Window.RenderTestScene.ClickedLog, StringComparison.Ordinal), "the click was lost:\n" + game + errors.Result);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

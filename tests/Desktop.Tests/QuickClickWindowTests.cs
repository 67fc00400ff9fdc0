using System.Diagnostics;

namespace Crestline.Desktop.Tests;

/// <summary>
/// A real click on the window under Xvfb: xdotool sends the press and the release back to back, so
/// both reach the window between two frames, as a quick click by a player does.
/// </summary>
public sealed class QuickClickWindowTests
{
    private const string Script = """
        dotnet "$GAME" --data-dir "$DATA" --mute --frames 1500 > "$LOG" 2>&1 &
        game=$!
        for i in $(seq 1 600); do grep -q "Loaded scene 'Start'" "$LOG" && break; sleep 0.1; done
        sleep 1
        win=$(xdotool search --name '^Crestline$' | head -1)
        xdotool mousemove --window "$win" 153 656 click 1
        wait $game
        """;

    [WindowFact]
    public void A_click_whose_press_and_release_fall_between_two_frames_presses_the_title_button()
    {
        var xdotool = Environment.GetEnvironmentVariable("PATH")!.Split(Path.PathSeparator).Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);
        if (xdotool is null && !WindowProcess.OnCi)
        {
            return; // no way to click the window here (Debian: apt-get install xdotool)
        }

        var data = Directory.CreateTempSubdirectory("crestline-click-").FullName;
        var log = Path.Combine(data, "out.log");
        try
        {
            var psi = new ProcessStartInfo(WindowProcess.XvfbRun!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-a", "-n", "7300", "-s", WindowProcess.Screen, "bash", "-c", Script })
            {
                psi.ArgumentList.Add(a);
            }

            psi.Environment["GAME"] = WindowProcess.GameDll();
            psi.Environment["DATA"] = data;
            psi.Environment["LOG"] = log;
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("the clicked game did not finish within two minutes");
            }

            var game = File.Exists(log) ? File.ReadAllText(log) : string.Empty;
            Assert.True(game.Contains("Loaded scene 'Start'", StringComparison.Ordinal), game + output.Result + errors.Result);

            // PLAY WITHOUT ACCOUNT starts the test drive on the Scotland road.
            Assert.True(game.Contains("Loading scene 'ScotlandRoad'", StringComparison.Ordinal), "the click was lost:\n" + game + errors.Result);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

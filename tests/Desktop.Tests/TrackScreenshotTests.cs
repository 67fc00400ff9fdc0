/*
 * Starts the game in a child process for each listed scene, lets it run 90 frames with a
 * screenshot path, and then judges the saved pictures one by one. A picture passes when a sparse
 * sample of its pixels holds enough different colours and enough dark grey in the lower half.
 * Failures are gathered in one list and asserted at the end, so a single run reports on more than
 * the first bad scene.
 */
using Crestline.Engine.Testing;
using Crestline.Game.Content;

namespace Crestline.Desktop.Tests;

/// <summary>Each driving scene, drawn in the real window, is a picture with a road in it.</summary>
public sealed class TrackScreenshotTests : IDisposable
{
    private static readonly string[] Tracks =
    {
        SceneNumbers.ACHName, SceneNumbers.ScotlandName, SceneNumbers.EnglishCountryRoadName, SceneNumbers.GrangeName,
        SceneNumbers.MeihanName, SceneNumbers.MinamiName, SceneNumbers.HTMName,
    };

    private readonly TempDir temp = new("tracks");

    public void Dispose() => temp.Dispose();

    [WindowFact]
    public void Every_track_shows_road_and_scenery()
    {
        // One process per track at once: each gets its own virtual display.
        var results = Tracks.AsParallel().WithDegreeOfParallelism(4).Select(name =>
        {
            // Named after the scene and kept outside its data folder, so processes running
            // together do not write to the same path.
            var shot = Path.Combine(temp.Path, name + ".png");
            var r = WindowProcess.Run(Path.Combine(temp.Path, name), "--scene", name, "--frames", "90", "--screenshot", shot);
            return (name, r, shot);
        }).ToList();

        var problems = new List<string>();
        foreach (var (name, r, shot) in results)
        {
            if (r.ExitCode != 0 || !File.Exists(shot))
            {
                problems.Add($"{name}: exit {r.ExitCode}\n{r.Output}");
                continue;
            }

            var png = Png.Read(shot);
            var colours = new HashSet<int>();
            int road = 0, lower = 0;
            for (var y = 0; y < png.Height; y += 4)
            {
                for (var x = 0; x < png.Width; x += 4)
                {
                    var (cr, cg, cb) = png[x, y];
                    // Keeps five bits per channel, so close shades count once: 200 and 207 both
                    // become 25.
                    colours.Add((cr >> 3 << 10) | (cg >> 3 << 5) | (cb >> 3));
                    if (y >= png.Height / 2)
                    {
                        lower++;

                        // Tarmac: a dark, nearly grey pixel.
                        var lum = (cr + cg + cb) / 3;
                        // For example (90, 95, 100) counts as road, while grass-like (60, 120, 40)
                        // has a fitting brightness but fails on the red-green gap of 60.
                        if (lum is > 25 and < 130 && Math.Abs(cr - cg) < 22 && Math.Abs(cg - cb) < 30)
                        {
                            road++;
                        }
                    }
                }
            }

            if (colours.Count < 30)
            {
                problems.Add($"{name}: only {colours.Count} colours, the picture looks blank");
            }

            // Five per cent is enough: a 1280x720 picture gives 320 x 90 = 28800 lower samples, so
            // 1440 must look like road.
            if (road < lower / 20)
            {
                problems.Add($"{name}: {road} of {lower} pixels in the lower half look like road");
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

namespace Crestline.Desktop.Tests;

/// <summary>
/// The graphics settings act on the real picture under Xvfb: the test scene drawn with a setting
/// stored against the same scene drawn plain.
/// </summary>
public sealed class GraphicsSettingsRenderTests : IDisposable
{
    private const int W = 1280;
    private const int H = 720;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "crestline-graphics-" + Guid.NewGuid().ToString("N"));

    public GraphicsSettingsRenderTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    private Png Shot(string name, string values)
    {
        var data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"version\":1,\"values\":{\"renderscale\":{\"float\":1}" + values + "}}");
        var shot = Path.Combine(dir, name + ".png");
        var r = WindowProcess.Run(data, "--test-scene", "--frames", "6", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.Output);
        return Png.Read(shot);
    }

    /// <summary>How much neighbouring pixels of a flat stretch of sky differ.</summary>
    private static double Roughness(Png p)
    {
        double sum = 0;
        for (var x = W / 2 - 200; x < W / 2 + 200; x++)
        {
            var a = p[x, 40];
            var b = p[x + 1, 40];
            sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
        }

        return sum / 400;
    }

    /// <summary>Distinct colours in a column through the picture: an edge drawn with several samples has shades between its two sides.</summary>
    private static int Shades(Png p, int x)
    {
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < H; y++)
        {
            colours.Add(p[x, y]);
        }

        return colours.Count;
    }

    [WindowFact]
    public void Post_effects_and_anti_aliasing_change_the_picture_as_they_should()
    {
        var plain = Shot("plain", string.Empty);
        var warm = Shot("tone", ",\"tone\":{\"int\":1}");
        var grain = Shot("grain", ",\"grain\":{\"int\":1}");
        var msaa = Shot("msaa", ",\"Msaa\":{\"int\":2}");

        // White balance warms the sky: less blue against red.
        var (sky, warmSky) = (plain[W / 2, 40], warm[W / 2, 40]);
        Assert.True(warmSky.B - warmSky.R < sky.B - sky.R - 10, $"sky {sky} warmed to {warmSky}");

        // Film grain roughens a flat sky.
        Assert.True(Roughness(grain) > Roughness(plain) + 3, $"roughness {Roughness(grain):F1} with grain, {Roughness(plain):F1} without");

        // Four samples give the slanted edges in-between shades; the middle of the sky stays as it was.
        var columns = new[] { W / 3, W / 2, 2 * W / 3 };
        Assert.True(columns.Sum(x => Shades(msaa, x)) > columns.Sum(x => Shades(plain, x)), "no in-between shades with 4x anti-aliasing");
        Assert.Equal(plain[W / 2, 40], msaa[W / 2, 40]);
    }
}

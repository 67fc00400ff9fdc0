using Crestline.Desktop.Window;
using Crestline.Engine.Testing;
using Crestline.Engine.UI;

namespace Crestline.Desktop.Tests;

/// <summary>
/// What the renderer promises, read off real screenshots of small scenes: the sun's shadow falls
/// where the light says and goes with the shadows switch, linear fog thickens from its start to its
/// end and nothing shows past the end, and cameras draw in the order of their depth.
/// </summary>
public sealed class RenderCaseTests : IDisposable
{
    private const int W = 1280;
    private const int H = 720;
    private readonly TempDir dir = new("render-cases");

    public void Dispose() => dir.Dispose();

    [WindowFact]
    public void The_sun_casts_the_slabs_shadow_downwind_and_only_while_its_shadows_are_on()
    {
        var on = Shot(RenderCaseScenes.Shadows);
        var off = Shot(RenderCaseScenes.NoShadows);

        // The sun travels towards +x (screen right) and down at 45°: the slab 3 m up throws its shadow
        // 3 m to the right of itself. Two ground points at the same distance either side of the slab:
        var shadowSide = (X: 810, Y: H / 2);
        var sunSide = (X: W - 810, Y: H / 2);
        var shaded = Brightness(on[shadowSide.X, shadowSide.Y]);
        var lit = Brightness(on[sunSide.X, sunSide.Y]);
        Assert.True(shaded < lit * 0.7, $"shadow side {shaded}, sun side {lit}");

        // Without shadows the same ground is lit alike on both sides, as bright as the lit side above.
        var offShadowSide = Brightness(off[shadowSide.X, shadowSide.Y]);
        var offSunSide = Brightness(off[sunSide.X, sunSide.Y]);
        Assert.InRange(offShadowSide, offSunSide - 6, offSunSide + 6);
        Assert.InRange(offSunSide, lit - 6, lit + 6);
    }

    [WindowFact]
    public void Linear_fog_thickens_from_its_start_to_its_end_and_nothing_shows_beyond_it()
    {
        var png = Shot(RenderCaseScenes.Fog);
        var fog = RenderCaseScenes.FogColor;
        var px = RenderCaseScenes.FogBoxes.Select(b => png[(int)((b.ScreenX + 1) / 2 * W), H / 2]).ToArray();

        // Before the fog starts (5 m) the box is its own red.
        var near = px[0];
        Assert.True(near.R > 150 && near.B < 90, $"near box {near}");

        // Halfway in (25 m) it is about half fog; near the end (36 m) mostly fog but still tinted:
        // the cut-off must not drop what is still visible.
        var mid = px[1];
        var late = px[2];
        Assert.InRange(mid.B, near.B + 30, fog.B - 30);
        Assert.InRange(late.B, mid.B + 10, fog.B - 2);
        Assert.True(late.R > fog.R + 8, $"box at 36 m {late} should still be tinted red, fog {fog}");

        // Past the end (60 m) there is only fog.
        var far = px[3];
        Assert.InRange(far.R, fog.R - 6, fog.R + 6);
        Assert.InRange(far.G, fog.G - 6, fog.G + 6);
        Assert.InRange(far.B, fog.B - 6, fog.B + 6);
    }

    [WindowFact]
    public void Cameras_draw_lowest_depth_first_whatever_order_they_were_made_in()
    {
        var png = Shot(RenderCaseScenes.CameraOrder);
        var middle = RenderCaseScenes.MiddleCamera;
        var top = RenderCaseScenes.TopCamera;
        foreach (var (x, y) in new[] { (40, 40), (W / 2, H / 2), (W * 2 / 3, H - 40) })
        {
            AssertColour(png[x, y], middle, $"({x},{y}) belongs to the depth-1 camera");
        }

        var topLeft = (int)(RenderCaseScenes.TopCameraRect.X * W);
        foreach (var (x, y) in new[] { (topLeft + 20, 40), (W - 20, H / 2), (topLeft + 100, H - 40) })
        {
            AssertColour(png[x, y], top, $"({x},{y}) belongs to the depth-2 camera");
        }
    }

    private static int Brightness((byte R, byte G, byte B) p) => p.R + p.G + p.B;

    private static void AssertColour((byte R, byte G, byte B) p, Color c, string what) =>
        Assert.True(Math.Abs(p.R - c.R) <= 8 && Math.Abs(p.G - c.G) <= 8 && Math.Abs(p.B - c.B) <= 8, $"{what}: {p} instead of {c}");

    private Png Shot(string scene)
    {
        var shot = Path.Combine(dir.Path, scene + ".png");
        var r = WindowProcess.Run(Path.Combine(dir.Path, scene), "--test-scene", "--scene", scene, "--frames", "6", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.Output);
        var png = Png.Read(shot);
        Assert.Equal((W, H), (png.Width, png.Height));
        return png;
    }
}

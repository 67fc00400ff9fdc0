/*
 * Runs the game in its own process through WindowProcess.Run, with a fixed number of frames, and
 * judges it by its exit code, its output and the pictures it writes. Each run gets its own data
 * folder below one temporary folder, which Dispose removes after the test. Scene rectangles are in
 * 1920x1080 reference pixels, so Scale converts them before pixels of the 1280x720 screenshots are
 * read through Png.
 */
using Crestline.Desktop.Window;
using Crestline.Engine.Testing;
using Crestline.Engine.UI;

namespace Crestline.Desktop.Tests;

/// <summary>
/// The real window under Xvfb: a screenshot of the test scene is a picture (sky, road, lit box),
/// the label's text lands inside its rectangle, and an injected click runs the button's handler.
/// </summary>
public sealed class RenderTests : IDisposable
{
    private const int W = 1280;
    private const int H = 720;
    private readonly TempDir temp = new("render");

    public void Dispose() => temp.Dispose();

    [WindowFact]
    public void Test_scene_screenshot_shows_sky_road_and_the_label_where_it_belongs()
    {
        var shot = Path.Combine(temp.Path, "scene.png");
        var r = WindowProcess.Run(Path.Combine(temp.Path, "data"), "--test-scene", "--frames", "6", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.Output);
        var png = Png.Read(shot);
        Assert.Equal((W, H), (png.Width, png.Height));

        // Not blank: many colours across the picture.
        var colours = new HashSet<int>();
        // Every eighth pixel both ways gives 160 x 90 samples, enough to judge variety without
        // reading the whole picture.
        for (var y = 0; y < H; y += 8)
        {
            for (var x = 0; x < W; x += 8)
            {
                var (rr, g, b) = png[x, y];
                // Keeps the top five bits of each channel, so slight shading does not count as a
                // new colour: 200 and 207 both become 25.
                colours.Add((rr >> 3 << 10) | (g >> 3 << 5) | (b >> 3));
            }
        }

        Assert.True(colours.Count > 40, $"only {colours.Count} colours: the picture looks blank");

        // Sky at the top centre is blue-ish, the road at the bottom centre is grey, the box is red.
        var sky = png[W / 2, 40];
        Assert.True(sky.B > sky.R && sky.B > 150, $"sky pixel {sky}");
        var road = png[W / 2, H - 20];
        // Red and blue close together mean grey, and the range rules out both black and white.
        Assert.True(Math.Abs(road.R - road.B) < 40 && road.R is > 30 and < 140, $"road pixel {road}");
        var box = png[W / 2, H / 2];
        Assert.True(box.R > 2 * box.G && box.R > 80, $"box pixel {box}");

        // Label text: bright pixels inside the label's rectangle, none in the panel beyond the text.
        var label = Scale(RenderTestScene.LabelRect);
        // Only the left half of the label is counted, so text drawn elsewhere in the rectangle
        // does not satisfy this check.
        var inLabel = CountBright(png, label.X, label.Y, label.X + (label.Width / 2), label.Y + label.Height);
        Assert.True(inLabel > 300, $"only {inLabel} bright pixels where the label's text should be");
        // The last fifth of the rectangle must hold no bright pixel, which catches text that is
        // stretched or placed too far right.
        var beyond = CountBright(png, label.X + (label.Width * 0.8f), label.Y, label.X + label.Width, label.Y + label.Height);
        Assert.Equal(0, beyond);
        // Yellow needs low blue, so white text is not counted here, just as yellow text is not
        // counted as bright.
        var yellow = Count(png, label.X, label.Y, label.X + label.Width, label.Y + label.Height, p => p.R > 200 && p.G > 160 && p.B < 80);
        Assert.True(yellow > 50, $"the <color> run drew {yellow} yellow pixels");
    }

    [WindowFact]
    public void Injected_click_on_the_button_runs_its_handler_and_a_missed_click_does_not()
    {
        var button = RenderTestScene.ButtonRect;
        var hit = Path.Combine(temp.Path, "hit.png");
        // The click is given in the units of ButtonRect, without Scale, whereas the screenshot is
        // read in window pixels.
        var hitRun = WindowProcess.Run(Path.Combine(temp.Path, "d1"), "--test-scene", "--frames", "8", "--screenshot", hit, "--inject-click", $"{button.X + (button.Width / 2)},{button.Y + (button.Height / 2)}@3");
        Assert.True(hitRun.ExitCode == 0, hitRun.Output);
        Assert.Contains(RenderTestScene.ClickedLog, hitRun.Output, StringComparison.Ordinal);
        // The handler's line must reach the log file in the data folder as well as the process
        // output.
        Assert.Contains(RenderTestScene.ClickedLog, File.ReadAllText(Path.Combine(temp.Path, "d1", "log.txt")), StringComparison.Ordinal);
        // The swatch's colour in the screenshot shows that the handler's effect was also drawn,
        // not merely logged.
        AssertSwatch(Png.Read(hit), RenderTestScene.SwatchAfter);

        var miss = Path.Combine(temp.Path, "miss.png");
        // This point lies 40 units left of the button and 400 below it, so it is outside on both
        // axes.
        var missRun = WindowProcess.Run(Path.Combine(temp.Path, "d2"), "--test-scene", "--frames", "8", "--screenshot", miss, "--inject-click", $"{button.X - 40},{button.Y + button.Height + 400}@3");
        Assert.True(missRun.ExitCode == 0, missRun.Output);
        Assert.DoesNotContain(RenderTestScene.ClickedLog, missRun.Output, StringComparison.Ordinal);
        AssertSwatch(Png.Read(miss), RenderTestScene.SwatchBefore);
    }

    [WindowFact]
    public void Game_code_can_draw_a_camera_off_screen_at_its_own_size()
    {
        var data = Path.Combine(temp.Path, "d4");
        var r = WindowProcess.Run(data, "--test-scene", "--frames", "5", "--inject-key", "K@3");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("Render test capture written", r.Output, StringComparison.Ordinal);
        var png = Png.Read(Path.Combine(data, RenderTestScene.CaptureFile));
        // The capture has a size of its own, so positions below come from the picture and not from
        // W and H.
        Assert.Equal((RenderTestScene.CaptureWidth, RenderTestScene.CaptureHeight), (png.Width, png.Height));

        // The camera alone: sky on top, the red box in the middle, and no UI (the swatch corner is sky).
        var sky = png[png.Width / 2, 8];
        Assert.True(sky.B > sky.R && sky.B > 150, $"sky pixel {sky}");
        var box = png[png.Width / 2, png.Height / 2];
        Assert.True(box.R > 2 * box.G, $"box pixel {box}");
        var corner = png[png.Width - 20, 40];
        Assert.True(corner.B > corner.R, $"corner pixel {corner}");
    }

    [WindowFact]
    public void Unwritable_screenshot_path_fails_with_a_message()
    {
        // An ordinary file stands where the screenshot's folder should be, so the write fails
        // whatever rights the user running the test has.
        var blocker = Path.Combine(temp.Path, "file");
        File.WriteAllText(blocker, "x");
        var r = WindowProcess.Run(Path.Combine(temp.Path, "d3"), "--test-scene", "--frames", "2", "--screenshot", Path.Combine(blocker, "shot.png"));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Screenshot", r.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both axes shrink by the same two thirds: a rectangle at (960, 540) moves to (640, 360).
    /// </summary>
    private static Rect Scale(Rect r) => new(r.X * W / 1920f, r.Y * H / 1080f, r.Width * W / 1920f, r.Height * H / 1080f);

    private static int CountBright(Png png, float x0, float y0, float x1, float y1) => Count(png, x0, y0, x1, y1, p => p.R > 200 && p.G > 200 && p.B > 200);

    /// <summary>
    /// Edges are cut to whole pixels, and the right and bottom ones are left out: x from 10.0 to
    /// 12.9 covers columns 10 and 11. An empty area gives 0.
    /// </summary>
    private static int Count(Png png, float x0, float y0, float x1, float y1, Func<(byte R, byte G, byte B), bool> test)
    {
        var n = 0;
        for (var y = (int)y0; y < (int)y1; y++)
        {
            for (var x = (int)x0; x < (int)x1; x++)
            {
                if (test(png[x, y]))
                {
                    n++;
                }
            }
        }

        return n;
    }

    private static void AssertSwatch(Png png, Color expected)
    {
        // Reads one pixel in the centre, away from the swatch's edges, and allows each channel to
        // be off by up to 11.
        var s = Scale(RenderTestScene.SwatchRect);
        var p = png[(int)(s.X + (s.Width / 2)), (int)(s.Y + (s.Height / 2))];
        Assert.True(Math.Abs(p.R - expected.R) < 12 && Math.Abs(p.G - expected.G) < 12 && Math.Abs(p.B - expected.B) < 12, $"swatch is {p}, expected {expected}");
    }
}

/*
 * Drives the statistics overlay on a test host with made-up timings, so that its text can be
 * compared exactly. The constructor loads an empty scene, installs the overlay and takes a step
 * before each test. Publish feeds FrameStats until new averages appear, and Press sends a key
 * through the host's input.
 */
using Crestline.Desktop.UI;
using Crestline.Desktop.Window;
using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Engine.UI;

namespace Crestline.Desktop.Tests;

public sealed class StatsOverlayTests
{
    private readonly TestHost t = new();
    private readonly StatsOverlay overlay;
    private readonly FrameStats stats;

    public StatsOverlayTests()
    {
        t.Load(_ => { });
        overlay = StatsOverlay.Install(t.Host);
        stats = FrameStats.Of(t.Host);
        t.Step();
    }

    [Fact]
    public void F3_shows_the_frame_figures_and_hides_them_again_across_scene_loads()
    {
        Assert.False(overlay.IsShown);
        Assert.DoesNotContain(UiTree.Collect(t.Host), e => e.Element.Name == "StatsText");

        Publish(frameSeconds: 0.0125, scene: 3.25, physics: 1.5);
        Press(Key.F3);
        Assert.True(overlay.IsShown);
        Assert.Contains(UiTree.Collect(t.Host), e => e.Element.Name == "StatsText");
        // One frame of 0.0125 s makes 80 fps and 12.5 ms. The 3.25 ms scene time is shown as 3.3,
        // and phases that were given no time read 0.0.
        Assert.Equal(
            "80 fps   12.5 ms a frame\n" +
            "input 0.0   update 0.0   physics 1.5   audio 0.0\n" +
            "scene 3.3   ui 0.0   present 0.0   (ms)\n" +
            "draw calls 412   triangles 1,234,567",
            overlay.Text);

        // Still there in the next scene, and new averages replace the old ones.
        t.Load(_ => { });
        Publish(frameSeconds: 0.02, scene: 9, physics: 0);
        // The overlay's text is checked only after a step, which gives it a chance to take up the
        // new averages.
        t.Step();
        Assert.True(overlay.IsShown);
        Assert.StartsWith("50 fps   20.0 ms a frame\n", overlay.Text);
        Assert.Contains("scene 9.0", overlay.Text);

        Press(Key.F3);
        Assert.False(overlay.IsShown);
        Assert.DoesNotContain(UiTree.Collect(t.Host), e => e.Element.Name == "StatsText");
    }

    /// <summary>Equal frames until the stats publish their averages.</summary>
    private void Publish(double frameSeconds, double scene, double physics)
    {
        stats.DrawCalls = 412;
        stats.Triangles = 1_234_567;
        var version = stats.Version;
        // The version changes when averages are published. Since the frames are all alike, the
        // average equals the values passed in, however many frames it takes.
        while (stats.Version == version)
        {
            stats.Add(FramePhase.Scene, scene);
            stats.Add(FramePhase.Physics, physics);
            stats.EndFrame(frameSeconds);
        }
    }

    private void Press(Key k)
    {
        // One step sees the key down and the next sees it up; without the release, a second press
        // would not be a new one.
        t.Host.Input.SetKey(k, true);
        t.Step();
        t.Host.Input.SetKey(k, false);
        t.Step();
    }
}

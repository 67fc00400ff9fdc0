/*
 * Checks the boot component that brings up the title scene. It lets one frame pass, requests the
 * load once and keeps the boot scene active while the title scene is built step by step. If no
 * title scene is registered, the failure is logged and the boot scene stays.
 */
using Crestline.Engine;
using Crestline.Game.Events;

namespace Crestline.Game.Tests.Events;

public sealed class StarterTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_boot_scene_waits_a_frame_then_builds_the_title_scene_behind_it_and_switches_once_it_is_built()
    {
        // A title scene built over several frames, like the real one.
        f.Host.Scenes.Register(Starter.FirstScene, 10, s => Steps(s));
        f.Test.Load(s => s.Create<Starter>("Starter"), "Boot");

        f.Test.Step();
        // The first frame belongs to the boot scene alone, so there must be neither a running load
        // nor a log entry for one.
        Assert.False(f.Host.Scenes.IsLoading);
        Assert.DoesNotContain(f.Host.Log.Entries, e => e.Text.StartsWith("Loading scene", StringComparison.Ordinal));

        var bootFrames = 0;
        for (var i = 0; i < 30 && f.Host.Scenes.Active.Name != Starter.FirstScene; i++)
        {
            f.Test.Step();
            // From the second frame on, a frame is either part of the load or the one that has
            // already switched; an idle frame in between fails.
            Assert.True(f.Host.Scenes.IsLoading || f.Host.Scenes.Active.Name == Starter.FirstScene);
            bootFrames += f.Host.Scenes.Active.Name == "Boot" ? 1 : 0;
        }

        Assert.Equal(Starter.FirstScene, f.Host.Scenes.Active.Name);
        Assert.NotNull(f.Host.Scenes.Active.Find("Title"));
        Assert.True(bootFrames >= 4, $"the boot scene stayed for {bootFrames} frames of the load");
        // Exactly one entry shows that the request was not repeated during the frames spent
        // waiting.
        Assert.Single(f.Host.Log.Entries, e => e.Text == "Loading scene 'Start' (10)");
        Assert.False(f.Host.Scenes.IsLoading);
    }

    [Fact]
    public void Without_a_title_scene_the_boot_scene_logs_it_and_stays()
    {
        f.Test.Load(s => s.Create<Starter>("Starter"), "Boot");
        f.Test.Step(5);

        Assert.Equal("Boot", f.Host.Scenes.Active.Name);
        Assert.False(f.Host.Scenes.IsLoading);
        Assert.Contains(f.Host.Log.Entries, e => e.Text.Contains("'Start' couldn't be loaded", StringComparison.Ordinal));
    }

    private static IEnumerable<float> Steps(Scene s)
    {
        for (var i = 1; i <= 5; i++)
        {
            yield return i / 5f;
        }

        // Reached only when the iterator is resumed after its last value, so "Title" exists only
        // in a completely built scene.
        s.CreateObject("Title");
    }
}

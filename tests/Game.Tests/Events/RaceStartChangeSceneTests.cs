/*
 * Checks the button handler that moves the player from a menu to the Scotland road. The handler
 * only asks for the load; the scene is then built over the following frames while the menu stays
 * active, and the switch comes after the last build step. Steps stands in for a slow scene, and a
 * second test leaves the scene unregistered to see the failure logged.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Events;

namespace Crestline.Game.Tests.Events;

public sealed class RaceStartChangeSceneTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_button_loads_the_scotland_road_in_the_background_and_switches_once_it_is_built()
    {
        // A scene built over several frames, like the real one.
        f.Host.Scenes.Register("ScotlandRoad", 2, s => Steps(s));
        Button button = null!;
        f.Test.Load(s =>
        {
            button = UiBuilder.Button(UiBuilder.Screen(s, "Menu").GameObject, "Drive", "DRIVE", Anchor.Center, 0, 0, 300, 80);
            button.Bind(s.Create<ChangeScene>("ChangeScene"), nameof(ChangeScene.LoadButton));
        }, "Menu");

        Assert.True(button.Click());
        // The click itself must not start the load; that happens in a later frame, so IsLoading is
        // still false here.
        Assert.False(f.Host.Scenes.IsLoading);
        var loadingFrames = new List<string>();
        // The limit of 30 frames ends the loop if the switch never comes, and the name assertion
        // below then reports it.
        for (var i = 0; i < 30 && f.Host.Scenes.Active.Name != "ScotlandRoad"; i++)
        {
            f.Test.Step();
            if (f.Host.Scenes.IsLoading)
            {
                loadingFrames.Add(f.Host.Scenes.Active.Name);
            }
        }

        Assert.Equal("ScotlandRoad", f.Host.Scenes.Active.Name);
        Assert.NotNull(f.Host.Scenes.Active.Find("Road"));
        Assert.True(loadingFrames.Count >= 4, $"loaded over {loadingFrames.Count} frames");
        Assert.All(loadingFrames, name => Assert.Equal("Menu", name));
        Assert.Contains(f.Host.Log.Entries, e => e.Text == "Loading scene 'ScotlandRoad' (2)");
    }

    [Fact]
    public void Without_the_scene_the_button_logs_the_failure_and_the_menu_stays()
    {
        ChangeScene change = null!;
        f.Test.Load(s => change = s.Create<ChangeScene>("ChangeScene"), "Menu");
        change.LoadButton();
        f.Test.Step(5);

        Assert.Equal("Menu", f.Host.Scenes.Active.Name);
        Assert.Contains(f.Host.Log.Entries, e => e.Text.Contains("'ScotlandRoad' couldn't be loaded", StringComparison.Ordinal));
    }

    private static IEnumerable<float> Steps(Scene s)
    {
        for (var i = 1; i <= 5; i++)
        {
            yield return i / 5f;
        }

        // Runs only when the iterator is resumed after its fifth value, so finding "Road" proves
        // the build was carried through to its end.
        s.CreateObject("Road");
    }
}

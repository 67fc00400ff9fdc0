/*
 * Creates whole headless games in temporary data folders and checks that each keeps its own scene
 * registry, and that booting moves from the Boot scene to the title scene through a background
 * load.
 */
using Crestline.Game.Content;

namespace Crestline.Game.Tests.Events;

public sealed class BootTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_scene_one_game_adds_is_not_registered_in_another_game_of_the_process()
    {
        using var otherDir = new TempDir();
        var options = new GameOptions { DataDir = dir.Path, Headless = true };
        // The callback registers the scene on the host of the game being created, so a registry
        // shared across the process would make it appear in the second game too.
        options.Scenes.Add(g => g.Host.Scenes.Register("OnlyHere", 990, _ => { }));
        var mine = CrestlineGame.Create(options);
        var other = CrestlineGame.Create(new GameOptions { DataDir = otherDir.Path, Headless = true });

        Assert.True(mine.Host.Scenes.Has("OnlyHere"));
        Assert.False(other.Host.Scenes.Has("OnlyHere"));
        Assert.True(other.Host.Scenes.Has("Start"));
    }

    [Fact]
    public void The_boot_scene_loads_the_title_scene_in_the_background()
    {
        var game = CrestlineGame.Create(new GameOptions { DataDir = dir.Path, Headless = true });
        game.Boot();
        Assert.Equal("Boot", game.Host.Scenes.Active.Name);

        var sawLoading = false;
        // The limit of 30 frames, half a second, makes a stuck load fail the test instead of
        // hanging it. IsLoading is sampled after each frame because it describes a passing state.
        for (var i = 0; i < 30 && game.Host.Scenes.Active.Name != "Start"; i++)
        {
            game.Host.Frame(1f / 60f);
            sawLoading |= game.Host.Scenes.IsLoading;
        }

        Assert.Equal("Start", game.Host.Scenes.Active.Name);
        Assert.True(sawLoading);
        var log = game.Host.Log.Entries.Select(e => e.Text).ToList();
        Assert.Contains("Loading scene 'Start' (10)", log);
        Assert.Contains("Loaded scene 'Start' (10)", log);
        Assert.True(log.IndexOf("Loaded scene 'Boot' (0)") < log.IndexOf("Loading scene 'Start' (10)"));
    }
}

using Crestline.Game.Content;

namespace Crestline.Game.Tests.Events;

public sealed class BootTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void The_boot_scene_loads_the_title_scene_in_the_background()
    {
        var game = CrestlineGame.Create(new GameOptions { DataDir = dir.Path, Headless = true });
        game.Boot();
        Assert.Equal("Boot", game.Host.Scenes.Active.Name);

        var sawLoading = false;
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

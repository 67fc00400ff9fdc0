using Crestline.Engine;
using Crestline.Game.Content;
using Crestline.Game.Presentation;

namespace Crestline.Game.Tests.Presentation;

public sealed class PauseMenuTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly CrestlineGame game;

    public PauseMenuTests()
    {
        game = CrestlineGame.Create(new GameOptions { DataDir = dir.Path, Headless = true, StartScene = SceneNumbers.GrangeName });
        game.Boot();
        Run(1.5f);
    }

    public void Dispose()
    {
        game.Shutdown();
        dir.Dispose();
    }

    private GameHost Host => game.Host;

    private void Run(float seconds)
    {
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            Host.Frame(1f / 60f);
            Host.Input.EndFrame();
        }
    }

    private void Tap(Key key)
    {
        Host.Input.SetKey(key, true);
        Host.Frame(1f / 60f);
        Host.Input.EndFrame();
        Host.Input.SetKey(key, false);
        Host.Frame(1f / 60f);
        Host.Input.EndFrame();
    }

    [Fact]
    public void Back_pauses_the_drive_and_the_garage_button_leaves_with_time_running_again()
    {
        var menu = Host.Scenes.FindObjectOfType<PauseMenu>();
        Assert.NotNull(menu);
        var before = Host.Time.Time;

        Tap(Key.Escape);
        Assert.True(menu!.Paused);
        Assert.Equal(0f, Host.Time.TimeScale);
        Assert.True(menu.panel!.ActiveInHierarchy);
        Run(1f);
        Assert.InRange(Host.Time.Time - before, 0, 0.1);

        Tap(Key.Escape);
        Assert.False(menu.Paused);
        Assert.Equal(1f, Host.Time.TimeScale);

        Tap(Key.P);
        menu.Garage();
        Assert.Equal(1f, Host.Time.TimeScale);
        Run(2f);
        Assert.Equal(SceneNumbers.GarageName, Host.Scenes.Active.Name);
        Assert.Null(Host.Scenes.FindObjectOfType<PauseMenu>());
    }

    [Fact]
    public void Drive_again_reloads_the_same_scene()
    {
        var menu = Host.Scenes.FindObjectOfType<PauseMenu>()!;
        menu.Pause();
        menu.Restart();
        Run(2f);
        Assert.Equal(SceneNumbers.GrangeName, Host.Scenes.Active.Name);
        Assert.Equal(1f, Host.Time.TimeScale);
        Assert.NotSame(menu, Host.Scenes.FindObjectOfType<PauseMenu>());
    }
}

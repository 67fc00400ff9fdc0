/*
 * Drives the pause menu in a booted game, through keys and through the menu's own methods. Pausing
 * must stop game time, and each way out, whether resuming, going to the garage or restarting, must
 * set the time scale back to 1.
 */
using Crestline.Engine;
using Crestline.Game.Content;
using Crestline.Game.Presentation;

namespace Crestline.Game.Tests.Presentation;

public sealed class PauseMenuTests : IDisposable
{
    private readonly BootedGame g = new(SceneNumbers.GrangeName);

    public void Dispose() => g.Dispose();

    private GameHost Host => g.Host;

    [Fact]
    public void Back_pauses_the_drive_and_the_garage_button_leaves_with_time_running_again()
    {
        var menu = Host.Scenes.FindObjectOfType<PauseMenu>();
        Assert.NotNull(menu);
        var before = Host.Time.Time;

        g.Tap(Key.Escape);
        Assert.True(menu!.Paused);
        Assert.Equal(0f, Host.Time.TimeScale);
        Assert.True(menu.panel!.ActiveInHierarchy);
        g.Run(1f);
        // One second is run, yet the game clock may move by 0.1 at most, since the time scale is
        // 0.
        Assert.InRange(Host.Time.Time - before, 0, 0.1);

        g.Tap(Key.Escape);
        Assert.False(menu.Paused);
        Assert.Equal(1f, Host.Time.TimeScale);

        // Pauses again, this time with P, so that Garage is called while time is stopped.
        g.Tap(Key.P);
        menu.Garage();
        Assert.Equal(1f, Host.Time.TimeScale);
        g.Run(2f);
        Assert.Equal(SceneNumbers.GarageName, Host.Scenes.Active.Name);
        Assert.Null(Host.Scenes.FindObjectOfType<PauseMenu>());
    }

    [Fact]
    public void Drive_again_reloads_the_same_scene()
    {
        var menu = Host.Scenes.FindObjectOfType<PauseMenu>()!;
        menu.Pause();
        menu.Restart();
        g.Run(2f);
        Assert.Equal(SceneNumbers.GrangeName, Host.Scenes.Active.Name);
        Assert.Equal(1f, Host.Time.TimeScale);
        // A different menu object shows that the scene was really loaded anew.
        Assert.NotSame(menu, Host.Scenes.FindObjectOfType<PauseMenu>());
    }
}

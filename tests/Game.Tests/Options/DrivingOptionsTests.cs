/*
 * Boots the game into one scene and works its UI by button clicks and key taps, then reads the
 * player's camera to see what took effect. xUnit makes a new instance for each test, so each gets
 * its own booted game, disposed afterwards.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content;
using Crestline.Game.Options;
using Crestline.Game.Presentation;

namespace Crestline.Game.Tests.Options;

public sealed class DrivingOptionsTests : IDisposable
{
    private readonly BootedGame g = new(SceneNumbers.GrangeName);

    public void Dispose() => g.Dispose();

    private GameHost Host => g.Host;

    private Button ButtonNamed(string name) => Host.Scenes.Active.AllObjects.Single(o => o.Name == name).GetComponent<Button>()!;

    [Fact]
    public void The_view_button_moves_the_players_camera_to_its_next_view()
    {
        var cam = CameraViewButton.PlayerCamera(Host.Scenes.Active);
        Assert.NotNull(cam);
        var before = cam!.cameraSwitchCount;

        Assert.True(ButtonNamed(CameraViewButton.ButtonName).Click());

        Assert.NotEqual(before, cam.cameraSwitchCount);
    }

    [Fact]
    public void Options_from_the_pause_menu_apply_to_the_car_on_closing_and_leave_the_drive_paused()
    {
        var menu = Host.Scenes.FindObjectOfType<PauseMenu>()!;
        var cam = CameraViewButton.PlayerCamera(Host.Scenes.Active)!;
        Assert.Equal(2, cam.cameramode);
        g.Tap(Key.Escape);
        Assert.True(menu.Paused);

        Assert.True(ButtonNamed("Options").Click());
        g.Run(0.1f);
        Assert.True(menu.options!.IsOpen);
        // From mode 2 the next camera wraps to 0, so the new choice differs from the mode the car
        // has now.
        menu.options.options!.NextCamera();
        menu.options.options.Setf(88f);
        // The open options screen must not touch the camera yet; the choice reaches it on closing.
        Assert.Equal(2, cam.cameramode);

        g.Tap(Key.Escape);

        Assert.False(menu.options.IsOpen);
        Assert.True(menu.Paused);
        Assert.Equal(0, cam.cameramode);
        Assert.Equal(88f, cam.TPSMinimumFOV);
    }
}

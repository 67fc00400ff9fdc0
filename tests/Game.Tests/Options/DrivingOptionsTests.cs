using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content;
using Crestline.Game.Options;
using Crestline.Game.Presentation;

namespace Crestline.Game.Tests.Options;

public sealed class DrivingOptionsTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly CrestlineGame game;

    public DrivingOptionsTests()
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
        Run(1f / 60f);
        Host.Input.SetKey(key, false);
        Run(1f / 60f);
    }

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
        Tap(Key.Escape);
        Assert.True(menu.Paused);

        Assert.True(ButtonNamed("Options").Click());
        Run(0.1f);
        Assert.True(menu.options!.IsOpen);
        menu.options.options!.NextCamera();
        menu.options.options.Setf(88f);
        Assert.Equal(2, cam.cameramode);

        Tap(Key.Escape);

        Assert.False(menu.options.IsOpen);
        Assert.True(menu.Paused);
        Assert.Equal(0, cam.cameramode);
        Assert.Equal(88f, cam.TPSMinimumFOV);
    }
}

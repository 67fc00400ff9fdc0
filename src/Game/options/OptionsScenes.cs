using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content;
using Crestline.Game.Controls;
using Crestline.Game.Events;
using Crestline.Game.Music;
using Crestline.Game.Presentation;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Options;

/// <summary>
/// Puts the options into the game's scenes as they load: the frame-rate and render-scale keepers
/// in every scene, the music (menu section in the garage, race section in driving scenes) and the
/// options screen with its button in the garage hub.
/// </summary>
public static class OptionsScenes
{
    /// <summary>Name of a stand-alone options button a scene may carry (the hub's own item replaces it).</summary>
    public const string ButtonName = "OptionsButton";

    public static void Register(CrestlineGame game)
    {
        game.Host.Scenes.SceneLoaded += OnLoaded;

        // The hub shows and hides the screen; the layout editor is a panel its Escape closes first.
        Garage.GarageScreens.Register(Garage.GarageScreens.Options, ctx =>
        {
            var screen = OptionsScreen.Build(ctx.Root, embedded: true);
            if (screen.layoutEditor is { } editor)
            {
                ctx.Hub.AddNotice(editor);
            }
        });
    }

    /// <summary>Re-reads the settings into the player's driving screen and camera after the options screen closes during a drive.</summary>
    public static void ApplyToDriving(Scene scene)
    {
        if (DrivingContext.Of(scene)?.PlayerCar is not { } car)
        {
            return;
        }

        foreach (var h in car.GetComponentsInChildren<UIHandler>(true))
        {
            h.set();
        }

        foreach (var m in car.GetComponentsInChildren<MobileButtons>(true))
        {
            m.loadOptions();
        }

        CameraViewButton.PlayerCamera(scene)?.set();
    }

    private static void OnLoaded(Scene scene)
    {
        var keepers = scene.CreateObject("DisplayKeepers");
        keepers.AddComponent<frames>();
        keepers.AddComponent<DPIfac>();
        keepers.AddComponent<GraphicsKeeper>();
        if (scene.Name == SceneNumbers.GarageName)
        {
            MusicPlayer.Ensure(scene.Host);
            scene.CreateObject("MusicSection").AddComponent<MusicPlayerChangeSection>().section = MusicPlayer.TuningSection;
        }
        else if (Core.TrackIdentities.IsDrivingScene(scene.Name))
        {
            scene.CreateObject("MusicSection").AddComponent<MusicPlayerChangeSection>().section = "Race";
            CameraViewButton.Build(scene);
        }
    }
}

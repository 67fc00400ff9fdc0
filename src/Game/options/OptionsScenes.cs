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
    public const string ButtonName = "OptionsButton";

    public static void Register(CrestlineGame game) => game.Host.Scenes.SceneLoaded += OnLoaded;

    /// <summary>Re-reads the settings into the driving screen and the camera after the options screen closes during a drive.</summary>
    public static void ApplyToDriving(GameHost host)
    {
        foreach (var h in host.Scenes.FindObjectsOfType<UIHandler>())
        {
            h.set();
        }

        foreach (var m in host.Scenes.FindObjectsOfType<MobileButtons>())
        {
            m.loadOptions();
        }

        foreach (var c in host.Scenes.FindObjectsOfType<VehicleCamera>())
        {
            c.set();
        }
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
            var canvas = Screen(scene, "OptionsCanvas");
            canvas.RaycastTarget = false;
            canvas.Order = 6_000;
            var screen = OptionsScreen.Build(canvas.GameObject);
            Button(canvas.GameObject, ButtonName, "OPTIONS", Anchor.TopLeft, 1065, 24, 230, 70, screen.Open, 26);
        }
        else if (Core.TrackIdentities.IsDrivingScene(scene.Name))
        {
            scene.CreateObject("MusicSection").AddComponent<MusicPlayerChangeSection>().section = "Race";
        }
    }
}

using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Presentation;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Timing;

/// <summary>Shared pieces of the driving scenes' event displays: medal colours and the result buttons.</summary>
public static class EventHud
{
    public static readonly Color GoldColor = new(230, 190, 40);
    public static readonly Color SilverColor = new(190, 195, 205);
    public static readonly Color BronzeColor = new(185, 115, 60);

    /// <summary>The menu the result buttons go back to.</summary>
    public const string MenuScene = "tuningscene";

    /// <summary>Adds "DRIVE AGAIN" (reloads this scene, so the same event runs again) and "MENU" buttons.</summary>
    public static void ResultButtons(GameObject parent, float y)
    {
        var scene = parent.Scene;
        Button(parent, "DriveAgain", "DRIVE AGAIN", Anchor.Top, -170, y, 320, 84, () => Change(parent, scene.Name), 32).Color = AccentColor;
        Button(parent, "Menu", "MENU", Anchor.Top, 170, y, 320, 84, () => Change(parent, MenuScene), 32);
    }

    /// <summary>A medal picture with its caption, hidden until earned.</summary>
    public static GameObject Medal(GameObject parent, string name, string caption, Color color, float x, float y)
    {
        var img = Panel(parent, name, Anchor.TopLeft, x, y, 150, 150, color);
        Text(img.GameObject, "Caption", caption, Anchor.Center, 0, 0, 150, 60, 30, TextAlign.Center, Color.Black);
        img.GameObject.SetActive(false);
        return img.GameObject;
    }

    /// <summary>Changes scene through the scene's loading screen when it has one.</summary>
    public static void Change(GameObject from, string sceneName)
    {
        var host = from.Host;
        if (!host.Scenes.Has(sceneName))
        {
            host.Log.Error($"Scene '{sceneName}' is not available");
            return;
        }

        var loading = host.Scenes.FindObjectOfType<LoadingScreen>();
        if (loading is not null)
        {
            loading.ChangeToScene(sceneName);
        }
        else
        {
            host.Scenes.LoadSceneAsync(sceneName);
        }
    }
}

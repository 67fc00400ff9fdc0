using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content;

namespace Crestline.Game.Garage;

/// <summary>
/// Escape (or the pad's back button) on the menu scenes reached from the garage (best times,
/// leaderboards, account): closes an open cover panel first, else returns to the garage.
/// </summary>
public sealed class MenuBackKey : Component
{
    /// <summary>The menu scenes that lead back to the garage.</summary>
    public static readonly string[] MenuScenes = { Timing.BestTimeBoard.SceneName, Online.OnlineScenes.LeaderboardsName, Online.OnlineScenes.AccountName };

    /// <summary>Panels over those screens that the key closes before leaving.</summary>
    public static readonly string[] Covers = { "nick", "Perror", "StartPanel" };

    /// <summary>Adds the key to <paramref name="scene"/> when it is one of the menu scenes.</summary>
    public static void AddTo(Scene scene)
    {
        if (Array.IndexOf(MenuScenes, scene.Name) >= 0 && scene.AllObjects.All(o => o.GetComponent<MenuBackKey>() is null))
        {
            scene.Create<MenuBackKey>("MenuBackKey");
        }
    }

    protected override void Update()
    {
        if (!InputActions.Of(Host).Pressed(GameAction.Back))
        {
            return;
        }

        var scene = GameObject.Scene;
        if (scene.AllObjects.Any(o => o.GetComponent<InputField>() is { Focused: true }))
        {
            // Escape inside a text box belongs to the text box.
            return;
        }

        var cover = scene.AllObjects.FirstOrDefault(o => Array.IndexOf(Covers, o.Name) >= 0 && o.ActiveInHierarchy);
        if (cover is not null)
        {
            cover.SetActive(false);
            return;
        }

        Timing.EventHud.Change(GameObject, SceneNumbers.GarageName);
    }
}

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
    /// <summary>What both result panels show below their score: medal pictures, target rows, the prize notice and the error notice.</summary>
    public sealed record ResultWidgets(
        GameObject Gold, GameObject Silver, GameObject Bronze,
        Label GoldTarget, Label SilverTarget, Label BronzeTarget,
        GameObject MoneyPanel, Label MoneyText, GameObject ErrorPanel, Label ErrorText);

    /// <summary>Builds the medals, targets, prize notice (its amount label named <paramref name="moneyLabel"/>) and error notice on a result panel.</summary>
    public static ResultWidgets ResultParts(GameObject res, string moneyLabel)
    {
        var gold = Medal(res, "gold", "GOLD", GoldColor, 60, 220);
        var silver = Medal(res, "silver", "SILVER", SilverColor, 60, 220);
        var bronze = Medal(res, "bronze", "BRONZE", BronzeColor, 60, 220);
        var goldt = Target(res, "goldt", "GOLD", 0);
        var silvert = Target(res, "silvert", "SILVER", 1);
        var bronzet = Target(res, "bronzet", "BRONZE", 2);
        var money = UiBuilder.Panel(res, "MoneyPanel", Anchor.TopLeft, 40, 400, 920, 70, new Color(30, 70, 40));
        UiBuilder.Text(money.GameObject, "Caption", "PRIZE  CN", Anchor.Left, 20, 0, 300, 60, 32);
        var moneyText = UiBuilder.Text(money.GameObject, moneyLabel, string.Empty, Anchor.Right, -20, 0, 400, 60, 36, TextAlign.Right);
        money.GameObject.SetActive(false);
        var error = UiBuilder.Panel(res, "ErrorPanel", Anchor.TopLeft, 40, 400, 920, 70, new Color(110, 40, 30));
        var errorText = UiBuilder.Text(error.GameObject, "ErrorText", string.Empty, Anchor.Left, 20, 0, 880, 60, 24);
        error.GameObject.SetActive(false);
        return new ResultWidgets(gold, silver, bronze, goldt, silvert, bronzet, money.GameObject, moneyText, error.GameObject, errorText);
    }

    private static Label Target(GameObject parent, string name, string caption, int row)
    {
        UiBuilder.Text(parent, name + "Caption", caption, Anchor.TopLeft, 260, 220 + (row * 56), 200, 50, 30);
        return UiBuilder.Text(parent, name, string.Empty, Anchor.TopLeft, 480, 220 + (row * 56), 200, 50, 34, TextAlign.Right);
    }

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

        var loading = Events.DrivingContext.Of(from)?.Loading;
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

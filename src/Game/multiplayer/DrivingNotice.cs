using Crestline.Engine;
using Crestline.Engine.UI;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Multiplayer;

/// <summary>A short message across the top of a driving scene (the room connection's state), gone after a few seconds.</summary>
public class DrivingNotice : Component
{
    public const string RootName = "DrivingNotice";

    /// <summary>How long a notice stays, seconds.</summary>
    public float showFor = 6f;

    public GameObject? panel;
    public Label? text;

    /// <summary>The text showing; empty when none is.</summary>
    public string Showing => panel is { ActiveSelf: true } && text is not null ? text.Text : string.Empty;

    /// <summary>The scene's notice, made (hidden) on first use.</summary>
    public static DrivingNotice For(Scene scene)
    {
        if (scene.Find(RootName)?.GetComponent<DrivingNotice>() is { IsDestroyed: false } existing)
        {
            return existing;
        }

        var root = Screen(scene, RootName);
        root.RaycastTarget = false;
        var notice = root.GameObject.AddComponent<DrivingNotice>();
        var box = Panel(root.GameObject, "NoticePanel", Anchor.Top, 0, 118, 860, 66, new Color(14, 18, 26, 220));
        box.RaycastTarget = false;
        notice.panel = box.GameObject;
        notice.text = Text(box.GameObject, "NoticeText", string.Empty, Anchor.Stretch, 16, 0, 16, 0, 30, TextAlign.Center, AccentColor);
        notice.text.RichText = false;
        box.GameObject.SetActive(false);
        return notice;
    }

    public void Show(string message)
    {
        if (text is not null)
        {
            text.Text = message;
        }

        panel?.SetActive(true);
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), showFor);
    }

    public void Hide() => panel?.SetActive(false);
}

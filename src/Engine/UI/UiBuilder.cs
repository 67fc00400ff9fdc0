using System.Numerics;

namespace Crestline.Engine.UI;

/// <summary>Short-hands for building screens from code: panels, labels, buttons, inputs.</summary>
public static class UiBuilder
{
    /// <summary>Colour of panels.</summary>
    public static readonly Color PanelColor = new(18, 22, 30, 230);
    /// <summary>Colour of buttons.</summary>
    public static readonly Color ButtonColor = new(44, 52, 68);
    /// <summary>Colour of highlights.</summary>
    public static readonly Color AccentColor = new(230, 120, 30);

    /// <summary>A full-screen root for a screen's elements.</summary>
    public static Image Screen(Scene scene, string name, Color? background = null)
    {
        var img = scene.Create<Image>(name);
        img.Place(Anchor.Stretch, 0, 0, 0, 0);
        img.Color = background ?? Color.Clear;
        return img;
    }

    /// <summary>A panel image under <paramref name="parent"/>.</summary>
    public static Image Panel(GameObject parent, string name, Anchor anchor, float x, float y, float w, float h, Color? color = null)
    {
        var img = parent.CreateChild(name).AddComponent<Image>();
        img.Place(anchor, x, y, w, h);
        img.Color = color ?? PanelColor;
        return img;
    }

    /// <summary>A text label under <paramref name="parent"/>.</summary>
    public static Label Text(GameObject parent, string name, string text, Anchor anchor, float x, float y, float w, float h, float size = 32, TextAlign align = TextAlign.Left, Color? color = null)
    {
        var l = parent.CreateChild(name).AddComponent<Label>();
        l.Place(anchor, x, y, w, h);
        l.Text = text;
        l.FontSize = size;
        l.Align = align;
        l.Color = color ?? Color.White;
        return l;
    }

    /// <summary>A button with a caption under <paramref name="parent"/>, running <paramref name="onClick"/> when clicked.</summary>
    public static Button Button(GameObject parent, string name, string caption, Anchor anchor, float x, float y, float w, float h, Action? onClick = null, float size = 30)
    {
        var b = parent.CreateChild(name).AddComponent<Button>();
        b.Place(anchor, x, y, w, h);
        b.Color = ButtonColor;
        var label = b.GameObject.CreateChild("Text").AddComponent<Label>();
        label.Place(Anchor.Stretch, 0, 0, 0, 0);
        label.Text = caption;
        label.FontSize = size;
        label.Align = TextAlign.Center;
        b.Caption = label;
        if (onClick is not null)
        {
            b.OnClick(onClick);
        }

        return b;
    }

    /// <summary>An input field under <paramref name="parent"/>.</summary>
    public static InputField Input(GameObject parent, string name, string placeholder, Anchor anchor, float x, float y, float w, float h, InputContent content = InputContent.Standard, int limit = 0)
    {
        var f = parent.CreateChild(name).AddComponent<InputField>();
        f.Place(anchor, x, y, w, h);
        f.Color = new Color(235, 238, 245);
        f.Placeholder = placeholder;
        f.Content = content;
        f.CharacterLimit = limit;
        return f;
    }

    /// <summary>A vector of <paramref name="x"/> and <paramref name="y"/>.</summary>
    public static Vector2 V(float x, float y) => new(x, y);
}

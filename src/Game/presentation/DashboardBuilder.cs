using Crestline.Engine;
using Crestline.Engine.UI;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Presentation;

/// <summary>
/// Builds the full dashboard into its panel: the rev counter with speed, unit and gear inside it,
/// the boost gauge beside it and the driving-aid lights below that.
/// </summary>
public static class DashboardBuilder
{
    /// <summary>Size of the dashboard in reference pixels.</summary>
    public const float Width = 640f;
    public const float Height = 420f;

    public static readonly string[] AidNames = { "ABS", "TCS", "ESC" };

    /// <summary>The labels the driving screen writes: speed, unit and gear.</summary>
    public sealed record Labels(Dashboard Dashboard, Label Speed, Label Unit, Label Gear);

    public static Labels Build(GameObject panel)
    {
        var dash = panel.AddComponent<Dashboard>();
        dash.dial = Layer<Drawing>(panel, "Dial");
        dash.numbers = new Label[13];
        for (var i = 0; i < dash.numbers.Length; i++)
        {
            var n = Text(panel, "Rpm" + i, string.Empty, Anchor.TopLeft, 0, 0, 56, 40, 30, TextAlign.Center);
            n.GameObject.SetActive(false);
            dash.numbers[i] = n;
        }

        dash.needle = Layer<Drawing>(panel, "Needle");
        var c = Dashboard.DialCentre;
        Text(panel, "RpmCaption", "x1000 rpm", Anchor.TopLeft, c.X - 80, c.Y - 112, 160, 28, 20, TextAlign.Center, new Color(150, 156, 170));
        var gear = Text(panel, "Gear", "N", Anchor.TopLeft, c.X - 90, c.Y - 82, 180, 130, 124, TextAlign.Center);
        var speed = Text(panel, "Speed", "0", Anchor.TopLeft, c.X - 120, c.Y + 48, 240, 76, 68, TextAlign.Center);
        var unit = Text(panel, "Unit", "KM/H", Anchor.TopLeft, c.X - 80, c.Y + 122, 160, 30, 24, TextAlign.Center, new Color(170, 176, 188));

        // Boost, on turbocharged cars only.
        var boost = Layer<UIElement>(panel, "Boost");
        dash.boostGauge = boost.GameObject;
        dash.boostDial = Layer<Drawing>(boost.GameObject, "BoostDial");
        dash.boostNeedle = Layer<Drawing>(boost.GameObject, "BoostNeedle");
        var b = Dashboard.BoostCentre;
        Text(boost.GameObject, "BoostCaption", "BOOST", Anchor.TopLeft, b.X - 50, b.Y - 40, 100, 24, 18, TextAlign.Center, new Color(150, 156, 170));
        dash.boostText = Text(boost.GameObject, "BoostValue", "0.0", Anchor.TopLeft, b.X - 50, b.Y - 14, 100, 40, 34, TextAlign.Center);
        Text(boost.GameObject, "BoostUnit", "BAR", Anchor.TopLeft, b.X - 40, b.Y + 24, 80, 22, 16, TextAlign.Center, new Color(150, 156, 170));
        boost.GameObject.SetActive(false);

        // The aid lights, in a row under the boost gauge.
        for (var i = 0; i < AidNames.Length; i++)
        {
            var sw = Panel(panel, AidNames[i], Anchor.TopLeft, 14 + (i * 66), 360, 60, 32, Dashboard.AidOff);
            sw.RaycastTarget = false;
            dash.aidSwatches[i] = sw;
            dash.aidCaptions[i] = Text(sw.GameObject, "Caption", AidNames[i], Anchor.Stretch, 0, 0, 0, 0, 20, TextAlign.Center);
        }

        return new Labels(dash, speed, unit, gear);
    }

    private static T Layer<T>(GameObject parent, string name)
        where T : UIElement, new()
    {
        var e = parent.CreateChild(name).AddComponent<T>();
        e.Place(Anchor.Stretch, 0, 0, 0, 0);
        return e;
    }
}

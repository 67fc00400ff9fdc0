/*
 * Builds the fortune wheel's widgets and hands those that change later to a FortuneWheelManager,
 * which holds the balances and runs the spin. The wheel is drawn once from
 * GamePayouts.WheelSectors; after that only its rotation changes. Angles run counter-clockwise
 * from straight up, and Dir turns them into offsets for wedges, dividers and labels alike, so a
 * prize's colour, label and stop angle agree. During a turn the manager rotates the circle in
 * Update, and a small private component then moves the upright labels to match in LateUpdate.
 */
using System.Globalization;
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Online;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Garage;

/// <summary>The fortune wheel's screen: the wheel with its twelve prizes, the pointer, the balances, spin and free-spin buttons, the prize pop-ups.</summary>
public static class FortuneWheelScreen
{
    /// <summary>
    /// Diameter of the turning wheel; the rim, wedges, label distance and pop-up offset derive from
    /// it, while the right-hand panel uses fixed positions.
    /// </summary>
    public const float Size = 660f;
    public static readonly Color MoneyA = new(214, 104, 26);
    public static readonly Color MoneyB = new(176, 80, 18);
    public static readonly Color TokenA = new(226, 182, 40);
    public static readonly Color TokenB = new(190, 148, 24);

    /// <summary>
    /// Returns the manager with its widget fields filled in. The manager null-checks these fields,
    /// so a widget left unassigned here would simply stop updating without an error.
    /// </summary>
    public static FortuneWheelManager Build(GameObject screen, CarSelector selector)
    {
        var holder = screen.CreateChild("FortuneWheelManager");
        var m = holder.AddComponent<FortuneWheelManager>();
        m.carSelector = selector;
        selector.StartLater(m);

        // The wheel, its prize labels that ride round with it, and the fixed pointer.
        var frame = Panel(screen, "WheelFrame", Anchor.Left, 170, 40, Size + 40, Size + 40, Color.Clear);
        var rim = frame.GameObject.CreateChild("Rim").AddComponent<Drawing>();
        rim.Place(Anchor.Center, 0, 0, Size + 40, Size + 40);
        rim.Fan(Disc((Size + 40) / 2, 72), new Color(20, 22, 28));
        // Radius 342 inside a rim of radius 350, so the 4-unit accent line lies wholly on the dark
        // disc.
        var ring = Ring((Size + 24) / 2, 72, (Size + 40) / 2);
        rim.Polyline(ring, ring.Length, 4f, AccentColor);
        var circle = frame.GameObject.CreateChild("Circle").AddComponent<Drawing>();
        circle.Place(Anchor.Center, 0, 0, Size, Size);
        var sectors = GamePayouts.WheelSectors;
        for (var i = 0; i < sectors.Count; i++)
        {
            var (angle, _, currency, _) = sectors[i];
            // Two shades alternate by index so that neighbours of the same currency stay
            // distinguishable. With an even number of sectors the last and first differ too.
            var colour = currency == "CN" ? (i % 2 == 0 ? MoneyA : MoneyB) : (i % 2 == 0 ? TokenA : TokenB);
            // Each wedge reaches 15 degrees either side of its sector's angle, which fills the
            // circle only for twelve sectors spaced 30 degrees apart. The sector at 0 covers -15
            // to 15, centred under the pointer at rest.
            circle.Fan(Wedge(Size / 2, angle - 15f, angle + 15f), colour);
            circle.Line(Centre, Centre + (Dir(angle - 15f) * Size / 2), 2f, new Color(30, 20, 10, 160));
        }

        // Disc returns points centred on (58, 58), so they are shifted to the wheel's centre at
        // (330, 330) to form the hub cap.
        circle.Fan(Disc(58, 40).Select(p => p - new Vector2(58, 58) + Centre).ToArray(), new Color(24, 26, 32));
        m.Circle = circle;
        var labels = holder.AddComponent<WheelLabels>();
        labels.wheel = circle;
        foreach (var (angle, _, currency, amount) in sectors)
        {
            var text = (currency == "CN" ? "$" : "T ") + amount.ToString(CultureInfo.InvariantCulture);
            // Parented to the frame rather than the circle, so the text does not rotate with it.
            // The 0, 0 position is replaced at once by labels.Add.
            var l = Text(frame.GameObject, "Prize" + angle.ToString(CultureInfo.InvariantCulture), text, Anchor.Center, 0, 0, 160, 40, 26, TextAlign.Center, new Color(24, 16, 6));
            labels.Add(l, angle);
        }

        var pointer = frame.GameObject.CreateChild("Pointer").AddComponent<Drawing>();
        pointer.Place(Anchor.Top, 0, -26, 70, 80);
        pointer.Fan(new[] { new Vector2(0, 0), new Vector2(70, 0), new Vector2(35, 80) }, Color.White);

        // The balances and the buttons.
        var panel = Panel(screen, "WheelPanel", Anchor.TopRight, -30, 120, 620, 600, new Color(10, 12, 16, 215));
        Text(panel.GameObject, "Header", "FORTUNE WHEEL", Anchor.TopLeft, 30, 20, 560, 60, 44, color: AccentColor);
        Text(panel.GameObject, "Rule", "One spin turns the wheel once. Every sector pays.", Anchor.TopLeft, 30, 84, 560, 36, 22, color: new Color(180, 188, 204));
        (Label, Label) Row(string name, string caption, float y, Color c)
        {
            var cap = Text(panel.GameObject, name + "Caption", caption, Anchor.TopLeft, 30, y, 260, 44, 28, color: new Color(200, 206, 218));
            // The dash stands until the manager's first successful Refresh writes a balance.
            return (cap, Text(panel.GameObject, name, "-", Anchor.TopRight, -30, y, 260, 44, 32, TextAlign.Right, c));
        }

        (_, m.spinText) = Row("spinText", "Spins", 140, Color.White);
        (_, m.MoneyText) = Row("WheelMoneyText", "Money", 190, AccentColor);
        (_, m.goldText) = Row("WheelGoldText", "Tokens", 240, TokenA);
        var spin = Button(panel.GameObject, "SpinButton", "SPIN", Anchor.TopLeft, 30, 320, 560, 110, m.Spin, 48);
        spin.Color = AccentColor;
        m.On = spin.GameObject;
        // Occupies the same rectangle as the spin button. The manager's Update activates exactly
        // one of the two each frame, so both must keep matching bounds.
        var off = Panel(panel.GameObject, "Off", Anchor.TopLeft, 30, 320, 560, 110, new Color(44, 48, 58));
        Text(off.GameObject, "Text", "NO SPIN AVAILABLE", Anchor.Stretch, 0, 0, 0, 0, 34, TextAlign.Center, new Color(150, 156, 168));
        m.Off = off.GameObject;
        // Stays visible during a turn; the manager itself ignores the press while the wheel is
        // turning or no advert is ready.
        Button(panel.GameObject, "FreeSpin", "FREE SPIN: WATCH AN ADVERT", Anchor.TopLeft, 30, 450, 560, 80, m.WatchAdvertForSpin, 26);

        // Prize pop-ups, money and tokens.
        GameObject Popup(string name, Color c, out Label text)
        {
            // Centred on the wheel: the frame spans 170 to 870, so its middle is 520, and a
            // 520-wide panel starting at 170 + 350 - 260 = 260 has the same middle.
            var p = Panel(screen, name, Anchor.Left, 170 + ((Size + 40) / 2) - 260, 40, 520, 200, new Color(12, 14, 18, 235));
            p.Order = 15;
            Panel(p.GameObject, "Stripe", Anchor.Top, 0, 0, 520, 10, c);
            Text(p.GameObject, "Caption", "YOU WIN", Anchor.Top, 0, 24, 480, 44, 30, TextAlign.Center, new Color(200, 206, 218));
            text = Text(p.GameObject, name + "T", string.Empty, Anchor.Bottom, 0, -24, 480, 100, 84, TextAlign.Center, c);
            // Starts hidden; the manager writes the amount before showing it and hides it again
            // two seconds later.
            p.GameObject.SetActive(false);
            return p.GameObject;
        }

        m.Green = Popup("Green", AccentColor, out var greenT);
        m.GreenT = greenT;
        m.Blue = Popup("Blue", TokenA, out var blueT);
        m.BlueT = blueT;

        var error = Panel(screen, "WheelError", Anchor.Center, 0, 0, 860, 320, new Color(70, 24, 24, 250));
        error.Order = 20;
        Text(error.GameObject, "Header", "THE WHEEL COULD NOT TURN", Anchor.Top, 0, 24, 800, 60, 36, TextAlign.Center);
        m.ErrorText = Text(error.GameObject, "WheelErrorText", string.Empty, Anchor.Top, 0, 96, 800, 120, 26, TextAlign.Center);
        // The text may be an error report from the backend, so it is shown literally instead of
        // being read as markup.
        m.ErrorText.RichText = false;
        Button(error.GameObject, "Ok", "OK", Anchor.Bottom, 0, -30, 260, 76, () => error.GameObject.SetActive(false));
        error.GameObject.SetActive(false);
        m.ErrorPanel = error.GameObject;
        selector.hub?.AddNotice(error.GameObject);
        return m;
    }

    /// <summary>
    /// In the circle drawing's own coordinates, whose origin is the top-left corner.
    /// </summary>
    private static Vector2 Centre => new(Size / 2, Size / 2);

    /// <summary>Direction of an angle measured counter-clockwise from straight up, on the y-down screen.</summary>
    public static Vector2 Dir(float degrees)
    {
        // Both components are negated because y grows downwards: 0 gives (0, -1), up, and 90 gives
        // (-1, 0), left.
        var r = degrees * MathF.PI / 180f;
        return new Vector2(-MathF.Sin(r), -MathF.Cos(r));
    }

    private static Vector2[] Wedge(float radius, float from, float to)
    {
        // The centre comes first as the fan's hub, followed by eleven arc points, 3 degrees apart
        // for a 30-degree wedge.
        var pts = new List<Vector2> { Centre };
        for (var k = 0; k <= 10; k++)
        {
            pts.Add(Centre + (Dir(from + ((to - from) * k / 10f)) * radius));
        }

        return pts.ToArray();
    }

    /// <summary>
    /// Needs no centre point, since a convex outline can be fanned from its first vertex. The
    /// points fill a box from 0 to twice the radius.
    /// </summary>
    private static Vector2[] Disc(float radius, int n) =>
        Enumerable.Range(0, n).Select(k => new Vector2(radius, radius) + (Dir(k * 360f / n) * radius)).ToArray();

    /// <summary>
    /// The extra point repeats the first, at 360 degrees, which closes the polyline.
    /// </summary>
    private static Vector2[] Ring(float radius, int n, float centre) =>
        Enumerable.Range(0, n + 1).Select(k => new Vector2(centre, centre) + (Dir(k * 360f / n) * radius)).ToArray();

    /// <summary>Keeps each prize label on its sector as the wheel turns; the text stays upright.</summary>
    private sealed class WheelLabels : Component
    {
        public Drawing? wheel;
        private readonly List<(Label Label, float Angle)> labels = new();

        public void Add(Label l, float angle)
        {
            labels.Add((l, angle));
            Place(l, angle, 0);
        }

        /// <summary>
        /// Runs after the manager's Update has set this frame's rotation, so labels do not trail
        /// the wheel by a frame.
        /// </summary>
        protected override void LateUpdate()
        {
            var turn = wheel?.Rotation ?? 0f;
            foreach (var (l, a) in labels)
            {
                Place(l, a, turn);
            }
        }

        private static void Place(Label l, float angle, float turn)
        {
            // Adding the turn brings the winning label to the top: a sector at 90 stops with
            // rotation -90, giving Dir(0) and an offset of (0, -237.6) from the wheel's centre.
            var p = Dir(angle + turn) * (Size * 0.36f);
            l.Position = p;
        }
    }
}

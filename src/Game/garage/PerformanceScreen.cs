/*
 * Builds the performance screen in one pass: fixed layout goes straight onto the panels, while
 * labels and objects that change later are stored in fields of PerformanceTuning and DynoGraph.
 * Build lays out the tuning panel and two hidden notices, then hands over to BuildDyno for the
 * chart, its axes and its peak labels. Buttons call PerformanceTuning by method name, apart from
 * the error notice's OK, which hides its own panel. After construction the one piece of behaviour
 * here is DynoTicks, which polls the chart's version and rewrites the vertical scales when it
 * changes.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Garage;

/// <summary>
/// The performance screen's layout: category and stage pickers, price, buy and fit, the summary
/// with score and class, and the dyno chart of the shown car.
/// </summary>
public static class PerformanceScreen
{
    public static readonly Color Dim = new(170, 178, 194);

    /// <summary>
    /// Assigns the widget fields of p, so code in p that writes to them relies on this having run.
    /// Set selector.hub beforehand: with a null hub the notices are still built but never
    /// registered, and Escape won't close them. A second call would build a second set of widgets
    /// and point p at the new ones.
    /// </summary>
    public static DynoGraph Build(GameObject screen, PerformanceTuning p, CarSelector selector)
    {
        var panel = Panel(screen, "TuningPanel", Anchor.TopRight, -30, 120, 700, 640, new Color(10, 12, 16, 215));

        // Category: the current one large, its neighbours either side.
        Text(panel.GameObject, "CategoryHeader", "CATEGORY", Anchor.TopLeft, 24, 16, 300, 30, 22, color: AccentColor);
        Button(panel.GameObject, "PreviousCategory", "←", Anchor.TopLeft, 20, 52, 70, 90, size: 36).Bind(p, nameof(PerformanceTuning.PreviousCategory));
        Button(panel.GameObject, "NextCategory", "→", Anchor.TopRight, -20, 52, 70, 90, size: 36).Bind(p, nameof(PerformanceTuning.NextCategory));
        // The row fills the 700-wide panel with gaps of 10: arrow 20 to 90, previous 100 to 230,
        // current 240 to 460, next 470 to 600, arrow 610 to 680. Widening one box means moving its
        // neighbours.
        p.PreviuosCategoryImageUI = Panel(panel.GameObject, "PreviuosCategoryImageUI", Anchor.TopLeft, 100, 62, 130, 70, new Color(30, 34, 44));
        p.PreviousCategoryText = Text(p.PreviuosCategoryImageUI.GameObject, "Text", string.Empty, Anchor.Stretch, 0, 0, 0, 0, 17, TextAlign.Center, Dim);
        p.CategoryImageUI = Panel(panel.GameObject, "CategoryImageUI", Anchor.Top, 0, 52, 220, 90, new Color(44, 52, 68));
        p.CategoryText = Text(p.CategoryImageUI.GameObject, "Text", string.Empty, Anchor.Stretch, 0, 0, 0, 0, 26, TextAlign.Center);
        p.NextCategoryImageUI = Panel(panel.GameObject, "NextCategoryImageUI", Anchor.TopRight, -100, 62, 130, 70, new Color(30, 34, 44));
        p.NextCategoryText = Text(p.NextCategoryImageUI.GameObject, "Text", string.Empty, Anchor.Stretch, 0, 0, 0, 0, 17, TextAlign.Center, Dim);

        // Stage of the category.
        Text(panel.GameObject, "StageHeader", "STAGE", Anchor.TopLeft, 24, 160, 300, 30, 22, color: AccentColor);
        Button(panel.GameObject, "PreviousLevel", "←", Anchor.TopLeft, 20, 196, 70, 80, size: 36).Bind(p, nameof(PerformanceTuning.PreviousLevel));
        Button(panel.GameObject, "NextLevel", "→", Anchor.TopRight, -20, 196, 70, 80, size: 36).Bind(p, nameof(PerformanceTuning.NextLevel));
        p.LevelText = Text(panel.GameObject, "LevelText", "Stage 0", Anchor.Top, 0, 196, 420, 80, 40, TextAlign.Center);
        p.PerformancePrice = Text(panel.GameObject, "PerformancePrice", string.Empty, Anchor.Top, 0, 284, 420, 44, 30, TextAlign.Center, AccentColor);

        // Buy or fit, and what the stage would give.
        var buy = Button(panel.GameObject, "BuyStage", "BUY", Anchor.TopLeft, 20, 344, 320, 90, size: 36);
        buy.Color = AccentColor;
        buy.Bind(p, nameof(PerformanceTuning.BuyFunctionMoney));
        p.Buy = buy.GameObject;
        // Fit takes exactly the rectangle of Buy, and both are left active here. Their objects are
        // handed to p as Buy and Fit so that it can show one and hide the other.
        var fit = Button(panel.GameObject, "FitStage", "FIT", Anchor.TopLeft, 20, 344, 320, 90, size: 36);
        fit.Color = new Color(40, 120, 70);
        fit.Bind(p, nameof(PerformanceTuning.FitPerformance));
        p.Fit = fit.GameObject;
        var shop = Panel(panel.GameObject, "purchase", Anchor.TopRight, -20, 344, 320, 90, new Color(30, 34, 44));
        p.moneyinpanel = Text(shop.GameObject, "moneyinpanel", string.Empty, Anchor.TopLeft, 14, 6, 290, 36, 26, color: AccentColor);
        // Offsets grow to the right and downwards, so an element anchored to the bottom or right
        // needs a negative one to stay inside its panel.
        p.HPtextinshop = Text(shop.GameObject, "HPtextinshop", string.Empty, Anchor.BottomLeft, 14, -8, 140, 36, 24);
        p.WeighttextinShop = Text(shop.GameObject, "WeighttextinShop", string.Empty, Anchor.BottomRight, -14, -8, 150, 36, 24, TextAlign.Right);
        p.purchase = shop.GameObject;

        // The summary of the fitted stages.
        Panel(panel.GameObject, "Rule", Anchor.TopLeft, 20, 460, 660, 2, new Color(60, 66, 80));
        Text(panel.GameObject, "PowerHeader", "POWER", Anchor.TopLeft, 24, 478, 200, 30, 22, color: AccentColor);
        p.HPtext = Text(panel.GameObject, "HPtext", string.Empty, Anchor.TopLeft, 24, 510, 220, 50, 36);
        Text(panel.GameObject, "WeightHeader", "WEIGHT", Anchor.TopLeft, 254, 478, 200, 30, 22, color: AccentColor);
        p.Weighttext = Text(panel.GameObject, "Weighttext", string.Empty, Anchor.TopLeft, 254, 510, 220, 50, 36);
        Text(panel.GameObject, "ScoreHeader", "SCORE", Anchor.TopLeft, 484, 478, 200, 30, 22, color: AccentColor);
        p.PerformanceScore = Text(panel.GameObject, "PerformanceScore", string.Empty, Anchor.TopLeft, 484, 510, 200, 50, 36);
        p.carname = Text(panel.GameObject, "carname", string.Empty, Anchor.TopLeft, 24, 580, 660, 40, 26, color: Dim);
        p.carname.RichText = false;

        // Notices of the screen.
        var notMoney = Panel(screen, "PerfNotMoney", Anchor.Center, 0, 0, 860, 300, new Color(30, 36, 48, 250));
        // The dyno panel joins the same screen later, so the notice gets an explicit order instead
        // of depending on creation order.
        notMoney.Order = 20;
        Text(notMoney.GameObject, "Header", "NOT ENOUGH MONEY", Anchor.Top, 0, 30, 800, 60, 38, TextAlign.Center);
        Text(notMoney.GameObject, "Text", "Win events or turn the fortune wheel to earn more.", Anchor.Top, 0, 100, 800, 50, 26, TextAlign.Center, Dim);
        Button(notMoney.GameObject, "Ok", "OK", Anchor.Bottom, 0, -30, 260, 76).Bind(p, nameof(PerformanceTuning.NotMoneyBack));
        notMoney.GameObject.SetActive(false);
        p.NotMoney = notMoney.GameObject;
        // The hub closes the last registered notice that is active, so a hidden one is skipped,
        // and the error panel, registered after this one, closes first if both are open.
        selector.hub?.AddNotice(notMoney.GameObject);
        var error = Panel(screen, "PerfErrorPanel", Anchor.Center, 0, 0, 860, 340, new Color(70, 24, 24, 250));
        error.Order = 20;
        Text(error.GameObject, "Header", "THE PURCHASE DID NOT GO THROUGH", Anchor.Top, 0, 30, 800, 60, 36, TextAlign.Center);
        p.ErrorText = Text(error.GameObject, "ErrorText", string.Empty, Anchor.Top, 0, 100, 800, 130, 26, TextAlign.Center);
        // Message text is shown literally, so markup characters in it are not interpreted.
        p.ErrorText.RichText = false;
        Button(error.GameObject, "Ok", "OK", Anchor.Bottom, 0, -30, 260, 76, () => error.GameObject.SetActive(false));
        error.GameObject.SetActive(false);
        p.ErrorPanel = error.GameObject;
        selector.hub?.AddNotice(error.GameObject);

        return BuildDyno(screen, p, selector);
    }

    private static DynoGraph BuildDyno(GameObject screen, PerformanceTuning p, CarSelector selector)
    {
        var box = Panel(screen, "Dyno", Anchor.BottomLeft, 30, -30, 1100, 470, new Color(10, 12, 16, 220));
        Text(box.GameObject, "Header", "DYNO", Anchor.TopLeft, 24, 14, 200, 40, 30, color: AccentColor);
        var holder = box.GameObject.CreateChild("DynoGraph");
        var dyno = holder.AddComponent<DynoGraph>();
        // The graph, the tuning and the selector refer to each other, and these links are made
        // before the graph is queued to start.
        dyno.carSelector = selector;
        dyno.performance = p;
        p.dyno = dyno;
        selector.dyno = dyno;
        // Keeps the graph switched off until the garage starts its screens. The chart and peak
        // labels are assigned further down, still ahead of its first frame.
        selector.StartLater(dyno);

        // The plot area inside the 1100 by 470 box. It ends at x 990 and y 370, leaving room for
        // the torque numbers on the right (998 to 1098) and for the speed numbers and title below
        // (376 to 432).
        const float X = 110, Y = 70, W = 880, H = 300;
        var chart = box.GameObject.CreateChild("Chart").AddComponent<Drawing>();
        chart.Place(Anchor.TopLeft, X, Y, W, H);
        dyno.chart = chart;

        // Axes: engine speed across; power (kW) on the left scale, torque (N·m) on the right.
        Panel(box.GameObject, "XAxis", Anchor.TopLeft, X, Y + H, W, 2, new Color(200, 206, 218));
        // Sits 2 units left of the plot, so the line's own width doesn't cover the curves.
        Panel(box.GameObject, "YAxis", Anchor.TopLeft, X - 2, Y, 2, H, new Color(200, 206, 218));
        Panel(box.GameObject, "Y2Axis", Anchor.TopLeft, X + W, Y, 2, H, new Color(200, 206, 218));
        for (var k = 0; k <= 10; k += 2)
        {
            // Each label is 80 wide and shifted back 40 to centre on its tick: k = 4 gives "4000"
            // centred at 110 + 352 = 462. The text is fixed, so it is right only while the graph
            // spreads 0 to 10000 rpm over the full width.
            Text(box.GameObject, "XTick" + k, (k * 1000).ToString(System.Globalization.CultureInfo.InvariantCulture), Anchor.TopLeft, X + (k * W / 10f) - 40, Y + H + 6, 80, 26, 18, TextAlign.Center, Dim);
        }

        Text(box.GameObject, "XTitle", "engine speed (rpm)", Anchor.TopLeft, X, Y + H + 34, W, 28, 20, TextAlign.Center, Dim);
        var ticks = holder.AddComponent<DynoTicks>();
        ticks.dyno = dyno;
        for (var k = 0; k <= 5; k++)
        {
            // Counts upwards from the axis; the 13 is half the label height. k = 0 gives 357,
            // centred on 370, and k = 5 gives 57, centred on 70, the top of the plot.
            var y = Y + H - (k * H / 5f) - 13;
            ticks.Left.Add(Text(box.GameObject, "KwTick" + k, string.Empty, Anchor.TopLeft, 10, y, X - 18, 26, 18, TextAlign.Right, DynoGraph.PowerLine));
            ticks.Right.Add(Text(box.GameObject, "NmTick" + k, string.Empty, Anchor.TopLeft, X + W + 8, y, 100, 26, 18, TextAlign.Left, DynoGraph.TorqueLine));
        }

        Text(box.GameObject, "KwTitle", "kW", Anchor.TopLeft, 10, Y - 34, X - 18, 26, 20, TextAlign.Right, DynoGraph.PowerLine);
        Text(box.GameObject, "NmTitle", "N·m", Anchor.TopLeft, X + W + 8, Y - 34, 100, 26, 20, TextAlign.Left, DynoGraph.TorqueLine);

        // Legend with the peaks.
        Panel(box.GameObject, "PowerKey", Anchor.TopLeft, 300, 28, 28, 6, DynoGraph.PowerLine);
        dyno.PeakPower = Text(box.GameObject, "PeakPower", string.Empty, Anchor.TopLeft, 336, 14, 300, 34, 22);
        Panel(box.GameObject, "TorqueKey", Anchor.TopLeft, 650, 28, 28, 6, DynoGraph.TorqueLine);
        dyno.PeakTorque = Text(box.GameObject, "PeakTorque", string.Empty, Anchor.TopLeft, 686, 14, 300, 34, 22);
        return dyno;
    }

    /// <summary>Writes the vertical scales' numbers after each redraw of the chart.</summary>
    private sealed class DynoTicks : Component
    {
        /// <summary>
        /// Both lists run from bottom to top and must stay equally long, since one index serves
        /// both. They need at least two entries, because the step divides by the count less one.
        /// </summary>
        public readonly List<Label> Left = new();
        public readonly List<Label> Right = new();
        public DynoGraph? dyno;
        /// <summary>
        /// Chart version the labels were last written for; -1 means not yet written.
        /// </summary>
        private int version = -1;

        protected override void LateUpdate()
        {
            // Does nothing until the graph has a chart, and skips frames in which the chart's
            // version is unchanged.
            if (dyno?.chart is not { } chart || chart.Version == version)
            {
                return;
            }

            version = chart.Version;
            var top = dyno.AxisTop;
            for (var k = 0; k < Left.Count; k++)
            {
                // Height of tick k in chart units, shared by both scales: a top of 500 with six
                // labels puts k = 2 at 200. Dividing by each curve's own scale then turns that
                // height into kW on the left and N·m on the right.
                var v = top * k / (Left.Count - 1);
                Left[k].Text = (v / DynoGraph.PowerScale).ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
                Right[k].Text = (v / DynoGraph.TorqueScale).ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }
}

/*
 * Assembles the drift-event display and links it to its scorer. The shorter Build makes the
 * manager object and hands it to the longer one, which finds or adds the scorer, creates the
 * timer's object tree and stores its labels and panels in the timer's fields. When Build returns,
 * timer and manager refer to each other, and the scene's driving context, if there is one, knows
 * both.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Timing;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Drift;

/// <summary>
/// Builds the drift-event pieces of a driving scene: the object tagged "DriftManager" with its
/// scorer and the object tagged "DriftTimer" with the clock, score panels and result panel. Both
/// are inactive as built, the clock disabled; the race starter shows the display in a drift event
/// and enables the clock.
/// </summary>
public static class DriftEventHud
{
    public static (DriftManager Manager, DriftTimer Timer) Build(Scene scene) => Build(scene, scene.CreateObject("DriftManager"));

    /// <summary>Builds the display around a manager object made by the caller (a scorer of its own kind).</summary>
    public static (DriftManager Manager, DriftTimer Timer) Build(Scene scene, GameObject managerObject, DriftManager? manager = null)
    {
        managerObject.Tag = DriftManager.Tag;
        // A scorer passed in wins, then one already on the object; a plain DriftManager is added
        // only when neither exists, so a derived scorer is not doubled.
        manager ??= managerObject.GetComponent<DriftManager>() ?? managerObject.AddComponent<DriftManager>();

        var root = Screen(scene, "DriftTimer");
        var go = root.GameObject;
        go.Tag = DriftTimer.Tag;
        go.SetActive(false);
        var t = go.AddComponent<DriftTimer>();
        t.Enabled = false;
        // The timer gets both the manager's object and its component; they must belong together,
        // so a scorer passed in should sit on managerObject.
        t.DM = managerObject;
        t.target = manager;
        manager.dis = t;
        var context = Events.DrivingContext.Of(scene);
        if (context is not null)
        {
            // DriftManager.FindTimer looks the timer up here. Without a context the pair still
            // works through the direct links set in this method.
            context.DriftManager = manager;
            context.DriftTimer = t;
        }

        // In-event panels.
        var points = go.CreateChild("dirftPointPanels");
        points.AddComponent<UIElement>().Place(Anchor.Stretch, 0, 0, 0, 0);
        // Parent of the clock, total, best and running-drift panels. The finish text and the
        // result panel hang from go instead, so they do not depend on this container being active.
        t.dirftPointPanels = points;
        var clock = Panel(points, "Clock", Anchor.Top, 0, 20, 300, 90);
        t.timeText = Text(clock.GameObject, "timeText", "02:00", Anchor.Center, 0, 0, 280, 80, 60, TextAlign.Center);
        var total = Panel(points, "Total", Anchor.TopRight, -40, 20, 460, 150);
        Text(total.GameObject, "Caption", "TOTAL", Anchor.TopLeft, 16, 8, 200, 40, 26);
        t.totalDriftScoreText = Text(total.GameObject, "totalDriftScoreText", string.Empty, Anchor.TopRight, -16, 40, 420, 70, 56, TextAlign.Right);
        var best = Panel(points, "Best", Anchor.TopLeft, 40, 20, 420, 70);
        Text(best.GameObject, "Caption", "BEST", Anchor.Left, 16, 0, 100, 50, 28);
        t.BestScore = Text(best.GameObject, "BestScore", "----", Anchor.Right, -16, 0, 280, 50, 34, TextAlign.Right);
        var panel = Panel(points, "driftpanel", Anchor.Top, 0, 140, 520, 150, new Color(18, 22, 30, 180));
        t.driftpanel = panel.GameObject;
        t.driftScoreText = Text(panel.GameObject, "driftScoreText", "0", Anchor.Top, 0, 10, 500, 80, 64, TextAlign.Center);
        // The factor row starts at 90, where the score row ends (10 + 80), and ends at 140, inside
        // the panel's height of 150.
        t.driftFactorText = Text(panel.GameObject, "driftFactorText", "X0.0", Anchor.Top, 0, 90, 500, 50, 40, TextAlign.Center);
        // Hidden on its own, so activating the display does not by itself show the running-drift
        // panel.
        panel.GameObject.SetActive(false);

        // End-of-event overlay.
        var fin = Text(go, "finish", "TIME UP", Anchor.Top, 0, 130, 800, 110, 90, TextAlign.Center, AccentColor);
        fin.GameObject.SetActive(false);
        t.finish = fin.GameObject;

        // Result panel.
        var res = Panel(go, "RewardPanel", Anchor.Center, 0, 60, 1000, 640);
        t.RewardPanel = res.GameObject;
        Text(res.GameObject, "Title", "RESULT", Anchor.Top, 0, 20, 900, 70, 48, TextAlign.Center);
        t.FinalDriftScoreText = Text(res.GameObject, "FinalDriftScoreText", string.Empty, Anchor.Top, 0, 100, 900, 100, 72, TextAlign.Center);
        // EventHud builds the medal, target, money and error parts; the assignments below only
        // copy the references into the timer, so each must keep its order of gold, silver, bronze.
        var parts = EventHud.ResultParts(res.GameObject, "MoneyReward");
        (t.gold, t.silver, t.bronze) = (parts.Gold, parts.Silver, parts.Bronze);
        (t.goldt, t.silvert, t.bronzet) = (parts.GoldTarget, parts.SilverTarget, parts.BronzeTarget);
        (t.MoneyPanel, t.MoneyReward) = (parts.MoneyPanel, parts.MoneyText);
        (t.ErrorPanel, t.ErrorText) = (parts.ErrorPanel, parts.ErrorText);
        EventHud.ResultButtons(res.GameObject, 510);
        // Starts hidden inside the display, like the finish text, so both need activating
        // separately from it.
        res.GameObject.SetActive(false);

        manager.dis = t;
        // DriftManager looks up its timer only while dis is null, and that lookup is what would
        // fill diso. As dis is set here, diso must be set too.
        manager.diso = go;
        return (manager, t);
    }
}

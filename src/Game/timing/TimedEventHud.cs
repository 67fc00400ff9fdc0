/*
 * Assembles the timed-event screen in code and hands each piece to one TimerDisplay, which does
 * the showing, hiding and text changes during a run. Build runs once per scene, links the display
 * with the lap timer in both directions and registers it in the scene's DrivingContext. Notice,
 * finish banner and result panel start hidden; Disqualify reveals the first, LapPass the other
 * two.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Timing;

/// <summary>
/// Builds the timed-event display of a driving scene: the object "TimerDisplayH" with its
/// <see cref="TimerDisplay"/>, running time, best time, disqualified notice and result panel.
/// The object is inactive as built; the race starter shows it in a timed event.
/// </summary>
public static class TimedEventHud
{
    public const string ObjectName = "TimerDisplayH";

    public static TimerDisplay Build(Scene scene, LapTimer? lapTimer)
    {
        var root = Screen(scene, ObjectName);
        var go = root.GameObject;
        // Deactivated before TimerDisplay is added, because its OnEnable reads besttime, MoneyText
        // and finaltime, which are only assigned further down.
        go.SetActive(false);
        var d = go.AddComponent<TimerDisplay>();
        d.laptimer = lapTimer;
        if (lapTimer is not null)
        {
            lapTimer.externalDisplay = d;
        }

        // The new display replaces the context's earlier one, but a lap timer already registered
        // there is kept.
        var context = Events.DrivingContext.Of(scene);
        if (context is not null)
        {
            context.TimerDisplay = d;
            context.LapTimer ??= lapTimer;
        }

        // Running time and the stored best.
        var timer = Panel(go, "Timer", Anchor.Top, 0, 20, 520, 100);
        // One panel fills two fields: Disqualify hides it through timerobj, LapPass through
        // mainLabelobj.
        d.timerobj = timer.GameObject;
        d.mainLabel = Text(timer.GameObject, "MainLabel", string.Empty, Anchor.Top, 0, 10, 500, 80, 60, TextAlign.Center);
        // The whole panel goes at the finish, not just its text.
        d.mainLabelobj = timer.GameObject;
        var bestPanel = Panel(go, "BestTime", Anchor.TopLeft, 40, 20, 420, 70);
        d.Hide = bestPanel.GameObject;
        Text(bestPanel.GameObject, "Caption", "BEST", Anchor.Left, 16, 0, 100, 50, 28);
        // The same dashes are OnEnable's fallback, so they stay when the slot has no stored best.
        d.besttime = Text(bestPanel.GameObject, "besttime", "-:-:-", Anchor.Right, -16, 0, 280, 50, 34, TextAlign.Right);

        // Disqualified notice.
        var dq = Panel(go, "Disqualified", Anchor.Center, 0, 0, 900, 360, new Color(120, 30, 30, 240));
        Text(dq.GameObject, "Text", "DISQUALIFIED", Anchor.Top, 0, 40, 860, 90, 64, TextAlign.Center);
        // Placeholder reason; Disqualify overwrites it with the rule that fired.
        d.disqualifiedWhy = Text(dq.GameObject, "Why", InvalidReasons.Text(InvalidReason.Other), Anchor.Top, 0, 140, 860, 60, 30, TextAlign.Center);
        EventHud.ResultButtons(dq.GameObject, 230);
        dq.GameObject.SetActive(false);
        d.disqualifiedobj = dq.GameObject;

        // End-of-event overlay.
        var fin = Text(go, "Finish", "FINISH", Anchor.Top, 0, 130, 800, 110, 90, TextAlign.Center, AccentColor);
        fin.GameObject.SetActive(false);
        d.Finish = fin.GameObject;

        // Result panel.
        var res = Panel(go, "ResultsPanel", Anchor.Center, 0, 60, 1000, 640);
        d.ResultsPanel = res.GameObject;
        Text(res.GameObject, "Title", "RESULT", Anchor.Top, 0, 20, 900, 70, 48, TextAlign.Center);
        // A separate child, since OnEnable switches it off and LapPass switches it on
        // independently of the panel around it.
        var final = res.GameObject.CreateChild("finaltime");
        final.AddComponent<UIElement>().Place(Anchor.Top, 0, 100, 900, 100);
        d.finaltime = final;
        d.time = Text(final, "time", string.Empty, Anchor.Center, 0, 0, 900, 100, 72, TextAlign.Center);
        // Result later activates only the picture of the medal won.
        var parts = EventHud.ResultParts(res.GameObject, "MoneyText");
        (d.gold, d.silver, d.bronze) = (parts.Gold, parts.Silver, parts.Bronze);
        (d.goldt, d.silvert, d.bronzet) = (parts.GoldTarget, parts.SilverTarget, parts.BronzeTarget);
        (d.MoneyPanel, d.MoneyText) = (parts.MoneyPanel, parts.MoneyText);
        (d.ErrorPanel, d.ErrorText) = (parts.ErrorPanel, parts.ErrorText);
        EventHud.ResultButtons(res.GameObject, 510);
        res.GameObject.SetActive(false);
        return d;
    }
}

/*
 * Lays out the widgets that RunInfo drives and hands them to it through its public fields. Build
 * makes the objects once and leaves both groups hidden; RunInfo then decides when they show and
 * writes their texts and colours. The lap timer, slot, route and car are not set here, so
 * RunInfo's Start looks them up from the scene.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Presentation;

/// <summary>Builds the run's gaps under the running time, and the lap panel in the top right corner.</summary>
public static class RunInfoBuilder
{
    private static readonly Color Chip = new(14, 17, 24, 205);
    private static readonly Color Caption = new(170, 176, 188);

    public static RunInfo Build(GameObject parent)
    {
        var root = parent.CreateChild("RunInfo");
        root.AddComponent<UIElement>().Place(Anchor.Stretch, 0, 0, 0, 0);
        // The widget fields below must be filled before Start runs, since it switches lapPanel and
        // deltaPanel through them.
        var info = root.AddComponent<RunInfo>();

        // Two chips under the running time (which ends 120 pixels down).
        var gaps = root.CreateChild("Gaps");
        // Starts 8 pixels below the time. Two 254 wide chips at the ends of 520 leave 12 between
        // them.
        gaps.AddComponent<UIElement>().Place(Anchor.Top, 0, 128, 520, 60);
        info.deltaPanel = gaps;
        var best = ChipPanel(gaps, "BestGap", Anchor.Left);
        info.bestChip = best.GameObject;
        Text(best.GameObject, "Caption", "BEST", Anchor.Left, 14, 0, 100, 50, 24, TextAlign.Left, Caption);
        info.bestDelta = Text(best.GameObject, "Gap", string.Empty, Anchor.Right, -14, 0, 160, 54, 38, TextAlign.Right);
        var medal = ChipPanel(gaps, "MedalGap", Anchor.Right);
        info.medalChip = medal.GameObject;
        // No colour is passed because RunInfo.Gaps sets both text and colour for the medal being
        // chased.
        info.medalCaption = Text(medal.GameObject, "Caption", "GOLD", Anchor.Left, 14, 0, 100, 50, 24);
        info.medalDelta = Text(medal.GameObject, "Gap", string.Empty, Anchor.Right, -14, 0, 160, 54, 38, TextAlign.Right);
        // Stays hidden until a running lap has covered RunInfo.ShowFrom of the road.
        gaps.SetActive(false);

        // The lap panel of a circuit, beside the camera view button in the corner.
        var laps = Panel(root, "Laps", Anchor.TopRight, -206, 20, 380, 170, Chip);
        laps.RaycastTarget = false;
        info.lapPanel = laps.GameObject;
        Text(laps.GameObject, "LapCaption", "LAP", Anchor.TopLeft, 18, 10, 120, 50, 28, TextAlign.Left, Caption);
        // Matches what RunInfo.Laps writes with no laps done: min(0 + 1, 1) of 1.
        info.lapText = Text(laps.GameObject, "Lap", "1/1", Anchor.TopRight, -18, 4, 200, 60, 50, TextAlign.Right);
        Text(laps.GameObject, "LastCaption", "LAST", Anchor.TopLeft, 18, 72, 120, 44, 24, TextAlign.Left, Caption);
        info.lastText = Text(laps.GameObject, "Last", "-:--.---", Anchor.TopRight, -18, 70, 240, 46, 36, TextAlign.Right);
        Text(laps.GameObject, "BestCaption", "BEST", Anchor.TopLeft, 18, 118, 120, 44, 24, TextAlign.Left, Caption);
        info.bestText = Text(laps.GameObject, "Best", "-:--.---", Anchor.TopRight, -18, 116, 240, 46, 36, TextAlign.Right);
        // RunInfo.Start shows it again only when the event is a circuit.
        laps.GameObject.SetActive(false);
        return info;
    }

    private static Image ChipPanel(GameObject parent, string name, Anchor anchor)
    {
        var p = Panel(parent, name, anchor, 0, 0, 254, 60, Chip);
        p.RaycastTarget = false;
        return p;
    }
}

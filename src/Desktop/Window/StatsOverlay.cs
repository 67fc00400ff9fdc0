using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.UI;

namespace Crestline.Desktop.Window;

/// <summary>
/// Frame figures in a corner of the window, over any scene: F3 shows and hides them. Frames a
/// second, the milliseconds of each part of the frame, draw calls and triangles, from the host's
/// <see cref="FrameStats"/>, refreshed whenever it publishes new averages.
/// </summary>
public sealed class StatsOverlay : Component
{
    /// <summary>The key that shows and hides the figures.</summary>
    public const Key ToggleKey = Key.F3;

    private FrameStats? stats;
    private Image? panel;
    private Label? text;
    private int shownVersion = -1;

    /// <summary>True while the figures are on screen.</summary>
    public bool IsShown => panel is { } p && p.GameObject.ActiveSelf;

    /// <summary>What the overlay shows now.</summary>
    public string Text => text?.Text ?? string.Empty;

    /// <summary>Adds the overlay, hidden, to the objects kept across scene loads.</summary>
    public static StatsOverlay Install(GameHost host) =>
        host.Scenes.Persistent.CreateObject("StatsOverlay").AddComponent<StatsOverlay>();

    /// <summary>The figures as the overlay writes them.</summary>
    public static string Describe(FrameStats s)
    {
        var inv = CultureInfo.InvariantCulture;
        return string.Create(inv, $"{s.Fps:0} fps   {s.FrameMs:0.0} ms a frame\n")
            + string.Create(inv, $"input {s.PhaseMs(FramePhase.Input):0.0}   update {s.PhaseMs(FramePhase.Update):0.0}   physics {s.PhaseMs(FramePhase.Physics):0.0}   audio {s.PhaseMs(FramePhase.Audio):0.0}\n")
            + string.Create(inv, $"scene {s.PhaseMs(FramePhase.Scene):0.0}   ui {s.PhaseMs(FramePhase.Ui):0.0}   present {s.PhaseMs(FramePhase.Present):0.0}   (ms)\n")
            + string.Create(inv, $"draw calls {s.DrawCalls}   triangles {s.Triangles:N0}");
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        stats = FrameStats.Of(Host);
        panel = UiBuilder.Panel(GameObject, "StatsPanel", Anchor.TopRight, -16, 16, 620, 162, new Color(0, 0, 0, 170));
        panel.Order = 1000;
        text = UiBuilder.Text(panel.GameObject, "StatsText", string.Empty, Anchor.Stretch, 16, 10, 16, 10, 26, color: new Color(225, 235, 240));
        text.RichText = false;
        panel.GameObject.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey))
        {
            panel!.GameObject.SetActive(!IsShown);
            shownVersion = -1;
        }

        if (IsShown && stats!.Version != shownVersion)
        {
            shownVersion = stats.Version;
            text!.Text = Describe(stats);
        }
    }
}

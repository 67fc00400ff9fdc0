/*
 * Shows the current bindings of every action on a panel that is built once, on first opening, and
 * only hidden afterwards. Listening is the state that ties the steps together: a row's Change
 * button sets it through StartListening, and Update then polls for a press on each frame until one
 * arrives. That press either cancels the wait or goes to the action map, and Refresh rewrites the
 * labels from the map. Install hands over the settings store and registers the component as a
 * service, so other screens can open it too.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Core;

namespace Crestline.Desktop.Window;

/// <summary>
/// The key and gamepad bindings screen of the desktop build, over any scene: F1 opens and closes
/// it. "Change" waits for the next key or pad button and binds it (Escape cancels); "Reset to
/// defaults" puts every binding back. Changes are saved in the settings at once.
/// </summary>
public sealed class ControlsOverlay : Component, Game.Options.IKeyBindingScreen
{
    public const Key ToggleKey = Key.F1;
    public const string Title = "CONTROLS";

    /// <summary>
    /// Keyed by action and direction. Steer has two rows, every other action one with false.
    /// </summary>
    private readonly Dictionary<(GameAction, bool), Label> rows = new();
    private InputActions? actions;
    private Prefs? prefs;
    private Image? panel;
    private Label? prompt;

    /// <summary>The action (and direction, for steering) waiting for a key, if any.</summary>
    public (GameAction Action, bool Negative)? Listening { get; private set; }

    /// <summary>
    /// False until the first Open, because the panel does not exist before then.
    /// </summary>
    public bool IsOpen => panel is { } p && p.GameObject.ActiveSelf;

    /// <summary>Adds the screen to the objects kept across scene loads.</summary>
    public static ControlsOverlay Install(GameHost host, Prefs prefs)
    {
        var go = host.Scenes.Persistent.CreateObject("ControlsOverlay");
        var overlay = go.AddComponent<ControlsOverlay>();
        overlay.prefs = prefs;

        // The options screen opens it from its controls section.
        host.Services.Set<Game.Options.IKeyBindingScreen>(overlay);
        return overlay;
    }

    public void Open()
    {
        // Build comes first: Refresh fills the rows it creates, and the panel it leaves hidden is
        // then shown with current text.
        Build();
        Refresh();
        panel!.GameObject.SetActive(true);
    }

    public void Close()
    {
        // Without this, the next press after closing would still be taken as a binding.
        Listening = null;
        panel?.GameObject.SetActive(false);
    }

    public void StartListening(GameAction action, bool negative = false)
    {
        Listening = (action, negative);
        if (prompt is not null)
        {
            prompt.Text = $"Press a key or pad button for {Describe(action, negative)} (Escape cancels)";
        }
    }

    public void ResetToDefaults()
    {
        if (actions is null)
        {
            return;
        }

        // With a store, the saved keys are deleted as well; without one, only the map in memory is
        // reset.
        if (prefs is not null)
        {
            ControlBindings.Reset(actions, prefs);
        }
        else
        {
            actions.ResetToDefaults();
        }

        // Cleared before Refresh, which blanks the prompt only when nothing is being waited for.
        Listening = null;
        Refresh();
    }

    protected override void Awake() => actions = InputActions.Of(Host);

    protected override void Update()
    {
        if (Listening is { } l)
        {
            var press = actions!.CapturePress();
            if (press is { } b)
            {
                // The source is checked first because Code is a Key only for keyboard presses; a
                // pad code with the same number must not cancel.
                if (b.Source == BindingSource.Key && (Key)b.Code == Key.Escape)
                {
                    Listening = null;
                }
                else
                {
                    // The row's direction is stamped on the press, so a change on "Steer left" is
                    // stored with Negative true and listed in that row. Saving hangs on the map's
                    // Changed event, which ControlBindings.Load subscribes to.
                    actions.Rebind(l.Action, b with { Negative = l.Negative });
                    Listening = null;
                }

                Refresh();
            }

            // Skips the toggle check, so F1 pressed during a wait does not also close the panel.
            return;
        }

        if (Input.GetKeyDown(ToggleKey))
        {
            if (IsOpen)
            {
                Close();
            }
            else
            {
                Open();
            }
        }
    }

    private static string Describe(GameAction a, bool negative) => a == GameAction.Steer ? (negative ? "Steer left" : "Steer right") : a.ToString();

    private void Build()
    {
        if (panel is not null)
        {
            return;
        }

        panel = UiBuilder.Screen(GameObject.Scene, "ControlsPanel", new Color(8, 10, 14, 235));
        panel.GameObject.Transform.SetParent(Transform, false);
        panel.Order = 20_000;
        var root = panel.GameObject;
        UiBuilder.Text(root, "Title", Title, Anchor.Top, 0, 40, 800, 80, 60, TextAlign.Center);
        var entries = Enum.GetValues<GameAction>().SelectMany(a => a == GameAction.Steer ? new[] { (a, false), (a, true) } : new[] { (a, false) }).ToList();
        var y = 150f;
        foreach (var (action, negative) in entries)
        {
            UiBuilder.Text(root, $"Name{action}{negative}", Describe(action, negative), Anchor.TopLeft, 260, y, 360, 64, 34);
            rows[(action, negative)] = UiBuilder.Text(root, $"Keys{action}{negative}", string.Empty, Anchor.TopLeft, 640, y, 720, 64, 30, color: new Color(200, 205, 215));
            var a = action;
            var n = negative;
            // A 56-high button placed 4 down sits centred in the 64-high row; rows start at 150,
            // 224, 298 and so on.
            UiBuilder.Button(root, $"Change{action}{negative}", "Change", Anchor.TopLeft, 1400, y + 4, 220, 56, () => StartListening(a, n), 28);
            y += 74;
        }

        prompt = UiBuilder.Text(root, "Prompt", string.Empty, Anchor.Bottom, 0, -130, 1400, 60, 32, TextAlign.Center, UiBuilder.AccentColor);
        UiBuilder.Button(root, "Reset", "Reset to defaults", Anchor.Bottom, -260, -50, 440, 70, ResetToDefaults);
        UiBuilder.Button(root, "Close", "Close (F1)", Anchor.Bottom, 260, -50, 440, 70, Close);
        panel.GameObject.SetActive(false);
    }

    private void Refresh()
    {
        if (actions is null)
        {
            return;
        }

        foreach (var ((action, negative), label) in rows)
        {
            // A leading minus is cut, since the row's name already gives the direction. No
            // bindings leaves the label empty.
            var list = actions.Bindings(action).Where(b => b.Negative == negative).Select(b => b.ToString().TrimStart('-'));
            label.Text = string.Join("   ", list);
        }

        if (prompt is not null && Listening is null)
        {
            prompt.Text = string.Empty;
        }
    }
}

using Crestline.Engine;
using Crestline.Engine.UI;

namespace Crestline.Game.Controls;

/// <summary>
/// Press and release of a finger (or the mouse) on the control of the same object, for controls
/// that act while held rather than on a click: the pedals, the steering buttons.
/// </summary>
public class TouchButton : Component
{
    private readonly List<Action> press = new();
    private readonly List<Action> release = new();
    private Selectable? control;
    private bool held;

    /// <summary>Whether a finger is on the control, as last seen.</summary>
    public bool Held => held;

    public TouchButton OnPress(Action handler)
    {
        press.Add(handler);
        return this;
    }

    public TouchButton OnRelease(Action handler)
    {
        release.Add(handler);
        return this;
    }

    /// <summary>A finger went down on the control.</summary>
    public void PointerDown()
    {
        if (held)
        {
            return;
        }

        held = true;
        Run(press);
    }

    /// <summary>The finger came up (or slid off and the control let go).</summary>
    public void PointerUp()
    {
        if (!held)
        {
            return;
        }

        held = false;
        Run(release);
    }

    protected override void Awake() => control = GetComponent<Selectable>();

    protected override void Update()
    {
        var down = control is { Pressed: true, CanInteract: true };
        if (down != held)
        {
            if (down)
            {
                PointerDown();
            }
            else
            {
                PointerUp();
            }
        }
    }

    // A control hidden while held must not stay held.
    protected override void OnDisable() => PointerUp();

    private void Run(List<Action> handlers)
    {
        foreach (var h in handlers.ToArray())
        {
            try
            {
                h();
            }
            catch (Exception ex)
            {
                Log.Error($"{this}: touch handler failed: {ex}");
            }
        }
    }
}

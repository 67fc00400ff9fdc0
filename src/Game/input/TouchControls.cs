using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.UI;

namespace Crestline.Game.Controls;

/// <summary>
/// Shows the on-screen driving controls only when they are wanted: from the start on a touch
/// screen, and as soon as the pointer goes down where one of them sits; a key or gamepad used for
/// driving hides them again so the road stays clear (never while a finger holds one of them).
/// It switches the pad of each control scheme, under the scheme's own switch, so the control
/// setting, the throttle style and the end of the run keep working as they do.
/// </summary>
public class TouchControls : Component
{
    private static readonly GameAction[] DrivingActions =
    {
        GameAction.Throttle, GameAction.Brake, GameAction.Steer, GameAction.Handbrake,
        GameAction.GearUp, GameAction.GearDown, GameAction.CameraView,
    };

    /// <summary>The pads of the control schemes: what is shown or hidden.</summary>
    public readonly List<GameObject> layers = new();

    private readonly List<Selectable> controls = new();
    private bool started;

    /// <summary>Whether the controls are on screen.</summary>
    public bool Shown { get; private set; }

    /// <summary>Raised with the new state whenever the controls appear or go.</summary>
    public event Action<bool>? ShownChanged;

    /// <summary>Puts the controls on screen or takes them off.</summary>
    public void Show(bool shown)
    {
        if (started && shown == Shown)
        {
            return;
        }

        Shown = shown;
        foreach (var l in layers)
        {
            l.SetActive(shown);
        }

        if (started)
        {
            ShownChanged?.Invoke(shown);
        }
    }

    protected override void Start()
    {
        foreach (var l in layers)
        {
            controls.AddRange(l.GetComponentsInChildren<Selectable>(true));
        }

        Show(Input.TouchScreen);
        started = true;
        ShownChanged?.Invoke(Shown);
    }

    protected override void Update()
    {
        if (!Shown && (Input.TouchScreen ? FingerDown() : PointerDownOnControl()))
        {
            Show(true);
        }
        else if (Shown && DeviceUsed() && !AnyHeld())
        {
            Show(false);
        }
    }

    private bool FingerDown()
    {
        if (Input.PointerPressed)
        {
            return true;
        }

        foreach (var t in Input.Touches)
        {
            if (t.Phase == TouchPhase.Began)
            {
                return true;
            }
        }

        return false;
    }

    private bool PointerDownOnControl()
    {
        if (Input.PointerPressed && OnControl(Input.PointerPosition))
        {
            return true;
        }

        foreach (var t in Input.Touches)
        {
            if (t.Phase == TouchPhase.Began && OnControl(t.Position))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether <paramref name="p"/> is on a control of the scheme in use (the one that would show).</summary>
    private bool OnControl(Vector2 p)
    {
        foreach (var c in controls)
        {
            if (!c.IsDestroyed && c.Enabled && InUse(c) && c.ScreenRect.Contains(p))
            {
                return true;
            }
        }

        return false;
    }

    // Everything above the control but its pad is switched on: its scheme and panel are the ones in use.
    private bool InUse(Selectable c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            if (layers.Contains(t.GameObject))
            {
                continue;
            }

            if (!t.GameObject.ActiveSelf)
            {
                return false;
            }
        }

        return true;
    }

    private bool DeviceUsed()
    {
        var host = Host;
        foreach (var a in DrivingActions)
        {
            if (DeviceControls.Pressed(host, a) || DeviceControls.Held(host, a) || DeviceControls.Axis(host, a) != 0f
                || (a == GameAction.Steer && DeviceControls.Held(host, a, negative: true)))
            {
                return true;
            }
        }

        return false;
    }

    private bool AnyHeld()
    {
        foreach (var c in controls)
        {
            if (!c.IsDestroyed && c.Pressed && c.Visible)
            {
                return true;
            }
        }

        return false;
    }
}

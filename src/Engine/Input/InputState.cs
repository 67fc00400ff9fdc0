using System.Numerics;

namespace Crestline.Engine;

/// <summary>Keys the game reads. The window maps its own key codes onto these.</summary>
public enum Key
{
#pragma warning disable CS1591 // the key names say what they are
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Escape, Enter, Tab, Backspace, Delete, Home, End,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period,
#pragma warning restore CS1591
}

/// <summary>Gamepad buttons in a layout-neutral naming (south is A on most pads).</summary>
public enum PadButton
{
#pragma warning disable CS1591 // the button names say what they are
    South, East, West, North,
    LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
#pragma warning restore CS1591
}

/// <summary>Gamepad sticks and triggers.</summary>
public enum PadAxis
{
#pragma warning disable CS1591 // the axis names say what they are
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
#pragma warning restore CS1591
}

/// <summary>A finger or the mouse, in 1920x1080 reference coordinates (origin top left).</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);

/// <summary>Stage of a touch.</summary>
public enum TouchPhase
{
    /// <summary>The finger came down this frame.</summary>
    Began,
    /// <summary>The finger moved.</summary>
    Moved,
    /// <summary>The finger is down and still.</summary>
    Stationary,
    /// <summary>The finger lifted this frame.</summary>
    Ended,
}

/// <summary>
/// What the player is pressing this frame. The window (or a test) writes it before a frame; the
/// per-frame edges (pressed, released, typed text) clear when the frame ends.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> released = new();
    private readonly HashSet<PadButton> padDown = new();
    private readonly HashSet<PadButton> padPressed = new();
    private readonly float[] padAxes = new float[Enum.GetValues<PadAxis>().Length];
    private readonly List<Touch> touches = new();
    private readonly System.Text.StringBuilder typed = new();

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool GetKey(Key key) => down.Contains(key);

    /// <summary>True in the frame <paramref name="key"/> went down.</summary>
    public bool GetKeyDown(Key key) => pressed.Contains(key);

    /// <summary>True in the frame <paramref name="key"/> went up.</summary>
    public bool GetKeyUp(Key key) => released.Contains(key);

    /// <summary>Reports <paramref name="key"/> held or not; a change counts as a press or release this frame.</summary>
    public void SetKey(Key key, bool isDown)
    {
        if (isDown && down.Add(key))
        {
            pressed.Add(key);
        }
        else if (!isDown && down.Remove(key))
        {
            released.Add(key);
        }
    }

    // Pointer -----------------------------------------------------------------------
    /// <summary>Pointer position in 1920x1080 reference coordinates.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>True while the pointer button is held.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>True in the frame the pointer button went down.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>True in the frame the pointer button went up.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Wheel movement this frame, in notches.</summary>
    public float ScrollDelta { get; set; }

    /// <summary>Reports the pointer at <paramref name="position"/>, its button held or not.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !PointerHeld)
        {
            PointerPressed = true;
        }
        else if (!held && PointerHeld)
        {
            PointerReleased = true;
        }

        PointerHeld = held;
    }

    /// <summary>Touches this frame.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Whether the screen takes fingers (a phone, a tablet, a touch monitor): on-screen controls start shown there. The window sets it.</summary>
    public bool TouchScreen { get; set; }

    /// <summary>Number of touches this frame.</summary>
    public int TouchCount => touches.Count;

    /// <summary>Replaces this frame's touches with <paramref name="now"/>.</summary>
    public void SetTouches(IEnumerable<Touch> now)
    {
        touches.Clear();
        touches.AddRange(now);
    }

    // Motion sensors ---------------------------------------------------------------

    /// <summary>Acceleration in g, device axes: x right, y up the screen, z out of it. Resting flat reads (0, 0, -1).</summary>
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);

    /// <summary>Whether the gyroscope reports; desktops feed tilt from the steering keys or a stick, and keep the flag for the game to set.</summary>
    public bool GyroEnabled { get; set; }

    /// <summary>Whether motion readings follow the screen's orientation rather than the device's natural one.</summary>
    public bool CompensateSensors { get; set; }

    // Gamepad ------------------------------------------------------------------------
    /// <summary>Name of the connected gamepad, or null.</summary>
    public string? GamepadName { get; set; }

    /// <summary>True while a gamepad is connected.</summary>
    public bool GamepadConnected => GamepadName is not null;

    /// <summary>True while <paramref name="b"/> is held.</summary>
    public bool GetPad(PadButton b) => padDown.Contains(b);

    /// <summary>True in the frame <paramref name="b"/> went down.</summary>
    public bool GetPadDown(PadButton b) => padPressed.Contains(b);

    /// <summary>Reports <paramref name="b"/> held or not.</summary>
    public void SetPad(PadButton b, bool isDown)
    {
        if (isDown && padDown.Add(b))
        {
            padPressed.Add(b);
        }
        else if (!isDown)
        {
            padDown.Remove(b);
        }
    }

    /// <summary>Reading of <paramref name="axis"/>, −1 to 1.</summary>
    public float GetPadAxis(PadAxis axis) => padAxes[(int)axis];

    /// <summary>Sets the reading of <paramref name="axis"/>, clamped to −1..1.</summary>
    public void SetPadAxis(PadAxis axis, float value) => padAxes[(int)axis] = Math.Clamp(value, -1f, 1f);

    // Text ----------------------------------------------------------------------------
    /// <summary>Text typed this frame.</summary>
    public string TypedText => typed.ToString();

    /// <summary>Adds <paramref name="text"/> to this frame's typed text.</summary>
    public void Type(string text) => typed.Append(text);

    /// <summary>Clears the per-frame edges; the host calls it at the end of every frame.</summary>
    public void EndFrame()
    {
        pressed.Clear();
        released.Clear();
        padPressed.Clear();
        PointerPressed = false;
        PointerReleased = false;
        ScrollDelta = 0;
        typed.Clear();
    }
}

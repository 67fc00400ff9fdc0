using System.Numerics;

namespace Crestline.Engine;

/// <summary>Keys the game reads. The window maps its own key codes onto these.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Escape, Enter, Tab, Backspace, Delete, Home, End,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period,
}

/// <summary>Gamepad buttons in a layout-neutral naming (south is A on most pads).</summary>
public enum PadButton
{
    South, East, West, North,
    LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

public enum PadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
}

/// <summary>A finger or the mouse, in 1920x1080 reference coordinates (origin top left).</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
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

    public bool GetKey(Key key) => down.Contains(key);

    public bool GetKeyDown(Key key) => pressed.Contains(key);

    public bool GetKeyUp(Key key) => released.Contains(key);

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
    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    public float ScrollDelta { get; set; }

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

    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Whether the screen takes fingers (a phone, a tablet, a touch monitor): on-screen controls start shown there. The window sets it.</summary>
    public bool TouchScreen { get; set; }

    public int TouchCount => touches.Count;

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
    public string? GamepadName { get; set; }

    public bool GamepadConnected => GamepadName is not null;

    public bool GetPad(PadButton b) => padDown.Contains(b);

    public bool GetPadDown(PadButton b) => padPressed.Contains(b);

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

    public float GetPadAxis(PadAxis axis) => padAxes[(int)axis];

    public void SetPadAxis(PadAxis axis, float value) => padAxes[(int)axis] = Math.Clamp(value, -1f, 1f);

    // Text ----------------------------------------------------------------------------
    public string TypedText => typed.ToString();

    public void Type(string text) => typed.Append(text);

    /// <summary>Clears the per-frame edges; called by the runner after each frame.</summary>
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

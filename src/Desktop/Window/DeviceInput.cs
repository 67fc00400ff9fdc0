using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.UI;
using Raylib_cs;

namespace Crestline.Desktop.Window;

/// <summary>
/// Reads the keyboard, mouse, touch screen and gamepads through Raylib into the engine's
/// <see cref="InputState"/>. The mouse acts as the pointer and as touch 0; a pad plugged in or
/// pulled out while the game runs is noticed and logged by name.
/// </summary>
internal sealed class DeviceInput
{
    private const int MaxPads = 4;

    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys = BuildKeys();

    private static readonly (GamepadButton Raylib, PadButton Engine)[] Buttons =
    {
        (GamepadButton.RightFaceDown, PadButton.South),
        (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West),
        (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.LeftTrigger1, PadButton.LeftBumper),
        (GamepadButton.RightTrigger1, PadButton.RightBumper),
        (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftThumb, PadButton.LeftStick),
        (GamepadButton.RightThumb, PadButton.RightStick),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp),
        (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DpadRight),
    };

    private readonly EngineLog log;
    private readonly string?[] padNames = new string?[MaxPads];
    private readonly bool[] triggerRestsLow = new bool[2];
    private bool mouseWasDown;

    public DeviceInput(EngineLog log, InputEdges? edges = null)
    {
        this.log = log;
        Edges = edges ?? new InputEdges();
    }

    /// <summary>Presses and releases the window reported since the last poll; replayed before the polled state.</summary>
    public InputEdges Edges { get; }

    /// <summary>Reads every device; <paramref name="width"/> and <paramref name="height"/> are the window's size in pixels.</summary>
    public void Poll(InputState input, int width, int height)
    {
        foreach (var (rk, ek) in Keys)
        {
            Edges.ApplyKey(input, (int)rk, ek, Raylib.IsKeyDown(rk));
        }

        for (var ch = Raylib.GetCharPressed(); ch > 0; ch = Raylib.GetCharPressed())
        {
            if (ch >= 32)
            {
                input.Type(char.ConvertFromUtf32(ch));
            }
        }

        var toRef = new Vector2(UIElement.ReferenceWidth / Math.Max(1, width), UIElement.ReferenceHeight / Math.Max(1, height));
        var mouse = Raylib.GetMousePosition() * toRef;
        var mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var wentDown = Edges.ApplyPointer(input, mouse, mouseDown);
        Edges.Clear();
        input.ScrollDelta = Raylib.GetMouseWheelMove();

        // Touch points when the screen has them; otherwise the mouse is finger 0.
        var touches = new List<Touch>();
        var count = Raylib.GetTouchPointCount();
        for (var i = 0; i < count; i++)
        {
            touches.Add(new Touch(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i) * toRef, TouchPhase.Moved));
        }

        if (count == 0)
        {
            if (mouseDown || (wentDown && !mouseWasDown))
            {
                // A tap that was already let go still begins here; it ends on the next poll.
                touches.Add(new Touch(0, mouse, mouseWasDown && !wentDown ? TouchPhase.Moved : TouchPhase.Began));
            }
            else if (mouseWasDown)
            {
                touches.Add(new Touch(0, mouse, TouchPhase.Ended));
            }
        }

        mouseWasDown = mouseDown || wentDown;
        input.SetTouches(touches);
        PollPads(input);
    }

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (var i = 0; i < 26; i++)
        {
            list.Add((KeyboardKey.A + i, Key.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }

        list.AddRange(new[]
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period),
        });
        return list.ToArray();
    }

    private void PollPads(InputState input)
    {
        var active = -1;
        for (var i = 0; i < MaxPads; i++)
        {
            var available = Raylib.IsGamepadAvailable(i);
            if (available && padNames[i] is null)
            {
                var name = Raylib.GetGamepadName_(i);
                padNames[i] = string.IsNullOrWhiteSpace(name) ? $"Gamepad {i}" : name;
                log.Info($"Gamepad connected: {padNames[i]} (slot {i})");
            }
            else if (!available && padNames[i] is not null)
            {
                log.Info($"Gamepad disconnected: {padNames[i]} (slot {i})");
                padNames[i] = null;
            }

            if (available && active < 0)
            {
                active = i;
            }
        }

        input.GamepadName = active >= 0 ? padNames[active] : null;
        foreach (var (rb, eb) in Buttons)
        {
            input.SetPad(eb, active >= 0 && Raylib.IsGamepadButtonDown(active, rb));
        }

        if (active < 0)
        {
            foreach (var axis in Enum.GetValues<PadAxis>())
            {
                input.SetPadAxis(axis, 0);
            }

            return;
        }

        input.SetPadAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(active, GamepadAxis.LeftX));
        input.SetPadAxis(PadAxis.LeftY, Raylib.GetGamepadAxisMovement(active, GamepadAxis.LeftY));
        input.SetPadAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(active, GamepadAxis.RightX));
        input.SetPadAxis(PadAxis.RightY, Raylib.GetGamepadAxisMovement(active, GamepadAxis.RightY));

        input.SetPadAxis(PadAxis.LeftTrigger, Trigger(active, GamepadAxis.LeftTrigger, 0));
        input.SetPadAxis(PadAxis.RightTrigger, Trigger(active, GamepadAxis.RightTrigger, 1));
    }

    /// <summary>
    /// Triggers rest at -1 on mapped pads and at 0 on some others; the engine reads 0 (released)
    /// to 1 (pulled). Until a trigger has been seen at rest at -1 it counts only its positive half,
    /// so a pad that reports 0 at rest does not hold the throttle half open.
    /// </summary>
    private float Trigger(int pad, GamepadAxis axis, int index)
    {
        var v = Raylib.GetGamepadAxisMovement(pad, axis);
        if (v < -0.5f)
        {
            triggerRestsLow[index] = true;
        }

        return triggerRestsLow[index] ? (v + 1f) / 2f : Math.Max(0f, v);
    }
}

using System.Numerics;
using Crestline.Engine;

namespace Crestline.Desktop.Window;

/// <summary>
/// Button and key transitions as the window system reported them, in order, between two polls.
/// Raylib keeps only the state at the end of its poll, so a quick click (press and release
/// before the next frame) would read as nothing; replaying the edges first makes it one click.
/// Filled from the window's event callbacks and drained on the main thread by the device poll.
/// </summary>
internal sealed class InputEdges
{
    /// <summary>The window system's code of the left mouse button (raylib and GLFW agree).</summary>
    public const int LeftButton = 0;

    private readonly List<(bool Mouse, int Code, bool Down)> pending = new();

    /// <summary>Whether the window delivers edges at all (false: only the polled state is known).</summary>
    public bool Hooked { get; set; }

    /// <summary>Number of edges waiting for the next poll.</summary>
    public int Count => pending.Count;

    /// <summary>A mouse button went down or up.</summary>
    public void Mouse(int button, bool down) => pending.Add((true, button, down));

    /// <summary>A key (raylib's key code) went down or up.</summary>
    public void Key(int key, bool down) => pending.Add((false, key, down));

    /// <summary>
    /// Replays the left button's edges onto the pointer at <paramref name="position"/>, then settles on
    /// the polled state <paramref name="downNow"/>. Returns true when the button went down since the last
    /// poll (also when it is already up again).
    /// </summary>
    public bool ApplyPointer(InputState input, Vector2 position, bool downNow)
    {
        var wentDown = false;
        foreach (var (mouse, code, down) in pending)
        {
            if (mouse && code == LeftButton)
            {
                wentDown |= down && !input.PointerHeld;
                input.SetPointer(position, down);
            }
        }

        wentDown |= downNow && !input.PointerHeld;
        input.SetPointer(position, downNow);
        return wentDown;
    }

    /// <summary>Replays the edges of <paramref name="key"/> (raylib's code <paramref name="code"/>), then settles on the polled state.</summary>
    public void ApplyKey(InputState input, int code, Engine.Key key, bool downNow)
    {
        foreach (var (mouse, c, down) in pending)
        {
            if (!mouse && c == code)
            {
                input.SetKey(key, down);
            }
        }

        input.SetKey(key, downNow);
    }

    /// <summary>Forgets the edges once every device has been read.</summary>
    public void Clear() => pending.Clear();
}

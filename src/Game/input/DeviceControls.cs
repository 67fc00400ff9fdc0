using Crestline.Engine;

namespace Crestline.Game.Controls;

/// <summary>
/// Keyboard and gamepad through the action map, split the way the driving screen needs them: keys
/// and pad buttons are held or not (they feed the same ramps as the on-screen buttons), pad axes
/// give their reading directly.
/// </summary>
public static class DeviceControls
{
    /// <summary>Whether a key or pad button of <paramref name="action"/> is held; for steering, one of the given direction.</summary>
    public static bool Held(GameHost host, GameAction action, bool negative = false)
    {
        var input = host.Input;
        foreach (var b in InputActions.Of(host).Bindings(action))
        {
            if (b.Negative != negative)
            {
                continue;
            }

            if ((b.Source == BindingSource.Key && input.GetKey((Key)b.Code)) || (b.Source == BindingSource.PadButton && input.GetPad((PadButton)b.Code)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The pad axes' reading of <paramref name="action"/> (triggers 0 to 1, sticks −1 to 1 past the dead zone); 0 without a pad.</summary>
    public static float Axis(GameHost host, GameAction action)
    {
        var input = host.Input;
        var sum = 0f;
        foreach (var b in InputActions.Of(host).Bindings(action))
        {
            if (b.Source != BindingSource.PadAxis)
            {
                continue;
            }

            var axis = (PadAxis)b.Code;
            var v = input.GetPadAxis(axis);
            v = axis is PadAxis.LeftTrigger or PadAxis.RightTrigger ? Math.Max(0f, v) : MathF.Abs(v) < InputActions.DeadZone ? 0f : v;
            sum += b.Negative ? -v : v;
        }

        return action == GameAction.Steer ? Math.Clamp(sum, -1f, 1f) : Math.Clamp(sum, 0f, 1f);
    }

    /// <summary>A key or pad button of <paramref name="action"/> went down this frame.</summary>
    public static bool Pressed(GameHost host, GameAction action) => InputActions.Of(host).Pressed(action);

    /// <summary>The action's whole value, keys and axes together.</summary>
    public static float Value(GameHost host, GameAction action) => InputActions.Of(host).Value(action);
}

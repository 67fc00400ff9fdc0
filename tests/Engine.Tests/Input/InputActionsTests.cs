/*
 * Checks the layer that turns raw keys, pad buttons and axes into game actions. The tests write
 * device state into an InputState and read the outcome through an InputActions built on it, whose
 * bindings can be changed, saved as text and loaded again. TiltEmulator sits on top: it reads the
 * steering action and writes an acceleration vector back into the same InputState.
 */
using System.Numerics;

namespace Crestline.Engine.Tests.Input;

public sealed class InputActionsTests
{
    private readonly InputState input = new();

    [Fact]
    public void Default_keys_and_pad_drive_the_actions()
    {
        var a = new InputActions(input);
        input.SetKey(Key.W, true);
        input.SetKey(Key.Left, true);
        Assert.Equal(1f, a.Value(GameAction.Throttle));
        Assert.Equal(-1f, a.Value(GameAction.Steer));

        // Both steering directions cancel; a stick inside the dead zone reads centred.
        input.SetKey(Key.D, true);
        // Left is still down and gives -1 while D gives +1, so the sum is 0.
        Assert.Equal(0f, a.Value(GameAction.Steer));
        input.SetKey(Key.D, false);
        input.SetKey(Key.Left, false);
        input.SetPadAxis(PadAxis.LeftX, 0.1f);
        Assert.Equal(0f, a.Value(GameAction.Steer));
        input.SetPadAxis(PadAxis.LeftX, 0.6f);
        Assert.Equal(0.6f, a.Value(GameAction.Steer), 4);

        input.SetPadAxis(PadAxis.LeftTrigger, 0.3f);
        Assert.Equal(0.3f, a.Value(GameAction.Brake), 4);
        // A trigger at 0.3 already has a value but is below the point where an analogue input
        // counts as held.
        Assert.False(a.Held(GameAction.Brake));

        input.SetKey(Key.Escape, true);
        Assert.True(a.Pressed(GameAction.Back));
        // Ending the frame drops the press edge but not the key state, so Back goes on being held.
        input.EndFrame();
        Assert.False(a.Pressed(GameAction.Back));
        Assert.True(a.Held(GameAction.Back));

        input.SetPad(PadButton.RightBumper, true);
        Assert.True(a.Pressed(GameAction.GearUp));
    }

    [Fact]
    public void Rebinding_a_key_replaces_the_old_key_and_takes_it_from_any_other_action()
    {
        var a = new InputActions(input);
        // Rebinding works per kind of device: the new key pushes out Space, while the pad button
        // of the same action stays.
        a.Rebind(GameAction.Handbrake, InputBinding.Of(Key.W));
        Assert.DoesNotContain(InputBinding.Of(Key.W), a.Bindings(GameAction.Throttle));
        Assert.Contains(InputBinding.Of(Key.W), a.Bindings(GameAction.Handbrake));
        Assert.DoesNotContain(InputBinding.Of(Key.Space), a.Bindings(GameAction.Handbrake));
        Assert.Contains(InputBinding.Of(PadButton.South), a.Bindings(GameAction.Handbrake));

        a.ResetToDefaults();
        Assert.Equal(InputActions.Defaults[GameAction.Handbrake], a.Bindings(GameAction.Handbrake));
    }

    [Fact]
    public void Bindings_survive_a_save_and_load_and_damaged_entries_are_skipped_with_a_warning()
    {
        var a = new InputActions(input);
        a.Rebind(GameAction.CameraView, InputBinding.Of(Key.V));
        var store = new Dictionary<string, string>();
        a.Save((k, v) => store[k] = v);
        Assert.Equal("Key:V,Pad:North", store["input.CameraView"]);
        // A leading minus marks a binding that pulls the value towards -1, and the order of the
        // entries is kept.
        Assert.Equal("Key:Right,Key:D,-Key:Left,-Key:A,Axis:LeftX,Pad:DpadRight,-Pad:DpadLeft", store["input.Steer"]);

        // Five of these six entries are bad and each gives a warning; the unreadable Back entry
        // adds the sixth. The missing Brake entry gives none.
        store["input.Pause"] = "Key:F9,Key:Bogus,Pad:42,Axis:,Key:5,nonsense";
        store["input.Back"] = "???";
        store.Remove("input.Brake");
        var warnings = new List<string>();
        var b = new InputActions(input);
        b.Load(k => store.TryGetValue(k, out var v) ? v : null, warnings.Add);
        Assert.Equal(a.Bindings(GameAction.CameraView), b.Bindings(GameAction.CameraView));
        Assert.Equal(new[] { InputBinding.Of(Key.F9) }, b.Bindings(GameAction.Pause));
        // With no usable entry left, the action falls back to its defaults instead of ending up
        // unbound.
        Assert.Equal(InputActions.Defaults[GameAction.Back], b.Bindings(GameAction.Back));
        Assert.Equal(InputActions.Defaults[GameAction.Brake], b.Bindings(GameAction.Brake));
        Assert.Equal(6, warnings.Count);
    }

    /// <summary>
    /// Names must match in case and be defined members other than None; a bare number is refused
    /// even though an enum parser would normally take it.
    /// </summary>
    [Theory]
    [InlineData("Key:A", true)]
    [InlineData("-Axis:LeftY", true)]
    [InlineData("Pad:Start", true)]
    [InlineData("Key:None", false)]
    [InlineData("Key:999", false)]
    [InlineData("Mouse:Left", false)]
    [InlineData("key:a", false)]
    public void Binding_text_round_trips(string text, bool valid)
    {
        Assert.Equal(valid, InputBinding.TryParse(text, out var b));
        if (valid)
        {
            Assert.Equal(text, b.ToString());
        }
    }

    [Fact]
    public void Tilt_follows_keys_at_a_rate_and_gives_the_steering_angle()
    {
        var a = new InputActions(input);
        var tilt = new TiltEmulator();
        input.SetKey(Key.Right, true);
        tilt.Update(a, input, 0.1f);
        // Keys move the tilt by 3 a second, so 0.1 s gives 0.3. Ten more updates would reach 3.3,
        // but the tilt stops at 1.
        Assert.Equal(0.3f, tilt.Tilt, 4);
        for (var i = 0; i < 10; i++)
        {
            tilt.Update(a, input, 0.1f);
        }

        Assert.Equal(1f, tilt.Tilt, 4);

        // The angle between gravity and its projection on the plane across the device's x axis is the tilt.
        var g = input.Acceleration;
        var projected = g with { X = 0 };
        var angle = MathF.Acos(Vector3.Dot(g, projected) / (g.Length() * projected.Length())) * MathUtil.Rad2Deg;
        Assert.Equal(30f, angle, 2);
        Assert.True(g.X > 0);

        input.SetKey(Key.Right, false);
        input.SetPadAxis(PadAxis.LeftX, -0.5f);
        // The stick sets the tilt directly: it jumps from 1 to -0.5 in 0.01 s, where the key rate
        // would allow a change of just 0.03.
        tilt.Update(a, input, 0.01f);
        Assert.Equal(-0.5f, tilt.Tilt, 4);
        Assert.True(input.Acceleration.X < 0);
    }
}

/*
 * Checks how a Pressing component turns a held button or slider into an input between 0 and 1.
 * OnButton and OnSlider each load a scene with one control carrying the component; the tests then
 * set the control's state by hand and step frames of 0.02 s. A button ramps up while held, a
 * slider passes its value on, and both fall to zero when released or unusable.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Controls;

namespace Crestline.Game.Tests.Controls;

public sealed class PressingTests : IDisposable
{
    private readonly GameFixture f = new();

    public PressingTests() => f.Test.FrameDuration = 0.02f;

    public void Dispose() => f.Dispose();

    private Pressing OnButton(out Button button)
    {
        // A lambda cannot capture an out parameter, so locals carry the objects out of the load
        // callback.
        Button b = null!;
        Pressing p = null!;
        f.Test.Load(s =>
        {
            b = s.Create<Button>("HandBrake");
            p = b.GameObject.AddComponent<Pressing>();
        });
        button = b;
        return p;
    }

    private Pressing OnSlider(out Slider slider)
    {
        Slider sl = null!;
        Pressing p = null!;
        f.Test.Load(s =>
        {
            sl = s.Create<Slider>("Gas_G_G");
            p = sl.GameObject.AddComponent<Pressing>();
        });
        slider = sl;
        return p;
    }

    [Fact]
    public void A_held_button_reaches_full_in_about_0_29_s_and_lets_go_at_once()
    {
        var p = OnButton(out var button);
        button.Pressed = true;
        f.Test.Step(14); // 0.28 s
        Assert.True(p.pressing);
        // 0.98 after 14 frames is 0.07 a frame; the 15th would give 1.05, so this also checks the
        // cap at 1.
        Assert.Equal(0.98f, p.input, 3);
        f.Test.Step();
        Assert.Equal(1f, p.input);

        button.Pressed = false;
        f.Test.Step();
        Assert.False(p.pressing);
        Assert.Equal(0f, p.input);
    }

    [Fact]
    public void A_slider_gives_its_value_while_held_and_springs_back_to_zero()
    {
        var p = OnSlider(out var slider);
        slider.Pressed = true;
        slider.Value = 0.7f;
        f.Test.Step();
        Assert.Equal(0.7f, p.input);
        Assert.Equal(0.7f, slider.Value);

        slider.Pressed = false;
        f.Test.Step();
        Assert.Equal(0f, p.input);
        Assert.Equal(0f, slider.Value);

        // Moved without a finger on it (by code), it does not count.
        slider.Value = 0.5f;
        f.Test.Step();
        Assert.Equal(0f, p.input);
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void A_control_that_cannot_be_used_gives_nothing()
    {
        var p = OnSlider(out var slider);
        slider.Pressed = true;
        slider.Value = 0.9f;
        f.Test.Step();
        // Pressed stays true, so only the lost Interactable flag can clear the input.
        slider.Interactable = false;
        f.Test.Step();
        Assert.False(p.pressing);
        Assert.Equal(0f, p.input);
        Assert.Equal(0f, slider.Value);

        var q = OnButton(out var button);
        button.Pressed = true;
        f.Test.Step(5);
        button.Interactable = false;
        f.Test.Step();
        Assert.False(q.pressing);
        Assert.Equal(0f, q.input);
    }

    [Fact]
    public void Switching_the_control_off_clears_it()
    {
        var p = OnButton(out var button);
        button.Pressed = true;
        f.Test.Step(10);
        Assert.True(p.input > 0.5f);
        // No frame is stepped before the asserts: switching off must clear the values by itself,
        // since an inactive control gets no later update to do it.
        button.GameObject.SetActive(false);
        Assert.False(p.pressing);
        Assert.Equal(0f, p.input);
    }
}

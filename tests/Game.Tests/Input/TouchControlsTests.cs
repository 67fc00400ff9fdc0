/*
 * Covers when the on-screen driving controls show and hide, and how the dashboard makes room for
 * them. Keys hide the controls, while a touch, or on a desktop a click on a control of the active
 * scheme, brings them back. Tap and Key drive the fixture's input and step the simulation so the
 * change is seen before a test asserts. The tests that check a held control set Pressed on it
 * directly.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Controls;

namespace Crestline.Game.Tests.Controls;

public sealed class TouchControlsTests
{
    /// <summary>
    /// The callback hands the fixture its settings up front, so the car meets the chosen scheme and
    /// the missing touch screen from its first step.
    /// </summary>
    private static DrivingFixture Desktop(int control = 0) => new(f =>
    {
        f.Host.Input.TouchScreen = false;
        f.Prefs.SetInt("Control", control);
    });

    private static TouchControls Touch(DrivingFixture d) => d.Car.GetComponentInChildren<TouchControls>(true)!;

    /// <summary>
    /// Down and up each last one step, so the press is visible to the frame that looks for it.
    /// </summary>
    private static void Tap(DrivingFixture d, Vector2 at)
    {
        d.Input.SetPointer(at, true);
        d.Steps(1);
        d.Input.SetPointer(at, false);
        d.Steps(1);
    }

    /// <summary>
    /// This method's name hides the Key enum in expressions within the class, which is why callers
    /// write Engine.Key.W.
    /// </summary>
    private static void Key(DrivingFixture d, Key key, int frames = 3)
    {
        d.Input.SetKey(key, true);
        d.Steps(frames);
        d.Input.SetKey(key, false);
        d.Steps(1);
    }

    [Fact]
    public void On_a_touch_screen_they_show_from_the_start_go_with_a_key_and_come_back_with_a_finger()
    {
        using var d = new DrivingFixture();
        var touch = Touch(d);
        Assert.True(touch.Shown);
        Assert.True(d.Buttons.Gas!.Visible);

        Key(d, Engine.Key.W);
        Assert.False(touch.Shown);
        Assert.False(d.Buttons.Gas.Visible);

        // Any finger on a touch screen brings them back, not only one on a control.
        Tap(d, new Vector2(960, 300));
        Assert.True(touch.Shown);
        Assert.True(d.Buttons.Gas.Visible);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Without_a_touch_screen_they_stay_hidden_until_the_pointer_goes_down_on_one(int control)
    {
        using var d = Desktop(control);
        var touch = Touch(d);
        Assert.False(touch.Shown);
        // Scheme 0 uses the tilt controls and 1 the button ones, so the brake to click differs.
        var brake = control == 0 ? d.Buttons.Brake! : d.Buttons.BrakeB!;
        Assert.False(brake.Visible);

        // A click on the open road is not a click on the controls.
        Tap(d, new Vector2(960, 300));
        Assert.False(touch.Shown);

        Tap(d, brake.ScreenRect.Center);
        Assert.True(touch.Shown);
        Assert.True(brake.Visible);

        // The scheme not in use stays off.
        var other = control == 0 ? d.Buttons.BrakeB! : d.Buttons.Brake!;
        Assert.False(other.Visible);
    }

    [Fact]
    public void A_click_where_a_control_of_the_other_scheme_sits_does_not_bring_them_up()
    {
        // The button scheme's brake sits where the tilt scheme has nothing.
        using var d = Desktop(0);
        var at = d.Buttons.BrakeB!.ScreenRect.Center;
        var tilt = new[] { d.Buttons.Brake!, d.Buttons.Gas!, d.Buttons.Gas_G_G!, d.Buttons.GearUp!, d.Buttons.GearDown!, d.Buttons.HandBrake! };
        // Guards the premise: if a layout change ever put a tilt control under this point, the
        // test fails here and not with a misleading result below.
        Assert.DoesNotContain(tilt, c => c.ScreenRect.Contains(at));
        Tap(d, at);
        Assert.False(Touch(d).Shown);
    }

    [Fact]
    public void With_them_hidden_the_keys_still_drive_and_the_handbrake_key_holds()
    {
        using var d = Desktop();
        d.Input.SetKey(Engine.Key.W, true);
        d.Steps(60);
        Assert.Equal(1f, d.StandardInput.externalThrottle);
        d.Input.SetKey(Engine.Key.W, false);
        d.Input.SetKey(Engine.Key.Space, true);
        d.Steps(2);
        Assert.Equal(1f, d.StandardInput.externalHandbrake);
        d.Input.SetKey(Engine.Key.Space, false);
        d.Steps(2);
        Assert.Equal(0f, d.StandardInput.externalHandbrake);
    }

    [Fact]
    public void A_key_does_not_hide_a_control_a_finger_is_holding()
    {
        using var d = new DrivingFixture();
        var gas = (Selectable)d.Buttons.Gas!;
        gas.Pressed = true;
        d.Steps(2);
        Assert.True(d.Handler.throttlePressed);
        // Left has nothing to do with the throttle, so throttlePressed can only stay true through
        // the finger on the gas.
        Key(d, Engine.Key.Left);
        Assert.True(Touch(d).Shown);
        Assert.True(d.Handler.throttlePressed);

        gas.Pressed = false;
        d.Steps(1);
        // The same key now hides the controls, which shows that the finger alone had kept them up.
        Key(d, Engine.Key.Left);
        Assert.False(Touch(d).Shown);
    }

    [Fact]
    public void The_dashboard_moves_out_of_the_controls_way()
    {
        using var d = new DrivingFixture();
        var dash = d.Buttons.full!.GetComponent<UIElement>()!;
        Assert.Equal(Anchor.Bottom, dash.Anchor);
        foreach (var control in new[] { d.Buttons.Brake!, d.Buttons.Gas!, d.Buttons.HandBrake!, d.Buttons.GearUp!, d.Buttons.GearDown! })
        {
            Assert.False(Overlaps(Dial(dash), control.ScreenRect), $"{control.GameObject.Name} under the dial");
        }

        // Hiding the controls with a key frees the corner, and the dashboard moves back into it.
        Key(d, Engine.Key.W);
        Assert.Equal(Anchor.BottomRight, dash.Anchor);
        var r = dash.ScreenRect;
        Assert.True(r.X + r.Width <= UIElement.ReferenceWidth && r.Y + r.Height <= UIElement.ReferenceHeight, $"off screen: {r}");
    }

    // The dial's bounding square.
    private static Rect Dial(UIElement dash)
    {
        var r = dash.ScreenRect;
        var c = Crestline.Game.Presentation.Dashboard.DialCentre;
        var rad = Crestline.Game.Presentation.Dashboard.DialRadius;
        // DialCentre is relative to the dashboard's top left corner, so the square starts one
        // radius before the centre on both axes and is two radii wide.
        return new Rect(r.X + c.X - rad, r.Y + c.Y - rad, 2 * rad, 2 * rad);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x = 10 and one starting at 10 give 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}

/*
 * Exercises the touch layout editor end to end: opening it, dragging controls, saving, resetting
 * and choosing the visible layout. Each test goes through OpenEditor, which loads a scene and
 * points the shared editor field at the new editor, then moves controls with Drag and compares
 * their positions with the values in the save file. The fixture outlives a scene load, so a second
 * OpenEditor call acts as a later visit with the same saved data. The "Control" preference has to
 * be set before OpenEditor, because the tests read the resulting layout straight after it.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Controls;

namespace Crestline.Game.Tests.Controls;

public sealed class LayoutEditorTests : IDisposable
{
    private readonly GameFixture f = new();
    private ButtonPositioning editor = null!;

    public void Dispose() => f.Dispose();

    private void OpenEditor()
    {
        f.Test.Load(s => editor = LayoutEditorScreen.Build(s.CreateObject("Menu")));
        f.Test.Step();
    }

    private static Vector2 Default(string key) => ControlPlaces.Defaults[key].At;

    /// <summary>
    /// Press, move and release each get a frame of their own, so the editor sees the grab point
    /// before the pointer moves and the end point while the control is still held. The control must
    /// be a Selectable or the cast throws.
    /// </summary>
    private void Drag(UIElement control, Vector2 from, Vector2 to)
    {
        var sel = (Selectable)control;
        f.Host.Input.SetPointer(from, true);
        sel.Pressed = true;
        f.Test.Step();
        f.Host.Input.SetPointer(to, true);
        f.Test.Step();
        sel.Pressed = false;
        f.Host.Input.SetPointer(to, false);
        f.Test.Step();
    }

    [Fact]
    public void A_first_visit_stores_the_scene_layout_as_the_defaults_and_nothing_else()
    {
        OpenEditor();

        Assert.Equal(1, f.SaveFile.LoadInt(ButtonLayout.DefaultsReadyKey));
        foreach (var key in ButtonLayout.Keys)
        {
            // The fallback of (-1, -1) makes a missing key fail the comparison with the default.
            Assert.Equal(Default(key), f.SaveFile.LoadVector2(key + "_D", new Vector2(-1)));
            Assert.False(f.SaveFile.KeyExists(key));
        }
    }

    [Fact]
    public void Controls_of_the_hidden_layout_cannot_be_dragged()
    {
        // With no "Control" preference stored the tilt layout is up, so Left belongs to the hidden
        // one.
        OpenEditor();
        var left = editor.Left!;
        var start = left.Position;
        Drag(left, start, new Vector2(900, 500));
        Assert.Equal(start, left.Position);
    }

    [Fact]
    public void Dragging_keeps_the_grab_point_under_the_finger()
    {
        OpenEditor();
        var gas = editor.Gas!;
        var start = gas.Position;

        // The grab is (30, 40) away from the control's position, so a pointer at (900, 500) must
        // leave it at (900 - 30, 500 - 40) = (870, 460).
        Drag(gas, start + new Vector2(30, 40), new Vector2(900, 500));

        Assert.Equal(new Vector2(870, 460), gas.Position);
        Assert.False(gas.GetComponent<ButtonTransform>()!.dragging);

        // Released: the pointer no longer moves it.
        f.Host.Input.SetPointer(new Vector2(100, 100), false);
        f.Test.Step();
        Assert.Equal(new Vector2(870, 460), gas.Position);
    }

    [Fact]
    public void Saved_places_come_back_on_the_next_visit()
    {
        f.Prefs.SetInt("Control", 1);
        OpenEditor();
        Drag(editor.Left!, editor.Left!.Position, new Vector2(500, 300));
        editor.SaveNewPosition();
        Assert.Equal(new Vector2(500, 300), f.SaveFile.LoadVector2(ButtonLayout.ButtonsLeft));
        // Saving also writes controls nobody moved, here at their default place.
        Assert.Equal(Default(ButtonLayout.GyroBrake), f.SaveFile.LoadVector2(ButtonLayout.GyroBrake));

        OpenEditor();
        Assert.Equal(new Vector2(500, 300), editor.Left!.Position);
        // The second visit must not take the moved place as the new default, or a reset would lead
        // back to it.
        Assert.Equal(Default(ButtonLayout.ButtonsLeft), f.SaveFile.LoadVector2(ButtonLayout.ButtonsLeft + "_D"));
    }

    [Fact]
    public void Reset_restores_the_defaults_but_stores_nothing_until_saved()
    {
        f.Prefs.SetInt("Control", 1);
        OpenEditor();
        Drag(editor.HandBrakeB!, editor.HandBrakeB!.Position, new Vector2(700, 200));
        editor.SaveNewPosition();
        Drag(editor.HandBrakeB!, editor.HandBrakeB!.Position, new Vector2(100, 100));

        // Three places differ here: the default, the saved (700, 200) and the unsaved (100, 100).
        // Reset has to pick the first.
        editor.LoadDeafultPosition_Reset();

        Assert.Equal(Default(ButtonLayout.ButtonsHandBrake), editor.HandBrakeB!.Position);
        Assert.Equal(new Vector2(700, 200), f.SaveFile.LoadVector2(ButtonLayout.ButtonsHandBrake));
        editor.SaveNewPosition();
        Assert.Equal(Default(ButtonLayout.ButtonsHandBrake), f.SaveFile.LoadVector2(ButtonLayout.ButtonsHandBrake));
    }

    [Fact]
    public void A_reset_without_stored_defaults_leaves_the_controls_where_they_are()
    {
        OpenEditor();
        // Opening writes the defaults on a first visit, so they can only be removed afterwards.
        foreach (var key in ButtonLayout.Keys)
        {
            f.SaveFile.DeleteKey(key + "_D");
        }

        Drag(editor.GearUp!, editor.GearUp!.Position, new Vector2(640, 320));
        editor.LoadDeafultPosition_Reset();
        Assert.Equal(new Vector2(640, 320), editor.GearUp!.Position);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void The_chosen_control_scheme_decides_which_layout_is_shown(int control, bool buttons)
    {
        f.Prefs.SetInt("Control", control);
        OpenEditor();
        Assert.Equal(buttons, editor.ButtonsLayout!.ActiveSelf);
        Assert.Equal(!buttons, editor.TiltLayout!.ActiveSelf);
    }
}

/*
 * Lays a tinted full-screen panel over its parent, puts a ButtonPositioning on it and hands that
 * component the buttons the player can drag. Build makes one clear sub-panel for each control
 * scheme, and Movable creates the buttons on them at their default places and sizes. Saving and
 * resetting are not done here: the two buttons at the top call methods of the ButtonPositioning,
 * which Build also returns to its caller.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Controls;

/// <summary>Builds the menu's layout editor: both control layouts as draggable stand-ins, with save and reset.</summary>
public static class LayoutEditorScreen
{
    public static ButtonPositioning Build(GameObject parent)
    {
        var root = Panel(parent, "ButtonLayoutEditor", Anchor.Stretch, 0, 0, 0, 0, new Color(10, 12, 18, 200));
        // The component is created before its fields are filled, so code in it that needs the
        // layouts or buttons has to wait until the assignments below have run.
        var editor = root.GameObject.AddComponent<ButtonPositioning>();
        var tilt = Panel(root.GameObject, "TiltLayout", Anchor.Stretch, 0, 0, 0, 0, Color.Clear).GameObject;
        var buttons = Panel(root.GameObject, "ButtonsLayout", Anchor.Stretch, 0, 0, 0, 0, Color.Clear).GameObject;
        editor.TiltLayout = tilt;
        editor.ButtonsLayout = buttons;

        editor.Brake = Movable(tilt, "Brake", "BRAKE", ButtonLayout.GyroBrake);
        editor.Gas = Movable(tilt, "Gas", "GAS", ButtonLayout.GyroGas);
        editor.GearUp = Movable(tilt, "GearUp", "+", ButtonLayout.GyroGearUp);
        editor.GearDown = Movable(tilt, "GearDown", "-", ButtonLayout.GyroGearDown);
        editor.HandBrake = Movable(tilt, "HandBrake", "HAND", ButtonLayout.GyroHandBrake);
        editor.BrakeB = Movable(buttons, "BrakeB", "BRAKE", ButtonLayout.ButtonsBrake);
        editor.GasB = Movable(buttons, "GasB", "GAS", ButtonLayout.ButtonsGas);
        editor.GearUpB = Movable(buttons, "GearUpB", "+", ButtonLayout.ButtonsGearUp);
        editor.GearDownB = Movable(buttons, "GearDownB", "-", ButtonLayout.ButtonsGearDown);
        editor.HandBrakeB = Movable(buttons, "HandBrakeB", "HAND", ButtonLayout.ButtonsHandBrake);
        editor.Left = Movable(buttons, "Left", "<", ButtonLayout.ButtonsLeft);
        editor.Right = Movable(buttons, "Right", ">", ButtonLayout.ButtonsRight);

        Text(root.GameObject, "Hint", "Drag the controls where your thumbs want them", Anchor.Top, 0, 40, 1200, 60, 40, TextAlign.Center);
        // Both are 300 wide and their positions lie 360 apart, which leaves a gap of 60 between
        // them.
        Button(root.GameObject, "Save", "SAVE", Anchor.Top, -180, 120, 300, 80).Bind(editor, nameof(ButtonPositioning.SaveNewPosition));
        Button(root.GameObject, "Reset", "RESET", Anchor.Top, 180, 120, 300, 80).Bind(editor, nameof(ButtonPositioning.LoadDeafultPosition_Reset));
        return editor;
    }

    /// <summary>
    /// The key serves only to look up the default place and size, so it needs an entry in
    /// ControlPlaces.Defaults. The ButtonTransform is what sets these buttons apart from Save and
    /// Reset.
    /// </summary>
    private static Button Movable(GameObject layout, string name, string caption, string key)
    {
        var (at, size) = ControlPlaces.Defaults[key];
        var b = Button(layout, name, caption, Anchor.TopLeft, at.X, at.Y, size.X, size.Y, size: 44);
        b.Color = new Color(60, 70, 90, 200);
        b.GameObject.AddComponent<ButtonTransform>();
        return b;
    }
}

using System.Numerics;
using Crestline.Engine.UI;
using Crestline.Game.Core;

namespace Crestline.Game.Controls;

/// <summary>
/// The saved places of the on-screen driving controls: one 2-vector per control in the save file,
/// the control's local (x, y); each key has a "_D" twin holding the scene's own place.
/// </summary>
public static class ButtonLayout
{
    public const string DefaultSuffix = "_D";
    public const string DefaultsReadyKey = "DeafultReady";

    public const string GyroBrake = "Gyro_Brake";
    public const string GyroGas = "Gyro_Gas";
    public const string GyroGearUp = "Gyro_GearUp";
    public const string GyroGearDown = "Gyro_GearDown";
    public const string GyroHandBrake = "Gyro_HandBrake";
    public const string ButtonsBrake = "Buttons_BrakeB";
    public const string ButtonsGas = "Buttons_GasB";
    public const string ButtonsGearUp = "Buttons_GearUpB";
    public const string ButtonsGearDown = "Buttons_GearDownB";
    public const string ButtonsHandBrake = "Buttons_HandBrakeB";
    public const string ButtonsLeft = "Buttons_Left";
    public const string ButtonsRight = "Buttons_Right";

    /// <summary>Every key, tilt layout first, in the order the controls are listed.</summary>
    public static readonly string[] Keys =
    {
        GyroBrake, GyroGas, GyroGearUp, GyroGearDown, GyroHandBrake,
        ButtonsBrake, ButtonsGas, ButtonsGearUp, ButtonsGearDown, ButtonsHandBrake, ButtonsLeft, ButtonsRight,
    };

    /// <summary>Places <paramref name="control"/> at the saved (x, y); an absent key leaves it where it is.</summary>
    public static void Load(SaveData save, UIElement? control, string key)
    {
        if (control is null)
        {
            return;
        }

        var p = save.LoadVector2(key, control.Position);
        control.Position = new Vector2(p.X, p.Y);
    }

    public static void Store(SaveData save, UIElement? control, string key)
    {
        if (control is not null)
        {
            save.Save(key, control.Position);
        }
    }
}

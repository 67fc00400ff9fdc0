using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Core;

namespace Crestline.Game.Controls;

/// <summary>
/// The layout editor of the menu: the player drags the driving controls of the chosen control
/// scheme, saves their places, or puts them back where the game first had them.
/// </summary>
public class ButtonPositioning : Component
{
    // Tilt layout.
    public UIElement? Brake;
    public UIElement? Gas;
    public UIElement? GearUp;
    public UIElement? GearDown;
    public UIElement? HandBrake;

    // Button layout.
    public UIElement? BrakeB;
    public UIElement? GasB;
    public UIElement? GearUpB;
    public UIElement? GearDownB;
    public UIElement? HandBrakeB;
    public UIElement? Left;
    public UIElement? Right;

    /// <summary>The two layouts' panels.</summary>
    public GameObject? TiltLayout;
    public GameObject? ButtonsLayout;

    private SaveData Save => Services.Get<GameStores>().SaveFile;

    /// <summary>Stores every control's place under its key.</summary>
    public void SaveNewPosition()
    {
        var save = Save;
        foreach (var (control, key) in Controls())
        {
            ButtonLayout.Store(save, control, key);
        }
    }

    /// <summary>Moves every control back to the game's own place; nothing is stored until saved.</summary>
    public void LoadDeafultPosition_Reset()
    {
        var save = Save;
        foreach (var (control, key) in Controls())
        {
            ButtonLayout.Load(save, control, key + ButtonLayout.DefaultSuffix);
        }
    }

    protected override void OnEnable()
    {
        var buttons = Services.Get<GameStores>().Prefs.GetInt("Control") != 0;
        ButtonsLayout?.SetActive(buttons);
        TiltLayout?.SetActive(!buttons);
    }

    protected override void Start()
    {
        var save = Save;
        if (save.LoadInt(ButtonLayout.DefaultsReadyKey) != 0)
        {
            foreach (var (control, key) in Controls())
            {
                ButtonLayout.Load(save, control, key);
            }

            return;
        }

        // First visit: the places the game was built with become the defaults to go back to.
        foreach (var (control, key) in Controls())
        {
            ButtonLayout.Store(save, control, key + ButtonLayout.DefaultSuffix);
        }

        save.Save(ButtonLayout.DefaultsReadyKey, 1);
    }

    private IEnumerable<(UIElement? Control, string Key)> Controls()
    {
        var controls = new[] { Brake, Gas, GearUp, GearDown, HandBrake, BrakeB, GasB, GearUpB, GearDownB, HandBrakeB, Left, Right };
        for (var i = 0; i < controls.Length; i++)
        {
            yield return (controls[i], ButtonLayout.Keys[i]);
        }
    }
}

/*
 * Connects the driving screen to the car it hangs under. Awake finds the car's components through
 * the parents, Start puts the controls at their saved places and applies the stored options, and
 * Update then handles gear keys and refreshes the speed and gear labels. The multiplier x, set
 * with the unit option, is what Update scales the speed by. Nearly every reference may be null,
 * and the step that needs it is then skipped, so a screen with only some of the controls still
 * works.
 */
using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Core;
using Crestline.Vehicle;

namespace Crestline.Game.Controls;

/// <summary>
/// The driving screen's buttons and full dashboard: loads the saved button places and the screen
/// options (dashboard, unit, throttle style, gearbox handling), shifts gears, and shows speed and gear.
/// </summary>
public class MobileButtons : Component
{
    public const string Tag = "CarCanvas";

    // Tilt layout.
    public UIElement? Brake;
    public UIElement? Gas;
    public UIElement? GearUp;
    public UIElement? GearDown;
    public UIElement? HandBrake;
    public UIElement? Gas_G_G;

    // Button layout.
    public UIElement? BrakeB;
    public UIElement? GasB;
    public UIElement? GearUpB;
    public UIElement? GearDownB;
    public UIElement? HandBrakeB;
    public UIElement? Left;
    public UIElement? Right;
    public UIElement? Gas_G_B;

    public VehicleStandardInput? target;
    public VehicleToolkit? vtk;
    public IDetailsLoad? detailsLoader;

    /// <summary>Dashboard panels: the full one and the simple one.</summary>
    public GameObject? full;
    public GameObject? simple;

    /// <summary>Tap-throttle and gradual-throttle panels of both layouts.</summary>
    public GameObject? Tapthrottle;
    public GameObject? TapthrottleG;
    public GameObject? Gradthrottle;
    public GameObject? GradthrottlG;

    public Label? speedText;
    public Label? unitText;
    public Label? gearText;

    /// <summary>m/s to the shown unit.</summary>
    public float x = 3.6f;

    private GameStores Stores => Services.Get<GameStores>();

    /// <summary>
    /// The gear key in Update comes through here too, so the key and any caller of this method
    /// shift in the same way. Without a toolkit nothing happens.
    /// </summary>
    public void gearup() => vtk?.ShiftGearUp();

    public void geardown() => vtk?.ShiftGearDown();

    /// <summary>Takes the screen off the car and stops driving it.</summary>
    public void RemoveTarget()
    {
        // Detaching keeps the screen from going with the car's object. With target null,
        // loadOptions no longer sets the pedal mode and Update no longer writes the reverse flag.
        Transform.SetParent(null);
        target = null;
    }

    /// <summary>Applies the screen options (on the first frame and from the pause menu's apply).</summary>
    public void loadOptions()
    {
        var prefs = Stores.Prefs;
        // A stored value other than 0, 1 or 2 matches no case and leaves both panels as they were.
        switch (prefs.GetInt("dash"))
        {
            case 0:
                full?.SetActive(true);
                simple?.SetActive(false);
                break;
            case 1:
                full?.SetActive(false);
                simple?.SetActive(true);
                break;
            case 2:
                full?.SetActive(false);
                simple?.SetActive(false);
                break;
        }

        var metric = prefs.GetInt("Unit") == 0;
        // The car's speed is in m/s: 27.8 gives 27.8 * 3.6 = 100.08, shown as 100 KM/H, or 27.8 *
        // 2.237 = 62.19, shown as 62 MPH. Factor and caption must change together, or the number
        // would carry the wrong unit.
        x = metric ? 3.6f : 2.237f;
        if (unitText is not null)
        {
            unitText.Text = metric ? "KM/H" : "MPH";
        }

        // Tap and gradual panels get opposite states, so one style shows at a time. Both layouts
        // are switched here, whichever is in use, so a later change of control scheme already has
        // the right throttle.
        var gradual = prefs.GetInt("Gas") == 1;
        Gradthrottle?.SetActive(gradual);
        GradthrottlG?.SetActive(gradual);
        Tapthrottle?.SetActive(!gradual);
        TapthrottleG?.SetActive(!gradual);

        var auto = prefs.GetInt("auto");
        if (detailsLoader is not null)
        {
            detailsLoader.DetailsLoad();
        }
        else
        {
            // Without the chassis loader the gear buttons still follow the gearbox mode.
            foreach (var b in new[] { GearUp, GearDown, GearUpB, GearDownB })
            {
                b?.GameObject.SetActive(auto != 0);
            }
        }

        if (target is not null)
        {
            // With auto at 0 the car picks forward and reverse from the pedals; any other value
            // keeps throttle and brake separate, for a player who shifts by hand.
            target.throttleAndBrakeMode = auto == 0 ? ThrottleAndBrakeMode.AutomaticForwardAndReverse : ThrottleAndBrakeMode.SeparateThrottleAndBrake;
        }
    }

    /// <summary>Places the controls where the player last saved them.</summary>
    public void LoadPositions()
    {
        var save = Stores.SaveFile;
        ButtonLayout.Load(save, Brake, ButtonLayout.GyroBrake);
        ButtonLayout.Load(save, Gas, ButtonLayout.GyroGas);
        // The gradual slider reads the same key as the tap pedal, so the throttle stays in one
        // place when the player changes its style. Gas_G_B does likewise for the button layout.
        ButtonLayout.Load(save, Gas_G_G, ButtonLayout.GyroGas);
        ButtonLayout.Load(save, GearUp, ButtonLayout.GyroGearUp);
        ButtonLayout.Load(save, GearDown, ButtonLayout.GyroGearDown);
        ButtonLayout.Load(save, HandBrake, ButtonLayout.GyroHandBrake);
        ButtonLayout.Load(save, BrakeB, ButtonLayout.ButtonsBrake);
        ButtonLayout.Load(save, GasB, ButtonLayout.ButtonsGas);
        ButtonLayout.Load(save, Gas_G_B, ButtonLayout.ButtonsGas);
        ButtonLayout.Load(save, GearUpB, ButtonLayout.ButtonsGearUp);
        ButtonLayout.Load(save, GearDownB, ButtonLayout.ButtonsGearDown);
        ButtonLayout.Load(save, HandBrakeB, ButtonLayout.ButtonsHandBrake);
        ButtonLayout.Load(save, Left, ButtonLayout.ButtonsLeft);
        ButtonLayout.Load(save, Right, ButtonLayout.ButtonsRight);
    }

    protected override void Awake()
    {
        var car = GetComponentInParent<VehicleController>();
        // A reference that is already set is kept; only the empty ones are looked up. If no car is
        // found among the parents they stay null.
        target ??= car?.GetComponent<VehicleStandardInput>();
        vtk ??= car?.GetComponent<VehicleToolkit>();
        detailsLoader ??= car?.GetComponent<IDetailsLoad>();
    }

    protected override void Start()
    {
        LoadPositions();
        loadOptions();
    }

    protected override void Update()
    {
        if (DeviceControls.Pressed(Host, GameAction.GearUp))
        {
            gearup();
        }

        if (DeviceControls.Pressed(Host, GameAction.GearDown))
        {
            geardown();
        }

        // The labels and the reverse flag below need the toolkit's speed and gear. Without one,
        // the labels keep their last text.
        if (vtk is null)
        {
            return;
        }

        if (speedText is not null)
        {
            // Abs drops the sign, so reversing shows a positive speed. The invariant culture keeps
            // the digits the same on any device language.
            speedText.Text = MathF.Abs(vtk.speed * x).ToString("F0", CultureInfo.InvariantCulture);
        }

        var gear = vtk.engagedGear;
        if (gearText is not null)
        {
            gearText.Text = gear switch
            {
                0 => "N",
                -1 => "R",
                _ => gear.ToString(CultureInfo.InvariantCulture),
            };
        }

        // Neutral leaves the flag alone, so passing through 0 on a shift keeps the value of the
        // last real gear; reverse (-1) sets it and a forward gear clears it.
        if (target is not null && gear != 0)
        {
            target.brakeOnThrottleBackwards = gear == -1;
        }
    }
}

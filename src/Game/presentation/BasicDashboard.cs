using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Core;
using Crestline.Vehicle;

namespace Crestline.Game.Presentation;

/// <summary>The simple dashboard: speed in the chosen unit and the gear, from the car's data bus.</summary>
public class BasicDashboard : Component
{
    public VehicleController? vehicle;
    public Label? speedText;
    public Label? gearText;
    public Label? unitText;

    /// <summary>m/s to the shown unit: 3.6 for km/h, 2.237 for mph.</summary>
    public float x = 3.6f;

    /// <summary>Reads the "Unit" setting: 0 km/h, anything else mph.</summary>
    public void LoadUnit()
    {
        var metric = Services.Get<GameStores>().Prefs.GetInt("Unit") == 0;
        x = metric ? 3.6f : 2.237f;
        if (unitText is not null)
        {
            unitText.Text = metric ? "KM/H" : "MPH";
        }
    }

    /// <summary>What the gear label shows: "N" in neutral (a space while a shift is under way), "R", "R2"… backwards.</summary>
    public static string GearText(int gear, bool shifting) => gear switch
    {
        0 => shifting ? " " : "N",
        > 0 => gear.ToString(CultureInfo.InvariantCulture),
        -1 => "R",
        _ => "R" + (-gear).ToString(CultureInfo.InvariantCulture),
    };

    protected override void Awake()
    {
        vehicle ??= GetComponentInParent<VehicleController>();
        LoadUnit();
    }

    protected override void Update()
    {
        if (vehicle is null)
        {
            return;
        }

        var bus = vehicle.data;
        var speed = MathF.Abs(bus.Get(Channel.Vehicle, VehicleData.Speed) / 1000f * x);
        if (speedText is not null)
        {
            speedText.Text = speed.ToString("F0", CultureInfo.InvariantCulture);
        }

        if (gearText is not null)
        {
            gearText.Text = GearText(bus.Get(Channel.Vehicle, VehicleData.GearboxGear), bus.Get(Channel.Vehicle, VehicleData.GearboxShifting) != 0);
        }
    }
}

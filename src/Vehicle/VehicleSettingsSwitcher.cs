using Crestline.Engine;
using Crestline.Engine.UI;

namespace Crestline.Vehicle;

/// <summary>A named set of driving-aid settings with the colour the interface shows it in.</summary>
public sealed class VehicleSettingsPreset
{
    /// <summary>Name shown for the preset.</summary>
    public string name = "";

    /// <summary>Colour shown for the preset.</summary>
    public Color color = new(255, 255, 255, 255);

    /// <summary>Anti-lock brakes on.</summary>
    public bool abs = true;

    /// <summary>Traction control on.</summary>
    public bool tcs = true;

    /// <summary>Stability control on.</summary>
    public bool esc = true;

    /// <summary>Steering limit mode.</summary>
    public SteeringLimitMode limitMode = SteeringLimitMode.Street;
}

/// <summary>Switches a vehicle between driving-aid presets; the driving screen shows the current one's name and colour.</summary>
public sealed class VehicleSettingsSwitcher : Component
{
    /// <summary>The car the presets apply to.</summary>
    public VehicleController? vehicle;

    /// <summary>The presets, in switching order.</summary>
    public List<VehicleSettingsPreset> presets = new();

    /// <summary>Index of the preset in force, −1 for none.</summary>
    public int currentIndex = -1;

    /// <summary>The preset in force, or null.</summary>
    public VehicleSettingsPreset? currentPreset => currentIndex >= 0 && currentIndex < presets.Count ? presets[currentIndex] : null;

    /// <summary>Applies preset <paramref name="index"/> (out of range: none).</summary>
    public void Select(int index)
    {
        currentIndex = index >= 0 && index < presets.Count ? index : -1;
        var v = vehicle ??= GetComponent<VehicleController>();
        if (currentPreset is { } p && v is not null)
        {
            v.aids.abs = p.abs;
            v.aids.tcs = p.tcs;
            v.aids.esc = p.esc;
            v.steeringAids.limitMode = p.limitMode;
        }
    }

    /// <summary>Applies the next preset, wrapping round after the last.</summary>
    public void Next() => Select(presets.Count == 0 ? -1 : (currentIndex + 1) % presets.Count);
}

using Crestline.Engine;
using Crestline.Engine.UI;

namespace Crestline.Vehicle;

/// <summary>A named set of driving-aid settings with the colour the interface shows it in.</summary>
public sealed class VehicleSettingsPreset
{
    public string name = "";

    public Color color = new(255, 255, 255, 255);

    public bool abs = true;

    public bool tcs = true;

    public bool esc = true;

    public SteeringLimitMode limitMode = SteeringLimitMode.Street;
}

/// <summary>Switches a vehicle between driving-aid presets; the driving screen shows the current one's name and colour.</summary>
public sealed class VehicleSettingsSwitcher : Component
{
    public VehicleController? vehicle;

    public List<VehicleSettingsPreset> presets = new();

    public int currentIndex = -1;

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

    public void Next() => Select(presets.Count == 0 ? -1 : (currentIndex + 1) % presets.Count);
}

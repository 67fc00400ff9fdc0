using Crestline.Engine;

namespace Crestline.Vehicle;

/// <summary>Small commands and readings of a vehicle for game code: shifting, clutch and brake holds, the engine switch, speed.</summary>
public sealed class VehicleToolkit : Component
{
    public VehicleController? vehicle;

    /// <summary>Speed in m/s, signed (positive forwards).</summary>
    public float speed => Target?.speed ?? 0f;

    public float speedKmh => speed * 3.6f;

    /// <summary>Foot brake reaching the wheels, 0..1.</summary>
    public float brakePedal => Target?.brakePedal ?? 0f;

    /// <summary>Engaged gear: 0 neutral, −1 reverse, positive forward gears.</summary>
    public int engagedGear => Target?.gear ?? 0;

    public bool engineWorking => Target?.engineWorking ?? false;

    private VehicleController? Target => vehicle ??= GetComponent<VehicleController>() ?? GetComponentInParent<VehicleController>();

    public void ShiftGearUp() => Target?.ShiftUp();

    public void ShiftGearDown() => Target?.ShiftDown();

    /// <summary>Holds the clutch pedal for this physics step: 1 disconnects the engine. Call every step to keep holding.</summary>
    public void SetClutch(float value) => Target?.SetClutchOverride(value);

    /// <summary>Holds the foot brake for this physics step, 0..1. Call every step to keep holding.</summary>
    public void SetBrake(float value) => Target?.SetBrakeOverride(value);

    public void StopEngine() => Target?.StopEngine();

    public void StartEngine() => Target?.StartEngine();

    public void SetGearboxType(GearboxType type)
    {
        if (Target is { } v)
        {
            v.gearbox.type = type;
        }
    }

    /// <summary>Switches the automatic gearbox between D and M.</summary>
    public void SetAutomaticMode(AutomaticMode mode)
    {
        if (Target is { } v)
        {
            v.gearbox.automaticMode = mode;
        }
    }
}

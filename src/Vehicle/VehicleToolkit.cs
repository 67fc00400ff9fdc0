using Crestline.Engine;

namespace Crestline.Vehicle;

/// <summary>Small commands and readings of a vehicle for game code: shifting, clutch and brake holds, the engine switch, speed.</summary>
public sealed class VehicleToolkit : Component
{
    /// <summary>The car controlled (this object's or its parent's when unset).</summary>
    public VehicleController? vehicle;

    /// <summary>Speed in m/s, signed (positive forwards).</summary>
    public float speed => Target?.speed ?? 0f;

    /// <summary>Signed forward speed, km/h.</summary>
    public float speedKmh => speed * 3.6f;

    /// <summary>Foot brake reaching the wheels, 0..1.</summary>
    public float brakePedal => Target?.brakePedal ?? 0f;

    /// <summary>Engaged gear: 0 neutral, −1 reverse, positive forward gears.</summary>
    public int engagedGear => Target?.gear ?? 0;

    /// <summary>True while the engine runs.</summary>
    public bool engineWorking => Target?.engineWorking ?? false;

    private VehicleController? Target => vehicle ??= GetComponent<VehicleController>() ?? GetComponentInParent<VehicleController>();

    /// <summary>Asks for one gear up.</summary>
    public void ShiftGearUp() => Target?.ShiftUp();

    /// <summary>Asks for one gear down.</summary>
    public void ShiftGearDown() => Target?.ShiftDown();

    /// <summary>Holds the clutch pedal for this physics step: 1 disconnects the engine. Call every step to keep holding.</summary>
    public void SetClutch(float value) => Target?.SetClutchOverride(value);

    /// <summary>Holds the foot brake for this physics step, 0..1. Call every step to keep holding.</summary>
    public void SetBrake(float value) => Target?.SetBrakeOverride(value);

    /// <summary>Stops the engine.</summary>
    public void StopEngine() => Target?.StopEngine();

    /// <summary>Starts the engine.</summary>
    public void StartEngine() => Target?.StartEngine();

    /// <summary>Switches the gearbox to <paramref name="type"/>.</summary>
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

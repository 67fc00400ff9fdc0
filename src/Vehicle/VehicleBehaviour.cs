using Crestline.Engine;

namespace Crestline.Vehicle;

/// <summary>
/// A component that works with a vehicle: the vehicle calls it when both are enabled and after
/// each of its physics steps, so it sees the step's wheel states and data bus values.
/// </summary>
public abstract class VehicleBehaviour : Component
{
    /// <summary>The vehicle on this object or a parent.</summary>
    public VehicleController? vehicle { get; private set; }

    /// <summary>Once, when the vehicle first runs with this behaviour.</summary>
    protected internal virtual void OnEnableVehicle()
    {
    }

    /// <summary>After every physics step of the vehicle.</summary>
    protected internal virtual void FixedUpdateVehicle()
    {
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        vehicle = GetComponentInParent<VehicleController>();
        vehicle?.AddBehaviour(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        vehicle?.RemoveBehaviour(this);
    }

    internal bool VehicleEnabledCalled;
}

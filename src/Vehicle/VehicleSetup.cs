namespace Crestline.Vehicle;

/// <summary>
/// The settings groups a car is tuned with: engine, clutch, gearbox, differential, brakes,
/// steering, steering aids, driving aids and tyre friction. A <see cref="VehicleDefinition"/> is
/// one, and a <see cref="VehicleController"/> drives by one; the factory hands the definition's
/// copy to the controller.
/// </summary>
public class VehicleSetup
{
    /// <summary>Engine torque curve, limiter and inertia.</summary>
    public EngineSettings engine = new();

    /// <summary>Automatic clutch.</summary>
    public ClutchSettings clutch = new();

    /// <summary>Gear ratios, gearbox type and shift timing.</summary>
    public GearboxSettings gearbox = new();

    /// <summary>Drive layout, limited-slip locking and the all-wheel-drive split.</summary>
    public DifferentialSettings differential = new();

    /// <summary>Brake torque, bias and handbrake.</summary>
    public BrakeSettings brakes = new();

    /// <summary>Steering lock, toe and Ackermann.</summary>
    public SteeringSettings steering = new();

    /// <summary>Steering limit aid and counter-steer help.</summary>
    public SteeringAidSettings steeringAids = new();

    /// <summary>ABS, traction control and stability control.</summary>
    public DrivingAidSettings aids = new();

    /// <summary>Tyre grip curve.</summary>
    public TireFrictionCurve tireFriction = new();

    /// <summary>A deep copy of the nine groups alone.</summary>
    public VehicleSetup CloneSetup()
    {
        var c = new VehicleSetup();
        c.CopyGroupsFrom(this);
        return c;
    }

    /// <summary>Replaces every group with a deep copy of <paramref name="other"/>'s.</summary>
    public void CopyGroupsFrom(VehicleSetup other)
    {
        engine = other.engine.Clone();
        clutch = other.clutch.Clone();
        gearbox = other.gearbox.Clone();
        differential = other.differential.Clone();
        brakes = other.brakes.Clone();
        steering = other.steering.Clone();
        steeringAids = other.steeringAids.Clone();
        aids = other.aids.Clone();
        tireFriction = other.tireFriction.Clone();
    }
}

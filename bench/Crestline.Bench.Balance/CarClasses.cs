using Crestline.Vehicle;

namespace Crestline.Bench.Balance;

/// <summary>
/// The cars the balance is judged with and the aim of each: silver for a class-B car in group 0
/// and a class-S2 car in group 1, a finish for the stock car in group 0. Until the garage's car
/// list gives cars their classes, B and S2 are the vehicle package's standard car with the power,
/// weight and tyres such upgrades would bring; their labels carry a '~' to say so.
/// </summary>
public static class CarClasses
{
    public sealed record Entry(string Label, int Group, VehicleDefinition Definition, string Need);

    public static IReadOnlyList<Entry> All() => new[]
    {
        new Entry("stock D", 0, new VehicleDefinition(), "finish"),
        new Entry("~B", 0, Upgraded(torque: 1.35f, mass: 1300f, grip: 1.2f, wing: 0f), "silver"),
        new Entry("~S2", 1, Upgraded(torque: 2.0f, mass: 1250f, grip: 1.35f, wing: 0.6f), "silver"),
    };

    private static VehicleDefinition Upgraded(float torque, float mass, float grip, float wing)
    {
        var d = new VehicleDefinition();
        d.engine.peakRpmTorque *= torque;
        d.engine.idleRpmTorque *= torque;
        d.mass = mass;
        d.tireFriction.peak = grip;
        d.wingArea = wing;
        return d;
    }
}

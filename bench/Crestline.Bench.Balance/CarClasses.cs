using Crestline.Game.Content.Cars;
using Crestline.Vehicle;

namespace Crestline.Bench.Balance;

/// <summary>
/// The cars the balance is judged with and the aim of each: silver for a class-B car in group 0
/// and a class-S2 car in group 1, a finish for a stock class-D car in group 0. Each is the weakest
/// car of the garage list in its class, with nothing fitted, so every other car of the class has
/// at least its pace.
/// </summary>
public static class CarClasses
{
    public sealed record Entry(string Label, int Group, VehicleDefinition Definition, string Need, string ResourceName);

    public static IReadOnlyList<Entry> All() => new[]
    {
        Weakest("D", 0, "finish"),
        Weakest("B", 0, "silver"),
        Weakest("S2", 1, "silver"),
    };

    private static Entry Weakest(string letter, int group, string need)
    {
        var car = CarList.All.Where(c => CarList.StockClass(c) == letter).MinBy(c => c.TargetScore)
            ?? throw new InvalidOperationException($"no car of class {letter} in the list");
        return new Entry($"{letter} {car.ResourceName}", group, CarList.Definition(car), need, car.ResourceName);
    }
}

using Crestline.Vehicle;

namespace Crestline.Bench.Balance;

/// <summary>The cars the balance is judged with: the aim of each is silver or a finish.</summary>
public static class CarClasses
{
    public sealed record Entry(string Label, int Group, VehicleDefinition Definition, string Need);

    public static IReadOnlyList<Entry> All() => new[]
    {
        new Entry("stock", 0, new VehicleDefinition(), "finish"),
    };
}

using Crestline.Engine;
using Crestline.Game.Content.Cars;

namespace Crestline.Game.Garage;

/// <summary>One body part of a car: its model(s) on the showroom car, its price in money, and whether it is bought.</summary>
public abstract class TuningPart
{
    /// <summary>The scene objects that show the part (one, or one per wheel for a wheel set).</summary>
    public GameObject?[] Models = Array.Empty<GameObject?>();

    public int Price;

    public bool unlocked;
}

public sealed class FrontBumperParts : TuningPart
{
    public GameObject? FrontBumper => Models.FirstOrDefault();
}

public sealed class RearBumperParts : TuningPart
{
    public GameObject? RearBumper => Models.FirstOrDefault();
}

public sealed class SideSkirtParts : TuningPart
{
    public GameObject? SideSkirt => Models.FirstOrDefault();
}

public sealed class HoodsParts : TuningPart
{
    public GameObject? Hood => Models.FirstOrDefault();
}

public sealed class RoofsParts : TuningPart
{
    public GameObject? Roof => Models.FirstOrDefault();
}

public sealed class SpoilersParts : TuningPart
{
    public GameObject? Spoiler => Models.FirstOrDefault();
}

public sealed class WheelsParts : TuningPart
{
    /// <summary>The set's model on each wheel.</summary>
    public GameObject?[] WheelsMeshs => Models;
}

/// <summary>A car's body parts, family by family, in the garage's category order.</summary>
public sealed class TuningCars
{
    /// <summary>Prefix of the car's part-ownership keys.</summary>
    public string CarName = "";

    public FrontBumperParts[] FrontBumpers = Array.Empty<FrontBumperParts>();
    public RearBumperParts[] RearBumpers = Array.Empty<RearBumperParts>();
    public SideSkirtParts[] SideSkirts = Array.Empty<SideSkirtParts>();
    public HoodsParts[] Hoods = Array.Empty<HoodsParts>();
    public RoofsParts[] Roofs = Array.Empty<RoofsParts>();
    public SpoilersParts[] spoilers = Array.Empty<SpoilersParts>();
    public WheelsParts[] Wheels = Array.Empty<WheelsParts>();

    /// <summary>The parts of family <paramref name="family"/> (0 front bumper … 6 wheels).</summary>
    public TuningPart[] Family(int family) => family switch
    {
        0 => FrontBumpers,
        1 => RearBumpers,
        2 => SideSkirts,
        3 => Hoods,
        4 => Roofs,
        5 => spoilers,
        6 => Wheels,
        _ => Array.Empty<TuningPart>(),
    };

    /// <summary>Points every part at its model on <paramref name="model"/> (the showroom's or a driven car's).</summary>
    public void Bind(CarModel model)
    {
        for (var f = 0; f < TuningFamilies.Count; f++)
        {
            var parts = Family(f);
            for (var j = 0; j < parts.Length; j++)
            {
                parts[j].Models = f == 6
                    ? new[] { model.WheelFL, model.WheelFR, model.WheelRL, model.WheelRR }.Select(c => j < c.Count ? c[j] : null).ToArray()
                    : new[] { j < model.Families[f].Count ? model.Families[f][j] : null };
            }
        }
    }
}

/// <summary>The seven families: their names on screen and the suffixes of their keys.</summary>
public static class TuningFamilies
{
    public static readonly (string Caption, string Fitted, string Owned, string Handlers)[] All =
    {
        ("FRONT BUMPER", "FrontBumperSelected", "_FrontBumper_", "FrontBumpers"),
        ("REAR BUMPER", "RearBumperSelected", "_RearBumper_", "RearBumpers"),
        ("SIDE SKIRTS", "SideSkirtSelected", "_SideSkirt_", "SideSkirts"),
        ("HOOD", "HoodSelected", "_Hood_", "Hoods"),
        ("ROOF", "RoofSelected", "_Roof_", "Roofs"),
        ("SPOILER", "SpoilerSelected", "_Spoiler_", "spoilers"),
        ("WHEELS", "WheelSelected", "_Wheels_", "Wheels"),
    };

    public static int Count => All.Length;

    /// <summary>Names shown per part number (stock, street, race; the wheel sets by their design).</summary>
    public static string PartName(int family, int part) => family == 6
        ? part switch { 0 => "5-SPOKE", 1 => "10-SPOKE 19\"", 2 => "SPLIT 6-SPOKE DISH", _ => "SET " + part }
        : part switch { 0 => "STOCK", 1 => "STREET", 2 => "RACE", _ => "PART " + part };

    /// <summary>Share of the car's price each family's parts cost, street then race.</summary>
    private static readonly float[][] PriceShares =
    {
        new[] { 0.04f, 0.09f },
        new[] { 0.035f, 0.08f },
        new[] { 0.025f, 0.06f },
        new[] { 0.03f, 0.07f },
        new[] { 0.02f, 0.05f },
        new[] { 0.04f, 0.1f },
        new[] { 0.05f, 0.11f },
    };

    /// <summary>The parts of every car of the list, nothing bought, models unbound.</summary>
    public static TuningCars[] Table() => CarList.All.Select(Entry).ToArray();

    public static TuningCars Entry(CarSpec spec)
    {
        // Cars sold for tokens only are priced as if a token were worth 250 money.
        var value = spec.Price > 0 ? spec.Price : spec.PriceGold * 250;
        value = Math.Max(value, 8000);
        T[] Parts<T>(int family)
            where T : TuningPart, new() =>
            Enumerable.Range(0, CarModel.PartsPerFamily).Select(j => new T
            {
                Price = j == 0 ? 0 : (int)(MathF.Round(value * PriceShares[family][Math.Min(j - 1, 1)] / 50f) * 50f),
            }).ToArray();
        return new TuningCars
        {
            CarName = spec.ResourceName,
            FrontBumpers = Parts<FrontBumperParts>(0),
            RearBumpers = Parts<RearBumperParts>(1),
            SideSkirts = Parts<SideSkirtParts>(2),
            Hoods = Parts<HoodsParts>(3),
            Roofs = Parts<RoofsParts>(4),
            spoilers = Parts<SpoilersParts>(5),
            Wheels = Parts<WheelsParts>(6),
        };
    }
}

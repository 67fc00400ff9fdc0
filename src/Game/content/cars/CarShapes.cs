namespace Crestline.Game.Content.Cars;

/// <summary>What a car looks like at a glance; the physics keep their own <see cref="BodyStyle"/>.</summary>
public enum CarLook
{
    Coupe,
    Saloon,
    Hatch,
    Supercar,
    Roadster,
    Muscle,
    Hypercar,
}

/// <summary>
/// The side profile and plan of a body. Heights are shares of the body height above the floor,
/// lengthwise places shares of the body length from its middle (+0.5 the nose, −0.5 the tail).
/// </summary>
internal sealed record BodyShape
{
    /// <summary>Top of the nose at its tip.</summary>
    public float Nose { get; init; }

    /// <summary>Top of the hood where it meets the windscreen.</summary>
    public float Hood { get; init; }

    /// <summary>Length of the rounded nose, metres.</summary>
    public float NoseLength { get; init; } = 0.35f;

    public float Windscreen { get; init; }

    public float RoofFront { get; init; }

    public float RoofBack { get; init; }

    /// <summary>Where the rear glass meets the deck (a hatch runs it almost to the tail).</summary>
    public float RearGlass { get; init; }

    public float Roof { get; init; } = 1f;

    /// <summary>Top of the boot or engine cover behind the glass.</summary>
    public float Deck { get; init; }

    /// <summary>Top of the tail at the very back.</summary>
    public float Tail { get; init; }

    /// <summary>Width of the glasshouse at the belt and at the roof, shares of the body width.</summary>
    public float CabinWidth { get; init; } = 0.88f;

    public float RoofWidth { get; init; } = 0.7f;

    /// <summary>Width at the nose tip and the tail end, shares of the body width.</summary>
    public float NoseTaper { get; init; } = 0.86f;

    public float TailTaper { get; init; } = 0.88f;

    /// <summary>Intakes cut in the flanks ahead of the rear wheels (mid-engined cars).</summary>
    public bool SideIntakes { get; init; }

    /// <summary>One lamp across the whole tail instead of a lamp each side.</summary>
    public bool LightBar { get; init; }

    /// <summary>Upright lamps in the front face instead of lamps laid into the nose.</summary>
    public bool UprightLamps { get; init; }
}

/// <summary>The look of every car of the list, by car index, and the profile of each look.</summary>
public static class CarShapes
{
    private static readonly CarLook[] Looks =
    {
        CarLook.Coupe,    // 0 ea68
        CarLook.Roadster, // 1 mia.body
        CarLook.Hatch,    // 2 Kivo
        CarLook.Saloon,   // 3 Vesna
        CarLook.Coupe,    // 4 Brakk
        CarLook.Hatch,    // 5 Pellam
        CarLook.Saloon,   // 6 Tarsin
        CarLook.Muscle,   // 7 Strelo
        CarLook.Muscle,   // 8 Corvan
        CarLook.Coupe,    // 9 Falmo
        CarLook.Supercar, // 10 Tornado
        CarLook.Coupe,    // 11 Quenta
        CarLook.Supercar, // 12 Rari458
        CarLook.Supercar, // 13 LFA
        CarLook.Coupe,    // 14 Oskar
        CarLook.Supercar, // 15 Ravel
        CarLook.Supercar, // 16 Marovo
        CarLook.Supercar, // 17 Ilvar
        CarLook.Supercar, // 18 Duskar
        CarLook.Hypercar, // 19 ElnerP1
        CarLook.Hypercar, // 20 Zenthe
    };

    /// <summary>The look of car <paramref name="index"/>; a car beyond the table is drawn as a coupe.</summary>
    public static CarLook LookOf(int index) => index >= 0 && index < Looks.Length ? Looks[index] : CarLook.Coupe;

    internal static BodyShape ShapeOf(CarLook look) => look switch
    {
        CarLook.Saloon => new BodyShape { Nose = 0.5f, Hood = 0.62f, NoseLength = 0.3f, Windscreen = 0.17f, RoofFront = 0.05f, RoofBack = -0.2f, RearGlass = -0.29f, Roof = 1.12f, Deck = 0.64f, Tail = 0.6f, UprightLamps = true, NoseTaper = 0.9f },
        CarLook.Hatch => new BodyShape { Nose = 0.46f, Hood = 0.6f, NoseLength = 0.3f, Windscreen = 0.22f, RoofFront = 0.08f, RoofBack = -0.39f, RearGlass = -0.46f, Roof = 1.02f, Deck = 0.62f, Tail = 0.58f, RoofWidth = 0.74f },
        CarLook.Supercar => new BodyShape { Nose = 0.3f, Hood = 0.46f, NoseLength = 0.5f, Windscreen = 0.2f, RoofFront = 0.02f, RoofBack = -0.12f, RearGlass = -0.34f, Roof = 1.02f, Deck = 0.64f, Tail = 0.6f, CabinWidth = 0.8f, RoofWidth = 0.6f, SideIntakes = true, NoseTaper = 0.8f },
        CarLook.Roadster => new BodyShape { Nose = 0.44f, Hood = 0.62f, NoseLength = 0.4f, Windscreen = 0.06f, RoofFront = -0.04f, RoofBack = -0.2f, RearGlass = -0.25f, Roof = 1.08f, Deck = 0.64f, Tail = 0.6f, CabinWidth = 0.86f, RoofWidth = 0.74f },
        CarLook.Muscle => new BodyShape { Nose = 0.62f, Hood = 0.68f, NoseLength = 0.14f, Windscreen = 0.06f, RoofFront = -0.07f, RoofBack = -0.22f, RearGlass = -0.34f, Roof = 1.08f, Deck = 0.68f, Tail = 0.66f, NoseTaper = 0.96f, TailTaper = 0.97f, UprightLamps = true, RoofWidth = 0.74f },
        CarLook.Hypercar => new BodyShape { Nose = 0.26f, Hood = 0.42f, NoseLength = 0.55f, Windscreen = 0.25f, RoofFront = 0.07f, RoofBack = -0.08f, RearGlass = -0.32f, Roof = 1.0f, Deck = 0.58f, Tail = 0.64f, CabinWidth = 0.68f, RoofWidth = 0.48f, SideIntakes = true, LightBar = true, NoseTaper = 0.74f },
        _ => new BodyShape { Nose = 0.42f, Hood = 0.56f, NoseLength = 0.35f, Windscreen = 0.15f, RoofFront = -0.01f, RoofBack = -0.19f, RearGlass = -0.34f, Roof = 1.04f, Deck = 0.6f, Tail = 0.56f },
    };
}

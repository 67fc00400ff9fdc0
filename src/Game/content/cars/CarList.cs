/*
 * Keeps the game's cars in one table of specs and derives from it what the garage, the performance
 * screen, the car models and the physics read. The longest path is Definition: the body style
 * gives the dimensions, CarChassis.Apply the suspension, and then engine, gearing and drag follow,
 * each step reading values the one before has set. The stage step arrays feed both the performance
 * entry and the model tables, so a stage number means the same upgrade in both. Specs are
 * init-only, while entries, tables and definitions are built anew on each call, so a caller can
 * change its own without altering the table.
 */
using System.Numerics;
using Crestline.Vehicle;

namespace Crestline.Game.Content.Cars;

/// <summary>Body shape of a car model; sets its proportions.</summary>
public enum BodyStyle
{
    Hatch,
    /// <summary>
    /// Has no arm of its own in the style switches for size, brake radius and downforce, so it
    /// takes their fallback values. A new style without arms would get the same ones.
    /// </summary>
    Coupe,
    Roadster,
    Gt,
    Super,
    Hyper,
}

/// <summary>One car of the garage list, as written down once: everything else is derived from it.</summary>
public sealed class CarSpec
{
    /// <summary>
    /// Must equal the entry's position in the table: the lineup scene picks cars by position, while
    /// ModelTables hands this number on as CarNumber.
    /// </summary>
    public int Index { get; init; }

    /// <summary>Name of the drivable model, and the prefix of the car's stage, part and chassis keys.</summary>
    public required string ResourceName { get; init; }

    public required string DisplayName { get; init; }

    /// <summary>"rwdF" front-engined rear drive, "rwdM" mid-engined rear drive, "awdM" all-wheel drive.</summary>
    public required string Drive { get; init; }

    /// <summary>
    /// Display text only, never parsed: the power written here has to be kept in step with
    /// HorsePower by hand.
    /// </summary>
    public required string EngineText { get; init; }

    /// <summary>
    /// Peak engine power in units of 745.7 W. Definition searches for the torque peak that yields
    /// it, and CarChassis divides it by the mass to tell road cars from sports cars.
    /// </summary>
    public float HorsePower { get; init; }

    /// <summary>Peak engine torque, N·m.</summary>
    public float Torque { get; init; }

    /// <summary>
    /// Kilograms. Scales the springs, the brakes and the rolling resistance, so changing it shifts
    /// much more than acceleration.
    /// </summary>
    public float Mass { get; init; }

    public float MaxRpm { get; init; }

    /// <summary>
    /// Used twice in Definition: it fixes the top gear's ratio and the body drag, so that gearing
    /// and air resistance meet at the same speed.
    /// </summary>
    public float TopSpeedKmh { get; init; }

    /// <summary>
    /// Must be at least 2, because the gear spacing divides by Gears - 1.
    /// </summary>
    public int Gears { get; init; } = 6;

    /// <summary>Peak friction of the stock (street) tyres.</summary>
    public float Grip { get; init; } = 1f;

    public BodyStyle Style { get; init; }

    /// <summary>Performance score at stage 0; the class letter follows from it.</summary>
    public float TargetScore { get; init; }

    /// <summary>Downforce figure of the performance screen.</summary>
    public float ScoreDownforce { get; init; }

    /// <summary>
    /// Zero on the starter car and on cars priced in gold only. Upgrade prices follow from it, or
    /// from PriceGold when it is zero.
    /// </summary>
    public int Price { get; init; }

    public int PriceGold { get; init; }

    public bool Unlocked { get; init; }

    /// <summary>Rear wing area, m² (0: none).</summary>
    public float WingArea { get; init; }

    /// <summary>
    /// Counts per m² of WingArea, as does WingDrag, so in the drag budget these defaults come to
    /// nothing on a car without a wing.
    /// </summary>
    public float WingDownforce { get; init; } = 0.3f;

    public float WingDrag { get; init; } = 0.1f;

    /// <summary>Body colour of the stock paint.</summary>
    public Vector3 Paint { get; init; } = new(0.82f, 0.82f, 0.82f);
}

/// <summary>The garage's car entry: what the car browser shows and sells.</summary>
public sealed class CarEntry
{
    public string name = "";
    public string ResourceName = "";
    public int price;
    public int priceGold;
    public bool Unlocked;
    /// <summary>
    /// Whole kilograms, with any fraction of the spec's mass cut off.
    /// </summary>
    public int Weight;
    /// <summary>
    /// Power as a whole number; HorsePower below keeps the unrounded figure.
    /// </summary>
    public int horses;
    public string engine = "";
    public string drive = "";
    public float Torque;
    public float HorsePower;
    /// <summary>
    /// Stock brake torque in N·m, from the same calculation that Definition uses for the physics.
    /// </summary>
    public float BrakeTorque;

    /// <summary>The showroom model; only the shown car's is active.</summary>
    public Crestline.Engine.GameObject? carObj;

    /// <summary>Marker shown on the shown car.</summary>
    public Crestline.Engine.GameObject? selected;

    /// <summary>Lock badge, active while the car is not owned.</summary>
    public Crestline.Engine.GameObject? locked;
}

/// <summary>
/// The 21 cars of the game, in garage order (the index is the car's number everywhere), with the
/// tables each garage screen and each car model reads, and the physics of each car.
/// </summary>
public static class CarList
{
    /// <summary>
    /// Shared with CarChassis.KindOf, so the road or sports split and the engine's power search use
    /// the same unit.
    /// </summary>
    public const float WattsPerHorsepower = 745.7f;

    /// <summary>
    /// Row order is the garage order and has to agree with each row's Index. Fields left out of a
    /// row take the defaults in CarSpec, for example six gears and no wing.
    /// </summary>
    private static readonly CarSpec[] Specs =
    {
        new() { Index = 0, ResourceName = "ea68", DisplayName = "Sorrel 68 Coupe", Drive = "rwdF", EngineText = "1.6 L inline-4, 120 hp", HorsePower = 120, Torque = 150, Mass = 980, MaxRpm = 7000, TopSpeedKmh = 185, Gears = 5, Grip = 1.0f, Style = BodyStyle.Coupe, TargetScore = 300, Price = 0, PriceGold = 0, Unlocked = true, Paint = new(0.82f, 0.82f, 0.82f) },
        new() { Index = 1, ResourceName = "mia.body", DisplayName = "Lumio Mia Roadster", Drive = "rwdF", EngineText = "1.8 L inline-4, 140 hp", HorsePower = 140, Torque = 170, Mass = 1010, MaxRpm = 7200, TopSpeedKmh = 200, Grip = 1.0f, Style = BodyStyle.Roadster, TargetScore = 360, Price = 9000, PriceGold = 30, Paint = new(0.7137255f, 0.6078432f, 0.248f) },
        new() { Index = 2, ResourceName = "Kivo", DisplayName = "Harlow Kivo 2.0T", Drive = "rwdF", EngineText = "2.0 L turbo inline-4, 200 hp", HorsePower = 200, Torque = 280, Mass = 1250, MaxRpm = 6800, TopSpeedKmh = 225, Grip = 1.0f, Style = BodyStyle.Hatch, TargetScore = 420, Price = 16000, PriceGold = 50, Paint = new(0.8274511f, 0.1882353f, 0f) },
        new() { Index = 3, ResourceName = "Vesna", DisplayName = "Meridian Vesna S", Drive = "rwdF", EngineText = "2.5 L inline-6, 230 hp", HorsePower = 230, Torque = 260, Mass = 1320, MaxRpm = 7000, TopSpeedKmh = 235, Grip = 1.02f, Style = BodyStyle.Coupe, TargetScore = 470, Price = 22000, PriceGold = 70, Paint = new(0.8274511f, 0.1882353f, 0f) },
        new() { Index = 4, ResourceName = "Brakk", DisplayName = "Oakridge Brakk 350", Drive = "rwdF", EngineText = "3.5 L V6, 300 hp", HorsePower = 300, Torque = 360, Mass = 1450, MaxRpm = 7000, TopSpeedKmh = 250, Grip = 1.04f, Style = BodyStyle.Coupe, TargetScore = 530, Price = 32000, PriceGold = 90, Paint = new(0f, 0.6784314f, 0.9215687f) },
        new() { Index = 5, ResourceName = "Pellam", DisplayName = "Vantor Pellam RS", Drive = "awdM", EngineText = "2.0 L turbo inline-4, 320 hp", HorsePower = 320, Torque = 400, Mass = 1420, MaxRpm = 7000, TopSpeedKmh = 250, Grip = 1.05f, Style = BodyStyle.Hatch, TargetScore = 560, Price = 40000, PriceGold = 110, WingArea = 0.5f, WingDownforce = 0.4f, WingDrag = 0.1f, Paint = new(0.7137255f, 0.6078432f, 0.248f) },
        new() { Index = 6, ResourceName = "Tarsin", DisplayName = "Kestrel Tarsin GT", Drive = "rwdF", EngineText = "3.0 L twin-turbo inline-6, 350 hp", HorsePower = 350, Torque = 470, Mass = 1480, MaxRpm = 6800, TopSpeedKmh = 260, Grip = 1.05f, Style = BodyStyle.Gt, TargetScore = 590, Price = 48000, PriceGold = 130, Paint = new(0.82f, 0.82f, 0.82f) },
        new() { Index = 7, ResourceName = "Strelo", DisplayName = "Ardent Strelo R", Drive = "rwdF", EngineText = "4.0 L V8, 420 hp", HorsePower = 420, Torque = 480, Mass = 1500, MaxRpm = 8000, TopSpeedKmh = 280, Grip = 1.07f, Style = BodyStyle.Coupe, TargetScore = 640, Price = 62000, PriceGold = 160, Paint = new(0.454902f, 0.4705883f, 0.4901961f) },
        new() { Index = 8, ResourceName = "Corvan", DisplayName = "Brightwater Corvan SS", Drive = "rwdF", EngineText = "6.2 L V8, 460 hp", HorsePower = 460, Torque = 600, Mass = 1640, MaxRpm = 6600, TopSpeedKmh = 290, Grip = 1.07f, Style = BodyStyle.Gt, TargetScore = 670, Price = 70000, PriceGold = 180, Paint = new(0f, 0.6784314f, 0.9215687f) },
        new() { Index = 9, ResourceName = "Falmo", DisplayName = "Sorrel Falmo Turbo", Drive = "awdM", EngineText = "2.6 L twin-turbo inline-6, 480 hp", HorsePower = 480, Torque = 560, Mass = 1560, MaxRpm = 7200, TopSpeedKmh = 295, Grip = 1.08f, Style = BodyStyle.Coupe, TargetScore = 695, Price = 80000, PriceGold = 200, Paint = new(0.82f, 0.82f, 0.82f) },
        new() { Index = 10, ResourceName = "Tornado", DisplayName = "Vantor Tornado", Drive = "rwdM", EngineText = "4.7 L V8, 520 hp", HorsePower = 520, Torque = 510, Mass = 1380, MaxRpm = 8500, TopSpeedKmh = 305, Grip = 1.12f, Style = BodyStyle.Super, TargetScore = 740, ScoreDownforce = 0.2f, Price = 110000, PriceGold = 260, WingArea = 0.7f, WingDownforce = 0.35f, WingDrag = 0.1f, Paint = new(0.8274511f, 0.1882353f, 0f) },
        new() { Index = 11, ResourceName = "Quenta", DisplayName = "Harlow Quenta GT-R", Drive = "awdM", EngineText = "3.8 L twin-turbo V6, 560 hp", HorsePower = 560, Torque = 630, Mass = 1720, MaxRpm = 7000, TopSpeedKmh = 310, Grip = 1.1f, Style = BodyStyle.Gt, TargetScore = 770, Price = 125000, PriceGold = 290, WingArea = 0.6f, WingDownforce = 0.3f, WingDrag = 0.1f, Paint = new(0.9f, 0.7725491f, 0f) },
        new() { Index = 12, ResourceName = "Rari458", DisplayName = "Castellan Vento 458", Drive = "rwdM", EngineText = "4.5 L V8, 570 hp", HorsePower = 570, Torque = 540, Mass = 1460, MaxRpm = 9000, TopSpeedKmh = 320, Gears = 7, Grip = 1.13f, Style = BodyStyle.Super, TargetScore = 790, Price = 150000, PriceGold = 330, Paint = new(0.1142755f, 0.1281782f, 0.2264151f) },
        new() { Index = 13, ResourceName = "LFA", DisplayName = "Kaito LF-10", Drive = "rwdF", EngineText = "4.8 L V10, 560 hp", HorsePower = 560, Torque = 480, Mass = 1480, MaxRpm = 9000, TopSpeedKmh = 320, Grip = 1.15f, Style = BodyStyle.Super, TargetScore = 840, ScoreDownforce = 0.3f, Price = 175000, PriceGold = 360, WingArea = 1f, WingDownforce = 0.15f, WingDrag = 0.05f, Paint = new(0.7137255f, 0.6078432f, 0.248f) },
        new() { Index = 14, ResourceName = "Oskar", DisplayName = "Meridian Oskar V12", Drive = "rwdF", EngineText = "6.5 L V12, 690 hp", HorsePower = 690, Torque = 700, Mass = 1650, MaxRpm = 8500, TopSpeedKmh = 330, Gears = 7, Grip = 1.14f, Style = BodyStyle.Gt, TargetScore = 870, Price = 210000, PriceGold = 400, Paint = new(0.8274511f, 0.1882353f, 0f) },
        new() { Index = 15, ResourceName = "Ravel", DisplayName = "Ardent Ravel SV", Drive = "awdM", EngineText = "6.5 L V12, 740 hp", HorsePower = 740, Torque = 690, Mass = 1600, MaxRpm = 8500, TopSpeedKmh = 340, Gears = 7, Grip = 1.16f, Style = BodyStyle.Super, TargetScore = 890, ScoreDownforce = 0.2f, Price = 240000, PriceGold = 450, WingArea = 0.8f, WingDownforce = 0.35f, WingDrag = 0.12f, Paint = new(0.82f, 0.82f, 0.82f) },
        new() { Index = 16, ResourceName = "Marovo", DisplayName = "Kestrel Marovo R", Drive = "rwdM", EngineText = "4.0 L twin-turbo V8, 720 hp", HorsePower = 720, Torque = 770, Mass = 1340, MaxRpm = 8000, TopSpeedKmh = 340, Gears = 7, Grip = 1.19f, Style = BodyStyle.Super, TargetScore = 930, ScoreDownforce = 0.4f, Price = 280000, PriceGold = 500, WingArea = 1.1f, WingDownforce = 0.4f, WingDrag = 0.12f, Paint = new(0.9f, 0.7725491f, 0f) },
        new() { Index = 17, ResourceName = "Ilvar", DisplayName = "Oakridge Ilvar GT", Drive = "rwdM", EngineText = "5.2 L V10, 640 hp", HorsePower = 640, Torque = 600, Mass = 1420, MaxRpm = 8700, TopSpeedKmh = 330, Gears = 7, Grip = 1.18f, Style = BodyStyle.Super, TargetScore = 950, ScoreDownforce = 0.3f, Price = 300000, PriceGold = 550, WingArea = 0.9f, WingDownforce = 0.35f, WingDrag = 0.1f, Paint = new(0.8274511f, 0.1882353f, 0f) },
        new() { Index = 18, ResourceName = "Duskar", DisplayName = "Vantor Duskar SP", Drive = "awdM", EngineText = "4.0 L twin-turbo flat-6, 700 hp", HorsePower = 700, Torque = 800, Mass = 1500, MaxRpm = 8000, TopSpeedKmh = 335, Gears = 7, Grip = 1.19f, Style = BodyStyle.Super, TargetScore = 975, ScoreDownforce = 0.3f, Price = 340000, PriceGold = 600, WingArea = 1f, WingDownforce = 0.4f, WingDrag = 0.12f, Paint = new(0.8274511f, 0.1882353f, 0f) },
        new() { Index = 19, ResourceName = "ElnerP1", DisplayName = "Elner Halo P1", Drive = "rwdM", EngineText = "3.8 L twin-turbo V8 hybrid, 903 hp", HorsePower = 903, Torque = 900, Mass = 1450, MaxRpm = 8500, TopSpeedKmh = 350, Gears = 7, Grip = 1.23f, Style = BodyStyle.Hyper, TargetScore = 1020, ScoreDownforce = 0.5f, Price = 0, PriceGold = 900, WingArea = 1.2f, WingDownforce = 0.47f, WingDrag = 0.15f, Paint = new(0.82f, 0.82f, 0.82f) },
        new() { Index = 20, ResourceName = "Zenthe", DisplayName = "Brightwater Zenthe W16", Drive = "awdM", EngineText = "8.0 L quad-turbo W16, 1200 hp", HorsePower = 1200, Torque = 1500, Mass = 1950, MaxRpm = 6700, TopSpeedKmh = 410, Gears = 7, Grip = 1.22f, Style = BodyStyle.Hyper, TargetScore = 1150, ScoreDownforce = 0.3f, Price = 0, PriceGold = 1200, WingArea = 0.8f, WingDownforce = 0.3f, WingDrag = 0.08f, Paint = new(0.9f, 0.7725491f, 0f) },
    };

    public static IReadOnlyList<CarSpec> All => Specs;

    public static int Count => Specs.Length;

    /// <summary>
    /// Matches the exact name, case included, and returns null when no car has it. Names should
    /// stay unique, as the first match wins.
    /// </summary>
    public static CarSpec? ByResourceName(string resourceName) => Array.Find(Specs, s => s.ResourceName == resourceName);

    /// <summary>The garage's car list, fresh entries each call.</summary>
    public static CarEntry[] GarageList() => Specs.Select(s => new CarEntry
    {
        name = s.DisplayName,
        ResourceName = s.ResourceName,
        price = s.Price,
        priceGold = s.PriceGold,
        Unlocked = s.Unlocked,
        Weight = (int)s.Mass,
        horses = (int)s.HorsePower,
        engine = s.EngineText,
        drive = s.Drive,
        Torque = s.Torque,
        HorsePower = s.HorsePower,
        BrakeTorque = MaxBrakeTorque(s),
    }).ToArray();

    /// <summary>The performance screen's entries, in garage order; fresh (nothing bought) each call.</summary>
    public static PerformanceCar[] PerformanceList() => Specs.Select(PerformanceEntry).ToArray();

    /// <summary>
    /// Fills the stage tables first, then scores the entry with nothing fitted and moves extra by
    /// the gap to TargetScore: a stock score of 280 against a target of 300 raises extra by 20. The
    /// scoring has to stay after the tables and base figures are filled in.
    /// </summary>
    public static PerformanceCar PerformanceEntry(CarSpec s)
    {
        // Upgrades are priced from 6% of the car's price, or 100 per unit of gold when it has no
        // ordinary price, but never from less than 2000. The starter car, with both prices zero,
        // gets 2000; a 900-gold car gets 90000.
        var basePrice = Math.Max(2000, (int)(s.Price > 0 ? s.Price * 0.06f : s.PriceGold * 100f));
        var hp = s.HorsePower;
        var car = new PerformanceCar
        {
            CarName = s.ResourceName,
            name = s.DisplayName,
            horses = hp,
            torque = s.Torque,
            weight = s.Mass,
            downforce = s.ScoreDownforce,
            CarEngine = EngineSteps.Select((k, i) => new Engine { price = Price(basePrice, i, 1.5f), HP = MathF.Round(hp * k) }).ToArray(),
            CarExhaust = ExhaustSteps.Select((k, i) => new Exhaust { price = Price(basePrice, i, 0.8f), xHP = MathF.Round(hp * k) }).ToArray(),
            CarBrake = BrakeSteps.Select((b, i) => new Brake { price = Price(basePrice, i, 0.6f), BNM = b }).ToArray(),
            Weight = WeightSteps.Select((k, i) => new Weight { price = Price(basePrice, i, 1f), kg = MathF.Round(s.Mass * k) }).ToArray(),
            CarGrip = GripSteps.Select((g, i) => new Grip { price = Price(basePrice, i, 0.9f), peak = MathF.Round((s.Grip + g) * 100f) / 100f }).ToArray(),
            transmission = TransmissionSteps(s).Select((t, i) => new Transmission { price = Price(basePrice, i, 0.7f), speed = t }).ToArray(),
        };

        // The extra figure puts the stock car at its intended score.
        car.extra = s.TargetScore - car.Score(0, 0, 0) + car.extra;
        return car;
    }

    /// <summary>The values the car model applies per fitted stage, in the garage's stage order.</summary>
    public static CarModelTables ModelTables(CarSpec s) => new()
    {
        CarNumber = s.Index,
        Engine = EngineSteps.Select(k => new Engines(MathF.Round(s.Torque * k))).ToArray(),
        Exhaust = ExhaustSteps.Select(k => new Exhausts(MathF.Round(s.Torque * k))).ToArray(),
        Brake = BrakeSteps.Select(b => new Brakes(b)).ToArray(),
        tire = GripSteps.Select(g => new tires(MathF.Round((s.Grip + g) * 100f) / 100f)).ToArray(),
        Weight = WeightSteps.Select(k => new Weights(MathF.Round(s.Mass * k))).ToArray(),
        speeds = TransmissionSteps(s).Select(t => new transmissions(t)).ToArray(),
    };

    /// <summary>The class letter of a car with nothing fitted.</summary>
    public static string StockClass(CarSpec s)
    {
        // Goes through the whole performance entry because the stock score depends on the extra
        // figure worked out there.
        var p = PerformanceEntry(s);
        return PerformanceClass.Letter(p.Score(0, 0, 0));
    }

    /// <summary>
    /// Unlike ByResourceName, throws for an unknown name, so a caller with an unchecked name should
    /// look it up first.
    /// </summary>
    public static VehicleDefinition Definition(string resourceName) =>
        Definition(ByResourceName(resourceName) ?? throw new ArgumentException($"no car '{resourceName}'", nameof(resourceName)));

    /// <summary>The car's physics at stage 0.</summary>
    public static VehicleDefinition Definition(CarSpec s)
    {
        // Metres throughout. The wheel radii are repeated in MaxBrakeTorque and must be changed in
        // both places, or the brake torque no longer suits the wheel.
        var (wheelbase, width, height, length, radius, comHeight) = s.Style switch
        {
            BodyStyle.Hatch => (2.55f, 1.78f, 1.05f, 4.1f, 0.32f, 0.52f),
            BodyStyle.Roadster => (2.35f, 1.72f, 0.85f, 3.95f, 0.30f, 0.45f),
            BodyStyle.Gt => (2.75f, 1.9f, 0.95f, 4.7f, 0.34f, 0.48f),
            BodyStyle.Super => (2.65f, 1.95f, 0.82f, 4.5f, 0.34f, 0.42f),
            BodyStyle.Hyper => (2.7f, 2f, 0.78f, 4.6f, 0.35f, 0.40f),
            _ => (2.55f, 1.8f, 0.95f, 4.35f, 0.31f, 0.48f),
        };
        // The pattern groups as "Super or Hyper", so both conditions must hold. An all-wheel-drive
        // hatch or GT also ends in 'M' but is not treated as mid-engined; an "awdM" supercar is,
        // which moves its centre of mass back and widens its rear track.
        var mid = s.Drive.EndsWith('M') && s.Style is BodyStyle.Super or BodyStyle.Hyper;
        var d = new VehicleDefinition
        {
            name = s.ResourceName,
            mass = s.Mass,
            centerOfMassHeight = comHeight,
            centerOfMassForward = mid ? -0.15f : s.Style == BodyStyle.Hatch ? 0.15f : s.Style is BodyStyle.Gt or BodyStyle.Super ? 0f : 0.06f,
            bodySize = new Vector3(width, height, length),
            bodyClearance = 0.16f,
            wheelbase = wheelbase,
            trackFront = width - 0.24f,
            trackRear = width - (mid ? 0.18f : 0.24f),
            wheelRadius = radius,
            wheelMass = 18f + (radius * 10f),
        };
        // Has to follow the initializer above, since it reads the mass, both tracks and the centre
        // of mass height. For the 980 kg starter car, 1.35 Hz on 245 kg per corner gives springs
        // of 17500 N/m.
        CarChassis.Apply(s, d);

        // Engine: the stock torque, and a peak rpm that makes the stated power.
        var e = d.engine;
        // The limits and torques must be set before PeakRpmFor runs, because its search samples
        // the torque curve they shape.
        e.maxRpm = s.MaxRpm;
        // Strictly above 8000, so a car that revs to exactly 8000 still idles at 850.
        e.idleRpm = s.MaxRpm > 8000 ? 1000 : 850;
        e.peakRpmTorque = s.Torque;
        // Falls back to half the peak torque when IdleTorqueFor has no figure for this torque.
        e.idleRpmTorque = PerformanceClass.IdleTorqueFor(s.Torque) ?? s.Torque * 0.5f;
        e.maxRpmTorqueShare = 0.72f;
        // Stronger engines spin up more slowly: 150 N·m gives 0.1875 and 1500 N·m gives 0.525.
        e.inertia = 0.15f + (s.Torque / 4000f);
        // The search writes trial values into e.peakRpm as it goes; this assignment leaves the
        // final one there, which LaunchRpm then needs.
        e.peakRpm = PeakRpmFor(e, s.HorsePower * WattsPerHorsepower);
        d.clutch.engagementRpm = LaunchRpm(e);

        // Gearing: top gear at the power peak at top speed, first gear for the launch.
        var vTop = s.TopSpeedKmh / 3.6f;
        // Takes the rpm and watts the modelled curve really reaches rather than the stated power,
        // so gearing and drag agree with the engine as it will run.
        var (powerRpm, power) = PowerPeak(e);
        // Engine speed over wheel speed, both in radians per second. At 7000 rpm, a 0.31 m wheel
        // and 185 km/h (51.4 m/s) that is 733 × 0.31 / 51.4, about 4.42.
        var topOverall = powerRpm * MathF.PI / 30f * radius / vTop;
        // How many times shorter first gear is than top; more gears can cover a wider range
        // without larger gaps.
        var spread = s.Gears >= 7 ? 4.8f : s.Gears == 5 ? 3.5f : 4.1f;
        var firstOverall = topOverall * spread;
        var g = d.gearbox;
        // Divided out of every ratio below, so changing it rescales the gearbox numbers but leaves
        // the overall gearing as it was.
        g.finalDrive = 3.4f;
        g.gearRatios = new float[s.Gears];
        for (var i = 0; i < s.Gears; i++)
        {
            // Gaps close towards the top gears.
            var t = (float)i / (s.Gears - 1);
            // Moves from 0 in first gear to 1 in top, and the power below 1 makes the early steps
            // larger. With six gears and a spread of 4.1, second is about 0.70 of first, while
            // sixth is about 0.78 of fifth.
            var bend = MathF.Pow(t, 0.85f);
            g.gearRatios[i] = firstOverall * MathF.Pow(topOverall / firstOverall, bend) / g.finalDrive;
        }

        // Slightly shorter than first gear, so it must come after the loop has filled the ratios.
        g.reverseRatio = g.gearRatios[0] * 1.05f;
        g.automaticTransitionTime = TransmissionSteps(s)[0];

        // Drag that makes the stated power hold the stated top speed.
        d.wingArea = s.WingArea;
        d.wingDownforceCoefficient = s.WingDownforce;
        d.wingDragCoefficient = s.WingDrag;
        // Power in watts lost to rolling at top speed, as force times speed: about 5.9 kW for 980
        // kg at 51.4 m/s.
        var rolling = 0.012f * s.Mass * 9.81f * vTop;
        // Drag force grows with the square of speed, so the power it takes grows with the cube;
        // 1.225 is the density of air in kg/m³.
        var wingDrag = 0.5f * 1.225f * s.WingArea * s.WingDrag * vTop * vTop * vTop;
        // Only what gets past the gearbox, less a further 3%, is left to push against the air.
        var atWheels = power * d.gearbox.efficiency * 0.97f;
        // Whatever power remains after rolling and wing drag is given to the body, turned back
        // into an area in m². The floor keeps the area positive when little or nothing remains; a
        // car that hits it no longer balances exactly at its stated speed.
        d.bodyDragArea = MathF.Max(0.25f, (atWheels - rolling - wingDrag) / (0.5f * 1.225f * vTop * vTop * vTop));
        d.bodyDownforceArea = s.Style switch
        {
            BodyStyle.Hyper => 0.35f,
            BodyStyle.Super => 0.22f,
            BodyStyle.Gt => 0.12f,
            _ => 0.06f,
        };

        // Anything other than "awdM" becomes rear drive, so "rwdF" and "rwdM" differ only through
        // the mid-engine test above.
        d.differential.layout = s.Drive switch
        {
            "awdM" => DriveLayout.AllWheelDrive,
            _ => DriveLayout.RearWheelDrive,
        };
        // Set on each car whatever its layout: an even split for hatches, 62% to the rear for the
        // rest.
        d.differential.rearShare = s.Style == BodyStyle.Hatch ? 0.5f : 0.62f;
        // Stock torque only; the brake stages are amounts listed separately in ModelTables.
        d.brakes.maxBrakeTorque = MaxBrakeTorque(s);
        d.brakes.brakeBias = 0.6f;
        // Two N·m per kilogram, so 1960 for a 980 kg car.
        d.brakes.handbrakeTorque = s.Mass * 2f;
        d.tireFriction.peak = s.Grip;
        d.steering.maxSteerAngle = 35f;
        return d;
    }

    /// <summary>
    /// Multipliers, on power in the performance entry and on torque in the model tables. The first
    /// value must stay 1 so that stage 0 is the stock engine. The length of each of these arrays
    /// sets how many stages that part has.
    /// </summary>
    private static readonly float[] EngineSteps = { 1f, 1.08f, 1.16f, 1.25f };
    /// <summary>
    /// Shares of the stock power or torque gained, not multipliers, so stage 0 is zero.
    /// </summary>
    private static readonly float[] ExhaustSteps = { 0f, 0.03f, 0.06f };
    /// <summary>
    /// N·m values passed on as they are, not scaled to the car.
    /// </summary>
    private static readonly float[] BrakeSteps = { 0f, 300f, 600f };
    /// <summary>
    /// Multipliers on the stock mass: the last stage takes off 6%.
    /// </summary>
    private static readonly float[] WeightSteps = { 1f, 0.97f, 0.94f };
    /// <summary>
    /// Added to the car's own Grip and rounded to hundredths, so each car gains the same amount
    /// whatever its stock tyres.
    /// </summary>
    private static readonly float[] GripSteps = { 0f, 0.05f, 0.1f, 0.16f };
    /// <summary>Gear-change times per transmission stage: quicker boxes on the faster cars.</summary>
    private static float[] TransmissionSteps(CarSpec s)
    {
        // Compares with the stock score: below 600 takes 0.3 s, from 600 to below 800 takes 0.22
        // s, and 800 or more takes 0.15 s.
        var stock = s.TargetScore < 600 ? 0.3f : s.TargetScore < 800 ? 0.22f : 0.15f;
        // Later stages take three quarters and then half of the stock time, to the hundredth of a
        // second: 0.3 s ends at 0.15 s. The first value is also the physics' change time in
        // Definition.
        return new[] { stock, MathF.Round(stock * 75f) / 100f, MathF.Round(stock * 50f) / 100f };
    }

    /// <summary>
    /// Stage 0 is free; later stages grow with the square of the stage and round to the nearest
    /// 100. A base of 2000 with weight 1.5 costs 3000, 12000 and 27000. The 2000 floor on the base
    /// keeps even the cheapest paid stage well above rounding to zero.
    /// </summary>
    private static int Price(int basePrice, int stage, float weight) => stage == 0 ? 0 : (int)(MathF.Round(basePrice * weight * stage * stage / 100f) * 100f);

    /// <summary>
    /// Wheel torque matched to the car's weight, tyre grip and wheel radius, then rounded to 10
    /// N·m. The starter car gives 980 × 9.81 × 0.31 × 0.55, about 1639, so 1640.
    /// </summary>
    private static float MaxBrakeTorque(CarSpec s)
    {
        // The same radii as the size table in Definition, with the fallback again serving the
        // coupe.
        var radius = s.Style switch
        {
            BodyStyle.Hatch => 0.32f,
            BodyStyle.Roadster => 0.30f,
            BodyStyle.Gt or BodyStyle.Super => 0.34f,
            BodyStyle.Hyper => 0.35f,
            _ => 0.31f,
        };
        return MathF.Round(s.Mass * 9.81f * radius * 0.55f * s.Grip / 10f) * 10f;
    }

    /// <summary>
    /// Samples full-throttle power every 25 rpm from idle up to the limit and keeps the highest, so
    /// the rpm it returns is accurate only to that step.
    /// </summary>
    private static (float Rpm, float Watts) PowerPeak(EngineSettings e)
    {
        // If no sample gives positive power, the result is the torque peak's rpm with zero watts.
        float best = 0, bestRpm = e.peakRpm;
        for (var rpm = e.idleRpm; rpm <= e.maxRpm; rpm += 25f)
        {
            var p = e.FullTorque(rpm) * rpm * MathF.PI / 30f;
            // Strictly greater, so on a tie the lower rpm is kept.
            if (p > best)
            {
                best = p;
                bestRpm = rpm;
            }
        }

        return (bestRpm, best);
    }

    /// <summary>The launch rpm: the lowest at which the engine makes nearly all of its peak torque.</summary>
    private static float LaunchRpm(EngineSettings e)
    {
        // Starts 500 rpm above idle, so a flat torque curve does not put the launch right at idle.
        // Needs the final peakRpm, which bounds the scan.
        for (var rpm = e.idleRpm + 500f; rpm < e.peakRpm; rpm += 25f)
        {
            if (e.FullTorque(rpm) >= 0.97f * e.peakRpmTorque)
            {
                // Capped at 80% of the rev limit to leave room before the first gear change: 5600
                // on a 7000 rpm engine.
                return MathF.Min(rpm, 0.8f * e.maxRpm);
            }
        }

        // Reached when no sample below the peak makes 97% of the torque, or when the peak lies too
        // low for the scan to run at all.
        return MathF.Min(e.peakRpm, 0.8f * e.maxRpm);
    }

    /// <summary>
    /// Bisects between 500 rpm above idle and 200 below the limit. A stated power outside what that
    /// range can give ends at the nearer bound without an error, so a spec's torque, power and rev
    /// limit have to be plausible together.
    /// </summary>
    private static float PeakRpmFor(EngineSettings e, float watts)
    {
        // Power grows with the rpm the torque peaks at; find the one that gives the stated power.
        float lo = e.idleRpm + 500f, hi = e.maxRpm - 200f;
        // Thirty halvings shrink a range of several thousand rpm to far less than one, so the
        // fixed count serves in place of a tolerance test.
        for (var i = 0; i < 30; i++)
        {
            // PowerPeak reads the peak from the settings object, so each trial has to be stored
            // there before it is measured.
            e.peakRpm = (lo + hi) / 2;
            if (PowerPeak(e).Watts < watts)
            {
                lo = e.peakRpm;
            }
            else
            {
                hi = e.peakRpm;
            }
        }

        return (lo + hi) / 2;
    }
}

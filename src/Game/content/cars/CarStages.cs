using System.Globalization;

namespace Crestline.Game.Content.Cars;

// Stage records of the garage's performance screen: price in money, a value, bought or not.

/// <summary>Engine stage: power in horsepower.</summary>
public sealed class Engine
{
    public int price;
    public float HP;
    public bool Bought;
}

/// <summary>Exhaust stage: horsepower added.</summary>
public sealed class Exhaust
{
    public int price;
    public float xHP;
    public bool Bought;
}

/// <summary>Brake stage: brake torque of the stage, N·m.</summary>
public sealed class Brake
{
    public int price;
    public float BNM;
    public bool Bought;
}

/// <summary>Weight stage: car mass, kg.</summary>
public sealed class Weight
{
    public int price;
    public float kg;
    public bool Bought;
}

/// <summary>Tyre stage: peak friction.</summary>
public sealed class Grip
{
    public int price;
    public float peak;
    public bool Bought;
}

/// <summary>Transmission stage: gear-change time, seconds.</summary>
public sealed class Transmission
{
    public int price;
    public float speed;
    public bool Bought;
}

// Stage values the car models apply in driving scenes.

/// <summary>Engine stage: torque at peak rpm, N·m.</summary>
public readonly record struct Engines(float HP);

/// <summary>Exhaust stage: torque added at peak rpm, N·m.</summary>
public readonly record struct Exhausts(float HPx);

/// <summary>Brake stage: brake torque added to the model's maximum, N·m.</summary>
public readonly record struct Brakes(float BNM);

// The car models have always called these two in lower case.
#pragma warning disable CS8981

/// <summary>Tyre stage: peak friction coefficient of the tyre curve.</summary>
public readonly record struct tires(float type);

/// <summary>Weight stage: car mass, kg.</summary>
public readonly record struct Weights(float kg);

/// <summary>Transmission stage: automatic gear transition time, seconds.</summary>
public readonly record struct transmissions(float speed);
#pragma warning restore CS8981

/// <summary>A car's entry on the performance screen: its stages per category and the numbers of its score.</summary>
public sealed class PerformanceCar
{
    public string CarName = "";
    public Engine[] CarEngine = Array.Empty<Engine>();
    public Exhaust[] CarExhaust = Array.Empty<Exhaust>();
    public Brake[] CarBrake = Array.Empty<Brake>();
    public Transmission[] transmission = Array.Empty<Transmission>();
    public Weight[] Weight = Array.Empty<Weight>();
    public float downforce;
    public float extra;
    public Grip[] CarGrip = Array.Empty<Grip>();
    public string name = "";
    public float horses;
    public float torque;
    public float weight;

    /// <summary>The performance score of a set of fitted stages (single precision, summed in the screen's order).</summary>
    public float Score(int engine, int exhaust, int weight)
    {
        var fullHP = CarEngine[engine].HP + CarExhaust[exhaust].xHP;
        return fullHP + (Weight[weight].kg * -0.05f) + (downforce * 100f) + extra;
    }
}

/// <summary>The stage values a car model applies when it is driven, one entry per stage in the garage's order.</summary>
public sealed class CarModelTables
{
    public int CarNumber;
    public Engines[] Engine = Array.Empty<Engines>();
    public Exhausts[] Exhaust = Array.Empty<Exhausts>();
    public Brakes[] Brake = Array.Empty<Brakes>();
    public tires[] tire = Array.Empty<tires>();
    public Weights[] Weight = Array.Empty<Weights>();
    public transmissions[] speeds = Array.Empty<transmissions>();
}

/// <summary>The class letter of a performance score.</summary>
public static class PerformanceClass
{
    public static readonly string[] Letters = { "D", "C", "B", "A", "S1", "S2", "X" };

    /// <summary>
    /// "D" up to 500, "C" 501–600, "B" 601–700, "A" 701–800, "S1" 801–900, "S2" 901–998, "X" from
    /// 999. A score between two bands goes by its whole-number rounding, as the screen shows it; a
    /// score below 100 is still "D".
    /// </summary>
    public static string Letter(float score)
    {
        if (score >= 999f)
        {
            return "X";
        }

        var s = MathF.Round(score, MidpointRounding.AwayFromZero);
        return s switch
        {
            <= 500 => "D",
            <= 600 => "C",
            <= 700 => "B",
            <= 800 => "A",
            <= 900 => "S1",
            <= 998 => "S2",
            _ => "X",
        };
    }

    /// <summary>The colour of a class letter's badge; white for anything else.</summary>
    public static Crestline.Engine.UI.Color ColorOf(string letter)
    {
        var (r, g, b) = letter switch
        {
            "D" => (0.8584f, 0.7515f, 0f),
            "C" => (0.6839f, 0.8584f, 0f),
            "B" => (0.255f, 0.8584f, 0f),
            "A" => (0f, 0.8584f, 0.5406f),
            "S1" => (0f, 0.7224f, 0.8584f),
            "S2" => (0f, 0.1305f, 0.8584f),
            "X" => (0.8584f, 0f, 0.2412f),
            _ => (1f, 1f, 1f),
        };
        static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return new Crestline.Engine.UI.Color(B(r), B(g), B(b));
    }

    /// <summary>The score as the screen shows it: "999" from 999 up, else the whole number.</summary>
    public static string ScoreText(float score) => score >= 999f ? "999" : score.ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>Idle torque a car gets for a peak torque (N·m); at 200 or less the model keeps its own.</summary>
    public static float? IdleTorqueFor(float peakTorque) => peakTorque switch
    {
        > 1000 => 500,
        > 900 => 450,
        > 800 => 400,
        > 700 => 350,
        > 600 => 300,
        > 500 => 250,
        > 400 => 200,
        > 300 => 150,
        > 200 => 100,
        _ => null,
    };
}

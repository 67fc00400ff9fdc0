using Crestline.Vehicle;

namespace Crestline.Game.Content.Cars;

/// <summary>What a car is built for, which sets how firm its suspension is.</summary>
public enum ChassisKind
{
    /// <summary>Road car: soft springs, leans 3–5° at 1 g.</summary>
    Road,

    /// <summary>Sports car, GT or supercar: firm springs, leans 1.5–2.5° at 1 g.</summary>
    Sports,
}

/// <summary>A car's stock suspension: the numbers the chassis screen starts from and the driving scene uses when nothing is stored.</summary>
/// <param name="SpringRate">Spring rate of each wheel, N/m (the "_knm" setting).</param>
/// <param name="DamperRate">Damper rate of each wheel, N·s/m (the "_damper" setting).</param>
/// <param name="AntiRollFront">Front anti-roll bar as a share of the spring rate (the "_antirollF" setting).</param>
/// <param name="AntiRollRear">Rear anti-roll bar as a share of the spring rate (the "_antirollR" setting).</param>
/// <param name="RideFrequency">Body bounce frequency on these springs, Hz.</param>
/// <param name="RollPerG">Body roll these springs and bars allow at 1 g of cornering, degrees.</param>
public sealed record ChassisDefaults(float SpringRate, float DamperRate, float AntiRollFront, float AntiRollRear, float RideFrequency, float RollPerG);

/// <summary>
/// Per-car suspension from each car's mass, kind and geometry: springs for the ride frequency of its
/// kind, anti-roll bars that add what the springs lack for the kind's body roll, the front taking the
/// larger share so the car stays steady at the limit, and dampers at a share of critical damping.
/// </summary>
public static class CarChassis
{
    /// <summary>Cars below this power-to-weight, kW per tonne, are road cars.</summary>
    public const float RoadCarBelowKwPerTonne = 160f;

    // Kind (and, among sports cars, the mid-engined supercar bodies): ride frequency Hz, roll at 1 g
    // in degrees, share of the roll stiffness at the front, share of critical damping.
    private static (float Hz, float Roll, float Front, float Damping) Targets(CarSpec s) => KindOf(s) switch
    {
        ChassisKind.Road => (1.35f, 4f, 0.6f, 0.3f),
        _ when s.Style is BodyStyle.Super or BodyStyle.Hyper => (2f, 1.7f, 0.55f, 0.4f),
        _ => (1.75f, 2f, 0.56f, 0.36f),
    };

    /// <summary>The car's kind, from its power-to-weight.</summary>
    public static ChassisKind KindOf(CarSpec s) =>
        s.HorsePower * CarList.WattsPerHorsepower / s.Mass < RoadCarBelowKwPerTonne ? ChassisKind.Road : ChassisKind.Sports;

    /// <summary>The stock suspension of <paramref name="s"/>.</summary>
    public static ChassisDefaults Defaults(CarSpec s)
    {
        var d = CarList.Definition(s);
        var t = Targets(s);
        var roll = RollPerG(d);
        return new ChassisDefaults(d.springRateFront, d.damperRate, d.antiRollFront, d.antiRollRear, t.Hz, roll);
    }

    /// <summary>The stock suspension of the car named <paramref name="resourceName"/>, or null for a name not in the list.</summary>
    public static ChassisDefaults? Defaults(string resourceName) => CarList.ByResourceName(resourceName) is { } s ? Defaults(s) : null;

    /// <summary>Sets the springs, dampers and bars of <paramref name="d"/> (its mass, tracks and centre of mass set) for the car <paramref name="s"/>.</summary>
    internal static void Apply(CarSpec s, VehicleDefinition d)
    {
        var t = Targets(s);
        var corner = d.mass / 4f;
        var omega = 2f * MathF.PI * t.Hz;
        var k = MathF.Round(corner * omega * omega / 500f) * 500f;

        // Roll stiffness, N·m per radian, that holds the body to the kind's roll at 1 g.
        var needed = d.mass * VehicleController.Gravity * d.centerOfMassHeight / (t.Roll * MathF.PI / 180f);

        // An axle's springs give k·t²/2 and its bar k·t²·share.
        var front = MathF.Max(0f, (t.Front * needed / (k * d.trackFront * d.trackFront)) - 0.5f);
        var rear = MathF.Max(0f, ((1f - t.Front) * needed / (k * d.trackRear * d.trackRear)) - 0.5f);
        d.springRateFront = k;
        d.springRateRear = k;
        d.antiRollFront = MathF.Round(front * 100f) / 100f;
        d.antiRollRear = MathF.Round(rear * 100f) / 100f;
        d.damperRate = MathF.Round(2f * t.Damping * MathF.Sqrt(k * corner) / 50f) * 50f;
    }

    /// <summary>Body roll at 1 g the springs and bars of <paramref name="d"/> allow, degrees (about the ground, as the wheels push there).</summary>
    public static float RollPerG(VehicleDefinition d)
    {
        var stiffness = (d.springRateFront * d.trackFront * d.trackFront * (0.5f + d.antiRollFront))
            + (d.springRateRear * d.trackRear * d.trackRear * (0.5f + d.antiRollRear));
        return stiffness > 0 ? d.mass * VehicleController.Gravity * d.centerOfMassHeight / stiffness * 180f / MathF.PI : float.PositiveInfinity;
    }
}

/*
 * Holds the chassis settings of a car and the table that describes them. ChassisCar carries the
 * working values plus references to the showroom car's parts, which Bind fills in; ChassisSettings
 * names each setting, its storage suffix, slider handler and two ranges, and gives defaults,
 * labels and access by field name. The field name is the key that ties these together, so it has
 * to match in the table and in each switch. Nothing here reads storage or moves a car:
 * DetailsTuning1 loads values through Default and Set, reads them through Get and applies them to
 * the bound parts.
 */
using System.Globalization;
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Content.Cars;
using Crestline.Vehicle;

namespace Crestline.Game.Garage;

/// <summary>
/// One car's chassis set-up screen entry: its key prefix, the showroom car's parts the settings move,
/// and the working values of the twenty-two settings.
/// </summary>
public sealed class ChassisCar
{
    /// <summary>Prefix of the car's setting keys; the driving scene's loader uses the same name.</summary>
    public string name = "";
    /// <summary>
    /// Null until Bind finds a controller. Load takes an entry with neither this nor WheelFL as
    /// unbound and tries to bind it.
    /// </summary>
    public VehicleController? target;
    /// <summary>
    /// These four pivots are shifted sideways for the wheel offset. They stay null when the car has
    /// no CarModel.
    /// </summary>
    public Transform? WheelFL;
    public Transform? WheelFR;
    public Transform? WheelRL;
    public Transform? WheelRR;
    /// <summary>
    /// The pivots ending in c take the camber tilt. Being separate from the offset pivots, their
    /// rotation can be overwritten without disturbing an offset.
    /// </summary>
    public Transform? WheelFLc;
    public Transform? WheelFRc;
    public Transform? WheelRLc;
    public Transform? WheelRRc;
    /// <summary>
    /// Pivot positions as they were at Bind. Offsets are counted from these and not from the
    /// current position, so dragging a slider back and forth doesn't add up.
    /// </summary>
    public Vector3 StockWheelFL;
    public Vector3 StockWheelFR;
    public Vector3 StockWheelRL;
    public Vector3 StockWheelRR;
    /// <summary>
    /// Wheel physics by corner; each one is null if the car has fewer wheels than its index needs,
    /// and the code that applies settings skips nulls.
    /// </summary>
    public WheelCollider? FL;
    public WheelCollider? FR;
    public WheelCollider? RL;
    public WheelCollider? RR;
    public AntiRollBar? FRONT;
    public AntiRollBar? REAR;

    /// <summary>The car's model, for what shows without physics (the ride height).</summary>
    public CarModel? Model;

    /// <summary>
    /// The values from here on only stand until Load, which overwrites every setting with the
    /// stored value or the car's default. One spring rate serves all four wheels, while height and
    /// anchor are split front and rear.
    /// </summary>
    public float sstffness = 40000f;
    public float fhightF = 0.2f;
    public float fanchorF = 0.5f;
    public float fhightR = 0.2f;
    public float fanchorR = 0.5f;
    public float fdamper = 2000f;
    public float FrontOffset;
    public float BackOffset;
    public float FrontCamber;
    public float BackCamber;
    public float maxangle = 60f;
    public float brakebal = 0.5f;
    public float fantirollF = 0.8f;
    public float fantirollR = 0.8f;
    public float counter = 0.6f;
    /// <summary>
    /// Derived from the slider position in grip2 through GripOf: position 3 gives 1.1. Both are
    /// stored under keys of their own, so code that changes one has to change the other.
    /// </summary>
    public float grip = 1f;
    public float grip2 = 1f;
    public float diffP = 40f;
    public float diffC = 15f;
    public float toe;
    public float ackerman;
    /// <summary>
    /// Kept as an int because it is stored with SetInt; the switch writes 1 for on and 0 for off.
    /// </summary>
    public int ackermanOnOff;

    /// <summary>Points the entry at a showroom car: its physics, wheels, bars and the pivots of its model.</summary>
    public void Bind(GameObject car)
    {
        target = car.GetComponent<VehicleController>();
        // The controller's own wheel list comes first; without one, the colliders found below the
        // car are used, inactive ones included. Either way the order must be front left, front
        // right, rear left, rear right, since corners are assigned purely by index.
        var wheels = target?.wheels ?? (IList<WheelCollider>)car.GetComponentsInChildren<WheelCollider>(true).ToList();
        (FL, FR, RL, RR) = (At(wheels, 0), At(wheels, 1), At(wheels, 2), At(wheels, 3));
        foreach (var bar in car.GetComponentsInChildren<AntiRollBar>(true))
        {
            // A bar is front or rear according to its left wheel. The null test matters: on a car
            // without wheels FL is null too, and a bar with no wheel would otherwise match it.
            // This also means the wheels have to be assigned before this loop.
            if (bar.wheelL is not null && bar.wheelL == FL)
            {
                FRONT = bar;
            }
            else if (bar.wheelL is not null && bar.wheelL == RL)
            {
                REAR = bar;
            }
        }

        // Independent of the physics above: a car can have a model and no controller, or the
        // reverse, and the missing half just stays null.
        if (car.GetComponentInChildren<CarModel>(true) is { } model)
        {
            Model = model;
            (WheelFL, WheelFR, WheelRL, WheelRR) = (model.OffsetPivots[0], model.OffsetPivots[1], model.OffsetPivots[2], model.OffsetPivots[3]);
            (WheelFLc, WheelFRc, WheelRLc, WheelRRc) = (model.CamberPivots[0], model.CamberPivots[1], model.CamberPivots[2], model.CamberPivots[3]);
            // Must be read before any offset is applied. Binding again to a car already moved by
            // 0.05 would take the moved position as stock and the next offset would start from
            // there.
            StockWheelFL = WheelFL?.LocalPosition ?? Vector3.Zero;
            StockWheelFR = WheelFR?.LocalPosition ?? Vector3.Zero;
            StockWheelRL = WheelRL?.LocalPosition ?? Vector3.Zero;
            StockWheelRR = WheelRR?.LocalPosition ?? Vector3.Zero;
        }
    }

    /// <summary>
    /// Gives null past the end of the list, so a car with two colliders gets FL and FR and leaves
    /// the rear pair empty. Only the upper end is tested; callers pass 0 to 3.
    /// </summary>
    private static WheelCollider? At(IList<WheelCollider> w, int i) => i < w.Count ? w[i] : null;
}

/// <summary>How one chassis setting is kept, shown and bounded.</summary>
public sealed record ChassisSetting(string Field, string Suffix, string Handler, float SliderMin, float SliderMax, float StoredMin, float StoredMax, bool Whole = false);

/// <summary>
/// The chassis settings in loading and storing order, their defaults (the car's own physics where
/// it has them) and their labels.
/// </summary>
public static class ChassisSettings
{
    /// <summary>Loading and storing order; suffixes are the key after the car's name.</summary>
    public static readonly ChassisSetting[] All =
    {
        new("toe", "toe", "SetTOE", -3f, 3f, -10f, 10f),
        new("ackerman", "ackerman", "SetAckerman", -0.5f, 0.5f, -2f, 2f),
        new("ackermanOnOff", "ackermanonoff", "ackisonoff", 0f, 1f, 0f, 1f, true),
        new("diffP", "ndiffP", "SetnDiffP", 0f, 100f, 0f, 100f),
        new("diffC", "ndiffC", "SetnDiffC", 0f, 100f, 0f, 100f),
        new("FrontOffset", "_FrontOffset", "SetFrontOffSet", -0.05f, 0.1f, -0.3f, 0.3f),
        new("BackOffset", "_BackOffset", "SetBackOffSet", -0.05f, 0.1f, -0.3f, 0.3f),
        new("FrontCamber", "_FrontCamber", "SetFrontCamber", -10f, 10f, -20f, 20f),
        new("BackCamber", "_BackCamber", "SetBackCamber", -10f, 10f, -20f, 20f),
        new("maxangle", "_MaxAngle", "SetMaxAngle", 20f, 70f, 5f, 80f, true),
        new("sstffness", "_knm", "SetkN", 10000f, 120000f, 1000f, 400000f),
        new("counter", "_counter", "Setcounter", 0f, 1f, 0f, 1f),
        new("grip2", "_gripSlider", "SetGrip", 1f, 4f, 1f, 4f, true),
        new("grip", "_Grip", "SetGrip", 1f, 1.15f, 1f, 1.15f),
        new("fhightF", "_distanceF", "SetnhightF", 0.05f, 0.4f, 0.02f, 0.6f),
        new("fhightR", "_distanceR", "SetnhightR", 0.05f, 0.4f, 0.02f, 0.6f),
        new("fanchorF", "_AF", "SetnAnchorF", 0f, 1f, 0f, 1f),
        new("fanchorR", "_AR", "SetnAnchorR", 0f, 1f, 0f, 1f),
        new("fdamper", "_damper", "Setndamper", 500f, 8000f, 50f, 30000f),
        new("fantirollF", "_antirollF", "SetantirollF", 0f, 2f, 0f, 5f),
        new("fantirollR", "_antirollR", "SetantirollR", 0f, 2f, 0f, 5f),
        new("brakebal", "_brakebal", "Setbrakebalance", 0.2f, 0.8f, 0f, 1f),
    };

    /// <summary>
    /// Exact, case-sensitive match; an unknown field throws InvalidOperationException from First.
    /// Searching the table is cheap enough for building the rows.
    /// </summary>
    public static ChassisSetting Of(string field) => All.First(s => s.Field == field);

    /// <summary>The spring rate a car of this name starts with when it has no physics of its own to go by.</summary>
    public static float SpringRateByName(string name) => name switch
    {
        "ea68" or "mia.body" => 27000f,
        "Tornado" or "ElnerP1" or "Rari458" or "LFA" => 50000f,
        _ => 40000f,
    };

    /// <summary>
    /// The value a setting has when nothing is stored: the car's own physics for what it has
    /// (springs, dampers, travel, bars, steering lock, brake balance, differential, toe), so an
    /// untouched car drives as it was built; the fixed defaults for the rest.
    /// </summary>
    public static float Default(string carName, string field)
    {
        // Null when no car has this name, and each setting below then falls back to its fixed
        // number.
        var def = CarList.ByResourceName(carName) is { } spec ? CarList.Definition(spec) : null;
        // Both axles get the same travel and anchor, and the single spring rate comes from the
        // front springs. Differential values are turned into percent, so a powerStiffness of 0.4
        // becomes 40. The last arm gives 0 for offsets, cambers and the two Ackermann settings,
        // but also for a misspelt field, where Get and Set would throw.
        return field switch
        {
            "sstffness" => def?.springRateFront ?? SpringRateByName(carName),
            "fhightF" or "fhightR" => def?.suspensionDistance ?? 0.2f,
            "fanchorF" or "fanchorR" => def?.suspensionAnchor ?? 0.5f,
            "fdamper" => def?.damperRate ?? 2000f,
            "fantirollF" => def?.antiRollFront ?? 0.8f,
            "fantirollR" => def?.antiRollRear ?? 0.8f,
            "maxangle" => def?.steering.maxSteerAngle ?? 60f,
            "brakebal" => def?.brakes.brakeBias ?? 0.5f,
            "diffP" => def is null ? 40f : def.differential.powerStiffness * 100f,
            "diffC" => def is null ? 15f : def.differential.coastStiffness * 100f,
            "toe" => def?.steering.toe ?? 0f,
            "counter" => 0.6f,
            "grip" or "grip2" => 1f,
            _ => 0f,
        };
    }

    /// <summary>
    /// Gives every setting as a float so that sliders, labels and storage can be handled in one
    /// loop; the Ackermann switch comes out as 0 or 1 when set by its toggle. Adding a setting
    /// takes an arm here and a case in Set, otherwise loading the first car throws.
    /// </summary>
    public static float Get(ChassisCar c, string field) => field switch
    {
        "sstffness" => c.sstffness,
        "fhightF" => c.fhightF,
        "fanchorF" => c.fanchorF,
        "fhightR" => c.fhightR,
        "fanchorR" => c.fanchorR,
        "fdamper" => c.fdamper,
        "FrontOffset" => c.FrontOffset,
        "BackOffset" => c.BackOffset,
        "FrontCamber" => c.FrontCamber,
        "BackCamber" => c.BackCamber,
        "maxangle" => c.maxangle,
        "brakebal" => c.brakebal,
        "fantirollF" => c.fantirollF,
        "fantirollR" => c.fantirollR,
        "counter" => c.counter,
        "grip" => c.grip,
        "grip2" => c.grip2,
        "diffP" => c.diffP,
        "diffC" => c.diffC,
        "toe" => c.toe,
        "ackerman" => c.ackerman,
        "ackermanOnOff" => c.ackermanOnOff,
        _ => throw new ArgumentException($"no chassis setting '{field}'", nameof(field)),
    };

    /// <summary>
    /// Writes the working value only: no range check, no label, no effect on the showroom car.
    /// Callers do that part; Load passes values read against the stored range, and Change turns
    /// away NaN and infinities first.
    /// </summary>
    public static void Set(ChassisCar c, string field, float v)
    {
        switch (field)
        {
            case "sstffness": c.sstffness = v; break;
            case "fhightF": c.fhightF = v; break;
            case "fanchorF": c.fanchorF = v; break;
            case "fhightR": c.fhightR = v; break;
            case "fanchorR": c.fanchorR = v; break;
            case "fdamper": c.fdamper = v; break;
            case "FrontOffset": c.FrontOffset = v; break;
            case "BackOffset": c.BackOffset = v; break;
            case "FrontCamber": c.FrontCamber = v; break;
            case "BackCamber": c.BackCamber = v; break;
            case "maxangle": c.maxangle = v; break;
            case "brakebal": c.brakebal = v; break;
            case "fantirollF": c.fantirollF = v; break;
            case "fantirollR": c.fantirollR = v; break;
            case "counter": c.counter = v; break;
            // Doesn't touch grip2, nor does the next case touch grip. Load depends on that, as it
            // reads both from storage one after the other.
            case "grip": c.grip = v; break;
            case "grip2": c.grip2 = v; break;
            case "diffP": c.diffP = v; break;
            case "diffC": c.diffC = v; break;
            case "toe": c.toe = v; break;
            case "ackerman": c.ackerman = v; break;
            // Rounds before the cast because a plain cast cuts off: 0.9 would become 0 instead of
            // 1. MathF.Round sends halves to the even number, so 0.5 gives 0.
            case "ackermanOnOff": c.ackermanOnOff = (int)MathF.Round(v); break;
            default: throw new ArgumentException($"no chassis setting '{field}'", nameof(field));
        }
    }

    /// <summary>The label of a setting showing <paramref name="v"/>; null for those without one.</summary>
    public static string? Label(string field, float v) => field switch
    {
        "sstffness" => "SPRING RATE " + F(v / 1000f, "F2") + " kNm",
        "fhightF" => "FRONT SPRING SIZE " + F(v, "F2") + " m",
        "fanchorF" => "FRONT ANCHOR " + F(v, "F2") + " %",
        "fhightR" => "REAR SPRING SIZE " + F(v, "F2") + " m",
        "fanchorR" => "REAR ANCHOR " + F(v, "F2") + " %",
        "fdamper" => "DAMPER " + F(v / 1000f, "F2") + " kN/ms^-1",
        "FrontOffset" => "FRONT OFFSET " + F(v, "F2") + " m",
        "BackOffset" => "REAR OFFSET " + F(v, "F2") + " m",
        "FrontCamber" => "FRONT CAMBER " + F(v, "F2") + "°",
        "BackCamber" => "REAR CAMBER " + F(v, "F2") + "°",
        "maxangle" => "MAX ANGLE " + v.ToString(CultureInfo.InvariantCulture) + "°",
        "brakebal" => "BRAKE BALANCE " + F(v, "F1"),
        "fantirollF" => "FRONT ANTI-ROLL " + F(v, "F1"),
        "fantirollR" => "REAR ANTI-ROLL " + F(v, "F1"),
        "counter" => "COUNTER STEERING " + F(v, "F1"),
        "diffP" => "ACCELERATION " + F(v, "F0") + " %",
        "diffC" => "DECELERATION " + F(v, "F0") + " %",
        "toe" => "TOE " + F(v, "F2") + "°",
        "ackerman" => AckermanLabel(v),
        _ => null,
    };

    /// <summary>
    /// Chooses the wording by sign, with a band around zero that counts as true Ackermann. At 0.3
    /// the text is "pro-ACKERMAN 0.3°", at -0.3 "anti-ACKERMAN -0.3°", and at 0.02 "TRUE ACKERMAN "
    /// without a number.
    /// </summary>
    public static string AckermanLabel(float v)
    {
        // One of the three tests below catches every ordinary number, so this text survives only
        // for NaN, which fails all comparisons.
        var label = "ACKERMAN " + F(v, "F1") + "°";
        // The bands overlap between 0.05 and 0.06, and the order of the tests settles it: 0.055 is
        // caught here and shows as true, while 0.06 falls through to the next test.
        if (v > -0.06f && v < 0.06f)
        {
            label = "TRUE ACKERMAN ";
        }
        else if (v > 0.05f)
        {
            label = "pro-ACKERMAN " + F(v, "F1") + "°";
        }
        else if (v < -0.05f)
        {
            label = "anti-ACKERMAN " + F(v, "F1") + "°";
        }

        return label;
    }

    /// <summary>The grip factor of a grip slider position.</summary>
    public static float GripOf(float slider) => slider == 1f ? 1f : slider == 2f ? 1.05f : slider == 3f ? 1.1f : 1.15f;

    /// <summary>
    /// The invariant culture keeps the decimal point a point on every system: 0.25 with F2 is
    /// "0.25", never "0,25".
    /// </summary>
    private static string F(float v, string format) => v.ToString(format, CultureInfo.InvariantCulture);
}

/*
 * Carries a car's stored driving and chassis setup from its owner's preferences to the copies of
 * that car in the room. CarLoaders adds the loaders to a car and calls Bind, which gathers the
 * parts to be changed and has to run before Start. On the owner's copy, Start reads the values,
 * keeps them in the public fields and sends them in groups, naming the receiving method. The
 * RoomRpc methods then do the writing on each copy, the owner's included, and limit the physical
 * values once more on arrival.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Content;
using Crestline.Game.Content.Cars;
using Crestline.Game.Controls;
using Crestline.Game.Core;
using Crestline.Game.Garage;
using Crestline.Game.Platform;
using Crestline.Vehicle;

namespace Crestline.Game.Vehicle;

/// <summary>
/// Sets up a driven car's chassis: the owner's copy reads the driving assists and gearbox mode
/// (options) and the car's chassis settings (garage) and sends each group to every copy in the
/// room (its own included, kept for later joiners); each copy puts them on its vehicle physics
/// and wheel models. Settings never stored leave the car as it was built.
/// </summary>
public sealed class DetailsLoader : Component
{
    /// <summary>
    /// Prefix of the car's stored keys, so it must hold its final value before Start reads them.
    /// </summary>
    public string CarName = "";
    public NetworkView? view;
    public VehicleController? target;
    public VehicleToolkit? vtk;
    public Transform? WheelFL;
    public Transform? WheelFR;
    public Transform? WheelRL;
    public Transform? WheelRR;
    public Transform? WheelFLc;
    public Transform? WheelFRc;
    public Transform? WheelRLc;
    public Transform? WheelRRc;
    public WheelCollider? FL;
    public WheelCollider? FR;
    public WheelCollider? RL;
    public WheelCollider? RR;
    public AntiRollBar? FRONT;
    public AntiRollBar? REAR;
    public Transform? Tackerman;
    public GameObject? upG;
    public GameObject? downG;
    public GameObject? upB;
    public GameObject? downB;
    /// <summary>
    /// Per-wheel groups run front left, front right, rear left, rear right, the same order as the
    /// call parameters and the arrays in Each.
    /// </summary>
    public float SSw, SSw1, SSw2, SSw3;
    public float Aw, Aw1, Aw2, Aw3;
    public float Stiffness, Damper, antirollF, antirollR, BrakeBalance, MaxAngle, toe, ackerman, ackermanonoff, diffP, diffC, Counter;
    public int Auto, ABS = 1, ESP = 1, TCS = 1;
    /// <summary>
    /// The xw group holds finished local x positions and the rw group camber angles in degrees,
    /// with the right side's sign already reversed.
    /// </summary>
    public float xw, xw1, xw2, xw3;
    public float rw, rw1, rw2, rw3;

    /// <summary>Takes the parts it sets from the car: physics, wheels, bars, the model's pivots, the driving screen's shift buttons.</summary>
    public void Bind(GameObject car)
    {
        target = car.GetComponent<VehicleController>();
        vtk = car.GetComponent<VehicleToolkit>();
        CarName = car.Name;
        var chassis = new ChassisCar();
        chassis.Bind(car);
        (FL, FR, RL, RR, FRONT, REAR) = (chassis.FL, chassis.FR, chassis.RL, chassis.RR, chassis.FRONT, chassis.REAR);
        (WheelFL, WheelFR, WheelRL, WheelRR) = (chassis.WheelFL, chassis.WheelFR, chassis.WheelRL, chassis.WheelRR);
        (WheelFLc, WheelFRc, WheelRLc, WheelRRc) = (chassis.WheelFLc, chassis.WheelFRc, chassis.WheelRLc, chassis.WheelRRc);
        // Stays null without a vehicle controller; LoadSteering then leaves out the shift of this
        // point.
        Tackerman = target?.ackermannReference;
        // Inactive children are searched too, since DetailsLoad may have to show buttons that are
        // hidden at this moment.
        if (car.GetComponentInChildren<MobileButtons>(true) is { } mb)
        {
            (upG, downG, upB, downB) = (mb.GearUp?.GameObject, mb.GearDown?.GameObject, mb.GearUpB?.GameObject, mb.GearDownB?.GameObject);
        }
    }

    protected override void Start()
    {
        view = GetComponent<NetworkView>();
        // Only the owner goes on. Another player's copy would otherwise read the local player's
        // preferences for a car that is not theirs; it gets its values through the calls instead.
        if (view is null || !view.IsMine)
        {
            return;
        }

        DetailsLoad();
        var p = Services.Get<GameStores>().Prefs;
        // Builds the key from car name and suffix: "LFA" with "_knm" reads "LFA_knm". The argument
        // own is the value for a key that was never stored.
        float F(string suffix, float own, float min, float max) => StoredValues.Float(p, CarName + suffix, own, min, max, Log);
        float S(string field) => ChassisSettings.Default(CarName, field);
        ChassisSetting R(string field) => ChassisSettings.Of(field);

        // Both stiffnesses are stored and sent as percentages; LoadDiff turns them into fractions.
        diffP = F("ndiffP", S("diffP"), 0f, 100f);
        diffC = F("ndiffC", S("diffC"), 0f, 100f);
        Send("LoadDiff", diffP, diffC);

        toe = F("toe", S("toe"), R("toe").StoredMin, R("toe").StoredMax);
        ackerman = F("ackerman", 0f, R("ackerman").StoredMin, R("ackerman").StoredMax);
        // Read as a whole number but kept in a float field, which matches the float parameter of
        // LoadSteering. Zero means off and any other number means on.
        ackermanonoff = StoredValues.Int(p, CarName + "ackermanonoff", 0, int.MinValue + 1, int.MaxValue, Log);
        Send("LoadSteering", toe, ackerman, ackermanonoff);

        // One stored angle serves both wheels of an axle. A front value of 2 gives 2 on the left
        // and -2 on the right, so the two wheels lean as mirror images.
        var front = F("_FrontCamber", 0f, -20f, 20f);
        var rear = F("_BackCamber", 0f, -20f, 20f);
        (rw, rw1, rw2, rw3) = (front, -front, rear, -rear);
        Send("LoadCamber", rw, rw1, rw2, rw3);

        // The offset is turned into absolute positions here. With the left wheel at x = -0.75, the
        // right at 0.75 and an offset of 0.05, the calls carry -0.8 and 0.8, a wider track.
        // Sending positions means a repeated call puts the wheel in the same place.
        var fo = F("_FrontOffset", 0f, -0.3f, 0.3f);
        var bo = F("_BackOffset", 0f, -0.3f, 0.3f);
        (xw, xw1, xw2, xw3) = (X(WheelFL) - fo, X(WheelFR) + fo, X(WheelRL) - bo, X(WheelRR) + bo);
        Send("LoadOffset", xw, xw1, xw2, xw3);

        // What was never stored stays as the car was built, so an untouched car drives as designed.
        SSw = SSw1 = F("_distanceF", FL?.suspensionDistance ?? S("fhightF"), 0.02f, 0.6f);
        // The left wheel stands for its axle when nothing is stored; the garage default counts
        // only if that wheel is missing.
        SSw2 = SSw3 = F("_distanceR", RL?.suspensionDistance ?? S("fhightR"), 0.02f, 0.6f);
        Send("LoadSPRINGSIZE", SSw, SSw1, SSw2, SSw3);
        Aw = Aw1 = F("_AF", FL?.suspensionAnchor ?? S("fanchorF"), 0f, 1f);
        Aw2 = Aw3 = F("_AR", RL?.suspensionAnchor ?? S("fanchorR"), 0f, 1f);
        Send("LoadANCHOR", Aw, Aw1, Aw2, Aw3);

        // One rate for all four wheels: sent only once the player set one, so a car built with
        // different front and rear springs or dampers keeps them.
        Stiffness = F("_knm", FL?.springRate ?? S("sstffness"), 1000f, 400000f);
        // The field above is filled either way, but without a stored key it holds just the front
        // left wheel's rate, which must not be spread to the rear.
        if (p.HasKey(CarName + "_knm"))
        {
            Send("STIFFNESS", Stiffness);
        }

        Damper = F("_damper", FL?.damperRate ?? S("fdamper"), 50f, 30000f);
        if (p.HasKey(CarName + "_damper"))
        {
            Send("DAMPER", Damper);
        }
        // Needs no key check as the springs do: each bar has its own value, so sending back the
        // built one does not mix front and rear.
        antirollF = F("_antirollF", FRONT?.stiffness ?? S("fantirollF"), 0f, 5f);
        Send("ANTIROLLF", antirollF);
        antirollR = F("_antirollR", REAR?.stiffness ?? S("fantirollR"), 0f, 5f);
        Send("ANTIROLLR", antirollR);
        BrakeBalance = F("_brakebal", target?.brakes.brakeBias ?? S("brakebal"), 0f, 1f);
        Send("BRAKEBALANCE", BrakeBalance);
        MaxAngle = F("_MaxAngle", target?.steering.maxSteerAngle ?? S("maxangle"), 5f, 80f);
        Send("MAXANGLE", MaxAngle);
    }

    /// <summary>Reads the assists and gearbox mode, sends them, and shows the shift buttons for a gearbox that needs them.</summary>
    public void DetailsLoad()
    {
        var p = Services.Get<GameStores>().Prefs;
        // 0 is automatic, 1 manual and 2 the automatic gearbox in M mode; ASSISTS holds the
        // meaning of each number.
        Auto = StoredValues.Int(p, "auto", 0, 0, 2, Log);
        ABS = StoredValues.Int(p, "ABS", 1, int.MinValue + 1, int.MaxValue, Log);
        ESP = StoredValues.Int(p, "ESP", 1, int.MinValue + 1, int.MaxValue, Log);
        TCS = StoredValues.Int(p, "TCS", 1, int.MinValue + 1, int.MaxValue, Log);
        Counter = StoredValues.Float(p, "countersteer", 0.9f, 0f, 1f, Log);
        Send("ASSISTS", Auto, ABS, ESP, TCS, Counter);
        // Modes 1 and 2 both need the shift buttons. This switch is local and is not part of the
        // call.
        foreach (var b in new[] { upG, downG, upB, downB })
        {
            b?.SetActive(Auto != 0);
        }
    }

    [RoomRpc]
    public void ASSISTS(int autoN, int absn, int espn, int tcsn, float countern)
    {
        if (target is null)
        {
            return;
        }

        // A value that is not a number leaves the present ratio in place.
        target.steeringAids.helpRatio = Finite(countern, target.steeringAids.helpRatio, 0f, 1f);
        var g = target.gearbox;
        switch (autoN)
        {
            case 0:
                g.type = GearboxType.Automatic;
                SetMode(AutomaticMode.D);
                g.automaticShiftInterval = 1.5f;
                break;
            // The automatic mode is left untouched here, because the gearbox type alone selects
            // manual shifting.
            case 1:
                g.type = GearboxType.Manual;
                g.manualShiftTime = 0.2f;
                break;
            // Takes 2 and also any number outside the known modes, since the value arrives from
            // the network unchecked.
            default:
                g.type = GearboxType.Automatic;
                SetMode(AutomaticMode.M);
                g.automaticShiftInterval = 0.2f;
                g.automaticTransitionTime = 0.2f;
                break;
        }

        target.aids.abs = absn != 0;
        target.aids.esc = espn != 0;
        target.aids.tcs = tcsn != 0;
    }

    /// <summary>
    /// Converts percentages to fractions, so 25 becomes 0.25. The value to keep is first multiplied
    /// by 100 to survive the same division: a present 0.4 goes in as 40 and comes out as 0.4.
    /// </summary>
    [RoomRpc]
    public void LoadDiff(float diffp, float diffc)
    {
        if (target is not null)
        {
            target.differential.powerStiffness = Finite(diffp, target.differential.powerStiffness * 100f, 0f, 100f) / 100f;
            target.differential.coastStiffness = Finite(diffc, target.differential.coastStiffness * 100f, 0f, 100f) / 100f;
        }
    }

    [RoomRpc]
    public void LoadSteering(float toen, float ackermann, float ackermanonoffn)
    {
        if (target is not null)
        {
            target.steering.toe = Finite(toen, target.steering.toe, -10f, 10f);
            target.steering.ackermann = ackermanonoffn != 0;
        }

        if (Tackerman is not null && float.IsFinite(ackermann))
        {
            // Centres the reference point at x = 0, keeps its height and adds the setting to its
            // present z: -1.3 with a setting of 0.2 becomes -1.1.
            var at = Tackerman.LocalPosition;
            Tackerman.LocalPosition = new Vector3(0, at.Y, at.Z + Math.Clamp(ackermann, -2f, 2f));
        }
    }

    /// <summary>
    /// Turns the separate camber pivots, not the wheel transforms that LoadOffset moves.
    /// </summary>
    [RoomRpc]
    public void LoadCamber(float fl1, float fr1, float rl1, float rr1)
    {
        Tilt(WheelFLc, fl1);
        Tilt(WheelFRc, fr1);
        Tilt(WheelRLc, rl1);
        Tilt(WheelRRc, rr1);
    }

    /// <summary>
    /// Expects finished x positions from Start, not the stored offsets.
    /// </summary>
    [RoomRpc]
    public void LoadOffset(float xpw, float xpw1, float xpw2, float xpw3)
    {
        MoveX(WheelFL, xpw);
        MoveX(WheelFR, xpw1);
        MoveX(WheelRL, xpw2);
        MoveX(WheelRR, xpw3);
    }

    /// <summary>
    /// The limits repeat those used when Start reads the setting. Change both together, or one side
    /// will cut off what the other lets through.
    /// </summary>
    [RoomRpc]
    public void LoadSPRINGSIZE(float fl, float fr, float rl, float rr) =>
        Each((w, v) => w.suspensionDistance = Finite(v, w.suspensionDistance, 0.02f, 0.6f), fl, fr, rl, rr);

    [RoomRpc]
    public void LoadANCHOR(float fl, float fr, float rl, float rr) =>
        Each((w, v) => w.suspensionAnchor = Finite(v, w.suspensionAnchor, 0f, 1f), fl, fr, rl, rr);

    /// <summary>
    /// Passes one rate four times so that Each can serve both single and per-wheel settings.
    /// </summary>
    [RoomRpc]
    public void STIFFNESS(float v) => Each((w, x) => w.springRate = Finite(x, w.springRate, 1000f, 400000f), v, v, v, v);

    [RoomRpc]
    public void DAMPER(float v) => Each((w, x) => w.damperRate = Finite(x, w.damperRate, 50f, 30000f), v, v, v, v);

    [RoomRpc]
    public void ANTIROLLF(float v)
    {
        if (FRONT is not null)
        {
            FRONT.stiffness = Finite(v, FRONT.stiffness, 0f, 5f);
        }
    }

    [RoomRpc]
    public void ANTIROLLR(float v)
    {
        if (REAR is not null)
        {
            REAR.stiffness = Finite(v, REAR.stiffness, 0f, 5f);
        }
    }

    [RoomRpc]
    public void BRAKEBALANCE(float v)
    {
        if (target is not null)
        {
            target.brakes.brakeBias = Finite(v, target.brakes.brakeBias, 0f, 1f);
        }
    }

    [RoomRpc]
    public void MAXANGLE(float v)
    {
        if (target is not null)
        {
            target.steering.maxSteerAngle = Finite(v, target.steering.maxSteerAngle, 5f, 80f);
        }
    }

    /// <summary>
    /// Goes through the toolkit when the car has one and writes the gearbox field directly only
    /// when it has not.
    /// </summary>
    private void SetMode(AutomaticMode mode)
    {
        if (vtk is not null)
        {
            vtk.SetAutomaticMode(mode);
        }
        else if (target is not null)
        {
            target.gearbox.automaticMode = mode;
        }
    }

    /// <summary>
    /// The name must match a RoomRpc method, and the arguments must follow its parameters in order
    /// and type. Without a view nothing is sent, and so nothing is applied, even on this copy.
    /// </summary>
    private void Send(string call, params object?[] args) => view?.RPC(call, RpcTarget.AllBuffered, args);

    /// <summary>
    /// Pairs values and wheels by position and skips a missing wheel without shifting the others.
    /// </summary>
    private void Each(Action<WheelCollider, float> set, float fl, float fr, float rl, float rr)
    {
        var values = new[] { fl, fr, rl, rr };
        var wheels = new[] { FL, FR, RL, RR };
        for (var i = 0; i < 4; i++)
        {
            if (wheels[i] is { } w)
            {
                set(w, values[i]);
            }
        }
    }

    /// <summary>A value from the network kept within what the car can take; not a number keeps <paramref name="keep"/>.</summary>
    private float Finite(float v, float keep, float min, float max)
    {
        // Tested first because Math.Clamp would hand a NaN straight back. Infinity needs no test:
        // it is clamped to the nearer limit.
        if (float.IsNaN(v))
        {
            Log.Warning($"{this}: a setting came as not-a-number; {keep} is kept");
            return keep;
        }

        return Math.Clamp(v, min, max);
    }

    private static float X(Transform? t) => t?.LocalPosition.X ?? 0f;

    /// <summary>
    /// Changes x alone, so height and fore-aft position stay. Unlike Finite, it ignores infinite
    /// values too.
    /// </summary>
    private static void MoveX(Transform? t, float x)
    {
        if (t is not null && float.IsFinite(x))
        {
            t.LocalPosition = t.LocalPosition with { X = Math.Clamp(x, -2f, 2f) };
        }
    }

    /// <summary>
    /// Replaces the pivot's whole local rotation, so repeated calls do not add up, but any other
    /// rotation on that pivot is lost. An angle of 2 degrees becomes about 0.035 radians around z.
    /// </summary>
    private static void Tilt(Transform? t, float degrees)
    {
        if (t is not null && float.IsFinite(degrees))
        {
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Math.Clamp(degrees, -20f, 20f) * MathF.PI / 180f);
        }
    }
}

/// <summary>Puts the appearance and chassis loaders on every drivable car.</summary>
public static class CarLoaders
{
    public static void Register(CrestlineGame game) => Install(game.Host);

    public static void Install(GameHost host) => Multiplayer.CarPrefabs.AddPart(host, CarPart);

    /// <summary>The loaders, bound to the car's model and physics.</summary>
    public static void CarPart(GameObject car, string resourceName)
    {
        // A car without a model goes without the two appearance loaders but still gets its chassis
        // settings.
        var model = car.GetComponentInChildren<CarModel>(true);
        if (model is not null)
        {
            car.AddComponent<TuningLoader_Net>().Bind(model);
            car.AddComponent<PaintLoader_Net>().Bind(model);
        }

        var details = car.AddComponent<DetailsLoader>();
        details.Bind(car);
        // Must follow Bind, which sets CarName to the object's name; the stored keys are built on
        // the resource name.
        details.CarName = resourceName;
    }
}

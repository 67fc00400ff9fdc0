using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;
using Crestline.Game.Presentation;
using Crestline.Vehicle;

namespace Crestline.Game.Content.Cars;

/// <summary>
/// The movable rear wings: a piece that attaches to a car's model, its open and closed poses as
/// marker objects beside it, and the component that drives it and the car's aero surface. The
/// Kaito LF-10 lifts a single wing out of its rear deck; the Elner Halo P1 raises a large wing
/// with a flap that doubles as an air brake.
/// </summary>
public static class CarWings
{
    public const string WingName = "ActiveWing";

    private static readonly Material Carbon = new("WingCarbon", new Color(24, 25, 28), 0.75f, 0.35f);
    private static readonly Material Strut = new("WingStrut", new Color(40, 40, 44), 0.5f, 0.8f);

    /// <summary>Which cars carry which wing.</summary>
    public static readonly IReadOnlyDictionary<string, bool> Cars = new Dictionary<string, bool>(StringComparer.Ordinal)
    {
        ["LFA"] = false,
        ["ElnerP1"] = true,
    };

    public static readonly Action<GameObject, string> CarPart = (car, resourceName) => Attach(car, CarList.ByResourceName(resourceName));

    /// <summary>Fits the wing of <paramref name="spec"/> to a car that has a model; null for cars without one.</summary>
    public static Component? Attach(GameObject car, CarSpec? spec)
    {
        if (spec is null || !Cars.TryGetValue(spec.ResourceName, out var withFlap))
        {
            return null;
        }

        var model = car.Transform.Find("Model");
        if (model is null || model.Find(WingName) is not null)
        {
            return null;
        }

        var def = CarList.Definition(spec);
        var frame = CarBodyBuilder.Frame(def, CarShapes.LookOf(spec.Index));
        var z = (-frame.Length / 2) + (withFlap ? 0.28f : 0.42f);
        var deck = frame.TopAt(z);
        var span = frame.HalfWidthAt(z) * (withFlap ? 1.8f : 1.5f);
        var paint = model.GameObject.GetComponent<CarModel>()?.bodyMaterial ?? Carbon;
        var scene = car.Scene;

        Transform Marker(string name, Transform parent, Vector3 at, float pitchDegrees)
        {
            var m = parent.GameObject.CreateChild(name).Transform;
            m.LocalPosition = at;
            m.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * MathF.PI / 180f);
            return m;
        }

        // Closed, the blade lies in the deck; open, it stands on its struts, nose down for downforce.
        var closed = Marker("WingClosed", model, new Vector3(0, deck + 0.005f, z), 0f);
        var open = Marker("WingOpen", model, new Vector3(0, deck + (withFlap ? 0.3f : 0.16f), z - 0.06f), withFlap ? 12f : 9f);
        var wing = model.GameObject.CreateChild(WingName).Transform;
        wing.LocalPosition = closed.LocalPosition;
        wing.LocalRotation = closed.LocalRotation;
        var chord = withFlap ? 0.34f : 0.26f;
        Primitives.AddMesh(scene, "Blade", Primitives.Box(new Vector3(span, 0.025f, chord), "WingBlade"), withFlap ? Carbon : paint, Vector3.Zero, wing).Transform.LocalPosition = Vector3.Zero;
        foreach (var side in new[] { -1f, 1f })
        {
            var plate = Primitives.AddMesh(scene, "Endplate", Primitives.Box(new Vector3(0.015f, 0.09f, chord + 0.04f), "WingEndplate"), Carbon, Vector3.Zero, wing);
            plate.Transform.LocalPosition = new Vector3(side * span / 2, 0.03f, 0);
            var strut = Primitives.AddMesh(scene, "Strut", Primitives.Box(new Vector3(0.03f, 0.36f, 0.06f), "WingStrut"), Strut, Vector3.Zero, wing);
            strut.Transform.LocalPosition = new Vector3(side * span * 0.3f, -0.19f, 0.02f);
        }

        var vtk = car.GetComponent<VehicleToolkit>();
        var aero = car.GetComponentInChildren<AeroSurface>(true);
        if (!withFlap)
        {
            var lfa = wing.GameObject.AddComponent<LFAwing>();
            (lfa.FullOpenPosition, lfa.FullClosedPosition, lfa.fullWing, lfa.vtk, lfa.aero) = (open, closed, wing, vtk, aero);
            return lfa;
        }

        // The flap hinges on the blade's trailing edge.
        var hinge = new Vector3(0, 0.01f, -chord / 2);
        var flap = wing.GameObject.CreateChild("Flap").Transform;
        flap.LocalPosition = hinge;
        Primitives.AddMesh(scene, "FlapBlade", Primitives.Box(new Vector3(span * 0.96f, 0.02f, 0.16f), "WingFlap"), paint, Vector3.Zero, flap).Transform.LocalPosition = new Vector3(0, 0, -0.08f);
        var anim = wing.GameObject.AddComponent<WingAnimation>();
        anim.FullOpenPosition = open;
        anim.FullClosedPosition = closed;
        anim.NeutralBrakeWing = Marker("FlapNeutral", wing, hinge, 0f);
        anim.OnBrakeWing = Marker("FlapBrake", wing, hinge, 55f);
        anim.ClosedBrakeWing = Marker("FlapClosed", wing, hinge, 0f);
        anim.SpeedWing = Marker("FlapSpeed", wing, hinge, -6f);
        (anim.fullWing, anim.smallWing, anim.vtk, anim.aero) = (wing, flap, vtk, aero);
        return anim;
    }
}

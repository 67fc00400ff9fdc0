using System.Numerics;
using Crestline.Engine;

namespace Crestline.Vehicle;

/// <summary>
/// The physical make-up of a car: body, wheels, suspension, drivetrain and aids. A definition is
/// data; <see cref="VehicleFactory"/> builds a drivable car from it. Lengths in metres, the car's
/// origin on the ground under the middle of the wheelbase, +z forward.
/// </summary>
public sealed class VehicleDefinition : VehicleSetup
{
    /// <summary>Name of the car.</summary>
    public string name = "Car";

    /// <summary>Mass of the whole car, kg.</summary>
    public float mass = 1400f;

    /// <summary>Height of the centre of mass above the ground, m.</summary>
    public float centerOfMassHeight = 0.45f;

    /// <summary>Centre of mass ahead of the middle of the wheelbase, m (negative: behind).</summary>
    public float centerOfMassForward;

    /// <summary>Body box: width, height, length, m.</summary>
    public Vector3 bodySize = new(1.85f, 0.9f, 4.4f);

    /// <summary>Height of the body box's underside above the ground at rest, m.</summary>
    public float bodyClearance = 0.16f;

    /// <summary>Distance between the axles, m.</summary>
    public float wheelbase = 2.6f;

    /// <summary>Distance between the front wheels, m.</summary>
    public float trackFront = 1.58f;

    /// <summary>Distance between the rear wheels, m.</summary>
    public float trackRear = 1.58f;

    /// <summary>Wheel radius, m.</summary>
    public float wheelRadius = 0.33f;

    /// <summary>Mass of one wheel, kg.</summary>
    public float wheelMass = 20f;

    /// <summary>Suspension travel, m.</summary>
    public float suspensionDistance = 0.2f;

    /// <summary>Spring rate of a front wheel, N/m.</summary>
    public float springRateFront = 40000f;

    /// <summary>Spring rate of a rear wheel, N/m.</summary>
    public float springRateRear = 40000f;

    /// <summary>Damper rate of every wheel, N·s/m.</summary>
    public float damperRate = 2000f;

    /// <summary>Share of the travel compressed at rest, 0 to 1.</summary>
    public float suspensionAnchor = 0.5f;

    /// <summary>Front anti-roll bar rate as a share of the spring rate.</summary>
    public float antiRollFront = 0.8f;

    /// <summary>Rear anti-roll bar rate as a share of the spring rate.</summary>
    public float antiRollRear = 0.8f;

    /// <summary>Body drag: drag coefficient times frontal area, m².</summary>
    public float bodyDragArea = 0.7f;

    /// <summary>Body downforce: lift coefficient times area, m².</summary>
    public float bodyDownforceArea = 0.1f;

    /// <summary>A rear wing: its downforce and drag coefficients, and its area (0: none).</summary>
    public float wingArea;

    /// <summary>Downforce coefficient of the rear wing.</summary>
    public float wingDownforceCoefficient = 0.3f;

    /// <summary>Drag coefficient of the rear wing.</summary>
    public float wingDragCoefficient = 0.1f;

    /// <summary>A deep copy: the settings groups are copied too.</summary>
    public VehicleDefinition Clone()
    {
        var c = (VehicleDefinition)MemberwiseClone();
        c.CopyGroupsFrom(this);
        return c;
    }
}

/// <summary>Builds drivable cars from definitions.</summary>
public static class VehicleFactory
{
    /// <summary>The physics layer of cars.</summary>
    public const int CarLayer = 9;

    /// <summary>Wheel names, in the controller's wheel order.</summary>
    public static readonly string[] WheelNames = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };

    /// <summary>
    /// Creates a car at <paramref name="position"/> (its wheels on the ground there) facing
    /// <paramref name="rotation"/>: a root object with the body, the controller, the standard input
    /// and the toolkit, a "Body" child with the collider, four wheel children (front left, front
    /// right, rear left, rear right), two anti-roll bars, a replay recorder, a "TireSmoke" emitter,
    /// a "CenterOfMass" marker
    /// and, when the definition has one, a "Wing".
    /// </summary>
    public static VehicleController Create(Scene scene, VehicleDefinition def, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var root = scene.CreateObject(def.name);
        if (parent is not null)
        {
            root.Transform.SetParent(parent, false);
        }

        root.Layer = CarLayer;
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;

        // Switched off while it is assembled, so every part is there when the components wake.
        root.SetActive(false);

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = def.mass;
        rb.CenterOfMass = new Vector3(0, def.centerOfMassHeight, def.centerOfMassForward);
        rb.CanSleep = false;
        rb.AngularDamping = 0.05f;

        // Frames rarely line up with physics steps; without this the car judders on screen.
        rb.Interpolation = RigidbodyInterpolation.Interpolate;

        var bodyObj = root.CreateChild("Body");
        bodyObj.Layer = CarLayer;
        bodyObj.Transform.LocalPosition = new Vector3(0, def.bodyClearance + (def.bodySize.Y / 2), 0);
        var box = bodyObj.AddComponent<BoxCollider>();
        box.Size = def.bodySize;

        // The wheels' top mounts sit so that the suspension rests at its anchor with the wheel on the ground.
        var restDrop = def.suspensionDistance * (1f - def.suspensionAnchor);
        var mountY = def.wheelRadius + restDrop;
        var wheels = new List<WheelCollider>();
        for (var i = 0; i < 4; i++)
        {
            var front = i < 2;
            var right = i % 2 == 1;
            var track = front ? def.trackFront : def.trackRear;
            var go = root.CreateChild(WheelNames[i]);
            go.Layer = CarLayer;
            go.Transform.LocalPosition = new Vector3((right ? 0.5f : -0.5f) * track, mountY, (front ? 0.5f : -0.5f) * def.wheelbase);
            var w = go.AddComponent<WheelCollider>();
            w.radius = def.wheelRadius;
            w.mass = def.wheelMass;
            w.suspensionDistance = def.suspensionDistance;
            w.springRate = front ? def.springRateFront : def.springRateRear;
            w.damperRate = def.damperRate;
            w.suspensionAnchor = def.suspensionAnchor;
            w.isFront = front;
            w.isRight = right;
            wheels.Add(w);
        }

        var barF = root.CreateChild("AntiRollFront").AddComponent<AntiRollBar>();
        barF.wheelL = wheels[0];
        barF.wheelR = wheels[1];
        barF.stiffness = def.antiRollFront;
        var barR = root.CreateChild("AntiRollRear").AddComponent<AntiRollBar>();
        barR.wheelL = wheels[2];
        barR.wheelR = wheels[3];
        barR.stiffness = def.antiRollRear;

        if (def.wingArea > 0)
        {
            var wing = root.CreateChild("Wing");
            wing.Transform.LocalPosition = new Vector3(0, def.bodyClearance + def.bodySize.Y, -0.45f * def.bodySize.Z);
            var aero = wing.AddComponent<AeroSurface>();
            aero.area = def.wingArea;
            aero.downforceCoefficient = def.wingDownforceCoefficient;
            aero.dragCoefficient = def.wingDragCoefficient;
        }

        // Marks the centre of mass for cameras that aim at it.
        var comMarker = root.CreateChild("CenterOfMass");
        comMarker.Transform.LocalPosition = rb.CenterOfMass;

        var reference = root.CreateChild("AckermannReference");
        reference.Transform.LocalPosition = new Vector3(0, 0, -0.5f * def.wheelbase);

        var v = root.AddComponent<VehicleController>();
        v.setup = def.CloneSetup();
        v.bodyDragArea = def.bodyDragArea;
        v.bodyDownforceArea = def.bodyDownforceArea;
        v.wheels.AddRange(wheels);
        v.ackermannReference = reference.Transform;
        v.groundLayers = LayerMask.All & ~LayerMask.Of(CarLayer);
        root.AddComponent<VehicleStandardInput>();
        root.AddComponent<VehicleToolkit>().vehicle = v;
        root.AddComponent<VehicleReplay>();
        var smoke = root.CreateChild("TireSmoke");
        smoke.Layer = CarLayer;
        smoke.AddComponent<GroundParticleEmitter>();

        root.SetActive(true);
        return v;
    }
}

using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;
using Crestline.Vehicle;

namespace Crestline.Game.Content.Cars;

/// <summary>
/// The visible car: the body, seven families of body parts (front bumper, rear bumper, side skirts,
/// hood, roof, spoiler, wheels; part 0 of each is stock) and its paint slots (body, rims, brake
/// calipers). One part of each family shows at a time. Sits on the "Model" child of a car.
/// </summary>
public sealed class CarModel : Component
{
    public const int PartsPerFamily = 3;

    public readonly List<GameObject> FrontBumpers = new();
    public readonly List<GameObject> RearBumpers = new();
    public readonly List<GameObject> SideSkirts = new();
    public readonly List<GameObject> Hoods = new();
    public readonly List<GameObject> Roofs = new();
    public readonly List<GameObject> spoilers = new();

    /// <summary>One wheel model per wheel set, per corner.</summary>
    public readonly List<GameObject> WheelFL = new();
    public readonly List<GameObject> WheelFR = new();
    public readonly List<GameObject> WheelRL = new();
    public readonly List<GameObject> WheelRR = new();

    /// <summary>Renderers painted with the body colour.</summary>
    public readonly List<MeshRenderer> BodyParts = new();

    public readonly List<MeshRenderer> RIMParts = new();

    public readonly List<MeshRenderer> caliperParts = new();

    /// <summary>The car's own paint materials (each car copy has its own).</summary>
    public Material bodyMaterial = new("Paint", Color.White, 0.95f, 0.2f);
    public Material rimMaterial = new("Rim", new Color(26, 26, 26), 0.7f, 0.7f);
    public Material caliperMaterial = new("Caliper", new Color(26, 26, 26), 0.5f, 0f);

    /// <summary>The tail lamps, the car's own so its brake lights show only its own braking.</summary>
    public Material tailLampMaterial = new("TailLamp", new Color(150, 16, 16), 0.8f, 0f) { Emission = TailGlow };

    /// <summary>Per corner (FL, FR, RL, RR): the pivot moved sideways by the wheel offset; stock local x is 0.</summary>
    public readonly Transform?[] OffsetPivots = new Transform?[4];

    /// <summary>Per corner: the pivot tilted by the camber about its local z axis.</summary>
    public readonly Transform?[] CamberPivots = new Transform?[4];

    /// <summary>Per corner: the hub that spins with the wheel.</summary>
    public readonly Transform?[] SpinNodes = new Transform?[4];

    /// <summary>Per corner: the wheel collider the corner follows, when the car has physics.</summary>
    public readonly WheelCollider?[] Colliders = new WheelCollider?[4];

    public CarLook Look { get; set; }

    /// <summary>Whether the brake lights are lit (the car's brake pedal is pressed).</summary>
    public bool Braking { get; private set; }

    private static readonly Color TailGlow = new(110, 4, 4);
    private static readonly Color BrakeGlow = new(255, 40, 30);

    private VehicleController? vehicle;

    public int carIndex;

    /// <summary>The part families in the garage's category order (wheels last).</summary>
    public IReadOnlyList<List<GameObject>> Families => new[] { FrontBumpers, RearBumpers, SideSkirts, Hoods, Roofs, spoilers };

    /// <summary>Shows part <paramref name="part"/> of family <paramref name="family"/> (0 front bumper … 5 spoiler, 6 wheels); an index out of range leaves the family as it is.</summary>
    public void Fit(int family, int part)
    {
        if (family == 6)
        {
            if (part < 0 || part >= WheelFL.Count)
            {
                return;
            }

            foreach (var corner in new[] { WheelFL, WheelFR, WheelRL, WheelRR })
            {
                for (var i = 0; i < corner.Count; i++)
                {
                    corner[i].SetActive(i == part);
                }
            }

            return;
        }

        if (family < 0 || family >= 6)
        {
            return;
        }

        var list = Families[family];
        if (part < 0 || part >= list.Count)
        {
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            list[i].SetActive(i == part);
        }
    }

    /// <summary>Registers a renderer that wears the body paint.</summary>
    public void AddPainted(MeshRenderer renderer) => BodyParts.Add(renderer);

    /// <summary>Tilts corner <paramref name="corner"/> (0 FL, 1 FR, 2 RL, 3 RR) by <paramref name="degrees"/> about its local z axis.</summary>
    public void SetCamber(int corner, float degrees)
    {
        if (corner is >= 0 and < 4 && CamberPivots[corner] is { } p && float.IsFinite(degrees))
        {
            p.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        }
    }

    /// <summary>Puts the offset pivot of <paramref name="corner"/> at local x <paramref name="x"/> metres (0 is stock).</summary>
    public void SetOffsetX(int corner, float x)
    {
        if (corner is >= 0 and < 4 && OffsetPivots[corner] is { } p && float.IsFinite(x))
        {
            p.LocalPosition = p.LocalPosition with { X = x };
        }
    }

    /// <summary>Suspension travel and anchor the model was built for.</summary>
    public float stockTravel = 0.2f;
    public float stockAnchor = 0.5f;

    /// <summary>
    /// On a model without physics (the showroom), shows the ride height of a suspension set-up: the
    /// body drops by how much less the wheels hang below it, the wheels stay on the floor.
    /// </summary>
    public void ShowRideHeight(float frontTravel, float frontAnchor, float rearTravel, float rearAnchor)
    {
        if (Colliders.Any(c => c is not null) || !float.IsFinite(frontTravel + frontAnchor + rearTravel + rearAnchor))
        {
            return;
        }

        var stock = stockTravel * (1f - stockAnchor);
        var front = stock - (frontTravel * (1f - Math.Clamp(frontAnchor, 0f, 1f)));
        var rear = stock - (rearTravel * (1f - Math.Clamp(rearAnchor, 0f, 1f)));
        var drop = (front + rear) / 2;
        Transform.LocalPosition = Transform.LocalPosition with { Y = -drop };
        for (var c = 0; c < 4; c++)
        {
            if (OffsetPivots[c]?.Parent is { } steer)
            {
                steerHeights[c] ??= steer.LocalPosition.Y;
                steer.LocalPosition = steer.LocalPosition with { Y = steerHeights[c]!.Value + drop };
            }
        }
    }

    private readonly float?[] steerHeights = new float?[4];

    protected override void Start() => vehicle = GetComponentInParent<VehicleController>();

    protected override void LateUpdate()
    {
        for (var c = 0; c < 4; c++)
        {
            if (Colliders[c] is { } w && SpinNodes[c] is { } hub)
            {
                hub.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.spinAngle * MathF.PI / 180f);
            }
        }

        var braking = vehicle is not null && vehicle.brakePedal > 0.05f;
        if (braking != Braking)
        {
            Braking = braking;
            tailLampMaterial.Emission = braking ? BrakeGlow : TailGlow;
            tailLampMaterial.BaseColor = braking ? new Color(255, 50, 40) : new Color(150, 16, 16);
        }
    }

    /// <summary>Paints the body: colour channels, smoothness and metallic, all 0..1.</summary>
    public void PaintBody(float r, float g, float b, float smoothness, float metallic) => Set(bodyMaterial, r, g, b, smoothness, metallic);

    public void PaintRims(float r, float g, float b, float smoothness, float metallic) => Set(rimMaterial, r, g, b, smoothness, metallic);

    public void PaintCalipers(float r, float g, float b) => Set(caliperMaterial, r, g, b, caliperMaterial.Smoothness, caliperMaterial.Metallic);

    public static Color ToColor(float r, float g, float b) => new(Byte(r), Byte(g), Byte(b));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Set(Material m, float r, float g, float b, float smoothness, float metallic)
    {
        m.BaseColor = ToColor(r, g, b);
        m.Smoothness = Math.Clamp(smoothness, 0f, 1f);
        m.Metallic = Math.Clamp(metallic, 0f, 1f);
    }
}

/// <summary>Builds the low-poly models of the car list from code.</summary>
public static class CarModels
{
    /// <summary>
    /// Builds the model of <paramref name="spec"/> under <paramref name="car"/> (a car root made by
    /// the vehicle factory, or any object for a showroom), wires its wheels to the wheel colliders
    /// when there are any, and paints it in its stock colour.
    /// </summary>
    public static CarModel Build(GameObject car, CarSpec spec)
    {
        var def = CarList.Definition(spec);
        var scene = car.Scene;
        var root = car.CreateChild("Model");
        var model = root.AddComponent<CarModel>();
        model.carIndex = spec.Index;
        model.Look = CarShapes.LookOf(spec.Index);
        model.stockTravel = def.suspensionDistance;
        model.stockAnchor = def.suspensionAnchor;
        model.PaintBody(spec.Paint.X, spec.Paint.Y, spec.Paint.Z, 0.95f, 0.2f);
        model.PaintRims(0.1f, 0.1f, 0.1f, 0.7f, 0.7f);
        model.PaintCalipers(0.1f, 0.1f, 0.1f);

        var frame = CarBodyBuilder.Frame(def, model.Look);
        CarBodyBuilder.Build(scene, model, root.Transform, frame);
        CarPartsBuilder.Build(scene, model, root.Transform, frame);
        CarWheelsBuilder.Build(scene, model, root.Transform, def, car.GetComponentsInChildren<WheelCollider>(true));
        model.Fit(6, 0);
        return model;
    }
}

/// <summary>A whole car of the list: its physics from <see cref="CarList.Definition(CarSpec)"/> and its model.</summary>
public static class CarBuilder
{
    public static VehicleController Create(Scene scene, CarSpec spec, Vector3 position, Quaternion rotation)
    {
        var car = VehicleFactory.Create(scene, CarList.Definition(spec), position, rotation);
        CarModels.Build(car.GameObject, spec);
        return car;
    }
}

using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;
using Crestline.Game.Content.Cars;

namespace Crestline.Game.Garage;

/// <summary>
/// The garage's 3D room: a studio floor and walls, light strips, a slowly turning platform
/// (<see cref="CarHolder"/>) carrying the shown car, and a camera that frames each car by its own
/// size. Car models are built the first time they are shown and kept, so the other garage screens
/// change the very object the player sees.
/// </summary>
public sealed class Showroom : Component
{
    /// <summary>Platform turn rate, degrees per second.</summary>
    public float TurnSpeed = 9f;

    /// <summary>How far right of centre the car is framed, as a share of the camera distance (clear of menus on the left).</summary>
    public float SideShift = 0.16f;

    /// <summary>The turning platform; the car models sit on it.</summary>
    public GameObject? CarHolder;

    public Camera? ShowroomCamera;

    private readonly Dictionary<int, GameObject> cars = new();
    private Vector3 framedTarget;
    private float framedDistance = 8f;
    private bool framed;

    /// <summary>Index (in the car list) of the car on the platform; -1 before the first.</summary>
    public int CarIndex { get; private set; } = -1;

    /// <summary>The object of the car on the platform (its "Model" child carries the <see cref="CarModel"/>).</summary>
    public GameObject? ShownCar => CarIndex >= 0 ? cars.GetValueOrDefault(CarIndex) : null;

    /// <summary>The shown car's model: parts, paint slots and materials.</summary>
    public CarModel? ShownModel => ShownCar?.GetComponentInChildren<CarModel>(includeInactive: true);

    /// <summary>Raised after another car is put on the platform: its index and its object.</summary>
    public event Action<int, GameObject>? ShownCarChanged;

    /// <summary>The car object of car <paramref name="index"/>, built (switched off) when first asked for.</summary>
    public GameObject CarObject(int index)
    {
        if (cars.TryGetValue(index, out var existing))
        {
            return existing;
        }

        var spec = CarList.All[index];
        var holder = CarHolder ?? GameObject;
        var car = holder.CreateChild("Car" + index);
        car.SetActive(false);
        CarModels.Build(car, spec);

        // Sit the wheels on the platform top whatever the car's ride height.
        var def = CarList.Definition(spec);
        car.Transform.LocalPosition = new Vector3(0, def.wheelRadius - (def.bodyClearance * 0.5f), 0);
        cars[index] = car;
        return car;
    }

    /// <summary>Puts car <paramref name="index"/> on the platform; the others are switched off.</summary>
    public void Show(int index)
    {
        if (index < 0 || index >= CarList.Count)
        {
            return;
        }

        var car = CarObject(index);
        foreach (var (i, other) in cars)
        {
            other.SetActive(i == index);
        }

        if (CarIndex == index)
        {
            return;
        }

        CarIndex = index;
        Frame(car);
        ShownCarChanged?.Invoke(index, car);
    }

    protected override void Update()
    {
        if (CarHolder is not null)
        {
            CarHolder.Transform.Rotate(new Vector3(0, TurnSpeed * Time.DeltaTime, 0));
        }

        if (ShowroomCamera is null || !framed)
        {
            return;
        }

        // Ease the camera to its new frame instead of cutting.
        var cam = ShowroomCamera.Transform;
        var want = Viewpoint(framedTarget, framedDistance);
        var k = 1f - MathF.Exp(-4f * Time.DeltaTime);
        cam.Position = Vector3.Lerp(cam.Position, want, k);
        cam.LookAt(framedTarget);
    }

    /// <summary>Where the camera wants to be for a target and a distance: in front and to the side, a little above.</summary>
    public static Vector3 Viewpoint(Vector3 target, float distance)
    {
        var dir = Vector3.Normalize(new Vector3(-0.62f, 0.24f, 1f));
        return target + (dir * distance);
    }

    /// <summary>
    /// Camera distance that fits a car of size <paramref name="size"/> (metres, any turn on the
    /// platform) into a view of <paramref name="fovDegrees"/> vertical field and <paramref name="aspect"/>.
    /// </summary>
    public static float FramingDistance(Vector3 size, float fovDegrees, float aspect)
    {
        // The car turns, so frame the circle its corners sweep, and its height.
        var radius = MathF.Sqrt((size.X * size.X) + (size.Z * size.Z)) / 2f;
        var halfV = fovDegrees * MathF.PI / 360f;
        var halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        var byWidth = radius / MathF.Sin(halfH);
        var byHeight = MathF.Max(radius, size.Y) / MathF.Sin(halfV);
        return MathF.Max(byWidth, byHeight) * 1.08f;
    }

    /// <summary>Bounds of everything drawn under <paramref name="car"/>, in world space.</summary>
    public static BoundingBox BoundsOf(GameObject car)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
        {
            if (r.Mesh is null)
            {
                continue;
            }

            var b = r.WorldBounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }

        return min.X > max.X ? new BoundingBox(Vector3.Zero, Vector3.One) : new BoundingBox(min, max);
    }

    private void Frame(GameObject car)
    {
        var b = BoundsOf(car);
        var aspect = RenderSettings.Of(Host).ScreenAspect;
        var fov = ShowroomCamera?.FieldOfView ?? 40f;

        // The car sits in the right part of the picture, clear of the menus on the left.
        var holder = CarHolder?.Transform.Position ?? Vector3.Zero;
        framedDistance = FramingDistance(b.Size, fov, aspect) * 1.55f;
        var centre = new Vector3(holder.X, b.Center.Y * 0.8f, holder.Z);
        var look = -Vector3.Normalize(Viewpoint(Vector3.Zero, 1f));
        var right = Vector3.Normalize(Vector3.Cross(look, Vector3.UnitY));
        framedTarget = centre + (right * framedDistance * SideShift);
        if (!framed && ShowroomCamera is not null)
        {
            ShowroomCamera.Transform.Position = Viewpoint(framedTarget, framedDistance);
            ShowroomCamera.Transform.LookAt(framedTarget);
        }

        framed = true;
    }

    /// <summary>Builds the room, its lights, platform and camera into <paramref name="scene"/>.</summary>
    public static Showroom Build(Scene scene)
    {
        var env = scene.Create<SceneEnvironment>("Environment");
        env.SkyTopColor = new Color(14, 16, 22);
        env.SkyHorizonColor = new Color(30, 34, 44);
        env.GroundColor = new Color(20, 22, 26);
        env.AmbientColor = new Color(120, 128, 150);
        env.AmbientIntensity = 0.9f;
        env.Fog = FogMode.None;

        // Key light from high in front, so the paint shows its gloss.
        var sun = scene.Create<Light>("KeyLight");
        sun.Type = LightType.Directional;
        sun.Color = new Color(255, 248, 236);
        sun.Intensity = 1.15f;
        sun.ShadowStrength = 0.55f;
        sun.Transform.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.35f, -1f, -0.45f)), Vector3.UnitY);

        var cam = scene.Create<Camera>("ShowroomCamera");
        cam.GameObject.Tag = Camera.MainCameraTag;
        cam.FieldOfView = 36f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 200f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(16, 18, 24);
        cam.Transform.Position = Viewpoint(new Vector3(0, 0.6f, 0), 9f);
        cam.Transform.LookAt(new Vector3(0, 0.6f, 0));

        var room = scene.CreateObject("Room");
        var floor = new Material("StudioFloor", new Color(44, 46, 52), 0.75f, 0.1f);
        var wall = new Material("StudioWall", new Color(58, 62, 72), 0.2f, 0f);
        var panel = new Material("WallPanel", new Color(36, 38, 46), 0.35f, 0.1f);
        var strip = new Material("LightStrip", new Color(255, 250, 240), 0.2f, 0f) { Emission = new Color(255, 246, 228), Unlit = true };
        var accent = new Material("AccentStrip", UiBuilder.AccentColor, 0.2f, 0f) { Emission = UiBuilder.AccentColor, Unlit = true };
        Primitives.AddMesh(scene, "Floor", Primitives.Plane(60, 60, "Floor", 2), floor, Vector3.Zero, room.Transform);

        // Three walls behind and beside the platform, with recessed panels and light strips.
        Primitives.AddMesh(scene, "BackWall", Primitives.Box(new Vector3(40, 9, 0.4f)), wall, new Vector3(0, 4.5f, -11f), room.Transform);
        Primitives.AddMesh(scene, "LeftWall", Primitives.Box(new Vector3(0.4f, 9, 30)), wall, new Vector3(-14f, 4.5f, 2f), room.Transform);
        Primitives.AddMesh(scene, "RightWall", Primitives.Box(new Vector3(0.4f, 9, 30)), wall, new Vector3(14f, 4.5f, 2f), room.Transform);
        for (var i = -3; i <= 3; i++)
        {
            Primitives.AddMesh(scene, "WallPanel", Primitives.Box(new Vector3(4.6f, 5.5f, 0.1f)), panel, new Vector3(i * 5.2f, 3.6f, -10.75f), room.Transform);
            Primitives.AddMesh(scene, "WallLight", Primitives.Box(new Vector3(0.12f, 5.5f, 0.08f)), strip, new Vector3((i * 5.2f) + 2.6f, 3.6f, -10.7f), room.Transform);
        }

        Primitives.AddMesh(scene, "SkirtingLight", Primitives.Box(new Vector3(40, 0.06f, 0.06f)), accent, new Vector3(0, 0.25f, -10.75f), room.Transform);
        foreach (var side in new[] { -1f, 1f })
        {
            Primitives.AddMesh(scene, "SideLight", Primitives.Box(new Vector3(0.06f, 0.06f, 30)), accent, new Vector3(side * 13.75f, 0.25f, 2f), room.Transform);
        }

        // Ceiling light bars above the platform.
        for (var i = -1; i <= 1; i++)
        {
            Primitives.AddMesh(scene, "CeilingLight", Primitives.Box(new Vector3(7f, 0.08f, 0.5f)), strip, new Vector3(0, 7.5f, i * 2.4f), room.Transform);
        }

        // The platform: a low disc with a lit rim, turning with the car.
        var baseRing = new Material("PlatformBase", new Color(24, 25, 30), 0.6f, 0.4f);
        var top = new Material("PlatformTop", new Color(70, 72, 80), 0.85f, 0.5f);
        Primitives.AddMesh(scene, "PlatformBase", Primitives.Cylinder(3.6f, 0.12f, 48), baseRing, new Vector3(0, 0.06f, 0), room.Transform);
        Primitives.AddMesh(scene, "PlatformGlow", Primitives.Cylinder(3.45f, 0.02f, 48), accent, new Vector3(0, 0.13f, 0), room.Transform);
        var holder = scene.CreateObject("CarHolder");
        holder.Transform.Position = new Vector3(0, 0.14f, 0);
        Primitives.AddMesh(scene, "PlatformTop", Primitives.Cylinder(3.3f, 0.06f, 48), top, new Vector3(0, 0.03f, 0), holder.Transform);

        var showroom = scene.Create<Showroom>("Showroom");
        showroom.CarHolder = holder;
        showroom.ShowroomCamera = cam;
        return showroom;
    }
}

using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;

namespace Crestline.Desktop.Window;

/// <summary>
/// Scenes for the window's own tests of what the renderer promises (hidden, with --test-scene and
/// --scene NAME): a sun shadow seen from straight above, with the sun's shadows on and off; boxes at
/// known distances in linear fog; and cameras drawn in the order of their depth, not of their creation.
/// </summary>
public static class RenderCaseScenes
{
    public const string Shadows = "DesktopRenderShadows";
    public const string NoShadows = "DesktopRenderNoShadows";
    public const string Fog = "DesktopRenderFog";
    public const string CameraOrder = "DesktopRenderCameraOrder";

    /// <summary>Linear fog of the fog scene, metres.</summary>
    public const float FogStart = 10f;

    /// <summary>Where the fog is full.</summary>
    public const float FogEnd = 40f;

    /// <summary>Distances of the fog scene's boxes and where they sit across the screen (−1 left, 1 right).</summary>
    public static readonly (float Distance, float ScreenX)[] FogBoxes = { (5f, -0.6f), (25f, -0.2f), (36f, 0.2f), (60f, 0.6f) };

    public static readonly Color FogColor = new(90, 110, 200);
    public static readonly Color LowCamera = new(220, 30, 30);
    public static readonly Color MiddleCamera = new(30, 200, 60);
    public static readonly Color TopCamera = new(30, 60, 220);

    /// <summary>The top camera's part of the window: its right quarter.</summary>
    public static readonly Rect TopCameraRect = new(0.75f, 0, 0.25f, 1);

    /// <summary>Height of the shadow scene's slab above the ground, and its size across; the sun falls at 45°.</summary>
    public const float SlabHeight = 3f;

    public const float SlabSize = 3f;

    /// <summary>Height of the shadow scene's camera, looking straight down with a 60° field of view.</summary>
    public const float ShadowCameraHeight = 12f;

    public static void Register(GameHost host)
    {
        foreach (var (name, index, build) in new (string, int, Action<Scene>)[]
        {
            (Shadows, 991, s => BuildShadows(s, true)),
            (NoShadows, 992, s => BuildShadows(s, false)),
            (Fog, 993, BuildFog),
            (CameraOrder, 994, BuildCameraOrder),
        })
        {
            if (!host.Scenes.Has(name))
            {
                host.Scenes.Register(name, index, build);
            }
        }
    }

    private static void BuildShadows(Scene s, bool shadows)
    {
        s.Create<ShadowQuality>("ShadowQuality");
        s.Create<SceneEnvironment>("Environment");
        var sun = s.Create<Light>("Sun");
        sun.Shadows = shadows;
        sun.ShadowStrength = 0.9f;
        sun.Transform.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(1, -1, 0)), Vector3.UnitY);

        var cam = s.Create<Camera>("Main Camera");
        cam.GameObject.Tag = Camera.MainCameraTag;
        cam.FieldOfView = 60;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.Transform.LocalPosition = new Vector3(0, ShadowCameraHeight, 0);
        cam.Transform.LocalRotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);

        Primitives.AddMesh(s, "Ground", Primitives.Plane(100, 100, "Ground", 8), new Material("Concrete", new Color(170, 170, 170), 0f), Vector3.Zero);
        Primitives.AddMesh(s, "Slab", Primitives.Box(new Vector3(SlabSize, 0.2f, SlabSize)), new Material("Slab", new Color(40, 40, 200), 0f), new Vector3(0, SlabHeight, 0));
    }

    private static void BuildFog(Scene s)
    {
        var env = s.Create<SceneEnvironment>("Environment");
        env.Fog = FogMode.Linear;
        env.FogStart = FogStart;
        env.FogEnd = FogEnd;
        env.FogColor = FogColor;

        var sun = s.Create<Light>("Sun");
        sun.Shadows = false;
        sun.Transform.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.2f, -0.5f, 1f)), Vector3.UnitY);

        var cam = s.Create<Camera>("Main Camera");
        cam.GameObject.Tag = Camera.MainCameraTag;
        cam.FieldOfView = 60;
        cam.FarClipPlane = 500;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = FogColor;
        cam.Transform.LocalPosition = new Vector3(0, 1, 0);
        cam.Transform.LocalRotation = MathUtil.LookRotation(Vector3.UnitZ, Vector3.UnitY);

        // Each box about 3% of the screen wide whatever its distance, in the middle of the screen's
        // height; small, so its bounds end near its face and the fog cut-off is tested close to the end.
        var halfWidthPerMetre = MathF.Tan(30f * MathUtil.Deg2Rad) * 16f / 9f;
        foreach (var (d, x) in FogBoxes)
        {
            var size = new Vector3(0.06f * halfWidthPerMetre * d, 0.06f * d, 0.5f);
            var box = Primitives.AddMesh(s, $"Box{d}", Primitives.Box(size), new Material("Red", new Color(200, 40, 40), 0f), new Vector3(x * halfWidthPerMetre * d, 1, d + 0.25f));

            // On a body, so each box is drawn (and cut off by distance) on its own, not merged into a batch.
            var body = box.GameObject.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
        }
    }

    private static void BuildCameraOrder(Scene s)
    {
        // Made in the wrong order on purpose: the depth decides which one ends on top.
        var middle = s.Create<Camera>("Middle Camera");
        middle.Depth = 1;
        middle.ClearFlags = CameraClearFlags.SolidColor;
        middle.BackgroundColor = MiddleCamera;

        var top = s.Create<Camera>("Top Camera");
        top.Depth = 2;
        top.Rect = TopCameraRect;
        top.ClearFlags = CameraClearFlags.SolidColor;
        top.BackgroundColor = TopCamera;

        var low = s.Create<Camera>("Low Camera");
        low.GameObject.Tag = Camera.MainCameraTag;
        low.Depth = 0;
        low.ClearFlags = CameraClearFlags.SolidColor;
        low.BackgroundColor = LowCamera;
    }

    /// <summary>
    /// Sun shadows are drawn from the middle quality up; set at the start of the scene, after the
    /// stored graphics choices are applied, so those do not hide what the scene shows.
    /// </summary>
    private sealed class ShadowQuality : Component
    {
        protected override void Start()
        {
            var settings = RenderSettings.Of(Host);
            settings.QualityLevel = Math.Max(settings.QualityLevel, 1);
            settings.ShadowDistance = 40;
        }
    }
}

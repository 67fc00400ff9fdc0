/*
 * Registers a fixed scene whose positions, colours and log text are public constants, so that a
 * test can compare what the window shows with them. WindowRunner adds Register to the game's scene
 * list when the test scene is asked for, and makes this the start scene unless another was chosen.
 * Build then creates the 3D objects, the UI and a probe component that waits for a key to write a
 * capture. Clicks change the swatch and write a log line, which gives a test both a visible and a
 * textual result.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;
using Crestline.Game.Content;

namespace Crestline.Desktop.Window;

/// <summary>
/// A small scene for the window's own tests (hidden option --test-scene): a lit box on a ground
/// under a sky, a label at a known place and a button that turns a swatch from red to green.
/// </summary>
public static class RenderTestScene
{
    public const string Name = "DesktopRenderTest";
    /// <summary>
    /// RenderCaseScenes uses 991 to 994 for its own scenes, so a new index here must stay clear of
    /// those.
    /// </summary>
    public const int BuildIndex = 990;
    public const string ClickedLog = "Render test button clicked";
    public const string CaptureFile = "capture.png";
    public const int CaptureWidth = 320;
    public const int CaptureHeight = 180;

    public static readonly Rect LabelRect = new(60, 60, 700, 120);
    /// <summary>
    /// Spans x 1420 to 1860 and y 60 to 180, which puts the centre at 1640,120; the swatch starts
    /// 40 lower, at y 220.
    /// </summary>
    public static readonly Rect ButtonRect = new(1420, 60, 440, 120);
    public static readonly Rect SwatchRect = new(1420, 220, 440, 200);
    public static readonly Color SwatchBefore = new(220, 30, 30);
    public static readonly Color SwatchAfter = new(30, 200, 60);

    public static void Register(CrestlineGame game)
    {
        // A second call does nothing, and leaves before the case scenes as well.
        if (game.Host.Scenes.Has(Name))
        {
            return;
        }

        game.Host.Scenes.Register(Name, BuildIndex, Build);
        RenderCaseScenes.Register(game.Host);
    }

    public static void Build(Scene s)
    {
        var env = s.Create<SceneEnvironment>("Environment");
        env.Fog = FogMode.Linear;
        env.FogStart = 30;
        env.FogEnd = 200;

        var sun = s.Create<Light>("Sun");
        sun.Transform.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.5f, -1f, 0.6f)), Vector3.UnitY);

        var cam = s.Create<Camera>("Main Camera");
        cam.GameObject.Tag = Camera.MainCameraTag;
        cam.FieldOfView = 60;
        cam.Transform.LocalPosition = new Vector3(0, 3.5f, -9f);
        // Aims at the point where the box is placed below, so the box sits in the middle of the
        // picture.
        cam.Transform.LookAt(new Vector3(0, 0.8f, 0));

        Primitives.AddMesh(s, "Ground", Primitives.Plane(400, 400, "Ground", 4), new Material("Grass", new Color(80, 120, 60), 0.1f), Vector3.Zero);
        // Raised 0.02 above the ground, since two surfaces at the same height would flicker
        // through each other.
        Primitives.AddMesh(s, "Road", Primitives.Plane(8, 400, "Road"), new Material("Tarmac", new Color(60, 60, 64), 0.2f), new Vector3(0, 0.02f, 0));
        var box = Primitives.AddMesh(s, "Box", Primitives.Box(new Vector3(2, 1.2f, 4)), new Material("Paint", new Color(200, 40, 40), 0.8f, 0.2f), new Vector3(0, 0.8f, 0));
        box.Transform.LocalEulerAngles = new Vector3(0, 30, 0);

        s.Create<CaptureProbe>("CaptureProbe");

        var root = UiBuilder.Screen(s, "Canvas");
        // The panel extends 20 beyond the label on each side: x 40, y 40, 740 wide and 160 high.
        var panel = UiBuilder.Panel(root.GameObject, "LabelPanel", Anchor.TopLeft, LabelRect.X - 20, LabelRect.Y - 20, LabelRect.Width + 40, LabelRect.Height + 40, new Color(10, 12, 16));
        UiBuilder.Text(root.GameObject, "Title", "CRESTLINE <color=#FFD000>1</color><size=40>2</size>", Anchor.TopLeft, LabelRect.X, LabelRect.Y, LabelRect.Width, LabelRect.Height, 96);
        _ = panel;
        var swatch = UiBuilder.Panel(root.GameObject, "Swatch", Anchor.TopLeft, SwatchRect.X, SwatchRect.Y, SwatchRect.Width, SwatchRect.Height, SwatchBefore);
        // The handler captures the swatch, so the swatch has to be created before the button. Its
        // colour is never set back, so later clicks only add log lines.
        UiBuilder.Button(root.GameObject, "TestButton", "CLICK", Anchor.TopLeft, ButtonRect.X, ButtonRect.Y, ButtonRect.Width, ButtonRect.Height, () =>
        {
            swatch.Color = SwatchAfter;
            swatch.Log.Info(ClickedLog);
        });
    }

    /// <summary>On K, draws the main camera off screen and writes it as a PNG into the data folder.</summary>
    private sealed class CaptureProbe : Component
    {
        protected override void Update()
        {
            if (!Input.GetKeyDown(Key.K))
            {
                return;
            }

            var capture = CameraCapture.Of(Host);
            var cam = Camera.Main(Host);
            // A missing camera or capture service gives null here, which passes through to the
            // warning below. A non-null result therefore proves that capture exists, which the
            // next line relies on.
            var rgb = cam is null ? null : capture?.Render(cam, CaptureWidth, CaptureHeight);
            var png = rgb is null ? null : capture!.Encode(rgb, CaptureWidth, CaptureHeight, "png");
            if (png is null)
            {
                Log.Warning("Render test capture is not available");
                return;
            }

            var dir = Services.Get<GameOptions>().DataDir ?? GameOptions.DefaultDataDir();
            // Each capture replaces the previous one under the same name.
            File.WriteAllBytes(Path.Combine(dir, CaptureFile), png);
            Log.Info($"Render test capture written ({png.Length} bytes)");
        }
    }
}

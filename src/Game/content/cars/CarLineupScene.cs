using System.Globalization;
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;
using Crestline.Game.Core;

namespace Crestline.Game.Content.Cars;

/// <summary>
/// "carlineup": cars parked side by side in a lit studio, for looking at the models. Which cars
/// and from where come from the launch settings "lineup" (car indexes, "0,8,19" by default) and
/// "lineupview" (0 front three-quarter, 1 rear three-quarter, 2 side, 3 close on the first car, 4 the
/// first car head-on); "lineupstance" camber and offset for every car ("-6,0.03");
/// "lineupparts" gives each car its parts, a digit per family ("0000000,2222222"); "lineuppaint" its
/// body paint ("0.85,0,0,0.9,0.9;..." red, green, blue, smoothness, metallic per car).
/// </summary>
public static class CarLineupScene
{
    public const string SceneName = "carlineup";

    public const int SceneNumber = 71;

    public static void Register(CrestlineGame game) => game.Host.Scenes.Register(SceneName, SceneNumber, Build);

    public static void Build(Scene scene)
    {
        var prefs = scene.Host.Services.TryGet<GameStores>()?.Prefs;
        var cars = Parse(prefs?.GetString("lineup", "0,8,19") ?? "0,8,19", scene.Host.Log);
        var view = prefs?.GetInt("lineupview", 0) ?? 0;
        var parts = (prefs?.GetString("lineupparts", string.Empty) ?? string.Empty).Split(',', StringSplitOptions.TrimEntries);
        var stance = (prefs?.GetString("lineupstance", string.Empty) ?? string.Empty).Split(',').Select(v => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f).ToArray();
        var paints = (prefs?.GetString("lineuppaint", string.Empty) ?? string.Empty).Split(';', StringSplitOptions.TrimEntries);

        var env = scene.Create<SceneEnvironment>("Environment");
        env.SkyTopColor = new Color(60, 74, 96);
        env.SkyHorizonColor = new Color(170, 180, 192);
        env.GroundColor = new Color(70, 70, 74);
        env.AmbientColor = new Color(125, 130, 142);
        var sun = scene.Create<Light>("Sun");
        sun.Type = LightType.Directional;
        sun.Color = new Color(255, 246, 232);
        sun.Transform.LocalEulerAngles = new Vector3(50, 35, 0);

        var floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        Primitives.AddMesh(scene, "FloorMesh", Primitives.Plane(200, 200, "StudioFloor", 2), new Material("StudioFloor", new Color(92, 94, 98), 0.35f), new Vector3(0, 0.5f, 0), floor.Transform);

        var spacing = 3.2f;
        for (var i = 0; i < cars.Count; i++)
        {
            var x = (i - ((cars.Count - 1) / 2f)) * spacing;
            var car = CarBuilder.Create(scene, CarList.All[cars[i]], new Vector3(x, 0, 0), Quaternion.Identity);

            // One digit per family, front bumper to wheels.
            var fit = i < parts.Length ? parts[i] : string.Empty;
            var model = car.GetComponentInChildren<CarModel>()!;
            for (var family = 0; family < fit.Length && family < 7; family++)
            {
                model.Fit(family, fit[family] - '0');
            }

            // Camber (degrees) and offset (m) on every wheel, as the chassis screen sets them.
            if (stance.Length == 2)
            {
                for (var c = 0; c < 4; c++)
                {
                    var side = c % 2 == 0 ? 1f : -1f;
                    model.SetCamber(c, side * stance[0]);
                    model.SetOffsetX(c, -side * stance[1]);
                }
            }

            // Body paint as red, green, blue, smoothness, metallic.
            var paint = i < paints.Length ? paints[i].Split(',').Select(v => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f).ToArray() : Array.Empty<float>();
            if (paint.Length == 5)
            {
                model.PaintBody(paint[0], paint[1], paint[2], paint[3], paint[4]);
            }
        }

        var cam = scene.Create<Camera>("LineupCamera");
        cam.FieldOfView = 40f;
        var width = MathF.Max(1, cars.Count) * spacing;
        var (eye, target) = view switch
        {
            1 => (new Vector3(width * 0.55f, 2.4f, -width * 0.9f - 4f), new Vector3(0, 0.5f, 0)),
            2 => (new Vector3(width * 0.9f + 6f, 1.3f, 0.3f), new Vector3(0, 0.5f, 0)),
            4 => (new Vector3((-(cars.Count - 1) / 2f) * spacing, 0.3f, 5.5f), new Vector3((-(cars.Count - 1) / 2f) * spacing, 0.4f, 0)),
            3 => (new Vector3(((-(cars.Count - 1) / 2f) * spacing) + 3.2f, 1.5f, 4.4f), new Vector3((-(cars.Count - 1) / 2f) * spacing, 0.5f, 0)),
            _ => (new Vector3(width * 0.45f, 2.2f, width * 0.9f + 4f), new Vector3(0, 0.5f, 0)),
        };
        cam.Transform.LocalPosition = eye;
        cam.Transform.LookAt(target);
    }

    private static List<int> Parse(string text, EngineLog log)
    {
        var list = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= 0 && i < CarList.Count)
            {
                list.Add(i);
            }
            else
            {
                log.Warning($"Car lineup: '{part}' is not a car number from 0 to {CarList.Count - 1}");
            }
        }

        return list.Count > 0 ? list : new List<int> { 0 };
    }
}

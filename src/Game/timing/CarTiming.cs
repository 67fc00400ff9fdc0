using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Content.Tracks;
using Crestline.Game.Multiplayer;

namespace Crestline.Game.Timing;

/// <summary>Puts a transponder on every drivable car, timed at the nose and checked against the track's surfaces, and the drift-volume flag.</summary>
public static class CarTiming
{
    public const string DetectionPointName = "Transponder";

    /// <summary>Adds the transponder to the parts <paramref name="host"/>'s cars get; safe to call more than once.</summary>
    public static void Install(GameHost host) => CarPrefabs.AddPart(host, Part);

    private static readonly Action<GameObject, string> Part = AddTransponder;

    public static void AddTransponder(GameObject car, string resourceName)
    {
        // The "other"-volume flag rides on the car too; it removes itself from other players' cars.
        if (car.GetComponent<Drift.DriftCollision>() is null)
        {
            car.AddComponent<Drift.DriftCollision>();
        }

        if (car.GetComponent<Transponder>() is not null)
        {
            return;
        }

        // The front of the body box: a crossing is timed when the nose meets the line.
        var body = car.Transform.Find("Body");
        var box = body?.GameObject.GetComponent<BoxCollider>();
        var nose = car.CreateChild(DetectionPointName);
        nose.Transform.LocalPosition = box is null || body is null
            ? Vector3.Zero
            : body.LocalPosition + box.Center + new Vector3(0, 0, box.Size.Z / 2f);

        var t = car.AddComponent<Transponder>();
        t.detectionPoint = nose.Transform;
        t.trackMaterials = Surfaces.Track.ToList();
    }
}

using System.Numerics;
using Crestline.Engine;

namespace Crestline.Game.Presentation;

/// <summary>
/// The roadside camera of the fixed view: stands somewhere ahead of the car, turns to follow it
/// as it passes and zooms with distance, and jumps ahead again once the car is too far away.
/// </summary>
public sealed class FixedCamera : Component
{
    /// <summary>Metres; beyond this the camera jumps ahead of the car.</summary>
    public float maxDistance = 100f;

    public float minimumFOV = 30f;
    public float maximumFOV = 60f;

    /// <summary>Range of the angle, degrees, between the car's heading and the new camera spot.</summary>
    public float min = 10f;

    public float max = 15f;

    public bool canTrackNow;

    /// <summary>Metres from the camera to the car, as of the last frame.</summary>
    public float distance;

    public Vector3 targetPosition;

    /// <summary>The car it watches.</summary>
    public GameObject? car;

    /// <summary>The driving camera whose field of view it sets.</summary>
    public VehicleCamera? vehicleCamera;

    /// <summary>The road's cross sections; with them the camera stands on the verge, clear of the trees behind it.</summary>
    public Content.Tracks.TrackGeometry? road;

    /// <summary>Metres along the road ahead of the car that a new spot is taken.</summary>
    public float leadDistance = 45f;

    /// <summary>Height of the camera over the ground, metres.</summary>
    public float standHeight = 3f;

    private Random random = new(20231);

    /// <summary>For tests: a seeded source of the spot angles.</summary>
    public void Seed(int seed) => random = new Random(seed);

    protected override void Start() => maxDistance = 100f;

    protected override void LateUpdate()
    {
        if (!canTrackNow || car is null || vehicleCamera is null)
        {
            return;
        }

        var carT = car.Transform;
        var speed = SpeedOf(car);
        distance = Vector3.Distance(Transform.Position, carT.Position);
        var far = distance > maxDistance / 10f ? maximumFOV : 70f;
        vehicleCamera.targetFieldOfView = MathUtil.Lerp(far, minimumFOV, distance * 1.5f / maxDistance);
        targetPosition = carT.Position + (carT.Forward * (speed * 0.05f));

        // Drifts back along the car's heading a little, so a passing car is followed smoothly.
        var local = carT.Forward * speed / -50f * Time.DeltaTime;
        Transform.Position += Vector3.Transform(local, Transform.Rotation);
        Transform.LookAt(targetPosition);
        if (distance > maxDistance)
        {
            ChangePosition();
        }
    }

    /// <summary>Moves the camera to a spot ahead of the car, against whatever stands there or half its range away.</summary>
    public void ChangePosition()
    {
        if (!canTrackNow || car is null)
        {
            return;
        }

        if (road is not null && RoadsideSpot(car) is { } spot)
        {
            Transform.Position = spot;
            Transform.LookAt(car.Transform.Position);
            return;
        }

        var carT = car.Transform;
        var angle = min + ((float)random.NextDouble() * (max - min));
        var dir = Vector3.Transform(carT.Forward, Quaternion.CreateFromAxisAngle(carT.Up, angle * MathUtil.Deg2Rad));
        var rigid = car.GetComponentInParent<Rigidbody>();
        var world = PhysicsWorld.Of(Host);
        if (!world.Raycast(carT.Position, dir, out var hit, maxDistance, LayerMask.All, QueryTriggerInteraction.Collide)
            || hit.Collider.IsTrigger
            || IsPartOf(hit.Collider, car, rigid))
        {
            Transform.Position = carT.Position + new Vector3(0, Math.Clamp(angle, 0f, 5f), 0) + (dir * maxDistance * 0.5f);
        }
        else
        {
            Transform.Position = hit.Point;
            Transform.LookAt(carT.Position + new Vector3(0, Math.Clamp(angle, 0.5f, 5f), 0));
            Transform.Position += Transform.Forward * 5f;
        }
    }

    /// <summary>
    /// A spot on the verge ahead of the car the way it is going: past the shoulder, before the
    /// tree line, a few metres up, on whichever side sees the car.
    /// </summary>
    public Vector3? RoadsideSpot(GameObject watched)
    {
        var geo = road!;
        var path = geo.Path;
        var at = watched.Transform.Position;
        var i = path.Nearest(at);
        var heading = SpeedOf(watched) < -0.5f ? -watched.Transform.Forward : watched.Transform.Forward;
        var dir = Vector3.Dot(heading, path.Forward[i]) >= 0f ? 1f : -1f;
        var s = path.Wrap((i * path.Spacing) + (dir * leadDistance));
        Content.Tracks.CrossSection? best = null;
        foreach (var c in geo.Sections)
        {
            if (best is null || MathF.Abs(c.Frame.S - s) < MathF.Abs(best.Frame.S - s))
            {
                best = c;
            }
        }

        if (best is null)
        {
            return null;
        }

        var first = random.Next(2) == 0 ? -1 : 1;
        var world = PhysicsWorld.Of(Host);
        var rigid = watched.GetComponentInParent<Rigidbody>();
        Vector3? fallback = null;
        foreach (var sign in new[] { first, -first })
        {
            var offs = best.Offsets(sign);
            var lateral = offs[2] - offs[1] > 1f ? float.Lerp(offs[1], offs[2], 0.6f) : offs[1] + 0.5f;
            var spot = best.GroundAt(sign, lateral) + new Vector3(0, standHeight, 0);
            fallback ??= spot;
            var toCar = at - spot;
            var clear = !world.Raycast(spot, Vector3.Normalize(toCar), out var hit, toCar.Length(), LayerMask.All, QueryTriggerInteraction.Ignore)
                || IsPartOf(hit.Collider, watched, rigid);
            if (clear)
            {
                return spot;
            }
        }

        return fallback;
    }

    internal static bool IsPartOf(Collider c, GameObject car, Rigidbody? rigid)
    {
        if (rigid is not null && c.AttachedRigidbody == rigid)
        {
            return true;
        }

        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == car)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The car's speed along its heading, m/s: negative in reverse, so the view leads the way the car goes.</summary>
    internal static float SpeedOf(GameObject car)
    {
        if (car.GetComponentInParent<Crestline.Vehicle.VehicleController>() is { } vehicle)
        {
            return vehicle.speed;
        }

        var body = car.GetComponentInParent<Rigidbody>();
        return body is null ? 0f : Vector3.Dot(body.Velocity, car.Transform.Forward);
    }
}

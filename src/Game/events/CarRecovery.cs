using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Content.Tracks;
using Crestline.Game.Timing;
using Crestline.Vehicle;

namespace Crestline.Game.Events;

/// <summary>
/// Puts the player's car back on the road: upright, still, facing along the road the way it was
/// going, at the last place it had its wheels on the track. The recover action and the pause
/// menu's button call it; in a timed run it disqualifies the run, since the car skipped road.
/// </summary>
public sealed class CarRecovery : Component
{
    /// <summary>Metres above the road the car is put down from, as at the start.</summary>
    public const float Lift = EventLayout.SpawnLift;

    /// <summary>Kept this far inside the road edge, so the car comes down on the tarmac.</summary>
    public const float EdgeMargin = 1.3f;

    /// <summary>The road's centre line; without one the car is put upright where it last was on the track.</summary>
    public TrackPath? path;

    /// <summary>Surfaces that count as the track; empty means every surface does.</summary>
    public List<string> trackMaterials = Surfaces.Track.ToList();

    private Vector3 lastOnRoad;
    private Vector3 lastHeading = Vector3.UnitZ;
    private bool hasLast;

    /// <summary>How many times the car was put back in this scene.</summary>
    public int Recoveries { get; private set; }

    /// <summary>The last place the car had two or more wheels on the track, upright.</summary>
    public Vector3? LastOnRoad => hasLast ? lastOnRoad : null;

    protected override void FixedUpdate()
    {
        var car = DrivingContext.Of(this)?.PlayerVehicle;
        if (car is null || car.Transform.Up.Y < 0.7f)
        {
            return;
        }

        var onTrack = 0;
        foreach (var w in car.wheels)
        {
            if (w.grounded && (trackMaterials.Count == 0 || (w.groundMaterial is not null && trackMaterials.Contains(w.groundMaterial))))
            {
                onTrack++;
            }
        }

        if (onTrack >= 2)
        {
            lastOnRoad = car.Transform.Position;
            var f = Flat(car.Transform.Forward);
            if (f != Vector3.Zero)
            {
                lastHeading = f;
            }

            hasLast = true;
        }
    }

    protected override void Update()
    {
        var context = DrivingContext.Of(this);
        if (Time.TimeScale <= 0f || context is null || context.RunOver)
        {
            return;
        }

        if (InputActions.Of(Host).Pressed(GameAction.Recover))
        {
            Recover();
        }
    }

    /// <summary>Puts the car back; false when there is no car to put back or the run is over.</summary>
    public bool Recover()
    {
        var context = DrivingContext.Of(this);
        var car = context?.PlayerCar;
        if (context is null || car is null || context.RunOver)
        {
            return false;
        }

        var from = hasLast ? lastOnRoad : car.Transform.Position;
        var heading = hasLast ? lastHeading : Flat(car.Transform.Forward);
        if (heading == Vector3.Zero)
        {
            heading = Vector3.UnitZ;
        }

        var (position, forward) = Place(from, heading);
        var rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
        var body = car.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        car.Transform.SetPositionAndRotation(position, rotation);
        body?.MovePosition(position);
        body?.MoveRotation(rotation);
        Recoveries++;
        Log.Info($"Car put back on the road at {position.X:F1}, {position.Y:F1}, {position.Z:F1}");

        // The road between where it left and where it is put back was not driven.
        if (context.Selection.Mode == EventMode.Timed && context.LapTimer is { Enabled: true } timer)
        {
            timer.InvalidateLap(InvalidReason.Recovered);
        }

        if (context.DriftManager is { } drift)
        {
            drift.driftScore = 0f;
            drift.driftFactor = 0f;
        }

        return true;
    }

    /// <summary>Where on the road a car last seen at <paramref name="from"/>, going along <paramref name="heading"/>, is put down.</summary>
    public (Vector3 Position, Vector3 Forward) Place(Vector3 from, Vector3 heading)
    {
        if (path is null)
        {
            return (from + (Vector3.UnitY * Lift), Vector3.Normalize(heading));
        }

        var frame = path.At(path.Nearest(from) * path.Spacing);
        var along = Flat(frame.Forward);
        if (along == Vector3.Zero)
        {
            along = Vector3.UnitZ;
        }

        var forward = Vector3.Dot(along, heading) >= 0f ? along : -along;
        var half = MathF.Max(0f, (frame.Width / 2f) - EdgeMargin);
        var lateral = Math.Clamp(Vector3.Dot(from - frame.Position, frame.Right), -half, half);
        return (frame.Surface(lateral) + (Vector3.UnitY * Lift), forward);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(v);
    }
}

using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Core;
using Crestline.Game.Drift;
using Crestline.Vehicle;

namespace Crestline.Game.Timing;

/// <summary>
/// On the player's car: the point whose gate crossings are timed, and the track-surface check after
/// every vehicle physics step. Four grounded wheels outside the track's materials invalidate the
/// lap and tell the drift scorer the car is off the track.
/// </summary>
public class Transponder : VehicleBehaviour
{
    /// <summary>The timed point; the car's own transform when absent.</summary>
    public Transform? detectionPoint;

    /// <summary>Surfaces that count as the track; empty means every surface does.</summary>
    public List<string> trackMaterials = new();

    public LapTimer? m_lapTimer;
    public DriftManager? dm;

    /// <summary>The result of the last check.</summary>
    public bool onTrack = true;

    protected override void Awake()
    {
        if (Services.Get<GameStores>().Selection.IsFreeRoam)
        {
            Destroy(this);
        }
    }

    protected override void OnEnableVehicle()
    {
        var context = Events.DrivingContext.Of(this);
        m_lapTimer ??= context?.LapTimer;
        dm ??= context?.DriftManager;
    }

    protected override void FixedUpdateVehicle()
    {
        // Every car of a room carries one; only the player's own car is timed and checked.
        var player = Events.DrivingContext.Of(this)?.PlayerCar;
        if (player is not null && player != GameObject)
        {
            return;
        }

        if (vehicle is not null)
        {
            CheckSurface(vehicle.wheels);
        }
    }

    /// <summary>The detection point in world space and the car body's velocity there.</summary>
    public void GetPointAndVelocity(out Vector3 point, out Vector3 velocity)
    {
        point = (detectionPoint ?? Transform).Position;
        var body = vehicle?.rigidbody ?? GetComponentInParent<Rigidbody>();
        velocity = body is null ? Vector3.Zero : body.GetPointVelocity(point);
    }

    /// <summary>Whether <paramref name="material"/> counts as the track.</summary>
    public bool IsTrackMaterial(string? material) =>
        trackMaterials.Count == 0 || (material is not null && trackMaterials.Contains(material));

    /// <summary>Counts grounded wheels off the track surfaces; four or more is off the track.</summary>
    public void CheckSurface(IReadOnlyList<WheelCollider> wheels)
    {
        var off = 0;
        foreach (var w in wheels)
        {
            if (w.grounded && !IsTrackMaterial(w.groundMaterial))
            {
                off++;
            }
        }

        onTrack = off < 4;
        if (!onTrack)
        {
            m_lapTimer?.InvalidateLap(InvalidReason.LeftRoad);
        }

        if (dm is not null)
        {
            dm.ison = onTrack;
        }
    }
}

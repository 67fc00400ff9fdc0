using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Core;
using Crestline.Game.Drift;

namespace Crestline.Game.Timing;

/// <summary>What the game reads of a car's wheels: ground contact, its surface, and tyre slip.</summary>
public interface IWheelContacts
{
    int WheelCount { get; }

    bool IsGrounded(int wheel);

    /// <summary>Surface material of the wheel's last ground contact; null when it never touched any.</summary>
    string? GroundMaterial(int wheel);

    /// <summary>Tyre slip in m/s: x sideways, y along the tyre.</summary>
    Vector2 TireSlip(int wheel);

    /// <summary>The car's speed in m/s, positive forwards.</summary>
    float Speed { get; }
}

/// <summary>
/// On the player's car: the point whose gate crossings are timed, and the track-surface check after
/// every physics step. All four wheels on the ground outside the track's materials invalidate the
/// lap, and tell the drift scorer the car is off the track.
/// </summary>
public class Transponder : Component
{
    /// <summary>The timed point; the car's own transform when absent.</summary>
    public Transform? detectionPoint;

    /// <summary>Surfaces that count as the track; empty means every surface does.</summary>
    public List<string> trackMaterials = new();

    public LapTimer? m_lapTimer;
    public DriftManager? dm;

    /// <summary>The car's wheels; found on the car when not set.</summary>
    public IWheelContacts? wheels;

    /// <summary>The result of the last check.</summary>
    public bool onTrack = true;

    private Rigidbody? body;

    protected override void Awake()
    {
        if (Services.Get<GameStores>().SaveFile.LoadInt("israce") == 0)
        {
            Destroy(this);
        }
    }

    protected override void OnEnable()
    {
        m_lapTimer = Scenes.FindObjectsOfType<LapTimer>().FirstOrDefault();
        dm ??= Scenes.FindWithTag(DriftManager.Tag)?.GetComponent<DriftManager>();
        wheels ??= GetComponentInParent<IWheelContacts>() ?? GetComponentInChildren<IWheelContacts>();
        body = GetComponentInParent<Rigidbody>();
    }

    protected override void FixedUpdate() => CheckSurface();

    /// <summary>The detection point in world space and the car body's velocity there.</summary>
    public void GetPointAndVelocity(out Vector3 point, out Vector3 velocity)
    {
        point = (detectionPoint ?? Transform).Position;
        velocity = body is null ? Vector3.Zero : body.GetPointVelocity(point);
    }

    /// <summary>Whether <paramref name="material"/> counts as the track.</summary>
    public bool IsTrackMaterial(string? material) =>
        trackMaterials.Count == 0 || (material is not null && trackMaterials.Contains(material));

    /// <summary>Counts grounded wheels off the track surfaces; four or more is off the track.</summary>
    public void CheckSurface()
    {
        var off = 0;
        if (wheels is not null)
        {
            for (var i = 0; i < wheels.WheelCount; i++)
            {
                if (wheels.IsGrounded(i) && !IsTrackMaterial(wheels.GroundMaterial(i)))
                {
                    off++;
                }
            }
        }

        onTrack = off < 4;
        if (!onTrack)
        {
            m_lapTimer?.InvalidateLap();
        }

        if (dm is not null)
        {
            dm.ison = onTrack;
        }
    }
}

using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Game.Content.Tracks;
using Crestline.Vehicle;

namespace Crestline.Game.Presentation.Sound;

/// <summary>
/// The tyres' voice: a squeal that grows with the slip the wheels report on hard ground, a
/// crunch on gravel and dirt, a rustle on grass, all louder with speed; and a knock against
/// barriers and other cars, heavier with the impulse of the hit. Sits on the car's root (contacts
/// arrive there); its loops play from a child so they stay apart from the engine's sources.
/// </summary>
public sealed class TyreSounds : Component
{
    /// <summary>Slip (m/s) where the squeal starts, and where it is at full volume.</summary>
    public float squealStart = 2.5f;
    public float squealFull = 7f;

    /// <summary>Collision impulse (N·s) of the faintest knock heard, and of a heavy crash.</summary>
    public float impactMin = 800f;
    public float impactHeavy = 9000f;

    public float maxDistance = 120f;

    private VehicleController? vehicle;
    private AudioSource? squeal;
    private AudioSource? gravel;
    private AudioSource? grass;
    private float lastImpact = -1f;

    public static readonly Action<GameObject, string> CarPart = (car, _) =>
    {
        if (car.GetComponent<TyreSounds>() is null)
        {
            car.AddComponent<TyreSounds>();
        }
    };

    public AudioSource? SquealSource => squeal;

    public AudioSource? GravelSource => gravel;

    public AudioSource? GrassSource => grass;

    /// <summary>Volume of the squeal for a tyre slipping at <paramref name="slip"/> m/s.</summary>
    public float SquealVolume(float slip) => Math.Clamp((slip - squealStart) / Math.Max(0.1f, squealFull - squealStart), 0f, 1f) * 0.7f;

    /// <summary>Volume of a knock of <paramref name="impulse"/> N·s: none below the faintest, full at a heavy crash.</summary>
    public float ImpactVolume(float impulse) => impulse < impactMin ? 0f : Math.Clamp(0.25f + (0.75f * (impulse - impactMin) / Math.Max(1f, impactHeavy - impactMin)), 0f, 1f);

    protected override void Start()
    {
        vehicle = GetComponent<VehicleController>();
        if (vehicle is null)
        {
            Log.Warning($"{GameObject.Name}: TyreSounds needs a vehicle on the same object; switched off");
            Enabled = false;
        }
    }

    protected override void Update()
    {
        if (vehicle is null)
        {
            return;
        }

        var hardSlip = 0f;
        var rough = 0f;
        var soft = 0f;
        foreach (var w in vehicle.wheels)
        {
            if (!w.grounded)
            {
                continue;
            }

            var m = w.groundMaterial ?? Surfaces.Asphalt;
            var roll = MathF.Abs(w.angularVelocity * w.radius);
            if (m is Surfaces.Gravel or Surfaces.Dirt or Surfaces.Sand)
            {
                rough = MathF.Max(rough, roll + w.tireSlip.Length());
            }
            else if (m == Surfaces.Grass)
            {
                soft = MathF.Max(soft, roll + w.tireSlip.Length());
            }
            else
            {
                hardSlip = MathF.Max(hardSlip, w.tireSlip.Length());
            }
        }

        Loop(ref squeal, "squeal", SquealVolume(hardSlip), 0.85f + Math.Clamp(hardSlip / 40f, 0f, 0.3f));
        Loop(ref gravel, "gravel", Math.Clamp(rough / 25f, 0f, 0.8f), 0.8f + Math.Clamp(rough / 60f, 0f, 0.5f));
        Loop(ref grass, "grass", Math.Clamp(soft / 30f, 0f, 0.6f), 0.8f + Math.Clamp(soft / 60f, 0f, 0.4f));
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var v = ImpactVolume(collision.Impulse);
        var now = (float)Time.Time;
        if (v <= 0f || now - lastImpact < 0.15f)
        {
            return;
        }

        lastImpact = now;
        var heavy = collision.Impulse >= impactHeavy * 0.5f;
        Sounds.PlayAt(this, heavy ? "impactheavy" : "impact", collision.Point, v);
    }

    protected override void OnDisable()
    {
        Drop(ref squeal);
        Drop(ref gravel);
        Drop(ref grass);
    }

    private void Loop(ref AudioSource? source, string clip, float volume, float pitch)
    {
        if (volume < 0.02f)
        {
            if (source is { } quiet)
            {
                // Kept silent a moment rather than cut, so a slide that flickers on and off does not click.
                quiet.Volume = 0f;
                if (!quiet.IsPlaying)
                {
                    Drop(ref source);
                }
            }

            return;
        }

        if (source is null)
        {
            var holder = Transform.Find("Tyres")?.GameObject ?? GameObject.CreateChild("Tyres");
            source = holder.AddComponent<AudioSource>();
            source.Clip = SoundLibrary.Get(clip);
            source.Loop = true;
            source.GlideIn = true;
            source.SpatialBlend = 1f;
            source.MaxDistance = maxDistance;
            source.OutputGroup = GameSound.Group(Host, GameSound.EngineGroup);
            source.Volume = 0f;
            source.Play();
        }

        source.Volume = volume;
        source.Pitch = pitch;
    }

    private void Drop(ref AudioSource? source)
    {
        if (source is not null)
        {
            Destroy(source);
            source = null;
        }
    }
}

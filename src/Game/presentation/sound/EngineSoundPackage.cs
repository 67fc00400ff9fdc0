using Crestline.Engine;
using Crestline.Engine.Audio;

namespace Crestline.Game.Presentation.Sound;

/// <summary>
/// The engine-sound package's standard component: a handful of on-throttle loops, each recorded at
/// its own engine speed, crossfaded by rpm and pitched to it; off the throttle the whole sound drops back.
/// </summary>
public sealed class EngineSoundBasic : EngineSoundInputs
{
    /// <summary>Loops in rising engine speed, with the rpm each was made at.</summary>
    public AudioClip[] clips = Array.Empty<AudioClip>();
    public float[] clipRpm = Array.Empty<float>();
    public float masterVolume = 1f;
    public float offThrottleVolume = 0.55f;
    public AudioMixerGroup? audioMixer;

    private AudioSource?[] sources = Array.Empty<AudioSource?>();
    private float gas = 1f;

    public int SourceCount => sources.Count(s => s is not null);

    /// <summary>The volume of each loop at <paramref name="rpm"/>: neighbours share it by how close the rpm is to each.</summary>
    public static float[] Weights(float[] clipRpm, float rpm)
    {
        var w = new float[clipRpm.Length];
        if (w.Length == 0)
        {
            return w;
        }

        if (rpm <= clipRpm[0])
        {
            w[0] = 1f;
            return w;
        }

        for (var i = 0; i < clipRpm.Length - 1; i++)
        {
            if (rpm <= clipRpm[i + 1])
            {
                var f = (rpm - clipRpm[i]) / Math.Max(1f, clipRpm[i + 1] - clipRpm[i]);
                w[i] = MathF.Cos(f * MathF.PI / 2f);
                w[i + 1] = MathF.Sin(f * MathF.PI / 2f);
                return w;
            }
        }

        w[^1] = 1f;
        return w;
    }

    protected override void Update()
    {
        if (sources.Length != clips.Length)
        {
            OnDisable();
            sources = new AudioSource?[clips.Length];
        }

        gas += ((gasPedalPressing ? 1f : 0f) - gas) * Math.Clamp(6f * Time.DeltaTime, 0f, 1f);
        var weights = Weights(clipRpm, engineCurrentRPM);
        var level = masterVolume * (offThrottleVolume + ((1f - offThrottleVolume) * gas));
        for (var i = 0; i < clips.Length && i < clipRpm.Length; i++)
        {
            var v = weights[i] * level;
            if (v < 0.02f)
            {
                if (sources[i] is { } quiet)
                {
                    Destroy(quiet);
                    sources[i] = null;
                }

                continue;
            }

            sources[i] ??= EngineSoundMobile.MakeLoop(GameObject, clips[i], audioMixer);
            sources[i]!.Volume = v;
            sources[i]!.Pitch = engineCurrentRPM / Math.Max(1f, clipRpm[i]);
        }
    }

    protected override void OnDisable()
    {
        for (var i = 0; i < sources.Length; i++)
        {
            if (sources[i] is { } s)
            {
                Destroy(s);
                sources[i] = null;
            }
        }
    }
}

/// <summary>The package's lightweight component: one on-throttle and one off-throttle loop, pitched with rpm. Cheap enough for a crowded room.</summary>
public sealed class EngineSoundMobile : EngineSoundInputs
{
    public AudioClip? onClip;
    public AudioClip? offClip;

    /// <summary>The engine speed both loops were made at.</summary>
    public float clipRpm = 3000f;
    public float masterVolume = 1f;
    public AudioMixerGroup? audioMixer;

    private AudioSource? on;
    private AudioSource? off;
    private float gas = 1f;

    public AudioSource? OnSource => on;

    public AudioSource? OffSource => off;

    internal static AudioSource MakeLoop(GameObject on, AudioClip clip, AudioMixerGroup? group)
    {
        var s = on.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = true;
        s.GlideIn = true;
        s.SpatialBlend = 1f;
        s.MaxDistance = 150f;
        s.OutputGroup = group;
        s.Play();
        return s;
    }

    protected override void Update()
    {
        gas += ((gasPedalPressing ? 1f : 0f) - gas) * Math.Clamp(6f * Time.DeltaTime, 0f, 1f);
        var pitch = Math.Clamp(engineCurrentRPM / Math.Max(1f, clipRpm), 0.2f, 3f);
        if (onClip is not null)
        {
            on ??= MakeLoop(GameObject, onClip, audioMixer);
            on.Volume = masterVolume * gas;
            on.Pitch = pitch;
        }

        if (offClip is not null)
        {
            off ??= MakeLoop(GameObject, offClip, audioMixer);
            off.Volume = masterVolume * (1f - gas) * 0.7f;
            off.Pitch = pitch;
        }
    }

    protected override void OnDisable()
    {
        if (on is not null)
        {
            Destroy(on);
            on = null;
        }

        if (off is not null)
        {
            Destroy(off);
            off = null;
        }
    }
}

using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Engine.Rendering;
using Crestline.Game.Platform;

namespace Crestline.Game.Presentation.Sound;

public enum GasPedalValueSetting
{
    Simulated = 0,
    NotSimulated = 1,
}

public enum EngineShakeSetting
{
    Off = 0,
    Random = 1,
    AllwaysOn = 2,
}

public enum ShakeLenghtSetting
{
    Fix = 0,
    Random = 1,
}

/// <summary>
/// The engine's voice: looping layers at idle, low, second low, medium and high engine speed,
/// each on and off the throttle, crossfaded by their curves of x = rpm / limit and weighted by a
/// simulated throttle; the rev-limiter loop and the reversing whine on top. A layer's sound source
/// exists only while it is loud enough to hear and the camera is within <see cref="maxDistance"/>.
/// The sound starts when the buffered call "gimisound" reaches this copy of the car.
/// </summary>
public sealed class EnginePlus : EngineSoundInputs
{
    public float masterVolume = 1f;
    public float pitchMultiplier = 1f;
    public float gasPedalValue = 1f;
    public GasPedalValueSetting gasPedalValueSetting = GasPedalValueSetting.Simulated;
    public float gasPedalSimSpeed = 5.5f;
    public float optimisationLevel = 0.01f;
    public bool destroyAudioSources = true;
    public float spatialBlend = 1f;
    public float dopplerLevel = 1f;
    public AudioRolloff audioRolloffMode = AudioRolloff.Logarithmic;
    public float minDistance = 1f;
    public float maxDistance = 50f;
    public AudioReverbPreset reverbZoneSetting = AudioReverbPreset.Off;
    public bool useRPMLimit = true;
    public bool enableReverseGear = true;
    public EngineShakeSetting engineShakeSetting = EngineShakeSetting.Random;
    public ShakeLenghtSetting shakeLenghtSetting = ShakeLenghtSetting.Fix;
    public float shakeLength = 50f;
    public float shakeVolumeChange = 0.35f;
    public float randomChance = 0.5f;
    public float endRange = 1f;
    public AudioMixerGroup? audioMixer;

    public AudioClip? idleClip, lowOnClip, lowOffClip, lowOnClipX, lowOffClipX, medOnClip, medOffClip, highOnClip, highOffClip, maxRPMClip, reversingClip;

    public SoundCurve idleVolCurve = SoundCurve.Constant(0), idlePitchCurve = SoundCurve.Constant(1);
    public SoundCurve lowVolCurve = SoundCurve.Constant(0), lowPitchCurve = SoundCurve.Constant(1);
    public SoundCurve lowVolCurveX = SoundCurve.Constant(0), lowPitchCurveX = SoundCurve.Constant(1);
    public SoundCurve medVolCurve = SoundCurve.Constant(0), medPitchCurve = SoundCurve.Constant(1);
    public SoundCurve highVolCurve = SoundCurve.Constant(0), highPitchCurve = SoundCurve.Constant(1);
    public SoundCurve maxRPMVolCurve = SoundCurve.Constant(0);
    public SoundCurve reversingVolCurve = SoundCurve.Constant(0), reversingPitchCurve = SoundCurve.Constant(1);

    /// <summary>The layers in the order they are updated; a layer's index is its slot in <see cref="sources"/>.</summary>
    public static readonly string[] LayerNames = { "idle", "lowOn", "lowOff", "lowOnX", "lowOffX", "medOn", "medOff", "highOn", "highOff", "maxRPM", "reversing" };

    private const int Limiter = 9;
    private const int Reversing = 10;
    private readonly AudioSource?[] sources = new AudioSource?[LayerNames.Length];
    private AudioReverbZone? reverbZone;
    private AudioReverbPreset appliedReverb = AudioReverbPreset.Off;
    private bool initialised;
    private bool cameraNear;
    private bool destroyedWhileFar;
    private float shakeRange;
    private float shakeOffset;
    private float shakeLenghtValue;
    private float? chance;
    private float x;
    private readonly Random random = new();
    private SourceFade? fadeOut;

    private SourceFade fade => fadeOut ??= new SourceFade(this);

    /// <summary>Whether the start-up call has reached this copy.</summary>
    public bool Initialised => initialised;

    /// <summary>Whether the main camera is within <see cref="maxDistance"/>.</summary>
    public bool CameraNear => cameraNear;

    /// <summary>The working engine-speed share of this frame.</summary>
    public float X => x;

    /// <summary>Sound sources that exist now.</summary>
    public int SourceCount => sources.Count(s => s is not null);

    /// <summary>The source of a layer named as in <see cref="LayerNames"/>, null while it has none.</summary>
    public AudioSource? SourceOf(string layer) => Array.IndexOf(LayerNames, layer) is var i and >= 0 ? sources[i] : null;

    /// <summary>Raised when the start-up call arrives (tests, the turbo).</summary>
    public event Action? Started;

    protected override void Awake()
    {
        optimisationLevel = 0.03f;
        spatialBlend = 1f;
        maxDistance = 150f;
        reverbZoneSetting = AudioReverbPreset.Forest;
        engineShakeSetting = EngineShakeSetting.Off;
    }

    protected override void OnEnable()
    {
        ApplyReverb();
        Invoke(StartWhenQuiet, initialised ? 0.15f : 0f);
    }

    protected override void OnDisable()
    {
        CancelInvoke();
        DestroyAll();
        if (reverbZone is not null)
        {
            Destroy(reverbZone);
            reverbZone = null;
            appliedReverb = AudioReverbPreset.Off;
        }
    }

    /// <summary>Announces the start-up to every copy of the car, buffered for players who join later.</summary>
    public void doit()
    {
        var view = GetComponent<NetworkView>() ?? GetComponentInParent<NetworkView>();
        if (view is { IsAssigned: true, Room: not null })
        {
            // The owner announces; the call reaches every copy, this one included.
            if (view.IsMine)
            {
                view.RPC("gimisound", RpcTarget.AllBuffered);
            }

            return;
        }

        // A car outside any room (the garage, a test stand) starts by itself.
        gimisound();
    }

    /// <summary>Start-up on this copy: looks for the camera and gets the sound going.</summary>
    [RoomRpc]
    public void gimisound()
    {
        initialised = true;
        x = RpmShare;
        cameraNear = CameraWithin();
        if (cameraNear)
        {
            ApplyReverb();
        }

        ComputeShakeRange();
        Started?.Invoke();
    }

    protected override void FixedUpdate()
    {
        cameraNear = CameraWithin();
        if (cameraNear)
        {
            destroyedWhileFar = false;
        }

        if (!isReversing && destroyAudioSources)
        {
            Drop(Reversing);
        }

        if (!useRPMLimit)
        {
            Drop(Limiter);
        }

        if (appliedReverb != reverbZoneSetting)
        {
            ApplyReverb();
        }
    }

    protected override void Update()
    {
        if (!initialised)
        {
            return;
        }

        if (!cameraNear)
        {
            if (!destroyedWhileFar)
            {
                if (destroyAudioSources)
                {
                    DestroyAll();
                }

                destroyedWhileFar = true;
            }

            return;
        }

        if (shakeVolumeChange != lastShakeVolumeChange)
        {
            ComputeShakeRange();
        }

        WorkingSpeedAndThrottle(Time.DeltaTime);
        var clips = new[] { idleClip, lowOnClip, lowOffClip, lowOnClipX, lowOffClipX, medOnClip, medOffClip, highOnClip, highOffClip };
        for (var i = 0; i < clips.Length; i++)
        {
            var (volume, pitch) = Layer(i);

            // The full volume decides creation too; otherwise a muted on-throttle layer would be
            // made and thrown away again every frame.
            if (sources[i] is null && clips[i] is not null && volume > optimisationLevel)
            {
                sources[i] = Create(clips[i]!, volume, pitch);
            }

            if (sources[i] is { } s)
            {
                s.Volume = volume;
                s.Pitch = pitch;
                if (destroyAudioSources && s.Volume < optimisationLevel)
                {
                    Drop(i);
                }
            }
        }

        RevLimiter();
        Reverse();
    }

    /// <summary>Volume and pitch of one of the nine crossfaded layers at this frame's x and throttle.</summary>
    public (float Volume, float Pitch) Layer(int index)
    {
        var gas = Math.Clamp(gasPedalValue, 0f, 1f);
        var (curve, pitch, on) = index switch
        {
            0 => (idleVolCurve, idlePitchCurve, (bool?)null),
            1 or 2 => (lowVolCurve, lowPitchCurve, index == 1),
            3 or 4 => (lowVolCurveX, lowPitchCurveX, index == 3),
            5 or 6 => (medVolCurve, medPitchCurve, index == 5),
            _ => (highVolCurve, highPitchCurve, index == 7),
        };
        var v = curve.Evaluate(x) * masterVolume;
        if (on is { } isOn)
        {
            v *= isOn ? gas : 1f - gas;
        }

        if (index == 7 && sources[Limiter] is { Volume: >= 0.95f })
        {
            v /= 3.3f;
        }

        return (v, pitch.Evaluate(x) * pitchMultiplier);
    }

    private void RevLimiter()
    {
        if (maxRPMClip is null)
        {
            useRPMLimit = false;
        }

        if (!useRPMLimit)
        {
            Drop(Limiter);
            return;
        }

        var v = maxRPMVolCurve.Evaluate(x) * masterVolume;
        var pitch = highPitchCurve.Evaluate(x) * pitchMultiplier;
        if (v > optimisationLevel)
        {
            if (sources[Limiter] is { } s)
            {
                s.Volume = v;
                s.Pitch = pitch;
            }
            else
            {
                sources[Limiter] = Create(maxRPMClip!, v, pitch);
            }

            return;
        }

        if (sources[Limiter] is { } quiet)
        {
            if (quiet.Volume > v)
            {
                quiet.Volume = v;
            }

            if (destroyAudioSources)
            {
                Drop(Limiter);
            }
        }
    }

    private void Reverse()
    {
        if (enableReverseGear && reversingClip is null)
        {
            enableReverseGear = false;
            return;
        }

        var r = carCurrentSpeed / 55f;
        var v = reversingVolCurve.Evaluate(r) * masterVolume;
        if (enableReverseGear && isReversing && v > optimisationLevel)
        {
            var pitch = reversingPitchCurve.Evaluate(r);
            if (sources[Reversing] is { } s)
            {
                s.Volume = v;
                s.Pitch = pitch;
            }
            else
            {
                sources[Reversing] = Create(reversingClip!, v, pitch);
            }

            return;
        }

        if (enableReverseGear && isReversing && !destroyAudioSources)
        {
            return;
        }

        if (!enableReverseGear)
        {
            isReversing = false;
        }

        Drop(Reversing);
    }

    private void WorkingSpeedAndThrottle(float dt)
    {
        var share = RpmShare;
        if (gasPedalValueSetting == GasPedalValueSetting.NotSimulated)
        {
            x = share;
            return;
        }

        switch (engineShakeSetting)
        {
            case EngineShakeSetting.Off:
                x = share;
                EaseGas(gasPedalPressing, dt);
                break;
            case EngineShakeSetting.AllwaysOn:
                if (!gasPedalPressing)
                {
                    EaseGas(false, dt);
                    shakeLenghtValue = 0f;
                    x = share;
                }
                else if (shakeLenghtValue < 1f)
                {
                    ShakeStep(share);
                }
                else
                {
                    EaseGas(true, dt);
                    x = share;
                }

                break;
            case EngineShakeSetting.Random:
                if (gasPedalPressing)
                {
                    chance ??= 0.1f + (0.9f * (float)random.NextDouble());
                    if (chance < randomChance && shakeLenghtValue < 1f)
                    {
                        ShakeStep(share);
                    }
                    else
                    {
                        EaseGas(true, dt);
                        x = share;
                    }
                }
                else
                {
                    x = share;
                    chance = null;
                    shakeLenghtValue = 0f;
                    EaseGas(false, dt);
                }

                break;
        }
    }

    private void EaseGas(bool pressed, float dt) =>
        gasPedalValue += ((pressed ? 1f : 0f) - gasPedalValue) * Math.Clamp(gasPedalSimSpeed * dt, 0f, 1f);

    /// <summary>The throttle shudder: throttle and engine speed wobble for a short while after the pedal goes down.</summary>
    private void ShakeStep(float share)
    {
        var t = (float)Time.Time;
        var fast = shakeLenghtSetting == ShakeLenghtSetting.Random ? random.Next(10, 100) : shakeLength;
        var slow = shakeLenghtSetting == ShakeLenghtSetting.Random ? random.Next(10, 100) : shakeLength;
        gasPedalValue = shakeOffset + (MathF.Sin(t * fast * share) * shakeRange);
        x = share + (MathF.Sin(t * slow) * shakeRange / 10f);
        shakeLenghtValue += 0.01f + (0.11f * (float)random.NextDouble());
    }

    private float lastShakeVolumeChange = float.NaN;

    private void ComputeShakeRange()
    {
        shakeRange = (endRange - (1f - shakeVolumeChange)) * 0.5f;
        shakeOffset = 1f - shakeVolumeChange + shakeRange;
        lastShakeVolumeChange = shakeVolumeChange;
    }

    /// <summary>The shudder's half range and centre (0.175 and 0.825 with the initial values).</summary>
    public (float Range, float Offset) ShakeRange
    {
        get
        {
            ComputeShakeRange();
            return (shakeRange, shakeOffset);
        }
    }

    private void StartWhenQuiet()
    {
        if (sources[0] is not null)
        {
            return;
        }

        if (!startScheduled)
        {
            startScheduled = true;
            Invoke(doit, 1f);
        }
        else if (initialised)
        {
            // The engine came back on: this copy already had its start-up call, so it restarts
            // here rather than adding another buffered call to the room.
            Invoke(gimisound, 1f);
        }
    }

    private bool startScheduled;

    private bool CameraWithin()
    {
        var cam = Camera.Main(Host);
        return cam is not null && (cam.Transform.Position - Transform.Position).Length() <= maxDistance;
    }

    private AudioSource Create(AudioClip clip, float volume, float pitch)
    {
        var s = GameObject.AddComponent<AudioSource>();
        s.SpatialBlend = spatialBlend;
        s.Rolloff = audioRolloffMode;
        s.Volume = volume;
        s.Pitch = pitch;
        s.MinDistance = minDistance;
        s.MaxDistance = maxDistance;
        s.Clip = clip;
        s.Loop = true;
        s.GlideIn = true;
        s.OutputGroup = audioMixer;

        s.Play();
        s.PlaybackTime = StartPoint(clip);
        return s;
    }

    /// <summary>
    /// Where a new layer starts in its loop: in step with the loudest layer already playing (the
    /// same point of the engine cycle), so the two firing notes add up instead of cancelling in
    /// the crossfade; at a random cycle of the loop, so layers do not repeat together.
    /// </summary>
    private float StartPoint(AudioClip clip)
    {
        var cycle = random.Next(Math.Max(1, clip.Periods));
        var phase = 0.0;
        AudioSource? lead = null;
        foreach (var s in sources)
        {
            if (s is { IsPlaying: true, Clip: { Periods: > 1 } } && (lead is null || s.Volume > lead.Volume))
            {
                lead = s;
            }
        }

        if (lead is not null && clip.Periods > 1)
        {
            var c = lead.Clip!;
            var at = lead.PlaybackTime / Math.Max(1e-6, c.Length) * c.Periods;
            phase = at - Math.Floor(at);
        }
        else if (clip.Periods <= 1)
        {
            return (float)random.NextDouble() * clip.Length;
        }

        return (float)((cycle + phase) / clip.Periods * clip.Length);
    }

    /// <summary>Lets a layer's source go: faded out over a few milliseconds first, so it never clicks.</summary>
    private void Drop(int index)
    {
        if (sources[index] is { } s)
        {
            sources[index] = null;
            fade.Out(s);
        }
    }

    private void DestroyAll()
    {
        fade.Clear();
        for (var i = 0; i < sources.Length; i++)
        {
            if (sources[i] is { } s)
            {
                sources[i] = null;
                Destroy(s);
            }
        }
    }

    private void ApplyReverb()
    {
        if (reverbZoneSetting == AudioReverbPreset.Off)
        {
            if (reverbZone is not null)
            {
                Destroy(reverbZone);
                reverbZone = null;
            }
        }
        else
        {
            reverbZone ??= GameObject.AddComponent<AudioReverbZone>();
            reverbZone.Preset = reverbZoneSetting;
            reverbZone.MaxDistance = maxDistance;
        }

        appliedReverb = reverbZoneSetting;
    }
}

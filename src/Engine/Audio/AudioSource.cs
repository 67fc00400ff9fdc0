namespace Crestline.Engine.Audio;

/// <summary>How a 3D sound fades with distance.</summary>
public enum AudioRolloff
{
    /// <summary>Full volume up to the minimum distance, then falling as min / distance, silent past the maximum.</summary>
    Logarithmic,

    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,
}

/// <summary>
/// Plays a clip into the mixer: looped or once, with volume, pitch (playback speed) and, when
/// <see cref="SpatialBlend"/> is above 0, distance attenuation and panning from the listener.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private float pitch = 1f;

    /// <summary>The clip played.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>True to start again at the end.</summary>
    public bool Loop { get; set; }

    /// <summary>Starts playing when switched on.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True to play silently.</summary>
    public bool Mute { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed, 0 to 3; also raises or lowers the tone.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
    }

    /// <summary>0: heard the same everywhere (music, UI); 1: fully placed in the world.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Metres within which a 3D sound plays at full volume.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Metres beyond which a 3D sound is silent.</summary>
    public float MaxDistance { get; set; } = 500f;

    /// <summary>How the sound fades with distance.</summary>
    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>True while the clip plays.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True while paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Position in the clip, in seconds.</summary>
    public float PlaybackTime
    {
        get => Clip is null ? 0f : (float)(Position / Clip.SampleRate);
        set => Position = Clip is null ? 0 : Math.Clamp(value, 0f, Clip.Length) * (double)Clip.SampleRate;
    }

    /// <summary>Position in clip frames (fractional while pitched).</summary>
    internal double Position { get; set; }

    internal List<(AudioClip Clip, float Volume, double Position)> OneShots { get; } = new();

    /// <summary>The mixer group it plays through; null plays straight to the master.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>
    /// When set, the first block after <see cref="Play"/> rises from silence to the volume instead
    /// of starting at it, so a loop that starts mid-wave does not click (engine layers, tyres).
    /// </summary>
    public bool GlideIn { get; set; }

    /// <summary>Gains of the last mixed block, where the next block's glide starts.</summary>
    internal float LastLeft { get; set; }

    internal float LastRight { get; set; }

    internal bool HasLastGain { get; set; }

    /// <summary>Plays the clip from its start; nothing without a clip.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        Position = 0;
        IsPlaying = true;
        IsPaused = false;
        HasLastGain = GlideIn;
        LastLeft = 0f;
        LastRight = 0f;
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Position = 0;
        OneShots.Clear();
    }

    /// <summary>Pauses the clip where it is.</summary>
    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
        }
    }

    /// <summary>Goes on from where the clip was paused.</summary>
    public void UnPause()
    {
        if (IsPaused)
        {
            IsPaused = false;
            IsPlaying = true;
        }
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever is playing (clicks, impacts).</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => OneShots.Add((clip, Math.Clamp(volumeScale, 0f, 1f), 0));

    /// <summary>Gain of a 3D sound at <paramref name="distance"/> metres, before the volume.</summary>
    public float DistanceGain(float distance)
    {
        var min = Math.Max(1e-3f, MinDistance);
        var max = Math.Max(min, MaxDistance);
        if (distance <= min)
        {
            return 1f;
        }

        if (distance >= max)
        {
            return 0f;
        }

        return Rolloff == AudioRolloff.Linear ? 1f - ((distance - min) / (max - min)) : min / distance;
    }

    internal void Finished() => IsPlaying = false;

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        AudioMixer.Of(Host).Add(this);
        if (PlayOnAwake && !IsPlaying)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        AudioMixer.Of(Host).Remove(this);

        // A switched-off source falls silent, as a player expects.
        IsPlaying = false;
        OneShots.Clear();
    }
}

/// <summary>The ears of the scene (usually on the camera); 3D sounds are placed relative to it.</summary>
public sealed class AudioListener : Component
{
    /// <inheritdoc/>
    protected internal override void OnEnable() => AudioMixer.Of(Host).Listeners.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => AudioMixer.Of(Host).Listeners.Remove(this);
}

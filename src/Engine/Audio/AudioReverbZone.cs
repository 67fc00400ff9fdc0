namespace Crestline.Engine.Audio;

/// <summary>Room characters a reverb zone can give the sound around it.</summary>
public enum AudioReverbPreset
{
    /// <summary>No reverb.</summary>
    Off = 0,

    /// <summary>Open air among trees: short, soft, a little wet.</summary>
    Forest = 1,

    /// <summary>Hard walls close by: a tunnel or an underpass.</summary>
    Tunnel = 2,

    /// <summary>A large room: the garage.</summary>
    Hangar = 3,
}

/// <summary>
/// Gives the mix a reverb while the listener is within <see cref="MaxDistance"/> of the zone:
/// full strength inside <see cref="MinDistance"/>, fading to none at the edge. The strongest zone heard wins.
/// </summary>
public sealed class AudioReverbZone : Component
{
    /// <summary>The room character.</summary>
    public AudioReverbPreset Preset { get; set; } = AudioReverbPreset.Forest;

    /// <summary>Metres within which the reverb is at full strength.</summary>
    public float MinDistance { get; set; } = 10f;

    /// <summary>Metres beyond which the zone adds nothing.</summary>
    public float MaxDistance { get; set; } = 150f;

    /// <summary>Strength (0 to 1) heard by a listener at <paramref name="distance"/> metres.</summary>
    public float Strength(float distance)
    {
        if (Preset == AudioReverbPreset.Off || distance >= MaxDistance)
        {
            return 0f;
        }

        return distance <= MinDistance ? 1f : 1f - ((distance - MinDistance) / Math.Max(1e-3f, MaxDistance - MinDistance));
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => AudioMixer.Of(Host).ReverbZones.Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => AudioMixer.Of(Host).ReverbZones.Remove(this);
}

using System.Numerics;

namespace Crestline.Engine.Audio;

/// <summary>
/// Mixes every playing source into stereo float samples. The window's audio device pulls blocks
/// with <see cref="Mix"/>; with no device the mixer still moves playback on with real time at the
/// end of each frame, so "is it still playing" reads the same with or without sound.
/// </summary>
public sealed class AudioMixer : IEngineSystem
{
    private readonly GameHost host;
    private readonly List<AudioSource> sources = new();
    private float masterVolume = 1f;

    private AudioMixer(GameHost host) => this.host = host;

    /// <summary>The sources that play.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    internal List<AudioListener> Listeners { get; } = new();

    /// <summary>Set by the device output while it pulls the mix.</summary>
    public bool HasOutput { get; set; }

    /// <summary>0 to 1, over everything.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>The host's mixer, made on first use.</summary>
    public static AudioMixer Of(GameHost host)
    {
        var m = host.Services.TryGet<AudioMixer>();
        if (m is null)
        {
            m = new AudioMixer(host);
            host.Services.Set(m);
            host.AddSystem(m);
        }

        return m;
    }

    /// <summary>
    /// Mixes <paramref name="frames"/> stereo frames at <paramref name="sampleRate"/> into
    /// <paramref name="output"/> (interleaved left, right), advancing every source. Output is clipped to -1..1.
    /// </summary>
    public void Mix(Span<float> output, int frames, int sampleRate)
    {
        output[..(frames * 2)].Clear();
        var listener = Listeners.Count > 0 ? Listeners[0].Transform : null;
        foreach (var s in sources.ToArray())
        {
            var (left, right) = Gains(s, listener);
            if (s.IsPlaying && s.Clip is { } clip)
            {
                var pos = s.Position;
                var ended = MixClip(output, frames, sampleRate, clip, s.Pitch, s.Loop, ref pos, left, right);
                s.Position = pos;
                if (ended)
                {
                    s.Position = 0;
                    s.Finished();
                }
            }

            for (var i = s.OneShots.Count - 1; i >= 0; i--)
            {
                var (shot, vol, p) = s.OneShots[i];
                var pos = p;
                var ended = MixClip(output, frames, sampleRate, shot, s.Pitch, false, ref pos, left * vol, right * vol);
                if (ended)
                {
                    s.OneShots.RemoveAt(i);
                }
                else
                {
                    s.OneShots[i] = (shot, vol, pos);
                }
            }
        }

        for (var i = 0; i < frames * 2; i++)
        {
            output[i] = Math.Clamp(output[i] * masterVolume, -1f, 1f);
        }
    }

    /// <summary>Moves playback on by <paramref name="seconds"/> without producing sound.</summary>
    public void Advance(float seconds)
    {
        if (seconds <= 0)
        {
            return;
        }

        foreach (var s in sources.ToArray())
        {
            if (s.IsPlaying && s.Clip is { } clip)
            {
                s.Position += seconds * clip.SampleRate * s.Pitch;
                if (s.Position >= clip.Frames)
                {
                    if (s.Loop && clip.Frames > 0)
                    {
                        s.Position %= clip.Frames;
                    }
                    else
                    {
                        s.Position = 0;
                        s.Finished();
                    }
                }
            }

            for (var i = s.OneShots.Count - 1; i >= 0; i--)
            {
                var (shot, vol, p) = s.OneShots[i];
                p += seconds * shot.SampleRate * s.Pitch;
                if (p >= shot.Frames)
                {
                    s.OneShots.RemoveAt(i);
                }
                else
                {
                    s.OneShots[i] = (shot, vol, p);
                }
            }
        }
    }

    void IEngineSystem.EndOfFrame()
    {
        if (!HasOutput)
        {
            Advance(host.Time.UnscaledDeltaTime);
        }
    }

    internal void Add(AudioSource s)
    {
        if (!sources.Contains(s))
        {
            sources.Add(s);
        }
    }

    internal void Remove(AudioSource s) => sources.Remove(s);

    /// <summary>Left and right gains of a source: volume, distance and an equal-power pan.</summary>
    private static (float Left, float Right) Gains(AudioSource s, Transform? listener)
    {
        if (s.Mute)
        {
            return (0, 0);
        }

        var v = s.Volume;
        var blend = Math.Clamp(s.SpatialBlend, 0f, 1f);
        if (blend <= 0 || listener is null)
        {
            return (v, v);
        }

        var offset = s.Transform.Position - listener.Position;
        var distance = offset.Length();
        var gain = v * ((1 - blend) + (blend * s.DistanceGain(distance)));
        var pan = distance > 1e-4f ? Vector3.Dot(offset / distance, listener.Right) * blend : 0f;
        var angle = (pan + 1f) * MathF.PI / 4f;

        // Equal power: centre gives cos(45°) on both sides, so scale back to 1 there.
        const float centre = 1.41421356f;
        return (gain * MathF.Cos(angle) * centre, gain * MathF.Sin(angle) * centre);
    }

    /// <summary>Adds a clip to the output with linear interpolation; true when a non-looping clip ran out.</summary>
    private static bool MixClip(Span<float> output, int frames, int sampleRate, AudioClip clip, float pitch, bool loop, ref double pos, float left, float right)
    {
        var n = clip.Frames;
        if (n == 0)
        {
            return true;
        }

        var step = pitch * clip.SampleRate / sampleRate;
        for (var i = 0; i < frames; i++)
        {
            if (pos >= n)
            {
                if (!loop)
                {
                    return true;
                }

                pos %= n;
            }

            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var i1 = i0 + 1 < n ? i0 + 1 : (loop ? 0 : i0);
            var l = clip.Sample(i0, 0) + ((clip.Sample(i1, 0) - clip.Sample(i0, 0)) * frac);
            var r = clip.Sample(i0, 1) + ((clip.Sample(i1, 1) - clip.Sample(i0, 1)) * frac);
            output[i * 2] += l * left;
            output[(i * 2) + 1] += r * right;
            pos += step;
        }

        if (!loop && pos >= n)
        {
            return true;
        }

        return false;
    }
}

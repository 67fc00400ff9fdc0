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
    private readonly Dictionary<string, AudioMixerGroup> groups = new(StringComparer.Ordinal);
    private readonly MixReverb reverb = new();
    private float masterVolume = 1f;

    private AudioMixer(GameHost host) => this.host = host;

    /// <summary>The sources that play.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    internal List<AudioListener> Listeners { get; } = new();

    internal List<AudioReverbZone> ReverbZones { get; } = new();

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
    /// A source's gain glides from its last block's value to the new one across the block, so a
    /// volume change between frames never steps the wave (no click, no zipper noise).
    /// </summary>
    public void Mix(Span<float> output, int frames, int sampleRate)
    {
        output[..(frames * 2)].Clear();
        // Without a listener of its own the scene hears from the camera the player sees.
        var listener = Listeners.Count > 0 ? Listeners[0].Transform : Rendering.Camera.Shown(host)?.Transform;
        foreach (var s in sources.ToArray())
        {
            var (left, right) = Gains(s, listener);
            if (s.OutputGroup is { } g)
            {
                var gv = g.Mute ? 0f : g.Volume;
                left *= gv;
                right *= gv;
            }

            var (fromL, fromR) = s.HasLastGain ? (s.LastLeft, s.LastRight) : (left, right);
            s.LastLeft = left;
            s.LastRight = right;
            s.HasLastGain = true;
            if (s.IsPlaying && s.Clip is { } quiet && fromL == 0 && fromR == 0 && left == 0 && right == 0)
            {
                // Silent all through the block: only the playback moves on.
                if (Skip(s, quiet, frames, sampleRate))
                {
                    s.Position = 0;
                    s.Finished();
                }
            }
            else if (s.IsPlaying && s.Clip is { } clip)
            {
                var pos = s.Position;
                var ended = MixClip(output, frames, sampleRate, clip, s.Pitch, s.Loop, ref pos, fromL, fromR, left, right);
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
                var ended = MixClip(output, frames, sampleRate, shot, s.Pitch, false, ref pos, fromL * vol, fromR * vol, left * vol, right * vol);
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

        ApplyReverb(output, frames, sampleRate, listener);
        var master = masterVolume;
        for (var i = 0; i < frames * 2; i++)
        {
            output[i] = Math.Clamp(output[i] * master, -1f, 1f);
        }
    }

    private void ApplyReverb(Span<float> output, int frames, int sampleRate, Transform? listener)
    {
        var preset = AudioReverbPreset.Off;
        var strength = 0f;
        foreach (var z in ReverbZones)
        {
            var d = listener is null ? 0f : Vector3.Distance(z.Transform.Position, listener.Position);
            var s = z.Strength(d);
            if (s > strength)
            {
                strength = s;
                preset = z.Preset;
            }
        }

        reverb.Process(output[..(frames * 2)], frames, sampleRate, preset, strength);
    }

    /// <summary>The output group named <paramref name="name"/>, made on first use (for example "Music", "Sound").</summary>
    public AudioMixerGroup Group(string name)
    {
        if (!groups.TryGetValue(name, out var g))
        {
            g = new AudioMixerGroup(name);
            groups[name] = g;
        }

        return g;
    }

    private static bool Skip(AudioSource s, AudioClip clip, int frames, int sampleRate)
    {
        s.Position += frames * (double)s.Pitch * clip.SampleRate / sampleRate;
        if (s.Position < clip.Frames)
        {
            return false;
        }

        if (s.Loop && clip.Frames > 0)
        {
            s.Position %= clip.Frames;
            return false;
        }

        return true;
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

    /// <summary>
    /// Adds a clip to the output with linear interpolation, the gains gliding from the first pair
    /// to the second over the block; true when a non-looping clip ran out.
    /// </summary>
    private static bool MixClip(Span<float> output, int frames, int sampleRate, AudioClip clip, float pitch, bool loop, ref double pos, float fromL, float fromR, float left, float right)
    {
        var n = clip.Frames;
        if (n == 0)
        {
            return true;
        }

        var step = (double)pitch * clip.SampleRate / sampleRate;
        var data = clip.Samples;
        var stereo = clip.Channels == 2;
        var dl = (left - fromL) / frames;
        var dr = (right - fromR) / frames;
        var gl = fromL;
        var gr = fromR;
        if (!stereo)
        {
            return MixMono(output, frames, data, n, step, loop, ref pos, gl, gr, dl, dr);
        }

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
            gl += dl;
            gr += dr;
            if (stereo)
            {
                var a = data[i0 * 2];
                var b = data[(i0 * 2) + 1];
                output[i * 2] += (a + ((data[i1 * 2] - a) * frac)) * gl;
                output[(i * 2) + 1] += (b + ((data[(i1 * 2) + 1] - b) * frac)) * gr;
            }
            else
            {
                var a = data[i0];
                var v = a + ((data[i1] - a) * frac);
                output[i * 2] += v * gl;
                output[(i * 2) + 1] += v * gr;
            }

            pos += step;
        }

        if (!loop && pos >= n)
        {
            return true;
        }

        return false;
    }

    /// <summary>The common case, a mono loop: long runs between the clip's ends need no wrap checks.</summary>
    private static bool MixMono(Span<float> output, int frames, float[] data, int n, double step, bool loop, ref double pos, float gl, float gr, float dl, float dr)
    {
        var i = 0;
        while (i < frames)
        {
            if (pos >= n)
            {
                if (!loop)
                {
                    return true;
                }

                pos %= n;
            }

            // Samples that stay clear of the last frame, so the next one is always there.
            var run = step > 0 ? (int)Math.Min(frames - i, Math.Ceiling((n - 1 - pos) / step)) : frames - i;
            if (run <= 0)
            {
                var i0 = (int)pos;
                var i1 = i0 + 1 < n ? i0 + 1 : (loop ? 0 : i0);
                var v = data[i0] + ((data[i1] - data[i0]) * (float)(pos - i0));
                gl += dl;
                gr += dr;
                output[i * 2] += v * gl;
                output[(i * 2) + 1] += v * gr;
                pos += step;
                i++;
                continue;
            }

            var p = pos;
            var o = output.Slice(i * 2, run * 2);
            for (var k = 0; k < run; k++)
            {
                var i0 = (int)p;
                var a = data[i0];
                var v = a + ((data[i0 + 1] - a) * (float)(p - i0));
                gl += dl;
                gr += dr;
                o[k * 2] += v * gl;
                o[(k * 2) + 1] += v * gr;
                p += step;
            }

            pos = p;
            i += run;
        }

        return !loop && pos >= n;
    }
}

/// <summary>
/// A named output of the mixer that a set of sources plays through (music, engine, effects), so
/// one volume setting turns them all up or down together.
/// </summary>
public sealed class AudioMixerGroup
{
    private float volume = 1f;

    internal AudioMixerGroup(string name) => Name = name;

    /// <summary>The group's name, as given to <see cref="AudioMixer.Group"/>.</summary>
    public string Name { get; }

    /// <summary>0 to 1, over every source of the group.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Silences the group without losing its volume.</summary>
    public bool Mute { get; set; }
}

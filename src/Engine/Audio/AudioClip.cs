namespace Crestline.Engine.Audio;

/// <summary>
/// A sound in memory: 32-bit float samples from -1 to 1, interleaved when it has two channels.
/// Clips are made from decoded files or generated in code (tones, noise, engine layers).
/// </summary>
public sealed class AudioClip
{
    /// <summary>A clip of interleaved <paramref name="samples"/> (−1 to 1) with <paramref name="channels"/> channels at <paramref name="sampleRate"/> frames a second.</summary>
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "a clip has one or two channels");
        }

        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "the sample rate must be positive");
        }

        if (samples.Length % channels != 0)
        {
            throw new ArgumentException("samples do not fill whole frames", nameof(samples));
        }

        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>Name of the clip.</summary>
    public string Name { get; }

    /// <summary>Interleaved samples, −1 to 1.</summary>
    public float[] Samples { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Frames a second.</summary>
    public int SampleRate { get; }

    /// <summary>
    /// How many times the clip's basic period repeats in it (engine cycles of an engine loop; 1
    /// when it has none). Loops of one engine share their period's start, so a player can start
    /// one in step with another.
    /// </summary>
    public int Periods { get; init; } = 1;

    /// <summary>Sample frames (one sample per channel).</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>The sample of <paramref name="channel"/> at a frame; mono clips give the same sample on both channels.</summary>
    public float Sample(int frame, int channel) => Samples[(frame * Channels) + (Channels == 2 ? channel : 0)];

    /// <summary>Shapes of a generated tone.</summary>
    public enum Wave
    {
        /// <summary>Sine wave.</summary>
        Sine,
        /// <summary>Square wave.</summary>
        Square,
        /// <summary>Sawtooth wave.</summary>
        Saw,
        /// <summary>Triangle wave.</summary>
        Triangle,
    }

    /// <summary>A mono tone of <paramref name="frequency"/> Hz; whole cycles so it loops without a click.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, Wave wave = Wave.Sine, float amplitude = 0.5f, int sampleRate = 44100)
    {
        var cycles = Math.Max(1, (int)MathF.Round(frequency * seconds));
        var frames = Math.Max(1, (int)MathF.Round(cycles * sampleRate / frequency));
        var s = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            var phase = (double)i * cycles / frames % 1.0;
            var v = wave switch
            {
                Wave.Square => phase < 0.5 ? 1.0 : -1.0,
                Wave.Saw => (2.0 * phase) - 1.0,
                Wave.Triangle => 1.0 - (4.0 * Math.Abs(phase - 0.5)),
                _ => Math.Sin(2.0 * Math.PI * phase),
            };
            s[i] = (float)(v * amplitude);
        }

        return new AudioClip(name, s, 1, sampleRate);
    }

    /// <summary>Mono white noise from a fixed seed (wind, tyre roar, gravel).</summary>
    public static AudioClip Noise(string name, float seconds, float amplitude = 0.3f, int seed = 7, int sampleRate = 44100)
    {
        var r = new Random(seed);
        var s = new float[Math.Max(1, (int)(seconds * sampleRate))];
        for (var i = 0; i < s.Length; i++)
        {
            s[i] = (float)((r.NextDouble() * 2) - 1) * amplitude;
        }

        return new AudioClip(name, s, 1, sampleRate);
    }
}

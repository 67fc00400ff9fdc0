namespace Crestline.Engine.Audio;

/// <summary>
/// Stands in for the sound device when there is none: at the end of every frame it mixes as much
/// sound as the frame lasted (unscaled time) and hands it to a sink, a WAV file for the headless
/// runner or a buffer in tests. Fractions of a sample carry over, so 60 frames of 1/60 s make
/// exactly one second.
/// </summary>
public sealed class AudioRecorder : IEngineSystem, IDisposable
{
    private readonly GameHost host;
    private readonly AudioMixer mixer;
    private readonly Action<ReadOnlySpan<float>> sink;
    private readonly IDisposable? owned;
    private float[] block = new float[2048];
    private double carry;
    private bool stopped;
    private bool disposed;

    private AudioRecorder(GameHost host, int sampleRate, Action<ReadOnlySpan<float>> sink, IDisposable? owned)
    {
        this.host = host;
        this.sink = sink;
        this.owned = owned;
        SampleRate = sampleRate;
        mixer = AudioMixer.Of(host);
        mixer.HasOutput = true;
        host.AddSystem(this);
    }

    /// <summary>Samples a second of the recording.</summary>
    public int SampleRate { get; }

    /// <summary>Stereo frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Records everything the mixer plays into a 16-bit stereo WAV file at <paramref name="path"/>.</summary>
    public static AudioRecorder ToWav(GameHost host, string path, int sampleRate = 44100)
    {
        var wav = WavWriter.Create(path, sampleRate, 2);
        return new AudioRecorder(host, sampleRate, s => wav.Write(s), wav);
    }

    /// <summary>Hands every mixed block (interleaved stereo) to <paramref name="sink"/>.</summary>
    public static AudioRecorder To(GameHost host, Action<ReadOnlySpan<float>> sink, int sampleRate = 44100) =>
        new(host, sampleRate, sink, null);

    void IEngineSystem.EndOfFrame()
    {
        if (stopped)
        {
            return;
        }

        carry += host.Time.UnscaledDeltaTime * (double)SampleRate;
        var frames = (int)carry;
        carry -= frames;
        while (frames > 0)
        {
            var n = Math.Min(frames, 4096);
            if (block.Length < n * 2)
            {
                block = new float[n * 2];
            }

            mixer.Mix(block, n, SampleRate);
            try
            {
                sink(block.AsSpan(0, n * 2));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A full disk ends the recording, not the game.
                host.Log.Error($"Sound recording stopped: {ex.Message}");
                stopped = true;
                mixer.HasOutput = false;
                return;
            }

            Frames += n;
            frames -= n;
        }
    }

    /// <summary>Stops recording, closes the file, and lets the mixer move on by itself again.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        host.RemoveSystem(this);
        if (!stopped)
        {
            mixer.HasOutput = false;
        }

        stopped = true;
        disposed = true;
        try
        {
            owned?.Dispose();
        }
        catch (IOException ex)
        {
            host.Log.Error($"Sound recording could not be closed: {ex.Message}");
        }
    }
}

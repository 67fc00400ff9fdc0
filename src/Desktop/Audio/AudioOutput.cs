using Crestline.Engine;
using Crestline.Engine.Audio;
using Raylib_cs;

namespace Crestline.Desktop.Audio;

/// <summary>
/// Plays the engine mixer through the sound device with a Raylib audio stream, topped up every
/// frame. With no device the game runs silent and the log says so once.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    public const int SampleRate = 44100;
    private const int BlockFrames = 1024;

    private readonly AudioMixer mixer;
    private readonly float[] block = new float[BlockFrames * 2];
    private AudioStream stream;
    private bool open;

    private AudioOutput(AudioMixer mixer) => this.mixer = mixer;

    public bool IsOpen => open;

    public static AudioOutput Start(GameHost host, bool enabled)
    {
        var output = new AudioOutput(AudioMixer.Of(host));
        if (!enabled)
        {
            host.Log.Info("Sound is switched off; the game runs silent");
            return output;
        }

        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            host.Log.Warning("No audio device could be opened; the game runs silent");
            return output;
        }

        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        output.stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        Raylib.PlayAudioStream(output.stream);
        output.open = true;
        output.mixer.HasOutput = true;
        host.Log.Info("Audio device opened");
        return output;
    }

    /// <summary>Refills every block the device has finished with.</summary>
    public void Update()
    {
        if (!open)
        {
            return;
        }

        var guard = 0;
        while (Raylib.IsAudioStreamProcessed(stream) && guard++ < 8)
        {
            mixer.Mix(block, BlockFrames, SampleRate);
            fixed (float* p = block)
            {
                Raylib.UpdateAudioStream(stream, p, BlockFrames);
            }
        }
    }

    public void Dispose()
    {
        if (!open)
        {
            return;
        }

        open = false;
        mixer.HasOutput = false;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}

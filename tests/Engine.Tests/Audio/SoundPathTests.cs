/*
 * Covers sound from source to file: recording the host's output to WAV and reading it back,
 * refusing damaged files, and gliding gains within a mixed block. Recording is driven by stepping
 * the host, while the glide tests call the mixer directly and look at single samples. Files go to
 * a temporary folder that is made for each test and deleted by Dispose.
 */
using Crestline.Engine.Audio;
using Crestline.Engine.Testing;

namespace Crestline.Engine.Tests.Audio;

/// <summary>The recorded path that stands in for a device, WAV files, gain glides and groups.</summary>
public sealed class SoundPathTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("crestline-sound-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static AudioClip Flat(float value, int frames, int rate = 44100) => new("flat", Enumerable.Repeat(value, frames).ToArray(), 1, rate);

    [Fact]
    public void Sixty_frames_of_a_sixtieth_record_exactly_one_second_to_a_wav_that_reads_back()
    {
        var t = new TestHost();
        AudioSource? src = null;
        t.Load(s => src = s.Create<AudioSource>("Tone"));
        src!.Clip = AudioClip.Tone("a", 441, 1f, AudioClip.Wave.Sine, 0.5f);
        src.Loop = true;
        src.Play();
        var path = Path.Combine(dir, "out.wav");
        // The recorder must be disposed before the file is read, so the reading comes after this
        // block. Sixty steps of 1/60 s at 44100 Hz give 735 frames each, 44100 in all.
        using (var rec = AudioRecorder.ToWav(t.Host, path))
        {
            t.Step(60);
            Assert.Equal(44100, rec.Frames);
        }

        var clip = WavReader.Read(path);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.Frames);
        var mono = SoundAnalysis.ToMono(clip.Samples, 2);
        Assert.Equal(441, SoundAnalysis.DominantFrequency(mono, 44100, 0, 44100), 0);
        Assert.Equal(0.5, mono.Max(), 2);
    }

    /// <summary>
    /// The first case is too short for a header. The second has a proper RIFF/WAVE start but ends
    /// before any chunk, so it gets a different reason.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a WAV file")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "no sound data")]
    public void A_damaged_wav_is_refused_with_the_reason(byte[] bytes, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => WavReader.Read(bytes, "bad"));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void A_volume_change_glides_over_the_block_instead_of_stepping()
    {
        var t = new TestHost();
        AudioSource? src = null;
        t.Load(s => src = s.Create<AudioSource>("S"));
        src!.Clip = Flat(0.5f, 10000, 1000);
        src.Loop = true;
        src.Play();
        var mixer = AudioMixer.Of(t.Host);
        var buf = new float[200];
        // Brings the source to its full 0.5 first, so that the next block has a level to glide
        // down from.
        mixer.Mix(buf, 100, 1000);
        src.Volume = 0f;
        mixer.Mix(buf, 100, 1000);
        var left = buf.Where((_, i) => i % 2 == 0).ToArray();
        Assert.Equal(0f, left[^1], 4);
        // Going from 0.5 to 0 over 100 frames takes steps of 0.005, and the limit leaves a little
        // room for rounding. A sudden change would show up as one step of up to 0.5.
        Assert.All(left.Zip(left.Skip(1)), p => Assert.True(Math.Abs(p.First - p.Second) <= 0.0051f, $"step {p.First} -> {p.Second}"));
    }

    [Fact]
    public void A_source_that_glides_in_starts_from_silence_and_a_group_scales_its_sources()
    {
        var t = new TestHost();
        AudioSource? src = null;
        t.Load(s => src = s.Create<AudioSource>("S"));
        var mixer = AudioMixer.Of(t.Host);
        src!.Clip = Flat(0.5f, 10000, 1000);
        src.Loop = true;
        src.GlideIn = true;
        src.OutputGroup = mixer.Group("Sound");
        mixer.Group("Sound").Volume = 0.5f;
        src.Play();
        var buf = new float[200];
        mixer.Mix(buf, 100, 1000);
        Assert.True(buf[0] < 0.01f, $"first sample {buf[0]}");
        // Index 198 is the left sample of the last frame, where the glide has arrived: clip 0.5
        // times group volume 0.5.
        Assert.Equal(0.25f, buf[198], 3);
        mixer.Group("Sound").Mute = true;
        // Muting glides as well, so silence is expected at the end of this block and not at its
        // start.
        mixer.Mix(buf, 100, 1000);
        Assert.Equal(0f, buf[198], 4);
    }

    [Fact]
    public void A_failing_sink_ends_the_recording_with_one_log_line_and_the_game_goes_on()
    {
        var t = new TestHost();
        t.Load(_ => { });
        using var rec = AudioRecorder.To(t.Host, _ => throw new IOException("disk full"));
        t.Step(3);
        // The sink would throw on each call, yet three steps leave one entry: the first failure
        // detaches the recorder, and the mixer has no output afterwards.
        Assert.Single(t.Host.Log.Entries, e => e.Text.Contains("disk full"));
        Assert.False(AudioMixer.Of(t.Host).HasOutput);
    }
}

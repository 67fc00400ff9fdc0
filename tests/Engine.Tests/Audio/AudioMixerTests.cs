/*
 * Checks how audio sources are mixed by calling the host's mixer by hand and comparing the samples
 * it writes. Clips of one constant value make each output sample equal to the gain times that
 * value, so expected numbers can be worked out on paper. The mixer fills interleaved stereo, left
 * at even indexes and right at odd ones, so a buffer holds two floats per frame. Playback
 * positions live on between Mix calls, and several tests depend on that.
 */
using System.Numerics;
using Crestline.Engine.Audio;
using Crestline.Engine.Testing;

namespace Crestline.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    /// <summary>
    /// Clips and mixes share this rate, so one clip frame is one output frame at normal pitch and
    /// lasts a millisecond.
    /// </summary>
    private const int Rate = 1000;
    private readonly TestHost t = new();

    /// <summary>A clip whose every sample is <paramref name="value"/>, so the mix shows the gains directly.</summary>
    private static AudioClip Flat(float value, int frames) => new("flat", Enumerable.Repeat(value, frames).ToArray(), 1, Rate);

    [Fact]
    public void Volume_scales_and_sources_add_up_clipped_to_full_scale()
    {
        AudioSource? a = null;
        AudioSource? b = null;
        t.Load(s =>
        {
            a = s.Create<AudioSource>("A");
            b = s.Create<AudioSource>("B");
        });
        a!.Clip = Flat(0.5f, 100);
        a.Volume = 0.5f;
        a.Play();
        var mixer = AudioMixer.Of(t.Host);
        var buf = new float[20];
        mixer.Mix(buf, 10, Rate);
        // Sample 0.5 times volume 0.5 gives 0.25, from the very first frame and in both channels.
        Assert.All(buf, v => Assert.Equal(0.25f, v, 4));

        b!.Clip = Flat(0.9f, 100);
        b.Play();
        mixer.Mix(buf, 10, Rate);
        // The first source is still playing, so the sum is 0.25 + 0.9 = 1.15, which is cut to 1.
        Assert.All(buf, v => Assert.Equal(1f, v, 4));
    }

    [Fact]
    public void A_clip_played_once_ends_and_a_looped_one_wraps()
    {
        AudioSource? once = null;
        AudioSource? loop = null;
        t.Load(s =>
        {
            once = s.Create<AudioSource>("Once");
            loop = s.Create<AudioSource>("Loop");
        });
        var clip = new AudioClip("ramp", new[] { 0.1f, 0.2f, 0.3f, 0.4f }, 1, Rate);
        once!.Clip = clip;
        once.Play();
        var mixer = AudioMixer.Of(t.Host);
        var buf = new float[12];
        mixer.Mix(buf, 6, Rate);
        // The clip has four frames and six are asked for, so the mixer fills the rest with silence
        // and marks the source as ended.
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0f, 0f }, buf.Where((_, i) => i % 2 == 0).Select(v => MathF.Round(v, 4)));
        Assert.False(once.IsPlaying);

        once.Stop();
        loop!.Clip = clip;
        loop.Loop = true;
        loop.Play();
        mixer.Mix(buf, 6, Rate);
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.1f, 0.2f }, buf.Where((_, i) => i % 2 == 0).Select(v => MathF.Round(v, 4)));
        Assert.True(loop.IsPlaying);
    }

    [Fact]
    public void Pitch_two_plays_twice_as_fast()
    {
        AudioSource? s1 = null;
        t.Load(s => s1 = s.Create<AudioSource>("S"));
        s1!.Clip = Flat(0.5f, 100);
        s1.Pitch = 2;
        s1.Play();
        var buf = new float[80];
        AudioMixer.Of(t.Host).Mix(buf, 40, Rate);
        // Forty output frames at double speed use 80 of the 100 clip frames, so 20 are left for
        // the next block.
        Assert.True(s1.IsPlaying);

        // 100 clip frames at double speed last 50 output frames: 10 into the second block.
        AudioMixer.Of(t.Host).Mix(buf, 40, Rate);
        Assert.False(s1.IsPlaying);
        Assert.Equal(0.5f, buf[2 * 9], 4);
        Assert.Equal(0f, buf[2 * 10]);
    }

    [Fact]
    public void Three_d_sounds_fade_with_distance_and_pan_to_their_side()
    {
        AudioSource? src = null;
        t.Load(s =>
        {
            s.Create<AudioListener>("Ears");
            src = s.Create<AudioSource>("Engine");
        });
        src!.Clip = Flat(0.5f, 1000);
        src.SpatialBlend = 1;
        src.MinDistance = 5;
        src.Loop = true;
        src.Play();
        var buf = new float[2];

        src.Transform.Position = new Vector3(0, 0, 10);
        AudioMixer.Of(t.Host).Mix(buf, 1, Rate);
        // At distance 10 with a MinDistance of 5 the gain is 5 / 10, and 0.5 x 0.5 = 0.25. The
        // source is straight ahead, so both sides match.
        Assert.Equal(0.25f, buf[0], 3);
        Assert.Equal(buf[0], buf[1], 4);

        // Same distance, now fully to the right: the right channel rises above the centred 0.25
        // while the left nearly vanishes.
        src.Transform.Position = new Vector3(10, 0, 0);
        AudioMixer.Of(t.Host).Mix(buf, 1, Rate);
        Assert.True(buf[1] > 0.3f && buf[0] < 0.01f, $"left {buf[0]}, right {buf[1]}");

        src.Transform.Position = new Vector3(0, 0, 600);
        AudioMixer.Of(t.Host).Mix(buf, 1, Rate);
        // The 5 / distance rule alone would leave about 0.004 here, so an exact zero shows that
        // sound is cut off by this distance.
        Assert.Equal(0f, buf[0]);
    }

    [Fact]
    public void Without_a_device_playback_still_moves_on_with_real_time()
    {
        AudioSource? s1 = null;
        t.Load(s => s1 = s.Create<AudioSource>("S"));
        s1!.Clip = Flat(0.5f, 500);
        s1.Play();
        // No Mix call is made: stepping the host moves playback. The clip lasts 0.5 s, so it is
        // still going at 0.25 s and over at 0.55 s.
        t.Run(0.25f);
        Assert.True(s1.IsPlaying);
        Assert.InRange(s1.PlaybackTime, 0.2f, 0.3f);
        t.Run(0.3f);
        Assert.False(s1.IsPlaying);
    }

    [Fact]
    public void A_switched_off_source_falls_silent()
    {
        AudioSource? s1 = null;
        t.Load(s => s1 = s.Create<AudioSource>("S"));
        s1!.Clip = Flat(0.5f, 500);
        s1.PlayOnAwake = true;
        // PlayOnAwake was set after the source was created, so it is switched off and on again to
        // make it start.
        s1.Enabled = false;
        s1.Enabled = true;
        Assert.True(s1.IsPlaying);
        s1.GameObject.SetActive(false);
        Assert.False(s1.IsPlaying);
        var buf = new float[2];
        AudioMixer.Of(t.Host).Mix(buf, 1, Rate);
        Assert.Equal(0f, buf[0]);
    }

    [Fact]
    public void Generated_tones_loop_on_whole_cycles()
    {
        var tone = AudioClip.Tone("a", 440, 1f, AudioClip.Wave.Sine, 0.5f, 44100);
        // Starting at zero and holding whole cycles lets the end meet the start without a click.
        // The length may differ slightly from the requested second to allow for that.
        Assert.Equal(0f, tone.Samples[0], 4);
        Assert.InRange(tone.Length, 0.99f, 1.01f);
        Assert.InRange(tone.Samples.Max(), 0.49f, 0.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", new float[4], 3, 44100));
    }
}

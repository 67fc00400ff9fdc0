/*
 * Checks generated engine loops by analysing their samples: the pitch must follow the firing rate,
 * the end must join the start, and cylinder count and layout must change the sound. A voice
 * describes the engine, a request adds speed and load, and the synth turns the two into a clip,
 * either a new one through Make or a shared one through Get. Sound is measured with SoundAnalysis
 * and with the Band helper below.
 */
using Crestline.Engine.Audio;

namespace Crestline.Engine.Tests.Audio;

public sealed class EngineLoopSynthTests
{
    public static TheoryData<int, CylinderLayout, double> Engines => new()
    {
        { 4, CylinderLayout.Inline, 900 },
        { 4, CylinderLayout.Inline, 6500 },
        { 6, CylinderLayout.Flat, 3000 },
        { 8, CylinderLayout.CrossPlaneV8, 2000 },
        { 10, CylinderLayout.Vee, 8000 },
        { 12, CylinderLayout.Vee, 1000 },
    };

    [Theory]
    [MemberData(nameof(Engines))]
    public void A_loop_sounds_strongest_at_the_firing_frequency_and_joins_its_end_to_its_start(int cylinders, CylinderLayout layout, double rpm)
    {
        var voice = EngineVoice.For(cylinders, layout);
        foreach (var load in new[] { 0.1, 1.0 })
        {
            var clip = EngineLoopSynth.Make(voice, new EngineLoopRequest(rpm, load), "test");
            var firing = voice.FiringHz(rpm);
            // Measured over the whole clip, and allowed to be 3 per cent off the computed firing
            // frequency.
            var strongest = SoundAnalysis.DominantFrequency(clip.Samples, clip.SampleRate, 0, clip.Frames);
            Assert.InRange(strongest / firing, 0.97, 1.03);

            // The seam is no steeper than the loop's own steepest step.
            var (inside, _) = SoundAnalysis.MaxJump(clip.Samples);
            Assert.True(Math.Abs(clip.Samples[0] - clip.Samples[^1]) <= inside, $"seam {clip.Samples[0] - clip.Samples[^1]}, inside {inside}");
            // One period is a full four-stroke cycle of two turns, 120 / rpm seconds: 0.04 s at
            // 3000 rpm. The clip must last as long as its periods together.
            Assert.Equal(clip.Frames / (double)clip.SampleRate, clip.Periods * 120.0 / rpm, 3);
        }
    }

    [Fact]
    public void Four_six_eight_and_twelve_cylinders_sound_different_at_the_same_speed()
    {
        // A cross-plane V8 blows unevenly into each bank: a beat at the crank's own turning rate
        // (a quarter of the firing note) that an even-firing V8 lacks.
        double CrankBeat(CylinderLayout layout)
        {
            var v = EngineVoice.For(8, layout);
            var clip = EngineLoopSynth.Make(v, new EngineLoopRequest(3000, 1), "v8");
            // At 3000 rpm eight cylinders fire 200 times a second and the crank turns 50 times.
            // Dividing by the firing band cancels loudness and clip length, so the two layouts can
            // be compared.
            return Band(clip, v.FiringHz(3000) / 4) / Band(clip, v.FiringHz(3000));
        }

        Assert.True(CrankBeat(CylinderLayout.CrossPlaneV8) > 3 * CrankBeat(CylinderLayout.Vee));
        var notes = new[] { 4, 6, 8, 12 }.Select(c =>
        {
            var clip = EngineLoopSynth.Make(EngineVoice.For(c, CylinderLayout.Vee), new EngineLoopRequest(3000, 1), "c");
            return SoundAnalysis.DominantFrequency(clip.Samples, clip.SampleRate, 0, clip.Frames);
        }).ToArray();
        // Each cylinder fires once in two turns, so the note is 3000 / 60 x cylinders / 2: 100 Hz
        // for four, 300 Hz for twelve. Rounding to 10 Hz absorbs small measuring errors.
        Assert.Equal(new[] { 100.0, 150.0, 200.0, 300.0 }, notes.Select(n => Math.Round(n / 10) * 10));
    }

    [Fact]
    public void Loops_are_made_once_and_shared()
    {
        var a = EngineLoopSynth.Get(EngineVoice.For(6, CylinderLayout.Inline, seed: 77), new EngineLoopRequest(2500, 1), "a");
        // Voice and request are built again with equal values and the name differs, so sharing
        // goes by the values and ignores the name.
        var b = EngineLoopSynth.Get(EngineVoice.For(6, CylinderLayout.Inline, seed: 77), new EngineLoopRequest(2500, 1), "b");
        var c = EngineLoopSynth.Get(EngineVoice.For(6, CylinderLayout.Inline, seed: 77), new EngineLoopRequest(2600, 1), "c");
        Assert.Same(a, b);
        Assert.NotSame(a, c);
    }

    /// <summary>Energy of a narrow band around <paramref name="hz"/>, by correlation with a sine and cosine.</summary>
    private static double Band(AudioClip clip, double hz)
    {
        // Using both sine and cosine makes the result independent of the tone's phase. The sums
        // are not divided by the frame count, so compare results only as ratios within one clip.
        double s = 0, c = 0;
        for (var i = 0; i < clip.Frames; i++)
        {
            var w = 2 * Math.PI * hz * i / clip.SampleRate;
            s += clip.Samples[i] * Math.Sin(w);
            c += clip.Samples[i] * Math.Cos(w);
        }

        return Math.Sqrt((s * s) + (c * c));
    }
}

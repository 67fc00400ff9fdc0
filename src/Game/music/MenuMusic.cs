using Crestline.Engine.Audio;

namespace Crestline.Game.Music;

/// <summary>Drum feel of a track.</summary>
public enum Groove
{
    /// <summary>Kick on one and three, snare on two and four, straight eighths on the hat.</summary>
    Backbeat,

    /// <summary>Laid back: a pushed kick, swung hats, a softer snare.</summary>
    Swing,

    /// <summary>Kick on every beat, claps on two and four, open hats on the off-beats.</summary>
    FourOnTheFloor,
}

/// <summary>
/// One piece of menu music: tempo, a four-chord progression (each chord its notes as MIDI
/// numbers), the bass root of each chord, a melody over one bar (beat, length, tone of the chord
/// counted upwards) and the groove.
/// </summary>
public sealed record Song(string Title, float Bpm, int[][] Chords, int[] Roots, (float Beat, float Length, int Tone)[] Melody, Groove Groove, bool Stabs);

/// <summary>
/// The menu playlist: three pieces the game composes itself, rendered once per run (on a worker
/// thread, as each takes a moment) and kept.
/// </summary>
public static class MenuMusic
{
    public static readonly Song[] Songs =
    {
        new(
            "Crestline Sunset",
            104f,
            new[] { new[] { 57, 60, 64, 69 }, new[] { 57, 60, 65, 69 }, new[] { 55, 60, 64, 67 }, new[] { 55, 59, 62, 67 } },
            new[] { 33, 29, 36, 31 },
            new (float, float, int)[] { (0f, 0.75f, 4), (0.75f, 0.75f, 3), (1.5f, 1f, 2), (2.5f, 0.5f, 3), (3f, 1f, 5) },
            Groove.Backbeat,
            false),
        new(
            "Garage Lights",
            88f,
            new[] { new[] { 53, 57, 60, 64 }, new[] { 50, 53, 57, 62 }, new[] { 55, 58, 62, 65 }, new[] { 52, 55, 57, 61 } },
            new[] { 38, 34, 31, 33 },
            new (float, float, int)[] { (0.5f, 0.5f, 3), (1f, 0.5f, 4), (1.5f, 1.5f, 5), (3f, 0.5f, 4), (3.5f, 0.5f, 2) },
            Groove.Swing,
            false),
        new(
            "Open Road",
            122f,
            new[] { new[] { 56, 59, 64, 68 }, new[] { 54, 59, 63, 66 }, new[] { 56, 61, 64, 68 }, new[] { 57, 61, 64, 69 } },
            new[] { 40, 35, 37, 33 },
            new (float, float, int)[] { (0f, 0.5f, 4), (0.5f, 0.5f, 5), (1f, 1f, 6), (2.5f, 0.5f, 5), (3f, 0.5f, 4), (3.5f, 0.5f, 3) },
            Groove.FourOnTheFloor,
            true),
    };

    private static readonly object Gate = new();
    private static readonly Task<AudioClip>?[] Rendering = new Task<AudioClip>?[Songs.Length];

    /// <summary>The rendering of track <paramref name="index"/>, started on a worker the first time it is asked for.</summary>
    public static Task<AudioClip> Get(int index)
    {
        lock (Gate)
        {
            return Rendering[index] ??= Task.Run(() => Render(Songs[index]));
        }
    }

    /// <summary>Plays a song out: two bars of pads, eight of the groove, eight more with the melody, two to end on.</summary>
    public static AudioClip Render(Song song)
    {
        var beat = 60f / song.Bpm;
        var bar = beat * 4f;
        const int intro = 2;
        const int body = 16;
        const int outro = 2;
        var bars = intro + body + outro;
        var synth = new Synth((bars * bar) + 2.5f);
        for (var b = 0; b < bars; b++)
        {
            var chord = song.Chords[b % song.Chords.Length];
            var root = song.Roots[b % song.Roots.Length];
            var t0 = b * bar;
            var inBody = b >= intro && b < intro + body;
            var second = b >= intro + 8 && inBody;
            var last = b == bars - 1;

            foreach (var n in chord)
            {
                synth.Pad(t0, last ? bar * 1.5f : bar * 0.98f, n, song.Stabs ? 0.05f : 0.07f, second ? 1.3f : 0.9f);
            }

            if (!inBody)
            {
                if (b == intro - 1)
                {
                    // A lift into the groove.
                    for (var s = 0; s < 4; s++)
                    {
                        synth.Hat(t0 + (bar * 0.75f) + (s * beat / 4f), 0.4f + (s * 0.15f));
                    }
                }

                if (last)
                {
                    synth.Bass(t0, bar, root, 0.35f);
                    synth.Kick(t0, 0.9f);
                }

                continue;
            }

            Drums(synth, song.Groove, t0, beat, b);
            BassLine(synth, song.Groove, t0, beat, root);
            Arpeggio(synth, song, chord, t0, beat, second);
            if (song.Stabs)
            {
                for (var k = 0; k < 4; k++)
                {
                    foreach (var n in chord)
                    {
                        synth.Pluck(t0 + ((k + 0.5f) * beat), n, 0.09f, 0.12f, 0f, 0.3f, 1f, 0.8f);
                    }
                }
            }

            if (second)
            {
                foreach (var (at, len, tone) in song.Melody)
                {
                    var note = ToneOf(chord, tone) + 12;
                    synth.Pluck(t0 + (at * beat), note, 0.28f, Math.Max(0.25f, len * beat * 0.9f), -0.15f, 0.4f, 1f, 1.2f);
                }
            }
        }

        return synth.Mix(song.Title, beat);
    }

    private static void Drums(Synth s, Groove g, float t0, float beat, int bar)
    {
        var fill = bar % 8 == 7;
        switch (g)
        {
            case Groove.Backbeat:
                s.Kick(t0, 1f);
                s.Kick(t0 + (2f * beat), 1f);
                s.Kick(t0 + (2.5f * beat), 0.6f);
                s.Snare(t0 + beat, 0.7f);
                s.Snare(t0 + (3f * beat), 0.7f);
                for (var e = 0; e < 8; e++)
                {
                    s.Hat(t0 + (e * beat / 2f), e % 2 == 0 ? 0.8f : 0.5f);
                }

                if (fill)
                {
                    s.Snare(t0 + (3.5f * beat), 0.45f);
                    s.Snare(t0 + (3.75f * beat), 0.55f);
                }

                break;
            case Groove.Swing:
                s.Kick(t0, 0.9f);
                s.Kick(t0 + (1.75f * beat), 0.6f);
                s.Kick(t0 + (2.5f * beat), 0.8f);
                s.Snare(t0 + beat, 0.45f);
                s.Snare(t0 + (3f * beat), 0.45f);
                for (var k = 0; k < 4; k++)
                {
                    s.Hat(t0 + (k * beat), 0.7f, pan: -0.2f);
                    s.Hat(t0 + ((k + 0.66f) * beat), 0.45f, pan: -0.2f);
                }

                if (fill)
                {
                    s.Hat(t0 + (3.66f * beat), 0.5f, open: true);
                }

                break;
            default:
                for (var k = 0; k < 4; k++)
                {
                    s.Kick(t0 + (k * beat), 1f);
                    s.Hat(t0 + ((k + 0.5f) * beat), 0.6f, open: true);
                    s.Hat(t0 + ((k + 0.25f) * beat), 0.3f);
                    s.Hat(t0 + ((k + 0.75f) * beat), 0.3f);
                }

                s.Snare(t0 + beat, 0.65f, clap: true);
                s.Snare(t0 + (3f * beat), 0.65f, clap: true);
                if (fill)
                {
                    s.Snare(t0 + (3.5f * beat), 0.4f, clap: true);
                }

                break;
        }
    }

    private static void BassLine(Synth s, Groove g, float t0, float beat, int root)
    {
        switch (g)
        {
            case Groove.Backbeat:
                // Driving eighths with an octave jump at the end of the bar.
                for (var e = 0; e < 8; e++)
                {
                    s.Bass(t0 + (e * beat / 2f), beat * 0.42f, root + (e == 6 ? 12 : 0), e % 2 == 0 ? 0.5f : 0.38f);
                }

                break;
            case Groove.Swing:
                s.Bass(t0, beat * 1.4f, root, 0.55f);
                s.Bass(t0 + (1.66f * beat), beat * 0.3f, root + 7, 0.4f);
                s.Bass(t0 + (2f * beat), beat * 1.2f, root + 12, 0.45f);
                s.Bass(t0 + (3.5f * beat), beat * 0.4f, root + 10, 0.4f);
                break;
            default:
                for (var k = 0; k < 4; k++)
                {
                    s.Bass(t0 + ((k + 0.5f) * beat), beat * 0.4f, root + 12, 0.5f);
                }

                break;
        }
    }

    private static void Arpeggio(Synth s, Song song, int[] chord, float t0, float beat, bool second)
    {
        // Sixteenths up and down the chord, an octave above in the second half.
        int[] order = { 0, 1, 2, 3, 2, 1, 2, 3 };
        var steps = song.Groove == Groove.Swing ? 8 : 16;
        var step = beat * 4f / steps;
        for (var i = 0; i < steps; i++)
        {
            var note = ToneOf(chord, order[i % order.Length]) + (second ? 12 : 0);
            var accent = i % 4 == 0 ? 0.16f : 0.1f;
            var pan = i % 2 == 0 ? -0.45f : 0.45f;
            s.Pluck(t0 + (i * step), note, accent, song.Groove == Groove.Swing ? 0.35f : 0.18f, pan, 0.45f);
        }
    }

    private static int ToneOf(int[] chord, int tone) => chord[tone % chord.Length] + (12 * (tone / chord.Length));
}

using Crestline.Engine.Audio;

namespace Crestline.Game.Presentation.Sound;

/// <summary>
/// The game's sound effects, made in code once and kept: turbo whistle and blow-offs, reversing
/// whine, tyre squeal and skids, impacts, countdown beeps and the menu sounds. Each one is shaped
/// like the real thing (a click has a tick and a short ring, a blow-off a hiss that falls away)
/// and every loop joins its end to its start.
/// </summary>
public static class SoundLibrary
{
    public const int Rate = 44100;

    private static readonly Dictionary<string, AudioClip> Made = new(StringComparer.Ordinal);

    /// <summary>The names <see cref="Get"/> knows.</summary>
    public static readonly string[] Names =
    {
        "click", "back", "purchase", "nomoney", "spray", "sprayload", "wheel", "wheeltick", "fit0", "fit1", "fit2",
        "beep", "go", "impact", "impactheavy", "squeal", "gravel", "grass", "turbo", "turbolimit", "blowoffshort", "blowofflong", "reverse",
    };

    /// <summary>The clip called <paramref name="name"/>, or null for a name not in <see cref="Names"/>.</summary>
    public static AudioClip? Get(string name)
    {
        lock (Made)
        {
            if (Made.TryGetValue(name, out var c))
            {
                return c;
            }

            var made = Make(name);
            if (made is not null)
            {
                Made[name] = made;
            }

            return made;
        }
    }

    private static AudioClip? Make(string name) => name switch
    {
        "click" => Clip(name, 0.06, (t, r) => (Tick(t, 0.002) * 0.6) + (Ring(t, 1900, 0.012) * 0.35) + (Ring(t, 3400, 0.006) * 0.15)),
        "back" => Clip(name, 0.07, (t, r) => (Tick(t, 0.002) * 0.5) + (Ring(t, 1200, 0.015) * 0.4)),
        "purchase" => Clip(name, 0.9, (t, r) => (Chime(t, 0, 1046.5) * 0.35) + (Chime(t, 0.09, 1318.5) * 0.35) + (Chime(t, 0.18, 1568) * 0.4) + (Tick(t, 0.004) * 0.3)),
        "nomoney" => Clip(name, 0.45, (t, r) => Buzz(t, 0, 0.16) + Buzz(t, 0.22, 0.18)),
        "spray" => Clip(name, 1.3, (t, r) => Hiss(r) * Env(t, 0.04, 1.05, 0.2) * 0.45),
        "sprayload" => Clip(name, 0.8, (t, r) => Rattle(t, r) + (Ring(t - 0.62, 2600, 0.05) * 0.3 * Step(t - 0.62))),
        "wheel" => Clip(name, 2.4, (t, r) => WheelTicks(t, r)),
        "wheeltick" => Clip(name, 0.04, (t, r) => (Tick(t, 0.0015) * 0.5) + (Ring(t, 2400, 0.006) * 0.3)),
        "fit0" or "fit1" or "fit2" => Clip(name, 0.55, (t, r) => Wrench(t, r, name[^1] - '0')),
        "beep" => Clip(name, 0.22, (t, r) => Tone(t, 880, 0.2) * 0.45),
        "go" => Clip(name, 0.6, (t, r) => Tone(t, 1760, 0.55) * 0.45),
        "impact" => Clip(name, 0.5, (t, r) => (Ring(t, 85, 0.09) * 0.6) + (Hiss(r) * Math.Exp(-t / 0.05) * 0.35)),
        "impactheavy" => Clip(name, 1.1, (t, r) => (Ring(t, 55, 0.16) * 0.75) + (Ring(t, 140, 0.08) * 0.3) + (Hiss(r) * Math.Exp(-t / 0.12) * 0.45) + (Rattle(t - 0.05, r) * 0.3 * Step(t - 0.05))),
        "squeal" => Loop(name, 1.0, SquealTone),
        "gravel" => Loop(name, 1.2, GravelGrains),
        "grass" => Filtered(name, 1.2, Biquad.LowPass(900, 0.7, Rate), 0.35),
        "turbo" => Loop(name, 1.0, (t, r) => Whistle(t, r, 1.0)),
        "turbolimit" => Loop(name, 1.0, (t, r) => Whistle(t, r, 1.0) * (0.75 + (0.25 * Math.Sin(2 * Math.PI * 13 * t)))),
        "blowoffshort" => BlowOff(name, 0.45),
        "blowofflong" => BlowOff(name, 1.0),
        "reverse" => Loop(name, 1.0, (t, r) => (Math.Sin(2 * Math.PI * 620 * t) * 0.3) + (Math.Sin(2 * Math.PI * 1240 * t) * 0.12) + (Hiss(r) * 0.03)),
        _ => null,
    };

    private static AudioClip Clip(string name, double seconds, Func<double, Random, double> f)
    {
        var r = new Random(name.Length * 7919);
        var n = (int)(seconds * Rate);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            s[i] = (float)Math.Clamp(f((double)i / Rate, r), -1, 1);
        }

        // The last few milliseconds fade so a clip never ends on a step.
        var tail = Math.Min(n, Rate / 200);
        for (var i = 0; i < tail; i++)
        {
            s[n - 1 - i] *= (float)i / tail;
        }

        return new AudioClip(name, s, 1, Rate);
    }

    /// <summary>A loop: tones on whole cycles of its length, noise made round and filtered twice round.</summary>
    private static AudioClip Loop(string name, double seconds, Func<double, Random, double> f)
    {
        var r = new Random(name.Length * 104729);
        var n = (int)(seconds * Rate);
        var x = new double[n];
        for (var i = 0; i < n; i++)
        {
            x[i] = f((double)i / Rate, r);
        }

        return new AudioClip(name, x.Select(v => (float)Math.Clamp(v, -1, 1)).ToArray(), 1, Rate);
    }

    private static AudioClip Filtered(string name, double seconds, Biquad filter, double level)
    {
        var r = new Random(name.Length * 31);
        var n = (int)(seconds * Rate);
        var x = new double[n];
        for (var i = 0; i < n; i++)
        {
            x[i] = (r.NextDouble() * 2) - 1;
        }

        var y = EngineLoopSynth.Filter(x, filter);
        var peak = Math.Max(1e-9, y.Max(Math.Abs));
        return new AudioClip(name, y.Select(v => (float)(v / peak * level)).ToArray(), 1, Rate);
    }

    private static AudioClip BlowOff(string name, double seconds)
    {
        var r = new Random(name.Length);
        var n = (int)(seconds * Rate);
        var noise = new double[n];
        for (var i = 0; i < n; i++)
        {
            noise[i] = (r.NextDouble() * 2) - 1;
        }

        // A hiss whose band falls as the pressure goes: run the noise through a sweeping band pass.
        var s = new float[n];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / n;
            var f = Biquad.BandPass(3200 - (2300 * t), 1.2, Rate);
            var v = noise[i];
            var o = (f.B0 * v) + (f.B1 * x1) + (f.B2 * x2) - (f.A1 * y1) - (f.A2 * y2);
            x2 = x1;
            x1 = v;
            y2 = y1;
            y1 = o;
            var env = Math.Min(1, t * seconds / 0.01) * Math.Pow(1 - t, 1.6);
            s[i] = (float)(o * env * 0.7);
        }

        return new AudioClip(name, s, 1, Rate);
    }

    private static double Tick(double t, double len) => t < len ? (1 - (t / len)) * Math.Sin(2 * Math.PI * 5000 * t) : 0;

    private static double Ring(double t, double hz, double decay) => t < 0 ? 0 : Math.Sin(2 * Math.PI * hz * t) * Math.Exp(-t / decay) * Math.Min(1, t / 0.0008);

    private static double Chime(double t, double at, double hz) =>
        t < at ? 0 : (Math.Sin(2 * Math.PI * hz * (t - at)) + (0.3 * Math.Sin(2 * Math.PI * hz * 2.01 * (t - at)))) * Math.Exp(-(t - at) / 0.18) * Math.Min(1, (t - at) / 0.002);

    private static double Buzz(double t, double at, double len)
    {
        var u = t - at;
        if (u < 0 || u > len)
        {
            return 0;
        }

        var env = Math.Min(1, u / 0.005) * Math.Min(1, (len - u) / 0.01);
        var saw = 0.0;
        for (var h = 1; h <= 8; h++)
        {
            saw += Math.Sin(2 * Math.PI * 150 * h * u) / h;
        }

        return saw * env * 0.25;
    }

    private static double Tone(double t, double hz, double len) =>
        t > len ? 0 : Math.Sin(2 * Math.PI * hz * t) * Math.Min(1, t / 0.004) * Math.Min(1, (len - t) / 0.02);

    private static double Env(double t, double attack, double hold, double release) =>
        t < attack ? t / attack : t < attack + hold ? 1 : Math.Max(0, 1 - ((t - attack - hold) / release));

    private static double Step(double t) => t >= 0 ? 1 : 0;

    private static double Hiss(Random r) => (r.NextDouble() * 2) - 1;

    /// <summary>A paint can shaken: the ball knocking the wall a few times a second.</summary>
    private static double Rattle(double t, Random r)
    {
        if (t < 0)
        {
            return 0;
        }

        var knock = (t * 9) % 1.0;
        return (Ring(knock / 9, 3100, 0.004) * 0.35) + (Ring(knock / 9, 1700, 0.008) * 0.2);
    }

    /// <summary>The fortune wheel's pegs passing the pointer, slowing down.</summary>
    private static double WheelTicks(double t, Random r)
    {
        // Peg phase: fast at first, slowing to a stop by the end.
        var phase = 30 * (t - (t * t / 4.8));
        var since = (phase % 1.0) / Math.Max(1, 30 * (1 - (t / 2.4)));
        return (Tick(since, 0.0015) * 0.45) + (Ring(since, 2400, 0.006) * 0.3);
    }

    /// <summary>An air wrench: a burst of ratchet hits under a hiss.</summary>
    private static double Wrench(double t, Random r, int variant)
    {
        var hz = 28 + (variant * 6);
        var len = 0.35 + (variant * 0.05);
        if (t > len)
        {
            return 0;
        }

        var hit = (t * hz) % 1.0 / hz;
        var env = Math.Min(1, t / 0.01) * Math.Min(1, (len - t) / 0.03);
        return ((Ring(hit, 900 + (variant * 120), 0.006) * 0.45) + (Hiss(r) * 0.12)) * env;
    }

    private static double SquealTone(double t, Random r)
    {
        // A rubber squeal: a wavering tone near 1 kHz with its partials and some hiss, on whole cycles of the loop.
        var wobble = Math.Sin(2 * Math.PI * 6 * t) * 2.5;
        return (Math.Sin((2 * Math.PI * 1050 * t) + wobble) * 0.28) + (Math.Sin((2 * Math.PI * 2100 * t) + (2 * wobble)) * 0.1) + (Hiss(r) * 0.06);
    }

    private static double GravelGrains(double t, Random r)
    {
        // Stones hitting the floor: many tiny rings at random moments over a low rumble.
        var v = Hiss(r) * 0.08;
        if (r.NextDouble() < 0.004)
        {
            v += (r.NextDouble() - 0.5) * 0.6;
        }

        return v;
    }

    private static double Whistle(double t, Random r, double level)
    {
        // A compressor whine: 2.2 kHz with a slow waver (whole cycles of the loop) and rushing air.
        var wobble = Math.Sin(2 * Math.PI * 3 * t) * 1.5;
        return ((Math.Sin((2 * Math.PI * 2200 * t) + wobble) * 0.25) + (Math.Sin((2 * Math.PI * 4400 * t) + (2 * wobble)) * 0.06) + (Hiss(r) * 0.05)) * level;
    }
}

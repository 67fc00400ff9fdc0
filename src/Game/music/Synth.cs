using Crestline.Engine.Audio;

namespace Crestline.Game.Music;

/// <summary>
/// A small offline synthesiser: instruments write their notes into a stereo buffer, one note at
/// a time (pads of detuned saws, a filtered bass, an FM pluck, kick, snare and hats), and the
/// buses are mixed, given a ping-pong delay and a soft limiter at the end.
/// </summary>
public sealed class Synth
{
    public const int Rate = 32000;

    private readonly float[] padL;
    private readonly float[] padR;
    private readonly float[] dryL;
    private readonly float[] dryR;
    private readonly float[] echoL;
    private readonly float[] echoR;
    private readonly float[] duck;
    private uint noise = 0x9E3779B9u;

    public Synth(float seconds)
    {
        Frames = (int)(seconds * Rate);
        padL = new float[Frames];
        padR = new float[Frames];
        dryL = new float[Frames];
        dryR = new float[Frames];
        echoL = new float[Frames];
        echoR = new float[Frames];
        duck = new float[Frames];
        Array.Fill(duck, 1f);
    }

    public int Frames { get; }

    public static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>A short UI click: a pitched blip that falls away at once.</summary>
    public static AudioClip Click(string name, float pitch, float seconds)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var env = MathF.Exp(-t * 9f / seconds) * MathF.Min(1f, i / 40f);
            s[i] = 0.45f * env * MathF.Sin(MathF.Tau * pitch * t * (1f - (t * 2f)));
        }

        return new AudioClip(name, s, 1, Rate);
    }

    /// <summary>A chord note of a soft pad: three detuned saws through a gentle low-pass, slow attack and release.</summary>
    public void Pad(float start, float length, float midi, float gain, float brightness = 1f)
    {
        var f = Hz(midi);
        var attack = 0.35f;
        var release = 0.8f;
        var (a, b) = Span(start, length + release);
        var lp1 = 0f;
        var lp2 = 0f;
        var p0 = Phase(midi, 0);
        var p1 = Phase(midi, 1);
        var p2 = Phase(midi, 2);
        var cutoff = Math.Clamp(f * 5f * brightness, 400f, 5000f);
        var k = 1f - MathF.Exp(-MathF.Tau * cutoff / Rate);
        for (var i = a; i < b; i++)
        {
            var t = (float)(i - a) / Rate;
            var env = Env(t, length, attack, release);
            p0 = Wrap(p0 + (f * 0.996f / Rate));
            p1 = Wrap(p1 + (f / Rate));
            p2 = Wrap(p2 + (f * 1.004f / Rate));
            var left = (2f * p0) - 1f + ((2f * p1) - 1f) * 0.6f;
            var right = (2f * p2) - 1f + ((2f * p1) - 1f) * 0.6f;
            lp1 += k * (left - lp1);
            lp2 += k * (right - lp2);
            padL[i] += lp1 * env * gain;
            padR[i] += lp2 * env * gain;
        }
    }

    /// <summary>A bass note: saw and sub sine, its filter opening on the attack and closing as it decays.</summary>
    public void Bass(float start, float length, float midi, float gain)
    {
        var f = Hz(midi);
        var (a, b) = Span(start, length + 0.05f);
        var phase = 0f;
        var lp = 0f;
        var lp2 = 0f;
        for (var i = a; i < b; i++)
        {
            var t = (float)(i - a) / Rate;
            var env = Env(t, length, 0.005f, 0.05f) * (0.75f + (0.25f * MathF.Exp(-t * 6f)));
            phase = Wrap(phase + (f / Rate));
            var saw = (2f * phase) - 1f;
            var sub = MathF.Sin(MathF.Tau * phase);
            var cutoff = 180f + (1400f * MathF.Exp(-t * 12f));
            var k = 1f - MathF.Exp(-MathF.Tau * cutoff / Rate);
            lp += k * (saw - lp);
            lp2 += k * (lp - lp2);
            var v = ((lp2 * 0.7f) + (sub * 0.6f)) * env * gain;
            dryL[i] += v;
            dryR[i] += v;
        }
    }

    /// <summary>A plucked FM note (electric piano or bell), panned, with part of it sent to the echo.</summary>
    public void Pluck(float start, float midi, float gain, float decay = 0.5f, float pan = 0f, float echo = 0.35f, float ratio = 2f, float index = 1.8f)
    {
        var f = Hz(midi);
        var length = decay * 5f;
        var (a, b) = Span(start, length);
        var l = gain * MathF.Sqrt(0.5f * (1f - pan));
        var r = gain * MathF.Sqrt(0.5f * (1f + pan));
        for (var i = a; i < b; i++)
        {
            var t = (float)(i - a) / Rate;
            var env = MathF.Exp(-t / decay) * MathF.Min(1f, t * 400f);
            var mod = index * MathF.Exp(-t / (decay * 0.4f)) * MathF.Sin(MathF.Tau * f * ratio * t);
            var v = MathF.Sin((MathF.Tau * f * t) + mod) * env;
            dryL[i] += v * l * (1f - echo);
            dryR[i] += v * r * (1f - echo);
            echoL[i] += v * l * echo;
            echoR[i] += v * r * echo;
        }
    }

    /// <summary>A kick: a sine falling in pitch, with a click on top; it ducks the pads for a moment.</summary>
    public void Kick(float start, float gain)
    {
        var (a, b) = Span(start, 0.45f);
        var phase = 0f;
        for (var i = a; i < b; i++)
        {
            var t = (float)(i - a) / Rate;
            var f = 45f + (110f * MathF.Exp(-t * 28f));
            phase += f / Rate;
            var v = (MathF.Sin(MathF.Tau * phase) * MathF.Exp(-t * 7f)) + (0.3f * MathF.Exp(-t * 300f));
            v = MathF.Tanh(v * 1.5f) * gain;
            dryL[i] += v;
            dryR[i] += v;
            duck[i] = MathF.Min(duck[i], 1f - (0.45f * MathF.Exp(-t * 6f)));
        }
    }

    /// <summary>A snare (or, with <paramref name="clap"/>, a hand clap): noise with a short tone under it.</summary>
    public void Snare(float start, float gain, bool clap = false)
    {
        var (a, b) = Span(start, 0.35f);
        var prev = 0f;
        for (var i = a; i < b; i++)
        {
            var t = (float)(i - a) / Rate;
            var n = Noise();
            var hp = n - prev;
            prev = n;
            var body = clap ? 0f : MathF.Sin(MathF.Tau * 185f * t) * MathF.Exp(-t * 30f) * 0.6f;
            var burst = clap ? ClapEnvelope(t) : MathF.Exp(-t * 16f);
            var v = ((hp * 0.55f * burst) + body) * gain;
            dryL[i] += v;
            dryR[i] += v * 0.95f;
            echoL[i] += v * 0.12f;
            echoR[i] += v * 0.12f;
        }
    }

    /// <summary>A hi-hat: noise differenced twice (only its top left), closed or open.</summary>
    public void Hat(float start, float gain, bool open = false, float pan = 0.25f)
    {
        var decay = open ? 0.16f : 0.035f;
        var (a, b) = Span(start, decay * 6f);
        var p1 = 0f;
        var p2 = 0f;
        var l = MathF.Sqrt(0.5f * (1f - pan));
        var r = MathF.Sqrt(0.5f * (1f + pan));
        for (var i = a; i < b; i++)
        {
            var t = (float)(i - a) / Rate;
            var n = Noise();
            var d1 = n - p1;
            p1 = n;
            var d2 = d1 - p2;
            p2 = d1;
            var v = d2 * 0.3f * MathF.Exp(-t / decay) * gain;
            dryL[i] += v * l;
            dryR[i] += v * r;
        }
    }

    /// <summary>Mixes the buses into an interleaved stereo clip that fades in and out at its ends.</summary>
    public AudioClip Mix(string name, float beatSeconds)
    {
        // Ping-pong echo of three sixteenths.
        var delay = Math.Max(1, (int)(beatSeconds * 0.75f * Rate));
        for (var i = delay; i < Frames; i++)
        {
            echoL[i] += echoR[i - delay] * 0.42f;
            echoR[i] += echoL[i - delay] * 0.42f;
        }

        var outp = new float[Frames * 2];
        var peak = 1e-6f;
        for (var i = 0; i < Frames; i++)
        {
            var d = duck[i];
            var l = (padL[i] * d) + dryL[i] + (echoL[i] * 0.8f);
            var r = (padR[i] * d) + dryR[i] + (echoR[i] * 0.8f);
            outp[2 * i] = l;
            outp[(2 * i) + 1] = r;
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
        }

        // Level to a common loudness, round off the peaks, fade the ends.
        var gain = 1.1f / peak;
        var fade = Rate / 50;
        for (var i = 0; i < Frames; i++)
        {
            var edge = Math.Min(1f, Math.Min(i, Frames - 1 - i) / (float)fade);
            outp[2 * i] = MathF.Tanh(outp[2 * i] * gain) * 0.8f * edge;
            outp[(2 * i) + 1] = MathF.Tanh(outp[(2 * i) + 1] * gain) * 0.8f * edge;
        }

        return new AudioClip(name, outp, 2, Rate);
    }

    private static float ClapEnvelope(float t)
    {
        // Three quick slaps, then a tail.
        var e = 0f;
        for (var k = 0; k < 3; k++)
        {
            var dt = t - (k * 0.011f);
            if (dt >= 0)
            {
                e = MathF.Max(e, MathF.Exp(-dt * 180f));
            }
        }

        return MathF.Max(e, t > 0.022f ? 0.7f * MathF.Exp(-(t - 0.022f) * 14f) : 0f);
    }

    private static float Env(float t, float length, float attack, float release)
    {
        var a = MathF.Min(1f, t / attack);
        return t <= length ? a : a * MathF.Max(0f, 1f - ((t - length) / release));
    }

    private static float Wrap(float p) => p >= 1f ? p - 1f : p;

    private static float Phase(float midi, int voice) => ((midi * 0.618f) + (voice * 0.33f)) % 1f;

    private (int A, int B) Span(float start, float seconds)
    {
        var a = Math.Clamp((int)(start * Rate), 0, Frames);
        var b = Math.Clamp((int)((start + seconds) * Rate), a, Frames);
        return (a, b);
    }

    private float Noise()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return (noise / (float)uint.MaxValue * 2f) - 1f;
    }
}

using System.Collections.Concurrent;

namespace Crestline.Engine.Audio;

/// <summary>
/// Makes engine loops from an <see cref="EngineVoice"/>: a pressure pulse per firing at the
/// voice's crank angles, each exhaust side through its own resonance, intake roar and a little
/// noise. A loop holds a whole number of engine cycles and its filters run round it twice, so
/// the end joins the start without a seam. Loops are cached by voice and request: each is made once.
/// </summary>
public static class EngineLoopSynth
{
    private static readonly ConcurrentDictionary<(string Voice, EngineLoopRequest Request), Lazy<AudioClip>> Cache = new();

    /// <summary>Number of loops made so far in this process (the cache's size).</summary>
    public static int CachedCount => Cache.Count;

    /// <summary>The loop for <paramref name="request"/>, made on first use and shared after.</summary>
    public static AudioClip Get(EngineVoice voice, EngineLoopRequest request, string name) =>
        Cache.GetOrAdd((voice.Signature, request), k => new Lazy<AudioClip>(() => Make(voice, k.Request, name))).Value;

    /// <summary>Makes a fresh loop (no cache).</summary>
    public static AudioClip Make(EngineVoice voice, EngineLoopRequest request, string name)
    {
        var rate = request.SampleRate;
        // A whole number of engine cycles (two turns each) at exactly the asked speed.
        var wholeCycles = Math.Max(1, Math.Round(request.Seconds * request.Rpm / 120.0));
        var n = Math.Max(256, (int)Math.Round(wholeCycles * 120.0 / Math.Max(1, request.Rpm) * rate));
        // A fixed seed per voice and request (HashCode is salted per process): the same loop every run.
        var rnd = new Random(unchecked((voice.Seed * 73856093) ^ ((int)Math.Round(request.Rpm) * 19349663) ^ ((int)Math.Round(request.Load * 1000) * 83492791) ^ (request.Limiter ? 1 : 0)));

        // Crank phase in cycles, scaled so the loop holds whole cycles (and whole limiter bounces).
        var bounces = Math.Max(1, (int)Math.Round(request.Seconds * 13));
        var inc = new double[n];
        var total = 0.0;
        for (var i = 0; i < n; i++)
        {
            var rpm = request.Rpm;
            if (request.Limiter)
            {
                var b = (double)i * bounces / n;
                rpm *= 1 - (0.03 * (0.5 + (0.5 * Math.Sin(2 * Math.PI * b))));
            }

            inc[i] = rpm / 120.0 / rate;
            total += inc[i];
        }

        var cycles = Math.Max(1, Math.Round(total));
        for (var i = 0; i < n; i++)
        {
            inc[i] *= cycles / total;
        }

        var load = Math.Clamp(request.Load, 0, 1);
        var banks = new[] { new double[n], new double[n] };
        var envelope = new double[n];
        var order = Enumerable.Range(0, voice.FiringAngles.Length).OrderBy(k => voice.FiringAngles[k]).ToArray();
        var cylGain = Enumerable.Range(0, order.Length).Select(_ => 1 + (voice.Roughness * 0.5 * ((rnd.NextDouble() * 2) - 1))).ToArray();
        var phase = 0.0;
        var cycle = 0;
        var slot = 0;
        double NextEvent() => cycle + (voice.FiringAngles[order[slot]] / 720.0);
        var next = NextEvent();
        for (var i = 0; i < n; i++)
        {
            var end = phase + inc[i];
            while (next < end && cycle < cycles)
            {
                var frac = (next - phase) / inc[i];
                var interval = 1.0 / (voice.Cylinders * inc[i]);
                var k = order[slot];
                var amp = (0.45 + (0.55 * load)) * cylGain[slot] * (1 + (voice.Roughness * Gauss(rnd)));
                if (request.Limiter)
                {
                    // The cut: most firings of the falling half of each bounce do not happen.
                    var b = (double)i * bounces / n % 1.0;
                    if (b is > 0.5 and < 0.9 && rnd.NextDouble() < 0.85)
                    {
                        amp *= 0.1;
                    }
                }

                var bank = voice.Banks[k] & 1;
                Pulse(banks[bank], envelope, i + frac, Math.Max(6, voice.PulseWidth * interval), amp * (bank == 1 ? 1 - voice.BankSpread : 1));
                slot++;
                if (slot == order.Length)
                {
                    slot = 0;
                    cycle++;
                }

                next = NextEvent();
            }

            phase = end;
        }

        // Each side through its pipe's resonance; the tuned length of the system reinforces the
        // firing note itself, which is why that note leads what the ear hears.
        var output = new double[n];
        var firing = voice.FiringHz(request.Rpm);
        for (var b = 0; b < 2; b++)
        {
            var f = voice.ExhaustHz * (b == 1 ? 1 - voice.BankSpread : 1);
            var res = Filter(banks[b], Biquad.BandPass(f, 2.5, rate));
            var body = Filter(banks[b], Biquad.BandPass(firing, 2, rate));
            for (var i = 0; i < n; i++)
            {
                output[i] += banks[b][i] + (voice.Resonance * 1.5 * res[i]) + (1.5 * body[i]);
            }
        }

        // Intake roar rides on the pulses; valve and air noise is always there.
        var noise = new double[n];
        for (var i = 0; i < n; i++)
        {
            noise[i] = (rnd.NextDouble() * 2) - 1;
        }

        var roar = Filter(noise.Select((v, i) => v * envelope[i]).ToArray(), Biquad.BandPass(voice.IntakeHz, 1.5, rate));
        var hiss = Filter(noise, Biquad.HighPass(1500, 0.7, rate));
        var peakPulse = Math.Max(1e-9, output.Max(Math.Abs));
        for (var i = 0; i < n; i++)
        {
            output[i] += peakPulse * ((roar[i] * voice.Noise * (0.3 + (1.2 * load))) + (hiss[i] * voice.Noise * 0.08));
        }

        output = Filter(output, Biquad.LowPass(Math.Min(voice.Brightness * (0.75 + (0.25 * load)), rate * 0.45), 0.7, rate));
        output = Filter(output, Biquad.HighPass(20, 0.7, rate));

        // Loud enough to be heard, equal between layers so crossfades hold the level.
        var rms = Math.Sqrt(output.Sum(v => v * v) / n);
        var target = 0.2 * (0.7 + (0.3 * load));
        var gain = rms > 1e-9 ? target / rms : 0;
        var peak = output.Max(Math.Abs) * gain;
        if (peak > 0.95)
        {
            gain *= 0.95 / peak;
        }

        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            samples[i] = (float)(output[i] * gain);
        }

        return new AudioClip(name, samples, 1, rate) { Periods = (int)cycles };
    }

    /// <summary>Runs a periodic signal through <paramref name="f"/> twice round, keeping the second turn: the steady state of an endless loop.</summary>
    public static double[] Filter(double[] x, Biquad f)
    {
        var n = x.Length;
        var y = new double[n];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < n; i++)
            {
                var v = x[i];
                var o = (f.B0 * v) + (f.B1 * x1) + (f.B2 * x2) - (f.A1 * y1) - (f.A2 * y2);
                x2 = x1;
                x1 = v;
                y2 = y1;
                y1 = o;
                if (pass == 1)
                {
                    y[i] = o;
                }
            }
        }

        return y;
    }

    /// <summary>A smooth (raised-cosine) pressure pulse added round the loop's end.</summary>
    private static void Pulse(double[] into, double[] envelope, double at, double width, double amp)
    {
        var n = into.Length;
        var start = (int)Math.Floor(at);
        var count = (int)Math.Ceiling(width) + 1;
        for (var j = 0; j <= count; j++)
        {
            var t = (start + j - at) / width;
            if (t is < 0 or > 1)
            {
                continue;
            }

            var s = 0.5 - (0.5 * Math.Cos(2 * Math.PI * t));
            var idx = (start + j) % n;
            into[idx] += amp * s;
            envelope[idx] += amp * s;
        }
    }

    private static double Gauss(Random r) =>
        Math.Sqrt(-2 * Math.Log(1 - r.NextDouble())) * Math.Cos(2 * Math.PI * r.NextDouble());
}

/// <summary>What loop to make: engine speed, load (0 off the throttle to 1 full), the limiter bounce, length.</summary>
public sealed record EngineLoopRequest(double Rpm, double Load, bool Limiter = false, double Seconds = 1.0, int SampleRate = 44100);

/// <summary>Coefficients of a second-order filter (normalised, a0 = 1), after the usual audio cookbook forms.</summary>
public readonly record struct Biquad(double B0, double B1, double B2, double A1, double A2)
{
    /// <summary>Band pass with 0 dB at the centre <paramref name="hz"/>.</summary>
    public static Biquad BandPass(double hz, double q, int rate)
    {
        var (cos, alpha) = Terms(hz, q, rate);
        var a0 = 1 + alpha;
        return new Biquad(alpha / a0, 0, -alpha / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    /// <summary>Low pass at <paramref name="hz"/>.</summary>
    public static Biquad LowPass(double hz, double q, int rate)
    {
        var (cos, alpha) = Terms(hz, q, rate);
        var a0 = 1 + alpha;
        return new Biquad((1 - cos) / 2 / a0, (1 - cos) / a0, (1 - cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    /// <summary>High pass at <paramref name="hz"/>.</summary>
    public static Biquad HighPass(double hz, double q, int rate)
    {
        var (cos, alpha) = Terms(hz, q, rate);
        var a0 = 1 + alpha;
        return new Biquad((1 + cos) / 2 / a0, -(1 + cos) / a0, (1 + cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    private static (double Cos, double Alpha) Terms(double hz, double q, int rate)
    {
        var w = 2 * Math.PI * Math.Clamp(hz, 1, rate * 0.49) / rate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }
}

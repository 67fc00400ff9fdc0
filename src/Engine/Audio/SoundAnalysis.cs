using System.Numerics;

namespace Crestline.Engine.Audio;

/// <summary>Measurements of recorded sound: the strongest frequency of a stretch, and sample-to-sample jumps (clicks).</summary>
public static class SoundAnalysis
{
    /// <summary>
    /// The frequency with the most energy between <paramref name="minHz"/> and <paramref name="maxHz"/>
    /// in <paramref name="length"/> samples from <paramref name="start"/>: a Hann-windowed FFT,
    /// zero-padded four times, refined between bins by a parabola through the peak.
    /// </summary>
    public static double DominantFrequency(ReadOnlySpan<float> mono, int sampleRate, int start, int length, double minHz = 15, double maxHz = 5000)
    {
        length = Math.Min(length, mono.Length - start);
        if (length < 16)
        {
            return 0;
        }

        var size = 1;
        while (size < length * 4)
        {
            size <<= 1;
        }

        var buf = new Complex[size];
        for (var i = 0; i < length; i++)
        {
            var w = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (length - 1)));
            buf[i] = new Complex(mono[start + i] * w, 0);
        }

        Fft(buf);
        var lo = Math.Max(1, (int)(minHz * size / sampleRate));
        var hi = Math.Min((size / 2) - 2, (int)(maxHz * size / sampleRate));
        var best = lo;
        var bestMag = -1.0;
        for (var k = lo; k <= hi; k++)
        {
            var m = buf[k].Magnitude;
            if (m > bestMag)
            {
                bestMag = m;
                best = k;
            }
        }

        var a = Math.Log(buf[best - 1].Magnitude + 1e-12);
        var b = Math.Log(bestMag + 1e-12);
        var c = Math.Log(buf[best + 1].Magnitude + 1e-12);
        var denom = a - (2 * b) + c;
        var shift = Math.Abs(denom) < 1e-12 ? 0 : Math.Clamp(0.5 * (a - c) / denom, -0.5, 0.5);
        return (best + shift) * sampleRate / size;
    }

    /// <summary>The largest step between two neighbouring samples in a stretch, and where it is.</summary>
    public static (float Jump, int At) MaxJump(ReadOnlySpan<float> mono, int start = 0, int length = int.MaxValue)
    {
        var end = (int)Math.Min(mono.Length, (long)start + length);
        var best = 0f;
        var at = start;
        for (var i = Math.Max(1, start); i < end; i++)
        {
            var d = Math.Abs(mono[i] - mono[i - 1]);
            if (d > best)
            {
                best = d;
                at = i;
            }
        }

        return (best, at);
    }

    /// <summary>One channel (the mean of left and right) of interleaved stereo samples.</summary>
    public static float[] ToMono(ReadOnlySpan<float> samples, int channels)
    {
        if (channels == 1)
        {
            return samples.ToArray();
        }

        var mono = new float[samples.Length / 2];
        for (var i = 0; i < mono.Length; i++)
        {
            mono[i] = 0.5f * (samples[i * 2] + samples[(i * 2) + 1]);
        }

        return mono;
    }

    /// <summary>Root mean square of a stretch.</summary>
    public static double Rms(ReadOnlySpan<float> mono, int start, int length)
    {
        length = Math.Min(length, mono.Length - start);
        var sum = 0.0;
        for (var i = 0; i < length; i++)
        {
            sum += mono[start + i] * (double)mono[start + i];
        }

        return length > 0 ? Math.Sqrt(sum / length) : 0;
    }

    private static void Fft(Complex[] a)
    {
        var n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (a[i], a[j]) = (a[j], a[i]);
            }
        }

        for (var len = 2; len <= n; len <<= 1)
        {
            var ang = -2 * Math.PI / len;
            var wl = new Complex(Math.Cos(ang), Math.Sin(ang));
            for (var i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (var j = 0; j < len / 2; j++)
                {
                    var u = a[i + j];
                    var v = a[i + j + (len / 2)] * w;
                    a[i + j] = u + v;
                    a[i + j + (len / 2)] = u - v;
                    w *= wl;
                }
            }
        }
    }
}

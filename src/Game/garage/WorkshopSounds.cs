using Crestline.Engine.Audio;

namespace Crestline.Game.Garage;

/// <summary>
/// The body shop's and paint shop's sounds, made once from code: clicks, a till, a refusal buzz,
/// spanner clunks for fitting, the rattle of a spray can being shaken and the hiss of spraying.
/// </summary>
public static class WorkshopSounds
{
    private const int Rate = 22050;

    public static readonly AudioClip Button = Make("ButtonSound", 0.06f, (t, _) => Tone(t, 1400f) * Decay(t, 60f) * 0.35f);

    public static readonly AudioClip Buy = Make("BuySound", 0.45f, (t, _) => ((Tone(t, 880f) * Window(t, 0f, 0.15f)) + (Tone(t, 1320f) * Window(t, 0.12f, 0.45f))) * Decay(t % 0.15f, 10f) * 0.35f);

    public static readonly AudioClip NotMoney = Make("NotMoneySound", 0.35f, (t, _) => Square(t, 110f) * Decay(t, 6f) * 0.25f);

    public static readonly AudioClip[] Fit =
    {
        Make("FitSound1", 0.25f, (t, n) => ((n * 0.6f) + Tone(t, 240f)) * Decay(t, 25f) * 0.4f, 11),
        Make("FitSound2", 0.3f, (t, n) => ((n * 0.5f) + Tone(t, 180f)) * (Decay(t, 30f) + (Decay(MathF.Max(0, t - 0.12f), 30f) * Window(t, 0.12f, 1f))) * 0.35f, 12),
        Make("FitSound3", 0.22f, (t, n) => ((n * 0.7f) + Tone(t, 320f)) * Decay(t, 35f) * 0.4f, 13),
    };

    /// <summary>The ball rattling in a shaken can.</summary>
    public static readonly AudioClip SprayLoad = Make("SprayLoadSound", 0.9f, (t, n) => ((n * 0.5f) + Tone(t, 2600f)) * Decay(t % 0.15f, 40f) * 0.3f, 21);

    public static readonly AudioClip Spray = Make("SpraySound", 1.1f, (t, n) => n * MathF.Min(1f, t * 20f) * MathF.Min(1f, (1.1f - t) * 8f) * 0.22f, 22);

    private static AudioClip Make(string name, float seconds, Func<float, float, float> sample, int seed = 1)
    {
        var r = new Random(seed);
        var s = new float[(int)(seconds * Rate)];
        var low = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            // Noise through a one-pole filter sounds less like static.
            low += (((float)r.NextDouble() * 2f) - 1f - low) * 0.35f;
            s[i] = Math.Clamp(sample(i / (float)Rate, low), -1f, 1f);
        }

        return new AudioClip(name, s, 1, Rate);
    }

    private static float Tone(float t, float hz) => MathF.Sin(2f * MathF.PI * hz * t);

    private static float Square(float t, float hz) => MathF.Sign(MathF.Sin(2f * MathF.PI * hz * t));

    private static float Decay(float t, float rate) => MathF.Exp(-t * rate);

    private static float Window(float t, float from, float to) => t >= from && t < to ? 1f : 0f;
}

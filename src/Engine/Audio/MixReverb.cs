/*
 * Adds a reverb tail in place to an interleaved stereo block, leaving the dry signal at full
 * level. Process carries the delay lines, their positions and the wet gain from one block to the
 * next. It calls Build when a different preset other than Off, or a new sample rate, arrives, then
 * runs each side through its combs in parallel and its all-passes in series.
 */
namespace Crestline.Engine.Audio;

/// <summary>
/// A small reverb over the finished mix (four damped combs and two all-passes per side), fed by
/// the reverb zone the listener is in. Its level glides over the block so entering a zone does not click.
/// </summary>
internal sealed class MixReverb
{
    private static readonly int[] CombLengths = { 1116, 1188, 1277, 1356 };
    private static readonly int[] AllPassLengths = { 556, 441 };
    private readonly float[][] combs = new float[8][];
    private readonly int[] combPos = new int[8];
    private readonly float[] combStore = new float[8];
    private readonly float[][] allPasses = new float[4][];
    private readonly int[] allPassPos = new int[4];
    /// <summary>
    /// The last preset built, not the last requested: Off never replaces it, so a fading tail keeps
    /// its own feedback and damping.
    /// </summary>
    private AudioReverbPreset preset = AudioReverbPreset.Off;
    private int rate;
    private float wet;

    public void Process(Span<float> stereo, int frames, int sampleRate, AudioReverbPreset target, float strength)
    {
        if (target != AudioReverbPreset.Off && (target != preset || sampleRate != rate))
        {
            Build(target, sampleRate);
        }

        var (level, feedback, damp) = preset switch
        {
            AudioReverbPreset.Tunnel => (0.35f, 0.84f, 0.2f),
            AudioReverbPreset.Hangar => (0.25f, 0.8f, 0.3f),
            AudioReverbPreset.Forest => (0.12f, 0.62f, 0.5f),
            _ => (0f, 0f, 0f),
        };
        var to = target == AudioReverbPreset.Off ? 0f : level * Math.Clamp(strength, 0f, 1f);
        // Before the first Build the level is 0, so this return also keeps the loop away from
        // delay lines that are still null.
        if (wet <= 1e-5f && to <= 1e-5f)
        {
            wet = 0f;
            return;
        }

        var from = wet;
        for (var i = 0; i < frames; i++)
        {
            // Lands on the target at the last frame: 0 to 0.2 over 4 frames gives 0.05, 0.1, 0.15,
            // 0.2.
            var g = from + ((to - from) * (i + 1) / frames);
            for (var ch = 0; ch < 2; ch++)
            {
                var input = stereo[(i * 2) + ch] * 0.25f;
                var sum = 0f;
                for (var c = 0; c < 4; c++)
                {
                    var k = (ch * 4) + c;
                    var buf = combs[k];
                    var y = buf[combPos[k]];
                    // The smoothed echo is what feeds back, so highs fade faster on each trip,
                    // while y itself joins the sum undamped.
                    combStore[k] = (y * (1 - damp)) + (combStore[k] * damp);
                    buf[combPos[k]] = input + (combStore[k] * feedback);
                    combPos[k] = (combPos[k] + 1) % buf.Length;
                    sum += y;
                }

                for (var a = 0; a < 2; a++)
                {
                    var k = (ch * 2) + a;
                    var buf = allPasses[k];
                    var b = buf[allPassPos[k]];
                    var o = b - sum;
                    buf[allPassPos[k]] = sum + (b * 0.5f);
                    allPassPos[k] = (allPassPos[k] + 1) % buf.Length;
                    sum = o;
                }

                stereo[(i * 2) + ch] += sum * g;
            }
        }

        wet = to;
    }

    private void Build(AudioReverbPreset p, int sampleRate)
    {
        var size = p switch
        {
            AudioReverbPreset.Tunnel => 0.9f,
            AudioReverbPreset.Hangar => 1.2f,
            _ => 0.6f,
        };
        var scale = sampleRate / 44100f;
        for (var k = 0; k < 8; k++)
        {
            var spread = k >= 4 ? 23 : 0;
            // At 44100 Hz the first Tunnel comb holds 1004 samples on the left (1116 × 0.9) and
            // 1027 on the right, so the sides do not echo in step.
            combs[k] = new float[Math.Max(1, (int)(((CombLengths[k % 4] * size) + spread) * scale))];
            combPos[k] = 0;
            combStore[k] = 0;
        }

        for (var k = 0; k < 4; k++)
        {
            var spread = k >= 2 ? 23 : 0;
            // Preset size is not applied here; only the combs change with it.
            allPasses[k] = new float[Math.Max(1, (int)((AllPassLengths[k % 2] + spread) * scale))];
            allPassPos[k] = 0;
        }

        preset = p;
        rate = sampleRate;
    }
}

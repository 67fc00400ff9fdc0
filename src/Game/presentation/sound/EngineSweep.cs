using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Engine.Rendering;
using Crestline.Game.Content.Cars;

namespace Crestline.Game.Presentation.Sound;

/// <summary>
/// A rev sweep on a test stand: one car's engine sound, heard from a metre away, held at idle,
/// revved on the throttle to the limiter, held there, let fall off the throttle back to idle.
/// Records what the mixer played with the engine speed of every frame, and measures it: the
/// strongest frequency against the firing frequency, the jumps where layers come and go, and the
/// limiter's bounce at the top.
/// </summary>
public sealed class EngineSweep
{
    public const int Rate = 44100;
    public const float Frame = 1f / 60f;

    private EngineSweep(CarSpec car, float[] mono, List<(float Rpm, bool Gas, bool Limiter)> frames, List<(int Sample, string What)> changes, CarSoundSet set)
    {
        Car = car;
        Mono = mono;
        Frames = frames;
        Changes = changes;
        Set = set;
    }

    public CarSpec Car { get; }

    public CarSoundSet Set { get; }

    /// <summary>The recording, one channel.</summary>
    public float[] Mono { get; }

    /// <summary>Per frame: engine speed fed, throttle pressed, limiter source at full volume.</summary>
    public List<(float Rpm, bool Gas, bool Limiter)> Frames { get; }

    /// <summary>Sample positions where a layer's source came or went.</summary>
    public List<(int Sample, string What)> Changes { get; }

    /// <summary>Runs the sweep: <paramref name="hold"/> seconds at idle, at the limiter and at idle again, <paramref name="ramp"/> seconds up and down.</summary>
    public static EngineSweep Run(CarSpec car, float hold = 1.5f, float ramp = 5f)
    {
        var set = CarSounds.Make(car);
        var host = new GameHost();
        var samples = new List<float>();
        using var recorder = AudioRecorder.To(host, s => samples.AddRange(s.ToArray()), Rate);
        host.Scenes.Register("Stand", 0, s =>
        {
            var cam = s.CreateObject("Camera");
            cam.AddComponent<Camera>();
            cam.Transform.Position = new System.Numerics.Vector3(0, 0, -1);
        });
        host.Scenes.LoadScene("Stand");
        var engineObject = host.Scenes.Active.CreateObject("Engine");
        var engine = engineObject.AddComponent<EnginePlus>();
        engine.maxRPMLimit = set.MaxRpm;
        engine.minDistance = 6f;
        turboplus? charger = set.Turbo ? engineObject.CreateChild(CarSounds.TurboName).AddComponent<turboplus>() : null;
        CarSounds.Apply(set, engine, charger);
        engine.gimisound();

        var frames = new List<(float, bool, bool)>();
        var changes = new List<(int, string)>();
        var before = new AudioSource?[EnginePlus.LayerNames.Length];
        var idle = set.IdleRpm;
        var top = set.MaxRpm;
        var script = new List<(float Rpm, bool Gas)>();
        void Hold(float rpm, bool gas, float seconds)
        {
            for (var t = 0f; t < seconds; t += Frame)
            {
                script.Add((rpm, gas));
            }
        }

        void Ramp(float from, float to, bool gas, float seconds)
        {
            var n = (int)(seconds / Frame);
            for (var i = 0; i < n; i++)
            {
                script.Add((from + ((to - from) * i / n), gas));
            }
        }

        Hold(idle, false, hold);
        Ramp(idle, top, true, ramp);
        Hold(top, true, hold);
        Ramp(top, idle, false, ramp);
        Hold(idle, false, hold);
        foreach (var (rpm, gas) in script)
        {
            engine.engineCurrentRPM = MathF.Round(rpm);
            engine.gasPedalPressing = gas;
            var at = samples.Count / 2;
            host.Frame(Frame);
            for (var i = 0; i < before.Length; i++)
            {
                var now = engine.SourceOf(EnginePlus.LayerNames[i]);
                if (!ReferenceEquals(now, before[i]))
                {
                    changes.Add((at, EnginePlus.LayerNames[i] + (now is null ? " off" : " on")));
                    before[i] = now;
                }
            }

            frames.Add((engine.engineCurrentRPM, gas, engine.SourceOf("maxRPM") is { Volume: >= 0.95f }));
        }

        return new EngineSweep(car, SoundAnalysis.ToMono(samples.ToArray(), 2), frames, changes, set);
    }

    /// <summary>Frames of recording per game frame.</summary>
    public static int SamplesPerFrame => (int)(Rate * Frame);

    /// <summary>
    /// The strongest frequency of the recording in windows along the sweep against the firing
    /// frequency of the mean engine speed in the window. A window lasts 0.1 s or six firings,
    /// whichever is longer, so the slow idle note is resolved as well as the fast top.
    /// </summary>
    public List<(double Time, double Rpm, double Firing, double Dominant)> Tracking(double step = 0.25)
    {
        var result = new List<(double, double, double, double)>();
        var spf = SamplesPerFrame;
        for (var t = 0.5; t < (Frames.Count * Frame) - 0.3; t += step)
        {
            var centre = (int)(t * Rate);
            var rpmNow = Frames[Math.Min(Frames.Count - 1, centre / spf)].Rpm;
            var firing = Set.Voice.FiringHz(rpmNow);
            var length = (int)Math.Max(0.1 * Rate, 6 / firing * Rate);
            var start = Math.Max(0, centre - (length / 2));
            var f0 = start / spf;
            var f1 = Math.Min(Frames.Count - 1, (start + length) / spf);
            var mean = Frames.Skip(f0).Take(Math.Max(1, f1 - f0)).Average(f => f.Rpm);
            var dominant = SoundAnalysis.DominantFrequency(Mono, Rate, start, length, 15, 4000);
            result.Add((t, mean, Set.Voice.FiringHz(mean), dominant));
        }

        return result;
    }

    /// <summary>
    /// Per layer change: the biggest sample-to-sample jump within 3 ms of it, and the biggest the
    /// sound itself made in the 50 ms before it (its own steepest slope at that engine speed).
    /// </summary>
    public List<(int Sample, string What, float Jump, float Own)> ChangeJumps()
    {
        var r = new List<(int, string, float, float)>();
        var near = Rate * 3 / 1000;
        var own = Rate * 50 / 1000;
        foreach (var (at, what) in Changes)
        {
            var (jump, _) = SoundAnalysis.MaxJump(Mono, Math.Max(1, at - near), 2 * near);
            var (before, _) = SoundAnalysis.MaxJump(Mono, Math.Max(1, at - near - own), own);
            r.Add((at, what, jump, before));
        }

        return r;
    }

    /// <summary>
    /// The limiter's bounce: the strongest rate (Hz, 4 to 40) at which the loudness of the sound
    /// rises and falls while the limiter plays, and how deep (loudest over quietest 10 ms).
    /// </summary>
    public (double BounceHz, double Depth, double Seconds) LimiterBounce()
    {
        var spf = SamplesPerFrame;
        var first = Frames.FindIndex(f => f.Limiter);
        var last = Frames.FindLastIndex(f => f.Limiter);
        if (first < 0 || last - first < 30)
        {
            return (0, 0, 0);
        }

        var start = first * spf;
        var length = (last - first) * spf;
        var hop = Rate / 200;
        var env = new List<float>();
        for (var i = start; i + hop <= start + length; i += hop)
        {
            env.Add((float)SoundAnalysis.Rms(Mono, i, 2 * hop));
        }

        var mean = env.Average();
        var centred = env.Select(v => v - mean).ToArray();
        var hz = SoundAnalysis.DominantFrequency(centred, 200, 0, centred.Length, 4, 40);
        var sorted = env.OrderBy(v => v).ToArray();
        var depth = sorted[(int)(sorted.Length * 0.95)] / Math.Max(1e-6, sorted[(int)(sorted.Length * 0.05)]);
        return (hz, depth, (last - first) * Frame);
    }

    /// <summary>Writes the recording as a mono WAV.</summary>
    public void Save(string path)
    {
        using var w = WavWriter.Create(path, Rate, 1);
        w.Write(Mono);
    }

    /// <summary>A short report of the figures, one line each.</summary>
    public string Report()
    {
        var tr = Tracking();
        var errors = tr.Select(t => Math.Abs((t.Dominant / t.Firing) - 1)).ToArray();
        var within = errors.Count(e => e <= 0.10);
        var jumps = ChangeJumps();
        var worst = jumps.Count == 0 ? (0f, 0f, "") : jumps.Select(j => (j.Jump, j.Own, j.What)).MaxBy(j => j.Jump / Math.Max(1e-4f, j.Own));
        var (hz, depth, secs) = LimiterBounce();
        var (maxJump, _) = SoundAnalysis.MaxJump(Mono);
        return string.Create(CultureInfo.InvariantCulture, $"""
            {Car.ResourceName} ({Car.EngineText}): {Set.Voice.Cylinders} cylinders, firing {Set.Voice.FiringHz(Set.IdleRpm):F1} Hz at idle {Set.IdleRpm:F0} rpm, {Set.Voice.FiringHz(Set.MaxRpm):F1} Hz at the limit {Set.MaxRpm:F0} rpm
              frequency: {within}/{tr.Count} windows within 10 % of the firing frequency, worst error {errors.Max() * 100:F1} %, mean {errors.Average() * 100:F1} %
              layer changes: {jumps.Count}; worst jump {worst.Item1:F4} against the sound's own {worst.Item2:F4} just before ({worst.Item3}); largest jump of the whole sweep {maxJump:F4}
              limiter: {secs:F2} s at full volume, loudness bouncing at {hz:F1} Hz, depth {depth:F2}x
            """);
    }
}

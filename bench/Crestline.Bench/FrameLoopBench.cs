using System.Diagnostics;
using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.Testing;

namespace Crestline.Bench;

/// <summary>
/// The host's frame loop (one physics step and one frame per frame, as at 50 frames a second) over
/// enabled behaviours, against plain loops of virtual calls doing the same work: on the very same
/// behaviour objects (the measure of the loop itself), and on a packed array of small objects.
/// </summary>
public static class FrameLoopBench
{
    public const float Step = 0.02f;

    public static Result Run(Options o)
    {
        var inv = CultureInfo.InvariantCulture;
        var test = new TestHost(Step);
        var behaviours = new BenchBehaviour[o.Behaviours];
        test.Load(s =>
        {
            for (var i = 0; i < o.Behaviours; i++)
            {
                behaviours[i] = s.CreateObject("Behaviour" + i.ToString(inv)).AddComponent<EngineBehaviour>();
            }
        });
        test.Host.Time.FixedDeltaTime = Step;

        var packed = new PlainBehaviour[o.Behaviours];
        for (var i = 0; i < packed.Length; i++)
        {
            packed[i] = new PlainWork();
        }

        var sides = new (string Name, Action<int> Run, List<double> Times)[]
        {
            ("engine frame loop", frames => test.Step(frames), new List<double>()),
            ("plain virtual calls, same objects", frames => RunPlain(behaviours, frames), new List<double>()),
            ("plain virtual calls, packed array", frames => RunPlain(packed, frames), new List<double>()),
        };

        // Warm-up until the JIT has settled on its final code for every loop.
        var warm = Stopwatch.StartNew();
        var warmFrames = 0;
        while (warmFrames < o.WarmupFrames || warm.Elapsed.TotalSeconds < o.WarmupSeconds)
        {
            foreach (var side in sides)
            {
                side.Run(50);
            }

            warmFrames += 50;
        }

        long engineAlloc = 0;
        for (var r = 0; r < o.Runs; r++)
        {
            // Rotate which side goes first so drift in the machine's speed hits all alike.
            for (var k = 0; k < sides.Length; k++)
            {
                var side = sides[(r + k) % sides.Length];
                var before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                side.Run(o.FramesPerRun);
                sw.Stop();
                if (side.Name == sides[0].Name)
                {
                    engineAlloc += GC.GetAllocatedBytesForCurrentThread() - before;
                }

                side.Times.Add(sw.Elapsed.TotalSeconds);
            }
        }

        // Every side made one physics-step and one every-frame call per behaviour and frame.
        var frames = warmFrames + (o.Runs * o.FramesPerRun);
        foreach (var b in behaviours)
        {
            if (b.Work.FixedCalls != 2 * frames || b.Work.UpdateCalls != 2 * frames)
            {
                throw new InvalidOperationException(string.Create(inv, $"a behaviour got {b.Work.FixedCalls} physics-step and {b.Work.UpdateCalls} frame calls, expected {2 * frames} each"));
            }
        }

        if (((PlainWork)packed[0]).Work.UpdateCalls != frames)
        {
            throw new InvalidOperationException("the packed array did not do the same work");
        }

        var calls = 2.0 * o.Behaviours * o.FramesPerRun;
        var medians = sides.Select(s => Median(s.Times)).ToArray();

        // Ratios run by run (the sides of a run are measured back to back), then the median: a
        // busy machine slows whole stretches of time, which this keeps out of the figure.
        double RatioTo(int k) => Median(sides[0].Times.Zip(sides[k].Times, (e, p) => e / p).ToList());
        var details = new List<string>();
        for (var k = 0; k < sides.Length; k++)
        {
            details.Add(string.Create(inv, $"{sides[k].Name}: median {medians[k] * 1000:F2} ms a run, {medians[k] * 1e9 / calls:F2} ns a callback; runs {Join(sides[k].Times)}"));
        }

        details.Add(string.Create(inv, $"engine allocations: {engineAlloc / (double)(o.Runs * o.FramesPerRun):F1} bytes a frame"));
        details.Add(string.Create(inv, $"frame loop vs a packed array of small objects: ratio {RatioTo(2):F2} (memory layout of scene objects: same-object plain calls are {medians[1] / medians[2]:F2}x the packed array)"));
        return new Result(RatioTo(1), details);
    }

    private static void RunPlain(PlainBehaviour[] items, int frames)
    {
        for (var f = 0; f < frames; f++)
        {
            for (var i = 0; i < items.Length; i++)
            {
                items[i].PlainFixedUpdate();
            }

            for (var i = 0; i < items.Length; i++)
            {
                items[i].PlainUpdate();
            }
        }
    }

    private static void RunPlain(BenchBehaviour[] items, int frames)
    {
        for (var f = 0; f < frames; f++)
        {
            for (var i = 0; i < items.Length; i++)
            {
                items[i].PlainFixedUpdate();
            }

            for (var i = 0; i < items.Length; i++)
            {
                items[i].PlainUpdate();
            }
        }
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[(s.Count / 2) - 1] + s[s.Count / 2]) / 2;
    }

    private static string Join(List<double> times) =>
        string.Join(' ', times.Select(t => (t * 1000).ToString("F1", CultureInfo.InvariantCulture)));

    public sealed record Options(int Behaviours, int WarmupFrames, double WarmupSeconds, int FramesPerRun, int Runs)
    {
        public static readonly Options Full = new(10_000, 1000, 1.5, 300, 15);
        public static readonly Options Quick = new(10_000, 200, 0.4, 60, 5);
    }

    public sealed record Result(double Ratio, IReadOnlyList<string> Details);
}

/// <summary>The little arithmetic each behaviour does, shared by every side so the work is the same.</summary>
public struct BenchWork
{
    private float speed;
    private float position;

    public int FixedCalls;
    public int UpdateCalls;

    public void Fixed()
    {
        FixedCalls++;
        speed = (speed * 0.98f) + 0.5f;
    }

    public void Frame()
    {
        UpdateCalls++;
        position = (position * 0.999f) + (speed * FrameLoopBench.Step);
    }
}

/// <summary>A scene behaviour that the plain loop can also call, through virtual methods of its own.</summary>
public abstract class BenchBehaviour : Component
{
    public BenchWork Work;

    public abstract void PlainFixedUpdate();

    public abstract void PlainUpdate();
}

/// <summary>An engine component with a physics-step and an every-frame callback.</summary>
public sealed class EngineBehaviour : BenchBehaviour
{
    public override void PlainFixedUpdate() => Work.Fixed();

    public override void PlainUpdate() => Work.Frame();

    protected override void FixedUpdate() => Work.Fixed();

    protected override void Update() => Work.Frame();
}

/// <summary>The packed baseline: the same two calls on small plain objects allocated back to back.</summary>
public abstract class PlainBehaviour
{
    public abstract void PlainFixedUpdate();

    public abstract void PlainUpdate();
}

public sealed class PlainWork : PlainBehaviour
{
    public BenchWork Work;

    public override void PlainFixedUpdate() => Work.Fixed();

    public override void PlainUpdate() => Work.Frame();
}

using System.Diagnostics;

namespace Crestline.Engine;

/// <summary>Parts of a frame whose time the stats overlay shows.</summary>
public enum FramePhase
{
    /// <summary>Reading devices and the pointer.</summary>
    Input,

    /// <summary>The host's frame without its physics steps: components, delayed calls, routines.</summary>
    Update,

    /// <summary>Physics steps and their contact callbacks.</summary>
    Physics,

    /// <summary>Feeding the sound device.</summary>
    Audio,

    /// <summary>Drawing the 3D scene.</summary>
    Scene,

    /// <summary>Drawing the interface.</summary>
    Ui,

    /// <summary>Handing the picture to the display (waits for vsync or the frame cap here).</summary>
    Present,
}

/// <summary>
/// Timings and drawing counts of the frames, for the stats overlay. The runner, the physics world
/// and the renderer add to the frame under way; every half second of real time the averages of the
/// frames since are published, so the figures can be read rather than flicker. One per host (<see cref="Of"/>).
/// </summary>
public sealed class FrameStats
{
    /// <summary>Real time over which the published figures are averaged, seconds.</summary>
    public const double Window = 0.5;

    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;
    private readonly double[] current = new double[PhaseCount];
    private readonly double[] sums = new double[PhaseCount];
    private readonly double[] published = new double[PhaseCount];
    private double windowSeconds;
    private int windowFrames;

    /// <summary>The host's stats, made on first use.</summary>
    public static FrameStats Of(GameHost host)
    {
        var s = host.Services.TryGet<FrameStats>();
        if (s is null)
        {
            s = new FrameStats();
            host.Services.Set(s);
        }

        return s;
    }

    /// <summary>Frames a second over the last window.</summary>
    public double Fps { get; private set; }

    /// <summary>Average real time of a frame over the last window, ms.</summary>
    public double FrameMs { get; private set; }

    /// <summary>Draw calls of the last drawn frame, as the renderer counted them.</summary>
    public int DrawCalls { get; set; }

    /// <summary>Triangles of the last drawn frame, as the renderer counted them.</summary>
    public int Triangles { get; set; }

    /// <summary>Bumped each time new averages are published.</summary>
    public int Version { get; private set; }

    /// <summary>Average time of <paramref name="phase"/> in a frame over the last window, ms.</summary>
    public double PhaseMs(FramePhase phase) => published[(int)phase];

    /// <summary>Time of <paramref name="phase"/> so far in the frame under way, ms.</summary>
    public double CurrentMs(FramePhase phase) => current[(int)phase];

    /// <summary>Adds <paramref name="ms"/> to <paramref name="phase"/> of the frame under way.</summary>
    public void Add(FramePhase phase, double ms)
    {
        if (double.IsFinite(ms) && ms > 0)
        {
            current[(int)phase] += ms;
        }
    }

    /// <summary>Adds the time since <paramref name="startTimestamp"/> (a <see cref="Stopwatch"/> timestamp) to <paramref name="phase"/>.</summary>
    public void AddSince(FramePhase phase, long startTimestamp) =>
        Add(phase, Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds);

    /// <summary>Closes the frame under way, which took <paramref name="realSeconds"/>; publishes averages once a window is full.</summary>
    public void EndFrame(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0)
        {
            realSeconds = 0;
        }

        for (var i = 0; i < PhaseCount; i++)
        {
            sums[i] += current[i];
            current[i] = 0;
        }

        windowSeconds += realSeconds;
        windowFrames++;
        if (windowSeconds < Window)
        {
            return;
        }

        for (var i = 0; i < PhaseCount; i++)
        {
            published[i] = sums[i] / windowFrames;
            sums[i] = 0;
        }

        Fps = windowFrames / windowSeconds;
        FrameMs = windowSeconds * 1000 / windowFrames;
        windowSeconds = 0;
        windowFrames = 0;
        Version++;
    }
}

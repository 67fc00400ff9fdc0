namespace Crestline.Engine;

/// <summary>
/// The clocks of one host. Game time is scaled by <see cref="TimeScale"/>; unscaled time is not.
/// Inside a physics step <see cref="DeltaTime"/> reads the physics step, as game code expects.
/// </summary>
public sealed class GameTime
{
    /// <summary>
    /// Slack when comparing a clock with a due time: delays and frame durations are floats summed into
    /// double clocks, so an exact comparison would sometimes wait one frame too many.
    /// </summary>
    internal const double Epsilon = 1e-5;

    private float timeScale = 1f;

    /// <summary>Game time in seconds since the host started (scaled).</summary>
    public double Time { get; internal set; }

    /// <summary>Duration of the current frame in seconds of game time (the physics step inside a physics step).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Duration of the current frame in game seconds, regardless of the phase.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>Physics time in seconds: the time of the last physics step.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>The physics step in seconds of game time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Real seconds since the host started, unaffected by <see cref="TimeScale"/>.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Real seconds of this frame, unaffected by <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Longest frame the game clock accepts; a longer frame (a stall, a debugger) is clamped.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Number of frames run.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>True during a physics step.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>How fast game time runs against real time (0 pauses).</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or positive");
            }

            timeScale = value;
        }
    }
}

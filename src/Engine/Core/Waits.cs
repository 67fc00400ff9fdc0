namespace Crestline.Engine;

/// <summary>Yield from a routine to resume after this many seconds of game time.</summary>
public sealed class WaitForSeconds
{
    /// <summary>Waits <paramref name="seconds"/> of game time.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>Seconds to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Yield to resume after this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>Waits <paramref name="seconds"/> of real time.</summary>
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    /// <summary>Seconds to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Yield to resume right after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    /// <summary>The one instance.</summary>
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Yield to resume at the end of the frame, after every after-frame call.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>The one instance.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield to resume on the first frame the condition holds.</summary>
public sealed class WaitUntil
{
    /// <summary>Waits until <paramref name="condition"/> holds.</summary>
    public WaitUntil(Func<bool> condition) => Condition = condition;

    /// <summary>Checked once a frame.</summary>
    public Func<bool> Condition { get; }
}

/// <summary>Yield to resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile
{
    /// <summary>Waits while <paramref name="condition"/> holds.</summary>
    public WaitWhile(Func<bool> condition) => Condition = condition;

    /// <summary>Checked once a frame.</summary>
    public Func<bool> Condition { get; }
}

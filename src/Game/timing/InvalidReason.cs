namespace Crestline.Game.Timing;

/// <summary>Which rule spoiled a lap; the disqualified notice names it.</summary>
public enum InvalidReason
{
    None = 0,

    /// <summary>All four grounded wheels off the track surfaces.</summary>
    LeftRoad,

    /// <summary>A gate passed out of order, or one skipped.</summary>
    GateMissed,

    /// <summary>An invalidating volume or obstacle touched faster than it allows.</summary>
    HitTooFast,

    /// <summary>The car was put back on the road during the run.</summary>
    Recovered,

    /// <summary>Anything else (a replay in the middle of the lap, a test key).</summary>
    Other,
}

/// <summary>The texts of the disqualified notice.</summary>
public static class InvalidReasons
{
    public static string Text(InvalidReason reason) => reason switch
    {
        InvalidReason.LeftRoad => "You left the road: all four wheels were off the track.",
        InvalidReason.GateMissed => "A gate was missed: pass every gate in order.",
        InvalidReason.HitTooFast => "You hit or cut through a marked area too fast.",
        InvalidReason.Recovered => "The car was put back on the road.",
        _ => "The lap was spoiled.",
    };
}

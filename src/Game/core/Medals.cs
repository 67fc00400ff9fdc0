using Crestline.Game.Events;

namespace Crestline.Game.Core;

/// <summary>How a result earns its medal against a result slot's three thresholds.</summary>
public static class Medals
{
    /// <summary>A time: gold up to the gold target, silver up to silver, bronze up to bronze (each inclusive), else none.</summary>
    public static int ForTime(ResultSlot slot, float seconds) =>
        seconds <= slot.Gold ? Medal.Gold : seconds <= slot.Silver ? Medal.Silver : seconds <= slot.Bronze ? Medal.Bronze : Medal.None;

    /// <summary>A drift score: bronze from the bronze threshold, silver from silver, gold from gold (inclusive).</summary>
    public static int ForScore(ResultSlot slot, int score) =>
        score >= slot.Gold ? Medal.Gold : score >= slot.Silver ? Medal.Silver : score >= slot.Bronze ? Medal.Bronze : Medal.None;
}

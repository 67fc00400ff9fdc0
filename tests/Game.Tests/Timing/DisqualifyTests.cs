/*
 * Checks what the player sees when a lap is spoiled: the notice, its wording, and a car that is
 * stopped once. Each test starts a three-sector event, reports a violation to the timer and lets
 * frames pass with Settle before it reads the display.
 */
using Crestline.Game.Timing;

namespace Crestline.Game.Tests.Timing;

public sealed class DisqualifyTests
{
    [Theory]
    [InlineData(InvalidReason.LeftRoad, "You left the road")]
    [InlineData(InvalidReason.HitTooFast, "You hit or cut through a marked area too fast")]
    [InlineData(InvalidReason.Recovered, "The car was put back on the road")]
    public void The_notice_names_the_rule_that_fired_and_the_car_is_frozen_behind_it(InvalidReason reason, string text)
    {
        using var e = new TimedEventFixture(sectors: 3);
        e.StartAt(8f);
        e.Timer.InvalidateLap(reason);
        e.Settle();

        Assert.True(e.Display.disqualifiedobj!.ActiveSelf);
        Assert.StartsWith(text, e.Display.disqualifiedWhy!.Text, StringComparison.Ordinal);
        Assert.Equal(1, e.Car.Ends);
        Assert.False(e.Timer.Enabled);

        // Shown once: the car is not frozen again every frame.
        e.Settle(30);
        // Still 1 after 30 more frames, so ending the event has to be tied to the change of state
        // and not to the state itself.
        Assert.Equal(1, e.Car.Ends);
    }

    [Fact]
    public void A_skipped_gate_is_named_as_such_even_when_the_car_leaves_the_road_after_it()
    {
        using var e = new TimedEventFixture(sectors: 3);
        e.StartAt(8f);
        // Gate 2 is reported while gate 1 is still due, which already spoils the lap. The later
        // LeftRoad must not replace that first reason.
        e.Timer.OnTimerHit(2, 10f);
        e.Timer.InvalidateLap(InvalidReason.LeftRoad);
        e.Settle();

        Assert.StartsWith("A gate was missed", e.Display.disqualifiedWhy!.Text, StringComparison.Ordinal);
    }
}

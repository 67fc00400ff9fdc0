/*
 * Checks that pausing freezes timed and drift events without touching their state, and that the
 * pause menu refuses to open over a finished run. Each test builds the menu in the fixture's
 * active scene, starts the event, then pauses by key or by calling the menu directly. Clock
 * readings from before and after the pause are compared.
 */
using Crestline.Engine;
using Crestline.Game.Presentation;
using Crestline.Game.Tests.Drift;

namespace Crestline.Game.Tests.Timing;

/// <summary>A pause during an event never changes its run: not the clock, not the lap.</summary>
public sealed class PauseTests
{
    /// <summary>
    /// Press and release each get a frame, so a tap costs two frames and a second tap is seen as a
    /// new press.
    /// </summary>
    private static void Tap(GameFixture f, Key key)
    {
        f.Host.Input.SetKey(key, true);
        f.Test.Step();
        f.Host.Input.SetKey(key, false);
        f.Test.Step();
    }

    [Fact]
    public void The_lap_reset_key_is_no_key_any_action_is_bound_to()
    {
        var bound = InputActions.Defaults.Values.SelectMany(b => b).Where(b => b.Source == BindingSource.Key).Select(b => (Key)b.Code);
        Assert.DoesNotContain(new Crestline.Game.Timing.LapTimer().resetKey, bound);
        // An unset key would pass the check above trivially, so it is ruled out separately.
        Assert.NotEqual(Key.None, new Crestline.Game.Timing.LapTimer().resetKey);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void Pausing_a_timed_run_neither_restarts_the_lap_nor_lets_the_clock_run(Key pauseKey)
    {
        using var e = new TimedEventFixture(sectors: 1);
        var menu = PauseMenu.Build(e.F.Host.Scenes.Active);
        e.StartAt(8f);
        e.F.Test.Run(10f);
        var start = e.Timer.m_trackStartTime;

        Tap(e.F, pauseKey);
        Assert.True(menu.Paused);
        var before = e.Display.lapTime;
        Assert.InRange(before, 9.9f, 10.1f);

        // The reset key held while paused does nothing either.
        e.F.Host.Input.SetKey(e.Timer.resetKey, true);
        // Five seconds is far above the 0.1 s allowed at the end, so a clock that ran on during
        // the pause would be caught.
        e.F.Test.Run(5f);
        e.F.Host.Input.SetKey(e.Timer.resetKey, false);
        Assert.Equal(before, e.Display.lapTime, 3);
        Tap(e.F, pauseKey);
        Assert.False(menu.Paused);

        // The start must be exactly the same: the pause is not made up for by moving it forward,
        // and the held reset key has not restarted the lap.
        Assert.Equal(start, e.Timer.m_trackStartTime);
        Assert.InRange(e.Display.lapTime, before, before + 0.1f);
    }

    [Fact]
    public void Pausing_a_drift_event_stops_its_clock()
    {
        using var e = new DriftEventFixture();
        var menu = PauseMenu.Build(e.F.Host.Scenes.Active);
        e.StartClock();
        e.F.Test.Run(3f);
        var left = e.Timer.timeValue;

        menu.Pause();
        e.F.Test.Run(10f);
        Assert.Equal(left, e.Timer.timeValue, 3);
        menu.Resume();
        e.F.Test.Run(1f);
        // The drift clock counts down, so one second after resuming it has lost about one second
        // and none of the ten spent paused.
        Assert.InRange(e.Timer.timeValue, left - 1.05f, left - 0.95f);
    }

    [Fact]
    public void The_pause_menu_does_not_open_over_a_result()
    {
        using var e = new TimedEventFixture(sectors: 1);
        var menu = PauseMenu.Build(e.F.Host.Scenes.Active);
        e.StartAt(8f);
        e.Timer.OnTimerHit(0, 10f);
        // A lap of 80 - 10 = 70 s is long enough to give a result.
        e.Timer.OnTimerHit(0, 80f);
        e.Settle();
        Assert.True(e.Display.ResultsPanel!.ActiveSelf);

        Tap(e.F, Key.Escape);
        Assert.False(menu.Paused);
        Assert.False(menu.panel!.ActiveInHierarchy);
        Assert.Equal(1f, e.F.Host.Time.TimeScale);
    }

    [Fact]
    public void The_pause_menu_does_not_open_over_a_disqualification()
    {
        using var e = new TimedEventFixture(sectors: 3);
        var menu = PauseMenu.Build(e.F.Host.Scenes.Active);
        e.StartAt(8f);
        // Gate 2 as the first hit skips gate 1, which disqualifies the run once the frames in
        // Settle have passed.
        e.Timer.OnTimerHit(2, 10f);
        e.Settle();
        Assert.True(e.Display.disqualifiedobj!.ActiveSelf);

        // Calling Pause directly shows that the refusal sits in the menu itself and not just in
        // its key handling.
        menu.Pause();
        Assert.False(menu.Paused);
    }

    [Fact]
    public void The_pause_menu_does_not_open_over_a_drift_result()
    {
        using var e = new DriftEventFixture();
        var menu = PauseMenu.Build(e.F.Host.Scenes.Active);
        e.StartClock();
        e.Timer.Finish();
        e.F.Test.Step(10);

        menu.Pause();
        Assert.False(menu.Paused);
    }
}

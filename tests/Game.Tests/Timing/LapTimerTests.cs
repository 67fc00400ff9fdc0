/*
 * Drives a lap timer and its display through scripted gate hits and checks sector times, lap
 * results, disqualification, restarts and the debug aids. Hits go straight to the timer with a
 * chosen time in seconds, so a lap of 90 s needs no 90 s of simulated frames. Tests must call
 * StartAt first, because the fixture leaves the timer disabled and a disabled timer ignores hits.
 * Effects that belong to a frame, such as a disqualification, show only after stepping the host.
 */
using Crestline.Engine;
using Crestline.Game.Timing;

namespace Crestline.Game.Tests.Timing;

public sealed class LapTimerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no lap state or saved file
    /// carries over between tests.
    /// </summary>
    private readonly TimedEventFixture e = new();

    public void Dispose() => e.Dispose();

    private LapTimer T => e.Timer;

    private TimerDisplay D => e.Display;

    [Fact]
    public void A_lap_through_every_gate_reports_each_sector_and_the_lap()
    {
        e.StartAt(10f);
        // The start lies 0.0001 s after the enabling time, so the lap from 10 s to 100 s measures
        // 89.9999 s. Rounded to milliseconds it still reads 90,000.
        Assert.Equal(e.Now + 0.0001f, T.m_trackStartTime, 4);

        T.OnTimerHit(1, 40f);
        Assert.Equal(0, D.m_lastSector);
        T.OnTimerHit(2, 70f);
        Assert.Equal(1, D.m_lastSector);
        T.OnTimerHit(0, 100f);

        Assert.Equal(2, D.m_lastSector);
        Assert.Equal(new[] { 30_000, 30_000, 30_000 }, D.m_sectorTimesMs);
        Assert.Equal(89.9999f, T.m_lastTime, 3);
        Assert.Equal(89.9999f, D.lapTime, 3);
        Assert.Equal(90_000, D.timems);
        Assert.True(D.ResultsPanel!.ActiveSelf);
        Assert.False(T.Enabled);
        Assert.Single(T.m_laps);
    }

    [Fact]
    public void A_gate_skipped_disqualifies_the_run_in_the_next_frame()
    {
        e.StartAt(8f);
        T.OnTimerHit(0, 9f);
        // Gate 2 straight after the line skips gate 1. The timer still moves on to sector 2 but
        // marks the lap invalid.
        T.OnTimerHit(2, 20f);
        Assert.True(T.m_invalidLap);
        Assert.Equal(2, T.m_currentSector);

        // The timer reports it in its frame; the display acts on it in its own next one.
        e.F.Test.Step(2);
        Assert.True(D.disqualifiedobj!.ActiveSelf);
        Assert.False(D.timerobj!.ActiveSelf);
        Assert.False(T.Enabled);

        // The timer is off: the finish that follows is ignored, nothing is stored.
        T.OnTimerHit(0, 90f);
        e.Settle();
        Assert.False(D.ResultsPanel!.ActiveSelf);
        Assert.False(e.F.Stores.BestTimes.KeyExists("TACHsprintA"));
        Assert.Empty(e.Backend.Credits);
    }

    [Fact]
    public void An_invalidation_in_the_finishing_step_still_disqualifies()
    {
        e.StartAt(8f);
        T.OnTimerHit(0, 9f);
        T.OnTimerHit(1, 20f);
        T.OnTimerHit(2, 30f);
        T.InvalidateLap();
        // The lap is 50 - 9 = 41 s with every gate hit in order, so without the invalidation it
        // would count. The pending disqualification must win over the result.
        T.OnTimerHit(0, 50f);
        e.F.Test.Step();
        Assert.True(D.disqualifiedobj!.ActiveSelf);
        Assert.False(D.ResultsPanel!.ActiveSelf);
        Assert.False(T.Enabled);
        Assert.Empty(T.m_laps);
    }

    [Fact]
    public void A_gate_hit_twice_counts_once()
    {
        e.StartAt(8f);
        T.OnTimerHit(1, 20f);
        var sectorStart = T.m_sectorStartTime;
        T.OnTimerHit(1, 21f);
        // The second hit at 21 s must not move the sector start from 20 s, or the next sector
        // would come out a second short.
        Assert.Equal(sectorStart, T.m_sectorStartTime);
        Assert.Equal(1, T.m_currentSector);
        Assert.False(T.m_invalidLap);
    }

    [Fact]
    public void The_line_reached_with_marks_missing_restarts_the_lap_without_penalty()
    {
        e.StartAt(8f);
        T.OnTimerHit(1, 20f);
        Assert.NotEqual(0f, T.m_sectors[0]);
        // With gates 1 and 2 done the line would finish the lap. Here gate 2 is missing, so the
        // line becomes a new start at 30 s and the time of sector 1 is wiped.
        T.OnTimerHit(0, 30f);
        Assert.Equal(0, T.m_currentSector);
        Assert.Equal(30f, T.m_trackStartTime);
        Assert.Equal(30f, T.m_sectorStartTime);
        Assert.All(T.m_sectors, s => Assert.Equal(0f, s));
        Assert.False(T.m_invalidLap);
    }

    [Fact]
    public void A_lap_not_longer_than_the_minimum_restarts_without_a_result()
    {
        e.StartAt(8f);
        T.OnTimerHit(0, 10f);
        T.OnTimerHit(1, 15f);
        T.OnTimerHit(2, 25f);
        // The line at 10 s restarted the lap, so this one lasts 40 - 10 = 30 s. The limit itself
        // is still too short: a lap must be longer to count.
        T.OnTimerHit(0, 40f); // exactly minLapTime
        Assert.Empty(T.m_laps);
        Assert.Equal(40f, T.m_trackStartTime);
        Assert.True(T.Enabled);
        Assert.False(D.ResultsPanel!.ActiveSelf);
    }

    [Fact]
    public void Hits_before_the_start_or_past_the_last_gate_are_ignored()
    {
        T.OnTimerHit(1, 3f);
        Assert.Equal(0, T.m_currentSector);

        e.StartAt(8f);
        // With three sectors the valid gates are 0 to 2, so 3 and -1 fall just outside either end
        // and must not count as a skipped gate.
        T.OnTimerHit(3, 10f);
        T.OnTimerHit(-1, 10f);
        Assert.Equal(0, T.m_currentSector);
        Assert.False(T.m_invalidLap);
    }

    [Fact]
    public void Holding_the_reset_key_restarts_the_clock_every_frame()
    {
        e.StartAt(8f);
        T.OnTimerHit(1, 9f);
        T.InvalidateLap();
        e.F.Host.Input.SetKey(T.resetKey, true);
        // Three frames with the key held show that the reset acts on the held state, not only on
        // the press. Each one moves the start to the current time and clears the invalid mark.
        for (var i = 0; i < 3; i++)
        {
            e.F.Test.Step();
            Assert.Equal(e.Now, T.m_trackStartTime, 4);
            Assert.Equal(0, T.m_currentSector);
            Assert.False(T.m_invalidLap);
            Assert.Equal(0f, D.lapTime);
        }

        e.F.Host.Input.SetKey(T.resetKey, false);
        e.F.Test.Run(1f);
        Assert.InRange(D.lapTime, 0.95f, 1.05f);
    }

    [Fact]
    public void Without_counting_from_the_start_the_clock_waits_for_the_line()
    {
        using var f = new TimedEventFixture(startCounting: false);
        f.StartAt(8f);
        f.F.Test.Step(10);
        // Ten frames with the timer enabled leave the display at 0, since only the hit on the line
        // starts the clock here.
        Assert.Equal(0f, f.Display.lapTime);
        f.Timer.OnTimerHit(0, f.Now);
        f.F.Test.Run(2f);
        Assert.InRange(f.Display.lapTime, 1.9f, 2.1f);
    }

    [Fact]
    public void Test_keys_hit_gates_and_invalidate()
    {
        T.enableTestKeys = true;
        e.StartAt(8f);
        // The digit is one above the gate index, so key 2 hits gate 1. Key 0 hits no gate and
        // invalidates the lap and the sector.
        e.F.Host.Input.SetKey(Key.Alpha2, true);
        e.F.Test.Step();
        Assert.Equal(1, T.m_currentSector);
        e.F.Host.Input.SetKey(Key.Alpha0, true);
        e.F.Test.Step();
        Assert.True(T.m_invalidLap && T.m_invalidSector);
    }

    [Fact]
    public void The_debug_log_names_gate_hits_and_laps()
    {
        T.debugLog = true;
        e.StartAt(8f);
        T.OnTimerHit(0, 10f);
        T.OnTimerHit(1, 35.5f);
        T.OnTimerHit(2, 50.25f);
        T.OnTimerHit(0, 72.125f);
        Assert.True(e.F.Host.Log.Contains("Sector hit: 2"));
        // The lap is 72.125 - 10 = 62.125 s, and the sectors 25.5, 14.75 and 21.875 s add up to
        // it. These fractions are exact in binary, so no rounding blurs the expected text.
        Assert.True(e.F.Host.Log.Contains("   1:02:125  S1:    25:500 S2:    14:750 S3:    21:875 "), string.Join("\n", e.F.Host.Log.Entries.Select(x => x.Text)));
    }

    [Fact]
    public void The_overlay_shows_the_running_lap_sectors_and_best()
    {
        e.StartAt(8f);
        T.OnTimerHit(0, 10f);
        T.OnTimerHit(1, 35.5f);
        var (big, small, last) = T.OverlayTexts();
        Assert.StartsWith("S2 ", big, StringComparison.Ordinal);
        Assert.Equal("S1:     25:500\n\n\n\n\n\nBest -\n\n", small);
        Assert.Equal("-", last);
        T.InvalidateLap();
        Assert.StartsWith("** ", T.OverlayTexts().Big, StringComparison.Ordinal);

        // Negative positions count from the right and bottom edges.
        T.positionY = -10f;
        // The expected corner is (1540, 890): the box's own 180 is taken off as well as the
        // margin. Two more sectors then raise the height from 180 to 220.
        Assert.Equal(new Engine.UI.Rect(1920 - 200 - 180, 1080 - 10 - 180, 180, 180), T.OverlayRect(1920, 1080));
        T.sectors = 5;
        Assert.Equal(220f, T.OverlayRect(1920, 1080).Height);
    }

    [Fact]
    public void A_replay_that_clears_the_lap_start_spoils_the_lap()
    {
        var replay = e.F.Test.Scene.CreateObject("Replay").AddComponent<Crestline.Vehicle.VehicleReplay>();
        // The replay has to be attached before the timer is enabled, because enabling is what sets
        // lapStart. From then on the timer watches the flag, and a cleared one invalidates the lap
        // in the next frame.
        T.replayComponent = replay;
        e.StartAt(8f);
        Assert.True(replay.lapStart);
        e.F.Test.Step();
        Assert.False(T.m_invalidLap);
        replay.lapStart = false;
        e.F.Test.Step();
        Assert.True(T.m_invalidLap);
        Assert.True(T.m_invalidSector);
    }

    [Fact]
    public void In_free_roam_the_timer_removes_itself()
    {
        using var f = new TimedEventFixture();
        // The fixture built the scene as a timed event, so the mode is overwritten before the
        // timer is first enabled and reads it.
        f.F.SaveFile.Save("israce", 0);
        f.Timer.Enabled = true;
        f.F.Test.Step();
        Assert.True(f.Timer.IsDestroyed);
    }
}

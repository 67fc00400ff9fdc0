/*
 * Runs drift events to the end of their clock and checks what is stored in the save file, what is
 * credited through the scripted backend and what the timer's labels and panels show. Each test
 * builds a fresh DriftEventFixture and plants any earlier results before the clock starts. Most
 * then call EndWith, which sets the banked total and cuts the remaining time short, while the
 * tests of the countdown itself step the frames. The stored score is the total cut to a whole
 * number, and the medal comes from the thresholds of the slot given by track, index and class
 * group.
 */
using Crestline.Game.Drift;
using Crestline.Game.Events;
using Crestline.Game.Platform;

namespace Crestline.Game.Tests.Drift;

public sealed class DriftTimerTests
{
    /// <summary>
    /// Yields one row per drift slot in the catalogue, so a new slot is covered without an edit
    /// here. A row carries the three values that identify a slot, and the test looks the slot up
    /// again with EventCatalogue.Find.
    /// </summary>
    public static TheoryData<string, int, int> DriftSlots()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var s in EventCatalogue.Slots.Where(s => s.Mode == EventMode.Drift))
        {
            data.Add(s.Track, s.Index, s.ClassGroup);
        }

        return data;
    }

    /// <summary>Ends the event with <paramref name="total"/> banked and lets the result and the prize through.</summary>
    private static void EndWith(DriftEventFixture e, float total)
    {
        e.StartClock();
        e.F.Test.Step();
        e.Manager.totalDriftScore = total;
        // A thousandth of a second is less than one frame, so the next step takes the clock past
        // zero and the normal end of the run judges the planted total. The frames after that give
        // the result and the backend's answer time to arrive before a test asserts on them.
        e.Timer.timeValue = 0.001f;
        e.F.Test.Step(2);
        e.F.Test.Run(0.2f);
    }

    [Theory]
    [MemberData(nameof(DriftSlots))]
    public void Every_drift_slot_stores_its_best_and_medal_and_pays_its_prize(string track, int index, int group)
    {
        var slot = EventCatalogue.Find(track, index, group)!;
        using var e = new DriftEventFixture(track, index, group);
        // The extra half point shows that the fraction is cut off: with gold at 3500, a total of
        // 3500.5 is stored as 3500 and still earns gold.
        EndWith(e, slot.Gold + 0.5f);
        var score = (int)slot.Gold;
        Assert.Equal(score, e.F.SaveFile.LoadInt(slot.BestScoreKey!));
        Assert.Equal(Medal.Gold, e.F.SaveFile.LoadInt(slot.MedalKey));
        // Comparing the whole list also proves that the prize is paid once, with no silver or
        // bronze prize beside it.
        Assert.Equal(new[] { ("CN", slot.GoldPrize) }, e.Backend.Credits);
        Assert.True(e.Timer.gold!.ActiveSelf);
        Assert.Equal((slot.GoldText, slot.SilverText, slot.BronzeText), (e.Timer.goldt!.Text, e.Timer.silvert!.Text, e.Timer.bronzet!.Text));
        Assert.Equal(slot.GoldPrize.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Timer.MoneyReward!.Text);

        // Only this slot's two keys were written besides the selection keys.
        Assert.Equal(new[] { "MAP", "israce", slot.BestScoreKey!, slot.MedalKey }.Order(), e.F.SaveFile.File.Keys.Order());
    }

    /// <summary>
    /// The run takes place on Grange while SCOTLAND's own selection is set to index 5, a drift
    /// event. A timer that found its event through MAP could then write driftSCOTLAND, which the
    /// last assertion rules out.
    /// </summary>
    [Theory]
    [InlineData("SCOTLAND")]
    [InlineData("")]
    public void A_drift_run_is_judged_on_its_own_tracks_event_whatever_MAP_holds(string map)
    {
        using var e = new DriftEventFixture("Grange", 0, 0, map: map);
        e.F.Prefs.SetInt("SCOTLAND", 5);
        EndWith(e, 2100.5f);

        Assert.Equal(2100, e.F.SaveFile.LoadInt("driftGrange"));
        Assert.Equal(Medal.Silver, e.F.SaveFile.LoadInt("driftGrange_medal"));
        Assert.False(e.F.SaveFile.KeyExists("driftSCOTLAND"));
    }

    /// <summary>
    /// This event has bronze at 3000, silver at 3200 and gold at 3500. A total of 3199 is one point
    /// short of silver and pays 1500, while 3200 is enough for silver and pays 3000.
    /// </summary>
    [Theory]
    [InlineData(3000, Medal.Bronze, 1500)]
    [InlineData(3199, Medal.Bronze, 1500)]
    [InlineData(3200, Medal.Silver, 3000)]
    [InlineData(3500, Medal.Gold, 9000)]
    public void Thresholds_are_inclusive(int total, int medal, int prize)
    {
        using var e = new DriftEventFixture();
        EndWith(e, total);
        Assert.Equal(medal, e.F.SaveFile.LoadInt("driftACH_medal"));
        Assert.Equal(new[] { ("CN", prize) }, e.Backend.Credits);
        Assert.True(e.F.Host.Log.Contains("SUCKKASSS") && e.F.Host.Log.Contains("YEAH"));
    }

    [Fact]
    public void A_total_below_the_best_pays_but_stores_nothing()
    {
        using var e = new DriftEventFixture();
        e.F.SaveFile.Save("driftACH", 3600);
        e.F.SaveFile.Save("driftACH_medal", 1);
        // The prize follows this run, but the save file follows the best one. 3250 passes silver
        // at 3200 and pays 3000, yet it is below the stored 3600, so neither key changes. The
        // panel shows the medal of this run, not the stored one.
        EndWith(e, 3250);
        Assert.Equal(3600, e.F.SaveFile.LoadInt("driftACH"));
        Assert.Equal(1, e.F.SaveFile.LoadInt("driftACH_medal"));
        Assert.Equal(new[] { ("CN", 3000) }, e.Backend.Credits);
        Assert.True(e.Timer.silver!.ActiveSelf);
        Assert.False(e.Timer.gold!.ActiveSelf);
    }

    [Fact]
    public void A_new_best_below_bronze_is_stored_and_the_medal_stays()
    {
        using var e = new DriftEventFixture();
        e.F.SaveFile.Save("driftACH", 100);
        e.F.SaveFile.Save("driftACH_medal", 3);
        // 2999.9 is cut to 2999, whereas rounding to the nearest would reach bronze at 3000. The
        // score beats 100 and replaces it, and with no prize to pay the inventory is not asked
        // for.
        EndWith(e, 2999.9f);
        Assert.Equal(2999, e.F.SaveFile.LoadInt("driftACH"));
        Assert.Equal(3, e.F.SaveFile.LoadInt("driftACH_medal"));
        Assert.Empty(e.Backend.Credits);
        Assert.Equal(0, e.Backend.InventoryCalls);
    }

    /// <summary>
    /// The middle row jumps from bronze to gold and is paid 9000 alone, not the sum of the bands it
    /// passed.
    /// </summary>
    [Theory]
    [InlineData(3050, Medal.Bronze, 3200, Medal.Silver, 3000)]
    [InlineData(3050, Medal.Bronze, 3500, Medal.Gold, 9000)]
    [InlineData(3300, Medal.Silver, 3700, Medal.Gold, 9000)]
    public void A_new_best_in_a_higher_band_overwrites_the_stored_medal(int best, int medal, int total, int newMedal, int prize)
    {
        using var e = new DriftEventFixture();
        e.F.SaveFile.Save("driftACH", best);
        e.F.SaveFile.Save("driftACH_medal", medal);
        EndWith(e, total);
        Assert.Equal(total, e.F.SaveFile.LoadInt("driftACH"));
        Assert.Equal(newMedal, e.F.SaveFile.LoadInt("driftACH_medal"));
        Assert.Equal(new[] { ("CN", prize) }, e.Backend.Credits);
    }

    [Fact]
    public void Pausing_the_game_stops_the_clock_and_resuming_runs_it_on()
    {
        using var e = new DriftEventFixture();
        e.StartClock();
        e.F.Test.Run(10f);
        var left = e.Timer.timeValue;
        Assert.InRange(left, 109.9f, 110.1f);

        e.F.Host.Time.TimeScale = 0f;
        e.F.Test.Run(30f);
        // A time scale of zero adds nothing to the clock, so the value must be exactly equal after
        // 30 s of frames. The label reads 01:49 because slightly less than 110 s remain and part
        // seconds are dropped.
        Assert.Equal(left, e.Timer.timeValue);
        Assert.Equal("01:49", e.Timer.timeText!.Text);
        Assert.True(e.Manager.collect);

        e.F.Host.Time.TimeScale = 1f;
        e.F.Test.Run(109f);
        Assert.InRange(e.Timer.timeValue, left - 109.1f, left - 108.9f);
        Assert.True(e.Timer.Enabled);
        // About one second is left here, so no result may be stored yet. The further 1.5 s carry
        // the clock past zero.
        Assert.False(e.F.SaveFile.KeyExists("driftACH"));
        e.F.Test.Run(1.5f);
        Assert.False(e.Timer.Enabled);
        Assert.Equal("00:00", e.Timer.timeText.Text);
    }

    [Fact]
    public void The_upper_group_and_the_reverse_use_their_own_keys_and_thresholds()
    {
        using var e = new DriftEventFixture("ACH", 7, 1);
        // Index 7 in group 1 has silver at 7200 and gold at 8500, so this total sits exactly on
        // silver. The plain driftACH key belongs to index 6 in group 0 and must stay absent.
        EndWith(e, 7200);
        Assert.Equal(7200, e.F.SaveFile.LoadInt("driftACH_reverse_H"));
        Assert.Equal(Medal.Silver, e.F.SaveFile.LoadInt("driftACH_reverse_medal_H"));
        Assert.False(e.F.SaveFile.KeyExists("driftACH"));
        Assert.Equal(new[] { ("CN", 5000) }, e.Backend.Credits);
    }

    [Fact]
    public void The_best_score_shows_at_the_start_and_a_zero_best_shows_dashes()
    {
        // The first game has no stored best and is disposed before the second one is built, so the
        // 2345 shown later comes from the key planted there.
        using (var first = new DriftEventFixture("Meihan", 0, 1))
        {
            first.StartClock();
            first.F.Test.Step();
            Assert.Equal("----", first.Timer.BestScore!.Text);
            first.Timer.timeValue = 0.001f;
            first.F.Test.Run(0.3f);
            Assert.Equal(0, first.F.SaveFile.LoadInt("driftMeihan_H"));
        }

        using var e = new DriftEventFixture("Meihan", 0, 1);
        e.F.SaveFile.Save("driftMeihan_H", 2345);
        e.StartClock();
        e.F.Test.Step();
        Assert.Equal("2345", e.Timer.BestScore!.Text);
    }

    [Fact]
    public void The_clock_runs_120_seconds_then_banks_the_running_drift_and_stops_the_car()
    {
        using var e = new DriftEventFixture("Grange", 0, 0);
        e.StartClock();
        e.F.Test.Step();
        Assert.Equal("01:59", e.Timer.timeText!.Text);
        e.F.Test.Run(60f);
        Assert.Equal("00:59", e.Timer.timeText.Text);

        // A drift still running when the time is up is banked in full.
        e.Manager.driftScore = 5000f;
        // 5000 points at a factor of 0.5 are worth 2500 once banked.
        e.Manager.driftFactor = 0.5f;
        e.Manager.isDrifting = true;
        // 3660 frames at 60 a second last 61 s, just longer than the time left, so the clock and
        // not the end of the slide closes the drift. The slide can add points on the way, hence
        // the check for at least 2500.
        e.Slide(3660, 6f, 20f);
        Assert.Equal("00:00", e.Timer.timeText.Text);
        Assert.False(e.Timer.Enabled);
        Assert.False(e.Manager.Enabled);
        Assert.False(e.Manager.collect);
        Assert.Equal(1, e.Car.Ends);
        Assert.Equal(1, e.Car.Hides);
        Assert.True(e.Timer.RewardPanel!.ActiveSelf);
        Assert.False(e.Timer.dirftPointPanels!.ActiveSelf);
        Assert.True(e.Manager.totalDriftScore >= 2500f);
        e.F.Test.Step(5);
        Assert.Equal(e.Timer.FinalDriftScore, e.F.SaveFile.LoadInt("driftGrange"));
        Assert.Equal(Medal.Gold, e.F.SaveFile.LoadInt("driftGrange_medal"));
    }

    /// <summary>
    /// 59.5 shows as 00:59 because fractions are dropped, not rounded. A time below zero shows as
    /// zero, which matters because the last frame can overshoot.
    /// </summary>
    [Theory]
    [InlineData(120f, "02:00")]
    [InlineData(59.5f, "00:59")]
    [InlineData(0f, "00:00")]
    [InlineData(-3f, "00:00")]
    public void The_remaining_time_shows_as_minutes_and_seconds(float t, string text)
    {
        using var e = new DriftEventFixture();
        e.Timer.DisplayTime(t);
        Assert.Equal(text, e.Timer.timeText!.Text);
    }

    [Fact]
    public void A_failed_inventory_shows_the_error_panel()
    {
        using var e = new DriftEventFixture();
        e.Backend.InventoryError = new BackendError("NotLoggedIn", "Not logged in");
        EndWith(e, 4000);
        Assert.True(e.Timer.ErrorPanel!.ActiveSelf);
        Assert.Equal("Not logged in", e.Timer.ErrorText!.Text);
        Assert.Empty(e.Backend.Credits);
        // The score is stored although the prize could not be paid, so a backend error does not
        // cost the player the best.
        Assert.Equal(4000, e.F.SaveFile.LoadInt("driftACH"));
    }

    [Fact]
    public void An_index_that_names_no_drift_event_judges_nothing()
    {
        // Index 2 on ACH is no drift event, so even 9000 points store and pay nothing. The index
        // and the class group are kept in Prefs, which is why the save file holds just these two
        // selection keys.
        using var e = new DriftEventFixture("ACH", 2, 0);
        EndWith(e, 9000);
        Assert.Equal(new[] { "MAP", "israce" }.Order(), e.F.SaveFile.File.Keys.Order());
        Assert.Empty(e.Backend.Credits);
    }
}

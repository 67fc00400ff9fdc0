/*
 * Finishes timed events with chosen lap times and checks what follows: the stored best, the medal,
 * the prize credit and the display. Most tests use Drive, which scripts a one-gate lap and then
 * steps a few frames so the backend's answers arrive. Finishing saves the result locally, then
 * asks for the inventory, and only a successful answer leads to a credit. Expected keys and
 * amounts are written out for single events, while one theory takes them from the catalogue for
 * each timed slot.
 */
using Crestline.Game.Core;
using Crestline.Game.Events;
using Crestline.Game.Platform;
using Crestline.Game.Timing;

namespace Crestline.Game.Tests.Timing;

public sealed class TimedResultTests
{
    /// <summary>
    /// Only the three values that identify a slot are passed on; the test looks the slot up again
    /// with Find. A timed slot added to the catalogue is covered without a change here.
    /// </summary>
    public static TheoryData<string, int, int> TimedSlots()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var s in EventCatalogue.Slots.Where(s => s.Mode == EventMode.Timed))
        {
            data.Add(s.Track, s.Index, s.ClassGroup);
        }

        return data;
    }

    /// <summary>A one-gate lap of <paramref name="lap"/> seconds: the line at 10 s and again at 10 s + lap.</summary>
    private static void Drive(TimedEventFixture e, float lap)
    {
        e.StartAt(8f);
        // The clock has run since 8 s, and with one gate this hit would complete a lap of 2 s.
        // That is under the minimum, so the lap restarts at 10 s and the next hit measures exactly
        // the requested time. The requested lap must therefore be longer than 30 s.
        e.Timer.OnTimerHit(0, 10f);
        e.Timer.OnTimerHit(0, 10f + lap);
        e.Settle();
    }

    [Theory]
    [MemberData(nameof(TimedSlots))]
    public void Every_timed_slot_stores_its_best_and_medal_and_pays_its_prize(string track, int index, int group)
    {
        var slot = EventCatalogue.Find(track, index, group)!;
        using var e = new TimedEventFixture(track, index, group, sectors: 1);
        // Driving exactly the silver target also checks that a target time still earns its medal.
        Drive(e, slot.Silver);

        var bestTimes = e.F.Stores.BestTimes;
        // The expected text comes from the display's own formatter, so this checks which key
        // receives it. The format itself is pinned by the literal texts in the Sprint A theory.
        var expectedText = TimerDisplay.FormatTime(TimerDisplay.ToMilliseconds(slot.Silver), FormatMode.Lap, 20);
        Assert.Equal(expectedText, bestTimes.LoadString(slot.BestTextKey!));
        Assert.Equal(slot.Silver, e.F.SaveFile.LoadFloat(slot.BestSecondsKey!), 3);
        Assert.Equal(Medal.Silver, e.F.SaveFile.LoadInt(slot.MedalKey));
        Assert.Equal(new[] { ("CN", slot.SilverPrize) }, e.Backend.Credits);
        Assert.True(e.Display.silver!.ActiveSelf);
        Assert.False(e.Display.gold!.ActiveSelf);
        Assert.Equal((slot.GoldText, slot.SilverText, slot.BronzeText), (e.Display.goldt!.Text, e.Display.silvert!.Text, e.Display.bronzet!.Text));

        // No other slot's keys were touched.
        Assert.Single(bestTimes.File.Keys);
        Assert.Equal(1, e.F.Stores.Prefs.GetInt("finish"));
    }

    [Theory]
    [InlineData("SCOTLAND")]
    [InlineData("")]
    [InlineData("nowhere")]
    public void A_run_is_judged_on_its_own_tracks_event_whatever_MAP_holds(string map)
    {
        // Judged as Scotland's circuit, 65 s would be a gold against 4:20 and pay 20000.
        using var e = new TimedEventFixture("ACH", 0, 0, sectors: 1, map: map);
        // Both the map name and Scotland's selected event point elsewhere, so a result judged by
        // either would land under another key.
        e.F.Prefs.SetInt("SCOTLAND", 2);
        Drive(e, 65f);

        // On ACH's first event 65 s lies between the gold target of 62 s and the silver one of 68
        // s, hence silver and 3000.
        Assert.Equal(65f, e.F.SaveFile.LoadFloat("TACHsprintA_time"), 3);
        Assert.Equal(Medal.Silver, e.F.SaveFile.LoadInt("TACHsprintAmedal"));
        Assert.False(e.F.SaveFile.KeyExists("T_Scotland_Circuit_time"));
        Assert.Equal(new[] { ("CN", 3000) }, e.Backend.Credits);
    }

    [Theory]
    [InlineData(62.0f, Medal.Gold, 9000, "1:02<size=20>.000</size>")]
    [InlineData(62.001f, Medal.Silver, 3000, "1:02<size=20>.001</size>")]
    [InlineData(68.0f, Medal.Silver, 3000, "1:08<size=20>.000</size>")]
    [InlineData(75.0f, Medal.Bronze, 1500, "1:15<size=20>.000</size>")]
    public void Sprint_A_medals_follow_the_targets_inclusively(float lap, int medal, int prize, string text)
    {
        using var e = new TimedEventFixture(sectors: 1);
        Drive(e, lap);
        Assert.Equal(text, e.F.Stores.BestTimes.LoadString("TACHsprintA"));
        Assert.Equal(medal, e.F.SaveFile.LoadInt("TACHsprintAmedal"));
        Assert.Equal(new[] { ("CN", prize) }, e.Backend.Credits);
        Assert.Equal(prize.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Display.MoneyText!.Text);
        Assert.True(e.Display.MoneyPanel!.ActiveSelf);
        // The first message is logged once the inventory has answered, the second once the credit
        // has succeeded.
        Assert.True(e.F.Host.Log.Contains("SUCKKASSS") && e.F.Host.Log.Contains("YEAH"));
        Assert.Equal(text.Replace("size=20", "size=39", StringComparison.Ordinal), e.Display.time!.Text);
    }

    [Fact]
    public void A_best_slower_than_bronze_is_stored_but_keeps_the_old_medal_and_pays_nothing()
    {
        using var e = new TimedEventFixture(sectors: 1);
        e.F.SaveFile.Save("TACHsprintA_time", 80f);
        e.F.SaveFile.Save("TACHsprintAmedal", 3);
        // 75.5 s beats the stored 80 s but misses the bronze target of 75 s. The time is replaced,
        // the medal key is left alone, and without a prize not even the inventory is asked for.
        Drive(e, 75.5f);
        Assert.Equal(75.5f, e.F.SaveFile.LoadFloat("TACHsprintA_time"));
        Assert.Equal("1:15<size=20>.500</size>", e.F.Stores.BestTimes.LoadString("TACHsprintA"));
        Assert.Equal(3, e.F.SaveFile.LoadInt("TACHsprintAmedal"));
        Assert.Empty(e.Backend.Credits);
        Assert.Equal(0, e.Backend.InventoryCalls);
        Assert.False(e.Display.gold!.ActiveSelf || e.Display.silver!.ActiveSelf || e.Display.bronze!.ActiveSelf);
    }

    [Fact]
    public void A_finish_equal_to_the_best_stores_nothing_but_still_pays()
    {
        using var e = new TimedEventFixture(sectors: 1);
        // The best is saved after the fixture has already shown the display, so this passes only
        // if the finish compares against the save file and not a value read earlier.
        e.F.SaveFile.Save("TACHsprintA_time", 62f);
        e.F.Stores.BestTimes.Save("TACHsprintA", "old");
        Drive(e, 62f);
        Assert.Equal("old", e.F.Stores.BestTimes.LoadString("TACHsprintA"));
        // Only a faster time counts as a new best, and the medal is written along with it, so an
        // equal time leaves no medal key. The prize depends on the lap alone and is still paid.
        Assert.False(e.F.SaveFile.KeyExists("TACHsprintAmedal"));
        Assert.Equal(new[] { ("CN", 9000) }, e.Backend.Credits);
        Assert.True(e.Display.gold!.ActiveSelf);
    }

    [Fact]
    public void The_upper_Horse_Thief_reverse_circuit_uses_its_odd_keys()
    {
        using var e = new TimedEventFixture("HTM", 1, 1, sectors: 1);
        Drive(e, 70f);
        // The text key begins with H_T, the seconds and medal keys with T_H, and the medal key
        // ends in _R. Making them uniform would cut players off from results already saved.
        Assert.Equal("1:10<size=20>.000</size>", e.F.Stores.BestTimes.LoadString("H_T_HTM_Circuit_R"));
        Assert.Equal(70f, e.F.SaveFile.LoadFloat("T_H_HTM_Circuit_R_time"));
        Assert.Equal(Medal.Silver, e.F.SaveFile.LoadInt("T_H_HTM_Circuit_medal_R"));
        Assert.Equal(new[] { ("CN", 7000) }, e.Backend.Credits);
    }

    [Fact]
    public void The_stored_best_shows_from_the_start()
    {
        using var none = new TimedEventFixture("SCOTLAND", 2, 1);
        Assert.Equal("-:-:-", none.Display.besttime!.Text);

        using var e = new TimedEventFixture("SCOTLAND", 2, 1, sectors: 1);
        // The best is loaded when the display becomes active, so it has to be switched off and on
        // again to pick up the saved text.
        e.Display.GameObject.SetActive(false);
        e.F.Stores.BestTimes.Save("T_H_Scotland_Circuit", "4:18<size=20>.250</size>");
        e.Display.GameObject.SetActive(true);
        Assert.Equal("4:18<size=20>.250</size>", e.Display.besttime!.Text);
    }

    [Theory]
    [InlineData("ACH", 6)] // a drift event
    [InlineData("ACH", -1)] // free roam
    [InlineData("HTM", 4)] // no such event
    [InlineData("Grange", 0)] // a track without timed events
    public void An_event_that_is_not_timed_is_judged_by_nothing(string track, int index)
    {
        using var e = new TimedEventFixture(track, index, 0, sectors: 1);
        // 60 s would be gold on ACH's first event, so falling back to that event would leave a
        // stored time and a credit.
        Drive(e, 60f);
        Assert.True(e.Display.ResultsPanel!.ActiveSelf);
        Assert.Empty(e.F.Stores.BestTimes.File.Keys);
        Assert.Empty(e.Backend.Credits);
        Assert.Equal(string.Empty, e.Display.goldt!.Text);
    }

    [Fact]
    public void The_car_is_stopped_half_a_second_after_the_finish()
    {
        using var e = new TimedEventFixture(sectors: 1);
        e.StartAt(8f);
        e.Timer.OnTimerHit(0, 10f);
        e.F.Test.RunUntil(() => e.Now >= 60f, 60f);
        Assert.NotNull(e.Display.finish); // found by its tag 3 s after the display appeared
        // The lap is about 50 s, and this time the hit uses the real clock. Hide is called at
        // once, while end follows between 0.45 and 0.55 s later.
        e.Timer.OnTimerHit(0, e.Now);
        Assert.Equal(1, e.Car.Hides);
        Assert.Equal(0, e.Car.Ends);
        e.F.Test.Run(0.45f);
        Assert.Equal(0, e.Car.Ends);
        e.F.Test.Run(0.1f);
        Assert.Equal(1, e.Car.Ends);
    }

    [Fact]
    public void A_failed_inventory_shows_the_error_and_asks_for_no_credit()
    {
        using var e = new TimedEventFixture(sectors: 1);
        e.Backend.InventoryError = new BackendError("ServiceUnavailable", "The game backend is down", "try later");
        Drive(e, 62f);
        Assert.True(e.Display.ErrorPanel!.ActiveSelf);
        Assert.Equal("The game backend is down\ntry later", e.Display.ErrorText!.Text);
        // The inventory is asked for before the credit, so its failure ends the payment there.
        Assert.Empty(e.Backend.Credits);
        Assert.Equal(1, e.F.SaveFile.LoadInt("TACHsprintAmedal")); // the result is kept locally
    }

    [Fact]
    public void A_failed_credit_is_only_logged()
    {
        using var e = new TimedEventFixture(sectors: 1);
        e.Backend.CreditError = new BackendError("ServiceUnavailable", "no");
        Drive(e, 62f);
        Assert.True(e.F.Host.Log.Contains("SUCKKASSS"));
        Assert.True(e.F.Host.Log.Contains("NOOOOOO"));
        Assert.False(e.F.Host.Log.Contains("YEAH"));
        Assert.False(e.Display.MoneyPanel!.ActiveSelf);
        // Money still reads 1000, so the 9000 that failed to arrive is not shown as owned.
        Assert.Equal(1000, e.Display.Money);
    }

    [Fact]
    public void A_sector_beating_its_earlier_time_shows_in_accent_green()
    {
        using var e = new TimedEventFixture();
        e.StartAt(8f);
        e.Timer.OnTimerHit(0, 10f);
        e.Timer.OnTimerHit(1, 30f);
        Assert.Equal("S1   20<size=20>.000</size>", e.Display.mainLabel!.Text);
        e.Timer.OnTimerHit(0, 35f); // marks missing: the lap restarts here
        e.Timer.OnTimerHit(1, 50f);
        // Sector 1 took 30 - 10 = 20 s the first time and 50 - 35 = 15 s now. The restart at 35 s
        // clears the lap but not the sector's earlier time, which is what the new one is compared
        // with. The first time had nothing to beat and stayed uncoloured.
        Assert.Equal("<color=#3CD25A>S1   15<size=20>.000</size></color>", e.Display.mainLabel.Text);
        Assert.True(e.Display.m_isBestSector[0]);

        // The sector time holds the label for infoDisplayTime seconds, then the running time returns.
        e.F.Test.Run(5f);
        Assert.Contains("S1", e.Display.mainLabel.Text, StringComparison.Ordinal);
        // The hold runs on game time: after 5 s the sector text is still there, after 10.1 s it is
        // gone.
        e.F.Test.Run(5.1f);
        Assert.StartsWith("0:", e.Display.mainLabel.Text, StringComparison.Ordinal);
    }
}

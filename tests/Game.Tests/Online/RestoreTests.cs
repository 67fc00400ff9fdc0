/*
 * Feeds backend statistics to OnlineScoreTimeData and checks what arrives in the local stores. The
 * constructor creates the component in a scene and steps once; Receive then hands it a list as if
 * the backend had answered. Time texts are read from BestTimes, scores and medals from SaveFile.
 * Times travel as negative milliseconds and drift scores as plain positive numbers, with medal 1
 * for gold, 2 for silver and 3 for bronze.
 */
using Crestline.Game.Events;
using Crestline.Game.Online;
using Crestline.Game.Platform;

namespace Crestline.Game.Tests.Online;

public sealed class RestoreTests : IDisposable
{
    private readonly OnlineFixture f = new();
    private OnlineScoreTimeData restore = null!;

    public RestoreTests()
    {
        f.Test.Load(scene => restore = scene.Create<OnlineScoreTimeData>("Restore"));
        f.Test.Step();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Calls the handler directly, so these tests need neither a login nor a request.
    /// </summary>
    private void Receive(params (string Name, int Value)[] stats) =>
        restore.OnGetStatistics(stats.Select(s => new StatisticValue(s.Name, s.Value)).ToList());

    /// <summary>
    /// 62346 milliseconds are 1 minute, 2 seconds and 346 thousandths. The limits are inclusive:
    /// 68000 still earns medal 2, and one millisecond more drops to 3.
    /// </summary>
    [Theory]
    [InlineData(-62346, "01:02:346", 2)]
    [InlineData(-62000, "01:02:000", 1)]
    [InlineData(-68000, "01:08:000", 2)]
    [InlineData(-68001, "01:08:001", 3)]
    [InlineData(-75000, "01:15:000", 3)]
    public void A_timed_statistic_restores_its_text_and_medal(int value, string text, int medal)
    {
        Receive(("ach_sprintA", value));
        Assert.Equal(text, f.Stores.BestTimes.LoadString("TACHsprintA"));
        Assert.Equal(medal, f.SaveFile.LoadInt("TACHsprintAmedal"));
        Assert.Equal(value, restore.ach_sprintA);
        Assert.False(f.SaveFile.KeyExists("TACHsprintA_time")); // the float best is not restored
    }

    [Fact]
    public void A_time_slower_than_bronze_keeps_the_medal_it_had()
    {
        // Ninety seconds earns no medal, so the text is overwritten while the medal stored here
        // must survive.
        f.SaveFile.Save("TACHsprintAmedal", 1);
        Receive(("ach_sprintA", -90000));
        Assert.Equal("01:30:000", f.Stores.BestTimes.LoadString("TACHsprintA"));
        Assert.Equal(1, f.SaveFile.LoadInt("TACHsprintAmedal"));
    }

    /// <summary>
    /// Higher is better here: 3100, 3200 and 3500 earn bronze, silver and gold, and a far larger
    /// score stays gold.
    /// </summary>
    [Theory]
    [InlineData(3100, 3)]
    [InlineData(3200, 2)]
    [InlineData(3500, 1)]
    [InlineData(99999, 1)]
    public void A_drift_statistic_restores_score_and_medal(int value, int medal)
    {
        Receive(("ach_Drift", value));
        Assert.Equal(value, f.SaveFile.LoadInt("driftACH"));
        Assert.Equal(medal, f.SaveFile.LoadInt("driftACH_medal"));
    }

    [Fact]
    public void A_drift_score_below_bronze_restores_the_score_and_leaves_the_medal()
    {
        Receive(("ach_Drift", 2900));
        Assert.Equal(2900, f.SaveFile.LoadInt("driftACH"));
        Assert.False(f.SaveFile.KeyExists("driftACH_medal"));
    }

    [Fact]
    public void Unknown_and_wrongly_cased_names_are_ignored_and_the_rest_restored()
    {
        // Names must match exactly, including case. The valid entry comes last to show that
        // rejected ones do not stop the loop.
        Receive(("laps_total", 5), ("ACH_SPRINTA", -61000), (string.Empty, 3), ("Meihan_Drift_H", 2300));
        Assert.False(f.Stores.BestTimes.KeyExists("TACHsprintA"));
        Assert.Equal(0, restore.ach_sprintA);
        Assert.Equal(2300, f.SaveFile.LoadInt("driftMeihan_H"));
        Assert.Equal(2, f.SaveFile.LoadInt("driftMeihan_medal_H"));
    }

    [Fact]
    public void A_slower_backend_time_replaces_a_faster_local_one_and_its_medal()
    {
        f.Stores.BestTimes.Save("H_TScotland_sprintA", "<color=#FFD700>1:58.000</color>");
        f.SaveFile.Save("H_TScotland_sprintAmedal", 1);
        // 126000 milliseconds is 2:06, slower than the stored 1:58. The backend value wins without
        // a comparison, and the medal falls from 1 to 3 with it.
        Receive(("Scot_sprintA_H", -126000));
        Assert.Equal("02:06:000", f.Stores.BestTimes.LoadString("H_TScotland_sprintA"));
        Assert.Equal(3, f.SaveFile.LoadInt("H_TScotland_sprintAmedal"));
    }

    [Fact]
    public void A_failed_restore_logs_the_report_and_touches_nothing()
    {
        f.Stores.BestTimes.Save("TACHsprintA", "keep");
        restore.GetStatistics(); // not logged in
        f.Settle();
        Assert.True(f.Host.Log.Contains("Must be logged in", Engine.LogLevel.Error));
        Assert.Equal("keep", f.Stores.BestTimes.LoadString("TACHsprintA"));
    }

    [Fact]
    public void Every_statistic_restores_into_its_own_slot_keys()
    {
        // Each event is sent its own gold limit, so each medal must come out as 1. A timed limit
        // is in seconds: 62 would be sent as -62000.
        var all = EventCatalogue.Statistics.Select(s => (s.Name, s.Slot.Mode == EventMode.Timed ? -(int)(s.Slot.Gold * 1000) : (int)s.Slot.Gold)).ToArray();
        Receive(all);
        foreach (var s in EventCatalogue.Statistics)
        {
            Assert.Equal(1, f.SaveFile.LoadInt(s.Slot.MedalKey));
            if (s.Slot.Mode == EventMode.Timed)
            {
                Assert.True(f.Stores.BestTimes.KeyExists(s.Slot.BestTextKey!), s.Name);
            }
            else
            {
                Assert.Equal((int)s.Slot.Gold, f.SaveFile.LoadInt(s.Slot.BestScoreKey!));
            }
        }
    }
}

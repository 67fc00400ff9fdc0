/*
 * Checks the limits that TitleRules puts on what clients send: which statistic names and values
 * they may post, which amounts they may be credited, and how often. The tests build options
 * through WithRules, open a harness on SQLite and call the service with session tickets of fresh
 * players. After a refusal they also read back statistics, ledger or balance, because a refused
 * request must leave nothing behind. The last test opens the harness without these rules and shows
 * that the limits come from them alone.
 */
namespace Crestline.Backend.Tests;

/// <summary>What a client may be credited and may post, once the service holds the game's rules.</summary>
public class RulesTests
{
    /// <summary>
    /// Statistics are listed with their lowest and highest accepted value, both inclusive;
    /// currencies are listed with amounts that may be paid out, and one currency may appear more
    /// than once. Sprint values are negated times, so a faster run is a larger number: -45,000 is
    /// the best accepted and -3,600,000 the worst.
    /// </summary>
    private static BackendOptions WithRules(int burst = 3)
    {
        var o = ServiceHarness.TestOptions();
        o.Rules = new TitleRules(
            new[] { ("ach_sprintA", -3_600_000, -45_000), ("ach_Drift", 0, 5_000_000) },
            new[] { ("CN", 3000), ("CN", 500), ("TS", 100), ("SP", 1) })
        {
            GrantBurst = burst,
            GrantInterval = TimeSpan.FromSeconds(10),
        };
        return o;
    }

    private static StatisticItem[] One(string name, int value) => new[] { new StatisticItem(name, value) };

    [Fact]
    public async Task Made_up_statistic_names_are_refused_per_request_and_never_block_the_games_own()
    {
        var options = WithRules();
        // The cap is far below the 1,000 made-up names sent below (10 requests of 100). If refused
        // names used up places, alice's two real ones would no longer fit.
        options.MaxStatistics = 5;
        await using var h = await ServiceHarness.OpenAsync("sqlite", options);
        var attacker = await h.NewPlayerAsync("mallory");
        var player = await h.NewPlayerAsync("alice");

        for (var i = 0; i < 10; i++)
        {
            var names = Enumerable.Range(0, 100).Select(n => new StatisticItem($"junk_{i}_{n}", 1)).ToArray();
            // The whole request fails with one exception, and the same session may go on to send
            // the next one.
            var refused = await Assert.ThrowsAsync<BackendException>(() => h.Service.UpdateStatisticsAsync(attacker.SessionTicket, names));
            Assert.Equal(ErrorCodes.UnknownStatistic, refused.Code);
        }

        // A request mixing a real name with a made-up one is refused whole: nothing of it is kept.
        await Assert.ThrowsAsync<BackendException>(() => h.Service.UpdateStatisticsAsync(attacker.SessionTicket, new[] { new StatisticItem("ach_Drift", 10), new StatisticItem("nope", 1) }));
        Assert.Empty(await h.Service.GetPlayerStatisticsAsync(attacker.SessionTicket));

        await h.Service.UpdateStatisticsAsync(player.SessionTicket, One("ach_sprintA", -61_000));
        await h.Service.UpdateStatisticsAsync(player.SessionTicket, One("ach_Drift", 4321));
        Assert.Equal(2, (await h.Service.GetPlayerStatisticsAsync(player.SessionTicket)).Count);
    }

    [Theory]
    [InlineData("ach_sprintA", int.MaxValue, false)]
    [InlineData("ach_sprintA", 0, false)]
    [InlineData("ach_sprintA", -44_999, false)] // faster than half the gold target
    [InlineData("ach_sprintA", -45_000, true)]
    [InlineData("ach_sprintA", -61_234, true)]
    [InlineData("ach_sprintA", -3_600_001, false)]
    [InlineData("ach_Drift", 2147483647, false)]
    [InlineData("ach_Drift", -1, false)]
    [InlineData("ach_Drift", 0, true)]
    [InlineData("ach_Drift", 48_213, true)]
    public async Task Statistic_values_outside_what_a_run_can_reach_are_refused(string name, int value, bool accepted)
    {
        await using var h = await ServiceHarness.OpenAsync("sqlite", WithRules());
        var s = await h.NewPlayerAsync("alpha");
        // Kept as a delegate so that one call can either be awaited or be handed to the exception
        // check.
        var update = () => h.Service.UpdateStatisticsAsync(s.SessionTicket, One(name, value));
        if (accepted)
        {
            await update();
            Assert.Equal(value, (await h.Service.GetPlayerStatisticsAsync(s.SessionTicket)).Single().Value);
        }
        else
        {
            Assert.Equal(ErrorCodes.ImplausibleValue, (await Assert.ThrowsAsync<BackendException>(update)).Code);
            // The board is read as well as the error code, to show that the refused value was not
            // stored.
            Assert.Empty(await h.Service.GetLeaderboardAsync(s.SessionTicket, name, 0, 10));
        }
    }

    /// <summary>
    /// The cases are a huge amount, one more than the largest CN prize, an amount listed for CN but
    /// not for TS, and one more than the only SP prize.
    /// </summary>
    [Theory]
    [InlineData("CN", 2_147_473_647)]
    [InlineData("CN", 3001)]
    [InlineData("TS", 3000)]
    [InlineData("SP", 2)]
    public async Task Only_amounts_the_game_pays_are_credited(string currency, int amount)
    {
        await using var h = await ServiceHarness.OpenAsync("sqlite", WithRules());
        var s = await h.NewPlayerAsync("alpha");
        // The count is compared with its own starting point, so entries made by registration don't
        // matter.
        var before = (await h.Service.Store.GetLedgerAsync(s.AccountId)).Count;

        var refused = await Assert.ThrowsAsync<BackendException>(() => h.Service.AddCurrencyAsync(s.SessionTicket, currency, amount));
        Assert.Equal(ErrorCodes.ImplausibleValue, refused.Code);
        Assert.Equal(before, (await h.Service.Store.GetLedgerAsync(s.AccountId)).Count);

        // Spending is not a payout: any amount the balance covers goes.
        Assert.Equal(10000 - 1234, (await h.Service.SubtractCurrencyAsync(s.SessionTicket, "CN", 1234)).Balance);
    }

    [Fact]
    public async Task Prizes_come_at_the_pace_of_runs_per_account_not_thousands_a_second()
    {
        await using var h = await ServiceHarness.OpenAsync("sqlite", WithRules(burst: 3));
        var a = await h.NewPlayerAsync("alpha");
        var b = await h.NewPlayerAsync("bravo");

        // Three credits use up the burst of 3 exactly; the smaller fourth one is a listed amount
        // and fails only for its pace.
        for (var i = 0; i < 3; i++)
        {
            await h.Service.AddCurrencyAsync(a.SessionTicket, "CN", 3000);
        }

        var tooFast = await Assert.ThrowsAsync<BackendException>(() => h.Service.AddCurrencyAsync(a.SessionTicket, "CN", 500));
        Assert.Equal(ErrorCodes.TooManyRequests, tooFast.Code);
        // 10,000 at the start plus three times 3,000 gives 19,000, so the refused 500 was not
        // credited.
        Assert.Equal(10000 + 9000, (await h.Service.GetInventoryAsync(a.SessionTicket))["CN"]);

        // Another account has a budget of its own, and time refills the first one's.
        await h.Service.AddCurrencyAsync(b.SessionTicket, "TS", 100);
        // One interval of 10 seconds earns back one credit, not the whole burst: the next 500
        // brings the balance to 19,500 and the one after it is refused again.
        h.Clock.Now += TimeSpan.FromSeconds(10);
        Assert.Equal(10000 + 9500, (await h.Service.AddCurrencyAsync(a.SessionTicket, "CN", 500)).Balance);
        await Assert.ThrowsAsync<BackendException>(() => h.Service.AddCurrencyAsync(a.SessionTicket, "CN", 500));
    }

    [Fact]
    public async Task Without_rules_the_service_takes_any_name_and_amount_as_before()
    {
        await using var h = await ServiceHarness.OpenAsync("sqlite");
        var s = await h.NewPlayerAsync("alpha");
        // A credit of 1 CN and a free-form statistic name are both outside the lists in WithRules,
        // yet they pass here.
        await h.Service.AddCurrencyAsync(s.SessionTicket, "CN", 1);
        await h.Service.UpdateStatisticsAsync(s.SessionTicket, One("anything_at_all", 7));
        Assert.Equal(7, (await h.Service.GetPlayerStatisticsAsync(s.SessionTicket)).Single().Value);
    }
}

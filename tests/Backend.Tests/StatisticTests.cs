/*
 * Checks statistic updates, leaderboard paging and positions through a running service, then the
 * RankIndex structure by itself. Each service test opens its own ServiceHarness, registers players
 * and passes their session tickets to the calls, so no rows are shared between tests. Theories
 * marked with both store attributes take the same path on SQLite and on PostgreSQL. Several tests
 * read a board before updating it, because later updates then have to keep an already loaded
 * ranking correct. RankIndexTests needs no service and compares the index with a plain sorted
 * dictionary.
 */
namespace Crestline.Backend.Tests;

public class StatisticTests
{
    /// <summary>
    /// Wraps one pair in an array because UpdateStatisticsAsync takes a batch.
    /// </summary>
    private static StatisticItem[] One(string name, int value) => new[] { new StatisticItem(name, value) };

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Repeated_updates_keep_the_highest_by_default_or_the_last_when_configured(string store)
    {
        var options = ServiceHarness.TestOptions();
        // Set before the service opens. ach_sprintA gets no entry here, so it shows the default
        // aggregation.
        options.StatisticAggregations["laps_last"] = StatisticAggregation.Last;
        await using var h = await ServiceHarness.OpenAsync(store, options);
        var s = await h.NewPlayerAsync("alpha");

        // The highest value comes second and the lowest last, so keeping the first, the highest or
        // the last gives three different results: -65000, -62346 or -70000.
        foreach (var v in new[] { -65000, -62346, -70000 })
        {
            await h.Service.UpdateStatisticsAsync(s.SessionTicket, new[] { new StatisticItem("ach_sprintA", v), new StatisticItem("laps_last", v) });
        }

        var stats = (await h.Service.GetPlayerStatisticsAsync(s.SessionTicket)).ToDictionary(x => x.Name, x => x.Value);
        Assert.Equal(-62346, stats["ach_sprintA"]);
        Assert.Equal(-70000, stats["laps_last"]);
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Leaderboard_ranks_highest_first_with_ties_to_the_earliest(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        var p = new Dictionary<string, SessionResult>();
        foreach (var n in new[] { "alpha", "bravo", "charlie", "delta" })
        {
            p[n] = await h.NewPlayerAsync(n, n.ToUpperInvariant());
        }

        // Charlie reaches 3100 before delta, and the harness clock is not moved in between, so the
        // tie cannot be settled by different clock readings.
        await h.Service.UpdateStatisticsAsync(p["charlie"].SessionTicket, One("ach_Drift", 3100));
        await h.Service.UpdateStatisticsAsync(p["alpha"].SessionTicket, One("ach_Drift", 4321));
        await h.Service.UpdateStatisticsAsync(p["delta"].SessionTicket, One("ach_Drift", 3100));
        await h.Service.UpdateStatisticsAsync(p["bravo"].SessionTicket, One("ach_Drift", 2000));

        // Re-sending an equal best does not move charlie behind delta, nor delta ahead.
        await h.Service.UpdateStatisticsAsync(p["charlie"].SessionTicket, One("ach_Drift", 3100));
        // 3000 is below delta's 3100, so the default aggregation has to drop it; the value check
        // below still expects 3100 twice.
        await h.Service.UpdateStatisticsAsync(p["delta"].SessionTicket, One("ach_Drift", 3000));

        var board = await h.Service.GetLeaderboardAsync(p["alpha"].SessionTicket, "ach_Drift", 0, 15);
        Assert.Equal(new[] { "ALPHA", "CHARLIE", "DELTA", "BRAVO" }, board.Select(r => r.DisplayName));
        Assert.Equal(new[] { 0, 1, 2, 3 }, board.Select(r => r.Position));
        Assert.Equal(new[] { 4321, 3100, 3100, 2000 }, board.Select(r => r.Value));

        // The start is a zero-based offset and the returned positions stay absolute: from 2, a
        // board of four yields positions 2 and 3 although 15 rows were asked for.
        var fromTwo = await h.Service.GetLeaderboardAsync(p["alpha"].SessionTicket, "ach_Drift", 2, 15);
        Assert.Equal(new[] { (2, "DELTA"), (3, "BRAVO") }, fromTwo.Select(r => (r.Position, r.DisplayName ?? string.Empty)));
        // A start past the end and a statistic nobody has sent both give an empty list, not an
        // error.
        Assert.Empty(await h.Service.GetLeaderboardAsync(p["alpha"].SessionTicket, "ach_Drift", 10, 15));
        Assert.Empty(await h.Service.GetLeaderboardAsync(p["alpha"].SessionTicket, "never_sent", 0, 15));
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Around_the_player_centres_on_them_and_stays_full_near_the_ends(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        var players = new List<SessionResult>();
        for (var i = 0; i < 20; i++)
        {
            var s = await h.NewPlayerAsync($"p{i:00}", $"Player{i:00}");
            players.Add(s);
            // Each player is 100 below the one before, from -60000 down to -61900, so a player's
            // list index is also the expected position.
            await h.Service.UpdateStatisticsAsync(s.SessionTicket, One("ach_sprintA", -60000 - (i * 100))); // p00 fastest
        }

        // Nine rows around position 10 means four on either side, 6 to 14, which puts the player
        // at index 4.
        var middle = await h.Service.GetLeaderboardAroundPlayerAsync(players[10].SessionTicket, "ach_sprintA", 9);
        Assert.Equal(Enumerable.Range(6, 9), middle.Select(r => r.Position));
        Assert.Equal("Player10", middle[4].DisplayName);

        // Centring on position 1 would start at -3, so the window slides to 0 to 8 and keeps its
        // nine rows.
        var top = await h.Service.GetLeaderboardAroundPlayerAsync(players[1].SessionTicket, "ach_sprintA", 9);
        Assert.Equal(Enumerable.Range(0, 9), top.Select(r => r.Position));
        // Centring on position 19 would run to 23, past the last of 20 rows, so the window slides
        // back to start at 20 - 9 = 11.
        var bottom = await h.Service.GetLeaderboardAroundPlayerAsync(players[19].SessionTicket, "ach_sprintA", 9);
        Assert.Equal(Enumerable.Range(11, 9), bottom.Select(r => r.Position));
        Assert.Equal("Player19", bottom[^1].DisplayName);

        // A player with no value for the statistic has no position to centre on, so the result is
        // empty.
        var outsider = await h.NewPlayerAsync("zzz", "Nobody");
        Assert.Empty(await h.Service.GetLeaderboardAroundPlayerAsync(outsider.SessionTicket, "ach_sprintA", 9));

        // An improvement moves the player at once.
        await h.Service.UpdateStatisticsAsync(players[19].SessionTicket, One("ach_sprintA", -59000));
        // -59000 beats Player00's -60000, so the last player becomes position 0 and the three-row
        // window is held at the top, 0 to 2.
        var moved = await h.Service.GetLeaderboardAroundPlayerAsync(players[19].SessionTicket, "ach_sprintA", 3);
        Assert.Equal(new[] { (0, "Player19"), (1, "Player00"), (2, "Player01") }, moved.Select(r => (r.Position, r.DisplayName ?? string.Empty)));
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Positions_agree_with_a_plain_sort_after_random_concurrent_updates(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        var players = new List<SessionResult>();
        for (var i = 0; i < 30; i++)
        {
            players.Add(await h.NewPlayerAsync($"r{i:00}", $"R{i:00}"));
        }

        // Load the board first, so later updates go through the live index.
        await h.Service.GetLeaderboardAroundPlayerAsync(players[0].SessionTicket, "Scot_Drift", 5);
        var rng = new Random(7);
        // Drawn into a list before the parallel loop, because a seeded Random is not thread-safe.
        // The fixed seed repeats the updates but not their interleaving, so the checks below
        // compare views of the board with each other and not with fixed positions. Only 50
        // distinct values are possible, which makes ties likely.
        var updates = Enumerable.Range(0, 300).Select(_ => (Player: players[rng.Next(players.Count)], Value: rng.Next(0, 50) * 10)).ToList();
        await Parallel.ForEachAsync(updates, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (u, ct) =>
            await h.Service.UpdateStatisticsAsync(u.Player.SessionTicket, One("Scot_Drift", u.Value), ct));

        // A page of 100 holds the whole board, as there are only 30 players, so a row's index in
        // this list equals its position.
        var full = await h.Service.GetLeaderboardAsync(players[0].SessionTicket, "Scot_Drift", 0, 100);
        for (var i = 1; i < full.Count; i++)
        {
            Assert.True(full[i - 1].Value >= full[i].Value);
        }

        foreach (var p in players)
        {
            var around = await h.Service.GetLeaderboardAroundPlayerAsync(p.SessionTicket, "Scot_Drift", 5);
            // A player the random draw never picked has no row here, and the window around them
            // must then be empty too.
            var at = full.FirstOrDefault(r => r.AccountId == p.AccountId);
            if (at is null)
            {
                Assert.Empty(around);
                continue;
            }

            var mine = Assert.Single(around, r => r.AccountId == p.AccountId);
            Assert.Equal(at.Position, mine.Position);
            // Each neighbour must be the same account the full page has at that position. This
            // also covers the order among ties, which the value check above cannot see.
            foreach (var r in around)
            {
                Assert.Equal(full[r.Position].AccountId, r.AccountId);
            }

            // Asks for a page starting exactly at the player. In last place only one row comes
            // back, but the first is still theirs.
            var page = await h.Service.GetLeaderboardAsync(p.SessionTicket, "Scot_Drift", at.Position, 2);
            Assert.Equal(p.AccountId, page[0].AccountId);
        }
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Concurrent_updates_of_one_player_keep_the_highest_sent(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        var s = await h.NewPlayerAsync("alpha", "Alpha");
        var other = await h.NewPlayerAsync("bravo", "Bravo");
        // Gives the board a second entry, so the position check at the end has something to rank
        // against.
        await h.Service.UpdateStatisticsAsync(other.SessionTicket, One("ECR_Drift", 5000));
        await h.Service.GetLeaderboardAroundPlayerAsync(s.SessionTicket, "ECR_Drift", 3); // board loaded: updates go through the index
        var rng = new Random(11);
        var values = Enumerable.Range(0, 120).Select(_ => rng.Next(0, 10_000)).ToList();
        await Parallel.ForEachAsync(values, new ParallelOptions { MaxDegreeOfParallelism = 12 }, async (v, ct) =>
            await h.Service.UpdateStatisticsAsync(s.SessionTicket, One("ECR_Drift", v), ct));

        // Single also fails if the parallel updates left more than one statistic for the player.
        Assert.Equal(values.Max(), (await h.Service.GetPlayerStatisticsAsync(s.SessionTicket)).Single().Value);
        var around = await h.Service.GetLeaderboardAroundPlayerAsync(s.SessionTicket, "ECR_Drift", 3);
        var mine = Assert.Single(around, r => r.AccountId == s.AccountId);
        Assert.Equal(values.Max(), mine.Value);
        // Above 5000 the player passes bravo and takes position 0. A best of exactly 5000 would
        // stay at 1, because ties go to whoever got there first.
        Assert.Equal(values.Max() > 5000 ? 0 : 1, mine.Position);
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task A_reopened_service_rebuilds_the_same_positions(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        var a = await h.NewPlayerAsync("alpha", "Aaa");
        var b = await h.NewPlayerAsync("bravo", "Bbb");
        await h.Service.UpdateStatisticsAsync(a.SessionTicket, One("HTM_Drift", 100));
        await h.Service.UpdateStatisticsAsync(b.SessionTicket, One("HTM_Drift", 100));

        // Opens a second store on the same database while the first service is still running. The
        // using declarations unwind in reverse, so the reopened service and this store are
        // disposed before the harness removes the data.
        using var store2 = Storage.BackendStores.Open(h.Db);
        using var reopened = await BackendService.OpenAsync(h.Service.Options, store2, new CapturingMail(), h.Clock);
        var around = await reopened.GetLeaderboardAroundPlayerAsync(b.SessionTicket, "HTM_Drift", 9);
        // Both values are 100, so the order can only be right if the tie-break survives in the
        // stored data and not just in the first service's memory.
        Assert.Equal(new[] { (0, "Aaa"), (1, "Bbb") }, around.Select(r => (r.Position, r.DisplayName ?? string.Empty)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(101)]
    [InlineData(-1)]
    public async Task Page_sizes_outside_1_to_100_are_refused(int max)
    {
        await using var h = await ServiceHarness.OpenAsync("sqlite");
        var s = await h.NewPlayerAsync("alpha");
        // An unsent statistic with a valid page size gives an empty list, so the exception here
        // comes from the size alone.
        Assert.Equal(ErrorCodes.InvalidParams, (await Assert.ThrowsAsync<BackendException>(() => h.Service.GetLeaderboardAsync(s.SessionTicket, "x", 0, max))).Code);
        Assert.Equal(ErrorCodes.InvalidParams, (await Assert.ThrowsAsync<BackendException>(() => h.Service.GetLeaderboardAroundPlayerAsync(s.SessionTicket, "x", max))).Code);
        // The size of 5 is valid, which leaves the negative start as the reason for refusal.
        Assert.Equal(ErrorCodes.InvalidParams, (await Assert.ThrowsAsync<BackendException>(() => h.Service.GetLeaderboardAsync(s.SessionTicket, "x", -1, 5))).Code);
    }

    [Fact]
    public async Task The_number_of_statistic_names_is_capped()
    {
        var options = ServiceHarness.TestOptions();
        options.MaxStatistics = 2;
        await using var h = await ServiceHarness.OpenAsync("sqlite", options);
        var s = await h.NewPlayerAsync("alpha");
        await h.Service.UpdateStatisticsAsync(s.SessionTicket, new[] { new StatisticItem("a", 1), new StatisticItem("b", 1) });
        // With two names in use, a third is refused, while the update below to an existing name
        // still goes through at the cap.
        Assert.Equal(ErrorCodes.LimitExceeded, (await Assert.ThrowsAsync<BackendException>(() => h.Service.UpdateStatisticsAsync(s.SessionTicket, One("c", 1)))).Code);
        await h.Service.UpdateStatisticsAsync(s.SessionTicket, One("a", 2));
    }
}

public class RankIndexTests
{
    [Fact]
    public void Rank_and_position_match_a_sorted_list_through_inserts_moves_and_removals()
    {
        var ix = new RankIndex();
        // The reference copy: value and tie-break key per owner, changed in step with the index.
        var model = new Dictionary<string, (int V, long T)>();
        var rng = new Random(3);
        long seq = 0;
        for (var step = 0; step < 5000; step++)
        {
            // With 300 owners over 5000 steps, most calls to Set hit an owner already present and
            // so move an entry instead of inserting one.
            var owner = "p" + rng.Next(300);
            if (rng.Next(10) == 0)
            {
                // Both Remove calls report whether the owner was present, so removing an absent
                // owner is compared as well.
                Assert.Equal(model.Remove(owner), ix.Remove(owner));
            }
            else
            {
                var v = rng.Next(-50, 50);
                // The counter is negated, so later changes get smaller keys: -1, then -2. Sorting
                // keys in descending order puts the earlier of two equal values first, and no two
                // entries share a key.
                var t = -++seq;
                Assert.True(ix.Set(owner, v, t));
                model[owner] = (v, t);
            }

            // Sorting the whole model is costly, so the full comparison runs on every 250th step,
            // starting with step 0.
            if (step % 250 == 0)
            {
                var sorted = model.OrderByDescending(kv => kv.Value.V).ThenByDescending(kv => kv.Value.T).ToList();
                Assert.Equal(sorted.Count, ix.Count);
                for (var i = 0; i < sorted.Count; i++)
                {
                    // At maps a position to an owner and RankOf maps a value and key back to the
                    // position, so the two must be inverses.
                    Assert.Equal(sorted[i].Key, ix.At(i).Owner);
                    Assert.Equal(i, ix.RankOf(sorted[i].Value.V, sorted[i].Value.T));
                }
            }
        }
    }

    [Fact]
    public void An_older_change_arriving_late_is_ignored()
    {
        var ix = new RankIndex();
        Assert.True(ix.Set("a", 10, -5));
        // -4 belongs to an earlier change than -5, so it is refused even though 99 is higher. Set
        // goes by the key here, not by the larger value.
        Assert.False(ix.Set("a", 99, -4));
        Assert.True(ix.TryGet("a", out var v, out _));
        Assert.Equal(10, v);
    }
}

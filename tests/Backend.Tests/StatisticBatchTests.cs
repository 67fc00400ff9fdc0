/*
 * Tests the grouping of single statistic writes at two levels. The first tests drive
 * StatisticBatcher with fake delegates from GatedWrites, which hold a statement at a gate so that
 * the test decides what queues up behind it. The later tests use a real store: they check that
 * WriteBatchAsync treats a row just as a lone write would, that tiebreaks fall in order of
 * arrival, and that many concurrent callers get right answers. Throughout, a lower tiebreak means
 * a newer change.
 */
using Crestline.Backend.Storage;

namespace Crestline.Backend.Tests;

/// <summary>Single statistic writes grouped into one statement: each caller still gets its own answer.</summary>
public sealed class StatisticBatchTests
{
    private static StatisticWrite W(string account, int value, int stat = 1) => new(account, stat, "s" + stat, value, 1000);

    /// <summary>A batcher whose writes wait at a gate the test opens, recording what went in each statement.</summary>
    private sealed class GatedWrites
    {
        /// <summary>
        /// Continuations run asynchronously, so opening the gate does not run the waiting writes
        /// inside the test's own call.
        /// </summary>
        public TaskCompletionSource Gate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Set once the first statement is on its way.</summary>
        public TaskCompletionSource Sent { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Holds statements in the order they passed the gate, including those that then fail.
        /// </summary>
        public List<List<StatisticWrite>> Statements { get; } = new();

        /// <summary>
        /// Looked at only by the delegate for single writes, while FailBatches affects only the one
        /// for batches. Together they let a batch fail and one of its writes fail again alone.
        /// </summary>
        public Func<StatisticWrite, bool> FailAlone { get; set; } = _ => false;

        public bool FailBatches { get; set; }

        /// <summary>
        /// Passes two delegates, one for a batch and one for a single write. Both signal Sent, wait
        /// at the gate, record what they got and then fail or answer. The answer echoes the value
        /// of the write, which lets a test see whether a caller received its own outcome.
        /// </summary>
        public StatisticBatcher Batcher(int writers = 1) => new(
            async batch =>
            {
                Sent.TrySetResult();
                await Gate.Task;
                Record(batch);
                if (FailBatches)
                {
                    throw new InvalidOperationException("statement failed");
                }

                return batch.Select(w => new StatisticOutcome(true, new StatisticChange(w.Name, w.StatisticId, w.Value, -w.Value))).ToList();
            },
            async w =>
            {
                Sent.TrySetResult();
                await Gate.Task;
                Record(new[] { w });
                return FailAlone(w) ? throw new InvalidOperationException("write failed: " + w.AccountId) : new StatisticOutcome(true, new StatisticChange(w.Name, w.StatisticId, w.Value, -w.Value));
            },
            writers);

        private void Record(IReadOnlyList<StatisticWrite> batch)
        {
            // With several writers, statements can be recorded at the same time, and a List does
            // not allow that unguarded.
            lock (Statements)
            {
                Statements.Add(batch.ToList());
            }
        }
    }

    [Fact]
    public async Task Writes_queued_behind_one_on_its_way_go_together_and_one_row_twice_waits_for_the_next()
    {
        var g = new GatedWrites();
        var batcher = g.Batcher();
        var first = batcher.WriteAsync(W("p0", 1));
        // Once this returns, p0 is held at the gate with the only writer busy, so the writes below
        // must queue.
        await g.Sent.Task;
        var rest = new List<Task<StatisticOutcome>>();
        for (var i = 1; i <= 10; i++)
        {
            rest.Add(batcher.WriteAsync(W("p" + i, 10 + i)));
        }

        // The same player's same statistic again, and the same player's other statistic.
        var again = batcher.WriteAsync(W("p3", 99));
        // A different statistic is a different row, so it may share a statement with p3's first
        // write.
        var otherStat = batcher.WriteAsync(W("p3", 7, stat: 2));
        g.Gate.SetResult();
        await Task.WhenAll(rest.Append(first).Append(again).Append(otherStat));

        Assert.Equal(new[] { "p0" }, g.Statements[0].Select(w => w.AccountId));
        // Ten players plus p3's other statistic make eleven; p3's repeated write is held back.
        Assert.Equal(11, g.Statements[1].Count);
        Assert.DoesNotContain(g.Statements[1], w => w.AccountId == "p3" && w.Value == 99);
        Assert.Contains(g.Statements[1], w => w.AccountId == "p3" && w.StatisticId == 2);
        // The repeat goes alone in the third statement, after the value it follows, so the order
        // of p3's two writes is kept.
        Assert.Equal(99, Assert.Single(g.Statements[2]).Value);
        for (var i = 0; i < rest.Count; i++)
        {
            // The loop above began at 1 with value 10 + i, so the task at index 0 answers 11.
            Assert.Equal(11 + i, (await rest[i]).Change!.Value.Value);
        }

        Assert.Equal(99, (await again).Change!.Value.Value);
    }

    [Fact]
    public async Task A_failed_statement_answers_each_write_on_its_own()
    {
        // The grouped statement fails as a whole, but only the write for bad also fails when tried
        // alone.
        var g = new GatedWrites { FailBatches = true, FailAlone = w => w.AccountId == "bad" };
        var batcher = g.Batcher();
        var first = batcher.WriteAsync(W("p0", 1));
        await g.Sent.Task;
        var good = batcher.WriteAsync(W("good", 5));
        var bad = batcher.WriteAsync(W("bad", 6));
        g.Gate.SetResult();

        Assert.Equal(1, (await first).Change!.Value.Value);
        // Good shared the queue with bad and must not be given its error.
        Assert.Equal(5, (await good).Change!.Value.Value);
        var ex = await Assert.ThrowsAsync<InvalidOperationException>(() => bad);
        Assert.Contains("bad", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Many_writers_at_once_lose_no_write_and_stop_when_idle()
    {
        var g = new GatedWrites();
        // The gate is open from the start, so the writers run freely.
        g.Gate.SetResult();
        var batcher = g.Batcher(writers: 4);
        // 2,000 writes over 50 players give 40 writes for each row, so repeats of a row are often
        // waiting together.
        var all = await Task.WhenAll(Enumerable.Range(0, 2000).Select(i => Task.Run(() => batcher.WriteAsync(W("p" + (i % 50), i)))));
        // WhenAll returns results in task order, so result i must be i, whichever statement
        // carried it.
        Assert.Equal(Enumerable.Range(0, 2000), all.Select(o => o.Change!.Value.Value));
        // The sum shows that no write was dropped or sent twice.
        Assert.Equal(2000, g.Statements.Sum(s => s.Count));
        // The same row must not appear twice within one statement, even with four writers at work.
        Assert.All(g.Statements, s => Assert.Equal(s.Count, s.Select(w => (w.StatisticId, w.AccountId)).Distinct().Count()));

        // Idle now: a later write still finds a writer.
        Assert.Equal(5, (await batcher.WriteAsync(W("late", 5)).WaitAsync(TimeSpan.FromSeconds(10))).Change!.Value.Value);
    }

    /// <summary>The row cases on PostgreSQL: row, aggregation, stored before (null: none), sent, changed to (null: unchanged).</summary>
    public sealed class PostgresRowsAttribute : Xunit.Sdk.DataAttribute
    {
        public PostgresRowsAttribute()
        {
            Skip = Postgres.SkipReason!;
        }

        /// <summary>
        /// Under Max only a higher value changes the row: 10 then 50 gives 50, but 90 then 50
        /// leaves 90. Under Last a lower value replaces the stored one too. An equal value changes
        /// nothing under either.
        /// </summary>
        public override IEnumerable<object?[]> GetData(System.Reflection.MethodInfo testMethod) => new[]
        {
            new object?[] { "new", StatisticAggregation.Max, null, 50, 50 },
            new object?[] { "higher", StatisticAggregation.Max, 10, 50, 50 },
            new object?[] { "lower", StatisticAggregation.Max, 90, 50, null },
            new object?[] { "equal", StatisticAggregation.Max, 50, 50, null },
            new object?[] { "last lower", StatisticAggregation.Last, 90, 50, 50 },
            new object?[] { "last equal", StatisticAggregation.Last, 50, 50, null },
        };
    }

    [Theory]
    [PostgresRows]
    public async Task One_statement_writes_each_row_as_a_lone_write_would_and_refuses_a_deleted_account(string row, StatisticAggregation aggregation, int? before, int sent, int? after)
    {
        await using var h = await ServiceHarness.OpenAsync("postgres");
        var store = (PostgresBackendStore)h.Service.Store;
        var me = await h.NewPlayerAsync("batchme");
        var other = await h.NewPlayerAsync("batchother");
        var gone = await h.NewPlayerAsync("batchgone");
        var stat = (await store.StatisticIdAsync("ach_Drift", true, 100))!.Value;
        var batch = new List<StatisticWrite>();
        if (before is { } b)
        {
            // Seeded with Last in a separate statement, so the earlier value is in place before
            // the batch.
            await store.UpdateStatisticsAsync(me.AccountId, new[] { (stat, "ach_Drift", b, StatisticAggregation.Last) }, 1);
        }

        // The account is registered and then deleted, so its id was real once but has no account
        // now.
        await h.Service.DeleteAccountAsync(gone.SessionTicket, gone.AccountId);
        // The refused row goes first, to show that it neither stops the rows after it nor shifts
        // their outcomes.
        batch.Add(new StatisticWrite(gone.AccountId, stat, "ach_Drift", 70, 2));
        batch.Add(new StatisticWrite(me.AccountId, stat, "ach_Drift", sent, 2));
        batch.Add(new StatisticWrite(other.AccountId, stat, "ach_Drift", 30, 2));
        // Null when the player has no row yet, as in the case called new.
        var tiebreakBefore = (await store.GetPlayerStatisticsAsync(me.AccountId)).SingleOrDefault()?.Tiebreak;

        var outcomes = await store.WriteBatchAsync(batch, aggregation);

        Assert.False(outcomes[0].AccountExists, row);
        Assert.Null(outcomes[0].Change);
        Assert.True(outcomes[1].AccountExists);
        // A null change means that the write was accepted but left the row as it was, unlike a
        // missing account.
        Assert.Equal(after, outcomes[1].Change?.Value);
        Assert.Equal(30, outcomes[2].Change!.Value.Value);
        var stored = (await store.GetPlayerStatisticsAsync(me.AccountId)).Single();
        // When nothing changed, the earlier value must still be there: 90 in the case called
        // lower.
        Assert.Equal(after ?? before, stored.Value);
        if (after is null)
        {
            // An unchanged row keeps its tiebreak, so sending the same or a worse value does not
            // cost a player the place among equals.
            Assert.Equal(tiebreakBefore, stored.Tiebreak);
        }
        else
        {
            // A change takes a newer (lower) tiebreak, the one it reports.
            Assert.Equal(outcomes[1].Change!.Value.Tiebreak, stored.Tiebreak);
            Assert.True(tiebreakBefore is null || stored.Tiebreak < tiebreakBefore);
        }

        Assert.Empty(await store.GetPlayerStatisticsAsync(gone.AccountId));
    }

    [Theory]
    [PostgresStore]
    public async Task Writes_take_later_tiebreaks_in_arrival_order_within_and_across_batches(string kind)
    {
        Assert.Equal("postgres", kind);
        await using var h = await ServiceHarness.OpenAsync("postgres");
        var store = (PostgresBackendStore)h.Service.Store;
        var stat = (await store.StatisticIdAsync("ach_Drift", true, 100))!.Value;
        var players = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            players.Add((await h.NewPlayerAsync($"order{i}")).AccountId);
        }

        // New rows, then rows the players already have, then a lone write: equal values all.
        var first = await store.WriteBatchAsync(players.Take(3).Select(p => new StatisticWrite(p, stat, "ach_Drift", 10, 1)).ToList(), StatisticAggregation.Last);
        // Mixes a new row with an existing one. Player 0 sends 11 and not 10 again, because an
        // equal value would change nothing and report no tiebreak.
        var second = await store.WriteBatchAsync(new[] { new StatisticWrite(players[3], stat, "ach_Drift", 10, 2), new StatisticWrite(players[0], stat, "ach_Drift", 11, 2) }, StatisticAggregation.Last);
        var lone = await store.UpdateStatisticsAsync(players[1], new[] { (stat, "ach_Drift", 12, StatisticAggregation.Last) }, 3);

        // Six tiebreaks in order of arrival: players 0, 1 and 2, then 3 and 0, then 1 from the
        // lone write.
        var tiebreaks = first.Concat(second).Select(o => o.Change!.Value.Tiebreak).Append(lone.Single().Tiebreak).ToList();
        Assert.Equal(tiebreaks.OrderDescending(), tiebreaks); // each later one lower (newer)
        // Sorting alone would accept equal neighbours; with this check the tiebreaks must fall
        // strictly.
        Assert.Equal(tiebreaks.Count, tiebreaks.Distinct().Count());
    }

    [Theory]
    [PostgresStore]
    public async Task Concurrent_players_each_keep_their_best_and_a_deleted_account_is_refused_alone(string kind)
    {
        await using var h = await ServiceHarness.OpenAsync(kind);
        var store = h.Service.Store;
        var stat = (await store.StatisticIdAsync("ach_Drift", true, 100))!.Value;
        var players = new List<string>();
        for (var i = 0; i < 24; i++)
        {
            players.Add((await h.NewPlayerAsync($"player{i:00}")).AccountId);
        }

        var gone = await h.NewPlayerAsync("batchgone");
        await h.Service.DeleteAccountAsync(gone.SessionTicket, gone.AccountId);
        // The deleted account stays among the targets, so its refusals mix with valid writes.
        players.Add(gone.AccountId);
        // The fixed seed keeps the list of sends the same between runs on one runtime; only the
        // timing differs.
        var rng = new Random(3);
        var sends = Enumerable.Range(0, 1500).Select(_ => (P: players[rng.Next(players.Count)], V: rng.Next(0, 100_000))).ToList();
        var refused = 0;
        var wrong = 0;
        await Parallel.ForEachAsync(sends, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (s, ct) =>
        {
            try
            {
                var changes = await store.UpdateStatisticsAsync(s.P, new[] { (stat, "ach_Drift", s.V, StatisticAggregation.Max) }, 5, ct: ct);
                // A change may be missing when the value was no improvement, but one that is
                // reported must carry this caller's value and not that of another write in the
                // group.
                if (changes.Any(c => c.Value != s.V))
                {
                    Interlocked.Increment(ref wrong);
                }
            }
            catch (BackendException ex) when (ex.Code == ErrorCodes.AccountNotFound && s.P == gone.AccountId)
            {
                // Only the expected refusal is counted. Another error, or this one for a live
                // player, gets past the filter and fails the test.
                Interlocked.Increment(ref refused);
            }
        });

        Assert.Equal(0, wrong);
        // Each send to the deleted account must be refused exactly once, and no other player's
        // send with it.
        Assert.Equal(sends.Count(s => s.P == gone.AccountId), refused);
        foreach (var p in players.Where(p => p != gone.AccountId))
        {
            // The nullable cast makes Max return null for a player who was sent nothing, which
            // matches the missing row on the other side.
            var best = sends.Where(s => s.P == p).Select(s => (int?)s.V).Max();
            Assert.Equal(best, (await store.GetPlayerStatisticsAsync(p)).SingleOrDefault()?.Value);
        }

        Assert.Empty(await store.GetPlayerStatisticsAsync(gone.AccountId));
        var all = new List<long>();
        foreach (var p in players)
        {
            all.AddRange((await store.GetPlayerStatisticsAsync(p)).Select(r => r.Tiebreak));
        }

        // No two rows may share a tiebreak, even when written at the same moment, or equal values
        // would have no fixed order.
        Assert.Equal(all.Count, all.Distinct().Count());
    }
}

/*
 * Checks that two services sharing one PostgreSQL schema and one Redis behave as a single backend
 * for sessions, lockouts, prize budgets and leaderboards. Cluster starts both services in this
 * process, each with its own store object and Redis connection, and the tests act through one
 * service and look through the other. The later tests go below the service to the rank code: a
 * write is noted by BeginAsync, the note is sent by BeforeStoreWrite, and CommitAsync removes it.
 * A sweep repairs ranks whose write never got that far. Tests that need Redis settings or counters
 * open an admin connection of their own.
 */
using System.Reflection;
using Crestline.Backend.Distributed;
using Crestline.Backend.Storage;
using Xunit.Sdk;

namespace Crestline.Backend.Tests;

/// <summary>Runs a theory on PostgreSQL with a Redis beside it; skipped with reasons outside CI.</summary>
public sealed class SharedStoreAttribute : DataAttribute
{
    public SharedStoreAttribute()
    {
        // The first reason found is shown, PostgreSQL before Redis. Null leaves the theory
        // enabled, and the exclamation mark only quiets the nullability check.
        Skip = (Postgres.SkipReason ?? RedisServer.SkipReason)!;
    }

    /// <summary>
    /// One row, so each theory runs once; the tests assert the store name they are handed.
    /// </summary>
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => new[] { new object[] { "postgres" } };
}

/// <summary>Two services (two server processes) on one database and one Redis agree on everything players see.</summary>
public sealed class SharedStateTests
{
    /// <summary>
    /// Owns the Redis process, the schema and both services, and must be disposed to release them.
    /// A and B stand for the two server processes, while SharedA and SharedB give tests direct
    /// access to the state behind each.
    /// </summary>
    private sealed class Cluster : IAsyncDisposable
    {
        private readonly string schema;
        private readonly RedisServer redis;

        private Cluster(string schema, RedisServer redis, BackendService a, BackendService b, RedisSharedState sharedA, RedisSharedState sharedB, CapturingMail mail)
        {
            this.schema = schema;
            this.redis = redis;
            A = a;
            B = b;
            SharedA = sharedA;
            SharedB = sharedB;
            Mail = mail;
        }

        public BackendService A { get; }

        public BackendService B { get; }

        public RedisSharedState SharedA { get; }

        public RedisSharedState SharedB { get; }

        public CapturingMail Mail { get; }

        public string RedisEndpoint => redis.Endpoint;

        /// <summary>A connection to this Redis that may change its settings and read its counters.</summary>
        public async Task<StackExchange.Redis.ConnectionMultiplexer> AdminAsync() =>
            await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis.Endpoint + ",allowAdmin=true");

        /// <summary>Registers alpha through the first service and posts a first drift score.</summary>
        public async Task<SessionResult> AlphaWithDriftAsync(int score)
        {
            // Only A sees this write, so whatever B later reports about alpha has come through the
            // database or Redis.
            var a = await A.RegisterAsync("alpha@example.com", "secret123", "alpha");
            await A.UpdateStatisticsAsync(a.SessionTicket, One("ach_Drift", score));
            return a;
        }

        public static async Task<Cluster> StartAsync(Action<BackendOptions>? configure = null)
        {
            // A cluster that cannot start (no database) must not leave its Redis running.
            var redis = RedisServer.Start();
            try
            {
                var (cs, schema) = Postgres.NewSchema();
                var mail = new CapturingMail();
                // Builds one service. Options, store and Redis connection are new on each call, so
                // the two services have only the schema, the Redis server and the mail catcher in
                // common. The configure callback therefore runs once per service and must set the
                // same values both times.
                async Task<(BackendService, RedisSharedState)> One()
                {
                    var options = ServiceHarness.TestOptions();
                    configure?.Invoke(options);
                    var store = new PostgresBackendStore(cs);
                    var shared = await RedisSharedState.ConnectAsync(redis.Endpoint, store);
                    return (await BackendService.OpenAsync(options, store, mail, shared: shared), shared);
                }

                // The first service is fully open before the second one starts on the same schema.
                var (a, sa) = await One();
                var (b, sb) = await One();
                return new Cluster(schema, redis, a, b, sa, sb, mail);
            }
            catch
            {
                redis.Dispose();
                throw;
            }
        }

        public async ValueTask DisposeAsync()
        {
            // The services go first, while the Redis and the schema they use still exist.
            A.Dispose();
            B.Dispose();
            redis.Dispose();
            Postgres.DropSchema(schema);
            await Task.CompletedTask;
        }
    }

    private static StatisticItem[] One(string name, int value) => new[] { new StatisticItem(name, value) };

    [Theory]
    [SharedStore]
    public async Task Positions_written_through_one_process_are_read_alike_through_the_other(string store)
    {
        Assert.Equal("postgres", store);
        await using var c = await Cluster.StartAsync();
        var players = new List<SessionResult>();
        // Players are registered in index order and later post in the same order, so the index
        // also tells whose update came earlier.
        for (var i = 0; i < 12; i++)
        {
            players.Add(await c.A.RegisterAsync($"p{i}@example.com", "secret123", $"player{i}"));
        }

        // Equal values too: the earlier update ranks first on both sides, as in the store.
        var values = new[] { 500, 900, 700, 900, 100, 300, 900, 650, 50, 720, 880, 10 };
        for (var i = 0; i < players.Count; i++)
        {
            // Even indexes write through A and odd ones through B, so a correct board needs the
            // writes of both.
            var through = i % 2 == 0 ? c.A : c.B;
            await through.UpdateStatisticsAsync(players[i].SessionTicket, One("ach_Drift", values[i]));
        }

        // Index breaks ties because updates are awaited one by one. The three 900s are at 1, 3 and
        // 6, so the order of indexes is 1, 3, 6, 10, 9, 2, 7, 0, 5, 4, 8, 11.
        var expected = Enumerable.Range(0, players.Count).OrderByDescending(i => values[i]).ThenBy(i => i).Select(i => players[i].AccountId).ToList();
        foreach (var svc in new[] { c.A, c.B })
        {
            // The limit of 50 exceeds the 12 players, so this compares the whole board.
            var top = await svc.GetLeaderboardAsync(players[0].SessionTicket, "ach_Drift", 0, 50);
            Assert.Equal(expected, top.Select(r => r.AccountId));
            // Skipping five and taking three must give the players at indexes 2, 7 and 0.
            var page2 = await svc.GetLeaderboardAsync(players[0].SessionTicket, "ach_Drift", 5, 3);
            Assert.Equal(expected.Skip(5).Take(3), page2.Select(r => r.AccountId));
            foreach (var p in players)
            {
                var around = await svc.GetLeaderboardAroundPlayerAsync(p.SessionTicket, "ach_Drift", 5);
                var me = Assert.Single(around, r => r.AccountId == p.AccountId);
                // Positions count from zero, like IndexOf, and equal values still get different
                // positions.
                Assert.Equal(expected.IndexOf(p.AccountId), me.Position);
            }
        }

        // A deletion through one side is gone from the other's positions.
        await c.B.DeleteAccountAsync(players[1].SessionTicket, players[1].AccountId);
        var after = await c.A.GetLeaderboardAroundPlayerAsync(players[3].SessionTicket, "ach_Drift", 9);
        Assert.DoesNotContain(after, r => r.AccountId == players[1].AccountId);
        // Player 3 was second among the 900s, at position 1, and moves up to 0 once player 1 is
        // gone.
        Assert.Equal(0, Assert.Single(after, r => r.AccountId == players[3].AccountId).Position);
    }

    [Theory]
    [SharedStore]
    public async Task A_logout_or_reset_on_one_process_ends_the_cached_ticket_on_the_other(string store)
    {
        Assert.Equal("postgres", store);
        await using var c = await Cluster.StartAsync();
        var s = await c.A.RegisterAsync("alpha@example.com", "secret123", "alpha");
        await c.B.GetInventoryAsync(s.SessionTicket); // B caches the ticket now

        await c.A.LogoutAsync(s.SessionTicket);
        // The refusal may take a moment, as B has to hear of the logout first; hence the polling.
        await WaitUntilRefused(() => c.B.GetInventoryAsync(s.SessionTicket));

        // The second half runs the other way round: A caches the ticket and B ends it, this time
        // by a password reset.
        var second = await c.B.LoginAsync("alpha@example.com", "secret123");
        await c.A.GetInventoryAsync(second.SessionTicket);
        await c.B.SendRecoveryEmailAsync("alpha@example.com", "CR35T");
        var token = System.Text.RegularExpressions.Regex.Match(c.Mail.Sent.Single().TextBody ?? string.Empty, @"token=([A-Za-z0-9_\-]+)").Groups[1].Value;
        await c.B.ResetPasswordAsync(token, "brandnew1");
        await WaitUntilRefused(() => c.A.GetInventoryAsync(second.SessionTicket));
    }

    // Pub/sub delivers in milliseconds; the bound without it is the session cache's 30 s.
    private static async Task WaitUntilRefused(Func<Task> call)
    {
        // Five seconds of real time is well under the 30 s cache bound, so passing shows that the
        // notice arrived and not that the cache entry ran out.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (true)
        {
            try
            {
                // A call that succeeds means the ticket is still cached, and the loop goes on. An
                // error with another code passes the filter below and fails the test.
                await call();
            }
            catch (BackendException ex) when (ex.Code == ErrorCodes.NotLoggedIn)
            {
                return;
            }

            Assert.True(DateTime.UtcNow < deadline, "the other process still takes the ended ticket");
            await Task.Delay(20);
        }
    }

    [Theory]
    [SharedStore]
    public async Task Lockouts_and_prize_budgets_are_counted_across_processes(string store)
    {
        Assert.Equal("postgres", store);
        // The callback is applied to both services, so they agree on the limit of 4 failures and
        // on a burst of 3 credits.
        await using var c = await Cluster.StartAsync(o =>
        {
            o.LockoutFailures = 4;
            o.Rules = new TitleRules(Array.Empty<(string, int, int)>(), new[] { ("CN", 500) }) { GrantBurst = 3, GrantInterval = TimeSpan.FromMinutes(1) };
        });
        var s = await c.A.RegisterAsync("alpha@example.com", "secret123", "alpha");
        for (var i = 0; i < 4; i++)
        {
            // The wrong passwords alternate, so each process sees two of the four. Neither would
            // reach the limit by its own count.
            await Assert.ThrowsAsync<BackendException>(() => (i % 2 == 0 ? c.A : c.B).LoginAsync("alpha@example.com", "wrong" + i));
        }

        // The password is right this time, so only the shared lockout can refuse it, and it must
        // do so on both sides.
        Assert.Equal(ErrorCodes.AccountLocked, (await Assert.ThrowsAsync<BackendException>(() => c.A.LoginAsync("alpha@example.com", "secret123"))).Code);
        Assert.Equal(ErrorCodes.AccountLocked, (await Assert.ThrowsAsync<BackendException>(() => c.B.LoginAsync("alpha@example.com", "secret123"))).Code);

        // The session opened before the lockout still works, since a lockout stops logins only.
        // The credits go A, B, A; the fourth is B's second, and it fails because A's two count as
        // well.
        await c.A.AddCurrencyAsync(s.SessionTicket, "CN", 500);
        await c.B.AddCurrencyAsync(s.SessionTicket, "CN", 500);
        await c.A.AddCurrencyAsync(s.SessionTicket, "CN", 500);
        Assert.Equal(ErrorCodes.TooManyRequests, (await Assert.ThrowsAsync<BackendException>(() => c.B.AddCurrencyAsync(s.SessionTicket, "CN", 500))).Code);
    }

    [Theory]
    [SharedStore]
    public async Task Ranks_lost_between_a_commit_and_redis_come_back_from_the_sweep_and_an_empty_set_rebuilds(string store)
    {
        Assert.Equal("postgres", store);
        await using var c = await Cluster.StartAsync();
        var a = await c.A.RegisterAsync("alpha@example.com", "secret123", "alpha");
        var b = await c.A.RegisterAsync("bravo@example.com", "secret123", "bravo");
        await c.A.UpdateStatisticsAsync(a.SessionTicket, One("ach_Drift", 100));
        await c.A.UpdateStatisticsAsync(b.SessionTicket, One("ach_Drift", 200));

        await c.B.GetLeaderboardAroundPlayerAsync(a.SessionTicket, "ach_Drift", 9); // the set is built now

        // As if the process died after the commit: the write was noted and the store has alpha's
        // new best, Redis does not.
        var statId = (await c.A.Store.StatisticIdAsync("ach_Drift", false, 1000))!.Value;
        // Only the first step of a rank write is taken here; CommitAsync is left out on purpose to
        // leave the note behind.
        var noted = await c.SharedA.RanksImpl.BeginAsync(a.AccountId, new[] { statId }, default);
        Assert.Equal(0, await c.SharedA.RanksImpl.NotesWaitingAsync()); // it leaves with the statement
        // The store is called directly, past the service, and runs the callback that sends the
        // note. The database then holds 300 while nothing has told the ranks.
        await c.A.Store.UpdateStatisticsAsync(a.AccountId, new[] { (statId, "ach_Drift", 300, StatisticAggregation.Max) }, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), noted.BeforeStoreWrite);
        Assert.Equal(1, await c.SharedA.RanksImpl.NotesWaitingAsync());
        Assert.Equal(100, (await c.SharedA.RanksImpl.PlayerAsync(statId, a.AccountId, default))!.Value.Value);

        // A note younger than the grace is a write still on its way: left alone.
        await c.SharedB.SweepNowAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(100, (await c.SharedA.RanksImpl.PlayerAsync(statId, a.AccountId, default))!.Value.Value);

        // With no grace, the note counts as old enough at once. B does the sweep, which shows that
        // one process can finish what another left undone.
        await c.SharedB.SweepNowAsync(TimeSpan.Zero);
        // Alpha's 300 now beats bravo's 200, so alpha stands at position 0.
        Assert.Equal(0, (await c.B.GetLeaderboardAroundPlayerAsync(a.SessionTicket, "ach_Drift", 9)).Single(r => r.AccountId == a.AccountId).Position);
        Assert.Equal(0, await c.SharedA.RanksImpl.NotesWaitingAsync());

        // A replay of an older value never moves a player back.
        await c.SharedA.RanksImpl.ApplyManyAsync(new[] { (statId, a.AccountId, 100, long.MaxValue) });
        // The replay carried 100 with the highest possible tiebreak, which marks it as the oldest
        // change, so the 300 stays.
        Assert.Equal(300, (await c.A.GetLeaderboardAsync(a.SessionTicket, "ach_Drift", 0, 1)).Single().Value);

        await c.SharedA.RanksImpl.ClearAsync();
        // This read finds the set empty and has it filled from the store again: alpha with 300,
        // then bravo with 200.
        var rebuilt = await c.B.GetLeaderboardAroundPlayerAsync(b.SessionTicket, "ach_Drift", 9);
        Assert.Equal(new[] { a.AccountId, b.AccountId }, rebuilt.Select(r => r.AccountId));
    }

    [Theory]
    [SharedStore]
    public async Task A_change_that_commits_while_redis_refuses_writes_reaches_the_ranks_once_it_takes_them_again(string store)
    {
        Assert.Equal("postgres", store);
        await using var c = await Cluster.StartAsync();
        var a = await c.AlphaWithDriftAsync(100);
        Assert.Equal(100, (await c.B.GetLeaderboardAsync(a.SessionTicket, "ach_Drift", 0, 1)).Single().Value); // the set is built now
        using var admin = await c.AdminAsync();
        var server = admin.GetServer(c.RedisEndpoint);

        // Out of memory, Redis refuses every write at once: the note and the rank both fail.
        await server.ConfigSetAsync("maxmemory", "1");
        // The player's update must succeed even though Redis refuses its part, because the store
        // is what counts.
        await c.A.UpdateStatisticsAsync(a.SessionTicket, One("ach_Drift", 300));
        Assert.Equal(300, (await c.A.GetPlayerStatisticsAsync(a.SessionTicket)).Single().Value);
        // The board still shows the old value, which proves that the rank write was really lost
        // and not just slow.
        Assert.Equal(100, (await c.B.GetLeaderboardAsync(a.SessionTicket, "ach_Drift", 0, 1)).Single().Value);
        // No note could be left in Redis, so the miss is remembered on A's side.
        Assert.Equal(1, c.SharedA.RanksImpl.MissedCount);

        await server.ConfigSetAsync("maxmemory", "0");
        // The sweep has to go through SharedA, which holds the miss. The grace of a minute does
        // not delay it: that wait is for notes, and this change is known to have committed.
        await c.SharedA.SweepNowAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(300, (await c.B.GetLeaderboardAsync(a.SessionTicket, "ach_Drift", 0, 1)).Single().Value);
        Assert.Equal(0, c.SharedA.RanksImpl.MissedCount);
    }

    [Theory]
    [SharedStore]
    public async Task The_notes_of_writes_waiting_together_leave_in_one_command_with_the_first_statement(string store)
    {
        Assert.Equal("postgres", store);
        await using var c = await Cluster.StartAsync();
        using var admin = await c.AdminAsync();
        var server = admin.GetServer(c.RedisEndpoint);
        var ranks = c.SharedA.RanksImpl;
        var writes = new List<RankWrite>();
        foreach (var who in new[] { "a", "b", "c" })
        {
            // Three accounts with two statistics each make six notes, none of them sent yet.
            writes.Add(await ranks.BeginAsync(who, new[] { 1, 2 }, default));
        }

        // Counters are cleared after the setup, so only commands sent from here on are counted.
        await server.ConfigResetStatisticsAsync();
        // The middle write goes first, to show that whichever statement starts carries the notes
        // of the others too: all six arrive.
        writes[1].BeforeStoreWrite!();
        Assert.Equal(6, await ranks.NotesWaitingAsync());

        // The others' statements find their notes gone already and send nothing.
        writes[0].BeforeStoreWrite!();
        writes[2].BeforeStoreWrite!();
        // The client may use either command name for the hash write. Requiring a single entry with
        // one call rules out a second command under the other name.
        var sent = (await server.InfoAsync("commandstats")).SelectMany(g => g).Where(kv => kv.Key is "cmdstat_hset" or "cmdstat_hmset").ToList();
        Assert.Equal("calls=1", Assert.Single(sent).Value.Split(',')[0]);

        foreach (var w in writes)
        {
            // A commit with no changes to apply must still remove its notes.
            await ranks.CommitAsync(w, Array.Empty<StatisticChange>(), default);
        }

        Assert.Equal(0, await ranks.NotesWaitingAsync());
    }

    [Theory]
    [SharedStore]
    public async Task A_player_changed_twice_in_one_call_keeps_the_newer_change_once(string store)
    {
        Assert.Equal("postgres", store);
        await using var c = await Cluster.StartAsync();
        var a = await c.AlphaWithDriftAsync(10);
        var stat = (await c.A.Store.StatisticIdAsync("ach_Drift", false, 1000))!.Value;
        var ranks = c.SharedA.RanksImpl;
        // Gives r an older entry of 50, which the batch below has to replace.
        await ranks.ApplyManyAsync(new[] { (stat, "r", 50, -1L) });

        // Tiebreaks fall with every change: -9 is newer than -5. The newer comes second for p,
        // first for q; r had a member before the call, which must go.
        await ranks.ApplyManyAsync(new[]
        {
            (stat, "p", 100, -5L), (stat, "q", 200, -9L), (stat, "r", 60, -3L),
            (stat, "p", 200, -9L), (stat, "q", 100, -5L), (stat, "r", 70, -4L),
        });

        // The limit leaves room for leftovers: a stale second entry for p, q or r would show up
        // here and break the comparison.
        var board = await ranks.RangeAsync(stat, 0, 10, default);
        // The newer change wins wherever it stands in the batch: 200 for p and q, and 70 for r,
        // whose -4 is newer than -3 and -1. Both sides are sorted by account, so only the content
        // is compared and not the ranking.
        Assert.Equal(
            new[] { ("p", 200), ("q", 200), ("r", 70), (a.AccountId, 10) }.OrderBy(e => e.Item1, StringComparer.Ordinal),
            board.Select(e => (e.AccountId, e.Value)).OrderBy(e => e.Item1, StringComparer.Ordinal));
        foreach (var who in new[] { "p", "q", "r" })
        {
            // The value looked up for one player must agree with the one on the board, as the two
            // are read by different calls.
            Assert.Equal(board.First(e => e.AccountId == who).Value, (await ranks.PlayerAsync(stat, who, default))!.Value.Value);
        }
    }

    [Theory]
    [SharedStore]
    public async Task A_write_of_many_statistics_ends_all_its_notes(string store)
    {
        // More note fields in one call than Lua unpacks at once (a few thousand).
        Assert.Equal("postgres", store);
        await using var c = await Cluster.StartAsync();
        var ranks = c.SharedA.RanksImpl;
        // One note per statistic gives 9,000 fields, and the commit has to remove them in full.
        var write = await ranks.BeginAsync("someone", Enumerable.Range(1, 9000).ToList(), default);
        write.BeforeStoreWrite!();
        Assert.Equal(9000, await ranks.NotesWaitingAsync());

        await ranks.CommitAsync(write, Array.Empty<StatisticChange>(), default);
        Assert.Equal(0, await ranks.NotesWaitingAsync());
    }
}


/*
 * Runs one benchmark per start, chosen from the command line, and returns its exit code. The mode
 * flags are tried in a fixed order and the first one that applies ends the run; with none of them,
 * BackendBench measures the leaderboard at the requested sizes one after another. For each size it
 * makes a schema, seeds it, times around-the-player reads, statistic updates and plain inserts,
 * and drops the schema again. The figures come back as tuples, which the top-level code prints as
 * a table and compares with the targets.
 */
using System.Diagnostics;
using System.Globalization;
using Crestline.Backend;
using Crestline.Backend.Mail;
using Crestline.Backend.Storage;
using MimeKit;
using Npgsql;
using NpgsqlTypes;

// Leaderboard cost against board size, on PostgreSQL: "around the player" with 10,000 and with
// 1,000,000 players (their ratio should stay at most 3), and statistic updates per second
// against plain single-row inserts measured in the same run (should reach at least 0.3).
// Usage: CRESTLINE_PG=... dotnet run -c Release --project bench/Crestline.Bench.Backend [-- --sizes 10000,1000000 | --throughput 20]
var cs = Environment.GetEnvironmentVariable("CRESTLINE_PG");

// The child side of --processes --stub-db: one server process of the bench.
if (args.Length > 0 && args[0] == "--serve-stub")
{
    // Checked before the connection string, so a child process starts without CRESTLINE_PG; the
    // flag itself is cut off and the rest is passed on.
    return await StubWrites.ServeAsync(args[1..]);
}

// --processes SECONDS [--clients N,N,... (default 300,600,1200,2400)] [--pool N] [--cores N] [--rounds N] [--stub-db] [--quiet-log] [--httpclient]: updates
// and logins per second over HTTP through 1 server process against 3 on one PostgreSQL and one Redis,
// with the CPU each part used. Each server gets N cores of its own (default 2; 0: any core).
var pr = Array.IndexOf(args, "--processes");
// Without CRESTLINE_PG this branch is passed over, and the run ends at the message and exit code 2
// further down unless --throughput takes it first.
if (pr >= 0 && !string.IsNullOrWhiteSpace(cs))
{
    // The fallback applies when the flag is absent or is the last argument. Otherwise the next
    // argument must be a number: "--stub-db --processes" gives 10 seconds, but "--processes
    // --stub-db" throws a FormatException.
    int Option(string name, int fallback) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    var levels = (Array.IndexOf(args, "--clients") is var ci and >= 0 && ci + 1 < args.Length ? args[ci + 1] : "300,600,1200,2400").Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
    // The connection string goes in unconverted because RunAsync calls ToNpgsql itself. With the
    // default of 2 cores each, the three servers need 6; on a smaller machine RunAsync drops the
    // pinning and they share every core.
    return await ProcessThroughput.RunAsync(cs, levels, TimeSpan.FromSeconds(Option("--processes", 10)), args.Contains("--stub-db"), Option("--pool", 16), Option("--cores", 2), Option("--rounds", 3), args.Contains("--quiet-log"), args.Contains("--httpclient"));
}

// --throughput SECONDS: logins and statistic updates per second at 32 clients, SQLite and PostgreSQL.
var tp = Array.IndexOf(args, "--throughput");
if (tp >= 0)
{
    var seconds = tp + 1 < args.Length ? int.Parse(args[tp + 1], CultureInfo.InvariantCulture) : 20;
    // cs may be null here, since this mode is tried before the check that demands a connection
    // string.
    await Throughput.RunAsync(cs, 32, TimeSpan.FromSeconds(seconds));
    return 0;
}

// --shared-ranks [PLAYERS]: ranks in Redis (needs redis-server on the PATH and CRESTLINE_PG).
var sr = Array.IndexOf(args, "--shared-ranks");
if (sr >= 0 && !string.IsNullOrWhiteSpace(cs))
{
    // As with --throughput, a bare flag at the end takes the default, and anything after it is
    // parsed as the number.
    var players = sr + 1 < args.Length ? int.Parse(args[sr + 1], CultureInfo.InvariantCulture) : 10_000_000;
    return await SharedRanks.RunAsync(cs, players);
}

// The leaderboard run below cannot do without PostgreSQL, so it stops here with a code of its own
// instead of failing on the first connection.
if (string.IsNullOrWhiteSpace(cs))
{
    Console.Error.WriteLine("Set CRESTLINE_PG to a PostgreSQL connection string (source .ci/postgres.sh).");
    return 2;
}

var sizes = new[] { 10_000, 1_000_000 };
// Stopping one short of the end keeps args[i + 1] in range, so a trailing --sizes without a value
// leaves the defaults. If the flag is repeated, the last one wins.
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--sizes")
    {
        sizes = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
    }
}

// RunAsync deals calls out in turn over 20 measured players, so these come to 20 around reads and
// 100 timed updates per player.
const int AroundCalls = 400;
const int Updates = 2000;
var results = new List<(int Players, double AroundMs, double UpdatesPerSecond, double InsertsPerSecond, double IndexLoadMs, double SeedSeconds)>();
foreach (var n in sizes)
{
    // Awaited one size at a time, so two boards do not compete for the server, and results keep
    // the order of sizes.
    results.Add(await BackendBench.RunAsync(BackendStores.ToNpgsql(cs), n, AroundCalls, Updates));
}

Console.WriteLine();
Console.WriteLine("players     around (ms)  updates/s  inserts/s  updates/inserts  index load (ms)  seed (s)");
foreach (var r in results)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{r.Players,9}  {r.AroundMs,11:F3}  {r.UpdatesPerSecond,9:F0}  {r.InsertsPerSecond,9:F0}  {r.UpdatesPerSecond / r.InsertsPerSecond,15:F2}  {r.IndexLoadMs,15:F0}  {r.SeedSeconds,8:F1}"));
}

if (results.Count >= 2)
{
    // Last size over first, so --sizes has to run from small to large for the target to mean
    // anything: 0.5 ms at 10,000 and 1.0 ms at 1,000,000 give 2.00.
    var ratio = results[^1].AroundMs / results[0].AroundMs;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"around-the-player time ratio {results[^1].Players}/{results[0].Players} players: {ratio:F2} (target <= 3)"));
}

foreach (var r in results)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"updates/s vs single-row inserts/s at {r.Players} players: {r.UpdatesPerSecond / r.InsertsPerSecond:F2} (target >= 0.3)"));
}

// The targets are only printed; a missed one does not change the exit code.
return 0;

internal static class BackendBench
{
    private const string Statistic = "ach_sprintA";

    private sealed class NoMail : IMailSender
    {
        /// <summary>
        /// Completes at once, so the bench needs no mail server and its timings hold no mail
        /// delivery.
        /// </summary>
        public Task SendAsync(MimeMessage message, CancellationToken ct = default) => Task.CompletedTask;
    }

    /// <summary>
    /// The result is matched by position to the named tuple in the top-level code: players, around
    /// ms, updates/s, inserts/s, index load ms, seed seconds. The last five are all doubles, so
    /// swapping two would still compile and print under the wrong heading.
    /// </summary>
    public static async Task<(int, double, double, double, double, double)> RunAsync(string cs, int players, int aroundCalls, int updates)
    {
        var schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
        await Exec(cs, $"CREATE SCHEMA {schema}");
        // With this search path unqualified table names resolve to the new schema. The plain cs is
        // kept for creating and dropping it.
        var b = new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema, MaxPoolSize = 50 };
        try
        {
            var options = new BackendOptions { PasswordIterations = 1000 };
            // Has to come before SeedAsync: the schema starts empty, and the COPY commands need
            // its tables and the statistic's id.
            using var service = await BackendService.OpenAsync(options, new PostgresBackendStore(b.ConnectionString), new NoMail());
            var statId = (await service.Store.StatisticIdAsync(Statistic, true, 1000))!.Value;

            var seed = Stopwatch.StartNew();
            await SeedAsync(b.ConnectionString, statId, players);
            seed.Stop();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{players} players seeded in {seed.Elapsed.TotalSeconds:F1} s"));

            // Measured players, spread over the board, with real sessions.
            var rng = new Random(42);
            var measured = new List<SessionResult>();
            for (var i = 0; i < 20; i++)
            {
                var s = await service.RegisterAsync($"bench{i}@example.com", "secret123", $"bench{i}");
                // Drawn from -179,999 to -60,000, the same range as the seeded values, so these
                // players land among them and not all at one end.
                await service.UpdateStatisticsAsync(s.SessionTicket, new[] { new StatisticItem(Statistic, -60_000 - rng.Next(0, 120_000)) });
                measured.Add(s);
            }

            // The first around read is timed alone and reported as the index load, which keeps its
            // one-time cost out of the average below. The 50 reads after it are warm-up and are
            // not timed.
            var load = Stopwatch.StartNew();
            await service.GetLeaderboardAroundPlayerAsync(measured[0].SessionTicket, Statistic, 9);
            load.Stop();

            for (var i = 0; i < 50; i++)
            {
                await service.GetLeaderboardAroundPlayerAsync(measured[i % measured.Count].SessionTicket, Statistic, 9);
            }

            var around = Stopwatch.StartNew();
            for (var i = 0; i < aroundCalls; i++)
            {
                var page = await service.GetLeaderboardAroundPlayerAsync(measured[i % measured.Count].SessionTicket, Statistic, 9);
                // A short page would be less work than the figure claims to measure, so it aborts
                // the run.
                if (page.Count != 9)
                {
                    throw new InvalidOperationException("the around page is not full");
                }
            }

            around.Stop();
            // A mean over all calls, not a median, so a few slow reads do raise it.
            var aroundMs = around.Elapsed.TotalMilliseconds / aroundCalls;

            // Updates that improve the stored best, so each one writes. Both loops are warmed up
            // first, so neither pays for the JIT or for opening connections.
            var values = measured.Select(_ => -200_000).ToArray();
            await Exec(b.ConnectionString, "CREATE TABLE plain_inserts (id BIGSERIAL PRIMARY KEY, account_id TEXT NOT NULL, value INTEGER NOT NULL)");
            // NoResetOnClose spares the baseline the session reset Npgsql otherwise does when a
            // pooled connection is reused, leaving little but the insert itself.
            await using var ds = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(b.ConnectionString) { NoResetOnClose = true }.ConnectionString);
            async Task Insert(int i)
            {
                await using var c = await ds.OpenConnectionAsync();
                await using var cmd = new NpgsqlCommand("INSERT INTO plain_inserts (account_id, value) VALUES (@a, @v)", c);
                cmd.Parameters.AddWithValue("a", measured[i % measured.Count].AccountId);
                cmd.Parameters.AddWithValue("v", i);
                await cmd.ExecuteNonQueryAsync();
            }

            async Task Update(int i)
            {
                var p = i % measured.Count;
                values[p] += 1;
                // The first value sent is -199,999 + 150,000 = -49,999, already above the best
                // possible start of -60,000, and each later one is 1 higher. After 15 warm-up and
                // 100 timed updates a player stands at -49,885.
                await service.UpdateStatisticsAsync(measured[p].SessionTicket, new[] { new StatisticItem(Statistic, values[p] + 150_000) });
            }

            for (var i = 0; i < 300; i++)
            {
                await Update(i);
                await Insert(i);
            }

            // One update is awaited before the next begins, so this is the rate of a single
            // client, as is the insert rate it is compared with.
            var upd = Stopwatch.StartNew();
            for (var i = 0; i < updates; i++)
            {
                await Update(i);
            }

            upd.Stop();
            var updatesPerSecond = updates / upd.Elapsed.TotalSeconds;

            // Baseline: plain single-row inserts on the same server, one statement each.
            var ins = Stopwatch.StartNew();
            for (var i = 0; i < updates; i++)
            {
                await Insert(i);
            }

            ins.Stop();
            var insertsPerSecond = updates / ins.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{players} players: around {aroundMs:F3} ms, {updatesPerSecond:F0} updates/s, {insertsPerSecond:F0} inserts/s"));
            return (players, aroundMs, updatesPerSecond, insertsPerSecond, load.Elapsed.TotalMilliseconds, seed.Elapsed.TotalSeconds);
        }
        finally
        {
            // Runs on failure too. The service and data source are declared inside the try, so
            // they are disposed before the schema goes.
            await Exec(cs, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
        }
    }

    /// <summary>Accounts and their statistic values by binary COPY: a million rows in seconds.</summary>
    private static async Task SeedAsync(string cs, int statId, int players)
    {
        await using var c = new NpgsqlConnection(cs);
        await c.OpenAsync();
        var rng = new Random(7);
        // Binary COPY does no conversion: the writes below must follow this column list in order
        // and match the column types.
        await using (var w = await c.BeginBinaryImportAsync("COPY accounts (id, email, email_key, account_name, account_name_key, display_name, display_name_key, password_hash, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < players; i++)
            {
                // Sixteen hex digits, so 255 becomes 00000000000000FF. The second COPY builds the
                // same text from the same i, which is what ties a value to its account.
                var id = i.ToString("X16", CultureInfo.InvariantCulture);
                var email = $"p{i}@seed.invalid";
                var name = $"seed{i}";
                var display = $"Seed{i}";
                await w.StartRowAsync();
                await w.WriteAsync(id, NpgsqlDbType.Text);
                await w.WriteAsync(email, NpgsqlDbType.Text);
                await w.WriteAsync(email, NpgsqlDbType.Text);
                await w.WriteAsync(name, NpgsqlDbType.Text);
                await w.WriteAsync(name, NpgsqlDbType.Text);
                await w.WriteAsync(display, NpgsqlDbType.Text);
                await w.WriteAsync(display.ToLowerInvariant(), NpgsqlDbType.Text);
                await w.WriteAsync("pbkdf2-sha256$1$AAAA$AAAA", NpgsqlDbType.Text);
                await w.WriteAsync(0L, NpgsqlDbType.Bigint);
            }

            // Without this call, disposing the importer cancels the COPY and no rows are kept. The
            // block also ends the first import before the second starts on the same connection.
            await w.CompleteAsync();
        }

        await using (var w = await c.BeginBinaryImportAsync("COPY stat_values (stat_id, account_id, value, tiebreak, updated_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < players; i++)
            {
                await w.StartRowAsync();
                await w.WriteAsync(statId, NpgsqlDbType.Integer);
                await w.WriteAsync(i.ToString("X16", CultureInfo.InvariantCulture), NpgsqlDbType.Text);
                await w.WriteAsync(-60_000 - rng.Next(0, 120_000), NpgsqlDbType.Integer);
                // Distinct for every row, from -1 down to -players.
                await w.WriteAsync(-(long)(i + 1), NpgsqlDbType.Bigint);
                await w.WriteAsync(0L, NpgsqlDbType.Bigint);
            }

            await w.CompleteAsync();
        }

        // The next number drawn from stat_seq is players + 2, past the magnitudes used for the
        // seeded tiebreaks. ANALYZE gives the planner row counts for the bulk-loaded tables now,
        // before anything is timed.
        await using (var cmd = new NpgsqlCommand($"SELECT setval('stat_seq', {players + 1}); ANALYZE accounts; ANALYZE stat_values;", c))
        {
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Opens a connection per call, and the connection string decides the schema: plain_inserts
    /// lands in the bench schema only because it is created with the search-path string.
    /// </summary>
    private static async Task Exec(string cs, string sql)
    {
        await using var c = new NpgsqlConnection(cs);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }
}

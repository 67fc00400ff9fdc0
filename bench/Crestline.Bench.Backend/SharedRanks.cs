/*
 * Checks and times leaderboard ranks held in Redis, against a Redis server started just for the
 * run. RunAsync owns that server and kills it when RunOnAsync ends, even by an exception.
 * RunOnAsync first times look-ups on sets that LookupMsAsync writes straight into Redis, then
 * opens three services over one new PostgreSQL schema, updates players through all of them and
 * compares the pages they return. The timing is only printed; the exit code is 0 when no page
 * differs and 1 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Crestline.Backend;
using Crestline.Backend.Distributed;
using Crestline.Backend.Mail;
using Crestline.Backend.Storage;
using MimeKit;
using Npgsql;
using StackExchange.Redis;

/// <summary>
/// Ranks shared through Redis: the position look-up at 10 M players against 10 k in one Redis;
/// and, after 100 k updates spread over three services on one PostgreSQL and one Redis, whether
/// all three answer the same pages. Throughput through 1 and 3 server processes is --processes.
/// </summary>
internal static class SharedRanks
{
    private sealed class NoMail : IMailSender
    {
        public Task SendAsync(MimeMessage message, CancellationToken ct = default) => Task.CompletedTask;
    }

    public static async Task<int> RunAsync(string pg, int bigBoard)
    {
        var redis = StartRedis(out var endpoint);
        try
        {
            return await RunOnAsync(endpoint, pg, bigBoard);
        }
        finally
        {
            redis.Kill(entireProcessTree: true);
            redis.Dispose();
        }
    }

    private static async Task<int> RunOnAsync(string endpoint, string pg, int bigBoard)
    {
        var inv = CultureInfo.InvariantCulture;

        // 1. Position look-ups against the size of the set.
        // Small, big, small again: the first run also warms the connection and the scripts.
        await LookupMsAsync(endpoint, 10_000);
        var big = await LookupMsAsync(endpoint, bigBoard);
        var small = await LookupMsAsync(endpoint, 10_000);
        // The ratio is left to the reader: 0.30 ms against 0.20 ms prints 1.50, and a value above
        // 2 does not change the exit code.
        Console.WriteLine(string.Create(inv, $"position look-up: {small:F3} ms at 10000 players, {big:F3} ms at {bigBoard} players, ratio {big / small:F2} (target <= 2)"));

        // 2. and 3. need the database.
        var schema = "sr_" + Guid.NewGuid().ToString("N")[..12];
        var cs = BackendStores.ToNpgsql(pg);
        await Exec(cs, $"CREATE SCHEMA {schema}");
        try
        {
            var b = new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema, MaxPoolSize = 40 }.ConnectionString;
            var services = new List<BackendService>();
            for (var i = 0; i < 3; i++)
            {
                var store = new PostgresBackendStore(b);
                // The same endpoint and prefix for all three is what makes them share ranks; a
                // prefix each would give three separate boards in one Redis.
                var shared = await RedisSharedState.ConnectAsync(endpoint, store, "bench:");
                services.Add(await BackendService.OpenAsync(new BackendOptions { PasswordIterations = 1000 }, store, new NoMail(), shared: shared));
            }

            var players = new List<SessionResult>();
            for (var i = 0; i < 1000; i++)
            {
                players.Add(await services[i % 3].RegisterAsync($"s{i}@example.com", "secret123", $"sp{i:0000}"));
            }

            // These three services share this one process and its cores, so they say nothing about
            // how more processes scale: that is --processes, with real server processes over HTTP.
            // 3. 100 k updates spread over the three, then every page compared.
            var sw = Stopwatch.StartNew();
            await Parallel.ForEachAsync(Enumerable.Range(0, 100_000), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
            {
                // The player is random while the service follows i, so updates of one player reach
                // different services, and a ticket issued by one service must be accepted by the
                // other two.
                var p = players[Random.Shared.Next(players.Count)];
                await services[i % 3].UpdateStatisticsAsync(p.SessionTicket, new[] { new StatisticItem("ach_Drift", Random.Shared.Next(0, 1_000_000)) }, ct);
            });
            Console.WriteLine(string.Create(inv, $"100000 updates over 3 services in {sw.Elapsed.TotalSeconds:F1} s"));
            var disagree = 0;
            var tops = new List<string>();
            foreach (var svc in services)
            {
                tops.Add(string.Join(",", (await svc.GetLeaderboardAsync(players[0].SessionTicket, "ach_Drift", 0, 100)).Select(r => r.AccountId + ":" + r.Position)));
            }

            // Equal pages collapse to one distinct string: three alike add 0, one odd page adds 1,
            // three different ones add 2.
            disagree += tops.Distinct().Count() - 1;
            for (var i = 0; i < players.Count; i++)
            {
                var pages = new List<string>();
                foreach (var svc in services)
                {
                    // The value is part of the compared text, so a service with the right order
                    // but a stale value still counts as disagreeing.
                    pages.Add(string.Join(",", (await svc.GetLeaderboardAroundPlayerAsync(players[i].SessionTicket, "ach_Drift", 9)).Select(r => r.AccountId + ":" + r.Position + ":" + r.Value)));
                }

                disagree += pages.Distinct().Count() - 1;
            }

            Console.WriteLine($"positions agree: top page and 1000 around-the-player pages, {disagree} disagreement(s) between the three");
            foreach (var s in services)
            {
                s.Dispose();
            }

            return disagree == 0 ? 0 : 1;
        }
        finally
        {
            await Exec(cs, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
        }
    }

    private static async Task<double> LookupMsAsync(string endpoint, int players)
    {
        using var mux = await ConnectionMultiplexer.ConnectAsync(endpoint);
        var db = mux.GetDatabase();
        var prefix = $"lk{players}:";
        // The second argument is null, so the look-ups must be answered from Redis alone; the keys
        // written below have to match those RedisRanks reads under this prefix.
        var ranks = new RedisRanks(db, null!, prefix);
        await db.StringSetAsync(prefix + "rankready:1", 1);
        var rng = new Random(11);
        var batch = new List<Task>(50_000);
        for (var i = 0; i < players; i++)
        {
            var account = i.ToString("X16", CultureInfo.InvariantCulture);
            var member = RedisRanks.Member(-i - 1, account);
            batch.Add(db.SortedSetAddAsync(prefix + "rank:1", member, rng.Next(0, 1_000_000), flags: CommandFlags.FireAndForget));
            batch.Add(db.HashSetAsync(prefix + "rankm:1", account, member, flags: CommandFlags.FireAndForget));
            if (batch.Count >= 50_000)
            {
                // Fire-and-forget calls report no completion, so the reply to a ping sent after
                // them on the same connection shows that Redis has worked through them. With two
                // commands a player this happens every 25000 players and keeps the backlog
                // bounded.
                await db.PingAsync();
                batch.Clear();
            }
        }

        // Waits for the last partial batch; 10000 players make only 20000 commands, so for them
        // this is the sole wait.
        await db.PingAsync();
        for (var i = 0; i < 500; i++)
        {
            await ranks.PlayerAsync(1, rng.Next(players).ToString("X16", CultureInfo.InvariantCulture), default);
        }

        var sw = Stopwatch.StartNew();
        const int Calls = 5000;
        for (var i = 0; i < Calls; i++)
        {
            var (_, around) = await ranks.AroundAsync(1, rng.Next(players).ToString("X16", CultureInfo.InvariantCulture), 9, default);
            // Nine places are demanded even around the first or last player, so a board must hold
            // at least nine.
            if (around.Count != 9)
            {
                throw new InvalidOperationException($"the window held {around.Count} places");
            }
        }

        var ms = sw.Elapsed.TotalMilliseconds / Calls;
        // Both small runs use the same prefix, so the set is removed to let the next one fill from
        // nothing.
        await db.KeyDeleteAsync(new RedisKey[] { prefix + "rank:1", prefix + "rankm:1" });
        return ms;
    }

    internal static Process StartRedis(out string endpoint)
    {
        // Port 0 lets the system pick a free port; the probe must stop before Redis can bind it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var psi = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", string.Empty, "--appendonly", "no" })
        {
            psi.ArgumentList.Add(a);
        }

        var p = Process.Start(psi)!;
        // Drains the redirected output in the background; a full pipe would block Redis.
        p.StandardOutput.ReadToEndAsync();
        endpoint = $"127.0.0.1:{port}";
        // A successful connect is the sign of readiness. Refused attempts are followed by a 25 ms
        // pause, so the pauses add up to 5 s before giving up.
        for (var i = 0; i < 200; i++)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return p;
            }
            catch (SocketException)
            {
                Thread.Sleep(25);
            }
        }

        throw new InvalidOperationException("redis-server did not start");
    }

    private static async Task Exec(string cs, string sql)
    {
        await using var c = new NpgsqlConnection(cs);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }
}

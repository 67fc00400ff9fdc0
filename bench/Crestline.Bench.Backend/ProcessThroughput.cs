using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Crestline.Backend;
using Crestline.Backend.Api;
using Crestline.Backend.Storage;
using Npgsql;

/// <summary>
/// Statistic updates and logins per second over HTTP through one server process against three,
/// all on one PostgreSQL and one Redis, the same clients spread evenly over the processes; and
/// where the CPU went meanwhile. Each side runs at several numbers of clients: a client waits for
/// its answer before it asks again, so too few of them measure the time a request takes rather
/// than what the servers can do, and too many add only queueing. Capacity is each side's best. Every server is a real process of its own; the clients run here.
/// With --stub-db the servers answer the measured writes from memory (bench only), which shows
/// what the HTTP tier does when the database is not the limit.
/// </summary>
internal static class ProcessThroughput
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private sealed class NoMail : Crestline.Backend.Mail.IMailSender
    {
        public Task SendAsync(MimeKit.MimeMessage message, CancellationToken ct = default) => Task.CompletedTask;
    }

    /// <param name="coresEach">With more than 0, each server runs on that many cores of its own (taskset).</param>
    /// <param name="quietLog">Servers log only warnings and errors, not a line per request (to see what the request log costs).</param>
    /// <param name="httpClient">Clients send through HttpClient instead of the bare client (to see what the load generator's own cost does to the figures).</param>
    /// <param name="levels">The numbers of clients each side runs at.</param>
    public static async Task<int> RunAsync(string pg, int[] levels, TimeSpan duration, bool stub, int poolPerProcess, int coresEach, int rounds, bool quietLog, bool httpClient)
    {
        if (coresEach * 3 > Environment.ProcessorCount)
        {
            Console.WriteLine($"{Environment.ProcessorCount} cores cannot give 3 servers {coresEach} each: the servers share every core.");
            coresEach = 0;
        }

        string? Cpus(int i) => coresEach <= 0 ? null : string.Create(Inv, $"{Environment.ProcessorCount - (coresEach * (i + 1))}-{Environment.ProcessorCount - (coresEach * i) - 1}");
        var clients = levels.Max();
        var redis = SharedRanks.StartRedis(out var endpoint);
        var cs = BackendStores.ToNpgsql(pg);
        var schema = "pt_" + Guid.NewGuid().ToString("N")[..12];
        var app = "crestline-bench-" + schema;
        await Exec(cs, $"CREATE SCHEMA {schema}");
        var fleet = new ServerFleet(redis, cs, app);
        try
        {
            var db = new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema, ApplicationName = app, MaxPoolSize = poolPerProcess };
            var password = db.Password;
            db.Password = null;
            var serverArgs = new[]
            {
                "--urls", "http://127.0.0.1:0", "--db", db.ConnectionString, "--redis", endpoint,
                "--PasswordIterations", "1000", "--RateLimit:AuthPerMinute", "100000000", "--RecoveryAnswerMs", "0",
                "--Outbox", Path.Combine(Path.GetTempPath(), app),
            }.Concat(quietLog ? new[] { "--Logging:LogLevel:Crestline.Server", "Warning" } : Array.Empty<string>()).ToArray();

            // The first migrates the schema; then the other two.
            await fleet.StartAsync(serverArgs, password, stub, Cpus(0));
            await Task.WhenAll(fleet.StartAsync(serverArgs, password, stub, Cpus(1)), fleet.StartAsync(serverArgs, password, stub, Cpus(2)));
            var addresses = fleet.Addresses;

            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
            using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
            // The players are made here, straight in the database, so their sessions are real
            // ones every process finds (a stubbed server keeps its own new sessions in memory).
            var tickets = new string[clients];
            var full = new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema }.ConnectionString;
            using (var maker = await BackendService.OpenAsync(new BackendOptions { PasswordIterations = 1000 }, new PostgresBackendStore(full), new NoMail()))
            {
                for (var c = 0; c < clients; c++)
                {
                    tickets[c] = (await maker.RegisterAsync($"pt{c}@example.com", "secret123", $"pt{c:0000}")).SessionTicket;
                }
            }

            Console.WriteLine(string.Create(Inv, $"{(stub ? "database step stubbed (bench only)" : "PostgreSQL")}: {string.Join(", ", levels)} clients over HTTP, {duration.TotalSeconds:F0} s per figure, pool {poolPerProcess} per process, {(coresEach > 0 ? $"{coresEach} core(s) of its own" : "any core")} per process{(quietLog ? ", no request log" : string.Empty)}, machine load {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at start"));
            var next = new int[clients];

            // Each client keeps a connection to each server it is sent to.
            var raw = new RawHttp?[clients, addresses.Count];
            RawHttp Raw(int c, int s) => raw[c, s] ??= new RawHttp(addresses[s]);
            Task Update(int c, int n) => httpClient
                ? UpdateAsync(http, addresses[c % n], tickets[c], ++next[c], CancellationToken.None)
                : Raw(c, c % n).PostAsync(Routes.UpdateStatistics, tickets[c], UpdateBody(++next[c]));
            Task Login(int c, int n) => httpClient
                ? LoginAsync(http, addresses[c % n], c, CancellationToken.None)
                : Raw(c, c % n).PostAsync(Routes.Login, null, LoginBody($"pt{c}@example.com"));
            await StagesAsync(http, addresses[0], full, endpoint);

            // Warm-up: the first process under the whole load, then all three, before anything counts.
            foreach (var n in new[] { 1, 3 })
            {
                await LoopAsync(clients, TimeSpan.FromSeconds(5), (c, _) => Update(c, n));
                await LoopAsync(clients, TimeSpan.FromSeconds(3), (c, _) => Login(c, n));
            }

            if (coresEach > 0)
            {
                Console.WriteLine(await fleet.PinOthersAsync(string.Create(Inv, $"0-{Environment.ProcessorCount - (coresEach * 3) - 1}")));
            }

            // 1, 3, 3, 1, 1, 3 ...: the machine is shared and its load drifts; alternating the order
            // and taking the median of each keeps the drift from favouring either side.
            var rates = new Dictionary<(int, string, int), List<double>>();
            var costs = new Dictionary<(int, string, int), List<CpuSample.Cost>>();
            for (var round = 0; round < rounds; round++)
            {
                foreach (var n in round % 2 == 0 ? new[] { 1, 3 } : new[] { 3, 1 })
                {
                    foreach (var (kind, level) in new[] { "updates", "logins" }.SelectMany(k => levels.Select(l => (k, l))))
                    {
                        var before = await fleet.SampleAsync();
                        fleet.TakeHandlerMs();
                        using var stopWaits = new CancellationTokenSource();
                        var waits = stub ? Task.FromResult(string.Empty) : fleet.SampleWaitsAsync(stopWaits.Token);
                        var (count, rate) = kind == "updates"
                            ? await LoopAsync(level, duration, (c, _) => Update(c, n))
                            : await LoopAsync(level, duration, (c, _) => Login(c, n));
                        var after = await fleet.SampleAsync();
                        await stopWaits.CancelAsync();
                        Add(rates, (n, kind, level), rate);
                        Add(costs, (n, kind, level), after.CostSince(before, count));
                        Console.WriteLine(string.Create(Inv, $"  {n} process(es), {kind,-7}, {level,5} clients: {rate,8:F0}/s   {after.CoresSince(before)}"));
                        if (kind == "updates" && fleet.TakeHandlerMs() is var inServer && !double.IsNaN(inServer))
                        {
                            Console.WriteLine(string.Create(Inv, $"      a request: {1000.0 * level / rate:F1} ms as a client saw it, {inServer:F1} ms of it in the server's handler"));
                        }

                        if (await waits is { Length: > 0 } w)
                        {
                            Console.WriteLine("      " + w);
                        }
                    }
                }
            }

            Console.WriteLine("CPU per request (median), in microseconds: load generator, all servers, PostgreSQL, Redis");
            foreach (var key in costs.Keys.OrderBy(k => k.Item2).ThenBy(k => k.Item3).ThenBy(k => k.Item1))
            {
                var c = costs[key];
                string M(Func<CpuSample.Cost, double> f) => Median(c.Select(f).ToList()).ToString("F0", Inv);
                Console.WriteLine($"  {key.Item1} process(es), {key.Item2,-7}, {key.Item3,5} clients: {M(x => x.Bench),5} {M(x => x.Servers),5} {M(x => x.Postgres),5} {M(x => x.Redis),5}   (machine busy {M(x => x.MachineBusyPercent)} %)");
            }

            double Best(int n, string kind, int round) => levels.Max(l => rates[(n, kind, l)][round]);
            string Ratio(string kind, int level) => string.Create(Inv, $"{Median(rates[(3, kind, level)]):F0}/s vs {Median(rates[(1, kind, level)]):F0}/s = {Median(rates[(3, kind, level)]) / Median(rates[(1, kind, level)]):F2}x");
            foreach (var level in levels)
            {
                Console.WriteLine($"  at {level} clients, medians of {rounds}: statistic updates {Ratio("updates", level)}, logins {Ratio("logins", level)}");
            }

            // Each round ran 1 and 3 side by side: the ratio of their capacities in it, with what
            // the rest of the machine used.
            var ratios = new Dictionary<string, List<double>> { ["updates"] = new(), ["logins"] = new() };
            for (var round = 0; round < rounds; round++)
            {
                foreach (var kind in ratios.Keys)
                {
                    ratios[kind].Add(Best(3, kind, round) / Best(1, kind, round));
                }

                var others = costs.Values.Select(c => c[round].OtherCores).Average();
                Console.WriteLine(string.Create(Inv, $"  round {round + 1}: capacity updates {ratios["updates"][round]:F2}x, logins {ratios["logins"][round]:F2}x, other work on the machine {others:F1} cores"));
            }

            string Capacity(string kind) => string.Create(Inv, $"{Median(Enumerable.Range(0, rounds).Select(r => Best(3, kind, r)).ToList()):F0}/s vs {Median(Enumerable.Range(0, rounds).Select(r => Best(1, kind, r)).ToList()):F0}/s, ratio {Median(ratios[kind]):F2}x");
            Console.WriteLine($"3 processes against 1{(stub ? " (database stubbed)" : string.Empty)}, capacity (each side's best number of clients), medians of {rounds}: statistic updates {Capacity("updates")}, logins {Capacity("logins")} (target >= 2)");
            return 0;
        }
        finally
        {
            await fleet.DisposeAsync();
            redis.Kill(entireProcessTree: true);
            redis.Dispose();
            await Exec(cs, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
            try
            {
                Directory.Delete(Path.Combine(Path.GetTempPath(), app), true);
            }
            catch (DirectoryNotFoundException)
            {
            }
        }
    }

    /// <summary>
    /// Where one request's time goes with nothing else running: the median of each stage alone
    /// (a database round trip, the statistic write, the Redis rank change) and of whole requests.
    /// </summary>
    private static async Task StagesAsync(HttpClient http, Uri server, string db, string redisEndpoint)
    {
        const int Calls = 300;
        using var store = new PostgresBackendStore(db);
        using var service = await BackendService.OpenAsync(new BackendOptions { PasswordIterations = 1000 }, store, new NoMail());
        var me = await service.RegisterAsync("stages@example.com", "secret123", "stages");
        var stat = (await store.StatisticIdAsync("ach_Drift", true, 1000))!.Value;
        using var mux = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redisEndpoint);
        var ranks = new Crestline.Backend.Distributed.RedisRanks(mux.GetDatabase(), store, "stages:");
        await using var raw = store.OpenRaw();
        var value = 0;
        var change = default(StatisticChange);

        async Task<double> Median(Func<Task> call)
        {
            var times = new List<double>(Calls);
            for (var i = 0; i < Calls + 50; i++)
            {
                var sw = Stopwatch.StartNew();
                await call();
                if (i >= 50)
                {
                    times.Add(sw.Elapsed.TotalMicroseconds);
                }
            }

            return ProcessThroughput.Median(times);
        }

        var roundTrip = await Median(async () =>
        {
            await using var cmd = new NpgsqlCommand("SELECT 1", raw);
            await cmd.ExecuteScalarAsync();
        });
        var write = await Median(async () => change = (await store.UpdateStatisticsAsync(me.AccountId, new[] { (stat, "ach_Drift", ++value, StatisticAggregation.Max) }, 1))[0]);
        var rank = await Median(async () => await ranks.CommitAsync(await ranks.BeginAsync(me.AccountId, new[] { stat }, CancellationToken.None), new[] { change with { Tiebreak = change.Tiebreak - ++value } }, CancellationToken.None));
        var update = await Median(() => UpdateAsync(http, server, me.SessionTicket, ++value, CancellationToken.None));
        var login = await Median(() => LoginAsync(http, server, "stages@example.com", CancellationToken.None));

        // An update with no ticket is refused before anything is looked up: the HTTP round trip alone.
        var refused = await Median(async () =>
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(server, Routes.UpdateStatistics)) { Content = new ByteArrayContent("{}"u8.ToArray()) };
            req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var res = await http.SendAsync(req);
            await res.Content.ReadAsByteArrayAsync();
        });
        Console.WriteLine(string.Create(Inv, $"one client alone, median µs: PostgreSQL round trip {roundTrip:F0}, statistic write {write:F0}, Redis note and rank change {rank:F0}; over HTTP: refused at once {refused:F0}, statistic update {update:F0}, login {login:F0}"));
    }

    private static void Add<TKey, T>(Dictionary<TKey, List<T>> d, TKey key, T value)
        where TKey : notnull
    {
        if (!d.TryGetValue(key, out var list))
        {
            d[key] = list = new List<T>();
        }

        list.Add(value);
    }

    private static double Median(List<double> values)
    {
        var v = values.Order().ToList();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[(v.Count / 2) - 1] + v[v.Count / 2]) / 2;
    }

    private static async Task<(long Count, double Rate)> LoopAsync(int clients, TimeSpan duration, Func<int, CancellationToken, Task> work)
    {
        var sw = Stopwatch.StartNew();
        var counts = new long[clients];
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            while (sw.Elapsed < duration)
            {
                await work(c, CancellationToken.None);
                counts[c]++;
            }
        })));
        return (counts.Sum(), counts.Sum() / sw.Elapsed.TotalSeconds);
    }

    private static Task UpdateAsync(HttpClient http, Uri server, string ticket, int value, CancellationToken ct) =>
        PostAsync(http, server, Routes.UpdateStatistics, ticket, new StatisticsUpdateRequest(new() { new StatisticItem("ach_Drift", value) }), ct);

    private static byte[] UpdateBody(int value) => JsonSerializer.SerializeToUtf8Bytes(new StatisticsUpdateRequest(new() { new StatisticItem("ach_Drift", value) }), Routes.Json);

    private static byte[] LoginBody(string email) => JsonSerializer.SerializeToUtf8Bytes(new LoginRequest(email, "secret123"), Routes.Json);

    private static Task LoginAsync(HttpClient http, Uri server, int c, CancellationToken ct) => LoginAsync(http, server, $"pt{c}@example.com", ct);

    private static Task LoginAsync(HttpClient http, Uri server, string email, CancellationToken ct) =>
        PostAsync(http, server, Routes.Login, null, new LoginRequest(email, "secret123"), ct);

    private static async Task<byte[]> PostAsync<T>(HttpClient http, Uri server, string route, string? ticket, T body, CancellationToken ct)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(server, route));
        if (ticket is not null)
        {
            req.Headers.Add(Routes.TicketHeader, ticket);
        }

        req.Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body, Routes.Json));
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var res = await http.SendAsync(req, ct);
        var bytes = await res.Content.ReadAsByteArrayAsync(ct);
        if (!res.IsSuccessStatusCode)
        {
            throw new InvalidOperationException($"{route} answered {(int)res.StatusCode}: {System.Text.Encoding.UTF8.GetString(bytes)}");
        }

        return bytes;
    }

    private static async Task Exec(string cs, string sql)
    {
        await using var c = new NpgsqlConnection(cs);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }
}

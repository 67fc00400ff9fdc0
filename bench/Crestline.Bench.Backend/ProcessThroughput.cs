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
/// where the CPU went meanwhile. Every server is a real process of its own; the clients run here.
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
    public static async Task<int> RunAsync(string pg, int clients, TimeSpan duration, bool stub, int poolPerProcess, int coresEach)
    {
        string? Cpus(int i) => coresEach <= 0 ? null : string.Create(Inv, $"{Environment.ProcessorCount - (coresEach * (i + 1))}-{Environment.ProcessorCount - (coresEach * i) - 1}");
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
            };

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

            Console.WriteLine(string.Create(Inv, $"{(stub ? "database step stubbed (bench only)" : "PostgreSQL")}: {clients} clients over HTTP, {duration.TotalSeconds:F0} s per figure, pool {poolPerProcess} per process, {(coresEach > 0 ? $"{coresEach} core(s) of its own" : "any core")} per process, machine load {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at start"));
            var next = new int[clients];
            var results = new Dictionary<(int, string), double>();

            // Warm-up: the first process under the whole load, then all three, before anything counts.
            foreach (var n in new[] { 1, 3 })
            {
                await LoopAsync(clients, TimeSpan.FromSeconds(3), (c, ct) => UpdateAsync(http, addresses[c % n], tickets[c], ++next[c], ct));
                await LoopAsync(clients, TimeSpan.FromSeconds(2), (c, ct) => LoginAsync(http, addresses[c % n], c, ct));
            }

            // 1, 3, then 1 again: the machine is shared, so the repeat shows how much it drifted.
            foreach (var n in new[] { 1, 3, 1 })
            {
                foreach (var kind in new[] { "updates", "logins" })
                {
                    var before = await fleet.SampleAsync();
                    var rate = kind == "updates"
                        ? await LoopAsync(clients, duration, (c, ct) => UpdateAsync(http, addresses[c % n], tickets[c], ++next[c], ct))
                        : await LoopAsync(clients, duration, (c, ct) => LoginAsync(http, addresses[c % n], c, ct));
                    var after = await fleet.SampleAsync();
                    results[(n, kind)] = results.TryGetValue((n, kind), out var was) ? Math.Max(was, rate) : rate;
                    Console.WriteLine(string.Create(Inv, $"  {n} process(es), {kind,-7}: {rate,8:F0}/s   {after.CoresSince(before)}"));
                }
            }

            // The better of the two one-process runs: a ratio that the machine's drift cannot flatter.
            var ur = results[(3, "updates")] / results[(1, "updates")];
            var lr = results[(3, "logins")] / results[(1, "logins")];
            Console.WriteLine(string.Create(Inv, $"3 processes against 1{(stub ? " (database stubbed)" : string.Empty)}: statistic updates {ur:F2}x, logins {lr:F2}x (target >= 2)"));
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

    private static async Task<double> LoopAsync(int clients, TimeSpan duration, Func<int, CancellationToken, Task> work)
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
        return counts.Sum() / sw.Elapsed.TotalSeconds;
    }

    private static Task UpdateAsync(HttpClient http, Uri server, string ticket, int value, CancellationToken ct) =>
        PostAsync(http, server, Routes.UpdateStatistics, ticket, new StatisticsUpdateRequest(new() { new StatisticItem("ach_Drift", value) }), ct);

    private static Task LoginAsync(HttpClient http, Uri server, int c, CancellationToken ct) =>
        PostAsync(http, server, Routes.Login, null, new LoginRequest($"pt{c}@example.com", "secret123"), ct);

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

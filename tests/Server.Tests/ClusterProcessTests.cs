/*
 * Runs real server processes on one PostgreSQL schema and one Redis, and checks over HTTP that
 * they share accounts, sessions and leaderboards, and what still works when a process or Redis is
 * lost. Cluster owns the schema, Redis, the mail folder and the servers; ServerProcess launches
 * the server assembly with dotnet and learns its address from its output. The tests start servers
 * through the cluster one after another and build most requests with Call. Cleanup is left to the
 * cluster's DisposeAsync, which stops the servers before removing the stores they use.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Crestline.Backend;
using Crestline.Backend.Api;
using Crestline.Backend.Tests;

namespace Crestline.Server.Tests;

/// <summary>PostgreSQL and Redis both, skipped with the reason when either is missing (never under CI).</summary>
public sealed class ClusterStoreAttribute : Xunit.Sdk.DataAttribute
{
    public ClusterStoreAttribute()
    {
        // Takes the first reason that is not null, PostgreSQL's before Redis's. When both are
        // present the value is null and the theory runs; the exclamation mark only quiets the
        // compiler.
        Skip = (Postgres.SkipReason ?? RedisServer.SkipReason)!;
    }

    /// <summary>
    /// Gives one row, so each theory runs once with "postgres" as its store argument.
    /// </summary>
    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => new[] { new object[] { "postgres" } };
}

/// <summary>Three server processes on one PostgreSQL and one Redis behave as one server to the players.</summary>
public sealed partial class ClusterProcessTests
{
    // A test's own PostgreSQL schema, Redis and mail folder, and the servers started on them: all go at its end.
    private sealed class Cluster : IAsyncDisposable
    {
        /// <summary>
        /// Holds servers that a test has killed as well, so disposing one must cope with a process
        /// that is already gone.
        /// </summary>
        private readonly List<ServerProcess> servers = new();
        private readonly string schema;
        private readonly string connection;
        private readonly string password;
        private readonly string outbox = Path.Combine(Path.GetTempPath(), "crestline-cluster-" + Guid.NewGuid().ToString("N"));

        private Cluster(RedisServer redis, string schema, string connection, string password)
        {
            Redis = redis;
            this.schema = schema;
            this.connection = connection;
            this.password = password;
        }

        public RedisServer Redis { get; }

        public static Cluster Start()
        {
            // Until the constructor has run, no cluster owns this Redis, so the catch below must
            // dispose it if making the schema or reading the connection string fails.
            var redis = RedisServer.Start();
            try
            {
                // The password goes to the servers as a setting, not on their command line.
                var (cs, schema) = Postgres.NewSchema();
                var b = new Npgsql.NpgsqlConnectionStringBuilder(cs);
                var password = b.Password!;
                // Cleared after the copy is taken, so that the ConnectionString read next no
                // longer contains it.
                b.Password = null;
                return new Cluster(redis, schema, b.ConnectionString, password);
            }
            catch
            {
                redis.Dispose();
                throw;
            }
        }

        public async Task<ServerProcess> StartServerAsync()
        {
            // Only a server that has reported its address joins the list; StartAsync itself kills
            // one that does not.
            var server = await ServerProcess.StartAsync(connection, password, Redis.Endpoint, outbox);
            servers.Add(server);
            return server;
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var s in servers)
            {
                await s.DisposeAsync();
            }

            Redis.Dispose();
            Postgres.DropSchema(schema);
            try
            {
                // A folder that was never created raises DirectoryNotFoundException, which is an
                // IOException, so a test that sent no mail still ends cleanly.
                Directory.Delete(outbox, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process process;

        private ServerProcess(Process process, Uri address)
        {
            this.process = process;
            Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(20) };
        }

        public HttpClient Http { get; }

        /// <summary>
        /// Starts a server and returns once it has printed the address it listens on, so a caller
        /// can send requests straight away.
        /// </summary>
        public static async Task<ServerProcess> StartAsync(string db, string password, string redis, string outbox)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Port 0 lets the system choose a free port, so several servers can run side by side
            // on one machine.
            foreach (var a in new[] { typeof(BackendServer).Assembly.Location, "--urls", "http://127.0.0.1:0", "--db", db, "--redis", redis, "--Outbox", outbox, "--PasswordIterations", "1000", "--RateLimit:AuthPerMinute", "10000", "--RecoveryAnswerMs", "0" })
            {
                psi.ArgumentList.Add(a);
            }

            // The password reaches the process through its environment, not its command line.
            psi.Environment["CRESTLINE_DbPassword"] = password;
            var p = Process.Start(psi)!;
            var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            var output = new System.Text.StringBuilder();
            p.OutputDataReceived += (_, e) =>
            {
                // Data is null when the stream ends, and the pattern then fails. Group 1 of the
                // match is the bare address.
                if (e.Data is { } line && Listening().Match(line) is { Success: true } m)
                {
                    address.TrySetResult(m.Groups[1].Value);
                }

                // Standard output and standard error are read on different threads, and
                // StringBuilder does not allow concurrent writes.
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
            };
            p.ErrorDataReceived += (_, e) =>
            {
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // If 60 seconds pass first, the process is killed here, since no ServerProcess exists
            // yet to do it, and the collected output goes into the exception to show why the start
            // failed.
            if (await Task.WhenAny(address.Task, Task.Delay(TimeSpan.FromSeconds(60))) != address.Task)
            {
                p.Kill(entireProcessTree: true);
                throw new InvalidOperationException("a server process did not start: " + output);
            }

            return new ServerProcess(p, new Uri(await address.Task));
        }

        /// <summary>
        /// Ends the process without waiting or releasing anything, as a crash would; the cluster
        /// still disposes this object later.
        /// </summary>
        public void Kill() => process.Kill(entireProcessTree: true);

        public async ValueTask DisposeAsync()
        {
            Http.Dispose();
            // Killing is skipped for a process that has already exited, as after Kill in a test.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }

            process.Dispose();
        }
    }

    /// <summary>
    /// Builds a request for one player. A null ticket leaves the header out, and a null body sends
    /// no content.
    /// </summary>
    private static HttpRequestMessage Call(HttpMethod method, string route, string? ticket, object? body = null)
    {
        var req = new HttpRequestMessage(method, route);
        if (ticket is not null)
        {
            req.Headers.Add(Routes.TicketHeader, ticket);
        }

        if (body is not null)
        {
            // The parameter is declared as object, so the runtime type is passed to serialize the
            // body as its own request type.
            req.Content = JsonContent.Create(body, body.GetType(), options: Routes.Json);
        }

        return req;
    }

    [Theory]
    [ClusterStore]
    public async Task Register_on_one_update_on_a_second_read_on_a_third_and_survive_losing_one(string store)
    {
        Assert.Equal("postgres", store);

        await using var cluster = Cluster.Start();
        var servers = new List<ServerProcess>();

        // One at a time: the first migrates the schema.
        for (var i = 0; i < 3; i++)
        {
            servers.Add(await cluster.StartServerAsync());
        }

        var (one, two, three) = (servers[0].Http, servers[1].Http, servers[2].Http);
        var reg = await one.PostAsJsonAsync(Routes.Register, new RegisterRequest("alpha@example.com", "secret123", "alpha"), Routes.Json);
        var alpha = (await reg.Content.ReadFromJsonAsync<SessionResult>(Routes.Json))!;
        var bravo = (await (await two.PostAsJsonAsync(Routes.Register, new RegisterRequest("bravo@example.com", "secret123", "bravo"), Routes.Json)).Content.ReadFromJsonAsync<SessionResult>(Routes.Json))!;

        (await two.SendAsync(Call(HttpMethod.Post, Routes.UpdateStatistics, alpha.SessionTicket, new StatisticsUpdateRequest(new() { new StatisticItem("ach_Drift", 4000) })))).EnsureSuccessStatusCode();
        (await one.SendAsync(Call(HttpMethod.Post, Routes.UpdateStatistics, bravo.SessionTicket, new StatisticsUpdateRequest(new() { new StatisticItem("ach_Drift", 5000) })))).EnsureSuccessStatusCode();
        // Each score went through the server that did not register its player, and the third
        // server reads the result. Bravo has 5000 and alpha 4000, so alpha is second, which is
        // position 1 when counting from zero.
        var around = await (await three.SendAsync(Call(HttpMethod.Post, Routes.LeaderboardAround, alpha.SessionTicket, new LeaderboardRequest("ach_Drift", 0, 9)))).Content.ReadFromJsonAsync<LeaderboardResponse>(Routes.Json);
        Assert.Equal(1, around!.Leaderboard.Single(r => r.AccountId == alpha.AccountId).Position);

        // A logout on one process: the other two refuse the ticket (they had it cached).
        (await three.SendAsync(Call(HttpMethod.Get, Routes.Inventory, alpha.SessionTicket))).EnsureSuccessStatusCode();
        (await two.SendAsync(Call(HttpMethod.Get, Routes.Inventory, alpha.SessionTicket))).EnsureSuccessStatusCode();
        (await one.SendAsync(Call(HttpMethod.Post, Routes.Logout, alpha.SessionTicket, new OkResponse(true)))).EnsureSuccessStatusCode();
        foreach (var other in new[] { two, three })
        {
            // Word of the logout may take a moment to reach the other processes, so each gets up
            // to five seconds to start refusing.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
            HttpStatusCode status;
            // Asks again every 20 milliseconds until the ticket is refused or time is up. The last
            // status is kept for the assertion, so running out of time fails the test.
            while ((status = (await other.SendAsync(Call(HttpMethod.Get, Routes.Inventory, alpha.SessionTicket))).StatusCode) != HttpStatusCode.Unauthorized && DateTime.UtcNow < deadline)
            {
                await Task.Delay(20);
            }

            Assert.Equal(HttpStatusCode.Unauthorized, status);
        }

        // Losing a process loses nothing that was acknowledged; the other two keep serving.
        servers[0].Kill();
        (await two.SendAsync(Call(HttpMethod.Post, Routes.UpdateStatistics, bravo.SessionTicket, new StatisticsUpdateRequest(new() { new StatisticItem("ach_Drift", 6000) })))).EnsureSuccessStatusCode();
        var top = await (await three.SendAsync(Call(HttpMethod.Post, Routes.Leaderboard, bravo.SessionTicket, new LeaderboardRequest("ach_Drift", 0, 15)))).Content.ReadFromJsonAsync<LeaderboardResponse>(Routes.Json);
        // Bravo's 6000 takes the place of the 5000 sent through the killed server, and alpha's
        // 4000 is still there: one row for each player, highest first.
        Assert.Equal(new[] { 6000, 4000 }, top!.Leaderboard.Select(r => r.Value));
        Assert.Equal(HttpStatusCode.OK, (await three.GetAsync(Routes.Health)).StatusCode);
    }

    [Theory]
    [ClusterStore]
    public async Task With_redis_gone_logins_and_boards_answer_that_the_service_is_unavailable_and_results_are_still_kept(string store)
    {
        Assert.Equal("postgres", store);
        await using var cluster = Cluster.Start();
        var server = await cluster.StartServerAsync();
        var http = server.Http;
        var alpha = (await (await http.PostAsJsonAsync(Routes.Register, new RegisterRequest("alpha@example.com", "secret123", "alpha"), Routes.Json)).Content.ReadFromJsonAsync<SessionResult>(Routes.Json))!;
        // The cluster disposes this Redis again at the end, so its Dispose must bear a second
        // call.
        cluster.Redis.Dispose();

        // Logins are counted and locked in Redis: refused, saying why, rather than let through uncounted.
        foreach (var login in new[] { new LoginRequest("alpha@example.com", "secret123"), new LoginRequest("alpha@example.com", "wrong-password") })
        {
            // The right and the wrong password must get the same answer, so the reply does not
            // depend on whether the password matches.
            var res = await http.PostAsJsonAsync(Routes.Login, login, Routes.Json);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, res.StatusCode);
            Assert.Equal(ErrorCodes.ServiceUnavailable, (await res.Content.ReadFromJsonAsync<ErrorResponse>(Routes.Json))!.Code);
        }

        // A result still reaches the database, the record of truth; the board says it is away.
        (await http.SendAsync(Call(HttpMethod.Post, Routes.UpdateStatistics, alpha.SessionTicket, new StatisticsUpdateRequest(new() { new StatisticItem("ach_Drift", 4000) })))).EnsureSuccessStatusCode();
        var stats = await (await http.SendAsync(Call(HttpMethod.Get, Routes.PlayerStatistics, alpha.SessionTicket))).Content.ReadFromJsonAsync<StatisticsResponse>(Routes.Json);
        // Single also proves that the update was stored as exactly one statistic.
        Assert.Equal(4000, stats!.Statistics.Single().Value);
        var board = await http.SendAsync(Call(HttpMethod.Post, Routes.Leaderboard, alpha.SessionTicket, new LeaderboardRequest("ach_Drift", 0, 15)));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, board.StatusCode);

        // A logout ends the session in the database; the other processes' caches end within their life.
        (await http.SendAsync(Call(HttpMethod.Post, Routes.Logout, alpha.SessionTicket, new OkResponse(true)))).EnsureSuccessStatusCode();
        // No polling is needed here, because the process asked is the one that handled the logout.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(Call(HttpMethod.Get, Routes.Inventory, alpha.SessionTicket))).StatusCode);
    }

    /// <summary>
    /// The address is captured without the words before it, ready to become the client's base
    /// address.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}

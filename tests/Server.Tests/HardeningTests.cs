/*
 * Checks what the server refuses and how it guards its files, and in a second class how it counts
 * logins behind a proxy. Requests go through a ServerHarness, start-up settings are tried by
 * calling BackendServer.BuildAsync, and a child process is used where the exit code and standard
 * error matter. Each test sets up its own server, so rate limits, tickets and files do not carry
 * over from one to another.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using Crestline.Backend;
using Crestline.Backend.Api;

namespace Crestline.Server.Tests;

/// <summary>The server decides what it accepts, refuses unsafe start-ups, and keeps its files private.</summary>
public class HardeningTests
{
    /// <summary>
    /// Reads the body with the same JSON options the API routes use. It consumes the response
    /// content, so callers check the status separately.
    /// </summary>
    private static async Task<ErrorResponse> ErrorOf(HttpResponseMessage res) =>
        (await res.Content.ReadFromJsonAsync<ErrorResponse>(Routes.Json))!;

    [Fact]
    public async Task The_server_knows_the_games_statistics_and_payouts()
    {
        await using var s = await ServerHarness.StartAsync();
        var a = await s.RegisterAsync("alpha");

        // Both helpers send alpha's valid ticket, so a refusal is about the name or the value and
        // not about authentication.
        async Task<HttpResponseMessage> Stat(string name, int value) =>
            await s.Http.SendAsync(s.Request(HttpMethod.Post, Routes.UpdateStatistics, a.SessionTicket, new StatisticsUpdateRequest(new() { new StatisticItem(name, value) })));
        async Task<HttpResponseMessage> Add(string currency, int amount) =>
            await s.Http.SendAsync(s.Request(HttpMethod.Post, Routes.AddCurrency, a.SessionTicket, new CurrencyRequest(currency, amount)));

        Assert.Equal("UnknownStatistic", (await ErrorOf(await Stat("made_up", 1))).Code);
        Assert.Equal("ImplausibleValue", (await ErrorOf(await Stat("ach_Drift", int.MaxValue))).Code);
        // The limit depends on the statistic: ach_sprintA refuses -1 yet accepts -95,432 below, so
        // it is not a plain check of the sign.
        Assert.Equal("ImplausibleValue", (await ErrorOf(await Stat("ach_sprintA", -1))).Code);
        (await Stat("ach_Drift", 23456)).EnsureSuccessStatusCode();
        (await Stat("ach_sprintA", -95_432)).EnsureSuccessStatusCode();

        // This is int.MaxValue less 10,000. It fits the request's int, so the refusal comes from
        // the server's rule on amounts and not from a parsing error.
        var huge = await Add("CN", 2_147_473_647);
        Assert.Equal(HttpStatusCode.Forbidden, huge.StatusCode);
        Assert.Equal("ImplausibleValue", (await ErrorOf(huge)).Code);

        // A wheel prize, the advert bonus and a spin are things the game pays.
        foreach (var (currency, amount) in new[] { ("CN", 5500), ("TS", 100), ("SP", 1) })
        {
            (await Add(currency, amount)).EnsureSuccessStatusCode();
        }
    }

    [Fact]
    public async Task Logout_over_http_ends_the_ticket()
    {
        await using var s = await ServerHarness.StartAsync();
        var a = await s.RegisterAsync("alpha");
        (await s.Http.SendAsync(s.Request(HttpMethod.Get, Routes.Inventory, a.SessionTicket))).EnsureSuccessStatusCode();
        (await s.Http.SendAsync(s.Request(HttpMethod.Post, Routes.Logout, a.SessionTicket, new OkResponse(true)))).EnsureSuccessStatusCode();
        // The same ticket opened this route before the logout, so the 401 is the logout's effect.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Http.SendAsync(s.Request(HttpMethod.Get, Routes.Inventory, a.SessionTicket))).StatusCode);
    }

    [Theory]
    [InlineData("application/json", "{\"token\":\"x\"}")]
    [InlineData("text/plain", "token=x")]
    public async Task The_reset_page_answers_a_post_that_is_not_a_form_with_400(string type, string body)
    {
        await using var s = await ServerHarness.StartAsync();
        // One case has a JSON body and the other has form-like text under the wrong content type;
        // both must get the readable page with a 400, not a server error.
        var res = await s.Http.PostAsync(Routes.ResetPage, new StringContent(body, Encoding.UTF8, type));
        Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
        Assert.Contains("could not be read", await res.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The first two are the IPv4 and IPv6 "any" addresses, and * and + are host wildcards. The
    /// last case puts a loopback address first, so the check has to look at the whole
    /// semicolon-separated list.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://[::]:0")]
    [InlineData("http://*:0")]
    [InlineData("http://127.0.0.1:0;http://+:0")]
    public async Task Listening_everywhere_without_a_public_address_is_refused_at_start(string urls)
    {
        var ex = await Assert.ThrowsAsync<ServerStartException>(() => BackendServer.BuildAsync(new[] { "--urls", urls, "--db", Path.Combine(Path.GetTempPath(), "crestline-wild-" + Guid.NewGuid().ToString("N") + ".db") }));
        // The message has to name the option that would let the operator start the server.
        Assert.Contains("--PublicBaseUrl", ex.Message);
    }

    [Fact]
    public async Task The_database_and_the_outbox_are_readable_by_their_owner_only()
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws, so the test ends
        // early and counts as passed.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        await using var s = await ServerHarness.StartAsync();
        await s.RegisterAsync("alpha");
        (await s.Http.PostAsJsonAsync(Routes.Recovery, new RecoveryRequest("alpha@example.com", "CR35T"), Routes.Json)).EnsureSuccessStatusCode();

        // The harness keeps the database beside the outbox folder, so its path is derived from
        // there.
        var db = Path.Combine(Path.GetDirectoryName(s.Outbox)!, "backend.db");
        // Masks the six group and other bits, leaving the owner's out of the comparison. Mode 0600
        // gives 0 and passes; 0640 leaves the group-read bit and fails.
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        Assert.Equal((UnixFileMode)0, File.GetUnixFileMode(db) & others);
        Assert.Equal((UnixFileMode)0, File.GetUnixFileMode(s.Outbox) & others);
        // The recovery request above produced this mail; Single fails if there is none or more
        // than one.
        var eml = Assert.Single(Directory.GetFiles(s.Outbox, "*.eml"));
        Assert.Equal((UnixFileMode)0, File.GetUnixFileMode(eml) & others);
    }

    [Fact]
    public async Task A_port_already_in_use_is_one_line_and_exit_code_1()
    {
        // Port 0 gives the listener a free port, and it keeps that port until the finally block,
        // so the child process is sure to find it taken.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var dir = Path.Combine(Path.GetTempPath(), "crestline-server-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { typeof(BackendServer).Assembly.Location, "--urls", $"http://127.0.0.1:{port}", "--db", Path.Combine(dir, "b.db"), "--Outbox", Path.Combine(dir, "outbox") })
            {
                psi.ArgumentList.Add(a);
            }

            using var p = Process.Start(psi)!;
            // Both streams are read from the start, because a child that fills an unread pipe
            // would block and not exit.
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            // A server that keeps running makes the wait throw after 60 seconds instead of hanging
            // the test run.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(cts.Token);
            Assert.Equal(1, p.ExitCode);
            // Trimming removes carriage returns and blank lines are dropped, so Single means
            // exactly one line with text; a stack trace would fail here.
            var lines = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Contains("already in use", Assert.Single(lines));
        }
        finally
        {
            taken.Stop();
            try
            {
                // The test does not create this folder itself. If the server quit before doing so,
                // the exception is an IOException and is ignored.
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The attribute supplies the store argument, which the first assertion pins to postgres.
    /// </summary>
    [PostgresStore]
    [Theory]
    public async Task The_postgres_password_can_come_from_a_file_instead_of_the_command_line(string store)
    {
        Assert.Equal("postgres", store);
        var (cs, schema) = Postgres.NewSchema();
        var b = new Npgsql.NpgsqlConnectionStringBuilder(cs);
        var password = b.Password!;
        // The connection string given to --db then carries no password, which leaves the file to
        // supply it.
        b.Password = null;
        var file = Path.Combine(Path.GetTempPath(), "crestline-pgpass-" + Guid.NewGuid().ToString("N"));
        // The file ends in a newline that is not part of the password.
        await File.WriteAllTextAsync(file, password + "\n");
        try
        {
            await using var app = await BackendServer.BuildAsync(new[] { "--urls", "http://127.0.0.1:0", "--db", b.ConnectionString, "--DbPasswordFile", file });
            // If the service is not registered the pattern yields null, which fails the comparison
            // instead of throwing.
            Assert.Equal("postgres", app.Services.GetService(typeof(BackendService)) is BackendService svc ? svc.Store.Kind : null);
        }
        finally
        {
            // The app is scoped to the try block, so it has been disposed by the time the file and
            // the schema go.
            File.Delete(file);
            Postgres.DropSchema(schema);
        }
    }
}

/// <summary>Behind a load balancer the login budget is per player address, and only the named proxy is believed.</summary>
public class ProxyTests
{
    /// <summary>
    /// Sends a login that is expected to fail, so 401 means the request got past the limiter and
    /// 429 means it was stopped there. A null forwardedFor leaves the header out.
    /// </summary>
    private static async Task<System.Net.HttpStatusCode> Login(ServerHarness s, string? forwardedFor)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, Routes.Login) { Content = JsonContent.Create(new LoginRequest("nobody@example.com", "secret123"), options: Routes.Json) };
        if (forwardedFor is not null)
        {
            req.Headers.Add("X-Forwarded-For", forwardedFor);
        }

        return (await s.Http.SendAsync(req)).StatusCode;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_login_budget_follows_the_forwarded_address_only_from_a_trusted_proxy(bool trusted)
    {
        var extra = new List<string> { "--RateLimit:AuthPerMinute", "2" };
        if (trusted)
        {
            extra.AddRange(new[] { "--TrustedProxy", "127.0.0.1" });
        }

        await using var s = await ServerHarness.StartAsync("sqlite", extra.ToArray());
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, await Login(s, "203.0.113.7"));
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, await Login(s, "203.0.113.7"));
        Assert.Equal(System.Net.HttpStatusCode.TooManyRequests, await Login(s, "203.0.113.7"));

        // Another player behind the same proxy has a budget of their own, but only when the proxy is trusted.
        Assert.Equal(trusted ? System.Net.HttpStatusCode.Unauthorized : System.Net.HttpStatusCode.TooManyRequests, await Login(s, "198.51.100.20"));
    }
}

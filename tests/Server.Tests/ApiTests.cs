/*
 * Checks the backend's HTTP API from the outside: status codes, JSON bodies and error codes for
 * accounts, leaderboards, wallets, user data and password recovery. Each test starts its own
 * server through ServerHarness, registers the players it needs, and sends requests that carry a
 * session ticket where the route wants one. ErrorOf turns a refusal into its error body. Where a
 * refusal must leave nothing behind, or text must be kept exactly, tests also read the server's
 * Service or Store directly instead of trusting the response. ResetLinks pulls the recovery link
 * out of a mail for the recovery test.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Crestline.Backend;
using Crestline.Backend.Api;

namespace Crestline.Server.Tests;

public class ApiTests
{
    /// <summary>
    /// Also checks the form of a refusal: a body that is not JSON makes the read throw, so the
    /// calling test fails even if the status code was right.
    /// </summary>
    private static async Task<ErrorResponse> ErrorOf(HttpResponseMessage res) =>
        (await res.Content.ReadFromJsonAsync<ErrorResponse>(Routes.Json))!;

    /// <summary>
    /// The store attributes supply the argument, so the same flow from registration to leaderboard
    /// is held to the same results on both databases.
    /// </summary>
    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Register_login_upload_and_both_pages_work_over_http(string store)
    {
        await using var s = await ServerHarness.StartAsync(store);
        var health = await s.Http.GetStringAsync(Routes.Health);
        Assert.Contains("\"status\":\"ok\"", health);

        var a = await s.RegisterAsync("alpha");
        var b = await s.RegisterAsync("bravo");
        // These credentials must match what RegisterAsync uses for "alpha", as the next check
        // expects the same account id back.
        var login = await (await s.Http.PostAsJsonAsync(Routes.Login, new LoginRequest("alpha@example.com", "secret123"), Routes.Json)).Content.ReadFromJsonAsync<SessionResult>(Routes.Json);
        Assert.Equal(a.AccountId, login!.AccountId);

        // Alpha writes with the ticket from the login and Bravo with the one from registration, so
        // both kinds are shown to work. Later calls use Alpha's registration ticket again, which
        // must therefore survive the second login.
        foreach (var (t, name, value) in new[] { (login.SessionTicket, "Alpha", -62346), (b.SessionTicket, "Bravo", -61000) })
        {
            (await s.Http.SendAsync(s.Request(HttpMethod.Post, Routes.DisplayName, t, new DisplayNameRequest(name)))).EnsureSuccessStatusCode();
            (await s.Http.SendAsync(s.Request(HttpMethod.Post, Routes.UpdateStatistics, t, new StatisticsUpdateRequest(new() { new StatisticItem("ach_sprintA", value) })))).EnsureSuccessStatusCode();
        }

        var top = await (await s.Http.SendAsync(s.Request(HttpMethod.Post, Routes.Leaderboard, a.SessionTicket, new LeaderboardRequest("ach_sprintA", 0, 15)))).Content.ReadFromJsonAsync<LeaderboardResponse>(Routes.Json);
        // Higher values rank first, and these are negative: -61000 is greater than -62346, so
        // Bravo leads.
        Assert.Equal(new[] { "Bravo", "Alpha" }, top!.Leaderboard.Select(r => r.DisplayName));
        var around = await (await s.Http.SendAsync(s.Request(HttpMethod.Post, Routes.LeaderboardAround, a.SessionTicket, new LeaderboardRequest("ach_sprintA", 0, 9)))).Content.ReadFromJsonAsync<LeaderboardResponse>(Routes.Json);
        // Positions count from zero. With only two entries on the board, the window around Alpha
        // holds both, and Alpha is the second.
        Assert.Equal(new[] { 0, 1 }, around!.Leaderboard.Select(r => r.Position));
        Assert.Equal(-62346, around.Leaderboard[1].Value);

        var stats = await (await s.Http.SendAsync(s.Request(HttpMethod.Get, Routes.PlayerStatistics, a.SessionTicket))).Content.ReadFromJsonAsync<StatisticsResponse>(Routes.Json);
        Assert.Equal(new StatisticItem("ach_sprintA", -62346), Assert.Single(stats!.Statistics));
    }

    [Fact]
    public async Task Account_info_user_data_wallet_and_deletion_work_over_http()
    {
        await using var s = await ServerHarness.StartAsync();
        var a = await s.RegisterAsync("alpha");
        var b = await s.RegisterAsync("bravo");

        var info = await (await s.Http.SendAsync(s.Request(HttpMethod.Get, Routes.Account, a.SessionTicket))).Content.ReadFromJsonAsync<AccountInfoResult>(Routes.Json);
        Assert.Equal(a.AccountId, info!.AccountId);
        (await s.Http.SendAsync(s.Request(HttpMethod.Post, Routes.UpdateUserData, a.SessionTicket, new UserDataUpdateRequest(new() { ["date_time"] = "2024/05/01 10:00:00" })))).EnsureSuccessStatusCode();
        var data = await (await s.Http.SendAsync(s.Request(HttpMethod.Post, Routes.GetUserData, a.SessionTicket, new AccountIdRequest(a.AccountId)))).Content.ReadFromJsonAsync<UserDataResponse>(Routes.Json);
        Assert.Equal("2024/05/01 10:00:00", data!.Data["date_time"].Value);
        // Bravo's ticket is valid but the data belongs to Alpha, so the answer is 403; 401 is kept
        // for tickets that identify nobody.
        Assert.Equal(HttpStatusCode.Forbidden, (await s.Http.SendAsync(s.Request(HttpMethod.Post, Routes.GetUserData, b.SessionTicket, new AccountIdRequest(a.AccountId)))).StatusCode);

        var added = await (await s.Http.SendAsync(s.Request(HttpMethod.Post, Routes.AddCurrency, a.SessionTicket, new CurrencyRequest("TS", 100)))).Content.ReadFromJsonAsync<CurrencyChangeResult>(Routes.Json);
        // Adding 100 gives 120, so this relies on a new account starting with 20 TS. Changing the
        // starting balance changes this number.
        Assert.Equal(120, added!.Balance);

        // The refused attempt comes before Alpha's own deletion, while there is still an account
        // that it could wrongly remove.
        Assert.Equal(HttpStatusCode.Forbidden, (await s.Http.SendAsync(s.Request(HttpMethod.Post, Routes.DeleteAccount, b.SessionTicket, new AccountIdRequest(a.AccountId)))).StatusCode);
        (await s.Http.SendAsync(s.Request(HttpMethod.Post, Routes.DeleteAccount, a.SessionTicket, new AccountIdRequest(a.AccountId)))).EnsureSuccessStatusCode();
        // Deletion must end the open session as well as the login: the old ticket and the right
        // password both get 401 from here on.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Http.SendAsync(s.Request(HttpMethod.Get, Routes.Inventory, a.SessionTicket))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Http.PostAsJsonAsync(Routes.Login, new LoginRequest("alpha@example.com", "secret123"), Routes.Json)).StatusCode);
    }

    /// <summary>
    /// A player who cannot pay gets 409 with a stable code for programs and a sentence for people.
    /// </summary>
    [Fact]
    public async Task Wallet_refusals_come_back_as_readable_errors()
    {
        await using var s = await ServerHarness.StartAsync();
        var a = await s.RegisterAsync("alpha");

        var res = await s.Http.SendAsync(s.Request(HttpMethod.Post, Routes.SubtractCurrency, a.SessionTicket, new CurrencyRequest("CN", 999_999)));
        Assert.Equal(HttpStatusCode.Conflict, res.StatusCode);
        var err = await ErrorOf(res);
        Assert.Equal(ErrorCodes.InsufficientFunds, err.Code);
        Assert.Equal("Insufficient funds", err.Error);

        var inv = await (await s.Http.SendAsync(s.Request(HttpMethod.Get, Routes.Inventory, a.SessionTicket))).Content.ReadFromJsonAsync<InventoryResponse>(Routes.Json);
        // The balance is still the starting 10000, so a refused subtraction takes nothing, not
        // even the part that could have been covered.
        Assert.Equal(10000, inv!.VirtualCurrency["CN"]);
    }

    /// <summary>
    /// The cases fail at different points: cut-off JSON, no JSON, an array where an object belongs,
    /// a literal null that parses but yields no request, wrong value types, and an empty body. All
    /// must give the same 400 and code rather than a server error.
    /// </summary>
    [Theory]
    [InlineData("{\"email\": \"a@example.com\", ")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    [InlineData("{\"email\": 5, \"password\": true}")]
    [InlineData("")]
    public async Task Malformed_json_is_a_clear_400(string body)
    {
        await using var s = await ServerHarness.StartAsync();
        var res = await s.Http.PostAsync(Routes.Register, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
        var err = await ErrorOf(res);
        Assert.Equal(ErrorCodes.InvalidParams, err.Code);
        // The expression turns the lookup into 0 for no account and 1 for one found, so this
        // passes only if nothing was registered under the address used in some of the bodies.
        Assert.Equal(0, (await s.Service.Store.FindAccountByEmailAsync("a@example.com")) is null ? 0 : 1);
    }

    [Fact]
    public async Task Oversize_bodies_are_refused_with_413_and_the_server_keeps_serving()
    {
        await using var s = await ServerHarness.StartAsync();
        var a = await s.RegisterAsync("alpha");
        // Valid JSON, so the refusal is about size alone. The test after this one sends a 20,000
        // character name and gets 400 instead, which places the body limit between the two sizes.
        var huge = "{\"displayName\":\"" + new string('x', 200_000) + "\"}";

        // With "Expect: 100-continue" the server refuses before the body is sent: a clean 413.
        var declared = new HttpRequestMessage(HttpMethod.Post, Routes.DisplayName) { Content = new StringContent(huge, Encoding.UTF8, "application/json") };
        // The ticket header is set by hand because both requests here need control over their
        // content and transfer headers.
        declared.Headers.Add(Routes.TicketHeader, a.SessionTicket);
        declared.Headers.ExpectContinue = true;
        var res = await s.Http.SendAsync(declared);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, res.StatusCode);
        Assert.Equal(ErrorCodes.RequestTooLarge, (await ErrorOf(res)).Code);

        // Chunked, so the server only finds out while reading. It answers 413 and closes the
        // connection; a client still sending may see the close before the answer.
        var chunked = new HttpRequestMessage(HttpMethod.Post, Routes.DisplayName) { Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(huge))) };
        chunked.Headers.Add(Routes.TicketHeader, a.SessionTicket);
        // Chunked transfer sends no Content-Length, so the size cannot be refused from the
        // headers.
        chunked.Headers.TransferEncodingChunked = true;
        // StreamContent sets no content type of its own, unlike the StringContent above.
        chunked.Content.Headers.ContentType = new("application/json");
        // Only a broken connection is tolerated. An answer with another status still fails the
        // test, because the assertion's exception is not an HttpRequestException.
        try
        {
            var res2 = await s.Http.SendAsync(chunked);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, res2.StatusCode);
        }
        catch (HttpRequestException)
        {
        }

        // Checked after both attempts: neither may have stored any of the name, and the server
        // must still answer.
        Assert.Null((await s.Service.GetAccountInfoAsync(a.SessionTicket)).DisplayName);
        Assert.Contains("ok", await s.Http.GetStringAsync(Routes.Health));
    }

    /// <summary>
    /// This body is small enough to be read, so the refusal comes from validating the field: 400
    /// with the field's name at the start of the details, not 413.
    /// </summary>
    [Fact]
    public async Task A_huge_display_name_within_the_body_limit_is_refused_and_nothing_is_stored()
    {
        await using var s = await ServerHarness.StartAsync();
        var a = await s.RegisterAsync("alpha");
        var res = await s.Http.SendAsync(s.Request(HttpMethod.Post, Routes.DisplayName, a.SessionTicket, new DisplayNameRequest(new string('N', 20_000))));
        Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
        Assert.StartsWith("DisplayName:", (await ErrorOf(res)).Details);
        Assert.Null((await s.Service.GetAccountInfoAsync(a.SessionTicket)).DisplayName);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("' OR '1'='1")]
    public async Task Wrong_tickets_are_401_on_every_player_route(string? ticket)
    {
        await using var s = await ServerHarness.StartAsync();
        // The bodies are well formed, so the ticket is the only reason to refuse. A new route that
        // needs a login should be added to this list to be covered.
        var calls = new (HttpMethod, string, object?)[]
        {
            (HttpMethod.Get, Routes.Inventory, null),
            (HttpMethod.Get, Routes.Account, null),
            (HttpMethod.Get, Routes.PlayerStatistics, null),
            (HttpMethod.Post, Routes.AddCurrency, new CurrencyRequest("CN", 1)),
            (HttpMethod.Post, Routes.UpdateStatistics, new StatisticsUpdateRequest(new() { new StatisticItem("x", 1) })),
            (HttpMethod.Post, Routes.Leaderboard, new LeaderboardRequest("x", 0, 10)),
            (HttpMethod.Post, Routes.DeleteAccount, new AccountIdRequest("0123456789ABCDEF")),
        };
        foreach (var (method, route, body) in calls)
        {
            var res = await s.Http.SendAsync(s.Request(method, route, ticket, body));
            Assert.Equal(HttpStatusCode.Unauthorized, res.StatusCode);
            Assert.Equal(ErrorCodes.NotLoggedIn, (await ErrorOf(res)).Code);
        }
    }

    /// <summary>
    /// Splits text fields into two groups. Free text, here the display name and a user data value,
    /// is accepted and must come back character for character; keys, codes, ids and addresses must
    /// be rejected with 400.
    /// </summary>
    [Fact]
    public async Task Sql_metacharacters_in_every_text_field_are_refused_or_stored_literally()
    {
        await using var s = await ServerHarness.StartAsync();
        const string evil = "x'); DROP TABLE accounts; --";
        const string evilName = "Bob'); DROP TABLE x;--";
        var reg = await s.Http.PostAsJsonAsync(Routes.Register, new RegisterRequest(evil, evil, evil), Routes.Json);
        Assert.Equal(HttpStatusCode.BadRequest, reg.StatusCode);

        var a = await s.RegisterAsync("alpha");
        var login = await s.Http.PostAsJsonAsync(Routes.Login, new LoginRequest("alpha@example.com' OR '1'='1", evil), Routes.Json);
        // Either answer will do: the address may be rejected as malformed or simply match no
        // account. What must not happen is a successful login.
        Assert.Contains(login.StatusCode, new[] { HttpStatusCode.BadRequest, HttpStatusCode.Unauthorized });

        (await s.Http.SendAsync(s.Request(HttpMethod.Post, Routes.DisplayName, a.SessionTicket, new DisplayNameRequest(evilName)))).EnsureSuccessStatusCode();
        (await s.Http.SendAsync(s.Request(HttpMethod.Post, Routes.UpdateUserData, a.SessionTicket, new UserDataUpdateRequest(new() { ["note"] = evil })))).EnsureSuccessStatusCode();
        foreach (var (route, body) in new (string, object)[]
        {
            (Routes.UpdateUserData, new UserDataUpdateRequest(new() { [evil] = "1" })),
            (Routes.AddCurrency, new CurrencyRequest(evil, 1)),
            (Routes.UpdateStatistics, new StatisticsUpdateRequest(new() { new StatisticItem(evil, 1) })),
            (Routes.Leaderboard, new LeaderboardRequest(evil, 0, 10)),
            (Routes.LeaderboardAround, new LeaderboardRequest(evil, 0, 10)),
            (Routes.GetUserData, new AccountIdRequest(evil)),
            (Routes.DeleteAccount, new AccountIdRequest(evil)),
            (Routes.Recovery, new RecoveryRequest(evil, evil)),
        })
        {
            // Alpha's valid ticket goes with every request, so a 400 comes from the content and
            // not from a missing login.
            var res = await s.Http.SendAsync(s.Request(HttpMethod.Post, route, a.SessionTicket, body));
            Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
        }

        var info = await s.Service.GetAccountInfoAsync(a.SessionTicket);
        Assert.Equal(evilName, info.DisplayName);
        Assert.Equal(evil, (await s.Service.GetUserDataAsync(a.SessionTicket, a.AccountId))["note"].Value);
        // The lookup needs both the accounts table and Alpha's row, so it would fail if any of the
        // statements above had run or the deletion had hit the wrong account.
        Assert.NotNull(await s.Service.Store.FindAccountByEmailAsync("alpha@example.com"));
    }

    [Fact]
    public async Task Login_and_registration_are_rate_limited_per_client()
    {
        // Lowers the limit to three a minute through a setting, so that five quick calls are
        // enough to cross it.
        await using var s = await ServerHarness.StartAsync("sqlite", "--RateLimit:AuthPerMinute", "3");
        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            codes.Add((await s.Http.PostAsJsonAsync(Routes.Login, new LoginRequest("a@example.com", "wrong-password"), Routes.Json)).StatusCode);
        }

        // The first three wrong passwords get an ordinary 401 and count towards the limit; the
        // fourth and fifth are turned away with 429.
        Assert.Equal(new[] { HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests }, codes);
        // This is the first registration, yet it is refused at once: login and registration draw
        // on one shared allowance.
        var limited = await s.Http.PostAsJsonAsync(Routes.Register, new RegisterRequest("b@example.com", "secret123", "bravo"), Routes.Json);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.Equal(ErrorCodes.TooManyRequests, (await ErrorOf(limited)).Code);

        // Other calls are not limited.
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync(Routes.Health)).StatusCode);
        // Without a ticket the expected answer is 401; a 429 here would mean that the limit had
        // spread to other routes.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Http.GetAsync(Routes.Inventory)).StatusCode);
    }

    [Fact]
    public async Task Recovery_without_smtp_writes_an_eml_with_a_working_link_to_the_outbox()
    {
        await using var s = await ServerHarness.StartAsync();
        await s.RegisterAsync("alpha");
        var res = await s.Http.PostAsJsonAsync(Routes.Recovery, new RecoveryRequest("alpha@example.com", "CR35T"), Routes.Json);
        res.EnsureSuccessStatusCode();

        // Exactly one mail must be written; a second file for the same request would fail here.
        var eml = Assert.Single(Directory.GetFiles(s.Outbox, "*.eml"));
        var message = await MimeKit.MimeMessage.LoadAsync(eml);
        Assert.Equal("alpha@example.com", message.To.Mailboxes.Single().Address);
        var link = ResetLinks.Find(message);
        // The trailing slash is trimmed because the route begins with one. The link must point at
        // this server's own address, which lets the next request follow it.
        Assert.StartsWith(s.Address.ToString().TrimEnd('/') + Routes.ResetPage + "?token=", link);
        var page = await s.Http.GetAsync(link);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("<form id=\"reset\"", await page.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_reset_page_encodes_what_it_echoes()
    {
        await using var s = await ServerHarness.StartAsync();
        // The token decodes to a script element, which a page that copied it unencoded would run.
        var res = await s.Http.GetAsync(Routes.ResetPage + "?token=%3Cscript%3Ealert(1)%3C%2Fscript%3E");
        Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
        var html = await res.Content.ReadAsStringAsync();
        // This forbids the bare tag anywhere in the answer, so a script element without attributes
        // in the error page itself would also fail the test.
        Assert.DoesNotContain("<script>", html);
        Assert.Equal("DENY", res.Headers.GetValues("X-Frame-Options").Single());
        // The reset token is part of the page's URL, and this policy keeps the browser from
        // passing it on in the Referer header. The header above stops other sites from framing the
        // page.
        Assert.Equal("no-referrer", res.Headers.GetValues("Referrer-Policy").Single());
    }

    [Fact]
    public async Task Unknown_routes_answer_json_404()
    {
        await using var s = await ServerHarness.StartAsync();
        var res = await s.Http.GetAsync("/api/nope");
        Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
        // Reading the code through ErrorOf also shows that an unknown path gets the API's JSON
        // error rather than an empty or HTML 404.
        Assert.Equal("NotFound", (await ErrorOf(res)).Code);
    }
}

public static partial class ResetLinks
{
    /// <summary>
    /// Returns the first reset link in the plain text part. A mail with only an HTML part has no
    /// TextBody, which becomes an empty string and fails with the message below instead of a null
    /// error.
    /// </summary>
    public static string Find(MimeKit.MimeMessage message)
    {
        var m = Link().Match(message.TextBody ?? string.Empty);
        Assert.True(m.Success, "the mail has a reset link");
        return m.Value;
    }

    /// <summary>
    /// The token ends at the first character outside the set, so in "token=ab-1." the full stop is
    /// left out. The source generator writes the method body, which is why both class and method
    /// are partial.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"https?://\S+/reset-password\?token=[A-Za-z0-9_%\-]+")]
    private static partial System.Text.RegularExpressions.Regex Link();
}

/*
 * Drives the backend through ServiceHarness and checks how accounts behave under stress:
 * concurrent deletion, logout, lockout, recovery timing and hostile text. Each test opens its own
 * harness, creates players with NewPlayerAsync and passes their session tickets to h.Service.
 * Refusals arrive as BackendException, and the tests compare its Code or Details. Settings are
 * changed on the options before the harness opens, and time is moved through h.Clock where a test
 * need not wait. The race test also reads the tables directly through Raw and RowsOf, so its
 * result does not rest on the service's own answers.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Crestline.Backend.Tests;

/// <summary>Deletion that holds under racing writes, logins that lock, sessions that end, input that is refused.</summary>
public class AccountSafetyTests
{
    /// <summary>
    /// RowsOf counts these tables by account_id, so a table missing here goes unchecked after a
    /// deletion. The account record itself is checked separately through FindAccountAsync. The
    /// names are pasted into the SQL, since a table name cannot be a parameter, and so must stay
    /// fixed literals.
    /// </summary>
    private static readonly string[] AccountTables = { "sessions", "recovery_tokens", "user_data", "wallets", "ledger", "stat_values" };

    /// <summary>
    /// For SQLite h.Db is a file path and needs wrapping; for PostgreSQL it is already a connection
    /// string. Pooling is off so that disposing the connection really closes the file. The caller
    /// owns the open connection.
    /// </summary>
    private static DbConnection Raw(ServiceHarness h, string store)
    {
        DbConnection c = store == "sqlite" ? new SqliteConnection($"Data Source={h.Db};Pooling=false") : new NpgsqlConnection(h.Db);
        c.Open();
        return c;
    }

    /// <summary>
    /// Counts cannot be negative, so a total of 0 proves that each table is empty for this account.
    /// </summary>
    private static long RowsOf(DbConnection c, string accountId)
    {
        long n = 0;
        foreach (var table in AccountTables)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"SELECT COUNT(*) FROM {table} WHERE account_id = @a";
            var p = cmd.CreateParameter();
            p.ParameterName = "@a";
            p.Value = accountId;
            cmd.Parameters.Add(p);
            n += Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }

        return n;
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task A_deletion_racing_writes_removes_every_row_and_each_write_lands_before_it_or_is_refused(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        // The survivor's score of 100 is what the leaderboard must still show after the twelve
        // victims are gone.
        var other = await h.NewPlayerAsync("other");
        await h.Service.UpdateStatisticsAsync(other.SessionTicket, new[] { new StatisticItem("ach_Drift", 100) });
        // The interleaving differs from run to run, so one round could miss a bad ordering; each
        // round takes a fresh victim.
        for (var race = 0; race < 12; race++)
        {
            var s = await h.NewPlayerAsync($"victim{race}");
            var ticket = s.SessionTicket;
            // Holds the writers and the deletion back until Set, so that they overlap as much as
            // possible. A task that the pool starts late passes straight through.
            using var go = new ManualResetEventSlim();
            // ToList starts the ten tasks now; a lazy query would start them only when read. With
            // i % 5 each kind of write runs twice, for example i = 1 and i = 6 both post
            // statistics.
            var writes = Enumerable.Range(0, 10).Select(i => Task.Run(async () =>
            {
                go.Wait();
                switch (i % 5)
                {
                    case 0: await h.Service.AddCurrencyAsync(ticket, "CN", 100); break;
                    case 1: await h.Service.UpdateStatisticsAsync(ticket, new[] { new StatisticItem("ach_Drift", 1000 + i) }); break;
                    case 2: await h.Service.UpdateUserDataAsync(ticket, new Dictionary<string, string?> { ["k" + i] = "v" }); break;
                    case 3: await h.Service.SubtractCurrencyAsync(ticket, "CN", 10); break;

                    // A login writes a new session: it too lands before the deletion or is refused.
                    default: await h.Service.LoginAsync($"victim{race}@example.com", "secret123"); break;
                }
            })).ToList();
            var deletion = Task.Run(async () =>
            {
                go.Wait();
                await h.Service.DeleteAccountAsync(ticket, s.AccountId);
            });
            go.Set();
            // The deletion has no catch around it: it must succeed whatever the writers do.
            await deletion;
            for (var i = 0; i < writes.Count; i++)
            {
                // A write may finish normally or be refused with an expected code. Any other
                // exception type escapes the catch and fails the test.
                try
                {
                    await writes[i];
                }
                catch (BackendException ex)
                {
                    // Refused cleanly, never a store failure (a 500 on the server); a login that
                    // no longer finds the address says so as for any unknown address.
                    Assert.Contains(ex.Code, i % 5 == 4 ? new[] { ErrorCodes.AccountNotFound, ErrorCodes.InvalidEmailOrPassword } : new[] { ErrorCodes.NotLoggedIn, ErrorCodes.AccountNotFound });
                }
            }

            // Counted only after all ten writes have ended, so a row slipped in behind the
            // deletion would show up here.
            using var c = Raw(h, store);
            Assert.Equal(0, RowsOf(c, s.AccountId));
            Assert.Null(await h.Service.Store.FindAccountAsync(s.AccountId));
        }

        // Only the survivor ranks, in this process and after a rebuild from the store.
        var board = await h.Service.GetLeaderboardAsync(other.SessionTicket, "ach_Drift", 0, 50);
        // Victims post 1001 and 1006 against the survivor's 100, so an entry left in the ranking
        // would make the board longer than one.
        Assert.Equal(other.AccountId, Assert.Single(board).AccountId);
        Assert.Single(await h.Service.GetLeaderboardAroundPlayerAsync(other.SessionTicket, "ach_Drift", 9));
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Logout_ends_the_ticket_at_once_and_leaves_other_sessions(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        var first = await h.NewPlayerAsync("alpha");
        var second = await h.Service.LoginAsync("alpha@example.com", "secret123");
        // Using the ticket before the logout matters: otherwise a logout that forgot the cached
        // session would still pass.
        await h.Service.GetInventoryAsync(first.SessionTicket); // cached now

        await h.Service.LogoutAsync(first.SessionTicket);

        Assert.Equal(ErrorCodes.NotLoggedIn, (await Assert.ThrowsAsync<BackendException>(() => h.Service.GetInventoryAsync(first.SessionTicket))).Code);
        Assert.Equal(10000, (await h.Service.GetInventoryAsync(second.SessionTicket))["CN"]);
    }

    [Fact]
    public async Task Repeated_wrong_passwords_lock_the_account_whatever_address_they_come_from()
    {
        var options = ServiceHarness.TestOptions();
        options.LockoutFailures = 5;
        options.LockoutWindow = TimeSpan.FromMinutes(15);
        await using var h = await ServiceHarness.OpenAsync("sqlite", options);
        await h.NewPlayerAsync("alpha");

        // The fifth miss still answers as a plain wrong password; the lock shows from the next
        // attempt on.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(ErrorCodes.InvalidEmailOrPassword, (await Assert.ThrowsAsync<BackendException>(() => h.Service.LoginAsync("alpha@example.com", "guess" + i))).Code);
        }

        // Even the right password is refused while the lock holds, so a guesser learns nothing
        // from a correct hit.
        var locked = await Assert.ThrowsAsync<BackendException>(() => h.Service.LoginAsync("alpha@example.com", "secret123"));
        Assert.Equal(ErrorCodes.AccountLocked, locked.Code);
        Assert.Equal(429, locked.Status);
        Assert.Contains("15 minute", locked.Details);

        // Sixteen minutes on the harness clock passes the 15-minute window without a real wait.
        h.Clock.Now += TimeSpan.FromMinutes(16);
        await h.Service.LoginAsync("alpha@example.com", "secret123");

        // A right password clears the count: four more misses do not lock again.
        for (var i = 0; i < 4; i++)
        {
            await Assert.ThrowsAsync<BackendException>(() => h.Service.LoginAsync("alpha@example.com", "guess" + i));
        }

        await h.Service.LoginAsync("alpha@example.com", "secret123");
    }

    [Fact]
    public async Task Recovery_answers_after_the_same_floor_for_known_and_unknown_addresses()
    {
        var options = ServiceHarness.TestOptions();
        options.RecoveryAnswerTime = TimeSpan.FromMilliseconds(300);
        await using var h = await ServiceHarness.OpenAsync("sqlite", options);
        await h.NewPlayerAsync("alpha");

        foreach (var email in new[] { "alpha@example.com", "nobody@example.com" })
        {
            // The stopwatch measures real time, so this test does wait, about 300 ms for each
            // address.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            await h.Service.SendRecoveryEmailAsync(email, "CR35T");
            // The 10 ms below the configured 300 allow for timer granularity.
            Assert.True(sw.ElapsedMilliseconds >= 290, $"{email} answered after {sw.ElapsedMilliseconds} ms");
        }

        // Both requests return without error, yet one message went out in all, so the caller
        // cannot tell the cases apart by the outcome.
        Assert.Single(h.Mail.Sent);
    }

    /// <summary>
    /// Each address has an @ and a dotted domain, so a loose pattern could let it through;
    /// separators, comments, lists, display names and doubled dots must still be refused.
    /// </summary>
    [Theory]
    [InlineData("a;b@x.io")]
    [InlineData("a,b@x.io")]
    [InlineData("a(comment)@x.io")]
    [InlineData("a@x.io,b@y.io")]
    [InlineData("Name <a@x.io>")]
    [InlineData("a..b@x.io")]
    [InlineData("a@x..io")]
    public async Task Addresses_the_mail_library_cannot_send_to_are_refused_at_registration(string email)
    {
        await using var h = await ServiceHarness.OpenAsync("sqlite");
        var ex = await Assert.ThrowsAsync<BackendException>(() => h.Service.RegisterAsync(email, "secret123", "alpha"));
        Assert.StartsWith("Email:", ex.Details);
    }

    /// <summary>
    /// In a .NET regex, $ also matches just before a final newline, so a pattern ending in $ would
    /// accept the first case. The second puts the newline inside the name.
    /// </summary>
    [Theory]
    [InlineData("ach_sprintA\n")]
    [InlineData("ach\nsprintA")]
    public async Task Name_patterns_match_the_whole_string(string statistic)
    {
        await using var h = await ServiceHarness.OpenAsync("sqlite");
        var s = await h.NewPlayerAsync("alpha");
        Assert.Equal(ErrorCodes.InvalidParams, (await Assert.ThrowsAsync<BackendException>(() => h.Service.UpdateStatisticsAsync(s.SessionTicket, new[] { new StatisticItem(statistic, 1) }))).Code);
        Assert.Equal(ErrorCodes.InvalidParams, (await Assert.ThrowsAsync<BackendException>(() => h.Service.UpdateUserDataAsync(s.SessionTicket, new Dictionary<string, string?> { [statistic] = "v" }))).Code);
        // The ticket's own account id is used, and the code is InvalidParams rather than
        // NotAllowed, so the malformed id is caught as bad input and not as someone else's
        // account.
        Assert.Equal(ErrorCodes.InvalidParams, (await Assert.ThrowsAsync<BackendException>(() => h.Service.GetUserDataAsync(s.SessionTicket, s.AccountId + "\n"))).Code);
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Control_characters_and_broken_text_are_refused_on_both_stores(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        var s = await h.NewPlayerAsync("alpha");
        // A NUL, which PostgreSQL text cannot hold, a bell, a surrogate without its partner, which
        // has no valid UTF-8 form, and a terminal escape sequence.
        foreach (var bad in new[] { "a\0b", "bell\a", "\uD800half", "esc\u001b[31m" })
        {
            var ex = await Assert.ThrowsAsync<BackendException>(() => h.Service.UpdateUserDataAsync(s.SessionTicket, new Dictionary<string, string?> { ["note"] = bad }));
            Assert.Equal(ErrorCodes.InvalidParams, ex.Code);
            // With the prefix the names are 6 to 11 characters long, so the bad character is the
            // cause and not the length.
            Assert.Equal(ErrorCodes.InvalidParams, (await Assert.ThrowsAsync<BackendException>(() => h.Service.UpdateDisplayNameAsync(s.SessionTicket, "Bob" + bad))).Code);
        }

        // Line breaks, tabs and characters beyond the basic plane are ordinary text.
        await h.Service.UpdateUserDataAsync(s.SessionTicket, new Dictionary<string, string?> { ["note"] = "one\ntwo\tthree 🏁" });
        // The flag is a surrogate pair, so the check must accept paired surrogates while refusing
        // a lone one.
        Assert.Equal("one\ntwo\tthree 🏁", (await h.Service.GetUserDataAsync(s.SessionTicket, s.AccountId))["note"].Value);
    }

    [Theory]
    [InlineData("B\u0435e")] // Cyrillic e
    [InlineData("\u0412ee")] // Cyrillic capital ve
    [InlineData("\uFF22ee")] // full-width B
    [InlineData("BEE")]
    public async Task A_display_name_that_reads_like_a_taken_one_is_not_available(string lookalike)
    {
        await using var h = await ServiceHarness.OpenAsync("sqlite");
        await h.NewPlayerAsync("alpha", "Bee");
        var b = await h.NewPlayerAsync("bravo");
        // NameNotAvailable rather than InvalidParams shows that the name is valid in itself and
        // clashes with "Bee", so uniqueness has to compare a folded form and not the raw text.
        Assert.Equal(ErrorCodes.NameNotAvailable, (await Assert.ThrowsAsync<BackendException>(() => h.Service.UpdateDisplayNameAsync(b.SessionTicket, lookalike))).Code);
    }

    /// <summary>
    /// Nobody holds the name "Bee" here, so the refusal comes from the characters and not from a
    /// clash.
    /// </summary>
    [Theory]
    [InlineData("Bee\u200B")] // zero-width space
    [InlineData("B\u200Dee")] // zero-width joiner
    [InlineData("\u202EeeB")] // right-to-left override
    [InlineData("Bee\u2066x")] // isolate
    [InlineData("Be\u00ADe")] // soft hyphen
    [InlineData("B\u3164ee")] // a Hangul filler, a letter that draws as nothing
    public async Task Display_names_with_invisible_or_direction_characters_are_refused(string name)
    {
        await using var h = await ServiceHarness.OpenAsync("sqlite");
        var s = await h.NewPlayerAsync("alpha");
        Assert.Equal(ErrorCodes.InvalidParams, (await Assert.ThrowsAsync<BackendException>(() => h.Service.UpdateDisplayNameAsync(s.SessionTicket, name))).Code);
    }

    [Fact]
    public async Task Display_names_are_kept_in_their_normalised_form()
    {
        await using var h = await ServiceHarness.OpenAsync("sqlite");
        var s = await h.NewPlayerAsync("alpha");
        // Turning a full-width B into a plain one takes compatibility normalisation; canonical
        // composition alone would leave it.
        Assert.Equal("Bee", await h.Service.UpdateDisplayNameAsync(s.SessionTicket, "\uFF22ee"));
        // The letter e followed by a combining diaeresis becomes the single character ë.
        Assert.Equal("Zoë", await h.Service.UpdateDisplayNameAsync(s.SessionTicket, "Zoe\u0308"));
    }
}

/*
 * Checks the account life cycle through the service: registration, login, tickets, display names,
 * user data and deletion, then the schema that stores them. A test opens a harness, gets a ticket
 * from RegisterAsync or NewPlayerAsync and passes it to later calls, which either return data or
 * throw a BackendException with a known code. After a refusal, several tests read the data again
 * to show that nothing was changed. Where the service would hide the result, they look at
 * h.Service.Store, and the schema tests open the database themselves through BackendStores or
 * OpenRawAsync. Most run against both SQLite and PostgreSQL, as the two must behave alike.
 */
using Crestline.Backend.Storage;

namespace Crestline.Backend.Tests;

public class AccountTests
{
    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Register_then_login_returns_the_same_account_and_a_new_ticket(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        var reg = await h.Service.RegisterAsync("Rider@Example.com", "secret123", "rider1");
        // The address is written in a different case than at registration, so the lookup must
        // ignore case, while the account info below still returns it as first typed.
        var login = await h.Service.LoginAsync("rider@example.COM", "secret123");

        Assert.Equal(reg.AccountId, login.AccountId);
        Assert.NotEqual(reg.SessionTicket, login.SessionTicket);
        Assert.Equal(reg.AccountId, await h.Service.AuthenticateAsync(login.SessionTicket));
        // This uses the ticket from registration after a second login, so a new session must not
        // end the earlier one.
        var info = await h.Service.GetAccountInfoAsync(reg.SessionTicket);
        Assert.Equal("Rider@Example.com", info.Email);
        Assert.Equal("rider1", info.AccountName);
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Password_is_kept_only_as_a_salted_slow_hash(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        var a = await h.Service.RegisterAsync("a@example.com", "secret123", "alpha");
        // The same password on both accounts makes the later comparison meaningful: without a salt
        // the two hashes would be equal.
        var b = await h.Service.RegisterAsync("b@example.com", "secret123", "bravo");
        var rowA = await h.Service.Store.FindAccountAsync(a.AccountId);
        var rowB = await h.Service.Store.FindAccountAsync(b.AccountId);

        Assert.StartsWith("pbkdf2-sha256$1000$", rowA!.PasswordHash);
        Assert.DoesNotContain("secret123", rowA.PasswordHash);
        Assert.NotEqual(rowA.PasswordHash, rowB!.PasswordHash); // salted
        // VerifyPassword gets only the password and the stored string, so the salt has to travel
        // inside that string.
        Assert.True(Secrets.VerifyPassword("secret123", rowA.PasswordHash));
        Assert.False(Secrets.VerifyPassword("secret124", rowA.PasswordHash));
    }

    /// <summary>
    /// Code and message must both match, or a caller could find out which addresses have an
    /// account.
    /// </summary>
    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Wrong_password_and_unknown_email_give_the_same_refusal(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        await h.Service.RegisterAsync("a@example.com", "secret123", "alpha");

        var wrong = await Assert.ThrowsAsync<BackendException>(() => h.Service.LoginAsync("a@example.com", "secret999"));
        var unknown = await Assert.ThrowsAsync<BackendException>(() => h.Service.LoginAsync("nobody@example.com", "secret123"));
        Assert.Equal(ErrorCodes.InvalidEmailOrPassword, wrong.Code);
        Assert.Equal(wrong.Code, unknown.Code);
        Assert.Equal(wrong.Message, unknown.Message);
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Taken_email_or_account_name_is_refused_whatever_the_case(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        await h.Service.RegisterAsync("a@example.com", "secret123", "alpha");

        // Each attempt collides in one field only: first a taken address with a free name, then a
        // free address with a taken name. That ties each error code to its own cause.
        var email = await Assert.ThrowsAsync<BackendException>(() => h.Service.RegisterAsync("A@EXAMPLE.com", "secret123", "other"));
        var name = await Assert.ThrowsAsync<BackendException>(() => h.Service.RegisterAsync("c@example.com", "secret123", "ALPHA"));
        Assert.Equal(ErrorCodes.EmailAddressNotAvailable, email.Code);
        Assert.Equal(ErrorCodes.UsernameNotAvailable, name.Code);

        // The refused registrations left nothing behind: the free e-mail still registers.
        await h.Service.RegisterAsync("c@example.com", "secret123", "charlie");
    }

    /// <summary>
    /// Each row breaks one field and keeps the other two valid, so the field named in the answer is
    /// unambiguous. The length cases are a 5-character password and account names of 2 and 21
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("", "secret123", "alpha", "Email")]
    [InlineData("no-at-sign", "secret123", "alpha", "Email")]
    [InlineData("a@b", "secret123", "alpha", "Email")]
    [InlineData("a b@example.com", "secret123", "alpha", "Email")]
    [InlineData("a@example.com", "12345", "alpha", "Password")]
    [InlineData("a@example.com", "secret123", "ab", "Username")]
    [InlineData("a@example.com", "secret123", "name with space", "Username")]
    [InlineData("a@example.com", "secret123", "x'; DROP TABLE accounts;--", "Username")]
    [InlineData("a@example.com", "secret123", "abcdefghijklmnopqrstu", "Username")]
    public async Task Invalid_registrations_name_the_field(string email, string password, string name, string field)
    {
        await using var h = await ServiceHarness.OpenAsync("sqlite");
        var ex = await Assert.ThrowsAsync<BackendException>(() => h.Service.RegisterAsync(email, password, name));
        Assert.Equal(ErrorCodes.InvalidParams, ex.Code);
        Assert.StartsWith(field + ":", ex.Details);
    }

    [Fact]
    public async Task Oversize_email_and_password_are_refused()
    {
        await using var h = await ServiceHarness.OpenAsync("sqlite");
        // This makes 312 characters in an otherwise plain address; the password below has 101.
        // Length is the only thing wrong with either.
        var longEmail = new string('a', 300) + "@example.com";
        Assert.Equal(ErrorCodes.InvalidParams, (await Assert.ThrowsAsync<BackendException>(() => h.Service.RegisterAsync(longEmail, "secret123", "alpha"))).Code);
        Assert.Equal(ErrorCodes.InvalidParams, (await Assert.ThrowsAsync<BackendException>(() => h.Service.RegisterAsync("a@example.com", new string('p', 101), "alpha"))).Code);
    }

    /// <summary>
    /// Quotes, comment marks and whole statements go in through each text field and must come back
    /// unchanged, which holds only if values travel as parameters and never become part of the SQL.
    /// </summary>
    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Sql_metacharacters_in_text_fields_are_stored_literally(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        const string email = "o'brien--@example.com";
        const string display = "Bob'); DROP--";
        var s = await h.Service.RegisterAsync(email, "p'--;\"x", "obrien");
        await h.Service.UpdateDisplayNameAsync(s.SessionTicket, display);
        await h.Service.UpdateUserDataAsync(s.SessionTicket, new Dictionary<string, string?> { ["note"] = "'; DELETE FROM wallets; --" });

        // Logging in with the same awkward strings proves that the address is found and the
        // password verified exactly as they were entered.
        var login = await h.Service.LoginAsync(email, "p'--;\"x");
        Assert.Equal(display, login.DisplayName);
        var info = await h.Service.GetAccountInfoAsync(s.SessionTicket);
        Assert.Equal(email, info.Email);
        var data = await h.Service.GetUserDataAsync(s.SessionTicket, s.AccountId);
        Assert.Equal("'; DELETE FROM wallets; --", data["note"].Value);
        // The starting balance is still there, so the DELETE text stored in the note was never
        // run.
        Assert.Equal(10000, (await h.Service.GetInventoryAsync(s.SessionTicket))["CN"]);

        // Statistic names are held to a pattern, unlike free text, so this one is refused and not
        // stored.
        var bad = await Assert.ThrowsAsync<BackendException>(() => h.Service.UpdateStatisticsAsync(s.SessionTicket, new[] { new StatisticItem("x'; DROP TABLE stat_values;--", 1) }));
        Assert.Equal(ErrorCodes.InvalidParams, bad.Code);
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Tickets_that_are_wrong_missing_or_expired_are_refused(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        var s = await h.NewPlayerAsync("alpha");

        // Covers a missing ticket, an empty one, an unrelated one, a real one with a character
        // added and an oversized one. All get the same NotLoggedIn, and none may surface as
        // another kind of failure.
        foreach (var ticket in new[] { null, string.Empty, "not-a-ticket", s.SessionTicket + "x", new string('t', 5000) })
        {
            var ex = await Assert.ThrowsAsync<BackendException>(() => h.Service.GetInventoryAsync(ticket));
            Assert.Equal(ErrorCodes.NotLoggedIn, ex.Code);
        }

        // Proves that the ticket works just before the clock moves, so the refusal below can only
        // come from its age.
        await h.Service.GetInventoryAsync(s.SessionTicket);
        // One second beyond the lifetime is enough; the harness clock makes the wait unnecessary.
        h.Clock.Now += h.Service.Options.SessionLifetime + TimeSpan.FromSeconds(1);
        Assert.Equal(ErrorCodes.NotLoggedIn, (await Assert.ThrowsAsync<BackendException>(() => h.Service.GetInventoryAsync(s.SessionTicket))).Code);
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Display_names_are_validated_and_unique(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        var a = await h.NewPlayerAsync("alpha");
        var b = await h.NewPlayerAsync("bravo");

        // The returned name is the stored one, with the outer spaces trimmed, so callers should
        // show the result and not their own input.
        Assert.Equal("Speedy", await h.Service.UpdateDisplayNameAsync(a.SessionTicket, "  Speedy "));
        Assert.Equal(ErrorCodes.NameNotAvailable, (await Assert.ThrowsAsync<BackendException>(() => h.Service.UpdateDisplayNameAsync(b.SessionTicket, "speedy"))).Code);
        // Two characters are too few and 26 too many; the 100,000-character name must be refused
        // in the same way, not fail elsewhere. The tab sits inside its name, where trimming does
        // not reach it.
        foreach (var bad in new[] { "ab", new string('n', 26), new string('n', 100_000), "<color=red>x</color>", "tab\there" })
        {
            Assert.Equal(ErrorCodes.InvalidParams, (await Assert.ThrowsAsync<BackendException>(() => h.Service.UpdateDisplayNameAsync(b.SessionTicket, bad))).Code);
        }

        // None of the refused names was saved: bravo still has no display name.
        Assert.Null((await h.Service.GetAccountInfoAsync(b.SessionTicket)).DisplayName);
        Assert.Equal("Speedy", (await h.Service.GetAccountInfoAsync(a.SessionTicket)).DisplayName);
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Deleting_an_account_removes_all_its_data_and_only_the_owner_may(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        var a = await h.NewPlayerAsync("alpha", "Alpha");
        var b = await h.NewPlayerAsync("bravo", "Bravo");
        // Gives alpha user data and a score, so that the empty results after the deletion mean
        // something.
        await h.Service.UpdateUserDataAsync(a.SessionTicket, new Dictionary<string, string?> { ["date_time"] = "2024/05/01 10:00:00" });
        await h.Service.UpdateStatisticsAsync(a.SessionTicket, new[] { new StatisticItem("ach_sprintA", -62000) });
        await h.Service.UpdateStatisticsAsync(b.SessionTicket, new[] { new StatisticItem("ach_sprintA", -63000) });
        // Both players rank before the deletion; without this check a board that never listed
        // alpha would pass too.
        Assert.Equal(2, (await h.Service.GetLeaderboardAsync(b.SessionTicket, "ach_sprintA", 0, 10)).Count);

        // Another player's valid ticket is not enough. This attempt comes first, while the account
        // still exists, so NotAllowed is about ownership and not about a missing account.
        var refused = await Assert.ThrowsAsync<BackendException>(() => h.Service.DeleteAccountAsync(b.SessionTicket, a.AccountId));
        Assert.Equal(ErrorCodes.NotAllowed, refused.Code);

        await h.Service.DeleteAccountAsync(a.SessionTicket, a.AccountId);
        // Read from the store directly, because alpha's ticket no longer opens the service and
        // bravo may not read alpha's data.
        Assert.Null(await h.Service.Store.FindAccountAsync(a.AccountId));
        Assert.Empty(await h.Service.Store.GetUserDataAsync(a.AccountId));
        Assert.Empty(await h.Service.Store.GetBalancesAsync(a.AccountId));
        Assert.Empty(await h.Service.Store.GetLedgerAsync(a.AccountId));
        Assert.Empty(await h.Service.Store.GetPlayerStatisticsAsync(a.AccountId));
        Assert.Equal(ErrorCodes.NotLoggedIn, (await Assert.ThrowsAsync<BackendException>(() => h.Service.GetInventoryAsync(a.SessionTicket))).Code);
        var board = await h.Service.GetLeaderboardAsync(b.SessionTicket, "ach_sprintA", 0, 10);
        Assert.Equal(new[] { "Bravo" }, board.Select(r => r.DisplayName));
        // Positions count from 0, so bravo now stands first and alpha leaves no gap in the
        // ranking.
        Assert.Equal(0, Assert.Single(await h.Service.GetLeaderboardAroundPlayerAsync(b.SessionTicket, "ach_sprintA", 9)).Position);

        // The e-mail is free again.
        await h.Service.RegisterAsync("alpha@example.com", "secret123", "alpha");
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task User_data_is_read_and_written_only_by_its_owner(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        var a = await h.NewPlayerAsync("alpha");
        var b = await h.NewPlayerAsync("bravo");
        await h.Service.UpdateUserDataAsync(a.SessionTicket, new Dictionary<string, string?> { ["date_time"] = "2024/05/01 10:00:00", ["CarSelected"] = "2" });
        // An update merges by key: CarSelected goes from 2 to 3, 3CarUnlocked is added, and
        // date_time, which is not mentioned, keeps its value. The last key also shows that a name
        // may start with a digit.
        await h.Service.UpdateUserDataAsync(a.SessionTicket, new Dictionary<string, string?> { ["CarSelected"] = "3", ["3CarUnlocked"] = "1" });

        var data = await h.Service.GetUserDataAsync(a.SessionTicket, a.AccountId);
        Assert.Equal("2024/05/01 10:00:00", data["date_time"].Value);
        Assert.Equal("3", data["CarSelected"].Value);
        Assert.Equal("1", data["3CarUnlocked"].Value);
        // A valid ticket gives no right to read someone else's data; reading one's own before
        // anything is written gives an empty result, not an error.
        Assert.Equal(ErrorCodes.NotAllowed, (await Assert.ThrowsAsync<BackendException>(() => h.Service.GetUserDataAsync(b.SessionTicket, a.AccountId))).Code);
        Assert.Empty(await h.Service.GetUserDataAsync(b.SessionTicket, b.AccountId));
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task User_data_limits_refuse_the_whole_request(string store)
    {
        var options = ServiceHarness.TestOptions();
        // A low limit lets a handful of keys reach it.
        options.MaxUserDataKeys = 3;
        await using var h = await ServiceHarness.OpenAsync(store, options);
        var a = await h.NewPlayerAsync("alpha");
        await h.Service.UpdateUserDataAsync(a.SessionTicket, new Dictionary<string, string?> { ["k1"] = "1", ["k2"] = "2" });

        // Two keys are stored and two are new, which makes four against a limit of three.
        // Rewriting k2 needs no extra room, and k3 alone would have fitted.
        var ex = await Assert.ThrowsAsync<BackendException>(() => h.Service.UpdateUserDataAsync(a.SessionTicket, new Dictionary<string, string?> { ["k2"] = "changed", ["k3"] = "3", ["k4"] = "4" }));
        Assert.Equal(ErrorCodes.LimitExceeded, ex.Code);
        var data = await h.Service.GetUserDataAsync(a.SessionTicket, a.AccountId);
        // All or nothing: neither k3 nor the new value of k2 was kept, so the limit must be
        // checked before writing or the write rolled back.
        Assert.Equal(new[] { "k1", "k2" }, data.Keys.OrderBy(k => k));
        Assert.Equal("2", data["k2"].Value);

        Assert.Equal(ErrorCodes.InvalidParams, (await Assert.ThrowsAsync<BackendException>(() => h.Service.UpdateUserDataAsync(a.SessionTicket, new Dictionary<string, string?> { ["bad key"] = "1" }))).Code);
        // The key already exists, so the 5000-character value is what is refused, not the number
        // of keys.
        Assert.Equal(ErrorCodes.InvalidParams, (await Assert.ThrowsAsync<BackendException>(() => h.Service.UpdateUserDataAsync(a.SessionTicket, new Dictionary<string, string?> { ["k1"] = new string('v', 5000) }))).Code);
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Schema_is_migrated_once_and_a_newer_database_is_refused(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        var s = await h.NewPlayerAsync("alpha");

        // A second store on the same database stands for a restart: migrating again must leave
        // version and data as they are.
        using (var again = BackendStores.Open(h.Db))
        {
            await again.MigrateAsync();
            Assert.Equal(4, await again.SchemaVersionAsync()); // the schema, an index by time, no index on the changing columns, the sequence's step
            Assert.NotNull(await again.FindAccountAsync(s.AccountId));
        }

        using (var raw = BackendStores.Open(h.Db))
        {
            await using var c = await OpenRawAsync(h.Db);
            await using var cmd = c.CreateCommand();
            // Version 99 plays the part of a database upgraded by a later program. Going on would
            // mean working with an unknown schema, so MigrateAsync must throw.
            cmd.CommandText = "INSERT INTO schema_migrations (version, applied_at) VALUES (99, 0)";
            await cmd.ExecuteNonQueryAsync();
            // ThrowsAsync wants exactly this type, so a BackendException or a provider error would
            // not pass.
            var ex = await Assert.ThrowsAsync<InvalidOperationException>(() => raw.MigrateAsync());
            Assert.Contains("newer", ex.Message);
        }
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task A_statistic_write_touches_no_index_on_the_columns_it_changes(string store)
    {
        // Ranks are read from the rank index, so the values table keeps its indexes to the keys:
        // PostgreSQL then rewrites a changed value in its own page with no index entry to add.
        await using var h = await ServiceHarness.OpenAsync(store);
        await h.NewPlayerAsync("alpha");
        await using var c = await OpenRawAsync(h.Db);
        await using var cmd = c.CreateCommand();
        var postgres = BackendStores.IsPostgres(h.Db);
        // The PostgreSQL query is limited to the current schema, so a table of the same name in
        // another schema does not count. In SQLite the indexes made automatically for key
        // constraints have a null sql and are left out.
        cmd.CommandText = postgres
            ? "SELECT indexdef FROM pg_indexes WHERE tablename = 'stat_values' AND schemaname = current_schema()"
            : "SELECT sql FROM sqlite_master WHERE type = 'index' AND tbl_name = 'stat_values' AND sql IS NOT NULL";
        var indexes = new List<string>();
        // The block closes the reader before the command is used again below; Npgsql does not
        // allow a second command while a reader is open on the connection.
        await using (var r = await cmd.ExecuteReaderAsync())
        {
            while (await r.ReadAsync())
            {
                // The table name itself contains "value", so without this replacement each index
                // definition would trip the check for a value column.
                indexes.Add(r.GetString(0).Replace("stat_values", "the table", StringComparison.Ordinal));
            }
        }

        // Also guards the next check, which would pass without meaning on an empty list.
        Assert.Contains(indexes, i => i.Contains("account_id", StringComparison.Ordinal));
        Assert.DoesNotContain(indexes, i => i.Contains("value", StringComparison.Ordinal) || i.Contains("tiebreak", StringComparison.Ordinal) || i.Contains("updated_at", StringComparison.Ordinal));
        if (postgres)
        {
            // Room in each page for the new version of its rows.
            cmd.CommandText = "SELECT array_to_string(reloptions, ',') FROM pg_class WHERE oid = 'stat_values'::regclass";
            // A fill factor of 70 leaves about 30 percent of each page free at insert, so an
            // updated row can stay in its page. The exact match also means that no other storage
            // option is set on the table.
            Assert.Equal("fillfactor=70", await cmd.ExecuteScalarAsync());
        }
    }

    /// <summary>
    /// Opens a connection beside the store, for SQL that the service does not offer. The provider
    /// is chosen from the db string itself, so no store name is needed. The caller disposes the
    /// connection.
    /// </summary>
    private static async Task<System.Data.Common.DbConnection> OpenRawAsync(string db)
    {
        System.Data.Common.DbConnection c = BackendStores.IsPostgres(db)
            ? new Npgsql.NpgsqlConnection(db)
            : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db);
        await c.OpenAsync();
        return c;
    }
}

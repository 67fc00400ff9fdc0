/*
 * Checks that the embedded backend keeps a player's account when its database file is damaged,
 * missing or left unfinished, and that a password can be recovered with a mailed code. Each test
 * opens an EmbeddedTransport on a folder inside one temporary directory, changes the files on disk
 * while no transport has them in use, or copies them away, and then opens another transport to see
 * what it recovers. Log entries and set-aside files show which path the start took. Every
 * transport is disposed before the next one opens the same folder.
 */
using Crestline.Backend;
using Crestline.Backend.Client;
using Crestline.Engine;

namespace Crestline.Game.Tests.Online;

/// <summary>The built-in backend's database survives damage, and its password recovery works without a web page.</summary>
public sealed class BuiltInBackendFileTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// A low iteration count makes each registration and login cheap; the tests do several of them.
    /// </summary>
    private static BackendOptions Fast() => new() { PasswordIterations = 1000 };

    /// <summary>
    /// Creates the account, adds 3000 to it and returns its id. The transport is disposed on
    /// return, so the database is closed when the caller starts to alter it.
    /// </summary>
    private async Task<string> RegisterAndEarnAsync(EngineLog log)
    {
        using var t = new EmbeddedTransport(dir.Path, Fast(), log);
        var s = await t.RegisterAsync("alpha@example.com", "secret123", "alpha", default);
        await t.AddCurrencyAsync(s.SessionTicket, "CN", 3000, default);
        return s.AccountId;
    }

    /// <summary>
    /// The backend folder is created by the transport, so a test that writes the file before any
    /// transport has run must create the folder first.
    /// </summary>
    private string Db => Path.Combine(dir.Path, "backend", "backend.db");

    [Theory]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("missing")]
    public async Task A_damaged_database_is_set_aside_named_in_the_log_and_the_last_good_copy_keeps_the_account(string damage)
    {
        var log = new EngineLog();
        var account = await RegisterAndEarnAsync(log);
        Assert.True(File.Exists(EmbeddedDatabase.BackupPath(Db)));

        // The copy is taken at the start; a second clean start refreshes it with the prize.
        using (var again = new EmbeddedTransport(dir.Path, Fast(), log))
        {
            await again.LoginAsync("alpha@example.com", "secret123", default);
        }

        switch (damage)
        {
            case "garbage":
                // The cast to byte wraps, giving 0, 31, 62 and so on, with 279 becoming 23 at
                // index 9. The first bytes therefore do not match an SQLite header.
                await File.WriteAllBytesAsync(Db, Enumerable.Range(0, 8192).Select(i => (byte)(i * 31)).ToArray());
                break;
            case "empty":
                await File.WriteAllBytesAsync(Db, Array.Empty<byte>());
                break;
            default:
                File.Delete(Db);
                break;
        }

        // The write-ahead log and shared-memory files are removed too, so that leftover pages
        // cannot supply the data and recovery has to come from the backup copy. File.Delete does
        // nothing when a file is absent.
        foreach (var side in new[] { "-wal", "-shm" })
        {
            File.Delete(Db + side);
        }

        // A fresh log holds messages from this start alone, so the restore warning cannot come
        // from an earlier one.
        var after = new EngineLog();
        using var t = new EmbeddedTransport(dir.Path, Fast(), after);
        var s = await t.LoginAsync("alpha@example.com", "secret123", default);
        // The same id shows that the old account came back and was not created anew.
        Assert.Equal(account, s.AccountId);
        // The total is the 3000 added earlier on top of the 10000 the account already held. A copy
        // from before the prize would show 10000.
        Assert.Equal(13000, (await t.GetInventoryAsync(s.SessionTicket, default))["CN"]);
        Assert.True(after.Contains("Restored the last good copy", LogLevel.Warning));
        // A missing file leaves nothing to set aside, so this part applies to the other two cases.
        if (damage != "missing")
        {
            // The pattern also matches side files that were set aside along with the database, so
            // they are filtered out before a single match is demanded. The log must contain the
            // full path found here.
            var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(Db)!, "backend.db.damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
            Assert.True(after.Contains(aside));
        }
    }

    [Fact]
    public async Task A_database_whose_last_writes_are_still_in_its_log_or_a_new_one_never_finished_is_kept()
    {
        var log = new EngineLog();
        var other = Path.Combine(dir.Path, "copy");
        using (var t = new EmbeddedTransport(dir.Path, Fast(), log))
        {
            var s = await t.RegisterAsync("alpha@example.com", "secret123", "alpha", default);

            // An open connection keeps the log from being folded back into the file, as a process
            // that ends without closing leaves it.
            using var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Db};Pooling=false");
            holder.Open();
            await t.AddCurrencyAsync(s.SessionTicket, "CN", 3000, default);
            Directory.CreateDirectory(Path.Combine(other, "backend"));
            // Copied while the holder is still open, so the write-ahead log, with the 3000 in it,
            // travels with the database file. After the block ends the log may already be folded
            // in and gone.
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(Db)!, "backend.db*"))
            {
                File.Copy(f, Path.Combine(other, "backend", Path.GetFileName(f)));
            }
        }

        using (var again = new EmbeddedTransport(other, Fast(), log))
        {
            var s = await again.LoginAsync("alpha@example.com", "secret123", default);
            // 13000 is reached only if the start replays the copied log; ignoring it would lose
            // the last 3000.
            Assert.Equal(13000, (await again.GetInventoryAsync(s.SessionTicket, default))["CN"]);
        }

        // A first start that ended before the schema was written leaves an empty file: that is a new database, not a damaged one.
        var fresh = Path.Combine(dir.Path, "fresh");
        Directory.CreateDirectory(Path.Combine(fresh, "backend"));
        await File.WriteAllBytesAsync(Path.Combine(fresh, "backend", "backend.db"), Array.Empty<byte>());
        using (var t = new EmbeddedTransport(fresh, Fast(), log))
        {
            await t.RegisterAsync("bravo@example.com", "secret123", "bravo", default);
        }

        // One log is shared by all three transports in this test, so this covers each of their
        // starts.
        Assert.False(log.Contains("could not be used"));
        Assert.Empty(Directory.GetFiles(Path.Combine(other, "backend"), "*.damaged-*"));
    }

    [Fact]
    public async Task Without_a_good_copy_a_damaged_database_is_still_kept_and_the_game_starts_empty_with_an_error_line()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Db)!);
        // Plain text without an SQLite header, and no backup copy beside it to fall back on.
        await File.WriteAllTextAsync(Db, "this is not a database at all, but it is long enough to look like a header of sorts........");
        var log = new EngineLog();
        using var t = new EmbeddedTransport(dir.Path, Fast(), log);
        // Registering succeeds only on a working schema, so this shows that a new, usable database
        // took the damaged one's place.
        await t.RegisterAsync("alpha@example.com", "secret123", "alpha", default);
        Assert.True(log.Contains("no good copy to restore", LogLevel.Error));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(Db)!, "backend.db.damaged-*"));
    }

    [Fact]
    public async Task Recovery_in_the_built_in_backend_mails_a_code_that_the_game_takes_with_the_new_password()
    {
        using var t = new EmbeddedTransport(dir.Path, Fast());
        await t.RegisterAsync("alpha@example.com", "secret123", "alpha", default);
        await t.SendRecoveryEmailAsync("alpha@example.com", "CR35T", default);

        // Recovery mail is written as a file in this folder; exactly one is expected after one
        // request.
        var eml = Assert.Single(Directory.GetFiles(t.RecoveryCodeFolder!, "*.eml"));
        var text = (await MimeKit.MimeMessage.LoadAsync(eml)).TextBody ?? string.Empty;
        Assert.DoesNotContain("http", text, StringComparison.Ordinal);
        // Looks for two groups of five capitals or digits joined by a dash, such as AB12C-9XY7Z. A
        // failed match gives an empty string, which the next assertion catches.
        var code = System.Text.RegularExpressions.Regex.Match(text, @"\b[A-Z0-9]{5}-[A-Z0-9]{5}\b").Value;
        Assert.NotEmpty(code);

        // Typed as a player might: lower case, no dash.
        await t.ResetPasswordAsync(code.Replace("-", " ", StringComparison.Ordinal).ToLowerInvariant(), "brandnew1", default);
        await t.LoginAsync("alpha@example.com", "brandnew1", default);
        // The code is given in its mailed form this time, so the refusal comes from its having
        // been used and not from how it was typed.
        var reused = await Assert.ThrowsAsync<BackendException>(() => t.ResetPasswordAsync(code, "another1", default));
        Assert.Equal(ErrorCodes.InvalidToken, reused.Code);
    }
}

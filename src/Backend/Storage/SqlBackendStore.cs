/*
 * Stores accounts, sessions, recovery tokens, user data, wallets and their ledger in SQL through
 * Dapper, with the dialect subclass supplying connections, write transactions, locks and error
 * recognition. MigrateAsync has to run first, since it creates the tables the other operations
 * query. Each operation opens its own connection and disposes it on the way out, so the state that
 * calls share here is the database itself. Steps that must stand or fall together run in a
 * transaction from BeginWriteAsync, and leaving without CommitAsync discards them. Refusals meant
 * for the caller are thrown as BackendException, while plain lookups report a missing row as null.
 */
using System.Data;
using System.Data.Common;
using System.Runtime.CompilerServices;
using Dapper;

namespace Crestline.Backend.Storage;

/// <summary>
/// The store on a SQL database. SQLite and PostgreSQL share the schema and nearly every
/// statement; the few differences (transactions, the update sequence, error codes) are the
/// dialect's. All values reach SQL as parameters.
/// </summary>
public abstract partial class SqlBackendStore : IBackendStore
{
    /// <summary>Migrations in order; index + 1 is the schema version.</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    public abstract string Kind { get; }

    /// <summary>
    /// Follows the length of the list, so appending a script is what raises it: SQLite's four
    /// entries give 4. Versions already recorded are not run again, so a script inserted before the
    /// end would be skipped by databases already past that position.
    /// </summary>
    public int LatestVersion => Migrations.Count;

    /// <summary>The expression that yields the next tiebreak inside a write ("-nextval(...)" or a parameter).</summary>
    protected abstract bool SequenceInline { get; }

    /// <summary>
    /// The caller owns the returned connection and must dispose it. Settings that belong to a
    /// connection, such as SQLite's busy timeout, have to be applied here because operations do not
    /// share connections.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>
    /// Starts a transaction meant for writing; the caller commits it or lets its disposal roll it
    /// back. SQLite takes the write lock right here, so what is read inside the transaction still
    /// holds when the following statements write.
    /// </summary>
    protected abstract Task<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct);

    /// <summary>
    /// Reads the account's row inside a write, locking it for the rest of the transaction: shared
    /// for writes to the account's data, exclusive for its deletion (PostgreSQL; SQLite writes are
    /// already serial). Every write takes it first, so a write racing a deletion either commits
    /// before the deletion or finds the account gone, and no two orders of locks can deadlock.
    /// </summary>
    protected abstract string LockAccountSql(bool exclusive);

    /// <summary>Whether <paramref name="ex"/> is a deadlock or serialization failure worth one more try.</summary>
    protected virtual bool IsRetryable(Exception ex) => false;

    /// <summary>Refuses the write when the account no longer exists; holds its lock otherwise.</summary>
    private async Task GuardAccountAsync(DbConnection c, DbTransaction tx, string accountId, bool exclusive, CancellationToken ct)
    {
        // The statement selects the account's id, so null means that no row matched. The parameter
        // has to be called a, the name LockAccountSql puts in its text.
        var found = await c.ExecuteScalarAsync<string?>(new CommandDefinition(LockAccountSql(exclusive), new { a = accountId }, tx, cancellationToken: ct));
        if (found is null)
        {
            // Thrown with the transaction still open: the caller's await using then disposes it
            // uncommitted, so callers need no rollback of their own.
            throw new BackendException(ErrorCodes.AccountNotFound, "Account not found", "The account has been deleted.", 404);
        }
    }

    /// <summary>Next value of the update sequence, inside <paramref name="tx"/>.</summary>
    protected abstract Task<long> NextSequenceAsync(DbConnection c, DbTransaction tx, CancellationToken ct);

    /// <summary>The column or constraint a unique violation names, or null when <paramref name="ex"/> is none.</summary>
    protected abstract string? UniqueViolation(Exception ex);

    public abstract void Dispose();

    /// <summary>
    /// Applies the missing versions in ascending order, each in its own transaction. A database at
    /// version 2 with four scripts runs 3 and then 4; if 4 fails, 3 stays recorded and the next
    /// call resumes at 4.
    /// </summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Runs on each call, hence IF NOT EXISTS; the table must be there before the version can
        // be read from it.
        await c.ExecuteAsync(new CommandDefinition("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)", cancellationToken: ct));
        // MAX over an empty table yields NULL, not 0, so the result is read as nullable and a new
        // database counts as version 0.
        var current = await c.ExecuteScalarAsync<long?>(new CommandDefinition("SELECT MAX(version) FROM schema_migrations", cancellationToken: ct)) ?? 0;
        // Stops before any script runs, since the statements here may not fit a schema they do not
        // know.
        if (current > Migrations.Count)
        {
            throw new InvalidOperationException($"The database schema is at version {current}, newer than this build knows ({Migrations.Count}). Use a newer server.");
        }

        for (var v = (int)current + 1; v <= Migrations.Count; v++)
        {
            await using var tx = await BeginWriteAsync(c, ct);
            // Read again inside the write transaction because current was read before it began. If
            // two processes both saw 0 on SQLite, the second waits for the first to commit, then
            // finds 1 here and skips version 1 instead of creating the tables twice.
            var applied = await c.ExecuteScalarAsync<long?>(new CommandDefinition("SELECT MAX(version) FROM schema_migrations", transaction: tx, cancellationToken: ct)) ?? 0;
            if (applied >= v)
            {
                // Another process got there first.
                await tx.RollbackAsync(ct);
                continue;
            }

            // Versions count from 1 and the list from 0. The script shares its transaction with
            // the version row below, so a failure in either leaves neither, and a script cannot
            // take effect without being recorded.
            await c.ExecuteAsync(new CommandDefinition(Migrations[v - 1], transaction: tx, cancellationToken: ct));
            await c.ExecuteAsync(new CommandDefinition("INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @t)", new { v, t = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, tx, cancellationToken: ct));
            await tx.CommitAsync(ct);
        }
    }

    /// <summary>
    /// Reports what the database has recorded, to be set against LatestVersion, and gives 0 when no
    /// version is recorded. It reads schema_migrations without creating it, so the table must
    /// already exist.
    /// </summary>
    public async Task<int> SchemaVersionAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return (int)(await c.ExecuteScalarAsync<long?>(new CommandDefinition("SELECT MAX(version) FROM schema_migrations", cancellationToken: ct)) ?? 0);
    }

    /// <summary>
    /// The aliases give Dapper names that match AccountRow, as it does not by default pair
    /// password_hash with PasswordHash. Both account lookups share this list, so a new account
    /// column is added here and in the INSERT of CreateAccountAsync.
    /// </summary>
    private const string AccountColumns = "id AS Id, email AS Email, account_name AS AccountName, display_name AS DisplayName, password_hash AS PasswordHash, created_at AS CreatedAt";

    /// <summary>
    /// Compares against email_key, which CreateAccountAsync fills with the same invariant
    /// lower-casing; changing one side alone would make stored accounts unfindable. The column is
    /// UNIQUE, so at most one row can match, and no match gives null.
    /// </summary>
    public async Task<AccountRow?> FindAccountByEmailAsync(string email, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<AccountRow>(new CommandDefinition($"SELECT {AccountColumns} FROM accounts WHERE email_key = @k", new { k = email.ToLowerInvariant() }, cancellationToken: ct));
    }

    public async Task<AccountRow?> FindAccountAsync(string accountId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<AccountRow>(new CommandDefinition($"SELECT {AccountColumns} FROM accounts WHERE id = @id", new { id = accountId }, cancellationToken: ct));
    }

    /// <summary>
    /// Writes the account, its wallets and their first ledger rows in one transaction, so a failure
    /// leaves no account without its balances. Names are not checked beforehand: the UNIQUE columns
    /// decide, which also settles two registrations racing for the same name.
    /// </summary>
    public async Task CreateAccountAsync(AccountRow account, IReadOnlyDictionary<string, int> startingBalances, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, ct);
        try
        {
            // The key columns hold folded copies that carry uniqueness, while the plain columns
            // keep what the user typed. A missing display name keeps a null key, and UNIQUE lets
            // many rows hold NULL, so any number of accounts can go without one.
            await c.ExecuteAsync(new CommandDefinition(
                "INSERT INTO accounts (id, email, email_key, account_name, account_name_key, display_name, display_name_key, password_hash, created_at) " +
                "VALUES (@Id, @Email, @EmailKey, @AccountName, @NameKey, @DisplayName, @DisplayKey, @PasswordHash, @CreatedAt)",
                new
                {
                    account.Id,
                    account.Email,
                    EmailKey = account.Email.ToLowerInvariant(),
                    account.AccountName,
                    NameKey = account.AccountName.ToLowerInvariant(),
                    account.DisplayName,
                    DisplayKey = account.DisplayName is null ? null : Validation.DisplayNameKey(account.DisplayName),
                    account.PasswordHash,
                    account.CreatedAt,
                },
                tx,
                cancellationToken: ct));
        }
        catch (Exception ex) when (UniqueViolation(ex) is { } what)
        {
            // Uses no cancellation token so that a request cancelled at this point still rolls
            // back and reports the conflict rather than the cancellation.
            await tx.RollbackAsync(CancellationToken.None);
            // The dialect's text names the violated column or constraint: SQLite's message
            // mentions accounts.email_key, which matches here, and accounts.display_name_key
            // matches the next test. Whatever matches neither, account_name_key included, is
            // reported as a taken username, so another unique column on this table needs its own
            // test.
            if (what.Contains("email", StringComparison.OrdinalIgnoreCase))
            {
                throw new BackendException(ErrorCodes.EmailAddressNotAvailable, "Email address not available", "Email: Email address already exists.", 409);
            }

            if (what.Contains("display", StringComparison.OrdinalIgnoreCase))
            {
                throw new BackendException(ErrorCodes.NameNotAvailable, "Name not available", "DisplayName: Display name already exists.", 409);
            }

            throw new BackendException(ErrorCodes.UsernameNotAvailable, "Username not available", "Username: User name already exists.", 409);
        }

        foreach (var (currency, balance) in startingBalances)
        {
            await c.ExecuteAsync(new CommandDefinition("INSERT INTO wallets (account_id, currency, balance) VALUES (@a, @c, @b)", new { a = account.Id, c = currency, b = (long)balance }, tx, cancellationToken: ct));
            await c.ExecuteAsync(new CommandDefinition(
                "INSERT INTO ledger (account_id, currency, delta, balance_after, reason, created_at) VALUES (@a, @c, @b, @b, 'starting balance', @t)",
                new { a = account.Id, c = currency, b = (long)balance, t = account.CreatedAt },
                tx,
                cancellationToken: ct));
        }

        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// A single UPDATE is its own transaction, so none is opened here. The UNIQUE key decides
    /// whether the name is free, and an account setting the name it already has does not collide
    /// with its own row.
    /// </summary>
    public async Task SetDisplayNameAsync(string accountId, string displayName, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        try
        {
            var n = await c.ExecuteAsync(new CommandDefinition(
                "UPDATE accounts SET display_name = @n, display_name_key = @k WHERE id = @id",
                new { n = displayName, k = Validation.DisplayNameKey(displayName), id = accountId },
                cancellationToken: ct));
            // Zero rows means that no account has this id. SQLite's UniqueViolation returns null
            // for this exception, so it passes the catch below and reaches the caller as it is.
            if (n == 0)
            {
                throw new BackendException(ErrorCodes.AccountNotFound, "Account not found", null, 404);
            }
        }
        catch (Exception ex) when (UniqueViolation(ex) is not null)
        {
            throw new BackendException(ErrorCodes.NameNotAvailable, "Name not available", "DisplayName: Display name already exists.", 409);
        }
    }

    /// <summary>
    /// Repeats the whole deletion when the dialect calls the failure retryable, up to five
    /// attempts. Each attempt uses a new connection and transaction, so nothing half done carries
    /// over. Other errors, and the fifth failure, go straight to the caller.
    /// </summary>
    public async Task<bool> DeleteAccountAsync(string accountId, CancellationToken ct = default)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await DeleteAccountOnceAsync(accountId, ct);
            }
            catch (Exception ex) when (attempt < 5 && IsRetryable(ex))
            {
                // Waits 10, 20, 30 and then 40 ms, at most 100 ms in total, giving the competing
                // transaction time to finish.
                await Task.Delay(10 * attempt, ct);
            }
        }
    }

    /// <summary>
    /// Makes one attempt in one transaction; false means there was no such account, so deleting
    /// twice is not an error.
    /// </summary>
    private async Task<bool> DeleteAccountOnceAsync(string accountId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, ct);
        var p = new { id = accountId, a = accountId };
        // The exclusive lock comes before any row is removed. A write that goes through
        // GuardAccountAsync has then either committed, and its rows are deleted below, or finds no
        // account; locking later could leave rows behind in a table already emptied.
        var exists = await c.ExecuteScalarAsync<string?>(new CommandDefinition(LockAccountSql(exclusive: true), p, tx, cancellationToken: ct));
        if (exists is null)
        {
            await tx.RollbackAsync(ct);
            return false;
        }

        // The schema declares no foreign keys, so nothing cascades: a new table with an account_id
        // has to be added to this list or its rows outlive the account. The names are literals
        // because SQL cannot take a table name as a parameter.
        foreach (var table in new[] { "sessions", "recovery_tokens", "user_data", "wallets", "ledger", "stat_values" })
        {
            await c.ExecuteAsync(new CommandDefinition($"DELETE FROM {table} WHERE account_id = @id", p, tx, cancellationToken: ct));
        }

        var n = await c.ExecuteAsync(new CommandDefinition("DELETE FROM accounts WHERE id = @id", p, tx, cancellationToken: ct));
        await tx.CommitAsync(ct);
        return n > 0;
    }

    /// <summary>
    /// Adds a session only while the account exists, in one statement or in a guarded transaction
    /// depending on the dialect. A second session with the same ticket hash fails on the primary
    /// key.
    /// </summary>
    public async Task CreateSessionAsync(string ticketHash, string accountId, long expiresAt, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);

        // On PostgreSQL one statement, its own transaction: the row comes from the account's row
        // under its shared lock, so a session is never made for an account being deleted.
        if (SequenceInline)
        {
            // If the account is gone, acc is empty, the SELECT gives no rows and nothing is
            // inserted. A count of 0 therefore stands for a missing account, with no separate
            // query.
            var made = await c.ExecuteAsync(new CommandDefinition(
                "WITH acc AS (SELECT id FROM accounts WHERE id = @a FOR KEY SHARE) INSERT INTO sessions (ticket_hash, account_id, expires_at) SELECT @h, acc.id, @e FROM acc",
                new { h = ticketHash, a = accountId, e = expiresAt },
                cancellationToken: ct));
            if (made == 0)
            {
                throw new BackendException(ErrorCodes.AccountNotFound, "Account not found", "The account has been deleted.", 404);
            }

            return;
        }

        // SQLite has no FOR KEY SHARE, so the check and the INSERT are two statements that need a
        // shared transaction to keep a deletion from slipping between them.
        await using var tx = await BeginWriteAsync(c, ct);
        await GuardAccountAsync(c, tx, accountId, exclusive: false, ct);
        await c.ExecuteAsync(new CommandDefinition("INSERT INTO sessions (ticket_hash, account_id, expires_at) VALUES (@h, @a, @e)", new { h = ticketHash, a = accountId, e = expiresAt }, tx, cancellationToken: ct));
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// True only for the call that removed the row, so repeating it returns false. Expiry is not
    /// looked at: an expired session not yet cleaned up still counts.
    /// </summary>
    public async Task<bool> DeleteSessionAsync(string ticketHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await c.ExecuteAsync(new CommandDefinition("DELETE FROM sessions WHERE ticket_hash = @h", new { h = ticketHash }, cancellationToken: ct)) > 0;
    }

    /// <summary>
    /// A session ends at the very moment of its expiry: with expires_at 1000 it is found at 999 and
    /// no longer at 1000. DeleteExpiredAsync uses the opposite comparison, so it cannot remove a
    /// session that this method would still return.
    /// </summary>
    public async Task<(string AccountId, long ExpiresAt)?> FindSessionAsync(string ticketHash, long now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Read as a list because a single-or-default query would turn no match into a default
        // tuple, not null. Tuple fields are filled by position, so the SELECT order must stay
        // account, then expiry.
        var rows = (await c.QueryAsync<(string, long)>(new CommandDefinition("SELECT account_id, expires_at FROM sessions WHERE ticket_hash = @h AND expires_at > @now", new { h = ticketHash, now }, cancellationToken: ct))).AsList();
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// Returns both counts together, so 3 sessions and 2 tokens give 5. The lookups already ignore
    /// expired rows, which makes this a matter of space: running it late changes no result.
    /// </summary>
    public async Task<int> DeleteExpiredAsync(long now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var n = await c.ExecuteAsync(new CommandDefinition("DELETE FROM sessions WHERE expires_at <= @now", new { now }, cancellationToken: ct));
        n += await c.ExecuteAsync(new CommandDefinition("DELETE FROM recovery_tokens WHERE expires_at <= @now", new { now }, cancellationToken: ct));
        return n;
    }

    /// <summary>
    /// Adds to the account's tokens without replacing earlier ones; those last until they expire or
    /// ResetPasswordAsync clears them.
    /// </summary>
    public async Task CreateRecoveryTokenAsync(string tokenHash, string accountId, long expiresAt, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await c.ExecuteAsync(new CommandDefinition("INSERT INTO recovery_tokens (token_hash, account_id, expires_at) VALUES (@h, @a, @e)", new { h = tokenHash, a = accountId, e = expiresAt }, cancellationToken: ct));
    }

    /// <summary>
    /// Only looks, leaving the token usable, so a hit here is no promise that a later
    /// ResetPasswordAsync succeeds: the token may expire or be used in between.
    /// </summary>
    public async Task<string?> FindRecoveryTokenAsync(string tokenHash, long now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await c.ExecuteScalarAsync<string?>(new CommandDefinition("SELECT account_id FROM recovery_tokens WHERE token_hash = @h AND expires_at > @now", new { h = tokenHash, now }, cancellationToken: ct));
    }

    /// <summary>
    /// Spends the token, stores the new hash and clears the account's sessions and tokens in one
    /// transaction, so if a later step fails the token is still there for another try. Returns the
    /// account's id, or null when the token was not accepted.
    /// </summary>
    public async Task<string?> ResetPasswordAsync(string tokenHash, string newPasswordHash, long now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, ct);

        // Deleting the token first makes two racing submissions of one link use it once.
        var account = await c.ExecuteScalarAsync<string?>(new CommandDefinition(
            "DELETE FROM recovery_tokens WHERE token_hash = @h AND expires_at > @now RETURNING account_id", new { h = tokenHash, now }, tx, cancellationToken: ct));
        // Unknown, expired and already used tokens all end here and look the same to the caller.
        if (account is null)
        {
            await tx.RollbackAsync(ct);
            return null;
        }

        await c.ExecuteAsync(new CommandDefinition("UPDATE accounts SET password_hash = @p WHERE id = @a", new { p = newPasswordHash, a = account }, tx, cancellationToken: ct));
        // Sessions opened with the old password end with it, so each device has to sign in again.
        await c.ExecuteAsync(new CommandDefinition("DELETE FROM sessions WHERE account_id = @a", new { a = account }, tx, cancellationToken: ct));
        // Other tokens issued to the same account go too; otherwise an older link could change the
        // password again.
        await c.ExecuteAsync(new CommandDefinition("DELETE FROM recovery_tokens WHERE account_id = @a", new { a = account }, tx, cancellationToken: ct));
        await tx.CommitAsync(ct);
        return account;
    }

    /// <summary>
    /// Sorted by key so that the order does not depend on how rows are stored; an account without
    /// data gives an empty list.
    /// </summary>
    public async Task<IReadOnlyList<UserDataRow>> GetUserDataAsync(string accountId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var rows = await c.QueryAsync<UserDataRow>(new CommandDefinition(
            "SELECT data_key AS Key, data_value AS Value, updated_at AS UpdatedAt FROM user_data WHERE account_id = @a ORDER BY data_key", new { a = accountId }, cancellationToken: ct));
        return rows.AsList();
    }

    /// <summary>
    /// Merges the given keys into those stored: existing ones are overwritten, new ones added and
    /// the rest left alone. The call takes effect as a whole or not at all.
    /// </summary>
    public async Task UpdateUserDataAsync(string accountId, IReadOnlyDictionary<string, string> data, long now, int maxKeys, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, ct);
        await GuardAccountAsync(c, tx, accountId, exclusive: false, ct);

        foreach (var (k, v) in data)
        {
            await c.ExecuteAsync(new CommandDefinition(
                "INSERT INTO user_data (account_id, data_key, data_value, updated_at) VALUES (@a, @k, @v, @t) " +
                "ON CONFLICT (account_id, data_key) DO UPDATE SET data_value = excluded.data_value, updated_at = excluded.updated_at",
                new { a = accountId, k, v, t = now },
                tx,
                cancellationToken: ct));
        }

        // Counted after the writes because only the database knows which keys were new. With 9
        // stored and a limit of 10, one old and one new key make 10 and pass; two new keys make 11
        // and are refused.
        var count = await c.ExecuteScalarAsync<long>(new CommandDefinition("SELECT COUNT(*) FROM user_data WHERE account_id = @a", new { a = accountId }, tx, cancellationToken: ct));
        if (count > maxKeys)
        {
            // Undoes the overwritten values as well as the added keys, so a refused call leaves
            // the data as it was.
            await tx.RollbackAsync(ct);
            throw new BackendException(ErrorCodes.LimitExceeded, "Too many user data keys", $"Data: An account holds at most {maxKeys} keys.");
        }

        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// The cast to int cannot overflow, since the table's CHECK holds balances between 0 and
    /// 2147483647. A currency without a wallet row is absent from the result, not listed as 0.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, int>> GetBalancesAsync(string accountId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var rows = await c.QueryAsync<(string Currency, long Balance)>(new CommandDefinition("SELECT currency, balance FROM wallets WHERE account_id = @a", new { a = accountId }, cancellationToken: ct));
        return rows.ToDictionary(r => r.Currency, r => (int)r.Balance, StringComparer.Ordinal);
    }

    /// <summary>
    /// Adds a signed delta to one wallet, records it in the ledger and returns the new balance. A
    /// refused change leaves neither a ledger row nor the wallet row created on the way.
    /// </summary>
    public async Task<int> ChangeBalanceAsync(string accountId, string currency, int delta, string reason, long now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, ct);
        await GuardAccountAsync(c, tx, accountId, exclusive: false, ct);

        // A wallet added to the configuration after the account was made starts at 0.
        await c.ExecuteAsync(new CommandDefinition(
            "INSERT INTO wallets (account_id, currency, balance) VALUES (@a, @c, 0) ON CONFLICT (account_id, currency) DO NOTHING",
            new { a = accountId, c = currency },
            tx,
            cancellationToken: ct));

        // One conditional update: the row lock it takes orders concurrent changes, and the
        // condition refuses any that would leave the balance out of range.
        var balance = await c.ExecuteScalarAsync<long?>(new CommandDefinition(
            "UPDATE wallets SET balance = balance + @d WHERE account_id = @a AND currency = @c AND balance + @d >= 0 AND balance + @d <= 2147483647 RETURNING balance",
            new { a = accountId, c = currency, d = (long)delta },
            tx,
            cancellationToken: ct));
        // No row came back, so the UPDATE refused the change. The balance is read before the
        // rollback, in the same transaction, so that the message shows the figure the change was
        // judged against.
        if (balance is null)
        {
            var current = await c.ExecuteScalarAsync<long?>(new CommandDefinition("SELECT balance FROM wallets WHERE account_id = @a AND currency = @c", new { a = accountId, c = currency }, tx, cancellationToken: ct));
            await tx.RollbackAsync(ct);
            if (current is null)
            {
                throw new BackendException(ErrorCodes.AccountNotFound, "Account not found", null, 404);
            }

            // The stored balance is within range, so the sign tells which limit was hit: 30 with a
            // delta of -50 would give -20 and lacks funds, while a positive delta can only have
            // passed the upper end.
            if (delta < 0)
            {
                // Widened before negating because the lowest int, -2147483648, has no positive
                // counterpart in 32 bits.
                throw new BackendException(ErrorCodes.InsufficientFunds, "Insufficient funds", $"{currency}: the balance of {current} cannot cover {-(long)delta}.", 409);
            }

            throw new BackendException(ErrorCodes.BalanceLimit, "Balance limit reached", $"{currency}: a balance cannot exceed {int.MaxValue}.", 409);
        }

        // Booked in the transaction that changed the wallet, with the balance the UPDATE returned,
        // so ledger and wallet cannot drift apart. A delta of 0 is booked too.
        await c.ExecuteAsync(new CommandDefinition(
            "INSERT INTO ledger (account_id, currency, delta, balance_after, reason, created_at) VALUES (@a, @c, @d, @b, @r, @t)",
            new { a = accountId, c = currency, d = (long)delta, b = balance.Value, r = reason, t = now },
            tx,
            cancellationToken: ct));
        await tx.CommitAsync(ct);
        return (int)balance.Value;
    }

    /// <summary>
    /// Oldest entry first, ordered by the generated id and not by created_at, because several
    /// entries can carry the same time.
    /// </summary>
    public async Task<IReadOnlyList<(string Currency, int Delta, int BalanceAfter)>> GetLedgerAsync(string accountId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The tuple is filled by position, so the column order here must match Currency, Delta,
        // BalanceAfter. The columns are BIGINT, hence long, and the int casts below fit because
        // deltas are written from ints and balances are capped by the wallet.
        var rows = await c.QueryAsync<(string, long, long)>(new CommandDefinition("SELECT currency, delta, balance_after FROM ledger WHERE account_id = @a ORDER BY id", new { a = accountId }, cancellationToken: ct));
        return rows.Select(r => (r.Item1, (int)r.Item2, (int)r.Item3)).ToList();
    }

    /// <summary>The schema, written once with the few type names that differ.</summary>
    protected static string SchemaV1(string autoId, string autoIdBig) => $"""
        CREATE TABLE accounts (
            id TEXT PRIMARY KEY,
            email TEXT NOT NULL,
            email_key TEXT NOT NULL UNIQUE,
            account_name TEXT NOT NULL,
            account_name_key TEXT NOT NULL UNIQUE,
            display_name TEXT,
            display_name_key TEXT UNIQUE,
            password_hash TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE sessions (
            ticket_hash TEXT PRIMARY KEY,
            account_id TEXT NOT NULL,
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX sessions_account ON sessions (account_id);
        CREATE TABLE recovery_tokens (
            token_hash TEXT PRIMARY KEY,
            account_id TEXT NOT NULL,
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX recovery_tokens_account ON recovery_tokens (account_id);
        CREATE TABLE user_data (
            account_id TEXT NOT NULL,
            data_key TEXT NOT NULL,
            data_value TEXT NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (account_id, data_key)
        );
        CREATE TABLE wallets (
            account_id TEXT NOT NULL,
            currency TEXT NOT NULL,
            balance BIGINT NOT NULL CHECK (balance >= 0 AND balance <= 2147483647),
            PRIMARY KEY (account_id, currency)
        );
        CREATE TABLE ledger (
            id {autoIdBig},
            account_id TEXT NOT NULL,
            currency TEXT NOT NULL,
            delta BIGINT NOT NULL,
            balance_after BIGINT NOT NULL,
            reason TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE INDEX ledger_account ON ledger (account_id, id);
        CREATE TABLE statistics (
            id {autoId},
            name TEXT NOT NULL UNIQUE
        );
        CREATE TABLE stat_values (
            stat_id INTEGER NOT NULL,
            account_id TEXT NOT NULL,
            value INTEGER NOT NULL,
            tiebreak BIGINT NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (stat_id, account_id)
        );
        CREATE INDEX stat_values_rank ON stat_values (stat_id, value, tiebreak);
        CREATE INDEX stat_values_account ON stat_values (account_id);
        """;
}

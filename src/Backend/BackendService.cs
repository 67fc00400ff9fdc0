/*
 * Serves player accounts, sessions, password recovery, user data, currency and leaderboards on top
 * of a store, a mail sender and a clock. Register and login hand out a ticket; outside recovery,
 * the other operations first turn that ticket into an account id through AuthenticateAsync, then
 * validate their input, then touch the store. Session lookups, statistic ids and the marks of
 * deleted accounts are kept in memory, so changes that end sessions go through RevokeAsync and
 * statistic writes are followed by a rank index update. Ranks, login lockout and grant limits come
 * from the shared state when one is given, otherwise from objects local to this instance.
 * Instances come from OpenAsync, which migrates the store before anything uses it.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Crestline.Backend.Mail;
using Crestline.Backend.Storage;
using MimeKit;

namespace Crestline.Backend;

/// <summary>
/// SessionTicket is the plain ticket, handed to the client here; the store receives its hash.
/// NewlyCreated is true from registration and false from login.
/// </summary>
public sealed record SessionResult(string AccountId, string SessionTicket, string AccountName, string? DisplayName, bool NewlyCreated);

public sealed record AccountInfoResult(string AccountId, string AccountName, string Email, string? DisplayName, DateTime CreatedUtc);

public sealed record UserDataEntry(string Value, DateTime LastUpdatedUtc);

/// <summary>
/// Change carries its sign: subtracting 50 from 200 gives Balance 150 and Change -50.
/// </summary>
public sealed record CurrencyChangeResult(string Currency, int Balance, int Change);

public sealed record StatisticItem(string Name, int Value);

/// <summary>
/// Position counts from 0, in step with the startPosition a caller asks for. DisplayName is null
/// for a ranked account that has not set one.
/// </summary>
public sealed record LeaderboardRow(int Position, string AccountId, string? DisplayName, int Value);

/// <summary>
/// Every backend operation, over one store. Thread-safe: each call is its own unit of work, and
/// every change to the store is one transaction. Refusals are <see cref="BackendException"/>s.
/// </summary>
public sealed class BackendService : IDisposable
{
    private readonly IBackendStore store;
    private readonly IMailSender mail;
    private readonly TimeProvider clock;
    /// <summary>
    /// Caches name to id for statistics the store knows. Names it does not know are left out, so
    /// one created later is still found.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> statisticIds = new(StringComparer.Ordinal);
    private readonly IRanks boards;
    /// <summary>
    /// Null when this instance works alone; then ranks, lockout and grant limits live in this
    /// process and revocations are not published.
    /// </summary>
    private readonly SharedState? shared;
    private readonly SessionCache sessions;
    private readonly ILoginGuard logins;
    /// <summary>
    /// Null when no title rules are set, in which case additions to a balance are not rate limited.
    /// </summary>
    private readonly IGrantLimiter? grants;

    // Deleted accounts, so a statistic change that committed just before a deletion cannot put
    // the account back into a rank index after the deletion removed it. Ids are never reused.
    private readonly ConcurrentDictionary<string, byte> deleted = new(StringComparer.Ordinal);
    /// <summary>
    /// Time of the last claimed cleanup in Unix milliseconds, read and written through Interlocked.
    /// It starts at 0, so the first successful login triggers a cleanup.
    /// </summary>
    private long lastCleanup;

    /// <summary>
    /// Private because the store must be migrated and the session cache attached to the shared
    /// state, which OpenAsync does around this call.
    /// </summary>
    private BackendService(BackendOptions options, IBackendStore store, IMailSender mail, TimeProvider clock, SharedState? shared)
    {
        Options = options;
        this.store = store;
        this.mail = mail;
        this.clock = clock;
        this.shared = shared;
        boards = shared?.Ranks ?? new Leaderboards(store);
        sessions = new SessionCache(clock);
        // The same failure limit and window apply either way; what differs is whether failures are
        // counted through the shared state or in this instance.
        logins = shared?.Logins(clock, options.LockoutFailures, options.LockoutWindow) ?? new LoginGuard(clock, options.LockoutFailures, options.LockoutWindow);
        if (options.Rules is { } rules)
        {
            // Created from the rules present now. ChangeCurrencyAsync dereferences this field
            // whenever Options.Rules is set, so rules must be given before the service is opened,
            // not added afterwards.
            grants = shared?.Grants(clock, rules.GrantBurst, rules.GrantInterval) ?? new GrantLimiter(clock, rules.GrantBurst, rules.GrantInterval);
        }
    }

    public BackendOptions Options { get; }

    public IBackendStore Store => store;

    /// <summary>Opens the service on <paramref name="store"/>, creating or upgrading its schema first.</summary>
    public static async Task<BackendService> OpenAsync(BackendOptions options, IBackendStore store, IMailSender mail, TimeProvider? clock = null, CancellationToken ct = default, SharedState? shared = null)
    {
        // Runs before the constructor, since the objects built there may rely on the schema being
        // current.
        await store.MigrateAsync(ct);
        var service = new BackendService(options, store, mail, clock ?? TimeProvider.System, shared);
        // Lets the shared state drop sessions from this instance's cache when a revocation reaches
        // it.
        shared?.Attach(service.sessions.Revoke);
        return service;
    }

    /// <summary>Ends the cached sessions of an account here and, with shared state, in every process.</summary>
    private async Task RevokeAsync(string account)
    {
        // The local cache is cleared first, so this process stops honouring the cached sessions
        // even if publishing then fails.
        sessions.Revoke(account);
        if (shared is not null)
        {
            await shared.PublishRevocationAsync(account);
        }
    }

    /// <summary>
    /// The service owns the store it was opened on and closes it here; the mail sender and the
    /// shared state stay with the caller.
    /// </summary>
    public void Dispose() => store.Dispose();

    /// <summary>
    /// UTC in Unix milliseconds, the unit of the times passed to the store. It reads the injected
    /// clock, so tests can move time.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    // Accounts ---------------------------------------------------------------
    public async Task<SessionResult> RegisterAsync(string? email, string? password, string? accountName, CancellationToken ct = default)
    {
        var e = Validation.Email(email);
        var p = Validation.Password(password);
        var n = Validation.AccountName(accountName);
        var account = new AccountRow
        {
            Id = Secrets.NewAccountId(),
            Email = e,
            AccountName = n,
            PasswordHash = Secrets.HashPassword(p, Options.PasswordIterations),
            CreatedAt = Now,
        };
        // Account and starting balances go to the store in one call, so there is no moment when
        // the account exists without its wallet.
        await store.CreateAccountAsync(account, Options.StartingBalances, ct);
        var ticket = await NewSessionAsync(account.Id, ct);
        return new SessionResult(account.Id, ticket, account.AccountName, null, true);
    }

    /// <summary>
    /// Checks run in a fixed order: input, account, lock, password. An unknown address and a wrong
    /// password end in the same error, so the reply does not reveal which addresses have accounts.
    /// </summary>
    public async Task<SessionResult> LoginAsync(string? email, string? password, CancellationToken ct = default)
    {
        var e = Validation.Email(email);
        var p = password ?? string.Empty;
        // Refuses empty and over-long input before any hashing. A password that is merely shorter
        // than the minimum goes on to the normal check.
        if (p.Length == 0 || p.Length > Validation.MaxPasswordLength)
        {
            throw BackendException.Invalid("Password", $"Password must be between {Validation.MinPasswordLength} and {Validation.MaxPasswordLength} characters.");
        }

        var account = await store.FindAccountByEmailAsync(e, ct);
        if (account is null)
        {
            // Spends the cost of a password hash although there is nothing to compare, so an
            // unknown address does not stand out by a quick answer.
            Secrets.BurnHash(p, Options.PasswordIterations);
            throw WrongLogin();
        }

        if (await logins.LockedUntilAsync(account.Id) is { } until)
        {
            // Not even a right password opens a locked account; the hash still runs so the
            // answer takes as long as any other.
            Secrets.BurnHash(p, Options.PasswordIterations);
            // Rounds up so the player is not told to come back too early: 90 seconds left is 1.5
            // and becomes 2. The floor of 1 covers a lock that runs out between the check and this
            // line.
            var minutes = Math.Max(1, (int)Math.Ceiling((until - clock.GetUtcNow()).TotalMinutes));
            throw new BackendException(ErrorCodes.AccountLocked, "Too many wrong passwords", $"This account is locked for {minutes.ToString(CultureInfo.InvariantCulture)} minute(s). Wait, or reset the password by e-mail.", 429);
        }

        if (!Secrets.VerifyPassword(p, account.PasswordHash))
        {
            await logins.FailedAsync(account.Id);
            throw WrongLogin();
        }

        // The failure count is cleared while the session is written: with shared state these are
        // a Redis call and a database statement, and neither needs the other's answer.
        var cleared = logins.SucceededAsync(account.Id);
        string ticket;
        try
        {
            await CleanupIfDueAsync(ct);
            ticket = await NewSessionAsync(account.Id, ct);
        }
        finally
        {
            // Awaited in a finally block so the call that clears the failures is not left running
            // unobserved when cleanup or session creation throws.
            await cleared;
        }

        return new SessionResult(account.Id, ticket, account.AccountName, account.DisplayName, false);
    }

    private static BackendException WrongLogin() =>
        new(ErrorCodes.InvalidEmailOrPassword, "Invalid email address or password", null, 401);

    /// <summary>
    /// Stores the hash of a fresh ticket and returns the ticket itself, so it cannot be read back
    /// from the store later. With the default 24 hours the expiry is Now plus 86,400,000.
    /// </summary>
    private async Task<string> NewSessionAsync(string accountId, CancellationToken ct)
    {
        var ticket = Secrets.NewToken();
        await store.CreateSessionAsync(Secrets.TokenHash(ticket), accountId, Now + (long)Options.SessionLifetime.TotalMilliseconds, ct);
        return ticket;
    }

    private async Task CleanupIfDueAsync(CancellationToken ct)
    {
        var now = Now;
        var last = Interlocked.Read(ref lastCleanup);
        // At most one cleanup per ten minutes in this instance. When several logins see the same
        // old time, the exchange succeeds for one of them and the others skip the work.
        if (now - last > 10 * 60 * 1000 && Interlocked.CompareExchange(ref lastCleanup, now, last) == last)
        {
            await store.DeleteExpiredAsync(now, ct);
        }
    }

    /// <summary>The account of a session ticket; refused when missing, unknown or expired.</summary>
    public async Task<string> AuthenticateAsync(string? ticket, CancellationToken ct = default)
    {
        // The length limit keeps oversized input from being hashed and looked up.
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 128)
        {
            throw NotLoggedIn();
        }

        var hash = Secrets.TokenHash(ticket);
        // A cached ticket is answered without the store, which is why whatever ends a session must
        // also revoke it in the cache.
        if (sessions.TryGet(hash, out var cached))
        {
            return cached;
        }

        // Must be read before the store lookup. Add gets the epoch from before the row was read,
        // so a revocation that lands during the lookup can be told apart from an earlier one; read
        // afterwards, it would hide that.
        var epoch = sessions.Epoch;
        var (account, expiresAt) = await store.FindSessionAsync(hash, Now, ct) ?? throw NotLoggedIn();
        sessions.Add(hash, account, DateTimeOffset.FromUnixTimeMilliseconds(expiresAt), epoch);
        return account;
    }

    /// <summary>Ends the session of <paramref name="ticket"/>; its cached copy is refused at once.</summary>
    public async Task LogoutAsync(string? ticket, CancellationToken ct = default)
    {
        var account = await AuthenticateAsync(ticket, ct);
        // The ticket cannot be null here, as AuthenticateAsync has refused that already. The row
        // goes before the cache entry, so a request arriving in between cannot reload the session
        // from the store after the revocation.
        await store.DeleteSessionAsync(Secrets.TokenHash(ticket!), ct);

        // The account's other sessions are only looked up again, not ended.
        await RevokeAsync(account);
    }

    private static BackendException NotLoggedIn() =>
        new(ErrorCodes.NotLoggedIn, "Must be logged in to call this method", "The session ticket is missing, unknown or expired.", 401);

    /// <summary>
    /// A malformed address is refused at once, since that says nothing about accounts. The rest,
    /// including an unknown title, is held to the answer time when one is set.
    /// </summary>
    public async Task SendRecoveryEmailAsync(string? email, string? titleId, CancellationToken ct = default)
    {
        var e = Validation.Email(email);
        var floor = Options.RecoveryAnswerTime;
        if (floor <= TimeSpan.Zero)
        {
            await SendRecoveryNowAsync(e, titleId, ct);
            return;
        }

        // Both answers, for an address with an account and for one without, come after the same
        // time; a mail still being sent then goes on in the background.
        var answerAt = Task.Delay(floor, ct);
        // Runs without the caller's token, so a client that disconnects does not stop a mail
        // already on its way.
        var work = SendRecoveryNowAsync(e, titleId, CancellationToken.None);
        if (await Task.WhenAny(work, answerAt) == work)
        {
            // Work that ended early waits out the rest, then reports its own failure if it had
            // one. With a floor of 1 second, work done in 200 ms answers after 1 second.
            await answerAt;
            await work;
            return;
        }

        // The work outlasted the floor, so the caller gets a plain success. Reading the exception
        // marks a later failure as observed; it is not reported to anyone.
        _ = work.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
    }

    private async Task SendRecoveryNowAsync(string e, string? titleId, CancellationToken ct)
    {
        // Checked before the account lookup, so a wrong title gives the same error for known and
        // unknown addresses.
        if (!string.Equals(titleId, Options.TitleId, StringComparison.Ordinal))
        {
            throw new BackendException(ErrorCodes.UnknownTitle, "Unknown title", "TitleId: this server does not serve that title.");
        }

        var account = await store.FindAccountByEmailAsync(e, ct);
        if (account is null)
        {
            // Answer as for a known address: the reply must not tell who has an account.
            return;
        }

        var token = Options.RecoveryByCode ? Secrets.NewCode() : Secrets.NewToken();
        // The token is stored before the mail goes out, so it already works when the player
        // receives it. The store gets the hash; the plain token exists in the mail alone.
        await store.CreateRecoveryTokenAsync(Secrets.TokenHash(token), account.Id, Now + (long)Options.RecoveryTokenLifetime.TotalMilliseconds, ct);
        var link = Options.PublicBaseUrl.TrimEnd('/') + "/reset-password?token=" + Uri.EscapeDataString(token);
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(Options.MailFrom));
        message.To.Add(new MailboxAddress(account.AccountName, account.Email));
        message.Subject = "Reset your Crestline password";
        // One decimal at most, with a point in any culture: one hour prints as 1, ninety minutes
        // as 1.5.
        var hours = Options.RecoveryTokenLifetime.TotalHours.ToString("0.#", CultureInfo.InvariantCulture);
        var body = Options.RecoveryByCode ? new BodyBuilder
        {
            TextBody = $"Hello {account.AccountName},\n\nYour password reset code is:\n\n    {token}\n\nType it into the game's password reset panel with your new password. The code works once and for {hours} hour(s). If you did not ask for it, ignore this mail.\n",
        }
        : new BodyBuilder
        {
            TextBody = $"Hello {account.AccountName},\n\nOpen this link to choose a new password:\n{link}\n\nThe link works once and for {hours} hour(s). If you did not ask for it, ignore this mail.\n",
            HtmlBody = $"<p>Hello {System.Net.WebUtility.HtmlEncode(account.AccountName)},</p><p><a href=\"{System.Net.WebUtility.HtmlEncode(link)}\">Choose a new password</a></p><p>The link works once and for {hours} hour(s). If you did not ask for it, ignore this mail.</p>",
        };
        message.Body = body.ToMessageBody();
        try
        {
            await mail.SendAsync(message, ct);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // Any sending failure becomes a 503 with the cause kept as inner exception.
            // Cancellation passes through unchanged.
            throw new BackendException(ErrorCodes.ServiceUnavailable, "The recovery mail could not be sent", "Try again later.", 503, ex);
        }
    }

    public async Task<bool> IsRecoveryTokenValidAsync(string? token, CancellationToken ct = default) =>
        !string.IsNullOrEmpty(token) && token.Length <= 128 && await store.FindRecoveryTokenAsync(Secrets.TokenHash(token), Now, ct) is not null;

    /// <summary>Sets a new password through a reset token; the token and the account's sessions end.</summary>
    public async Task ResetPasswordAsync(string? token, string? newPassword, CancellationToken ct = default)
    {
        // The new password is validated before the token is used, so a rejected password does not
        // cost the player a token that works once.
        var p = Validation.Password(newPassword);
        if (string.IsNullOrEmpty(token) || token.Length > 128)
        {
            throw InvalidToken();
        }

        if (Options.RecoveryByCode)
        {
            // Brings a typed code into its normal form before hashing, because the hash matches on
            // exact text.
            token = Secrets.NormalizeCode(token);
        }

        // The store checks the token and sets the password in one call and returns the account, or
        // null for a token it does not accept.
        var account = await store.ResetPasswordAsync(Secrets.TokenHash(token), Secrets.HashPassword(p, Options.PasswordIterations), Now, ct) ?? throw InvalidToken();
        await RevokeAsync(account);
    }

    private static BackendException InvalidToken() =>
        new(ErrorCodes.InvalidToken, "This password reset link is not valid", "It may have expired or been used already. Ask the game for a new one.");

    public async Task<string> UpdateDisplayNameAsync(string? ticket, string? displayName, CancellationToken ct = default)
    {
        var account = await AuthenticateAsync(ticket, ct);
        var name = Validation.DisplayName(displayName);
        await store.SetDisplayNameAsync(account, name, ct);
        return name;
    }

    public async Task<AccountInfoResult> GetAccountInfoAsync(string? ticket, CancellationToken ct = default)
    {
        var id = await AuthenticateAsync(ticket, ct);
        // Authentication can be answered from the cache without reading the store, so the account
        // row may be missing even with an accepted ticket.
        var a = await store.FindAccountAsync(id, ct) ?? throw new BackendException(ErrorCodes.AccountNotFound, "Account not found", null, 404);
        return new AccountInfoResult(a.Id, a.AccountName, a.Email, a.DisplayName, DateTimeOffset.FromUnixTimeMilliseconds(a.CreatedAt).UtcDateTime);
    }

    /// <summary>Deletes the caller's own account with all its data.</summary>
    public async Task DeleteAccountAsync(string? ticket, string? accountId, CancellationToken ct = default)
    {
        var own = await AuthenticateAsync(ticket, ct);
        var target = Validation.AccountId(accountId);
        if (target != own)
        {
            throw new BackendException(ErrorCodes.NotAllowed, "Not allowed", "AccountId: a player can delete only their own account.", 403);
        }

        // The mark must precede the index removal below. A concurrent statistic change then either
        // reaches the index before that removal, or sees the mark after its commit and removes the
        // account itself.
        deleted[own] = 0;
        await store.DeleteAccountAsync(own, ct);
        await RevokeAsync(own);
        // Ignores the caller's cancellation: the account is gone from the store by now, and its
        // ranks have to follow.
        await boards.RemoveAccountAsync(own, CancellationToken.None);
    }

    // User data --------------------------------------------------------------
    public async Task<IReadOnlyDictionary<string, UserDataEntry>> GetUserDataAsync(string? ticket, string? accountId, CancellationToken ct = default)
    {
        var own = await AuthenticateAsync(ticket, ct);
        // An empty id means the caller's own data; any other id has to equal the caller's.
        if (!string.IsNullOrEmpty(accountId) && Validation.AccountId(accountId) != own)
        {
            throw new BackendException(ErrorCodes.NotAllowed, "Not allowed", "AccountId: a player can read only their own data.", 403);
        }

        var rows = await store.GetUserDataAsync(own, ct);
        return rows.ToDictionary(r => r.Key, r => new UserDataEntry(r.Value, DateTimeOffset.FromUnixTimeMilliseconds(r.UpdatedAt).UtcDateTime), StringComparer.Ordinal);
    }

    public async Task UpdateUserDataAsync(string? ticket, IReadOnlyDictionary<string, string?>? data, CancellationToken ct = default)
    {
        var own = await AuthenticateAsync(ticket, ct);
        if (data is null || data.Count == 0)
        {
            throw BackendException.Invalid("Data", "At least one entry is required.");
        }

        if (data.Count > Options.MaxUserDataKeys)
        {
            throw BackendException.Invalid("Data", $"At most {Options.MaxUserDataKeys} entries per request.");
        }

        // Entries are collected and checked here first, so one bad entry refuses the whole request
        // with nothing written.
        var clean = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in data)
        {
            var key = Validation.UserDataKey(k);
            // A null value is treated as an empty string; it does not delete the key.
            var value = Validation.StoredText("Data", v ?? string.Empty);
            if (value.Length > Options.MaxUserDataValueLength)
            {
                throw BackendException.Invalid("Data", $"{key}: values are at most {Options.MaxUserDataValueLength} characters.");
            }

            clean[key] = value;
        }

        // The limit is passed on because the count check above sees just this request, not the
        // keys the account already has.
        await store.UpdateUserDataAsync(own, clean, Now, Options.MaxUserDataKeys, ct);
    }

    // Wallet -----------------------------------------------------------------
    public async Task<IReadOnlyDictionary<string, int>> GetInventoryAsync(string? ticket, CancellationToken ct = default)
    {
        var own = await AuthenticateAsync(ticket, ct);
        var balances = new Dictionary<string, int>(await store.GetBalancesAsync(own, ct), StringComparer.Ordinal);
        // Fills in title currencies the account has no balance for, without touching existing
        // ones: a stored CN of 500 stays 500, while a missing TS shows as 0.
        foreach (var code in Options.StartingBalances.Keys)
        {
            balances.TryAdd(code, 0);
        }

        return balances;
    }

    public Task<CurrencyChangeResult> AddCurrencyAsync(string? ticket, string? currency, int amount, CancellationToken ct = default) =>
        ChangeCurrencyAsync(ticket, currency, amount, +1, ct);

    public Task<CurrencyChangeResult> SubtractCurrencyAsync(string? ticket, string? currency, int amount, CancellationToken ct = default) =>
        ChangeCurrencyAsync(ticket, currency, amount, -1, ct);

    /// <summary>
    /// Shared path for both directions; sign is +1 or -1. Amounts of zero or less are refused, so a
    /// caller cannot turn an addition into a subtraction, and negating the amount cannot overflow.
    /// </summary>
    private async Task<CurrencyChangeResult> ChangeCurrencyAsync(string? ticket, string? currency, int amount, int sign, CancellationToken ct)
    {
        var own = await AuthenticateAsync(ticket, ct);
        if (currency is null || !Options.StartingBalances.ContainsKey(currency))
        {
            throw new BackendException(ErrorCodes.InvalidVirtualCurrency, "Invalid virtual currency", $"VirtualCurrency: '{Clip(currency)}' is not a currency of this title.");
        }

        if (amount <= 0)
        {
            throw BackendException.Invalid("Amount", "The amount must be a positive whole number.");
        }

        var limited = false;
        if (sign > 0 && Options.Rules is { } rules)
        {
            // Runs before a grant is taken, so an amount the rules refuse does not use up the
            // player's allowance.
            rules.CheckGrant(currency, amount);
            if (!await grants!.TryTakeAsync(own))
            {
                throw new BackendException(ErrorCodes.TooManyRequests, "Too many prizes", "Prizes come one per finished run or turn of the wheel; wait a little before the next.", 429);
            }

            limited = true;
        }

        try
        {
            var balance = await store.ChangeBalanceAsync(own, currency, sign * amount, sign > 0 ? "add" : "subtract", Now, ct);
            return new CurrencyChangeResult(currency, balance, sign * amount);
        }
        catch when (limited)
        {
            // The balance did not change, so the grant taken above is given back before the error
            // goes on. Subtractions take none and skip this handler.
            await grants!.ReturnAsync(own);
            throw;
        }
    }

    /// <summary>
    /// Keeps client text in error messages short: the first 16 characters and an ellipsis.
    /// </summary>
    private static string Clip(string? s) => s is null ? string.Empty : s.Length > 16 ? s[..16] + "…" : s;

    // Statistics and leaderboards ----------------------------------------------
    private async Task<int?> StatisticIdAsync(string name, bool create, CancellationToken ct)
    {
        if (statisticIds.TryGetValue(name, out var id))
        {
            return id;
        }

        // With create false an unknown name gives null, so reading a board does not create a
        // statistic. With create true the store also applies the limit on distinct names.
        var found = await store.StatisticIdAsync(name, create, Options.MaxStatistics, ct);
        if (found is { } f)
        {
            statisticIds[name] = f;
        }

        return found;
    }

    public async Task UpdateStatisticsAsync(string? ticket, IReadOnlyList<StatisticItem>? statistics, CancellationToken ct = default)
    {
        var own = await AuthenticateAsync(ticket, ct);
        if (statistics is null || statistics.Count == 0)
        {
            throw BackendException.Invalid("Statistics", "At least one statistic is required.");
        }

        if (statistics.Count > 100)
        {
            throw BackendException.Invalid("Statistics", "At most 100 statistics per request.");
        }

        foreach (var s in statistics)
        {
            // The whole request is refused before anything is created or written.
            var name = Validation.StatisticName(s?.Name);
            // Relies on StatisticName refusing a null name, which is what a null entry passes in.
            Options.Rules?.CheckStatistic(name, s!.Value);
        }

        var updates = new List<(int, string, int, StatisticAggregation)>(statistics.Count);
        foreach (var s in statistics)
        {
            var name = Validation.StatisticName(s?.Name);
            var id = await StatisticIdAsync(name, create: true, ct) ?? throw new InvalidOperationException("statistic was not created");
            // The aggregation travels with each update, so the store decides between the stored
            // and the sent value within its own write.
            updates.Add((id, name, s!.Value, Options.AggregationOf(name)));
        }

        // Noted before the database is written, so a crash after its commit is found; a failed
        // write leaves the note for the repair sweep, which finds nothing to change.
        var noted = await boards.BeginAsync(own, updates.Select(u => u.Item1).Distinct().ToList(), CancellationToken.None);
        var changes = await store.UpdateStatisticsAsync(own, updates, Now, noted.BeforeStoreWrite, ct);
        // Carries the committed changes into the rank index. It ignores the caller's cancellation,
        // since stopping here would leave the index behind the store.
        await boards.CommitAsync(noted, changes, CancellationToken.None);

        // A deletion that ran meanwhile may have removed the account from the index before this
        // change reached it; the check after the change closes that gap.
        if (deleted.ContainsKey(own))
        {
            await boards.RemoveAccountAsync(own, CancellationToken.None);
        }
    }

    public async Task<IReadOnlyList<StatisticItem>> GetPlayerStatisticsAsync(string? ticket, CancellationToken ct = default)
    {
        var own = await AuthenticateAsync(ticket, ct);
        var rows = await store.GetPlayerStatisticsAsync(own, ct);
        return rows.Select(r => new StatisticItem(r.Name, r.Value)).ToList();
    }

    private void CheckPage(int maxCount)
    {
        if (maxCount < 1 || maxCount > Options.MaxLeaderboardPage)
        {
            throw BackendException.Invalid("MaxResultsCount", $"Must be between 1 and {Options.MaxLeaderboardPage}.");
        }
    }

    public async Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string? ticket, string? statistic, int startPosition, int maxCount, CancellationToken ct = default)
    {
        await AuthenticateAsync(ticket, ct);
        var name = Validation.StatisticName(statistic);
        CheckPage(maxCount);
        if (startPosition < 0)
        {
            throw BackendException.Invalid("StartPosition", "Must be 0 or more.");
        }

        // A name nobody has reported yet is an empty board, not an error.
        var id = await StatisticIdAsync(name, create: false, ct);
        if (id is null)
        {
            return Array.Empty<LeaderboardRow>();
        }

        return await RowsAsync(await boards.RangeAsync(id.Value, startPosition, maxCount, ct), startPosition, ct);
    }

    public async Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAroundPlayerAsync(string? ticket, string? statistic, int maxCount, CancellationToken ct = default)
    {
        var own = await AuthenticateAsync(ticket, ct);
        var name = Validation.StatisticName(statistic);
        CheckPage(maxCount);
        var id = await StatisticIdAsync(name, create: false, ct);
        if (id is null)
        {
            return Array.Empty<LeaderboardRow>();
        }

        // The board chooses the window around the caller and returns its first position with the
        // entries, so the rows can be numbered as on the full board.
        var (first, entries) = await boards.AroundAsync(id.Value, own, maxCount, ct);
        return await RowsAsync(entries, first, ct);
    }

    /// <summary>A board's entries with their names; an account deleted since it was ranked is left out.</summary>
    private async Task<IReadOnlyList<LeaderboardRow>> RowsAsync(IReadOnlyList<RankEntry> entries, int firstPosition, CancellationToken ct)
    {
        var names = await store.DisplayNamesAsync(entries.Select(e => e.AccountId).ToList(), ct);
        var list = new List<LeaderboardRow>(entries.Count);
        foreach (var e in entries)
        {
            if (names.TryGetValue(e.AccountId, out var name))
            {
                // Numbered by rows kept, so a left-out account leaves no gap: from position 10
                // with the second of three entries deleted, the rows are 10 and 11. A null name
                // still yields a row; a missing one does not.
                list.Add(new LeaderboardRow(firstPosition + list.Count, e.AccountId, name, e.Value));
            }
        }

        return list;
    }
}

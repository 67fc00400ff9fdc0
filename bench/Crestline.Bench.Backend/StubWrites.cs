/*
 * Wraps a real IBackendStore and answers four calls in this process: statistic updates are echoed
 * back unwritten, sessions live in one dictionary, and accounts found by e-mail are remembered in
 * another. The remaining members forward to the wrapped store, so accounts, statistic ids and the
 * schema are real. ServeAsync puts the wrapper around the store the server opens and runs the
 * server until it shuts down. The dictionaries belong to one instance, so another server process
 * does not see their entries.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Crestline.Backend;
using Crestline.Backend.Storage;

/// <summary>
/// The bench's server with the database step of the measured calls taken out: statistic changes,
/// new sessions and account look-ups by e-mail answer from memory (the first look-up of an address
/// still reads the database); everything else goes to the real store. Only for measuring how the
/// HTTP tier scales when the database is not the limit — nothing here is durable.
/// </summary>
internal sealed class StubWrites : IBackendStore
{
    private readonly IBackendStore inner;
    /// <summary>
    /// Keyed by e-mail, compared exactly; a null value records that the database had no such
    /// account.
    /// </summary>
    private readonly ConcurrentDictionary<string, AccountRow?> accounts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (string, long)> sessions = new(StringComparer.Ordinal);

    public StubWrites(IBackendStore inner) => this.inner = inner;

    /// <summary>Runs this bench as one server process (the child side of --stub-db).</summary>
    public static async Task<int> ServeAsync(string[] args)
    {
        await using var app = await Crestline.Server.BackendServer.BuildAsync(args, openStore: db => new StubWrites(BackendStores.Open(db)));
        await app.RunAsync();
        return 0;
    }

    public string Kind => inner.Kind;

    /// <summary>
    /// Returns each update as a change carrying the value sent: it is not compared with a stored
    /// best, Aggregation is not consulted, and accountId and now are unused. A value of 5 sent
    /// after a 9 therefore comes back as 5.
    /// </summary>
    public async Task<IReadOnlyList<StatisticChange>> UpdateStatisticsAsync(string accountId, IReadOnlyList<(int StatisticId, string Name, int Value, StatisticAggregation Aggregation)> updates, long now, Action? beforeWrite = null, CancellationToken ct = default)
    {
        // Runs before the changes are built; if it throws, the caller gets the exception and no
        // list.
        beforeWrite?.Invoke();
        // A falling tiebreak from the machine's monotonic clock, comparable across processes.
        var list = updates.Select(u => new StatisticChange(u.Name, u.StatisticId, u.Value, -Stopwatch.GetTimestamp())).ToList();
        // Without this the method would complete synchronously; yielding makes callers resume
        // asynchronously, as they would after a real database call.
        await Task.Yield();
        // ToList has fixed the tiebreaks, where a lazy sequence would read the clock again at each
        // enumeration. Clock readings of 1000 and then 1005 give -1000 and -1005, so the later
        // change has the lower number.
        return list;
    }

    public Task CreateSessionAsync(string ticketHash, string accountId, long expiresAt, CancellationToken ct = default)
    {
        sessions[ticketHash] = (accountId, expiresAt);
        return Task.CompletedTask;
    }

    /// <summary>
    /// A hit returns the expiry as stored and does not consult now; a miss asks the database, which
    /// covers sessions not created through this wrapper.
    /// </summary>
    public async Task<(string AccountId, long ExpiresAt)?> FindSessionAsync(string ticketHash, long now, CancellationToken ct = default) =>
        sessions.TryGetValue(ticketHash, out var s) ? s : await inner.FindSessionAsync(ticketHash, now, ct);

    public async Task<AccountRow?> FindAccountByEmailAsync(string email, CancellationToken ct = default)
    {
        if (accounts.TryGetValue(email, out var a))
        {
            return a;
        }

        // Simultaneous first look-ups of one address may each read the database, and the last to
        // finish is kept. No entry is removed or refreshed afterwards, so that answer stands until
        // the process ends.
        return accounts[email] = await inner.FindAccountByEmailAsync(email, ct);
    }

    public Task MigrateAsync(CancellationToken ct = default) => inner.MigrateAsync(ct);

    public Task<int> SchemaVersionAsync(CancellationToken ct = default) => inner.SchemaVersionAsync(ct);

    public Task<AccountRow?> FindAccountAsync(string accountId, CancellationToken ct = default) => inner.FindAccountAsync(accountId, ct);

    public Task CreateAccountAsync(AccountRow account, IReadOnlyDictionary<string, int> startingBalances, CancellationToken ct = default) => inner.CreateAccountAsync(account, startingBalances, ct);

    public Task SetDisplayNameAsync(string accountId, string displayName, CancellationToken ct = default) => inner.SetDisplayNameAsync(accountId, displayName, ct);

    public Task<bool> DeleteAccountAsync(string accountId, CancellationToken ct = default) => inner.DeleteAccountAsync(accountId, ct);

    public Task<bool> DeleteSessionAsync(string ticketHash, CancellationToken ct = default) => inner.DeleteSessionAsync(ticketHash, ct);

    public Task<int> DeleteExpiredAsync(long now, CancellationToken ct = default) => inner.DeleteExpiredAsync(now, ct);

    public Task CreateRecoveryTokenAsync(string tokenHash, string accountId, long expiresAt, CancellationToken ct = default) => inner.CreateRecoveryTokenAsync(tokenHash, accountId, expiresAt, ct);

    public Task<string?> FindRecoveryTokenAsync(string tokenHash, long now, CancellationToken ct = default) => inner.FindRecoveryTokenAsync(tokenHash, now, ct);

    public Task<string?> ResetPasswordAsync(string tokenHash, string newPasswordHash, long now, CancellationToken ct = default) => inner.ResetPasswordAsync(tokenHash, newPasswordHash, now, ct);

    public Task<IReadOnlyList<UserDataRow>> GetUserDataAsync(string accountId, CancellationToken ct = default) => inner.GetUserDataAsync(accountId, ct);

    public Task UpdateUserDataAsync(string accountId, IReadOnlyDictionary<string, string> data, long now, int maxKeys, CancellationToken ct = default) => inner.UpdateUserDataAsync(accountId, data, now, maxKeys, ct);

    public Task<IReadOnlyDictionary<string, int>> GetBalancesAsync(string accountId, CancellationToken ct = default) => inner.GetBalancesAsync(accountId, ct);

    public Task<int> ChangeBalanceAsync(string accountId, string currency, int delta, string reason, long now, CancellationToken ct = default) => inner.ChangeBalanceAsync(accountId, currency, delta, reason, now, ct);

    public Task<IReadOnlyList<(string Currency, int Delta, int BalanceAfter)>> GetLedgerAsync(string accountId, CancellationToken ct = default) => inner.GetLedgerAsync(accountId, ct);

    /// <summary>
    /// Ids come from the database, so server processes over one database agree on the id of a name.
    /// </summary>
    public Task<int?> StatisticIdAsync(string name, bool create, int maxStatistics, CancellationToken ct = default) => inner.StatisticIdAsync(name, create, maxStatistics, ct);

    /// <summary>
    /// Reads what the database holds; updates answered by this wrapper are not in it.
    /// </summary>
    public Task<IReadOnlyList<StatisticRow>> GetPlayerStatisticsAsync(string accountId, CancellationToken ct = default) => inner.GetPlayerStatisticsAsync(accountId, ct);

    public IAsyncEnumerable<(string AccountId, int Value, long Tiebreak)> ScanStatisticAsync(int statisticId, CancellationToken ct = default) => inner.ScanStatisticAsync(statisticId, ct);

    public Task<IReadOnlyList<(int StatisticId, string AccountId, int Value, long Tiebreak)>> StatisticValuesAsync(IReadOnlyCollection<(int StatisticId, string AccountId)> keys, CancellationToken ct = default) => inner.StatisticValuesAsync(keys, ct);

    public Task<IReadOnlyDictionary<string, string?>> DisplayNamesAsync(IReadOnlyCollection<string> accountIds, CancellationToken ct = default) => inner.DisplayNamesAsync(accountIds, ct);

    /// <summary>
    /// ServeAsync's factory opens the inner store and hands it to the wrapper without keeping it,
    /// so closing it falls to the wrapper.
    /// </summary>
    public void Dispose() => inner.Dispose();
}

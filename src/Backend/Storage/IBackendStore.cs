namespace Crestline.Backend.Storage;

public sealed class AccountRow
{
    public string Id { get; set; } = string.Empty;

    public string Email { get; set; } = string.Empty;

    public string AccountName { get; set; } = string.Empty;

    public string? DisplayName { get; set; }

    public string PasswordHash { get; set; } = string.Empty;

    public long CreatedAt { get; set; }
}

public sealed class UserDataRow
{
    public string Key { get; set; } = string.Empty;

    public string Value { get; set; } = string.Empty;

    public long UpdatedAt { get; set; }
}

public sealed class StatisticRow
{
    public string Name { get; set; } = string.Empty;

    public int Value { get; set; }

    public long Tiebreak { get; set; }
}

/// <summary>A statistic write that changed the stored value.</summary>
public readonly record struct StatisticChange(string Name, int StatisticId, int Value, long Tiebreak);

/// <summary>
/// Where accounts, sessions, user data, wallets, ledger and statistics live. Every change is one
/// transaction; wallet changes are single conditional updates, so concurrent requests never lose
/// one and a balance never goes below zero.
/// </summary>
public interface IBackendStore : IDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Kind { get; }

    /// <summary>Creates or upgrades the schema; refuses a database newer than this code.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    Task<int> SchemaVersionAsync(CancellationToken ct = default);

    Task<AccountRow?> FindAccountByEmailAsync(string email, CancellationToken ct = default);

    Task<AccountRow?> FindAccountAsync(string accountId, CancellationToken ct = default);

    /// <summary>Creates the account with its wallets; throws <see cref="BackendException"/> when e-mail or name is taken.</summary>
    Task CreateAccountAsync(AccountRow account, IReadOnlyDictionary<string, int> startingBalances, CancellationToken ct = default);

    /// <summary>Sets the display name; throws when another account holds it.</summary>
    Task SetDisplayNameAsync(string accountId, string displayName, CancellationToken ct = default);

    /// <summary>Deletes the account and every row that belongs to it. False when there was none.</summary>
    Task<bool> DeleteAccountAsync(string accountId, CancellationToken ct = default);

    /// <summary>Creates a session; refused with AccountNotFound when the account is gone.</summary>
    Task CreateSessionAsync(string ticketHash, string accountId, long expiresAt, CancellationToken ct = default);

    /// <summary>Ends one session; false when there was none.</summary>
    Task<bool> DeleteSessionAsync(string ticketHash, CancellationToken ct = default);

    /// <summary>The account and expiry (Unix ms) of an unexpired session, or null.</summary>
    Task<(string AccountId, long ExpiresAt)?> FindSessionAsync(string ticketHash, long now, CancellationToken ct = default);

    Task<int> DeleteExpiredAsync(long now, CancellationToken ct = default);

    Task CreateRecoveryTokenAsync(string tokenHash, string accountId, long expiresAt, CancellationToken ct = default);

    /// <summary>The account of an unused, unexpired reset token, or null.</summary>
    Task<string?> FindRecoveryTokenAsync(string tokenHash, long now, CancellationToken ct = default);

    /// <summary>Sets the new hash, ends the token and the account's sessions, in one transaction. The account, or null when the token is not valid.</summary>
    Task<string?> ResetPasswordAsync(string tokenHash, string newPasswordHash, long now, CancellationToken ct = default);

    Task<IReadOnlyList<UserDataRow>> GetUserDataAsync(string accountId, CancellationToken ct = default);

    /// <summary>Writes the entries; refuses when the account would hold more than <paramref name="maxKeys"/> keys.</summary>
    Task UpdateUserDataAsync(string accountId, IReadOnlyDictionary<string, string> data, long now, int maxKeys, CancellationToken ct = default);

    Task<IReadOnlyDictionary<string, int>> GetBalancesAsync(string accountId, CancellationToken ct = default);

    /// <summary>Adds <paramref name="delta"/> (negative to subtract) and writes a ledger row; refuses a result below 0 or above int.MaxValue.</summary>
    Task<int> ChangeBalanceAsync(string accountId, string currency, int delta, string reason, long now, CancellationToken ct = default);

    /// <summary>Number of ledger rows of an account (for audits and tests).</summary>
    Task<IReadOnlyList<(string Currency, int Delta, int BalanceAfter)>> GetLedgerAsync(string accountId, CancellationToken ct = default);

    /// <summary>The statistic's id, creating it (up to <paramref name="maxStatistics"/>) when new; null for an unknown name when <paramref name="create"/> is false.</summary>
    Task<int?> StatisticIdAsync(string name, bool create, int maxStatistics, CancellationToken ct = default);

    /// <summary>
    /// Applies the updates in one transaction; returns those that changed the stored value.
    /// <paramref name="beforeWrite"/> runs before the statement is sent (and may run again).
    /// </summary>
    Task<IReadOnlyList<StatisticChange>> UpdateStatisticsAsync(string accountId, IReadOnlyList<(int StatisticId, string Name, int Value, StatisticAggregation Aggregation)> updates, long now, Action? beforeWrite = null, CancellationToken ct = default);

    Task<IReadOnlyList<StatisticRow>> GetPlayerStatisticsAsync(string accountId, CancellationToken ct = default);

    /// <summary>The display names of those of <paramref name="accountIds"/> that exist (null until one is chosen); a deleted account is missing.</summary>
    Task<IReadOnlyDictionary<string, string?>> DisplayNamesAsync(IReadOnlyCollection<string> accountIds, CancellationToken ct = default);

    /// <summary>Every (account, value, tiebreak) of a statistic, to build the in-memory rank index.</summary>
    IAsyncEnumerable<(string AccountId, int Value, long Tiebreak)> ScanStatisticAsync(int statisticId, CancellationToken ct = default);

    /// <summary>The stored value and tiebreak of each (statistic, account) that has one.</summary>
    Task<IReadOnlyList<(int StatisticId, string AccountId, int Value, long Tiebreak)>> StatisticValuesAsync(IReadOnlyCollection<(int StatisticId, string AccountId)> keys, CancellationToken ct = default);
}

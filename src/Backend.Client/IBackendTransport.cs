using Crestline.Backend;

namespace Crestline.Backend.Client;

/// <summary>How a client reaches a backend: the service in-process, or a server over HTTP.</summary>
public interface IBackendTransport : IDisposable
{
    Task<SessionResult> RegisterAsync(string email, string password, string accountName, CancellationToken ct);

    Task<SessionResult> LoginAsync(string email, string password, CancellationToken ct);

    Task SendRecoveryEmailAsync(string email, string titleId, CancellationToken ct);

    Task<string> UpdateDisplayNameAsync(string? ticket, string displayName, CancellationToken ct);

    Task<AccountInfoResult> GetAccountInfoAsync(string? ticket, CancellationToken ct);

    Task DeleteAccountAsync(string? ticket, string accountId, CancellationToken ct);

    Task LogoutAsync(string? ticket, CancellationToken ct);

    /// <summary>Sets a new password with a reset code; only where recovery works by code.</summary>
    Task ResetPasswordAsync(string code, string newPassword, CancellationToken ct);

    /// <summary>Where recovery codes are delivered (the built-in backend's outbox), or null when the mail carries a link.</summary>
    string? RecoveryCodeFolder { get; }

    Task<IReadOnlyDictionary<string, UserDataEntry>> GetUserDataAsync(string? ticket, string accountId, CancellationToken ct);

    Task UpdateUserDataAsync(string? ticket, IReadOnlyDictionary<string, string?> data, CancellationToken ct);

    Task<IReadOnlyDictionary<string, int>> GetInventoryAsync(string? ticket, CancellationToken ct);

    Task<CurrencyChangeResult> AddCurrencyAsync(string? ticket, string currency, int amount, CancellationToken ct);

    Task<CurrencyChangeResult> SubtractCurrencyAsync(string? ticket, string currency, int amount, CancellationToken ct);

    Task UpdateStatisticsAsync(string? ticket, IReadOnlyList<StatisticItem> statistics, CancellationToken ct);

    Task<IReadOnlyList<StatisticItem>> GetPlayerStatisticsAsync(string? ticket, CancellationToken ct);

    Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string? ticket, string statistic, int startPosition, int maxCount, CancellationToken ct);

    Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAroundPlayerAsync(string? ticket, string statistic, int maxCount, CancellationToken ct);
}

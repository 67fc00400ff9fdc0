namespace Crestline.Game.Platform;

/// <summary>
/// A failed backend call: a short message and, where the service gave them, details such as
/// which field was wrong. <see cref="ErrorReport"/> is the full text screens show.
/// </summary>
public sealed class BackendError
{
    public BackendError(string code, string message, string? details = null)
    {
        Code = code;
        Message = message;
        Details = details;
    }

    /// <summary>A stable code ("InvalidEmailAddress", "InsufficientFunds", "NotLoggedIn", "ServiceUnavailable"...).</summary>
    public string Code { get; }

    public string Message { get; }

    public string? Details { get; }

    /// <summary>Message and details, as one readable text.</summary>
    public string ErrorReport => string.IsNullOrEmpty(Details) ? Message : Message + "\n" + Details;

    public override string ToString() => ErrorReport;
}

/// <summary>The profile a login returns when asked for: the display name the player chose, if any.</summary>
public sealed record PlayerProfile(string AccountId, string? DisplayName);

/// <summary>A successful login or registration.</summary>
public sealed record LoginResult(string AccountId, string? AccountName, PlayerProfile? Profile);

/// <summary>The logged-in player's account.</summary>
public sealed record AccountInfo(string AccountId, string AccountName, string Email, string? DisplayName, DateTime CreatedUtc);

/// <summary>One user-data entry: its text value and when it was last written.</summary>
public sealed record UserDataRecord(string Value, DateTime LastUpdatedUtc);

/// <summary>The balances of the player's virtual currencies ("CN", "TS", "SP").</summary>
public sealed record Inventory(IReadOnlyDictionary<string, int> VirtualCurrency);

/// <summary>A currency change that went through, with the balance after it.</summary>
public sealed record CurrencyResult(string Currency, int Balance, int Change);

/// <summary>A statistic as sent or received: its name and 32-bit value.</summary>
public sealed record StatisticValue(string Name, int Value);

/// <summary>One leaderboard row. <see cref="Position"/> is 0-based: the leader is 0.</summary>
public sealed record LeaderboardEntry(int Position, string AccountId, string? DisplayName, int Value);

/// <summary>
/// The game backend as the game sees it. Every call returns at once; exactly one of its two
/// callbacks runs later on the main thread (through the host's main-thread queue), in the order
/// the answers arrive. Calls that need a player fail with code "NotLoggedIn" before a login.
/// </summary>
public interface IGameBackend
{
    /// <summary>The game's five-character title identifier; empty until the title scene sets it.</summary>
    string TitleId { get; set; }

    /// <summary>Whether a login or registration has succeeded (and not been ended by deletion).</summary>
    bool IsLoggedIn { get; }

    /// <summary>The logged-in player's account id, or null.</summary>
    string? AccountId { get; }

    void LoginWithEmail(string email, string password, bool includeProfile, Action<LoginResult> onSuccess, Action<BackendError> onError);

    /// <summary>Creates an account and logs it in.</summary>
    void Register(string email, string password, string accountName, Action<LoginResult> onSuccess, Action<BackendError> onError);

    /// <summary>Asks for a password-reset mail to <paramref name="email"/> for the title <paramref name="titleId"/>.</summary>
    void SendAccountRecoveryEmail(string email, string titleId, Action onSuccess, Action<BackendError> onError);

    /// <summary>
    /// Where a recovery mail with a reset code lands when the backend runs inside the game (no
    /// web page for a link to reach); null when the mail carries a link instead.
    /// </summary>
    string? RecoveryCodeFolder => null;

    /// <summary>Sets a new password with the code from a recovery mail (built-in backend only).</summary>
    void ResetPasswordWithCode(string code, string newPassword, Action onSuccess, Action<BackendError> onError) =>
        onError(new BackendError("NotAllowed", "Use the link in the mail", "This backend resets passwords through a mailed link."));

    /// <summary>Sets the name shown on leaderboards; the answer carries the name as stored.</summary>
    void UpdateDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError);

    void GetAccountInfo(Action<AccountInfo> onSuccess, Action<BackendError> onError);

    /// <summary>Deletes the account <paramref name="accountId"/> (only the logged-in player's own) with all its data.</summary>
    void DeleteAccount(string accountId, Action onSuccess, Action<BackendError> onError);

    /// <summary>All user-data entries of <paramref name="accountId"/> (the logged-in player's own).</summary>
    void GetUserData(string accountId, Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError);

    /// <summary>Writes the given entries; others are kept.</summary>
    void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<BackendError> onError);

    void GetInventory(Action<Inventory> onSuccess, Action<BackendError> onError);

    /// <summary>Adds a positive <paramref name="amount"/> of <paramref name="currency"/>.</summary>
    void AddVirtualCurrency(string currency, int amount, Action<CurrencyResult> onSuccess, Action<BackendError> onError);

    /// <summary>Subtracts a positive amount; refused ("InsufficientFunds") when the balance would go below zero.</summary>
    void SubtractVirtualCurrency(string currency, int amount, Action<CurrencyResult> onSuccess, Action<BackendError> onError);

    void UpdatePlayerStatistics(IReadOnlyList<StatisticValue> statistics, Action onSuccess, Action<BackendError> onError);

    /// <summary>At most <paramref name="maxCount"/> rows from the 0-based <paramref name="startPosition"/>, highest value first.</summary>
    void GetLeaderboard(string statistic, int startPosition, int maxCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError);

    /// <summary>At most <paramref name="maxCount"/> rows centred on the logged-in player; empty when the player has no value.</summary>
    void GetLeaderboardAroundPlayer(string statistic, int maxCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError);

    /// <summary>Every statistic the logged-in player has a value for.</summary>
    void GetPlayerStatistics(Action<IReadOnlyList<StatisticValue>> onSuccess, Action<BackendError> onError);

    /// <summary>Forgets the session here and ends it on the service (answer not awaited).</summary>
    void Logout();
}

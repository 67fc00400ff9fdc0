/*
 * Gives test backends a base that looks like a signed-in player: the identity properties return
 * ready values, so code that asks for a login or an account id can go on. Each request method
 * throws at once in the caller's stack and touches neither callback, so an unplanned request can't
 * pass for a backend error. A derived class overrides the requests its tests need, and those
 * overrides must call one of the two callbacks themselves. Logout is the exception among the
 * methods, as it does nothing.
 */
using Crestline.Game.Platform;

namespace Crestline.Game.Tests;

/// <summary>
/// A logged-in backend that refuses every call as not supported: the test backends derive from it
/// and answer only what their tests use, so a call they never expect fails loudly.
/// </summary>
public abstract class StubBackend : IGameBackend
{
    public string TitleId { get; set; } = "ABCDE";

    /// <summary>
    /// Fixed at true with no state behind it, so it stays true even after Logout. A test of the
    /// signed-out state needs another implementation of the interface, since this property isn't
    /// virtual.
    /// </summary>
    public bool IsLoggedIn => true;

    public string? AccountId => "player";

    /// <summary>
    /// The throw comes before either callback could run. Code under test that handles only onError
    /// therefore still lets the exception through to the test.
    /// </summary>
    public virtual void LoginWithEmail(string email, string password, bool includeProfile, Action<LoginResult> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public virtual void Register(string email, string password, string accountName, Action<LoginResult> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public virtual void SendAccountRecoveryEmail(string email, string titleId, Action onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public virtual void UpdateDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public virtual void GetAccountInfo(Action<AccountInfo> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public virtual void DeleteAccount(string accountId, Action onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public virtual void GetUserData(string accountId, Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public virtual void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public virtual void GetInventory(Action<Inventory> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public virtual void AddVirtualCurrency(string currency, int amount, Action<CurrencyResult> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public virtual void SubtractVirtualCurrency(string currency, int amount, Action<CurrencyResult> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public virtual void UpdatePlayerStatistics(IReadOnlyList<StatisticValue> statistics, Action onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public virtual void GetLeaderboard(string statistic, int startPosition, int maxCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public virtual void GetLeaderboardAroundPlayer(string statistic, int maxCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public virtual void GetPlayerStatistics(Action<IReadOnlyList<StatisticValue>> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    /// <summary>
    /// Left empty instead of throwing, so code that logs out while it shuts down works on any
    /// derived backend that doesn't override this.
    /// </summary>
    public virtual void Logout()
    {
    }
}

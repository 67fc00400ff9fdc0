using Crestline.Engine;
using Crestline.Game.Platform;

namespace Crestline.Game.Tests.Timing;

/// <summary>
/// A backend for logic tests: a wallet in memory, answers queued on the main thread like the real
/// client's, and switches that make the inventory or the credit fail.
/// </summary>
public sealed class FakeBackend : IGameBackend
{
    private readonly MainThreadQueue main;

    public FakeBackend(GameHost host) => main = host.MainThread;

    public Dictionary<string, int> Wallet { get; } = new() { ["CN"] = 1000, ["TS"] = 5, ["SP"] = 1 };

    public List<(string Currency, int Amount)> Credits { get; } = new();

    public BackendError? InventoryError { get; set; }

    public BackendError? CreditError { get; set; }

    public int InventoryCalls { get; private set; }

    public string TitleId { get; set; } = "ABCDE";

    public bool IsLoggedIn => true;

    public string? AccountId => "player";

    public void GetInventory(Action<Inventory> onSuccess, Action<BackendError> onError)
    {
        InventoryCalls++;
        var error = InventoryError;
        var snapshot = new Dictionary<string, int>(Wallet);
        main.Post(() =>
        {
            if (error is not null)
            {
                onError(error);
            }
            else
            {
                onSuccess(new Inventory(snapshot));
            }
        });
    }

    public void AddVirtualCurrency(string currency, int amount, Action<CurrencyResult> onSuccess, Action<BackendError> onError)
    {
        var error = CreditError;
        main.Post(() =>
        {
            if (error is not null)
            {
                onError(error);
                return;
            }

            Wallet[currency] = Wallet.GetValueOrDefault(currency) + amount;
            Credits.Add((currency, amount));
            onSuccess(new CurrencyResult(currency, Wallet[currency], amount));
        });
    }

    public void LoginWithEmail(string email, string password, bool includeProfile, Action<LoginResult> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public void Register(string email, string password, string accountName, Action<LoginResult> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public void SendAccountRecoveryEmail(string email, string titleId, Action onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public void UpdateDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public void GetAccountInfo(Action<AccountInfo> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public void DeleteAccount(string accountId, Action onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public void GetUserData(string accountId, Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public void SubtractVirtualCurrency(string currency, int amount, Action<CurrencyResult> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public void UpdatePlayerStatistics(IReadOnlyList<StatisticValue> statistics, Action onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public void GetLeaderboard(string statistic, int startPosition, int maxCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public void GetLeaderboardAroundPlayer(string statistic, int maxCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public void GetPlayerStatistics(Action<IReadOnlyList<StatisticValue>> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();

    public void Logout()
    {
    }
}

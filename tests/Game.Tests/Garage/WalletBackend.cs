/*
 * Stands in for the game backend with dictionaries that tests read and write directly. Each
 * request wraps its reply in an action and hands it to Answer, which posts it to the host's
 * main-thread queue or keeps it while Hold is set, until Release posts it. Error switches are read
 * when the request is made, but balances when the reply runs, so held requests see the wallet as
 * it is at delivery. Subtracts and Adds record only the changes that succeeded.
 */
using Crestline.Engine;
using Crestline.Game.Platform;

namespace Crestline.Game.Tests.Garage;

/// <summary>
/// A backend for the garage's logic tests: a wallet and user data in memory, answers queued on
/// the main thread like the real client's (or held back until <see cref="Release"/>, for a slow
/// service), a refused subtraction below zero, and switches that make calls fail.
/// </summary>
public sealed class WalletBackend : StubBackend
{
    private readonly MainThreadQueue main;
    private readonly List<Action> held = new();

    public WalletBackend(GameHost host) => main = host.MainThread;

    public Dictionary<string, int> Wallet { get; } = new() { ["CN"] = 0, ["TS"] = 0, ["SP"] = 0 };

    public Dictionary<string, string> UserData { get; } = new();

    public List<(string Currency, int Amount)> Subtracts { get; } = new();

    public List<(string Currency, int Amount)> Adds { get; } = new();

    public BackendError? InventoryError { get; set; }

    public BackendError? CurrencyError { get; set; }

    public BackendError? UserDataError { get; set; }

    /// <summary>Answers wait in a queue until <see cref="Release"/> (a slow service).</summary>
    public bool Hold { get; set; }

    /// <summary>
    /// Counts requests as they are made, including those that are held or end in an error.
    /// </summary>
    public int InventoryCalls { get; private set; }

    public static BackendError Down => new("ServiceUnavailable", "The game backend is not available.");

    /// <summary>Delivers the held answers.</summary>
    public void Release()
    {
        // The list is copied and emptied before posting, so requests made later start a new batch.
        // Hold keeps its value, and while it is set those requests wait for another Release.
        var now = held.ToArray();
        held.Clear();
        foreach (var a in now)
        {
            main.Post(a);
        }
    }

    private void Answer(Action a)
    {
        if (Hold)
        {
            held.Add(a);
        }
        else
        {
            main.Post(a);
        }
    }

    public override void GetInventory(Action<Inventory> onSuccess, Action<BackendError> onError)
    {
        InventoryCalls++;
        // Captured now, so changing the switch while the answer is held does not affect this
        // request.
        var error = InventoryError;
        Answer(() =>
        {
            if (error is not null)
            {
                onError(error);
            }
            else
            {
                // The copy keeps the receiver's inventory from changing along with later wallet
                // operations.
                onSuccess(new Inventory(new Dictionary<string, int>(Wallet)));
            }
        });
    }

    public override void AddVirtualCurrency(string currency, int amount, Action<CurrencyResult> onSuccess, Action<BackendError> onError)
    {
        var error = CurrencyError;
        Answer(() =>
        {
            if (error is not null)
            {
                onError(error);
                return;
            }

            // A currency missing from the wallet starts at 0, so adding 50 gives a balance of 50.
            Wallet[currency] = Wallet.GetValueOrDefault(currency) + amount;
            Adds.Add((currency, amount));
            onSuccess(new CurrencyResult(currency, Wallet[currency], amount));
        });
    }

    public override void SubtractVirtualCurrency(string currency, int amount, Action<CurrencyResult> onSuccess, Action<BackendError> onError)
    {
        var error = CurrencyError;
        Answer(() =>
        {
            if (error is not null)
            {
                onError(error);
                return;
            }

            // The balance is checked when the request is served, as a real service does.
            if (Wallet.GetValueOrDefault(currency) < amount)
            {
                onError(new BackendError("InsufficientFunds", "Insufficient funds"));
                return;
            }

            Wallet[currency] -= amount;
            Subtracts.Add((currency, amount));
            // The change is reported as a negative number, unlike the positive one for an
            // addition.
            onSuccess(new CurrencyResult(currency, Wallet[currency], -amount));
        });
    }

    public override void GetUserData(string accountId, Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError)
    {
        var error = UserDataError;
        // Unlike the wallet, user data is copied when the request is made, so writes during a hold
        // do not show in the answer. The account id is not used; each caller gets the same data.
        var snapshot = UserData.ToDictionary(kv => kv.Key, kv => new UserDataRecord(kv.Value, DateTime.UtcNow));
        Answer(() =>
        {
            if (error is not null)
            {
                onError(error);
            }
            else
            {
                onSuccess(snapshot);
            }
        });
    }

    public override void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<BackendError> onError)
    {
        var error = UserDataError;
        // Copied at once so the caller can reuse its dictionary before the answer runs. The reply
        // merges it: keys sent are overwritten, and others stay.
        var copy = data.ToDictionary(kv => kv.Key, kv => kv.Value);
        Answer(() =>
        {
            if (error is not null)
            {
                onError(error);
                return;
            }

            foreach (var (k, v) in copy)
            {
                UserData[k] = v;
            }

            onSuccess();
        });
    }
}

/*
 * Answers inventory and currency requests from a dictionary, through callbacks posted to the
 * host's main-thread queue. Callers therefore get nothing until that queue is run, which lets
 * tests catch code that expects an immediate answer. Any other request still throws from the base
 * class.
 */
using Crestline.Engine;
using Crestline.Game.Platform;

namespace Crestline.Game.Tests.Timing;

/// <summary>
/// A backend for logic tests: a wallet in memory, answers queued on the main thread like the real
/// client's, and switches that make the inventory or the credit fail.
/// </summary>
public sealed class FakeBackend : StubBackend
{
    private readonly MainThreadQueue main;

    public FakeBackend(GameHost host) => main = host.MainThread;

    public Dictionary<string, int> Wallet { get; } = new() { ["CN"] = 1000, ["TS"] = 5, ["SP"] = 1 };

    public List<(string Currency, int Amount)> Credits { get; } = new();

    public BackendError? InventoryError { get; set; }

    public BackendError? CreditError { get; set; }

    public int InventoryCalls { get; private set; }

    public override void GetInventory(Action<Inventory> onSuccess, Action<BackendError> onError)
    {
        InventoryCalls++;
        // The error and a copy of the wallet are taken at the time of the call, so changes made
        // before the queue runs don't alter this answer.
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

    public override void AddVirtualCurrency(string currency, int amount, Action<CurrencyResult> onSuccess, Action<BackendError> onError)
    {
        var error = CreditError;
        main.Post(() =>
        {
            if (error is not null)
            {
                onError(error);
                return;
            }

            // The wallet changes only when the posted answer runs, and a failed credit leaves both
            // it and Credits untouched. A currency not yet in the wallet starts from 0.
            Wallet[currency] = Wallet.GetValueOrDefault(currency) + amount;
            Credits.Add((currency, amount));
            onSuccess(new CurrencyResult(currency, Wallet[currency], amount));
        });
    }
}

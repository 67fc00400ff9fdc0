using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Platform;

namespace Crestline.Game.Timing;

/// <summary>
/// The steps shared by the timed and the drift result screens when they pay a prize in "CN":
/// read the balance, add the prize, show the notice or the backend's report.
/// </summary>
public static class PrizeCredit
{
    public const string Currency = "CN";

    public static BackendError Unavailable => new("ServiceUnavailable", "The game backend is not available.");

    /// <summary>Asks for the inventory; without a backend the failure step runs at once.</summary>
    public static void ReadBalance(Component screen, Action<Inventory> onSuccess, Action<BackendError> onError)
    {
        var backend = screen.Services.TryGet<IGameBackend>();
        if (backend is null)
        {
            onError(Unavailable);
            return;
        }

        backend.GetInventory(onSuccess, onError);
    }

    public static int Balance(Inventory inventory) => inventory.VirtualCurrency.TryGetValue(Currency, out var cn) ? cn : 0;

    public static void Add(Component screen, int amount, Action<CurrencyResult> onSuccess, Action<BackendError> onError)
    {
        var backend = screen.Services.TryGet<IGameBackend>();
        if (backend is null)
        {
            onError(Unavailable);
            return;
        }

        backend.AddVirtualCurrency(Currency, amount, onSuccess, onError);
    }

    public static void ShowCredited(Label? amountText, GameObject? panel, int amount)
    {
        if (amountText is not null)
        {
            amountText.Text = amount.ToString(CultureInfo.InvariantCulture);
        }

        panel?.SetActive(true);
    }

    public static void ShowFailure(EngineLog log, GameObject? panel, Label? text, BackendError error)
    {
        panel?.SetActive(true);
        if (text is not null)
        {
            text.Text = error.ErrorReport;
        }

        log.Warning($"Prize credit failed: {error.ErrorReport}");
    }
}

/*
 * Buys the shown car with money or tokens and keeps its ownership on the device until the backend
 * has stored it. Purchase runs the local checks, marks the request as in flight and asks the
 * backend to take the price; goodBUY or BadBuy then clears that mark. After payment the car index
 * goes into PendingUnlocks and leaves it only once the user data write succeeds.
 * SendPendingUnlocks, called at the end of LoadOwnership, retries whatever is still pending.
 */
using System.Globalization;
using Crestline.Engine;
using Crestline.Game.Platform;

namespace Crestline.Game.Garage;

/// <summary>The car browser's purchases: one request at a time, the backend's answer, and ownership kept until the backend has it.</summary>
public partial class CarSelector
{
    // Purchases ---------------------------------------------------------------

    public void BuyFunctionMoney() => Purchase("CN");

    public void BuyFunctionTokens() => Purchase("TS");

    private void Purchase(string currency)
    {
        if (PurchaseInFlight is not null)
        {
            Log.Info("CarSelector: a purchase is already on its way");
            return;
        }

        var i = CarSelected;
        var c = car[i];
        if (c.Unlocked)
        {
            return;
        }

        var money = currency == "CN";
        var price = money ? c.price : c.priceGold;
        // Zero or less means no sale in this currency: with price 0 and priceGold 50, "CN" stops
        // here while "TS" goes on.
        if (price <= 0)
        {
            // Not for sale in this currency: the greyed button does nothing.
            return;
        }

        // Compares with the balances from the last MoneyUpdate, so the backend can still refuse a
        // purchase that passes here.
        if ((money ? Money : gold) < price)
        {
            NotMoney?.SetActive(true);
            ClipLibrary.Play(audioSource, NotMoneySound);
            return;
        }

        var backend = Backend;
        if (backend is null)
        {
            BadBuy(i, Unavailable);
            return;
        }

        // Set before the call: if the backend answered at once, setting it afterwards would undo
        // the callback's reset and block every later purchase. The callbacks capture i, so
        // browsing on does not change which car is bought.
        PurchaseInFlight = i;
        backend.SubtractVirtualCurrency(currency, price, _ => goodBUY(i), e => BadBuy(i, e));
        PricesPanel?.SetActive(false);
        ShowSelect(true);
    }

    private void goodBUY(int i)
    {
        PurchaseInFlight = null;
        if (IsDestroyed)
        {
            return;
        }

        Log.Info("YOU DID IT!!!");
        car[i].Unlocked = true;

        // Paid for: kept on the device until the backend has recorded it, so a failed write loses no car.
        PendingUnlocks.Add(Save, i);
        Backend?.UpdateUserData(new Dictionary<string, string>
        {
            [Int(i) + "CarUnlocked"] = "1",
            ["CarSelected"] = Int(i),
        }, () =>
        {
            // Runs before OnDataSent checks IsDestroyed, so the entry is cleared even if the
            // screen has gone.
            PendingUnlocks.Remove(Save, i);
            OnDataSent();
        }, onfaliur);
        ColorScript?.ConfirmColor();
        ClipLibrary.Play(audioSource, BuySound);
        MoneyUpdate();
        FillPrices();
        if (i == CarSelected)
        {
            ShowSelect(true);
        }
    }

    private void BadBuy(int i, BackendError e)
    {
        PurchaseInFlight = null;
        if (IsDestroyed)
        {
            return;
        }

        Log.Warning(e.ErrorReport);

        // Shown for token purchases as well: a refused purchase should never pass silently.
        ErrorPanel?.SetActive(true);
        SetText(ErrorText, e.ErrorReport);
        // Brings back the price controls Purchase hid, unless the player has moved on to another
        // car.
        if (i == CarSelected)
        {
            PricesPanel?.SetActive(true);
            ShowSelect(false);
        }

        MoneyUpdate();
    }

    private void OnDataSent()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (Shown.Unlocked)
        {
            PricesPanel?.SetActive(false);
            ShowSelect(true);
        }

        UpdateAllValues();
    }

    private void onfaliur(BackendError e)
    {
        if (IsDestroyed)
        {
            return;
        }

        Log.Warning(e.ErrorReport);
        ErrorPanelStart?.SetActive(true);
        SetText(ErrorTextStart, e.Code == "NotLoggedIn"
            ? "You are playing without an account. Log in to keep a wallet, buy cars and fit upgrades.\n" + e.ErrorReport
            : e.ErrorReport);
        // A negative price marks a car selectable without buying, so it gets no price panel; 0
        // still does, being tokens only.
        if (!Shown.Unlocked && Shown.price >= 0)
        {
            PricesPanel?.SetActive(true);
            ShowSelect(false);
        }
    }

    /// <summary>Cars paid for whose ownership the backend never recorded: owned here, and written again.</summary>
    private void SendPendingUnlocks(IReadOnlyDictionary<string, UserDataRecord> data)
    {
        var missing = new Dictionary<string, string>();
        foreach (var i in PendingUnlocks.Read(Save, car.Length))
        {
            var key = Int(i) + "CarUnlocked";
            if (data.TryGetValue(key, out var rec) && rec.Value == "1")
            {
                PendingUnlocks.Remove(Save, i);
                continue;
            }

            // Overrides the value LoadOwnership has just read, so a stored "0" cannot lock a paid
            // car.
            car[i].Unlocked = true;
            missing[key] = "1";
        }

        if (missing.Count == 0 || Backend is not { } backend)
        {
            return;
        }

        Log.Info($"CarSelector: recording {missing.Count} bought car(s) the backend had not stored");
        backend.UpdateUserData(missing, () =>
        {
            foreach (var key in missing.Keys)
            {
                // Recovers the index from the key: "12CarUnlocked" gives 12. After a failed write
                // the entries stay for the next load.
                PendingUnlocks.Remove(Save, int.Parse(key[..^"CarUnlocked".Length], CultureInfo.InvariantCulture));
            }
        }, onfaliur);
    }
}

using System.Collections;
using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Engine.UI;
using Crestline.Game.Content.Cars;
using Crestline.Game.Core;
using Crestline.Game.Platform;

namespace Crestline.Game.Garage;

/// <summary>A garage screen that follows the car shown in the showroom.</summary>
public interface IGarageCarScreen
{
    /// <summary>Shows car <paramref name="car"/> (its index in the garage car list).</summary>
    void SetCarSelected(int car);
}

/// <summary>The paint screen as the car browser uses it: it also keeps the showroom paint on purchase and selection.</summary>
public interface IGaragePaintScreen : IGarageCarScreen
{
    /// <summary>Stores the paint now on the showroom car under the shown car's index.</summary>
    void ConfirmColor();
}

/// <summary>
/// The garage's car browser and wallet: steps through the car list, buys cars with money ("CN")
/// or tokens ("TS") through the game backend, selects the car driving scenes create, shows the
/// three balances, and tells the other garage screens which car is shown.
/// </summary>
public partial class CarSelector : Component
{
    public CarEntry[] car = CarList.GarageList();
    public int CarSelected;
    public int Money;
    public int gold;
    public int spins;
    public float LatencyTime;
    public bool CanKeyboardChange = true;

    // Other garage screens.
    public IGaragePaintScreen? ColorScript;
    public IGarageCarScreen? BodyScript;
    public PerformanceTuning? PerformanceScript;
    public DynoGraph? dyno;
    public IGarageCarScreen? DetailsScript;
    public GameObject? CarHolder;
    public Showroom? showroom;
    public GarageHub? hub;

    public AudioSource? audioSource;
    public string ButtonSound = "ButtonSound";
    public string BuySound = "BuySound";
    public string NotMoneySound = "NotMoneySound";

    // Labels and panels of the screen.
    public Label? MoneyText;
    public Label? goldText;
    public Label? spinsLeft;
    public Label? engine;
    public Label? carname;
    public Label? CarPrice;
    public Label? carPriceinpanel;
    public Label? CarPriceGold;
    public Label? carPriceinpanelGold;
    public GameObject? Buy;
    public GameObject? Select;
    public GameObject? buyinpanel;
    public GameObject? Grey;
    public GameObject? buyinpanelG;
    public GameObject? coin;
    public GameObject? dollar;
    public GameObject? panel;
    public GameObject? PricesPanel;
    public GameObject? rwdF;
    public GameObject? rwdM;
    public GameObject? awdM;
    public GameObject? NotMoney;
    public GameObject? ErrorPanel;
    public Label? ErrorText;
    public GameObject? ErrorPanelStart;
    public Label? ErrorTextStart;
    public GameObject? MainMenu;
    public GameObject? CarSelectionMenu;
    public GameObject? BackGround;
    public GameObject? advert;

    private readonly List<Component> startLater = new();
    private bool[] ownedByDefault = Array.Empty<bool>();
    private Coroutine? propagation;

    /// <summary>The purchase waiting for the backend, if any: one at a time, so a double click buys once.</summary>
    public int? PurchaseInFlight { get; private set; }

    /// <summary>Raised whenever the shown car changes (stepping, thumbnails, back, selection).</summary>
    public event Action<int>? ShownCarChanged;

    /// <summary>Raised after every balance read: money, tokens.</summary>
    public event Action? BalancesChanged;

    private SaveData Save => Services.Get<GameStores>().SaveFile;

    private IGameBackend? Backend => Services.TryGet<IGameBackend>();

    /// <summary>The shown car's entry.</summary>
    public CarEntry Shown => car[CarSelected];

    public bool IsOwned(int i) => car[i].Unlocked;

    /// <summary>Switches <paramref name="c"/> off now and on when the garage starts its screens.</summary>
    public void StartLater(Component c)
    {
        c.Enabled = false;
        startLater.Add(c);
    }

    protected override void Awake()
    {
        ownedByDefault = car.Select(c => c.Unlocked).ToArray();
        var stored = SelectionKeys.ReadSelected(Save, car.Length, Log);
        CarSelected = stored ?? 0;
    }

    protected override void Start()
    {
        Save.Save("test", 0);
        MoneyUpdate();
        GetData();
        FillPrices();
        Invoke(nameof(startScripts), 4.0f);
        Invoke(nameof(background), 5.6f);
        SpinsUpdate();
        UpdateAllValues();
    }

    protected override void Update()
    {
        if (!CanKeyboardChange || CarSelectionMenu is not { ActiveInHierarchy: true })
        {
            return;
        }

        if (Input.GetKeyDown(Key.Left))
        {
            Previous();
        }
        else if (Input.GetKeyDown(Key.Right))
        {
            Next();
        }
    }

    private void startScripts()
    {
        foreach (var c in startLater)
        {
            if (!c.IsDestroyed)
            {
                c.Enabled = true;
            }
        }

        CarHolder?.SetActive(true);
    }

    private void background()
    {
        BackGround?.SetActive(false);
        advert?.SetActive(true);
    }

    // Balances --------------------------------------------------------------

    /// <summary>Re-reads money and tokens from the backend.</summary>
    public void MoneyUpdate()
    {
        var backend = Backend;
        if (backend is null)
        {
            onfaliur(Unavailable);
            return;
        }

        backend.GetInventory(inv =>
        {
            if (IsDestroyed)
            {
                return;
            }

            Money = inv.VirtualCurrency.GetValueOrDefault("CN");
            gold = inv.VirtualCurrency.GetValueOrDefault("TS");
            if (MoneyText is not null)
            {
                MoneyText.Text = Money.ToString(CultureInfo.InvariantCulture);
            }

            if (goldText is not null)
            {
                goldText.Text = gold.ToString(CultureInfo.InvariantCulture);
            }

            BalancesChanged?.Invoke();
        }, onfaliur);
    }

    /// <summary>Re-reads the spins.</summary>
    public void SpinsUpdate()
    {
        var backend = Backend;
        if (backend is null)
        {
            onfaliur(Unavailable);
            return;
        }

        backend.GetInventory(inv =>
        {
            if (IsDestroyed)
            {
                return;
            }

            ShowSpins(inv.VirtualCurrency.GetValueOrDefault("SP"));
        }, onfaliur);
    }

    /// <summary>Shows a spin balance the backend returned (the fortune wheel passes on what it reads).</summary>
    public void ShowSpins(int value)
    {
        spins = value;
        if (spinsLeft is not null)
        {
            spinsLeft.Text = spins.ToString(CultureInfo.InvariantCulture) + " spins available";
        }

        BalancesChanged?.Invoke();
    }

    // Ownership -------------------------------------------------------------

    /// <summary>Reads the selected car and the bought cars from the backend user data.</summary>
    public void GetData()
    {
        var backend = Backend;
        if (backend is null)
        {
            onfaliur(Unavailable);
            return;
        }

        backend.GetUserData(backend.AccountId ?? string.Empty, data =>
        {
            if (IsDestroyed)
            {
                return;
            }

            var before = CarSelected;
            LoadOwnership(data);

            // The showroom and the other screens follow the stored selection, however late it comes.
            if (CarSelected != before)
            {
                Changed();
            }
        }, onfaliur);
    }

    /// <summary>Applies user data: the selected car, and which cars were bought. The screen refreshes on the next step.</summary>
    public void LoadOwnership(IReadOnlyDictionary<string, UserDataRecord> data)
    {
        if (data.TryGetValue("CarSelected", out var sel) && int.TryParse(sel.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) && index >= 0 && index < car.Length)
        {
            CarSelected = index;
        }
        else
        {
            if (data.ContainsKey("CarSelected"))
            {
                Log.Warning($"CarSelector: the stored selection '{sel!.Value}' is no car; the first car is shown");
            }

            CarSelected = 0;
        }

        Save.Save("CarSelected", CarSelected);
        for (var i = 0; i < car.Length; i++)
        {
            if (ownedByDefault[i] || !data.TryGetValue(i.ToString(CultureInfo.InvariantCulture) + "CarUnlocked", out var rec))
            {
                continue;
            }

            car[i].Unlocked = int.TryParse(rec.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v == 1;
        }

        SendPendingUnlocks(data);
    }

    // The screen ------------------------------------------------------------

    /// <summary>Refreshes labels, badges and the purchase controls for the shown car.</summary>
    public void UpdateAllValues()
    {
        var c = Shown;
        if (engine is not null)
        {
            engine.Text = c.engine;
        }

        if (carname is not null)
        {
            carname.Text = c.name;
        }

        showroom?.Show(CarSelected);
        for (var i = 0; i < car.Length; i++)
        {
            if (i == CarSelected && showroom is not null)
            {
                car[i].carObj = showroom.ShownCar;
            }

            car[i].locked?.SetActive(!car[i].Unlocked);
            car[i].carObj?.SetActive(i == CarSelected);
            car[i].selected?.SetActive(i == CarSelected);
        }

        switch (c.drive)
        {
            case "rwdF":
                Indicators(true, false, false);
                break;
            case "rwdM":
                Indicators(false, true, false);
                break;
            case "awdM":
                Indicators(false, false, true);
                break;
        }

        if (c.Unlocked || c.price < 0)
        {
            PricesPanel?.SetActive(false);
            ShowSelect(true);
            return;
        }

        var tokensOnly = c.price == 0;
        SetText(CarPrice, tokensOnly ? "-" : Int(c.price));
        SetText(CarPriceGold, Int(c.priceGold));
        SetText(carPriceinpanel, tokensOnly ? string.Empty : Int(c.price));
        SetText(carPriceinpanelGold, Int(c.priceGold));
        Buy?.SetActive(true);
        ShowSelect(false);
        buyinpanel?.SetActive(!tokensOnly);
        Grey?.SetActive(tokensOnly);
        buyinpanelG?.SetActive(true);
        coin?.SetActive(true);
        dollar?.SetActive(true);
        panel?.SetActive(true);
        PricesPanel?.SetActive(true);
    }

    public void Next()
    {
        genBut();
        CarSelected = CarSelected + 1 >= car.Length ? 0 : CarSelected + 1;
        Changed();
    }

    public void Previous()
    {
        genBut();
        CarSelected = CarSelected - 1 < 0 ? car.Length - 1 : CarSelected - 1;
        Changed();
    }

    public void SetCarFromList(int i)
    {
        if (!SelectionKeys.IsCar(i, car.Length, nameof(CarSelector), Log))
        {
            return;
        }

        CarSelected = i;
        Changed();
    }

    /// <summary>Back to the selected car without choosing the shown one.</summary>
    public void BackFunc()
    {
        genBut();
        CarSelected = SelectionKeys.ReadSelected(Save, car.Length, Log) ?? CarSelected;
        Changed();
    }

    /// <summary>Makes the shown, owned car the one driving scenes create, and returns to the main menu.</summary>
    public void SelectFunc()
    {
        if (!Shown.Unlocked && Shown.price >= 0)
        {
            // A purchase still on its way, or refused: the car is not the player's yet.
            Log.Warning($"CarSelector: {Shown.name} is not owned and cannot be selected");
            return;
        }

        genBut();
        var i = CarSelected;
        Backend?.UpdateUserData(new Dictionary<string, string> { ["CarSelected"] = Int(i) }, OnDataSent, onfaliur);
        SetCar();
        ColorScript?.ConfirmColor();
        UpdateAllValues();
        if (hub is not null)
        {
            hub.Open(GarageHub.MainMenuName);
        }
        else
        {
            MainMenu?.SetActive(true);
            CarSelectionMenu?.SetActive(false);
        }
    }

    /// <summary>Stores the shown car as the driving car, on this device only.</summary>
    public void SetCar()
    {
        Save.Save("CarSelected", CarSelected);
        Save.Save("CarResourceName", Shown.ResourceName);
    }

    public void genBut() => ClipLibrary.Play(audioSource, ButtonSound);

    public void NotMoneyBack()
    {
        genBut();
        NotMoney?.SetActive(false);
    }

    // Propagating the shown car ---------------------------------------------

    private void Changed()
    {
        UpdateAllValues();
        ShownCarChanged?.Invoke(CarSelected);
        if (LatencyTime <= 0f)
        {
            SetToTuningCarSelectedVOID();
        }
        else
        {
            if (propagation is { IsFinished: false })
            {
                StopCoroutine(propagation);
            }

            propagation = StartCoroutine(SetToTuningCarSelected());
        }
    }

    /// <summary>Tells every garage screen the shown car at once.</summary>
    public void SetToTuningCarSelectedVOID()
    {
        var i = CarSelected;
        DetailsScript?.SetCarSelected(i);
        ColorScript?.SetCarSelected(i);
        BodyScript?.SetCarSelected(i);
        PerformanceScript?.SetCarSelected(i);
        if (dyno is not null)
        {
            dyno.CarSelected = i;
        }
    }

    /// <summary>Tells the garage screens the shown car one at a time, <see cref="LatencyTime"/> apart.</summary>
    public IEnumerator SetToTuningCarSelected()
    {
        var i = CarSelected;
        yield return new WaitForSeconds(LatencyTime);
        PerformanceScript?.SetCarSelected(i);
        yield return new WaitForSeconds(LatencyTime);
        ColorScript?.SetCarSelected(i);
        yield return new WaitForSeconds(LatencyTime);
        DetailsScript?.SetCarSelected(i);
        yield return new WaitForSeconds(LatencyTime);
        BodyScript?.SetCarSelected(i);
        yield return new WaitForSeconds(LatencyTime);
        if (dyno is not null)
        {
            dyno.CarSelected = i;
        }
    }

    // Helpers -----------------------------------------------------------------

    private static BackendError Unavailable => new("ServiceUnavailable", "The game backend is not available.");

    private void FillPrices()
    {
        var c = Shown;
        SetText(CarPrice, "Price: " + Int(c.price));
        SetText(carPriceinpanel, Int(c.price));
        SetText(CarPriceGold, "Price: " + Int(c.priceGold));
        SetText(carPriceinpanelGold, Int(c.priceGold));
    }

    private void ShowSelect(bool on)
    {
        Select?.SetActive(on);

        // While a purchase is on its way the button shows, but only an owned car can be chosen.
        if (Select?.GetComponent<Button>() is { } b)
        {
            b.Interactable = Shown.Unlocked || Shown.price < 0;
        }
    }

    private void Indicators(bool f, bool m, bool a)
    {
        rwdF?.SetActive(f);
        rwdM?.SetActive(m);
        awdM?.SetActive(a);
    }

    private static void SetText(Label? l, string text)
    {
        if (l is not null)
        {
            l.Text = text;
        }
    }

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/*
 * Keeps one working stage per category in the level fields, previews and prices them, and stores
 * ownership and fitted stages in the save file. Opening the screen or changing car reads the
 * fitted stages first, then the bought flags, then refreshes the controls and labels, because each
 * step uses the one before. Browsing changes only the working levels; FitPerformance writes them
 * to the save. Buying goes through the backend, whose answer arrives in GoodBuy or BadBuy,
 * possibly after the player has moved to another car or category. StagesChanged tells listeners
 * when fitted stages or the car have changed.
 */
using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Engine.UI;
using Crestline.Game.Content.Cars;
using Crestline.Game.Core;
using Crestline.Game.Platform;

namespace Crestline.Game.Garage;

/// <summary>
/// The garage's performance screen: buys and fits stages in six categories (engine, exhaust,
/// brakes, weight, tyres, transmission) for the shown car, and computes its performance score and
/// class letter. The class label <see cref="PerformanceIndex"/> is what the race selection reads.
/// </summary>
public class PerformanceTuning : Component
{
    /// <summary>
    /// These numbers index CategoryKeys, CategoryNames and the array from FittedStages, so the
    /// orders must agree. The switches below send any value other than 0 to 4 to transmission, so a
    /// seventh category needs its own arm in each of them.
    /// </summary>
    public const int EngineCategory = 0;
    public const int ExhaustCategory = 1;
    public const int BrakeCategory = 2;
    public const int WeightCategory = 3;
    public const int GripCategory = 4;
    public const int TransmissionCategory = 5;

    /// <summary>Key words of the six categories, in category order ("_EngineLevelSelected_", "GT_EngineUnlocked_3").</summary>
    public static readonly string[] CategoryKeys = { "Engine", "Exhaust", "Brake", "Weight", "Grip", "Transmission" };

    /// <summary>
    /// Display names in the same order as CategoryKeys. CategoryImage builds its picture names from
    /// them, so "TYRES" gives "category_tyres", and rewording a label here also changes the picture
    /// asked for.
    /// </summary>
    public static readonly string[] CategoryNames = { "ENGINE", "EXHAUST", "BRAKES", "WEIGHT", "TYRES", "TRANSMISSION" };

    /// <summary>
    /// Indexed by tyre stage, with the stock tyre at 0; ShowLevelText uses these in place of "Stage
    /// n".
    /// </summary>
    public static readonly string[] TyreNames = { "Street", "Sport", "Semi-slick", "Slick" };

    /// <summary>
    /// The stage arrays in these entries also carry the Bought flags, which Load refreshes from the
    /// save for the shown car.
    /// </summary>
    public PerformanceCar[] car = CarList.PerformanceList();
    public int CarSelected;
    public int CategorySelected;
    /// <summary>
    /// The six levels are the stages on display, 0 being stock. They index the car's stage arrays
    /// directly, so each must stay below StageCount for its category. The level of the current
    /// category may be a stage that is only being browsed.
    /// </summary>
    public int EngineLevelSelected;
    public int ExLevelSelected;
    public int BrakeLevelSelected;
    public int WeightLevelSelected;
    public int GripLevelSelected;
    public int TransmissionLevelSelected;
    /// <summary>
    /// The last balance the backend reported. Nothing here subtracts a price from it; it is read
    /// again after a purchase succeeds or fails.
    /// </summary>
    public int Money;
    public float fullHP;
    /// <summary>
    /// Index of the next entry of FitSound to play.
    /// </summary>
    public int FSTP;

    /// <summary>One picture per category; its length is the number of categories.</summary>
    public string[] CategoryImage = CategoryNames.Select(n => "category_" + n.ToLowerInvariant()).ToArray();

    public CarSelector? carSelector;
    public DynoGraph? dyno;

    public Label? LevelText;
    public Label? PerformancePrice;
    public Label? moneyinpanel;
    public Label? HPtext;
    public Label? Weighttext;
    public Label? HPtextinshop;
    public Label? WeighttextinShop;
    public Label? carname;
    public Label? PerformanceScore;

    /// <summary>The shown car's class letter as text ("D" to "X").</summary>
    public Label? PerformanceIndex;
    public Image? PIpanel;
    public Image? CategoryImageUI;
    public Image? NextCategoryImageUI;
    public Image? PreviuosCategoryImageUI;
    public Label? CategoryText;
    public Label? NextCategoryText;
    public Label? PreviousCategoryText;
    /// <summary>
    /// Buy and purchase are switched together and opposite to Fit, depending on whether the shown
    /// stage can be fitted.
    /// </summary>
    public GameObject? Buy;
    public GameObject? purchase;
    public GameObject? Fit;
    public GameObject? NotMoney;
    public GameObject? ErrorPanel;
    public Label? ErrorText;

    public AudioSource? audioSource;
    public string ButtonSound = "ButtonSound";
    public string BuySound = "BuySound";
    public string NotMoneySound = "NotMoneySound";
    public string[] FitSound = { "FitSound1", "FitSound2", "FitSound3" };

    /// <summary>The stage purchase waiting for the backend, if any; one at a time.</summary>
    public (int Car, int Category, int Stage)? PurchaseInFlight { get; private set; }

    /// <summary>Raised after a stage is fitted or the car changes: the summary and the dyno follow.</summary>
    public event Action? StagesChanged;

    private SaveData Save => Services.Get<GameStores>().SaveFile;

    /// <summary>
    /// Needs CarSelected to be a valid index, which Start ensures by clamping and SetCarSelected by
    /// refusing other values.
    /// </summary>
    private PerformanceCar Car => car[CarSelected];

    protected override void Start()
    {
        // The balance comes through a callback, so Money can still be 0 when the screen first
        // appears; a priced stage tried before then brings up the NotMoney panel.
        ReadMoney();
        if (carSelector is not null)
        {
            CarSelected = Math.Clamp(carSelector.CarSelected, 0, car.Length - 1);
        }

        // The levels must be set before Load, which prints the stage label from them, and Load
        // must run before UpdateAllValues, which chooses between buying and fitting by the Bought
        // flags.
        LoadPurchasedTuning();
        Load();
        UpdateAllValues();
        ShowCategory();
        LoadValues();
    }

    // Keys ------------------------------------------------------------------

    /// <summary>The fitted-stage key of a category for car index <paramref name="carIndex"/>.</summary>
    public static string LevelKey(int carIndex, int category) =>
        carIndex.ToString(CultureInfo.InvariantCulture) + "_" + CategoryKeys[category] + "LevelSelected_";

    /// <summary>The ownership key of a stage, by the car's name.</summary>
    public static string UnlockedKey(string carName, int category, int stage) =>
        carName + "_" + CategoryKeys[category] + "Unlocked_" + stage.ToString(CultureInfo.InvariantCulture);

    /// <summary>The number of stages car entry <paramref name="c"/> has in a category.</summary>
    public static int StageCount(PerformanceCar c, int category) => category switch
    {
        EngineCategory => c.CarEngine.Length,
        ExhaustCategory => c.CarExhaust.Length,
        BrakeCategory => c.CarBrake.Length,
        WeightCategory => c.Weight.Length,
        GripCategory => c.CarGrip.Length,
        _ => c.transmission.Length,
    };

    /// <summary>The fitted stages of a car as stored, category order; damaged values read as stock.</summary>
    public static int[] FittedStages(SaveData save, PerformanceCar c, int carIndex, EngineLog log) =>
        Enumerable.Range(0, CategoryKeys.Length).Select(cat => SelectionKeys.ReadIndex(save, LevelKey(carIndex, cat), StageCount(c, cat), log)).ToArray();

    // Loading ---------------------------------------------------------------

    /// <summary>Shows another car: its fitted stages, what is bought, and the buttons.</summary>
    public void SetCarSelected(int carIndex)
    {
        // An unknown index is logged and leaves the current car, its levels and the labels as they
        // were.
        if (!SelectionKeys.IsCar(carIndex, car.Length, nameof(PerformanceTuning), Log))
        {
            return;
        }

        CarSelected = carIndex;
        LoadPurchasedTuning();
        Load();
        UpdateAllValues();
        LoadValues();
        StagesChanged?.Invoke();
    }

    /// <summary>Each category's level := the stage fitted to the shown car.</summary>
    public void LoadPurchasedTuning()
    {
        // A stored stage outside the car's range comes back as 0, so with five engine stages a
        // saved 7 is shown as stock rather than indexing past the array.
        var s = FittedStages(Save, Car, CarSelected, Log);
        EngineLevelSelected = s[EngineCategory];
        ExLevelSelected = s[ExhaustCategory];
        BrakeLevelSelected = s[BrakeCategory];
        WeightLevelSelected = s[WeightCategory];
        GripLevelSelected = s[GripCategory];
        TransmissionLevelSelected = s[TransmissionCategory];
    }

    /// <summary>The stage label of the current category, and which stages of the shown car are bought.</summary>
    public void Load()
    {
        ShowLevelText();
        var c = Car;
        for (var cat = 0; cat < CategoryKeys.Length; cat++)
        {
            for (var j = 0; j < StageCount(c, cat); j++)
            {
                // A stage counts as bought only when its key holds 1; a missing key reads as 0.
                // This overwrites the flag in memory, so ownership must reach the save before Load
                // runs.
                SetBought(c, cat, j, Save.LoadInt(UnlockedKey(c.CarName, cat, j), 0) == 1);
            }
        }
    }

    // Browsing --------------------------------------------------------------

    public void NextCategory() => StepCategory(1);

    public void PreviousCategory() => StepCategory(-1);

    public void NextLevel() => StepLevel(1);

    public void PreviousLevel() => StepLevel(-1);

    private void StepCategory(int by)
    {
        genBut();
        var n = CategoryImage.Length;
        // The remainder of a negative number is negative in C#, so n is added before the second
        // remainder. With six categories, stepping back from 0 gives -1, then 5.
        CategorySelected = (((CategorySelected + by) % n) + n) % n;
        ShowCategory();
        ShowLevelText();

        // Stages browsed but not fitted in the other categories are dropped.
        LoadPurchasedTuning();
        // The label is written again because the reload may have changed the level it shows.
        ShowLevelText();
        UpdateAllValues();
        LoadShopValues();
    }

    private void StepLevel(int by)
    {
        genBut();
        // The count depends on both car and category, and must be at least 1 for the remainder.
        // With four stages, going forward from 3 returns to 0.
        var n = StageCount(Car, CategorySelected);
        SetLevel(CategorySelected, (((Level(CategorySelected) + by) % n) + n) % n);
        ShowLevelText();
        UpdateAllValues();
        // Only the shop panel previews the browsed stage. The main summary and the StagesChanged
        // listeners wait until it is fitted.
        LoadShopValues();
    }

    /// <summary>Price and buy controls for a stage that is not bought; the fit button otherwise.</summary>
    public void UpdateAllValues()
    {
        var stage = Level(CategorySelected);
        var (price, bought) = Stage(Car, CategorySelected, stage);
        // Stage 0 is stock and counts as owned whatever its flag says, so it can be fitted without
        // a purchase.
        if (stage > 0 && !bought)
        {
            var text = price.ToString(CultureInfo.InvariantCulture) + " $";
            SetText(PerformancePrice, text);
            // Despite its name, this label gets the stage's price, not the player's balance.
            SetText(moneyinpanel, text);
            Buy?.SetActive(true);
            purchase?.SetActive(true);
            Fit?.SetActive(false);
        }
        else
        {
            SetText(PerformancePrice, string.Empty);
            Fit?.SetActive(true);
            Buy?.SetActive(false);
            purchase?.SetActive(false);
        }
    }

    // Buying and fitting ----------------------------------------------------

    public void BuyFunctionMoney()
    {
        // A second click while the backend is still answering would otherwise charge again for the
        // same stage.
        if (PurchaseInFlight is not null)
        {
            Log.Info("PerformanceTuning: a purchase is already on its way");
            return;
        }

        // Copied now because the player can browse on or change car before the answer comes; the
        // success callback uses these values, not the fields.
        var (carIndex, cat, stage) = (CarSelected, CategorySelected, Level(CategorySelected));
        var (price, bought) = Stage(Car, cat, stage);
        if (stage == 0 || bought)
        {
            return;
        }

        // A balance equal to the price is enough: 500 buys a stage costing 500. This check uses
        // the last known balance, and the subtraction itself is left to the backend.
        if (Money < price)
        {
            NotMoney?.SetActive(true);
            ClipLibrary.Play(audioSource, NotMoneySound);
            return;
        }

        var backend = Services.TryGet<IGameBackend>();
        if (backend is null)
        {
            BadBuy(new BackendError("ServiceUnavailable", "The game backend is not available."));
            return;
        }

        // Set before the request, since both callbacks clear it. If an answer came back during the
        // call, setting it afterwards would leave the screen blocked for further purchases.
        PurchaseInFlight = (carIndex, cat, stage);
        backend.SubtractVirtualCurrency("CN", price, _ => GoodBuy(carIndex, cat, stage), BadBuy);
    }

    // The backend's answers, one pair per category.
    public void goodBUYengine(int stage) => GoodBuy(CarSelected, EngineCategory, stage);

    /// <summary>
    /// Like the other goodBUY methods, this takes the car shown at the moment of the call, whereas
    /// BuyFunctionMoney hands the backend a callback bound to the car chosen at purchase.
    /// </summary>
    public void goodBUYexhaust(int stage) => GoodBuy(CarSelected, ExhaustCategory, stage);

    public void goodBUYbrake(int stage) => GoodBuy(CarSelected, BrakeCategory, stage);

    public void goodBUYweight(int stage) => GoodBuy(CarSelected, WeightCategory, stage);

    public void goodBUYgrip(int stage) => GoodBuy(CarSelected, GripCategory, stage);

    public void goodBUYtransmission(int stage) => GoodBuy(CarSelected, TransmissionCategory, stage);

    public void badBUYengine(BackendError e) => BadBuy(e);

    public void badBUYexhaust(BackendError e) => BadBuy(e);

    public void badBUYbrake(BackendError e) => BadBuy(e);

    public void badBUYweight(BackendError e) => BadBuy(e);

    public void badBUYgrip(BackendError e) => BadBuy(e);

    public void badBUYtransmission(BackendError e) => BadBuy(e);

    private void GoodBuy(int carIndex, int cat, int stage)
    {
        PurchaseInFlight = null;
        if (IsDestroyed)
        {
            return;
        }

        Log.Info("YOU DID IT!!!");
        var c = car[carIndex];
        SetBought(c, cat, stage, true);
        // Must come before Load below, which rebuilds the flags from the save. Otherwise the new
        // stage would turn back to not bought and FitPerformance would refuse it.
        Save.Save(UnlockedKey(c.CarName, cat, stage), 1);
        ClipLibrary.Play(audioSource, BuySound);

        // Fitted at once, on the car it was bought for even if the player has moved on.
        Save.Save(LevelKey(carIndex, cat), stage);
        // For a car no longer shown, the save entries are enough: SetCarSelected reads them when
        // the player returns to it.
        if (carIndex == CarSelected)
        {
            Load();
            if (cat == CategorySelected)
            {
                // The player may have browsed on within the same category. If stage 2 was bought
                // and stage 3 is now shown, the level goes back to 2, because FitPerformance fits
                // whatever level is current.
                SetLevel(cat, stage);
                Buy?.SetActive(false);
                purchase?.SetActive(false);
                Fit?.SetActive(true);
                FitPerformance();
            }
            else
            {
                // The bought category is not the one on display, so its level is picked up from
                // the save, where the new stage has just been stored.
                LoadPurchasedTuning();
                UpdateAllValues();
                LoadValues();
                StagesChanged?.Invoke();
            }
        }

        // Runs whichever car is shown, since the balance belongs to the player and not to the car.
        ReadMoney();
        carSelector?.MoneyUpdate();
    }

    private void BadBuy(BackendError e)
    {
        // Frees the slot so that the player can try again after an error.
        PurchaseInFlight = null;
        if (IsDestroyed)
        {
            return;
        }

        Log.Warning(e.ErrorReport);
        ErrorPanel?.SetActive(true);
        SetText(ErrorText, e.ErrorReport);
        ReadMoney();
    }

    public void NotMoneyBack()
    {
        genBut();
        NotMoney?.SetActive(false);
        UpdateAllValues();
    }

    /// <summary>Fits the current category's shown stage (stock, or bought).</summary>
    public void FitPerformance()
    {
        var stage = Level(CategorySelected);
        // Refuses a stage that is only being previewed, so a fitted stage written here is either
        // stock or owned.
        if (stage > 0 && !Stage(Car, CategorySelected, stage).Bought)
        {
            Log.Warning($"PerformanceTuning: stage {stage} of {CategoryNames[CategorySelected]} is not bought");
            return;
        }

        var c = Car;
        fullHP = c.CarEngine[EngineLevelSelected].HP + c.CarExhaust[ExLevelSelected].xHP;
        SetText(HPtext, Num(fullHP) + " HP");
        SetText(Weighttext, Num(c.Weight[WeightLevelSelected].kg) + " KG");
        if (FitSound.Length > 0)
        {
            ClipLibrary.Play(audioSource, FitSound[FSTP]);
            // Cycles through the sounds: with three entries the index runs 0, 1, 2, 0.
            FSTP = (FSTP + 1) % FitSound.Length;
        }

        // Only the current category is written. StepCategory reloads the levels on each change of
        // category, so the others already match the save.
        Save.Save(LevelKey(CarSelected, CategorySelected), stage);
        UpdateAllValues();
        LoadValues();
        StagesChanged?.Invoke();
    }

    // Summary ---------------------------------------------------------------

    /// <summary>Power, weight, score and class of the shown stages.</summary>
    public void LoadValues()
    {
        var c = Car;
        SetText(carname, c.name);
        // The engine stage gives a full power figure and the exhaust stage adds to it: 300 HP with
        // an exhaust worth 20 shows "320 HP".
        fullHP = c.CarEngine[EngineLevelSelected].HP + c.CarExhaust[ExLevelSelected].xHP;
        SetText(HPtext, Num(fullHP) + " HP");
        SetText(Weighttext, Num(c.Weight[WeightLevelSelected].kg) + " KG");
        // Only engine, exhaust and weight stages enter the score, so fitting brakes, tyres or a
        // transmission leaves the class letter unchanged.
        var score = c.Score(EngineLevelSelected, ExLevelSelected, WeightLevelSelected);
        SetText(PerformanceScore, PerformanceClass.ScoreText(score));
        var letter = PerformanceClass.Letter(score);
        SetText(PerformanceIndex, letter);
        if (PIpanel is not null)
        {
            PIpanel.Color = PerformanceClass.ColorOf(letter);
        }
    }

    /// <summary>Power and weight of the shown stages on the shop panel.</summary>
    public void LoadShopValues()
    {
        var c = Car;
        SetText(HPtextinshop, Num(c.CarEngine[EngineLevelSelected].HP + c.CarExhaust[ExLevelSelected].xHP) + " HP");
        SetText(WeighttextinShop, Num(c.Weight[WeightLevelSelected].kg) + " KG");
    }

    // Helpers ---------------------------------------------------------------

    /// <summary>The shown stage of a category.</summary>
    public int Level(int category) => category switch
    {
        EngineCategory => EngineLevelSelected,
        ExhaustCategory => ExLevelSelected,
        BrakeCategory => BrakeLevelSelected,
        WeightCategory => WeightLevelSelected,
        GripCategory => GripLevelSelected,
        _ => TransmissionLevelSelected,
    };

    /// <summary>
    /// The writing counterpart of Level; the two must map categories to the same fields. It does no
    /// range check, so callers pass a stage the car has.
    /// </summary>
    private void SetLevel(int category, int v)
    {
        switch (category)
        {
            case EngineCategory: EngineLevelSelected = v; break;
            case ExhaustCategory: ExLevelSelected = v; break;
            case BrakeCategory: BrakeLevelSelected = v; break;
            case WeightCategory: WeightLevelSelected = v; break;
            case GripCategory: GripLevelSelected = v; break;
            default: TransmissionLevelSelected = v; break;
        }
    }

    /// <summary>Price and bought flag of a stage.</summary>
    public static (int Price, bool Bought) Stage(PerformanceCar c, int category, int stage) => category switch
    {
        EngineCategory => (c.CarEngine[stage].price, c.CarEngine[stage].Bought),
        ExhaustCategory => (c.CarExhaust[stage].price, c.CarExhaust[stage].Bought),
        BrakeCategory => (c.CarBrake[stage].price, c.CarBrake[stage].Bought),
        WeightCategory => (c.Weight[stage].price, c.Weight[stage].Bought),
        GripCategory => (c.CarGrip[stage].price, c.CarGrip[stage].Bought),
        _ => (c.transmission[stage].price, c.transmission[stage].Bought),
    };

    /// <summary>
    /// Changes the flag in memory only; GoodBuy writes the lasting record under UnlockedKey.
    /// </summary>
    private static void SetBought(PerformanceCar c, int category, int stage, bool v)
    {
        switch (category)
        {
            case EngineCategory: c.CarEngine[stage].Bought = v; break;
            case ExhaustCategory: c.CarExhaust[stage].Bought = v; break;
            case BrakeCategory: c.CarBrake[stage].Bought = v; break;
            case WeightCategory: c.Weight[stage].Bought = v; break;
            case GripCategory: c.CarGrip[stage].Bought = v; break;
            default: c.transmission[stage].Bought = v; break;
        }
    }

    private void ShowLevelText()
    {
        var stage = Level(CategorySelected);
        // Tyres are labelled by name, so stage 2 reads "Semi-slick" here but "Stage 2" in the
        // other categories.
        if (CategorySelected == GripCategory)
        {
            if (stage < TyreNames.Length)
            {
                SetText(LevelText, TyreNames[stage]);
            }
        }
        else
        {
            SetText(LevelText, "Stage " + stage.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void ShowCategory()
    {
        var n = CategoryImage.Length;
        var next = (CategorySelected + 1) % n;
        // Adding n before subtracting keeps the value from going negative: from category 0 of six,
        // (0 + 6 - 1) % 6 is 5.
        var prev = (CategorySelected + n - 1) % n;
        SetSprite(CategoryImageUI, CategorySelected);
        SetSprite(NextCategoryImageUI, next);
        SetSprite(PreviuosCategoryImageUI, prev);
        SetText(CategoryText, CategoryNames[CategorySelected % CategoryNames.Length]);
        SetText(NextCategoryText, CategoryNames[next % CategoryNames.Length]);
        SetText(PreviousCategoryText, CategoryNames[prev % CategoryNames.Length]);
    }

    private void SetSprite(Image? img, int category)
    {
        if (img is not null)
        {
            img.Sprite = CategoryImage[category];
        }
    }

    private void ReadMoney()
    {
        var backend = Services.TryGet<IGameBackend>();
        if (backend is null)
        {
            Log.Warning("PerformanceTuning: no game backend; the money balance is not known");
            return;
        }

        backend.GetInventory(inv =>
        {
            // The answer can arrive after this component is gone, in which case it is ignored.
            if (!IsDestroyed)
            {
                // A wallet with no "CN" entry counts as 0. When the request fails instead, Money
                // keeps its previous value.
                Money = inv.VirtualCurrency.GetValueOrDefault("CN");
            }
        }, e => Log.Warning(e.ErrorReport));
    }

    private void genBut() => ClipLibrary.Play(audioSource, ButtonSound);

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every system, so 1250.5 does not
    /// become "1250,5".
    /// </summary>
    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Labels are optional, so a screen built without some of them still works; a missing one is
    /// skipped.
    /// </summary>
    private static void SetText(Label? l, string text)
    {
        if (l is not null)
        {
            l.Text = text;
        }
    }
}

using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Engine.UI;
using Crestline.Game.Content.Cars;
using Crestline.Game.Core;
using Crestline.Game.Platform;

namespace Crestline.Game.Garage;

/// <summary>
/// The body shop: seven part families of the shown car. Stepping through a family shows the part
/// on the showroom car at once; a part not owned yet is bought with money and then fitted. What is
/// owned and what is fitted is kept per car in the save file.
/// </summary>
public sealed class TuningController : Component, IGarageCarScreen
{
    public const string Currency = "CN";

    public TuningCars[] TuningCar = TuningFamilies.Table();
    public int TuningCarSelected;
    public int CategorySelected;
    public int FrontBumperSelected;
    public int RearBumperSelected;
    public int SideSkirtSelected;
    public int HoodSelected;
    public int RoofSelected;
    public int SpoilerSelected;
    public int WheelSelected;

    /// <summary>Last balance of money read; 5000 until the first read completes.</summary>
    public int Money = 5000;

    /// <summary>The category pictures; here the family captions. Its length is the number of categories.</summary>
    public string[] CategoryImage = TuningFamilies.All.Select(f => f.Caption).ToArray();
    public Label? CategoryImageUI;
    public Label? NextCategoryImageUI;
    public Label? PreviuosCategoryImageUI;
    public Label? PartName;
    public Label? Locked;
    public Label? PartPrice;
    public Label? PartPriceinpanel;
    public Label? MoneyText;
    public GameObject? Buy;
    public GameObject? openpanel;
    public GameObject? Fit;
    public GameObject? NotMoney;
    public GameObject? ErrorPanel;
    public Label? ErrorText;
    public AudioSource? source;
    public AudioClip? ButtonSound = WorkshopSounds.Button;
    public AudioClip? BuySound = WorkshopSounds.Buy;
    public AudioClip? NotMoneySound = WorkshopSounds.NotMoney;
    public AudioClip?[] FitSound = WorkshopSounds.Fit;
    public int FSTP;

    /// <summary>The car the showroom shows; read on the first frame.</summary>
    public Func<int>? ShownCar;

    /// <summary>The showroom model of a car, so the parts show on it; null leaves the parts unbound.</summary>
    public Func<int, CarModel?>? ShowroomModel;

    /// <summary>The car browser's balance refresh, run after a purchase.</summary>
    public Action? MoneyUpdate;

    private SaveData Save => Services.Get<GameStores>().SaveFile;

    private TuningCars? Car => TuningCarSelected >= 0 && TuningCarSelected < TuningCar.Length ? TuningCar[TuningCarSelected] : null;

    protected override void Start()
    {
        ReadMoney();
        TuningCarSelected = ShownCar?.Invoke() ?? TuningCarSelected;
        Load();
    }

    /// <summary>The car browser's call: show car <paramref name="car"/>'s parts.</summary>
    public void SetCarSelected(int car)
    {
        TuningCarSelected = car;
        Load();
    }

    /// <summary>Reads ownership and the fitted part of every family of the shown car, shows them, refreshes.</summary>
    public void Load()
    {
        var car = Car;
        if (car is null)
        {
            Log.Warning($"{this}: no body parts for car {TuningCarSelected}");
            return;
        }

        if (ShowroomModel?.Invoke(TuningCarSelected) is { } model)
        {
            car.Bind(model);
        }

        var save = Save;
        for (var f = 0; f < TuningFamilies.Count; f++)
        {
            var parts = car.Family(f);
            for (var j = 0; j < parts.Length; j++)
            {
                parts[j].unlocked = save.LoadInt(car.CarName + TuningFamilies.All[f].Owned + j.ToString(CultureInfo.InvariantCulture)) == 1;
            }

            // A stored choice the car does not have (a damaged file) shows the stock part.
            var key = TuningCarSelected.ToString(CultureInfo.InvariantCulture) + TuningFamilies.All[f].Fitted;
            var fitted = StoredValues.Int(save, key, 0, 0, Math.Max(0, parts.Length - 1), Log);
            Selection(f) = fitted;
        }

        ShowParts();
        UpdateAllValues();
    }

    /// <summary>Shows the selected part of every family on the showroom car and hides the others.</summary>
    public void ShowParts()
    {
        var car = Car;
        if (car is null)
        {
            return;
        }

        for (var f = 0; f < TuningFamilies.Count; f++)
        {
            var parts = car.Family(f);
            foreach (var part in parts)
            {
                foreach (var m in part.Models)
                {
                    m?.SetActive(false);
                }
            }

            var sel = Selection(f);
            if (sel >= 0 && sel < parts.Length)
            {
                foreach (var m in parts[sel].Models)
                {
                    m?.SetActive(true);
                }
            }
        }
    }

    /// <summary>The category pictures, and the shown part's state: its price and Buy, or Fit when owned.</summary>
    public void UpdateAllValues()
    {
        var n = CategoryImage.Length;
        if (n > 0)
        {
            var c = ((CategorySelected % n) + n) % n;
            SetText(CategoryImageUI, CategoryImage[c]);
            SetText(NextCategoryImageUI, CategoryImage[(c + 1) % n]);
            SetText(PreviuosCategoryImageUI, CategoryImage[(c + n - 1) % n]);
        }

        SetText(MoneyText, Money.ToString("N0", CultureInfo.InvariantCulture) + " $");
        var part = ShownPart();
        if (part is null)
        {
            return;
        }

        var sel = Selection(CategorySelected);
        SetText(PartName, $"{TuningFamilies.PartName(CategorySelected, sel)}  {sel + 1}/{Car!.Family(CategorySelected).Length}");
        if (!Owned(part, sel))
        {
            SetText(Locked, "LOCKED");
            var price = part.Price.ToString(CultureInfo.InvariantCulture) + " $";
            SetText(PartPrice, price);
            SetText(PartPriceinpanel, price);
            openpanel?.SetActive(true);
            Buy?.SetActive(true);
            Fit?.SetActive(false);
        }
        else
        {
            SetText(Locked, "UNLOCKED");
            SetText(PartPrice, "BOUGHT");
            Fit?.SetActive(true);
            Buy?.SetActive(false);
            openpanel?.SetActive(false);
        }
    }

    public void NextTuningPart() => StepPart(1);

    public void PreviousTuningPart() => StepPart(-1);

    public void NextTuningCategory() => StepCategory(1);

    public void PreviousTuningCategory() => StepCategory(-1);

    /// <summary>Leaves the screen: the fitted parts go back on the showroom car.</summary>
    public void Back()
    {
        Play(ButtonSound);
        Load();
    }

    public void NotMoneyBack() => NotMoney?.SetActive(false);

    /// <summary>Buys the shown part of the current family with money.</summary>
    public void BuyFunctionMoney()
    {
        var part = ShownPart();
        if (part is null)
        {
            return;
        }

        if (Money < part.Price)
        {
            NotMoney?.SetActive(true);
            Play(NotMoneySound);
            return;
        }

        var backend = Services.TryGet<IGameBackend>();
        if (backend is null)
        {
            BadBuy(new BackendError("ServiceUnavailable", "The game backend is not available."));
            return;
        }

        // The answer is for the part asked about, even if the player browses on meanwhile.
        var (car, family, number) = (TuningCarSelected, CategorySelected, Selection(CategorySelected));
        Action<CurrencyResult> good = family switch
        {
            0 => r => goodBUYFrontBumpers(r, car, number),
            1 => r => goodBUYRearBumpers(r, car, number),
            2 => r => goodBUYSideSkirts(r, car, number),
            3 => r => goodBUYHoods(r, car, number),
            4 => r => goodBUYRoofs(r, car, number),
            5 => r => goodBUYspoilers(r, car, number),
            _ => r => goodBUYWheels(r, car, number),
        };
        Action<BackendError> bad = family switch
        {
            0 => badBUYFrontBumpers,
            1 => badBUYRearBumpers,
            2 => badBUYSideSkirts,
            3 => badBUYHoods,
            4 => badBUYRoofs,
            5 => badBUYspoilers,
            _ => badBUYWheels,
        };
        backend.SubtractVirtualCurrency(Currency, part.Price, good, bad);
    }

    public void goodBUYFrontBumpers(CurrencyResult result, int car, int part) => GoodBuy(0, car, part);

    public void goodBUYRearBumpers(CurrencyResult result, int car, int part) => GoodBuy(1, car, part);

    public void goodBUYSideSkirts(CurrencyResult result, int car, int part) => GoodBuy(2, car, part);

    public void goodBUYHoods(CurrencyResult result, int car, int part) => GoodBuy(3, car, part);

    public void goodBUYRoofs(CurrencyResult result, int car, int part) => GoodBuy(4, car, part);

    public void goodBUYspoilers(CurrencyResult result, int car, int part) => GoodBuy(5, car, part);

    public void goodBUYWheels(CurrencyResult result, int car, int part) => GoodBuy(6, car, part);

    public void badBUYFrontBumpers(BackendError error) => BadBuy(error);

    public void badBUYRearBumpers(BackendError error) => BadBuy(error);

    public void badBUYSideSkirts(BackendError error) => BadBuy(error);

    public void badBUYHoods(BackendError error) => BadBuy(error);

    public void badBUYRoofs(BackendError error) => BadBuy(error);

    public void badBUYspoilers(BackendError error) => BadBuy(error);

    public void badBUYWheels(BackendError error) => BadBuy(error);

    /// <summary>Fits the shown part of the current family: stores it as the car's choice.</summary>
    public void SelectTuningPart()
    {
        if (FitSound.Length > 0)
        {
            FSTP = ((FSTP % FitSound.Length) + FitSound.Length) % FitSound.Length;
            Play(FitSound[FSTP]);
            FSTP = (FSTP + 1) % FitSound.Length;
        }

        Save.Save(TuningCarSelected.ToString(CultureInfo.InvariantCulture) + TuningFamilies.All[CategorySelected].Fitted, Selection(CategorySelected));
        UpdateAllValues();
    }

    /// <summary>The shown part of family <paramref name="family"/> (0 front bumper … 6 wheels).</summary>
    public ref int Selection(int family)
    {
        switch (family)
        {
            case 0: return ref FrontBumperSelected;
            case 1: return ref RearBumperSelected;
            case 2: return ref SideSkirtSelected;
            case 3: return ref HoodSelected;
            case 4: return ref RoofSelected;
            case 5: return ref SpoilerSelected;
            default: return ref WheelSelected;
        }
    }

    private void GoodBuy(int family, int car, int part)
    {
        Log.Info("YOU DID IT!!!");
        if (car >= 0 && car < TuningCar.Length)
        {
            var entry = TuningCar[car];
            var parts = entry.Family(family);
            if (part >= 0 && part < parts.Length)
            {
                parts[part].unlocked = true;
            }

            Save.Save(entry.CarName + TuningFamilies.All[family].Owned + part.ToString(CultureInfo.InvariantCulture), 1);
        }

        Buy?.SetActive(false);
        openpanel?.SetActive(false);
        Fit?.SetActive(true);
        Play(BuySound);
        ReadMoney();
        MoneyUpdate?.Invoke();
        UpdateAllValues();

        // Still on the bought part: fit it straight away.
        if (car == TuningCarSelected && family == CategorySelected && part == Selection(family))
        {
            SelectTuningPart();
        }
    }

    private void BadBuy(BackendError error)
    {
        Log.Warning(error.ErrorReport);
        ErrorPanel?.SetActive(true);
        SetText(ErrorText, error.ErrorReport);
    }

    private void StepPart(int by)
    {
        Play(ButtonSound);
        var n = Car?.Family(CategorySelected).Length ?? 0;
        if (n == 0)
        {
            return;
        }

        ref var sel = ref Selection(CategorySelected);
        sel = (((sel + by) % n) + n) % n;
        ShowParts();
        UpdateAllValues();
    }

    private void StepCategory(int by)
    {
        Play(ButtonSound);
        var n = CategoryImage.Length;
        if (n > 0)
        {
            CategorySelected = (((CategorySelected + by) % n) + n) % n;
        }

        UpdateAllValues();
        Load();
    }

    private TuningPart? ShownPart()
    {
        var parts = Car?.Family(CategorySelected);
        var sel = Selection(CategorySelected);
        return parts is not null && sel >= 0 && sel < parts.Length ? parts[sel] : null;
    }

    private static bool Owned(TuningPart part, int number) => number == 0 || part.unlocked;

    private void ReadMoney()
    {
        var backend = Services.TryGet<IGameBackend>();
        if (backend is null)
        {
            Log.Warning($"{this}: no game backend; the balance stays {Money}");
            return;
        }

        backend.GetInventory(
            inv =>
            {
                if (IsDestroyed)
                {
                    return;
                }

                Money = inv.VirtualCurrency.TryGetValue(Currency, out var cn) ? cn : 0;
                UpdateAllValues();
            },
            e => Log.Warning($"Reading the balance failed: {e.ErrorReport}"));
    }

    private void Play(AudioClip? clip)
    {
        if (clip is not null && source is not null)
        {
            source.PlayOneShot(clip);
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}

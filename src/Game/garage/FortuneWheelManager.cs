using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Online;
using Crestline.Game.Platform;

namespace Crestline.Game.Garage;

/// <summary>
/// The fortune wheel: a spin from the wallet turns a wheel of twelve equal sectors for four
/// seconds, and the sector it stops on pays money or tokens through the backend. A spin is paid
/// for before the wheel turns, and a turn pays its prize once.
/// </summary>
public class FortuneWheelManager : Component
{
    public const float TurnSeconds = 4f;

    public int Money;
    public int gold;
    public int spins;
    public bool _isStarted;
    public float _startAngle;
    public float _finalAngle;
    public float _currentLerpRotationTime;
    public int PrizeMoney;
    public int PrizeGold;

    /// <summary>The sector angles, in the prize table's order.</summary>
    public static readonly int[] SectorsAngles = GamePayouts.WheelSectors.Select(s => s.Angle).ToArray();

    public Drawing? Circle;
    public GameObject? On;
    public GameObject? Off;
    public GameObject? Green;
    public GameObject? Blue;
    public Label? GreenT;
    public Label? BlueT;
    public GameObject? ErrorPanel;
    public Label? ErrorText;
    public GameObject? BackGround;
    public Label? MoneyText;
    public Label? goldText;
    public Label? spinText;
    public CarSelector? carSelector;

    /// <summary>Picks a sector index 0–11; uniform by default, fixed in tests.</summary>
    public Func<int> PickSector = () => Random.Shared.Next(SectorsAngles.Length);

    /// <summary>A spin request is on its way to the backend.</summary>
    public bool SpinPending { get; private set; }

    /// <summary>Raised when a turn ends, with the stop angle.</summary>
    public event Action<int>? Stopped;

    private IGameBackend? Backend => Services.TryGet<IGameBackend>();

    protected override void Start()
    {
        Refresh();
        Invoke(nameof(HideBackground), 2.5f);
        PrizeMoney = 0;
        PrizeGold = 0;
    }

    private void HideBackground() => BackGround?.SetActive(false);

    /// <summary>The spin button: spends a spin, and turns the wheel once the backend has taken it.</summary>
    public void Spin()
    {
        if (_isStarted || SpinPending)
        {
            return;
        }

        if (spins <= 0)
        {
            ShowError("No spins left. Watch an advert for a free spin.");
            return;
        }

        var backend = Backend;
        if (backend is null)
        {
            ShowError("The game backend is not available.");
            return;
        }

        SpinPending = true;
        backend.SubtractVirtualCurrency("SP", 1, _ =>
        {
            SpinPending = false;
            if (IsDestroyed)
            {
                return;
            }

            TurnWheel();
            Refresh();
        }, e =>
        {
            SpinPending = false;
            Failed(e);
        });
    }

    /// <summary>Starts a turn (needs spins): five full turns plus a random sector.</summary>
    public void TurnWheel()
    {
        if (spins <= 0 || _isStarted)
        {
            return;
        }

        var angle = SectorsAngles[Math.Clamp(PickSector(), 0, SectorsAngles.Length - 1)];
        _currentLerpRotationTime = 0f;
        _finalAngle = -(angle + 1800f);
        _isStarted = true;
    }

    /// <summary>Asks the backend to take one spin.</summary>
    public void SubtractSpins() => Backend?.SubtractVirtualCurrency("SP", 1, _ => Refresh(), Failed);

    /// <summary>Grants one spin.</summary>
    public void AddSpins() => Backend?.AddVirtualCurrency("SP", GamePayouts.SpinGrant, _ => Refresh(), Failed);

    /// <summary>Shows an advert; watched to the end it grants a spin.</summary>
    public void WatchAdvertForSpin()
    {
        var advert = SimulatedAdvert.For(Host);
        if (advert.IsReady && !_isStarted)
        {
            advert.Show(AddSpins, why => Log.Info($"Spin advert closed without a reward: {why}"));
        }
    }

    protected override void Update()
    {
        var canSpin = !_isStarted && !SpinPending && spins > 0;
        On?.SetActive(canSpin);
        Off?.SetActive(!canSpin);
        if (!_isStarted)
        {
            return;
        }

        _currentLerpRotationTime += Time.DeltaTime;
        if (_currentLerpRotationTime > TurnSeconds)
        {
            _currentLerpRotationTime = TurnSeconds;
            _isStarted = false;
            _startAngle = _finalAngle % 360f;
            SetRotation(_startAngle);
            GiveAwardByAngle();
            Stopped?.Invoke((int)_startAngle);
            return;
        }

        SetRotation(AngleAt(_startAngle, _finalAngle, _currentLerpRotationTime / TurnSeconds));
    }

    /// <summary>The wheel's angle a share <paramref name="u"/> (0–1) into a turn: slow start, slow stop.</summary>
    public static float AngleAt(float start, float final, float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        var eased = u * u * u * ((u * ((6f * u) - 15f)) + 10f);
        return start + ((final - start) * eased);
    }

    /// <summary>Pays the sector the wheel stopped on.</summary>
    public void GiveAwardByAngle()
    {
        var stop = (int)_startAngle;
        var row = GamePayouts.WheelSectors.FirstOrDefault(s => s.StopAngle == stop);
        if (row.Currency is null)
        {
            return;
        }

        var backend = Backend;
        if (row.Currency == "CN")
        {
            PrizeMoney = row.Amount;
            Popup(Green, GreenT, row.Amount);
        }
        else
        {
            PrizeGold = row.Amount;
            Popup(Blue, BlueT, row.Amount);
        }

        Invoke(nameof(HidePopups), 2f);
        if (backend is null)
        {
            ShowError("The game backend is not available; the prize could not be paid.");
            return;
        }

        backend.AddVirtualCurrency(row.Currency, row.Amount, _ =>
        {
            PrizeMoney = 0;
            PrizeGold = 0;
            Refresh();
        }, Failed);
    }

    /// <summary>Reads all three balances; the hub's wallet shows them too.</summary>
    public void Refresh()
    {
        var backend = Backend;
        if (backend is null)
        {
            Log.Warning("FortuneWheelManager: no game backend");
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
            spins = inv.VirtualCurrency.GetValueOrDefault("SP");
            SetText(MoneyText, Money);
            SetText(goldText, gold);
            SetText(spinText, spins);
            if (carSelector is not null)
            {
                carSelector.MoneyUpdate();
                carSelector.ShowSpins(spins);
            }
        }, e => Log.Warning(e.ErrorReport));
    }

    private void HidePopups()
    {
        Green?.SetActive(false);
        Blue?.SetActive(false);
    }

    private void Failed(BackendError e)
    {
        if (IsDestroyed)
        {
            return;
        }

        Log.Warning(e.ErrorReport);
        ShowError(e.ErrorReport);
        Refresh();
    }

    private void ShowError(string text)
    {
        ErrorPanel?.SetActive(true);
        if (ErrorText is not null)
        {
            ErrorText.Text = text;
        }
    }

    private void SetRotation(float degrees)
    {
        if (Circle is not null)
        {
            Circle.Rotation = degrees;
        }
    }

    private static void Popup(GameObject? panel, Label? text, int amount)
    {
        if (text is not null)
        {
            text.Text = "+" + amount.ToString(CultureInfo.InvariantCulture);
        }

        panel?.SetActive(true);
    }

    private static void SetText(Label? l, int v)
    {
        if (l is not null)
        {
            l.Text = v.ToString(CultureInfo.InvariantCulture);
        }
    }
}

using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Core;
using Crestline.Game.Events;
using Crestline.Game.Platform;
using Crestline.Game.Timing;

namespace Crestline.Game.Drift;

/// <summary>
/// The clock, display and result screen of a drift event: 120 seconds of game time during which the
/// <see cref="DriftManager"/> scores, then the last drift is banked, the total judged against the
/// event's thresholds, a new best and its medal stored, and the prize credited.
/// </summary>
public class DriftTimer : Component
{
    public const string Tag = "DriftTimer";

    /// <summary>Length of a drift event in seconds of game time.</summary>
    public const float EventSeconds = 120f;

    /// <summary>The pattern of the score labels: digits in groups of three.</summary>
    public const string ScorePattern = "### ### ### ###";

    public Label? goldt;
    public Label? silvert;
    public Label? bronzet;
    public GameObject? gold;
    public GameObject? silver;
    public GameObject? bronze;
    public float timeValue;
    public Label? timeText;
    public GameObject? DM;
    public DriftManager? target;
    public Label? driftScoreText;
    public Label? totalDriftScoreText;
    public Label? FinalDriftScoreText;
    public Label? driftFactorText;
    public float totalDriftScore;
    public int FinalDriftScore;
    public GameObject? driftpanel;
    public Label? BestScore;
    public GameObject? RewardPanel;
    public GameObject? dirftPointPanels;
    public GameObject? finish;
    public GameObject? ErrorPanel;
    public Label? ErrorText;
    public int Money;
    public GameObject? MoneyPanel;
    public int PrizeMoney;
    public Label? MoneyReward;
    public GameObject? optbutton;

    private GameStores Stores => Services.Get<GameStores>();

    protected override void Awake()
    {
        if (Stores.Selection.Mode != EventMode.Drift)
        {
            Destroy(this);
        }
    }

    protected override void Start()
    {
        target ??= Events.DrivingContext.Of(this)?.DriftManager;
        DM ??= target?.GameObject;
        if (target is null)
        {
            Log.Warning($"{this}: the scene has no DriftManager; nothing will be scored");
        }

        timeValue = EventSeconds;
        switch (Track)
        {
            case "ACH": ACH_BS(); break;
            case "SCOTLAND": SCOTLAND_BS(); break;
            case "ECR": ECR_BS(); break;
            case "HTM": HTM_BS(); break;
            case "Grange": Grange_BS(); break;
            case "Minami": Minami_BS(); break;
            case "Meihan": Meihan_BS(); break;
        }
    }

    protected override void Update()
    {
        if (timeValue > 0f)
        {
            timeValue -= Time.DeltaTime;
            if (target is not null)
            {
                target.collect = true;
            }
        }
        else
        {
            timeValue = 0f;
            Finish();
        }

        DisplayTime(timeValue);
    }

    /// <summary>Remaining time as "mm:ss".</summary>
    public void DisplayTime(float timeToDisplay)
    {
        var t = Math.Max(timeToDisplay, 0f);
        if (timeText is not null)
        {
            timeText.Text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", MathF.Floor(t / 60f), MathF.Floor(t % 60f));
        }
    }

    /// <summary>The clock ran out: bank, stop the car, show the result panel, judge shortly after.</summary>
    public void Finish()
    {
        target?.CollectPoints();
        Events.DrivingContext.Of(this)?.EndRun();
        RewardPanel?.SetActive(true);
        finish?.SetActive(true);
        if (target is not null)
        {
            target.collect = false;
            target.Enabled = false;
        }

        Enabled = false;
        dirftPointPanels?.SetActive(false);
        optbutton?.SetActive(false);
        Invoke(nameof(SaveData), 0.1f);
    }

    /// <summary>The track the run is judged on: the scene's own, or "MAP" in a scene without one.</summary>
    public string? Track => Events.DrivingContext.Of(this)?.TrackCode ?? Stores.Selection.Track;

    /// <summary>Judges <see cref="FinalDriftScore"/> with the result routine of the scene's track.</summary>
    public void SaveData()
    {
        switch (Track)
        {
            case "ACH": ACH(); break;
            case "SCOTLAND": SCOTLAND(); break;
            case "ECR": ECR(); break;
            case "HTM": HTM(); break;
            case "Grange": Grange(); break;
            case "Minami": Minami(); break;
            case "Meihan": Meihan(); break;
        }
    }

    // Start routines: the stored best of the event ------------------------------------
    public void ACH_BS() => ShowBest("ACH");

    public void SCOTLAND_BS() => ShowBest("SCOTLAND");

    public void ECR_BS() => ShowBest("ECR");

    public void HTM_BS() => ShowBest("HTM");

    public void Grange_BS() => ShowBest("Grange");

    public void Minami_BS() => ShowBest("Minami");

    public void Meihan_BS() => ShowBest("Meihan");

    // Result routines ------------------------------------------------------------------
    public void ACH() => Judge("ACH");

    public void SCOTLAND() => Judge("SCOTLAND");

    public void ECR() => Judge("ECR");

    public void HTM() => Judge("HTM");

    public void Grange() => Judge("Grange");

    public void Minami() => Judge("Minami");

    public void Meihan() => Judge("Meihan");

    /// <summary>The drift slot of the selected event on <paramref name="track"/>; null when the index or group names none.</summary>
    public static ResultSlot? DriftSlotOf(GameStores stores, string track) =>
        stores.Selection.SlotOn(track) is { Mode: EventMode.Drift } slot ? slot : null;

    /// <summary>Bronze from the bronze threshold, silver from silver, gold from gold (inclusive).</summary>
    public static int MedalFor(ResultSlot slot, int score) => Medals.ForScore(slot, score);

    // Display operations driven by the drift manager ---------------------------------------
    public void updateScore(float driftscore)
    {
        if (driftScoreText is not null)
        {
            driftScoreText.Text = ((int)MathF.Floor(driftscore)).ToString(CultureInfo.InvariantCulture);
        }

        driftpanel?.SetActive(driftscore > 0f);
    }

    public void updateFactor(float driftfactor, float angle)
    {
        if (driftFactorText is null)
        {
            return;
        }

        driftFactorText.Text = "X" + driftfactor.ToString("f1", CultureInfo.InvariantCulture);

        // White at no slip, through yellow and orange to red as the slip grows.
        driftFactorText.Color = ToColor(1f, 1f - (0.03f * angle), 1f - (0.1f * angle), 1f);
    }

    public void updateMoney(float total)
    {
        var n = (int)Math.Clamp(MathF.Floor(total), int.MinValue, int.MaxValue);
        var text = FormatScore(n);
        if (totalDriftScoreText is not null)
        {
            totalDriftScoreText.Text = text;
        }

        if (FinalDriftScoreText is not null)
        {
            FinalDriftScoreText.Text = text;
        }

        FinalDriftScore = n;
    }

    /// <summary>A score in the "### ### ### ###" pattern.</summary>
    public static string FormatScore(int score) => score.ToString(ScorePattern, CultureInfo.InvariantCulture);

    /// <summary>The label colour of float components; the interface clamps what it cannot show.</summary>
    public static Color ToColor(float r, float g, float b, float a)
    {
        static byte B(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
        return new Color(B(r), B(g), B(b), B(a));
    }

    // Prize credit ----------------------------------------------------------------------
    public void MoneyUpdate() => PrizeCredit.ReadBalance(this, onsuckass, onfaliur);

    public void onsuckass(Inventory inventory)
    {
        Money = PrizeCredit.Balance(inventory);
        Log.Info("SUCKKASSS");
        GiveTheMoneyPls();
    }

    public void GiveTheMoneyPls() => PrizeCredit.Add(this, PrizeMoney, good, bad);

    public void good(CurrencyResult result)
    {
        Log.Info("YEAH");
        PrizeCredit.ShowCredited(MoneyReward, MoneyPanel, PrizeMoney);
    }

    public void bad(BackendError error) => Log.Warning("NOOOOOO");

    public void onfaliur(BackendError error) => PrizeCredit.ShowFailure(Log, ErrorPanel, ErrorText, error);

    private void ShowBest(string track)
    {
        var slot = DriftSlotOf(Stores, track);
        if (slot is null || BestScore is null)
        {
            return;
        }

        var best = Stores.SaveFile.LoadInt(slot.BestScoreKey!);
        BestScore.Text = best == 0 ? "----" : best.ToString(CultureInfo.InvariantCulture);
    }

    private void Judge(string track)
    {
        var slot = DriftSlotOf(Stores, track);
        if (slot is null)
        {
            return;
        }

        var s = FinalDriftScore;
        if (goldt is not null)
        {
            goldt.Text = slot.GoldText;
        }

        if (silvert is not null)
        {
            silvert.Text = slot.SilverText;
        }

        if (bronzet is not null)
        {
            bronzet.Text = slot.BronzeText;
        }

        var save = Stores.SaveFile;
        var medal = MedalFor(slot, s);
        if (s > save.LoadInt(slot.BestScoreKey!))
        {
            save.Save(slot.BestScoreKey!, s);
            if (medal != Medal.None)
            {
                save.Save(slot.MedalKey, medal);
            }
        }

        if (medal == Medal.None)
        {
            return;
        }

        PrizeMoney = slot.Prize(medal);
        MoneyUpdate();
        var picture = medal switch
        {
            Medal.Gold => gold,
            Medal.Silver => silver,
            _ => bronze,
        };
        picture?.SetActive(true);
    }
}

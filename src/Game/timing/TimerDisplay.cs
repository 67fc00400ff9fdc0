using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Core;
using Crestline.Game.Events;
using Crestline.Game.Platform;

namespace Crestline.Game.Timing;

/// <summary>
/// The display and result screen of a timed event: the stored best before the run, the running
/// time and sector times during it, the disqualified notice, and at the finish the result panel,
/// medal, stored best and prize. Fed by the scene's <see cref="LapTimer"/>.
/// </summary>
public class TimerDisplay : Component
{
    public const int MaxSectors = 64;

    /// <summary>The interface palette's accent green, for a sector that beat its best.</summary>
    public static readonly Color AccentGreen = new(0x3C, 0xD2, 0x5A);

    public LapTimer? laptimer;
    public GameObject? player;
    public IRaceFinish? finish;
    public int Money;
    public GameObject? MoneyPanel;
    public int PrizeMoney;
    public GameObject? ResultsPanel;
    public GameObject? Finish;
    public float lapTime;
    public bool invalidLap;

    /// <summary>Why <see cref="invalidLap"/> is set; the notice names it.</summary>
    public InvalidReason invalidReason;

    /// <summary>The line of the disqualified notice that says which rule fired.</summary>
    public Label? disqualifiedWhy;

    /// <summary>Set once the disqualification is shown.</summary>
    public bool disqualified;
    public GameObject? gold;
    public GameObject? silver;
    public GameObject? bronze;
    public Label? goldt;
    public Label? silvert;
    public Label? bronzet;
    public Label? time;
    public GameObject? finaltime;
    public Label? besttime;
    public Label? MoneyText;
    public GameObject? Hide;
    public float infoDisplayTime = 10f;
    public Label? mainLabel;
    public GameObject? mainLabelobj;
    public GameObject? timerobj;
    public GameObject? disqualifiedobj;
    public int[] m_bestSectorTimesMs = Array.Empty<int>();
    public int[] m_sectorTimesMs = Array.Empty<int>();
    public bool[] m_isBestSector = Array.Empty<bool>();
    public int m_lastSector = -1;
    public double m_tempDisplayTime;
    public int timems;
    public GameObject? ErrorPanel;
    public Label? ErrorText;
    public GameObject? optionsButton;

    private GameStores Stores => Services.Get<GameStores>();

    // Formats ---------------------------------------------------------------------

    /// <summary>Seconds to whole milliseconds, halves away from zero.</summary>
    public static int ToMilliseconds(double seconds) => TimeFormat.ToMilliseconds(seconds);

    /// <summary>A time in milliseconds as shown on the display, with the fraction in a smaller size.</summary>
    public static string FormatTime(int ms, FormatMode mode, int smallSize) => TimeFormat.FormatTime(ms, mode, smallSize);

    /// <summary>Wraps <paramref name="text"/> in a colour tag of six upper-case hexadecimal digits.</summary>
    public static string FormatTextColor(string text, Color c) => TimeFormat.FormatTextColor(text, c);

    // Life ------------------------------------------------------------------------
    protected override void OnEnable()
    {
        if (MoneyText is not null)
        {
            MoneyText.Text = string.Empty;
        }

        var slot = CurrentSlot();
        if (slot is not null && besttime is not null)
        {
            besttime.Text = TimeFormat.ShowStored(Stores.BestTimes.LoadString(slot.BestTextKey!, "-:-:-"));
        }

        Stores.Prefs.SetInt("finish", 0);
        m_tempDisplayTime = -infoDisplayTime;
        Array.Clear(m_bestSectorTimesMs);
        Array.Clear(m_sectorTimesMs);
        Array.Clear(m_isBestSector);
        m_lastSector = -1;
        mainLabelobj?.SetActive(true);
        finaltime?.SetActive(false);
        Invoke(nameof(setplayer), 3f);
    }

    protected override void Update()
    {
        var now = Time.UnscaledTime;
        if (invalidLap)
        {
            // Long enough ago that the notice shows in this very frame, whatever the clock reads.
            m_tempDisplayTime = now - infoDisplayTime;
        }

        if (now - m_tempDisplayTime < infoDisplayTime)
        {
            return;
        }

        var text = FormatTime(ToMilliseconds(lapTime), FormatMode.Lap, 20);
        if (invalidLap && !disqualified)
        {
            Disqualify();
        }

        if (mainLabel is not null)
        {
            mainLabel.Text = text;
        }
    }

    /// <summary>Shows the notice with the rule that fired, stops the timer and freezes the car behind the notice.</summary>
    public void Disqualify()
    {
        disqualified = true;
        timerobj?.SetActive(false);
        if (disqualifiedWhy is not null)
        {
            disqualifiedWhy.Text = InvalidReasons.Text(invalidReason);
        }

        disqualifiedobj?.SetActive(true);
        if (laptimer is not null)
        {
            laptimer.Enabled = false;
        }

        var context = Events.DrivingContext.Of(this);
        context?.EndRun();
        finish ??= context?.PlayerFinish;
        finish?.end();
        finish?.Hide();
    }

    /// <summary>Makes room for <paramref name="count"/> sectors, keeping what is there.</summary>
    public void AllocateSectors(int count)
    {
        count = Math.Clamp(count, 0, MaxSectors);
        if (m_sectorTimesMs.Length < count)
        {
            Array.Resize(ref m_bestSectorTimesMs, count);
            Array.Resize(ref m_sectorTimesMs, count);
            Array.Resize(ref m_isBestSector, count);
        }
    }

    public void Sector1Pass() => SectorPass(0);

    public void Sector2Pass() => SectorPass(1);

    public void Sector3Pass() => SectorPass(2);

    /// <summary>Sector <paramref name="s"/> (from 0) was passed; <see cref="lapTime"/> holds the elapsed lap.</summary>
    public void SectorPass(int s)
    {
        if (s is < 0 or >= MaxSectors || invalidLap)
        {
            return;
        }

        AllocateSectors(s + 1);
        var ms = ToMilliseconds(lapTime);
        for (var i = 0; i < s; i++)
        {
            ms -= m_sectorTimesMs[i];
        }

        var best = false;
        if (m_bestSectorTimesMs[s] <= 0)
        {
            m_bestSectorTimesMs[s] = ms;
        }
        else if (ms < m_bestSectorTimesMs[s])
        {
            m_bestSectorTimesMs[s] = ms;
            best = true;
        }

        m_isBestSector[s] = best;
        m_sectorTimesMs[s] = ms;
        var text = string.Format(CultureInfo.InvariantCulture, "S{0}   {1}", s + 1, FormatTime(ms, FormatMode.Sector, 20));
        if (mainLabel is not null)
        {
            mainLabel.Text = best ? FormatTextColor(text, AccentGreen) : text;
        }

        m_tempDisplayTime = Time.UnscaledTime;
        m_lastSector = s;
    }

    /// <summary>The finish: a valid lap of <see cref="lapTime"/> seconds.</summary>
    public void LapPass()
    {
        if (invalidLap)
        {
            return;
        }

        Invoke(nameof(kinematik), 0.5f);
        Events.DrivingContext.Of(this)?.EndRun();
        Hide?.SetActive(false);
        if (finish is not null)
        {
            finish.Hide();
        }

        optionsButton?.SetActive(false);
        Stores.Prefs.SetInt("finish", 1);
        ResultsPanel?.SetActive(true);
        Finish?.SetActive(true);
        mainLabelobj?.SetActive(false);
        finaltime?.SetActive(true);
        timems = ToMilliseconds(lapTime);
        if (time is not null)
        {
            time.Text = FormatTime(timems, FormatMode.Lap, 39);
        }

        var slot = CurrentSlot();
        if (slot is not null)
        {
            Result(slot, lapTime);
        }

        if (mainLabel is not null)
        {
            mainLabel.Text = FormatTime(timems, FormatMode.Lap, 20);
        }

        if (laptimer is not null)
        {
            laptimer.Enabled = false;
        }
    }

    public void setplayer()
    {
        var context = Events.DrivingContext.Of(this);
        player = context?.PlayerCar;
        finish = context?.PlayerFinish;
        if (finish is null)
        {
            Log.Warning($"{this}: the scene has no player's car with a RaceFinish; the car will not be stopped at the finish");
        }
    }

    public void kinematik()
    {
        if (finish is not null)
        {
            finish.end();
        }
    }

    // Results -----------------------------------------------------------------------
    /// <summary>The timed slot this run is judged in: the scene's track (or "MAP") with its event index and "CLASS"; null when none.</summary>
    public ResultSlot? CurrentSlot()
    {
        var context = Events.DrivingContext.Of(this);
        var slot = context is not null ? context.Slot : Stores.Selection.Slot;
        return slot is { Mode: EventMode.Timed } ? slot : null;
    }

    /// <summary>The timed slot of the selected event on the track in "MAP"; null when none.</summary>
    public static ResultSlot? TimedSlotOf(GameStores stores) => stores.Selection.Slot is { Mode: EventMode.Timed } s ? s : null;

    /// <summary>Judges and stores a finish of <paramref name="lap"/> seconds in <paramref name="slot"/>, and credits its prize.</summary>
    public void Result(ResultSlot slot, float lap)
    {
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

        var text = FormatTime(timems, FormatMode.Lap, 20);
        var save = Stores.SaveFile;
        var best = save.LoadFloat(slot.BestSecondsKey!, 1000f);
        var medal = MedalFor(slot, lap);
        if (lap < best)
        {
            Stores.BestTimes.Save(slot.BestTextKey!, text);
            save.Save(slot.BestSecondsKey!, lap);
            if (medal != Medal.None)
            {
                save.Save(slot.MedalKey, medal);
            }
        }

        var picture = medal switch
        {
            Medal.Gold => gold,
            Medal.Silver => silver,
            Medal.Bronze => bronze,
            _ => null,
        };
        if (medal != Medal.None)
        {
            picture?.SetActive(true);
            PrizeMoney = slot.Prize(medal);
            MoneyUpdate();
        }
    }

    /// <summary>1 up to the gold target, 2 up to silver, 3 up to bronze (each inclusive), else none.</summary>
    public static int MedalFor(ResultSlot slot, float lap) => Medals.ForTime(slot, lap);

    // Prize credit --------------------------------------------------------------------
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
        PrizeCredit.ShowCredited(MoneyText, MoneyPanel, PrizeMoney);
    }

    public void bad(BackendError error) => Log.Warning("NOOOOOO");

    public void onfaliur(BackendError error) => PrizeCredit.ShowFailure(Log, ErrorPanel, ErrorText, error);
}

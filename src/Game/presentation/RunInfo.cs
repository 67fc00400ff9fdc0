using System.Globalization;
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content.Tracks;
using Crestline.Game.Core;
using Crestline.Game.Events;
using Crestline.Game.Timing;
using Crestline.Game.Vehicle;

namespace Crestline.Game.Presentation;

/// <summary>
/// How the run is going, under the running time of a timed event: the gap to the stored best and
/// to the next medal's target at the same point of the road (green ahead, red behind), and on a
/// circuit the lap, the last and the best lap. The gap comes from the best run's own times along the
/// road, kept when it was set; without them (a best restored from the server) the target's pace is
/// taken as even. Drift events keep their own score panels.
/// </summary>
public class RunInfo : Component
{
    /// <summary>A run is one lap: the display ends the event at the first valid lap.</summary>
    public const int LapsPerRun = 1;

    /// <summary>The save file of the best runs' traces, one per event slot under its best-time key.</summary>
    public const string TraceFile = "RunTraces";

    /// <summary>No gap is shown before this share of the road: at the start it says nothing.</summary>
    public const float ShowFrom = 0.02f;

    public static readonly Color Ahead = TimerDisplay.AccentGreen;
    public static readonly Color Behind = new(236, 64, 52);

    // Widgets.
    public GameObject? deltaPanel;
    public GameObject? bestChip;
    public Label? bestDelta;
    public GameObject? medalChip;
    public Label? medalCaption;
    public Label? medalDelta;
    public GameObject? lapPanel;
    public Label? lapText;
    public Label? lastText;
    public Label? bestText;

    // Partners; taken from the scene's context when not set.
    public LapTimer? lapTimer;
    public ResultSlot? slot;
    public BotPath? route;
    public Transform? car;

    /// <summary>Where the event starts on <see cref="route"/>, metres along it, and how long its road is.</summary>
    public float routeStart;
    public float length;
    public bool circuit;

    private float nearS;
    private float lastStart = -1f;
    private int lapsSeen;

    /// <summary>Share of the road covered in this lap, 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>This lap's times along the road.</summary>
    public RunTrace Current { get; } = new();

    /// <summary>The stored best run's times, when kept.</summary>
    public RunTrace? Reference { get; private set; }

    /// <summary>The event's stored best, seconds; 1000 when there is none.</summary>
    public float StoredBest { get; private set; } = 1000f;

    /// <summary>The medal the gap is shown to (1 gold, 2 silver, 3 bronze).</summary>
    public int NextMedal { get; private set; }

    /// <summary>The gaps now, seconds (negative: ahead); NaN while not shown.</summary>
    public float BestGap { get; private set; } = float.NaN;

    public float MedalGap { get; private set; } = float.NaN;

    private GameStores Stores => Services.Get<GameStores>();

    /// <summary>The time <paramref name="target"/> seconds of running would take to <paramref name="progress"/>: the best run's pace scaled to it, or even pace without one.</summary>
    public static float ReferenceTime(RunTrace? reference, float target, float progress)
    {
        if (reference is { Complete: true } r)
        {
            var t = r.TimeAt(progress);
            if (float.IsFinite(t))
            {
                return t * target / r.Total;
            }
        }

        return target * Math.Clamp(progress, 0f, 1f);
    }

    /// <summary>The next medal to chase at this pace: the lowest whose pace the run is behind, gold once ahead of all; with the gap to it.</summary>
    public static (int Medal, float Gap) Chase(ResultSlot slot, RunTrace? reference, float elapsed, float progress)
    {
        foreach (var (medal, target) in new[] { (Medal.Bronze, slot.Bronze), (Medal.Silver, slot.Silver), (Medal.Gold, slot.Gold) })
        {
            var gap = elapsed - ReferenceTime(reference, target, progress);
            if (gap > 0f || medal == Medal.Gold)
            {
                return (medal, gap);
            }
        }

        return (Medal.Gold, 0f);
    }

    protected override void Start()
    {
        var ctx = DrivingContext.Of(this);
        lapTimer ??= ctx?.LapTimer;
        slot ??= ctx?.Slot;
        car ??= GetComponentInParent<Crestline.Vehicle.VehicleController>()?.Transform;
        if (slot is not { Mode: EventMode.Timed } || lapTimer is null || car is null)
        {
            GameObject.SetActive(false);
            return;
        }

        if (route is null && ctx?.GetComponent<TrackRoot>() is { Path: { } path, Definition: { } def } root
            && root.Layouts.TryGetValue(slot.Index, out var layout) && layout.Length > 0)
        {
            route = EventRoute.For(path, layout, def);
            routeStart = route.Project(path.At(layout.Start).Position).S;
            length = layout.Length;
            circuit = layout.Placement.Kind == StretchKind.Circuit;
        }

        StoredBest = Stores.SaveFile.LoadFloat(slot.BestSecondsKey!, 1000f);
        Reference = RunTrace.Parse(Stores.Open(TraceFile).LoadString(slot.BestSecondsKey!, string.Empty));
        if (Reference is not null && MathF.Abs(Reference.Total - StoredBest) > 0.05f)
        {
            // Kept for another best than the stored one (restored from the server since): its pace is still the best guide we have.
            Log.Info($"{this}: the kept trace ({Reference.Total:F3} s) is not the stored best ({StoredBest:F3} s); its pace is scaled to it");
        }

        lapPanel?.SetActive(circuit);
        deltaPanel?.SetActive(false);
        nearS = routeStart;
        lapsSeen = lapTimer.m_laps.Count;
        Laps();
    }

    protected override void Update()
    {
        var timer = lapTimer!;
        if (timer.m_laps.Count > lapsSeen)
        {
            Finished(timer.m_laps[^1]);
            lapsSeen = timer.m_laps.Count;
        }

        var running = timer.IsActiveAndEnabled && timer.m_trackStartTime > 0f && !timer.m_invalidLap;
        if (timer.m_trackStartTime != lastStart)
        {
            // A new lap (or the clock's start): its road starts again.
            lastStart = timer.m_trackStartTime;
            Current.Clear();
            Progress = 0f;
            nearS = routeStart;
        }

        if (running && route is not null && length > 0f)
        {
            Advance(route, timer.currentLapTime);
        }

        Gaps(running, timer.currentLapTime);
        Laps();
    }

    private void Advance(BotPath r, float elapsed)
    {
        var (s, _) = r.Project(car!.Position, nearS, 60f);
        nearS = s;
        var along = s - routeStart;
        if (circuit)
        {
            along = r.Wrap(along);
        }

        var p = along / length;

        // Only steady progress counts: a car behind the line (a circuit's 99 %) or a jump on the map is not a lap done.
        if (p >= Progress - 0.02f && p <= Progress + 0.05f)
        {
            Progress = Math.Clamp(MathF.Max(Progress, p), 0f, 1f);
        }

        Current.Record(Progress, elapsed);
    }

    private void Gaps(bool running, float elapsed)
    {
        var shown = running && Progress >= ShowFrom;
        deltaPanel?.SetActive(shown);
        if (!shown)
        {
            BestGap = float.NaN;
            MedalGap = float.NaN;
            return;
        }

        var hasBest = StoredBest < 1000f;
        BestGap = hasBest ? elapsed - ReferenceTime(Reference, StoredBest, Progress) : float.NaN;
        bestChip?.SetActive(hasBest);
        if (hasBest && bestDelta is not null)
        {
            Show(bestDelta, BestGap);
        }

        var (medal, gap) = Chase(slot!, Reference, elapsed, Progress);
        NextMedal = medal;
        MedalGap = gap;
        if (medalCaption is not null)
        {
            medalCaption.Text = medal switch
            {
                Medal.Gold => "GOLD",
                Medal.Silver => "SILVER",
                _ => "BRONZE",
            };
            medalCaption.Color = medal switch
            {
                Medal.Gold => EventHud.GoldColor,
                Medal.Silver => EventHud.SilverColor,
                _ => EventHud.BronzeColor,
            };
        }

        if (medalDelta is not null)
        {
            Show(medalDelta, gap);
        }
    }

    private static void Show(Label label, float gap)
    {
        label.Text = TimeFormat.FormatTime(TimeFormat.ToMilliseconds(gap), FormatMode.Delta, 24);
        label.Color = gap <= 0f ? Ahead : Behind;
    }

    private void Finished(float lap)
    {
        Current.Finish(lap);
        if (lap < StoredBest && slot?.BestSecondsKey is { } key)
        {
            // The same rule as the stored best: strictly faster replaces it.
            var file = Stores.Open(TraceFile);
            file.Save(key, Current.ToString());
            file.File.Flush();
            Reference = RunTrace.Parse(Current.ToString());
            StoredBest = lap;
        }
    }

    private void Laps()
    {
        if (!circuit || lapTimer is null)
        {
            return;
        }

        if (lapText is not null)
        {
            var lap = Math.Min(lapTimer.m_laps.Count + 1, LapsPerRun);
            lapText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", lap, LapsPerRun);
        }

        if (lastText is not null)
        {
            lastText.Text = lapTimer.m_lastTime > 0f ? TimeFormat.FormatTime(TimeFormat.ToMilliseconds(lapTimer.m_lastTime), FormatMode.Lap, 22) : "-:--.---";
        }

        if (bestText is not null)
        {
            var best = StoredBest < 1000f ? StoredBest : float.MaxValue;
            if (lapTimer.m_bestTime > 0f)
            {
                best = MathF.Min(best, lapTimer.m_bestTime);
            }

            bestText.Text = best < float.MaxValue ? TimeFormat.FormatTime(TimeFormat.ToMilliseconds(best), FormatMode.Lap, 22) : "-:--.---";
        }
    }
}

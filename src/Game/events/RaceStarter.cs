using Crestline.Engine;
using Crestline.Game.Core;
using Crestline.Game.Drift;
using Crestline.Game.Presentation;
using Crestline.Game.Timing;

namespace Crestline.Game.Events;

/// <summary>
/// Keeps the display of the chosen event mode and starts its clock: the timed display and lap timer
/// in a timed event, the drift display and clock in a drift event, neither in free roam. The
/// clock starts <see cref="ClockDelay"/> seconds after the first frame while a countdown from 3 runs.
/// </summary>
public sealed class RaceStarter : Component
{
    /// <summary>Seconds from the first frame to the clock start; the car is held braked until about then.</summary>
    public const float ClockDelay = 7f;

    public const int CountFrom = 3;

    public Countdown? countdownRace;
    public Countdown? countdownDrift;

    /// <summary>Disabled as authored; enabled by <see cref="startrace"/>.</summary>
    public LapTimer? LapTimer;

    /// <summary>Disabled as authored; enabled by <see cref="startdrift"/>.</summary>
    public DriftTimer? DT;

    /// <summary>Carries the timed-event display.</summary>
    public GameObject? TimerDisplayH;

    /// <summary>Carries the drift-event display and clock.</summary>
    public GameObject? DriftTimer;

    private EventMode mode;

    protected override void Awake()
    {
        var selection = Services.Get<GameStores>().Selection;
        mode = selection.Mode;

        // A stray stored value shows and removes neither display; its clock still starts.
        switch (selection.StoredMode)
        {
            case 0:
                Remove(TimerDisplayH);
                Remove(DriftTimer);
                Destroy(this);
                break;
            case 1:
                TimerDisplayH?.SetActive(true);
                Remove(DriftTimer);
                break;
            case 2:
                DriftTimer?.SetActive(true);
                Remove(TimerDisplayH);
                break;
        }
    }

    protected override void Start()
    {
        if (mode == EventMode.Timed)
        {
            Invoke(nameof(startrace), ClockDelay);
            countdownRace?.StartCountdown(CountFrom);
        }
        else
        {
            Invoke(nameof(startdrift), ClockDelay);
            countdownDrift?.StartCountdown(CountFrom);
        }
    }

    /// <summary>Starts the lap timer; it counts from the moment it is enabled.</summary>
    public void startrace()
    {
        if (LapTimer is null)
        {
            Log.Warning($"{this}: no lap timer to start");
            return;
        }

        LapTimer.Enabled = true;
    }

    /// <summary>Starts the drift event's clock.</summary>
    public void startdrift()
    {
        if (DT is null)
        {
            Log.Warning($"{this}: no drift clock to start");
            return;
        }

        DT.Enabled = true;
    }

    private void Remove(GameObject? go)
    {
        if (go is not null)
        {
            Destroy(go);
        }
    }
}

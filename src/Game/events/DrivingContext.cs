using System.Runtime.CompilerServices;
using Crestline.Engine;
using Crestline.Game.Core;
using Crestline.Game.Drift;
using Crestline.Game.Multiplayer;
using Crestline.Game.Presentation;
using Crestline.Game.Timing;
using Crestline.Vehicle;

namespace Crestline.Game.Events;

/// <summary>
/// What one driving scene is made of, filled by whoever builds the scene and, a second in, by the
/// car spawner: the track, the lap timer and its display, the drift scorer and clock, the cameras,
/// the room set-up and the player's own car. The scene's components take their partners from
/// here instead of searching: a room holds several cars, and only one is the player's.
/// </summary>
public sealed class DrivingContext : Component
{
    // One context per scene; held weakly so an unloaded scene takes its context with it.
    private static readonly ConditionalWeakTable<Scene, DrivingContext> ByScene = new();

    private GameObject? playerCar;

    /// <summary>The track code of the scene ("ACH", "SCOTLAND"...); null in a scene built for a test without one.</summary>
    public string? TrackCode { get; set; }

    public Transform? Spawn { get; set; }

    public LapTimer? LapTimer { get; set; }

    /// <summary>The race starter; gone in free roam.</summary>
    public RaceStarter? Starter { get; set; }

    /// <summary>The scene's countdowns (race and drift); they stay in free roam, unused.</summary>
    public List<Countdown> Countdowns { get; } = new();

    public TimerDisplay? TimerDisplay { get; set; }

    public DriftManager? DriftManager { get; set; }

    public DriftTimer? DriftTimer { get; set; }

    public FixedCamera? FixedCamera { get; set; }

    public GameSetupController? Setup { get; set; }

    public LoadingScreen? Loading { get; set; }

    /// <summary>Puts the player's car back on the road.</summary>
    public CarRecovery? Recovery { get; set; }

    /// <summary>The player's car once spawned; null before, and after it is gone.</summary>
    public GameObject? PlayerCar => playerCar is { IsDestroyed: false } ? playerCar : null;

    /// <summary>The player's car's vehicle, when it has one.</summary>
    public VehicleController? PlayerVehicle => PlayerCar?.GetComponent<VehicleController>();

    /// <summary>The end-of-run freeze on the player's car.</summary>
    public IRaceFinish? PlayerFinish => PlayerCar?.GetComponent<IRaceFinish>();

    /// <summary>True once the run's result or disqualification is on screen: nothing may pause over it.</summary>
    public bool RunOver { get; private set; }

    /// <summary>Raised once when the player's car is in the scene.</summary>
    public event Action<GameObject>? PlayerCarSpawned;

    /// <summary>Raised once when the run ends with a result or a disqualification.</summary>
    public event Action? RunEnded;

    /// <summary>Puts a context on <paramref name="root"/> and makes it the one of its scene.</summary>
    public static DrivingContext Attach(GameObject root)
    {
        var ctx = root.GetComponent<DrivingContext>() ?? root.AddComponent<DrivingContext>();
        ByScene.AddOrUpdate(root.Scene, ctx);
        return ctx;
    }

    /// <summary>The context of a scene; null in scenes that are not driving scenes.</summary>
    public static DrivingContext? Of(Scene? scene) =>
        scene is not null && ByScene.TryGetValue(scene, out var ctx) && !ctx.IsDestroyed ? ctx : null;

    /// <summary>The context of the scene <paramref name="go"/> lives in.</summary>
    public static DrivingContext? Of(GameObject go) => Of(go.Scene);

    /// <summary>The context of the scene <paramref name="c"/> lives in.</summary>
    public static DrivingContext? Of(Component c) => Of(c.GameObject.Scene);

    /// <summary>The selection keys, decoded.</summary>
    public EventSelection Selection => Services.Get<GameStores>().Selection;

    /// <summary>The result slot this scene's run is judged in: its own track's chosen event, or "MAP"'s without a track.</summary>
    public ResultSlot? Slot => Selection.SlotOn(TrackCode ?? Selection.Track);

    /// <summary>Records the player's car; the spawner calls it once the car is in the scene.</summary>
    public void SetPlayerCar(GameObject car)
    {
        playerCar = car;
        PlayerCarSpawned?.Invoke(car);
    }

    /// <summary>Marks the run over (a result or a disqualification is showing).</summary>
    public void EndRun()
    {
        if (RunOver)
        {
            return;
        }

        RunOver = true;
        RunEnded?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (ByScene.TryGetValue(GameObject.Scene, out var ctx) && ReferenceEquals(ctx, this))
        {
            ByScene.Remove(GameObject.Scene);
        }
    }
}

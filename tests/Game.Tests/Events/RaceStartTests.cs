/*
 * Loads the built driving scenes and follows a run from the stored event to the clock that starts
 * after seven seconds. A test stores the track's event index and the mode in "israce" before
 * calling Drive, because the loader reads the index while the scene is created. The loader places
 * the spawn and switches on the event's group; in the first frame the display the mode does not
 * use is removed, and the countdown then enables either the lap timer or the drift clock. RunTo
 * stops just before and just after that moment to show that the clock starts neither early nor
 * late.
 */
using Crestline.Engine;
using Crestline.Game.Content.Tracks;
using Crestline.Game.Drift;
using Crestline.Game.Events;
using Crestline.Game.Presentation;
using Crestline.Game.Timing;

namespace Crestline.Game.Tests.Events;

/// <summary>The start of a run on the real driving scenes: loader, displays, countdown and the clock at 7 seconds.</summary>
public sealed class RaceStartTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    private Scene Drive(TrackDefinition def) => f.Test.Load(s => TrackScene.BuildNow(s, def), def.SceneName);

    /// <summary>
    /// Finds inactive objects too, but leaves out destroyed ones. A null result therefore means the
    /// object is gone, while a hidden one is still returned with ActiveSelf false.
    /// </summary>
    private GameObject? Live(string name) => f.Host.Scenes.Active.AllObjects.FirstOrDefault(o => o.Name == name && !o.IsDestroyed);

    /// <summary>
    /// Includes inactive objects, since clocks and countdowns have to be found before they are
    /// switched on. The null is suppressed, so use it only where the scene must contain the
    /// component.
    /// </summary>
    private T Only<T>()
        where T : class => f.Host.Scenes.FindObjectOfType<T>(includeInactive: true)!;

    private static void SamePose(GameObject? marker, Transform spawn)
    {
        Assert.NotNull(marker);
        Assert.Equal(marker!.Transform.LocalPosition, spawn.LocalPosition);
        Assert.Equal(marker.Transform.LocalRotation, spawn.LocalRotation);
    }

    /// <summary>Runs until just before and just after <paramref name="seconds"/> after the scene started.</summary>
    private void RunTo(double sceneStart, float seconds) => f.Test.RunUntil(() => f.Host.Time.Time - sceneStart >= seconds, seconds + 1f);

    [Fact]
    public void The_full_sprint_of_the_crest_switches_its_gates_on_keeps_the_timed_display_and_starts_the_lap_timer_at_seven_seconds()
    {
        f.Prefs.SetInt("ACH", 3);
        f.SaveFile.Save("israce", 1);
        Drive(TrackLibrary.AngelesCrest);
        var start = f.Host.Time.Time;

        var loader = Only<RaceLoaderACH>();
        Assert.True(loader.FullACH444!.ActiveSelf);
        // The seven other event groups of the track are listed by hand, so a new group on this
        // loader has to be added here to be covered.
        foreach (var other in new[] { loader.Sprint1ACH111, loader.RSprint1ACH222, loader.Sprint2ACH333, loader.RFullACH555, loader.HillClimbACH666, loader.DRIFT777, loader.RDRIFT888 })
        {
            Assert.False(other!.ActiveSelf);
        }

        SamePose(Live("SpawnFullACH444"), Live("Spawn")!.Transform);
        Assert.True(Live("TimerDisplayH")!.ActiveSelf);
        f.Test.Step();
        // The unused display disappears in the first frame, so this holds only after the step
        // above.
        Assert.Null(Live("DriftTimer"));

        var lapTimer = Only<LapTimer>();
        var countdown = Only<RaceStarter>().countdownRace!;
        Assert.True(countdown.IsRunning);
        RunTo(start, 6.9f);
        Assert.False(lapTimer.Enabled);
        // Shortly before seven seconds the count still shows its last number, 1, and the lap timer
        // is off.
        Assert.Equal(1, countdown.Current);
        RunTo(start, 7.1f);
        Assert.True(lapTimer.IsActiveAndEnabled);
        Assert.True(countdown.Finished);
        Assert.Same(Live("TimerDisplayH"), countdown.timeDisplay);
        Assert.True(Live("TimerDisplayH")!.ActiveSelf);

        // The gates of the full sprint are live under the lap timer, start line and finish both gate 0.
        var gates = loader.FullACH444.GetComponentsInChildren<LapSectorMark>();
        // The gates come in the order of the group's children. The 0 at both ends makes the same
        // gate number open and close the run.
        Assert.Equal(new[] { 0, 1, 2, 3, 0 }, gates.Select(g => g.sector));
        Assert.All(gates, g => Assert.Same(lapTimer, g.m_lapTimer));
    }

    [Fact]
    public void A_drift_on_the_horse_thief_mile_uses_the_race_group_keeps_the_drift_display_and_starts_its_clock_at_seven_seconds()
    {
        f.Prefs.SetInt("HTM", 2);
        f.SaveFile.Save("israce", 2);
        Drive(TrackLibrary.HorseThiefMile);
        var start = f.Host.Time.Time;

        var loader = Only<RaceLoaderHTM>();
        // This event's group is the field named RACE although the event is a drift, so the mode
        // and not the group decides which clock runs.
        Assert.True(loader.RACE!.ActiveSelf);
        SamePose(Live("SpawnDrift333"), Live("Spawn")!.Transform);
        Assert.True(Live("DriftTimer")!.ActiveSelf);
        f.Test.Step();
        Assert.Null(Live("TimerDisplayH"));

        var clock = Only<DriftTimer>();
        Assert.True(Only<RaceStarter>().countdownDrift!.IsRunning);
        // Both countdowns exist in the scene; the mode must start just one of them.
        Assert.False(Only<RaceStarter>().countdownRace!.IsRunning);
        RunTo(start, 6.9f);
        Assert.False(clock.Enabled);
        RunTo(start, 7.1f);
        Assert.True(clock.IsActiveAndEnabled);
        Assert.False(Only<LapTimer>().Enabled);
    }

    [Fact]
    public void Ebisu_minami_drift_only_moves_the_spawn_point()
    {
        f.Prefs.SetInt("Minami", 0);
        f.SaveFile.Save("israce", 2);
        Drive(TrackLibrary.EbisuMinami);

        SamePose(Live("SpawnDrift111"), Live("Spawn")!.Transform);
        // The spawn must differ from the free roam marker, otherwise a loader that fell back to
        // free roam could go unnoticed.
        Assert.NotEqual(Live("SpawnFreeRoam")!.Transform.LocalPosition, Live("Spawn")!.Transform.LocalPosition);
        var lapTimer = Live(TrackScene.LapTimerName)!;
        // The event groups hang under the lap timer object. None may be active, because this event
        // has no group to switch on.
        Assert.All(lapTimer.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
    }

    [Fact]
    public void Free_roam_starts_at_its_marker_with_no_countdown_no_clock_and_no_display()
    {
        f.Prefs.SetInt("ACH", -1);
        f.SaveFile.Save("israce", 0);
        Drive(TrackLibrary.AngelesCrest);
        f.Test.Step();

        SamePose(Live("SpawnFreeRoam"), Live("Spawn")!.Transform);
        Assert.Null(Live("TimerDisplayH"));
        Assert.Null(Live("DriftTimer"));
        Assert.Null(f.Host.Scenes.FindObjectOfType<RaceStarter>(includeInactive: true));
        var cds = f.Host.Scenes.FindObjectsOfType<Countdown>(includeInactive: true);
        // The two countdowns stay in the scene even though the starter is gone, which is why they
        // are checked for having never run.
        Assert.Equal(2, cds.Count);

        // Eight seconds goes past the moment at which a clock would start in a timed mode.
        f.Test.Run(8f);
        Assert.All(cds, c => Assert.False(c.IsRunning || c.Finished));
        var lapTimer = f.Host.Scenes.FindObjectOfType<LapTimer>(includeInactive: true);
        Assert.True(lapTimer is null || !lapTimer.Enabled);
        Assert.All(Live(TrackScene.LapTimerName)!.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
    }

    [Fact]
    public void An_unknown_mode_keeps_both_displays_hidden_and_takes_the_drift_branch()
    {
        f.Prefs.SetInt("Meihan", 0);
        // 5 is neither the race value 1 nor the drift value 2. The displays are then hidden but
        // not destroyed, so they can still be looked up below.
        f.SaveFile.Save("israce", 5);
        Drive(TrackLibrary.Meihan);
        var start = f.Host.Time.Time;
        f.Test.Step();

        Assert.False(Live("TimerDisplayH")!.ActiveSelf);
        Assert.False(Live("DriftTimer")!.ActiveSelf);
        var starter = Only<RaceStarter>();
        Assert.True(starter.countdownDrift!.IsRunning);
        RunTo(start, 7.1f);
        Assert.True(starter.DT!.Enabled);
        Assert.False(starter.LapTimer!.Enabled);

        // The drift count ends on the drift display, so its clock is seen running; the timed one stays hidden.
        Assert.True(starter.countdownDrift.Finished);
        Assert.Same(Live("DriftTimer"), starter.countdownDrift.timeDisplay);
        Assert.True(Live("DriftTimer")!.ActiveSelf);
        Assert.True(starter.DT.IsActiveAndEnabled);
        Assert.False(Live("TimerDisplayH")!.ActiveSelf);
        var left = starter.DT.timeValue;
        f.Test.Run(1f);
        // The drift clock counts down, so one second later it must be lower by about 1; the 0.05
        // on either side allows for whole frames.
        Assert.InRange(starter.DT.timeValue, left - 1.05f, left - 0.95f);
    }

    [Fact]
    public void The_spawn_point_is_in_place_before_the_car_is_created()
    {
        f.Prefs.SetInt("ECR", 2);
        f.SaveFile.Save("israce", 1);
        Drive(TrackLibrary.EnglishCountryRoad);

        // No frame has run yet: the loader did its work when the scene was created.
        SamePose(Live("SpawnCircuit333"), Live("Spawn")!.Transform);
        Assert.True(Only<RaceLoaderECountry>().Circuit333!.ActiveSelf);
        // The car appears only after some time has passed, so the pose checked above was already
        // set when it was created.
        f.Test.Run(1.2f);
        Assert.Contains(f.Host.Log.Entries, e => e.Text == "Creating Player");
    }
}

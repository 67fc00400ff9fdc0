/*
 * Starts the whole game headless, loads real driving scenes and checks that the event's clock, car
 * and scoring come up correctly. Each test calls Select to save the event choice, loads the
 * track's scene, then runs past the start. Data goes to a temporary directory and the backend is a
 * fake.
 */
using Crestline.Engine;
using Crestline.Game.Content;
using Crestline.Game.Drift;
using Crestline.Game.Multiplayer;
using Crestline.Game.Timing;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Timing;

/// <summary>The game's own driving scenes with a real car: the event displays, clocks and transponder as the race starts.</summary>
public sealed class TrackEventTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly Engine.Testing.TestHost test = new();
    private readonly CrestlineGame game;

    public TrackEventTests()
    {
        game = CrestlineGame.Create(new GameOptions { DataDir = dir.Path, Headless = true }, test.Host);
        // The fake is set after the game is created, so it is the backend in place when a driving
        // scene loads.
        test.Host.Services.Set<Crestline.Game.Platform.IGameBackend>(new FakeBackend(test.Host));
        CarPrefabs.Register(RoomServices.Prefabs(test.Host), GameSetupController.DefaultCar, () => new VehicleDefinition());
    }

    public void Dispose()
    {
        // The game shuts down first, while the directory that holds its data still exists.
        game.Shutdown();
        dir.Dispose();
    }

    private void Select(int mode, string track, int index, int group)
    {
        game.Stores.SaveFile.Save("israce", mode);
        game.Stores.SaveFile.Save("MAP", track);
        // The event index is stored under the track's own name, so the scene needs MAP to know
        // which index applies.
        game.Stores.Prefs.SetInt(track, index);
        game.Stores.Prefs.SetInt("CLASS", group);
    }

    [Fact]
    public void A_timed_event_starts_its_clock_at_seven_seconds_with_the_car_on_the_track()
    {
        Select(1, "ACH", 0, 0);
        test.Host.Scenes.LoadScene(SceneNumbers.DrivingSceneOf("ACH")!);
        // The start falls at 7 s: at 6.5 s the timer must still be off, and one second later it
        // must be on.
        test.Run(6.5f);
        var timer = test.Host.Scenes.FindObjectsOfType<LapTimer>().Single();
        Assert.False(timer.Enabled);
        var car = test.Host.Scenes.FindWithTag("Finish");
        Assert.NotNull(car);
        var transponder = car!.GetComponent<Transponder>();
        Assert.NotNull(transponder);
        Assert.Equal(CarTiming.DetectionPointName, transponder!.detectionPoint!.GameObject.Name);

        test.Run(1f);
        Assert.True(timer.Enabled);
        Assert.True(transponder.onTrack);
        Assert.False(timer.m_invalidLap);
        var display = test.Host.Scenes.FindObjectOfType<TimerDisplay>()!;
        Assert.NotNull(display.finish);
        // Inactive objects are searched too, so a drift clock that was merely hidden would also
        // fail.
        Assert.Null(test.Host.Scenes.FindObjectOfType<DriftTimer>(includeInactive: true));
    }

    [Fact]
    public void A_drift_event_scores_nothing_while_the_car_stands()
    {
        Select(2, "Grange", 0, 1);
        test.Host.Scenes.LoadScene(SceneNumbers.DrivingSceneOf("Grange")!);
        test.Run(8f);
        var clock = test.Host.Scenes.FindObjectOfType<DriftTimer>()!;
        Assert.True(clock.Enabled);
        // At 8 s the countdown has been running for about one second, which puts it near 119.
        Assert.InRange(clock.timeValue, 118f, 119.5f);
        var dm = test.Host.Scenes.FindWithTag(DriftManager.Tag)!.GetComponent<DriftManager>()!;
        // Both flags are on, so the zero score below comes from the car standing still and not
        // from scoring being switched off.
        Assert.True(dm.ison);
        Assert.True(dm.collect);
        Assert.Equal(0f, dm.totalDriftScore);
        Assert.Equal("----", clock.BestScore!.Text);
    }
}

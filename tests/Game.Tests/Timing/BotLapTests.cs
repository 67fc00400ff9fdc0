/*
 * Runs one timed event through the whole game instead of through stand-alone parts. The stores
 * choose the event, the driving scene is loaded from them, and a bot takes over the car once the
 * timer is running. The test then follows the result outwards: sector times, lap time, medal,
 * stored best, and last the prize credited by an embedded backend. The order matters, since the
 * stores must be filled before the scene loads and the balance must be read before the drive.
 */
using System.Globalization;
using Crestline.Game.Content;
using Crestline.Game.Content.Tracks;
using Crestline.Game.Core;
using Crestline.Game.Events;
using Crestline.Game.Multiplayer;
using Crestline.Game.Timing;
using Crestline.Game.Vehicle;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Timing;

/// <summary>A timed event driven start to finish by the bot in the game's own driving scene, prize and all.</summary>
public sealed class BotLapTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_bot_drives_a_sprint_through_the_real_gates_to_a_stored_best_a_medal_and_a_prize()
    {
        var game = CrestlineGame.Create(new GameOptions { DataDir = f.DataDir, Headless = true }, f.Host);
        CarPrefabs.Register(RoomServices.Prefabs(f.Host), GameSetupController.DefaultCar, () => new VehicleDefinition());
        using var backend = new EmbeddedBackend(f);
        var before = backend.Balance("CN");
        var stores = game.Stores;
        stores.SaveFile.Save("israce", 1);
        stores.SaveFile.Save("MAP", "ECR");
        stores.Prefs.SetInt("ECR", 1);
        stores.Prefs.SetInt("CLASS", 0);
        // The arguments repeat the values just stored, route 1 and class 0 on ECR, so the slot
        // checked below is the one the scene runs.
        var slot = EventCatalogue.Find("ECR", 1, 0)!;

        f.Host.Scenes.LoadScene(SceneNumbers.DrivingSceneOf("ECR")!);
        // Runs past the start phase, as the timer must already be enabled at the check below.
        f.Test.Run(7.05f);
        var scenes = f.Host.Scenes;
        var display = scenes.FindObjectOfType<TimerDisplay>()!;
        var timer = scenes.FindObjectsOfType<LapTimer>().Single();
        Assert.True(timer.Enabled);
        var car = scenes.FindWithTag(RaceFinish.Tag)!;
        var bot = car.AddComponent<BotDriver>();
        bot.path = EventRoute.For(scenes.FindObjectOfType<TrackRoot>()!, 1);
        bot.fullPace = true;

        // Stops on either outcome, so a disqualification is reported with its distance on the next
        // line and doesn't use up the 150 seconds.
        Assert.True(f.Test.RunUntil(() => display.ResultsPanel!.ActiveSelf || display.disqualifiedobj!.ActiveSelf, 150f), $"no result after {bot.Travelled:F0} m");
        Assert.False(display.disqualifiedobj!.ActiveSelf, $"disqualified at {bot.Travelled:F0} m");

        // Every gate was passed in order: four sectors, each a real share of the run.
        var lap = display.lapTime;
        Assert.Equal(4, display.m_sectorTimesMs.Count(ms => ms > 5_000));
        // The sectors must add up to the lap to the millisecond, so rounding each one separately
        // can't lose or gain time.
        Assert.Equal(TimerDisplay.ToMilliseconds(lap), display.m_sectorTimesMs.Sum());
        Assert.InRange(lap, 40f, slot.Bronze);

        var medal = TimerDisplay.MedalFor(slot, lap);
        Assert.NotEqual(Medal.None, medal);
        Assert.Equal(TimerDisplay.FormatTime(TimerDisplay.ToMilliseconds(lap), FormatMode.Lap, 20), stores.BestTimes.LoadString(slot.BestTextKey!));
        Assert.Equal(lap, stores.SaveFile.LoadFloat(slot.BestSecondsKey!));
        Assert.Equal(medal, stores.SaveFile.LoadInt(slot.MedalKey));

        // The credit is answered on the backend's worker threads, so frames are pumped until the
        // money panel shows. Reading the balance earlier could still give the old amount.
        backend.Pump(() => display.MoneyPanel!.ActiveSelf);
        Assert.Equal(slot.Prize(medal).ToString(CultureInfo.InvariantCulture), display.MoneyText!.Text);
        Assert.Equal(before + slot.Prize(medal), backend.Balance("CN"));

        // Half a second after the finish the car stands frozen.
        f.Test.Run(0.6f);
        Assert.True(car.GetComponent<Engine.Rigidbody>()!.IsKinematic);
        game.Shutdown();
    }
}

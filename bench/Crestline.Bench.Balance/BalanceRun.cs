using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Game.Content;
using Crestline.Game.Content.Tracks;
using Crestline.Game.Events;
using Crestline.Game.Multiplayer;
using Crestline.Game.Timing;
using Crestline.Game.Vehicle;
using Crestline.Vehicle;

namespace Crestline.Bench.Balance;

/// <summary>How one drive ended.</summary>
public sealed record RunResult(float? Time, string Outcome, float SimSeconds, double WallSeconds);

/// <summary>
/// Drives one timed event in the game's own driving scene with the bot at full pace: the real
/// track, gates, lap timer, display and car, started by the race starter like a player's run.
/// </summary>
public static class BalanceRun
{
    public static RunResult Drive(ResultSlot slot, VehicleDefinition car, string resourceName, string dataDir)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var test = new TestHost(1f / 60f);
        var game = CrestlineGame.Create(new GameOptions { DataDir = dataDir, Headless = true }, test.Host);
        try
        {
            // The scene creates the selected car, and its stages are read from that car's own tables:
            // select the bench's car under its own name, so nothing of another car is put onto it.
            CarPrefabs.Register(RoomServices.Prefabs(test.Host), resourceName, () => car.Clone());
            var save = game.Stores.SaveFile;
            save.Save("CarResourceName", resourceName);
            save.Save("israce", 1);
            save.Save("MAP", slot.Track);
            game.Stores.Prefs.SetInt(slot.Track, slot.Index);
            game.Stores.Prefs.SetInt("CLASS", slot.ClassGroup);
            test.Host.Scenes.LoadScene(SceneNumbers.DrivingSceneOf(slot.Track)!);

            // The clock starts at 7 s; the bot leaves then, so the start line starts the lap.
            test.Run(RaceStarterDelay);
            var root = test.Host.Scenes.FindObjectOfType<TrackRoot>();
            var carObject = test.Host.Scenes.FindWithTag(RaceFinish.Tag);
            var timer = test.Host.Scenes.FindObjectsOfType<LapTimer>().FirstOrDefault();
            var display = test.Host.Scenes.FindObjectOfType<TimerDisplay>();
            if (root?.Path is null || carObject is null || timer is null || display is null || !root.Layouts.TryGetValue(slot.Index, out var layout))
            {
                return new RunResult(null, "scene incomplete", 0, wall.Elapsed.TotalSeconds);
            }

            var bot = carObject.AddComponent<BotDriver>();
            bot.path = EventRoute.For(root.Path, layout, root.Definition!);
            bot.fullPace = true;

            var limit = slot.Bronze * 2f;
            var start = test.Host.Time.Time;
            while (test.Host.Time.Time - start < limit)
            {
                test.Step(30);
                if (display.ResultsPanel is { ActiveSelf: true })
                {
                    return new RunResult(display.lapTime, "finished", (float)(test.Host.Time.Time - start), wall.Elapsed.TotalSeconds);
                }

                if (display.disqualifiedobj is { ActiveSelf: true })
                {
                    var why = carObject.GetComponent<Transponder>() is { onTrack: false } ? "off the track" : "disqualified";
                    return new RunResult(null, why + $" at {bot.Travelled:F0} m, widest {bot.MaxOffset:F1} m off the centre line", (float)(test.Host.Time.Time - start), wall.Elapsed.TotalSeconds);
                }
            }

            return new RunResult(null, $"no finish after {limit:F0} s ({bot.Travelled:F0} of {layout.Length:F0} m)", limit, wall.Elapsed.TotalSeconds);
        }
        finally
        {
            game.Shutdown();
        }
    }

    private const float RaceStarterDelay = 7.05f;
}

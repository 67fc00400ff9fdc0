/*
 * Loads a track's scene, lets the bot drive the player's car along the track's path at full pace,
 * and records how near it came to the edge and whether a wheel touched a foreign surface. Drive
 * does the run and returns a Result; Check turns that into assertions for the two test classes.
 * Closed tracks end after one path length, open roads when the car has stopped near the end.
 */
using Crestline.Engine;
using Crestline.Game.Content.Tracks;
using Crestline.Game.Multiplayer;
using Crestline.Game.Vehicle;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Bot;

/// <summary>Drives the bot round each of the game's tracks in its driving scene, from the free-roam start.</summary>
public static class TrackLap
{
    /// <summary>
    /// WorstMargin is the smallest room seen in metres, negative once over the edge; OffSurface
    /// describes the first wheel found off the track surfaces, or is null.
    /// </summary>
    public sealed record Result(float Driven, float Length, float Seconds, float WorstMargin, string? OffSurface);

    public static Result Drive(string code)
    {
        using var f = new GameFixture();
        f.Test.FrameDuration = 0.02f;
        f.Prefs.SetInt(code, -1);
        CarPrefabs.Register(RoomServices.Prefabs(f.Host), "ea68", () => new VehicleDefinition { name = "ea68" });
        f.Test.Load(s => TrackScene.BuildNow(s, TrackLibrary.ByCode(code)!));
        var setup = f.Host.Scenes.FindObjectOfType<Crestline.Game.Multiplayer.GameSetupController>()!;
        // The player's car is not there as soon as the scene has loaded, so the setup gets up to 2
        // s to make it.
        Assert.True(f.Test.RunUntil(() => setup.PlayerCar is not null, 2f));
        f.Test.Step();
        var car = setup.PlayerCar!;
        var vehicle = car.GetComponent<VehicleController>()!;
        var bot = car.AddComponent<BotDriver>();
        bot.path = BotTracks.Of(f.Host.Scenes.Active);
        Assert.NotNull(bot.path);
        bot.fullPace = true;
        var path = bot.path!;
        var halfCar = car.Transform.Find("Body")!.GameObject.GetComponent<BoxCollider>()!.Size.X / 2;

        var worst = float.MaxValue;
        string? off = null;
        // Allows for an average of 8 m/s: a 1000 m track gets 125 s, or 6250 steps.
        var maxSteps = (int)(path.Length / 8f / 0.02f);
        var steps = 0;
        for (; steps < maxSteps; steps++)
        {
            f.Test.Step();

            // The room between the car's side and the road's edge; below zero a wheel is off.
            worst = MathF.Min(worst, (path.WidthAt(bot.S) / 2) - MathF.Abs(bot.Offset) - halfCar);
            foreach (var w in vehicle.wheels)
            {
                // Only wheels on the ground count, and a ground without a material counts as off
                // the track.
                if (w.grounded && off is null && !Surfaces.Track.Contains(w.groundMaterial ?? string.Empty))
                {
                    off = $"{w.Name} on '{w.groundMaterial}' at {bot.S:F0} m";
                }
            }

            // An open road ends with a stop, so being near the end is not enough: the car must
            // also be almost at rest.
            var done = path.Closed ? bot.Travelled >= path.Length : bot.S > path.Length - 6f && MathF.Abs(vehicle.speed) < 0.3f;
            if (done)
            {
                break;
            }
        }

        return new Result(bot.Travelled, path.Length, steps * 0.02f, worst, off);
    }

    public static void Check(string code)
    {
        var r = Drive(code);
        // The 60 m of slack leaves room for an open road, where the car need not start at the very
        // beginning and stops before the end.
        Assert.True(r.Driven >= r.Length - 60f, $"{code}: drove {r.Driven:F0} of {r.Length:F0} m in {r.Seconds:F0} s");
        Assert.True(r.WorstMargin > 0f, $"{code}: a wheel went {-r.WorstMargin:F2} m over the road's edge");
        Assert.Null(r.OffSurface);
    }
}

// Two classes, so the long roads and the circuits run side by side.
public sealed class BotLongRoadTests
{
    [Theory]
    [InlineData("SCOTLAND")]
    [InlineData("ACH")]
    public void The_bot_drives_the_whole_road_without_leaving_it(string code) => TrackLap.Check(code);
}

public sealed class BotCircuitTests
{
    [Theory]
    [InlineData("ECR")]
    [InlineData("HTM")]
    [InlineData("Minami")]
    [InlineData("Grange")]
    [InlineData("Meihan")]
    public void The_bot_laps_the_track_without_leaving_the_road(string code) => TrackLap.Check(code);
}

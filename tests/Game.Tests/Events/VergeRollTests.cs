/*
 * Boots the whole game headless in a scene, places the player's car near the road edge at three
 * points along the track, pointing outwards, and fails if the body leans too far at any frame of
 * the run. The three placements share one booted game and one car, so each must overwrite the pose
 * and both velocities left by the one before. Step advances the host and then closes the input
 * frame, a sixtieth of a second at a time.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Content;
using Crestline.Game.Content.Tracks;
using Crestline.Game.Events;

namespace Crestline.Game.Tests.Events;

/// <summary>A class D car running off onto a gentle verge at low speed stays on its wheels.</summary>
public sealed class VergeRollTests
{
    [Theory]
    [InlineData(SceneNumbers.ScotlandName, "SCOTLAND")]
    [InlineData(SceneNumbers.EnglishCountryRoadName, "ECR")]
    public void A_slow_run_onto_the_grass_leaves_the_car_upright(string scene, string code)
    {
        using var dir = new TempDir();
        var game = CrestlineGame.Create(new GameOptions { DataDir = dir.Path, Headless = true, StartScene = scene });
        try
        {
            game.Stores.Prefs.SetInt(code, -1);
            game.Boot();
            Step(game, 90);
            var car = DrivingContext.Of(game.Host.Scenes.Active)!.PlayerVehicle!;
            var path = game.Host.Scenes.Active.AllObjects.Select(o => o.GetComponent<TrackRoot>()).First(r => r is not null)!.Path!;
            foreach (var (s, degrees, speed) in new[] { (300f, 20f, 5f), (700f, 35f, 8f), (1000f, 25f, 4f) })
            {
                // From near the edge, angled out across the shoulder onto the verge.
                var f = path.At(s);
                var a = degrees * MathF.PI / 180f;
                var outwards = Vector3.Normalize((f.Forward * MathF.Cos(a)) + (f.Right * MathF.Sin(a)));
                // The offset is half the width less 1.5 m, so a road 8 m wide gives 2.5 m; the
                // start is 0.6 m above that surface point.
                var at = f.Surface((f.Width / 2f) - 1.5f) + new Vector3(0, 0.6f, 0);
                var turn = MathUtil.LookRotation(outwards, Vector3.UnitY);
                // Transform and rigid body both get the pose, so neither carries over the previous
                // placement.
                car.Transform.SetPositionAndRotation(at, turn);
                car.rigidbody!.MovePosition(at);
                car.rigidbody.MoveRotation(turn);
                car.rigidbody.AngularVelocity = Vector3.Zero;
                car.rigidbody.Velocity = outwards * speed;

                // Up.Y is the cosine of the lean, 1 when upright, and 0.85 is about 32 degrees.
                // Keeping the minimum over 240 frames, 4 s, also catches a car that tips and then
                // rights itself.
                var lowest = 1f;
                for (var i = 0; i < 240; i++)
                {
                    Step(game, 1);
                    lowest = MathF.Min(lowest, car.Transform.Up.Y);
                }

                Assert.True(lowest > 0.85f, $"{code} at {s} m, {degrees} deg, {speed} m/s: tipped to up.y {lowest:F2}");
            }
        }
        finally
        {
            game.Shutdown();
        }
    }

    private static void Step(CrestlineGame game, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            game.Host.Frame(1f / 60f);
            game.Host.Input.EndFrame();
        }
    }
}

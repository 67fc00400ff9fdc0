/*
 * Boots a full headless game straight into a track scene, tips the player's car over beside the
 * road and checks that recovery sets it upright on the road, facing the way it was going. Start
 * must come first in each test, because Host, Context and Dispose all use the game it creates. Run
 * and Tap then drive frames and input by hand, Roll causes the accident and AssertBackOnTheRoad
 * measures the result against the track's path.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Content;
using Crestline.Game.Content.Tracks;
using Crestline.Game.Events;
using Crestline.Game.Presentation;
using Crestline.Game.Timing;

namespace Crestline.Game.Tests.Events;

/// <summary>A car on its side, off the road, is put back on it by the recover key and the pause menu.</summary>
public sealed class CarRecoveryTests : IDisposable
{
    private readonly TempDir dir = new();
    private CrestlineGame game = null!;

    public void Dispose()
    {
        game.Shutdown();
        dir.Dispose();
    }

    private GameHost Host => game.Host;

    private DrivingContext Context => DrivingContext.Of(Host.Scenes.Active)!;

    /// <summary>
    /// The mode is 0 for free roam, 1 for a timed run and 2 for drift, and index -1 selects free
    /// roam. Both are saved before Boot so that the scene finds them when it loads.
    /// </summary>
    private void Start(string scene, int mode, string track, int index)
    {
        game = CrestlineGame.Create(new GameOptions { DataDir = dir.Path, Headless = true, StartScene = scene });
        game.Stores.SaveFile.Save("israce", mode);
        game.Stores.Prefs.SetInt(track, index);
        game.Boot();
        Run(1.5f);
        Assert.NotNull(Context.PlayerCar);
    }

    private void Run(float seconds)
    {
        // The count is cut to whole frames of 1/60 s, so 6.5 s gives 390 frames and anything under
        // one frame gives none.
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            Host.Frame(1f / 60f);
            Host.Input.EndFrame();
        }
    }

    private void Tap(Key key)
    {
        // The key is down for one frame and is released after EndFrame, so the game sees a single
        // press.
        Host.Input.SetKey(key, true);
        Host.Frame(1f / 60f);
        Host.Input.EndFrame();
        Host.Input.SetKey(key, false);
        Run(0.1f);
    }

    /// <summary>Knocks the car onto its roof well off the road, beside where it stands.</summary>
    private void Roll()
    {
        var car = Context.PlayerCar!;
        var right = car.Transform.Right;
        var at = car.Transform.Position + (right * 14f) + new Vector3(0, 1.5f, 0);
        // A turn of 0.9 pi about the car's forward axis is 162 degrees, nearly upside down but not
        // perfectly balanced.
        var side = Quaternion.CreateFromAxisAngle(car.Transform.Forward, MathF.PI * 0.9f) * car.Transform.Rotation;
        car.Transform.SetPositionAndRotation(at, side);
        // The body gets the same pose as the transform, so that physics and scene agree on where
        // the car is before it falls for two seconds.
        var body = car.GetComponent<Rigidbody>()!;
        body.MovePosition(at);
        body.MoveRotation(side);
        Run(2f);
    }

    private void AssertBackOnTheRoad(Vector3 headingBefore)
    {
        var car = Context.PlayerCar!;
        var path = Host.Scenes.Active.AllObjects.Select(o => o.GetComponent<TrackRoot>()).First(r => r is not null)!.Path!;
        // Nearest gives the index of a path sample, and multiplying by the spacing turns it into
        // the distance that At expects.
        var frame = path.At(path.Nearest(car.Transform.Position) * path.Spacing);
        // An upward part of 0.97 allows a tilt of about 14 degrees, which leaves room for a
        // sloping road.
        Assert.True(car.Transform.Up.Y > 0.97f, $"up is {car.Transform.Up}");
        var lateral = MathF.Abs(Vector3.Dot(car.Transform.Position - frame.Position, frame.Right));
        Assert.True(lateral < frame.Width / 2f, $"{lateral} m from the centre line of a {frame.Width} m road");
        // Height is removed from both directions so that a gradient does not count as a wrong
        // heading. The size of the result is tested because a car may face either way along the
        // path; 0.95 allows about 18 degrees.
        var along = Vector3.Dot(Vector3.Normalize(car.Transform.Forward with { Y = 0 }), Vector3.Normalize(frame.Forward with { Y = 0 }));
        Assert.True(MathF.Abs(along) > 0.95f, $"facing {along} along the road");

        // The way it was going, not turned round.
        Assert.True(Vector3.Dot(car.Transform.Forward, headingBefore) > 0f);
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Length() < 3f);
    }

    [Fact]
    public void The_recover_key_puts_a_car_on_its_roof_back_on_the_road_facing_along_it()
    {
        Start(SceneNumbers.GrangeName, 0, "Grange", -1);
        var heading = Context.PlayerCar!.Transform.Forward;
        Run(1f);
        Roll();
        // Confirms that the car really is tipped by more than 60 degrees, as the recovery would
        // otherwise prove nothing.
        Assert.True(Context.PlayerCar!.Transform.Up.Y < 0.5f);

        Tap(Key.R);
        Run(1f);

        Assert.Equal(1, Context.Recovery!.Recoveries);
        AssertBackOnTheRoad(heading);
    }

    [Fact]
    public void The_pause_menus_button_does_the_same_and_resumes()
    {
        Start(SceneNumbers.MeihanName, 0, "Meihan", -1);
        var heading = Context.PlayerCar!.Transform.Forward;
        Roll();
        var menu = Host.Scenes.Active.AllObjects.Select(o => o.GetComponent<PauseMenu>()).First(m => m is not null)!;
        menu.Pause();
        var button = Host.Scenes.Active.AllObjects.Single(o => o.Name == "Recover").GetComponent<Crestline.Engine.UI.Button>()!;
        // Click returns true when the button could be pressed, and the same press must also end
        // the pause, or the frames run next would not move the car.
        Assert.True(button.Click());
        Assert.False(menu.Paused);
        Run(1f);
        AssertBackOnTheRoad(heading);
    }

    [Fact]
    public void The_players_car_carries_the_drift_volume_flag_in_play()
    {
        Start(SceneNumbers.GrangeName, 2, "Grange", 0);
        var flag = Context.PlayerCar!.GetComponent<Crestline.Game.Drift.DriftCollision>();
        Assert.NotNull(flag);
        Assert.True(flag!.IsActiveAndEnabled);
    }

    [Fact]
    public void In_a_timed_run_recovering_disqualifies_it_and_says_why()
    {
        Start(SceneNumbers.HTMName, 1, "HTM", 0);
        // Waits until the run has started and the lap timer is on, since the recovery has to fall
        // inside a timed run to disqualify it.
        Run(6.5f);
        Assert.True(Context.LapTimer!.Enabled);

        Tap(Key.R);
        Run(0.5f);

        var display = Context.TimerDisplay!;
        Assert.True(display.disqualifiedobj!.ActiveInHierarchy);
        Assert.Equal(InvalidReasons.Text(InvalidReason.Recovered), display.disqualifiedWhy!.Text);
    }
}

/*
 * Checks what happens to the car when a run ends: the engine stops and the buttons go at once,
 * while the body is frozen by being made kinematic. A car that is airborne, tipped or still
 * rolling must first settle on its wheels, so those tests look at the state just after end and
 * again some seconds later. Most of the tests start from Moving, which hands over a car at speed
 * with the throttle held, so a freeze that fails shows up as movement.
 */
using Crestline.Game.Tests.Controls;
using Crestline.Game.Timing;

namespace Crestline.Game.Tests.Finish;

public sealed class RaceFinishTests
{
    /// <summary>
    /// The throttle is never released here, so the steps a caller runs later still have it pressed.
    /// The speed check stops a test from passing on a car that never set off. The caller owns the
    /// fixture and disposes it.
    /// </summary>
    private static DrivingFixture Moving()
    {
        var d = new DrivingFixture();
        d.Handler.GasDown();
        d.Steps(150);
        Assert.True(d.Vehicle.speed > 5f);
        return d;
    }

    [Fact]
    public void The_result_screens_find_it_on_the_car_by_its_tag()
    {
        using var d = new DrivingFixture();
        var found = d.F.Host.Scenes.FindWithTag("Finish")?.GetComponent<IRaceFinish>();
        Assert.Same(d.Finish, found);
        Assert.Same(d.Car.GetComponent<Crestline.Engine.Rigidbody>(), d.Finish.rigid);
    }

    [Fact]
    public void End_freezes_the_car_where_it_is_takes_the_buttons_away_and_stops_the_engine()
    {
        using var d = Moving();
        d.Finish.end();
        d.Steps(1);
        // Read one step after end, so the freeze may take effect during that step without counting
        // as movement.
        var at = d.Car.Transform.Position;

        d.Steps(100); // throttle still held
        Assert.True(d.Finish.rigid!.IsKinematic);
        Assert.True((d.Car.Transform.Position - at).Length() < 1e-3f, $"moved {(d.Car.Transform.Position - at).Length()} m");
        Assert.False(d.Finish.Buttons!.ActiveSelf);
        Assert.False(d.Finish.Buttons1!.ActiveSelf);
        Assert.False(d.Vehicle.engineWorking);
        Assert.True(d.Finish.UIdash!.ActiveSelf);
    }

    [Fact]
    public void A_car_ended_in_the_air_and_tipped_lands_on_its_wheels_before_it_is_frozen()
    {
        using var d = Moving();

        // Leaving the road over a ditch: off the ground and rolled, the way a run often ends.
        var rb = d.Finish.rigid!;
        var lifted = d.Car.Transform.Position + new System.Numerics.Vector3(0, 1.2f, 0);
        // The roll is multiplied on the right, so it turns about the car's own Z axis. On a level
        // car 0.5 rad gives an up.y of about 0.88, under the 0.9 demanded below, so freezing it as
        // it hangs would fail.
        var tipped = d.Car.Transform.Rotation * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, 0.5f);
        rb.MovePosition(lifted);
        rb.MoveRotation(tipped);
        d.Car.Transform.SetPositionAndRotation(lifted, tipped);
        d.Steps(1);
        d.Finish.end();
        d.Steps(1);
        // Only the freeze waits for the landing; the engine is already off one step after end.
        Assert.False(rb.IsKinematic);
        Assert.False(d.Vehicle.engineWorking);

        d.Steps(60 * 4); // throttle still held
        Assert.True(rb.IsKinematic);
        Assert.True(d.Car.Transform.Up.Y > 0.9f, $"frozen at up.y {d.Car.Transform.Up.Y:F2}");
        Assert.All(d.Vehicle.wheels, w => Assert.True(w.grounded));
        var at = d.Car.Transform.Position;
        d.Steps(30);
        // No tolerance here, unlike the check on a moving car above: once kinematic, the body must
        // keep exactly the same position.
        Assert.Equal(at, d.Car.Transform.Position);
        Assert.False(d.Finish.Settling);
    }

    [Fact]
    public void A_car_ended_on_its_wheels_but_still_rolling_from_a_bump_settles_before_it_is_frozen()
    {
        using var d = Moving();

        // Bounced off the ditch's edge: all four wheels down, the body rolling over at 2 rad/s.
        var rb = d.Finish.rigid!;
        // Spin about the forward axis is a roll. No step runs between end and the two checks after
        // it, so the decision to settle must be made inside end itself, from the motion and not
        // from wheel contact alone.
        rb.AngularVelocity = d.Car.Transform.Forward * 2f;
        d.Finish.end();
        Assert.False(rb.IsKinematic);
        Assert.True(d.Finish.Settling);

        d.Steps(60 * 6);
        Assert.True(rb.IsKinematic);
        Assert.True(d.Car.Transform.Up.Y > 0.9f, $"frozen at up.y {d.Car.Transform.Up.Y:F2}");
    }

    [Fact]
    public void Ending_twice_changes_nothing_more()
    {
        using var d = Moving();
        d.Finish.end();
        d.Steps(10);
        var at = d.Car.Transform.Position;
        d.Finish.end();
        d.Steps(50);
        Assert.True(d.Finish.rigid!.IsKinematic);
        Assert.Equal(at, d.Car.Transform.Position);
        Assert.False(d.Finish.Buttons!.ActiveSelf || d.Finish.Buttons1!.ActiveSelf);
        Assert.False(d.Vehicle.engineWorking);
        Assert.DoesNotContain(d.F.Host.Log.Entries, e => e.Level == Crestline.Engine.LogLevel.Error);
    }

    [Fact]
    public void Hide_alone_hides_the_dashboard_and_leaves_the_car_drivable()
    {
        using var d = new DrivingFixture();
        d.Finish.Hide();
        Assert.False(d.Finish.UIdash!.ActiveSelf);
        Assert.False(d.Buttons.full!.ActiveInHierarchy || d.Buttons.simple!.ActiveInHierarchy);
        // The pedal is pressed through the handler, so driving does not depend on the hidden
        // buttons.
        d.Handler.GasDown();
        d.Steps(150);
        Assert.True(d.Vehicle.speed > 5f);
        Assert.True(d.Vehicle.engineWorking);
        Assert.False(d.Finish.rigid!.IsKinematic);
    }
}

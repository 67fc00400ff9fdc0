/*
 * Compares a race start, where a HandBrakeHolder keeps the car braked under full throttle, with
 * free roam, where the car may leave at once.
 */
using Crestline.Game.Controls;

namespace Crestline.Game.Tests.Controls;

public sealed class StartHoldTests
{
    [Fact]
    public void In_a_race_the_car_is_held_for_its_first_six_seconds()
    {
        using var d = new DrivingFixture(f => f.SaveFile.Save("israce", 1));
        Assert.NotNull(d.Car.GetComponent<HandBrakeHolder>());
        d.Handler.GasDown();
        d.Steps(250); // 5 s of full throttle
        Assert.True(d.Vehicle.speed < 0.3f, $"speed {d.Vehicle.speed}");
        Assert.True(d.Vehicle.brakePedal > 0.99f);

        // At 0.02 s a step this brings the total to 6.6 s, just past the hold, so the holder must
        // have removed itself.
        d.Steps(80);
        Assert.Null(d.Car.GetComponent<HandBrakeHolder>());
        d.Steps(100);
        Assert.True(d.Vehicle.speed > 3f, $"speed {d.Vehicle.speed}");
    }

    [Fact]
    public void In_free_roam_there_is_no_hold()
    {
        using var d = new DrivingFixture();
        Assert.Null(d.Car.GetComponent<HandBrakeHolder>());
        d.Handler.GasDown();
        d.Steps(100);
        Assert.True(d.Vehicle.speed > 3f, $"speed {d.Vehicle.speed}");
    }
}

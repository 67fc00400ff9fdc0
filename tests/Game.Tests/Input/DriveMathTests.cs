using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Controls;

namespace Crestline.Game.Tests.Controls;

public class DriveMathTests
{
    private const float Dt = 0.02f;

    private static float Steer(float v, bool left, bool right) => DriveMath.ButtonSteer(v, left, right, 2f, 5f, Dt);

    [Theory]
    [InlineData(0f, false, true, 0.04f)] // right from centre: move rate alone
    [InlineData(0f, true, false, -0.14f)] // left from centre: sign(0) is +1, so the centre rate adds
    [InlineData(0.5f, true, false, 0.36f)] // steering back across the centre is quicker
    [InlineData(0.5f, false, true, 0.54f)]
    [InlineData(-0.5f, false, true, -0.36f)]
    [InlineData(0.3f, true, true, 0.3f)] // both: hold
    [InlineData(0.5f, false, false, 0.4f)] // let go: back at the centre rate
    [InlineData(0.05f, false, false, 0f)] // and no further than the centre
    public void One_step_of_button_steering(float v, bool left, bool right, float expected) =>
        Assert.Equal(expected, Steer(v, left, right), 4);

    [Fact]
    public void With_the_default_rates_full_lock_takes_half_a_second_and_recentring_a_fifth()
    {
        var v = 0f;
        var steps = 0;
        while (v < 1f && steps < 1000)
        {
            v = Steer(v, false, true);
            steps++;
        }

        Assert.Equal(25, steps);
        steps = 0;
        while (v > 0f && steps < 1000)
        {
            v = Steer(v, false, false);
            steps++;
        }

        Assert.Equal(10, steps);
    }

    [Fact]
    public void Pedals_ramp_at_their_press_and_release_rates()
    {
        var t = 0f;
        var steps = 0;
        while (t < 1f)
        {
            t = DriveMath.Ramp(t, true, 3f, 10f, Dt);
            steps++;
        }

        Assert.Equal(17, steps); // 1/3 s at 0.02 s steps, rounded up to whole steps
        steps = 0;
        while (t > 0f)
        {
            t = DriveMath.Ramp(t, false, 3f, 10f, Dt);
            steps++;
        }

        Assert.Equal(5, steps); // 0.1 s
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 0f)] // inside the 5 % null zone of 30 degrees
    [InlineData(-1.5f, 0f)]
    [InlineData(30f, 1f)]
    [InlineData(45f, 1f)] // beyond full tilt steers as full tilt
    [InlineData(-80f, -1f)]
    public void Tilt_steering_has_a_null_zone_and_saturates_at_the_maximum(float degrees, float expected) =>
        Assert.Equal(expected, DriveMath.TiltSteer(degrees, 30f, 0.05f, 0.3f), 4);

    [Fact]
    public void Tilt_steering_rises_monotonically_and_softly_near_the_centre()
    {
        var last = 0f;
        for (var d = 1.6f; d <= 30f; d += 0.5f)
        {
            var s = DriveMath.TiltSteer(d, 30f, 0.05f, 0.3f);
            Assert.True(s > last, $"{d} degrees gave {s} after {last}");
            last = s;
        }

        // A bias below one half keeps the middle of the range finer than a straight line.
        Assert.True(DriveMath.TiltSteer(15.75f, 30f, 0.05f, 0.3f) < 0.5f);
        Assert.Equal(0.5f, DriveMath.TiltSteer(15.75f, 30f, 0.05f, 0.5f), 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    [InlineData(-25f)]
    [InlineData(29f)]
    public void The_tilt_angle_of_a_rolled_device_is_its_roll(float degrees) =>
        Assert.Equal(degrees, DriveMath.TiltAngle(TiltEmulator.AccelerationFor(degrees)), 3);

    [Fact]
    public void The_filter_moves_a_seventh_of_a_second_worth_towards_the_reading()
    {
        var a = DriveMath.Filter(Vector3.Zero, new Vector3(1, -1, 0.5f), 7f, Dt);
        Assert.Equal(new Vector3(0.14f, -0.14f, 0.07f), a);
        Assert.Equal(new Vector3(1, 2, 3), DriveMath.Filter(Vector3.Zero, new Vector3(1, 2, 3), 7f, 1f));
    }

    [Theory]
    [InlineData(0f, 0.6f)]
    [InlineData(25f, 0.8f)]
    [InlineData(50f, 1f)]
    [InlineData(80f, 1f)]
    [InlineData(-10f, 0.6f)]
    public void The_steering_limit_ratio_grows_with_speed(float speed, float ratio) =>
        Assert.Equal(ratio, DriveMath.LimitRatio(speed), 4);
}

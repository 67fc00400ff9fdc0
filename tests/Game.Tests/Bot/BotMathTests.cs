/*
 * Checks the bot's driving formulas as plain calculations, with no car or scene: steering towards
 * a point, cornering speed, the speed to aim for ahead of a bend or road end, and the pedals.
 * Expected values are worked out by hand from circle geometry and v² = u² + 2ad. The target speed
 * tests need a BotPath, built on the spot or borrowed from BotPathTests.
 */
using System.Numerics;
using Crestline.Game.Vehicle;

namespace Crestline.Game.Tests.Bot;

public class BotMathTests
{
    [Fact]
    public void Pure_pursuit_steers_onto_the_arc_through_the_target()
    {
        // A point on a circle of radius 20 that touches the car's path: x = R(1 - cos a), z = R sin a.
        var r = 20f;
        var a = 0.6f;
        // For a point on such a circle x² + z² = 2Rx, so the curvature 2x / d² is 1/R whatever
        // angle a is. The steering angle for a 2.6 m wheelbase is then atan(2.6 / 20), about 0.129
        // rad.
        var target = new Vector3(r * (1 - MathF.Cos(a)), 0, r * MathF.Sin(a));
        Assert.Equal(MathF.Atan(2.6f / r), BotMath.PurePursuitAngle(target, 2.6f, 1f), 4);
        Assert.Equal(-MathF.Atan(2.6f / r), BotMath.PurePursuitAngle(target with { X = -target.X }, 2.6f, 1f), 4);
        Assert.Equal(0f, BotMath.PurePursuitAngle(new Vector3(0, 0, 15), 2.6f, 1f));
    }

    [Theory]
    [InlineData(3f, -1f, 0.5f)]
    [InlineData(-3f, -1f, -0.5f)]
    [InlineData(3f, 0.5f, 0.5f)] // close at the side: clamped to full lock
    public void Pure_pursuit_turns_fully_for_targets_behind_or_far_aside(float x, float z, float expected) =>
        Assert.Equal(expected, BotMath.PurePursuitAngle(new Vector3(x, 0, z), 2.6f, 0.5f), 4);

    [Fact]
    public void Corner_speed_follows_the_grip_circle()
    {
        Assert.Equal(MathF.Sqrt(9.81f * 50f), BotMath.CornerSpeed(1f / 50, 1f, 200f), 3);
        Assert.Equal(60f, BotMath.CornerSpeed(0f, 1f, 60f));
        // A 5000 m radius would allow about 221 m/s, so the 60 m/s cap decides.
        Assert.Equal(60f, BotMath.CornerSpeed(1f / 5000, 1f, 60f));
    }

    [Fact]
    public void The_target_speed_falls_ahead_of_a_bend_as_braking_allows()
    {
        var path = BotPathTests.StraightIntoBend(300, 40);
        var corner = BotMath.CornerSpeed(1f / 40, 1f, 80f);
        const float decel = 8f;

        // In the bend: its corner speed.
        Assert.Equal(corner, BotMath.TargetSpeed(path, 330, 20, 1f, decel, 80f), 0);

        // 100 m before it: what 100 m of braking takes down to the corner speed (within the sampling step).
        var expected = MathF.Sqrt((corner * corner) + (2 * decel * 100));
        // sqrt(392.4 + 1600) is about 44.6 m/s, compared to the whole m/s.
        Assert.Equal(expected, BotMath.TargetSpeed(path, 200, 40, 1f, decel, 80f), 0);

        // Beyond braking reach of the bend: flat out.
        var longer = BotPathTests.StraightIntoBend(700, 40);
        // Slowing from 80 to 19.8 m/s at 8 m/s² takes about 376 m, well short of the 700 m
        // straight.
        Assert.Equal(80f, BotMath.TargetSpeed(longer, 0, 10, 1f, decel, 80f));
    }

    [Theory]
    [InlineData(10f, 20f, 1f, 0f)]
    [InlineData(10f, 10f, 0.25f, 0f)]
    [InlineData(10f, 9.8f, 0f, 0f)] // just above the target: coast
    [InlineData(10f, 8f, 0f, 0.525f)]
    [InlineData(30f, 5f, 0f, 1f)]
    public void Pedals_close_the_gap_to_the_target(float speed, float target, float throttle, float brake)
    {
        // At the target exactly a quarter throttle holds the speed; the brake comes in only once
        // the car is clearly too fast.
        var (t, b) = BotMath.Pedals(speed, target);
        Assert.Equal(throttle, t, 3);
        Assert.Equal(brake, b, 3);
    }

    [Fact]
    public void A_crest_takes_grip_from_the_bend_and_caps_the_speed_by_itself()
    {
        var flat = BotMath.CornerSpeed(1f / 50, 0f, 1f, 200f);
        // The crest alone would allow 38.4 m/s, more than the flat bend's 22.1, so a lower result
        // can only come from lost grip.
        Assert.True(BotMath.CornerSpeed(1f / 50, 1f / 300, 1f, 200f) < flat);
        Assert.Equal(flat, BotMath.CornerSpeed(1f / 50, -1f / 300, 1f, 200f)); // a dip counts as flat
        Assert.Equal(MathF.Sqrt(0.5f * 9.81f * 300f), BotMath.CornerSpeed(0f, 1f / 300, 1f, 200f), 3);
    }

    [Fact]
    public void On_an_open_road_the_target_comes_down_to_a_stop_at_the_end()
    {
        var road = new BotPath(Enumerable.Range(0, 301).Select(i => new Vector3(0, 0, i * 2f)).ToList(), closed: false);
        Assert.Equal(60f, BotMath.TargetSpeed(road, 0, 30, 1f, 8f, 60f));
        var near = BotMath.TargetSpeed(road, 600 - 50, 30, 1f, 8f, 60f);
        // With 50 m left these limits place the planned stop 2 to 7 m before the end of the road.
        Assert.InRange(near, MathF.Sqrt(2 * 8f * 43f), MathF.Sqrt(2 * 8f * 48f));
        Assert.Equal(0f, BotMath.TargetSpeed(road, 599, 1, 1f, 8f, 60f));
    }

    [Fact]
    public void Braking_downhill_starts_earlier()
    {
        // Distance along a path is measured flat, so both roads are 600 m long and 500 is the same
        // place on each.
        BotPath Road(float drop) => new(Enumerable.Range(0, 301).Select(i => new Vector3(0, -drop * i * 2f, i * 2f)).ToList(), closed: false);
        var flat = BotMath.TargetSpeed(Road(0f), 500, 30, 1f, 8f, 60f);
        var down = BotMath.TargetSpeed(Road(0.1f), 500, 30, 1f, 8f, 60f);
        Assert.True(down < flat - 2f, $"downhill {down} against flat {flat}");
    }
}

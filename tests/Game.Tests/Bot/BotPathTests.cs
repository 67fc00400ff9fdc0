/*
 * Checks BotPath's geometry on lines whose answers are known beforehand: circles, straights, a
 * hairpin, a slope and a hump. Covered are length, curvature, wrapping, projection to a distance
 * and a sideways offset, grade, crest and the refusal of unusable input. StraightIntoBend is also
 * used by BotMathTests, so a change to its shape moves the speeds expected there.
 */
using System.Numerics;
using Crestline.Game.Vehicle;

namespace Crestline.Game.Tests.Bot;

public class BotPathTests
{
    /// <summary>A circle of radius <paramref name="r"/> driven anticlockwise seen from above (+y).</summary>
    private static BotPath Circle(float r, int n = 120) =>
        new(Enumerable.Range(0, n).Select(i => new Vector3(r * MathF.Cos(i * 2 * MathF.PI / n), 0, r * MathF.Sin(i * 2 * MathF.PI / n))).ToList(), closed: true);

    /// <summary>A straight of <paramref name="straight"/> metres along +z, then a left half-circle of radius <paramref name="r"/>.</summary>
    public static BotPath StraightIntoBend(float straight, float r)
    {
        var pts = new List<Vector3>();
        // Leaves out the corner at the end of the straight, which the bend adds as its first
        // point.
        for (var z = 0f; z < straight; z += 2f)
        {
            pts.Add(new Vector3(0, 0, z));
        }

        // Both ends included, so the bend is a full half circle and the road is straight + pi * r
        // long.
        for (var i = 0; i <= 60; i++)
        {
            var a = i * MathF.PI / 60;
            pts.Add(new Vector3(-r + (r * MathF.Cos(a)), 0, straight + (r * MathF.Sin(a))));
        }

        return new BotPath(pts, closed: false);
    }

    [Fact]
    public void A_sampled_circle_has_its_length_and_curvature()
    {
        var c = Circle(50);
        // The path sums 120 chords, about 314.12 m against 314.16 for the true circle, hence whole
        // metres.
        Assert.Equal(2 * MathF.PI * 50, c.Length, 0);
        // 17 m steps on points 2.6 m apart fall mostly between points, so interpolation is tested
        // too.
        for (var s = 0f; s < c.Length; s += 17f)
        {
            Assert.Equal(1f / 50, c.CurvatureAt(s), 4);
        }
    }

    [Fact]
    public void Distances_wrap_round_a_closed_line_and_stop_at_the_ends_of_an_open_one()
    {
        var c = Circle(50);
        Assert.Equal(10f, c.Wrap(c.Length + 10f), 3);
        Assert.Equal(c.Length - 5f, c.Wrap(-5f), 3);
        var open = StraightIntoBend(100, 30);
        Assert.Equal(0f, open.Wrap(-5f));
        Assert.Equal(open.Length, open.Wrap(open.Length + 20f));
        Assert.Equal(open.Points[^1].X, open.PointAt(open.Length + 20f).X, 3);
    }

    [Theory]
    [InlineData(55f, 5f)] // driven this way round, the outside of the circle is on the right
    [InlineData(45f, -5f)]
    public void Projection_gives_the_distance_along_and_the_sideways_offset(float radius, float offset)
    {
        var c = Circle(50);
        var angle = 1.0f;
        var (s, off) = c.Project(new Vector3(radius * MathF.Cos(angle), 0, radius * MathF.Sin(angle)));
        // On a radius of 50 m, an angle of 1 rad is 50 m along. The chords run up to 17 mm inside
        // the circle, so neither value is compared closely.
        Assert.Equal(50f * angle, s, 0);
        Assert.Equal(offset, off, 1);
    }

    [Fact]
    public void Right_of_travel_is_positive()
    {
        var line = new BotPath(new[] { Vector3.Zero, new Vector3(0, 0, 100) }, closed: false);
        Assert.Equal(3f, line.Project(new Vector3(3, 0, 50)).Offset, 4);
        // The height of 7 m must not matter: projection works in the ground plane.
        Assert.Equal(-2f, line.Project(new Vector3(-2, 7, 20)).Offset, 4);
        Assert.Equal(20f, line.Project(new Vector3(-2, 7, 20)).S, 4);
    }

    [Fact]
    public void Projection_near_the_last_place_is_not_fooled_by_a_road_that_passes_close()
    {
        // A hairpin: up the x = 0 side, back down at x = 8.
        var pts = new List<Vector3>();
        for (var z = 0; z <= 100; z += 5)
        {
            pts.Add(new Vector3(0, 0, z));
        }

        for (var z = 100; z >= 0; z -= 5)
        {
            pts.Add(new Vector3(8, 0, z));
        }

        var hairpin = new BotPath(pts, closed: false);
        var p = new Vector3(4.5f, 0, 50);
        // The point is 3.5 m from the way back and 4.5 m from the way up, so a full search picks
        // the way back, at 100 + 8 + 50 = 158 m.
        Assert.True(hairpin.Project(p).S > 108f);
        // The way back starts at 108 m, out of reach of a 30 m window round 50.
        Assert.Equal(50f, hairpin.Project(p, nearS: 50f, window: 30f).S, 1);
    }

    [Fact]
    public void Bad_lines_are_refused()
    {
        // Refused in turn: a single point, a line of no length, and one width for two points.
        Assert.Throws<ArgumentException>(() => new BotPath(new[] { Vector3.Zero }, false));
        Assert.Throws<ArgumentException>(() => new BotPath(new[] { Vector3.One, Vector3.One }, false));
        Assert.Throws<ArgumentException>(() => new BotPath(new[] { Vector3.Zero, Vector3.UnitZ }, false, new[] { 8f }));
    }

    [Fact]
    public void Slopes_and_crests_are_measured_along_the_line()
    {
        // Climbing 1 in 10, then over a hump h = 20 - x²/400 (vertical curvature 1/200).
        var slope = new BotPath(Enumerable.Range(0, 101).Select(i => new Vector3(0, i * 0.1f, i)).ToList(), closed: false);
        Assert.Equal(0.1f, slope.GradeAt(50), 3);
        Assert.Equal(0f, slope.CrestAt(50), 4);

        var hump = new BotPath(Enumerable.Range(-100, 201).Select(x => new Vector3(0, 20f - (x * x / 400f), x)).ToList(), closed: false);
        // The points start at x = -100, so the top of the hump is at 100 m; at 40 m the slope is
        // 60 / 200 = 0.3 upwards.
        Assert.Equal(1f / 200, hump.CrestAt(100), 4);
        Assert.Equal(0f, hump.GradeAt(100), 3);
        Assert.True(hump.GradeAt(40) > 0.1f);
        Assert.True(hump.GradeAt(160) < -0.1f);
    }
}

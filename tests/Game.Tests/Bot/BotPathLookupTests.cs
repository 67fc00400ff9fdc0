/*
 * Compares the quick lookups of BotPath with slow ones that cannot be misled by earlier calls. One
 * test queries a long-lived path next to a new one built for each probe; the other sets Project
 * with a hint against Reference, a plain search written out here. Comparisons are exact, with no
 * tolerance, so Reference has to do its float arithmetic in the same way as BotPath. Fixed random
 * seeds keep the lines and probes the same from run to run.
 */
using System.Numerics;
using Crestline.Game.Vehicle;

namespace Crestline.Game.Tests.Bot;

/// <summary>
/// The path remembers where its last lookup landed and searches only round a hint; whatever it
/// looked up before, the answers must be those of a search of the whole line.
/// </summary>
public class BotPathLookupTests
{
    /// <summary>A wobbly line with uneven spacing (0.3 m to 6 m), some points repeated, so neighbours are no guide.</summary>
    private static List<Vector3> Wobbly(int n, int seed)
    {
        var rng = new Random(seed);
        var pts = new List<Vector3>();
        var p = Vector3.Zero;
        var heading = 0f;
        for (var i = 0; i < n; i++)
        {
            pts.Add(p);
            if (i % 37 == 5)
            {
                pts.Add(p); // a zero-length segment
            }

            // Turns by at most 0.125 rad a point, so the line wanders without sharp kinks.
            heading += (float)(rng.NextDouble() - 0.5) * 0.25f;
            var step = 0.3f + ((float)rng.NextDouble() * 5.7f);
            p += new Vector3(MathF.Sin(heading) * step, (float)(rng.NextDouble() - 0.5) * 0.4f, MathF.Cos(heading) * step);
        }

        return pts;
    }

    private static List<Vector3> Loop(int n, int seed)
    {
        var rng = new Random(seed);
        return Enumerable.Range(0, n).Select(i =>
        {
            var a = i * 2 * MathF.PI / n;
            // Three broad lobes on a 200 m circle, with up to 4 m of noise that varies the
            // spacing. The first point is not repeated, because a closed path joins the last one
            // to it.
            var r = 200f + (30f * MathF.Sin(3 * a)) + ((float)rng.NextDouble() * 4f);
            return new Vector3(r * MathF.Cos(a), 5f * MathF.Sin(2 * a), r * MathF.Sin(a));
        }).ToList();
    }

    public static TheoryData<bool> Kinds => new() { true, false };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Lookups_do_not_depend_on_what_was_looked_up_before(bool closed)
    {
        var pts = closed ? Loop(400, 1) : Wobbly(400, 2);
        // Kept for all the probes, so its memory of the last lookup carries over from one to the
        // next.
        var walked = new BotPath(pts, closed);
        var rng = new Random(3);

        // Walking back in 2 m steps (as the speed plan does), then jumping about, past both ends too,
        // and exactly on points, where a repeated point gives two segments starting at the same distance.
        var onPoints = new List<float> { 0f };
        for (var i = 1; i < pts.Count; i++)
        {
            // Height is left out, as in the path's own distances, so that these probes land on the
            // points.
            onPoints.Add(onPoints[^1] + new Vector3(pts[i].X - pts[i - 1].X, 0, pts[i].Z - pts[i - 1].Z).Length());
        }

        // The walk runs from 250 m down to -348 m, so it crosses the start. Enumerable.Reverse is
        // called by name because onPoints.Reverse() would reverse the list in place and return
        // nothing.
        var probes = Enumerable.Range(0, 300).Select(i => 250f - (i * 2f))
            .Concat(onPoints).Concat(Enumerable.Reverse(onPoints))
            .Concat(Enumerable.Range(0, 300).Select(_ => ((float)rng.NextDouble() * walked.Length * 3f) - walked.Length))
            .Concat(new[] { 0f, walked.Length, walked.Length * 2f, -walked.Length });
        foreach (var s in probes)
        {
            var fresh = new BotPath(pts, closed);
            Assert.Equal(fresh.PointAt(s), walked.PointAt(s));
            Assert.Equal(fresh.CurvatureAt(s), walked.CurvatureAt(s));
            var (c, g, k) = walked.ProfileAt(s);
            // ProfileAt has to give the same three numbers as the separate calls.
            Assert.Equal((fresh.CurvatureAt(s), fresh.GradeAt(s), fresh.CrestAt(s)), (c, g, k));
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Projection_near_a_hint_matches_a_search_of_every_segment(bool closed)
    {
        var pts = closed ? Loop(300, 4) : Wobbly(300, 5);
        var path = new BotPath(pts, closed);
        var rng = new Random(6);
        for (var k = 0; k < 400; k++)
        {
            var s = (float)rng.NextDouble() * path.Length;
            var near = path.PointAt(s) + new Vector3((float)(rng.NextDouble() - 0.5) * 30f, 0, (float)(rng.NextDouble() - 0.5) * 30f);
            // Mostly a hint within 10 m of the true place, as when following a car; one in seven
            // points anywhere on the line.
            var hint = k % 7 == 0 ? (float)rng.NextDouble() * path.Length : path.Wrap(s + ((float)(rng.NextDouble() - 0.5) * 20f));
            var window = k % 5 == 0 ? 2f : 40f;
            Assert.Equal(Reference(pts, closed, near, hint, window), path.Project(near, hint, window));
        }
    }

    /// <summary>Every segment tried in order, those further than the window (plus their length) from the hint left out.</summary>
    private static (float S, float Offset) Reference(List<Vector3> pts, bool closed, Vector3 p, float nearS, float window)
    {
        static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
        var n = pts.Count;
        var cumulative = new float[n];
        for (var i = 1; i < n; i++)
        {
            cumulative[i] = cumulative[i - 1] + Flat(pts[i] - pts[i - 1]).Length();
        }

        var length = cumulative[n - 1] + (closed ? Flat(pts[0] - pts[n - 1]).Length() : 0f);
        float Wrap(float s)
        {
            if (!closed)
            {
                return Math.Clamp(s, 0f, length);
            }

            s %= length;
            // The remainder keeps the sign in C#: -5 on a 650 m loop stays -5 and becomes 645
            // here.
            return s < 0 ? s + length : s;
        }

        var best = float.MaxValue;
        var bestS = 0f;
        var bestOffset = 0f;
        var segments = closed ? n : n - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = Flat(pts[i]);
            var b = Flat(pts[closed ? (i + 1) % n : i + 1]);
            // On a loop the shorter way round counts: a segment starting 5 m before the end is 10
            // m from a hint at 5 m.
            var gap = closed ? MathF.Min(Wrap(cumulative[i] - nearS), length - Wrap(cumulative[i] - nearS)) : MathF.Abs(cumulative[i] - nearS);
            // The gap is taken from the segment's start, so its length is added to keep one that
            // reaches into the window: with a 2 m window, a 5 m segment starting 6 m away still
            // counts.
            if (gap > window + (b - a).Length())
            {
                continue;
            }

            var ab = b - a;
            var len2 = ab.LengthSquared();
            // A repeated point gives no direction to divide by; its start stands for the whole
            // segment.
            var t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(Flat(p) - a, ab) / len2, 0f, 1f) : 0f;
            var q = a + (ab * t);
            var d2 = (Flat(p) - q).LengthSquared();
            // Strictly less, so on a tie, as at a shared corner, the earlier segment wins and its
            // direction gives the offset.
            if (d2 < best)
            {
                best = d2;
                bestS = cumulative[i] + (t * MathF.Sqrt(len2));
                var dir = len2 > 1e-12f ? ab / MathF.Sqrt(len2) : Vector3.UnitZ;
                // Right of travel: for a heading of +z this vector is +x.
                bestOffset = Vector3.Dot(Flat(p) - q, new Vector3(dir.Z, 0, -dir.X));
            }
        }

        // With every segment left out the whole line is searched. Otherwise the distance is
        // wrapped, so the end of a loop's last segment reads as 0.
        return best == float.MaxValue ? new BotPath(pts, closed).Project(p) : (Wrap(bestS), bestOffset);
    }
}

using System.Numerics;

namespace Crestline.Game.Vehicle;

/// <summary>
/// A road's centre line for the driving bot: a polyline (closed for circuits), with distance along
/// it, curvature and road width at every point. Positions in world metres; distances along the line
/// in metres from the first point.
/// </summary>
public sealed class BotPath
{
    private readonly Vector3[] points;
    private readonly float[] widths;
    private readonly float[] cumulative; // distance of each point from the first
    private readonly float[] curvature; // 1/m, unsigned, at each point
    private readonly float[] grade; // rise per metre along the line
    private readonly float[] crest; // 1/m, positive over a crest, negative in a dip
    private readonly float[] segment; // flat length from each point to the next
    private readonly float longestSegment;
    private int hint; // segment found by the last lookup

    /// <param name="points">At least two points, in driving order; for a closed line the last does not repeat the first.</param>
    /// <param name="closed">Whether the line joins its last point back to its first (a circuit).</param>
    /// <param name="widths">Full road width at each point, metres; null for no limit known.</param>
    public BotPath(IReadOnlyList<Vector3> points, bool closed, IReadOnlyList<float>? widths = null)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2)
        {
            throw new ArgumentException("a centre line needs at least two points", nameof(points));
        }

        if (widths is not null && widths.Count != points.Count)
        {
            throw new ArgumentException("one width per point", nameof(widths));
        }

        this.points = points.ToArray();
        this.widths = widths?.ToArray() ?? Enumerable.Repeat(float.PositiveInfinity, points.Count).ToArray();
        Closed = closed;
        var n = this.points.Length;
        cumulative = new float[n];
        for (var i = 1; i < n; i++)
        {
            cumulative[i] = cumulative[i - 1] + Flat(this.points[i] - this.points[i - 1]).Length();
        }

        Length = cumulative[n - 1] + (closed ? Flat(this.points[0] - this.points[n - 1]).Length() : 0f);
        segment = new float[n];
        for (var i = 0; i < n; i++)
        {
            segment[i] = Flat(this.points[Next(i)] - this.points[i]).Length();
        }

        longestSegment = segment.Max();

        if (Length <= 0f)
        {
            throw new ArgumentException("the centre line has no length", nameof(points));
        }

        curvature = new float[n];
        for (var i = 0; i < n; i++)
        {
            curvature[i] = CurvatureAtPoint(i);
        }

        // Slope and crests over about 5 m either side, so one bumpy sample does not count.
        grade = new float[n];
        crest = new float[n];
        var k = Math.Max(1, (int)MathF.Round(5f / MathF.Max(0.1f, Length / n)));
        for (var i = 0; i < n; i++)
        {
            var (a, b) = (Neighbour(i, -k), Neighbour(i, k));
            if (a < 0 || b < 0)
            {
                continue;
            }

            var back = Distance(a, i);
            var ahead = Distance(i, b);
            if (back < 1e-3f || ahead < 1e-3f)
            {
                continue;
            }

            var slopeBack = (this.points[i].Y - this.points[a].Y) / back;
            var slopeAhead = (this.points[b].Y - this.points[i].Y) / ahead;
            grade[i] = (slopeBack + slopeAhead) / 2f;
            crest[i] = -(slopeAhead - slopeBack) / ((back + ahead) / 2f);
        }
    }

    public bool Closed { get; }

    /// <summary>Length of the line (once round for a closed one), metres.</summary>
    public float Length { get; }

    public int Count => points.Length;

    public IReadOnlyList<Vector3> Points => points;

    /// <summary>Wraps a distance into the line (closed) or clamps it to its ends (open).</summary>
    public float Wrap(float s)
    {
        if (!Closed)
        {
            return Math.Clamp(s, 0f, Length);
        }

        // Most calls are already on the line or less than a lap past it; both ways give what % gives, exactly.
        if (s >= 0f && s < Length)
        {
            return s;
        }

        if (s >= Length && s < 2f * Length)
        {
            return s - Length;
        }

        s %= Length;
        return s < 0 ? s + Length : s;
    }

    /// <summary>The point at distance <paramref name="s"/> along the line.</summary>
    public Vector3 PointAt(float s)
    {
        var (i, t) = Locate(s);
        return Vector3.Lerp(points[i], points[Next(i)], t);
    }

    /// <summary>Unit direction of travel at distance <paramref name="s"/>, flat.</summary>
    public Vector3 DirectionAt(float s)
    {
        var (i, _) = Locate(s);
        var d = Flat(points[Next(i)] - points[i]);
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>Curvature (1/m, unsigned) at distance <paramref name="s"/>, between the points' values.</summary>
    public float CurvatureAt(float s)
    {
        var (i, t) = Locate(s);
        return curvature[i] + ((curvature[Next(i)] - curvature[i]) * t);
    }

    /// <summary>Rise per metre at distance <paramref name="s"/> (negative downhill).</summary>
    public float GradeAt(float s)
    {
        var (i, t) = Locate(s);
        return grade[i] + ((grade[Next(i)] - grade[i]) * t);
    }

    /// <summary>Vertical curvature at distance <paramref name="s"/>, 1/m: positive over a crest, negative in a dip.</summary>
    public float CrestAt(float s)
    {
        var (i, t) = Locate(s);
        return crest[i] + ((crest[Next(i)] - crest[i]) * t);
    }

    /// <summary>Curvature, grade and crest at distance <paramref name="s"/> from one lookup: what the bot's speed plan reads at every point ahead.</summary>
    public (float Curvature, float Grade, float Crest) ProfileAt(float s)
    {
        var (i, t) = Locate(s);
        var j = Next(i);
        return (curvature[i] + ((curvature[j] - curvature[i]) * t), grade[i] + ((grade[j] - grade[i]) * t), crest[i] + ((crest[j] - crest[i]) * t));
    }

    /// <summary>Full road width at distance <paramref name="s"/>; infinity when not known.</summary>
    public float WidthAt(float s)
    {
        var (i, t) = Locate(s);
        return widths[i] + ((widths[Next(i)] - widths[i]) * t);
    }

    /// <summary>
    /// The nearest point of the line to <paramref name="p"/> (on the ground plane): its distance along
    /// the line and the signed sideways offset (positive right of the direction of travel), metres.
    /// With <paramref name="nearS"/> only segments within <paramref name="window"/> metres of it are
    /// searched, so a car is not snapped onto another part of a road that passes close by.
    /// </summary>
    public (float S, float Offset) Project(Vector3 p, float? nearS = null, float window = 60f)
    {
        var best = new Nearest(float.MaxValue, 0f, 0f);
        var segments = Closed ? points.Length : points.Length - 1;
        if (nearS is not { } given)
        {
            for (var i = 0; i < segments; i++)
            {
                Consider(i, p, ref best);
            }

            return (Wrap(best.S), best.Offset);
        }

        // Only the segments round the hint can be within the window: walk out from it both ways as far
        // as the longest segment could reach, then test those in index order, as a search of all would.
        var ns = Closed ? Wrap(given) : given;
        var reach = window + longestSegment;
        var c = Math.Clamp(Find(ns), 0, segments - 1);
        var back = 1;
        while (back < segments && (Closed || c - back >= 0) && Ahead(ns, cumulative[Index(c - back)]) <= reach)
        {
            back++;
        }

        var ahead = 0;
        while (back + ahead < segments && (Closed || c + ahead + 1 < segments) && Ahead(cumulative[Index(c + ahead + 1)], ns) <= reach)
        {
            ahead++;
        }

        if (back + ahead >= segments)
        {
            Scan(0, segments - 1, p, ns, window, ref best);
        }
        else
        {
            var lo = c - back + 1;
            var hi = c + ahead;
            if (lo < 0)
            {
                Scan(0, hi, p, ns, window, ref best);
                Scan(lo + segments, segments - 1, p, ns, window, ref best);
            }
            else if (hi >= segments)
            {
                Scan(0, hi - segments, p, ns, window, ref best);
                Scan(lo, segments - 1, p, ns, window, ref best);
            }
            else
            {
                Scan(lo, hi, p, ns, window, ref best);
            }
        }

        if (best.D2 == float.MaxValue)
        {
            return Project(p);
        }

        return (Wrap(best.S), best.Offset);
    }

    /// <summary>How far <paramref name="to"/> lies ahead of <paramref name="from"/> along the line (round the lap on a circuit).</summary>
    private float Ahead(float to, float from)
    {
        var d = to - from;
        return Closed && d < 0 ? d + Length : MathF.Abs(d);
    }

    private int Index(int i) => Closed ? ((i % points.Length) + points.Length) % points.Length : Math.Clamp(i, 0, points.Length - 2);

    private void Scan(int from, int to, Vector3 p, float ns, float window, ref Nearest best)
    {
        for (var i = from; i <= to; i++)
        {
            var gap = cumulative[i] - ns;
            if (Closed)
            {
                // Both on the line, so the difference is less than a lap either way.
                gap = gap < 0 ? gap + Length : gap;
                gap = MathF.Min(MathF.Abs(gap), MathF.Abs(Length - gap));
            }
            else
            {
                gap = MathF.Abs(gap);
            }

            if (gap <= window + segment[i])
            {
                Consider(i, p, ref best);
            }
        }
    }

    private void Consider(int i, Vector3 p, ref Nearest best)
    {
        var a = Flat(points[i]);
        var b = Flat(points[Next(i)]);
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(Flat(p) - a, ab) / len2, 0f, 1f) : 0f;
        var q = a + (ab * t);
        var d2 = (Flat(p) - q).LengthSquared();
        if (d2 < best.D2)
        {
            var dir = len2 > 1e-12f ? ab / MathF.Sqrt(len2) : Vector3.UnitZ;
            var right = new Vector3(dir.Z, 0, -dir.X);
            best = new Nearest(d2, cumulative[i] + (t * MathF.Sqrt(len2)), Vector3.Dot(Flat(p) - q, right));
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>The point <paramref name="offset"/> places away; -1 past the end of an open line.</summary>
    private int Neighbour(int i, int offset)
    {
        var n = points.Length;
        var j = i + offset;
        return Closed ? ((j % n) + n) % n : j >= 0 && j < n ? j : -1;
    }

    /// <summary>Distance along the line from point <paramref name="a"/> forward to point <paramref name="b"/>.</summary>
    private float Distance(int a, int b)
    {
        var d = cumulative[b] - cumulative[a];
        return d < 0 ? d + Length : d;
    }

    private int Next(int i) => Closed ? (i + 1) % points.Length : Math.Min(i + 1, points.Length - 1);

    private float SegmentLength(int i) => segment[i];

    private (int Index, float T) Locate(float s)
    {
        s = Wrap(s);
        var i = Find(s);

        i = Math.Clamp(i, 0, points.Length - 1);
        if (!Closed && i == points.Length - 1)
        {
            return (Math.Max(0, i - 1), 1f);
        }

        var len = SegmentLength(i);
        return (i, len > 1e-6f ? Math.Clamp((s - cumulative[i]) / len, 0f, 1f) : 0f);
    }

    /// <summary>
    /// Index of the last point at or before <paramref name="s"/>. Callers walk the line in small steps
    /// (the bot looks a few hundred metres ahead every physics step), so the segment found last time
    /// and the next few towards s are tried before a binary search; a distance exactly on a point always goes
    /// to the search, so the answer never depends on the hint.
    /// </summary>
    private int Find(float s)
    {
        var n = cumulative.Length;
        var h = Math.Clamp(hint, 0, n - 1);

        // A few points either way of the last answer, in the direction of s.
        var dir = cumulative[h] < s ? 1 : -1;
        for (var k = 0; k <= 4; k++)
        {
            var i = h + (dir * k);
            if (i < 0 || i >= n)
            {
                break;
            }

            if (cumulative[i] < s && (i + 1 == n || s < cumulative[i + 1]))
            {
                hint = i;
                return i;
            }
        }

        var found = Array.BinarySearch(cumulative, s);
        if (found < 0)
        {
            found = ~found - 1;
        }

        hint = Math.Clamp(found, 0, n - 1);
        return found;
    }

    /// <summary>1 / radius of the circle through a point and its neighbours (0 at the ends of an open line).</summary>
    private float CurvatureAtPoint(int i)
    {
        var n = points.Length;
        if (!Closed && (i == 0 || i == n - 1))
        {
            return 0f;
        }

        var a = Flat(points[(i - 1 + n) % n]);
        var b = Flat(points[i]);
        var c = Flat(points[(i + 1) % n]);
        var ab = (b - a).Length();
        var bc = (c - b).Length();
        var ca = (a - c).Length();
        var cross = MathF.Abs(((b.X - a.X) * (c.Z - a.Z)) - ((b.Z - a.Z) * (c.X - a.X)));
        var denom = ab * bc * ca;
        return denom > 1e-9f ? 2f * cross / denom : 0f;
    }

    private readonly record struct Nearest(float D2, float S, float Offset);
}

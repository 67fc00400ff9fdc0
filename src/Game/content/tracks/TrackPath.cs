using System.Numerics;

namespace Crestline.Game.Content.Tracks;

/// <summary>A point of the centre line with its road frame.</summary>
public readonly record struct RoadFrame(Vector3 Position, Vector3 Forward, Vector3 Right, float Width, float Bank, float S)
{
    /// <summary>Heading about the vertical axis in degrees, 0 along +z, 90 along +x.</summary>
    public float HeadingDegrees => MathF.Atan2(Forward.X, Forward.Z) * 180f / MathF.PI;

    /// <summary>A point on the road surface: <paramref name="lateral"/> metres to the right, banking included.</summary>
    public Vector3 Surface(float lateral) => Position + (Right * lateral * MathF.Cos(Bank)) - (Vector3.UnitY * lateral * MathF.Sin(Bank));
}

/// <summary>
/// The centre line sampled about every metre: positions, headings, curvature, width, banking and the
/// hillside. Built once from a <see cref="TrackDefinition"/>: the sketch is smoothed by a centripetal
/// Catmull-Rom spline, scaled to the wanted length and resampled by arc length.
/// </summary>
public sealed class TrackPath
{
    private TrackPath(bool closed, float length, Vector3[] pos, float[] width, float spacing, float scale)
    {
        Scale = scale;
        Closed = closed;
        Length = length;
        Positions = pos;
        Widths = width;
        Spacing = spacing;
        Count = pos.Length;
        Forward = new Vector3[Count];
        Curvature = new float[Count];
        Bank = new float[Count];
        Hill = new float[Count];
    }

    public bool Closed { get; }

    /// <summary>Metres per sketch unit.</summary>
    public float Scale { get; }

    /// <summary>Metres.</summary>
    public float Length { get; }

    /// <summary>Distance between samples, metres (about 1).</summary>
    public float Spacing { get; }

    public int Count { get; }

    public Vector3[] Positions { get; }

    /// <summary>Horizontal unit direction of travel.</summary>
    public Vector3[] Forward { get; }

    /// <summary>Turn rate in radians per metre; positive turns right.</summary>
    public float[] Curvature { get; }

    public float[] Widths { get; }

    /// <summary>Radians; positive lowers the right edge.</summary>
    public float[] Bank { get; }

    /// <summary>-1 hillside on the left, +1 on the right, 0 level.</summary>
    public float[] Hill { get; }

    public static TrackPath Build(TrackDefinition def)
    {
        var dense = Spline(def.Sketch, def.Closed);
        var denseLength = PolylineLength(dense, def.Closed);
        var scale = def.Length / denseLength;
        for (var i = 0; i < dense.Count; i++)
        {
            dense[i] *= scale;
        }

        // Resample by arc length; a closed line gets whole steps round the loop so it meets itself.
        var n = def.Closed ? Math.Max(8, (int)MathF.Round(def.Length)) : Math.Max(2, (int)MathF.Round(def.Length) + 1);
        var spacing = def.Closed ? def.Length / n : def.Length / (n - 1);
        var flat = Resample(dense, def.Closed, spacing, n);

        var heights = new float[n];
        var widths = new float[n];
        for (var i = 0; i < n; i++)
        {
            var at = i * spacing / def.Length;
            heights[i] = Profile(def.Heights, at, def.Closed, 0f);
            widths[i] = def.Widths.Length == 0 ? def.Style.Width : Profile(def.Widths, at, def.Closed, def.Style.Width);
        }

        Smooth(heights, (int)(30 / spacing), def.Closed, 2);
        Smooth(widths, (int)(20 / spacing), def.Closed, 1);

        var pos = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            pos[i] = new Vector3(flat[i].X, heights[i], flat[i].Y);
        }

        var path = new TrackPath(def.Closed, def.Length, pos, widths, spacing, scale);
        path.ComputeFrames(def.Style);
        return path;
    }

    /// <summary>Wraps a distance onto a closed line; clamps it on an open one.</summary>
    public float Wrap(float s)
    {
        if (!Closed)
        {
            return Math.Clamp(s, 0f, Length);
        }

        s %= Length;
        return s < 0 ? s + Length : s;
    }

    /// <summary>Distance travelled from <paramref name="from"/> to <paramref name="to"/> in the direction of travel (or against it).</summary>
    public float Travel(float from, float to, bool reverse)
    {
        var d = reverse ? from - to : to - from;
        if (Closed)
        {
            d %= Length;
            if (d <= 0)
            {
                d += Length;
            }
        }

        return d;
    }

    /// <summary>The road frame at <paramref name="s"/> metres along the line, interpolated between samples.</summary>
    public RoadFrame At(float s)
    {
        s = Wrap(s);
        var f = s / Spacing;
        var i0 = (int)MathF.Floor(f);
        var t = f - i0;
        var i1 = i0 + 1;
        if (Closed)
        {
            i0 %= Count;
            i1 %= Count;
        }
        else
        {
            i0 = Math.Clamp(i0, 0, Count - 1);
            i1 = Math.Clamp(i1, 0, Count - 1);
        }

        var p = Vector3.Lerp(Positions[i0], Positions[i1], t);
        var fw = Vector3.Normalize(Vector3.Lerp(Forward[i0], Forward[i1], t) + new Vector3(0, 0, 1e-6f));
        var right = new Vector3(fw.Z, 0, -fw.X);
        return new RoadFrame(p, fw, right, float.Lerp(Widths[i0], Widths[i1], t), float.Lerp(Bank[i0], Bank[i1], t), s);
    }

    /// <summary>The sample index nearest to <paramref name="s"/>.</summary>
    public int IndexAt(float s)
    {
        var i = (int)MathF.Round(Wrap(s) / Spacing);
        return Closed ? i % Count : Math.Clamp(i, 0, Count - 1);
    }

    /// <summary>Index of the sample nearest to a point, measured on the ground plane.</summary>
    public int Nearest(Vector3 point)
    {
        var best = 0;
        var bestD = float.MaxValue;
        for (var i = 0; i < Count; i++)
        {
            var d = Flat(Positions[i] - point).LengthSquared();
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }

        return best;
    }

    /// <summary>Smallest turn radius along the line, metres, over a 10 m base.</summary>
    public float MinimumRadius()
    {
        var min = float.MaxValue;
        for (var i = 0; i < Count; i++)
        {
            var k = MathF.Abs(Curvature[i]);
            if (k > 1e-6f)
            {
                min = MathF.Min(min, 1f / k);
            }
        }

        return min;
    }

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private void ComputeFrames(RoadStyle style)
    {
        var n = Count;
        for (var i = 0; i < n; i++)
        {
            var a = Positions[Index(i - 1)];
            var b = Positions[Index(i + 1)];
            var d = Flat(b - a);
            Forward[i] = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
        }

        // Curvature over a 10 m base so one-metre jitter does not show.
        var half = Math.Max(1, (int)(5 / Spacing));
        for (var i = 0; i < n; i++)
        {
            var f0 = Forward[Index(i - half)];
            var f1 = Forward[Index(i + half)];
            var cross = (f0.Z * f1.X) - (f0.X * f1.Z);
            var angle = MathF.Atan2(cross, Vector3.Dot(f0, f1));
            var span = (Index(i + half) - Index(i - half) + n) % n;
            if (!Closed)
            {
                span = Index(i + half) - Index(i - half);
            }

            Curvature[i] = span > 0 ? angle / (span * Spacing) : 0f;
        }

        var maxBank = style.MaxBank * MathF.PI / 180f;
        for (var i = 0; i < n; i++)
        {
            var k = Curvature[i];
            var r = MathF.Abs(k) > 1e-6f ? 1f / MathF.Abs(k) : float.MaxValue;
            Bank[i] = MathF.Sign(k) * maxBank * MathF.Min(1f, 150f / r);

            // A contour road has its hillside on the inside of each bend.
            Hill[i] = MathF.Tanh(k * 120f) * style.HillAmount;
        }

        Smooth(Bank, (int)(25 / Spacing), Closed, 2);
        Smooth(Hill, (int)(60 / Spacing), Closed, 2);
    }

    private int Index(int i) => Closed ? ((i % Count) + Count) % Count : Math.Clamp(i, 0, Count - 1);

    private static float Profile((float At, float Value)[] knots, float at, bool closed, float fallback)
    {
        if (knots.Length == 0)
        {
            return fallback;
        }

        if (knots.Length == 1)
        {
            return knots[0].Value;
        }

        // Cosine easing between knots: smooth enough once the result is filtered.
        if (at <= knots[0].At)
        {
            if (closed)
            {
                var last = knots[^1];
                var span = (1f - last.At) + knots[0].At;
                var t = span > 0 ? ((at + 1f - last.At) / span) : 0f;
                return Ease(last.Value, knots[0].Value, t);
            }

            return knots[0].Value;
        }

        for (var k = 0; k < knots.Length - 1; k++)
        {
            if (at <= knots[k + 1].At)
            {
                var t = (at - knots[k].At) / MathF.Max(1e-6f, knots[k + 1].At - knots[k].At);
                return Ease(knots[k].Value, knots[k + 1].Value, t);
            }
        }

        if (closed)
        {
            var last = knots[^1];
            var span = (1f - last.At) + knots[0].At;
            var t = span > 0 ? (at - last.At) / span : 0f;
            return Ease(last.Value, knots[0].Value, t);
        }

        return knots[^1].Value;
    }

    private static float Ease(float a, float b, float t) => a + ((b - a) * (0.5f - (0.5f * MathF.Cos(Math.Clamp(t, 0f, 1f) * MathF.PI))));

    /// <summary>Repeated centred box filter of <paramref name="radius"/> samples.</summary>
    internal static void Smooth(float[] v, int radius, bool closed, int passes)
    {
        if (radius < 1)
        {
            return;
        }

        var n = v.Length;
        var tmp = new float[n];
        for (var p = 0; p < passes; p++)
        {
            for (var i = 0; i < n; i++)
            {
                var sum = 0f;
                var count = 0;
                for (var k = -radius; k <= radius; k++)
                {
                    var j = i + k;
                    if (closed)
                    {
                        j = ((j % n) + n) % n;
                    }
                    else if (j < 0 || j >= n)
                    {
                        continue;
                    }

                    sum += v[j];
                    count++;
                }

                tmp[i] = sum / count;
            }

            Array.Copy(tmp, v, n);
        }
    }

    private static List<Vector2> Spline(Vector2[] pts, bool closed)
    {
        if (pts.Length < 2)
        {
            throw new ArgumentException("a centre line needs at least two points");
        }

        var result = new List<Vector2>();
        var n = pts.Length;
        var segments = closed ? n : n - 1;
        Vector2 P(int i)
        {
            if (closed)
            {
                return pts[((i % n) + n) % n];
            }

            if (i < 0)
            {
                return pts[0] + (pts[0] - pts[1]);
            }

            if (i >= n)
            {
                return pts[n - 1] + (pts[n - 1] - pts[n - 2]);
            }

            return pts[i];
        }

        var chords = 0f;
        for (var s = 0; s < segments; s++)
        {
            chords += Vector2.Distance(P(s), P(s + 1));
        }

        // Sketches come in any units: about 16000 points make the line fine whatever they are.
        for (var s = 0; s < segments; s++)
        {
            var p0 = P(s - 1);
            var p1 = P(s);
            var p2 = P(s + 1);
            var p3 = P(s + 2);
            var steps = Math.Max(8, (int)MathF.Ceiling(Vector2.Distance(p1, p2) / chords * 16000f));
            for (var k = 0; k < steps; k++)
            {
                result.Add(CatmullRom(p0, p1, p2, p3, (float)k / steps));
            }
        }

        if (!closed)
        {
            result.Add(pts[n - 1]);
        }

        return result;
    }

    // Centripetal Catmull-Rom (alpha 0.5): no cusps or loops where the sketch points bunch up.
    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        static float Knot(float ti, Vector2 a, Vector2 b) => ti + MathF.Max(1e-4f, MathF.Sqrt(Vector2.Distance(a, b)));
        var t0 = 0f;
        var t1 = Knot(t0, p0, p1);
        var t2 = Knot(t1, p1, p2);
        var t3 = Knot(t2, p2, p3);
        var u = float.Lerp(t1, t2, t);
        var a1 = (((t1 - u) / (t1 - t0)) * p0) + (((u - t0) / (t1 - t0)) * p1);
        var a2 = (((t2 - u) / (t2 - t1)) * p1) + (((u - t1) / (t2 - t1)) * p2);
        var a3 = (((t3 - u) / (t3 - t2)) * p2) + (((u - t2) / (t3 - t2)) * p3);
        var b1 = (((t2 - u) / (t2 - t0)) * a1) + (((u - t0) / (t2 - t0)) * a2);
        var b2 = (((t3 - u) / (t3 - t1)) * a2) + (((u - t1) / (t3 - t1)) * a3);
        return (((t2 - u) / (t2 - t1)) * b1) + (((u - t1) / (t2 - t1)) * b2);
    }

    private static float PolylineLength(List<Vector2> line, bool closed)
    {
        var len = 0f;
        for (var i = 1; i < line.Count; i++)
        {
            len += Vector2.Distance(line[i - 1], line[i]);
        }

        if (closed)
        {
            len += Vector2.Distance(line[^1], line[0]);
        }

        return len;
    }

    private static Vector2[] Resample(List<Vector2> line, bool closed, float spacing, int n)
    {
        var pts = new List<Vector2>(line);
        if (closed)
        {
            pts.Add(line[0]);
        }

        var result = new Vector2[n];
        var seg = 0;
        var segStart = 0f;
        var segLen = Vector2.Distance(pts[0], pts[1]);
        for (var i = 0; i < n; i++)
        {
            var s = i * spacing;
            while (seg < pts.Count - 2 && s > segStart + segLen)
            {
                segStart += segLen;
                seg++;
                segLen = Vector2.Distance(pts[seg], pts[seg + 1]);
            }

            var t = segLen > 0 ? Math.Clamp((s - segStart) / segLen, 0f, 1f) : 0f;
            result[i] = Vector2.Lerp(pts[seg], pts[seg + 1], t);
        }

        return result;
    }
}

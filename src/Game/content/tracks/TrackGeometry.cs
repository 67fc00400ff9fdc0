using System.Numerics;
using Crestline.Engine.UI;

namespace Crestline.Game.Content.Tracks;

/// <summary>One cut across the road at a station: the column points from the road edge outwards on each side.</summary>
public sealed class CrossSection
{
    /// <summary>Columns per side: road edge, shoulder, verge, near terrain, ridge, and the foot of the back slope.</summary>
    public const int Columns = 6;

    public required int Sample { get; init; }

    public required RoadFrame Frame { get; init; }

    /// <summary>Left side points, edge first.</summary>
    public Vector3[] Left { get; } = new Vector3[Columns];

    public Vector3[] Right { get; } = new Vector3[Columns];

    /// <summary>Lateral distance of each column from the centre line, per side.</summary>
    public float[] LeftOffsets { get; } = new float[Columns];

    public float[] RightOffsets { get; } = new float[Columns];

    public bool CurbLeft { get; set; }

    public bool CurbRight { get; set; }

    public bool BarrierLeft { get; set; }

    public bool BarrierRight { get; set; }

    /// <summary>Whether the terrain on that side stops short because another stretch of road lies there.</summary>
    public bool CrowdedLeft { get; set; }

    public bool CrowdedRight { get; set; }

    public Vector3[] Side(int sign) => sign < 0 ? Left : Right;

    public float[] Offsets(int sign) => sign < 0 ? LeftOffsets : RightOffsets;

    /// <summary>Ground point at <paramref name="lateral"/> metres out on a side, between the columns.</summary>
    public Vector3 GroundAt(int sign, float lateral)
    {
        var offs = Offsets(sign);
        var pts = Side(sign);
        if (lateral <= offs[0])
        {
            return pts[0];
        }

        for (var c = 0; c < Columns - 1; c++)
        {
            if (lateral <= offs[c + 1])
            {
                var t = (lateral - offs[c]) / MathF.Max(1e-4f, offs[c + 1] - offs[c]);
                return Vector3.Lerp(pts[c], pts[c + 1], t);
            }
        }

        return pts[Columns - 1];
    }
}

/// <summary>
/// The road as geometry: stations along the centre line (closer in bends), a cross-section at each,
/// trimmed where two stretches of road come near each other so no terrain covers a road.
/// </summary>
public sealed class TrackGeometry
{
    private TrackGeometry(TrackDefinition def, TrackPath path, List<CrossSection> sections, float groundHeight)
    {
        Definition = def;
        Path = path;
        Sections = sections;
        GroundHeight = groundHeight;
    }

    public TrackDefinition Definition { get; }

    public TrackPath Path { get; }

    /// <summary>Stations in order; a closed track's last one meets the first.</summary>
    public IReadOnlyList<CrossSection> Sections { get; }

    /// <summary>Height of the open ground around the track.</summary>
    public float GroundHeight { get; }

    public static TrackGeometry Build(TrackDefinition def) => Build(def, TrackPath.Build(def));

    public static TrackGeometry Build(TrackDefinition def, TrackPath path)
    {
        var style = def.Style;
        var stations = Stations(path);
        var minY = path.Positions.Min(p => p.Y);
        var ground = minY - 1.5f;
        var index = new SampleGrid(path);
        var rng = new Random(def.Seed);
        var noiseL = Noise(path.Count, rng, path.Closed);
        var noiseR = Noise(path.Count, rng, path.Closed);

        var sections = new List<CrossSection>(stations.Count);
        var extents = new float[stations.Count, 2];
        for (var k = 0; k < stations.Count; k++)
        {
            var i = stations[k];
            var frame = path.At(i * path.Spacing);
            var hw = frame.Width / 2;
            for (var side = 0; side < 2; side++)
            {
                var sign = side == 0 ? -1 : 1;
                var extent = index.Extent(i, sign, hw + style.ShoulderWidth, MaxReach(style), style.ShoulderWidth);

                // Inside a tight bend the cut lines would cross each other past the bend's centre.
                var k0 = path.Curvature[i];
                if (k0 * sign > 1e-5f)
                {
                    extent = MathF.Min(extent, MathF.Max(hw + style.ShoulderWidth + 1f, 0.8f / MathF.Abs(k0)));
                }

                extents[k, side] = extent;
            }
        }

        // A ragged trim would show as spikes: take the tightest neighbour, then even it out.
        for (var side = 0; side < 2; side++)
        {
            var raw = new float[stations.Count];
            for (var k = 0; k < stations.Count; k++)
            {
                var m = float.MaxValue;
                for (var d = -2; d <= 2; d++)
                {
                    var j = k + d;
                    if (path.Closed)
                    {
                        j = ((j % stations.Count) + stations.Count) % stations.Count;
                    }
                    else if (j < 0 || j >= stations.Count)
                    {
                        continue;
                    }

                    m = MathF.Min(m, extents[j, side]);
                }

                raw[k] = m;
            }

            // Then let the room grow no faster than it widens along the road, so the terrain's
            // edge fans out instead of jumping between stations.
            for (var k = 0; k < stations.Count; k++)
            {
                extents[k, side] = MathF.Min(raw[k], 3000f);
            }

            var passes = path.Closed ? 2 : 1;
            for (var pass = 0; pass < passes; pass++)
            {
                for (var k = 1; k <= stations.Count; k++)
                {
                    if (k == stations.Count && !path.Closed)
                    {
                        break;
                    }

                    var a = k - 1;
                    var b = k % stations.Count;
                    var step = 1.2f * Vector3.Distance(path.Positions[stations[a]], path.Positions[stations[b]]);
                    extents[b, side] = MathF.Min(extents[b, side], extents[a, side] + step);
                }

                for (var k = stations.Count - 2; k >= -1; k--)
                {
                    if (k < 0 && !path.Closed)
                    {
                        break;
                    }

                    var a = (k + stations.Count) % stations.Count;
                    var b = (k + 1) % stations.Count;
                    var step = 1.2f * Vector3.Distance(path.Positions[stations[a]], path.Positions[stations[b]]);
                    extents[a, side] = MathF.Min(extents[a, side], extents[b, side] + step);
                }
            }
        }

        for (var k = 0; k < stations.Count; k++)
        {
            var i = stations[k];
            var frame = path.At(i * path.Spacing);
            var cs = new CrossSection { Sample = i, Frame = frame };
            var hw = frame.Width / 2;
            var hill = path.Hill[i];
            var curv = path.Curvature[i];
            for (var side = 0; side < 2; side++)
            {
                var sign = side == 0 ? -1 : 1;
                var noise = (side == 0 ? noiseL : noiseR)[i];
                var pts = cs.Side(sign);
                var offs = cs.Offsets(sign);
                var edge = frame.Surface(sign * hw);
                var hillHere = MathF.Max(0f, sign * hill);
                var dropHere = MathF.Max(0f, -sign * hill);

                offs[0] = hw;
                offs[1] = hw + style.ShoulderWidth;
                offs[2] = offs[1] + style.VergeWidth;
                offs[3] = offs[2] + style.TerrainNear;
                var y1 = edge.Y - 0.05f;
                var y2 = y1 - (style.HillAmount > 0 ? 0.35f : 0.12f);

                // The hillside rises, the valley side falls, each at a slope one could walk up.
                var hillTerm = style.HillAmount > 0 ? (hillHere * style.HillRise) - (dropHere * style.DropDepth) : 0f;
                offs[4] = offs[3] + MathF.Max(style.TerrainFar, -hillTerm * 2.2f);
                var ridge = y2 + hillTerm;
                offs[5] = offs[4] + Math.Clamp((ridge - ground) * 2.2f, 15f, 500f);

                // Where another stretch of road lies out there, the bands squeeze into the room up
                // to halfway, and their heights follow the road heights around rather than their own.
                var extent = MathF.Max(extents[k, side], offs[1] + 0.6f);
                var crowded = extent < offs[5];
                var cut = crowded ? Math.Clamp((offs[5] - extent) / (offs[5] - offs[1]), 0f, 1f) : 0f;
                var shared = SmoothStep(MathF.Min(1f, cut / 0.35f));
                if (crowded)
                {
                    var scale = (extent - offs[1]) / (offs[5] - offs[1]);
                    for (var c = 2; c < CrossSection.Columns; c++)
                    {
                        offs[c] = offs[1] + ((offs[c] - offs[1]) * scale);
                    }
                }

                // A hill needs room to rise: where the bands are squeezed it stays lower.
                var room = offs[4] - offs[2];
                hillTerm *= Math.Clamp(room / MathF.Max(1f, MathF.Abs(hillTerm) * 1.6f), 0f, 1f);
                Vector3 At(int c) => frame.Position + (frame.Right * sign * offs[c]);
                float Fade(int c) => 1f - (shared * (offs[c] - offs[1]) / MathF.Max(0.1f, offs[5] - offs[1]));
                var q3 = At(3);
                var q4 = At(4);
                var q5 = At(5);
                var y3 = index.Base(q3, frame.Position.Y) + (hillTerm * 0.35f * Fade(3)) + (noise * style.Undulation * 0.4f);
                var y4 = index.Base(q4, frame.Position.Y) + (hillTerm * Fade(4)) + (noise * style.Undulation);
                var settled = ground + 0.3f + (MathF.Abs(noise) * style.Undulation * 0.5f);
                var y5 = float.Lerp(settled, index.Base(q5, frame.Position.Y), shared);
                if (style.HillAmount <= 0)
                {
                    // Open country settles towards the surrounding ground.
                    y4 = float.Lerp(y4, settled + (noise * style.Undulation), 0.5f * (1f - shared));
                }

                var ys = new[] { edge.Y, y1, y2, y3, y4, y5 };
                pts[0] = edge;
                for (var c = 1; c < CrossSection.Columns; c++)
                {
                    var p = At(c);
                    pts[c] = new Vector3(p.X, ys[c], p.Z);
                }

                if (sign < 0)
                {
                    cs.CrowdedLeft = crowded;
                }
                else
                {
                    cs.CrowdedRight = crowded;
                }

                var tight = style.CurbRadius > 0 && MathF.Abs(curv) > 1f / style.CurbRadius;
                var outside = curv * sign < 0;
                var barrier = style.Barriers switch
                {
                    BarrierRule.BothSides => true,
                    BarrierRule.DropSide => dropHere > 0.25f || (outside && MathF.Abs(curv) > 1f / 120f),
                    BarrierRule.OutsideBends => outside && MathF.Abs(curv) > 1f / 250f,
                    _ => false,
                };
                if (sign < 0)
                {
                    cs.CurbLeft = tight;
                    cs.BarrierLeft = barrier;
                }
                else
                {
                    cs.CurbRight = tight;
                    cs.BarrierRight = barrier;
                }
            }

            sections.Add(cs);
        }

        TidyRuns(sections, path.Closed, s => s.BarrierLeft, (s, v) => s.BarrierLeft = v);
        TidyRuns(sections, path.Closed, s => s.BarrierRight, (s, v) => s.BarrierRight = v);
        if (path.Closed)
        {
            // The last station closes the loop onto the first.
            sections.Add(sections[0]);
        }

        return new TrackGeometry(def, path, sections, ground);
    }

    /// <summary>The barrier line at a station on one side: its lateral distance from the centre.</summary>
    public float BarrierOffset(CrossSection cs, int sign)
    {
        var offs = cs.Offsets(sign);
        var want = offs[0] + Definition.Style.BarrierOffset;
        return MathF.Min(want, offs[CrossSection.Columns - 1] - 0.4f);
    }

    /// <summary>Axis-aligned bounds of the whole track, terrain included.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var cs in Sections)
        {
            foreach (var p in cs.Left.Concat(cs.Right))
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        return (min, max);
    }

    private static float SmoothStep(float t) => t * t * (3f - (2f * t));

    /// <summary>The widest the bands beside the road can be: out to the foot of the longest back slope.</summary>
    private static float MaxReach(RoadStyle style) => style.VergeWidth + style.TerrainNear + MathF.Max(style.TerrainFar, style.DropDepth * 2.2f) + 520f;

    /// <summary>Stations every 12 m on straights, closer as the line turns or the banking changes.</summary>
    private static List<int> Stations(TrackPath path)
    {
        var list = new List<int> { 0 };
        var last = 0;
        var turn = 0f;
        var end = path.Closed ? path.Count : path.Count - 1;
        for (var i = 1; i < end; i++)
        {
            turn += MathF.Abs(path.Curvature[i]) * path.Spacing;
            var dist = (i - last) * path.Spacing;
            var climb = MathF.Abs(path.Positions[i].Y - path.Positions[last].Y);
            if (dist >= 12f || (dist >= 2f && turn > 3.5f * MathF.PI / 180f) || (dist >= 3f && climb > 1.2f))
            {
                list.Add(i);
                last = i;
                turn = 0f;
            }
        }

        if (!path.Closed)
        {
            list.Add(path.Count - 1);
        }
        else if ((path.Count - last) * path.Spacing < 3f)
        {
            // Too close to the first station again.
            list.RemoveAt(list.Count - 1);
        }

        return list;
    }

    /// <summary>Drops barrier runs shorter than three stations and fills gaps of up to two.</summary>
    private static void TidyRuns(List<CrossSection> s, bool closed, Func<CrossSection, bool> get, Action<CrossSection, bool> set)
    {
        var n = s.Count;
        var flags = s.Select(get).ToArray();
        for (var pass = 0; pass < 2; pass++)
        {
            var want = pass == 0;
            for (var i = 0; i < n; i++)
            {
                if (flags[i] == want)
                {
                    continue;
                }

                var j = i;
                while (j < n && flags[j] != want)
                {
                    j++;
                }

                var len = j - i;
                var bounded = i > 0 && j < n;
                if (len <= 2 && (bounded || closed))
                {
                    for (var k = i; k < j; k++)
                    {
                        flags[k] = want;
                    }
                }

                i = j;
            }
        }

        for (var i = 0; i < n; i++)
        {
            set(s[i], flags[i]);
        }
    }

    private static float[] Noise(int n, Random rng, bool closed)
    {
        var v = new float[n];
        for (var i = 0; i < n; i++)
        {
            v[i] = ((float)rng.NextDouble() * 2f) - 1f;
        }

        TrackPath.Smooth(v, 20, closed, 3);

        // Smoothing flattens the noise; stretch it back to about -1..1.
        var max = v.Max(MathF.Abs);
        if (max > 1e-4f)
        {
            for (var i = 0; i < n; i++)
            {
                v[i] /= max;
            }
        }

        return v;
    }

    /// <summary>A bucket grid of centre-line samples for "is there road here?" questions.</summary>
    private sealed class SampleGrid
    {
        private const float Cell = 16f;
        private const float CoarseCell = 64f;
        private readonly TrackPath path;
        private readonly Dictionary<(int, int), List<int>> cells = new();
        private readonly Dictionary<(int, int), List<int>> coarse = new();

        public SampleGrid(TrackPath path)
        {
            this.path = path;
            for (var i = 0; i < path.Count; i += 2)
            {
                var p = path.Positions[i];
                var key = ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell));
                if (!cells.TryGetValue(key, out var list))
                {
                    cells[key] = list = new List<int>();
                }

                list.Add(i);
                if (i % 8 == 0)
                {
                    var ck = ((int)MathF.Floor(p.X / CoarseCell), (int)MathF.Floor(p.Z / CoarseCell));
                    if (!coarse.TryGetValue(ck, out var cl))
                    {
                        coarse[ck] = cl = new List<int>();
                    }

                    cl.Add(i);
                }
            }
        }

        /// <summary>
        /// How far terrain may reach sideways from sample <paramref name="i"/> before another stretch of
        /// road: halfway to that road's shoulder; no limit when the way is clear.
        /// </summary>
        public float Extent(int i, int sign, float start, float reach, float shoulder)
        {
            var c = path.Positions[i];
            var f = path.Forward[i];
            var right = new Vector3(f.Z, 0, -f.X) * sign;
            for (var d = start + 1f; d <= start + reach; d += d < start + 100f ? 2f : 5f)
            {
                var q = c + (right * d);
                var hit = Hit(q, i, shoulder + 2f);
                if (hit >= 0)
                {
                    // d is within two metres of the other road's shoulder.
                    return start + (MathF.Max(0f, d - start) / 2f);
                }
            }

            return float.MaxValue;
        }

        /// <summary>
        /// The lie of the land at <paramref name="q"/>: road heights around it, the nearest counting
        /// most, so the ground between two stretches of road runs from one to the other.
        /// </summary>
        public float Base(Vector3 q, float fallback)
        {
            var cx = (int)MathF.Floor(q.X / CoarseCell);
            var cz = (int)MathF.Floor(q.Z / CoarseCell);
            var sum = 0.0;
            var weights = 0.0;
            for (var x = cx - 4; x <= cx + 4; x++)
            {
                for (var z = cz - 4; z <= cz + 4; z++)
                {
                    if (!coarse.TryGetValue((x, z), out var list))
                    {
                        continue;
                    }

                    foreach (var j in list)
                    {
                        var p = path.Positions[j];
                        var dx = p.X - q.X;
                        var dz = p.Z - q.Z;
                        var d2 = (dx * dx) + (dz * dz);
                        var w = 1.0 / ((d2 + 400.0) * (d2 + 400.0));
                        sum += w * p.Y;
                        weights += w;
                    }
                }
            }

            return weights > 0 ? (float)(sum / weights) : fallback;
        }

        private int Hit(Vector3 q, int self, float margin)
        {
            var cx = (int)MathF.Floor(q.X / Cell);
            var cz = (int)MathF.Floor(q.Z / Cell);
            for (var x = cx - 1; x <= cx + 1; x++)
            {
                for (var z = cz - 1; z <= cz + 1; z++)
                {
                    if (!cells.TryGetValue((x, z), out var list))
                    {
                        continue;
                    }

                    foreach (var j in list)
                    {
                        if (AlongDistance(self, j) < 20f)
                        {
                            continue;
                        }

                        var p = path.Positions[j];
                        var dx = p.X - q.X;
                        var dz = p.Z - q.Z;
                        var r = (path.Widths[j] / 2) + margin;
                        if ((dx * dx) + (dz * dz) < r * r)
                        {
                            return j;
                        }
                    }
                }
            }

            return -1;
        }

        private float AlongDistance(int a, int b)
        {
            var d = Math.Abs(a - b);
            if (path.Closed)
            {
                d = Math.Min(d, path.Count - d);
            }

            return d * path.Spacing;
        }
    }
}

/// <summary>Small colour helpers for tinting faces.</summary>
public static class Tint
{
    public static Color Scale(Color c, float f) => new(
        (byte)Math.Clamp(c.R * f, 0, 255),
        (byte)Math.Clamp(c.G * f, 0, 255),
        (byte)Math.Clamp(c.B * f, 0, 255),
        c.A);

    public static Color Mix(Color a, Color b, float t) => new(
        (byte)Math.Clamp(float.Lerp(a.R, b.R, t), 0, 255),
        (byte)Math.Clamp(float.Lerp(a.G, b.G, t), 0, 255),
        (byte)Math.Clamp(float.Lerp(a.B, b.B, t), 0, 255),
        (byte)Math.Clamp(float.Lerp(a.A, b.A, t), 0, 255));

    /// <summary>A near-white tint of up to ±<paramref name="amount"/>, for vertex colours multiplied by a material.</summary>
    public static Color Vary(Random rng, float amount)
    {
        var f = 1f - (amount * (float)rng.NextDouble());
        var v = (byte)Math.Clamp(255 * f, 0, 255);
        return new Color(v, v, v);
    }
}

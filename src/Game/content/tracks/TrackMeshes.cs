/*
 * Turns the cross sections of a TrackGeometry into meshes, one chunk at a time. The constructor
 * only fixes the chunk ranges; Build then walks a chunk's sections in pairs, lays quads between
 * section k and k + 1, and hands both to the helpers for barriers, skirts, scenery and paint. They
 * all write into builders keyed by look and surface, which become MeshPart records at the end.
 * Random choices, barrier tints aside, come from one generator per chunk, so the order of draws is
 * part of the result: an added or moved draw changes the tints and scenery that follow it.
 */
using System.Numerics;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;

namespace Crestline.Game.Content.Tracks;

/// <summary>Which look a part is drawn with; the scene builder turns these into materials.</summary>
public enum Look
{
    Road,
    Shoulder,
    CurbRed,
    CurbWhite,
    Verge,
    Terrain,
    /// <summary>
    /// Comes with two surfaces: the rock surface where terrain is too steep, and none on the skirts
    /// below the terrain's outer edge, so the two end up in separate meshes.
    /// </summary>
    Rock,
    Line,
    CentreLine,
    Barrier,
    Foliage,
    Trunk,
    Stone,
    HouseWall,
    Roof,
}

/// <summary>One mesh of a chunk: how it looks and, when the car can touch it, its surface material.</summary>
public sealed record MeshPart(string Name, Mesh Mesh, Look Look, string? Surface);

/// <summary>
/// Cuts the track into chunks of about 250 m and builds each chunk's meshes: road, shoulders or
/// kerbs, verges, terrain and rock faces, road markings, barriers and the trees and rocks beside it.
/// Chunks let the renderer skip what is out of view.
/// </summary>
public sealed class TrackMeshes
{
    /// <summary>
    /// Least length of a chunk in metres, not an exact one: a chunk ends at the first section that
    /// reaches it, and the last chunk takes whatever remains.
    /// </summary>
    public const float ChunkLength = 250f;
    /// <summary>
    /// Metres that painted lines float above the road, because quads in the same plane as the
    /// asphalt would flicker against it.
    /// </summary>
    private const float LineLift = 0.03f;

    private readonly TrackGeometry geo;
    private readonly RoadStyle style;

    public TrackMeshes(TrackGeometry geometry)
    {
        geo = geometry;
        style = geometry.Definition.Style;
        var bounds = new List<int> { 0 };
        var last = 0;
        var sections = geometry.Sections;
        for (var k = 1; k < sections.Count - 1; k++)
        {
            // The loop stops short of the final section, which is added once after it. If 40 m
            // remain after the last boundary, they form a chunk of their own.
            if (Along(last, k) >= ChunkLength)
            {
                bounds.Add(k);
                last = k;
            }
        }

        bounds.Add(sections.Count - 1);
        // Pairs each boundary with the next, so bounds 0, 25, 50 give the chunks (0, 25) and (25,
        // 50).
        Chunks = bounds.Zip(bounds.Skip(1), (a, b) => (a, b)).ToList();
    }

    /// <summary>Section ranges [first, last] of each chunk; neighbours share their boundary section.</summary>
    public IReadOnlyList<(int First, int Last)> Chunks { get; }

    /// <summary>Builds the meshes of chunk <paramref name="chunk"/>.</summary>
    public List<MeshPart> Build(int chunk)
    {
        var (first, last) = Chunks[chunk];
        // Seeding from the track seed and the chunk number makes a chunk come out the same each
        // time, whatever order the chunks are built in.
        var rng = new Random(geo.Definition.Seed * 7919 + chunk);
        var b = new Dictionary<(Look, string?), MeshBuilder>();
        // Fetches the builder for a look and surface, creating it on first use, so quads that
        // share both end up in one mesh.
        MeshBuilder B(Look look, string? surface)
        {
            if (!b.TryGetValue((look, surface), out var mb))
            {
                b[(look, surface)] = mb = new MeshBuilder();
            }

            return mb;
        }

        var sections = geo.Sections;
        // Stops before last because each step reaches ahead to k + 1; the strip that starts at
        // last belongs to the next chunk.
        for (var k = first; k < last; k++)
        {
            var a = sections[k];
            var n = sections[k + 1];
            var vary = Tint.Vary(rng, 0.06f);

            // Road surface.
            B(Look.Road, Surfaces.Asphalt).Quad(a.Left[0], a.Right[0], n.Left[0], n.Right[0], vary);

            for (var side = 0; side < 2; side++)
            {
                var sign = side == 0 ? -1 : 1;
                var pa = a.Side(sign);
                var pn = n.Side(sign);
                // Strip c lies between columns c and c + 1, counted outwards from the road: 0 is
                // kerb or shoulder, 1 the verge, the rest terrain.
                for (var c = 0; c < CrossSection.Columns - 1; c++)
                {
                    Look look;
                    string surface;
                    switch (c)
                    {
                        case 0:
                            // Both ends must have a kerb, so a kerb never runs on into a section
                            // without one.
                            var curb = sign < 0 ? a.CurbLeft && n.CurbLeft : a.CurbRight && n.CurbRight;
                            if (curb)
                            {
                                // Colours go by the section's index on the whole track, not within
                                // the chunk, so red and white keep alternating across a chunk
                                // boundary.
                                look = (k % 2 == 0) ? Look.CurbRed : Look.CurbWhite;
                                surface = Surfaces.Curb;
                            }
                            else
                            {
                                look = Look.Shoulder;
                                surface = style.ShoulderSurface;
                            }

                            break;
                        case 1:
                            look = Look.Verge;
                            surface = style.VergeSurface;
                            break;
                        default:
                            look = Look.Terrain;
                            surface = style.TerrainSurface;
                            break;
                    }

                    // Corners as seen driving along the line: the inner column is on the left on the right side.
                    var (bl, br, al, ar) = sign > 0 ? (pa[c], pa[c + 1], pn[c], pn[c + 1]) : (pa[c + 1], pa[c], pn[c + 1], pn[c]);
                    // Must come before the tint below, whose range depends on the final look:
                    // terrain varies by 0.14, rock by 0.08.
                    if (look == Look.Terrain && Steep(bl, br, al, ar))
                    {
                        look = Look.Rock;
                        surface = Surfaces.Rock;
                    }

                    B(look, surface).Quad(bl, br, al, ar, Tint.Vary(rng, look == Look.Terrain ? 0.14f : 0.08f));
                }

                Skirt(B(Look.Rock, null), pa[^1], pn[^1], sign * a.Frame.Right);
                // The last two arguments ask for end caps, wherever the neighbouring section has
                // no barrier and also at both ends of the chunk. The chunk tests come first and
                // short-circuit, which keeps k - 1 and k + 2 within the chunk's own sections.
                Barrier(B(Look.Barrier, Surfaces.Barrier), a, n, sign, k == first || !HasBarrier(sections[k - 1], sign), k + 1 == last || !HasBarrier(sections[k + 2], sign));
                Scatter(B(Look.Foliage, null), B(Look.Trunk, null), B(Look.Stone, null), B(Look.HouseWall, null), B(Look.Roof, null), a, n, sign, rng);
            }

            EdgeLines(B(Look.Line, null), a, n);
        }

        // Drawn once for the whole chunk, since dashes are spaced by distance and do not line up
        // with the sections.
        CentreLine(B(Look.CentreLine, null), sections[first].Frame.S, sections[last].Frame.S, first, last);

        var parts = new List<MeshPart>();
        foreach (var ((look, surface), mb) in b)
        {
            // Builders are created as soon as they are asked for, even when a helper then adds
            // nothing, such as edge lines on a road without them; those are dropped here.
            if (!mb.IsEmpty)
            {
                var name = surface is null ? $"{look}{chunk}" : $"{look}{chunk}_{surface}";
                parts.Add(new MeshPart(name, mb.ToMesh(name), look, surface));
            }
        }

        return parts;
    }

    private static bool HasBarrier(CrossSection cs, int sign) => sign < 0 ? cs.BarrierLeft : cs.BarrierRight;

    private static bool Steep(Vector3 bl, Vector3 br, Vector3 al, Vector3 ar)
    {
        // Adds the upward normals of the quad's two triangles, so a twisted quad is judged by its
        // average slope. A Y below 0.72 means steeper than about 44 degrees; a quad with almost no
        // area has no usable normal and counts as not steep.
        var n = Vector3.Cross(al - bl, br - bl) + Vector3.Cross(al - br, ar - br);
        return n.LengthSquared() > 1e-8f && Vector3.Normalize(n).Y < 0.72f;
    }

    private float Along(int a, int b)
    {
        var d = geo.Sections[b].Frame.S - geo.Sections[a].Frame.S;
        // Distance restarts at zero on a closed line, so a negative difference means the start was
        // passed: on a 4000 m lap, from 3900 to 0 gives -3900 + 4000 = 100.
        return d < 0 ? d + geo.Path.Length : d;
    }

    private void Barrier(MeshBuilder mb, CrossSection a, CrossSection n, int sign, bool startsHere, bool endsHere)
    {
        // A barrier spans two sections, so it needs both; a section that has one while its
        // neighbour has none gets no piece between them.
        if (!HasBarrier(a, sign) || !HasBarrier(n, sign))
        {
            return;
        }

        var (height, thick, colourShade) = style.BarrierLook switch
        {
            BarrierLook.Armco => (0.8f, 0.25f, 1f),
            BarrierLook.Concrete => (1.1f, 0.5f, 1f),
            BarrierLook.Hedge => (1.9f, 1.4f, 1f),
            BarrierLook.StoneWall => (1.1f, 0.6f, 1f),
            BarrierLook.TyreWall => (1.0f, 1.0f, 1f),
            _ => (1f, 0.5f, 1f),
        };
        var oa = geo.BarrierOffset(a, sign);
        var on = geo.BarrierOffset(n, sign);
        var out1 = a.Frame.Right * sign;
        var ia = a.GroundAt(sign, oa);
        var inn = n.GroundAt(sign, on);
        var xa = a.GroundAt(sign, oa + thick);
        var xn = n.GroundAt(sign, on + thick);
        // The base goes 0.3 m under the lower of the inner and outer ground, and the top is
        // measured from the higher, so a cross slope opens no gap below. With ground at 2.0 and
        // 2.4 and a height of 0.8, the barrier runs from 1.7 to 3.2.
        var baseA = MathF.Min(ia.Y, xa.Y) - 0.3f;
        var baseN = MathF.Min(inn.Y, xn.Y) - 0.3f;
        var topA = MathF.Max(ia.Y, xa.Y) + height;
        var topN = MathF.Max(inn.Y, xn.Y) + height;
        Vector3 At(Vector3 p, float y) => new(p.X, y, p.Z);
        // Uses its own generator, seeded by the distance along the track, so barriers take no
        // draws from the chunk's generator and adding one leaves the scenery as it was.
        var c = Tint.Vary(new Random((int)(a.Frame.S * 10)), 0.1f * colourShade);

        // Face towards the road, the top, and the back.
        mb.QuadFacing(At(ia, baseA), At(inn, baseN), At(inn, topN), At(ia, topA), -out1, c);
        mb.QuadFacing(At(ia, topA), At(inn, topN), At(xn, topN), At(xa, topA), Vector3.UnitY, c);
        mb.QuadFacing(At(xa, baseA), At(xn, baseN), At(xn, topN), At(xa, topA), out1, c);
        if (startsHere)
        {
            mb.QuadFacing(At(ia, baseA), At(xa, baseA), At(xa, topA), At(ia, topA), -a.Frame.Forward, c);
        }

        if (endsHere)
        {
            mb.QuadFacing(At(inn, baseN), At(xn, baseN), At(xn, topN), At(inn, topN), n.Frame.Forward, c);
        }

    }

    /// <summary>A face from the outer edge of the terrain down to the open ground, so no edge hangs in the air.</summary>
    private void Skirt(MeshBuilder mb, Vector3 a, Vector3 n, Vector3 outward)
    {
        var floor = geo.GroundHeight - 1f;
        // Skipped only when both edge points are less than 0.5 m above GroundHeight; if just one
        // is higher, the face is still needed.
        if (a.Y < floor + 1.5f && n.Y < floor + 1.5f)
        {
            return;
        }

        mb.QuadFacing(new Vector3(a.X, floor, a.Z), new Vector3(n.X, floor, n.Z), n, a, outward, Color.White);
    }

    private void EdgeLines(MeshBuilder mb, CrossSection a, CrossSection n)
    {
        if (!style.EdgeLines)
        {
            return;
        }

        const float w = 0.14f;
        foreach (var sign in new[] { -1, 1 })
        {
            // On an 8 m road the line runs from 3.65 to 3.79 m off the centre, leaving 0.21 m of
            // asphalt outside it.
            var ha = (a.Frame.Width / 2) - 0.35f;
            var hn = (n.Frame.Width / 2) - 0.35f;
            var up = Vector3.UnitY * LineLift;
            var a0 = a.Frame.Surface(sign * ha) + up;
            var a1 = a.Frame.Surface(sign * (ha + w)) + up;
            var n0 = n.Frame.Surface(sign * hn) + up;
            var n1 = n.Frame.Surface(sign * (hn + w)) + up;
            // On the left side the larger offset is the left-hand corner, so the pairs swap to
            // keep the left, right order that the road quads use.
            if (sign > 0)
            {
                mb.Quad(a0, a1, n0, n1, Color.White);
            }
            else
            {
                mb.Quad(a1, a0, n1, n0, Color.White);
            }
        }
    }

    private void CentreLine(MeshBuilder mb, float s0, float s1, int first, int last)
    {
        if (style.CentreLine == CentreLineKind.None)
        {
            return;
        }

        var path = geo.Path;
        // The chunk that reaches the start of a closed line ends at a smaller distance than it
        // began. Adding the length keeps the loop below running forwards, and Path.At wraps the
        // values again.
        if (s1 <= s0)
        {
            s1 += path.Length;
        }

        var up = Vector3.UnitY * LineLift;
        if (style.CentreLine == CentreLineKind.Dashed)
        {
            // 3 m dashes every 9 m, counted from the start of the line so chunks agree.
            var first9 = MathF.Ceiling(s0 / 9f) * 9f;
            // Dashes start at multiples of 9 and are laid only if they fit whole before the
            // chunk's end: a chunk from 250 m starts with the dash from 252 to 255.
            for (var s = first9; s + 3f <= s1; s += 9f)
            {
                Strip(mb, s, s + 3f, -0.06f, 0.06f, up, 1.5f);
            }
        }
        else
        {
            // Double solid line: follow the stations.
            for (var k = first; k < last; k++)
            {
                var sa = geo.Sections[k].Frame.S;
                var sb = geo.Sections[k + 1].Frame.S;
                if (sb <= sa)
                {
                    sb += path.Length;
                }

                // The 100 m step is meant to exceed the gap between stations, so Strip lays one
                // straight quad per pair, as the road does, while a dash is cut every 1.5 m to
                // follow the curve.
                Strip(mb, sa, sb, -0.22f, -0.1f, up, 100f);
                Strip(mb, sa, sb, 0.1f, 0.22f, up, 100f);
            }
        }
    }

    private void Strip(MeshBuilder mb, float from, float to, float left, float right, Vector3 up, float step)
    {
        var s = from;
        var fa = geo.Path.At(s);
        // The small tolerance stops rounding from leaving a last sliver of a quad.
        while (s < to - 1e-3f)
        {
            var next = MathF.Min(to, s + step);
            var fn = geo.Path.At(next);
            mb.Quad(fa.Surface(left) + up, fa.Surface(right) + up, fn.Surface(left) + up, fn.Surface(right) + up, Color.White);
            s = next;
            fa = fn;
        }
    }

    private void Scatter(MeshBuilder foliage, MeshBuilder trunk, MeshBuilder stone, MeshBuilder wall, MeshBuilder roof, CrossSection a, CrossSection n, int sign, Random rng)
    {
        var length = Vector3.Distance(a.Frame.Position, n.Frame.Position);
        var offsA = a.Offsets(sign);
        var inner = offsA[2] + 2.5f;
        var outer = MathF.Min(offsA[CrossSection.Columns - 1] - 3f, inner + 55f);
        // Too little terrain beyond the verge leaves this stretch without houses, trees or rocks.
        if (outer <= inner)
        {
            return;
        }

        var scenery = geo.Definition.Scenery;
        // Houses counts per kilometre over both sides, hence the half: 20 houses and a 10 m
        // stretch give a chance of 0.1. A house takes the whole stretch, so no tree or rock can
        // stand inside it.
        if (scenery.Houses > 0 && outer - inner > 16f && rng.NextDouble() < scenery.Houses * length / 1000f / 2f)
        {
            House(wall, roof, a, sign, inner + 5f, rng);
            return;
        }

        var trees = Count(style.TreeDensity * length / 100f, rng);
        for (var t = 0; t < trees && style.Trees != TreeKind.None; t++)
        {
            var along = (float)rng.NextDouble();
            // The power pulls trees towards the road: a draw of 0.5 lands about 0.33 of the way
            // from inner to outer.
            var lateral = float.Lerp(inner, outer, MathF.Pow((float)rng.NextDouble(), 1.6f));
            var ground = Lerp(a, n, sign, along, lateral);
            Tree(foliage, trunk, ground, rng);
        }

        // Hill is positive when the hillside is on the right, so the sign makes this positive on
        // the hill side only. At a Hill of 0.8 the right side gets a rock factor of 1.1 and the
        // left 0.3.
        var hillSide = MathF.Max(0f, sign * geo.Path.Hill[a.Sample]);
        var rocks = Count(style.RockDensity * (0.3f + hillSide) * length / 100f, rng);
        for (var r = 0; r < rocks; r++)
        {
            var along = (float)rng.NextDouble();
            var lateral = float.Lerp(offsA[1] + 1.5f, outer, (float)rng.NextDouble());
            var ground = Lerp(a, n, sign, along, lateral);
            var size = 0.6f + ((float)rng.NextDouble() * 2.2f);
            stone.Blob(ground + new Vector3(0, size * 0.25f, 0), new Vector3(size * 1.3f, size, size * 1.1f), rng, Tint.Vary(rng, 0.2f), 0.35f);
        }
    }

    private static Vector3 Lerp(CrossSection a, CrossSection n, int sign, float along, float lateral) =>
        Vector3.Lerp(a.GroundAt(sign, lateral), n.GroundAt(sign, lateral), along);

    private static int Count(float expected, Random rng)
    {
        var whole = (int)expected;
        // Keeps the average equal to the expected number: 2.3 gives 2, and a third in 30% of
        // calls. Without this, densities below one per stretch would yield nothing.
        return whole + (rng.NextDouble() < expected - whole ? 1 : 0);
    }

    private void Tree(MeshBuilder foliage, MeshBuilder trunk, Vector3 ground, Random rng)
    {
        // Scale, tints and phase are drawn before the switch whatever the kind, although scrub
        // uses neither bark nor phase.
        var scale = 0.75f + ((float)rng.NextDouble() * 0.6f);
        var leaf = Tint.Vary(rng, 0.25f);
        var bark = Tint.Vary(rng, 0.15f);
        var phase = (float)rng.NextDouble() * MathF.Tau;
        switch (style.Trees)
        {
            case TreeKind.Pine:
                // Trunks start half a metre below the ground so that they do not float on a slope.
                trunk.Prism(ground - new Vector3(0, 0.5f, 0), 0.25f * scale, 2.5f * scale, 4, bark, phase);
                foliage.Cone(ground + new Vector3(0, 1.6f * scale, 0), 2.4f * scale, 7.5f * scale, 6, leaf, phase);
                break;
            case TreeKind.Cedar:
                trunk.Prism(ground - new Vector3(0, 0.5f, 0), 0.3f * scale, 3.5f * scale, 4, bark, phase);
                foliage.Cone(ground + new Vector3(0, 2.5f * scale, 0), 2.2f * scale, 11f * scale, 6, leaf, phase);
                break;
            case TreeKind.Broadleaf:
                trunk.Prism(ground - new Vector3(0, 0.5f, 0), 0.3f * scale, 3.5f * scale, 4, bark, phase);
                foliage.Blob(ground + new Vector3(0, 5f * scale, 0), new Vector3(6f, 5f, 6f) * scale, rng, leaf);
                break;
            case TreeKind.Scrub:
                foliage.Blob(ground + new Vector3(0, 0.5f * scale, 0), new Vector3(2.2f, 1.4f, 2.2f) * scale, rng, leaf, 0.35f);
                break;
        }
    }

    private void House(MeshBuilder wall, MeshBuilder roof, CrossSection cs, int sign, float lateral, Random rng)
    {
        var ground = cs.GroundAt(sign, lateral + 4f);
        var yaw = MathF.Atan2(cs.Frame.Forward.X, cs.Frame.Forward.Z);
        var width = 6f + ((float)rng.NextDouble() * 2f);
        var depth = 8f + ((float)rng.NextDouble() * 4f);
        var height = 4.5f + ((float)rng.NextDouble() * 1.5f);
        // The walls reach 1 m into the ground to cover a slope and end at the full height: with a
        // height of 5, the centre is at 2 and the 6 m box spans -1 to 5, where the roof then sits.
        var centre = new Vector3(ground.X, ground.Y + (height / 2) - 0.5f, ground.Z);
        wall.Box(centre, new Vector3(width, height + 1f, depth), yaw, Tint.Vary(rng, 0.2f));
        roof.Roof(centre + new Vector3(0, (height / 2) + 0.5f, 0), width, depth, 2.6f, yaw, Tint.Vary(rng, 0.25f));
    }
}

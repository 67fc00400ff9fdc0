using System.Numerics;
using Crestline.Engine.Rendering;

namespace Crestline.Game.Content.Cars;

/// <summary>
/// Collects flat-shaded faces of one car mesh. Every face is turned to look towards the side it is
/// told is outside, so shapes can be given in any corner order (and mirrored for the other side of
/// the car) without caring about winding.
/// </summary>
internal sealed class CarMeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<int> indices = new();

    public bool IsEmpty => indices.Count == 0;

    /// <summary>A flat quad facing <paramref name="outside"/> (a direction).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outside)
    {
        Triangle(a, b, c, outside);
        Triangle(a, c, d, outside);
    }

    /// <summary>A quad facing away from <paramref name="inside"/> (a point).</summary>
    public void QuadAway(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside) =>
        Quad(a, b, c, d, ((a + b + c + d) / 4) - inside);

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outside)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f)
        {
            return;
        }

        if (Vector3.Dot(n, outside) < 0)
        {
            (b, c) = (c, b);
            n = -n;
        }

        Add(a, b, c, Vector3.Normalize(n), Vector3.Normalize(n), Vector3.Normalize(n));
    }

    /// <summary>A solid from eight corners (bottom four, then the top four above them), faces turned outwards.</summary>
    public void Block(Vector3 b0, Vector3 b1, Vector3 b2, Vector3 b3, Vector3 t0, Vector3 t1, Vector3 t2, Vector3 t3)
    {
        var c = (b0 + b1 + b2 + b3 + t0 + t1 + t2 + t3) / 8;
        QuadAway(b0, b1, b2, b3, c);
        QuadAway(t0, t1, t2, t3, c);
        QuadAway(b0, b1, t1, t0, c);
        QuadAway(b1, b2, t2, t1, c);
        QuadAway(b2, b3, t3, t2, c);
        QuadAway(b3, b0, t0, t3, c);
    }

    /// <summary>An axis-aligned box, optionally turned by <paramref name="rotation"/> about its centre.</summary>
    public void Box(Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var h = size / 2;
        var q = rotation ?? Quaternion.Identity;
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Block(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1));
    }

    /// <summary>A square bar of <paramref name="thickness"/> from <paramref name="from"/> to <paramref name="to"/> (pillars, wing stands).</summary>
    public void Beam(Vector3 from, Vector3 to, float thickness, float depth = -1f)
    {
        var axis = to - from;
        var len = axis.Length();
        if (len < 1e-5f)
        {
            return;
        }

        var dir = axis / len;
        var side = MathF.Abs(dir.Y) < 0.95f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)) : Vector3.UnitX;
        var up = Vector3.Cross(dir, side);
        var a = side * (thickness / 2);
        var b = up * ((depth < 0 ? thickness : depth) / 2);
        Block(from - a - b, from + a - b, to + a - b, to - a - b, from - a + b, from + a + b, to + a + b, to - a + b);
    }

    /// <summary>
    /// A round solid along the x axis centred at <paramref name="centre"/>: smooth sides, flat ends.
    /// Radii may differ at the two ends (a cone) for exhaust tips and hub caps.
    /// </summary>
    public void CylinderX(Vector3 centre, float radius, float width, int segments, float endRadius = -1f, bool caps = true)
    {
        var r1 = endRadius < 0 ? radius : endRadius;
        var x0 = centre.X - (width / 2);
        var x1 = centre.X + (width / 2);
        for (var s = 0; s < segments; s++)
        {
            var t0 = 2 * MathF.PI * s / segments;
            var t1 = 2 * MathF.PI * (s + 1) / segments;
            var d0 = new Vector3(0, MathF.Cos(t0), MathF.Sin(t0));
            var d1 = new Vector3(0, MathF.Cos(t1), MathF.Sin(t1));
            var a = centre + (d0 * radius) with { X = x0 };
            var b = centre + (d1 * radius) with { X = x0 };
            var c = centre + (d1 * r1) with { X = x1 };
            var d = centre + (d0 * r1) with { X = x1 };
            var mid = (d0 + d1) / 2;
            AddSmooth(a, b, c, d0, d1, d1, mid);
            AddSmooth(a, c, d, d0, d1, d0, mid);
            if (caps)
            {
                Triangle(centre with { X = x0 }, a, b, -Vector3.UnitX);
                Triangle(centre with { X = x1 }, d, c, Vector3.UnitX);
            }
        }
    }

    /// <summary>A round solid along the z axis (exhaust tips), <paramref name="length"/> long.</summary>
    public void CylinderZ(Vector3 centre, float radius, float length, int segments)
    {
        for (var s = 0; s < segments; s++)
        {
            var t0 = 2 * MathF.PI * s / segments;
            var t1 = 2 * MathF.PI * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(t0), MathF.Sin(t0), 0);
            var d1 = new Vector3(MathF.Cos(t1), MathF.Sin(t1), 0);
            var z0 = new Vector3(0, 0, -length / 2);
            var z1 = new Vector3(0, 0, length / 2);
            Quad(centre + z0 + (d0 * radius), centre + z0 + (d1 * radius), centre + z1 + (d1 * radius), centre + z1 + (d0 * radius), d0 + d1);
            Triangle(centre + z0, centre + z0 + (d0 * radius), centre + z0 + (d1 * radius), -Vector3.UnitZ);
            Triangle(centre + z1, centre + z1 + (d0 * radius), centre + z1 + (d1 * radius), Vector3.UnitZ);
        }
    }

    /// <summary>A flat ring in the plane x = <paramref name="centre"/>.X, facing <paramref name="facing"/> along x.</summary>
    public void RingX(Vector3 centre, float inner, float outer, int segments, float facing)
    {
        var n = new Vector3(MathF.Sign(facing), 0, 0);
        for (var s = 0; s < segments; s++)
        {
            var t0 = 2 * MathF.PI * s / segments;
            var t1 = 2 * MathF.PI * (s + 1) / segments;
            var d0 = new Vector3(0, MathF.Cos(t0), MathF.Sin(t0));
            var d1 = new Vector3(0, MathF.Cos(t1), MathF.Sin(t1));
            Quad(centre + (d0 * inner), centre + (d1 * inner), centre + (d1 * outer), centre + (d0 * outer), n);
        }
    }

    /// <summary>
    /// A skin through outlines at increasing or decreasing z (each a simple polygon in x and y with the
    /// same number of points); faces look out of the outline. The first and last outlines are closed.
    /// </summary>
    public void Loft(IReadOnlyList<(float Z, Vector2[] Outline)> sections)
    {
        for (var i = 0; i + 1 < sections.Count; i++)
        {
            var (z0, s0) = sections[i];
            var (z1, s1) = sections[i + 1];
            var ccw = Area(s0) + Area(s1) >= 0;
            for (var k = 0; k < s0.Length; k++)
            {
                var k1 = (k + 1) % s0.Length;
                var e = (s0[k1] - s0[k]) + (s1[k1] - s1[k]);
                var n = ccw ? new Vector3(e.Y, -e.X, 0) : new Vector3(-e.Y, e.X, 0);
                Quad(P(s0[k], z0), P(s0[k1], z0), P(s1[k1], z1), P(s1[k], z1), n);
            }
        }

        if (sections.Count > 1)
        {
            Cap(sections[0], MathF.Sign(sections[0].Z - sections[1].Z));
            Cap(sections[^1], MathF.Sign(sections[^1].Z - sections[^2].Z));
        }
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name, positions.ToArray(), indices.ToArray(), normals.ToArray());
        return mesh;
    }

    private void Cap((float Z, Vector2[] Outline) section, float facing)
    {
        // Fan from the centroid: the outlines are star-shaped enough seen from their middle.
        var (z, o) = section;
        var c = Vector2.Zero;
        foreach (var p in o)
        {
            c += p;
        }

        c /= o.Length;
        for (var k = 0; k < o.Length; k++)
        {
            Triangle(P(c, z), P(o[k], z), P(o[(k + 1) % o.Length], z), new Vector3(0, 0, facing));
        }
    }

    private static Vector3 P(Vector2 p, float z) => new(p.X, p.Y, z);

    private static float Area(Vector2[] o)
    {
        var a = 0f;
        for (var k = 0; k < o.Length; k++)
        {
            var q = o[(k + 1) % o.Length];
            a += (o[k].X * q.Y) - (q.X * o[k].Y);
        }

        return a;
    }

    private void AddSmooth(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector3 outside)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f)
        {
            return;
        }

        if (Vector3.Dot(n, outside) < 0)
        {
            (b, c) = (c, b);
            (nb, nc) = (nc, nb);
        }

        Add(a, b, c, na, nb, nc);
    }

    private void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
    {
        var s = positions.Count;
        positions.Add(a);
        positions.Add(b);
        positions.Add(c);
        normals.Add(na);
        normals.Add(nb);
        normals.Add(nc);
        indices.Add(s);
        indices.Add(s + 1);
        indices.Add(s + 2);
    }
}

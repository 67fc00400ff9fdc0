using System.Numerics;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;

namespace Crestline.Game.Content.Tracks;

/// <summary>
/// Collects flat-shaded triangles for one mesh. Every face gets its own corners, so the low-poly
/// scenery keeps crisp facets and a per-face tint.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();

    public int TriangleCount => indices.Count / 3;

    public bool IsEmpty => indices.Count == 0;

    /// <summary>A triangle seen from the side its corners run clockwise, normal by the mesh rule.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f)
        {
            return;
        }

        n = Vector3.Normalize(n);
        var start = positions.Count;
        positions.Add(a);
        positions.Add(b);
        positions.Add(c);
        for (var i = 0; i < 3; i++)
        {
            normals.Add(n);
            colors.Add(color);
        }

        indices.Add(start);
        indices.Add(start + 1);
        indices.Add(start + 2);
    }

    /// <summary>
    /// A quad of a strip: two corners behind (left, right) and two ahead, as seen from above when
    /// facing along the strip. It faces up, or outwards for a wall when the corners are given so.
    /// </summary>
    public void Quad(Vector3 behindLeft, Vector3 behindRight, Vector3 aheadLeft, Vector3 aheadRight, Color color)
    {
        var n1 = Vector3.Cross(aheadLeft - behindLeft, behindRight - behindLeft);
        var n2 = Vector3.Cross(aheadLeft - behindRight, aheadRight - behindRight);
        var n = n1 + n2;
        if (n.LengthSquared() < 1e-12f)
        {
            return;
        }

        n = Vector3.Normalize(n);
        var start = positions.Count;
        positions.Add(behindLeft);
        positions.Add(behindRight);
        positions.Add(aheadLeft);
        positions.Add(aheadRight);
        for (var i = 0; i < 4; i++)
        {
            normals.Add(n);
            colors.Add(color);
        }

        indices.AddRange(new[] { start, start + 2, start + 1, start + 1, start + 2, start + 3 });
    }

    /// <summary>A quad that faces along <paramref name="facing"/>, whatever order its corners come in (a, b, c, d round the edge).</summary>
    public void QuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), facing) >= 0)
        {
            Triangle(a, b, c, color);
            Triangle(a, c, d, color);
        }
        else
        {
            Triangle(a, c, b, color);
            Triangle(a, d, c, color);
        }
    }

    /// <summary>An upright prism of <paramref name="sides"/> faces (and a top), e.g. a trunk or a post.</summary>
    public void Prism(Vector3 baseCentre, float radius, float height, int sides, Color color, float phase = 0f)
    {
        var top = baseCentre + new Vector3(0, height, 0);
        for (var i = 0; i < sides; i++)
        {
            var a0 = phase + (MathF.Tau * i / sides);
            var a1 = phase + (MathF.Tau * (i + 1) / sides);
            var p0 = baseCentre + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = baseCentre + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var mid = new Vector3(MathF.Cos((a0 + a1) / 2), 0, MathF.Sin((a0 + a1) / 2));
            QuadFacing(p0, p1, p1 + new Vector3(0, height, 0), p0 + new Vector3(0, height, 0), mid, color);
            Triangle(top, top + (p1 - baseCentre), top + (p0 - baseCentre), color);
        }
    }

    /// <summary>A cone standing on <paramref name="baseCentre"/>; no floor, nobody sees it.</summary>
    public void Cone(Vector3 baseCentre, float radius, float height, int sides, Color color, float phase = 0f)
    {
        var apex = baseCentre + new Vector3(0, height, 0);
        for (var i = 0; i < sides; i++)
        {
            var a0 = phase + (MathF.Tau * i / sides);
            var a1 = phase + (MathF.Tau * (i + 1) / sides);
            var p0 = baseCentre + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = baseCentre + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var outward = new Vector3(MathF.Cos((a0 + a1) / 2), 0.3f, MathF.Sin((a0 + a1) / 2));
            if (Vector3.Dot(Vector3.Cross(p1 - p0, apex - p0), outward) >= 0)
            {
                Triangle(p0, p1, apex, color);
            }
            else
            {
                Triangle(p0, apex, p1, color);
            }
        }
    }

    /// <summary>A lumpy eight-faced blob (bush, crown, rock), <paramref name="size"/> wide and tall, jittered by <paramref name="rng"/>.</summary>
    public void Blob(Vector3 centre, Vector3 size, Random rng, Color color, float jitter = 0.25f)
    {
        var h = size / 2;
        float J() => 1f + (((float)rng.NextDouble() - 0.5f) * 2f * jitter);
        var top = centre + new Vector3(0, h.Y * J(), 0);
        var bottom = centre - new Vector3(0, h.Y * J(), 0);
        var ring = new Vector3[6];
        var phase = (float)rng.NextDouble() * MathF.Tau;
        for (var i = 0; i < 6; i++)
        {
            var a = phase + (MathF.Tau * i / 6);
            ring[i] = centre + new Vector3(MathF.Cos(a) * h.X * J(), (((float)rng.NextDouble()) - 0.5f) * h.Y * 0.3f, MathF.Sin(a) * h.Z * J());
        }

        for (var i = 0; i < 6; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % 6];
            var outward = ((a + b) / 2) - centre;
            Oriented(a, b, top, outward + new Vector3(0, h.Y, 0), color);
            Oriented(a, b, bottom, outward - new Vector3(0, h.Y, 0), color);
        }
    }

    /// <summary>A box of <paramref name="size"/> turned by <paramref name="yaw"/> radians about the vertical.</summary>
    public void Box(Vector3 centre, Vector3 size, float yaw, Color color, bool bottom = false)
    {
        var r = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
        var f = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var u = Vector3.UnitY;
        var hx = r * size.X / 2;
        var hy = u * size.Y / 2;
        var hz = f * size.Z / 2;
        void Face(Vector3 n, Vector3 a, Vector3 b)
        {
            var c = centre + n;
            QuadFacing(c - a - b, c + a - b, c + a + b, c - a + b, n, color);
        }

        Face(hx, hy, hz);
        Face(-hx, hy, hz);
        Face(hz, hx, hy);
        Face(-hz, hx, hy);
        Face(hy, hx, hz);
        if (bottom)
        {
            Face(-hy, hx, hz);
        }
    }

    /// <summary>A gable roof over a box footprint, ridge along the box's depth.</summary>
    public void Roof(Vector3 eaveCentre, float width, float depth, float rise, float yaw, Color color)
    {
        var r = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw)) * (width / 2 + 0.3f);
        var f = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * (depth / 2 + 0.3f);
        var ridge = eaveCentre + new Vector3(0, rise, 0);
        var a = eaveCentre - r - f;
        var b = eaveCentre + r - f;
        var c = eaveCentre + r + f;
        var d = eaveCentre - r + f;
        var ra = ridge - f;
        var rb = ridge + f;
        QuadFacing(b, c, rb, ra, r, color);
        QuadFacing(d, a, ra, rb, -r, color);
        Oriented(a, b, ra, -f, color);
        Oriented(c, d, rb, f, color);
    }

    public void Oriented(Vector3 a, Vector3 b, Vector3 c, Vector3 facing, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), facing) >= 0)
        {
            Triangle(a, b, c, color);
        }
        else
        {
            Triangle(a, c, b, color);
        }
    }

    public Mesh ToMesh(string name) => new(name, positions.ToArray(), indices.ToArray(), normals.ToArray(), colors.ToArray());

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        colors.Clear();
        indices.Clear();
    }
}

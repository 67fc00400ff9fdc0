/*
 * Builds vertex, normal and index lists for basic shapes and hands them to the Mesh constructor,
 * which checks the indices and works out the bounds. Each shape must wind its triangles so that
 * Cross(b - a, c - a) points outwards, because the renderer culls the other side. Each also passes
 * its own normals, so Mesh doesn't compute them. Positions are repeated where faces need different
 * normals or a round surface closes on itself. The shape methods share no state and return a new
 * mesh per call; AddMesh then puts a mesh into a scene.
 */
using System.Numerics;
using Crestline.Engine.UI;

namespace Crestline.Engine.Rendering;

/// <summary>Simple meshes built in code: boxes, ground quads, spheres and cylinders, all facing outwards.</summary>
public static class Primitives
{
    /// <summary>A box of <paramref name="size"/> centred on the origin, with flat faces.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        // Corners are laid out from half extents, so a size of (2, 4, 6) spans -1 to 1, -2 to 2
        // and -3 to 3.
        var h = size / 2;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();

        // Here n is both the face's centre and its outward direction, while u and v are half
        // edges. Faces don't share corners, since each corner carries its own face's normal to
        // keep edges hard: six calls give 24 vertices and 36 indices.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Corners centre ± u ± v; wound so that Cross(b - a, c - a) points along n.
            var c = n;
            var start = pos.Count;
            pos.Add(c - u - v);
            pos.Add(c + u - v);
            pos.Add(c + u + v);
            pos.Add(c - u + v);
            for (var i = 0; i < 4; i++)
            {
                nrm.Add(Vector3.Normalize(n));
            }

            // Lets callers pass u and v without minding their order. For the top face x cross z is
            // -y, against n, so the winding is reversed; the bottom face keeps it.
            var flip = Vector3.Dot(Vector3.Cross(u, v), n) < 0;
            if (flip)
            {
                idx.AddRange(new[] { start, start + 2, start + 1, start, start + 3, start + 2 });
            }
            else
            {
                idx.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
            }
        }

        Face(new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z));
        Face(new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z));
        Face(new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        Face(new Vector3(0, -h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        Face(new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        Face(new Vector3(0, 0, -h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        return new Mesh(name, pos.ToArray(), idx.ToArray(), nrm.ToArray());
    }

    /// <summary>A flat square of <paramref name="width"/> x <paramref name="depth"/> metres in the xz plane, facing up.</summary>
    public static Mesh Plane(float width, float depth, string name = "Plane", int divisions = 1)
    {
        // At least one cell is needed, as the count is a divisor below; 1 gives four vertices and
        // two triangles.
        divisions = Math.Max(1, divisions);
        var pos = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var j = 0; j <= divisions; j++)
        {
            for (var i = 0; i <= divisions; i++)
            {
                var u = (float)i / divisions;
                var v = (float)j / divisions;
                pos.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth));
                uvs.Add(new Vector2(u, v));
            }
        }

        var idx = new List<int>();
        // A row holds one more vertex than it has cells. With 2 divisions row is 3, and the cell i
        // = 1, j = 1 uses a = 4, b = 5, c = 7, d = 8.
        var row = divisions + 1;
        for (var j = 0; j < divisions; j++)
        {
            for (var i = 0; i < divisions; i++)
            {
                var a = (j * row) + i;
                var b = a + 1;
                var c = a + row;
                var d = c + 1;

                // (a, c, b): Cross(+z, +x) = +y.
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        }

        var normals = Enumerable.Repeat(Vector3.UnitY, pos.Count).ToArray();
        return new Mesh(name, pos.ToArray(), idx.ToArray(), normals, uvs: uvs.ToArray());
    }

    /// <summary>A UV sphere of <paramref name="radius"/> centred on the origin.</summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 10, string name = "Sphere")
    {
        var pos = new List<Vector3>();
        for (var r = 0; r <= rings; r++)
        {
            // Runs from 0 at the top pole to pi at the bottom one.
            var phi = MathF.PI * r / rings;
            // The last column repeats the first one's positions, so the final quad can use a + 1
            // without wrapping round. The defaults give 11 rows of 17, or 187 vertices.
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                pos.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * radius);
            }
        }

        var idx = new List<int>();
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = (r * row) + s;
                var b = a + 1;
                var c = a + row;
                var d = c + 1;
                // One step in s crossed with one step down in r points outwards. At each pole a
                // row shrinks to a point, so one triangle of each quad there has practically no
                // area.
                idx.AddRange(new[] { a, b, c, b, d, c });
            }
        }

        // With the centre at the origin, a position's direction is its normal. Seam copies thus
        // get matching normals, which averaging the triangles around each copy would not give.
        var normals = pos.Select(p => Vector3.Normalize(p)).ToArray();
        return new Mesh(name, pos.ToArray(), idx.ToArray(), normals);
    }

    /// <summary>A closed cylinder along y, <paramref name="height"/> tall, centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, string name = "Cylinder")
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        var hy = height / 2;
        for (var s = 0; s <= segments; s++)
        {
            var t = 2 * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            // Side vertices go in as bottom, top pairs, so even indices are the lower rim; the
            // index step below relies on that.
            pos.Add((n * radius) + new Vector3(0, -hy, 0));
            pos.Add((n * radius) + new Vector3(0, hy, 0));
            nrm.Add(n);
            nrm.Add(n);
        }

        for (var s = 0; s < segments; s++)
        {
            var a = s * 2;
            idx.AddRange(new[] { a, a + 1, a + 2, a + 2, a + 1, a + 3 });
        }

        foreach (var (y, up) in new[] { (hy, 1f), (-hy, -1f) })
        {
            // Caps get their own vertices because their normals point along y, not outwards. With
            // 16 segments the side takes 34 vertices, so the centres are 34 and 52.
            var centre = pos.Count;
            pos.Add(new Vector3(0, y, 0));
            nrm.Add(new Vector3(0, up, 0));
            for (var s = 0; s <= segments; s++)
            {
                var t = 2 * MathF.PI * s / segments;
                pos.Add(new Vector3(MathF.Cos(t) * radius, y, MathF.Sin(t) * radius));
                nrm.Add(new Vector3(0, up, 0));
            }

            for (var s = 0; s < segments; s++)
            {
                var a = centre + 1 + s;
                // Seen from one fixed side both rims run the same way round, so the two caps need
                // opposite windings to face outwards.
                if (up > 0)
                {
                    idx.AddRange(new[] { centre, a + 1, a });
                }
                else
                {
                    idx.AddRange(new[] { centre, a, a + 1 });
                }
            }
        }

        return new Mesh(name, pos.ToArray(), idx.ToArray(), nrm.ToArray());
    }

    /// <summary>Adds an object with a mesh renderer under <paramref name="parent"/> (or at the scene root).</summary>
    public static MeshRenderer AddMesh(Scene scene, string name, Mesh mesh, Material material, Vector3 position, Transform? parent = null)
    {
        var r = scene.Create<MeshRenderer>(name, parent);
        r.Mesh = mesh;
        r.Material = material;
        // Relative to the parent when there is one, so a parent's rotation and scale affect where
        // the object lands.
        r.Transform.LocalPosition = position;
        return r;
    }

    /// <summary>A lit material named <paramref name="name"/>.</summary>
    public static Material Lit(string name, Color color, float smoothness = 0.3f, float metallic = 0f) => new(name, color, smoothness, metallic);
}

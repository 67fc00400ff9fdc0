using System.Numerics;
using Crestline.Engine.UI;

namespace Crestline.Engine.Rendering;

/// <summary>
/// Triangle mesh data in the object's local space: positions, normals, optional vertex colours
/// and texture coordinates, and triangle indices (three per triangle). A triangle (a, b, c) faces
/// the side that Cross(b - a, c - a) points to; with the engine's axes (+x right, +y up, +z forward,
/// a left-handed frame) that is the side from which it looks clockwise. The renderer culls the
/// other side unless the material is double-sided. Shared by the renderer and mesh colliders.
/// </summary>
public sealed class Mesh
{
    /// <summary>A mesh of triangles; normals are worked out from the triangles when not given.</summary>
    public Mesh(string name, Vector3[] positions, int[] indices, Vector3[]? normals = null, Color[]? colors = null, Vector2[]? uvs = null)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("indices must come in threes", nameof(indices));
        }

        foreach (var i in indices)
        {
            if ((uint)i >= (uint)positions.Length)
            {
                throw new ArgumentException($"index {i} is outside the {positions.Length} positions", nameof(indices));
            }
        }

        Name = name;
        Positions = positions;
        Indices = indices;
        Normals = normals ?? ComputeNormals(positions, indices);
        Colors = colors;
        Uvs = uvs;
        Bounds = BoundingBox.Of(positions);
    }

    /// <summary>Name of the mesh.</summary>
    public string Name { get; }

    /// <summary>Vertex positions, mesh space.</summary>
    public Vector3[] Positions { get; }

    /// <summary>Vertex normals.</summary>
    public Vector3[] Normals { get; }

    /// <summary>Vertex colours, or null.</summary>
    public Color[]? Colors { get; }

    /// <summary>Texture coordinates, or null.</summary>
    public Vector2[]? Uvs { get; }

    /// <summary>Three vertex indices a triangle.</summary>
    public int[] Indices { get; }

    /// <summary>Box around every vertex, mesh space.</summary>
    public BoundingBox Bounds { get; }

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Bumped when the renderer must upload the data again.</summary>
    public int Version { get; private set; }

    /// <summary>Tells the renderer the vertex data changed, so it uploads it again.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Smooth vertex normals from the triangles around each vertex.</summary>
    public static Vector3[] ComputeNormals(Vector3[] positions, int[] indices)
    {
        var n = new Vector3[positions.Length];
        for (var t = 0; t < indices.Length; t += 3)
        {
            var a = positions[indices[t]];
            var b = positions[indices[t + 1]];
            var c = positions[indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            n[indices[t]] += face;
            n[indices[t + 1]] += face;
            n[indices[t + 2]] += face;
        }

        for (var i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }

        return n;
    }
}

/// <summary>An axis-aligned box.</summary>
public readonly record struct BoundingBox(Vector3 Min, Vector3 Max)
{
    /// <summary>Middle of the box.</summary>
    public Vector3 Center => (Min + Max) / 2;

    /// <summary>Size of the box along each axis.</summary>
    public Vector3 Size => Max - Min;

    /// <summary>The smallest box around <paramref name="points"/>.</summary>
    public static BoundingBox Of(IReadOnlyList<Vector3> points)
    {
        if (points.Count == 0)
        {
            return new BoundingBox(Vector3.Zero, Vector3.Zero);
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return new BoundingBox(min, max);
    }
}

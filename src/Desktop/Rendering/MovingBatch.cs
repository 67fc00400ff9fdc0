using System.Numerics;
using Crestline.Engine.Rendering;
using Raylib_cs;
using EColor = Crestline.Engine.UI.Color;
using Material = Crestline.Engine.Rendering.Material;

namespace Crestline.Desktop.Rendering;

/// <summary>
/// Small meshes that move (a car's body panels, wheels, lamps) are copied into world space with
/// their material in each vertex, into one vertex buffer rewritten for each camera, and go out in
/// one draw instead of one each: on software GL every draw call costs about as much as a few
/// dozen triangles. Large meshes and transparent ones are left to be drawn on their own.
/// </summary>
internal sealed class MovingBatch : IDisposable
{
    /// <summary>Meshes with more vertices than this are drawn on their own.</summary>
    public const int MaxMeshVertices = 2048;

    private const int Capacity = 16384;
    private const int MaxIndices = 6 * Capacity;

    private readonly StreamMesh mesh = new(Capacity, MaxIndices);
    private int vertices;
    private int oneSided;
    private int twoSided;
    private bool open;

    /// <summary>Whether <paramref name="r"/> goes through the batch rather than a draw of its own.</summary>
    public static bool Takes(MeshRenderer r) => r.Mesh is { } m && m.Positions.Length <= MaxMeshVertices && r.Material is not { Transparent: true };

    /// <summary>Triangles in the batch being filled.</summary>
    public int Triangles => (oneSided + twoSided) / 3;

    /// <summary>Starts filling the batch for one camera.</summary>
    public void Begin()
    {
        vertices = 0;
        oneSided = 0;
        twoSided = 0;
        open = true;
    }

    /// <summary>Copies a renderer's mesh in; false when the batch is full (draw that one on its own).</summary>
    public bool Add(MeshRenderer r)
    {
        var m = r.Mesh!;
        var n = m.Positions.Length;
        if (!open || vertices + n > Capacity || oneSided + twoSided + m.Indices.Length > MaxIndices)
        {
            return false;
        }

        var world = r.Transform.LocalToWorld;
        var mat = r.Material;
        VertexMaterial.Bake(m, world, mat, r.ReceiveShadows, mesh.Positions[vertices..], mesh.Normals[vertices..], mesh.Colors[vertices..], mesh.Surface[vertices..], mesh.Emission[vertices..]);

        // Two-sided meshes gather at the back of the index buffer, the others at the front.
        var ind = mesh.Indices;
        var two = mat is { DoubleSided: true };
        var mirrored = world.GetDeterminant() < 0;
        var at = two ? MaxIndices - twoSided - m.Indices.Length : oneSided;
        for (var i = 0; i + 2 < m.Indices.Length; i += 3)
        {
            ind[at + i] = (ushort)(vertices + m.Indices[i]);
            ind[at + i + 1] = (ushort)(vertices + m.Indices[mirrored ? i + 2 : i + 1]);
            ind[at + i + 2] = (ushort)(vertices + m.Indices[mirrored ? i + 1 : i + 2]);
        }

        if (two)
        {
            twoSided += m.Indices.Length;
        }
        else
        {
            oneSided += m.Indices.Length;
        }

        vertices += n;
        return true;
    }

    /// <summary>Hands what was filled to the GPU and binds it; the draws follow with <see cref="DrawOneSided"/> and <see cref="DrawTwoSided"/>.</summary>
    public bool Upload()
    {
        open = false;
        if (vertices == 0 || !mesh.Bind())
        {
            return false;
        }

        mesh.UploadVertices(0, vertices);
        if (oneSided > 0)
        {
            mesh.UploadIndices(mesh.Indices[..oneSided], 0);
        }

        if (twoSided > 0)
        {
            mesh.UploadIndices(mesh.Indices[(MaxIndices - twoSided)..], MaxIndices - twoSided);
        }

        return true;
    }

    /// <summary>Draws the one-sided meshes; true when there were any.</summary>
    public bool DrawOneSided()
    {
        if (oneSided == 0)
        {
            return false;
        }

        RlNative.DrawElements(oneSided);
        return true;
    }

    /// <summary>Draws the two-sided meshes; true when there were any.</summary>
    public bool DrawTwoSided()
    {
        if (twoSided == 0)
        {
            return false;
        }

        RlNative.DrawElements(twoSided, MaxIndices - twoSided);
        return true;
    }

    public void Dispose() => mesh.Dispose();
}

/// <summary>A material as the baked shader reads it from each vertex (see <see cref="Shaders"/>).</summary>
internal static class VertexMaterial
{
    public static EColor Colour(Material? mat) => mat?.BaseColor ?? new EColor(200, 200, 200);

    /// <summary>Smoothness and metallic.</summary>
    public static Vector2 Surface(Material? mat) => new(mat?.Smoothness ?? 0.3f, mat?.Metallic ?? 0f);

    /// <summary>Emission, and in w 1 for unlit, 0 for lit, -1 for lit but left alone by the sun's shadow map.</summary>
    public static Vector4 Emission(Material? mat, bool receiveShadows)
    {
        var e = mat?.Emission ?? EColor.Black;
        return new Vector4(e.R / 255f, e.G / 255f, e.B / 255f, mat is { Unlit: true } ? 1f : receiveShadows ? 0f : -1f);
    }

    /// <summary>
    /// Copies <paramref name="mesh"/> into world space with its material in each vertex, into the
    /// start of each span (as many entries as the mesh has vertices).
    /// </summary>
    public static void Bake(Crestline.Engine.Rendering.Mesh mesh, in Matrix4x4 world, Material? mat, bool receiveShadows, Span<Vector3> pos, Span<Vector3> nrm, Span<EColor> col, Span<Vector2> surf, Span<Vector4> emit)
    {
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var baseColour = Colour(mat);
        var surface = Surface(mat);
        var emission = Emission(mat, receiveShadows);
        for (var i = 0; i < mesh.Positions.Length; i++)
        {
            pos[i] = Vector3.Transform(mesh.Positions[i], world);
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            nrm[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            col[i] = mesh.Colors is { } vc ? Multiply(baseColour, vc[i]) : baseColour;
            surf[i] = surface;
            emit[i] = emission;
        }
    }

    /// <summary>A mesh's vertex colour tinted by the material's colour.</summary>
    public static EColor Multiply(EColor a, EColor b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}

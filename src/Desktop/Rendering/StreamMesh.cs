using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EColor = Crestline.Engine.UI.Color;

namespace Crestline.Desktop.Rendering;

/// <summary>
/// A GPU mesh with the baked shader's five vertex streams and 16-bit indices, kept in CPU arrays as
/// well and sent to the GPU in ranges as they are rewritten: the scenery pages and the batch of
/// moving meshes are both made of these.
/// </summary>
internal sealed unsafe class StreamMesh : IDisposable
{
    private Raylib_cs.Mesh mesh;

    public StreamMesh(int vertices, int indices)
    {
        mesh = new Raylib_cs.Mesh(vertices, indices / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        mesh.AllocTangents();
        mesh.AllocIndices();
        Raylib.UploadMesh(ref mesh, true);
    }

    public Span<Vector3> Positions => mesh.VerticesAs<Vector3>();

    public Span<Vector3> Normals => mesh.NormalsAs<Vector3>();

    public Span<EColor> Colors => MemoryMarshal.Cast<Raylib_cs.Color, EColor>(mesh.ColorsAs<Raylib_cs.Color>());

    /// <summary>Smoothness and metallic (see <see cref="VertexMaterial.Surface"/>).</summary>
    public Span<Vector2> Surface => mesh.TexCoordsAs<Vector2>();

    /// <summary>Emission and lighting mode (see <see cref="VertexMaterial.Emission"/>).</summary>
    public Span<Vector4> Emission => mesh.TangentsAs<Vector4>();

    public Span<ushort> Indices => mesh.IndicesAs<ushort>();

    /// <summary>Binds the mesh's vertex array; false when the GL has none for it.</summary>
    public bool Bind() => Rlgl.EnableVertexArray(mesh.VaoId);

    /// <summary>Sends vertices <paramref name="start"/> to <paramref name="start"/> + <paramref name="count"/> of every stream.</summary>
    public void UploadVertices(int start, int count)
    {
        Raylib.UpdateMeshBuffer(mesh, Raylib_cs.Mesh.VboIdIndexVertices, mesh.Vertices + (start * 3), count * 12, start * 12);
        Raylib.UpdateMeshBuffer(mesh, Raylib_cs.Mesh.VboIdIndexNormals, mesh.Normals + (start * 3), count * 12, start * 12);
        Raylib.UpdateMeshBuffer(mesh, Raylib_cs.Mesh.VboIdIndexColors, mesh.Colors + (start * 4), count * 4, start * 4);
        Raylib.UpdateMeshBuffer(mesh, Raylib_cs.Mesh.VboIdIndexTexCoords, mesh.TexCoords + (start * 2), count * 8, start * 8);
        Raylib.UpdateMeshBuffer(mesh, Raylib_cs.Mesh.VboIdIndexTangents, mesh.Tangents + (start * 4), count * 16, start * 16);
    }

    /// <summary>Writes <paramref name="indices"/> into the index buffer from <paramref name="offset"/> on; the mesh must be bound.</summary>
    public void UploadIndices(ReadOnlySpan<ushort> indices, int offset)
    {
        fixed (ushort* data = indices)
        {
            // With the vertex array bound, this is its own index buffer.
            Rlgl.UpdateVertexBufferElements(mesh.VboId[Raylib_cs.Mesh.VboIdIndexIndices], data, indices.Length * sizeof(ushort), offset * sizeof(ushort));
        }
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(mesh);
        mesh = default;
    }
}

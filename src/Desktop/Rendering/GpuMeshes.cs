using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Crestline.Engine.Rendering.Mesh;

namespace Crestline.Desktop.Rendering;

/// <summary>
/// Uploads engine meshes to the GPU on first use (and again when their version changes). Raylib
/// indexes with 16 bits, so large meshes go up in chunks of at most 65535 vertices.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    private const int MaxChunkVertices = 65535;

    private readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> stale = new();
    private long frame;

    public int Uploaded => entries.Count;

    /// <summary>The GPU copy of <paramref name="mesh"/>; a pinned mesh stays loaded even when nothing draws it for a while.</summary>
    public Raylib_cs.Mesh[] Get(EngineMesh mesh, bool pinned = false)
    {
        if (entries.TryGetValue(mesh, out var e))
        {
            if (e.Version == mesh.Version)
            {
                e.LastUsed = frame;
                return e.Chunks;
            }

            Unload(e.Chunks);
            entries.Remove(mesh);
        }

        var data = new VertexData(mesh.Positions, mesh.Normals, mesh.Colors, null, null, mesh.Indices);
        e = new Entry(Upload(data), mesh.Version) { LastUsed = frame, Pinned = pinned };
        entries[mesh] = e;
        return e.Chunks;
    }

    /// <summary>Frees meshes no camera has drawn for a while (the scene they belonged to is gone).</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0)
        {
            return;
        }

        stale.Clear();
        foreach (var (mesh, e) in entries)
        {
            if (!e.Pinned && frame - e.LastUsed > 240)
            {
                stale.Add(mesh);
            }
        }

        foreach (var mesh in stale)
        {
            Unload(entries[mesh].Chunks);
            entries.Remove(mesh);
        }

        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            Unload(e.Chunks);
        }

        entries.Clear();
    }

    public static void Unload(Raylib_cs.Mesh[] chunks)
    {
        foreach (var c in chunks)
        {
            Raylib.UnloadMesh(c);
        }
    }

    /// <summary>Uploads vertex arrays as one or more GPU meshes of at most 65535 vertices each.</summary>
    public static Raylib_cs.Mesh[] Upload(VertexData data) => UploadChunks(data, false).Select(c => c.Mesh).ToArray();

    /// <summary>
    /// Uploads vertex arrays in chunks of at most 65535 vertices, and hands back for each chunk the
    /// source vertex of each of its vertices and its triangles in its own numbering.
    /// </summary>
    public static List<Chunk> UploadChunks(VertexData data, bool dynamic)
    {
        var chunks = new List<Chunk>();
        var idx = data.Indices;
        var map = new Dictionary<int, int>();
        var order = new List<int>();
        var tris = new List<int>();
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            var fresh = 0;
            for (var k = 0; k < 3; k++)
            {
                if (!map.ContainsKey(idx[t + k]))
                {
                    fresh++;
                }
            }

            if (order.Count + fresh > MaxChunkVertices)
            {
                chunks.Add(Build(data, order, tris, dynamic));
                map.Clear();
                order.Clear();
                tris.Clear();
            }

            for (var k = 0; k < 3; k++)
            {
                var src = idx[t + k];
                if (!map.TryGetValue(src, out var dst))
                {
                    dst = order.Count;
                    map[src] = dst;
                    order.Add(src);
                }

                tris.Add(dst);
            }
        }

        if (tris.Count > 0)
        {
            chunks.Add(Build(data, order, tris, dynamic));
        }

        return chunks;
    }

    private static unsafe Chunk Build(VertexData data, List<int> order, List<int> tris, bool dynamic)
    {
        var m = new Raylib_cs.Mesh(order.Count, tris.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        var v = m.VerticesAs<Vector3>();
        var n = m.NormalsAs<Vector3>();
        var c = m.ColorsAs<Raylib_cs.Color>();
        for (var i = 0; i < order.Count; i++)
        {
            v[i] = data.Positions[order[i]];
            n[i] = data.Normals[order[i]];

            // Always uploaded (white when the mesh has none), so no draw depends on a default attribute value.
            var s = data.Colors is { } colors ? colors[order[i]] : Engine.UI.Color.White;
            c[i] = new Raylib_cs.Color(s.R, s.G, s.B, s.A);
        }

        if (data.Surface is { } surface)
        {
            m.AllocTexCoords();
            var t = m.TexCoordsAs<Vector2>();
            for (var i = 0; i < order.Count; i++)
            {
                t[i] = surface[order[i]];
            }
        }

        if (data.Emission is { } emission)
        {
            m.AllocTangents();
            var t = m.TangentsAs<Vector4>();
            for (var i = 0; i < order.Count; i++)
            {
                t[i] = emission[order[i]];
            }
        }

        var ind = m.IndicesAs<ushort>();
        var local = new ushort[tris.Count];
        for (var i = 0; i < tris.Count; i++)
        {
            ind[i] = (ushort)tris[i];
            local[i] = (ushort)tris[i];
        }

        Raylib.UploadMesh(ref m, dynamic);
        return new Chunk(m, order.ToArray(), local);
    }

    /// <summary>One uploaded chunk: the GPU mesh, the source vertex of each of its vertices, its triangles.</summary>
    public sealed record Chunk(Raylib_cs.Mesh Mesh, int[] Sources, ushort[] Triangles);

    private sealed class Entry
    {
        public Entry(Raylib_cs.Mesh[] chunks, int version)
        {
            Chunks = chunks;
            Version = version;
        }

        public Raylib_cs.Mesh[] Chunks { get; }

        public int Version { get; }

        public long LastUsed { get; set; }

        public bool Pinned { get; init; }
    }
}

/// <summary>Vertex arrays for an upload; the per-vertex material arrays are for batched scenery only.</summary>
internal sealed record VertexData(
    Vector3[] Positions,
    Vector3[] Normals,
    Engine.UI.Color[]? Colors,
    Vector2[]? Surface,
    Vector4[]? Emission,
    int[] Indices);

/// <summary>The one drawing entry point raylib keeps but Raylib-cs does not bind.</summary>
internal static unsafe partial class RlNative
{
    [LibraryImport("raylib", EntryPoint = "rlDrawVertexArrayElements")]
    private static partial void DrawVertexArrayElements(int offset, int count, void* buffer);

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    public static partial void Flush();

    /// <summary>Draws the bound vertex array's 16-bit indexed triangles.</summary>
    public static void DrawElements(int indexCount) => DrawVertexArrayElements(0, indexCount, null);
}

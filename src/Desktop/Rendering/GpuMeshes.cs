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
    public static Raylib_cs.Mesh[] Upload(VertexData data) => Split(data, MaxChunkVertices).Select(c => Build(data, c.Sources, c.Triangles)).ToArray();

    /// <summary>
    /// Cuts indexed triangles into runs of at most <paramref name="maxVertices"/> vertices: for each,
    /// the source vertex of each of its vertices and its triangles in its own numbering.
    /// </summary>
    public static List<(int[] Sources, ushort[] Triangles)> Split(VertexData data, int maxVertices)
    {
        var chunks = new List<(int[], ushort[])>();
        var idx = data.Indices;
        var map = new Dictionary<int, int>();
        var order = new List<int>();
        var tris = new List<ushort>();
        void Close()
        {
            chunks.Add((order.ToArray(), tris.ToArray()));
            map.Clear();
            order.Clear();
            tris.Clear();
        }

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

            if (order.Count + fresh > maxVertices)
            {
                Close();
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

                tris.Add((ushort)dst);
            }
        }

        if (tris.Count > 0)
        {
            Close();
        }

        return chunks;
    }

    private static unsafe Raylib_cs.Mesh Build(VertexData data, int[] order, ushort[] tris)
    {
        var m = new Raylib_cs.Mesh(order.Length, tris.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        var v = m.VerticesAs<Vector3>();
        var n = m.NormalsAs<Vector3>();
        var c = m.ColorsAs<Raylib_cs.Color>();
        for (var i = 0; i < order.Length; i++)
        {
            v[i] = data.Positions[order[i]];
            n[i] = data.Normals[order[i]];

            // Always uploaded (white when the mesh has none), so no draw depends on a default attribute value.
            var s = data.Colors is { } colors ? colors[order[i]] : Engine.UI.Color.White;
            c[i] = new Raylib_cs.Color(s.R, s.G, s.B, s.A);
        }

        tris.CopyTo(m.IndicesAs<ushort>());
        Raylib.UploadMesh(ref m, false);
        return m;
    }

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

/// <summary>Vertex arrays of a mesh; the per-vertex material arrays are for baked scenery only.</summary>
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

    // glFlush from the system's GL library, found once; where it cannot be found a flush is skipped
    // (it only hands queued work to the rasteriser sooner, it changes nothing drawn).
    private static readonly delegate* unmanaged<void> GlFlush = FindGl("glFlush");

    /// <summary>Hands the GL what is queued so far (software GL starts filling pixels then).</summary>
    public static void Flush()
    {
        if (GlFlush != null)
        {
            GlFlush();
        }
    }

    /// <summary>Whether <see cref="FindGl"/> finds <paramref name="name"/>.</summary>
    internal static bool HasGl(string name) => FindGl(name) != null;

    /// <summary>A GL 1.x entry point, which every platform's GL library exports by name; null when there is none.</summary>
    internal static delegate* unmanaged<void> FindGl(string name)
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var fn)
            ? (delegate* unmanaged<void>)fn
            : null;
    }

    /// <summary>Draws the bound vertex array's 16-bit indexed triangles, from index <paramref name="first"/> on.</summary>
    public static void DrawElements(int indexCount, int first = 0) => DrawVertexArrayElements(first, indexCount, null);
}

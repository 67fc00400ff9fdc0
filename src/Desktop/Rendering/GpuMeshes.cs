using System.Numerics;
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

            Unload(e);
            entries.Remove(mesh);
        }

        e = new Entry(Upload(mesh), mesh.Version) { LastUsed = frame, Pinned = pinned };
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

        foreach (var (mesh, e) in entries.Where(p => !p.Value.Pinned && frame - p.Value.LastUsed > 240).ToList())
        {
            Unload(e);
            entries.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            Unload(e);
        }

        entries.Clear();
    }

    private static void Unload(Entry e)
    {
        foreach (var c in e.Chunks)
        {
            Raylib.UnloadMesh(c);
        }
    }

    private static unsafe Raylib_cs.Mesh[] Upload(EngineMesh mesh)
    {
        var chunks = new List<Raylib_cs.Mesh>();
        var idx = mesh.Indices;
        var map = new Dictionary<int, int>();
        var order = new List<int>();
        var tris = new List<int>();
        for (var t = 0; t < idx.Length; t += 3)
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
                chunks.Add(Build(mesh, order, tris));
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
            chunks.Add(Build(mesh, order, tris));
        }

        return chunks.ToArray();
    }

    private static unsafe Raylib_cs.Mesh Build(EngineMesh mesh, List<int> order, List<int> tris)
    {
        var m = new Raylib_cs.Mesh(order.Count, tris.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocIndices();
        var v = m.VerticesAs<Vector3>();
        var n = m.NormalsAs<Vector3>();
        for (var i = 0; i < order.Count; i++)
        {
            v[i] = mesh.Positions[order[i]];
            n[i] = mesh.Normals[order[i]];
        }

        if (mesh.Colors is { } colors)
        {
            m.AllocColors();
            var c = m.ColorsAs<Raylib_cs.Color>();
            for (var i = 0; i < order.Count; i++)
            {
                var s = colors[order[i]];
                c[i] = new Raylib_cs.Color(s.R, s.G, s.B, s.A);
            }
        }

        var ind = m.IndicesAs<ushort>();
        for (var i = 0; i < tris.Count; i++)
        {
            ind[i] = (ushort)tris[i];
        }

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

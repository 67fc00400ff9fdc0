using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using BoundingBox = Crestline.Engine.Rendering.BoundingBox;
using EColor = Crestline.Engine.UI.Color;
using Material = Crestline.Engine.Rendering.Material;
using Mesh = Crestline.Engine.Rendering.Mesh;
using Transform = Crestline.Engine.Transform;

namespace Crestline.Desktop.Rendering;

/// <summary>
/// Scenery that has not moved for a few frames is baked into world space with its material in each
/// vertex and kept in a few large vertex buffers (pages), grouped by square area of the world. Each
/// frame the triangles to draw are picked on the CPU (facing the camera, in view, wider than half a
/// pixel) and each page goes out in one draw: software GL spends far longer on a draw call or on
/// setting up a triangle than this picking spends on it. Every frame each baked renderer is checked
/// against what was baked (transform, mesh, material, layer, flags, still switched on); a change
/// breaks its area's batch and the renderers there are drawn one by one until they settle again.
/// Renderers that keep changing, transparent ones and those on a physics body are never baked.
/// </summary>
internal sealed partial class SceneBatches : IDisposable
{
    /// <summary>Side of the square areas batches are made of, in metres: what one change has to rebuild.</summary>
    public const float CellSize = 120f;

    /// <summary>Frames a renderer must stay unchanged before it is merged.</summary>
    public const int SettleFrames = 3;

    /// <summary>A renderer that changed this often is drawn on its own from then on.</summary>
    public const int MaxChanges = 3;

    private readonly Dictionary<MeshRenderer, Member> members = new(ReferenceEqualityComparer.Instance);
    private readonly List<Batch> batches = new();
    private readonly List<Page> pages = new();
    private readonly List<MeshRenderer> gone = new();
    private readonly Dictionary<BatchKey, List<Member>> groups = new();
    private long frame;
    private bool settledSome;

    public IReadOnlyList<Batch> Batches => batches;

    public IReadOnlyList<Page> Pages => pages;

    /// <summary>Renderers merged into a batch right now.</summary>
    public int MergedRenderers { get; private set; }

    /// <summary>True when <paramref name="r"/> is drawn through a batch.</summary>
    public bool IsMerged(MeshRenderer r) => members.TryGetValue(r, out var m) && m.Batch is not null;

    /// <summary>Checks the merged renderers against what was baked and merges those that settled; call before drawing.</summary>
    public void Update(IReadOnlyList<MeshRenderer> renderers)
    {
        frame++;
        foreach (var b in batches)
        {
            b.Seen = 0;
        }

        foreach (var r in renderers)
        {
            if (r.Mesh is null)
            {
                continue;
            }

            if (!members.TryGetValue(r, out var m))
            {
                m = new Member(r);
                members[r] = m;
                m.Take();
            }
            else if (!m.Matches())
            {
                if (m.Batch is { } broken)
                {
                    Break(broken);
                }

                m.Changes++;
                m.Still = 0;
                m.Take();
            }
            else if (m.Still < SettleFrames)
            {
                m.Still++;
                settledSome |= m.Still == SettleFrames && m.Eligible;
            }

            m.SeenFrame = frame;
            if (m.Batch is { } b)
            {
                b.Seen++;
            }
        }

        // A member switched off or destroyed no longer shows up in the world's list.
        for (var i = batches.Count - 1; i >= 0; i--)
        {
            if (batches[i].Seen != batches[i].Members.Count)
            {
                Break(batches[i]);
            }
        }

        if (frame % 120 == 0)
        {
            Forget();
        }

        if (settledSome)
        {
            settledSome = false;
            Merge();
        }
    }

    public void Dispose()
    {
        foreach (var p in pages)
        {
            p.Dispose();
        }

        pages.Clear();
        batches.Clear();
        members.Clear();
    }

    private void Break(Batch b)
    {
        batches.Remove(b);
        foreach (var part in b.Parts)
        {
            part.Page.Free(part);
        }

        foreach (var m in b.Members)
        {
            m.Batch = null;
        }

        MergedRenderers -= b.Members.Count;

        // The unchanged ones go into a new batch once the changed one is out.
        settledSome = true;
    }

    private void Forget()
    {
        gone.Clear();
        foreach (var (r, m) in members)
        {
            if (m.SeenFrame < frame - 240 && m.Batch is null)
            {
                gone.Add(r);
            }
        }

        foreach (var r in gone)
        {
            members.Remove(r);
        }

        gone.Clear();

        // Pages left empty by a scene that is gone are given back.
        for (var i = pages.Count - 1; i >= 0; i--)
        {
            if (pages[i].Parts.Count == 0)
            {
                pages[i].Dispose();
                pages.RemoveAt(i);
            }
        }
    }

    private void Merge()
    {
        foreach (var list in groups.Values)
        {
            list.Clear();
        }

        foreach (var m in members.Values)
        {
            if (m.Batch is null && m.Eligible && m.Still >= SettleFrames && m.SeenFrame == frame)
            {
                var key = m.Key();
                if (!groups.TryGetValue(key, out var list))
                {
                    list = new List<Member>();
                    groups[key] = list;
                }

                list.Add(m);
            }
        }

        foreach (var (key, list) in groups)
        {
            if (list.Count == 0)
            {
                continue;
            }

            batches.Add(Build(key, list));
            MergedRenderers += list.Count;
        }
    }

    private Batch Build(BatchKey key, List<Member> list)
    {
        var vertices = 0;
        var indices = 0;
        foreach (var m in list)
        {
            vertices += m.Mesh!.Positions.Length;
            indices += m.Mesh.Indices.Length;
        }

        var pos = new Vector3[vertices];
        var nrm = new Vector3[vertices];
        var col = new EColor[vertices];
        var surf = new Vector2[vertices];
        var emit = new Vector4[vertices];
        var idx = new int[indices];
        var v0 = 0;
        var i0 = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var m in list)
        {
            var mesh = m.Mesh!;
            var world = m.World;
            var n = mesh.Positions.Length;
            VertexMaterial.Bake(mesh, world, m.Material, m.ReceiveShadows, pos.AsSpan(v0, n), nrm.AsSpan(v0, n), col.AsSpan(v0, n), surf.AsSpan(v0, n), emit.AsSpan(v0, n));
            foreach (var p in pos.AsSpan(v0, n))
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            // A mirrored object turns its triangles inside out; swap two corners to keep them facing out.
            var mirrored = world.GetDeterminant() < 0;
            for (var t = 0; t + 2 < mesh.Indices.Length; t += 3)
            {
                idx[i0 + t] = v0 + mesh.Indices[t];
                idx[i0 + t + 1] = v0 + mesh.Indices[mirrored ? t + 2 : t + 1];
                idx[i0 + t + 2] = v0 + mesh.Indices[mirrored ? t + 1 : t + 2];
            }

            v0 += mesh.Positions.Length;
            i0 += mesh.Indices.Length;
        }

        var data = new VertexData(pos, nrm, col, surf, emit, idx);
        var parts = new List<Part>();
        foreach (var (sources, tris) in GpuMeshes.Split(data, Page.Capacity))
        {
            var page = pages.Find(p => p.TwoSided == key.DoubleSided && p.Fits(sources.Length));
            if (page is null)
            {
                page = new Page(key.DoubleSided);
                pages.Add(page);
            }

            parts.Add(page.Add(data, sources, tris, key.Layer));
        }

        var b = new Batch(key, list.ToList(), parts, new BoundingBox(min, max), indices / 3);
        foreach (var m in list)
        {
            m.Batch = b;
        }

        return b;
    }

    /// <summary>What a batch shares: its area, its layer and whether it is drawn without culling.</summary>
    internal readonly record struct BatchKey(int CellX, int CellZ, int Layer, bool DoubleSided);

    /// <summary>The baked renderers of one area: what a change to one of them rebuilds.</summary>
    internal sealed class Batch
    {
        public Batch(BatchKey key, List<Member> members, List<Part> parts, BoundingBox bounds, int triangles)
        {
            Key = key;
            Members = members;
            Parts = parts;
            Bounds = bounds;
            Centre = bounds.Center;
            Radius = bounds.Size.Length() / 2f;
            Triangles = triangles;
        }

        public BatchKey Key { get; }

        public List<Member> Members { get; }

        public List<Part> Parts { get; }

        public BoundingBox Bounds { get; }

        public Vector3 Centre { get; }

        public float Radius { get; }

        public int Triangles { get; }

        public int Seen { get; set; }
    }

    /// <summary>A renderer as it was last seen: the values a batch baked in.</summary>
    internal sealed class Member
    {
        private readonly MeshRenderer r;
        private int meshVersion;
        private int materialVersion;
        private bool doubleSided;
        private bool unlit;
        private bool transparent;
        private int layer;
        private bool cast;
        private bool receive;
        private Vector3 centre;

        public Member(MeshRenderer r) => this.r = r;

        public Mesh? Mesh { get; private set; }

        public Material? Material { get; private set; }

        public Matrix4x4 World { get; private set; }

        public MeshRenderer Renderer => r;

        public bool CastShadows => cast;

        public bool ReceiveShadows => receive;

        public int Still { get; set; }

        public int Changes { get; set; }

        public long SeenFrame { get; set; }

        public Batch? Batch { get; set; }

        /// <summary>Whether this renderer may be merged at all.</summary>
        public bool Eligible { get; private set; }

        public bool Matches() =>
            ReferenceEquals(r.Mesh, Mesh) && Mesh!.Version == meshVersion
            && ReferenceEquals(r.Material, Material) && (Material is null || (Material.Version == materialVersion
                && Material.DoubleSided == doubleSided && Material.Unlit == unlit && Material.Transparent == transparent))
            && r.GameObject.Layer == layer && r.CastShadows == cast && r.ReceiveShadows == receive
            && r.Transform.LocalToWorld == World;

        public void Take()
        {
            Mesh = r.Mesh;
            meshVersion = Mesh?.Version ?? 0;
            Material = r.Material;
            materialVersion = Material?.Version ?? 0;
            doubleSided = Material?.DoubleSided ?? false;
            unlit = Material?.Unlit ?? false;
            transparent = Material?.Transparent ?? false;
            layer = r.GameObject.Layer;
            cast = r.CastShadows;
            receive = r.ReceiveShadows;
            World = r.Transform.LocalToWorld;
            var b = r.WorldBounds;
            centre = b.Center;
            Eligible = Mesh is not null && !transparent && Changes < MaxChanges && !OnBody(r.Transform);
        }

        public BatchKey Key() =>
            new((int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize), layer, doubleSided);

        private static bool OnBody(Transform t)
        {
            for (var p = t; p is not null; p = p.Parent)
            {
                if (p.GameObject.GetComponent<Rigidbody>() is not null)
                {
                    return true;
                }
            }

            return false;
        }
    }
}

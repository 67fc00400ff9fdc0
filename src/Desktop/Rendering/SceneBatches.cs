using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Raylib_cs;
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
internal sealed class SceneBatches : IDisposable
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

    /// <summary>
    /// One large GPU vertex buffer holding the baked vertices of many batches, with an index buffer
    /// rewritten each frame with the triangles picked to draw.
    /// </summary>
    internal sealed class Page : IDisposable
    {
        public const int Capacity = 65535;
        private const int MaxIndices = 6 * Capacity;

        private readonly List<(int Start, int Count)> free = new() { (0, Capacity) };
        private readonly ushort[] picked = new ushort[MaxIndices];
        private readonly StreamMesh mesh = new(Capacity, MaxIndices);

        public Page(bool twoSided) => TwoSided = twoSided;

        public bool TwoSided { get; }

        public List<Part> Parts { get; } = new();

        /// <summary>Indices picked for the camera being drawn.</summary>
        public int Picked { get; set; }

        public bool Fits(int vertices) => free.Exists(f => f.Count >= vertices);

        public Part Add(VertexData data, int[] sources, ushort[] tris, int layer)
        {
            var at = free.FindIndex(f => f.Count >= sources.Length);
            var (start, count) = free[at];
            if (count == sources.Length)
            {
                free.RemoveAt(at);
            }
            else
            {
                free[at] = (start + sources.Length, count - sources.Length);
            }

            var v = mesh.Positions;
            var n = mesh.Normals;
            var c = mesh.Colors;
            var t = mesh.Surface;
            var e = mesh.Emission;
            for (var i = 0; i < sources.Length; i++)
            {
                var s = sources[i];
                v[start + i] = data.Positions[s];
                n[start + i] = data.Normals[s];
                c[start + i] = data.Colors![s];
                t[start + i] = data.Surface![s];
                e[start + i] = data.Emission![s];
            }

            var len = sources.Length;
            mesh.UploadVertices(start, len);

            var part = new Part(this, start, len, tris, sources, data.Positions, layer);
            Parts.Add(part);
            return part;
        }

        public void Free(Part part)
        {
            Parts.Remove(part);
            free.Add((part.Start, part.Count));
            free.Sort((a, b) => a.Start.CompareTo(b.Start));

            // Neighbouring free ranges become one.
            for (var i = free.Count - 1; i > 0; i--)
            {
                if (free[i - 1].Start + free[i - 1].Count == free[i].Start)
                {
                    free[i - 1] = (free[i - 1].Start, free[i - 1].Count + free[i].Count);
                    free.RemoveAt(i);
                }
            }
        }

        /// <summary>Adds a part's triangles for this frame's camera (see <see cref="Part.Pick"/>).</summary>
        public void Pick(Part part, in PickView view)
        {
            if (Picked + part.IndexCount <= picked.Length)
            {
                Picked = part.Pick(picked, Picked, view);
            }
        }

        /// <summary>Binds the page and hands it the picked indices; returns how many, to be drawn next.</summary>
        public int Upload()
        {
            var count = Picked;
            Picked = 0;
            if (count == 0 || !mesh.Bind())
            {
                return 0;
            }

            mesh.UploadIndices(picked.AsSpan(0, count), 0);
            return count;
        }

        public void Dispose() => mesh.Dispose();
    }

    /// <summary>What a camera needs to pick triangles: where it is, what it sees, how many pixels a metre makes.</summary>
    internal readonly struct PickView
    {
        public PickView(Vector3 eye, Frustum frustum, float pixelsPerRadian, float pixelsPerMetre, float minPixels)
        {
            Eye = eye;
            Frustum = frustum;
            Reach = pixelsPerRadian / minPixels;
            MinWidth = pixelsPerMetre > 0 ? minPixels / pixelsPerMetre : 0f;
        }

        public Vector3 Eye { get; }

        public Frustum Frustum { get; }

        /// <summary>A triangle this wide (metres) stays out to this many times its width in distance (perspective).</summary>
        public float Reach { get; }

        /// <summary>The narrowest triangle kept (orthographic).</summary>
        public float MinWidth { get; }

        public bool TestFrustum { get; init; }
    }

    /// <summary>
    /// One batch's triangles in one page, with what picking needs of each: its plane, a sphere
    /// around it and its width across.
    /// </summary>
    internal sealed class Part
    {
        private readonly ushort[] tris;
        private readonly Tri[] info;

        public Part(Page page, int start, int count, ushort[] local, int[] sources, Vector3[] positions, int layer)
        {
            Page = page;
            Start = start;
            Count = count;
            Layer = layer;
            tris = new ushort[local.Length];
            info = new Tri[local.Length / 3];
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var t = 0; t < info.Length; t++)
            {
                var a = positions[sources[local[t * 3]]];
                var b = positions[sources[local[(t * 3) + 1]]];
                var c = positions[sources[local[(t * 3) + 2]]];
                for (var k = 0; k < 3; k++)
                {
                    tris[(t * 3) + k] = (ushort)(start + local[(t * 3) + k]);
                }

                var centre = (a + b + c) / 3f;
                var r = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(a, centre), MathF.Max(Vector3.DistanceSquared(b, centre), Vector3.DistanceSquared(c, centre))));
                var cross = Vector3.Cross(b - a, c - a);
                var len = cross.Length();
                var normal = len > 1e-12f ? cross / len : Vector3.Zero;

                // Twice the area over the longest side: the triangle's width across.
                var longest = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a))));
                info[t] = new Tri(normal, -Vector3.Dot(normal, a), centre, r, longest > 1e-6f ? len / longest : 0f);
                min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
                max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
            }

            Bounds = new BoundingBox(min, max);
            Centre = Bounds.Center;
            Radius = Bounds.Size.Length() / 2f;
        }

        public Page Page { get; }

        public int Start { get; }

        public int Count { get; }

        public int Layer { get; }

        public int IndexCount => tris.Length;

        public BoundingBox Bounds { get; }

        public Vector3 Centre { get; }

        public float Radius { get; }

        /// <summary>
        /// Writes the indices of the triangles to draw from <paramref name="at"/> on; returns the new end.
        /// A triangle stays while it faces the eye (unless the page is two-sided), lies in view (when
        /// the part reaches out of it) and is at least the view's minimum width on screen.
        /// </summary>
        public int Pick(ushort[] into, int at, in PickView view)
        {
            var eye = view.Eye;
            var facing = !Page.TwoSided;
            var reach = view.Reach;
            var minWidth = view.MinWidth;
            var count = at;
            for (var t = 0; t < info.Length; t++)
            {
                ref readonly var tri = ref info[t];
                if (facing && (tri.Nx * eye.X) + (tri.Ny * eye.Y) + (tri.Nz * eye.Z) + tri.D <= 0f)
                {
                    continue;
                }

                if (tri.Width < minWidth)
                {
                    continue;
                }

                if (reach > 0)
                {
                    var far = (tri.Width * reach) + tri.R;
                    var dx = tri.Cx - eye.X;
                    var dy = tri.Cy - eye.Y;
                    var dz = tri.Cz - eye.Z;
                    if ((dx * dx) + (dy * dy) + (dz * dz) > far * far)
                    {
                        continue;
                    }
                }

                if (view.TestFrustum && !view.Frustum.Intersects(new Vector3(tri.Cx, tri.Cy, tri.Cz), tri.R))
                {
                    continue;
                }

                var i = t * 3;
                into[count] = tris[i];
                into[count + 1] = tris[i + 1];
                into[count + 2] = tris[i + 2];
                count += 3;
            }

            return count;
        }

        private readonly struct Tri
        {
            public readonly float Nx;
            public readonly float Ny;
            public readonly float Nz;
            public readonly float D;
            public readonly float Cx;
            public readonly float Cy;
            public readonly float Cz;
            public readonly float R;
            public readonly float Width;

            public Tri(Vector3 n, float d, Vector3 c, float r, float width)
            {
                Nx = n.X;
                Ny = n.Y;
                Nz = n.Z;
                D = d;
                Cx = c.X;
                Cy = c.Y;
                Cz = c.Z;
                R = r;
                Width = width;
            }
        }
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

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
/// Scenery that has not moved for a few frames is merged, per square area of the world, into
/// batches with the material baked into each vertex, so a track goes out in tens of draws instead
/// of one per material and chunk (each draw costs software GL far more than its triangles do).
/// Every frame each merged renderer is checked against what was baked (transform, mesh, material,
/// layer, flags, still switched on); a change breaks its batch and the renderers are drawn one by
/// one until they settle again. Renderers that keep changing, transparent ones, very large ones
/// and those on a physics body are never merged.
/// </summary>
internal sealed class SceneBatches : IDisposable
{
    /// <summary>Side of the square areas batches are made of, in metres: small enough to skip areas out of view.</summary>
    public const float CellSize = 120f;

    /// <summary>Frames a renderer must stay unchanged before it is merged.</summary>
    public const int SettleFrames = 3;

    /// <summary>A renderer that changed this often is drawn on its own from then on.</summary>
    public const int MaxChanges = 3;

    /// <summary>Meshes larger than this across (open ground, horizon hills) are drawn on their own.</summary>
    public const float MaxMemberSize = 1000f;

    private readonly Dictionary<MeshRenderer, Member> members = new(ReferenceEqualityComparer.Instance);
    private readonly List<Batch> batches = new();
    private readonly List<MeshRenderer> gone = new();
    private readonly Dictionary<BatchKey, List<Member>> groups = new();
    private long frame;
    private bool settledSome;

    public IReadOnlyList<Batch> Batches => batches;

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
        foreach (var b in batches)
        {
            GpuMeshes.Unload(b.Chunks);
        }

        batches.Clear();
        members.Clear();
    }

    private void Break(Batch b)
    {
        batches.Remove(b);
        GpuMeshes.Unload(b.Chunks);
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
            // A lone renderer gains nothing from a batch of its own.
            if (list.Count < 2)
            {
                continue;
            }

            var b = Build(key, list);
            batches.Add(b);
            MergedRenderers += list.Count;
        }
    }

    private static Batch Build(BatchKey key, List<Member> list)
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
            Matrix4x4.Invert(world, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var mat = m.Material;
            var baseColour = mat?.BaseColor ?? new EColor(200, 200, 200);
            var surface = new Vector2(mat?.Smoothness ?? 0.3f, mat?.Metallic ?? 0f);
            var e = mat?.Emission ?? EColor.Black;
            // w: 1 unlit, 0 lit, -1 lit but not darkened by the sun's shadow map.
            var emission = new Vector4(e.R / 255f, e.G / 255f, e.B / 255f, mat is { Unlit: true } ? 1f : m.ReceiveShadows ? 0f : -1f);
            for (var i = 0; i < mesh.Positions.Length; i++)
            {
                var p = Vector3.Transform(mesh.Positions[i], world);
                pos[v0 + i] = p;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                nrm[v0 + i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
                col[v0 + i] = mesh.Colors is { } vc ? Multiply(baseColour, vc[i]) : baseColour;
                surf[v0 + i] = surface;
                emit[v0 + i] = emission;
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

        var pieces = GpuMeshes.UploadChunks(new VertexData(pos, nrm, col, surf, emit, idx), dynamic: true)
            .Select(c => new Piece(c, pos)).ToArray();
        var b = new Batch(key, list.ToList(), pieces, new BoundingBox(min, max), indices / 3);
        foreach (var m in list)
        {
            m.Batch = b;
        }

        return b;
    }

    private static EColor Multiply(EColor a, EColor b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>What a batch shares: its area, its layer and whether it is drawn without culling.</summary>
    internal readonly record struct BatchKey(int CellX, int CellZ, int Layer, bool DoubleSided);

    /// <summary>One merged mesh of scenery, in world space.</summary>
    internal sealed class Batch
    {
        public Batch(BatchKey key, List<Member> members, Piece[] pieces, BoundingBox bounds, int triangles)
        {
            Key = key;
            Members = members;
            Pieces = pieces;
            Chunks = pieces.Select(p => p.Mesh).ToArray();
            Bounds = bounds;
            Centre = bounds.Center;
            Radius = bounds.Size.Length() / 2f;
            Triangles = triangles;
        }

        public BatchKey Key { get; }

        public List<Member> Members { get; }

        public Raylib_cs.Mesh[] Chunks { get; }

        public Piece[] Pieces { get; }

        public BoundingBox Bounds { get; }

        public Vector3 Centre { get; }

        public float Radius { get; }

        public int Triangles { get; }

        public int Seen { get; set; }
    }

    /// <summary>
    /// One GPU chunk of a batch with what is needed to pick its triangles each frame on the CPU:
    /// software GL spends far longer setting up a triangle than this loop spends deciding on it.
    /// Triangles facing away, outside the view or thinner than half a pixel are left out.
    /// </summary>
    internal sealed unsafe class Piece
    {
        private readonly ushort[] all;
        private readonly ushort[] picked;
        private readonly Vector4[] spheres;
        private readonly Vector4[] planes;
        private readonly float[] thickness;

        public Piece(GpuMeshes.Chunk chunk, Vector3[] positions)
        {
            Mesh = chunk.Mesh;
            all = chunk.Triangles;
            picked = new ushort[all.Length];
            var n = all.Length / 3;
            spheres = new Vector4[n];
            planes = new Vector4[n];
            thickness = new float[n];
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var t = 0; t < n; t++)
            {
                var a = positions[chunk.Sources[all[t * 3]]];
                var b = positions[chunk.Sources[all[(t * 3) + 1]]];
                var c = positions[chunk.Sources[all[(t * 3) + 2]]];
                var centre = (a + b + c) / 3f;
                var r = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(a, centre), MathF.Max(Vector3.DistanceSquared(b, centre), Vector3.DistanceSquared(c, centre))));
                spheres[t] = new Vector4(centre, r);
                var cross = Vector3.Cross(b - a, c - a);
                var len = cross.Length();
                var normal = len > 1e-12f ? cross / len : Vector3.Zero;
                planes[t] = new Vector4(normal, -Vector3.Dot(normal, a));

                // Twice the area over the longest side: the triangle's width across.
                var longest = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a))));
                thickness[t] = longest > 1e-6f ? len / longest : 0f;
                min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
                max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
            }

            Bounds = new BoundingBox(min, max);
            Centre = Bounds.Center;
            Radius = Bounds.Size.Length() / 2f;
        }

        public Raylib_cs.Mesh Mesh { get; }

        public BoundingBox Bounds { get; }

        public Vector3 Centre { get; }

        public float Radius { get; }

        public int TriangleCount => spheres.Length;

        /// <summary>
        /// Picks this frame's triangles and hands their indices to the GPU; returns how many indices.
        /// A triangle stays while its width seen from <paramref name="eye"/> is at least a pixel share:
        /// width × <paramref name="pixelsPerRadian"/> / distance ≥ <paramref name="minPixels"/>
        /// (for an orthographic view, <paramref name="pixelsPerMetre"/> × width instead).
        /// </summary>
        public int Pick(Vector3 eye, in Frustum frustum, bool testFrustum, bool testFacing, float pixelsPerRadian, float pixelsPerMetre, float minPixels)
        {
            var k = pixelsPerRadian / minPixels;
            var minWidth = pixelsPerMetre > 0 ? minPixels / pixelsPerMetre : 0f;
            var count = 0;
            for (var t = 0; t < spheres.Length; t++)
            {
                var p = planes[t];
                if (testFacing && (p.X * eye.X) + (p.Y * eye.Y) + (p.Z * eye.Z) + p.W <= 0f)
                {
                    continue;
                }

                var s = spheres[t];
                var w = thickness[t];
                if (w < minWidth)
                {
                    continue;
                }

                if (pixelsPerRadian > 0)
                {
                    var reach = (w * k) + s.W;
                    var dx = s.X - eye.X;
                    var dy = s.Y - eye.Y;
                    var dz = s.Z - eye.Z;
                    if ((dx * dx) + (dy * dy) + (dz * dz) > reach * reach)
                    {
                        continue;
                    }
                }

                if (testFrustum && !frustum.Intersects(new Vector3(s.X, s.Y, s.Z), s.W))
                {
                    continue;
                }

                var i = t * 3;
                picked[count] = all[i];
                picked[count + 1] = all[i + 1];
                picked[count + 2] = all[i + 2];
                count += 3;
            }

            if (count > 0 && Rlgl.EnableVertexArray(Mesh.VaoId))
            {
                fixed (ushort* data = picked)
                {
                    // The vertex array is bound, so this is its own index buffer.
                    Rlgl.UpdateVertexBufferElements(Mesh.VboId[Raylib_cs.Mesh.VboIdIndexIndices], data, count * sizeof(ushort), 0);
                }
            }

            return count;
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
            Eligible = Mesh is not null && !transparent && Changes < MaxChanges
                && b.Size.X <= MaxMemberSize && b.Size.Z <= MaxMemberSize && !OnBody(r.Transform);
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

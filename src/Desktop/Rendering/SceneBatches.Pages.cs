using System.Numerics;
using BoundingBox = Crestline.Engine.Rendering.BoundingBox;

namespace Crestline.Desktop.Rendering;

// The vertex pages the batches live in, and the per-camera picking of their triangles.
internal sealed partial class SceneBatches
{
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
}

using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Raylib_cs;
using Transform = Crestline.Engine.Transform;

namespace Crestline.Desktop.Rendering;

/// <summary>
/// A soft dark patch on the ground under each physics body with visible meshes (the cars), in
/// place of a sun shadow map: a shadow pass and a depth lookup on every pixel cost software GL
/// more than the rest of the scene. The patch covers the body's footprint, follows the ground
/// through a 3x3 grid of rays, leans a little away from the sun and fades as the body leaves the
/// ground.
/// </summary>
internal sealed class ContactShadows : IDisposable
{
    private const int Grid = 3;
    private const int TextureSize = 64;

    /// <summary>How far below the body's underside the ground may be before the patch is gone, in metres.</summary>
    private const float FadeHeight = 2f;

    private readonly Texture2D blob;
    private readonly Dictionary<Rigidbody, Footprint> bodies = new(ReferenceEqualityComparer.Instance);
    private readonly List<Patch> patches = new();
    private readonly Stack<Patch> spare = new();

    public ContactShadows()
    {
        // A rounded rectangle that fades out towards its edge.
        var img = Raylib.GenImageColor(TextureSize, TextureSize, new Color(0, 0, 0, 0));
        for (var y = 0; y < TextureSize; y++)
        {
            for (var x = 0; x < TextureSize; x++)
            {
                var u = MathF.Abs(((x + 0.5f) / TextureSize * 2f) - 1f);
                var v = MathF.Abs(((y + 0.5f) / TextureSize * 2f) - 1f);
                var qx = MathF.Max(u - 0.5f, 0f);
                var qy = MathF.Max(v - 0.5f, 0f);
                var d = MathF.Sqrt((qx * qx) + (qy * qy)) / 0.5f;
                var a = 1f - SmoothStep(0.1f, 1f, d);
                Raylib.ImageDrawPixel(ref img, x, y, new Color(255, 255, 255, (int)(a * 255)));
            }
        }

        blob = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(blob, TextureFilter.Bilinear);
    }

    public int Count => patches.Count;

    /// <summary>Starts a frame's patches.</summary>
    public void Begin()
    {
        foreach (var f in bodies.Values)
        {
            f.Used = false;
        }
    }

    /// <summary>Adds a renderer's mesh to the footprint of the body it rides on, if any.</summary>
    public void Add(MeshRenderer r, Rigidbody body)
    {
        if (!bodies.TryGetValue(body, out var f))
        {
            f = new Footprint();
            bodies[body] = f;
        }

        if (!f.Used)
        {
            f.Used = true;
            f.Min = new Vector3(float.MaxValue);
            f.Max = new Vector3(float.MinValue);
            f.ToBody = body.Transform.WorldToLocal;
        }

        // The mesh's box corners in the body's own frame.
        var b = r.Mesh!.Bounds;
        var m = r.Transform.LocalToWorld * f.ToBody;
        for (var i = 0; i < 8; i++)
        {
            var c = Vector3.Transform(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z), m);
            f.Min = Vector3.Min(f.Min, c);
            f.Max = Vector3.Max(f.Max, c);
        }
    }

    /// <summary>Casts the rays for each body seen this frame and lays out its patch.</summary>
    public void Place(PhysicsWorld? physics, Vector3 sunDir, float strength)
    {
        foreach (var p in patches)
        {
            spare.Push(p);
        }

        patches.Clear();
        foreach (var (body, f) in bodies)
        {
            if (!f.Used || !body.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var p = spare.Count > 0 ? spare.Pop() : new Patch();
            if (Lay(p, physics, body, f, sunDir, strength))
            {
                patches.Add(p);
            }
            else
            {
                spare.Push(p);
            }
        }

        // Bodies gone from the scene are forgotten.
        if (bodies.Count > patches.Count + 8)
        {
            foreach (var body in bodies.Where(kv => !kv.Value.Used).Select(kv => kv.Key).ToList())
            {
                bodies.Remove(body);
            }
        }
    }

    /// <summary>Draws the patches for one camera: alpha-blended over the scene, depth-tested but not written.</summary>
    public void Draw(Engine.Rendering.Camera cam, SceneEnvironment? env)
    {
        if (patches.Count == 0)
        {
            return;
        }

        var eye = cam.Transform.Position;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(blob.Id);
        Rlgl.Begin(0x0007); // RL_QUADS
        foreach (var p in patches)
        {
            if (!cam.SeesLayer(p.Layer))
            {
                continue;
            }

            // Fog hides the patch as it hides the ground.
            var fog = env?.FogFactor(Vector3.Distance(p.Points[4], eye)) ?? 0f;
            for (var j = 0; j < Grid - 1; j++)
            {
                for (var i = 0; i < Grid - 1; i++)
                {
                    Corner(p, i, j, fog);
                    Corner(p, i + 1, j, fog);
                    Corner(p, i + 1, j + 1, fog);
                    Corner(p, i, j + 1, fog);
                }
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void Dispose() => Raylib.UnloadTexture(blob);

    private static void Corner(Patch p, int i, int j, float fog)
    {
        var k = (j * Grid) + i;
        var a = (byte)Math.Clamp(p.Alpha[k] * (1f - fog) * 255f, 0f, 255f);
        var v = p.Points[k];
        Rlgl.Color4ub(0, 0, 0, a);
        Rlgl.TexCoord2f(i / (float)(Grid - 1), j / (float)(Grid - 1));
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private static bool Lay(Patch p, PhysicsWorld? physics, Rigidbody body, Footprint f, Vector3 sunDir, float strength)
    {
        var t = body.Transform;
        var size = f.Max - f.Min;
        if (!(size.X > 0.05f) || !(size.Z > 0.05f))
        {
            return false;
        }

        // A little wider than the body, so it shows round the edges, and shifted away from the sun by part of its height.
        var margin = 0.3f + (0.05f * MathF.Max(size.X, size.Z));
        var flatSun = new Vector3(sunDir.X, 0, sunDir.Z);
        var lean = flatSun.LengthSquared() > 1e-6f ? flatSun * (0.25f * size.Y / MathF.Max(0.3f, -sunDir.Y)) : Vector3.Zero;
        lean = Vector3.Clamp(lean, new Vector3(-0.6f), new Vector3(0.6f));
        var midY = (f.Min.Y + f.Max.Y) / 2f;
        var scale = t.LossyScale.Y;
        var toBottom = (midY - f.Min.Y) * MathF.Abs(scale);
        var any = false;
        p.Layer = body.GameObject.Layer;
        for (var j = 0; j < Grid; j++)
        {
            for (var i = 0; i < Grid; i++)
            {
                var k = (j * Grid) + i;
                var lx = f.Min.X - margin + ((size.X + (2 * margin)) * i / (Grid - 1));
                var lz = f.Min.Z - margin + ((size.Z + (2 * margin)) * j / (Grid - 1));
                var origin = t.TransformPoint(new Vector3(lx, midY, lz)) + lean;
                if (physics is not null && physics.Raycast(origin, -Vector3.UnitY, out var hit, toBottom + FadeHeight, LayerMask.All, QueryTriggerInteraction.Ignore, body))
                {
                    // Lifted off the ground a touch so it does not fight the road for the same depth.
                    p.Points[k] = hit.Point + (hit.Normal * 0.04f);
                    p.Alpha[k] = strength * Math.Clamp(1f - (MathF.Max(0f, hit.Distance - toBottom) / FadeHeight), 0f, 1f);
                    any |= p.Alpha[k] > 0.01f;
                }
                else
                {
                    p.Points[k] = origin - (Vector3.UnitY * toBottom);
                    p.Alpha[k] = 0f;
                }
            }
        }

        return any;
    }

    private static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    private sealed class Footprint
    {
        public bool Used;
        public Vector3 Min;
        public Vector3 Max;
        public Matrix4x4 ToBody;
    }

    private sealed class Patch
    {
        public readonly Vector3[] Points = new Vector3[Grid * Grid];
        public readonly float[] Alpha = new float[Grid * Grid];
        public int Layer;
    }

    /// <summary>The body that carries <paramref name="t"/>, or null for scenery.</summary>
    public static Rigidbody? BodyOf(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<Rigidbody>() is { } rb)
            {
                return rb;
            }
        }

        return null;
    }
}

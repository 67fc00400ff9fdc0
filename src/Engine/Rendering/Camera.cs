using System.Numerics;
using Crestline.Engine.UI;

namespace Crestline.Engine.Rendering;

/// <summary>What a camera clears its picture to before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Clears to the environment's sky.</summary>
    Skybox,

    /// <summary>Clears to <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Keeps the picture below and clears depth only (overlays, mirrors).</summary>
    DepthOnly,
}

/// <summary>
/// Looks along its object's forward (+z) with its up (+y), screen right being the object's +x.
/// Draws into <see cref="Rect"/> of the window, perspective or orthographic. Cameras draw lowest
/// <see cref="Depth"/> first, so a higher one draws over a lower one.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Tag of the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private float fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees, kept between 1 and 179.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    /// <summary>Nearest distance drawn, in metres.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Farthest distance drawn, in metres.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The part of the window drawn into, 0 to 1 on both axes, origin bottom left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>True for an orthographic view, false for perspective.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the height of the orthographic view, in metres.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>What the picture is cleared to before drawing.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>Clear colour for <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color BackgroundColor { get; set; } = new(49, 77, 121);

    /// <summary>Drawing order: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>One bit per object layer; objects on layers whose bit is clear are not drawn.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>True when objects on <paramref name="layer"/> are drawn by this camera.</summary>
    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>
    /// The camera that game code means by "the main camera": the first enabled camera tagged
    /// <see cref="MainCameraTag"/>, otherwise the enabled camera drawn last.
    /// </summary>
    public static Camera? Main(GameHost host)
    {
        var world = RenderWorld.Of(host);
        foreach (var c in world.Cameras)
        {
            if (c.GameObject.CompareTag(MainCameraTag))
            {
                return c;
            }
        }

        var ordered = world.CamerasInDrawOrder();
        return ordered.Count > 0 ? ordered[^1] : null;
    }

    /// <summary>
    /// The camera whose picture the player sees: the last drawn of those that cover the whole window
    /// (a corner mirror drawn later does not count), otherwise the camera drawn last.
    /// </summary>
    public static Camera? Shown(GameHost host)
    {
        var cameras = RenderWorld.Of(host).CamerasInDrawOrder();
        for (var i = cameras.Count - 1; i >= 0; i--)
        {
            var r = cameras[i].Rect;
            if (r.X <= 0 && r.Y <= 0 && r.X + r.Width >= 1 && r.Y + r.Height >= 1)
            {
                return cameras[i];
            }
        }

        return cameras.Count > 0 ? cameras[^1] : null;
    }

    /// <summary>Window pixels of <see cref="Rect"/> for a window of the given size, origin top left.</summary>
    public Rect PixelRect(int windowWidth, int windowHeight)
    {
        var r = Rect;
        var x0 = Math.Clamp(r.X, 0f, 1f);
        var y0 = Math.Clamp(r.Y, 0f, 1f);
        var x1 = Math.Clamp(r.X + r.Width, 0f, 1f);
        var y1 = Math.Clamp(r.Y + r.Height, 0f, 1f);
        var left = MathF.Round(x0 * windowWidth);
        var right = MathF.Round(x1 * windowWidth);
        var top = MathF.Round((1f - y1) * windowHeight);
        var bottom = MathF.Round((1f - y0) * windowHeight);
        return new Rect(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    /// <summary>
    /// World to view space, view space looking down -z with +x right and +y up (the usual GL form),
    /// for column vectors: transpose it for System.Numerics' row-vector products.
    /// </summary>
    public Matrix4x4 ViewMatrixColumnMajor()
    {
        var p = Transform.Position;
        var r = Transform.Right;
        var u = Transform.Up;
        var f = Transform.Forward;
        return new Matrix4x4(
            r.X, r.Y, r.Z, -Vector3.Dot(r, p),
            u.X, u.Y, u.Z, -Vector3.Dot(u, p),
            -f.X, -f.Y, -f.Z, Vector3.Dot(f, p),
            0, 0, 0, 1);
    }

    /// <summary>View space to clip space (GL depth -1 to 1), for column vectors.</summary>
    public Matrix4x4 ProjectionMatrixColumnMajor(float aspect)
    {
        var n = Math.Max(1e-4f, NearClipPlane);
        var f = Math.Max(n + 1e-3f, FarClipPlane);
        aspect = aspect > 0 ? aspect : 1f;
        if (Orthographic)
        {
            var top = Math.Max(1e-4f, OrthographicSize);
            var right = top * aspect;
            return new Matrix4x4(
                1f / right, 0, 0, 0,
                0, 1f / top, 0, 0,
                0, 0, -2f / (f - n), -(f + n) / (f - n),
                0, 0, 0, 1);
        }

        var t = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, -(f + n) / (f - n), -2f * f * n / (f - n),
            0, 0, -1, 0);
    }

    /// <summary>
    /// Where a world point lands in this camera's rectangle: x and y from 0 to 1 (origin bottom
    /// left), z the distance in front of the camera in metres (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var view = MulColumn(ViewMatrixColumnMajor(), new Vector4(world, 1));
        var clip = MulColumn(ProjectionMatrixColumnMajor(aspect), view);
        var w = Orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-8f)
        {
            w = 1e-8f;
        }

        return new Vector3(((clip.X / w) + 1f) / 2f, ((clip.Y / w) + 1f) / 2f, -view.Z);
    }

    /// <summary>The ray from the camera through a point of its rectangle (0 to 1, origin bottom left).</summary>
    public (Vector3 Origin, Vector3 Direction) ViewportPointToRay(Vector2 viewport, float aspect)
    {
        var nx = (viewport.X * 2f) - 1f;
        var ny = (viewport.Y * 2f) - 1f;
        var p = Transform.Position;
        if (Orthographic)
        {
            var origin = p + (Transform.Right * nx * OrthographicSize * aspect) + (Transform.Up * ny * OrthographicSize);
            return (origin, Transform.Forward);
        }

        var t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var dir = Transform.Forward + (Transform.Right * nx * t * aspect) + (Transform.Up * ny * t);
        return (p, Vector3.Normalize(dir));
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => RenderWorld.Of(Host).Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => RenderWorld.Of(Host).Remove(this);

    private static Vector4 MulColumn(Matrix4x4 m, Vector4 v) => new(
        (m.M11 * v.X) + (m.M12 * v.Y) + (m.M13 * v.Z) + (m.M14 * v.W),
        (m.M21 * v.X) + (m.M22 * v.Y) + (m.M23 * v.Z) + (m.M24 * v.W),
        (m.M31 * v.X) + (m.M32 * v.Y) + (m.M33 * v.Z) + (m.M34 * v.W),
        (m.M41 * v.X) + (m.M42 * v.Y) + (m.M43 * v.Z) + (m.M44 * v.W));
}

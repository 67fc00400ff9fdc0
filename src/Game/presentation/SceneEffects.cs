#pragma warning disable CS8981 // the game's established lower-case component names
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;
using Crestline.Vehicle;

namespace Crestline.Game.Presentation;

/// <summary>
/// The car's contact shadow: a decal that lies on the ground under the car, tilted to the ground's
/// slope, and shows only while the ground is close (a car in the air loses its shadow).
/// </summary>
public sealed class Shadow : Component
{
    public GameObject? shadow;

    /// <summary>Ground within this distance shows the shadow.</summary>
    public const float ShowWithin = 0.4f;

    protected override void FixedUpdate()
    {
        var e = EulerOf(Transform.LocalRotation);
        Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, e.X, e.Z);
        var down = -Transform.Up;
        var ignore = GetComponentInParent<Rigidbody>();
        if (PhysicsWorld.Of(Host).Raycast(Transform.Position, down, out var hit, 5f, ignore: ignore))
        {
            var toNormal = FromTo(Transform.Up, hit.Normal);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, toNormal * Transform.Rotation, Math.Clamp(20f * Time.DeltaTime, 0f, 1f));
            if (shadow is not null)
            {
                shadow.Transform.Position = hit.Point + new Vector3(0, 0.05f, 0);
                shadow.SetActive(hit.Distance <= ShowWithin);
            }
        }

        var q = Transform.LocalRotation;
        if (q.X > 0.1f || q.Z > 0.1f)
        {
            Transform.LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>Euler angles (x pitch, y yaw, z roll), radians, of a rotation made as yaw, then pitch, then roll.</summary>
    public static Vector3 EulerOf(Quaternion q)
    {
        var sinPitch = 2f * ((q.W * q.X) - (q.Y * q.Z));
        var pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        var yaw = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
        var roll = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        return new Vector3(pitch, yaw, roll);
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        var dot = Vector3.Dot(from, to);
        if (dot > 0.99999f)
        {
            return Quaternion.Identity;
        }

        if (dot < -0.99999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, from);
            }

            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }
}

/// <summary>Keeps a shadow upright on the car's heading and at a fixed height above the ground plane.</summary>
public sealed class ShadowCorrection : Component
{
    public Transform? shadow;

    public const float Height = 0.3053f;

    protected override void Update()
    {
        var t = shadow ?? Transform;
        var heading = Shadow.EulerOf(t.Rotation).Y;
        t.Rotation = Quaternion.CreateFromYawPitchRoll(heading, 0f, 0f);
        var p = t.Position;
        t.Position = new Vector3(p.X, Height, p.Z);
    }
}

/// <summary>Lifts the tyre-smoke emitter 5 m every frame.</summary>
public sealed class SmokeLift : Component
{
    public GroundParticleEmitter? emit;

    protected override void Update()
    {
        if (emit is not null)
        {
            emit.Transform.Position += new Vector3(0, 5f, 0);
        }
    }
}

/// <summary>A sign that faces the way the main camera looks, and is hidden beyond 25 m from it.</summary>
public sealed class billboard : Component
{
    public GameObject? Object;
    public Transform? mainCamera;

    public const float ShowWithin = 25f;

    protected override void Start() => mainCamera ??= Camera.Main(Host)?.Transform;

    protected override void LateUpdate()
    {
        if (mainCamera is null || mainCamera.GameObject.IsDestroyed)
        {
            mainCamera = Camera.Main(Host)?.Transform;
            if (mainCamera is null)
            {
                return;
            }
        }

        var far = Vector3.Distance(mainCamera.Position, Transform.Position) > ShowWithin;
        Object?.SetActive(!far);
        if (!far)
        {
            Transform.LookAt(Transform.Position + mainCamera.Forward, mainCamera.Up);
        }
    }
}

/// <summary>
/// An animator of one property of its renderer's material: on the first frame it takes the
/// renderer's own copy, so one animated sign does not recolour every sign.
/// </summary>
public abstract class MaterialAnimator : Component
{
    public string _shaderVariable;

    private Material? material;

    // Materials here name their properties; the name stands in for a numeric id.
    private string id = string.Empty;

    protected MaterialAnimator(string property) => _shaderVariable = property;

    /// <summary>The material written to, taken on the first frame.</summary>
    public Material? Material => material;

    /// <summary>The property written, as it was named on the first frame.</summary>
    protected string Id => id;

    protected override void Start()
    {
        var r = GetComponent<MeshRenderer>();
        if (r?.Material is { } m)
        {
            material = m.Clone();
            r.Material = material;
        }

        id = _shaderVariable;
    }
}

/// <summary>Pushes an animated colour into a property of its renderer's own material every frame.</summary>
public sealed class ShaderColorAnimator : MaterialAnimator
{
    public Color _value = Color.White;

    public ShaderColorAnimator()
        : base(Material.BaseColorName)
    {
    }

    protected override void Update() => Material?.SetColor(Id, _value);
}

/// <summary>Pushes an animated number into a property of its renderer's own material every frame.</summary>
public sealed class ShaderFloatAnimator : MaterialAnimator
{
    public float _value;

    public ShaderFloatAnimator()
        : base(Material.SmoothnessName)
    {
    }

    protected override void Update() => Material?.SetFloat(Id, _value);
}

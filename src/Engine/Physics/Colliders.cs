using System.Numerics;
using Crestline.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Crestline.Engine;

/// <summary>A box of <see cref="Size"/> metres centred on <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    /// <summary>Middle of the box in the object's space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            MarkShapeDirty();
        }
    }

    /// <summary>Full extents in metres before the object's scale; every component must be above zero.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "a box needs a positive size on every axis");
            }

            size = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(size * frame.Scale);
        s = Vector3.Max(s, new Vector3(1e-3f));
        into.Add(new ColliderShape(this, new BoxShape(s), frame.Apply(center), frame.Rotation));
    }
}

/// <summary>A sphere of <see cref="Radius"/> metres around <see cref="Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    /// <summary>Middle of the sphere in the object's space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            MarkShapeDirty();
        }
    }

    /// <summary>Radius in metres before the object's scale (the largest scale axis is used).</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a sphere needs a positive radius");
            MarkShapeDirty();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var k = MathF.Max(MathF.Abs(frame.Scale.X), MathF.Max(MathF.Abs(frame.Scale.Y), MathF.Abs(frame.Scale.Z)));
        into.Add(new ColliderShape(this, new SphereShape(MathF.Max(1e-3f, radius * k)), frame.Apply(center), frame.Rotation));
    }
}

/// <summary>A capsule of total <see cref="Height"/> along a local axis (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    /// <summary>Middle of the capsule in the object's space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            MarkShapeDirty();
        }
    }

    /// <summary>Radius of the capsule, m.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a capsule needs a positive radius");
            MarkShapeDirty();
        }
    }

    /// <summary>Total length in metres including both rounded ends; never less than twice the radius.</summary>
    public float Height
    {
        get => height;
        set
        {
            height = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a capsule needs a positive height");
            MarkShapeDirty();
        }
    }

    /// <summary>Axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            direction = value is >= 0 and <= 2 ? value : throw new ArgumentOutOfRangeException(nameof(value), "direction is 0, 1 or 2");
            MarkShapeDirty();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(frame.Scale);
        float axisScale = direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float radialScale = direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        var r = MathF.Max(1e-3f, radius * radialScale);
        var length = MathF.Max(0f, (height * axisScale) - (2 * r));

        // Jitter's capsule runs along its local y axis.
        var axis = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        into.Add(new ColliderShape(this, new CapsuleShape(r, length), frame.Apply(center), frame.Rotation * axis));
    }
}

/// <summary>
/// Triangles of a <see cref="Rendering.Mesh"/> as collision geometry, meant for static track surfaces.
/// Each triangle becomes one entry in the world's bounding-volume tree, so ray casts and contacts
/// only test the few triangles near them however large the mesh is. Triangles are one-sided: ray
/// casts pass through a triangle from behind.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;

    /// <summary>The triangles collided with; null for none.</summary>
    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (mesh is null || mesh.TriangleCount == 0)
        {
            return;
        }

        var src = mesh.Positions;
        var verts = new JVector[src.Length];
        for (var i = 0; i < src.Length; i++)
        {
            verts[i] = frame.Apply(src[i]);
        }

        var indices = mesh.Indices;
        if (frame.Scale.X * frame.Scale.Y * frame.Scale.Z < 0)
        {
            // A mirroring scale turns the triangles inside out; swap two corners to keep their faces.
            indices = (int[])indices.Clone();
            for (var t = 0; t < indices.Length; t += 3)
            {
                (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
            }
        }

        TriangleMesh tm;
        try
        {
            tm = new TriangleMesh(verts, indices, true);
        }
        catch (ArgumentException ex)
        {
            Log.Warning($"{this}: mesh '{mesh.Name}' has no usable triangles ({ex.Message})");
            return;
        }

        var n = tm.Indices.Length;
        for (var i = 0; i < n; i++)
        {
            into.Add(new ColliderTriangleShape(this, tm, i));
        }
    }
}

/// <summary>A shape that knows the collider it was built from.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider collider, RigidBodyShape shape, Vector3 offset, Quaternion rotation)
        : base(shape, offset, JMatrix.CreateFromQuaternion(rotation))
    {
        Collider = collider;
        BaseOffset = offset;
    }

    public Collider Collider { get; }

    /// <summary>Offset before the body's centre of mass is taken off.</summary>
    public Vector3 BaseOffset { get; }
}

internal sealed class ColliderTriangleShape : TriangleShape, IColliderShape
{
    public ColliderTriangleShape(Collider collider, TriangleMesh mesh, int index)
        : base(mesh, index)
    {
        Collider = collider;
    }

    public Collider Collider { get; }

    /// <summary>
    /// One-sided ray test that counts a ray through a shared edge or corner as a hit, so a wheel
    /// ray that falls exactly between two triangles of a road still finds the road.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        var tri = Mesh.Indices[Index];
        Vector3 a = Mesh.Vertices[tri.IndexA];
        Vector3 b = Mesh.Vertices[tri.IndexB];
        Vector3 c = Mesh.Vertices[tri.IndexC];
        Vector3 o = origin;
        Vector3 d = direction;
        var e1 = b - a;
        var e2 = c - a;
        var n = Vector3.Cross(e1, e2);
        var facing = Vector3.Dot(d, n);
        if (facing >= 0f)
        {
            // Parallel, or coming from behind.
            return false;
        }

        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        var inv = 1f / det;
        var s = o - a;
        var u = Vector3.Dot(s, p) * inv;
        const float Tol = 1e-5f;
        if (u < -Tol || u > 1f + Tol)
        {
            return false;
        }

        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < -Tol || u + v > 1f + Tol)
        {
            return false;
        }

        var t = Vector3.Dot(e2, q) * inv;
        if (t < 0f)
        {
            return false;
        }

        lambda = t;
        normal = Vector3.Normalize(n);
        return true;
    }
}

using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Crestline.Engine;

/// <summary>
/// Base of every collider. The physics world turns colliders into bodies and shapes and reports
/// trigger and collision contacts to the components on both objects. A collider under an enabled
/// <see cref="Rigidbody"/> (on its object or a parent) moves with that body; any other collider is static.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;

    /// <summary>A trigger reports contacts but does not push.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;

                // Triggers carry no mass, so the body's mass properties change.
                MarkShapeDirty();
            }
        }
    }

    /// <summary>Surface material name of this collider (tarmac, grass, gravel...), read by wheels.</summary>
    public string? Material { get; set; }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Entry?.Owner;

    /// <summary>World-space bounds of the collider's shapes, as the physics world last placed them.</summary>
    public BoundsBox WorldBounds => Entry is null ? default : Entry.BoundsOf(this);

    /// <summary>Registration order in the world; orders contact reports so they are the same on every run.</summary>
    internal int Id { get; set; } = -1;

    internal BodyEntry? Entry { get; set; }

    internal PhysicsWorld? World { get; set; }

    /// <summary>Builds this collider's shapes in the space of <paramref name="frame"/>: positions relative to it, unscaled.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into);

    /// <inheritdoc/>
    protected internal override void OnEnable() => PhysicsWorld.Of(Host).Register(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => World?.Unregister(this);

    /// <summary>Called by subclasses when a size or offset changes; the body rebuilds its shapes before the next step.</summary>
    protected void MarkShapeDirty() => Entry?.MarkDirty();
}

/// <summary>Where a collider's shapes go in its body: rotation and offset of the collider's object relative to the body origin, and the object's world scale.</summary>
internal readonly record struct ShapeFrame(Quaternion Rotation, Vector3 Offset, Vector3 Scale)
{
    public Vector3 Apply(Vector3 local) => Vector3.Transform(local * Scale, Rotation) + Offset;
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct BoundsBox(Vector3 Min, Vector3 Max)
{
    /// <summary>Middle of the box.</summary>
    public Vector3 Center => (Min + Max) / 2;

    /// <summary>Size of the box along each axis.</summary>
    public Vector3 Size => Max - Min;

    /// <summary>True when <paramref name="p"/> lies in the box or on its faces.</summary>
    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
}

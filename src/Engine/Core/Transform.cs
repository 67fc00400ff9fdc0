using System.Numerics;

namespace Crestline.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are
/// derived on demand and cached until this transform or one of its parents moves.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool worldDirty = true;

    internal Transform(GameObject owner) => GameObject = owner;

    /// <summary>The object this transform places.</summary>
    public GameObject GameObject { get; }

    /// <summary>The parent transform, or null at the root.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The child transforms, in order.</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Number of children.</summary>
    public int ChildCount => children.Count;

    /// <summary>The child at <paramref name="index"/>.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>The topmost transform above this one (itself at the root).</summary>
    public Transform Root => Parent is null ? this : Parent.Root;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll; applied z, x, y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World rotation as Euler angles, degrees.</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>Local space to world space.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return worldMatrix;
        }
    }

    /// <summary>World space to local space.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
            }
            else
            {
                LocalPosition = Vector3.Transform(value, Parent.WorldToLocal);
            }
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set
        {
            LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    /// <summary>Approximate world scale (exact when no parent is rotated against a non-uniform scale).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    /// <summary>Local +z in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Local +x in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Local +y in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>A local point in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>A world point in local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>A local direction in world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A world direction in local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Sets the world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves by <paramref name="worldOffset"/>, world space.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns by <paramref name="eulerDegrees"/> about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    /// <summary>Turns so that <see cref="Forward"/> points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), up ?? Vector3.UnitY);
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the scene root). With
    /// <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("a transform cannot become a child of itself or of its own child");
            }
        }

        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var wasActive = GameObject.ActiveInHierarchy;
        var wasLive = GameObject.Scene.IsLive;

        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (parent is not null && parent.GameObject.Scene != GameObject.Scene)
        {
            GameObject.MoveToScene(parent.GameObject.Scene);
        }

        if (worldPositionStays)
        {
            if (parent is null)
            {
                localPosition = pos;
                localRotation = rot;
                localScale = scale;
            }
            else
            {
                localPosition = Vector3.Transform(pos, parent.WorldToLocal);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                var ps = parent.LossyScale;
                localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }

        MarkDirty();
        if (!wasLive && GameObject.Scene.IsLive)
        {
            // Taken out of a scene still being built into a running one: it wakes now.
            GameObject.WakeInLiveScene();
        }
        else
        {
            GameObject.OnHierarchyChanged(wasActive);
        }
    }

    /// <summary>Index among the parent's children, −1 at the root.</summary>
    public int SiblingIndex => Parent?.children.IndexOf(this) ?? -1;

    /// <summary>The direct child named <paramref name="name"/>, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.GameObject.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Depth-first walk of this transform and everything under it.</summary>
    public IEnumerable<Transform> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children.ToArray())
        {
            foreach (var d in c.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }

    internal void DetachAll()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    private void MarkDirty()
    {
        if (worldDirty && children.Count == 0)
        {
            return;
        }

        worldDirty = true;
        foreach (var c in children)
        {
            c.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!worldDirty)
        {
            return;
        }

        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (Parent is null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else
        {
            worldMatrix = local * Parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }

        worldDirty = false;
    }
}

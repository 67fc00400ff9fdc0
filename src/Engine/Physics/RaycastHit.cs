using System.Numerics;

namespace Crestline.Engine;

/// <summary>What a ray or line cast hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Transform Transform => Collider.Transform;

    /// <summary>Surface material of the collider that was hit (null when it has none).</summary>
    public string? Material => Collider.Material;
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Layer masks: bit n stands for layer n.</summary>
public static class LayerMask
{
    public const int All = ~0;

    public static int Of(params int[] layers)
    {
        var m = 0;
        foreach (var l in layers)
        {
            if (l is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(layers), "layers are 0 to 31");
            }

            m |= 1 << l;
        }

        return m;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}

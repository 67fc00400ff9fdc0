using System.Numerics;

namespace Crestline.Engine;

/// <summary>What a ray or line cast hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>Body of the collider that was hit, or null.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Transform of the collider that was hit.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>Surface material of the collider that was hit (null when it has none).</summary>
    public string? Material => Collider.Material;
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    /// <summary>Triggers are not hit.</summary>
    Ignore,
    /// <summary>Triggers are hit.</summary>
    Collide,
}

/// <summary>Layer masks: bit n stands for layer n.</summary>
public static class LayerMask
{
    /// <summary>Every layer.</summary>
    public const int All = ~0;

    /// <summary>A mask of <paramref name="layers"/> (0 to 31).</summary>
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

    /// <summary>True when <paramref name="mask"/> has <paramref name="layer"/>.</summary>
    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}

namespace Crestline.Engine;

/// <summary>
/// Base of every collider. The physics world turns colliders into bodies and shapes and reports
/// trigger and collision contacts to the components on both objects.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports contacts but does not push.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Surface material name of this collider (tarmac, grass, gravel...), read by wheels.</summary>
    public string? Material { get; set; }
}

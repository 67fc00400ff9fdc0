using Crestline.Engine;

namespace Crestline.Vehicle;

/// <summary>
/// Couples the two wheels of an axle: the more compressed side is pushed up and the other pulled
/// down, which resists body roll. The bar rate is <see cref="stiffness"/> times the wheels' mean spring rate.
/// </summary>
public sealed class AntiRollBar : Component
{
    /// <summary>Left wheel of the axle.</summary>
    public WheelCollider? wheelL;

    /// <summary>Right wheel of the axle.</summary>
    public WheelCollider? wheelR;

    /// <summary>Bar rate as a share of the wheels' spring rate (0 none).</summary>
    public float stiffness = 0.8f;
}

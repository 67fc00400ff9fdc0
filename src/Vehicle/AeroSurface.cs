using Crestline.Engine;

namespace Crestline.Vehicle;

/// <summary>
/// An aerodynamic surface (a wing, a splitter): downforce and drag that grow with the square of
/// the speed, pushing at the surface's own position. Force = ½·ρ·v²·area·coefficient.
/// </summary>
public sealed class AeroSurface : Component
{
    /// <summary>Density of air at sea level, kg/m³.</summary>
    public const float AirDensity = 1.225f;

    /// <summary>Downforce coefficient of the surface.</summary>
    public float downforceCoefficient = 0.3f;

    /// <summary>Drag coefficient of the surface.</summary>
    public float dragCoefficient = 0.1f;

    /// <summary>Reference area, m².</summary>
    public float area = 1f;

    /// <summary>Downforce at <paramref name="speed"/> m/s, N.</summary>
    public float DownforceAt(float speed) => 0.5f * AirDensity * speed * speed * area * downforceCoefficient;

    /// <summary>Drag at <paramref name="speed"/> (m/s), N.</summary>
    public float DragAt(float speed) => 0.5f * AirDensity * speed * speed * area * dragCoefficient;
}

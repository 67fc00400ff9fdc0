using Crestline.Engine;

namespace Crestline.Vehicle;

/// <summary>
/// An aerodynamic surface (a wing, a splitter): downforce and drag that grow with the square of
/// the speed, pushing at the surface's own position. Force = ½·ρ·v²·area·coefficient.
/// </summary>
public sealed class AeroSurface : Component
{
    public const float AirDensity = 1.225f;

    public float downforceCoefficient = 0.3f;

    public float dragCoefficient = 0.1f;

    /// <summary>Reference area, m².</summary>
    public float area = 1f;

    /// <summary>Downforce at <paramref name="speed"/> m/s, N.</summary>
    public float DownforceAt(float speed) => 0.5f * AirDensity * speed * speed * area * downforceCoefficient;

    public float DragAt(float speed) => 0.5f * AirDensity * speed * speed * area * dragCoefficient;
}

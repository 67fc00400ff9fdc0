#pragma warning disable CS8981 // the game's established lower-case component names
using System.Numerics;
using Crestline.Engine;
using Crestline.Vehicle;

namespace Crestline.Game.Presentation;

/// <summary>How a wing piece is moved toward a pose: spherical interpolation by rate × frame time.</summary>
public static class WingMotion
{
    /// <summary>Turns <paramref name="a"/> toward <paramref name="b"/>'s local rotation by <paramref name="fraction"/>.</summary>
    public static void Rotate(Transform a, Transform b, float fraction) =>
        a.LocalRotation = Quaternion.Slerp(a.LocalRotation, b.LocalRotation, Math.Clamp(fraction, 0f, 1f));

    /// <summary>Turns and moves <paramref name="a"/> toward <paramref name="b"/>'s local pose by <paramref name="fraction"/>.</summary>
    public static void Pose(Transform a, Transform b, float fraction)
    {
        Rotate(a, b, fraction);
        a.LocalPosition = Slerp(a.LocalPosition, b.LocalPosition, Math.Clamp(fraction, 0f, 1f));
    }

    /// <summary>Spherical interpolation of two position vectors: the direction turns, the length goes straight.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f)
        {
            return Vector3.Lerp(a, b, t);
        }

        var da = a / la;
        var db = b / lb;
        var dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        var angle = MathF.Acos(dot);
        Vector3 dir;
        if (angle < 1e-4f)
        {
            dir = Vector3.Normalize(Vector3.Lerp(da, db, t));
        }
        else
        {
            var s = MathF.Sin(angle);
            dir = ((MathF.Sin((1 - t) * angle) / s) * da) + ((MathF.Sin(t * angle) / s) * db);
        }

        return dir * (la + ((lb - la) * t));
    }
}

/// <summary>
/// A large rear wing that rises above walking pace and closes when the car all but stops, with a
/// separate flap that lies flat cruising, stands up as an air brake under hard braking and trims
/// down at top speed. The wing's downforce and drag go with the flap, so braking and top speed feel it.
/// </summary>
public sealed class WingAnimation : Component
{
    public Transform? FullOpenPosition;
    public Transform? FullClosedPosition;
    public Transform? OnBrakeWing;
    public Transform? NeutralBrakeWing;
    public Transform? ClosedBrakeWing;
    public Transform? SpeedWing;
    public Transform? fullWing;
    public Transform? smallWing;
    public VehicleToolkit? vtk;
    public AeroSurface? aero;

    protected override void LateUpdate()
    {
        if (vtk is null || fullWing is null || smallWing is null)
        {
            return;
        }

        var v = vtk.speedKmh;
        var p = vtk.brakePedal;
        var dt = Time.DeltaTime;
        if (v >= 17 && FullOpenPosition is not null)
        {
            WingMotion.Pose(fullWing, FullOpenPosition, dt);
        }

        if (v is >= 19 and < 220 && p < 0.1f)
        {
            Flap(NeutralBrakeWing, 0.47f, 0.15f, 9 * dt);
        }

        if (v < 10)
        {
            if (FullClosedPosition is not null)
            {
                WingMotion.Pose(fullWing, FullClosedPosition, dt);
            }

            if (ClosedBrakeWing is not null)
            {
                WingMotion.Rotate(smallWing, ClosedBrakeWing, dt);
            }
        }

        if (v >= 30 && p > 0.2f)
        {
            Flap(OnBrakeWing, 0.6f, 0.45f, 9 * dt);
        }

        if (v >= 220 && p < 0.1f)
        {
            Flap(SpeedWing, 0.42f, 0.15f, 9 * dt);
        }
    }

    private void Flap(Transform? pose, float downforce, float drag, float fraction)
    {
        if (pose is not null)
        {
            WingMotion.Rotate(smallWing!, pose, fraction);
        }

        if (aero is not null)
        {
            aero.downforceCoefficient = downforce;
            aero.dragCoefficient = drag;
        }
    }
}

/// <summary>
/// A single wing that rises between 100 and 240 km/h for grip in fast corners and lies back down
/// below 70 km/h and above 240 km/h (where drag costs top speed), writing its downforce and drag as it goes.
/// </summary>
public sealed class LFAwing : Component
{
    public Transform? FullOpenPosition;
    public Transform? FullClosedPosition;
    public Transform? fullWing;
    public VehicleToolkit? vtk;
    public AeroSurface? aero;

    protected override void LateUpdate()
    {
        if (vtk is null || fullWing is null)
        {
            return;
        }

        var v = vtk.speedKmh;
        Transform? target;
        float downforce, drag;
        if (v is >= 100 and <= 240)
        {
            (target, downforce, drag) = (FullOpenPosition, 0.3f, 0.15f);
        }
        else if (v <= 70 || v >= 240)
        {
            (target, downforce, drag) = (FullClosedPosition, 0.15f, 0.05f);
        }
        else
        {
            return;
        }

        if (target is not null)
        {
            WingMotion.Pose(fullWing, target, Time.DeltaTime);
        }

        if (aero is not null)
        {
            aero.downforceCoefficient = downforce;
            aero.dragCoefficient = drag;
        }
    }
}

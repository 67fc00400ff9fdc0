using System.Numerics;
using Crestline.Engine;

namespace Crestline.Vehicle;

/// <summary>
/// The package's own follow camera: it moves a camera transform behind the car, swinging towards
/// the direction of travel so a drifting car is seen from the side it slides to. Runs after every
/// frame while enabled; the game switches it on and off with <see cref="Component.Enabled"/>.
/// </summary>
public sealed class VehicleCameraController : Component
{
    /// <summary>The car followed.</summary>
    public VehicleController? target;

    /// <summary>The camera moved (this object when unset).</summary>
    public Transform? cameraTransform;

    /// <summary>Distance behind the car, m.</summary>
    public float distance = 5.5f;

    /// <summary>Height above the car's origin, m.</summary>
    public float height = 1.7f;

    /// <summary>Height above the car's origin the camera looks at, m.</summary>
    public float lookHeight = 0.9f;

    /// <summary>How fast the camera closes on its place, 1/s.</summary>
    public float positionDamping = 6f;

    /// <summary>How fast it turns to follow the car's heading, 1/s.</summary>
    public float headingDamping = 3f;

    /// <summary>Share of the direction of travel (rather than the car's nose) the camera swings to, 0..1.</summary>
    public float velocityFollow = 0.6f;

    private Vector3 heading = Vector3.UnitZ;
    private bool placed;

    /// <summary>Puts the camera straight at its place, without easing (after a teleport).</summary>
    public void Snap()
    {
        placed = false;
        LateUpdate();
    }

    /// <inheritdoc/>
    protected override void OnEnable() => placed = false;

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        var cam = cameraTransform ?? Transform;
        var car = target.Transform;
        var dt = Time.DeltaTime;
        var fwd = Flat(car.Forward, Vector3.UnitZ);
        var want = fwd;
        if (target.rigidbody is { } rb)
        {
            var v = rb.Velocity;
            var flatV = new Vector3(v.X, 0, v.Z);
            if (flatV.Length() > 3f)
            {
                var dir = Vector3.Normalize(flatV);

                // Reversing: stay behind the nose rather than swing round.
                if (Vector3.Dot(dir, fwd) > -0.2f)
                {
                    want = Flat(Vector3.Lerp(fwd, dir, MathUtil.Clamp01(velocityFollow)), fwd);
                }
            }
        }

        if (!placed)
        {
            heading = want;
        }
        else
        {
            heading = Flat(Vector3.Lerp(heading, want, 1f - MathF.Exp(-headingDamping * dt)), want);
        }

        var goal = car.Position - (heading * distance) + (Vector3.UnitY * height);
        var look = car.Position + (Vector3.UnitY * lookHeight);
        var pos = placed ? Vector3.Lerp(cam.Position, goal, 1f - MathF.Exp(-positionDamping * dt)) : goal;
        placed = true;
        cam.Position = pos;
        cam.LookAt(look);
    }

    private static Vector3 Flat(Vector3 v, Vector3 fallback)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : fallback;
    }
}

using System.Numerics;
using Crestline.Engine;

namespace Crestline.Vehicle;

/// <summary>
/// Springs, dampers, bump stops and anti-roll bars of one car: one ray per wheel finds the ground,
/// and each wheel's spring carries its static share of the weight at the suspension's rest point.
/// </summary>
internal sealed class Suspension
{
    private readonly VehicleController car;
    private readonly List<AntiRollBar> bars = new();

    public Suspension(VehicleController car) => this.car = car;

    /// <summary>Collects the car's anti-roll bars.</summary>
    public void FindBars()
    {
        bars.Clear();
        bars.AddRange(car.GetComponentsInChildren<AntiRollBar>(true));
    }

    /// <summary>Casts the wheels' rays, sets their loads and pushes the body; returns the wheelbase found, m.</summary>
    public float Step(Rigidbody rb, PhysicsWorld physics, Vector3 up, float gravity)
    {
        var t = car.Transform;
        var com = rb.WorldCenterOfMass;
        foreach (var w in car.wheels)
        {
            w.Up = up;
            var origin = w.Transform.Position;
            var length = w.suspensionDistance + w.radius;
            w.PrevCompression = w.compression;
            if (physics.Raycast(origin, -up, out var hit, length, car.groundLayers, QueryTriggerInteraction.Ignore, rb))
            {
                w.grounded = true;
                w.groundCollider = hit.Collider;
                w.groundMaterial = hit.Material;
                w.contactPoint = hit.Point;
                w.contactNormal = hit.Normal;
                w.compression = MathF.Min(w.suspensionDistance, length - hit.Distance);
                w.hubPosition = origin - (up * (hit.Distance - w.radius));
            }
            else
            {
                w.grounded = false;
                w.groundCollider = null;
                w.groundMaterial = null;
                w.compression = 0;
                w.contactNormal = up;
                w.hubPosition = origin - (up * w.suspensionDistance);
                w.contactPoint = w.hubPosition - (up * w.radius);
            }

            w.BarForce = 0;
        }

        foreach (var bar in bars)
        {
            if (bar.wheelL is { } l && bar.wheelR is { } r && bar.IsActiveAndEnabled)
            {
                var rate = bar.stiffness * 0.5f * (l.springRate + r.springRate);
                var f = (l.compression - r.compression) * rate;
                l.BarForce += f;
                r.BarForce -= f;
            }
        }

        // Static share of the weight on each wheel, from where the centre of mass sits between the axles.
        var comLocal = t.InverseTransformPoint(com);
        float zf = 0, zr = 0;
        int nf = 0, nr = 0;
        foreach (var w in car.wheels)
        {
            var z = t.InverseTransformPoint(w.Transform.Position).Z;
            if (w.Front)
            {
                zf += z;
                nf++;
            }
            else
            {
                zr += z;
                nr++;
            }
        }

        zf = nf > 0 ? zf / nf : 1f;
        zr = nr > 0 ? zr / nr : -1f;
        var wheelbase = MathF.Max(0.5f, zf - zr);
        var frontShare = nf == 0 ? 0f : nr == 0 ? 1f : Math.Clamp((comLocal.Z - zr) / wheelbase, 0.05f, 0.95f);
        var weight = rb.Mass * gravity;

        foreach (var w in car.wheels)
        {
            w.StaticLoad = weight * (w.Front ? frontShare / Math.Max(1, nf) : (1 - frontShare) / Math.Max(1, nr));
            if (!w.grounded)
            {
                w.normalLoad = 0;
                continue;
            }

            // Compression speed is the mount's speed towards the ground along the ground's normal:
            // on a pitched body its own up axis would take in part of the forward speed.
            var pointVel = rb.GetPointVelocity(w.Transform.Position);
            if (w.groundCollider?.AttachedRigidbody is { } groundBody)
            {
                pointVel -= groundBody.GetPointVelocity(w.contactPoint);
            }

            var n = w.contactNormal;
            var compVel = -Vector3.Dot(pointVel, n) / MathF.Max(0.3f, Vector3.Dot(up, n));
            var rest = w.suspensionAnchor * w.suspensionDistance;
            var f = w.StaticLoad + (w.springRate * (w.compression - rest)) + (w.damperRate * compVel) + w.BarForce;
            var raw = w.suspensionDistance + w.radius - Vector3.Distance(w.Transform.Position, w.contactPoint);
            if (raw > w.suspensionDistance)
            {
                // Bump stop.
                f += w.springRate * 10f * (raw - w.suspensionDistance);
            }

            f = MathF.Max(0f, f);
            w.normalLoad = f;

            // The ground pushes along its normal; the spring's own slant in a rolled or pitched body is
            // carried by the links, not by the road.
            rb.AddForceAtPosition(n * f, w.contactPoint);
        }

        return wheelbase;
    }
}

using System.Numerics;
using Crestline.Engine;

namespace Crestline.Vehicle;

/// <summary>
/// Steering of the front wheels: the driver's request, the counter-steer help and the steering
/// limit aid (both from where the front axle is heading), then Ackermann and toe per wheel.
/// </summary>
internal static class SteeringRack
{
    public static void Steer(VehicleController car, Rigidbody rb, Vector3 fwd, Vector3 up)
    {
        var max = MathF.Max(0f, car.steering.maxSteerAngle);
        var request = Math.Clamp(car.steerInput, -1f, 1f) * max;
        var delta = request;

        // Where the front axle is heading relative to the car, degrees (positive to the right).
        var frontPoint = Vector3.Zero;
        var nFront = 0;
        foreach (var w in car.wheels)
        {
            if (w.Front)
            {
                frontPoint += w.Transform.Position;
                nFront++;
            }
        }

        if (nFront > 0 && car.speed > 1f)
        {
            frontPoint /= nFront;
            var v = rb.GetPointVelocity(frontPoint);
            var right = Vector3.Cross(up, fwd);
            var vx = Vector3.Dot(v, right);
            var vz = Vector3.Dot(v, fwd);
            var vPlanar = MathF.Sqrt((vx * vx) + (vz * vz));
            var theta = MathF.Atan2(vx, vz) * MathUtil.Rad2Deg;

            // Counter-steer help: steer part of the way into the slide.
            if (car.speed > 3f && MathF.Abs(theta) > 2f)
            {
                delta += car.steeringAids.helpRatio * theta * (1f - (0.5f * MathF.Abs(car.steerInput)));
            }

            var allowed = car.steeringAids.AllowedSlip;
            if (float.IsFinite(allowed))
            {
                // The allowed slip is in the curve's units: its peak slip is the tyre's peak slip angle.
                var tyre = car.tireFriction;
                var peakTan = MathF.Tan(Math.Clamp(tyre.peakSlipAngle, 0.5f, 45f) * MathUtil.Deg2Rad);
                var lowSpeed = MathF.Max(vPlanar, tyre.lowSpeed) / MathF.Max(1e-3f, vPlanar);
                var alpha = MathF.Atan(allowed / MathF.Max(1e-3f, tyre.peakSlip) * peakTan * lowSpeed) * MathUtil.Rad2Deg;
                var limited = Math.Clamp(delta, theta - alpha, theta + alpha);
                delta += (limited - delta) * MathUtil.Clamp01(car.steeringAids.limitRatio);
            }
        }

        delta = Math.Clamp(delta, -max, max);

        // Ackermann: the inner wheel turns tighter, about the reference point.
        var refZ = -car.Wheelbase * 0.5f;
        float frontZ = 0;
        foreach (var w in car.wheels)
        {
            if (w.Front)
            {
                frontZ += car.Transform.InverseTransformPoint(w.Transform.Position).Z / nFront;
            }
        }

        if (car.ackermannReference is not null)
        {
            refZ = car.Transform.InverseTransformPoint(car.ackermannReference.Position).Z;
        }
        else
        {
            refZ = frontZ - car.Wheelbase;
        }

        var arm = MathF.Max(0.3f, frontZ - refZ);
        foreach (var w in car.wheels)
        {
            if (!w.Front)
            {
                w.steerAngle = 0;
                continue;
            }

            var a = delta;
            if (car.steering.ackermann && MathF.Abs(delta) > 0.01f)
            {
                var turnRadius = arm / MathF.Tan(MathF.Abs(delta) * MathUtil.Deg2Rad);
                var inner = w.Right == (delta > 0);
                var r = inner ? turnRadius - (car.TrackWidth * 0.5f) : turnRadius + (car.TrackWidth * 0.5f);
                a = MathF.Sign(delta) * MathF.Atan(arm / MathF.Max(0.1f, r)) * MathUtil.Rad2Deg;
            }

            a += w.Right ? -car.steering.toe : car.steering.toe;
            w.steerAngle = a;
        }
    }
}

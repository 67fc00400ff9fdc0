using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Content.Cars;
using Crestline.Game.Controls;
using Crestline.Vehicle;

namespace Crestline.Bench.Realism;

/// <summary>Straight-line figures from one standing start.</summary>
public sealed record Launch(float? To100, float? To200, float TopKmh);

/// <summary>Skid-pad figures: the highest steady lateral acceleration and the body roll per g.</summary>
public sealed record SkidPad(float LateralG, float RollPerG);

/// <summary>The drives of the realism bench, each on a fresh pad.</summary>
public static class Drives
{
    private const float Step = Pad.Step;

    // The slide driver: a reaction time, then the wheel turned at a human rate.
    private const float Reaction = 0.25f;
    private const float SteerRate = 3f;

    /// <summary>The driving aids a player starts with: ABS, traction and stability control, the 3 m/s steering limit.</summary>
    public static VehicleDefinition WithGameAids(CarSpec s)
    {
        var d = CarList.Definition(s);
        d.aids.abs = true;
        d.aids.tcs = true;
        d.aids.esc = true;
        d.steeringAids.limitMode = SteeringLimitMode.CustomSlip;
        d.steeringAids.customSlip = 3f;
        return d;
    }

    /// <summary>Every aid off, counter-steer help too: what the car does is the driver's doing.</summary>
    public static VehicleDefinition WithoutAids(CarSpec s)
    {
        var d = CarList.Definition(s);
        d.aids.abs = false;
        d.aids.tcs = false;
        d.aids.esc = false;
        d.steeringAids.limitMode = SteeringLimitMode.Disabled;
        d.steeringAids.helpRatio = 0f;
        return d;
    }

    /// <summary>Full throttle from a standstill until the speed levels off.</summary>
    public static Launch Standing(CarSpec s)
    {
        using var pad = new Pad(WithGameAids(s));
        var car = pad.Car;
        float? to100 = null, to200 = null;
        float t = 0, best = 0, lastGain = 0;
        pad.Input.externalThrottle = 1f;

        while (t < 150f)
        {
            car.steeringAids.limitRatio = DriveMath.LimitRatio(car.speed);
            pad.Test.Step();
            t += Step;
            var kmh = car.speedKmh;

            to100 ??= kmh >= 100f ? t : null;
            to200 ??= kmh >= 200f ? t : null;
            if (kmh > best + 0.2f)
            {
                best = kmh;
                lastGain = t;
            }

            if (t - lastGain > 5f)
            {
                break;
            }
        }

        return new Launch(to100, to200, best);
    }

    /// <summary>100–0 km/h with the pedal down, m.</summary>
    public static float? Braking(CarSpec s, bool abs)
    {
        var simulated = 0f;
        return CarTestReport.Braking(s, abs, ref simulated);
    }

    /// <summary>
    /// A right-hand circle of <paramref name="radius"/> m at a slowly rising speed, steered along
    /// the line by a pursuit driver; ends when the car can no longer hold the line.
    /// </summary>
    public static SkidPad Circle(CarSpec s, float radius = 40f)
    {
        using var pad = new Pad(WithGameAids(s));
        var car = pad.Car;
        var start = car.Transform.Position;
        var centre = start + (car.Transform.Right * radius);
        var target = 35f / 3.6f;
        car.SetGear(2);
        car.SetSpeed(target);
        var wb = CarList.Definition(s).wheelbase;

        // One-second windows of lateral g and roll while the car is on its line.
        var window = (int)(1f / Step);
        var ay = new Queue<float>();
        var rolls = new Queue<float>();
        float bestG = 0;
        var pairs = new List<(float G, float Roll)>();
        var off = 0f;
        for (var t = 0f; t < 120f; t += Step)
        {
            var p = car.Transform.Position;
            var r = p - centre;
            r.Y = 0;
            var d = r.Length();
            var phi = MathF.Atan2(r.X, r.Z);
            var fwd = car.Transform.Forward;
            var look = MathF.Max(6f, 0.5f * car.speed);
            Vector3 Point(float a) => centre + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * radius;
            var aPlus = Point(phi + (look / radius));
            var aMinus = Point(phi - (look / radius));
            var aim = Vector3.Dot(aPlus - p, fwd) > Vector3.Dot(aMinus - p, fwd) ? aPlus : aMinus;
            var to = aim - p;
            var alpha = MathF.Atan2(Vector3.Dot(to, car.Transform.Right), Vector3.Dot(to, fwd));
            var delta = MathF.Atan(2f * wb * MathF.Sin(alpha) / to.Length()) * MathUtil.Rad2Deg;
            pad.Input.externalSteer = Math.Clamp(delta / car.steering.maxSteerAngle, -1f, 1f);

            target += 0.6f / 3.6f * Step;
            var err = target - car.speed;
            pad.Input.externalThrottle = Math.Clamp(0.35f + (0.4f * err), 0f, 1f);
            pad.Input.externalBrake = err < -1.5f ? Math.Clamp(-0.2f * err, 0f, 0.5f) : 0f;
            car.steeringAids.limitRatio = DriveMath.LimitRatio(car.speed);
            pad.Test.Step();

            var g = car.speed * pad.YawRate / VehicleController.Gravity;
            ay.Enqueue(g);
            rolls.Enqueue(pad.Roll);
            if (ay.Count > window)
            {
                ay.Dequeue();
                rolls.Dequeue();
            }

            off = d - radius;
            if (MathF.Abs(off) > 2.5f && t > 4f)
            {
                break;
            }

            if (t > 4f && ay.Count == window && MathF.Abs(off) < 1.5f)
            {
                var mean = ay.Average();
                bestG = MathF.Max(bestG, mean);
                if (mean > 0.25f && mean < 0.75f)
                {
                    pairs.Add((mean, rolls.Average()));
                }
            }
        }

        // Roll per g: the slope through the origin of roll against lateral g below the limit.
        var num = pairs.Sum(x => x.G * x.Roll);
        var den = pairs.Sum(x => x.G * x.G);
        var perG = den > 0 ? MathF.Abs(num / den) : float.NaN;
        return new SkidPad(bestG, perG);
    }

    /// <summary>
    /// Aids off, a slide of <paramref name="betaDeg"/> at <paramref name="kmh"/> with the nose
    /// still turning into it and the throttle on; a driver counter-steers and eases the throttle.
    /// True when the car comes straight again without spinning; <paramref name="worst"/> gets the
    /// largest slip angle on the way, degrees.
    /// </summary>
    public static bool CatchSlide(CarSpec s, float kmh, float betaDeg, out float worst)
    {
        using var pad = new Pad(WithoutAids(s));
        var car = pad.Car;
        var v = kmh / 3.6f;
        car.SetGear(GearFor(car, v));
        car.SetSpeed(v);

        // The car travels betaDeg to the right of where its nose points, still yawing left: a left-hand power slide.
        var b = betaDeg * MathUtil.Deg2Rad;
        pad.Body.Velocity = (car.Transform.Forward * (v * MathF.Cos(b))) + (car.Transform.Right * (v * MathF.Sin(b)));
        pad.Body.AngularVelocity = new Vector3(0, -0.3f * betaDeg / 10f, 0);
        worst = betaDeg;
        var straight = 0f;
        for (var t = 0f; t < 6f; t += Step)
        {
            var beta = pad.Beta;
            worst = MathF.Max(worst, MathF.Abs(beta));
            if (worst > 60f)
            {
                return false;
            }

            // Counter-steer: point the front wheels down the road, damped by the yaw rate.
            var steer = beta - (10f * pad.YawRate);
            // A driver reacts after a moment and turns the wheel at a human rate.
            var want = t < Reaction ? 0f : Math.Clamp(steer / car.steering.maxSteerAngle, -1f, 1f);
            pad.Input.externalSteer = DriveMath.Towards(pad.Input.externalSteer, want, SteerRate * Step);

            // Power on into the slide, eased once the driver reacts.
            pad.Input.externalThrottle = t < 0.3f ? 1f : 0.3f;
            pad.Test.Step();

            straight = MathF.Abs(beta) < 3f && MathF.Abs(pad.YawRate) < 0.15f ? straight + Step : 0f;
            if (straight >= 0.5f)
            {
                return true;
            }
        }

        return false;
    }

    private static int GearFor(VehicleController car, float speed)
    {
        var r = car.wheels[0].radius;
        for (var g = 1; g <= car.forwardGearCount; g++)
        {
            var rpm = speed / r * car.gearbox.gearRatios[g - 1] * car.gearbox.finalDrive * 30f / MathF.PI;
            if (rpm < 0.75f * car.engine.maxRpm)
            {
                return g;
            }
        }

        return car.forwardGearCount;
    }
}

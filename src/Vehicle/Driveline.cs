using System.Numerics;
using Crestline.Engine;

namespace Crestline.Vehicle;

/// <summary>
/// Engine, clutch, differentials, wheel spin and brakes of one car, stepped in sub-steps with the
/// tyre forces: the engine and the driven wheels are solved together so a closed clutch locks them
/// without ringing. Settings are the car's engine, clutch, differential and brake groups.
/// </summary>
internal sealed class Driveline
{
    private readonly VehicleController car;
    private readonly Gearbox gearbox;
    private readonly DrivingAids aids;
    private float lastClutchTorque;

    public Driveline(VehicleController car, Gearbox gearbox, DrivingAids aids)
    {
        this.car = car;
        this.gearbox = gearbox;
        this.aids = aids;
    }

    /// <summary>Engine speed, rad/s.</summary>
    public float EngineOmega;

    /// <summary>Time left of the limiter's fuel cut, s.</summary>
    public float LimiterTimer;

    /// <summary>Clutch engagement of the last sub-step, 0 open to 1 closed.</summary>
    public float ClutchEngagement;

    /// <summary>Throttle the engine got, averaged over the sub-steps (after the aids and the limiter).</summary>
    public float EffectiveThrottle;

    /// <summary>Engine torque averaged over the sub-steps, N·m.</summary>
    public float EngineTorque;

    /// <summary>Engine speed the wheels turn it at through the engaged gear, rpm.</summary>
    public float WheelRpm()
    {
        var g = gearbox.Ratio();
        float omega = 0;
        foreach (var w in car.wheels)
        {
            omega += w.DriveShare * w.angularVelocity;
        }

        return MathF.Abs(g * omega) * 30f / MathF.PI;
    }

    /// <summary>The engine alone, the clutch open: idle control, throttle and friction.</summary>
    public void UpdateEngineFree(float dt, float throttle)
    {
        var engine = car.engine;
        var rpm = EngineOmega * 30f / MathF.PI;
        var thr = car.engineWorking ? MathF.Max(throttle, MathUtil.Clamp01((engine.idleRpm + 50f - rpm) / 100f) * 0.5f) : 0f;
        var te = (thr * engine.FullTorque(rpm)) - ((1f - thr) * engine.FrictionTorque(rpm));
        EngineOmega = Math.Clamp(EngineOmega + (dt * te / MathF.Max(0.01f, engine.inertia)), 0f, engine.maxRpm * MathF.PI / 30f);
        ClutchEngagement = 0;
    }

    /// <summary>One physics step of the drivetrain and tyres; tyre forces are summed on the wheels for the caller to apply.</summary>
    public void Step(float dt, float throttle, float footBrake, float handbrake, float clutchPedal)
    {
        var wheels = car.wheels;
        var engine = car.engine;
        var brakes = car.brakes;
        var tireFriction = car.tireFriction;
        var speed = car.speed;
        gearbox.Update(dt, throttle, car.Time.FixedTime, speed);
        var steps = Math.Max(1, car.tireSubsteps);
        var h = dt / steps;
        var g = gearbox.Ratio();
        var eff = car.gearbox.efficiency;
        var ie = MathF.Max(0.01f, engine.inertia);
        var peakSlip = tireFriction.peakSlip;
        var frontFactor = brakes.FrontFactor;
        var rearFactor = brakes.RearFactor;
        aids.BeginDrivetrain();

        // Parking: a braked, nearly still wheel holds its patch where it is.
        foreach (var w in wheels)
        {
            var braked = (footBrake > 0.05f) || (!w.Front && handbrake > 0.05f);
            var slow = MathF.Abs(speed) < 0.6f && MathF.Sqrt((w.VLong * w.VLong) + (w.VLat * w.VLat)) < 0.4f;
            var driving = w.Driven && throttle > 0.05f && footBrake < 0.05f;
            if (w.grounded && braked && slow && !driving)
            {
                if (!w.Anchored)
                {
                    w.Anchored = true;
                    w.AnchorPoint = w.contactPoint;
                }
            }
            else
            {
                w.Anchored = false;
            }
        }

        float load = 0;
        float torqueSum = 0;
        var limiterHit = false;
        var working = car.engineWorking;
        for (var s = 0; s < steps; s++)
        {
            // Engine torque at this sub-step.
            var rpm = EngineOmega * 30f / MathF.PI;
            if (working && rpm >= engine.maxRpm)
            {
                LimiterTimer = engine.limiterTime;
                limiterHit = true;
            }

            var thr = throttle * aids.TcsFactor * aids.EscThrottle;
            if (!working || LimiterTimer > 0)
            {
                thr = 0;
            }

            if (working && rpm < engine.idleRpm + 50f)
            {
                // Idle control keeps the engine running.
                thr = MathF.Max(thr, MathUtil.Clamp01((engine.idleRpm + 50f - rpm) / 100f) * 0.5f);
            }

            var te = (thr * engine.FullTorque(rpm)) - ((1f - thr) * engine.FrictionTorque(rpm));
            if (!working && EngineOmega <= 0)
            {
                te = 0;
            }

            load += thr;
            torqueSum += te;

            // Clutch engagement.
            float c;
            if (gearbox.Gear == 0 || gearbox.IsShifting || !working)
            {
                c = 0;
            }
            else
            {
                // The automatic clutch bites late so a launch holds the revs near the engagement rpm.
                var engage = MathUtil.InverseLerp(engine.idleRpm + 150f, MathF.Max(engine.idleRpm + 300f, car.clutch.engagementRpm), MathF.Max(rpm, WheelRpm()));
                c = engage * engage * engage;
                c *= 1f - clutchPedal;
            }

            ClutchEngagement = c;
            var capacity = c * car.clutch.capacityFactor * MathF.Max(50f, engine.peakRpmTorque);

            // Per wheel: tyre force and its stiffness against the wheel's spin.
            foreach (var w in wheels)
            {
                w.driveTorque = 0;
                if (w.Anchored)
                {
                    continue;
                }

                var fl = 0f;
                var k = 0f;
                if (w.grounded && w.normalLoad > 0)
                {
                    var grip = car.Grip(w.groundMaterial);
                    var sLong = (w.angularVelocity * w.radius) - w.VLong;
                    var sLat = w.VLat;
                    var slip = MathF.Sqrt((sLong * sLong) + (sLat * sLat));
                    k = w.normalLoad * grip * tireFriction.Ratio(slip);
                    fl = k * sLong;
                    w.SumFLong += fl;
                    w.SumFLat += -k * sLat;
                }

                w.KTire = k * w.radius * w.radius;
                w.Tau = -fl * w.radius;
            }

            // Limited-slip differentials move torque from the faster wheel to the slower one.
            var differential = car.differential;
            var inputTorque = MathF.Abs(g * lastClutchTorque * eff);
            var lockShare = lastClutchTorque * g >= 0 ? differential.powerStiffness : differential.coastStiffness;
            if (differential.layout != DriveLayout.FrontWheelDrive)
            {
                Bias(front: false, inputTorque * SumShare(false), lockShare, h);
            }

            if (differential.layout != DriveLayout.RearWheelDrive)
            {
                Bias(front: true, inputTorque * SumShare(true), lockShare, h);
            }

            // Engine and driveline solved together so a closed clutch locks them without ringing.
            var omegaT = 0f;
            var a = 0f;
            var b = 0f;
            foreach (var w in wheels)
            {
                var denom = w.Inertia + (h * w.KTire);
                w.A = h * w.Tau / denom;
                w.B = w.Driven ? h * w.DriveShare * g * eff / denom : 0f;
                if (w.Driven && !w.Anchored)
                {
                    omegaT += g * w.DriveShare * w.angularVelocity;
                    a += g * w.DriveShare * w.A;
                    b += g * w.DriveShare * w.B;
                }
            }

            float tc = 0;
            if (capacity > 0 && g != 0)
            {
                var locked = (EngineOmega + (h * te / ie) - omegaT - a) / (b + (h / ie));
                tc = Math.Clamp(locked, -capacity, capacity);
            }

            lastClutchTorque = tc;
            EngineOmega += h * (te - tc) / ie;
            EngineOmega = Math.Clamp(EngineOmega, 0f, engine.maxRpm * 1.3f * MathF.PI / 30f);

            var worstSpin = 0f;
            foreach (var w in wheels)
            {
                if (w.Anchored)
                {
                    w.angularVelocity = 0;
                    continue;
                }

                var omega = w.angularVelocity + w.A + (w.B * tc);
                w.driveTorque = w.Driven ? w.DriveShare * g * eff * tc : 0f;

                // Brakes: foot brake with ABS, handbrake, stability control, rolling resistance.
                var foot = footBrake * brakes.maxBrakeTorque * (w.Front ? frontFactor : rearFactor);
                var sLong = (w.angularVelocity * w.radius) - w.VLong;
                foot = aids.Abs(w, foot, sLong, peakSlip);
                var hand = w.Front ? 0f : handbrake * brakes.handbrakeTorque;
                var roll = w.grounded ? car.rollingResistance * w.normalLoad * w.radius : 0f;
                var brake = foot + hand + w.EscBrake + roll;
                w.brakeTorque = foot + hand + w.EscBrake;
                var dw = h * brake / w.Inertia;
                omega = MathF.Abs(omega) <= dw ? 0f : omega - (MathF.Sign(omega) * dw);
                w.angularVelocity = omega;

                if (car.aids.tcs && w.Driven && w.grounded && throttle > 0.05f)
                {
                    worstSpin = MathF.Max(worstSpin, ((w.angularVelocity * w.radius) - w.VLong) * MathF.Sign(g));
                }
            }

            aids.Traction(worstSpin, peakSlip, h);

            if (LimiterTimer > 0)
            {
                LimiterTimer -= h;
            }
        }

        HoldAnchoredWheels();

        EffectiveThrottle = load / steps;
        EngineTorque = torqueSum / steps;
        if (!limiterHit && LimiterTimer < 0)
        {
            LimiterTimer = 0;
        }
    }

    // Anchored wheels push back against their patch's drift like a stiff spring.
    private void HoldAnchoredWheels()
    {
        foreach (var w in car.wheels)
        {
            if (!w.Anchored)
            {
                continue;
            }

            var n = w.contactNormal;
            var d = w.contactPoint - w.AnchorPoint;
            d -= n * Vector3.Dot(d, n);
            var v = (w.Forward * w.VLong) + (w.Side * w.VLat);
            var m = w.normalLoad / VehicleController.Gravity;
            var kA = m * 160f;
            var cA = 2f * MathF.Sqrt(kA * m) * 0.8f;
            var f = (-kA * d) - (cA * v);
            var limit = w.normalLoad * car.tireFriction.peak * car.Grip(w.groundMaterial);
            if (f.Length() > limit || d.Length() > 0.25f)
            {
                // More than the tyre can hold: it slides from here.
                w.Anchored = false;
                if (f.Length() > limit)
                {
                    f = Vector3.Normalize(f) * limit;
                }
            }

            var steps2 = Math.Max(1, car.tireSubsteps);
            w.SumFLong = Vector3.Dot(f, w.Forward) * steps2;
            w.SumFLat = Vector3.Dot(f, w.Side) * steps2;
        }
    }

    private float SumShare(bool front)
    {
        float s = 0;
        foreach (var w in car.wheels)
        {
            if (w.Driven && w.Front == front)
            {
                s += w.DriveShare;
            }
        }

        return s;
    }

    private void Bias(bool front, float axleTorque, float lockShare, float h)
    {
        WheelCollider? l = null, r = null;
        foreach (var w in car.wheels)
        {
            if (w.Front != front || !w.Driven || w.Anchored)
            {
                continue;
            }

            if (l is null)
            {
                l = w;
            }
            else
            {
                r = w;
                break;
            }
        }

        if (l is null || r is null || lockShare <= 0)
        {
            return;
        }

        var dw = l.angularVelocity - r.angularVelocity;
        var il = l.Inertia + (h * l.KTire);
        var ir = r.Inertia + (h * r.KTire);
        var equalise = dw / (h * ((1f / il) + (1f / ir)));
        var cap = (lockShare * axleTorque) + (lockShare * 25f);
        var t = Math.Clamp(equalise, -cap, cap);
        l.Tau -= t;
        r.Tau += t;
    }
}

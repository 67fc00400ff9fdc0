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
    private float lastAcceleration;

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

        if (car.differential.layout == DriveLayout.AllWheelDrive)
        {
            SplitByGrip();
        }

        float throttleSum = 0;
        float torqueSum = 0;
        var limiterHit = false;
        var working = car.engineWorking;
        var mass = MathF.Max(1f, car.rigidbody?.Mass ?? 1f);
        for (var s = 0; s < steps; s++)
        {
            // The body only moves between physics steps; within them the patches are taken to speed
            // up as the last step's tyre forces push, so a wheel's slip does not jump at each step.
            var ahead = lastAcceleration * (s + 1) * h;
            foreach (var w in wheels)
            {
                w.VRoad = w.VLong + ahead;
            }

            // Engine torque at this sub-step.
            var rpm = EngineOmega * 30f / MathF.PI;
            if (working && rpm >= engine.maxRpm)
            {
                LimiterTimer = engine.limiterTime;
                limiterHit = true;
            }

            // Launch: until the driveline turns the engine at its launch rpm the clutch slips; traction
            // control then trims the clutch's torque and the engine is held at the launch rpm. Once
            // it is closed, traction control trims the throttle.
            var clutch = car.clutch;
            var launchRpm = MathF.Max(engine.idleRpm + 300f, clutch.engagementRpm);
            var wheelRpm = WheelRpm();
            var lockup = MathUtil.Clamp01((wheelRpm - (0.9f * launchRpm)) / (0.1f * launchRpm));
            var thr = throttle * MathUtil.Lerp(1f, aids.TcsFactor, lockup) * aids.EscThrottle;
            if (lockup < 1f && gearbox.Gear != 0 && !gearbox.IsShifting && clutchPedal < 0.5f)
            {
                thr = MathF.Min(thr, MathUtil.Clamp01((launchRpm + 250f - rpm) / 250f));
            }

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

            throttleSum += thr;
            torqueSum += te;

            // Automatic clutch: it carries up to the engine's peak torque as the engine nears the
            // launch rpm, and closes fully as the driveline reaches it.
            var peakTorque = MathF.Max(50f, engine.peakRpmTorque);
            var fullCapacity = MathF.Max(1f, clutch.capacityFactor) * peakTorque;
            var capacity = 0f;
            if (gearbox.Gear != 0 && !gearbox.IsShifting && working)
            {
                var bite = MathUtil.InverseLerp(engine.idleRpm + 150f, launchRpm, rpm);
                var slipping = bite * bite * peakTorque * MathUtil.Lerp(aids.TcsFactor, 1f, lockup);
                capacity = MathUtil.Lerp(slipping, fullCapacity, lockup) * (1f - clutchPedal);
            }

            ClutchEngagement = capacity / fullCapacity;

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
                    var load = w.normalLoad * car.Grip(w.groundMaterial);
                    var sLong = (w.angularVelocity * w.radius) - w.VRoad;
                    var sLat = w.VLat;
                    tireFriction.Stiffness(sLong, sLat, w.VRoad, out var kLong, out var kLat);
                    k = load * kLong;
                    fl = k * sLong;
                    w.GripLimit = load * tireFriction.peak * MathF.Max(1f, tireFriction.longitudinalShare);
                    w.SumFLat += -load * kLat * sLat;
                }

                w.KLong = k;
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

            if (differential.layout == DriveLayout.AllWheelDrive)
            {
                CentreBias(inputTorque, lockShare, h);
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
            if (gearbox.IsShifting && gearbox.Gear != 0 && working)
            {
                // The gearbox brings the engine to the new gear's speed while the clutch is open,
                // so it closes without a kick through the tyres.
                var target = MathF.Max(WheelRpm(), engine.idleRpm) * MathF.PI / 30f;
                EngineOmega += (target - EngineOmega) * MathF.Min(1f, h / MathF.Max(h, gearbox.ShiftRemaining));
            }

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
                var sLong = (w.angularVelocity * w.radius) - w.VRoad;
                foot = aids.Abs(w, foot, sLong, tireFriction.PeakSlipSpeed(w.VRoad, w.VLat));
                var hand = w.Front ? 0f : handbrake * brakes.handbrakeTorque;
                var roll = w.grounded ? car.rollingResistance * w.normalLoad * w.radius : 0f;
                var brake = foot + hand + w.EscBrake + roll;
                w.brakeTorque = foot + hand + w.EscBrake;
                var dw = h * brake / w.Inertia;
                omega = MathF.Abs(omega) <= dw ? 0f : omega - (MathF.Sign(omega) * dw);
                w.angularVelocity = omega;

                // The road takes the force of the slip the wheel ends the sub-step with, the one its
                // spin was solved against, so the drive torque reaches the body in full.
                if (w.KLong > 0)
                {
                    var fEnd = w.KLong * ((omega * w.radius) - w.VRoad);
                    w.SumFLong += Math.Clamp(fEnd, -w.GripLimit, w.GripLimit);
                }

                if (car.aids.tcs && w.Driven && w.grounded && throttle > 0.05f)
                {
                    worstSpin = MathF.Max(worstSpin, ((w.angularVelocity * w.radius) - w.VRoad) * MathF.Sign(g) / tireFriction.PeakSlipSpeed(w.VRoad));
                }
            }

            aids.Traction(worstSpin, h);

            if (LimiterTimer > 0)
            {
                LimiterTimer -= h;
            }
        }

        HoldAnchoredWheels();

        float pushed = 0;
        foreach (var w in wheels)
        {
            pushed += w.SumFLong;
        }

        lastAcceleration = AnyRolling() ? pushed / steps / mass : 0f;

        EffectiveThrottle = throttleSum / steps;
        EngineTorque = torqueSum / steps;
        if (!limiterHit && LimiterTimer < 0)
        {
            LimiterTimer = 0;
        }
    }

    private bool AnyRolling()
    {
        foreach (var w in car.wheels)
        {
            if (w.grounded && !w.Anchored)
            {
                return true;
            }
        }

        return false;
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

    // The centre differential sends each axle the share of the torque its tyres can carry: weight
    // moves rearwards on a launch and forwards under braking, and the split follows it.
    private void SplitByGrip()
    {
        float front = 0, rear = 0, staticFront = 0, staticRear = 0;
        int nf = 0, nr = 0;
        foreach (var w in car.wheels)
        {
            var grip = w.grounded ? w.normalLoad * car.Grip(w.groundMaterial) : 0f;
            if (w.Front)
            {
                front += grip;
                staticFront += w.StaticLoad;
                nf++;
            }
            else
            {
                rear += grip;
                staticRear += w.StaticLoad;
                nr++;
            }
        }

        if (nf == 0 || nr == 0 || front + rear <= 0 || staticFront + staticRear <= 0)
        {
            return;
        }

        // The set split is the bias at rest; the difference the loads make is added to it.
        var moved = (rear / (front + rear)) - (staticRear / (staticFront + staticRear));
        var share = Math.Clamp(car.differential.rearShare + moved, 0.2f, 0.85f);
        foreach (var w in car.wheels)
        {
            w.DriveShare = w.Front ? (1f - share) / nf : share / nr;
        }
    }

    // The centre coupling moves torque from the faster-turning axle to the slower one, as the
    // axles' own differentials do between their wheels.
    private void CentreBias(float inputTorque, float lockShare, float h)
    {
        float wf = 0, wr = 0, inf = 0, inr = 0;
        int nf = 0, nr = 0;
        foreach (var w in car.wheels)
        {
            if (!w.Driven || w.Anchored)
            {
                continue;
            }

            var inertia = w.Inertia + (h * w.KTire);
            if (w.Front)
            {
                wf += w.angularVelocity;
                inf += inertia;
                nf++;
            }
            else
            {
                wr += w.angularVelocity;
                inr += inertia;
                nr++;
            }
        }

        if (nf == 0 || nr == 0 || lockShare <= 0)
        {
            return;
        }

        var dw = (wf / nf) - (wr / nr);
        var equalise = dw / (h * ((1f / inf) + (1f / inr)));
        var cap = (lockShare * inputTorque) + (lockShare * 25f);
        var t = Math.Clamp(equalise, -cap, cap);
        foreach (var w in car.wheels)
        {
            if (w.Driven && !w.Anchored)
            {
                w.Tau += w.Front ? -t / nf : t / nr;
            }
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

using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Testing;

namespace Crestline.Vehicle.Tests;

/// <summary>A flat (or tilted) ground and a car on it, stepped one physics step per frame.</summary>
internal sealed class VehicleFixture
{
    public VehicleFixture(VehicleDefinition? definition = null, float slope = 0f, string? material = "tarmac")
    {
        Test = new TestHost(0.02f);
        Scene = Test.Load(_ => { });
        var ground = Scene.CreateObject("Ground");
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(slope));
        ground.Transform.Rotation = tilt;
        ground.Transform.Position = Vector3.Transform(new Vector3(0, -0.5f, 0), tilt);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(3000, 1, 3000);
        box.Material = material;
        Definition = definition ?? new VehicleDefinition();
        Car = VehicleFactory.Create(Scene, Definition, slope == 0 ? new Vector3(0, 0, -1000) : Vector3.Zero, tilt);
        Input = Car.GetComponent<VehicleStandardInput>()!;
        Body = Car.rigidbody!;
    }

    public TestHost Test { get; }

    public Scene Scene { get; }

    public VehicleDefinition Definition { get; }

    public VehicleController Car { get; }

    public VehicleStandardInput Input { get; }

    public Rigidbody Body { get; }

    public Vector3 Position => Car.Transform.Position;

    public void Run(float seconds) => Test.Run(seconds);

    /// <summary>Sets the car rolling forwards at <paramref name="metresPerSecond"/>, wheels turning with it.</summary>
    public void Launch(float metresPerSecond, int gear)
    {
        Car.SetGear(gear);
        Car.SetSpeed(metresPerSecond);
    }

    /// <summary>Runs until <paramref name="until"/> holds or the time is up; returns the seconds taken (or null).</summary>
    public float? TimeUntil(Func<bool> until, float maxSeconds, Action? eachStep = null)
    {
        var t = 0f;
        while (t < maxSeconds)
        {
            if (until())
            {
                return t;
            }

            eachStep?.Invoke();
            Test.Step();
            t += 0.02f;
        }

        return until() ? t : null;
    }

    /// <summary>
    /// A drift driver: holds the body slip angle near <paramref name="targetBeta"/> degrees (negative:
    /// a right-hand drift) by counter-steering and working the throttle.
    /// </summary>
    public void DriftStep(float targetBeta)
    {
        var v = Body.Velocity;
        var beta = MathF.Atan2(Vector3.Dot(v, Car.Transform.Right), Vector3.Dot(v, Car.Transform.Forward)) * MathUtil.Rad2Deg;
        var err = beta - targetBeta;
        var steer = beta + (0.8f * err) - (12f * Body.AngularVelocity.Y);
        Input.externalSteer = Math.Clamp(steer / Car.steering.maxSteerAngle, -1f, 1f);
        Input.externalThrottle = Math.Clamp(0.6f + (0.05f * err), 0.1f, 1f);
    }
}

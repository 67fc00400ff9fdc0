using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Vehicle;

namespace Crestline.Bench.Realism;

/// <summary>A wide flat tarmac pad with one car on it, stepped at the game's 0.02 s physics step.</summary>
public sealed class Pad : IDisposable
{
    public const float Step = 0.02f;

    public Pad(VehicleDefinition def)
    {
        Test = new TestHost(Step);
        var scene = Test.Load(_ => { }, "Pad");
        var ground = scene.CreateObject("Tarmac");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(20000f, 1f, 20000f);
        box.Material = "tarmac";
        Car = VehicleFactory.Create(scene, def, new Vector3(0, 0, -9000f), Quaternion.Identity);
        Input = Car.GetComponent<VehicleStandardInput>()!;
        Body = Car.rigidbody!;

        // Settled on its springs before anything is measured.
        Test.Run(0.6f);
    }

    public TestHost Test { get; }

    public VehicleController Car { get; }

    public VehicleStandardInput Input { get; }

    public Rigidbody Body { get; }

    /// <summary>Body slip angle, degrees: the velocity's angle from the car's heading (positive: moving to the right of it).</summary>
    public float Beta
    {
        get
        {
            var v = Body.Velocity;
            var t = Car.Transform;
            return MathF.Atan2(Vector3.Dot(v, t.Right), Vector3.Dot(v, t.Forward)) * MathUtil.Rad2Deg;
        }
    }

    /// <summary>Body roll, degrees: how far the car's right side has dipped below its left.</summary>
    public float Roll
    {
        get
        {
            var right = Car.Transform.Right;
            return MathF.Asin(Math.Clamp(-right.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        }
    }

    /// <summary>Yaw rate about the world's up axis, rad/s (positive turning right).</summary>
    public float YawRate => Body.AngularVelocity.Y;

    public void Dispose() => Test.Host.GetSystem<PhysicsWorld>()?.Dispose();
}

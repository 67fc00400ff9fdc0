using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Controls;
using Crestline.Game.Multiplayer;
using Crestline.Game.Presentation;
using Crestline.Game.Timing;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Controls;

/// <summary>
/// A flat driving scene as a track would build it: a ground slab, a spawn point and the room
/// set-up, with a plain car registered as "ea68". Frames are one physics step long, so a frame
/// count is a step count.
/// </summary>
public sealed class DrivingFixture : IDisposable
{
    public const float Step = 0.02f;

    public DrivingFixture(Action<GameFixture>? before = null, Func<VehicleDefinition>? car = null)
    {
        F = new GameFixture();
        F.Test.FrameDuration = Step;

        // A phone, as the driving screen was made for: its on-screen controls show from the start.
        F.Host.Input.TouchScreen = true;
        before?.Invoke(F);
        CarPrefabs.Register(RoomServices.Prefabs(F.Host), "ea68", car ?? (() => new VehicleDefinition { name = "ea68" }));
        F.Test.Load(scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
            var spawn = scene.CreateObject("Spawn");
            Setup = scene.Create<GameSetupController>("GameSetup");
            Setup.Spawn = spawn.Transform;
        });
        F.Test.RunUntil(() => Setup.PlayerCar is not null, 2f);
        Car = Setup.PlayerCar ?? throw new InvalidOperationException("the car was not created");

        // The car's first frame: the driving screen loads its layout and options.
        F.Test.Step();
    }

    public GameFixture F { get; }

    public GameSetupController Setup { get; private set; } = null!;

    public GameObject Car { get; }

    public VehicleController Vehicle => Car.GetComponent<VehicleController>()!;

    public VehicleStandardInput StandardInput => Car.GetComponent<VehicleStandardInput>()!;

    public UIHandler Handler => Car.GetComponentInChildren<UIHandler>(true)!;

    public MobileButtons Buttons => Car.GetComponentInChildren<MobileButtons>(true)!;

    public BasicDashboard Dashboard => Car.GetComponentInChildren<BasicDashboard>(true)!;

    public RaceFinish Finish => Car.GetComponent<RaceFinish>()!;

    public InputState Input => F.Host.Input;

    public void Steps(int n) => F.Test.Step(n);

    /// <summary>Steps until <paramref name="condition"/> holds; the number of steps it took, or -1.</summary>
    public int StepsUntil(Func<bool> condition, int max = 2000)
    {
        for (var i = 0; i < max; i++)
        {
            if (condition())
            {
                return i;
            }

            F.Test.Step();
        }

        return condition() ? max : -1;
    }

    public void Dispose() => F.Dispose();
}

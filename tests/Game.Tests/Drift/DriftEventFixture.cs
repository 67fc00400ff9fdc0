using Crestline.Engine;
using Crestline.Game.Drift;
using Crestline.Game.Tests.Timing;

namespace Crestline.Game.Tests.Drift;

/// <summary>A drift scorer whose slip and speed the test sets frame by frame.</summary>
public sealed class ScriptedDriftManager : DriftManager
{
    public float Slip { get; set; }

    public float Speed { get; set; }

    protected override float ReadSlip() => Slip;

    protected override float ReadSpeed() => Speed;
}

/// <summary>A drift-event scene without a road: the scorer, the clock and display, and the player's car in the scene's context.</summary>
public sealed class DriftEventFixture : IDisposable
{
    public DriftEventFixture(string track = "ACH", int index = 6, int group = 0, float frame = 1f / 60f, string? map = null)
    {
        F = new GameFixture();
        F.Test.FrameDuration = frame;
        Backend = new FakeBackend(F.Host);
        F.Host.Services.Set<Crestline.Game.Platform.IGameBackend>(Backend);
        F.SaveFile.Save("israce", 2);
        F.SaveFile.Save("MAP", map ?? track);
        F.Prefs.SetInt(track, index);
        F.Prefs.SetInt("CLASS", group);
        F.Test.Load(scene =>
        {
            Context = Crestline.Game.Events.DrivingContext.Attach(scene.CreateObject("Track"));
            Context.TrackCode = track;
            var go = scene.CreateObject("DriftManager");
            Manager = go.AddComponent<ScriptedDriftManager>();
            Manager.ison = true;
            (_, Timer) = DriftEventHud.Build(scene, go, Manager);
            var car = scene.CreateObject("Car");
            car.Tag = "Finish";
            Car = car.AddComponent<CountingFinish>();
            Context.SetPlayerCar(car);
        });
        Timer.GameObject.SetActive(true);
        F.Test.Step();
    }

    public GameFixture F { get; }

    public FakeBackend Backend { get; }

    public ScriptedDriftManager Manager { get; private set; } = null!;

    public Crestline.Game.Events.DrivingContext Context { get; private set; } = null!;

    public DriftTimer Timer { get; private set; } = null!;

    public CountingFinish Car { get; private set; } = null!;

    /// <summary>Enables the clock, as the race starter does 7 s into the scene.</summary>
    public void StartClock() => Timer.Enabled = true;

    public void Slide(int frames, float slip, float speed)
    {
        Manager.Slip = slip;
        Manager.Speed = speed;
        F.Test.Step(frames);
    }

    public void Dispose() => F.Dispose();
}

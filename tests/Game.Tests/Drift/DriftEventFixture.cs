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
        scene = new EventSceneFixture(2, track, index, group, map, s =>
        {
            var go = s.CreateObject("DriftManager");
            Manager = go.AddComponent<ScriptedDriftManager>();
            Manager.ison = true;
            (_, Timer) = DriftEventHud.Build(s, go, Manager);
        }, frame);
        Timer.GameObject.SetActive(true);
        F.Test.Step();
    }

    private readonly EventSceneFixture scene;

    public GameFixture F => scene.F;

    public FakeBackend Backend => scene.Backend;

    public ScriptedDriftManager Manager { get; private set; } = null!;

    public Crestline.Game.Events.DrivingContext Context => scene.Context;

    public DriftTimer Timer { get; private set; } = null!;

    public CountingFinish Car => scene.Car;

    /// <summary>Enables the clock, as the race starter does 7 s into the scene.</summary>
    public void StartClock() => Timer.Enabled = true;

    public void Slide(int frames, float slip, float speed)
    {
        Manager.Slip = slip;
        Manager.Speed = speed;
        F.Test.Step(frames);
    }

    public void Dispose() => scene.Dispose();
}

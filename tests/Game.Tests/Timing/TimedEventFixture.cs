using Crestline.Engine;
using Crestline.Game.Timing;

namespace Crestline.Game.Tests.Timing;

/// <summary>The car's end-of-run hooks, counted.</summary>
public sealed class CountingFinish : Component, IRaceFinish
{
    public int Ends { get; private set; }

    public int Hides { get; private set; }

    public void end() => Ends++;

    public void Hide() => Hides++;
}

/// <summary>
/// A timed-event scene without a road: a lap timer (disabled, as authored), its display, and the player's
/// car in the scene's context. Gate hits are scripted; the selection keys name the event.
/// </summary>
public sealed class TimedEventFixture : IDisposable
{
    public TimedEventFixture(string track = "ACH", int index = 0, int group = 0, int sectors = 3, bool startCounting = true, string? map = null)
    {
        scene = new EventSceneFixture(1, track, index, group, map, s =>
        {
            Timer = s.Create<LapTimer>("LapTimer");
            Timer.sectors = sectors;
            Timer.startCounting = startCounting;
            Timer.showGUI = false;
            Timer.Enabled = false;
            Display = TimedEventHud.Build(s, Timer);
        });

        // The race starter shows the display at once.
        Display.GameObject.SetActive(true);
        F.Test.Step();
    }

    private readonly EventSceneFixture scene;

    public GameFixture F => scene.F;

    public FakeBackend Backend => scene.Backend;

    public LapTimer Timer { get; private set; } = null!;

    public Crestline.Game.Events.DrivingContext Context => scene.Context;

    public TimerDisplay Display { get; private set; } = null!;

    public CountingFinish Car => scene.Car;

    public float Now => (float)F.Host.Time.Time;

    /// <summary>Runs to <paramref name="seconds"/> of game time and enables the timer, as the race starter does.</summary>
    public void StartAt(float seconds)
    {
        F.Test.RunUntil(() => Now >= seconds - 1e-4f, seconds + 1);
        Timer.Enabled = true;
    }

    /// <summary>Steps a few frames so queued backend answers arrive.</summary>
    public void Settle(int frames = 5) => F.Test.Step(frames);

    public void Dispose() => scene.Dispose();
}

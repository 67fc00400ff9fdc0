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
        F = new GameFixture();
        Backend = new FakeBackend(F.Host);
        F.Host.Services.Set<Crestline.Game.Platform.IGameBackend>(Backend);
        F.SaveFile.Save("israce", 1);
        F.SaveFile.Save("MAP", map ?? track);
        F.Prefs.SetInt(track, index);
        F.Prefs.SetInt("CLASS", group);
        F.Test.Load(scene =>
        {
            Context = Crestline.Game.Events.DrivingContext.Attach(scene.CreateObject("Track"));
            Context.TrackCode = track;
            Timer = scene.Create<LapTimer>("LapTimer");
            Timer.sectors = sectors;
            Timer.startCounting = startCounting;
            Timer.showGUI = false;
            Timer.Enabled = false;
            Display = TimedEventHud.Build(scene, Timer);
            var car = scene.CreateObject("Car");
            car.Tag = "Finish";
            Car = car.AddComponent<CountingFinish>();
            Context.SetPlayerCar(car);
        });

        // The race starter shows the display at once.
        Display.GameObject.SetActive(true);
        F.Test.Step();
    }

    public GameFixture F { get; }

    public FakeBackend Backend { get; }

    public LapTimer Timer { get; private set; } = null!;

    public Crestline.Game.Events.DrivingContext Context { get; private set; } = null!;

    public TimerDisplay Display { get; private set; } = null!;

    public CountingFinish Car { get; private set; } = null!;

    public float Now => (float)F.Host.Time.Time;

    /// <summary>Runs to <paramref name="seconds"/> of game time and enables the timer, as the race starter does.</summary>
    public void StartAt(float seconds)
    {
        F.Test.RunUntil(() => Now >= seconds - 1e-4f, seconds + 1);
        Timer.Enabled = true;
    }

    /// <summary>Steps a few frames so queued backend answers arrive.</summary>
    public void Settle(int frames = 5) => F.Test.Step(frames);

    public void Dispose() => F.Dispose();
}

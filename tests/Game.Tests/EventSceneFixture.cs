using Crestline.Engine;
using Crestline.Game.Events;
using Crestline.Game.Tests.Timing;

namespace Crestline.Game.Tests;

/// <summary>
/// An event scene without a road, as the timed and the drift fixtures both start it: the selection
/// keys naming the event, a scripted backend, the scene's context and, after what the event builds,
/// the player's car with its end-of-run hooks counted.
/// </summary>
public sealed class EventSceneFixture : IDisposable
{
    public EventSceneFixture(int mode, string track, int index, int group, string? map, Action<Scene> build, float frame = 1f / 60f)
    {
        F = new GameFixture();
        F.Test.FrameDuration = frame;
        Backend = new FakeBackend(F.Host);
        F.Host.Services.Set<Platform.IGameBackend>(Backend);
        F.SaveFile.Save("israce", mode);
        F.SaveFile.Save("MAP", map ?? track);
        F.Prefs.SetInt(track, index);
        F.Prefs.SetInt("CLASS", group);
        F.Test.Load(scene =>
        {
            Context = DrivingContext.Attach(scene.CreateObject("Track"));
            Context.TrackCode = track;
            build(scene);
            var car = scene.CreateObject("Car");
            car.Tag = "Finish";
            Car = car.AddComponent<CountingFinish>();
            Context.SetPlayerCar(car);
        });
    }

    public GameFixture F { get; }

    public FakeBackend Backend { get; }

    public DrivingContext Context { get; private set; } = null!;

    public CountingFinish Car { get; private set; } = null!;

    public void Dispose() => F.Dispose();
}

namespace Crestline.Engine.Testing;

/// <summary>
/// Runs a host frame by frame with a fixed frame duration, for tests and benches: the same
/// scenes as the window, with a clock that only moves when asked.
/// </summary>
public sealed class TestHost
{
    private int sceneSeq;
    private int buildSeq;

    /// <summary>A test host stepping <paramref name="frameDuration"/> seconds a frame, over <paramref name="host"/> or a new one.</summary>
    public TestHost(float frameDuration = 1f / 60f, GameHost? host = null)
    {
        FrameDuration = frameDuration;
        Host = host ?? new GameHost();
    }

    /// <summary>The host stepped.</summary>
    public GameHost Host { get; }

    /// <summary>Seconds a frame.</summary>
    public float FrameDuration { get; set; }

    /// <summary>The active scene.</summary>
    public Scene Scene => Host.Scenes.Active;

    /// <summary>Registers a scene from <paramref name="build"/> and loads it at once.</summary>
    public Scene Load(Action<Scene> build, string? name = null)
    {
        name ??= $"Test{sceneSeq++}";
        Host.Scenes.Register(name, 1000 + buildSeq++, build);
        Host.Scenes.LoadScene(name);
        return Host.Scenes.Active;
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Frame(FrameDuration);
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds) => Step((int)Math.Ceiling((seconds / FrameDuration) - 1e-6));

    /// <summary>Steps until the condition holds; false when it still does not after <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        var frames = (int)Math.Ceiling(maxSeconds / FrameDuration);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }
}

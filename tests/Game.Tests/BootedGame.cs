using Crestline.Engine;
using Crestline.Game.Content;

namespace Crestline.Game.Tests;

/// <summary>
/// A whole game in a temporary data folder, booted straight into one scene and run long enough for
/// it to load and settle, then driven a 60 fps frame at a time.
/// </summary>
public sealed class BootedGame : IDisposable
{
    public const float Step = 1f / 60f;

    private readonly TempDir dir = new();

    /// <param name="scene">The scene the game starts in.</param>
    /// <param name="beforeBoot">Stores to set before the first scene loads.</param>
    /// <param name="settle">Seconds run after booting.</param>
    public BootedGame(string scene, Action<CrestlineGame>? beforeBoot = null, float settle = 1.5f)
    {
        Game = CrestlineGame.Create(new GameOptions { DataDir = dir.Path, Headless = true, StartScene = scene });
        beforeBoot?.Invoke(Game);
        Game.Boot();
        Run(settle);
    }

    public CrestlineGame Game { get; }

    public GameHost Host => Game.Host;

    public void Run(float seconds)
    {
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            Host.Frame(Step);
        }
    }

    /// <summary>Presses <paramref name="key"/> for one frame and lets it go for the next.</summary>
    public void Tap(Key key)
    {
        Host.Input.SetKey(key, true);
        Host.Frame(Step);
        Host.Input.SetKey(key, false);
        Host.Frame(Step);
    }

    public void Dispose()
    {
        Game.Shutdown();
        dir.Dispose();
    }
}

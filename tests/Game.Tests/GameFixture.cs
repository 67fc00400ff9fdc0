/*
 * Joins a TestHost to game stores kept in a temporary folder, registers the stores and their Prefs
 * as services and the stores as a system, and gives up the folder on Dispose.
 */
using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Game.Core;

namespace Crestline.Game.Tests;

/// <summary>A headless host with the game's stores in a temporary data folder.</summary>
public sealed class GameFixture : IDisposable
{
    /// <summary>
    /// Initialised before the constructor body runs, which needs its path.
    /// </summary>
    private readonly TempDir dir = new();

    public GameFixture()
    {
        // Must come first, because Host reads through Test and the stores take the host's log.
        Test = new TestHost();
        Stores = new GameStores(dir.Path, Host.Log);
        Host.Services.Set(Stores);
        Host.Services.Set(Stores.Prefs);
        Host.AddSystem(Stores);
    }

    public TestHost Test { get; }

    public GameHost Host => Test.Host;

    public GameStores Stores { get; }

    public string DataDir => dir.Path;

    public Prefs Prefs => Stores.Prefs;

    public SaveData SaveFile => Stores.SaveFile;

    public void Dispose() => dir.Dispose();
}

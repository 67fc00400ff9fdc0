using Crestline.Engine;
using Crestline.Game.Core;
using Crestline.Game.Events;

namespace Crestline.Game.Content;

/// <summary>
/// Puts one game together: the host, the stores of the data folder and every scene. The window
/// and the headless runner both start from here, so they run the very same game.
/// </summary>
public sealed class CrestlineGame
{
    private CrestlineGame(GameHost host, GameOptions options, GameStores stores)
    {
        Host = host;
        Options = options;
        Stores = stores;
    }

    public GameHost Host { get; }

    public GameOptions Options { get; }

    public GameStores Stores { get; }

    /// <summary>The subsystems' scene builders, run for every game after the built-in scenes; each registers its scenes on the host.</summary>
    public static readonly IReadOnlyList<Action<CrestlineGame>> SceneRegistrations = Array.AsReadOnly(new Action<CrestlineGame>[] { Online.OnlineScenes.Register, Crestline.Game.Options.OptionsScenes.Register, Cars.CarLineupScene.Register, Presentation.Sound.GameSound.Register, Garage.WorkshopScreens.Register, Vehicle.CarLoaders.Register, Presentation.PresentationParts.Register, Multiplayer.LobbyScreen.Register });

    public static CrestlineGame Create(GameOptions options, GameHost? host = null)
    {
        host ??= new GameHost();
        var dataDir = options.DataDir ?? GameOptions.DefaultDataDir();
        Directory.CreateDirectory(dataDir);
        var stores = new GameStores(dataDir, host.Log);
        host.Services.Set(stores);
        host.Services.Set(stores.Prefs);
        host.AddSystem(stores);
        host.Services.Set(options);

        var game = new CrestlineGame(host, options, stores);
        host.Services.Set(game);
        game.RegisterScenes();
        Multiplayer.CarPrefabs.RegisterCarList(Multiplayer.RoomServices.Prefabs(host));
        return game;
    }

    /// <summary>Loads the first scene: the boot scene, or the one asked for on the command line.</summary>
    public void Boot()
    {
        var first = Options.StartScene ?? SceneNumbers.BootName;
        Host.Log.Info($"Starting in scene '{first}'");
        Host.Scenes.LoadScene(first);
    }

    private readonly List<IDisposable> owned = new();

    /// <summary>Something the game holds until it shuts down (a backend client, a log file).</summary>
    public T Own<T>(T resource)
        where T : IDisposable
    {
        owned.Add(resource);
        return resource;
    }

    public void Shutdown()
    {
        Stores.FlushAll();
        for (var i = owned.Count - 1; i >= 0; i--)
        {
            try
            {
                owned[i].Dispose();
            }
            catch (Exception ex)
            {
                Host.Log.Error($"Shutting down {owned[i].GetType().Name} failed: {ex.Message}");
            }
        }

        owned.Clear();
    }

    private void RegisterScenes()
    {
        var scenes = Host.Scenes;
        scenes.Register(SceneNumbers.BootName, SceneNumbers.Boot, s => s.Create<Starter>("Starter"));
        GarageScene.Register(this);
        Timing.BestTimeBoard.Register(this);
        Presentation.TyreMarks.Install(Host);
        Tracks.TrackScenes.Register(this);
        scenes.SceneLoaded += AddDrivingMenus;
        foreach (var register in SceneRegistrations.Concat(Options.Scenes))
        {
            register(this);
        }

        // Last of the car parts, as before they were kept per game.
        Timing.CarTiming.Install(Host);

        if (!scenes.Has(SceneNumbers.StartName))
        {
            // Without the account screens the boot scene still has a title scene to go to.
            scenes.Register(SceneNumbers.StartName, SceneNumbers.Start, _ => { });
        }
    }

    /// <summary>Every driving scene gets the pause menu, the one way out of free roam.</summary>
    private static void AddDrivingMenus(Scene scene)
    {
        if (TrackIdentities.IsDrivingScene(scene.Name))
        {
            Presentation.PauseMenu.Build(scene);
        }
    }
}

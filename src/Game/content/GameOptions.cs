namespace Crestline.Game.Content;

/// <summary>What the command line (or a test) tells the game at start.</summary>
public sealed class GameOptions
{
    /// <summary>Folder for save data, preferences and logs; null uses the per-user default.</summary>
    public string? DataDir { get; set; }

    public bool Headless { get; set; }

    /// <summary>Scene to start in instead of the boot scene.</summary>
    public string? StartScene { get; set; }

    /// <summary>Backend server address; null plays against the embedded backend.</summary>
    public string? ServerUrl { get; set; }

    /// <summary>Garage screen opened when the garage first opens (screenshots of a screen); null opens the main menu.</summary>
    public string? GarageScreen { get; set; }

    /// <summary>Room server as "host:port"; null keeps the offline room.</summary>
    public string? RoomsAddress { get; set; }

    /// <summary>More scene builders for this game only (the window's test scenes), run after the subsystems'.</summary>
    public List<Action<CrestlineGame>> Scenes { get; } = new();

    public static string DefaultDataDir()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
        {
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(baseDir, "Crestline");
    }
}

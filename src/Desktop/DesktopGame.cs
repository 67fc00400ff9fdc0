using Crestline.Backend.Client;
using Crestline.Desktop.Platform;
using Crestline.Game.Content;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;
using Crestline.Rooms;
using Crestline.Rooms.Client;

namespace Crestline.Desktop;

/// <summary>The game as the executable runs it: the shared game plus its backend (a server or the built-in one).</summary>
public static class DesktopGame
{
    /// <summary>Creates the game; null (with the reason on the error stream) when the options cannot work.</summary>
    public static CrestlineGame? Create(GameOptions options)
    {
        var dataDir = options.DataDir ?? GameOptions.DefaultDataDir();
        if (UnusableDataDir(dataDir) is { } reason)
        {
            throw new StartupException($"The data folder {dataDir} cannot be used: {reason}");
        }

        var game = CrestlineGame.Create(options);
        game.Own(new QuitOnSignal(game.Host));
        GameBackendClient backend;
        try
        {
            backend = GameBackendFactory.Install(options, game.Host, keyStore: folder => PlatformKeyStores.ForThisSystem(folder, game.Host.Log));
            game.Own(backend);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"--server: {ex.Message}");
            game.Shutdown();
            return null;
        }

        if (!string.IsNullOrWhiteSpace(options.RoomsAddress))
        {
            var (roomHost, roomPort) = RoomsAddress.Parse(options.RoomsAddress);
            game.Host.Services.Set<IRoomService>(game.Own(new NetworkRoomService(
                game.Host,
                RoomServices.Prefabs(game.Host),
                () => new LiteNetClientLink(roomHost, roomPort),
                () => backend.SessionTicket)));
            game.Host.Log.Info($"Rooms: room server at {roomHost}:{roomPort}");
        }

        game.Host.Log.Info(string.IsNullOrWhiteSpace(options.ServerUrl)
            ? "Backend: built in, kept in the data folder"
            : $"Backend: server at {options.ServerUrl}");
        return game;
    }

    /// <summary>Why the game could not keep its files in <paramref name="dir"/>, or null when it can.</summary>
    private static string? UnusableDataDir(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".write-test-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.WriteAllText(probe, string.Empty);
            File.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return ex.Message;
        }
    }
}

/// <summary>The game cannot start as asked; the message is the one line the player reads.</summary>
public sealed class StartupException : Exception
{
    public StartupException(string message)
        : base(message)
    {
    }
}

using Crestline.Backend.Client;
using Crestline.Game.Content;

namespace Crestline.Desktop;

/// <summary>The game as the executable runs it: the shared game plus its backend (a server or the built-in one).</summary>
public static class DesktopGame
{
    /// <summary>Creates the game; null (with the reason on the error stream) when the options cannot work.</summary>
    public static CrestlineGame? Create(GameOptions options)
    {
        var game = CrestlineGame.Create(options);
        try
        {
            game.Own(GameBackendFactory.Install(options, game.Host));
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"--server: {ex.Message}");
            game.Shutdown();
            return null;
        }

        game.Host.Log.Info(string.IsNullOrWhiteSpace(options.ServerUrl)
            ? "Backend: built in, kept in the data folder"
            : $"Backend: server at {options.ServerUrl}");
        return game;
    }
}

using Crestline.Backend;
using Crestline.Engine;
using Crestline.Game.Content;
using Crestline.Game.Platform;

namespace Crestline.Backend.Client;

/// <summary>
/// Chooses the game's backend: the server at <see cref="GameOptions.ServerUrl"/> when one is set,
/// else the embedded service on a SQLite file in the data folder.
/// </summary>
public static class GameBackendFactory
{
    public static GameBackendClient Create(GameOptions options, GameHost host, BackendOptions? embeddedOptions = null)
    {
        IBackendTransport transport = string.IsNullOrWhiteSpace(options.ServerUrl)
            ? new EmbeddedTransport(options.DataDir ?? GameOptions.DefaultDataDir(), embeddedOptions, host.Log)
            : new HttpTransport(options.ServerUrl);
        return new GameBackendClient(transport, host.MainThread);
    }

    /// <summary>
    /// Creates the backend, the credential store and the probe and registers them on the host's services.
    /// <paramref name="keyStore"/> gives the system's key store for a credentials folder (the desktop build
    /// has them); without one the login is kept in the encrypted file.
    /// </summary>
    public static GameBackendClient Install(GameOptions options, GameHost host, BackendOptions? embeddedOptions = null, Func<string, IPlatformCredentialStore?>? keyStore = null)
    {
        var client = Create(options, host, embeddedOptions);
        host.Services.Set<IGameBackend>(client);
        var dataDir = options.DataDir ?? GameOptions.DefaultDataDir();
        if (host.Services.TryGet<ICredentialStore>() is null)
        {
            var folder = Path.Combine(dataDir, "credentials");
            host.Services.Set<ICredentialStore>(CredentialStoreChooser.Choose(folder, host.Log, keyStore?.Invoke(folder)));
        }

        if (host.Services.TryGet<IConnectivityProbe>() is null)
        {
            // The notice is about reaching the backend: always there when it is built in.
            host.Services.Set<IConnectivityProbe>(string.IsNullOrWhiteSpace(options.ServerUrl)
                ? new Crestline.Game.Online.BuiltInBackendProbe(host.MainThread)
                : new Crestline.Game.Online.ServerProbe(new HttpConnectivityProbe(host.MainThread), options.ServerUrl));
        }

        return client;
    }
}

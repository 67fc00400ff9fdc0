using Crestline.Engine;

namespace Crestline.Game.Platform;

/// <summary>
/// Picks where the automatic-login credentials live: the platform's key store when it answers, else the
/// encrypted user-only file. A login saved in that file by an earlier version moves into the key store the
/// first time the key store is used, so an upgrade does not log the player out. The key stores themselves
/// belong to the desktop build, which hands the one of its system in.
/// </summary>
public static class CredentialStoreChooser
{
    /// <summary>Checks <paramref name="platform"/> and uses it, moving an old file login in; the file store otherwise.</summary>
    public static ICredentialStore Choose(string folder, EngineLog? log, IPlatformCredentialStore? platform)
    {
        var file = new FileCredentialStore(folder, log);
        if (platform is null)
        {
            log?.Info($"Saved login: {file.Name} (no key store on this system)");
            return file;
        }

        string? why;
        try
        {
            why = platform.CheckAvailable();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever a key store does wrong at start, the game still starts with the file.
            why = ex.Message;
        }

        if (why is not null)
        {
            log?.Warning($"Saved login: {file.Name}; {platform.Name} cannot be used ({why})");
            return file;
        }

        log?.Info($"Saved login: {platform.Name}");
        MoveIn(file, platform, log);
        return new KeyStoreWithFileFallback(platform, file, log);
    }

    /// <summary>
    /// Copies the file's values into an empty key store, reads them back, and only then removes the file;
    /// on any failure the file stays for the next start.
    /// </summary>
    private static void MoveIn(FileCredentialStore file, IPlatformCredentialStore platform, EngineLog? log)
    {
        if (!file.HasFile)
        {
            return;
        }

        var keys = file.Keys.ToArray();
        if (keys.Length == 0)
        {
            return;
        }

        foreach (var key in keys)
        {
            switch (platform.LookupFresh(key, out _))
            {
                case KeyLookup.Found:
                    // The key store already holds a login (newer than the file's): it wins, the file stays unused.
                    return;
                case KeyLookup.Failed:
                    log?.Warning($"Saved login stays in the file: {platform.Name} could not be read.");
                    return;
            }
        }

        var moved = new List<string>();
        foreach (var key in keys)
        {
            var value = file.GetString(key);
            if (!platform.TrySetString(key, value) || platform.LookupFresh(key, out var back) != KeyLookup.Found || back != value)
            {
                // Half a login in the key store would hide the whole one in the file next time.
                foreach (var done in moved)
                {
                    platform.DeleteKey(done);
                }

                log?.Warning($"Saved login could not be moved into {platform.Name}; the file keeps it for now.");
                return;
            }

            moved.Add(key);
        }

        if (file.DeleteFiles())
        {
            log?.Info($"Saved login moved from the file into {platform.Name}.");
        }
    }
}

/// <summary>
/// The key store chosen at start, with the encrypted file behind it: a value the key store fails to keep
/// later in the session (a ring locked since, a tool gone) is kept in the file instead, so the player is
/// not logged out by it, and moves into the key store at a later start.
/// </summary>
public sealed class KeyStoreWithFileFallback : ICredentialStore
{
    private readonly FileCredentialStore file;
    private readonly EngineLog? log;

    public KeyStoreWithFileFallback(IPlatformCredentialStore primary, FileCredentialStore file, EngineLog? log)
    {
        Primary = primary;
        this.file = file;
        this.log = log;
    }

    public IPlatformCredentialStore Primary { get; }

    public bool HasKey(string key) => Primary.HasKey(key) || file.HasKey(key);

    public string GetString(string key, string fallback = "") =>
        Primary.HasKey(key) ? Primary.GetString(key, fallback) : file.GetString(key, fallback);

    public void SetString(string key, string value)
    {
        if (Primary.TrySetString(key, value))
        {
            // A copy the file took earlier would otherwise outlive the newer value.
            if (file.HasKey(key))
            {
                file.DeleteKey(key);
            }

            return;
        }

        if (file.TrySetString(key, value))
        {
            log?.Warning($"Saved login kept in {file.Name} instead of {Primary.Name}.");
        }
    }

    public void DeleteKey(string key)
    {
        Primary.DeleteKey(key);
        file.DeleteKey(key);
    }
}

namespace Crestline.Game.Platform;

/// <summary>
/// The platform's secure store for the automatic-login credentials ("USER_EMAIL", "USER_PASSWORD").
/// Values never reach a plain file.
/// </summary>
public interface ICredentialStore
{
    bool HasKey(string key);

    /// <summary>The stored value, or <paramref name="fallback"/> when absent or unreadable.</summary>
    string GetString(string key, string fallback = "");

    void SetString(string key, string value);

    void DeleteKey(string key);
}

/// <summary>A web request used to find out whether the network is reachable.</summary>
public interface IConnectivityProbe
{
    /// <summary>Requests <paramref name="url"/>; <paramref name="done"/> runs on the main thread with null on success or the error text.</summary>
    void Probe(string url, Action<string?> done);
}

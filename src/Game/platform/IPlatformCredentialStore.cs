namespace Crestline.Game.Platform;

/// <summary>A credential store that can say at start whether it works on this machine.</summary>
public interface IPlatformCredentialStore : ICredentialStore
{
    /// <summary>What the log calls it.</summary>
    string Name { get; }

    /// <summary>Null when the store answers here, else why it cannot be used.</summary>
    string? CheckAvailable();

    /// <summary>Like <see cref="ICredentialStore.SetString"/>; false (and logged) when the value was not kept.</summary>
    bool TrySetString(string key, string value);

    /// <summary>Asks the store itself, past any cache; tells a missing key from a store that failed.</summary>
    KeyLookup LookupFresh(string key, out string value);
}

public enum KeyLookup
{
    Found,
    Missing,
    Failed,
}

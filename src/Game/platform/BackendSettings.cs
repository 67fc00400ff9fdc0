namespace Crestline.Game.Platform;

/// <summary>Build settings of the game's backend client.</summary>
public static class BackendSettings
{
    /// <summary>The title identifier this build is registered under on the backend (five characters).</summary>
    public const string TitleId = "CR35T";

    /// <summary>The currency codes of the wallet.</summary>
    public const string Money = "CN";
    public const string Tokens = "TS";
    public const string Spins = "SP";

    /// <summary>Default address of the connectivity probe; a setting ("ProbeUrl" in Prefs overrides it).</summary>
    public const string DefaultProbeUrl = "https://www.example.com/";
}

using Crestline.Engine;
using Crestline.Game.Platform;

namespace Crestline.Desktop.Platform;

/// <summary>The key store each desktop system offers for the automatic login.</summary>
public static class PlatformKeyStores
{
    /// <summary>The key store this OS offers, not yet checked; null where there is none.</summary>
    public static IPlatformCredentialStore? ForThisSystem(string folder, EngineLog? log)
    {
        if (OperatingSystem.IsWindows())
        {
            return DpapiFile(folder, log);
        }

        if (OperatingSystem.IsMacOS())
        {
            return new KeychainCredentialStore(log);
        }

        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            return new SecretToolCredentialStore(log);
        }

        return null;
    }

    /// <summary>A credentials file in <paramref name="folder"/> protected by DPAPI for the current Windows user.</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("windows")]
    public static FileCredentialStore DpapiFile(string folder, EngineLog? log = null) => new(folder, log, new DpapiSealer());
}

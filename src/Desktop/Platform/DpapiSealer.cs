using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;
using Crestline.Game.Platform;

namespace Crestline.Desktop.Platform;

/// <summary>
/// DPAPI for the current user: Windows holds the key under the user's logon, so no key file is kept
/// and the file opens for nobody else, nor on another machine.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed class DpapiSealer : ICredentialSealer
{
    // Ties the blob to this use, so another program's DPAPI blob of the same user is not taken for ours.
    private static readonly byte[] Entropy = Encoding.UTF8.GetBytes("Crestline automatic login");

    public string DataFileName => "credentials.dpapi";

    public string Name => "a file protected by Windows DPAPI";

    public byte[] Seal(byte[] plain) => ProtectedData.Protect(plain, Entropy, DataProtectionScope.CurrentUser);

    public byte[] Open(byte[] blob) => ProtectedData.Unprotect(blob, Entropy, DataProtectionScope.CurrentUser);

    public void Forget()
    {
    }
}

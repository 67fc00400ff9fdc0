using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Crestline.Backend;

/// <summary>Password hashes, session tickets and reset tokens.</summary>
public static class Secrets
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    /// <summary>A salted PBKDF2-SHA256 hash in the form scheme$iterations$salt$hash.</summary>
    public static string HashPassword(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool VerifyPassword(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
        {
            return false;
        }

        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var expected = Convert.FromBase64String(parts[3]);
            var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
            return CryptographicOperations.FixedTimeEquals(actual, expected);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>Runs a hash of the same cost, so a login for an unknown e-mail takes as long as a wrong password.</summary>
    public static void BurnHash(string password, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(password, new byte[SaltBytes], iterations, HashAlgorithmName.SHA256, HashBytes);

    /// <summary>A new random token (session ticket, reset token): 32 random bytes, URL-safe.</summary>
    private const string CodeLetters = "ABCDEFGHJKMNPQRSTVWXYZ23456789";

    /// <summary>A reset code a player can type: ten letters and digits (about 49 bits) in two groups.</summary>
    public static string NewCode()
    {
        Span<char> c = stackalloc char[11];
        for (var i = 0; i < 11; i++)
        {
            c[i] = i == 5 ? '-' : CodeLetters[RandomNumberGenerator.GetInt32(CodeLetters.Length)];
        }

        return new string(c);
    }

    /// <summary>A typed code as it was issued: upper case, dash in place, spaces dropped.</summary>
    public static string NormalizeCode(string typed)
    {
        var letters = new string(typed.Where(char.IsLetterOrDigit).Select(char.ToUpperInvariant).ToArray());
        return letters.Length == 10 ? letters[..5] + "-" + letters[5..] : letters;
    }

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>What is stored for a token: its SHA-256, so a leaked database holds no usable ticket.</summary>
    public static string TokenHash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>A new account id: 16 upper-case hex digits.</summary>
    public static string NewAccountId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

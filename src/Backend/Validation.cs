using System.Text.RegularExpressions;

namespace Crestline.Backend;

/// <summary>Checks on everything a client sends, before it reaches the store.</summary>
public static partial class Validation
{
    public const int MaxEmailLength = 254;
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 100;
    public const int MinAccountNameLength = 3;
    public const int MaxAccountNameLength = 20;
    public const int MinDisplayNameLength = 3;
    public const int MaxDisplayNameLength = 25;
    public const int MaxStatisticNameLength = 64;
    public const int MaxUserDataKeyLength = 64;

    public static string Email(string? email)
    {
        var e = (email ?? string.Empty).Trim();
        if (e.Length == 0)
        {
            throw BackendException.Invalid("Email", "An e-mail address is required.");
        }

        if (e.Length > MaxEmailLength || !EmailPattern().IsMatch(e))
        {
            throw BackendException.Invalid("Email", "Email address is not valid.");
        }

        return e;
    }

    public static string Password(string? password)
    {
        var p = password ?? string.Empty;
        if (p.Length < MinPasswordLength || p.Length > MaxPasswordLength)
        {
            throw BackendException.Invalid("Password", $"Password must be between {MinPasswordLength} and {MaxPasswordLength} characters.");
        }

        return p;
    }

    public static string AccountName(string? name)
    {
        var n = (name ?? string.Empty).Trim();
        if (n.Length < MinAccountNameLength || n.Length > MaxAccountNameLength)
        {
            throw BackendException.Invalid("Username", $"Username must be between {MinAccountNameLength} and {MaxAccountNameLength} characters.");
        }

        if (!AccountNamePattern().IsMatch(n))
        {
            throw BackendException.Invalid("Username", "Username may only contain letters and digits.");
        }

        return n;
    }

    public static string DisplayName(string? name)
    {
        var n = (name ?? string.Empty).Trim();
        if (n.Length < MinDisplayNameLength || n.Length > MaxDisplayNameLength)
        {
            throw BackendException.Invalid("DisplayName", $"Display name must be between {MinDisplayNameLength} and {MaxDisplayNameLength} characters.");
        }

        foreach (var ch in n)
        {
            if (char.IsControl(ch) || ch is '<' or '>')
            {
                // Names are drawn as rich text: markup would restyle other players' screens.
                throw BackendException.Invalid("DisplayName", "Display name contains characters that are not allowed.");
            }
        }

        return n;
    }

    public static string StatisticName(string? name)
    {
        var n = name ?? string.Empty;
        if (n.Length == 0 || n.Length > MaxStatisticNameLength || !KeyPattern().IsMatch(n))
        {
            throw BackendException.Invalid("StatisticName", "Statistic names are 1 to 64 letters, digits or underscores.");
        }

        return n;
    }

    public static string UserDataKey(string? key)
    {
        var k = key ?? string.Empty;
        if (k.Length == 0 || k.Length > MaxUserDataKeyLength || !KeyPattern().IsMatch(k))
        {
            throw BackendException.Invalid("Data", "Keys are 1 to 64 letters, digits or underscores.");
        }

        return k;
    }

    public static string AccountId(string? id)
    {
        var i = id ?? string.Empty;
        if (!AccountIdPattern().IsMatch(i))
        {
            throw BackendException.Invalid("AccountId", "Not a valid account id.");
        }

        return i;
    }

    [GeneratedRegex(@"^[^@\s\p{Cc}<>""]+@[^@\s\p{Cc}<>""]+\.[^@\s\p{Cc}<>""]+$")]
    private static partial Regex EmailPattern();

    [GeneratedRegex(@"^[A-Za-z0-9]+$")]
    private static partial Regex AccountNamePattern();

    [GeneratedRegex(@"^[A-Za-z0-9_]+$")]
    private static partial Regex KeyPattern();

    [GeneratedRegex(@"^[0-9A-F]{16}$")]
    private static partial Regex AccountIdPattern();
}

using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using MimeKit;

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

        if (e.Length > MaxEmailLength || !EmailPattern().IsMatch(e) || !IsDeliverable(e))
        {
            throw BackendException.Invalid("Email", "Email address is not valid.");
        }

        return e;
    }

    // Whatever is registered must be an address the recovery mail can be sent to: the mail
    // library's own strict parser must read it back as exactly this one mailbox.
    private static bool IsDeliverable(string e)
    {
        var options = ParserOptions.Default.Clone();
        options.AddressParserComplianceMode = RfcComplianceMode.Strict;
        options.AllowAddressesWithoutDomain = false;
        return MailboxAddress.TryParse(options, e, out var m) && string.IsNullOrEmpty(m.Name) && string.Equals(m.Address, e, StringComparison.Ordinal) && m.Route.Count == 0;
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
        // Compatibility forms (full-width letters, ligatures) become their plain letters first, so
        // the length and character checks see what other players will read.
        var raw = name ?? string.Empty;
        if (!IsWellFormed(raw))
        {
            throw BackendException.Invalid("DisplayName", "Display name contains characters that are not allowed.");
        }

        var n = raw.Normalize(NormalizationForm.FormKC).Trim();
        if (n.Length < MinDisplayNameLength || n.Length > MaxDisplayNameLength)
        {
            throw BackendException.Invalid("DisplayName", $"Display name must be between {MinDisplayNameLength} and {MaxDisplayNameLength} characters.");
        }

        for (var i = 0; i < n.Length; i++)
        {
            var ch = n[i];
            var category = char.GetUnicodeCategory(ch);
            var hidden = category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                || (category == UnicodeCategory.SpaceSeparator && ch != ' ');
            if (char.IsSurrogate(ch) && i + 1 < n.Length && char.IsSurrogatePair(ch, n[i + 1]))
            {
                var wide = CharUnicodeInfo.GetUnicodeCategory(n, i);
                hidden = wide is UnicodeCategory.Format or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned;
                i++;
            }

            // Names are drawn as rich text: markup would restyle other players' screens; invisible,
            // format and direction-override characters would let one name pose as another.
            if (hidden || ch is '<' or '>' || BlankLetters.Contains(ch))
            {
                throw BackendException.Invalid("DisplayName", "Display name contains characters that are not allowed.");
            }
        }

        return n;
    }

    // Letters and symbols that draw as nothing at all.
    private static readonly HashSet<char> BlankLetters = new() { '\u115F', '\u1160', '\u3164', '\uFFA0', '\u2800', '\u17B4', '\u17B5' };

    private static bool IsWellFormed(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(s[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The form two display names are compared in for uniqueness: case-folded, and letters of other
    /// scripts that look like Latin ones replaced by those, so "Bеe" with a Cyrillic е is "bee".
    /// Plain ASCII names keep the key they always had (their lower case).
    /// </summary>
    public static string DisplayNameKey(string name)
    {
        var lower = name.Normalize(NormalizationForm.FormKC).ToLowerInvariant();
        var sb = new StringBuilder(lower.Length);
        foreach (var ch in lower.Normalize(NormalizationForm.FormD))
        {
            if (CharUnicodeInfo.GetUnicodeCategory(ch) == UnicodeCategory.NonSpacingMark)
            {
                // Accents are kept; only look-alike base letters are folded.
                sb.Append(ch);
                continue;
            }

            sb.Append(Confusables.TryGetValue(ch, out var latin) ? latin : ch);
        }

        return sb.ToString().Normalize(NormalizationForm.FormC);
    }

    // Lower-case letters of Cyrillic and Greek (and a few Latin variants) that are drawn like a
    // Latin letter in the game's font.
    private static readonly Dictionary<char, char> Confusables = new()
    {
        ['а'] = 'a',
        ['в'] = 'b',
        ['е'] = 'e',
        ['ё'] = 'e',
        ['һ'] = 'h',
        ['і'] = 'i',
        ['ј'] = 'j',
        ['к'] = 'k',
        ['м'] = 'm',
        ['н'] = 'h',
        ['о'] = 'o',
        ['р'] = 'p',
        ['с'] = 'c',
        ['т'] = 't',
        ['у'] = 'y',
        ['х'] = 'x',
        ['ѕ'] = 's',
        ['ԁ'] = 'd',
        ['ԛ'] = 'q',
        ['ԝ'] = 'w',
        ['ӏ'] = 'l',
        ['ү'] = 'y',
        ['ɡ'] = 'g',
        ['ı'] = 'i',
        ['ȷ'] = 'j',
        ['α'] = 'a',
        ['β'] = 'b',
        ['ε'] = 'e',
        ['η'] = 'n',
        ['ι'] = 'i',
        ['κ'] = 'k',
        ['ν'] = 'v',
        ['ο'] = 'o',
        ['ρ'] = 'p',
        ['τ'] = 't',
        ['υ'] = 'u',
        ['χ'] = 'x',
        ['ω'] = 'w',
        ['ϲ'] = 'c',
        ['ϳ'] = 'j',
    };

    /// <summary>Refuses text a store cannot keep faithfully or that would hide in a log: NUL, other control characters, broken surrogates.</summary>
    public static string StoredText(string field, string value)
    {
        for (var i = 0; i < value.Length; i++)
        {
            var ch = value[i];
            if (char.IsHighSurrogate(ch) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                i++;
                continue;
            }

            if ((char.IsControl(ch) && ch is not ('\t' or '\n' or '\r')) || char.IsSurrogate(ch))
            {
                throw BackendException.Invalid(field, "The text contains control characters or broken characters that cannot be stored.");
            }
        }

        return value;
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

    [GeneratedRegex(@"\A[^@\s\p{Cc}<>""]+@[^@\s\p{Cc}<>""]+\.[^@\s\p{Cc}<>""]+\z")]
    private static partial Regex EmailPattern();

    [GeneratedRegex(@"\A[A-Za-z0-9]+\z")]
    private static partial Regex AccountNamePattern();

    [GeneratedRegex(@"\A[A-Za-z0-9_]+\z")]
    private static partial Regex KeyPattern();

    [GeneratedRegex(@"\A[0-9A-F]{16}\z")]
    private static partial Regex AccountIdPattern();
}

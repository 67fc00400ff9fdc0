using System.Security.Cryptography;
using System.Text;
using Crestline.Engine;

using Crestline.Game.Platform;

namespace Crestline.Desktop.Platform;

/// <summary>
/// The macOS login keychain through <c>security -i</c>: the commands, password included, are read by the
/// tool from standard input, so its arguments show only "-i". The value is kept hex-encoded so it is one
/// plain word on that command line whatever characters the password has. Because this path cannot be
/// tried on the build machines, the store proves itself at start with a write, read and delete of a test
/// entry, and the encrypted file is used when that round trip fails.
/// </summary>
public sealed class KeychainCredentialStore : OsCredentialStore
{
    private const string Service = "Crestline";
    private const string ProbeKey = "availability-check";
    private readonly Func<string, string?> environment;
    private string? tool;

    public KeychainCredentialStore(EngineLog? log = null, Func<string, string?>? environment = null, TimeSpan? timeout = null)
        : base(log, timeout)
    {
        this.environment = environment ?? Environment.GetEnvironmentVariable;
    }

    public override string Name => "the macOS keychain";

    public override string? CheckAvailable()
    {
        tool = KeyStoreTool.FindOnPath("security", environment("PATH") ?? "/usr/bin");
        if (tool is null)
        {
            return "the security command is missing";
        }

        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        if (!Store(ProbeKey, token, out var problem))
        {
            return problem;
        }

        var back = Lookup(ProbeKey, out var read, out problem);
        Clear(ProbeKey, out _);
        if (back == KeyLookup.Failed)
        {
            return problem;
        }

        return back == KeyLookup.Found && read == token ? null : "a test entry did not read back";
    }

    protected override KeyLookup Lookup(string key, out string value, out string? problem)
    {
        value = string.Empty;
        var r = Run($"find-generic-password -s {Service} -a {key} -w", out problem);
        if (r is null)
        {
            return KeyLookup.Failed;
        }

        if (r.Error.Contains("could not be found", StringComparison.OrdinalIgnoreCase))
        {
            return KeyLookup.Missing;
        }

        var text = KeyStoreTool.Text(r.Output);
        var word = text?.Split('\n').Select(l => l.Replace("security>", string.Empty, StringComparison.Ordinal).Trim()).LastOrDefault(l => l.Length > 0);
        byte[] bytes;
        try
        {
            bytes = word is null ? throw new FormatException() : Convert.FromHexString(word);
        }
        catch (FormatException)
        {
            problem = r.ErrorLine.Length > 0 ? "security: " + r.ErrorLine : "security gave an unreadable answer";
            return KeyLookup.Failed;
        }

        var decoded = KeyStoreTool.Text(bytes);
        if (decoded is null)
        {
            problem = "the keychain entry is not readable text";
            return KeyLookup.Failed;
        }

        value = decoded;
        return KeyLookup.Found;
    }

    protected override bool Store(string key, string value, out string? problem)
    {
        var hex = Convert.ToHexStringLower(Encoding.UTF8.GetBytes(value));
        var r = Run($"add-generic-password -U -s {Service} -a {key} -w {hex}", out problem);
        if (r is null)
        {
            return false;
        }

        if (r.ExitCode != 0 || r.ErrorLine.Length > 0)
        {
            problem = r.ErrorLine.Length > 0 ? "security: " + r.ErrorLine : $"security exited with {r.ExitCode}";
            return false;
        }

        return true;
    }

    protected override bool Clear(string key, out string? problem)
    {
        var r = Run($"delete-generic-password -s {Service} -a {key}", out problem);
        if (r is null)
        {
            return false;
        }

        if (r.ErrorLine.Length == 0 || r.Error.Contains("could not be found", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        problem = "security: " + r.ErrorLine;
        return false;
    }

    private ToolResult? Run(string command, out string? problem)
    {
        problem = null;

        // The key goes into the command text as one word; the value always goes as hex.
        var words = command.Split(' ');
        if (words.Length != words.Count(w => w.Length > 0 && w.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')))
        {
            problem = "the key name is not a plain word";
            return null;
        }

        if (OutOfService)
        {
            problem = "out of use this session";
            return null;
        }

        tool ??= KeyStoreTool.FindOnPath("security", environment("PATH") ?? "/usr/bin");
        if (tool is null)
        {
            problem = "the security command is missing";
            return null;
        }

        var r = RunTool(tool, ["-i"], command + "\n");
        switch (r.Outcome)
        {
            case ToolOutcome.NotStarted:
                problem = "security did not start: " + r.ErrorLine;
                return null;
            case ToolOutcome.TimedOut:
                problem = "security did not answer in time";
                return null;
            default:
                return r;
        }
    }
}

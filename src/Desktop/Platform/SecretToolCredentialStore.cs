using Crestline.Engine;

using Crestline.Game.Platform;

namespace Crestline.Desktop.Platform;

/// <summary>
/// The desktop key ring on Linux (GNOME Keyring, KWallet and others behind the Secret Service) through
/// libsecret's <c>secret-tool</c>. The secret is written to the tool's standard input and read from its
/// output, never placed in its arguments. Each key is one item tagged application=crestline, key=NAME.
/// </summary>
public sealed class SecretToolCredentialStore : OsCredentialStore
{
    private const string ToolName = "secret-tool";
    private const string Application = "crestline";

    // Looked up at start only to see that the key ring answers; nothing is ever stored under it.
    private const string ProbeKey = "availability-check";

    private readonly Func<string, string?> environment;
    private string? tool;

    /// <param name="environment">Reads environment variables (PATH and the D-Bus ones); the process's own by default.</param>
    public SecretToolCredentialStore(EngineLog? log = null, Func<string, string?>? environment = null, TimeSpan? timeout = null)
        : base(log, timeout)
    {
        this.environment = environment ?? Environment.GetEnvironmentVariable;
    }

    public override string Name => "the desktop key ring (Secret Service)";

    public override string? CheckAvailable()
    {
        tool = KeyStoreTool.FindOnPath(ToolName, environment("PATH"));
        if (tool is null)
        {
            return "secret-tool is not installed (package libsecret-tools)";
        }

        if (!HasSessionBus())
        {
            return "no D-Bus session";
        }

        var probe = Lookup(ProbeKey, out _, out var problem);
        return probe == KeyLookup.Failed ? problem : null;
    }

    protected override KeyLookup Lookup(string key, out string value, out string? problem)
    {
        value = string.Empty;
        var r = Run(["lookup", .. Attributes(key)], null, out problem);
        if (r is null)
        {
            return KeyLookup.Failed;
        }

        if (r.ExitCode != 0)
        {
            // Not found is exit 1 with nothing said; an error (no bus, locked ring refused) says why.
            if (r.ExitCode == 1 && r.ErrorLine.Length == 0)
            {
                return KeyLookup.Missing;
            }

            problem = Failure(r);
            return KeyLookup.Failed;
        }

        var text = KeyStoreTool.Text(r.Output);
        if (text is null)
        {
            problem = "secret-tool gave an unreadable answer";
            return KeyLookup.Failed;
        }

        value = text;
        return KeyLookup.Found;
    }

    protected override bool Store(string key, string value, out string? problem)
    {
        var r = Run(["store", "--label=Crestline login (" + key + ")", .. Attributes(key)], value, out problem);
        if (r is null)
        {
            return false;
        }

        if (r.ExitCode != 0)
        {
            problem = Failure(r);
            return false;
        }

        return true;
    }

    protected override bool Clear(string key, out string? problem)
    {
        var r = Run(["clear", .. Attributes(key)], null, out problem);
        if (r is null)
        {
            return false;
        }

        if (r.ExitCode == 0 || (r.ExitCode == 1 && r.ErrorLine.Length == 0))
        {
            return true;
        }

        problem = Failure(r);
        return false;
    }

    private static string[] Attributes(string key) => ["application", Application, "key", key];

    // The tool already names itself at the start of its messages.
    private static string Failure(ToolResult r) =>
        r.ErrorLine.Length == 0 ? $"secret-tool exited with {r.ExitCode}"
        : r.ErrorLine.StartsWith(ToolName + ":", StringComparison.Ordinal) ? r.ErrorLine
        : $"{ToolName}: {r.ErrorLine}";

    private ToolResult? Run(string[] args, string? input, out string? problem)
    {
        problem = null;
        if (OutOfService)
        {
            problem = "out of use this session";
            return null;
        }

        tool ??= KeyStoreTool.FindOnPath(ToolName, environment("PATH"));
        if (tool is null)
        {
            problem = "secret-tool is not installed";
            return null;
        }

        var r = RunTool(tool, args, input);
        switch (r.Outcome)
        {
            case ToolOutcome.NotStarted:
                problem = "secret-tool did not start: " + r.ErrorLine;
                return null;
            case ToolOutcome.TimedOut:
                problem = "secret-tool did not answer in time (a locked key ring waiting for its password?)";
                return null;
            default:
                return r;
        }
    }

    private bool HasSessionBus()
    {
        if (!string.IsNullOrEmpty(environment("DBUS_SESSION_BUS_ADDRESS")))
        {
            return true;
        }

        // Without the variable, libdbus and GDBus both fall back to the user bus socket of systemd.
        var runtime = environment("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "bus"));
    }
}

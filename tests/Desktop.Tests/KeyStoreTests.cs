/*
 * Checks where a saved login ends up: the desktop key ring, the macOS keychain, a DPAPI file or
 * the encrypted fallback file. Shell scripts play the system tools; a store finds them through a
 * PATH that holds only the fake's folder, and they keep items as plain files under vault/ that
 * tests can read directly. Chooser tests write a login, call Choose, then look at the ring, the
 * file and the log. Stores cache answers, so a test makes a new store over the same folder to see
 * what was really saved.
 */
using Crestline.Desktop.Platform;
using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Game.Platform;

namespace Crestline.Desktop.Tests;

/// <summary>A fact that runs where the fake key-store tools (POSIX shell scripts) can run.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit runs the test while Skip is null, and otherwise lists it as skipped with this text.
    /// </summary>
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "the fake key-store tools are POSIX shell scripts";
        }
    }
}

/// <summary>
/// The same condition for tests with InlineData rows, which need a theory attribute instead of a
/// fact.
/// </summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "the fake key-store tools are POSIX shell scripts";
        }
    }
}

public sealed class WindowsFactAttribute : FactAttribute
{
    public WindowsFactAttribute()
    {
        if (!OperatingSystem.IsWindows())
        {
            Skip = "DPAPI exists on Windows only";
        }
    }
}

/// <summary>
/// A fake <c>secret-tool</c>, the only thing on the store's PATH: it logs every argument list it gets to argv.log and
/// keeps items as files under vault/. Writing "hang", "garbage", "fail" or "fail-store-KEY" to its mode
/// file makes it misbehave the way a real key ring can.
/// </summary>
public sealed class FakeSecretTool : IDisposable
{
    /// <summary>
    /// The call is logged before the mode is looked at, so failed and hanging runs show in argv.log
    /// too. An item's file name is each argument after the command except the label, joined with
    /// dashes: "store --label=x application crestline key USER_EMAIL" and "lookup application
    /// crestline key USER_EMAIL" both give "-application-crestline-key-USER_EMAIL". The garbage
    /// mode spoils lookups only, and fail-store-KEY refuses one key while others still save. That
    /// refusal first drains standard input, so the caller can finish writing the secret before it
    /// sees the error.
    /// </summary>
    private const string Script = """
        #!/bin/sh
        dir=$(dirname "$0")
        { printf 'CALL'; for a in "$@"; do printf ' <%s>' "$a"; done; printf '\n'; } >> "$dir/argv.log"
        mode=$(cat "$dir/mode" 2>/dev/null)
        cmd=$1; shift
        name=""
        for a in "$@"; do case "$a" in --label=*) ;; *) name="$name-$a";; esac; done
        mkdir -p "$dir/vault"
        f="$dir/vault/$name"
        case "$mode" in
          hang) sleep 30; exit 0;;
          fail) echo "Cannot autolaunch D-Bus without X11 \$DISPLAY" >&2; exit 1;;
          garbage) if [ "$cmd" = lookup ]; then printf '\377\376\000junk'; exit 0; fi;;
          fail-store-*) if [ "$cmd" = store ] && [ "$name" = "-application-crestline-key-${mode#fail-store-}" ]; then cat >/dev/null; echo "Prompt dismissed" >&2; exit 1; fi;;
        esac
        case "$cmd" in
          store) cat > "$f"; exit 0;;
          lookup) [ -f "$f" ] || exit 1; cat "$f"; exit 0;;
          clear) rm -f "$f"; exit 0;;
        esac
        echo "unknown command $cmd" >&2
        exit 2
        """;

    private readonly TempDir dir = new();

    /// <summary>
    /// With installed false the folder exists but is empty, which is how a machine without the tool
    /// looks. On Windows the script is left out as well, because tests that are not limited to Unix
    /// still create this class there.
    /// </summary>
    public FakeSecretTool(bool installed = true)
    {
        Bin = Path.Combine(dir.Path, "bin");
        Directory.CreateDirectory(Bin);
        if (installed && !OperatingSystem.IsWindows())
        {
            var path = Path.Combine(Bin, "secret-tool");
            // The raw string takes its line endings from the source file. With Windows endings the
            // first line would name an interpreter ending in a carriage return, and the script
            // would not start.
            File.WriteAllText(path, Script.Replace("\r\n", "\n", StringComparison.Ordinal) + "\n");
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    public string Bin { get; }

    public string DataFolder => Path.Combine(dir.Path, "credentials");

    public EngineLog Log { get; } = new();

    /// <summary>
    /// Read from disk on each use and empty before the first run, so comparing two reads shows
    /// whether the tool ran in between.
    /// </summary>
    public string ArgvLog => File.Exists(Path.Combine(Bin, "argv.log")) ? File.ReadAllText(Path.Combine(Bin, "argv.log")) : string.Empty;

    /// <summary>
    /// The script reads this file at each start, so a change affects the next run, even for a store
    /// made earlier. Text that matches none of its cases makes it work normally.
    /// </summary>
    public string Mode
    {
        set => File.WriteAllText(Path.Combine(Bin, "mode"), value);
    }

    /// <summary>The raw bytes the tool was given on stdin for a key, or null if it holds nothing.</summary>
    public string? Vault(string key)
    {
        // Has to follow the script's own naming rule, or a stored item would look missing.
        var f = Path.Combine(Bin, "vault", "-application-crestline-key-" + key);
        return File.Exists(f) ? File.ReadAllText(f) : null;
    }

    /// <summary>
    /// Each call gives a new store with an empty cache over the same vault. With bus false the
    /// session address is missing, the case of a machine without a desktop session; with true it is
    /// a path that the fake never connects to.
    /// </summary>
    public SecretToolCredentialStore Store(bool bus = true, double timeoutSeconds = 10) =>
        new(Log, name => name switch
        {
            // Only the fake's folder: a real secret-tool on the machine must never be reached from a test.
            "PATH" => Bin,
            "DBUS_SESSION_BUS_ADDRESS" => bus ? "unix:path=/nonexistent/bus" : null,
            _ => null,
        }, TimeSpan.FromSeconds(timeoutSeconds));

    public void Dispose() => dir.Dispose();
}

public sealed class SecretServiceStoreTests : IDisposable
{
    private const string Email = "rider@example.com";

    // Shell metacharacters, quotes, spaces and non-ASCII: what would break or leak through a command line.
    private const string Password = "pa ss'\"$(touch pwned)`id`;\\ é✓";

    private readonly FakeSecretTool tool = new();

    public void Dispose() => tool.Dispose();

    [UnixFact]
    public void Store_lookup_and_clear_round_trip_with_the_secret_only_on_standard_input()
    {
        var store = tool.Store();
        // Null means the store can be used; otherwise the result is the reason it cannot.
        Assert.Null(store.CheckAvailable());
        store.SetString("USER_EMAIL", Email);
        store.SetString("USER_PASSWORD", Password);

        // The tool got the exact bytes, with no newline added.
        Assert.Equal(Password, tool.Vault("USER_PASSWORD"));

        // A second store has nothing cached, so these values must come back through the tool.
        var fresh = tool.Store();
        Assert.Equal(Email, fresh.GetString("USER_EMAIL"));
        Assert.Equal(Password, fresh.GetString("USER_PASSWORD"));

        fresh.DeleteKey("USER_PASSWORD");
        Assert.False(tool.Store().HasKey("USER_PASSWORD"));
        Assert.True(tool.Store().HasKey("USER_EMAIL"));

        var argv = tool.ArgvLog;
        Assert.Contains("CALL <store> <--label=Crestline login (USER_PASSWORD)> <application> <crestline> <key> <USER_PASSWORD>", argv);
        Assert.Contains("CALL <lookup> <application> <crestline> <key> <USER_PASSWORD>", argv);
        Assert.Contains("CALL <clear> <application> <crestline> <key> <USER_PASSWORD>", argv);
        Assert.DoesNotContain(Password, argv);
        Assert.DoesNotContain(Email, argv);
        // Password contains $(touch pwned), so this file would show that a shell had expanded it.
        Assert.False(File.Exists(Path.Combine(tool.Bin, "pwned")));
        Assert.DoesNotContain(tool.Log.Entries, e => e.Text.Contains(Password, StringComparison.Ordinal));
    }

    [UnixFact]
    public void Answers_are_cached_so_the_tool_runs_once_per_key()
    {
        var store = tool.Store();
        store.SetString("USER_EMAIL", Email);
        var fresh = tool.Store();
        Assert.True(fresh.HasKey("USER_EMAIL"));
        Assert.Equal(Email, fresh.GetString("USER_EMAIL"));
        Assert.False(fresh.HasKey("USER_PASSWORD"));
        Assert.Equal("none", fresh.GetString("USER_PASSWORD", "none"));
        // HasKey and GetString share one lookup, and an absent item is cached just as a found one
        // is: USER_PASSWORD was asked for twice and looked up once.
        Assert.Equal(1, tool.ArgvLog.Split('\n').Count(l => l.StartsWith("CALL <lookup>", StringComparison.Ordinal) && l.EndsWith("<USER_EMAIL>", StringComparison.Ordinal)));
        Assert.Equal(1, tool.ArgvLog.Split('\n').Count(l => l.StartsWith("CALL <lookup>", StringComparison.Ordinal) && l.EndsWith("<USER_PASSWORD>", StringComparison.Ordinal)));
    }

    [UnixTheory]
    [InlineData("fail", "Cannot autolaunch D-Bus")]
    [InlineData("garbage", "unreadable answer")]
    [InlineData("hang", "did not answer within")]
    public void A_key_ring_that_goes_wrong_after_start_reads_as_no_saved_login_and_is_logged(string mode, string logged)
    {
        // Only the hang gets a short limit; a loaded test machine must not turn the others into hangs.
        var limit = mode == "hang" ? 0.5 : 10;
        var store = tool.Store();
        Assert.Null(store.CheckAvailable());
        store.SetString("USER_EMAIL", Email);
        var fresh = tool.Store(timeoutSeconds: limit);
        // Set after the e-mail is stored and before the new store's first lookup, so the failure
        // hits a read of a value that does exist.
        tool.Mode = mode;

        Assert.False(fresh.HasKey("USER_EMAIL"));
        Assert.Equal(string.Empty, fresh.GetString("USER_EMAIL"));
        Assert.True(tool.Log.Contains(logged, LogLevel.Warning), string.Join("\n", tool.Log.Entries.Select(e => e.Text)));

        // A hang takes the ring out of use: later calls give up at once instead of hanging again.
        Assert.Equal(mode == "hang", fresh.OutOfService);
        var calls = tool.ArgvLog.Length;
        // Must not throw in any of the three modes. After a hang the log must also keep its
        // length, which proves that the tool was not started again.
        fresh.SetString("USER_PASSWORD", Password);
        if (mode == "hang")
        {
            Assert.Equal(calls, tool.ArgvLog.Length);
            Assert.True(tool.Log.Contains("out of use this session", LogLevel.Error));
        }

        // Whatever the ring did, the stored value was not lost.
        Assert.Equal(Email, tool.Vault("USER_EMAIL"));
    }
}

/// <summary>
/// Each call to Choose plays one start of the game: it picks the store, moves an old login if it
/// can, and logs the outcome. Tests call it twice on the same folder to see what the next start
/// finds.
/// </summary>
public sealed class CredentialStoreChooserTests : IDisposable
{
    private readonly FakeSecretTool tool = new();

    public void Dispose() => tool.Dispose();

    /// <summary>
    /// A new store on the same folder each time, so a test reads what is on disk and not an earlier
    /// instance's memory.
    /// </summary>
    private FileCredentialStore OldFile() => new(tool.DataFolder);

    [UnixTheory]
    [InlineData("no tool", "secret-tool is not installed")]
    [InlineData("no bus", "no D-Bus session")]
    [InlineData("fail", "Cannot autolaunch D-Bus")]
    [InlineData("garbage", "unreadable answer")]
    [InlineData("hang", "did not answer in time")]
    public void A_key_ring_that_cannot_answer_leaves_the_login_in_the_file(string problem, string logged)
    {
        using var missing = new FakeSecretTool(installed: false);
        // Only the key store comes from the fake without a tool. The data folder and the chooser's
        // log belong to the field in all cases, so the checks below look there.
        var fake = problem == "no tool" ? missing : tool;
        OldFile().SetString("USER_EMAIL", "rider@example.com");
        if (problem is "fail" or "garbage" or "hang")
        {
            // The other two problems need no mode: one has no script to run, the other no bus
            // address.
            tool.Mode = problem;
        }

        var chosen = CredentialStoreChooser.Choose(tool.DataFolder, tool.Log, fake.Store(bus: problem != "no bus", timeoutSeconds: problem == "hang" ? 0.5 : 10));

        var file = Assert.IsType<FileCredentialStore>(chosen);
        Assert.Equal("rider@example.com", file.GetString("USER_EMAIL"));
        Assert.True(File.Exists(file.DataPath));
        // The outcome must be one line that holds both the reason and the fallback, so a log
        // reader need not piece it together.
        var line = Assert.Single(tool.Log.Entries, e => e.Text.StartsWith("Saved login:", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(logged, line.Text);
        Assert.Contains("encrypted file", line.Text);
    }

    [Fact]
    public void With_no_key_store_on_the_system_the_file_is_used_and_said_so()
    {
        var log = new EngineLog();
        var chosen = CredentialStoreChooser.Choose(tool.DataFolder, log, platform: null);
        Assert.IsType<FileCredentialStore>(chosen);
        // Logged as Info, because having no key store is a normal state; one that exists but
        // cannot be used gives a Warning.
        Assert.True(log.Contains("Saved login: an encrypted file (per-install key) (no key store on this system)", LogLevel.Info));
    }

    [UnixFact]
    public void A_login_in_the_old_file_moves_into_the_key_ring_once_and_the_file_is_removed()
    {
        var old = OldFile();
        old.SetString("USER_EMAIL", "rider@example.com");
        old.SetString("USER_PASSWORD", "secret-Pa55");

        var chosen = CredentialStoreChooser.Choose(tool.DataFolder, tool.Log, tool.Store());

        // The ring comes wrapped in a store that can fall back to the file, so the ring itself is
        // checked through Primary.
        Assert.IsType<SecretToolCredentialStore>(Assert.IsType<KeyStoreWithFileFallback>(chosen).Primary);
        Assert.Equal("secret-Pa55", chosen.GetString("USER_PASSWORD"));
        // Read through new stores, since the chosen one could answer from its cache or from the
        // file.
        Assert.Equal("rider@example.com", tool.Store().GetString("USER_EMAIL"));
        Assert.Equal("secret-Pa55", tool.Store().GetString("USER_PASSWORD"));
        Assert.False(File.Exists(old.DataPath));
        Assert.False(File.Exists(old.KeyPath));
        Assert.True(tool.Log.Contains("Saved login: the desktop key ring (Secret Service)", LogLevel.Info));
        Assert.True(tool.Log.Contains("moved from the file", LogLevel.Info));
        Assert.DoesNotContain("secret-Pa55", tool.ArgvLog);

        // The next start finds the ring holding it and nothing to move.
        var calls = tool.ArgvLog;
        CredentialStoreChooser.Choose(tool.DataFolder, tool.Log, tool.Store());
        // The slice holds only the calls made by the second start; a store command there would
        // mean the login was moved again.
        Assert.DoesNotContain("<store>", tool.ArgvLog[calls.Length..]);
    }

    [UnixFact]
    public void A_login_already_in_the_key_ring_wins_over_the_old_file()
    {
        tool.Store().SetString("USER_EMAIL", "new@example.com");
        OldFile().SetString("USER_EMAIL", "old@example.com");

        var chosen = CredentialStoreChooser.Choose(tool.DataFolder, tool.Log, tool.Store());

        Assert.Equal("new@example.com", chosen.GetString("USER_EMAIL"));
        Assert.Equal("new@example.com", tool.Vault("USER_EMAIL"));
        // The older login is passed over but not deleted, so the file still holds its own value.
        Assert.Equal("old@example.com", OldFile().GetString("USER_EMAIL"));
    }

    [UnixFact]
    public void A_save_the_key_ring_refuses_later_is_kept_in_the_file_and_moves_in_at_the_next_start()
    {
        var chosen = CredentialStoreChooser.Choose(tool.DataFolder, tool.Log, tool.Store());
        chosen.SetString("USER_EMAIL", "rider@example.com");
        // Set after Choose, so the ring has already been accepted. Only the password's save is
        // refused; the e-mail above went into the ring.
        tool.Mode = "fail-store-USER_PASSWORD";
        chosen.SetString("USER_PASSWORD", "secret-Pa55");

        // This session still has the whole login, the password from the file.
        Assert.Equal("secret-Pa55", chosen.GetString("USER_PASSWORD"));
        Assert.Null(tool.Vault("USER_PASSWORD"));
        Assert.Equal("secret-Pa55", OldFile().GetString("USER_PASSWORD"));
        Assert.True(tool.Log.Contains("kept in an encrypted file", LogLevel.Warning));

        // The next start, with the ring answering again, reads the whole login.
        tool.Mode = string.Empty;
        // The login is now split, with the e-mail in the ring and the password in the file, and
        // this start has to bring both together.
        var next = CredentialStoreChooser.Choose(tool.DataFolder, tool.Log, tool.Store());
        Assert.Equal("rider@example.com", next.GetString("USER_EMAIL"));
        Assert.Equal("secret-Pa55", next.GetString("USER_PASSWORD"));

        // A later save that the ring keeps leaves no older copy behind, and logging out clears both.
        next.SetString("USER_PASSWORD", "newer-Pa55");
        Assert.Equal("newer-Pa55", tool.Vault("USER_PASSWORD"));
        Assert.False(OldFile().HasKey("USER_PASSWORD"));
        next.DeleteKey("USER_EMAIL");
        Assert.False(next.HasKey("USER_EMAIL"));
    }

    /// <summary>
    /// The two rows refuse one key each. Whichever key is moved first, one of the rows fails after
    /// the other key is already in the ring, so that key has to be taken out again.
    /// </summary>
    [UnixTheory]
    [InlineData("fail-store-USER_EMAIL")]
    [InlineData("fail-store-USER_PASSWORD")]
    public void A_move_that_fails_part_way_keeps_the_file_and_leaves_no_half_login_in_the_ring(string mode)
    {
        var old = OldFile();
        old.SetString("USER_EMAIL", "rider@example.com");
        old.SetString("USER_PASSWORD", "secret-Pa55");
        tool.Mode = mode;

        CredentialStoreChooser.Choose(tool.DataFolder, tool.Log, tool.Store());

        Assert.Null(tool.Vault("USER_EMAIL"));
        Assert.Null(tool.Vault("USER_PASSWORD"));
        // The file may go only once both keys are in the ring, so after a failed move it must
        // still give the whole login.
        Assert.Equal("rider@example.com", OldFile().GetString("USER_EMAIL"));
        Assert.Equal("secret-Pa55", OldFile().GetString("USER_PASSWORD"));
        Assert.True(tool.Log.Contains("could not be moved", LogLevel.Warning));
        // The tool's own error text reaches the log, while the secret it was given must not.
        Assert.True(tool.Log.Contains("Prompt dismissed", LogLevel.Error));
        Assert.DoesNotContain(tool.Log.Entries, e => e.Text.Contains("secret-Pa55", StringComparison.Ordinal));

        // Once the ring works again, the next start moves the login in.
        tool.Mode = string.Empty;
        CredentialStoreChooser.Choose(tool.DataFolder, tool.Log, tool.Store());
        Assert.Equal("secret-Pa55", tool.Vault("USER_PASSWORD"));
        Assert.False(File.Exists(old.DataPath));
    }

    [Fact]
    public void A_key_store_that_throws_while_checked_still_leaves_a_working_file_store()
    {
        var log = new EngineLog();
        var chosen = CredentialStoreChooser.Choose(tool.DataFolder, log, new ThrowingStore());
        // Saving would throw if the broken store had been chosen, and the next line shows that the
        // value went to the file.
        chosen.SetString("USER_EMAIL", "rider@example.com");
        Assert.Equal("rider@example.com", OldFile().GetString("USER_EMAIL"));
        Assert.True(log.Contains("broken store cannot be used (bus went away)", LogLevel.Warning));
    }

    /// <summary>
    /// Each member except Name throws. The check has its own message, so the log shows that the
    /// chooser turned that exception into its reason.
    /// </summary>
    private sealed class ThrowingStore : IPlatformCredentialStore
    {
        public string Name => "a broken store";

        public string? CheckAvailable() => throw new InvalidOperationException("bus went away");

        public bool HasKey(string key) => throw new InvalidOperationException();

        public string GetString(string key, string fallback = "") => throw new InvalidOperationException();

        public void SetString(string key, string value) => throw new InvalidOperationException();

        public bool TrySetString(string key, string value) => throw new InvalidOperationException();

        public void DeleteKey(string key) => throw new InvalidOperationException();

        public KeyLookup LookupFresh(string key, out string value) => throw new InvalidOperationException();
    }
}

public sealed class DpapiCredentialStoreTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [WindowsFact]
    public void The_file_is_sealed_by_dpapi_with_no_key_file_beside_it()
    {
        // The attribute already skips this test on other systems; this check is the form that
        // .NET's platform analysis accepts as a guard around Windows-only calls.
        if (!OperatingSystem.IsWindows())
        {
            return;
        }

        var folder = Path.Combine(dir.Path, "credentials");
        var store = PlatformKeyStores.DpapiFile(folder);
        Assert.Null(store.CheckAvailable());
        store.SetString("USER_PASSWORD", "secret-Pa55");
        // A second instance shares no memory with the first, so reading the value back shows that
        // the file and the Windows account are enough.
        Assert.Equal("secret-Pa55", PlatformKeyStores.DpapiFile(folder).GetString("USER_PASSWORD"));
        // Decoding turns invalid bytes into replacement characters instead of throwing, and a
        // plain ASCII password would still be readable in the result.
        Assert.DoesNotContain("secret-Pa55", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(store.DataPath)));
        Assert.False(File.Exists(store.KeyPath));

        // An old install-key file moves in on the first start.
        var old = new FileCredentialStore(folder);
        // Both stores use the same folder. The old one keeps a data file and a key file, and both
        // must be gone once the login has moved.
        old.SetString("USER_EMAIL", "rider@example.com");
        // The log is optional here: Choose is given null and still has to move the login.
        var chosen = CredentialStoreChooser.Choose(folder, null, PlatformKeyStores.DpapiFile(folder));
        Assert.Equal("rider@example.com", chosen.GetString("USER_EMAIL"));
        Assert.False(File.Exists(old.DataPath));
        Assert.False(File.Exists(old.KeyPath));
    }
}

/// <summary>
/// The script takes one command per input line and splits it at spaces without honouring quotes.
/// The word after -a names the vault file. A -w followed by a word sets the password, and a -w at
/// the end of the line is skipped, as in a lookup. A missing item is only a line on standard error:
/// the loop goes on and the exit status does not report it, so the store has to judge by the text.
/// </summary>
public sealed class KeychainStoreTests : IDisposable
{
    // A fake `security` that, like the real one with -i, reads its commands from stdin and prompts on stdout.
    private const string Script = """
        #!/bin/sh
        dir=$(dirname "$0")
        { printf 'CALL'; for a in "$@"; do printf ' <%s>' "$a"; done; printf '\n'; } >> "$dir/argv.log"
        [ "$1" = "-i" ] || { echo "usage: security -i" >&2; exit 2; }
        mkdir -p "$dir/vault"
        printf 'security> '
        while read -r cmd rest; do
          acct=""; pw=""
          set -- $rest
          while [ $# -gt 0 ]; do
            case "$1" in
              -a) acct=$2; shift 2;;
              -s) shift 2;;
              -w) if [ $# -gt 1 ]; then pw=$2; shift 2; else shift; fi;;
              *) shift;;
            esac
          done
          f="$dir/vault/$acct"
          case "$cmd" in
            add-generic-password) printf '%s' "$pw" > "$f";;
            find-generic-password) if [ -f "$f" ]; then cat "$f"; echo; else echo "security: SecKeychainSearchCopyNext: The specified item could not be found in the keychain." >&2; fi;;
            delete-generic-password) if [ -f "$f" ]; then rm "$f"; else echo "security: SecKeychainSearchCopyNext: The specified item could not be found in the keychain." >&2; fi;;
          esac
          printf 'security> '
        done
        """;

    private const string Password = "pa ss'\"$(touch pwned)`id`;\\ é✓";
    private readonly TempDir dir = new();

    public KeychainStoreTests()
    {
        Bin = Path.Combine(dir.Path, "bin");
        Directory.CreateDirectory(Bin);
        if (!OperatingSystem.IsWindows())
        {
            var path = Path.Combine(Bin, "security");
            File.WriteAllText(path, Script.Replace("\r\n", "\n", StringComparison.Ordinal) + "\n");
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private string Bin { get; }

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Answers only the PATH variable and passes no log. Each call starts with an empty cache, so
    /// its reads go through the script.
    /// </summary>
    private KeychainCredentialStore Store() => new(null, name => name == "PATH" ? Bin : null);

    [UnixFact]
    public void The_password_goes_to_the_keychain_on_standard_input_and_reads_back()
    {
        var store = Store();
        Assert.Null(store.CheckAvailable());
        // The check must leave no test item of its own behind in the keychain.
        Assert.False(File.Exists(Path.Combine(Bin, "vault", "availability-check")));

        store.SetString("USER_PASSWORD", Password);
        var fresh = Store();
        // Password contains a space, and the fake would cut a plainly sent value after "pa". It
        // reads back whole only if the store sends it as a single word and turns it back when
        // reading.
        Assert.Equal(Password, fresh.GetString("USER_PASSWORD"));
        Assert.False(fresh.HasKey("USER_EMAIL"));

        fresh.DeleteKey("USER_PASSWORD");
        Assert.False(Store().HasKey("USER_PASSWORD"));

        // The tool only ever saw "-i" as its arguments.
        var calls = File.ReadAllLines(Path.Combine(Bin, "argv.log"));
        Assert.All(calls, c => Assert.Equal("CALL <-i>", c));
        Assert.False(File.Exists(Path.Combine(Bin, "pwned")));
    }

    [UnixFact]
    public void Without_a_working_security_command_the_chooser_keeps_the_file()
    {
        // The constructor has already written the script, so deleting it leaves an existing but
        // empty PATH folder, the case of a missing command.
        File.Delete(Path.Combine(Bin, "security"));
        var log = new EngineLog();
        var chosen = CredentialStoreChooser.Choose(Path.Combine(dir.Path, "credentials"), log, Store());
        Assert.IsType<FileCredentialStore>(chosen);
        Assert.True(log.Contains("the macOS keychain cannot be used (the security command is missing)", LogLevel.Warning));
    }
}

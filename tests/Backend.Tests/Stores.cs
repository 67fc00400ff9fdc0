/*
 * Supplies the tests with a BackendService on a throwaway store and decides whether the PostgreSQL
 * cases run. The store attributes pass a kind string to a theory, which hands it to
 * ServiceHarness.OpenAsync. That creates a temporary SQLite directory or a new PostgreSQL schema
 * and opens the service with captured mail and a hand-moved clock. Disposing the harness closes
 * the service first and then removes the directory or schema.
 */
using System.Reflection;
using Crestline.Backend;
using Crestline.Backend.Mail;
using Crestline.Backend.Storage;
using MimeKit;
using Npgsql;
using Xunit.Sdk;

namespace Crestline.Backend.Tests;

/// <summary>
/// Where the PostgreSQL tests find their server: the CRESTLINE_PG connection string. Without it
/// they are skipped with the reason, except under CI=true, where a missing server is a failure.
/// </summary>
public static class Postgres
{
    /// <summary>
    /// Lazy runs the probe once, on first use, so an unreachable server costs one timeout and not
    /// one per test.
    /// </summary>
    private static readonly Lazy<string?> Unavailable = new(Probe);

    public static string? ConnectionString => Environment.GetEnvironmentVariable("CRESTLINE_PG");

    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why PostgreSQL tests cannot run here, or null when they can (or must, under CI).</summary>
    public static string? SkipReason => UnderCi ? null : Unavailable.Value;

    /// <summary>
    /// Returns a reason instead of throwing, with null meaning that a connection was opened.
    /// </summary>
    private static string? Probe()
    {
        var cs = ConnectionString;
        if (string.IsNullOrWhiteSpace(cs))
        {
            return "CRESTLINE_PG is not set (run: source .ci/postgres.sh)";
        }

        try
        {
            // The three-second timeout bounds the wait for a server that does not answer. The
            // string is parsed inside the try, so a malformed one also becomes a skip reason.
            using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(BackendStores.ToNpgsql(cs)) { Timeout = 3 }.ConnectionString);
            c.Open();
            return null;
        }
        catch (Exception ex)
        {
            return $"PostgreSQL at CRESTLINE_PG is unreachable: {ex.Message}";
        }
    }

    /// <summary>A connection string on a new schema of its own, so tests never see each other's rows.</summary>
    public static (string ConnectionString, string Schema) NewSchema()
    {
        var cs = ConnectionString;
        // Reached under CI, where SkipReason is null without probing, so a missing variable shows
        // up here as a failed test.
        if (string.IsNullOrWhiteSpace(cs))
        {
            throw new InvalidOperationException("CI=true but CRESTLINE_PG is not set: .ci/run must source .ci/postgres.sh before the tests.");
        }

        // A letter prefix and 32 hex digits make a valid identifier that needs no quotes, which
        // matters because a schema name cannot be sent as a parameter.
        var schema = "t_" + Guid.NewGuid().ToString("N");
        var b = new NpgsqlConnectionStringBuilder(BackendStores.ToNpgsql(cs));
        using (var c = new NpgsqlConnection(b.ConnectionString))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            cmd.ExecuteNonQuery();
        }

        // Unqualified table names now resolve to the new schema for whoever connects with this
        // string.
        b.SearchPath = schema;
        return (b.ConnectionString, schema);
    }

    /// <summary>
    /// Connects with the base string, not the schema's own. CASCADE is needed because the schema
    /// still holds the tables the store created.
    /// </summary>
    public static void DropSchema(string schema)
    {
        var b = new NpgsqlConnectionStringBuilder(BackendStores.ToNpgsql(ConnectionString!));
        using var c = new NpgsqlConnection(b.ConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
        cmd.ExecuteNonQuery();
    }
}

/// <summary>Runs a theory on the SQLite store.</summary>
public sealed class SqliteStoreAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => new[] { new object[] { "sqlite" } };
}

/// <summary>Runs a theory on the PostgreSQL store, skipped with a reason when none is configured (never under CI).</summary>
public sealed class PostgresStoreAttribute : DataAttribute
{
    public PostgresStoreAttribute()
    {
        // A null Skip lets the theory run; any text makes xUnit report it as skipped with that
        // reason.
        Skip = Postgres.SkipReason!;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => new[] { new object[] { "postgres" } };
}

/// <summary>Mail the service "sent", kept for the test to read.</summary>
public sealed class CapturingMail : IMailSender
{
    public List<MimeMessage> Sent { get; } = new();

    public Task SendAsync(MimeMessage message, CancellationToken ct = default)
    {
        // List is not thread-safe and the service may send from several threads. A test reading
        // while sends are still running needs this same lock.
        lock (Sent)
        {
            Sent.Add(message);
        }

        return Task.CompletedTask;
    }
}

/// <summary>A clock the test moves.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Time stands still until a test assigns a new value.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2024, 5, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Only the wall clock is replaced; timers and timestamps from the TimeProvider base still
    /// follow real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A service on a fresh store of the asked kind, removed afterwards.</summary>
public sealed class ServiceHarness : IAsyncDisposable
{
    /// <summary>
    /// OpenAsync sets exactly one of these two fields, and DisposeAsync uses that to know what to
    /// remove.
    /// </summary>
    private readonly string? sqliteDir;
    private readonly string? pgSchema;

    private ServiceHarness(BackendService service, string? sqliteDir, string? pgSchema, string db, CapturingMail mail, ManualClock clock)
    {
        Service = service;
        this.sqliteDir = sqliteDir;
        this.pgSchema = pgSchema;
        Db = db;
        Mail = mail;
        Clock = clock;
    }

    public BackendService Service { get; }

    /// <summary>
    /// A file path for SQLite, or a connection string including the schema's search path for
    /// PostgreSQL, so a second store can be opened on the same data.
    /// </summary>
    public string Db { get; }

    public CapturingMail Mail { get; }

    public ManualClock Clock { get; }

    /// <summary>
    /// Builds a new instance on each call, so a test can change its options without affecting
    /// another.
    /// </summary>
    public static BackendOptions TestOptions() => new() { PasswordIterations = 1000 };

    /// <summary>
    /// Every kind other than "sqlite" takes the PostgreSQL path, and null options fall back to
    /// TestOptions.
    /// </summary>
    public static async Task<ServiceHarness> OpenAsync(string kind, BackendOptions? options = null)
    {
        var mail = new CapturingMail();
        var clock = new ManualClock();
        if (kind == "sqlite")
        {
            var dir = Path.Combine(Path.GetTempPath(), "crestline-backend-tests", Guid.NewGuid().ToString("N"));
            // SQLite creates a missing database file but not a missing directory.
            Directory.CreateDirectory(dir);
            var db = Path.Combine(dir, "backend.db");
            var svc = await BackendService.OpenAsync(options ?? TestOptions(), new SqliteBackendStore(db), mail, clock);
            return new ServiceHarness(svc, dir, null, db, mail, clock);
        }

        var (cs, schema) = Postgres.NewSchema();
        var service = await BackendService.OpenAsync(options ?? TestOptions(), new PostgresBackendStore(cs), mail, clock);
        return new ServiceHarness(service, null, schema, cs, mail, clock);
    }

    /// <summary>
    /// Returns the session from registration. Without a display name none is set, so tests that
    /// check names on a board pass one.
    /// </summary>
    public async Task<SessionResult> NewPlayerAsync(string name, string? displayName = null)
    {
        var s = await Service.RegisterAsync($"{name}@example.com", "secret123", name);
        if (displayName is not null)
        {
            await Service.UpdateDisplayNameAsync(s.SessionTicket, displayName);
        }

        return s;
    }

    public ValueTask DisposeAsync()
    {
        // Must come first, because the service works on the store that is about to be removed.
        Service.Dispose();
        if (pgSchema is not null)
        {
            Postgres.DropSchema(pgSchema);
        }

        if (sqliteDir is not null)
        {
            try
            {
                // If a file is still in use, the directory stays in the temp folder and the
                // IOException is swallowed, so cleanup does not fail a test that passed.
                Directory.Delete(sqliteDir, true);
            }
            catch (IOException)
            {
            }
        }

        return ValueTask.CompletedTask;
    }
}

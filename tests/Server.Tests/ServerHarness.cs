/*
 * Runs the backend inside the test process and gives tests an HTTP client, the app's services and
 * helpers to register and to build requests. StartAsync makes a new directory and, for "postgres",
 * a new schema, starts the app on them and reads back the address it got; DisposeAsync stops the
 * app and then removes both. Postgres tells whether database tests can run and creates and drops
 * the schemas. The two attributes at the end hand the store's name to data-driven tests, the
 * PostgreSQL one with its skip reason.
 */
using System.Net.Http.Json;
using Crestline.Backend;
using Crestline.Backend.Api;
using Crestline.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Crestline.Server.Tests;

/// <summary>The real server, in this process, on 127.0.0.1 with a port the system picks.</summary>
public sealed class ServerHarness : IAsyncDisposable
{
    private readonly string dir;
    /// <summary>
    /// Null when the store is SQLite; otherwise the schema that DisposeAsync has to drop.
    /// </summary>
    private readonly string? pgSchema;

    /// <summary>
    /// Private because the address is known only once the app is listening; StartAsync calls it
    /// last.
    /// </summary>
    private ServerHarness(WebApplication app, string dir, string? pgSchema, Uri address)
    {
        App = app;
        this.dir = dir;
        this.pgSchema = pgSchema;
        Address = address;
        Http = new HttpClient { BaseAddress = address };
    }

    public WebApplication App { get; }

    public Uri Address { get; }

    public HttpClient Http { get; }

    /// <summary>
    /// The same path is given to the server as --Outbox. The harness does not create it, so a test
    /// has to expect that it may not exist.
    /// </summary>
    public string Outbox => Path.Combine(dir, "outbox");

    public BackendService Service => App.Services.GetRequiredService<BackendService>();

    public static Task<ServerHarness> StartAsync(string store = "sqlite", params string[] extra) => StartAsync(store, null, extra);

    /// <summary>As above, with the store wrapped (to put faults between the server and its database).</summary>
    public static async Task<ServerHarness> StartAsync(string store, Func<IBackendStore, IBackendStore>? wrapStore, params string[] extra)
    {
        var dir = Path.Combine(Path.GetTempPath(), "crestline-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string db;
        string? schema = null;
        // Any name other than "postgres" gets a SQLite file in the new directory.
        if (store == "postgres")
        {
            (db, schema) = Postgres.NewSchema();
        }
        else
        {
            db = Path.Combine(dir, "backend.db");
        }

        var args = new List<string>
        {
            "--urls", "http://127.0.0.1:0",
            "--db", db,
            "--Outbox", Path.Combine(dir, "outbox"),
            "--PasswordIterations", "1000",
            "--RateLimit:AuthPerMinute", "10000",
        };
        args.AddRange(extra);
        // With a wrapper, the callback opens the store from the string it is handed and wraps the
        // result; without one, null is passed.
        var app = await BackendServer.BuildAsync(args.ToArray(), openStore: wrapStore is null ? null : d => wrapStore(BackendStores.Open(d)));
        await app.StartAsync();
        // Read after StartAsync, since the port was requested as 0 and the real one is filled in
        // when the server binds.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ServerHarness(app, dir, schema, new Uri(address));
    }

    public async Task<SessionResult> RegisterAsync(string name)
    {
        var res = await Http.PostAsJsonAsync(Routes.Register, new RegisterRequest($"{name}@example.com", "secret123", name), Routes.Json);
        res.EnsureSuccessStatusCode();
        return (await res.Content.ReadFromJsonAsync<SessionResult>(Routes.Json))!;
    }

    /// <summary>
    /// A null ticket leaves the header out, which makes the request anonymous; a null body sends no
    /// content.
    /// </summary>
    public HttpRequestMessage Request(HttpMethod method, string route, string? ticket, object? body = null)
    {
        var req = new HttpRequestMessage(method, route);
        if (ticket is not null)
        {
            req.Headers.Add(Routes.TicketHeader, ticket);
        }

        if (body is not null)
        {
            // The parameter is typed object, so the body's runtime type is passed to have its own
            // properties serialized.
            req.Content = JsonContent.Create(body, body.GetType(), options: Routes.Json);
        }

        return req;
    }

    public async ValueTask DisposeAsync()
    {
        // The client and the app are shut down before the schema and the directory they work on
        // are removed.
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        if (pgSchema is not null)
        {
            Postgres.DropSchema(pgSchema);
        }

        try
        {
            // A file still held open raises IOException; the leftover is accepted rather than
            // failing the test.
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>PostgreSQL for the server tests: CRESTLINE_PG, skipped with a reason when absent (never under CI=true).</summary>
public static class Postgres
{
    /// <summary>
    /// Lazy makes the probe run once and shares its answer, so an unreachable database costs one 3
    /// s connection timeout and not one per test. Null means that a connection was opened.
    /// </summary>
    private static readonly Lazy<string?> Unavailable = new(() =>
    {
        var cs = Environment.GetEnvironmentVariable("CRESTLINE_PG");
        if (string.IsNullOrWhiteSpace(cs))
        {
            return "CRESTLINE_PG is not set (run: source .ci/postgres.sh)";
        }

        try
        {
            using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(Backend.Storage.BackendStores.ToNpgsql(cs)) { Timeout = 3 }.ConnectionString);
            c.Open();
            return null;
        }
        catch (Exception ex)
        {
            return $"PostgreSQL at CRESTLINE_PG is unreachable: {ex.Message}";
        }
    });

    /// <summary>
    /// Under CI=true it answers null without probing: the tests then run, and a missing database
    /// fails them instead of skipping them.
    /// </summary>
    public static string? SkipReason =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase) ? null : Unavailable.Value;

    public static (string ConnectionString, string Schema) NewSchema()
    {
        var cs = Environment.GetEnvironmentVariable("CRESTLINE_PG");
        if (string.IsNullOrWhiteSpace(cs))
        {
            throw new InvalidOperationException("CI=true but CRESTLINE_PG is not set: .ci/run must source .ci/postgres.sh before the tests.");
        }

        // A letter, an underscore and 32 hex digits form a valid identifier without quotes. It is
        // put into the SQL text because a schema name cannot be a command parameter.
        var schema = "s_" + Guid.NewGuid().ToString("N");
        var b = new NpgsqlConnectionStringBuilder(Backend.Storage.BackendStores.ToNpgsql(cs));
        using (var c = new NpgsqlConnection(b.ConnectionString))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            cmd.ExecuteNonQuery();
        }

        // Unqualified table names on connections made from this string now resolve to the new
        // schema, which keeps tests on one database apart.
        b.SearchPath = schema;
        return (b.ConnectionString, schema);
    }

    /// <summary>
    /// CASCADE takes the tables inside along, and IF EXISTS lets a schema that is already gone
    /// pass.
    /// </summary>
    public static void DropSchema(string schema)
    {
        var b = new NpgsqlConnectionStringBuilder(Backend.Storage.BackendStores.ToNpgsql(Environment.GetEnvironmentVariable("CRESTLINE_PG")!));
        using var c = new NpgsqlConnection(b.ConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
        cmd.ExecuteNonQuery();
    }
}

/// <summary>
/// Supplies one row, so a test carrying both store attributes runs once per store.
/// </summary>
public sealed class SqliteStoreAttribute : Xunit.Sdk.DataAttribute
{
    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => new[] { new object[] { "sqlite" } };
}

public sealed class PostgresStoreAttribute : Xunit.Sdk.DataAttribute
{
    public PostgresStoreAttribute()
    {
        // A null reason leaves the test enabled; any text skips it and is shown as the reason.
        Skip = Postgres.SkipReason!;
    }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => new[] { new object[] { "postgres" } };
}

using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Crestline.Backend.Storage;

/// <summary>The store in one SQLite file (the default, and the game's embedded backend).</summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    private readonly string connectionString;

    public SqliteBackendStore(string path)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            OwnerOnly.CreateDirectory(dir);
        }

        // Created readable by its owner only before SQLite opens it; SQLite gives its WAL and
        // shared-memory files the same permissions as the database.
        OwnerOnly.CreateFile(path);

        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,

            // A fresh connection per operation: under heavy parallel load a pooled one was seen to come
            // back still inside an earlier transaction ("cannot start a transaction within a transaction").
            // Opening a local file costs little next to a write that waits for the disk.
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    public override string Kind => "sqlite";

    protected override IReadOnlyList<string> Migrations { get; } = new[]
    {
        SchemaV1("INTEGER PRIMARY KEY AUTOINCREMENT", "INTEGER PRIMARY KEY AUTOINCREMENT") +
        "\nCREATE TABLE counters (name TEXT PRIMARY KEY, value INTEGER NOT NULL);\nINSERT INTO counters (name, value) VALUES ('stat_seq', 0);",
        SchemaV2,
        SchemaV3,

        // PostgreSQL's sequence step for batches; nothing to change here, kept so both stores count the same versions.
        "SELECT 1;",
    };

    protected override bool SequenceInline => false;

    protected override string LockAccountSql(bool exclusive) => "SELECT id FROM accounts WHERE id = @a";

    protected override bool IsRetryable(Exception ex) => ex is SqliteException { SqliteErrorCode: 5 or 6 };

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        await using (var cmd = c.CreateCommand())
        {
            // WAL lets readers run beside the one writer; the busy timeout makes writers queue, not fail.
            cmd.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000;";
            await cmd.ExecuteNonQueryAsync(ct);
        }

        return c;
    }

    protected override async Task<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct)
    {
        // BEGIN IMMEDIATE: the write lock is taken up front, so two writers never deadlock upgrading.
        return await Task.FromResult(((SqliteConnection)c).BeginTransaction(deferred: false));
    }

    protected override async Task<long> NextSequenceAsync(DbConnection c, DbTransaction tx, CancellationToken ct) =>
        await c.ExecuteScalarAsync<long>(new CommandDefinition("UPDATE counters SET value = value + 1 WHERE name = 'stat_seq' RETURNING value", transaction: tx, cancellationToken: ct));

    protected override string? UniqueViolation(Exception ex) =>
        ex is SqliteException { SqliteErrorCode: 19 } se && se.Message.Contains("UNIQUE", StringComparison.Ordinal) ? se.Message : null;

    // Without a pool nothing stays open on the file between operations.
    public override void Dispose()
    {
    }
}

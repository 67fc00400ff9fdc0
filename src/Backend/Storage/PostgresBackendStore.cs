using System.Data;
using System.Data.Common;
using Dapper;
using Npgsql;

namespace Crestline.Backend.Storage;

/// <summary>The store on PostgreSQL, for a real deployment.</summary>
public sealed class PostgresBackendStore : SqlBackendStore
{
    private readonly NpgsqlDataSource dataSource;

    public PostgresBackendStore(string connectionString)
    {
        // The store keeps no session state (no SET, temporary tables or LISTEN), so a pooled
        // connection needs no reset round trip when it is handed out again.
        dataSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString) { NoResetOnClose = true }.ConnectionString);
    }

    public override string Kind => "postgres";

    protected override IReadOnlyList<string> Migrations { get; } = new[]
    {
        SchemaV1("SERIAL PRIMARY KEY", "BIGSERIAL PRIMARY KEY") + "\nCREATE SEQUENCE stat_seq;",
        SchemaV2,
    };

    protected override bool SequenceInline => true;

    protected override string LockAccountSql(bool exclusive) =>
        exclusive ? "SELECT id FROM accounts WHERE id = @a FOR UPDATE" : "SELECT id FROM accounts WHERE id = @a FOR KEY SHARE";

    protected override bool IsRetryable(Exception ex) =>
        ex is PostgresException { SqlState: PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure };

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct);

    protected override async Task<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct) =>
        await ((NpgsqlConnection)c).BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);

    protected override async Task<long> NextSequenceAsync(DbConnection c, DbTransaction tx, CancellationToken ct) =>
        await c.ExecuteScalarAsync<long>(new CommandDefinition("SELECT nextval('stat_seq')", transaction: tx, cancellationToken: ct));

    protected override string? UniqueViolation(Exception ex) =>
        ex is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation } pe ? pe.ConstraintName ?? pe.MessageText : null;

    public override void Dispose() => dataSource.Dispose();

    /// <summary>Opens a raw connection (benchmark seeding uses COPY).</summary>
    public NpgsqlConnection OpenRaw() => dataSource.OpenConnection();
}

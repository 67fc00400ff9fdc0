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
        // connection needs no reset round trip when it is handed out again. Its statements are
        // few and repeated on every request: prepared once per connection, PostgreSQL stops
        // parsing and planning them each time. A connection string may still say otherwise.
        var b = new NpgsqlConnectionStringBuilder(connectionString) { NoResetOnClose = true };
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase) && !connectionString.Contains("AutoPrepare", StringComparison.OrdinalIgnoreCase))
        {
            b.MaxAutoPrepare = 64;
            b.AutoPrepareMinUsages = 2;
        }

        dataSource = NpgsqlDataSource.Create(b.ConnectionString);
    }

    public override string Kind => "postgres";

    // Group commit of single statistic writes, one batcher per way of keeping a value: the
    // condition on the stored row is part of the statement.
    private StatisticBatcher? maxWrites;
    private StatisticBatcher? lastWrites;

    public override async Task<IReadOnlyList<StatisticChange>> UpdateStatisticsAsync(string accountId, IReadOnlyList<(int StatisticId, string Name, int Value, StatisticAggregation Aggregation)> updates, long now, Action? beforeWrite = null, CancellationToken ct = default)
    {
        if (updates.Count != 1)
        {
            return await base.UpdateStatisticsAsync(accountId, updates, now, beforeWrite, ct);
        }

        var u = updates[0];
        var batcher = u.Aggregation == StatisticAggregation.Max
            ? LazyInitializer.EnsureInitialized(ref maxWrites, () => NewBatcher(StatisticAggregation.Max))
            : LazyInitializer.EnsureInitialized(ref lastWrites, () => NewBatcher(StatisticAggregation.Last));

        // Once queued, the write goes on even if the caller leaves, as a statement already sent would.
        var outcome = await batcher.WriteAsync(new StatisticWrite(accountId, u.StatisticId, u.Name, u.Value, now, beforeWrite));
        if (!outcome.AccountExists)
        {
            throw new BackendException(ErrorCodes.AccountNotFound, "Account not found", "The account has been deleted.", 404);
        }

        return outcome.Change is { } c ? new[] { c } : Array.Empty<StatisticChange>();
    }

    private StatisticBatcher NewBatcher(StatisticAggregation aggregation) => new(
        batch => WriteBatchAsync(batch, aggregation),
        async w =>
        {
            try
            {
                var one = await base.UpdateStatisticsAsync(w.AccountId, new[] { (w.StatisticId, w.Name, w.Value, aggregation) }, w.Now, w.BeforeWrite);
                return new StatisticOutcome(true, one.Count > 0 ? one[0] : null);
            }
            catch (BackendException ex) when (ex.Code == ErrorCodes.AccountNotFound)
            {
                return new StatisticOutcome(false, null);
            }
        });

    /// <summary>
    /// Many players' writes in one statement. A row the player already has is updated under its
    /// own row lock: an account deletion deletes that row, so the write lands before it or finds
    /// nothing to change. Only a new row is inserted from its account's row under the account's
    /// shared lock, as a single write's is, with accounts and rows locked in one order so two
    /// batches never wait on each other in a circle. The batch takes one number from the sequence
    /// (it steps by <see cref="StatisticBatcher.MaxBatch"/>), its writes that number plus their
    /// place in it: later writes still get later numbers, without a trip to the sequence each.
    /// </summary>
    public async Task<IReadOnlyList<StatisticOutcome>> WriteBatchAsync(IReadOnlyList<StatisticWrite> batch, StatisticAggregation aggregation)
    {
        if (batch.Count > StatisticBatcher.MaxBatch)
        {
            throw new ArgumentException($"at most {StatisticBatcher.MaxBatch} writes a batch", nameof(batch));
        }

        var better = aggregation == StatisticAggregation.Max ? "input.v > sv.value" : "input.v <> sv.value";
        var keep = aggregation == StatisticAggregation.Max ? "excluded.value > stat_values.value" : "excluded.value <> stat_values.value";
        var sql =
            "WITH input AS (SELECT * FROM unnest(@s, @a, @v, @t, @i) AS u(s, a, v, t, i)), " +
            "seq AS MATERIALIZED (SELECT nextval('stat_seq') AS base), " +
            "old AS (SELECT input.i FROM input JOIN stat_values sv ON sv.stat_id = input.s AND sv.account_id = input.a), " +
            "upd AS (UPDATE stat_values sv SET value = input.v, tiebreak = -(seq.base + input.i), updated_at = input.t FROM input, seq " +
            "WHERE sv.stat_id = input.s AND sv.account_id = input.a AND " + better + " RETURNING sv.stat_id, sv.account_id, sv.value, sv.tiebreak), " +
            "new AS (SELECT input.* FROM input WHERE input.i NOT IN (SELECT i FROM old)), " +
            "acc AS (SELECT id FROM accounts WHERE id IN (SELECT a FROM new) ORDER BY id FOR KEY SHARE), " +
            "ins AS (INSERT INTO stat_values (stat_id, account_id, value, tiebreak, updated_at) " +
            "SELECT new.s, acc.id, new.v, -(seq.base + new.i), new.t FROM new JOIN acc ON acc.id = new.a CROSS JOIN seq ORDER BY new.s, new.a " +
            "ON CONFLICT (stat_id, account_id) DO UPDATE SET value = excluded.value, tiebreak = excluded.tiebreak, updated_at = excluded.updated_at " +
            "WHERE " + keep + " RETURNING stat_id, account_id, value, tiebreak) " +
            "SELECT input.i, old.i IS NOT NULL OR acc.id IS NOT NULL, coalesce(upd.value, ins.value), coalesce(upd.tiebreak, ins.tiebreak) " +
            "FROM input LEFT JOIN old ON old.i = input.i LEFT JOIN acc ON acc.id = input.a " +
            "LEFT JOIN upd ON upd.stat_id = input.s AND upd.account_id = input.a LEFT JOIN ins ON ins.stat_id = input.s AND ins.account_id = input.a";
        foreach (var w in batch)
        {
            w.BeforeWrite?.Invoke();
        }

        await using var c = await dataSource.OpenConnectionAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        cmd.Parameters.AddWithValue("s", batch.Select(w => w.StatisticId).ToArray());
        cmd.Parameters.AddWithValue("a", batch.Select(w => w.AccountId).ToArray());
        cmd.Parameters.AddWithValue("v", batch.Select(w => w.Value).ToArray());
        cmd.Parameters.AddWithValue("t", batch.Select(w => w.Now).ToArray());
        cmd.Parameters.AddWithValue("i", Enumerable.Range(0, batch.Count).ToArray());
        var outcomes = new StatisticOutcome[batch.Count];
        var seen = 0;
        await using (var r = await cmd.ExecuteReaderAsync())
        {
            while (await r.ReadAsync())
            {
                var i = r.GetInt32(0);
                var w = batch[i];
                outcomes[i] = new StatisticOutcome(r.GetBoolean(1), r.IsDBNull(2) ? null : new StatisticChange(w.Name, w.StatisticId, r.GetInt32(2), r.GetInt64(3)));
                seen++;
            }
        }

        return seen == batch.Count ? outcomes : throw new InvalidOperationException($"the batch answered {seen} of {batch.Count} writes");
    }

    protected override IReadOnlyList<string> Migrations { get; } = new[]
    {
        SchemaV1("SERIAL PRIMARY KEY", "BIGSERIAL PRIMARY KEY") + "\nCREATE SEQUENCE stat_seq;",
        SchemaV2,
        SchemaV3 + "\nALTER TABLE stat_values SET (fillfactor = 70);",
        $"ALTER SEQUENCE stat_seq INCREMENT BY {StatisticBatcher.MaxBatch};",
    };

    protected override bool SequenceInline => true;

    protected override string InList(string parameter) => "= ANY(@" + parameter + ")";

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

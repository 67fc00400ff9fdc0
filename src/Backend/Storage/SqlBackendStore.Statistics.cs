using System.Data;
using System.Data.Common;
using System.Runtime.CompilerServices;
using Dapper;

namespace Crestline.Backend.Storage;

// Statistics and the leaderboard pages read from them.
public abstract partial class SqlBackendStore
{
    public async Task<int?> StatisticIdAsync(string name, bool create, int maxStatistics, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var id = await c.ExecuteScalarAsync<long?>(new CommandDefinition("SELECT id FROM statistics WHERE name = @n", new { n = name }, cancellationToken: ct));
        if (id is not null || !create)
        {
            return (int?)id;
        }

        await using var tx = await BeginWriteAsync(c, ct);
        var count = await c.ExecuteScalarAsync<long>(new CommandDefinition("SELECT COUNT(*) FROM statistics", transaction: tx, cancellationToken: ct));
        if (count >= maxStatistics)
        {
            await tx.RollbackAsync(ct);
            throw new BackendException(ErrorCodes.LimitExceeded, "Too many statistics", $"StatisticName: the title holds at most {maxStatistics} statistics.");
        }

        await c.ExecuteAsync(new CommandDefinition("INSERT INTO statistics (name) VALUES (@n) ON CONFLICT (name) DO NOTHING", new { n = name }, tx, cancellationToken: ct));
        id = await c.ExecuteScalarAsync<long>(new CommandDefinition("SELECT id FROM statistics WHERE name = @n", new { n = name }, tx, cancellationToken: ct));
        await tx.CommitAsync(ct);
        return (int)id;
    }

    private static string UpsertSql(bool inlineSequence, StatisticAggregation aggregation) =>
        "INSERT INTO stat_values (stat_id, account_id, value, tiebreak, updated_at) VALUES (@s, @a, @v, " + (inlineSequence ? "-nextval('stat_seq')" : "@tb") + ", @t) " +
        "ON CONFLICT (stat_id, account_id) DO UPDATE SET value = excluded.value, tiebreak = excluded.tiebreak, updated_at = excluded.updated_at " +
        (aggregation == StatisticAggregation.Max ? "WHERE excluded.value > stat_values.value " : "WHERE excluded.value <> stat_values.value ") +
        "RETURNING value, tiebreak";

    // The insert takes its row from the locked account row: when the account is gone (or going),
    // nothing is written.
    private static string GuardedUpsertSql(StatisticAggregation aggregation) =>
        "WITH acc AS (SELECT id FROM accounts WHERE id = @a FOR KEY SHARE) " +
        "INSERT INTO stat_values (stat_id, account_id, value, tiebreak, updated_at) SELECT @s, acc.id, @v, -nextval('stat_seq'), @t FROM acc " +
        "ON CONFLICT (stat_id, account_id) DO UPDATE SET value = excluded.value, tiebreak = excluded.tiebreak, updated_at = excluded.updated_at " +
        (aggregation == StatisticAggregation.Max ? "WHERE excluded.value > stat_values.value " : "WHERE excluded.value <> stat_values.value ") +
        "RETURNING value, tiebreak";

    public virtual async Task<IReadOnlyList<StatisticChange>> UpdateStatisticsAsync(string accountId, IReadOnlyList<(int StatisticId, string Name, int Value, StatisticAggregation Aggregation)> updates, long now, Action? beforeWrite = null, CancellationToken ct = default)
    {
        beforeWrite?.Invoke();
        var changes = new List<StatisticChange>();
        await using var c = await OpenAsync(ct);

        // One update on PostgreSQL stays one statement, its own transaction, with the account's
        // shared lock taken inside it: the common case of a game posting one result.
        if (updates.Count == 1 && SequenceInline)
        {
            var u = updates[0];
            var one = (await c.QueryAsync<(long Value, long Tiebreak)>(new CommandDefinition(
                GuardedUpsertSql(u.Aggregation),
                new { s = u.StatisticId, a = accountId, v = u.Value, t = now },
                cancellationToken: ct))).AsList();
            if (one.Count > 0)
            {
                changes.Add(new StatisticChange(u.Name, u.StatisticId, (int)one[0].Value, one[0].Tiebreak));
            }
            else if (await c.ExecuteScalarAsync<string?>(new CommandDefinition("SELECT id FROM accounts WHERE id = @a", new { a = accountId }, cancellationToken: ct)) is null)
            {
                throw new BackendException(ErrorCodes.AccountNotFound, "Account not found", "The account has been deleted.", 404);
            }

            return changes;
        }

        DbTransaction tx = await BeginWriteAsync(c, ct);
        try
        {
            await GuardAccountAsync(c, tx, accountId, exclusive: false, ct);
            foreach (var u in updates)
            {
                var tb = SequenceInline ? 0 : -await NextSequenceAsync(c, tx, ct);
                var rows = (await c.QueryAsync<(long Value, long Tiebreak)>(new CommandDefinition(
                    UpsertSql(SequenceInline, u.Aggregation),
                    new { s = u.StatisticId, a = accountId, v = u.Value, tb, t = now },
                    tx,
                    cancellationToken: ct))).AsList();
                if (rows.Count > 0)
                {
                    changes.Add(new StatisticChange(u.Name, u.StatisticId, (int)rows[0].Value, rows[0].Tiebreak));
                }
            }

            await tx.CommitAsync(ct);
        }
        finally
        {
            await tx.DisposeAsync();
        }

        return changes;
    }

    public async Task<IReadOnlyList<StatisticRow>> GetPlayerStatisticsAsync(string accountId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var rows = await c.QueryAsync<StatisticRow>(new CommandDefinition(
            "SELECT s.name AS Name, v.value AS Value, v.tiebreak AS Tiebreak FROM stat_values v JOIN statistics s ON s.id = v.stat_id WHERE v.account_id = @a ORDER BY s.id",
            new { a = accountId },
            cancellationToken: ct));
        return rows.AsList();
    }

    /// <summary>"is one of" an array parameter: Dapper spells the list out for SQLite; PostgreSQL takes the array itself.</summary>
    protected virtual string InList(string parameter) => "IN @" + parameter;

    public async Task<IReadOnlyDictionary<string, string?>> DisplayNamesAsync(IReadOnlyCollection<string> accountIds, CancellationToken ct = default)
    {
        var names = new Dictionary<string, string?>(accountIds.Count);
        if (accountIds.Count == 0)
        {
            return names;
        }

        await using var c = await OpenAsync(ct);
        foreach (var (id, name) in await c.QueryAsync<(string, string?)>(new CommandDefinition("SELECT id, display_name FROM accounts WHERE id " + InList("ids"), new { ids = accountIds.Distinct().ToArray() }, cancellationToken: ct)))
        {
            names[id] = name;
        }

        return names;
    }

    public async IAsyncEnumerable<(string AccountId, int Value, long Tiebreak)> ScanStatisticAsync(int statisticId, [EnumeratorCancellation] CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT account_id, value, tiebreak FROM stat_values WHERE stat_id = @s";
        var p = cmd.CreateParameter();
        p.ParameterName = "@s";
        p.Value = statisticId;
        cmd.Parameters.Add(p);
        await using var r = await cmd.ExecuteReaderAsync(CommandBehavior.SequentialAccess, ct);
        while (await r.ReadAsync(ct))
        {
            yield return (r.GetString(0), Convert.ToInt32(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture), r.GetInt64(2));
        }
    }

    /// <summary>Recent changes found by time (an earlier repair sweep; dropped again by V3).</summary>
    protected const string SchemaV2 = "CREATE INDEX stat_values_updated ON stat_values (updated_at);";

    /// <summary>
    /// Ranks are read from the rank index (or the shared sorted sets), never by value from here:
    /// without an index on the changing columns, a statistic's new value is written in place
    /// (PostgreSQL's heap-only update) with no index entry to add, which is most of what a write costs.
    /// </summary>
    protected const string SchemaV3 = "DROP INDEX stat_values_rank;\nDROP INDEX stat_values_updated;";

    public async Task<IReadOnlyList<(int StatisticId, string AccountId, int Value, long Tiebreak)>> StatisticValuesAsync(IReadOnlyCollection<(int StatisticId, string AccountId)> keys, CancellationToken ct = default)
    {
        var found = new List<(int, string, int, long)>(keys.Count);
        if (keys.Count == 0)
        {
            return found;
        }

        await using var c = await OpenAsync(ct);
        foreach (var group in keys.GroupBy(k => k.StatisticId))
        {
            var rows = await c.QueryAsync<(long, string, long, long)>(new CommandDefinition(
                "SELECT stat_id, account_id, value, tiebreak FROM stat_values WHERE stat_id = @s AND account_id " + InList("a"),
                new { s = group.Key, a = group.Select(k => k.AccountId).Distinct().ToArray() },
                cancellationToken: ct));
            found.AddRange(rows.Select(r => ((int)r.Item1, r.Item2, (int)r.Item3, r.Item4)));
        }

        return found;
    }
}

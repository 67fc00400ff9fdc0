using System.Globalization;
using Crestline.Backend.Storage;
using StackExchange.Redis;

namespace Crestline.Backend.Distributed;

/// <summary>
/// Leaderboard positions in Redis sorted sets, shared by every server process: one set per
/// statistic scored by value, whose members start with the change's tiebreak in 16 hex digits,
/// so equal values order by the earliest update just as the store's index does; a hash per
/// statistic maps each account to its member. The database stays the record of truth: a change
/// reaches Redis only after it has committed, and a change older than the one Redis holds is
/// ignored, so replays from a rebuild or the repair sweep can never move a player back.
/// </summary>
public sealed class RedisRanks : IRanks
{
    // KEYS: set, members, tombstone, known statistics. ARGV: account, value, member, statistic.
    // Replaces only by a newer change: the tiebreak falls with every change (it is minus a
    // sequence). The statistic is noted among the known ones in the same round trip.
    private const string ApplyScript = """
        redis.call('SADD', KEYS[4], ARGV[4])
        if redis.call('EXISTS', KEYS[3]) == 1 then return 0 end
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        if old then
          if string.sub(ARGV[3], 1, 16) >= string.sub(old, 1, 16) then return 0 end
          redis.call('ZREM', KEYS[1], old)
        end
        redis.call('ZADD', KEYS[1], ARGV[2], ARGV[3])
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[3])
        return 1
        """;

    // KEYS: set, members. ARGV: account. Returns member, score, rank, size or nil.
    private const string PlayerScript = """
        local m = redis.call('HGET', KEYS[2], ARGV[1])
        if not m then return false end
        local rank = redis.call('ZREVRANK', KEYS[1], m)
        if not rank then return false end
        return { m, redis.call('ZSCORE', KEYS[1], m), rank, redis.call('ZCARD', KEYS[1]) }
        """;

    private readonly IDatabase db;
    private readonly IBackendStore store;
    private readonly string prefix;

    public RedisRanks(IDatabase db, IBackendStore store, string prefix)
    {
        this.db = db;
        this.store = store;
        this.prefix = prefix;
    }

    /// <summary>How long a deleted account is kept from coming back by a late replay.</summary>
    public static readonly TimeSpan TombstoneLife = TimeSpan.FromDays(2);

    private RedisKey Set(int statisticId) => $"{prefix}rank:{statisticId}";

    private RedisKey Members(int statisticId) => $"{prefix}rankm:{statisticId}";

    private RedisKey Ready(int statisticId) => $"{prefix}rankready:{statisticId}";

    private RedisKey Building(int statisticId) => $"{prefix}rankbuild:{statisticId}";

    private RedisKey Tombstone(string accountId) => $"{prefix}deleted:{accountId}";

    private RedisKey Known => $"{prefix}rankstats";

    /// <summary>The member of a change: its tiebreak, order-preserving as unsigned hex, then the account.</summary>
    public static string Member(long tiebreak, string accountId) =>
        unchecked((ulong)(tiebreak ^ long.MinValue)).ToString("X16", CultureInfo.InvariantCulture) + accountId;

    public static long TiebreakOf(string member) =>
        unchecked((long)ulong.Parse(member.AsSpan(0, 16), NumberStyles.HexNumber, CultureInfo.InvariantCulture) ^ long.MinValue);

    public async Task ApplyAsync(StatisticChange change, string accountId, CancellationToken ct)
    {
        try
        {
            await db.ScriptEvaluateAsync(ApplyScript, new[] { Set(change.StatisticId), Members(change.StatisticId), Tombstone(accountId), Known }, new RedisValue[] { accountId, change.Value, Member(change.Tiebreak, accountId), change.StatisticId });
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            // The change has committed in the database: the request succeeded, and the repair
            // sweep carries the change into the ranks once Redis answers again.
        }
    }

    /// <summary>Replays many rows at once (rebuild, repair sweep), each with the same rule as a live change.</summary>
    public async Task ApplyManyAsync(IEnumerable<(int StatisticId, string AccountId, int Value, long Tiebreak)> rows)
    {
        var batch = new List<Task>();
        foreach (var (stat, account, value, tb) in rows)
        {
            batch.Add(db.ScriptEvaluateAsync(ApplyScript, new[] { Set(stat), Members(stat), Tombstone(account), Known }, new RedisValue[] { account, value, Member(tb, account), stat }));
            if (batch.Count >= 2000)
            {
                await Task.WhenAll(batch);
                batch.Clear();
            }
        }

        await Task.WhenAll(batch);
    }

    public async Task RemoveAccountAsync(string accountId, CancellationToken ct)
    {
        try
        {
            await RemoveCoreAsync(accountId);
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            // The deletion has committed; a rebuild (--rebuild-ranks) drops what Redis missed.
        }
    }

    private async Task RemoveCoreAsync(string accountId)
    {
        // The tombstone first: a replay racing this removal finds it and adds nothing back.
        await db.StringSetAsync(Tombstone(accountId), 1, TombstoneLife);
        foreach (var stat in await db.SetMembersAsync(Known))
        {
            var id = (int)stat;
            var member = await db.HashGetAsync(Members(id), accountId);
            if (member.HasValue)
            {
                await db.SortedSetRemoveAsync(Set(id), member);
                await db.HashDeleteAsync(Members(id), accountId);
            }
        }
    }

    private static BackendException Unavailable(Exception ex) =>
        new(ErrorCodes.ServiceUnavailable, "Leaderboards unavailable", "The rank service does not answer; try again shortly.", 503, ex);

    public async Task<(int Value, long Tiebreak)?> AtAsync(int statisticId, int position, CancellationToken ct)
    {
        try
        {
            return await AtCoreAsync(statisticId, position, ct);
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            throw Unavailable(ex);
        }
    }

    public async Task<(int Value, long Tiebreak, int Rank, int Count)?> PlayerAsync(int statisticId, string accountId, CancellationToken ct)
    {
        try
        {
            return await PlayerCoreAsync(statisticId, accountId, ct);
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            throw Unavailable(ex);
        }
    }

    private async Task<(int Value, long Tiebreak)?> AtCoreAsync(int statisticId, int position, CancellationToken ct)
    {
        await EnsureLoadedAsync(statisticId, ct);
        var entries = await db.SortedSetRangeByRankWithScoresAsync(Set(statisticId), position, position, Order.Descending);
        return entries.Length == 0 ? null : ((int)entries[0].Score, TiebreakOf(entries[0].Element!));
    }

    private async Task<(int Value, long Tiebreak, int Rank, int Count)?> PlayerCoreAsync(int statisticId, string accountId, CancellationToken ct)
    {
        await EnsureLoadedAsync(statisticId, ct);
        var r = await db.ScriptEvaluateAsync(PlayerScript, new[] { Set(statisticId), Members(statisticId) }, new RedisValue[] { accountId });
        if (r.IsNull)
        {
            return null;
        }

        var parts = (RedisResult[])r!;
        var member = (string)parts[0]!;
        var value = (int)double.Parse((string)parts[1]!, CultureInfo.InvariantCulture);
        return (value, TiebreakOf(member), (int)parts[2], (int)parts[3]);
    }

    /// <summary>Forgets every statistic's set, so the next use rebuilds it from the database.</summary>
    public async Task ClearAsync()
    {
        foreach (var stat in await db.SetMembersAsync(Known))
        {
            var id = (int)stat;
            await db.KeyDeleteAsync(new[] { Set(id), Members(id), Ready(id) });
        }
    }

    /// <summary>
    /// The first use of a statistic by any process fills its set from the database; one process
    /// builds (a lock with a time limit), the others wait for its "ready" mark. The mark is looked
    /// up on every read, so a rebuild asked for by one process is seen by all.
    /// </summary>
    private async Task EnsureLoadedAsync(int statisticId, CancellationToken ct)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(5);
        while (!await db.KeyExistsAsync(Ready(statisticId)))
        {
            if (await db.StringSetAsync(Building(statisticId), Environment.ProcessId, TimeSpan.FromMinutes(5), When.NotExists))
            {
                try
                {
                    await db.SetAddAsync(Known, statisticId);
                    var rows = new List<(int, string, int, long)>();
                    await foreach (var (account, value, tb) in store.ScanStatisticAsync(statisticId, ct))
                    {
                        rows.Add((statisticId, account, value, tb));
                        if (rows.Count >= 20_000)
                        {
                            await ApplyManyAsync(rows);
                            rows.Clear();
                        }
                    }

                    await ApplyManyAsync(rows);
                    await db.StringSetAsync(Ready(statisticId), 1);
                }
                finally
                {
                    await db.KeyDeleteAsync(Building(statisticId));
                }

                break;
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new BackendException(ErrorCodes.ServiceUnavailable, "Leaderboard not ready", "The leaderboard is being rebuilt; try again shortly.", 503);
            }

            await Task.Delay(100, ct);
        }
    }
}

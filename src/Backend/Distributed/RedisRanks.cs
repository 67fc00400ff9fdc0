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
    // Many changes and note ends in one round trip. KEYS: known statistics, notes, then set and
    // members of each statistic, then the tombstone of each account. ARGV: the numbers of
    // statistics, accounts and changes; the statistic ids; the accounts; per change its
    // statistic's and account's place in those lists, value and member; then the note fields to
    // end (each write's own, so no check).
    // A change replaces only an older one: the tiebreak falls with every change (it is minus a
    // sequence). Inside a script each call costs far more than its work, so the work goes in a
    // few calls per statistic, not several per change: the tombstones are read in one, each
    // statistic's old members in one, and its removals, additions and new members in one each.
    // A player changed twice in one call keeps the newer; only the member from before the call
    // is removed. Lua unpacks only so many values at once: a thousand at most a call.
    private const string CommitScript = """
        local S, U, n = tonumber(ARGV[1]), tonumber(ARGV[2]), tonumber(ARGV[3])
        local function send(cmd, key, t, step)
          for j = 1, #t, step do redis.call(cmd, key, unpack(t, j, math.min(j + step - 1, #t))) end
        end
        local stats, tombs = {}, {}
        for s = 1, S do stats[s] = ARGV[3 + s] end
        for u = 1, U do tombs[u] = KEYS[2 + 2 * S + u] end
        send('SADD', KEYS[1], stats, 1000)
        local dead = {}
        for j = 1, U, 1000 do
          local t = redis.call('MGET', unpack(tombs, j, math.min(j + 999, U)))
          for q = 1, #t do if t[q] then dead[j + q - 1] = true end end
        end
        local b = 4 + S + U
        local byStat = {}
        for i = 0, n - 1 do
          local p = b + i * 4
          local s, u = tonumber(ARGV[p]), tonumber(ARGV[p + 1])
          if not dead[u] then
            byStat[s] = byStat[s] or {}
            table.insert(byStat[s], p)
          end
        end
        for s, l in pairs(byStat) do
          local set, members = KEYS[1 + 2 * s], KEYS[2 + 2 * s]
          local accts, olds = {}, {}
          for q = 1, #l do accts[q] = ARGV[3 + S + tonumber(ARGV[l[q] + 1])] end
          for j = 1, #accts, 1000 do
            local r = redis.call('HMGET', members, unpack(accts, j, math.min(j + 999, #accts)))
            for q = 1, #r do olds[j + q - 1] = r[q] end
          end
          local cur, score, rem, order = {}, {}, {}, {}
          for q = 1, #l do
            local a, m = accts[q], ARGV[l[q] + 3]
            local seen = cur[a] ~= nil
            local c = cur[a] or olds[q]
            if not c or string.sub(m, 1, 16) < string.sub(c, 1, 16) then
              if not seen then
                if c then rem[#rem + 1] = c end
                order[#order + 1] = a
              end
              cur[a] = m
              score[a] = ARGV[l[q] + 2]
            end
          end
          local za, hs = {}, {}
          for q = 1, #order do
            local a = order[q]
            za[#za + 1] = score[a]; za[#za + 1] = cur[a]
            hs[#hs + 1] = a; hs[#hs + 1] = cur[a]
          end
          send('ZREM', set, rem, 1000)
          send('ZADD', set, za, 1000)
          send('HSET', members, hs, 1000)
        end
        local ends = {}
        for j = b + n * 4, #ARGV do ends[#ends + 1] = ARGV[j] end
        send('HDEL', KEYS[2], ends, 1000)
        return 1
        """;

    /// <summary>One change for the commit script.</summary>
    private readonly record struct RankChange(int StatisticId, string AccountId, int Value, long Tiebreak);

    /// <summary>What one write brings to the commit script.</summary>
    private sealed record CommitCall(IReadOnlyList<RankChange> Changes, IReadOnlyList<string> Ends);

    // KEYS: set, members. ARGV: account, most entries. The player's window, read in one step:
    // returns the first position and then member, score pairs; nil when they have no value.
    // The window is RankWindow.Around's.
    private const string AroundScript = """
        local m = redis.call('HGET', KEYS[2], ARGV[1])
        if not m then return false end
        local rank = redis.call('ZREVRANK', KEYS[1], m)
        if not rank then return false end
        local total = redis.call('ZCARD', KEYS[1])
        local most = tonumber(ARGV[2])
        local before = math.min(rank, math.floor((most - 1) / 2))
        local after = math.min(total - rank - 1, most - 1 - before)
        before = math.min(rank, most - 1 - after)
        local first = rank - before
        local out = { first }
        local rows = redis.call('ZREVRANGE', KEYS[1], first, rank + after, 'WITHSCORES')
        for i = 1, #rows do out[#out + 1] = rows[i] end
        return out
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

    // Writes arriving together share one script call for their changes: Redis runs on one core,
    // and most of a small call's cost there is the call itself.
    private readonly Batcher<CommitCall, bool> committing;

    public RedisRanks(IDatabase db, IBackendStore store, string prefix)
    {
        this.db = db;
        this.store = store;
        this.prefix = prefix;
        sendNotes = SendNotes;
        committing = new(async many =>
        {
            await RunCommitAsync(many.SelectMany(c => c.Changes).ToList(), many.SelectMany(c => c.Ends).ToList());
            return many.Select(_ => true).ToList();
        }, null, null, 128, 2);
    }

    private Task RunCommitAsync(IReadOnlyList<RankChange> changes, IReadOnlyList<string> ends)
    {
        // Each statistic and account once, and the changes by their places (1-based, as in Lua).
        var stats = new Dictionary<int, int>();
        var accounts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var c in changes)
        {
            stats.TryAdd(c.StatisticId, stats.Count + 1);
            accounts.TryAdd(c.AccountId, accounts.Count + 1);
        }

        var keys = new RedisKey[2 + (stats.Count * 2) + accounts.Count];
        keys[0] = Known;
        keys[1] = Notes;
        var args = new RedisValue[3 + stats.Count + accounts.Count + (changes.Count * 4) + ends.Count];
        args[0] = stats.Count;
        args[1] = accounts.Count;
        args[2] = changes.Count;
        foreach (var (id, place) in stats)
        {
            keys[place * 2] = Set(id);
            keys[(place * 2) + 1] = Members(id);
            args[2 + place] = id;
        }

        foreach (var (account, place) in accounts)
        {
            keys[1 + (stats.Count * 2) + place] = Tombstone(account);
            args[2 + stats.Count + place] = account;
        }

        var a = 3 + stats.Count + accounts.Count;
        foreach (var c in changes)
        {
            args[a++] = stats[c.StatisticId];
            args[a++] = accounts[c.AccountId];
            args[a++] = c.Value;
            args[a++] = Member(c.Tiebreak, c.AccountId);
        }

        foreach (var e in ends)
        {
            args[a++] = e;
        }

        return db.ScriptEvaluateAsync(CommitScript, keys, args);
    }

    /// <summary>How long a deleted account is kept from coming back by a late replay.</summary>
    public static readonly TimeSpan TombstoneLife = TimeSpan.FromDays(2);

    private RedisKey Set(int statisticId) => $"{prefix}rank:{statisticId}";

    private RedisKey Members(int statisticId) => $"{prefix}rankm:{statisticId}";

    private RedisKey Ready(int statisticId) => $"{prefix}rankready:{statisticId}";

    private RedisKey Building(int statisticId) => $"{prefix}rankbuild:{statisticId}";

    private RedisKey Tombstone(string accountId) => $"{prefix}deleted:{accountId}";

    private RedisKey Known => $"{prefix}rankstats";

    /// <summary>The notes of writes on their way: field "statistic:note:account", the note "ms-writer-n" naming the write.</summary>
    private RedisKey Notes => $"{prefix}ranknotes";

    /// <summary>Writes noted and not yet ended: on their way, or left behind by a process that died.</summary>
    public Task<long> NotesWaitingAsync() => db.HashLengthAsync(Notes);

    private static string NoteField(int statisticId, string note, string accountId) => string.Create(CultureInfo.InvariantCulture, $"{statisticId}:{note}:{accountId}");

    private static readonly string Writer = Guid.NewGuid().ToString("N")[..12];
    private long notes;

    // Rows whose change committed while Redis did not answer: put right from the database by
    // this process's sweep once it answers again. Bounded; past it, a rebuild puts the rest right.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(int, string), byte> missed = new();
    public const int MostMissed = 1_000_000;

    /// <summary>What this process still has to put right once Redis answers.</summary>
    public int MissedCount => missed.Count;

    /// <summary>The member of a change: its tiebreak, order-preserving as unsigned hex, then the account.</summary>
    public static string Member(long tiebreak, string accountId) =>
        unchecked((ulong)(tiebreak ^ long.MinValue)).ToString("X16", CultureInfo.InvariantCulture) + accountId;

    public static long TiebreakOf(string member) =>
        unchecked((long)ulong.Parse(member.AsSpan(0, 16), NumberStyles.HexNumber, CultureInfo.InvariantCulture) ^ long.MinValue);

    // Notes of writes whose statements are not sent yet. The first statement to go sends all of
    // them in one command: a write's note leaves before its statement, one call for a batch.
    private readonly List<HashEntry> unsent = new();
    private readonly Action sendNotes;

    public Task<RankWrite> BeginAsync(string accountId, IReadOnlyList<int> statisticIds, CancellationToken ct)
    {
        var note = string.Create(CultureInfo.InvariantCulture, $"{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}-{Writer}-{Interlocked.Increment(ref notes)}");
        lock (unsent)
        {
            foreach (var id in statisticIds)
            {
                unsent.Add(new HashEntry(NoteField(id, note, accountId), 1));
            }
        }

        return Task.FromResult(new RankWrite(accountId, statisticIds, note, sendNotes));
    }

    /// <summary>
    /// Sends the notes not sent yet, without waiting: on this process's one Redis connection they
    /// leave before the statement is sent, so they are in Redis before its commit could be, and
    /// ahead of the commit calls that end them. Sent under the lock, so a statement whose notes
    /// another thread took goes only after they have left.
    /// </summary>
    private void SendNotes()
    {
        lock (unsent)
        {
            if (unsent.Count == 0)
            {
                return;
            }

            try
            {
                _ = db.HashSetAsync(Notes, unsent.ToArray(), CommandFlags.FireAndForget);
            }
            catch (Exception ex) when (ex is RedisException or TimeoutException)
            {
                // Redis is away: the writes still go to the database, and the commit calls that
                // fail as well keep what they change to be put right (CommitAsync).
            }

            unsent.Clear();
        }
    }

    public async Task CommitAsync(RankWrite write, IReadOnlyList<StatisticChange> changes, CancellationToken ct)
    {
        try
        {
            var note = write.Note;
            await committing.RunAsync(new CommitCall(
                changes.Select(c => new RankChange(c.StatisticId, write.AccountId, c.Value, c.Tiebreak)).ToList(),
                note is null ? Array.Empty<string>() : write.StatisticIds.Select(id => NoteField(id, note, write.AccountId)).ToList()));
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            // The change has committed in the database: the request succeeded, and this process
            // puts the ranks right from the database once Redis answers again.
            foreach (var change in changes)
            {
                if (missed.Count < MostMissed)
                {
                    missed.TryAdd((change.StatisticId, write.AccountId), 0);
                }
            }
        }
    }

    /// <summary>Puts right, from the database, the rows this process could not bring to Redis.</summary>
    public async Task RetryMissedAsync(CancellationToken ct)
    {
        foreach (var chunk in missed.Keys.Chunk(1000))
        {
            var rows = await store.StatisticValuesAsync(chunk.Select(k => (k.Item1, k.Item2)).ToList(), ct);
            await ApplyManyAsync(rows);
            foreach (var k in chunk)
            {
                missed.TryRemove(k, out _);
            }
        }
    }

    /// <summary>
    /// Puts right every row whose write was noted over <paramref name="olderThan"/> ago and never
    /// ended: its process died between the database and Redis (or its Redis call failed). The
    /// database's value is replayed with the newer-wins rule, then the note is ended unless a
    /// later write of the row has noted itself meanwhile.
    /// </summary>
    public async Task RepairNotedAsync(TimeSpan olderThan, CancellationToken ct)
    {
        var cutoff = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - (long)olderThan.TotalMilliseconds;
        var stale = new List<(int StatisticId, string AccountId, string Field)>();
        await foreach (var e in db.HashScanAsync(Notes, pageSize: 1000).WithCancellation(ct))
        {
            // "statistic:ms-writer-n:account"
            var field = (string)e.Name!;
            var parts = field.Split(':', 3);
            if (parts.Length != 3 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var stat) ||
                !long.TryParse(parts[1].AsSpan(0, Math.Max(0, parts[1].IndexOf('-', StringComparison.Ordinal))), NumberStyles.None, CultureInfo.InvariantCulture, out var ms))
            {
                await db.HashDeleteAsync(Notes, e.Name); // not one of ours: nothing to put right
                continue;
            }

            if (ms <= cutoff)
            {
                stale.Add((stat, parts[2], field));
            }
        }

        foreach (var chunk in stale.Chunk(1000))
        {
            await ApplyManyAsync(await store.StatisticValuesAsync(chunk.Select(k => (k.StatisticId, k.AccountId)).ToList(), ct));
            await RunCommitAsync(Array.Empty<RankChange>(), chunk.Select(k => k.Field).ToList());
        }
    }

    /// <summary>Replays many rows at once (rebuild, repair sweep), each with the same rule as a live change.</summary>
    public async Task ApplyManyAsync(IEnumerable<(int StatisticId, string AccountId, int Value, long Tiebreak)> rows)
    {
        // Calls of a few hundred rows, several on their way: a script call holds Redis while it runs.
        var calls = new List<Task>();
        foreach (var chunk in rows.Select(r => new RankChange(r.StatisticId, r.AccountId, r.Value, r.Tiebreak)).Chunk(500))
        {
            calls.Add(RunCommitAsync(chunk, Array.Empty<string>()));
            if (calls.Count >= 8)
            {
                await Task.WhenAll(calls);
                calls.Clear();
            }
        }

        await Task.WhenAll(calls);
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

    public async Task<IReadOnlyList<RankEntry>> RangeAsync(int statisticId, int start, int count, CancellationToken ct)
    {
        try
        {
            await EnsureLoadedAsync(statisticId, ct);
            var entries = await db.SortedSetRangeByRankWithScoresAsync(Set(statisticId), start, start + count - 1, Order.Descending);
            return entries.Select(e => new RankEntry(AccountOf(e.Element!), (int)e.Score)).ToList();
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            throw Unavailable(ex);
        }
    }

    public async Task<(int First, IReadOnlyList<RankEntry> Entries)> AroundAsync(int statisticId, string accountId, int maxCount, CancellationToken ct)
    {
        try
        {
            await EnsureLoadedAsync(statisticId, ct);
            var r = await db.ScriptEvaluateAsync(AroundScript, new[] { Set(statisticId), Members(statisticId) }, new RedisValue[] { accountId, maxCount });
            if (r.IsNull)
            {
                return (0, Array.Empty<RankEntry>());
            }

            var parts = (RedisResult[])r!;
            var list = new List<RankEntry>((parts.Length - 1) / 2);
            for (var i = 1; i + 1 < parts.Length; i += 2)
            {
                list.Add(new RankEntry(AccountOf((string)parts[i]!), (int)double.Parse((string)parts[i + 1]!, CultureInfo.InvariantCulture)));
            }

            return ((int)parts[0], list);
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            throw Unavailable(ex);
        }
    }

    private static string AccountOf(string member) => member[16..];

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

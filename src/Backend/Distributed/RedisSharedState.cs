using System.Globalization;
using Crestline.Backend.Storage;
using StackExchange.Redis;

namespace Crestline.Backend.Distributed;

/// <summary>
/// The state several server processes share through one Redis: ranks in sorted sets, session
/// revocations on a channel, and the counters of rate limits, lockouts and grant budgets, so an
/// attacker cannot multiply a budget by the number of processes.
/// </summary>
public sealed class RedisSharedState : SharedState
{
    /// <summary>How often the repair sweep replays recent database changes into the ranks.</summary>
    public static readonly TimeSpan SweepInterval = TimeSpan.FromSeconds(30);

    // KEYS: bucket. ARGV: now ms, burst, interval ms. A token bucket refilled by elapsed time.
    private const string TakeScript = """
        local now = tonumber(ARGV[1]); local burst = tonumber(ARGV[2]); local every = tonumber(ARGV[3])
        local b = redis.call('HMGET', KEYS[1], 't', 's')
        local tokens = tonumber(b[1]) or burst
        local since = tonumber(b[2]) or now
        local refill = math.floor((now - since) / every)
        if refill > 0 then tokens = math.min(burst, tokens + refill); since = since + refill * every end
        if tokens <= 0 then return 0 end
        redis.call('HSET', KEYS[1], 't', tokens - 1, 's', since)
        redis.call('PEXPIRE', KEYS[1], burst * every * 2)
        return 1
        """;

    private const string ReturnScript = """
        local t = tonumber(redis.call('HGET', KEYS[1], 't'))
        if t then redis.call('HSET', KEYS[1], 't', math.min(tonumber(ARGV[1]), t + 1)) end
        return 1
        """;

    private readonly ConnectionMultiplexer redis;
    private readonly IDatabase db;
    private readonly string prefix;
    private readonly RedisChannel revocations;
    private readonly CancellationTokenSource stop = new();
    private Task? sweeper;

    private RedisSharedState(ConnectionMultiplexer redis, IBackendStore store, string prefix)
    {
        this.redis = redis;
        db = redis.GetDatabase();
        this.prefix = prefix;
        revocations = RedisChannel.Literal(prefix + "revoke");
        RanksImpl = new RedisRanks(db, store, prefix);
    }

    public RedisRanks RanksImpl { get; }

    public override IRanks Ranks => RanksImpl;

    /// <summary>Connects, and refuses with a clear reason when Redis does not answer.</summary>
    public static async Task<RedisSharedState> ConnectAsync(string endpoint, IBackendStore store, string prefix = "crestline:")
    {
        var options = new ConfigurationOptions { AbortOnConnectFail = false, ConnectTimeout = 5000, SyncTimeout = 5000, AsyncTimeout = 5000, ClientName = "crestline-server" };
        options.EndPoints.Add(endpoint);
        var redis = await ConnectionMultiplexer.ConnectAsync(options);
        try
        {
            await redis.GetDatabase().PingAsync();
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            redis.Dispose();
            throw new InvalidOperationException($"Redis at {endpoint} does not answer: {ex.Message}", ex);
        }

        return new RedisSharedState(redis, store, prefix);
    }

    public override ILoginGuard Logins(TimeProvider clock, int failures, TimeSpan window) => new RedisLoginGuard(db, prefix, clock, failures, window);

    public override IGrantLimiter Grants(TimeProvider clock, int burst, TimeSpan interval) => new RedisGrants(db, prefix, clock, burst, interval);

    /// <summary>
    /// Runs a call on the budgets and locks kept in Redis; when Redis does not answer, the request
    /// is refused as unavailable (a 503 the client may retry) rather than let through uncounted.
    /// </summary>
    private static async Task<T> Counted<T>(Func<Task<T>> call)
    {
        try
        {
            return await call();
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            throw new BackendException(ErrorCodes.ServiceUnavailable, "Service unavailable", "The server cannot check this request right now; try again in a moment.", 503, ex);
        }
    }

    private static Task Counted(Func<Task> call) => Counted(async () =>
    {
        await call();
        return true;
    });

    public override Task<(bool Allowed, TimeSpan RetryAfter)> CountRequestAsync(string client, int limit, TimeSpan window) => Counted(async () =>
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var span = (long)window.TotalMilliseconds;
        var slot = now / span;
        RedisKey key = $"{prefix}rl:{client}:{slot.ToString(CultureInfo.InvariantCulture)}";
        var count = await db.StringIncrementAsync(key);
        if (count == 1)
        {
            await db.KeyExpireAsync(key, window + TimeSpan.FromSeconds(5));
        }

        return (count <= limit, TimeSpan.FromMilliseconds(((slot + 1) * span) - now));
    });

    public override async Task PublishRevocationAsync(string account)
    {
        try
        {
            await redis.GetSubscriber().PublishAsync(revocations, account);
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            // The session has ended in the database already; the other processes' cached copies
            // end within the session cache's life, as when a message is lost.
        }
    }

    public override void Attach(Action<string> revokeLocal)
    {
        redis.GetSubscriber().Subscribe(revocations, (_, account) =>
        {
            if (account.HasValue)
            {
                revokeLocal(account!);
            }
        });
        sweeper ??= Task.Run(() => SweepLoopAsync(stop.Token));
    }

    /// <summary>
    /// How old a write's note must be before the sweep takes its process for dead: far longer than
    /// a write takes, so a write still on its way is left alone.
    /// </summary>
    public static readonly TimeSpan NoteGrace = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A crash between a database commit and its Redis update would leave a position stale: every
    /// interval, one process (a lock) puts right from the database every row whose write was
    /// noted and never ended, so such a gap lasts at most about an interval and the grace. Each
    /// process also puts right the rows it could not bring to Redis while Redis was away.
    /// </summary>
    private async Task SweepLoopAsync(CancellationToken ct)
    {
        RedisKey lockKey = prefix + "sweep:lock";
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(SweepInterval, ct);
                await RanksImpl.RetryMissedAsync(ct);
                if (await db.StringSetAsync(lockKey, Environment.ProcessId, SweepInterval - TimeSpan.FromSeconds(2), When.NotExists))
                {
                    await RanksImpl.RepairNotedAsync(NoteGrace, ct);
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception ex) when (ex is RedisException or TimeoutException or InvalidOperationException or System.Data.Common.DbException)
            {
                // Redis or the database is away: the next interval tries again.
            }
        }
    }

    /// <summary>Runs the repair sweep now, taking notes older than <paramref name="olderThan"/> as left behind (tests).</summary>
    public async Task SweepNowAsync(TimeSpan olderThan)
    {
        await RanksImpl.RetryMissedAsync(CancellationToken.None);
        await RanksImpl.RepairNotedAsync(olderThan, CancellationToken.None);
    }

    public override void Dispose()
    {
        stop.Cancel();
        redis.Dispose();
        stop.Dispose();
    }

    private sealed class RedisLoginGuard : ILoginGuard
    {
        private readonly IDatabase db;
        private readonly string prefix;
        private readonly TimeProvider clock;
        private readonly int failures;
        private readonly TimeSpan window;

        public RedisLoginGuard(IDatabase db, string prefix, TimeProvider clock, int failures, TimeSpan window)
        {
            this.db = db;
            this.prefix = prefix;
            this.clock = clock;
            this.failures = Math.Max(1, failures);
            this.window = window;
        }

        public Task<DateTimeOffset?> LockedUntilAsync(string account) => Counted(async () =>
        {
            var ttl = await db.KeyTimeToLiveAsync($"{prefix}lock:{account}");
            return ttl is { } t && t > TimeSpan.Zero ? clock.GetUtcNow() + t : (DateTimeOffset?)null;
        });

        public Task FailedAsync(string account) => Counted(async () =>
        {
            RedisKey count = $"{prefix}fail:{account}";
            var n = await db.StringIncrementAsync(count);
            if (n == 1)
            {
                await db.KeyExpireAsync(count, window);
            }

            if (n >= failures)
            {
                await db.StringSetAsync($"{prefix}lock:{account}", 1, window);
                await db.KeyDeleteAsync(count);
            }
        });

        public Task SucceededAsync(string account) => Counted(() => db.KeyDeleteAsync($"{prefix}fail:{account}"));
    }

    private sealed class RedisGrants : IGrantLimiter
    {
        private readonly IDatabase db;
        private readonly string prefix;
        private readonly TimeProvider clock;
        private readonly int burst;
        private readonly long intervalMs;

        public RedisGrants(IDatabase db, string prefix, TimeProvider clock, int burst, TimeSpan interval)
        {
            this.db = db;
            this.prefix = prefix;
            this.clock = clock;
            this.burst = Math.Max(1, burst);
            intervalMs = Math.Max(1, (long)interval.TotalMilliseconds);
        }

        public Task<bool> TryTakeAsync(string account) => Counted(async () =>
        {
            var r = await db.ScriptEvaluateAsync(TakeScript, new RedisKey[] { $"{prefix}grant:{account}" }, new RedisValue[] { clock.GetUtcNow().ToUnixTimeMilliseconds(), burst, intervalMs });
            return (int)r == 1;
        });

        public Task ReturnAsync(string account) =>
            Counted(() => db.ScriptEvaluateAsync(ReturnScript, new RedisKey[] { $"{prefix}grant:{account}" }, new RedisValue[] { burst }));
    }
}

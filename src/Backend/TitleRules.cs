using System.Collections.Concurrent;
using System.Globalization;

namespace Crestline.Backend;

/// <summary>The range a statistic's value must lie in, both ends included.</summary>
public sealed record StatisticBounds(int Min, int Max);

/// <summary>
/// What the game can legitimately send: its own statistic names with plausible value ranges, and
/// the amounts it can pay out per currency. The client still sends credits and statistics; the
/// server decides what it accepts. A service without rules (tools, tests) accepts any name.
/// </summary>
public sealed class TitleRules
{
    private readonly Dictionary<string, StatisticBounds> statistics;
    private readonly Dictionary<string, HashSet<int>> grants;

    public TitleRules(IEnumerable<(string Name, int Min, int Max)> statistics, IEnumerable<(string Currency, int Amount)> grants)
    {
        this.statistics = new Dictionary<string, StatisticBounds>(StringComparer.Ordinal);
        foreach (var (name, min, max) in statistics)
        {
            if (min > max)
            {
                throw new ArgumentException($"statistic {name}: min {min} above max {max}");
            }

            this.statistics[name] = new StatisticBounds(min, max);
        }

        this.grants = new Dictionary<string, HashSet<int>>(StringComparer.Ordinal);
        foreach (var (currency, amount) in grants)
        {
            if (!this.grants.TryGetValue(currency, out var set))
            {
                this.grants[currency] = set = new HashSet<int>();
            }

            set.Add(amount);
        }
    }

    /// <summary>Grants one account may receive in a burst before the refill rate applies.</summary>
    public int GrantBurst { get; init; } = 8;

    /// <summary>One more grant is allowed per this interval once the burst is spent.</summary>
    public TimeSpan GrantInterval { get; init; } = TimeSpan.FromSeconds(4);

    public IReadOnlyDictionary<string, StatisticBounds> Statistics => statistics;

    public bool Knows(string statistic) => statistics.ContainsKey(statistic);

    /// <summary>Refuses a value outside the statistic's range, or a name the game does not have.</summary>
    public void CheckStatistic(string name, int value)
    {
        if (!statistics.TryGetValue(name, out var b))
        {
            throw new BackendException(ErrorCodes.UnknownStatistic, "Unknown statistic", $"StatisticName: '{name}' is not a statistic of this title.");
        }

        if (value < b.Min || value > b.Max)
        {
            throw new BackendException(ErrorCodes.ImplausibleValue, "Value not accepted", $"{name}: {value.ToString(CultureInfo.InvariantCulture)} is outside what the game can score ({b.Min.ToString(CultureInfo.InvariantCulture)} to {b.Max.ToString(CultureInfo.InvariantCulture)}).");
        }
    }

    /// <summary>Refuses an amount the game never pays in that currency.</summary>
    public void CheckGrant(string currency, int amount)
    {
        if (!grants.TryGetValue(currency, out var amounts) || !amounts.Contains(amount))
        {
            throw new BackendException(ErrorCodes.ImplausibleValue, "Amount not accepted", $"{currency}: the game pays no prize of {amount.ToString(CultureInfo.InvariantCulture)}.", 403);
        }
    }
}

/// <summary>
/// Per-account token buckets for currency grants: a burst, then one grant per interval. Kept in
/// memory, like the session cache; a bucket that has refilled completely is dropped.
/// </summary>
public interface IGrantLimiter
{
    /// <summary>Takes one grant from the account's budget; false when it is spent.</summary>
    Task<bool> TryTakeAsync(string account);

    /// <summary>Gives back a grant whose credit was refused by the store.</summary>
    Task ReturnAsync(string account);
}

public sealed class GrantLimiter : IGrantLimiter
{
    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private readonly TimeProvider clock;
    private readonly int burst;
    private readonly long intervalMs;

    public GrantLimiter(TimeProvider clock, int burst, TimeSpan interval)
    {
        this.clock = clock;
        this.burst = Math.Max(1, burst);
        intervalMs = Math.Max(1, (long)interval.TotalMilliseconds);
    }

    /// <summary>Takes one grant from the account's bucket; false when it is empty.</summary>
    public bool TryTake(string account)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var bucket = buckets.GetOrAdd(account, _ => new Bucket(burst, now));
        lock (bucket)
        {
            var refill = (now - bucket.Since) / intervalMs;
            if (refill > 0)
            {
                bucket.Tokens = (int)Math.Min(burst, bucket.Tokens + refill);
                bucket.Since += refill * intervalMs;
            }

            if (bucket.Tokens <= 0)
            {
                return false;
            }

            bucket.Tokens--;
        }

        if (buckets.Count > 100_000)
        {
            Sweep(now);
        }

        return true;
    }

    /// <summary>Gives back a grant whose credit was refused by the store, so a refusal costs nothing.</summary>
    public void Return(string account)
    {
        if (buckets.TryGetValue(account, out var bucket))
        {
            lock (bucket)
            {
                bucket.Tokens = Math.Min(burst, bucket.Tokens + 1);
            }
        }
    }

    public Task<bool> TryTakeAsync(string account) => Task.FromResult(TryTake(account));

    public Task ReturnAsync(string account)
    {
        Return(account);
        return Task.CompletedTask;
    }

    private void Sweep(long now)
    {
        foreach (var (key, b) in buckets)
        {
            lock (b)
            {
                if (b.Tokens + ((now - b.Since) / intervalMs) >= burst)
                {
                    buckets.TryRemove(key, out _);
                }
            }
        }
    }

    private sealed class Bucket
    {
        public Bucket(int tokens, long since)
        {
            Tokens = tokens;
            Since = since;
        }

        public int Tokens { get; set; }

        public long Since { get; set; }
    }
}

using System.Collections.Concurrent;

namespace Crestline.Backend;

/// <summary>
/// Counts wrong passwords per account, on top of the per-address rate limit: an attacker who
/// spreads guesses over many addresses still gets only a few per account before it locks for a
/// while. A right password after the lock has passed clears the count.
/// </summary>
public interface ILoginGuard
{
    /// <summary>When the account's lock ends, or null when it may try a password now.</summary>
    Task<DateTimeOffset?> LockedUntilAsync(string account);

    Task FailedAsync(string account);

    Task SucceededAsync(string account);
}

public sealed class LoginGuard : ILoginGuard
{
    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly TimeProvider clock;
    private readonly int failures;
    private readonly TimeSpan window;

    public LoginGuard(TimeProvider clock, int failures, TimeSpan window)
    {
        this.clock = clock;
        this.failures = Math.Max(1, failures);
        this.window = window;
    }

    /// <summary>When the account's lock ends, or null when it may try a password now.</summary>
    public DateTimeOffset? LockedUntil(string account)
    {
        if (!entries.TryGetValue(account, out var e))
        {
            return null;
        }

        lock (e)
        {
            return e.LockedUntil is { } until && until > clock.GetUtcNow() ? until : null;
        }
    }

    public void Failed(string account)
    {
        var now = clock.GetUtcNow();
        var e = entries.GetOrAdd(account, _ => new Entry { WindowStart = now });
        lock (e)
        {
            if (now - e.WindowStart > window)
            {
                e.WindowStart = now;
                e.Count = 0;
            }

            e.Count++;
            if (e.Count >= failures)
            {
                e.LockedUntil = now + window;
                e.Count = 0;
                e.WindowStart = now;
            }
        }

        if (entries.Count > 100_000)
        {
            foreach (var (key, old) in entries)
            {
                if (now - old.WindowStart > window && (old.LockedUntil is null || old.LockedUntil < now))
                {
                    entries.TryRemove(key, out _);
                }
            }
        }
    }

    public void Succeeded(string account) => entries.TryRemove(account, out _);

    public Task<DateTimeOffset?> LockedUntilAsync(string account) => Task.FromResult(LockedUntil(account));

    public Task FailedAsync(string account)
    {
        Failed(account);
        return Task.CompletedTask;
    }

    public Task SucceededAsync(string account)
    {
        Succeeded(account);
        return Task.CompletedTask;
    }

    private sealed class Entry
    {
        public DateTimeOffset WindowStart { get; set; }

        public int Count { get; set; }

        public DateTimeOffset? LockedUntil { get; set; }
    }
}

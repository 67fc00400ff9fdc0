using System.Collections.Concurrent;

namespace Crestline.Backend;

/// <summary>
/// Recently checked session tickets, so a burst of calls does not look each one up in the store.
/// An entry lives a short while (never past its session); ending an account's sessions here
/// (deletion, password reset) refuses its cached tickets at once. Like the rank index, this
/// assumes one server process per database.
/// </summary>
public sealed class SessionCache
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(30);
    public const int MaxEntries = 100_000;

    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> revoked = new(StringComparer.Ordinal);
    private readonly TimeProvider clock;
    private long epoch;

    public SessionCache(TimeProvider clock) => this.clock = clock;

    /// <summary>Read before a store look-up and passed to <see cref="Add"/>, so a revocation during the look-up wins.</summary>
    public long Epoch => Interlocked.Read(ref epoch);

    public bool TryGet(string ticketHash, out string account)
    {
        account = string.Empty;
        if (!entries.TryGetValue(ticketHash, out var e))
        {
            return false;
        }

        // A revocation after the look-up began (a higher epoch) refuses the entry.
        if (clock.GetUtcNow() >= e.Until || (revoked.TryGetValue(e.Account, out var at) && at > e.Epoch))
        {
            entries.TryRemove(ticketHash, out _);
            return false;
        }

        account = e.Account;
        return true;
    }

    public void Add(string ticketHash, string account, DateTimeOffset sessionExpires, long epochBefore)
    {
        if (entries.Count >= MaxEntries)
        {
            entries.Clear();
        }

        var until = clock.GetUtcNow() + Lifetime;
        entries[ticketHash] = new Entry(account, until < sessionExpires ? until : sessionExpires, epochBefore);
    }

    /// <summary>Refuses every cached ticket of <paramref name="account"/> from now on.</summary>
    public void Revoke(string account) => revoked[account] = Interlocked.Increment(ref epoch);

    private readonly record struct Entry(string Account, DateTimeOffset Until, long Epoch);
}

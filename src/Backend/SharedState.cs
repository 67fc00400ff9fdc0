namespace Crestline.Backend;

/// <summary>
/// What several server processes on one database must agree on: leaderboard positions, the end
/// of a session, and the budgets of rate limits and lockouts. Without it (the embedded backend,
/// a single server) each of these lives in the process.
/// </summary>
public abstract class SharedState : IDisposable
{
    /// <summary>The shared positions.</summary>
    public abstract IRanks Ranks { get; }

    /// <summary>Wrong-password counts and locks counted across processes.</summary>
    public abstract ILoginGuard Logins(TimeProvider clock, int failures, TimeSpan window);

    /// <summary>Per-account grant budgets counted across processes.</summary>
    public abstract IGrantLimiter Grants(TimeProvider clock, int burst, TimeSpan interval);

    /// <summary>Counts one request of <paramref name="client"/> in the current window; false once over <paramref name="limit"/>, with the wait until the next window.</summary>
    public abstract Task<(bool Allowed, TimeSpan RetryAfter)> CountRequestAsync(string client, int limit, TimeSpan window);

    /// <summary>Tells every process to drop its cached sessions of <paramref name="account"/>.</summary>
    public abstract Task PublishRevocationAsync(string account);

    /// <summary>Called once by the service: what to do when another process revokes an account.</summary>
    public abstract void Attach(Action<string> revokeLocal);

    public abstract void Dispose();
}

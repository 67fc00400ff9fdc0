/*
 * Turns the transport's tasks into calls with success and error callbacks. Public methods hand Run
 * a transport call; Run executes it on the thread pool, converts an exception to a BackendError
 * and posts one of the two callbacks to the main-thread queue. Login and registration store the
 * ticket and account id under a lock before their callback is posted, and calls that need a
 * session read the ticket from there. Logout clears both at once and ends the old ticket in the
 * background. Dispose cancels the token that all calls share.
 */
using Crestline.Backend;
using Crestline.Engine;
using Crestline.Game.Platform;

namespace Crestline.Backend.Client;

/// <summary>
/// The game's backend client over a transport. Calls run off the main thread; each answer is
/// posted to the host's main-thread queue as it arrives, so callbacks run on the main thread
/// in arrival order. A callback that throws is logged by the queue, never lost silently.
/// </summary>
public sealed class GameBackendClient : IGameBackend, IDisposable
{
    private readonly IBackendTransport transport;
    private readonly MainThreadQueue mainThread;
    /// <summary>
    /// One source serves every call; there is no way to cancel a single one.
    /// </summary>
    private readonly CancellationTokenSource shutdown = new();
    /// <summary>
    /// Guards ticket and accountId, which are set and cleared as a pair from pool threads and the
    /// caller's thread. Each property takes the lock separately, so reading two of them is not one
    /// snapshot.
    /// </summary>
    private readonly object gate = new();
    private string? ticket;
    private string? accountId;
    /// <summary>
    /// Counts calls in flight, background logouts included. It changes on several threads, hence
    /// Interlocked for writes and Volatile for reads.
    /// </summary>
    private int pending;

    public GameBackendClient(IBackendTransport transport, MainThreadQueue mainThread)
    {
        this.transport = transport;
        this.mainThread = mainThread;
    }

    public IBackendTransport Transport => transport;

    public string TitleId { get; set; } = string.Empty;

    public bool IsLoggedIn
    {
        get
        {
            lock (gate)
            {
                return ticket is not null;
            }
        }
    }

    public string? AccountId
    {
        get
        {
            lock (gate)
            {
                return accountId;
            }
        }
    }

    /// <summary>The session ticket of the signed-in player (null when signed out); the room server checks it to name the player.</summary>
    public string? SessionTicket => Ticket;

    /// <summary>Calls sent whose answer has not been posted yet (tests wait on it).</summary>
    public int Pending => Volatile.Read(ref pending);

    private string? Ticket
    {
        get
        {
            lock (gate)
            {
                return ticket;
            }
        }
    }

    /// <summary>
    /// Posts exactly one callback per finished call. An exception from onArrival counts as a failed
    /// call and leads to onError, because it runs inside the same try.
    /// </summary>
    private void Run<T>(Func<CancellationToken, Task<T>> call, Action<T> onSuccess, Action<BackendError> onError, Action<T>? onArrival = null)
    {
        // Counted before the task starts, so Pending already includes the call when the public
        // method returns.
        Interlocked.Increment(ref pending);
        // Taken before the task starts: a token already in hand can still be checked after its
        // source is disposed, while reading Token from a disposed source throws.
        var ct = shutdown.Token;
        _ = Task.Run(async () =>
        {
            Action deliver;
            try
            {
                var result = await call(ct);
                // Runs on the pool thread before anything is posted, so a success callback that
                // starts another call finds the session already updated. Whatever is passed here
                // must be thread-safe, as SetSession and Logout are through the lock.
                onArrival?.Invoke(result);
                deliver = () => onSuccess?.Invoke(result);
            }
            catch (Exception ex)
            {
                var error = ToError(ex);
                deliver = () => onError?.Invoke(error);
            }

            // Posting comes before the decrement, so once Pending has dropped for a call its
            // callback is in the queue, though it may not have run yet.
            mainThread.Post(deliver);
            Interlocked.Decrement(ref pending);
        });
    }

    /// <summary>
    /// Gives calls without a result the same path as the others by wrapping them in a dummy true,
    /// which both callbacks discard.
    /// </summary>
    private void Run(Func<CancellationToken, Task> call, Action onSuccess, Action<BackendError> onError, Action? onArrival = null) =>
        Run<bool>(
            async ct =>
            {
                await call(ct);
                return true;
            },
            _ => onSuccess?.Invoke(),
            onError,
            onArrival is null ? null : _ => onArrival());

    /// <summary>
    /// A BackendException keeps its code, message and details, but its numeric status is not
    /// carried over. OperationCanceledException also covers TaskCanceledException; HttpTransport
    /// reports its own timeouts as BackendException, so they do not land in the cancelled case.
    /// </summary>
    public static BackendError ToError(Exception ex) => ex switch
    {
        BackendException be => new BackendError(be.Code, be.Message, be.Details),
        OperationCanceledException => new BackendError(ErrorCodes.ServiceUnavailable, "The request was cancelled", null),
        _ => new BackendError("InternalError", "The game backend failed", ex.Message),
    };

    private void SetSession(SessionResult s)
    {
        // Both fields change under one lock, so no reader inside it can pair a new ticket with the
        // previous account id.
        lock (gate)
        {
            ticket = s.SessionTicket;
            accountId = s.AccountId;
        }
    }

    /// <summary>
    /// SetSession is the arrival step, so IsLoggedIn is already true when onSuccess is queued. The
    /// profile is null unless asked for, although the display name arrives either way. Null
    /// arguments become empty strings, because the transport's parameters are not nullable.
    /// </summary>
    public void LoginWithEmail(string email, string password, bool includeProfile, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Run(
            async ct => await transport.LoginAsync(email ?? string.Empty, password ?? string.Empty, ct),
            s => onSuccess?.Invoke(new LoginResult(s.AccountId, s.AccountName, includeProfile ? new PlayerProfile(s.AccountId, s.DisplayName) : null)),
            onError,
            SetSession);

    /// <summary>
    /// A successful registration also signs the player in, through the same SetSession step as a
    /// login.
    /// </summary>
    public void Register(string email, string password, string accountName, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Run(
            async ct => await transport.RegisterAsync(email ?? string.Empty, password ?? string.Empty, accountName ?? string.Empty, ct),
            s => onSuccess?.Invoke(new LoginResult(s.AccountId, s.AccountName, null)),
            onError,
            SetSession);

    public void SendAccountRecoveryEmail(string email, string titleId, Action onSuccess, Action<BackendError> onError) =>
        Run(ct => transport.SendRecoveryEmailAsync(email ?? string.Empty, titleId ?? string.Empty, ct), onSuccess, onError);

    public string? RecoveryCodeFolder => transport.RecoveryCodeFolder;

    /// <summary>
    /// Does not sign the player in. It works only where recovery uses codes: over HttpTransport it
    /// ends in onError with NotAllowed, so check RecoveryCodeFolder for null first.
    /// </summary>
    public void ResetPasswordWithCode(string code, string newPassword, Action onSuccess, Action<BackendError> onError) =>
        Run(ct => transport.ResetPasswordAsync(code ?? string.Empty, newPassword ?? string.Empty, ct), onSuccess, onError);

    /// <summary>
    /// The ticket is read inside the lambda, when the task runs, and not when this method is
    /// called. A null ticket is passed on, leaving the refusal to the backend.
    /// </summary>
    public void UpdateDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError) =>
        Run(ct => transport.UpdateDisplayNameAsync(Ticket, displayName ?? string.Empty, ct), onSuccess, onError);

    public void GetAccountInfo(Action<AccountInfo> onSuccess, Action<BackendError> onError) =>
        Run(
            async ct =>
            {
                var a = await transport.GetAccountInfoAsync(Ticket, ct);
                return new AccountInfo(a.AccountId, a.AccountName, a.Email, a.DisplayName, a.CreatedUtc);
            },
            onSuccess,
            onError);

    /// <summary>
    /// Logout is the arrival step, so the session is cleared only after the deletion succeeded and
    /// before onSuccess is queued; after a failure the player stays signed in. The logout it then
    /// sends for the old ticket may fail without effect here.
    /// </summary>
    public void DeleteAccount(string accountId, Action onSuccess, Action<BackendError> onError) =>
        Run(
            ct => transport.DeleteAccountAsync(Ticket, accountId ?? string.Empty, ct),
            onSuccess,
            onError,
            Logout);

    public void GetUserData(string accountId, Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError) =>
        Run(
            async ct =>
            {
                var d = await transport.GetUserDataAsync(Ticket, accountId ?? string.Empty, ct);
                // Ordinal comparison keeps keys that differ only in case apart, such as "Car" and
                // "car".
                return (IReadOnlyDictionary<string, UserDataRecord>)d.ToDictionary(kv => kv.Key, kv => new UserDataRecord(kv.Value.Value, kv.Value.LastUpdatedUtc), StringComparer.Ordinal);
            },
            onSuccess,
            onError);

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<BackendError> onError)
    {
        // Copied on the caller's thread before the task starts, so the caller may change its
        // dictionary afterwards. Null data becomes an empty update, and a null value inside is
        // kept as null.
        var copy = (data ?? new Dictionary<string, string>()).ToDictionary(kv => kv.Key, kv => (string?)kv.Value, StringComparer.Ordinal);
        Run(ct => transport.UpdateUserDataAsync(Ticket, copy, ct), onSuccess, onError);
    }

    public void GetInventory(Action<Inventory> onSuccess, Action<BackendError> onError) =>
        Run(async ct => new Inventory(await transport.GetInventoryAsync(Ticket, ct)), onSuccess, onError);

    /// <summary>
    /// The amount goes to the transport unchecked; limits are the backend's to enforce. The result
    /// comes from its answer, not from local arithmetic.
    /// </summary>
    public void AddVirtualCurrency(string currency, int amount, Action<CurrencyResult> onSuccess, Action<BackendError> onError) =>
        Run(
            async ct =>
            {
                var r = await transport.AddCurrencyAsync(Ticket, currency ?? string.Empty, amount, ct);
                return new CurrencyResult(r.Currency, r.Balance, r.Change);
            },
            onSuccess,
            onError);

    public void SubtractVirtualCurrency(string currency, int amount, Action<CurrencyResult> onSuccess, Action<BackendError> onError) =>
        Run(
            async ct =>
            {
                var r = await transport.SubtractCurrencyAsync(Ticket, currency ?? string.Empty, amount, ct);
                return new CurrencyResult(r.Currency, r.Balance, r.Change);
            },
            onSuccess,
            onError);

    public void UpdatePlayerStatistics(IReadOnlyList<StatisticValue> statistics, Action onSuccess, Action<BackendError> onError)
    {
        // ToList forces the conversion now, on the caller's thread; a lazy Select would read the
        // caller's list later from the pool thread.
        var items = (statistics ?? Array.Empty<StatisticValue>()).Select(s => new StatisticItem(s.Name, s.Value)).ToList();
        Run(ct => transport.UpdateStatisticsAsync(Ticket, items, ct), onSuccess, onError);
    }

    private static IReadOnlyList<LeaderboardEntry> Rows(IReadOnlyList<LeaderboardRow> rows) =>
        rows.Select(r => new LeaderboardEntry(r.Position, r.AccountId, r.DisplayName, r.Value)).ToList();

    public void GetLeaderboard(string statistic, int startPosition, int maxCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Run(async ct => Rows(await transport.GetLeaderboardAsync(Ticket, statistic ?? string.Empty, startPosition, maxCount, ct)), onSuccess, onError);

    public void GetLeaderboardAroundPlayer(string statistic, int maxCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Run(async ct => Rows(await transport.GetLeaderboardAroundPlayerAsync(Ticket, statistic ?? string.Empty, maxCount, ct)), onSuccess, onError);

    public void GetPlayerStatistics(Action<IReadOnlyList<StatisticValue>> onSuccess, Action<BackendError> onError) =>
        Run(async ct => (IReadOnlyList<StatisticValue>)(await transport.GetPlayerStatisticsAsync(Ticket, ct)).Select(s => new StatisticValue(s.Name, s.Value)).ToList(), onSuccess, onError);

    /// <summary>
    /// Local state is cleared before returning, so IsLoggedIn is false at once. Reading and
    /// clearing the ticket under one lock means two simultaneous calls cannot both send the same
    /// ticket; without a ticket nothing is sent. It may run on a pool thread, by way of
    /// DeleteAccount.
    /// </summary>
    public void Logout()
    {
        string? old;
        lock (gate)
        {
            old = ticket;
            ticket = null;
            accountId = null;
        }

        if (old is not null)
        {
            // The ticket is ended on the service too, so a copy of it is worth nothing. Nobody
            // waits for the answer: a failure leaves a ticket that expires by itself.
            Interlocked.Increment(ref pending);
            _ = Task.Run(async () =>
            {
                try
                {
                    // The token is read inside the try, so a source disposed in the meantime ends
                    // in the same empty catch as a failed request.
                    await transport.LogoutAsync(old, shutdown.Token);
                }
                catch (Exception)
                {
                }
                finally
                {
                    Interlocked.Decrement(ref pending);
                }
            });
        }
    }

    /// <summary>
    /// Cancels first, so calls in flight see the cancellation before the transport goes away. It
    /// does not wait for them: their error callbacks may still be posted after this returns.
    /// </summary>
    public void Dispose()
    {
        shutdown.Cancel();
        transport.Dispose();
        shutdown.Dispose();
    }
}

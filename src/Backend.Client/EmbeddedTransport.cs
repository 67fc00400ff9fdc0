/*
 * Answers the game's backend calls from a BackendService held in the same process. The constructor
 * only works out paths, settles the options and prepares a lazy task; the first call to await that
 * task through S() creates the folder and opens the database, and later calls share the same
 * service. The call methods pass their arguments on unchanged, and errors raised by the service
 * itself reach the caller as they are. Failures to open are turned into a BackendException, so
 * callers meet one exception type for an unavailable backend.
 */
using Crestline.Backend;
using Crestline.Backend.Mail;
using Crestline.Backend.Storage;
using Crestline.Game.Online;

namespace Crestline.Backend.Client;

/// <summary>
/// The backend service running in the game's own process on a SQLite file in the data folder,
/// for playing without a server. Opening (and migrating) happens on first use, off the main thread.
/// </summary>
public sealed class EmbeddedTransport : IBackendTransport
{
    /// <summary>
    /// Lazy runs its factory once even when several first calls race, so they all await one
    /// opening. The task is kept with its outcome: after a failed opening, later calls on this
    /// instance get the same failure.
    /// </summary>
    private readonly Lazy<Task<BackendService>> service;

    public EmbeddedTransport(string dataDir, BackendOptions? options = null, Crestline.Engine.EngineLog? log = null)
    {
        var folder = Path.Combine(dataDir, "backend");
        DatabasePath = Path.Combine(folder, "backend.db");
        OutboxFolder = Path.Combine(folder, "outbox");
        var opts = options ?? new BackendOptions();

        // The built-in backend holds the same line as a server: only what the game pays, only
        // results a car can drive. Nobody can time answers across a process boundary here.
        opts.Rules ??= new TitleRules(GamePayouts.StatisticBounds(), GamePayouts.Grants());
        // Both recovery settings are forced whatever the caller passed, while Rules given by the
        // caller are kept. RecoveryByCode belongs with the non-null RecoveryCodeFolder below:
        // change them together.
        opts.RecoveryAnswerTime = TimeSpan.Zero;
        opts.RecoveryByCode = true;
        // Task.Run matters because the directory creation is synchronous and would otherwise run
        // on the thread of the first caller.
        service = new Lazy<Task<BackendService>>(() => Task.Run(async () =>
        {
            // The folder has to exist first: SQLite can create a missing database file but not a
            // missing directory.
            OwnerOnly.CreateDirectory(folder);
            return await EmbeddedDatabase.OpenAsync(DatabasePath, opts, new OutboxMailSender(OutboxFolder), log);
        }));
    }

    public string DatabasePath { get; }

    /// <summary>Recovery mails of the embedded backend land here: there is no server to send them.</summary>
    public string OutboxFolder { get; }

    /// <summary>
    /// Takes no cancellation token, since the opening is shared: one caller's token only reaches
    /// its own service call, never the opening others wait for.
    /// </summary>
    private async Task<BackendService> S()
    {
        try
        {
            // Awaiting rethrows the original exception rather than an AggregateException, so the
            // filter below sees its real type. A BackendException passes through with its own
            // code.
            return await service.Value;
        }
        catch (Exception ex) when (ex is not BackendException)
        {
            throw new BackendException(ErrorCodes.ServiceUnavailable, "The local game backend could not be opened", ex.Message, 503);
        }
    }

    /// <summary>
    /// The inner await yields the opened service and the outer one the call's result, so a failed
    /// opening surfaces through the returned task like any other error. The other calls follow the
    /// same pattern.
    /// </summary>
    public async Task<SessionResult> RegisterAsync(string email, string password, string accountName, CancellationToken ct) => await (await S()).RegisterAsync(email, password, accountName, ct);

    public async Task<SessionResult> LoginAsync(string email, string password, CancellationToken ct) => await (await S()).LoginAsync(email, password, ct);

    public async Task SendRecoveryEmailAsync(string email, string titleId, CancellationToken ct) => await (await S()).SendRecoveryEmailAsync(email, titleId, ct);

    public async Task<string> UpdateDisplayNameAsync(string? ticket, string displayName, CancellationToken ct) => await (await S()).UpdateDisplayNameAsync(ticket, displayName, ct);

    public async Task<AccountInfoResult> GetAccountInfoAsync(string? ticket, CancellationToken ct) => await (await S()).GetAccountInfoAsync(ticket, ct);

    public async Task ResetPasswordAsync(string code, string newPassword, CancellationToken ct) => await (await S()).ResetPasswordAsync(code, newPassword, ct);

    public string? RecoveryCodeFolder => OutboxFolder;

    public async Task LogoutAsync(string? ticket, CancellationToken ct) => await (await S()).LogoutAsync(ticket, ct);

    public async Task DeleteAccountAsync(string? ticket, string accountId, CancellationToken ct) => await (await S()).DeleteAccountAsync(ticket, accountId, ct);

    public async Task<IReadOnlyDictionary<string, UserDataEntry>> GetUserDataAsync(string? ticket, string accountId, CancellationToken ct) => await (await S()).GetUserDataAsync(ticket, accountId, ct);

    public async Task UpdateUserDataAsync(string? ticket, IReadOnlyDictionary<string, string?> data, CancellationToken ct) => await (await S()).UpdateUserDataAsync(ticket, data, ct);

    public async Task<IReadOnlyDictionary<string, int>> GetInventoryAsync(string? ticket, CancellationToken ct) => await (await S()).GetInventoryAsync(ticket, ct);

    public async Task<CurrencyChangeResult> AddCurrencyAsync(string? ticket, string currency, int amount, CancellationToken ct) => await (await S()).AddCurrencyAsync(ticket, currency, amount, ct);

    public async Task<CurrencyChangeResult> SubtractCurrencyAsync(string? ticket, string currency, int amount, CancellationToken ct) => await (await S()).SubtractCurrencyAsync(ticket, currency, amount, ct);

    public async Task UpdateStatisticsAsync(string? ticket, IReadOnlyList<StatisticItem> statistics, CancellationToken ct) => await (await S()).UpdateStatisticsAsync(ticket, statistics, ct);

    public async Task<IReadOnlyList<StatisticItem>> GetPlayerStatisticsAsync(string? ticket, CancellationToken ct) => await (await S()).GetPlayerStatisticsAsync(ticket, ct);

    public async Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string? ticket, string statistic, int startPosition, int maxCount, CancellationToken ct) => await (await S()).GetLeaderboardAsync(ticket, statistic, startPosition, maxCount, ct);

    public async Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAroundPlayerAsync(string? ticket, string statistic, int maxCount, CancellationToken ct) => await (await S()).GetLeaderboardAroundPlayerAsync(ticket, statistic, maxCount, ct);

    public void Dispose()
    {
        // IsValueCreated is tested first because reading Value would itself start the opening.
        // Result cannot block here, as the task has already completed successfully.
        if (service.IsValueCreated && service.Value.IsCompletedSuccessfully)
        {
            service.Value.Result.Dispose();
        }
    }
}

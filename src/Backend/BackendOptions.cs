namespace Crestline.Backend;

/// <summary>How a repeated update of one player's statistic combines with the stored value.</summary>
public enum StatisticAggregation
{
    /// <summary>Keep the highest value sent.</summary>
    Max,

    /// <summary>Keep the value sent last.</summary>
    Last,
}

/// <summary>Settings of the backend service. Defaults suit a real deployment; tests lower the hash cost.</summary>
public sealed class BackendOptions
{
    /// <summary>The title identifier recovery requests must name.</summary>
    public string TitleId { get; set; } = "CR35T";

    /// <summary>Balances of a new account.</summary>
    public Dictionary<string, int> StartingBalances { get; set; } = new(StringComparer.Ordinal)
    {
        ["CN"] = 10000,
        ["TS"] = 20,
        ["SP"] = 1,
    };

    /// <summary>Aggregation per statistic name; names not listed keep the highest value.</summary>
    public Dictionary<string, StatisticAggregation> StatisticAggregations { get; set; } = new(StringComparer.Ordinal);

    public StatisticAggregation DefaultAggregation { get; set; } = StatisticAggregation.Max;

    /// <summary>PBKDF2-SHA256 iterations for new password hashes.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    public TimeSpan RecoveryTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Base address of the password-reset page put in recovery mails.</summary>
    public string PublicBaseUrl { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Sender address of recovery mails.</summary>
    public string MailFrom { get; set; } = "noreply@crestline.invalid";

    public int MaxUserDataKeys { get; set; } = 200;

    public int MaxUserDataValueLength { get; set; } = 4096;

    /// <summary>Distinct statistic names the service accepts before refusing new ones.</summary>
    public int MaxStatistics { get; set; } = 1000;

    public int MaxLeaderboardPage { get; set; } = 100;

    /// <summary>The game's own statistics and payouts; null accepts any name and amount (tools and tests).</summary>
    public TitleRules? Rules { get; set; }

    /// <summary>Wrong passwords for one account within <see cref="LockoutWindow"/> before it is locked for that long.</summary>
    public int LockoutFailures { get; set; } = 10;

    public TimeSpan LockoutWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Every recovery request answers after at least this long, whether the address has an
    /// account or not, so the answer time does not tell. Zero answers as soon as the work is done.
    /// </summary>
    public TimeSpan RecoveryAnswerTime { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Recovery mails carry a short code the player types into the game instead of a link to a
    /// reset page: the built-in backend has no web server for a link to reach.
    /// </summary>
    public bool RecoveryByCode { get; set; }

    public StatisticAggregation AggregationOf(string statistic) =>
        StatisticAggregations.TryGetValue(statistic, out var a) ? a : DefaultAggregation;
}

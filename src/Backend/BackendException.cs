namespace Crestline.Backend;

/// <summary>
/// A refused request. <see cref="Code"/> is stable for clients; <see cref="Message"/> and
/// <see cref="Details"/> are readable texts the game shows as its error report.
/// </summary>
public sealed class BackendException : Exception
{
    public BackendException(string code, string message, string? details = null, int status = 400, Exception? inner = null)
        : base(message, inner)
    {
        Code = code;
        Details = details;
        Status = status;
    }

    public string Code { get; }

    public string? Details { get; }

    /// <summary>The HTTP status the server answers with.</summary>
    public int Status { get; }

    public static BackendException Invalid(string field, string problem) =>
        new(ErrorCodes.InvalidParams, "Invalid input parameters", field + ": " + problem);
}

/// <summary>The codes a client can rely on.</summary>
public static class ErrorCodes
{
    public const string InvalidParams = "InvalidParams";
    public const string InvalidEmailOrPassword = "InvalidEmailOrPassword";
    public const string EmailAddressNotAvailable = "EmailAddressNotAvailable";
    public const string UsernameNotAvailable = "UsernameNotAvailable";
    public const string NameNotAvailable = "NameNotAvailable";
    public const string NotLoggedIn = "NotLoggedIn";
    public const string NotAllowed = "NotAllowed";
    public const string AccountNotFound = "AccountNotFound";
    public const string InsufficientFunds = "InsufficientFunds";
    public const string BalanceLimit = "BalanceLimit";
    public const string InvalidVirtualCurrency = "InvalidVirtualCurrency";
    public const string UnknownTitle = "UnknownTitle";
    public const string InvalidToken = "InvalidToken";
    public const string TooManyRequests = "TooManyRequests";
    public const string RequestTooLarge = "RequestTooLarge";
    public const string ServiceUnavailable = "ServiceUnavailable";
    public const string LimitExceeded = "LimitExceeded";
    public const string UnknownStatistic = "UnknownStatistic";
    public const string ImplausibleValue = "ImplausibleValue";
    public const string AccountLocked = "AccountLocked";
}

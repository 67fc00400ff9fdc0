/*
 * Fixes the contract of the HTTP API: paths, ticket header, serializer settings and the records
 * for requests and answers. HttpTransport pairs a route with a request record and an answer type
 * and runs both through Routes.Json. Property names become the JSON names, so renaming one changes
 * the wire format just as editing a path does.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Crestline.Backend.Api;

/// <summary>The HTTP API's routes and header, shared by the server and the game's HTTP client.</summary>
public static class Routes
{
    /// <summary>
    /// Constants are compiled into the assemblies that use them, so after a change here both server
    /// and game must be rebuilt.
    /// </summary>
    public const string TicketHeader = "X-Session-Ticket";
    public const string Health = "/health";
    public const string Register = "/api/register";
    public const string Login = "/api/login";
    public const string Recovery = "/api/recovery";
    public const string Logout = "/api/logout";
    public const string DisplayName = "/api/display-name";
    public const string Account = "/api/account";
    public const string DeleteAccount = "/api/account/delete";
    public const string GetUserData = "/api/user-data/get";
    public const string UpdateUserData = "/api/user-data/update";
    public const string Inventory = "/api/inventory";
    public const string AddCurrency = "/api/currency/add";
    public const string SubtractCurrency = "/api/currency/subtract";
    public const string UpdateStatistics = "/api/statistics/update";
    public const string PlayerStatistics = "/api/statistics";
    public const string Leaderboard = "/api/leaderboard";
    public const string LeaderboardAround = "/api/leaderboard/around";
    public const string ResetPage = "/reset-password";

    /// <summary>
    /// The Web defaults write camelCase names and read them in any case, so Username travels as
    /// "username". Null properties are written out, not dropped. JSON nested deeper than 16 levels
    /// raises a JsonException, which HttpTransport reports as an unreadable answer.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        MaxDepth = 16,
    };
}

/// <summary>
/// Request fields are nullable because a body may leave them out, so the reader has to check them.
/// The client's accountName travels as Username.
/// </summary>
public sealed record RegisterRequest(string? Email, string? Password, string? Username);

public sealed record LoginRequest(string? Email, string? Password);

public sealed record RecoveryRequest(string? Email, string? TitleId);

public sealed record DisplayNameRequest(string? DisplayName);

public sealed record DisplayNameResponse(string DisplayName);

public sealed record AccountIdRequest(string? AccountId);

/// <summary>
/// A key with a null value is different from a key left out, so both sides must preserve the nulls.
/// </summary>
public sealed record UserDataUpdateRequest(Dictionary<string, string?>? Data);

public sealed record UserDataResponse(Dictionary<string, UserDataEntry> Data);

public sealed record InventoryResponse(Dictionary<string, int> VirtualCurrency);

public sealed record CurrencyRequest(string? Currency, int Amount);

public sealed record StatisticsUpdateRequest(List<StatisticItem>? Statistics);

public sealed record StatisticsResponse(List<StatisticItem> Statistics);

public sealed record LeaderboardRequest(string? Statistic, int StartPosition, int MaxCount);

public sealed record LeaderboardResponse(List<LeaderboardRow> Leaderboard);

/// <summary>
/// Answers calls that return no data, and also serves as the body of a logout request.
/// </summary>
public sealed record OkResponse(bool Ok);

/// <summary>Every refusal: a stable code, a readable message and optional details.</summary>
public sealed record ErrorResponse(string Code, string Error, string? Details);

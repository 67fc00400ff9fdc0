/*
 * Sends each backend call as one HTTP request to a route from Routes, with JSON bodies. The
 * endpoint methods only choose verb, route and request record and unwrap the answer; Send adds the
 * ticket header and sorts the outcomes. A readable success becomes the result, while an
 * unreachable server, a timeout, an unreadable answer and a refusal each become a BackendException
 * with a code and status. Cancellation through the caller's token is let through unchanged. No
 * session is kept here: the ticket comes with each call.
 */
using System.Net;
using System.Net.Http.Json;
using Crestline.Backend;
using Crestline.Backend.Api;

namespace Crestline.Backend.Client;

/// <summary>The backend on a server, over its HTTP JSON API.</summary>
public sealed class HttpTransport : IBackendTransport
{
    private readonly HttpClient http;

    /// <summary>
    /// A handler passed in belongs to the HttpClient from then on and is disposed with it.
    /// </summary>
    public HttpTransport(string baseUrl, HttpMessageHandler? handler = null)
    {
        // The base must end in exactly one slash, because a relative address replaces whatever
        // follows the last slash. With base path "/game/", "api/login" gives "/game/api/login";
        // with "/game" it would give "/api/login". The scheme is checked as well, since other
        // absolute addresses, such as file paths, also parse.
        if (!Uri.TryCreate(baseUrl.TrimEnd('/') + "/", UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"'{baseUrl}' is not an http(s) address", nameof(baseUrl));
        }

        http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.BaseAddress = uri;
        // Covers the whole exchange including the body, as SendAsync buffers the content before it
        // returns. Running out shows up in Send as a TaskCanceledException.
        http.Timeout = TimeSpan.FromSeconds(20);
    }

    public Uri BaseAddress => http.BaseAddress!;

    private async Task<T> Send<T>(HttpMethod method, string route, string? ticket, object? body, CancellationToken ct)
    {
        // The routes start with a slash, which would resolve from the host's root and drop any
        // path in the base address, so it is removed.
        using var req = new HttpRequestMessage(method, route.TrimStart('/'));
        if (ticket is not null)
        {
            // Added without header parsing, so an oddly formed ticket is left for the server to
            // judge. With a null ticket the header is absent.
            req.Headers.TryAddWithoutValidation(Routes.TicketHeader, ticket);
        }

        if (body is not null)
        {
            // The parameter is declared as object, so the body's runtime type is named for the
            // serializer.
            req.Content = JsonContent.Create(body, body.GetType(), options: Routes.Json);
        }

        HttpResponseMessage res;
        try
        {
            res = await http.SendAsync(req, ct);
        }
        catch (HttpRequestException ex)
        {
            throw new BackendException(ErrorCodes.ServiceUnavailable, "Cannot reach the game server", ex.Message, 503);
        }
        catch (TaskCanceledException ex) when (!ct.IsCancellationRequested)
        {
            // HttpClient throws the same exception type for its own timeout and for a cancelled
            // token. If ct was not cancelled it was the timeout, reported as 504; otherwise the
            // exception leaves as a cancellation.
            throw new BackendException(ErrorCodes.ServiceUnavailable, "The game server did not answer in time", ex.Message, 504);
        }

        using (res)
        {
            if (res.IsSuccessStatusCode)
            {
                try
                {
                    // A body holding just the JSON literal null deserializes to null; the throw
                    // sends it to the catch below, so it is reported as 502 like malformed JSON.
                    return await res.Content.ReadFromJsonAsync<T>(Routes.Json, ct) ?? throw new System.Text.Json.JsonException("empty answer");
                }
                catch (System.Text.Json.JsonException ex)
                {
                    throw new BackendException(ErrorCodes.ServiceUnavailable, "The game server sent an answer the game cannot read", ex.Message, 502);
                }
            }

            ErrorResponse? err = null;
            try
            {
                // A refusal need not come from the game's API: a proxy may answer with an HTML
                // page. Such a body leaves err null, and the status code decides below.
                err = await res.Content.ReadFromJsonAsync<ErrorResponse>(Routes.Json, ct);
            }
            catch (Exception ex) when (ex is System.Text.Json.JsonException or NotSupportedException)
            {
            }

            // The server's own code wins over the HTTP status. Error can be null after
            // deserialization despite its declared type, hence the fallback to the code.
            if (err is not null && !string.IsNullOrEmpty(err.Code))
            {
                throw new BackendException(err.Code, err.Error ?? err.Code, err.Details, (int)res.StatusCode);
            }

            // Without a usable body, 429 becomes TooManyRequests and any other status, say 500,
            // becomes ServiceUnavailable; the real status is kept in the exception.
            var code = res.StatusCode == HttpStatusCode.TooManyRequests ? ErrorCodes.TooManyRequests : ErrorCodes.ServiceUnavailable;
            throw new BackendException(code, $"The game server refused the request ({(int)res.StatusCode} {res.ReasonPhrase})", null, (int)res.StatusCode);
        }
    }

    public Task<SessionResult> RegisterAsync(string email, string password, string accountName, CancellationToken ct) =>
        Send<SessionResult>(HttpMethod.Post, Routes.Register, null, new RegisterRequest(email, password, accountName), ct);

    public Task<SessionResult> LoginAsync(string email, string password, CancellationToken ct) =>
        Send<SessionResult>(HttpMethod.Post, Routes.Login, null, new LoginRequest(email, password), ct);

    public Task SendRecoveryEmailAsync(string email, string titleId, CancellationToken ct) =>
        Send<OkResponse>(HttpMethod.Post, Routes.Recovery, null, new RecoveryRequest(email, titleId), ct);

    /// <summary>
    /// Awaits instead of returning the task, because the value has to be taken out of its response
    /// record. The other unwrapping methods do the same.
    /// </summary>
    public async Task<string> UpdateDisplayNameAsync(string? ticket, string displayName, CancellationToken ct) =>
        (await Send<DisplayNameResponse>(HttpMethod.Post, Routes.DisplayName, ticket, new DisplayNameRequest(displayName), ct)).DisplayName;

    public Task<AccountInfoResult> GetAccountInfoAsync(string? ticket, CancellationToken ct) =>
        Send<AccountInfoResult>(HttpMethod.Get, Routes.Account, ticket, null, ct);

    // A server's mail carries a link to its own reset page; there is no code to type.
    public Task ResetPasswordAsync(string code, string newPassword, CancellationToken ct) =>
        Task.FromException(new BackendException(ErrorCodes.NotAllowed, "Use the link in the mail", "This server resets passwords through the link it mails."));

    /// <summary>
    /// Null tells callers that no recovery codes can be found locally, in line with
    /// ResetPasswordAsync refusing.
    /// </summary>
    public string? RecoveryCodeFolder => null;

    /// <summary>
    /// The session to end is named by the ticket header; the OkResponse body only gives the POST
    /// some JSON content.
    /// </summary>
    public Task LogoutAsync(string? ticket, CancellationToken ct) =>
        Send<OkResponse>(HttpMethod.Post, Routes.Logout, ticket, new OkResponse(true), ct);

    public Task DeleteAccountAsync(string? ticket, string accountId, CancellationToken ct) =>
        Send<OkResponse>(HttpMethod.Post, Routes.DeleteAccount, ticket, new AccountIdRequest(accountId), ct);

    public async Task<IReadOnlyDictionary<string, UserDataEntry>> GetUserDataAsync(string? ticket, string accountId, CancellationToken ct) =>
        (await Send<UserDataResponse>(HttpMethod.Post, Routes.GetUserData, ticket, new AccountIdRequest(accountId), ct)).Data;

    /// <summary>
    /// The record needs a concrete Dictionary, hence the copy. Null values survive serialization
    /// and reach the server as JSON null.
    /// </summary>
    public Task UpdateUserDataAsync(string? ticket, IReadOnlyDictionary<string, string?> data, CancellationToken ct) =>
        Send<OkResponse>(HttpMethod.Post, Routes.UpdateUserData, ticket, new UserDataUpdateRequest(new Dictionary<string, string?>(data)), ct);

    public async Task<IReadOnlyDictionary<string, int>> GetInventoryAsync(string? ticket, CancellationToken ct) =>
        (await Send<InventoryResponse>(HttpMethod.Get, Routes.Inventory, ticket, null, ct)).VirtualCurrency;

    public Task<CurrencyChangeResult> AddCurrencyAsync(string? ticket, string currency, int amount, CancellationToken ct) =>
        Send<CurrencyChangeResult>(HttpMethod.Post, Routes.AddCurrency, ticket, new CurrencyRequest(currency, amount), ct);

    public Task<CurrencyChangeResult> SubtractCurrencyAsync(string? ticket, string currency, int amount, CancellationToken ct) =>
        Send<CurrencyChangeResult>(HttpMethod.Post, Routes.SubtractCurrency, ticket, new CurrencyRequest(currency, amount), ct);

    public Task UpdateStatisticsAsync(string? ticket, IReadOnlyList<StatisticItem> statistics, CancellationToken ct) =>
        Send<OkResponse>(HttpMethod.Post, Routes.UpdateStatistics, ticket, new StatisticsUpdateRequest(statistics.ToList()), ct);

    public async Task<IReadOnlyList<StatisticItem>> GetPlayerStatisticsAsync(string? ticket, CancellationToken ct) =>
        (await Send<StatisticsResponse>(HttpMethod.Get, Routes.PlayerStatistics, ticket, null, ct)).Statistics;

    public async Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string? ticket, string statistic, int startPosition, int maxCount, CancellationToken ct) =>
        (await Send<LeaderboardResponse>(HttpMethod.Post, Routes.Leaderboard, ticket, new LeaderboardRequest(statistic, startPosition, maxCount), ct)).Leaderboard;

    /// <summary>
    /// Reuses LeaderboardRequest, whose start position has no counterpart in this call, so 0 fills
    /// the field.
    /// </summary>
    public async Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAroundPlayerAsync(string? ticket, string statistic, int maxCount, CancellationToken ct) =>
        (await Send<LeaderboardResponse>(HttpMethod.Post, Routes.LeaderboardAround, ticket, new LeaderboardRequest(statistic, 0, maxCount), ct)).Leaderboard;

    /// <summary>
    /// Also cancels requests still in flight, as HttpClient does on disposal.
    /// </summary>
    public void Dispose() => http.Dispose();
}

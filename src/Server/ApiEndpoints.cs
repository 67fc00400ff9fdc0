/*
 * Maps the JSON routes of the API onto BackendService calls. Map lists the routes; Post and Get
 * wrap each handler into a request delegate, and both go through Run, which awaits the work and
 * writes either its result or an ErrorResponse. Post reads and checks the body inside that work,
 * so a malformed or oversized body is answered by the same catches as a failed service call. The
 * session ticket comes from a request header and is handed on unchecked, leaving the service to
 * judge it. The health route and the fallback stand outside Run and write their own answers.
 */
using System.Text.Json;
using Crestline.Backend;
using Crestline.Backend.Api;
using Microsoft.AspNetCore.Http.Features;

namespace Crestline.Server;

/// <summary>Thin HTTP handlers over the backend service: read JSON, call, write JSON or the error.</summary>
public static class ApiEndpoints
{
    /// <summary>
    /// Called by BuildAsync after the middleware is in place. The limited routes only carry the
    /// policy name as metadata; the counting happens in that middleware.
    /// </summary>
    public static void Map(WebApplication app, BackendService service, ILogger log)
    {
        // Asking the store for its schema version makes the check reach the database, so a running
        // process with a dead store answers 503 instead of ok. Run is not used here, hence the
        // catch of its own; a cancelled request is let through and is not logged as a failed
        // check.
        app.MapGet(Routes.Health, async (HttpContext ctx) =>
        {
            try
            {
                var schema = await service.Store.SchemaVersionAsync(ctx.RequestAborted);
                return Results.Json(new { status = "ok", store = service.Store.Kind, schema }, Routes.Json);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                log.LogError(ex, "Health check failed");
                return Results.Json(new { status = "unavailable", store = service.Store.Kind }, Routes.Json, statusCode: 503);
            }
        });

        // Register, login and recovery act without a session, so the ticket argument is discarded,
        // and they carry the auth limit because they can be called by anyone.
        Post<RegisterRequest>(app, Routes.Register, log, async (r, _, ct) => await service.RegisterAsync(r.Email, r.Password, r.Username, ct)).RequireRateLimiting(BackendServer.AuthLimitPolicy);
        Post<LoginRequest>(app, Routes.Login, log, async (r, _, ct) => await service.LoginAsync(r.Email, r.Password, ct)).RequireRateLimiting(BackendServer.AuthLimitPolicy);
        Post<RecoveryRequest>(app, Routes.Recovery, log, async (r, _, ct) =>
        {
            await service.SendRecoveryEmailAsync(r.Email, r.TitleId, ct);
            return new OkResponse(true);
        }).RequireRateLimiting(BackendServer.AuthLimitPolicy);
        // OkResponse serves here merely as a body type to parse; its content is ignored. The
        // caller must still send a JSON object, since an empty body is refused as malformed before
        // the handler runs.
        Post<OkResponse>(app, Routes.Logout, log, async (_, t, ct) =>
        {
            await service.LogoutAsync(t, ct);
            return new OkResponse(true);
        });
        Post<DisplayNameRequest>(app, Routes.DisplayName, log, async (r, t, ct) => new DisplayNameResponse(await service.UpdateDisplayNameAsync(t, r.DisplayName, ct)));
        Get(app, Routes.Account, log, async (t, ct) => await service.GetAccountInfoAsync(t, ct));
        Post<AccountIdRequest>(app, Routes.DeleteAccount, log, async (r, t, ct) =>
        {
            await service.DeleteAccountAsync(t, r.AccountId, ct);
            return new OkResponse(true);
        });
        Post<AccountIdRequest>(app, Routes.GetUserData, log, async (r, t, ct) => new UserDataResponse(new Dictionary<string, UserDataEntry>(await service.GetUserDataAsync(t, r.AccountId, ct))));
        Post<UserDataUpdateRequest>(app, Routes.UpdateUserData, log, async (r, t, ct) =>
        {
            await service.UpdateUserDataAsync(t, r.Data, ct);
            return new OkResponse(true);
        });
        Get(app, Routes.Inventory, log, async (t, ct) => new InventoryResponse(new Dictionary<string, int>(await service.GetInventoryAsync(t, ct))));
        Post<CurrencyRequest>(app, Routes.AddCurrency, log, async (r, t, ct) => await service.AddCurrencyAsync(t, r.Currency, r.Amount, ct));
        Post<CurrencyRequest>(app, Routes.SubtractCurrency, log, async (r, t, ct) => await service.SubtractCurrencyAsync(t, r.Currency, r.Amount, ct));
        Post<StatisticsUpdateRequest>(app, Routes.UpdateStatistics, log, async (r, t, ct) =>
        {
            await service.UpdateStatisticsAsync(t, r.Statistics, ct);
            return new OkResponse(true);
        });
        Get(app, Routes.PlayerStatistics, log, async (t, ct) => new StatisticsResponse((await service.GetPlayerStatisticsAsync(t, ct)).ToList()));
        Post<LeaderboardRequest>(app, Routes.Leaderboard, log, async (r, t, ct) => new LeaderboardResponse((await service.GetLeaderboardAsync(t, r.Statistic, r.StartPosition, r.MaxCount, ct)).ToList()));
        // The around-player variant takes no start position, so a StartPosition in the body has no
        // effect here.
        Post<LeaderboardRequest>(app, Routes.LeaderboardAround, log, async (r, t, ct) => new LeaderboardResponse((await service.GetLeaderboardAroundPlayerAsync(t, r.Statistic, r.MaxCount, ct)).ToList()));

        // A fallback ranks behind every other route, so the reset page, mapped after this call, is
        // still found. The default fallback pattern skips paths whose last segment looks like a
        // file name; those get the framework's plain 404.
        app.MapFallback(async (HttpContext ctx) =>
        {
            ctx.Response.StatusCode = 404;
            await ctx.Response.WriteAsJsonAsync(new ErrorResponse("NotFound", "No such API route", ctx.Request.Method + " " + ctx.Request.Path), Routes.Json);
        });
    }

    /// <summary>
    /// Gives null when the header is absent; a header sent more than once comes back as one
    /// comma-joined string.
    /// </summary>
    private static string? Ticket(HttpContext ctx) =>
        ctx.Request.Headers.TryGetValue(Routes.TicketHeader, out var v) ? v.ToString() : null;

    /// <summary>
    /// The cast to RequestDelegate keeps the framework from binding parameters or writing a result,
    /// which Run does itself. The builder is returned so that Map can chain a rate limit onto the
    /// route.
    /// </summary>
    private static IEndpointConventionBuilder Post<TReq>(WebApplication app, string route, ILogger log, Func<TReq, string?, CancellationToken, Task<object>> handle)
        where TReq : class =>
        app.MapPost(route, (RequestDelegate)(ctx => Run(ctx, log, async () =>
        {
            // Refuses by the declared length before reading anything: with a limit of 65536, a
            // Content-Length of 65537 stops here and 65536 passes. A chunked body declares no
            // length and skips this test; it meets the limit while being read, and Run catches
            // that as BadHttpRequestException.
            if (ctx.Request.ContentLength is { } len && ctx.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize is { } max && len > max)
            {
                throw TooLarge(max);
            }

            TReq? body;
            try
            {
                body = await JsonSerializer.DeserializeAsync<TReq>(ctx.Request.Body, Routes.Json, ctx.RequestAborted);
            }
            catch (JsonException ex)
            {
                // Converted because Run would otherwise treat a JsonException as a server fault
                // and answer 500.
                throw new BackendException(ErrorCodes.InvalidParams, "Malformed request", "The body is not valid JSON for this call: " + ex.Message);
            }

            // The JSON literal null parses without an exception and yields a null body, so it
            // needs its own refusal.
            if (body is null)
            {
                throw new BackendException(ErrorCodes.InvalidParams, "Malformed request", "The body must be a JSON object.");
            }

            return await handle(body, Ticket(ctx), ctx.RequestAborted);
        })));

    private static void Get(WebApplication app, string route, ILogger log, Func<string?, CancellationToken, Task<object>> handle) =>
        app.MapGet(route, (RequestDelegate)(ctx => Run(ctx, log, async () => await handle(Ticket(ctx), ctx.RequestAborted))));

    private static BackendException TooLarge(long max) =>
        new(ErrorCodes.RequestTooLarge, "Request too large", $"Requests are at most {max} bytes.", 413);

    /// <summary>
    /// The order of the catches matters: the 413 case precedes the general BadHttpRequestException,
    /// and the catch for Exception comes last.
    /// </summary>
    private static async Task Run(HttpContext ctx, ILogger log, Func<Task<object>> work)
    {
        object result;
        try
        {
            result = await work();
        }
        catch (BackendException ex)
        {
            // Refusals below 500 are the caller's affair and stay out of the error log. For the
            // rest the inner exception is logged when there is one, as it holds the underlying
            // cause.
            if (ex.Status >= 500)
            {
                log.LogError(ex.InnerException ?? ex, "{Path} failed: {Error}", ctx.Request.Path.Value, ex.Message);
            }

            await Error(ctx, ex.Status, new ErrorResponse(ex.Code, ex.Message, ex.Details));
            return;
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            var max = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize ?? BackendServer.DefaultMaxBodyBytes;
            await Error(ctx, 413, new ErrorResponse(ErrorCodes.RequestTooLarge, "Request too large", $"Requests are at most {max} bytes."));
            return;
        }
        catch (BadHttpRequestException ex)
        {
            await Error(ctx, ex.StatusCode, new ErrorResponse(ErrorCodes.InvalidParams, "Malformed request", ex.Message));
            return;
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client has gone, so there is nobody to answer. A cancellation from another
            // source fails the filter and ends as a 500 below.
            return;
        }
        catch (System.Data.Common.DbException ex) when (ex.IsTransient)
        {
            // The database is busy or out of connections for a moment: tell clients and the load
            // balancer to try again instead of reporting a server fault.
            log.LogWarning(ex, "{Path} failed: the database is busy", ctx.Request.Path.Value);
            ctx.Response.Headers.RetryAfter = "1";
            await Error(ctx, 503, new ErrorResponse(ErrorCodes.ServiceUnavailable, "The server is busy", "The request was not completed; try again in a moment."));
            return;
        }
        catch (Exception ex)
        {
            // The exception goes to the log while the client gets a fixed text, so internal
            // details do not leave the server.
            log.LogError(ex, "{Path} failed", ctx.Request.Path.Value);
            await Error(ctx, 500, new ErrorResponse("InternalError", "The server failed", "The request was not completed; try again later."));
            return;
        }

        // Reached only when the work succeeded, and outside the try, so a failure while sending is
        // not turned into a second answer. The runtime type is passed because the variable is
        // typed object; a handler must therefore not return null.
        await ctx.Response.WriteAsJsonAsync(result, result.GetType(), Routes.Json);
    }

    private static async Task Error(HttpContext ctx, int status, ErrorResponse error)
    {
        // Once the response has started its status can no longer be changed, and trying to would
        // throw from inside a catch block of Run.
        if (ctx.Response.HasStarted)
        {
            return;
        }

        ctx.Response.StatusCode = status;
        await ctx.Response.WriteAsJsonAsync(error, Routes.Json);
    }
}

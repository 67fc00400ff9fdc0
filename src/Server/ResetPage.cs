/*
 * Serves the two halves of a password reset over one route. GET checks the token from the query
 * and shows a form that carries it in a hidden field; POST reads it back with the two passwords
 * and hands token and password to the backend service, which decides whether the reset happens.
 * Each outcome, good or bad, is written through the same page writer, so status, headers and
 * layout stay uniform.
 */
using System.Net;
using Crestline.Backend;
using Crestline.Backend.Api;

namespace Crestline.Server;

/// <summary>
/// The page a recovery mail links to: a small form that sets a new password for the token in
/// the link. Everything shown is HTML-encoded; the page is not framed and sends no referrer
/// (the address holds the token).
/// </summary>
public static class ResetPage
{
    public static void Map(WebApplication app, BackendService service, ILogger log)
    {
        app.MapGet(Routes.ResetPage, async (HttpContext ctx) =>
        {
            var token = ctx.Request.Query["token"].ToString();
            // A missing token reads as an empty string and takes this same check, so it needs no
            // branch of its own.
            if (!await service.IsRecoveryTokenValidAsync(token, ctx.RequestAborted))
            {
                await Page(ctx, 400, "Link not valid", "<p id=\"message\" class=\"error\">This password reset link is not valid. It may have expired or been used already. Ask the game for a new one.</p>");
                return;
            }

            await Page(ctx, 200, "Choose a new password", Form(token, null));
        });

        // The form posts here under the authentication rate limit, attached at the end of this
        // call.
        app.MapPost(Routes.ResetPage, async (HttpContext ctx) =>
        {
            IFormCollection form;
            // Reading a form from a request of another content type throws
            // InvalidOperationException, which the catch below does not list, so that case is
            // answered first.
            if (!ctx.Request.HasFormContentType)
            {
                await Page(ctx, 400, "Request not valid", "<p id=\"message\" class=\"error\">The form could not be read.</p>");
                return;
            }

            try
            {
                form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            }
            catch (Exception ex) when (ex is InvalidDataException or BadHttpRequestException or IOException)
            {
                await Page(ctx, 400, "Request not valid", "<p id=\"message\" class=\"error\">The form could not be read.</p>");
                return;
            }

            var token = form["token"].ToString();
            var password = form["password"].ToString();
            var confirm = form["confirm"].ToString();
            // Absent fields read as empty strings, so two missing passwords count as equal and go
            // on to the service. A mismatch returns before the service is called, and the form
            // keeps the token for another try.
            if (password != confirm)
            {
                await Page(ctx, 400, "Choose a new password", Form(token, "The two passwords differ."));
                return;
            }

            try
            {
                await service.ResetPasswordAsync(token, password, ctx.RequestAborted);
            }
            catch (BackendException ex) when (ex.Code == ErrorCodes.InvalidParams)
            {
                // Rejected input shows the form again with the reason; the other backend errors,
                // caught next, end on a page without a form.
                await Page(ctx, 400, "Choose a new password", Form(token, ex.Details ?? ex.Message));
                return;
            }
            catch (BackendException ex)
            {
                await Page(ctx, 400, "Link not valid", $"<p id=\"message\" class=\"error\">{Enc(ex.Message)}. {Enc(ex.Details ?? string.Empty)}</p>");
                return;
            }

            log.LogInformation("A password was reset through a recovery link");
            await Page(ctx, 200, "Password changed", "<p id=\"message\" class=\"done\">Your password has been changed. You can log in with it in the game now.</p>");
        }).RequireRateLimiting(BackendServer.AuthLimitPolicy);
    }

    private static string Enc(string s) => WebUtility.HtmlEncode(s);

    /// <summary>
    /// Encoding the token keeps a quote in it from ending the value attribute. The length limits
    /// here act only in the browser, so a request made without it reaches the handler unchecked by
    /// them.
    /// </summary>
    private static string Form(string token, string? error) => $"""
        {(error is null ? string.Empty : $"<p id=\"message\" class=\"error\">{Enc(error)}</p>")}
        <form id="reset" method="post" action="{Routes.ResetPage}">
          <input type="hidden" name="token" value="{Enc(token)}">
          <label>New password <input id="password" type="password" name="password" minlength="{Validation.MinPasswordLength}" maxlength="{Validation.MaxPasswordLength}" required autocomplete="new-password"></label>
          <label>Repeat it <input id="confirm" type="password" name="confirm" minlength="{Validation.MinPasswordLength}" maxlength="{Validation.MaxPasswordLength}" required autocomplete="new-password"></label>
          <button id="submit" type="submit">Set password</button>
        </form>
        """;

    /// <summary>
    /// Encodes the title but inserts the body as raw HTML, so callers must encode any variable text
    /// in it first. Status and headers are set before the write, since they can't change once the
    /// response has started.
    /// </summary>
    private static async Task Page(HttpContext ctx, int status, string title, string body)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.Headers["Referrer-Policy"] = "no-referrer";
        ctx.Response.Headers["X-Frame-Options"] = "DENY";
        ctx.Response.Headers["X-Content-Type-Options"] = "nosniff";
        // Blocks scripts and outside resources; the inline style block and posting the form back
        // to this server are the exceptions the page depends on.
        ctx.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        // With two dollar signs only double braces interpolate, so the single braces of the CSS
        // stay literal.
        await ctx.Response.WriteAsync($$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Crestline - {{Enc(title)}}</title>
            <style>body{font-family:sans-serif;max-width:28em;margin:3em auto;padding:0 1em;background:#1b2330;color:#eee}label{display:block;margin:1em 0}input{display:block;width:100%;padding:.5em;margin-top:.3em}button{padding:.6em 1.4em}.error{color:#ff8a80}.done{color:#b9f6ca}</style>
            </head><body><h1>{{Enc(title)}}</h1>
            {{body}}
            </body></html>
            """, ctx.RequestAborted);
    }
}

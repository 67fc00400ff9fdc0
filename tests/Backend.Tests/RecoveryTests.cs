/*
 * Drives password recovery through the service as a player would: ask for a mail, cut the token
 * out of the captured message, then spend it on a new password. A test opens a harness of its own
 * and registers alpha, whose first password is secret123, before asking for a mail. The harness
 * captures mail in memory and has a clock the test can move, so expiry needs no waiting. Refusals
 * are told apart by error code, and a login afterwards shows which password the store really
 * holds.
 */
using System.Text.RegularExpressions;

namespace Crestline.Backend.Tests;

public partial class RecoveryTests
{
    /// <summary>
    /// The pattern lets percent signs through, so the token may arrive URL-escaped and is unescaped
    /// before use. A mail without a text body is matched as empty text and fails on the message
    /// below instead of inside the regex.
    /// </summary>
    private static string TokenOf(MimeKit.MimeMessage mail)
    {
        var m = LinkPattern().Match(mail.TextBody ?? string.Empty);
        Assert.True(m.Success, "the mail holds a reset link");
        return Uri.UnescapeDataString(m.Groups[1].Value);
    }

    [GeneratedRegex(@"/reset-password\?token=([A-Za-z0-9_%\-]+)")]
    private static partial Regex LinkPattern();

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Reset_link_sets_a_new_password_once_and_ends_old_sessions(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        var s = await h.NewPlayerAsync("alpha");
        await h.Service.GetInventoryAsync(s.SessionTicket); // the ticket is now known to the service
        // The upper-case address must still find the account, and the mail must go to the address
        // as registered.
        await h.Service.SendRecoveryEmailAsync("ALPHA@example.com", "CR35T");

        var mail = Assert.Single(h.Mail.Sent);
        Assert.Equal("alpha@example.com", mail.To.Mailboxes.Single().Address);
        var token = TokenOf(mail);
        // Asking whether a token is valid must not spend it, since the reset below uses the same
        // one.
        Assert.True(await h.Service.IsRecoveryTokenValidAsync(token));

        await h.Service.ResetPasswordAsync(token, "brandnew1");
        await h.Service.LoginAsync("alpha@example.com", "brandnew1");
        await Assert.ThrowsAsync<BackendException>(() => h.Service.LoginAsync("alpha@example.com", "secret123"));
        // The ticket was used before the reset, so this refusal shows that the reset also ends
        // sessions the service already knows.
        Assert.Equal(ErrorCodes.NotLoggedIn, (await Assert.ThrowsAsync<BackendException>(() => h.Service.GetInventoryAsync(s.SessionTicket))).Code);

        // The password here is long enough to be accepted, which leaves the spent token as the
        // reason for the refusal.
        var reused = await Assert.ThrowsAsync<BackendException>(() => h.Service.ResetPasswordAsync(token, "another1"));
        Assert.Equal(ErrorCodes.InvalidToken, reused.Code);
        Assert.False(await h.Service.IsRecoveryTokenValidAsync(token));
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Expired_or_made_up_tokens_change_nothing(string store)
    {
        await using var h = await ServiceHarness.OpenAsync(store);
        await h.NewPlayerAsync("alpha");
        await h.Service.SendRecoveryEmailAsync("alpha@example.com", "CR35T");
        var token = TokenOf(h.Mail.Sent.Single());

        foreach (var bad in new[] { "made-up", string.Empty, "' OR 1=1 --", new string('x', 1000) })
        {
            Assert.Equal(ErrorCodes.InvalidToken, (await Assert.ThrowsAsync<BackendException>(() => h.Service.ResetPasswordAsync(bad, "brandnew1"))).Code);
        }

        // One minute past the lifetime, the genuine token must get the same code as the made-up
        // ones.
        h.Clock.Now += h.Service.Options.RecoveryTokenLifetime + TimeSpan.FromMinutes(1);
        Assert.Equal(ErrorCodes.InvalidToken, (await Assert.ThrowsAsync<BackendException>(() => h.Service.ResetPasswordAsync(token, "brandnew1"))).Code);
        // The first password still works, so none of the refused resets touched the account.
        await h.Service.LoginAsync("alpha@example.com", "secret123");
    }

    [Fact]
    public async Task Unknown_title_is_refused_and_unknown_address_sends_nothing_but_answers_alike()
    {
        await using var h = await ServiceHarness.OpenAsync("sqlite");
        await h.NewPlayerAsync("alpha");
        Assert.Equal(ErrorCodes.UnknownTitle, (await Assert.ThrowsAsync<BackendException>(() => h.Service.SendRecoveryEmailAsync("alpha@example.com", "XXXXX"))).Code);
        Assert.Equal(ErrorCodes.InvalidParams, (await Assert.ThrowsAsync<BackendException>(() => h.Service.SendRecoveryEmailAsync("not an email", "CR35T"))).Code);
        // Returning without an exception is the check here: the caller can't tell this address
        // from a registered one.
        await h.Service.SendRecoveryEmailAsync("nobody@example.com", "CR35T");
        Assert.Empty(h.Mail.Sent);
    }

    [Fact]
    public async Task A_short_new_password_is_refused_and_the_token_stays_usable()
    {
        await using var h = await ServiceHarness.OpenAsync("sqlite");
        await h.NewPlayerAsync("alpha");
        await h.Service.SendRecoveryEmailAsync("alpha@example.com", "CR35T");
        var token = TokenOf(h.Mail.Sent.Single());

        // The refusal must come before the token is spent, or the second call with the same token
        // would fail.
        Assert.Equal(ErrorCodes.InvalidParams, (await Assert.ThrowsAsync<BackendException>(() => h.Service.ResetPasswordAsync(token, "123"))).Code);
        await h.Service.ResetPasswordAsync(token, "brandnew1");
    }
}

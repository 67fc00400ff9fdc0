using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Crestline.Backend.Mail;

/// <summary>Where the service's mail goes.</summary>
public interface IMailSender
{
    Task SendAsync(MimeMessage message, CancellationToken ct = default);
}

/// <summary>Settings of an SMTP relay. The password comes from configuration, never from code.</summary>
public sealed class SmtpSettings
{
    public string Host { get; set; } = string.Empty;

    public int Port { get; set; } = 587;

    public string? User { get; set; }

    public string? Password { get; set; }

    /// <summary>"auto", "starttls", "ssl" or "none".</summary>
    public string Security { get; set; } = "auto";
}

/// <summary>Sends through an SMTP server with MailKit.</summary>
public sealed class SmtpMailSender : IMailSender
{
    private readonly SmtpSettings settings;

    public SmtpMailSender(SmtpSettings settings) => this.settings = settings;

    public async Task SendAsync(MimeMessage message, CancellationToken ct = default)
    {
        using var client = new SmtpClient();
        var security = settings.Security.ToLowerInvariant() switch
        {
            "none" => SecureSocketOptions.None,
            "ssl" => SecureSocketOptions.SslOnConnect,
            "starttls" => SecureSocketOptions.StartTls,
            _ => SecureSocketOptions.Auto,
        };
        await client.ConnectAsync(settings.Host, settings.Port, security, ct);
        if (!string.IsNullOrEmpty(settings.User))
        {
            await client.AuthenticateAsync(settings.User, settings.Password ?? string.Empty, ct);
        }

        await client.SendAsync(message, ct);
        await client.DisconnectAsync(true, ct);
    }
}

/// <summary>With no SMTP server configured, mail is written as .eml files to a folder.</summary>
public sealed class OutboxMailSender : IMailSender
{
    public OutboxMailSender(string folder)
    {
        Folder = folder;
        OwnerOnly.CreateDirectory(folder);
    }

    public string Folder { get; }

    public async Task SendAsync(MimeMessage message, CancellationToken ct = default)
    {
        var name = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + ".eml";
        var tmp = Path.Combine(Folder, name + ".tmp");
        await using (var f = OwnerOnly.OpenNew(tmp))
        {
            await message.WriteToAsync(f, ct);
        }

        // Readers of the outbox only ever see whole messages.
        File.Move(tmp, Path.Combine(Folder, name));
    }
}

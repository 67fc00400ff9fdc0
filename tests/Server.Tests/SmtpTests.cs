/*
 * Checks what account recovery does when an SMTP host is configured: one test takes the mail on a
 * small SMTP server, the other aims at a port where nobody listens and expects a 503. FakeSmtp
 * listens from its constructor on, so its port can be passed to the backend as an argument. It
 * serves a single connection in the background and delivers the message through the Received task,
 * which the test awaits after its request.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using Crestline.Backend.Api;

namespace Crestline.Server.Tests;

public class SmtpTests
{
    /// <summary>Just enough of an SMTP server on loopback to take one message.</summary>
    private sealed class FakeSmtp : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free one; Port reads the number back.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);

        public FakeSmtp()
        {
            // Must come before anyone reads Port, since the endpoint gets its real number when the
            // listener starts.
            listener.Start();
            Received = Task.Run(ServeOneAsync);
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        /// <summary>
        /// Completes when the client says QUIT or closes the connection, and stays pending while
        /// nobody connects.
        /// </summary>
        public Task<(string From, string To, string Data)> Received { get; }

        /// <summary>
        /// Greets first, as SMTP requires, then answers line by line until the client is done. It
        /// keeps the last sender, the last recipient and the body.
        /// </summary>
        private async Task<(string, string, string)> ServeOneAsync()
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            using var reader = new StreamReader(stream, Encoding.ASCII);
            await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
            await writer.WriteLineAsync("220 localhost test SMTP");
            string from = string.Empty, to = string.Empty;
            var data = new StringBuilder();
            while (await reader.ReadLineAsync() is { } line)
            {
                // SMTP verbs ignore case, and the first four letters tell them apart here: "mail
                // from:<a>" becomes "MAIL". Shorter lines are taken whole, as the slice would
                // throw on them.
                var cmd = line.Length >= 4 ? line[..4].ToUpperInvariant() : line.ToUpperInvariant();
                switch (cmd)
                {
                    case "EHLO":
                        await writer.WriteLineAsync("250 localhost");
                        break;
                    case "MAIL":
                        // The whole command line is stored, not the bare address, so the test
                        // looks for the address inside it.
                        from = line;
                        await writer.WriteLineAsync("250 OK");
                        break;
                    case "RCPT":
                        to = line;
                        await writer.WriteLineAsync("250 OK");
                        break;
                    case "DATA":
                        await writer.WriteLineAsync("354 go ahead");
                        // A line with a single dot ends the message; a connection that closes
                        // midway ends it too.
                        while (await reader.ReadLineAsync() is { } d && d != ".")
                        {
                            data.AppendLine(d);
                        }

                        await writer.WriteLineAsync("250 queued");
                        break;
                    case "QUIT":
                        await writer.WriteLineAsync("221 bye");
                        return (from, to, data.ToString());
                    default:
                        // Other commands are simply accepted, so the client can go on.
                        await writer.WriteLineAsync("250 OK");
                        break;
                }
            }

            // Reached when the client hangs up without QUIT; what had arrived by then is still
            // returned.
            return (from, to, data.ToString());
        }

        public void Dispose() => listener.Stop();
    }

    [Fact]
    public async Task With_an_smtp_server_set_recovery_mail_is_sent_there_and_not_to_the_outbox()
    {
        using var smtp = new FakeSmtp();
        // Security is set to none because the fake server speaks plain text and offers no TLS.
        await using var s = await ServerHarness.StartAsync("sqlite", "--Smtp:Host", "127.0.0.1", "--Smtp:Port", smtp.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--Smtp:Security", "none", "--PublicBaseUrl", "https://game.example.com");
        await s.RegisterAsync("alpha");
        var res = await s.Http.PostAsJsonAsync(Routes.Recovery, new RecoveryRequest("alpha@example.com", "CR35T"), Routes.Json);
        res.EnsureSuccessStatusCode();

        // The limit turns a mail that never comes into a failure after 20 s instead of a test that
        // hangs.
        var (from, to, data) = await smtp.Received.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Contains("noreply@crestline.invalid", from);
        Assert.Contains("alpha@example.com", to);
        Assert.Contains("https://game.example.com/reset-password?token=", data.Replace("=\r\n", string.Empty, StringComparison.Ordinal));
        // Either no outbox directory or one without .eml files passes.
        Assert.False(Directory.Exists(s.Outbox) && Directory.GetFiles(s.Outbox, "*.eml").Length > 0);
    }

    [Fact]
    public async Task An_unreachable_smtp_server_is_a_readable_503_and_the_server_stays_up()
    {
        // Binding and releasing a port yields a number that was free a moment ago, so a connection
        // to it should be refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        // No answer floor: the failure is reported however long the refused connection takes.
        await using var s = await ServerHarness.StartAsync("sqlite", "--Smtp:Host", "127.0.0.1", "--Smtp:Port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--Smtp:Security", "none", "--RecoveryAnswerMs", "0");
        await s.RegisterAsync("alpha");
        var res = await s.Http.PostAsJsonAsync(Routes.Recovery, new RecoveryRequest("alpha@example.com", "CR35T"), Routes.Json);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, res.StatusCode);
        // The answer must be the API's own error format, with a code and a sentence a player can
        // read.
        var err = await res.Content.ReadFromJsonAsync<ErrorResponse>(Routes.Json);
        Assert.Equal("ServiceUnavailable", err!.Code);
        Assert.Equal("The recovery mail could not be sent", err.Error);
        // A second request proves that the failed mail ended one call and not the server.
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync(Routes.Health)).StatusCode);
    }
}

/*
 * Sends requests from two loopback addresses to one server and checks that the limit is counted by
 * client address. The theory runs once per route in LimitedRoutes, with a new server each time so
 * that counts start at zero. Attempt builds a body that fits the route, and ClientFrom makes the
 * second client by fixing the address its sockets leave from.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Crestline.Backend.Api;

namespace Crestline.Server.Tests;

/// <summary>
/// Every route that tries a password or sends mail is limited, and per client: a second client (its
/// own loopback address, 127.0.0.2) is not held back by the first one's attempts.
/// </summary>
public class RateLimitTests
{
    /// <summary>
    /// A route added here also needs a branch in Attempt, or it will be sent the reset form.
    /// </summary>
    public static TheoryData<string> LimitedRoutes => new() { Routes.Login, Routes.Register, Routes.Recovery, Routes.ResetPage };

    [Theory]
    [MemberData(nameof(LimitedRoutes))]
    public async Task A_limited_route_refuses_a_client_past_its_allowance_and_only_that_client(string route)
    {
        await using var s = await ServerHarness.StartAsync("sqlite", "--RateLimit:AuthPerMinute", "3", "--RecoveryAnswerMs", "0");
        using var other = ClientFrom(IPAddress.Parse("127.0.0.2"), s.Http.BaseAddress!);

        var codes = new List<HttpStatusCode>();
        // With an allowance of 3, attempts 0 to 2 must get through and attempt 3 must get 429.
        for (var i = 0; i < 4; i++)
        {
            codes.Add((await Attempt(s.Http, route, i)).StatusCode);
        }

        Assert.DoesNotContain(HttpStatusCode.TooManyRequests, codes.Take(3));
        Assert.Equal(HttpStatusCode.TooManyRequests, codes[3]);

        var second = await Attempt(other, route, 10);
        Assert.NotEqual(HttpStatusCode.TooManyRequests, second.StatusCode);
        // Routes answer differently, so the first client's first status serves as the normal
        // answer to compare with.
        Assert.Equal(codes[0], second.StatusCode);

        // The first client stays refused.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Attempt(s.Http, route, 11)).StatusCode);
    }

    /// <summary>
    /// Only registration uses n, to make a new e-mail and name each time; a repeat could be
    /// answered as a duplicate and change the status. The other routes can repeat one body.
    /// </summary>
    private static Task<HttpResponseMessage> Attempt(HttpClient http, string route, int n)
    {
        if (route == Routes.Login)
        {
            return http.PostAsJsonAsync(route, new LoginRequest("a@example.com", "wrong-password"), Routes.Json);
        }

        if (route == Routes.Register)
        {
            return http.PostAsJsonAsync(route, new RegisterRequest($"r{n}@example.com", "secret123", $"rider{n}"), Routes.Json);
        }

        if (route == Routes.Recovery)
        {
            return http.PostAsJsonAsync(route, new RecoveryRequest("a@example.com", "CR35T"), Routes.Json);
        }

        // What remains is the reset page, which takes a form and not JSON. The two passwords
        // match, leaving the token as the part that is wrong.
        return http.PostAsync(route, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = "not-a-token",
            ["password"] = "newsecret123",
            ["confirm"] = "newsecret123",
        }));
    }

    /// <summary>An HTTP client whose connections leave from <paramref name="local"/>, a loopback address.</summary>
    private static HttpClient ClientFrom(IPAddress local, Uri server)
    {
        // The callback replaces the handler's own connecting, which gives the chance to bind the
        // socket first.
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding has to come before connecting, as it sets the source address the
                    // server sees. Port 0 lets the system choose the port.
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(ctx.DnsEndPoint, ct);
                    // From here the stream owns the socket and closes it when the connection is
                    // dropped.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // Until a stream has taken ownership nothing else would close the socket, so a
                    // failed bind or connect releases it here and passes the error on.
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
    }
}

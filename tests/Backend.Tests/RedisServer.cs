/*
 * Starts a private redis-server process for a test and ends it on disposal. Start picks a free
 * loopback port, launches the binary and returns once the port accepts a connection, trying again
 * on another port if that fails. Callers consult SkipReason first, because Start throws when no
 * binary is found.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Crestline.Backend.Tests;

/// <summary>
/// A throwaway Redis on a loopback port of its own, without persistence, for one test. Skipped
/// with a reason when redis-server is not installed, except under CI=true, where that is a failure.
/// </summary>
public sealed class RedisServer : IDisposable
{
    private readonly Process process;
    private bool disposed;

    private RedisServer(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    public string Endpoint => $"127.0.0.1:{Port}";

    public static string? Binary => new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// Null means the test should run. Under CI=true it is null even without a binary, so Start
    /// throws and the gap shows up as a failure.
    /// </summary>
    public static string? SkipReason =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase) || Binary is not null
            ? null
            : "redis-server is not installed (apt-get install redis-server)";

    public static RedisServer Start()
    {
        var binary = Binary ?? throw new InvalidOperationException("CI=true but redis-server is missing: .ci/run must install it.");
        for (var attempt = 0; ; attempt++)
        {
            // Port 0 lets the system choose a free port. It is released before Redis binds it, so
            // another process may take it in between; Redis then exits and the next attempt picks
            // a new port.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var psi = new ProcessStartInfo(binary) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", string.Empty, "--appendonly", "no", "--protected-mode", "yes" })
            {
                psi.ArgumentList.Add(a);
            }

            var p = Process.Start(psi)!;
            // Both redirected streams are drained, because a full pipe would block the server.
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            var deadline = Stopwatch.StartNew();
            // Ready means that a TCP connection succeeds. A refused one is tried again after 20
            // ms, until ten seconds pass or the process exits.
            while (deadline.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
            {
                try
                {
                    using var c = new TcpClient();
                    c.Connect(IPAddress.Loopback, port);
                    return new RedisServer(p, port);
                }
                catch (SocketException)
                {
                    Thread.Sleep(20);
                }
            }

            try
            {
                p.Kill();
            }
            catch (InvalidOperationException)
            {
            }

            // Attempts count from 0, so the fourth failure gives up.
            if (attempt >= 3)
            {
                throw new InvalidOperationException("redis-server did not start on a free loopback port");
            }
        }
    }

    // Safe to call twice: a test may stop its Redis early and still dispose it on the way out.
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }
}

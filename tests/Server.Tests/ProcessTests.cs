/*
 * Starts the server the way an operator would, as its own process, and checks its printed address,
 * health answer, log format and default database location; the last test builds it in-process to
 * see a failed start. Both process tests attach output handlers, begin reading, wait for the
 * listening line, query /health and kill the process in a finally block. The handlers run on other
 * threads and share a locked text buffer and a TaskCompletionSource with the test.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Crestline.Engine.Testing;

namespace Crestline.Server.Tests;

public partial class ProcessTests
{
    [Fact]
    public async Task The_server_process_starts_on_a_free_loopback_port_and_answers_health()
    {
        var dir = Path.Combine(Path.GetTempPath(), "crestline-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The path of the built server assembly, which dotnet takes as its first argument.
        var dll = typeof(BackendServer).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--db", Path.Combine(dir, "b.db"), "--Outbox", Path.Combine(dir, "outbox") })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        // Completed from an output callback; asynchronous continuations keep the rest of the test
        // from running inside that callback.
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream, and Regex.Match would throw on it.
            if (e.Data is null)
            {
                return;
            }

            // StringBuilder is not thread-safe, and standard output and standard error can deliver
            // lines at the same time.
            lock (output)
            {
                output.AppendLine(e.Data);
            }

            var m = Listening().Match(e.Data);
            if (m.Success)
            {
                address.TrySetResult(m.Groups[1].Value);
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        // No line is delivered until reading begins, so attaching the handlers first means the
        // listening line cannot be missed.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // Waits at most 30 seconds; on a timeout the collected output becomes the failure
            // message.
            var done = await Task.WhenAny(address.Task, Task.Delay(TimeSpan.FromSeconds(30)));
            Assert.True(done == address.Task, "the server said where it listens: " + output);
            using var http = new HttpClient { BaseAddress = new Uri(await address.Task) };
            var health = await http.GetStringAsync("/health");
            Assert.Contains("\"status\":\"ok\"", health);
            Assert.Contains("\"store\":\"sqlite\"", health);
            // The handler stores a line before it completes the address, so the listening line is
            // already in the buffer here.
            lock (output)
            {
                Assert.Contains("\"LogLevel\":\"Information\"", output.ToString()); // structured JSON lines
            }
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            // The server must be gone before its folder is deleted, since it may hold the database
            // open.
            await p.WaitForExitAsync();
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public async Task Without_a_data_folder_the_server_keeps_its_database_in_the_users_data_folder_not_where_it_was_started()
    {
        // Two separate folders make it visible which one the server writes to. They are disposed
        // when the method returns, after the finally block has stopped the process.
        using var home = new TempDir("server-home");
        using var cwd = new TempDir("server-cwd");
        var dll = typeof(BackendServer).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = cwd.Path,
        };
        // Set for the child process alone, so the real user's data folder stays out of the test.
        psi.Environment["HOME"] = home.Path;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home.Path, "share");
        // No --db or --Outbox is passed, so the server falls back on its default locations.
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0" })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            // AppendLine accepts null, so the null check is needed only for the match below.
            lock (output)
            {
                output.AppendLine(e.Data);
            }

            if (e.Data is not null && Listening().Match(e.Data) is { Success: true } m)
            {
                address.TrySetResult(m.Groups[1].Value);
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            var done = await Task.WhenAny(address.Task, Task.Delay(TimeSpan.FromSeconds(30)));
            Assert.True(done == address.Task, "the server said where it listens: " + output);
            using var http = new HttpClient { BaseAddress = new Uri(await address.Task) };
            Assert.Contains("\"store\":\"sqlite\"", await http.GetStringAsync("/health"));
            Assert.True(File.Exists(Path.Combine(home.Path, "share", "Crestline", "server", "backend.db")), "the database is in the user's data folder");
            // An empty folder rules out any other file being dropped there too, not just the
            // database. It is checked while the server is still running.
            Assert.Empty(Directory.EnumerateFileSystemEntries(cwd.Path));
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task A_database_it_cannot_open_stops_start_up_with_a_clear_message()
    {
        // Key=value text selects a networked database here. Port 1 on loopback is expected to have
        // no listener, and Timeout=2 keeps the attempt short.
        var ex = await Assert.ThrowsAsync<ServerStartException>(() => BackendServer.BuildAsync(new[] { "--urls", "http://127.0.0.1:0", "--db", "Host=127.0.0.1;Port=1;Username=x;Password=y;Database=z;Timeout=2" }));
        Assert.Contains("database could not be opened", ex.Message);
        // The connection string holds the password, so the message must not repeat it.
        Assert.DoesNotContain("Password=y", ex.Message);
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}

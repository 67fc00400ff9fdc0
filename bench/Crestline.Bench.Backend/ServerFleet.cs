using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Npgsql;

/// <summary>
/// Server processes of the bench, each on a loopback port of its own, and the CPU time spent by
/// every part of the run: this process (the load generator), each server, the PostgreSQL backends
/// serving them (found by their application name) and Redis, against the whole machine's.
/// </summary>
internal sealed partial class ServerFleet : IAsyncDisposable
{
    private readonly List<(Process Process, Uri Address)> servers = new();
    private readonly Process redis;
    private readonly string adminConnection;
    private readonly string applicationName;
    private int errorLines;
    private long handlerMs;
    private long handled;

    /// <summary>The mean time statistic updates spent in a server's handler since the last call, by its request log (ms; NaN with the log off).</summary>
    public double TakeHandlerMs()
    {
        var ms = Interlocked.Exchange(ref handlerMs, 0);
        var n = Interlocked.Exchange(ref handled, 0);
        return n == 0 ? double.NaN : (double)ms / n;
    }

    public ServerFleet(Process redis, string adminConnection, string applicationName)
    {
        this.redis = redis;
        this.adminConnection = adminConnection;
        this.applicationName = applicationName;
    }

    public IReadOnlyList<Uri> Addresses => servers.Select(s => s.Address).ToList();

    /// <summary>
    /// Starts one server: the real server program, or (stub) this bench as a server whose store
    /// answers the per-request writes in memory. The database password goes by environment.
    /// </summary>
    /// <param name="cpus">With a list ("4-5"), the process runs on those cores only, as if on a machine of its own.</param>
    public async Task StartAsync(IEnumerable<string> serverArgs, string? dbPassword, bool stub, string? cpus)
    {
        var psi = new ProcessStartInfo(cpus is null ? "dotnet" : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (cpus is not null)
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(cpus);
            psi.ArgumentList.Add("dotnet");
        }

        psi.ArgumentList.Add(stub ? typeof(ServerFleet).Assembly.Location : typeof(Crestline.Server.BackendServer).Assembly.Location);
        if (stub)
        {
            psi.ArgumentList.Add("--serve-stub");
        }

        foreach (var a in serverArgs)
        {
            psi.ArgumentList.Add(a);
        }

        if (dbPassword is not null)
        {
            psi.Environment["CRESTLINE_DbPassword"] = dbPassword;
        }

        var p = Process.Start(psi)!;
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Text.StringBuilder();

        // Read every line: a full pipe would stall the server's request log, and so the server.
        p.OutputDataReceived += (_, e) =>
        {
            if (!address.Task.IsCompleted && e.Data is { } line && Listening().Match(line) is { Success: true } m)
            {
                address.TrySetResult(m.Groups[1].Value);
            }

            // Time in the server's handler, from its request log: against the time a client saw,
            // it tells waiting inside the server from waiting on the way to it.
            if (e.Data is { } logged && logged.Contains("/statistics/update 200 ", StringComparison.Ordinal))
            {
                var at = logged.IndexOf("\"ElapsedMs\":", StringComparison.Ordinal);
                if (at >= 0 && int.TryParse(logged.AsSpan(at + 12, logged.IndexOf(',', at) - at - 12), NumberStyles.None, CultureInfo.InvariantCulture, out var ms))
                {
                    Interlocked.Add(ref handlerMs, ms);
                    Interlocked.Increment(ref handled);
                }
            }

            // A server's failures are shown (a few), so a failed request can be told apart.
            if (e.Data is { } failed && failed.Contains("\"LogLevel\":\"Error\"", StringComparison.Ordinal) && Interlocked.Increment(ref errorLines) <= 3)
            {
                Console.Error.WriteLine("server: " + failed);
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (await Task.WhenAny(address.Task, Task.Delay(TimeSpan.FromSeconds(60))) != address.Task)
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException("a server process did not start: " + errors);
        }

        servers.Add((p, new Uri(await address.Task)));
    }

    /// <summary>
    /// Samples, every 50 ms until <paramref name="stop"/>, what our servers' PostgreSQL backends are
    /// doing: each active one counts under its wait ("CPU" when it waits for nothing). The top few,
    /// as shares of all active samples.
    /// </summary>
    public async Task<string> SampleWaitsAsync(CancellationToken stop)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var total = 0;
        var samples = 0;
        await using var c = new NpgsqlConnection(adminConnection);
        await c.OpenAsync(CancellationToken.None);
        await using var cmd = new NpgsqlCommand("SELECT coalesce(wait_event_type || ':' || wait_event, 'CPU') FROM pg_stat_activity WHERE application_name = @a AND state = 'active'", c);
        cmd.Parameters.AddWithValue("a", applicationName);
        await cmd.PrepareAsync(CancellationToken.None);
        while (!stop.IsCancellationRequested)
        {
            samples++;
            await using (var r = await cmd.ExecuteReaderAsync(CancellationToken.None))
            {
                while (await r.ReadAsync(CancellationToken.None))
                {
                    var w = r.GetString(0);
                    counts[w] = counts.GetValueOrDefault(w) + 1;
                    total++;
                }
            }

            try
            {
                await Task.Delay(50, stop);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }

        var top = string.Join(", ", counts.OrderByDescending(kv => kv.Value).Take(4).Select(kv => $"{kv.Key} {100.0 * kv.Value / Math.Max(1, total):F0} %"));
        return string.Create(CultureInfo.InvariantCulture, $"PostgreSQL backends busy {(double)total / Math.Max(1, samples):F1} on average: {top}");
    }

    /// <summary>
    /// Keeps everything but the servers (this load generator, Redis, PostgreSQL and its workers)
    /// on <paramref name="cpus"/>, so the cores given to the servers are theirs alone; left to the
    /// scheduler, a busy load generator spills onto a server's idle core and delays it. Best
    /// effort: PostgreSQL's processes may belong to another user.
    /// </summary>
    public async Task<string> PinOthersAsync(string cpus)
    {
        var pids = new List<int> { Environment.ProcessId, redis.Id };
        var backends = await BackendPidsAsync();
        var postmasters = backends.Select(ParentOf).Where(p => p > 1).Distinct().ToList();
        pids.AddRange(postmasters);

        // The postmaster's children: the backends, and the writers and checkpointer they hand work to.
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && postmasters.Contains(ParentOf(pid)))
            {
                pids.Add(pid);
            }
        }

        var pinned = 0;
        foreach (var pid in pids.Distinct())
        {
            using var p = Process.Start(new ProcessStartInfo("taskset", new[] { "-a", "-cp", cpus, pid.ToString(CultureInfo.InvariantCulture) }) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            await p.WaitForExitAsync();
            pinned += p.ExitCode == 0 ? 1 : 0;
        }

        return string.Create(CultureInfo.InvariantCulture, $"{pinned} of {pids.Distinct().Count()} other processes kept on cores {cpus}");
    }

    private static int ParentOf(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/stat");
            return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            return 0;
        }
    }

    /// <summary>CPU seconds so far of each part, and the machine's busy and total seconds.</summary>
    public async Task<CpuSample> SampleAsync()
    {
        var pg = 0.0;
        foreach (var pid in await BackendPidsAsync())
        {
            pg += ProcCpuSeconds(pid);
        }

        var (busy, total) = MachineSeconds();
        return new CpuSample(
            DateTime.UtcNow,
            Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds,
            servers.Select(s => Seconds(s.Process)).ToArray(),
            pg,
            Seconds(redis),
            busy,
            total);
    }

    private static double Seconds(Process p)
    {
        p.Refresh();
        return p.HasExited ? 0 : p.TotalProcessorTime.TotalSeconds;
    }

    /// <summary>The PostgreSQL backends our servers hold open (pooled, so the same ones all run).</summary>
    private async Task<List<int>> BackendPidsAsync()
    {
        await using var c = new NpgsqlConnection(adminConnection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT pid FROM pg_stat_activity WHERE application_name = @a", c);
        cmd.Parameters.AddWithValue("a", applicationName);
        var pids = new List<int>();
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            pids.Add(r.GetInt32(0));
        }

        return pids;
    }

    /// <summary>utime + stime of a process from /proc, any owner's (PostgreSQL runs as its own user).</summary>
    private static double ProcCpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');

            // Fields 14 and 15 of the file; the two before the name's end are cut off.
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static (double Busy, double Total) MachineSeconds()
    {
        var parts = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Take(8).Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var total = parts.Sum();
        var idle = parts[3] + parts[4];
        return ((total - idle) / 100.0, total / 100.0);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var (p, _) in servers)
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync();
            }

            p.Dispose();
        }
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}

/// <summary>CPU seconds so far of each part of a run.</summary>
internal sealed record CpuSample(DateTime At, double Bench, double[] Servers, double Postgres, double Redis, double MachineBusy, double MachineTotal)
{
    /// <summary>CPU microseconds per request of each part between <paramref name="start"/> and this sample.</summary>
    public Cost CostSince(CpuSample start, long requests)
    {
        double Us(double seconds) => seconds * 1e6 / Math.Max(1, requests);
        return new Cost(
            Us(Bench - start.Bench),
            Us(Servers.Zip(start.Servers, (a, b) => a - b).Sum()),
            Us(Postgres - start.Postgres),
            Us(Redis - start.Redis),
            100 * (MachineBusy - start.MachineBusy) / Math.Max(1e-9, MachineTotal - start.MachineTotal),
            OthersSince(start));
    }

    /// <summary>Cores the rest of the machine (other people's work) kept busy meanwhile.</summary>
    public double OthersSince(CpuSample start)
    {
        var ours = (Bench - start.Bench) + Servers.Zip(start.Servers, (a, b) => a - b).Sum() + (Postgres - start.Postgres) + (Redis - start.Redis);
        return Math.Max(0, (MachineBusy - start.MachineBusy) - ours) / (At - start.At).TotalSeconds;
    }

    /// <summary>CPU microseconds per request by part, and how busy the whole machine was meanwhile.</summary>
    public readonly record struct Cost(double Bench, double Servers, double Postgres, double Redis, double MachineBusyPercent, double OtherCores);

    /// <summary>Cores busy on average between <paramref name="start"/> and this sample, per part.</summary>
    public string CoresSince(CpuSample start)
    {
        var wall = (At - start.At).TotalSeconds;
        string C(double d) => (d / wall).ToString("F2", CultureInfo.InvariantCulture);
        var servers = string.Join(" + ", Servers.Zip(start.Servers, (a, b) => a - b).Select(C));
        var cores = (MachineTotal - start.MachineTotal) / wall;
        return $"cores busy: load generator {C(Bench - start.Bench)}, server(s) {servers}, PostgreSQL {C(Postgres - start.Postgres)}, Redis {C(Redis - start.Redis)}; machine {C(MachineBusy - start.MachineBusy)} of {cores.ToString("F0", CultureInfo.InvariantCulture)}, of which others {OthersSince(start).ToString("F1", CultureInfo.InvariantCulture)}";
    }
}

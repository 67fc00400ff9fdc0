/*
 * Measures closed-loop throughput: a client starts its next call only when the previous one has
 * finished. RunAsync prepares a throwaway place for the data, a temporary directory for SQLite and
 * a new schema for PostgreSQL, and removes it afterwards. RunOneAsync registers one player per
 * client, then times logins and statistic updates one after the other through Loop and prints both
 * rates.
 */
using System.Diagnostics;
using System.Globalization;
using Crestline.Backend;
using Crestline.Backend.Mail;
using Crestline.Backend.Storage;
using MimeKit;
using Npgsql;

/// <summary>
/// Logins and statistic updates per second with many clients at once, on SQLite and on
/// PostgreSQL: each client loops for the given time. Logins use the deployment's password hash
/// cost, so they show what the hash allows; updates each improve the stored best, so each writes.
/// </summary>
internal static class Throughput
{
    private sealed class NoMail : IMailSender
    {
        public Task SendAsync(MimeMessage message, CancellationToken ct = default) => Task.CompletedTask;
    }

    public static async Task RunAsync(string? pg, int clients, TimeSpan duration)
    {
        var dir = Path.Combine(Path.GetTempPath(), "crestline-throughput-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            await RunOneAsync("sqlite", new SqliteBackendStore(Path.Combine(dir, "b.db")), clients, duration);
            if (!string.IsNullOrWhiteSpace(pg))
            {
                var schema = "tp_" + Guid.NewGuid().ToString("N")[..12];
                var cs = BackendStores.ToNpgsql(pg);
                await using (var c = new NpgsqlConnection(cs))
                {
                    await c.OpenAsync();
                    await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
                    await cmd.ExecuteNonQueryAsync();
                }

                try
                {
                    // Sized with the clients, 42 connections for 32 of them, so the pool's default
                    // limit does not cap the result.
                    var b = new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema, MaxPoolSize = clients + 10 };
                    await RunOneAsync("postgres", new PostgresBackendStore(b.ConnectionString), clients, duration);
                }
                finally
                {
                    await using var c = new NpgsqlConnection(cs);
                    await c.OpenAsync();
                    await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
                    await cmd.ExecuteNonQueryAsync();
                }
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static async Task RunOneAsync(string kind, IBackendStore store, int clients, TimeSpan duration)
    {
        var options = new BackendOptions();
        using var service = await BackendService.OpenAsync(options, store, new NoMail());
        var players = new List<SessionResult>();
        for (var i = 0; i < clients; i++)
        {
            // Registration is done before any timing, and index i ties a client to its own account
            // and session.
            players.Add(await service.RegisterAsync($"tp{i}@example.com", "secret123", $"tp{i}"));
        }

        var logins = await Loop(clients, duration, async i => await service.LoginAsync($"tp{i}@example.com", "secret123"));
        // Slot i is touched by client i alone, whose calls follow one another, so no lock is
        // needed; the values it sends run 1, 2, 3, each beating the one before.
        var next = new int[clients];
        var updates = await Loop(clients, duration, async i =>
        {
            next[i]++;
            await service.UpdateStatisticsAsync(players[i].SessionTicket, new[] { new StatisticItem("ach_Drift", next[i]) });
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kind,-8} {clients} clients, {duration.TotalSeconds:F0} s each: {logins:F1} logins/s, {updates:F0} statistic updates/s"));
    }

    private static async Task<double> Loop(int clients, TimeSpan duration, Func<int, Task> work)
    {
        var until = Stopwatch.StartNew();
        var counts = new long[clients];
        // Task.Run moves the clients onto pool threads, so synchronous work in one client's call
        // does not delay starting the others.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            while (until.Elapsed < duration)
            {
                await work(i);
                counts[i]++;
            }
        })));
        // Calls begun before the deadline still finish and count, so the divisor is the real
        // elapsed time: 520 calls in 10.4 s give 50 a second, where dividing by the 10 s asked for
        // would give 52.
        return counts.Sum() / until.Elapsed.TotalSeconds;
    }
}

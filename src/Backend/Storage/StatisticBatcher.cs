using System.Collections.Concurrent;

namespace Crestline.Backend.Storage;

/// <summary>One player's single statistic write, as it waits for a batch.</summary>
public readonly record struct StatisticWrite(string AccountId, int StatisticId, string Name, int Value, long Now);

/// <summary>What a write found: whether the account still exists, and the change when the value moved.</summary>
public readonly record struct StatisticOutcome(bool AccountExists, StatisticChange? Change);

/// <summary>
/// Group commit for single statistic writes: writes that arrive while others are on their way to
/// the database go together in the next statement, one round trip and one commit for all, and
/// each caller is answered only after that commit. A lone write goes at once, so nothing waits for
/// company. Two writes to the same player's statistic never share a statement (a statement may
/// touch a row once); the later one goes in the next. When a shared statement fails, each of its
/// writes is tried again alone, so one write's fault is answered to that write only.
/// </summary>
public sealed class StatisticBatcher
{
    /// <summary>The most writes in one statement.</summary>
    public const int MaxBatch = 128;

    private readonly ConcurrentQueue<Pending> queue = new();
    private readonly Func<IReadOnlyList<StatisticWrite>, Task<IReadOnlyList<StatisticOutcome>>> writeMany;
    private readonly Func<StatisticWrite, Task<StatisticOutcome>> writeOne;
    private readonly int maxWriters;
    private int writers;

    /// <param name="writeMany">Writes a batch (no two of one player's statistic) in one statement; outcomes in the batch's order.</param>
    /// <param name="writeOne">Writes one alone: a lone write, and each of a failed batch's.</param>
    /// <param name="maxWriters">
    /// Batches on their way at once. Few: while they are, the next batch gathers, and a bigger
    /// batch costs the database less per write.
    /// </param>
    public StatisticBatcher(Func<IReadOnlyList<StatisticWrite>, Task<IReadOnlyList<StatisticOutcome>>> writeMany, Func<StatisticWrite, Task<StatisticOutcome>> writeOne, int maxWriters = 2)
    {
        this.writeMany = writeMany;
        this.writeOne = writeOne;
        this.maxWriters = Math.Max(1, maxWriters);
    }

    /// <summary>Writes <paramref name="write"/> with whatever else is waiting; completes after its commit.</summary>
    public Task<StatisticOutcome> WriteAsync(StatisticWrite write)
    {
        var pending = new Pending(write, new TaskCompletionSource<StatisticOutcome>(TaskCreationOptions.RunContinuationsAsynchronously));
        queue.Enqueue(pending);
        StartWriterIfFree();
        return pending.Done.Task;
    }

    private void StartWriterIfFree()
    {
        while (true)
        {
            var now = Volatile.Read(ref writers);
            if (now >= maxWriters)
            {
                return;
            }

            if (Interlocked.CompareExchange(ref writers, now + 1, now) == now)
            {
                // Started on the caller's thread, which only waits for its answer anyway: a lone
                // write reaches the database without a hop through the thread pool first.
                _ = WriterLoopAsync();
                return;
            }
        }
    }

    private async Task WriterLoopAsync()
    {
        // Writes held back from the last batch because it had their row already.
        var carried = new List<Pending>();
        while (true)
        {
            var batch = new List<Pending>(Math.Min(MaxBatch, carried.Count + queue.Count));
            var rows = new HashSet<(int, string)>();
            var held = new List<Pending>();
            foreach (var p in carried)
            {
                (batch.Count < MaxBatch && rows.Add((p.Write.StatisticId, p.Write.AccountId)) ? batch : held).Add(p);
            }

            while (batch.Count < MaxBatch && queue.TryDequeue(out var next))
            {
                (rows.Add((next.Write.StatisticId, next.Write.AccountId)) ? batch : held).Add(next);
            }

            carried = held;
            if (batch.Count == 0)
            {
                Interlocked.Decrement(ref writers);

                // A write queued after the last look but before the count fell finds no writer.
                if (!queue.IsEmpty)
                {
                    StartWriterIfFree();
                }

                return;
            }

            await RunAsync(batch);
        }
    }

    private async Task RunAsync(List<Pending> batch)
    {
        if (batch.Count > 1)
        {
            try
            {
                var outcomes = await writeMany(batch.Select(p => p.Write).ToList());
                for (var i = 0; i < batch.Count; i++)
                {
                    batch[i].Done.TrySetResult(outcomes[i]);
                }

                return;
            }
            catch (Exception)
            {
                // Each alone below: every caller gets the answer to its own write.
            }
        }

        foreach (var p in batch)
        {
            try
            {
                p.Done.TrySetResult(await writeOne(p.Write));
            }
            catch (Exception ex)
            {
                p.Done.TrySetException(ex);
            }
        }
    }

    private sealed record Pending(StatisticWrite Write, TaskCompletionSource<StatisticOutcome> Done);
}

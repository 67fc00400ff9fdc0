using System.Collections.Concurrent;

namespace Crestline.Backend;

/// <summary>
/// Group calls: items that arrive while others are on their way go together in the next call,
/// and each caller is answered only after that call. A lone item goes at once, so nothing waits
/// for company. Items with the same key never share a call (a statement may touch a row once);
/// the later one goes in the next. When a shared call fails, each of its items is tried again
/// alone when there is a way to, so one item's fault is answered to that item only; otherwise
/// every item of the call gets its fault.
/// </summary>
public class Batcher<TItem, TResult>
{
    private readonly ConcurrentQueue<Pending> queue = new();
    private readonly Func<IReadOnlyList<TItem>, Task<IReadOnlyList<TResult>>> many;
    private readonly Func<TItem, Task<TResult>>? one;
    private readonly IEqualityComparer<TItem>? sameKey;
    private readonly int maxBatch;
    private readonly int maxInFlight;
    private int writers;

    /// <param name="many">Sends a batch in one call; results in the batch's order.</param>
    /// <param name="one">Sends one alone: a lone item, and each of a failed batch's; null to send a lone item as a batch of one and give a failed batch's fault to all.</param>
    /// <param name="sameKey">Items it calls equal go in different calls; null when any may share one.</param>
    /// <param name="maxInFlight">
    /// Calls on their way at once. Few: while they are, the next batch gathers, and a bigger
    /// batch costs the other side less per item.
    /// </param>
    public Batcher(Func<IReadOnlyList<TItem>, Task<IReadOnlyList<TResult>>> many, Func<TItem, Task<TResult>>? one, IEqualityComparer<TItem>? sameKey, int maxBatch, int maxInFlight)
    {
        this.many = many;
        this.one = one;
        this.sameKey = sameKey;
        this.maxBatch = Math.Max(1, maxBatch);
        this.maxInFlight = Math.Max(1, maxInFlight);
    }

    /// <summary>Sends <paramref name="item"/> with whatever else is waiting; completes after its call.</summary>
    public Task<TResult> RunAsync(TItem item)
    {
        var pending = new Pending(item, new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously));
        queue.Enqueue(pending);
        StartWriterIfFree();
        return pending.Done.Task;
    }

    private void StartWriterIfFree()
    {
        while (true)
        {
            var now = Volatile.Read(ref writers);
            if (now >= maxInFlight)
            {
                return;
            }

            if (Interlocked.CompareExchange(ref writers, now + 1, now) == now)
            {
                // Started on the caller's thread, which only waits for its answer anyway: a lone
                // item goes out without a hop through the thread pool first.
                _ = WriterLoopAsync();
                return;
            }
        }
    }

    private async Task WriterLoopAsync()
    {
        // Items held back from the last batch because it had their key already.
        var carried = new List<Pending>();
        while (true)
        {
            var batch = new List<Pending>(Math.Min(maxBatch, carried.Count + queue.Count));
            var keys = sameKey is null ? null : new HashSet<TItem>(sameKey);
            var held = new List<Pending>();
            foreach (var p in carried)
            {
                (batch.Count < maxBatch && (keys is null || keys.Add(p.Item)) ? batch : held).Add(p);
            }

            while (batch.Count < maxBatch && queue.TryDequeue(out var next))
            {
                (keys is null || keys.Add(next.Item) ? batch : held).Add(next);
            }

            carried = held;
            if (batch.Count == 0)
            {
                Interlocked.Decrement(ref writers);

                // An item queued after the last look but before the count fell finds no writer.
                if (!queue.IsEmpty)
                {
                    StartWriterIfFree();
                }

                return;
            }

            await SendAsync(batch);
        }
    }

    private async Task SendAsync(List<Pending> batch)
    {
        if (batch.Count > 1 || one is null)
        {
            try
            {
                var results = await many(batch.Select(p => p.Item).ToList());
                for (var i = 0; i < batch.Count; i++)
                {
                    batch[i].Done.TrySetResult(results[i]);
                }

                return;
            }
            catch (Exception ex) when (one is null)
            {
                foreach (var p in batch)
                {
                    p.Done.TrySetException(ex);
                }

                return;
            }
            catch (Exception)
            {
                // Each alone below: every caller gets the answer to its own item.
            }
        }

        foreach (var p in batch)
        {
            try
            {
                p.Done.TrySetResult(await one!(p.Item));
            }
            catch (Exception ex)
            {
                p.Done.TrySetException(ex);
            }
        }
    }

    private sealed record Pending(TItem Item, TaskCompletionSource<TResult> Done);
}

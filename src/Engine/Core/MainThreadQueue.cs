using System.Collections.Concurrent;

namespace Crestline.Engine;

/// <summary>
/// Callbacks posted from other threads (backend answers, room messages, finished file writes)
/// wait here and run on the main thread at the start of the next frame, in arrival order.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();
    private readonly EngineLog log;

    /// <summary>A queue that reports failing work to <paramref name="log"/>.</summary>
    public MainThreadQueue(EngineLog log) => this.log = log;

    /// <summary>Queues <paramref name="action"/> for the main thread; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(action);
    }

    /// <summary>Number of queued actions.</summary>
    public int Count => pending.Count;

    /// <summary>Runs what had arrived when the drain began; later arrivals wait for the next frame.</summary>
    public int Drain()
    {
        var n = pending.Count;
        var ran = 0;
        while (ran < n && pending.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception ex)
            {
                log.Error($"Main-thread callback failed: {ex}");
            }
        }

        return ran;
    }
}

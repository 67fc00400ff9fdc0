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

    public MainThreadQueue(EngineLog log) => this.log = log;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(action);
    }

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

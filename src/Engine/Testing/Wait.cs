using System.Diagnostics;
using System.Globalization;

namespace Crestline.Engine.Testing;

/// <summary>
/// Waiting for work that finishes on other threads (a backend answer, a server starting), always with
/// a deadline: a wait that cannot end fails its test with what it waited for instead of hanging the run.
/// </summary>
public static class Wait
{
    /// <summary>How long a wait lasts when the caller does not say.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Checks <paramref name="condition"/> until it holds, running <paramref name="between"/> (a frame,
    /// say) between checks and giving other threads a moment when it has not. Throws a
    /// <see cref="TimeoutException"/> naming <paramref name="what"/> once <paramref name="timeout"/> has passed.
    /// </summary>
    public static void Until(Func<bool> condition, string what, TimeSpan? timeout = null, Action? between = null)
    {
        var limit = timeout ?? DefaultTimeout;
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit)
            {
                throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"Waited {limit.TotalSeconds:0.#} s for {what}."));
            }

            between?.Invoke();
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="step"/> until one starts and ends with <paramref name="idle"/> holding: an
    /// answer delivered in a frame may send the next request, so one idle moment is not enough.
    /// Throws a <see cref="TimeoutException"/> naming <paramref name="what"/> after <paramref name="timeout"/>.
    /// </summary>
    public static void Settle(Func<bool> idle, Action step, string what, TimeSpan? timeout = null)
    {
        var settled = false;
        Until(() => settled, what, timeout, () =>
        {
            var before = idle();
            step();
            settled = before && idle();
        });
    }

    /// <summary><see cref="Until"/> for async tests: the wait between checks does not block a thread.</summary>
    public static async Task UntilAsync(Func<bool> condition, string what, TimeSpan? timeout = null, Action? between = null)
    {
        var limit = timeout ?? DefaultTimeout;
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit)
            {
                throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"Waited {limit.TotalSeconds:0.#} s for {what}."));
            }

            between?.Invoke();
            if (!condition())
            {
                await Task.Delay(1);
            }
        }
    }
}

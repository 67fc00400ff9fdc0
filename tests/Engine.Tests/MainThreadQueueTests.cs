/*
 * Checks the queue through which other threads hand work to the host's main thread. Post stores a
 * callback, and the host runs the waiting ones at the start of its next frame, in arrival order
 * and before any component update. The tests also cover posts made from inside a callback,
 * callbacks that throw, and null.
 */
using Crestline.Engine.Testing;
using Crestline.Engine.Tests.Support;

namespace Crestline.Engine.Tests;

public sealed class MainThreadQueueTests
{
    [Fact]
    public void Posts_from_several_threads_run_on_the_main_thread_in_arrival_order_during_the_next_frame()
    {
        var test = new TestHost();
        var queue = test.Host.MainThread;
        var mainThread = Environment.CurrentManagedThreadId;
        var gate = new object();
        var next = 0;
        var ran = new List<int>();
        var wrongThread = 0;
        const int threads = 6;
        const int perThread = 500;

        // The barrier releases the six threads together, so that their posts really compete.
        using var go = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            go.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                // The lock fixes the arrival order the posts must keep.
                lock (gate)
                {
                    // Drawing the number and posting under the same lock makes n equal the
                    // callback's place in the queue.
                    var n = next++;
                    queue.Post(() =>
                    {
                        if (Environment.CurrentManagedThreadId != mainThread)
                        {
                            Interlocked.Increment(ref wrongThread);
                        }

                        // The list needs no lock as long as callbacks run on the main thread,
                        // which the check above counts.
                        ran.Add(n);
                    });
                }
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());

        Assert.Empty(ran);
        // All threads have ended, so 6 * 500 = 3000 callbacks are waiting and none has run.
        Assert.Equal(threads * perThread, queue.Count);
        test.Step();

        Assert.Equal(Enumerable.Range(0, threads * perThread), ran);
        Assert.Equal(0, wrongThread);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void Callbacks_run_before_the_frames_updates_and_a_post_from_a_callback_waits_for_the_next_frame()
    {
        var test = new TestHost();
        var log = new CallLog();
        test.Load(s => s.CreateObject("A").AddRecorder(log));
        test.Step();
        log.Clear();

        test.Host.MainThread.Post(() =>
        {
            log.Add("posted");
            // Running just what was waiting when the frame began keeps a callback that posts
            // itself again from holding up the frame forever.
            test.Host.MainThread.Post(() => log.Add("posted again"));
        });
        test.Step();
        Assert.Equal("posted", log.Calls[0]);
        Assert.DoesNotContain("posted again", log.Calls);

        log.Clear();
        test.Step();
        Assert.Equal("posted again", log.Calls[0]);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_rest_still_run()
    {
        var test = new TestHost();
        var ran = new List<int>();
        test.Host.MainThread.Post(() => ran.Add(1));
        test.Host.MainThread.Post(() => throw new InvalidOperationException("answer handler broke"));
        test.Host.MainThread.Post(() => ran.Add(3));
        test.Step();
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.True(test.Host.Log.Contains("answer handler broke", LogLevel.Error));
    }

    [Fact]
    public void A_null_callback_is_refused()
    {
        var test = new TestHost();
        // The refusal comes from Post itself, so the error reaches the caller and not a later
        // frame.
        Assert.Throws<ArgumentNullException>(() => test.Host.MainThread.Post(null!));
    }
}

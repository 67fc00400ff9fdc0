/*
 * Checks the temp directory and wait helpers against the real file system, clock and thread pool.
 * Every wait here carries a time limit, so a condition that stays false ends in a TimeoutException
 * instead of a hung run. The tests share no state.
 */
using System.Diagnostics;
using Crestline.Engine.Testing;

namespace Crestline.Engine.Tests;

public class TestingHelperTests
{
    [Fact]
    public void A_temp_dir_is_new_each_time_and_gone_with_its_files_after_dispose()
    {
        // Declared outside the using block because the deletion can be checked only once both
        // directories are disposed.
        string path;
        using (var a = new TempDir("helper"))
        using (var b = new TempDir("helper"))
        {
            Assert.NotEqual(a.Path, b.Path);
            Assert.True(Directory.Exists(a.Path));
            Assert.Empty(Directory.EnumerateFileSystemEntries(a.Path));
            Directory.CreateDirectory(Path.Combine(a.Path, "inner"));
            File.WriteAllText(Path.Combine(a.Path, "inner", "x.txt"), "x");
            Assert.Equal(Path.Combine(a.Path, "y.json"), a.File("y.json"));
            path = a.Path;
        }

        Assert.False(Directory.Exists(path));
    }

    [Fact]
    public void A_wait_returns_once_the_condition_holds_and_runs_the_step_between_checks()
    {
        var steps = 0;
        // The condition is checked before the step: it fails at 0, 1 and 2 and holds at 3, so the
        // step runs exactly three times.
        Wait.Until(() => steps >= 3, "three steps", TimeSpan.FromSeconds(5), () => steps++);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void A_wait_that_cannot_end_fails_at_its_deadline_naming_what_it_waited_for()
    {
        var clock = Stopwatch.StartNew();
        var ex = Assert.Throws<TimeoutException>(() => Wait.Until(() => false, "the answer that never comes", TimeSpan.FromMilliseconds(150)));
        Assert.Contains("the answer that never comes", ex.Message);
        // The lower bound catches a wait that gives up early; the wide upper one tolerates a slow
        // machine.
        Assert.InRange(clock.ElapsedMilliseconds, 150, 10_000);
    }

    [Fact]
    public async Task An_async_wait_sees_work_finished_on_another_thread_and_has_a_deadline_too()
    {
        // Written through Interlocked and read through Volatile because the worker sets it on
        // another thread.
        var done = 0;
        _ = Task.Run(async () =>
        {
            await Task.Delay(30);
            Interlocked.Exchange(ref done, 1);
        });
        await Wait.UntilAsync(() => Volatile.Read(ref done) == 1, "the worker", TimeSpan.FromSeconds(10));

        var ex = await Assert.ThrowsAsync<TimeoutException>(() => Wait.UntilAsync(() => false, "nothing", TimeSpan.FromMilliseconds(100)));
        Assert.Contains("nothing", ex.Message);
    }
}

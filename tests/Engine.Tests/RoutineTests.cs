/*
 * Runs coroutines on a Recorder component and checks when each one resumes, ends or is stopped.
 * The routines write entries to a log, many stamped with the frame number, and the tests compare
 * those entries with the frames stepped by the test host. Most tests take their owner from
 * NewOwner, which has already lived through one frame, so their first entries carry frame 1. The
 * owner's own callbacks go to a second log unless a test needs to see both interleaved.
 */
using System.Collections;
using Crestline.Engine.Testing;
using Crestline.Engine.Tests.Support;

namespace Crestline.Engine.Tests;

public sealed class RoutineTests
{
    private readonly CallLog log = new();
    private readonly CallLog ownerLog = new();
    /// <summary>
    /// Each step advances 0.1 s of real time, the figure behind the frame counts expected below.
    /// </summary>
    private readonly TestHost test = new(0.1f);

    /// <summary>An owner whose own callbacks go to <see cref="ownerLog"/> (or to the routines' log when asked), one frame in.</summary>
    private Recorder NewOwner(bool sharedLog = false)
    {
        Recorder? r = null;
        test.Load(s => r = s.CreateObject("Owner").AddRecorder(sharedLog ? log : ownerLog));
        // Stepping once gets the owner's start-up callbacks over with and brings FrameCount to 1;
        // clearing the log then leaves only what the test itself causes.
        test.Step();
        log.Clear();
        return r!;
    }

    /// <summary>
    /// Writes an entry before each wait and an end entry after the last, so count waits give count
    /// + 1 entries. With "r", null and 2 started in frame 1 it logs r0@1, r1@2, rend@3. The same
    /// wait object is yielded every time round. With a count of 1, IsFinished shows directly
    /// whether that single wait is over.
    /// </summary>
    private IEnumerator Steps(string name, object? wait, int count)
    {
        for (var i = 0; i < count; i++)
        {
            log.Add($"{name}{i}@{test.Host.Time.FrameCount}");
            yield return wait;
        }

        log.Add($"{name}end@{test.Host.Time.FrameCount}");
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_resumes_once_a_frame_on_null()
    {
        var r = NewOwner();
        var co = r.StartCoroutine(Steps("r", null, 3));
        // The first entry is there before any step, because StartCoroutine itself runs the body up
        // to its first yield.
        Assert.Equal(new[] { "r0@1" }, log.Calls);
        test.Step(4);
        Assert.Equal(new[] { "r0@1", "r1@2", "r2@3", "rend@4" }, log.Calls);
        Assert.True(co.IsFinished);
    }

    [Theory]
    [InlineData("Update")]
    [InlineData("FixedUpdate")]
    [InlineData("Start")]
    [InlineData("LateUpdate")]
    public void A_routine_started_inside_a_frame_resumes_on_null_in_the_next_frame_not_the_same(string callback)
    {
        Recorder? r = null;
        // No step here, unlike in NewOwner: the owner's Start has yet to run, so the Start case
        // can fire in frame 1 like the others.
        test.Load(s => r = s.CreateObject("Owner").AddRecorder(ownerLog));
        r!.Hooks[callback] = x =>
        {
            // The hook removes itself so that only one routine starts; FixedUpdate runs five times
            // in a frame and would otherwise start five.
            x.Hooks.Remove(callback);
            x.StartCoroutine(Steps("r", null, 2));
        };
        test.Step(3);

        // FixedUpdate and Start come before the point where null waits resume, yet r1 must still
        // wait for frame 2.
        Assert.Equal(new[] { "r0@1", "r1@2", "rend@3" }, log.Calls);
    }

    [Fact]
    public void Null_resumes_after_every_update_and_before_every_after_frame_call()
    {
        var r = NewOwner(sharedLog: true);
        IEnumerator Loop()
        {
            while (true)
            {
                log.Add("routine");
                yield return null;
            }
        }

        r.StartCoroutine(Loop());
        // Drops the entry written while starting, so the log holds exactly one frame.
        log.Clear();
        test.Step();
        // A 0.1 s frame has five fixed steps of 0.02 s, then Update, the routine, and LateUpdate.
        Assert.Equal(new[] { "Owner.FixedUpdate", "Owner.FixedUpdate", "Owner.FixedUpdate", "Owner.FixedUpdate", "Owner.FixedUpdate", "Owner.Update", "routine", "Owner.LateUpdate" }, log.Calls);
    }

    [Theory]
    // seconds, time scale, frames of 0.1 s it waits
    [InlineData(0.5f, 1f, 5)]
    [InlineData(0.5f, 0.5f, 10)]
    [InlineData(0.5f, 2f, 3)]
    [InlineData(0f, 1f, 1)]
    public void WaitForSeconds_counts_game_time(float seconds, float scale, int frames)
    {
        var r = NewOwner();
        test.Host.Time.TimeScale = scale;
        var co = r.StartCoroutine(Steps("w", new WaitForSeconds(seconds), 1));
        // Stopping one frame short pins the exact length: too early fails the first check, too
        // late the second.
        test.Step(frames - 1);
        Assert.False(co.IsFinished);
        test.Step();
        Assert.True(co.IsFinished);
    }

    [Fact]
    public void WaitForSeconds_never_ends_while_paused_and_WaitForSecondsRealtime_does()
    {
        var r = NewOwner();
        test.Host.Time.TimeScale = 0f;
        var scaled = r.StartCoroutine(Steps("s", new WaitForSeconds(0.3f), 1));
        // The realtime wait ignores the time scale, so 0.3 s is over on the third frame of 0.1 s.
        var real = r.StartCoroutine(Steps("u", new WaitForSecondsRealtime(0.3f), 1));
        test.Step(2);
        Assert.False(real.IsFinished);
        test.Step();
        Assert.True(real.IsFinished);
        test.Step(20);
        Assert.False(scaled.IsFinished);
    }

    [Fact]
    public void WaitForFixedUpdate_resumes_after_each_physics_step_and_not_while_paused()
    {
        var r = NewOwner();
        var seen = new List<bool>();
        var steps = 0;
        IEnumerator EachStep()
        {
            while (true)
            {
                yield return new WaitForFixedUpdate();
                // Read at the moment of resuming, which shows that the routine continues within
                // the physics step and not later in the frame.
                seen.Add(test.Host.Time.InPhysicsStep);
                steps++;
            }
        }

        r.StartCoroutine(EachStep());
        test.Step(2); // 0.1 s frames at the 0.02 s step: five steps a frame
        Assert.Equal(10, steps);
        Assert.All(seen, b => Assert.True(b));

        test.Host.Time.TimeScale = 0f;
        test.Step(3);
        // At time scale 0 no game time builds up, so no physics step runs and the count stays at
        // 10.
        Assert.Equal(10, steps);
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_after_every_after_frame_call()
    {
        var r = NewOwner(sharedLog: true);
        IEnumerator Once()
        {
            yield return WaitForEndOfFrame.Instance;
            log.Add("end of frame");
        }

        r.StartCoroutine(Once());
        test.Step();
        // The last two entries are compared from the end, so the routine has to follow even
        // LateUpdate.
        Assert.Equal("end of frame", log.Calls[^1]);
        Assert.Equal("Owner.LateUpdate", log.Calls[^2]);
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_resume_on_the_first_frame_the_condition_allows()
    {
        var r = NewOwner();
        var flag = false;
        var until = r.StartCoroutine(Steps("u", new WaitUntil(() => flag), 1));
        // The two conditions are opposites over the same flag, so both routines are held and
        // released together.
        var whilst = r.StartCoroutine(Steps("w", new WaitWhile(() => !flag), 1));
        test.Step(5);
        Assert.False(until.IsFinished);
        Assert.False(whilst.IsFinished);

        flag = true;
        test.Step();
        Assert.True(until.IsFinished);
        Assert.True(whilst.IsFinished);
    }

    [Fact]
    public void A_condition_that_throws_ends_its_routine_with_a_logged_error()
    {
        var r = NewOwner();
        var co = r.StartCoroutine(Steps("u", new WaitUntil(() => throw new InvalidOperationException("bad condition")), 1));
        test.Step();
        Assert.True(co.IsFinished);
        Assert.True(test.Host.Log.Contains("bad condition", LogLevel.Error));
        // The routine's body is not resumed after the failed condition, so its end entry is
        // missing even though it counts as finished.
        Assert.DoesNotContain(log.Calls, c => c.StartsWith("uend", StringComparison.Ordinal));
    }

    [Fact]
    public void A_nested_routine_runs_inside_its_caller()
    {
        var r = NewOwner();
        IEnumerator Outer()
        {
            log.Add("outer start");
            // Yields the bare enumerator without StartCoroutine. The inner steps run as part of
            // this routine, and its own code goes on in the frame the inner one ends.
            yield return Steps("inner", null, 2);
            log.Add($"outer end@{test.Host.Time.FrameCount}");
        }

        var co = r.StartCoroutine(Outer());
        test.Step(3);
        Assert.Equal(new[] { "outer start", "inner0@1", "inner1@2", "innerend@3", "outer end@3" }, log.Calls);
        Assert.True(co.IsFinished);
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine_to_end()
    {
        var r = NewOwner();
        IEnumerator Waiter()
        {
            yield return r.StartCoroutine(Steps("other", new WaitForSeconds(0.2f), 1));
            log.Add($"waiter resumed@{test.Host.Time.FrameCount}");
        }

        var co = r.StartCoroutine(Waiter());
        test.Step(4);
        Assert.True(co.IsFinished);
        var otherEnd = log.Calls.Single(c => c.StartsWith("otherend", StringComparison.Ordinal));
        var resumed = log.Calls.Single(c => c.StartsWith("waiter resumed", StringComparison.Ordinal));
        // The order and the shared frame are both checked: the waiter resumes after the other
        // routine's end, but without losing a frame. Comparing the two stamps avoids relying on an
        // exact frame number.
        Assert.True(log.Calls.IndexOf(otherEnd) < log.Calls.IndexOf(resumed));
        Assert.Equal(otherEnd.Split('@')[1], resumed.Split('@')[1]);
    }

    [Fact]
    public void Waiting_for_a_routine_that_already_ended_goes_straight_on()
    {
        var r = NewOwner();
        IEnumerator Empty()
        {
            yield break;
        }

        IEnumerator Waiter()
        {
            yield return r.StartCoroutine(Empty());
            log.Add("went on");
        }

        r.StartCoroutine(Waiter());
        // No step is needed: the empty routine has already ended when it is yielded, so the waiter
        // runs right through inside StartCoroutine.
        Assert.Equal(new[] { "went on" }, log.Calls);
    }

    [Fact]
    public void A_stopped_routine_goes_no_further_and_its_waiters_go_on()
    {
        var r = NewOwner();
        var target = r.StartCoroutine(Steps("t", null, 100));
        IEnumerator Waiter()
        {
            yield return target;
            log.Add("waiter went on");
        }

        r.StartCoroutine(Waiter());
        test.Step(2);
        r.StopCoroutine(target);
        test.Step(3);
        Assert.True(target.IsFinished);
        // One entry at the start and one for each of the two steps; the three steps after the stop
        // add none. The waiter's text starts with w and is not counted.
        Assert.Equal(3, log.Calls.Count(c => c.StartsWith('t')));
        Assert.Contains("waiter went on", log.Calls);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended_and_the_others_go_on()
    {
        var r = NewOwner();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        var bad = r.StartCoroutine(Bad());
        // Started after the failing routine, so an exception that escaped in frame 2 could keep
        // this one from reaching its end in frame 4.
        var good = r.StartCoroutine(Steps("g", null, 3));
        test.Step(4);
        Assert.True(bad.IsFinished);
        Assert.True(good.IsFinished);
        Assert.True(test.Host.Log.Contains("routine broke", LogLevel.Error));
        Assert.Contains("gend@4", log.Calls);
    }

    [Fact]
    public void Routines_stop_when_their_component_is_destroyed()
    {
        var r = NewOwner();
        var a = r.StartCoroutine(Steps("a", null, 100));
        var b = r.StartCoroutine(Steps("b", new WaitForSeconds(1f), 100));
        test.Step(2);
        r.Destroy(r);
        test.Step(5);
        Assert.True(a.IsFinished);
        Assert.True(b.IsFinished);
        // a0 at the start plus one entry for each step before the destroy.
        Assert.Equal(3, log.Calls.Count(c => c.StartsWith('a')));
        // The scheduler must let go of the routines as well, not merely mark them finished.
        Assert.Equal(0, test.Host.Scheduler.RunningRoutines);
    }

    [Fact]
    public void Routines_stop_when_their_object_or_a_parent_is_switched_off_and_do_not_come_back()
    {
        Recorder? r = null;
        GameObject? parent = null;
        test.Load(s =>
        {
            parent = s.CreateObject("Parent");
            r = parent.CreateChild("Child").AddRecorder(ownerLog);
        });
        var co = r!.StartCoroutine(Steps("a", null, 100));
        test.Step(2);
        parent!.SetActive(false);
        // Switched back on with no frame between, so the routine has to end even though no step
        // ever sees the object inactive.
        parent.SetActive(true);
        test.Step(5);
        Assert.True(co.IsFinished);
        Assert.Equal(3, log.Calls.Count(c => c.StartsWith('a')));
    }

    [Fact]
    public void Disabling_only_the_component_leaves_its_routines_running()
    {
        var r = NewOwner();
        var co = r.StartCoroutine(Steps("a", null, 3));
        // Only the component's own switch changes here; the object stays active, and that is what
        // routines depend on.
        r.Enabled = false;
        test.Step(3);
        Assert.True(co.IsFinished);
        Assert.Contains(log.Calls, c => c.StartsWith("aend", StringComparison.Ordinal));
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var r = NewOwner();
        r.GameObject.SetActive(false);
        var co = r.StartCoroutine(Steps("a", null, 3));
        // The caller gets a finished handle instead of null, and the body does not run even to its
        // first wait.
        Assert.True(co.IsFinished);
        Assert.DoesNotContain(log.Calls, c => c.StartsWith('a'));
        Assert.True(test.Host.Log.Contains("Coroutine couldn't be started because the game object 'Owner' is inactive!", LogLevel.Warning));
    }

    [Fact]
    public void StopAllCoroutines_stops_only_that_components_routines()
    {
        Recorder? a = null;
        Recorder? b = null;
        test.Load(s =>
        {
            a = s.CreateObject("A").AddRecorder(ownerLog);
            b = s.CreateObject("B").AddRecorder(ownerLog);
        });
        var ca = a!.StartCoroutine(Steps("a", null, 100));
        var cb = b!.StartCoroutine(Steps("b", null, 2));
        a.StopAllCoroutines();
        test.Step(3);
        Assert.True(ca.IsFinished);
        Assert.True(cb.IsFinished);
        Assert.Contains(log.Calls, c => c.StartsWith("bend", StringComparison.Ordinal));
        // The single entry comes from the start itself; the other component's routine still
        // reaches its end.
        Assert.Single(log.Calls, c => c.StartsWith('a'));
    }
}

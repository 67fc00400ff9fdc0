/*
 * Checks calls that a component asks to have run later, by handler name or as a delegate, once or
 * repeatedly. Caller records what ran and when. Each test loads a scene with one Caller, asks for
 * calls, steps the host by whole frames and compares the record. Due times are in game time, so
 * time scale and pause affect them, and a call can run only when a frame is stepped, in the first
 * one that reaches its due time.
 */
using Crestline.Engine.Testing;
using Crestline.Engine.Tests.Support;

namespace Crestline.Engine.Tests;

/// <summary>A component with named handlers, as scene data names them.</summary>
public sealed class Caller : Component
{
    /// <summary>
    /// Game times at which Fire ran, so tests can check the schedule as well as the count.
    /// </summary>
    public List<double> Fired { get; } = new();

    public List<string> Order { get; } = new();

    public void Fire() => Fired.Add(Time.Time);

    public void First() => Order.Add(nameof(First));

    public void Second() => Order.Add(nameof(Second));

    public void Boom() => throw new InvalidOperationException("boom");

    /// <summary>
    /// Asks for another call while the scheduler is running this one, to show that the new call is
    /// not run in the same pass.
    /// </summary>
    public void Chain()
    {
        Order.Add(nameof(Chain));
        Invoke(nameof(First), 0.5f);
    }

    /// <summary>
    /// Private on purpose: handlers are looked up by name at run time, and that must work without
    /// public access.
    /// </summary>
    private void Hidden() => Order.Add(nameof(Hidden));
}

public sealed class DelayedCallTests
{
    /// <summary>
    /// Frames of 0.1 s, so a delay of 0.3 s is due on the third step.
    /// </summary>
    private readonly TestHost test = new(0.1f);

    private Caller NewCaller()
    {
        Caller? c = null;
        test.Load(s => c = s.CreateObject("Caller").AddComponent<Caller>());
        return c!;
    }

    /// <summary>
    /// A delay of 0.25 s is passed only at 0.3 s, hence 3 frames. At half speed a frame adds 0.05
    /// s, so 1 s takes 20. A delay of zero still waits for the next frame and does not run inside
    /// Invoke.
    /// </summary>
    [Theory]
    // delay, time scale, frames of 0.1 s until it fires
    [InlineData(1f, 1f, 10)]
    [InlineData(0.25f, 1f, 3)]
    [InlineData(1f, 0.5f, 20)]
    [InlineData(0f, 1f, 1)]
    public void A_named_handler_runs_once_after_its_delay_in_game_time(float delay, float scale, int frames)
    {
        var c = NewCaller();
        test.Host.Time.TimeScale = scale;
        c.Invoke(nameof(Caller.Fire), delay);
        Assert.True(c.IsInvoking(nameof(Caller.Fire)));

        test.Step(frames - 1);
        Assert.Empty(c.Fired);
        test.Step();
        Assert.Single(c.Fired);
        // The small allowance covers rounding in game time that is added up frame by frame.
        Assert.True(c.Fired[0] >= delay - 1e-6);
        Assert.False(c.IsInvoking(nameof(Caller.Fire)));

        test.Step(30);
        Assert.Single(c.Fired);
    }

    [Fact]
    public void Nothing_fires_while_the_game_is_paused()
    {
        var c = NewCaller();
        c.Invoke(nameof(Caller.Fire), 0.2f);
        // With a scale of 0 game time stands still, so fifty frames bring the call no closer. The
        // full 0.2 s, two frames, remains after resuming.
        test.Host.Time.TimeScale = 0f;
        test.Step(50);
        Assert.Empty(c.Fired);
        test.Host.Time.TimeScale = 1f;
        test.Step(2);
        Assert.Single(c.Fired);
    }

    [Fact]
    public void A_cancelled_call_never_runs_and_cancel_by_name_leaves_the_others()
    {
        var c = NewCaller();
        c.Invoke(nameof(Caller.First), 0.3f);
        c.Invoke(nameof(Caller.Second), 0.3f);
        c.CancelInvoke(nameof(Caller.First));
        Assert.False(c.IsInvoking(nameof(Caller.First)));
        // Without a name it asks whether any call is pending, and Second still is.
        Assert.True(c.IsInvoking());
        test.Step(5);
        Assert.Equal(new[] { "Second" }, c.Order);

        c.Invoke(nameof(Caller.First), 0.3f);
        c.InvokeRepeating(nameof(Caller.Second), 0.1f, 0.1f);
        // Without a name it drops everything this component asked for, the single call and the
        // repeating one alike.
        c.CancelInvoke();
        Assert.False(c.IsInvoking());
        test.Step(10);
        Assert.Equal(new[] { "Second" }, c.Order);
    }

    [Fact]
    public void A_repeating_call_runs_at_its_rate_until_cancelled()
    {
        var c = NewCaller();
        c.InvokeRepeating(nameof(Caller.Fire), 0.5f, 0.2f);
        test.Step(12); // up to 1.2 s: at 0.5, 0.7, 0.9, 1.1
        Assert.Equal(new[] { 0.5, 0.7, 0.9, 1.1 }, c.Fired.Select(t => Math.Round(t, 3)));

        c.CancelInvoke(nameof(Caller.Fire));
        test.Step(10);
        Assert.Equal(4, c.Fired.Count);
        // The zero rate is what gets refused. A first delay of zero is valid, as one case of the
        // next test shows.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.InvokeRepeating(nameof(Caller.Fire), 0f, 0f));
    }

    [Theory]
    // frame, first delay, rate, frames run: rates that do not line up with the frame
    [InlineData(0.1f, 0.25f, 0.25f, 19)]
    [InlineData(0.1f, 0f, 0.15f, 29)]
    [InlineData(1f / 60f, 0.1f, 0.07f, 600)]
    [InlineData(0.02f, 0.03f, 0.05f, 250)]
    public void A_repeating_call_keeps_its_schedule_when_the_rate_does_not_line_up_with_the_frame(float frame, float delay, float rate, int frames)
    {
        var host = new TestHost(frame);
        Caller? c = null;
        host.Load(s => c = s.CreateObject("Caller").AddComponent<Caller>());
        c!.InvokeRepeating(nameof(Caller.Fire), delay, rate);
        host.Step(frames);

        // Each call runs in the first frame at or after its own due time, counted from the start,
        // never from when the call before it happened to run.
        var end = host.Host.Time.Time;
        // Counts the due times up to now, the first one included. With delay and rate 0.25 and 19
        // frames of 0.1 s, (1.9 - 0.25) / 0.25 = 6.6, so 6 + 1 = 7 calls. The 1e-6 keeps a value
        // meant to be whole from being rounded down a step.
        var expected = (int)Math.Floor(((end - delay) / rate) + 1e-6) + 1;
        Assert.Equal(expected, c.Fired.Count);
        for (var k = 0; k < c.Fired.Count; k++)
        {
            var due = delay + (k * (double)rate);
            // A call may be late by up to one frame but not early. Because each due time is
            // counted from the start, lateness that built up from call to call would break this.
            Assert.InRange(c.Fired[k] - due, -1e-5, frame + 1e-5);
        }
    }

    [Fact]
    public void Calls_due_in_the_same_frame_run_in_due_order_then_in_the_order_asked()
    {
        var c = NewCaller();
        // All three fall inside the first 0.1 s frame. First is due earliest at 0.02, and the tie
        // at 0.05 is settled by asking order, Second before Chain.
        c.Invoke(nameof(Caller.Second), 0.05f);
        c.Invoke(nameof(Caller.First), 0.02f);
        c.Invoke(nameof(Caller.Chain), 0.05f);
        test.Step();
        Assert.Equal(new[] { "First", "Second", "Chain" }, c.Order);

        // The call asked for from inside a handler waits its own delay.
        test.Step(4);
        Assert.Equal(new[] { "First", "Second", "Chain" }, c.Order);
        test.Step();
        Assert.Equal(new[] { "First", "Second", "Chain", "First" }, c.Order);
    }

    [Fact]
    public void Private_handlers_and_delegates_can_be_delayed_too()
    {
        var c = NewCaller();
        // Written as text because nameof cannot reach a private method from this class.
        c.Invoke("Hidden", 0.1f);
        var ran = 0;
        c.Invoke(() => ran++, 0.2f);
        test.Step(3);
        Assert.Equal(new[] { "Hidden" }, c.Order);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void An_unknown_handler_name_is_refused_at_once()
    {
        var c = NewCaller();
        // The name is checked when the call is asked for, not when it falls due, and the refused
        // call leaves nothing pending.
        Assert.Throws<MissingMethodException>(() => c.Invoke("NoSuchHandler", 1f));
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_calls_still_run()
    {
        var c = NewCaller();
        c.Invoke(nameof(Caller.Boom), 0.1f);
        // Due in the same frame and asked for after Boom, so it runs only if the exception is
        // caught around each handler.
        c.Invoke(nameof(Caller.First), 0.1f);
        test.Step();
        Assert.Equal(new[] { "First" }, c.Order);
        Assert.True(test.Host.Log.Contains("failed in Boom", LogLevel.Error));
    }

    [Fact]
    public void Calls_stop_when_their_component_is_destroyed()
    {
        var c = NewCaller();
        c.Invoke(nameof(Caller.Fire), 0.3f);
        c.InvokeRepeating(nameof(Caller.First), 0.1f, 0.1f);
        test.Step(2);
        Assert.Equal(2, c.Order.Count);

        // Destroys the component while Fire is still pending and First is still repeating.
        test.Host.Destroy(c);
        test.Step(10);
        Assert.Empty(c.Fired);
        Assert.Equal(2, c.Order.Count);
        // Pending calls must really leave the scheduler. Merely skipping them when due would leave
        // this count above zero.
        Assert.Equal(0, test.Host.Scheduler.PendingInvokes);
    }

    [Fact]
    public void Calls_keep_running_while_the_component_is_disabled_or_its_object_switched_off()
    {
        // Unlike routines, delayed calls end only with their component or an explicit cancel.
        var c = NewCaller();
        c.Invoke(nameof(Caller.First), 0.2f);
        c.Invoke(nameof(Caller.Second), 0.2f);
        // Both switches are turned off before the calls are due at 0.2 s, and neither may hold
        // them back.
        c.Enabled = false;
        c.GameObject.SetActive(false);
        test.Step(3);
        Assert.Equal(new[] { "First", "Second" }, c.Order);
    }

    [Fact]
    public void Calls_stop_when_their_scene_is_unloaded()
    {
        var c = NewCaller();
        c.Invoke(nameof(Caller.Fire), 0.3f);
        // Loading another scene unloads the Caller's scene before its call is due at 0.3 s.
        test.Load(_ => { });
        test.Step(10);
        Assert.Empty(c.Fired);
    }
}

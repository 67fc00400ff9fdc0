using System.Collections;

namespace Crestline.Engine;

/// <summary>A running routine. Yield it from another routine to wait for it to end.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    /// <summary>The component that started the routine.</summary>
    public Component Owner { get; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsFinished { get; internal set; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal object? Waiting { get; set; }

    internal double ResumeAt { get; set; }

    /// <summary>The frame in which it began its current wait; waits that resume in a frame resume in a later one.</summary>
    internal long WaitFrame { get; set; }

    internal bool Resuming { get; set; }

    /// <summary>Stops the routine before its next step.</summary>
    public void Stop() => IsFinished = true;
}

/// <summary>Delayed calls and waiting routines of one host.</summary>
public sealed class Scheduler
{
    private readonly GameHost host;
    private readonly List<InvokeEntry> invokes = new();
    private readonly List<Coroutine> routines = new();
    private long invokeSeq;

    internal Scheduler(GameHost host) => this.host = host;

    /// <summary>Number of pending delayed calls.</summary>
    public int PendingInvokes => invokes.Count;

    /// <summary>Number of routines still running.</summary>
    public int RunningRoutines => routines.Count(r => !r.IsFinished);

    internal void AddInvoke(Component owner, string name, Action action, float seconds, float repeat)
    {
        invokes.Add(new InvokeEntry(owner, name, action, host.Time.Time + Math.Max(0f, seconds), repeat, invokeSeq++));
    }

    internal bool IsInvoking(Component owner, string? name) =>
        invokes.Exists(i => !i.Cancelled && i.Owner == owner && (name is null || i.Name == name));

    internal void CancelInvokes(Component owner, string? name)
    {
        foreach (var i in invokes)
        {
            if (i.Owner == owner && (name is null || i.Name == name))
            {
                i.Cancelled = true;
            }
        }
    }

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            host.Log.Warning($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive!");
            co.IsFinished = true;
            return co;
        }

        routines.Add(co);
        Advance(co);
        return co;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner)
            {
                r.IsFinished = true;
            }
        }
    }

    internal void OwnerDestroyed(Component owner)
    {
        StopAll(owner);
        CancelInvokes(owner, null);
    }

    /// <summary>Due delayed calls, in due order (ties in the order they were asked for).</summary>
    internal void RunInvokes()
    {
        if (invokes.Count == 0)
        {
            return;
        }

        var now = host.Time.Time;
        List<InvokeEntry>? due = null;
        foreach (var i in invokes)
        {
            if (!i.Cancelled && i.Due <= now + GameTime.Epsilon)
            {
                (due ??= new()).Add(i);
            }
        }

        if (due is not null)
        {
            due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
            foreach (var i in due)
            {
                if (i.Cancelled || i.Owner.IsDestroyed)
                {
                    continue;
                }

                if (i.Repeat > 0)
                {
                    i.Due += i.Repeat;
                }
                else
                {
                    i.Cancelled = true;
                }

                host.SafeCall(i.Owner, _ => i.Action(), i.Name);
            }
        }

        invokes.RemoveAll(static i => i.Cancelled || i.Owner.IsDestroyed);
    }

    /// <summary>Resumes the routines waiting for the given phase.</summary>
    internal void RunRoutines(Phase phase)
    {
        if (routines.Count == 0)
        {
            return;
        }

        // Routines started during the pass wait for the next one: the bound is taken once.
        var count = routines.Count;
        var ended = false;
        for (var i = 0; i < count; i++)
        {
            var co = routines[i];
            if (co.IsFinished || co.Resuming || !Ready(co, phase))
            {
                continue;
            }

            Advance(co);
            ended |= co.IsFinished;
        }

        // A routine waiting for one that just ended goes on in the same pass, as if the two were one.
        while (ended)
        {
            ended = false;
            for (var i = 0; i < count; i++)
            {
                var co = routines[i];
                if (!co.IsFinished && !co.Resuming && co.Waiting is Coroutine { IsFinished: true })
                {
                    Advance(co);
                    ended |= co.IsFinished;
                }
            }
        }

        routines.RemoveAll(static r => r.IsFinished);
    }

    private bool Ready(Coroutine co, Phase phase)
    {
        switch (co.Waiting)
        {
            case WaitForFixedUpdate:
                return phase == Phase.Physics;
            case WaitForEndOfFrame:
                return phase == Phase.EndOfFrame;
            case Coroutine other:
                // One stopped from outside a pass: its waiter goes on in the next frame pass.
                return phase == Phase.Frame && other.IsFinished;
        }

        // Everything else resumes in the frame pass of a later frame than the one it began waiting in.
        if (phase != Phase.Frame || host.Time.FrameCount <= co.WaitFrame)
        {
            return false;
        }

        return co.Waiting switch
        {
            WaitForSeconds => host.Time.Time + GameTime.Epsilon >= co.ResumeAt,
            WaitForSecondsRealtime => host.Time.UnscaledTime + GameTime.Epsilon >= co.ResumeAt,
            WaitUntil u => Check(co, u.Condition, true),
            WaitWhile w => Check(co, w.Condition, false),
            _ => true,
        };
    }

    private bool Check(Coroutine co, Func<bool> condition, bool want)
    {
        try
        {
            return condition() == want;
        }
        catch (Exception ex)
        {
            host.Log.Error($"Routine condition of {co.Owner} failed: {ex}");
            co.IsFinished = true;
            return false;
        }
    }

    private void Advance(Coroutine co)
    {
        co.Resuming = true;
        try
        {
            while (co.Stack.Count > 0 && !co.IsFinished)
            {
                var top = co.Stack.Peek();
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception ex)
                {
                    host.Log.Error($"Routine of {co.Owner} failed: {ex}");
                    co.IsFinished = true;
                    return;
                }

                if (!moved)
                {
                    co.Stack.Pop();
                    continue;
                }

                var y = top.Current;
                if (y is IEnumerator nested)
                {
                    co.Stack.Push(nested);
                    continue;
                }

                if (y is Coroutine { IsFinished: true })
                {
                    // Nothing left to wait for.
                    continue;
                }

                co.Waiting = y;
                co.WaitFrame = host.Time.FrameCount;
                co.ResumeAt = y switch
                {
                    WaitForSeconds s => host.Time.Time + s.Seconds,
                    WaitForSecondsRealtime r => host.Time.UnscaledTime + r.Seconds,
                    _ => 0,
                };
                return;
            }

            co.IsFinished = true;
        }
        finally
        {
            co.Resuming = false;
        }
    }

    internal enum Phase
    {
        Physics,
        Frame,
        EndOfFrame,
    }

    private sealed class InvokeEntry
    {
        public InvokeEntry(Component owner, string name, Action action, double due, float repeat, long seq)
        {
            Owner = owner;
            Name = name;
            Action = action;
            Due = due;
            Repeat = repeat;
            Seq = seq;
        }

        public Component Owner { get; }

        public string Name { get; }

        public Action Action { get; }

        public double Due { get; set; }

        public float Repeat { get; }

        public long Seq { get; }

        public bool Cancelled { get; set; }
    }
}

using System.Collections.Concurrent;
using System.Reflection;

namespace Crestline.Engine;

/// <summary>
/// A system stepped by the host alongside the components: the physics world, the audio mixer,
/// the renderer. Systems run after the components of the same phase.
/// </summary>
public interface IEngineSystem
{
    /// <summary>At the start of a frame, before any component or routine runs.</summary>
    void FrameStart()
    {
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds, after every component's physics-step call.</summary>
    void PhysicsStep(float dt)
    {
    }

    /// <summary>After every after-frame call, before destroyed objects are released.</summary>
    void EndOfFrame()
    {
    }

    /// <summary>Once a frame's physics steps have run, before its every-frame calls.</summary>
    void AfterPhysics()
    {
    }
}

/// <summary>
/// Runs one game: its clocks, scenes, components, delayed calls and routines. The window and the
/// headless runner both drive it by calling <see cref="Frame"/> with the frame's duration.
/// </summary>
public sealed class GameHost
{
    private static readonly ConcurrentDictionary<Type, (bool Fixed, bool Update, bool Late)> OverrideCache = new();

    private readonly CallbackList fixedList = new();
    private readonly CallbackList updateList = new();
    private readonly CallbackList lateList = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<(GameObject Target, double At)> pendingDestroy = new();
    private readonly List<Component> pendingComponentDestroy = new();
    private readonly List<IEngineSystem> systems = new();

    // What the loop walks: a copy, so a system may add or remove systems while it runs; made again only after a change.
    private IEngineSystem[]? systemsSnapshot;
    private bool inFrame;

    /// <summary>A host with an empty scene manager and no systems.</summary>
    public GameHost()
    {
        Log = new EngineLog();
        Log.SetClock(() => Time.UnscaledTime);
        MainThread = new MainThreadQueue(Log);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
    }

    /// <summary>The clock.</summary>
    public GameTime Time { get; } = new();

    /// <summary>The log.</summary>
    public EngineLog Log { get; }

    /// <summary>Work posted from other threads, run at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>Delayed calls and routines.</summary>
    public Scheduler Scheduler { get; }

    /// <summary>Loaded scenes.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Process-wide services by type.</summary>
    public Services Services { get; } = new();

    /// <summary>Input of the current frame.</summary>
    public InputState Input { get; } = new();

    /// <summary>True while a frame runs.</summary>
    public bool InFrame => inFrame;

    // Volatile: a stop signal asks from a thread of its own.
    private volatile bool quitRequested;

    /// <summary>Set by a quit request (a button, the window closing, a stop signal); the runner ends its loop.</summary>
    public bool QuitRequested => quitRequested;

    /// <summary>Asks the runner to end its loop; safe from any thread.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>Number of callbacks registered for the physics step, frame and late frame.</summary>
    public int RegisteredCount => fixedList.Count + updateList.Count + lateList.Count;

    /// <summary>Adds a system that takes part in every frame.</summary>
    public void AddSystem(IEngineSystem system)
    {
        systems.Add(system);
        systemsSnapshot = null;
    }

    /// <summary>The first system of type <typeparamref name="T"/>, or null.</summary>
    public T? GetSystem<T>()
        where T : class, IEngineSystem => systems.OfType<T>().FirstOrDefault();

    /// <summary>Removes <paramref name="system"/>.</summary>
    public void RemoveSystem(IEngineSystem system)
    {
        systems.Remove(system);
        systemsSnapshot = null;
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Frame(float deltaSeconds)
    {
        if (inFrame)
        {
            throw new InvalidOperationException("a frame is already running");
        }

        inFrame = true;
        try
        {
            var t = Time;
            var real = Math.Max(0f, deltaSeconds);
            t.UnscaledDeltaTime = real;
            t.UnscaledTime += real;
            t.FrameCount++;
            var dt = Math.Min(real, t.MaximumDeltaTime) * t.TimeScale;
            t.FrameDeltaTime = dt;
            t.Time += dt;

            foreach (var s in systemsSnapshot ??= systems.ToArray())
            {
                try
                {
                    s.FrameStart();
                }
                catch (Exception ex)
                {
                    Log.Error($"{s.GetType().Name} failed at the start of a frame: {ex}");
                }
            }

            MainThread.Drain();
            FlushStarts();

            // As many physics steps as it takes for physics time to catch up with game time.
            var step = t.FixedDeltaTime;
            while (step > 0 && t.FixedTime + step <= t.Time + GameTime.Epsilon)
            {
                t.FixedTime += step;
                t.InPhysicsStep = true;
                try
                {
                    RunPass<FixedCall>(fixedList);
                    foreach (var s in systemsSnapshot ??= systems.ToArray())
                    {
                        try
                        {
                            s.PhysicsStep(step);
                        }
                        catch (Exception ex)
                        {
                            Log.Error($"{s.GetType().Name} failed in a physics step: {ex}");
                        }
                    }

                    Scheduler.RunRoutines(Scheduler.Phase.Physics);
                }
                finally
                {
                    t.InPhysicsStep = false;
                }

                FlushStarts();
            }

            foreach (var s in systemsSnapshot ??= systems.ToArray())
            {
                try
                {
                    s.AfterPhysics();
                }
                catch (Exception ex)
                {
                    Log.Error($"{s.GetType().Name} failed after the physics steps: {ex}");
                }
            }

            FlushStarts();
            RunPass<UpdateCall>(updateList);
            Scheduler.RunInvokes();
            Scheduler.RunRoutines(Scheduler.Phase.Frame);
            RunPass<LateCall>(lateList);
            foreach (var s in systemsSnapshot ??= systems.ToArray())
            {
                try
                {
                    s.EndOfFrame();
                }
                catch (Exception ex)
                {
                    Log.Error($"{s.GetType().Name} failed at the end of a frame: {ex}");
                }
            }

            Scheduler.RunRoutines(Scheduler.Phase.EndOfFrame);
            ProcessDestroys();
        }
        finally
        {
            inFrame = false;

            // Presses, releases and typed text belong to this frame only, whoever runs the loop.
            Input.EndFrame();
        }

        Scenes.AdvanceLoads();
    }

    /// <summary>Runs frames of <paramref name="deltaSeconds"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds, float deltaSeconds = 1f / 60f)
    {
        var frames = (int)Math.Ceiling((seconds / deltaSeconds) - 1e-6);
        for (var i = 0; i < frames; i++)
        {
            Frame(deltaSeconds);
        }
    }

    /// <summary>Destroys <paramref name="target"/> and everything under it at the end of the frame (or after a delay).</summary>
    public void Destroy(GameObject target, float delaySeconds = 0f)
    {
        if (target.IsDestroyed || target.DestroyQueued)
        {
            return;
        }

        if (delaySeconds <= 0f)
        {
            target.DestroyQueued = true;
        }

        pendingDestroy.Add((target, Time.Time + delaySeconds));
        if (!inFrame && delaySeconds <= 0f)
        {
            ProcessDestroys();
        }
    }

    /// <summary>Destroys the component <paramref name="target"/> at the end of the frame (at once outside a frame).</summary>
    public void Destroy(Component target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        pendingComponentDestroy.Add(target);
        if (!inFrame)
        {
            ProcessDestroys();
        }
    }

    /// <summary>Destroys at once, for scene unloads.</summary>
    internal void DestroyNow(GameObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        var all = target.Transform.SelfAndDescendants().Select(t => t.GameObject).ToList();
        foreach (var go in all)
        {
            foreach (var c in go.Components.ToArray())
            {
                c.StopRunning();
            }
        }

        foreach (var go in all)
        {
            foreach (var c in go.Components.ToArray())
            {
                DestroyComponentState(c);
            }

            go.IsDestroyed = true;
            go.Scene.Forget(go);
        }

        target.Transform.DetachAll();
    }

    internal void SafeCall(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Log.Error($"{c} failed in {what}: {ex}");
        }
    }

    internal void Register(Component c)
    {
        var o = Overrides(c.GetType());
        if (o.Fixed && c.FixedSlot < 0)
        {
            c.FixedSlot = fixedList.Add(c);
        }

        if (o.Update && c.UpdateSlot < 0)
        {
            c.UpdateSlot = updateList.Add(c);
        }

        if (o.Late && c.LateSlot < 0)
        {
            c.LateSlot = lateList.Add(c);
        }

        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            pendingStart.Add(c);
        }
    }

    internal void Unregister(Component c)
    {
        fixedList.Remove(c.FixedSlot);
        c.FixedSlot = -1;
        updateList.Remove(c.UpdateSlot);
        c.UpdateSlot = -1;
        lateList.Remove(c.LateSlot);
        c.LateSlot = -1;
    }

    private static (bool Fixed, bool Update, bool Late) Overrides(Type type) =>
        OverrideCache.GetOrAdd(type, static t =>
        {
            static bool Over(Type t, string name)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
            }

            return (Over(t, nameof(Component.FixedUpdate)), Over(t, nameof(Component.Update)), Over(t, nameof(Component.LateUpdate)));
        });

    /// <summary>First-frame calls for everything switched on since the last flush, before its first every-frame call.</summary>
    private void FlushStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                c.StartQueued = false;
                if (c.Started || !c.Running || c.IsDestroyed)
                {
                    continue;
                }

                c.Started = true;
                SafeCall(c, static x => x.Start(), "Start");
            }
        }
    }

    /// <summary>
    /// One every-frame call on everything in <paramref name="list"/>. The call is a struct type
    /// argument so the loop compiles to a plain virtual call per component.
    /// </summary>
    private void RunPass<TCall>(CallbackList list)
        where TCall : struct, IPassCall
    {
        // Components switched on during the pass wait for the next one: the bound is taken once.
        var n = list.Length;

        // The list clears what is switched off during the pass in this very array, even when the
        // pass grows the list, so the loop can keep it in a register.
        var items = list.BeginPass();
        var i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var c = items[i];
                    if (c is not null && c.Started)
                    {
                        default(TCall).Call(c);
                    }
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{items[i]} failed in {default(TCall).Name}: {ex}");
                i++;
            }
        }

        list.EndPass();
        list.Compact(default(TCall));
    }

    private void ProcessDestroys()
    {
        // What an OnDisable or OnDestroy destroys in turn goes in the same frame. The bound only
        // guards against objects that keep destroying each other's replacements.
        for (var round = 0; round < 32 && DestroyDue(); round++)
        {
        }
    }

    /// <summary>Destroys what is due; false when nothing was.</summary>
    private bool DestroyDue()
    {
        var any = false;
        if (pendingComponentDestroy.Count > 0)
        {
            any = true;
            var comps = pendingComponentDestroy.ToArray();
            pendingComponentDestroy.Clear();
            foreach (var c in comps)
            {
                c.StopRunning();
                DestroyComponentState(c);
                c.GameObject.RemoveComponent(c);
            }
        }

        if (pendingDestroy.Count == 0)
        {
            return any;
        }

        // No lambda here: its captured clock would cost an allocation on every frame.
        var now = Time.Time + GameTime.Epsilon;
        List<GameObject>? due = null;
        var kept = 0;
        for (var i = 0; i < pendingDestroy.Count; i++)
        {
            var p = pendingDestroy[i];
            if (p.At <= now)
            {
                (due ??= new()).Add(p.Target);
            }
            else
            {
                pendingDestroy[kept++] = p;
            }
        }

        if (due is null)
        {
            return any;
        }

        pendingDestroy.RemoveRange(kept, pendingDestroy.Count - kept);
        foreach (var target in due)
        {
            DestroyNow(target);
        }

        return true;
    }

    private void DestroyComponentState(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        c.IsDestroyed = true;
        Scheduler.OwnerDestroyed(c);
        if (c.Awoken)
        {
            SafeCall(c, static x => x.OnDestroy(), "OnDestroy");
        }
    }
}

using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Crestline.Engine;

/// <summary>
/// The physics world of one host, on Jitter2. It steps after every component's physics-step call,
/// moves bodies' objects to where the step left them, and then reports trigger and collision
/// contacts (enter, stay, exit) to the components of both objects and of the bodies they belong to.
/// Steps run on one thread in a fixed order, so the same inputs give the same results.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem, IDisposable
{
    private readonly GameHost host;
    private readonly World world;
    private readonly List<BodyEntry> entries = new();
    private readonly List<Collider> pendingHome = new();
    private readonly List<BodyEntry> dirty = new();
    private readonly uint[] layerIgnore = new uint[32];
    private readonly HashSet<long> ignoredPairs = new();
    private readonly ContactDispatcher contacts;
    private readonly FrameStats stats;
    private readonly PhysicsQueries queries;
    private int nextColliderId;
    private bool stepping;

    private PhysicsWorld(GameHost host)
    {
        this.host = host;
        world = new World
        {
            SubstepCount = 2,
            SolverIterations = (6, 2),
        };
        stats = FrameStats.Of(host);
        contacts = new ContactDispatcher(this);
        queries = new PhysicsQueries(this, world);
        world.BroadPhaseFilter = new BroadFilter(this);
        world.NarrowPhaseFilter = new NarrowFilter(contacts);
        world.PreSubStep += _ =>
        {
            // Game forces spread over the sub-steps, as gravity is.
            var share = 1f / world.SubstepCount;
            foreach (var e in entries)
            {
                e.Owner?.ApplyAccumulatedShare(share);
            }
        };
    }

    /// <summary>The host's physics world, created and added to the host on first use.</summary>
    public static PhysicsWorld Of(GameHost host)
    {
        var w = host.GetSystem<PhysicsWorld>();
        if (w is null)
        {
            w = new PhysicsWorld(host);
            host.AddSystem(w);
        }

        return w;
    }

    /// <summary>Gravity in m/s².</summary>
    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>Whether ray and line casts report trigger colliders when a call does not say.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Bodies simulated, static ones included.</summary>
    public int BodyCount => entries.Count;

    internal EngineLog Log => host.Log;

    /// <summary>Stops (or restarts) contacts between every collider on <paramref name="layerA"/> and every one on <paramref name="layerB"/>.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            layerIgnore[layerA] |= 1u << layerB;
            layerIgnore[layerB] |= 1u << layerA;
        }
        else
        {
            layerIgnore[layerA] &= ~(1u << layerB);
            layerIgnore[layerB] &= ~(1u << layerA);
        }
    }

    /// <summary>True when layers <paramref name="layerA"/> and <paramref name="layerB"/> do not collide.</summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (layerIgnore[layerA] & (1u << layerB)) != 0;
    }

    /// <summary>Stops (or restarts) contacts between two particular colliders.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        var key = PairKey(EnsureId(a), EnsureId(b));
        if (ignore)
        {
            ignoredPairs.Add(key);
        }
        else
        {
            ignoredPairs.Remove(key);
        }
    }

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (need not be
    /// normalised) up to <paramref name="maxDistance"/> metres and reports the nearest collider on a
    /// layer of <paramref name="layerMask"/>, skipping the colliders of <paramref name="ignore"/>.
    /// Mesh triangles are one-sided: a ray from behind passes through.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, Rigidbody? ignore = null) =>
        queries.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers, ignore);

    /// <summary>Nearest collider between two points.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = LayerMask.All, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, Rigidbody? ignore = null) =>
        queries.Linecast(start, end, out hit, layerMask, triggers, ignore);

    /// <summary>Every collider the ray passes through (its nearest point each), nearest first.</summary>
    public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        queries.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    // Interpolated objects get their real pose back before anything of the new frame reads it.
    void IEngineSystem.FrameStart()
    {
        foreach (var e in entries)
        {
            e.Unshow();
        }
    }

    void IEngineSystem.AfterPhysics()
    {
        var t = host.Time;
        var step = t.FixedDeltaTime;
        var share = step > 0 ? (float)Math.Clamp((t.Time - t.FixedTime) / step, 0, 1) : 1f;
        foreach (var e in entries)
        {
            if (e.Owner is { Interpolation: RigidbodyInterpolation.Interpolate })
            {
                e.Show(share);
            }
        }
    }

    void IEngineSystem.PhysicsStep(float dt)
    {
        if (!(dt > 0))
        {
            return;
        }

        var started = Stopwatch.GetTimestamp();
        Flush();
        foreach (var e in entries)
        {
            e.SyncFromTransform(force: false);
            if (e.Owner is not null && !e.IsFinite())
            {
                // One bad number would spread through the solver to everything touching it.
                host.Log.Warning($"{e.Anchor.Name}: its motion was not a number; it is put back at rest");
                e.Restore();
            }

            if (e.Owner is { } rb)
            {
                rb.TakeAccumulated(dt);
                e.NoteStepStart();
                if (!rb.IsKinematic)
                {
                    e.Body.Damping = (StepShare(rb.LinearDamping, dt), StepShare(rb.AngularDamping, dt));
                }
            }
        }

        contacts.BeginStep();
        stepping = true;
        try
        {
            world.Step(dt, false);
        }
        finally
        {
            stepping = false;
        }

        foreach (var e in entries)
        {
            if (e.Owner is not null && e.Body.IsActive)
            {
                e.WriteToTransform();
            }
        }

        contacts.Dispatch();
        stats.AddSince(FramePhase.Physics, started);
    }

    /// <summary>Frees the Jitter world.</summary>
    public void Dispose() => world.Dispose();

    // Registration ------------------------------------------------------------------------------
    internal void Register(Collider c)
    {
        if (c.World == this)
        {
            return;
        }

        c.World = this;
        EnsureId(c);
        pendingHome.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this)
        {
            return;
        }

        pendingHome.Remove(c);
        Detach(c);
        c.World = null;
        contacts.Drop(c);
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.World == this)
        {
            return;
        }

        rb.World = this;
        var body = world.CreateRigidBody();
        var e = new BodyEntry(this, body, rb, rb.GameObject);
        rb.Entry = e;
        entries.Add(e);
        e.ApplyMotionType();
        body.Velocity = rb.TakePendingVelocity();
        body.AngularVelocity = rb.TakePendingAngular();

        // Colliders below now belong to this body (unless a nearer body holds them).
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (c.World == this && !pendingHome.Contains(c))
            {
                pendingHome.Add(c);
            }
        }

        e.MarkDirty();
        e.PlaceAtTransform();
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.World != this || rb.Entry is null)
        {
            return;
        }

        var e = rb.Entry;
        e.Unshow();
        foreach (var c in e.Colliders.ToArray())
        {
            e.Colliders.Remove(c);
            c.Entry = null;
            pendingHome.Add(c);
        }

        RemoveEntry(e);
        rb.Entry = null;
        rb.World = null;
    }

    /// <summary>Homes new colliders and rebuilds bodies whose shapes changed.</summary>
    internal void Flush()
    {
        if (stepping)
        {
            return;
        }

        if (pendingHome.Count > 0)
        {
            var batch = pendingHome.ToArray();
            pendingHome.Clear();
            Array.Sort(batch, static (a, b) => a.Id.CompareTo(b.Id));
            foreach (var c in batch)
            {
                if (c.World != this)
                {
                    continue;
                }

                Detach(c);
                var owner = FindOwner(c);
                BodyEntry e;
                if (owner?.Entry is { } oe)
                {
                    e = oe;
                }
                else
                {
                    var body = world.CreateRigidBody();
                    body.MotionType = MotionType.Static;
                    e = new BodyEntry(this, body, null, c.GameObject);
                    entries.Add(e);
                    e.PlaceAtTransform();
                }

                e.Colliders.Add(c);
                c.Entry = e;
                e.MarkDirty();
            }
        }

        if (dirty.Count > 0)
        {
            var batch = dirty.ToArray();
            dirty.Clear();
            foreach (var e in batch)
            {
                e.IsDirty = false;
                if (e.Removed)
                {
                    continue;
                }

                if (e.Owner is null && e.Colliders.Count == 0)
                {
                    RemoveEntry(e);
                    continue;
                }

                e.Rebuild();
            }
        }
    }

    private static float StepShare(float perSecond, float dt) => perSecond <= 0 ? 0f : Math.Clamp(1f - MathF.Exp(-perSecond * dt), 0f, 1f);

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0 to 31");
        }
    }

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (var comp in t.GameObject.Components)
            {
                if (comp is Rigidbody rb && rb.IsActiveAndEnabled && rb.Entry is not null)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private int EnsureId(Collider c)
    {
        if (c.Id < 0)
        {
            c.Id = nextColliderId++;
        }

        return c.Id;
    }

    private void Detach(Collider c)
    {
        if (c.Entry is { } old)
        {
            old.Colliders.Remove(c);
            c.Entry = null;
            old.MarkDirty();
        }
    }

    private void RemoveEntry(BodyEntry e)
    {
        if (e.Removed)
        {
            return;
        }

        e.Removed = true;
        entries.Remove(e);
        world.Remove(e.Body);
    }

    internal void MarkDirty(BodyEntry e)
    {
        if (!e.IsDirty)
        {
            e.IsDirty = true;
            dirty.Add(e);
        }
    }

    internal bool PairAllowed(Collider a, Collider b)
    {
        if (a.World != this || b.World != this)
        {
            return false;
        }

        if ((layerIgnore[a.GameObject.Layer] & (1u << b.GameObject.Layer)) != 0)
        {
            return false;
        }

        return ignoredPairs.Count == 0 || !ignoredPairs.Contains(PairKey(a.Id, b.Id));
    }
}

/// <summary>Short-hands for reaching the physics world from game code.</summary>
public static class PhysicsExtensions
{
    /// <summary>The host's physics world (created on first use).</summary>
    public static PhysicsWorld Physics(this GameHost host) => PhysicsWorld.Of(host);

    /// <summary>The physics world of the component's host.</summary>
    public static PhysicsWorld Physics(this Component component) => PhysicsWorld.Of(component.Host);
}

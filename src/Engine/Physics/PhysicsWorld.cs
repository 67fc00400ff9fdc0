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
    private readonly Dictionary<long, ContactRecord> contactsNow = new();
    private readonly Dictionary<long, ContactRecord> contactsBefore = new();
    private readonly List<(ContactRecord Contact, Collider Survivor)> removalExits = new();
    private readonly List<long> keyScratch = new();
    private readonly TriangleEdgeCollisionFilter edgeFilter = new();
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private int nextColliderId;
    private bool stepping;

    // Ray filter state; queries run on the main thread one at a time.
    private int rayMask;
    private bool rayTriggers;
    private Rigidbody? rayIgnore;

    private PhysicsWorld(GameHost host)
    {
        this.host = host;
        world = new World
        {
            SubstepCount = 2,
            SolverIterations = (6, 2),
        };
        world.BroadPhaseFilter = new BroadFilter(this);
        world.NarrowPhaseFilter = new NarrowFilter(this);
        world.PreSubStep += _ =>
        {
            // Game forces spread over the sub-steps, as gravity is.
            var share = 1f / world.SubstepCount;
            foreach (var e in entries)
            {
                e.Owner?.ApplyAccumulatedShare(share);
            }
        };
        rayPre = RayPre;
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
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, Rigidbody? ignore = null)
    {
        hit = default;
        var len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0) || !IsFinite(origin))
        {
            return false;
        }

        Flush();
        var dir = direction / len;
        rayMask = layerMask;
        rayTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => QueriesHitTriggers,
        };
        rayIgnore = ignore;
        var limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool found;
        try
        {
            found = world.DynamicTree.RayCast(origin, dir, limit, rayPre, null, out var proxy, out var normal, out var lambda)
                && proxy is IColliderShape;
            if (found)
            {
                var n = (Vector3)normal;
                if (n.LengthSquared() < 1e-12f)
                {
                    // The ray started inside the shape.
                    n = -dir;
                }

                hit = new RaycastHit(origin + (dir * lambda), n, lambda, ((IColliderShape)proxy!).Collider);
            }
        }
        finally
        {
            rayIgnore = null;
        }

        return found;
    }

    /// <summary>Nearest collider between two points.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = LayerMask.All, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, Rigidbody? ignore = null)
    {
        var d = end - start;
        return Raycast(start, d, out hit, d.Length(), layerMask, triggers, ignore);
    }

    /// <summary>Every collider the ray passes through (its nearest point each), nearest first.</summary>
    public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var result = new List<RaycastHit>();
        var len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0))
        {
            return result;
        }

        Flush();
        var dir = direction / len;
        var withTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => QueriesHitTriggers,
        };
        var candidates = new List<IDynamicTreeProxy>();
        JVector o = origin;
        JVector jd = dir;
        world.DynamicTree.Query(candidates, o, jd);
        var best = new Dictionary<Collider, RaycastHit>();
        foreach (var p in candidates)
        {
            if (p is not IColliderShape cs || p is not IRayCastable rc || !Accepts(cs.Collider, layerMask, withTriggers, null))
            {
                continue;
            }

            if (rc.RayCast(o, jd, out var normal, out var lambda) && lambda <= maxDistance)
            {
                if (!best.TryGetValue(cs.Collider, out var prev) || lambda < prev.Distance)
                {
                    best[cs.Collider] = new RaycastHit(origin + (dir * lambda), normal, lambda, cs.Collider);
                }
            }
        }

        result.AddRange(best.Values);
        result.Sort((a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Id.CompareTo(b.Collider.Id));
        return result;
    }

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

        contactsNow.Clear();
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

        DispatchContacts();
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
        DropContacts(c);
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

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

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

    private void MarkDirty(BodyEntry e)
    {
        if (!e.IsDirty)
        {
            e.IsDirty = true;
            dirty.Add(e);
        }
    }

    private bool Accepts(Collider c, int mask, bool triggers, Rigidbody? ignore)
    {
        if (c.World != this || (!triggers && c.IsTrigger) || !LayerMask.Contains(mask, c.GameObject.Layer))
        {
            return false;
        }

        return ignore is null || c.Entry?.Owner != ignore;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => proxy is IColliderShape cs && Accepts(cs.Collider, rayMask, rayTriggers, rayIgnore);

    private bool PairAllowed(Collider a, Collider b)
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

    // Contacts -------------------------------------------------------------------------------------
    private void Record(Collider a, Collider b, bool trigger, Vector3 point, Vector3 normalAtoB)
    {
        var key = PairKey(a.Id, b.Id);
        if (contactsNow.ContainsKey(key))
        {
            return;
        }

        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
            normalAtoB = -normalAtoB;
        }

        contactsNow[key] = new ContactRecord(a, b, trigger, point, normalAtoB);
    }

    private void DropContacts(Collider gone)
    {
        foreach (var set in new[] { contactsBefore, contactsNow })
        {
            keyScratch.Clear();
            foreach (var (k, v) in set)
            {
                if (v.A == gone || v.B == gone)
                {
                    keyScratch.Add(k);
                    if (set == contactsBefore)
                    {
                        removalExits.Add((v, v.A == gone ? v.B : v.A));
                    }
                }
            }

            foreach (var k in keyScratch)
            {
                set.Remove(k);
            }
        }
    }

    private static bool Asleep(Collider c) => c.Entry is null || !c.Entry.Body.IsActive;

    private void DispatchContacts()
    {
        // A resting pair whose bodies all sleep is not tested again, but it still touches.
        foreach (var (k, v) in contactsBefore)
        {
            if (!contactsNow.ContainsKey(k) && Asleep(v.A) && Asleep(v.B) && PairAllowed(v.A, v.B))
            {
                contactsNow[k] = v;
            }
        }

        if (removalExits.Count > 0)
        {
            var exits = removalExits.ToArray();
            removalExits.Clear();
            foreach (var (contact, survivor) in exits)
            {
                if (survivor.World == this)
                {
                    var other = contact.A == survivor ? contact.B : contact.A;
                    Deliver(survivor, other, contact, Phase.Exit);
                }
            }
        }

        keyScratch.Clear();
        foreach (var k in contactsNow.Keys)
        {
            keyScratch.Add(k);
        }

        foreach (var k in contactsBefore.Keys)
        {
            if (!contactsNow.ContainsKey(k))
            {
                keyScratch.Add(k);
            }
        }

        keyScratch.Sort();
        var events = new List<(ContactRecord C, Phase P)>(keyScratch.Count);
        foreach (var k in keyScratch)
        {
            var isNow = contactsNow.TryGetValue(k, out var now);
            var wasBefore = contactsBefore.TryGetValue(k, out var before);
            if (isNow)
            {
                events.Add((now, wasBefore ? Phase.Stay : Phase.Enter));
            }
            else
            {
                events.Add((before, Phase.Exit));
            }
        }

        contactsBefore.Clear();
        foreach (var (k, v) in contactsNow)
        {
            contactsBefore[k] = v;
        }

        contactsNow.Clear();
        foreach (var (c, p) in events)
        {
            if (p != Phase.Exit && (c.A.World != this || c.B.World != this))
            {
                continue;
            }

            if (c.A.World == this)
            {
                Deliver(c.A, c.B, c, p);
            }

            if (c.B.World == this)
            {
                Deliver(c.B, c.A, c, p);
            }
        }
    }

    private void Deliver(Collider self, Collider other, ContactRecord c, Phase phase)
    {
        Collision? collision = null;
        if (!c.Trigger)
        {
            var normal = self == c.B ? c.Normal : -c.Normal;
            var rel = Vector3.Zero;
            if (other.AttachedRigidbody is { } ob)
            {
                rel += ob.GetPointVelocity(c.Point);
            }

            if (self.AttachedRigidbody is { } sb)
            {
                rel -= sb.GetPointVelocity(c.Point);
            }

            collision = new Collision(other, c.Point, normal, rel, 0f);
        }

        var selfObject = self.GameObject;
        var bodyObject = self.AttachedRigidbody?.GameObject;
        DeliverTo(selfObject, other, collision, phase);
        if (bodyObject is not null && bodyObject != selfObject)
        {
            DeliverTo(bodyObject, other, collision, phase);
        }
    }

    private void DeliverTo(GameObject target, Collider other, Collision? collision, Phase phase)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        foreach (var comp in target.Components.ToArray())
        {
            if (!comp.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (phase, collision)
                {
                    case (Phase.Enter, null):
                        comp.OnTriggerEnter(other);
                        break;
                    case (Phase.Stay, null):
                        comp.OnTriggerStay(other);
                        break;
                    case (Phase.Exit, null):
                        comp.OnTriggerExit(other);
                        break;
                    case (Phase.Enter, _):
                        comp.OnCollisionEnter(collision);
                        break;
                    case (Phase.Stay, _):
                        comp.OnCollisionStay(collision);
                        break;
                    case (_, not null):
                        comp.OnCollisionExit(collision);
                        break;
                }
            }
            catch (Exception ex)
            {
                host.Log.Error($"{comp} failed in a contact callback: {ex}");
            }
        }
    }

    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly record struct ContactRecord(Collider A, Collider B, bool Trigger, Vector3 Point, Vector3 Normal);

    private sealed class BroadFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld owner;

        public BroadFilter(PhysicsWorld owner) => this.owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
            {
                return true;
            }

            return a.Collider != b.Collider && owner.PairAllowed(a.Collider, b.Collider);
        }
    }

    private sealed class NarrowFilter : INarrowPhaseFilter
    {
        private readonly PhysicsWorld owner;

        public NarrowFilter(PhysicsWorld owner) => this.owner = owner;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not IColliderShape a || shapeB is not IColliderShape b)
            {
                return true;
            }

            var trigger = a.Collider.IsTrigger || b.Collider.IsTrigger;
            if (trigger)
            {
                // Triggers report overlaps and never push.
                if (penetration >= 0)
                {
                    owner.Record(a.Collider, b.Collider, true, ((Vector3)pointA + (Vector3)pointB) / 2, normal);
                }

                return false;
            }

            if (!owner.edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
            {
                return false;
            }

            if (penetration >= -0.005f)
            {
                owner.Record(a.Collider, b.Collider, false, ((Vector3)pointA + (Vector3)pointB) / 2, normal);
            }

            return true;
        }
    }

    /// <summary>One Jitter body and the colliders that make its shape.</summary>
    internal sealed class BodyEntry
    {
        private readonly PhysicsWorld world;
        private readonly List<RigidBodyShape> shapes = new();
        private Vector3 lastPos;
        private Quaternion lastRot = Quaternion.Identity;
        private Vector3 lastScale = Vector3.One;

        // Interpolation: the pose the last step started from, and the pose shown in its place.
        private Vector3 stepStartPos;
        private Quaternion stepStartRot = Quaternion.Identity;
        private bool showing;
        private Vector3 shownPos;
        private Quaternion shownRot;

        public BodyEntry(PhysicsWorld world, RigidBody body, Rigidbody? owner, GameObject anchor)
        {
            this.world = world;
            Body = body;
            Owner = owner;
            Anchor = anchor;
        }

        public RigidBody Body { get; }

        public Rigidbody? Owner { get; }

        public GameObject Anchor { get; }

        public List<Collider> Colliders { get; } = new();

        /// <summary>Centre of mass in the anchor's axes.</summary>
        public Vector3 Com { get; private set; }

        public bool IsDirty { get; set; }

        public bool Removed { get; set; }

        public void MarkDirty() => world.MarkDirty(this);

        public bool IsFinite()
        {
            Vector3 p = Body.Position;
            Vector3 v = Body.Velocity;
            Vector3 w = Body.AngularVelocity;
            Quaternion q = Body.Orientation;
            return PhysicsWorld.IsFinite(p) && PhysicsWorld.IsFinite(v) && PhysicsWorld.IsFinite(w) && float.IsFinite(q.X + q.Y + q.Z + q.W);
        }

        public void ApplyMotionType()
        {
            if (Owner is null)
            {
                return;
            }

            Body.MotionType = Owner.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (Owner.IsKinematic)
            {
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
            }

            Body.AffectedByGravity = Owner.UseGravity;
            Body.DeactivationTime = Owner.CanSleep ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
        }

        public BoundsBox BoundsOf(Collider c)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var any = false;
            foreach (var s in shapes)
            {
                if (s is IColliderShape cs && cs.Collider == c)
                {
                    var bb = s.WorldBoundingBox;
                    min = Vector3.Min(min, bb.Min);
                    max = Vector3.Max(max, bb.Max);
                    any = true;
                }
            }

            return any ? new BoundsBox(min, max) : default;
        }

        /// <summary>Puts the body where the anchor's transform is.</summary>
        public void PlaceAtTransform()
        {
            var t = Anchor.Transform;
            lastPos = t.Position;
            lastRot = t.Rotation;
            Body.Position = lastPos + Vector3.Transform(Com, lastRot);
            Body.Orientation = lastRot;
            ForgetHistory();
        }

        public void NoteStepStart()
        {
            stepStartPos = lastPos;
            stepStartRot = lastRot;
        }

        /// <summary>Interpolation starts again from the current pose (a jump is not smeared).</summary>
        public void ForgetHistory() => NoteStepStart();

        /// <summary>Shows the pose <paramref name="share"/> of the way from the last step's start to its end.</summary>
        public void Show(float share)
        {
            var t = Anchor.Transform;
            if (t.Position != lastPos || t.Rotation != lastRot)
            {
                // Moved by game code since the step: that pose stands.
                SyncFromTransform(force: false);
                ForgetHistory();
            }

            t.SetPositionAndRotation(
                Vector3.Lerp(stepStartPos, lastPos, share),
                Quaternion.Normalize(Quaternion.Slerp(stepStartRot, lastRot, share)));
            shownPos = t.Position;
            shownRot = t.Rotation;
            showing = true;
        }

        /// <summary>Puts the object back at the body's real pose, unless game code has moved it since it was shown.</summary>
        public void Unshow()
        {
            if (!showing)
            {
                return;
            }

            showing = false;
            var t = Anchor.Transform;
            if (t.Position == shownPos && t.Rotation == shownRot)
            {
                t.SetPositionAndRotation(lastPos, lastRot);
                lastPos = t.Position;
                lastRot = t.Rotation;
            }
            else
            {
                SyncFromTransform(force: false);
                ForgetHistory();
            }
        }

        /// <summary>Puts the body back at its last good pose, at rest.</summary>
        public void Restore()
        {
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            Body.Position = lastPos + Vector3.Transform(Com, lastRot);
            Body.Orientation = lastRot;
            Anchor.Transform.SetPositionAndRotation(lastPos, lastRot);
            lastPos = Anchor.Transform.Position;
            lastRot = Anchor.Transform.Rotation;
        }

        /// <summary>Follows a transform moved by game code since the body last wrote it.</summary>
        public void SyncFromTransform(bool force)
        {
            var t = Anchor.Transform;
            if (Owner is null && t.LossyScale != lastScale)
            {
                MarkDirty();
                world.Flush();
            }

            var p = t.Position;
            var r = t.Rotation;
            if (!PhysicsWorld.IsFinite(p) || !float.IsFinite(r.X + r.Y + r.Z + r.W))
            {
                // Game code wrote a position that is not a number: keep the body where it was.
                world.host.Log.Warning($"{Anchor.Name}: moved to a position that is not a number; it stays where it was");
                t.SetPositionAndRotation(lastPos, lastRot);
                return;
            }

            if (force || p != lastPos || r != lastRot)
            {
                lastPos = p;
                lastRot = r;
                Body.Position = p + Vector3.Transform(Com, r);
                Body.Orientation = r;
            }
        }

        public void WriteToTransform()
        {
            Quaternion r = Body.Orientation;
            r = Quaternion.Normalize(r);
            var p = (Vector3)Body.Position - Vector3.Transform(Com, r);
            var t = Anchor.Transform;
            t.SetPositionAndRotation(p, r);

            // Keep what the transform reads back, so rounding is not taken for a move by game code.
            lastPos = t.Position;
            lastRot = t.Rotation;
        }

        public void Rebuild()
        {
            if (shapes.Count > 0)
            {
                Body.ClearShapes(MassInertiaUpdateMode.Preserve);
                shapes.Clear();
            }

            var t = Anchor.Transform;
            var anchorPos = t.Position;
            var anchorRot = t.Rotation;
            var invRot = Quaternion.Inverse(anchorRot);
            lastScale = t.LossyScale;

            ShapeFrame FrameOf(Collider c, Vector3 com)
            {
                if (Owner is null)
                {
                    return new ShapeFrame(Quaternion.Identity, Vector3.Zero, c.Transform.LossyScale);
                }

                var ct = c.Transform;
                var rel = Quaternion.Normalize(invRot * ct.Rotation);
                var off = Vector3.Transform(ct.Position - anchorPos, invRot) - com;
                return new ShapeFrame(rel, off, ct.LossyScale);
            }

            var perCollider = new List<(Collider C, int Start, int Count)>();
            foreach (var c in Colliders)
            {
                var start = shapes.Count;
                c.BuildShapes(FrameOf(c, Vector3.Zero), shapes);
                perCollider.Add((c, start, shapes.Count - start));
            }

            var com = Vector3.Zero;
            if (Owner is not null)
            {
                if (Owner.HasExplicitCenterOfMass)
                {
                    com = Owner.CenterOfMass;
                }
                else
                {
                    var sum = Vector3.Zero;
                    float volume = 0;
                    foreach (var s in shapes)
                    {
                        if (s is ColliderShape cs && !cs.Collider.IsTrigger)
                        {
                            cs.CalculateMassInertia(out _, out var c, out var m);
                            sum += (Vector3)c * m;
                            volume += m;
                        }
                    }

                    com = volume > 0 ? sum / volume : Vector3.Zero;
                }

                if (com != Vector3.Zero)
                {
                    var rebuilt = new List<RigidBodyShape>(shapes.Count);
                    foreach (var (c, start, count) in perCollider)
                    {
                        if (count > 0 && shapes[start] is ColliderTriangleShape)
                        {
                            c.BuildShapes(FrameOf(c, com), rebuilt);
                            continue;
                        }

                        for (var i = start; i < start + count; i++)
                        {
                            if (shapes[i] is ColliderShape cs)
                            {
                                cs.Translation = cs.BaseOffset - com;
                            }

                            rebuilt.Add(shapes[i]);
                        }
                    }

                    shapes.Clear();
                    shapes.AddRange(rebuilt);
                }
            }

            Com = com;

            // Pose first, so the many shapes of a track mesh get their bounds placed once.
            Body.Position = anchorPos + Vector3.Transform(com, anchorRot);
            Body.Orientation = anchorRot;
            lastPos = anchorPos;
            lastRot = anchorRot;
            if (shapes.Count > 0)
            {
                Body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            }

            if (Owner is not null)
            {
                var inertia = JSymmetricMatrix.Zero;
                float volume = 0;
                foreach (var s in shapes)
                {
                    if (s is ColliderShape cs && !cs.Collider.IsTrigger)
                    {
                        cs.CalculateMassInertia(out var i, out _, out var m);
                        inertia += i;
                        volume += m;
                    }
                }

                var mass = Owner.Mass;
                if (volume > 1e-9f)
                {
                    inertia *= mass / volume;
                }
                else
                {
                    inertia = JSymmetricMatrix.Identity * (0.4f * mass);
                }

                Body.SetMassInertia(inertia, mass, false);
                ApplyMotionType();
            }
        }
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

/*
 * Casts rays through the Jitter tree and turns what they strike into hits that name the collider.
 * Both Raycast and RaycastAll flush the world first and scale the direction to unit length, so the
 * lambda Jitter returns is a distance in metres. Raycast lets the tree find the nearest hit and
 * passes its options to the RayPre callback through fields, while RaycastAll gathers candidates
 * and tests each one itself with local options. Accepts holds the rules on world, trigger, layer
 * and ignored body for both paths.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Crestline.Engine;

/// <summary>Ray and line casts against one physics world's bounding-volume tree.</summary>
internal sealed class PhysicsQueries
{
    private readonly PhysicsWorld world;
    private readonly World jitter;
    /// <summary>
    /// Made once in the constructor, so a cast does not allocate a new delegate.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre rayPre;

    // Ray filter state; queries run on the main thread one at a time.
    private int rayMask;
    private bool rayTriggers;
    private Rigidbody? rayIgnore;

    public PhysicsQueries(PhysicsWorld world, World jitter)
    {
        this.world = world;
        this.jitter = jitter;
        rayPre = RayPre;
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
        // The negated comparisons also turn away NaN, which fails every comparison. A zero
        // direction has no heading to normalise, so it counts as a miss.
        if (!(len > 1e-9f) || !(maxDistance > 0) || !PhysicsWorld.IsFinite(origin))
        {
            return false;
        }

        // Colliders registered or changed since the last step get their bodies and shapes here,
        // before the tree is searched. During a step Flush returns at once.
        world.Flush();
        var dir = direction / len;
        rayMask = layerMask;
        rayTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => world.QueriesHitTriggers,
        };
        rayIgnore = ignore;
        var limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool found;
        try
        {
            // RayPre reads the ray fields while this call runs, so they must be set before it.
            found = jitter.DynamicTree.RayCast(origin, dir, limit, rayPre, null, out var proxy, out var normal, out var lambda)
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
            // Drops the reference to the body; the mask and trigger flag are plain values that the
            // next cast overwrites.
            rayIgnore = null;
        }

        return found;
    }

    /// <summary>Nearest collider between two points.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = LayerMask.All, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, Rigidbody? ignore = null)
    {
        var d = end - start;
        // From (0,0,0) to (0,0,4) this casts along z with a limit of 4. Equal end points give a
        // zero direction, so the result is a miss.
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

        world.Flush();
        var dir = direction / len;
        var withTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => world.QueriesHitTriggers,
        };
        var candidates = new List<IDynamicTreeProxy>();
        JVector o = origin;
        JVector jd = dir;
        // The query takes no length limit, so candidates may lie beyond maxDistance; the lambda
        // test below drops those.
        jitter.DynamicTree.Query(candidates, o, jd);
        var best = new Dictionary<Collider, RaycastHit>();
        foreach (var p in candidates)
        {
            if (p is not IColliderShape cs || p is not IRayCastable rc || !Accepts(cs.Collider, layerMask, withTriggers, null))
            {
                continue;
            }

            if (rc.RayCast(o, jd, out var normal, out var lambda) && lambda <= maxDistance)
            {
                // A collider can own several shapes, so only its smallest distance stays: hits at
                // 5 and then 3 leave 3.
                if (!best.TryGetValue(cs.Collider, out var prev) || lambda < prev.Distance)
                {
                    best[cs.Collider] = new RaycastHit(origin + (dir * lambda), normal, lambda, cs.Collider);
                }
            }
        }

        result.AddRange(best.Values);
        // Equal distances fall back to collider id, because List.Sort does not keep the order of
        // ties.
        result.Sort((a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Id.CompareTo(b.Collider.Id));
        return result;
    }

    private bool Accepts(Collider c, int mask, bool triggers, Rigidbody? ignore)
    {
        if (c.World != world || (!triggers && c.IsTrigger) || !LayerMask.Contains(mask, c.GameObject.Layer))
        {
            return false;
        }

        // Static bodies have a null owner, so their colliders still pass when a body is ignored.
        return ignore is null || c.Entry?.Owner != ignore;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => proxy is IColliderShape cs && Accepts(cs.Collider, rayMask, rayTriggers, rayIgnore);
}

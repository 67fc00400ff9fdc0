using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Crestline.Engine;

/// <summary>Lets a pair of shapes on to the narrow phase unless they belong to one collider or the world keeps their pair apart.</summary>
internal sealed class BroadFilter : IBroadPhaseFilter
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

/// <summary>
/// Looks at each touching pair the narrow phase finds: overlaps with a trigger are recorded and never
/// push, mesh edge bumps are smoothed, and touching solid pairs are recorded for the contact callbacks.
/// </summary>
internal sealed class NarrowFilter : INarrowPhaseFilter
{
    private readonly ContactDispatcher contacts;
    private readonly TriangleEdgeCollisionFilter edgeFilter = new();

    public NarrowFilter(ContactDispatcher contacts) => this.contacts = contacts;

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
                contacts.Record(a.Collider, b.Collider, true, ((Vector3)pointA + (Vector3)pointB) / 2, normal);
            }

            return false;
        }

        if (!edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
        {
            return false;
        }

        if (penetration >= -0.005f)
        {
            contacts.Record(a.Collider, b.Collider, false, ((Vector3)pointA + (Vector3)pointB) / 2, normal);
        }

        return true;
    }
}

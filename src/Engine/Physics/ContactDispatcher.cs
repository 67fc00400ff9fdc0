using System.Numerics;

namespace Crestline.Engine;

/// <summary>
/// Contacts of one physics world: records the pairs the solver finds touching during a step and,
/// after it, tells the components of both sides which contacts began, went on and ended. Pairs are
/// reported in the order of their collider ids, so the same step always reports the same way.
/// </summary>
internal sealed class ContactDispatcher
{
    private readonly PhysicsWorld world;
    private readonly Dictionary<long, ContactRecord> contactsNow = new();
    private readonly Dictionary<long, ContactRecord> contactsBefore = new();
    private readonly List<(ContactRecord Contact, Collider Survivor)> removalExits = new();
    private readonly List<long> keyScratch = new();

    public ContactDispatcher(PhysicsWorld world) => this.world = world;

    /// <summary>Starts a step: the contacts it finds are recorded afresh.</summary>
    public void BeginStep() => contactsNow.Clear();

    /// <summary>Notes a touch or overlap of <paramref name="a"/> and <paramref name="b"/> found during the step; the first one of a pair counts.</summary>
    public void Record(Collider a, Collider b, bool trigger, Vector3 point, Vector3 normalAtoB)
    {
        var key = PhysicsWorld.PairKey(a.Id, b.Id);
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

    /// <summary>Forgets the contacts of a collider that left the world; those that were touching get an exit at the next dispatch.</summary>
    public void Drop(Collider gone)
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

    /// <summary>Reports this step's enters, stays and exits, in pair order, to the components of both sides.</summary>
    public void Dispatch()
    {
        // A resting pair whose bodies all sleep is not tested again, but it still touches.
        foreach (var (k, v) in contactsBefore)
        {
            if (!contactsNow.ContainsKey(k) && Asleep(v.A) && Asleep(v.B) && world.PairAllowed(v.A, v.B))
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
                if (survivor.World == world)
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
            if (p != Phase.Exit && (c.A.World != world || c.B.World != world))
            {
                continue;
            }

            if (c.A.World == world)
            {
                Deliver(c.A, c.B, c, p);
            }

            if (c.B.World == world)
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
                world.Log.Error($"{comp} failed in a contact callback: {ex}");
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
}

/*
 * Keeps one Jitter body and one GameObject's transform in agreement. PlaceAtTransform and
 * SyncFromTransform copy the transform's pose to the body, and WriteToTransform copies it back.
 * Both directions record the agreed pose in lastPos and lastRot, so a transform that differs from
 * it counts as moved by game code. The body sits at the centre of mass, so the rotated Com is
 * added going in and subtracted coming out. Show puts a blended pose on the transform only, and
 * Unshow takes it off again. Rebuild makes the shapes, Com and mass afresh from Colliders.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Crestline.Engine;

/// <summary>One Jitter body and the colliders that make its shape.</summary>
internal sealed class BodyEntry
{
    private readonly PhysicsWorld world;
    private readonly List<RigidBodyShape> shapes = new();
    private Vector3 lastPos;
    private Quaternion lastRot = Quaternion.Identity;
    /// <summary>
    /// Scale the current shapes were built with; only Rebuild updates it.
    /// </summary>
    private Vector3 lastScale = Vector3.One;

    // Interpolation: the pose the last step started from, and the pose shown in its place.
    private Vector3 stepStartPos;
    private Quaternion stepStartRot = Quaternion.Identity;
    /// <summary>
    /// True from Show until Unshow, while the transform may hold a blended pose instead of lastPos
    /// and lastRot.
    /// </summary>
    private bool showing;
    private Vector3 shownPos;
    private Quaternion shownRot;

    /// <summary>
    /// A null owner makes a static entry. Pose and shapes stay unset until Rebuild.
    /// </summary>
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

    /// <summary>
    /// Edits to this list reach the body only at the next Rebuild.
    /// </summary>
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
        // One sum covers the whole quaternion, since a NaN or infinite component leaves the sum
        // non-finite.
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
            // A kinematic body would otherwise keep drifting at the velocity it had while dynamic.
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
        }

        Body.AffectedByGravity = Owner.UseGravity;
        Body.DeactivationTime = Owner.CanSleep ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
    }

    /// <summary>
    /// Joins the world boxes of the collider's shapes, such as a mesh's many triangles. A collider
    /// with no shapes gives a zero-size box at the origin.
    /// </summary>
    public BoundsBox BoundsOf(Collider c)
    {
        // Starts inside out, so the first box found replaces both corners.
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

    /// <summary>
    /// Has to run before WriteToTransform moves lastPos, or start and end coincide and Show has
    /// nothing to blend.
    /// </summary>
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
            // Start and end are now equal, so any share gives the moved pose.
            ForgetHistory();
        }

        // With x going from 2 to 4 in the step, a share of 0.25 shows 2.5. The body is left alone.
        t.SetPositionAndRotation(
            Vector3.Lerp(stepStartPos, lastPos, share),
            Quaternion.Normalize(Quaternion.Slerp(stepStartRot, lastRot, share)));
        // Read back from the transform, because Unshow compares for exact equality.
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
            // The moved pose wins over the simulated one and is passed on to the body.
            SyncFromTransform(force: false);
            ForgetHistory();
        }
    }

    /// <summary>Puts the body back at its last good pose, at rest.</summary>
    public void Restore()
    {
        // Relies on lastPos still being good: WriteToTransform stores the body's pose unchecked,
        // so a bad body must be caught before that call.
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
        // Static shapes have the scale baked in, so a change needs new shapes; the flush asks for
        // them now rather than later.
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
            world.Log.Warning($"{Anchor.Name}: moved to a position that is not a number; it stays where it was");
            t.SetPositionAndRotation(lastPos, lastRot);
            return;
        }

        // Unchanged poses are skipped unless forced, which leaves a simulated body undisturbed.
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
        // With Com at (0, -0.5, 0), no rotation and the body at height 1, the anchor lands at
        // height 1.5.
        var p = (Vector3)Body.Position - Vector3.Transform(Com, r);
        var t = Anchor.Transform;
        t.SetPositionAndRotation(p, r);

        // Keep what the transform reads back, so rounding is not taken for a move by game code.
        lastPos = t.Position;
        lastRot = t.Rotation;
    }

    /// <summary>
    /// Builds the shapes around the anchor first, because the centre of mass can only be measured
    /// from them, then shifts them so that centre becomes the body's origin.
    /// </summary>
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
                // A static collider is taken to sit exactly at the anchor, so only its scale
                // matters.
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
            // A box followed by a three-triangle mesh records (0, 1) and (1, 3), so the second
            // pass can find each collider's shapes.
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
                    // Triggers and mesh triangles add no mass.
                    if (s is ColliderShape cs && !cs.Collider.IsTrigger)
                    {
                        cs.CalculateMassInertia(out _, out var c, out var m);
                        sum += (Vector3)c * m;
                        volume += m;
                    }
                }

                // Volume-weighted mean: volumes 1 at x = 0 and 3 at x = 4 give x = 3.
                com = volume > 0 ? sum / volume : Vector3.Zero;
            }

            if (com != Vector3.Zero)
            {
                var rebuilt = new List<RigidBodyShape>(shapes.Count);
                foreach (var (c, start, count) in perCollider)
                {
                    // Triangles carry their position in their vertices and must be built again;
                    // other shapes only need a new translation. The count check keeps an empty
                    // mesh from reading another collider's shape.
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
            // Preserve skips Jitter's own mass calculation; an owned body gets its mass set below.
            Body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }

        if (Owner is not null)
        {
            // Summed after the shift, so the inertia is about the centre of mass.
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
                // Scales unit-density inertia to the owner's mass: mass 1000 over volume 2
                // multiplies by 500.
                inertia *= mass / volume;
            }
            else
            {
                // With no solid volume, uses the inertia of a solid sphere of radius 1 m, so the
                // body can still turn.
                inertia = JSymmetricMatrix.Identity * (0.4f * mass);
            }

            Body.SetMassInertia(inertia, mass, false);
            ApplyMotionType();
        }
    }
}

/*
 * Exercises the physics world through the public scene API: resting contact, sleep, kinematic
 * bodies, forces, teleports, contact callbacks, layer filtering, ray casts and repeatability. A
 * typical test takes a fresh host and empty scene from NewScene, adds objects with the Ground,
 * Crate and Road helpers, advances time, then checks transforms and velocities. Contact tests
 * attach ContactLog, which counts the engine's callbacks so that a doubled or missing one shows
 * up. Ray casts are asked of the world that belongs to the host, and several run before any step
 * has been taken.
 */
using System.Numerics;
using Crestline.Engine.Rendering;
using Crestline.Engine.Testing;

namespace Crestline.Engine.Tests.Physics;

public class PhysicsWorldTests
{
    private static (TestHost Test, Scene Scene) NewScene()
    {
        // A frame of 0.02 s equals one physics step, so one Step call is one simulation step. The
        // force test depends on this.
        var test = new TestHost(0.02f);
        var scene = test.Load(_ => { });
        return (test, scene);
    }

    private static BoxCollider Ground(Scene scene, string material = "tarmac")
    {
        var g = scene.CreateObject("Ground");
        // The box is 1 m tall and centred at -0.5, which puts its top face at y = 0. Rest heights
        // in the tests are therefore measured straight from zero.
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = g.AddComponent<BoxCollider>();
        box.Size = new Vector3(100, 1, 100);
        box.Material = material;
        return box;
    }

    private static Rigidbody Crate(Scene scene, Vector3 at, float mass = 10f, string name = "Crate")
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = at;
        // The collider keeps its default size, a 1 m cube, so a crate resting on the ground has
        // its centre at y = 0.5.
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    [Fact]
    public void A_box_falls_and_comes_to_rest_on_the_ground()
    {
        var (test, scene) = NewScene();
        Ground(scene);
        var rb = Crate(scene, new Vector3(0, 3, 0));

        test.Run(0.4f);
        Assert.True(rb.Transform.Position.Y < 2.5f, "the box falls");
        Assert.True(rb.Velocity.Y < -1f);

        test.Run(3f);
        // The range around 0.5 leaves room for slight sinking into the ground, which contact
        // solvers usually allow.
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"at rest, not {rb.Velocity}");
        // A straight drop has no sideways force, so drift in x would point to uneven contact
        // impulses.
        Assert.InRange(MathF.Abs(rb.Transform.Position.X), 0f, 0.01f);
    }

    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 0.4f)]
    [InlineData("capsule", 0.3f)]
    public void Each_shape_comes_to_rest_on_its_lowest_point(string shape, float restHeight)
    {
        var (test, scene) = NewScene();
        Ground(scene);
        var go = scene.CreateObject("Thing");
        go.Transform.Position = new Vector3(0, 2, 0);
        switch (shape)
        {
            case "box":
                go.AddComponent<BoxCollider>();
                break;
            case "sphere":
                go.AddComponent<SphereCollider>().Radius = 0.4f;
                break;
            default:
                var c = go.AddComponent<CapsuleCollider>();
                c.Radius = 0.3f;
                c.Height = 2f;
                // Direction 2 lays the capsule along z, so it rests on its side at its radius,
                // 0.3. Standing upright, with a height of 2, its centre would rest at 1.0.
                c.Direction = 2;
                break;
        }

        var rb = go.AddComponent<Rigidbody>();
        test.Run(3f);
        Assert.InRange(rb.Transform.Position.Y, restHeight - 0.03f, restHeight + 0.02f);
    }

    [Fact]
    public void A_body_at_rest_falls_asleep_and_a_push_wakes_it()
    {
        var (test, scene) = NewScene();
        Ground(scene);
        var rb = Crate(scene, new Vector3(0, 0.6f, 0));
        // RunUntil gives false if the body is still awake after 5 s, so the test fails here and
        // does not go on with an awake body.
        Assert.True(test.RunUntil(() => rb.IsSleeping, 5f));
        var y = rb.Transform.Position.Y;

        // The force acts for one step: 2000 N * 0.02 s / 10 kg gives about 4 m/s upwards, far more
        // than the 0.05 m rise checked below needs.
        rb.AddForce(new Vector3(0, 2000, 0));
        test.Step();
        Assert.False(rb.IsSleeping);
        test.Run(0.2f);
        Assert.True(rb.Transform.Position.Y > y + 0.05f);

        // A body that may not sleep stays awake.
        rb.CanSleep = false;
        // Four seconds cover the flight, the landing and a long rest, so a body that could sleep
        // would have had time to do so.
        test.Run(4f);
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_keeps_its_place()
    {
        var (test, scene) = NewScene();
        var rb = Crate(scene, new Vector3(0, 5, 0));
        rb.IsKinematic = true;
        test.Run(1f);
        Assert.Equal(5f, rb.Transform.Position.Y, 4);

        // Switched back, it falls; made kinematic mid-flight it stops where it is.
        rb.IsKinematic = false;
        test.Run(0.5f);
        // Read before the switch, because the body must hold exactly this height afterwards.
        var y = rb.Transform.Position.Y;
        Assert.True(y < 4.5f);
        rb.IsKinematic = true;
        test.Run(0.5f);
        Assert.Equal(y, rb.Transform.Position.Y, 4);
        // Becoming kinematic has to clear the falling speed. Holding the position alone would
        // leave a stale velocity for callers to read.
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void Forces_follow_newtons_law_and_an_off_centre_force_turns_the_body()
    {
        var (test, scene) = NewScene();
        PhysicsWorld.Of(test.Host).Gravity = Vector3.Zero;
        var rb = Crate(scene, Vector3.Zero, mass: 2f);
        // Without damping, spin caused by a force that misses the centre would not be drained away
        // before the check below.
        rb.AngularDamping = 0;

        // 10 N on 2 kg for one second: 5 m/s.
        for (var i = 0; i < 50; i++)
        {
            // A force lasts for one step, so it is added again before each one. Every step gains
            // 10 / 2 * 0.02 = 0.1 m/s, and 50 steps make 5 m/s.
            rb.AddForce(new Vector3(10, 0, 0));
            test.Step();
        }

        Assert.Equal(5f, rb.Velocity.X, 2);
        Assert.Equal(0f, rb.AngularVelocity.Length(), 3);

        // A push at the top edge also spins it about z (clockwise seen from +z).
        rb.AddForceAtPosition(new Vector3(10, 0, 0), rb.WorldCenterOfMass + new Vector3(0, 0.5f, 0), ForceMode.Impulse);
        // An impulse changes velocity at once, without a step: 10 / 2 adds 5 m/s to the 5 already
        // there. The torque is (0, 0.5, 0) x (10, 0, 0) = (0, 0, -5), hence the negative z spin.
        Assert.Equal(10f, rb.Velocity.X, 2);
        Assert.True(rb.AngularVelocity.Z < -1f, $"spins, not {rb.AngularVelocity}");
    }

    [Fact]
    public void A_transform_moved_by_game_code_moves_its_body()
    {
        var (test, scene) = NewScene();
        var ground = Ground(scene);
        var rb = Crate(scene, new Vector3(0, 0.5f, 0));
        test.Run(0.5f);

        // The ground reaches 50 m from its centre, so the crate is still supported at x = 20 and
        // only a snap back could change its x.
        rb.Transform.Position = new Vector3(20, 0.5f, 0);
        test.Run(0.5f);
        Assert.Equal(20f, rb.Transform.Position.X, 2);

        // A static collider moved by game code is found where it now is.
        ground.Transform.Position = new Vector3(0, -10.5f, 0);
        test.Step();
        var world = PhysicsWorld.Of(test.Host);
        // The crate is ignored so that only the ground can answer. The ground's top is now at
        // -10.5 + 0.5 = -10.
        Assert.True(world.Raycast(new Vector3(-30, 5, -30), -Vector3.UnitY, out var hit, 100f, ignore: rb));
        Assert.Equal(-10f, hit.Point.Y, 3);
    }

    [Fact]
    public void A_position_or_velocity_that_is_not_a_number_is_refused_with_a_warning()
    {
        var (test, scene) = NewScene();
        Ground(scene);
        var rb = Crate(scene, new Vector3(0, 0.5f, 0));
        test.Run(0.5f);
        var before = rb.Transform.Position;

        // Three bad inputs go in by different routes: velocity, force and transform. One of them
        // reaching the solver would spread through later steps, as arithmetic on NaN stays NaN.
        rb.Velocity = new Vector3(float.NaN, 0, 0);
        rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        rb.Transform.Position = new Vector3(float.NaN, 1, 0);
        test.Run(0.5f);

        Assert.True(float.IsFinite(rb.Transform.Position.X));
        // The refused position must leave the old one in force, so the crate stays where it rested
        // and is not reset to the origin.
        Assert.True((rb.Transform.Position - before).Length() < 0.05f);
        Assert.True(float.IsFinite(rb.Velocity.X));
        // One matching warning is enough. The check does not tell which of the three inputs caused
        // it.
        Assert.Contains(test.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("not a number", StringComparison.Ordinal));

        // Still simulated: it falls when lifted.
        rb.Transform.Position = new Vector3(0, 3, 0);
        test.Run(0.3f);
        Assert.True(rb.Transform.Position.Y < 2.9f);
    }

    [Fact]
    public void Triggers_report_enter_once_stay_while_inside_and_exit_once_on_both_objects_and_the_body()
    {
        var (test, scene) = NewScene();
        var gate = scene.CreateObject("Gate");
        gate.Transform.Position = new Vector3(0, 0, 5);
        var trigger = gate.AddComponent<BoxCollider>();
        // The gate fills z from 4.5 to 5.5. A sphere of radius 0.5 touches it while its centre is
        // between 4 and 6, which at 5 m/s takes 0.4 s or 20 steps. This gives the upper limit for
        // stay calls.
        trigger.Size = new Vector3(4, 4, 1);
        trigger.IsTrigger = true;
        var gateLog = gate.AddComponent<ContactLog>();

        // A body whose collider sits on a child, sliding through the gate without gravity.
        PhysicsWorld.Of(test.Host).Gravity = Vector3.Zero;
        var car = scene.CreateObject("Car");
        var rb = car.AddComponent<Rigidbody>();
        var carLog = car.AddComponent<ContactLog>();
        var shell = scene.CreateObject("Shell");
        shell.Transform.SetParent(car.Transform, false);
        shell.AddComponent<SphereCollider>().Radius = 0.5f;
        var shellLog = shell.AddComponent<ContactLog>();
        rb.Velocity = new Vector3(0, 0, 5);

        test.Run(3f);

        Assert.True(car.Transform.Position.Z > 10f);
        // The trigger's object, the body's object and the child that holds the collider must each
        // get the same full sequence.
        foreach (var log in new[] { gateLog, carLog, shellLog })
        {
            Assert.Equal(1, log.TriggerEnters);
            Assert.Equal(1, log.TriggerExits);
            Assert.InRange(log.TriggerStays, 2, 20);
            Assert.Equal(0, log.CollisionEnters);
            Assert.Equal("enter,stay,exit", log.Order);
        }

        // The other side is named after the object that holds the collider, so the gate sees the
        // child Shell and not the body's object Car.
        Assert.Equal("Shell", gateLog.LastOther);
        Assert.Equal("Gate", carLog.LastOther);

        // A trigger does not push.
        Assert.Equal(5f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void A_collider_switched_off_inside_a_trigger_ends_the_contact_for_the_other_side()
    {
        var (test, scene) = NewScene();
        PhysicsWorld.Of(test.Host).Gravity = Vector3.Zero;
        var zone = scene.CreateObject("Zone");
        var t = zone.AddComponent<BoxCollider>();
        t.Size = new Vector3(10, 10, 10);
        t.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var rb = Crate(scene, Vector3.Zero);
        test.Run(0.2f);
        Assert.Equal(1, zoneLog.TriggerEnters);

        // Switching the crate off removes it without any movement out of the zone, so the exit
        // must come from its disappearance. The zone is still active and has to be told.
        rb.GameObject.SetActive(false);
        test.Run(0.2f);
        Assert.Equal(1, zoneLog.TriggerExits);
    }

    [Fact]
    public void Collisions_report_enter_once_then_stay_then_exit()
    {
        var (test, scene) = NewScene();
        Ground(scene);
        var rb = Crate(scene, new Vector3(0, 1.2f, 0));
        var log = rb.GameObject.AddComponent<ContactLog>();
        test.Run(2f);
        // A single enter also means the landing does not bounce into a second, separate contact.
        Assert.Equal(1, log.CollisionEnters);
        Assert.True(log.CollisionStays > 10);
        Assert.Equal(0, log.CollisionExits);
        Assert.Equal("Ground", log.LastOther);
        // The log sits on the box, so this is the normal as the box receives it, pointing up out
        // of the ground.
        Assert.True(log.LastNormal.Y > 0.9f, $"normal points from the ground to the box, not {log.LastNormal}");

        // A teleport breaks the contact with no separating motion, and one exit must still follow
        // within the next five steps.
        rb.Transform.Position = new Vector3(0, 10, 0);
        test.Run(0.1f);
        Assert.Equal(1, log.CollisionExits);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Layers_with_an_ignore_pair_pass_through_each_other(bool ignore, bool expectStacked)
    {
        var (test, scene) = NewScene();
        var world = PhysicsWorld.Of(test.Host);
        if (ignore)
        {
            // The pair names layer 9 twice because both crates are put on that layer; it switches
            // off collisions within the layer.
            world.IgnoreLayerCollision(9, 9);
        }

        Ground(scene);
        var lower = Crate(scene, new Vector3(0, 0.5f, 0), name: "Lower");
        var upper = Crate(scene, new Vector3(0, 2f, 0), name: "Upper");
        lower.GameObject.Layer = 9;
        upper.GameObject.Layer = 9;
        test.Run(2f);

        // Stacked, the upper crate's centre is near 1.5. Passing through the lower one, it comes
        // to rest near 0.5, so 1.3 separates the two outcomes.
        var stacked = upper.Transform.Position.Y > 1.3f;
        Assert.Equal(expectStacked, stacked);

        // Both still stand on the ground (layer 0), whatever happens between them.
        Assert.True(lower.Transform.Position.Y > 0.4f);
        Assert.True(upper.Transform.Position.Y > 0.4f);
        Assert.Equal(ignore, world.GetIgnoreLayerCollision(9, 9));
    }

    [Fact]
    public void Ray_casts_report_the_surface_that_was_hit_and_honour_masks_triggers_and_ignored_bodies()
    {
        var (test, scene) = NewScene();
        var world = PhysicsWorld.Of(test.Host);

        // Two road pieces of different materials from one mesh each, and a trigger above the grass.
        var tarmac = Road(scene, "Tarmac", new Vector3(-5, 0, 0), "tarmac");
        var grass = Road(scene, "Grass", new Vector3(5, 0.2f, 0), "grass");
        grass.GameObject.Layer = 4;
        var zone = scene.CreateObject("Zone");
        zone.Transform.Position = new Vector3(5, 3, 0);
        var trig = zone.AddComponent<BoxCollider>();
        trig.IsTrigger = true;

        Assert.True(world.Raycast(new Vector3(-5, 10, 1), new Vector3(0, -2, 0), out var hit));
        Assert.Same(tarmac, hit.Collider);
        Assert.Equal("tarmac", hit.Material);
        // The direction passed in has length 2, yet the distance is 10 metres. Distance is thus
        // measured in world units and not in multiples of the direction vector.
        Assert.Equal(10f, hit.Distance, 3);
        Assert.Equal(new Vector3(-5, 0, 1), hit.Point);
        Assert.True(hit.Normal.Y > 0.999f);

        // A ray exactly through the seam between two triangles still finds the road.
        Assert.True(world.Raycast(new Vector3(-5, 10, 0), -Vector3.UnitY, out hit));
        Assert.Same(tarmac, hit.Collider);

        // Triggers are hit by default, skipped when asked.
        Assert.True(world.Raycast(new Vector3(5, 10, 0.5f), -Vector3.UnitY, out hit));
        // The zone is a 1 m cube centred at z = 0, so this ray at z = 0.5 runs along its side
        // face, and the boundary counts as a hit.
        Assert.Same(trig, hit.Collider);
        Assert.True(world.Raycast(new Vector3(5, 10, 0.5f), -Vector3.UnitY, out hit, triggers: QueryTriggerInteraction.Ignore));
        Assert.Equal("grass", hit.Material);
        // The grass lies at y = 0.2, so a ray from y = 10 travels 9.8.
        Assert.Equal(9.8f, hit.Distance, 3);

        // A mask without layer 4 misses the grass; a short ray misses everything.
        Assert.False(world.Raycast(new Vector3(5, 10, 0.5f), -Vector3.UnitY, out _, 100f, ~LayerMask.Of(4), QueryTriggerInteraction.Ignore));
        // The tarmac is exactly 10 below the start, so a limit of 9.9 ends 0.1 short of it.
        Assert.False(world.Raycast(new Vector3(-5, 10, 0), -Vector3.UnitY, out _, 9.9f));

        // Triangles are one-sided: from below the road is not there.
        Assert.False(world.Raycast(new Vector3(-5, -3, 0), Vector3.UnitY, out _, 10f));

        // Line casts stop at their end point.
        Assert.True(world.Linecast(new Vector3(-5, 1, 0), new Vector3(-5, -1, 0), out hit));
        Assert.Equal(1f, hit.Distance, 3);
        Assert.False(world.Linecast(new Vector3(-5, 3, 0), new Vector3(-5, 1, 0), out _));

        // A body can be left out of its own ray casts.
        var rb = Crate(scene, new Vector3(-5, 5, 3));
        // Kinematic, so the step at the end of the test does not let the crate fall.
        rb.IsKinematic = true;
        Assert.True(world.Raycast(new Vector3(-5, 8, 3), -Vector3.UnitY, out hit));
        Assert.Same(rb, hit.Rigidbody);
        Assert.True(world.Raycast(new Vector3(-5, 8, 3), -Vector3.UnitY, out hit, ignore: rb));
        Assert.Same(tarmac, hit.Collider);

        var all = world.RaycastAll(new Vector3(5, 10, 0.5f), -Vector3.UnitY);
        // The comparison is ordered: hits come nearest first, with the trigger's top at y = 3.5
        // ahead of the grass at 0.2.
        Assert.Equal(new[] { "Zone", "Grass" }, all.Select(h => h.Collider.Name).ToArray());
        test.Step();
    }

    [Fact]
    public void A_rotated_and_scaled_box_is_hit_where_it_is()
    {
        var (_, scene) = NewScene();
        var go = scene.CreateObject("Wall");
        go.Transform.Position = new Vector3(0, 0, 10);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        go.AddComponent<BoxCollider>().Center = new Vector3(0, 0, 0);
        var world = PhysicsWorld.Of(scene.Host);

        // A 2 m cube turned 45° about y: its corner points at the ray, sqrt(2) m from its centre.
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // This is about 8.586. Ignoring the rotation would give 9, and ignoring the scale about
        // 9.293, so either mistake fails the check.
        Assert.Equal(10f - MathF.Sqrt(2), hit.Distance, 2);
    }

    [Fact]
    public void A_large_track_mesh_holds_a_body_up_and_is_ray_cast_anywhere()
    {
        var (test, scene) = NewScene();

        // 160 x 160 quads: 51,200 triangles.
        var road = scene.CreateObject("Track");
        road.AddComponent<MeshCollider>().Mesh = Primitives.Plane(800, 800, "Track", 160);
        var world = PhysicsWorld.Of(test.Host);
        Assert.True(world.Raycast(new Vector3(391.3f, 5, -377.7f), -Vector3.UnitY, out var hit));
        // The plane spans 400 m each way from the origin, so this hit is close to a corner, where
        // a search structure with wrong bounds would miss.
        Assert.Equal(5f, hit.Distance, 3);

        var ball = scene.CreateObject("Ball");
        ball.Transform.Position = new Vector3(123.4f, 2, 56.7f);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        test.Run(3f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void The_same_scene_gives_the_same_result_bit_for_bit()
    {
        // Each call builds its own host and scene, so nothing carries over from the first run to
        // the second.
        static string Run()
        {
            var (test, scene) = NewScene();
            Ground(scene);
            var bodies = new List<Rigidbody>();
            for (var i = 0; i < 6; i++)
            {
                // Crates start 1.1 m apart in height, so they do not overlap at first, but their
                // small sideways offsets make them fall onto each other. Many contacts make the
                // result sensitive to processing order.
                var rb = Crate(scene, new Vector3(i * 0.3f, 1 + (i * 1.1f), i * 0.2f), name: $"C{i}");
                rb.AngularVelocity = new Vector3(i, 0, 1);
                bodies.Add(rb);
            }

            test.Run(4f);
            // The R format writes a float so that it reads back to the same value, so a difference
            // in the last bit changes the string.
            return string.Join(";", bodies.Select(b => $"{b.Transform.Position.X:R},{b.Transform.Position.Y:R},{b.Transform.Position.Z:R},{b.Transform.Rotation.W:R}"));
        }

        Assert.Equal(Run(), Run());
    }

    private static MeshCollider Road(Scene scene, string name, Vector3 at, string material)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = at;
        var mc = go.AddComponent<MeshCollider>();
        // The 8 m plane is centred on the object, so it covers 4 m on each side of the given point
        // in x and z.
        mc.Mesh = Primitives.Plane(8, 8, name);
        mc.Material = material;
        return mc;
    }

    /// <summary>
    /// Add it to the object whose callbacks are to be checked. LastOther changes only on enter,
    /// while LastNormal follows both enter and stay.
    /// </summary>
    private sealed class ContactLog : Component
    {
        private readonly List<string> order = new();

        public int TriggerEnters { get; private set; }

        public int TriggerStays { get; private set; }

        public int TriggerExits { get; private set; }

        public int CollisionEnters { get; private set; }

        public int CollisionStays { get; private set; }

        public int CollisionExits { get; private set; }

        public string? LastOther { get; private set; }

        public Vector3 LastNormal { get; private set; }

        /// <summary>
        /// Repeated stays collapse into one, leaving the order of first appearance. A second enter
        /// would not show here, which is why the counters are checked as well.
        /// </summary>
        public string Order => string.Join(",", order.Distinct());

        protected override void OnTriggerEnter(Collider other)
        {
            TriggerEnters++;
            LastOther = other.Name;
            order.Add("enter");
        }

        protected override void OnTriggerStay(Collider other)
        {
            TriggerStays++;
            order.Add("stay");
        }

        protected override void OnTriggerExit(Collider other)
        {
            TriggerExits++;
            order.Add("exit");
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            CollisionEnters++;
            LastOther = collision.Collider.Name;
            LastNormal = collision.Normal;
        }

        protected override void OnCollisionStay(Collision collision)
        {
            CollisionStays++;
            LastNormal = collision.Normal;
        }

        protected override void OnCollisionExit(Collision collision) => CollisionExits++;
    }
}

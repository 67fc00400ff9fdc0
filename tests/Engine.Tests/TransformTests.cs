/*
 * Checks how a transform combines its local position, rotation and scale with those of its
 * parents, and how setting a world pose is turned back into local values. Tests build small
 * hierarchies in the scene of a shared host field, change one level and compare world and local
 * readings within a tolerance. The same table of parent poses drives the world-pose and
 * reparenting tests, so they meet plain, rotated and unevenly scaled parents alike.
 */
using System.Numerics;
using Crestline.Engine.Testing;

namespace Crestline.Engine.Tests;

public sealed class TransformTests
{
    private const float Eps = 1e-4f;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with its
    /// own host and scene.
    /// </summary>
    private readonly TestHost test = new();

    /// <summary>
    /// Position, Euler angles in degrees, and scale of the parent. The last row scales the axes
    /// unevenly, where a world matrix can skew directions and not just rotate them.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> ParentPoses => new()
    {
        { new Vector3(10, 0, 0), Vector3.Zero, Vector3.One },
        { new Vector3(1, 2, 3), new Vector3(0, 90, 0), Vector3.One },
        { new Vector3(-4, 5, 6), new Vector3(30, 45, 60), new Vector3(2, 2, 2) },
        { new Vector3(0, -3, 7), new Vector3(0, 0, 90), new Vector3(1, 3, 0.5f) },
    };

    /// <summary>
    /// Scale applies first, then rotation, then position: local (0, 0, 1) doubles to (0, 0, 2), the
    /// yaw turns it to (2, 0, 0), and the parent's position moves it to (12, 0, 0).
    /// InverseTransformPoint undoes the same steps in reverse.
    /// </summary>
    [Fact]
    public void A_child_is_placed_by_its_parents_position_rotation_and_scale()
    {
        var parent = test.Scene.CreateObject("P").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0); // yaw: +z turns to +x
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = parent.GameObject.CreateChild("C").Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0)));

        // Moving the parent moves the child's world pose, never its local one.
        parent.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Position);
        Near(new Vector3(0, 0, 1), child.LocalPosition);
        parent.LocalRotation = Quaternion.Identity;
        Near(new Vector3(0, 5, 2), child.Position);
        Near(Vector3.UnitZ, child.Forward);
    }

    [Theory]
    [MemberData(nameof(ParentPoses))]
    public void Setting_a_world_pose_under_a_parent_reads_back_the_same(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var parent = Posed("P", pos, euler, scale);
        var child = parent.GameObject.CreateChild("C").Transform;
        var wantPos = new Vector3(3, -1, 8);
        var wantRot = MathUtil.FromEulerDegrees(new Vector3(10, 200, -30));

        child.Position = wantPos;
        child.Rotation = wantRot;
        // Position is read after the rotation was set, so this also shows that turning the child
        // leaves it in place.
        Near(wantPos, child.Position);
        SameRotation(wantRot, child.Rotation);

        // The world rotation agrees with the world matrix it is drawn with.
        var m = child.LocalToWorld;
        var forwardFromMatrix = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        // Under uneven scale the matrix can send the z axis in another direction than the rotation
        // does, so the two are compared for uniform scales alone.
        if (scale.X == scale.Y && scale.Y == scale.Z)
        {
            Near(forwardFromMatrix, child.Forward);
        }
    }

    [Theory]
    [MemberData(nameof(ParentPoses))]
    public void Reparenting_keeps_the_world_pose_when_asked(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var parent = Posed("P", pos, euler, scale);
        // Created at the root, so its local pose is its world pose until it gets a parent.
        var child = Posed("C", new Vector3(5, 6, 7), new Vector3(0, 30, 0), new Vector3(1, 1, 1));
        var worldPos = child.Position;
        var worldRot = child.Rotation;

        child.SetParent(parent, worldPositionStays: true);
        Assert.Same(parent, child.Parent);
        Near(worldPos, child.Position);
        SameRotation(worldRot, child.Rotation);

        // And back to the root, still in place.
        child.SetParent(null, worldPositionStays: true);
        Assert.Null(child.Parent);
        // With no parent, local and world values coincide, so the local ones must equal the world
        // pose saved at the start.
        Near(worldPos, child.LocalPosition);
        SameRotation(worldRot, child.LocalRotation);
    }

    /// <summary>
    /// The local numbers stay as they are and the world position follows from the new parent, which
    /// is why it is compared with TransformPoint of the old local position.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParentPoses))]
    public void Reparenting_keeps_the_local_values_when_asked(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var parent = Posed("P", pos, euler, scale);
        var child = Posed("C", new Vector3(5, 6, 7), new Vector3(0, 30, 0), new Vector3(1, 2, 1));
        var localPos = child.LocalPosition;
        var localRot = child.LocalRotation;

        child.SetParent(parent, worldPositionStays: false);
        Near(localPos, child.LocalPosition);
        SameRotation(localRot, child.LocalRotation);
        Near(new Vector3(1, 2, 1), child.LocalScale);
        Near(parent.TransformPoint(localPos), child.Position);
        Assert.Contains(child, parent.Children);
    }

    [Fact]
    public void Moving_a_grandparent_refreshes_the_cached_world_pose_of_everything_below()
    {
        var a = test.Scene.CreateObject("A").Transform;
        var b = a.GameObject.CreateChild("B").Transform;
        var c = b.GameObject.CreateChild("C").Transform;
        b.LocalPosition = new Vector3(0, 1, 0);
        c.LocalPosition = new Vector3(0, 0, 1);
        // Reading the world position before the grandparent moves gives a cached pose the chance
        // to go stale. The half turn later flips the offset (0, 1, 1) to (0, 1, -1) around the new
        // origin at x = 100.
        Near(new Vector3(0, 1, 1), c.Position);

        a.LocalPosition = new Vector3(100, 0, 0);
        Near(new Vector3(100, 1, 1), c.Position);
        a.LocalEulerAngles = new Vector3(0, 180, 0);
        Near(new Vector3(100, 1, -1), c.Position);
        Near(-Vector3.UnitZ, c.Forward);
    }

    /// <summary>
    /// The raw numbers are compared, not equivalent angles: 350 must come back as 350 and not as
    /// -10. The tolerance is two decimals.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 0, 45)]
    [InlineData(10, 200, 300)]
    [InlineData(80, 10, 350)]
    public void Euler_angles_read_back_as_set(float x, float y, float z)
    {
        var t = test.Scene.CreateObject("A").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = t.LocalEulerAngles;
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    /// <summary>
    /// The values are offsets from the object's position (1, 1, 1), not world points: (5, 0, 0)
    /// puts the target at (6, 1, 1) and expects forward to be +x.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(5, 0, 0)]
    [InlineData(-3, 4, -2)]
    [InlineData(0, 0, -1)]
    public void LookAt_points_forward_at_the_target(float x, float y, float z)
    {
        var t = test.Scene.CreateObject("A").Transform;
        t.Position = new Vector3(1, 1, 1);
        var target = new Vector3(1 + x, 1 + y, 1 + z);
        t.LookAt(target);
        Near(Vector3.Normalize(target - t.Position), t.Forward);
        Assert.True(Vector3.Dot(t.Right, t.Forward) < Eps);
    }

    /// <summary>
    /// Translate works along world axes here: the child faces +x because of its parent's yaw, yet
    /// moves 5 along world z, which is local (-5, 0, 0) under that parent. Another 90 degrees of
    /// yaw makes 180 in total, so forward becomes -z.
    /// </summary>
    [Fact]
    public void Translate_and_rotate_move_the_world_and_local_pose()
    {
        var parent = Posed("P", new Vector3(0, 0, 0), new Vector3(0, 90, 0), Vector3.One);
        var t = parent.GameObject.CreateChild("C").Transform;
        t.Translate(new Vector3(0, 0, 5));
        Near(new Vector3(0, 0, 5), t.Position);
        Near(new Vector3(-5, 0, 0), t.LocalPosition);

        t.Rotate(new Vector3(0, 90, 0));
        Near(-Vector3.UnitZ, t.Forward);
    }

    /// <summary>
    /// Adds a root object to the test's scene and sets its local values, which are also its world
    /// values as long as it has no parent.
    /// </summary>
    private Transform Posed(string name, Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var t = test.Scene.CreateObject(name).Transform;
        t.LocalPosition = pos;
        t.LocalEulerAngles = euler;
        t.LocalScale = scale;
        return t;
    }

    private static void Near(Vector3 want, Vector3 got)
    {
        Assert.True(Vector3.Distance(want, got) < 1e-3f, $"expected {want}, got {got}");
    }

    /// <summary>
    /// A quaternion and its negation describe the same rotation, so the sign of the dot product is
    /// dropped. For unit quaternions the limit allows a difference of about 1.6 degrees.
    /// </summary>
    private static void SameRotation(Quaternion want, Quaternion got)
    {
        Assert.True(MathF.Abs(Quaternion.Dot(want, got)) > 1 - 1e-4f, $"expected {want}, got {got}");
    }
}

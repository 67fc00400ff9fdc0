/*
 * Builds small scenes of mesh renderers, merges them with StaticBatching.Combine, and reads the
 * merged result back through the host's RenderWorld. The checks are geometric: batch counts,
 * triangle totals, world bounds and the direction each triangle faces. One test covers many small
 * objects with two materials, the other a single mesh larger than an area.
 */
using System.Numerics;
using Crestline.Engine.Rendering;
using Crestline.Engine.Testing;
using Crestline.Engine.UI;

namespace Crestline.Engine.Tests.Rendering;

public sealed class StaticBatchingTests
{
    [Fact]
    public void Merged_scenery_keeps_its_triangles_in_world_space_one_batch_per_material_and_area()
    {
        var t = new TestHost();
        var stone = new Material("Stone", new Color(100, 100, 100));
        var wood = new Material("Wood", new Color(120, 80, 40));
        var box = Primitives.Box(Vector3.One);
        GameObject? root = null;
        t.Load(s =>
        {
            root = s.CreateObject("Scenery");
            for (var i = 0; i < 4; i++)
            {
                var r = root.CreateChild($"Rock{i}").AddComponent<MeshRenderer>();
                r.Mesh = box;
                r.Material = stone;
                // The near rocks stand at x = 0, 10, 20 and 30, close enough to share one area;
                // the far rock at 1000 must get a batch of its own.
                r.Transform.LocalPosition = new Vector3(i * 10, 0, 0);
            }

            var far = root.CreateChild("FarRock").AddComponent<MeshRenderer>();
            far.Mesh = box;
            far.Material = stone;
            far.Transform.LocalPosition = new Vector3(1000, 0, 0);
            var post = root.CreateChild("Post").AddComponent<MeshRenderer>();
            post.Mesh = box;
            post.Material = wood;
            post.Transform.LocalPosition = new Vector3(5, 0, 0);
            // A negative scale on one axis mirrors the mesh and so reverses its winding, which the
            // merge has to undo.
            post.Transform.LocalScale = new Vector3(-1, 2, 1);
            var post2 = root.CreateChild("Post2").AddComponent<MeshRenderer>();
            post2.Mesh = box;
            post2.Material = wood;
        });

        var made = StaticBatching.Combine(root!);
        var world = RenderWorld.Of(t.Host);
        // Three batches: near stone, far stone, and wood holding both posts.
        Assert.Equal(3, made);
        Assert.Equal(3, world.Renderers.Count);
        Assert.All(root!.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled));

        var stoneNear = world.Renderers.Single(r => r.Material == stone && r.WorldBounds.Max.X < 100);
        // A box has 6 sides of 2 triangles, so four rocks keep 48.
        Assert.Equal(4 * 12, stoneNear.Mesh!.TriangleCount);
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), stoneNear.WorldBounds.Min);
        // The last rock is centred at 30 and reaches half a unit further.
        Assert.Equal(new Vector3(30.5f, 0.5f, 0.5f), stoneNear.WorldBounds.Max);

        // The mirrored post still faces outwards.
        var posts = world.Renderers.Single(r => r.Material == wood).Mesh!;
        for (var i = 0; i < posts.Indices.Length; i += 3)
        {
            var a = posts.Positions[posts.Indices[i]];
            var b = posts.Positions[posts.Indices[i + 1]];
            var c = posts.Positions[posts.Indices[i + 2]];
            var centre = (a + b + c) / 3;
            // The posts sit at x = 0 and x = 5, so 2.5 tells which one a triangle belongs to.
            var objectCentre = centre.X > 2.5f ? new Vector3(5, 0, 0) : Vector3.Zero;
            // The cross product gives the normal implied by the winding; a positive dot product
            // means it points away from the post's centre.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), centre - objectCentre) > 0);
        }
    }

    [Fact]
    public void A_single_large_mesh_is_cut_into_areas_so_parts_out_of_view_can_be_skipped()
    {
        var t = new TestHost();
        GameObject? root = null;
        t.Load(s =>
        {
            root = s.CreateObject("Terrain");
            var r = root.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Plane(600, 600, divisions: 12);
            r.Material = new Material("Grass", new Color(60, 120, 50));
        });

        var made = StaticBatching.Combine(root!, 150f);
        // 600 units over 12 divisions gives cells of 50, so a 150 area holds 3 cells a side: 4 × 4
        // = 16 batches.
        Assert.Equal(16, made);
        var total = RenderWorld.Of(t.Host).Renderers.Sum(r => r.Mesh!.TriangleCount);
        Assert.Equal(12 * 12 * 2, total);
        Assert.All(RenderWorld.Of(t.Host).Renderers, r => Assert.True(r.WorldBounds.Size.X <= 150.01f));
    }
}

/*
 * Builds a synthetic driving scene from two functions, Height for the ground and Centre for the
 * road's path. Build places terrain, road, trees and barriers with them, then hands the same two
 * to ChaseDrive, so the car follows the road that was drawn. The still scenery is created first
 * and passed through StaticBatching; the car, camera and drive come after. On each LateUpdate,
 * ChaseDrive advances along the path and places car and camera from it.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;

namespace Crestline.Bench.Render;

/// <summary>
/// A driving scene of about the size of a real track, for when no track is registered: rolling
/// terrain, a winding road with verges, a thousand trees and barriers, a car and a chase camera.
/// </summary>
public static class StandInScene
{
    public const string Name = "BenchStandIn";

    public static void Build(Scene s)
    {
        var env = s.Create<SceneEnvironment>("Environment");
        env.Fog = FogMode.Linear;
        env.FogStart = 150;
        env.FogEnd = 900;
        var sun = s.Create<Light>("Sun");
        sun.Transform.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -0.9f, 0.5f)), Vector3.UnitY);

        // The two waves add up to heights between -21 and 21.
        static float Height(float x, float z) => (MathF.Sin(x * 0.01f) * 12f) + (MathF.Cos(z * 0.013f) * 9f);
        // The parameter is the Z coordinate itself, so the road swings up to 150 either way in X
        // but never doubles back.
        static Vector2 Centre(float t) => new(MathF.Sin(t * 0.004f) * 150f, t);

        s.Create<MeshRenderer>("Terrain").Mesh = Grid(1600, 200, Height);
        s.Find("Terrain")!.GetComponent<MeshRenderer>()!.Material = new Material("Grass", new Color(78, 112, 60), 0.1f);

        // Road ribbon along the centre line.
        var pos = new List<Vector3>();
        var idx = new List<int>();
        // Gives 801 pairs of edge points, 2 apart, from Z -800 to 800, which matches the terrain's
        // extent.
        for (var i = 0; i <= 800; i++)
        {
            var t = -800 + (i * 2f);
            var c = Centre(t);
            // Both edges take the centre's height, so the road is flat across. It lies 0.15 above
            // Height while Grid sinks the terrain by 0.3, which helps to keep slopes from poking
            // through.
            var y = Height(c.X, c.Y) + 0.15f;
            pos.Add(new Vector3(c.X - 4, y, c.Y));
            pos.Add(new Vector3(c.X + 4, y, c.Y));
            if (i > 0)
            {
                // First vertex of the previous pair. For i = 1 the triangles are 0, 2, 1 and 1, 2,
                // 3, wound the same way as those in Grid.
                var a = (i - 1) * 2;
                idx.AddRange(new[] { a, a + 2, a + 1, a + 1, a + 2, a + 3 });
            }
        }

        var road = s.Create<MeshRenderer>("Road");
        road.Mesh = new Mesh("Road", pos.ToArray(), idx.ToArray());
        road.Material = new Material("Tarmac", new Color(58, 58, 62), 0.25f);

        var trunk = Primitives.Cylinder(0.3f, 4f, 8, "Trunk");
        var crown = Primitives.Sphere(2.2f, 10, 6, "Crown");
        var bark = new Material("Bark", new Color(90, 64, 40));
        var leaves = new Material("Leaves", new Color(40, 90, 40), 0.15f);
        // The fixed seed repeats the same sequence, so runs on the same runtime draw the same
        // forest and their frame rates can be compared.
        var rng = new Random(3);
        for (var i = 0; i < 1000; i++)
        {
            var t = -800 + (float)(rng.NextDouble() * 1600);
            var c = Centre(t);
            var side = rng.Next(2) == 0 ? -1 : 1;
            // Trees stand 10 to 70 from the centre line in X, beyond the road edge at 4 and the
            // barriers at 5.5.
            var x = c.X + (side * (10 + (float)(rng.NextDouble() * 60)));
            var tree = s.CreateObject("Tree");
            tree.Transform.LocalPosition = new Vector3(x, Height(x, c.Y), c.Y);
            var tr = tree.CreateChild("Trunk").AddComponent<MeshRenderer>();
            tr.Mesh = trunk;
            tr.Material = bark;
            tr.Transform.LocalPosition = new Vector3(0, 2, 0);
            var cr = tree.CreateChild("Crown").AddComponent<MeshRenderer>();
            cr.Mesh = crown;
            cr.Material = leaves;
            cr.Transform.LocalPosition = new Vector3(0, 5, 0);
        }

        var barrier = Primitives.Box(new Vector3(0.3f, 0.8f, 4f), "Barrier");
        var steel = new Material("Steel", new Color(170, 170, 175), 0.7f, 0.8f);
        // The step equals the barrier's length of 4, giving 400 unrotated pieces on the +X side
        // only.
        for (var t = -800f; t < 800f; t += 4f)
        {
            var c = Centre(t);
            var b = s.Create<MeshRenderer>("Barrier");
            b.Mesh = barrier;
            b.Material = steel;
            b.Transform.LocalPosition = new Vector3(c.X + 5.5f, Height(c.X + 5.5f, c.Y) + 0.5f, c.Y);
        }

        // Called once the scenery is complete and before the car exists, so the mesh that moves
        // each frame is not yet in the scene.
        StaticBatching.Combine(s);

        var car = s.Create<MeshRenderer>("Car");
        car.Mesh = Primitives.Box(new Vector3(1.8f, 1.2f, 4.3f), "CarBody");
        car.Material = new Material("Paint", new Color(200, 30, 30), 0.85f, 0.3f);
        var cam = s.Create<Camera>("Main Camera");
        cam.GameObject.Tag = Camera.MainCameraTag;
        cam.FieldOfView = 70;
        cam.FarClipPlane = 1500;
        var drive = s.Create<ChaseDrive>("Drive");
        // Both transforms must be set before the first LateUpdate, which uses them without a null
        // check.
        drive.Car = car.Transform;
        drive.Camera = cam.Transform;
        drive.Centre = Centre;
        drive.Height = Height;
    }

    private static Mesh Grid(float size, int cells, Func<float, float, float> height)
    {
        var pos = new Vector3[(cells + 1) * (cells + 1)];
        for (var j = 0; j <= cells; j++)
        {
            for (var i = 0; i <= cells; i++)
            {
                // The cast avoids integer division, which would give 0 for each column but the
                // last. With size 1600 and 200 cells, columns 0, 100 and 200 land at -800, 0 and
                // 800.
                var x = ((float)i / cells - 0.5f) * size;
                var z = ((float)j / cells - 0.5f) * size;
                pos[(j * (cells + 1)) + i] = new Vector3(x, height(x, z) - 0.3f, z);
            }
        }

        var idx = new List<int>(cells * cells * 6);
        for (var j = 0; j < cells; j++)
        {
            for (var i = 0; i < cells; i++)
            {
                // The cell's corner in this row, with c directly behind it in the next. For 200
                // cells the first cell has a = 0 and c = 201, giving triangles 0, 201, 1 and 1,
                // 201, 202.
                var a = (j * (cells + 1)) + i;
                var c = a + cells + 1;
                idx.AddRange(new[] { a, c, a + 1, a + 1, c, c + 1 });
            }
        }

        return new Mesh("Terrain", pos, idx.ToArray());
    }

    /// <summary>Moves the car along the road at 25 m/s with the camera behind it.</summary>
    private sealed class ChaseDrive : Component
    {
        public Transform? Car;
        public Transform? Camera;
        public Func<float, Vector2> Centre = _ => Vector2.Zero;
        public Func<float, float, float> Height = (_, _) => 0;
        private float t = -700;

        protected override void LateUpdate()
        {
            // This advances Z, not distance along the road. Where the road slants most, 0.6 across
            // for each unit forward, the car really covers about 29 units a second.
            t += 25f * Time.DeltaTime;
            // Jumps back to the start after 1400 units, about 56 seconds, which keeps the car 100
            // units clear of both road ends.
            if (t > 700)
            {
                t = -700;
            }

            var c = Centre(t);
            // The heading comes from a point 2 further on. With the Centre that Build assigns, Z
            // always differs, so the vector normalised below cannot be zero; its Y is 0, so the
            // car stays level on slopes.
            var ahead = Centre(t + 2);
            // 0.75 is the road's lift of 0.15 plus half the car body's height of 1.2.
            var p = new Vector3(c.X, Height(c.X, c.Y) + 0.75f, c.Y);
            var fwd = Vector3.Normalize(new Vector3(ahead.X - c.X, 0, ahead.Y - c.Y));
            Car!.Position = p;
            Car.Rotation = MathUtil.LookRotation(fwd, Vector3.UnitY);
            Camera!.Position = p - (fwd * 7f) + new Vector3(0, 2.6f, 0);
            Camera.LookAt(p + (fwd * 4f));
        }
    }
}

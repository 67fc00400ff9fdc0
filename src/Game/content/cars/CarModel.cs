using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;
using Crestline.Vehicle;

namespace Crestline.Game.Content.Cars;

/// <summary>
/// The visible car: the body, seven families of body parts (front bumper, rear bumper, side skirts,
/// hood, roof, spoiler, wheels; part 0 of each is stock) and its paint slots (body, rims, brake
/// calipers). One part of each family shows at a time. Sits on the "Model" child of a car.
/// </summary>
public sealed class CarModel : Component
{
    public const int PartsPerFamily = 3;

    public readonly List<GameObject> FrontBumpers = new();
    public readonly List<GameObject> RearBumpers = new();
    public readonly List<GameObject> SideSkirts = new();
    public readonly List<GameObject> Hoods = new();
    public readonly List<GameObject> Roofs = new();
    public readonly List<GameObject> spoilers = new();

    /// <summary>One wheel model per wheel set, per corner.</summary>
    public readonly List<GameObject> WheelFL = new();
    public readonly List<GameObject> WheelFR = new();
    public readonly List<GameObject> WheelRL = new();
    public readonly List<GameObject> WheelRR = new();

    /// <summary>Renderers painted with the body colour.</summary>
    public readonly List<MeshRenderer> BodyParts = new();

    public readonly List<MeshRenderer> RIMParts = new();

    public readonly List<MeshRenderer> caliperParts = new();

    /// <summary>The car's own paint materials (each car copy has its own).</summary>
    public Material bodyMaterial = new("Paint", Color.White, 0.95f, 0.2f);
    public Material rimMaterial = new("Rim", new Color(26, 26, 26), 0.7f, 0.7f);
    public Material caliperMaterial = new("Caliper", new Color(26, 26, 26), 0.5f, 0f);

    public int carIndex;

    /// <summary>The part families in the garage's category order (wheels last).</summary>
    public IReadOnlyList<List<GameObject>> Families => new[] { FrontBumpers, RearBumpers, SideSkirts, Hoods, Roofs, spoilers };

    /// <summary>Shows part <paramref name="part"/> of family <paramref name="family"/> (0 front bumper … 5 spoiler, 6 wheels); an index out of range leaves the family as it is.</summary>
    public void Fit(int family, int part)
    {
        if (family == 6)
        {
            if (part < 0 || part >= WheelFL.Count)
            {
                return;
            }

            foreach (var corner in new[] { WheelFL, WheelFR, WheelRL, WheelRR })
            {
                for (var i = 0; i < corner.Count; i++)
                {
                    corner[i].SetActive(i == part);
                }
            }

            return;
        }

        if (family < 0 || family >= 6)
        {
            return;
        }

        var list = Families[family];
        if (part < 0 || part >= list.Count)
        {
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            list[i].SetActive(i == part);
        }
    }

    /// <summary>Paints the body: colour channels, smoothness and metallic, all 0..1.</summary>
    public void PaintBody(float r, float g, float b, float smoothness, float metallic) => Set(bodyMaterial, r, g, b, smoothness, metallic);

    public void PaintRims(float r, float g, float b, float smoothness, float metallic) => Set(rimMaterial, r, g, b, smoothness, metallic);

    public void PaintCalipers(float r, float g, float b) => Set(caliperMaterial, r, g, b, caliperMaterial.Smoothness, caliperMaterial.Metallic);

    public static Color ToColor(float r, float g, float b) => new(Byte(r), Byte(g), Byte(b));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Set(Material m, float r, float g, float b, float smoothness, float metallic)
    {
        m.BaseColor = ToColor(r, g, b);
        m.Smoothness = Math.Clamp(smoothness, 0f, 1f);
        m.Metallic = Math.Clamp(metallic, 0f, 1f);
    }
}

/// <summary>Builds the low-poly models of the car list from code.</summary>
public static class CarModels
{
    private static readonly Material Glass = new("Glass", new Color(20, 26, 34), 0.9f, 0.3f);
    private static readonly Material Trim = new("Trim", new Color(18, 18, 20), 0.4f, 0f);
    private static readonly Material Tyre = new("Tyre", new Color(22, 22, 22), 0.15f, 0f);
    private static readonly Material HeadLamp = new("HeadLamp", new Color(240, 240, 225), 0.9f, 0f) { Emission = new Color(200, 200, 180) };
    private static readonly Material TailLamp = new("TailLamp", new Color(200, 20, 20), 0.8f, 0f) { Emission = new Color(120, 0, 0) };

    /// <summary>
    /// Builds the model of <paramref name="spec"/> under <paramref name="car"/> (a car root made by
    /// the vehicle factory, or any object for a showroom), wires its wheels to the wheel colliders
    /// when there are any, and paints it in its stock colour.
    /// </summary>
    public static CarModel Build(GameObject car, CarSpec spec)
    {
        var def = CarList.Definition(spec);
        var scene = car.Scene;
        var root = car.CreateChild("Model");
        var model = root.AddComponent<CarModel>();
        model.carIndex = spec.Index;
        model.PaintBody(spec.Paint.X, spec.Paint.Y, spec.Paint.Z, 0.95f, 0.2f);
        model.PaintRims(0.1f, 0.1f, 0.1f, 0.7f, 0.7f);
        model.PaintCalipers(0.1f, 0.1f, 0.1f);

        var w = def.bodySize.X;
        var h = def.bodySize.Y;
        var l = def.bodySize.Z;
        var y0 = def.bodyClearance;
        var low = spec.Style is BodyStyle.Super or BodyStyle.Hyper;

        // Lower body: the nose slopes down to the front.
        var noseDrop = low ? 0.55f : 0.35f;
        var beltY = y0 + (h * (low ? 0.55f : 0.6f));
        var body = Hexa(
            new Vector3(-w / 2, y0, -l / 2), new Vector3(w / 2, y0, -l / 2), new Vector3(w / 2, y0, l / 2), new Vector3(-w / 2, y0, l / 2),
            new Vector3(-w / 2, beltY, -l / 2), new Vector3(w / 2, beltY, -l / 2), new Vector3(w / 2, beltY - ((beltY - y0) * noseDrop), l / 2), new Vector3(-w / 2, beltY - ((beltY - y0) * noseDrop), l / 2));
        AddPainted(scene, model, root.Transform, "Body", body);

        // Glasshouse: raked screen, shorter roof, set back on mid-engined cars.
        var roofY = y0 + h;
        var cabinBack = low ? -0.32f * l : -0.3f * l;
        var cabinFront = low ? 0.12f * l : 0.18f * l;
        var roofBack = cabinBack + (0.12f * l);
        var roofFront = cabinFront - (0.22f * l);
        var cw = w * 0.86f;
        var rw = w * 0.72f;
        if (spec.Style == BodyStyle.Roadster)
        {
            roofY = beltY + ((roofY - beltY) * 0.7f);
        }

        var cabin = Hexa(
            new Vector3(-cw / 2, beltY, cabinBack), new Vector3(cw / 2, beltY, cabinBack), new Vector3(cw / 2, beltY, cabinFront), new Vector3(-cw / 2, beltY, cabinFront),
            new Vector3(-rw / 2, roofY, roofBack), new Vector3(rw / 2, roofY, roofBack), new Vector3(rw / 2, roofY, roofFront), new Vector3(-rw / 2, roofY, roofFront));
        Primitives.AddMesh(scene, "Cabin", cabin, Glass, Vector3.Zero, root.Transform);

        // Lamps.
        var lampY = beltY - ((beltY - y0) * noseDrop) - 0.08f;
        foreach (var side in new[] { -1f, 1f })
        {
            Primitives.AddMesh(scene, "HeadLamp", Box(new Vector3(w * 0.22f, 0.07f, 0.05f)), HeadLamp, new Vector3(side * w * 0.32f, lampY, (l / 2) + 0.01f), root.Transform);
            Primitives.AddMesh(scene, "TailLamp", Box(new Vector3(w * 0.24f, 0.08f, 0.05f)), TailLamp, new Vector3(side * w * 0.3f, beltY - 0.1f, (-l / 2) - 0.01f), root.Transform);
        }

        // Part families.
        var noseY = lampY - 0.12f;
        Family(scene, model, model.FrontBumpers, root.Transform, "FrontBumper", i => i switch
        {
            0 => new[] { (Box(new Vector3(w * 0.98f, 0.22f, 0.18f)), new Vector3(0, noseY, (l / 2) + 0.04f), true) },
            1 => new[] { (Box(new Vector3(w, 0.2f, 0.22f)), new Vector3(0, noseY, (l / 2) + 0.05f), true), (Box(new Vector3(w * 1.02f, 0.03f, 0.3f)), new Vector3(0, y0 + 0.01f, (l / 2) + 0.06f), false) },
            _ => new[] { (Box(new Vector3(w * 1.02f, 0.26f, 0.26f)), new Vector3(0, noseY, (l / 2) + 0.07f), true), (Box(new Vector3(0.28f, 0.03f, 0.14f)), new Vector3(-w * 0.42f, noseY + 0.06f, (l / 2) + 0.2f), false), (Box(new Vector3(0.28f, 0.03f, 0.14f)), new Vector3(w * 0.42f, noseY + 0.06f, (l / 2) + 0.2f), false) },
        });
        var tailY = y0 + 0.12f;
        Family(scene, model, model.RearBumpers, root.Transform, "RearBumper", i => i switch
        {
            0 => new[] { (Box(new Vector3(w * 0.98f, 0.24f, 0.16f)), new Vector3(0, tailY, (-l / 2) - 0.04f), true) },
            1 => new[] { (Box(new Vector3(w, 0.22f, 0.18f)), new Vector3(0, tailY + 0.04f, (-l / 2) - 0.05f), true), (Box(new Vector3(w * 0.7f, 0.08f, 0.3f)), new Vector3(0, y0 + 0.02f, (-l / 2) - 0.05f), false) },
            _ => new[] { (Box(new Vector3(w, 0.26f, 0.2f)), new Vector3(0, tailY + 0.02f, (-l / 2) - 0.06f), true), (Cylinder(0.06f, 0.22f), new Vector3(-0.25f, tailY - 0.02f, (-l / 2) - 0.12f), false), (Cylinder(0.06f, 0.22f), new Vector3(0.25f, tailY - 0.02f, (-l / 2) - 0.12f), false) },
        });
        Family(scene, model, model.SideSkirts, root.Transform, "SideSkirt", i =>
        {
            var depth = 0.04f + (i * 0.03f);
            var skirtL = l * 0.55f;
            var parts = new List<(Mesh, Vector3, bool)>
            {
                (Box(new Vector3(depth, 0.1f, skirtL)), new Vector3((-w / 2) - (depth / 2), y0 + 0.05f, 0), true),
                (Box(new Vector3(depth, 0.1f, skirtL)), new Vector3((w / 2) + (depth / 2), y0 + 0.05f, 0), true),
            };
            if (i == 2)
            {
                parts.Add((Box(new Vector3(0.02f, 0.12f, 0.35f)), new Vector3((-w / 2) - 0.01f, beltY - 0.15f, -l * 0.2f), false));
                parts.Add((Box(new Vector3(0.02f, 0.12f, 0.35f)), new Vector3((w / 2) + 0.01f, beltY - 0.15f, -l * 0.2f), false));
            }

            return parts.ToArray();
        });
        var hoodZ = (cabinFront + (l / 2)) / 2;
        var hoodLen = (l / 2) - cabinFront - 0.05f;
        var hoodY = (beltY + (beltY - ((beltY - y0) * noseDrop))) / 2;
        Family(scene, model, model.Hoods, root.Transform, "Hood", i => i switch
        {
            0 => new[] { (Box(new Vector3(w * 0.8f, 0.03f, hoodLen)), new Vector3(0, hoodY + 0.02f, hoodZ), true) },
            1 => new[] { (Box(new Vector3(w * 0.8f, 0.03f, hoodLen)), new Vector3(0, hoodY + 0.02f, hoodZ), true), (Box(new Vector3(0.4f, 0.08f, 0.4f)), new Vector3(0, hoodY + 0.07f, hoodZ - 0.1f), true) },
            _ => new[] { (Box(new Vector3(w * 0.8f, 0.03f, hoodLen)), new Vector3(0, hoodY + 0.02f, hoodZ), true), (Box(new Vector3(0.18f, 0.02f, hoodLen * 0.5f)), new Vector3(-0.3f, hoodY + 0.045f, hoodZ), false), (Box(new Vector3(0.18f, 0.02f, hoodLen * 0.5f)), new Vector3(0.3f, hoodY + 0.045f, hoodZ), false) },
        });
        var roofZ = (roofBack + roofFront) / 2;
        var roofLen = roofFront - roofBack;
        Family(scene, model, model.Roofs, root.Transform, "Roof", i => i switch
        {
            0 => new[] { (Box(new Vector3(rw * 0.98f, 0.03f, roofLen * 0.98f)), new Vector3(0, roofY + 0.015f, roofZ), true) },
            1 => new[] { (Box(new Vector3(rw * 0.98f, 0.03f, roofLen * 0.98f)), new Vector3(0, roofY + 0.015f, roofZ), true), (Box(new Vector3(0.3f, 0.1f, 0.35f)), new Vector3(0, roofY + 0.07f, roofZ + (roofLen * 0.25f)), true) },
            _ => new[] { (Box(new Vector3(rw * 0.98f, 0.03f, roofLen * 0.98f)), new Vector3(0, roofY + 0.015f, roofZ), false), (Box(new Vector3(0.03f, 0.08f, roofLen * 0.8f)), new Vector3(0, roofY + 0.06f, roofZ), true) },
        });
        var deckZ = -l * 0.45f;
        Family(scene, model, model.spoilers, root.Transform, "Spoiler", i => i switch
        {
            0 => new[] { (Box(new Vector3(w * 0.7f, 0.04f, 0.12f)), new Vector3(0, beltY + 0.02f, deckZ), true) },
            1 => new[] { (Box(new Vector3(w * 0.8f, 0.08f, 0.18f)), new Vector3(0, beltY + 0.05f, deckZ), true) },
            _ => new[]
            {
                (Box(new Vector3(w * 0.95f, 0.03f, 0.32f)), new Vector3(0, beltY + 0.32f, deckZ), true),
                (Box(new Vector3(0.04f, 0.3f, 0.1f)), new Vector3(-w * 0.3f, beltY + 0.15f, deckZ), false),
                (Box(new Vector3(0.04f, 0.3f, 0.1f)), new Vector3(w * 0.3f, beltY + 0.15f, deckZ), false),
                (Box(new Vector3(0.02f, 0.18f, 0.36f)), new Vector3(-w * 0.47f, beltY + 0.3f, deckZ), false),
                (Box(new Vector3(0.02f, 0.18f, 0.36f)), new Vector3(w * 0.47f, beltY + 0.3f, deckZ), false),
            },
        });

        // Wheels: a pivot per corner that follows the suspension; one model per wheel set under it.
        var colliders = car.GetComponentsInChildren<WheelCollider>(true);
        var corners = new[] { model.WheelFL, model.WheelFR, model.WheelRL, model.WheelRR };
        for (var c = 0; c < 4; c++)
        {
            var front = c < 2;
            var right = c % 2 == 1;
            var track = front ? def.trackFront : def.trackRear;
            var hub = new Vector3((right ? 0.5f : -0.5f) * track, def.wheelRadius, (front ? 0.5f : -0.5f) * def.wheelbase);
            var pivot = root.CreateChild(VehicleFactory.WheelNames[c] + "Visual");
            pivot.Transform.LocalPosition = hub;
            var fixedPivot = root.CreateChild(VehicleFactory.WheelNames[c] + "Caliper");
            fixedPivot.Transform.LocalPosition = hub;
            var caliper = Primitives.AddMesh(scene, "Caliper", Box(new Vector3(0.06f, 0.16f, 0.12f)), model.caliperMaterial, new Vector3(right ? -0.1f : 0.1f, 0.08f, front ? -0.12f : 0.12f), fixedPivot.Transform);
            model.caliperParts.Add(caliper);
            for (var set = 0; set < CarModel.PartsPerFamily; set++)
            {
                var wheel = pivot.CreateChild($"WheelSet{set}");
                var r = def.wheelRadius;
                var width = set == 1 ? 0.28f : 0.24f;
                AddWheelPart(scene, wheel.Transform, "Tyre", Cylinder(r, width, 14), Tyre, Vector3.Zero);
                var rimR = set == 1 ? r * 0.72f : r * 0.66f;
                var rim = AddWheelPart(scene, wheel.Transform, "Rim", Cylinder(rimR, width + 0.02f, set == 2 ? 10 : 6), model.rimMaterial, new Vector3(right ? 0.005f : -0.005f, 0, 0));
                model.RIMParts.Add(rim);
                if (set == 2)
                {
                    var hubCap = AddWheelPart(scene, wheel.Transform, "Hub", Cylinder(r * 0.2f, width + 0.04f, 6), model.rimMaterial, Vector3.Zero);
                    model.RIMParts.Add(hubCap);
                }

                wheel.SetActive(set == 0);
                corners[c].Add(wheel);
            }

            if (c < colliders.Count)
            {
                colliders[c].visual = pivot.Transform;
                colliders[c].fixedVisual = fixedPivot.Transform;
            }
        }

        model.Fit(6, 0);
        return model;
    }

    private static MeshRenderer AddWheelPart(Scene scene, Transform parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        // Cylinders run along y; a wheel's axle is x.
        var r = Primitives.AddMesh(scene, name, mesh, material, at, parent);
        r.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        return r;
    }

    private static void AddPainted(Scene scene, CarModel model, Transform parent, string name, Mesh mesh)
    {
        var r = Primitives.AddMesh(scene, name, mesh, model.bodyMaterial, Vector3.Zero, parent);
        model.BodyParts.Add(r);
    }

    private static void Family(Scene scene, CarModel model, List<GameObject> family, Transform parent, string name, Func<int, (Mesh Mesh, Vector3 At, bool Painted)[]> parts)
    {
        for (var i = 0; i < CarModel.PartsPerFamily; i++)
        {
            var holder = parent.GameObject.CreateChild($"{name}{i}");
            foreach (var (mesh, at, painted) in parts(i))
            {
                var r = Primitives.AddMesh(scene, name, mesh, painted ? model.bodyMaterial : Trim, at, holder.Transform);
                if (painted)
                {
                    model.BodyParts.Add(r);
                }
            }

            holder.SetActive(i == 0);
            family.Add(holder);
        }
    }

    // Meshes are shared between cars; they are immutable once built.
    private static readonly Dictionary<(int, int, int, int), Mesh> BoxCache = new();
    private static readonly Dictionary<(int, int, int), Mesh> CylinderCache = new();

    private static Mesh Box(Vector3 size)
    {
        var key = ((int)(size.X * 1000), (int)(size.Y * 1000), (int)(size.Z * 1000), 0);
        lock (BoxCache)
        {
            if (!BoxCache.TryGetValue(key, out var m))
            {
                m = Primitives.Box(size, "CarBox");
                BoxCache[key] = m;
            }

            return m;
        }
    }

    private static Mesh Cylinder(float radius, float height, int segments = 12)
    {
        var key = ((int)(radius * 1000), (int)(height * 1000), segments);
        lock (CylinderCache)
        {
            if (!CylinderCache.TryGetValue(key, out var m))
            {
                m = Primitives.Cylinder(radius, height, segments, "CarCylinder");
                CylinderCache[key] = m;
            }

            return m;
        }
    }

    /// <summary>A six-faced solid from eight corners: bottom four then top four, each in the order (−x,−z), (+x,−z), (+x,+z), (−x,+z).</summary>
    internal static Mesh Hexa(Vector3 b0, Vector3 b1, Vector3 b2, Vector3 b3, Vector3 t0, Vector3 t1, Vector3 t2, Vector3 t3)
    {
        var c = (b0 + b1 + b2 + b3 + t0 + t1 + t2 + t3) / 8;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        void Quad(Vector3 a, Vector3 b, Vector3 cc, Vector3 d)
        {
            var n = Vector3.Cross(b - a, cc - a);
            var centre = (a + b + cc + d) / 4;
            if (Vector3.Dot(n, centre - c) < 0)
            {
                (b, d) = (d, b);
                n = -n;
            }

            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            var s = pos.Count;
            pos.AddRange(new[] { a, b, cc, d });
            nrm.AddRange(new[] { n, n, n, n });
            idx.AddRange(new[] { s, s + 1, s + 2, s, s + 2, s + 3 });
        }

        Quad(b0, b1, b2, b3);
        Quad(t0, t1, t2, t3);
        Quad(b0, b1, t1, t0);
        Quad(b1, b2, t2, t1);
        Quad(b2, b3, t3, t2);
        Quad(b3, b0, t0, t3);
        return new Mesh("CarBody", pos.ToArray(), idx.ToArray(), nrm.ToArray());
    }
}

/// <summary>A whole car of the list: its physics from <see cref="CarList.Definition(CarSpec)"/> and its model.</summary>
public static class CarBuilder
{
    public static VehicleController Create(Scene scene, CarSpec spec, Vector3 position, Quaternion rotation)
    {
        var car = VehicleFactory.Create(scene, CarList.Definition(spec), position, rotation);
        CarModels.Build(car.GameObject, spec);
        return car;
    }
}

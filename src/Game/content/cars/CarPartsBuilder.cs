/*
 * Builds the shape alternatives of six body-part families as procedural meshes and registers them
 * on the car's model. Build runs Family once per family, and Family calls that family's shape
 * method for part numbers 0 to 2, getting back a Piece: six mesh collectors, one per material. Add
 * then turns each collector that received faces into a renderer under the part's holder object.
 * Shapes are measured from the BodyFrame in the model's own space, with the nose towards +z, the
 * tail towards -z and x = 0 on the centre line, so they follow the size of the body. All
 * alternatives exist from the start and only part 0 is left active; CarModel.Fit later switches
 * between them by list position.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;

namespace Crestline.Game.Content.Cars;

/// <summary>
/// The six body-part families of a car model, three alternatives each (0 stock, 1 street, 2 race),
/// each a different shape: a spoiler is a lip, a wing on short stands, or a big wing on swan necks.
/// </summary>
internal static class CarPartsBuilder
{
    /// <summary>One part's meshes, by the material they wear.</summary>
    private sealed class Piece
    {
        /// <summary>
        /// Only this collector is rendered with the car's own body material, so faces put in it
        /// follow PaintBody; faces in the others keep their look when the car is repainted.
        /// </summary>
        public readonly CarMeshBuilder Paint = new();
        public readonly CarMeshBuilder Carbon = new();
        public readonly CarMeshBuilder Black = new();
        public readonly CarMeshBuilder Chrome = new();
        /// <summary>
        /// Fabric and Glass receive faces only from RoadsterTop; on other looks they stay empty and
        /// Add skips them.
        /// </summary>
        public readonly CarMeshBuilder Fabric = new();
        public readonly CarMeshBuilder Glass = new();
    }

    /// <summary>
    /// The target list decides which family index a part answers to in CarModel.Fit, since Fit goes
    /// through CarModel.Families; the order of these calls only sets the order of the child
    /// objects.
    /// </summary>
    public static void Build(Scene scene, CarModel model, Transform root, BodyFrame f)
    {
        Family(scene, model, model.FrontBumpers, root, "FrontBumper", i => FrontBumper(f, i));
        Family(scene, model, model.RearBumpers, root, "RearBumper", i => RearBumper(f, i));
        Family(scene, model, model.SideSkirts, root, "SideSkirt", i => SideSkirt(f, i));
        Family(scene, model, model.Hoods, root, "Hood", i => Hood(f, i));
        Family(scene, model, model.Roofs, root, "Roof", i => Roof(f, i));
        Family(scene, model, model.spoilers, root, "Spoiler", i => Spoiler(f, i));
    }

    /// <summary>
    /// Appends to the given list without clearing it, so it must run once per model: a second run
    /// would put further parts behind the first three, and Fit would reach them only at indices 3
    /// and up.
    /// </summary>
    private static void Family(Scene scene, CarModel model, List<GameObject> family, Transform root, string name, Func<int, Piece> build)
    {
        for (var i = 0; i < CarModel.PartsPerFamily; i++)
        {
            // One holder per alternative lets a single SetActive show or hide the meshes of all
            // its materials together. Part 1 of the hood, for example, hangs under "Hood1".
            var holder = root.GameObject.CreateChild(name + i);
            var p = build(i);
            Add(scene, model, holder.Transform, name, p.Paint, model.bodyMaterial, painted: true);
            Add(scene, model, holder.Transform, name, p.Carbon, CarMaterials.Carbon);
            Add(scene, model, holder.Transform, name, p.Black, CarMaterials.Grille);
            Add(scene, model, holder.Transform, name, p.Chrome, CarMaterials.Chrome);
            Add(scene, model, holder.Transform, name, p.Fabric, CarMaterials.Fabric);
            Add(scene, model, holder.Transform, name, p.Glass, CarMaterials.Glass);
            // Sets the starting state of these families. CarModels.Build calls Fit only for the
            // wheels, so without this line the three alternatives would show on top of each other.
            holder.SetActive(i == 0);
            // The position in the list is the part number Fit looks up, so parts must be appended
            // in the order 0, 1, 2.
            family.Add(holder);
        }
    }

    private static void Add(Scene scene, CarModel model, Transform holder, string name, CarMeshBuilder b, Material material, bool painted = false)
    {
        // Most parts use only a few of the materials; leaving here avoids a renderer with an empty
        // mesh.
        if (b.IsEmpty)
        {
            return;
        }

        // The vertices already carry their place on the car, so the mesh is added with a zero
        // position under its holder.
        var r = Primitives.AddMesh(scene, name, b.Build("Car" + name), material, Vector3.Zero, holder);
        if (painted)
        {
            model.AddPainted(r);
        }
    }

    private static Piece FrontBumper(BodyFrame f, int i)
    {
        var p = new Piece();
        var l = f.Length / 2;
        // The width is sampled 0.1 behind the nose tip, so the bar matches the body where it wraps
        // it rather than at the very end.
        var hw = f.HalfWidthAt(l - 0.1f);
        var low = f.Floor + 0.04f;
        // The bar is at most 0.24 tall and stays 0.1 under the top of the nose. With low = 0.16, a
        // nose top of 0.60 gives min(0.50, 0.40) = 0.40, while a low nose of 0.45 gives 0.35.
        var barTop = MathF.Min(f.TopAt(l) - 0.1f, low + 0.24f);

        // The bar wraps the lower nose.
        p.Paint.Box(new Vector3(0, (low + barTop) / 2, l - 0.06f), new Vector3(hw * 1.96f, barTop - low, 0.2f));
        switch (i)
        {
            case 0:
                // The bar's front face lies at l - 0.06 + 0.1 = l + 0.04. Trim centred at l +
                // 0.045 and 0.02 deep runs from l + 0.035 to l + 0.055, so it is sunk into the bar
                // yet stands proud of it, and no two faces share a plane.
                p.Black.Box(new Vector3(0, barTop - 0.05f, l + 0.045f), new Vector3(hw * 0.8f, 0.07f, 0.02f));
                p.Black.Box(new Vector3(0, low + 0.06f, l + 0.045f), new Vector3(hw * 1.1f, 0.05f, 0.02f));
                break;
            case 1:
                p.Black.Box(new Vector3(0, (low + barTop) / 2, l + 0.045f), new Vector3(hw * 0.7f, (barTop - low) * 0.6f, 0.02f));
                foreach (var side in new[] { -1f, 1f })
                {
                    // The side intakes cover 0.55 to 0.89 of the half-width and the centre one
                    // ends at 0.35, which leaves a painted strip between them.
                    p.Black.Box(new Vector3(side * hw * 0.72f, (low + barTop) / 2, l + 0.045f), new Vector3(hw * 0.34f, (barTop - low) * 0.7f, 0.02f));
                }

                p.Carbon.Box(new Vector3(0, low - 0.015f, l + 0.02f), new Vector3(hw * 1.9f, 0.025f, 0.22f));
                break;
            default:
                p.Black.Box(new Vector3(0, (low + barTop) / 2, l + 0.045f), new Vector3(hw * 1.2f, (barTop - low) * 0.75f, 0.02f));
                p.Carbon.Box(new Vector3(0, low - 0.02f, l + 0.07f), new Vector3(hw * 2.04f, 0.03f, 0.36f));
                foreach (var side in new[] { -1f, 1f })
                {
                    // Splitter end plates and two canards a side.
                    p.Carbon.Box(new Vector3(side * hw * 1.01f, low + 0.03f, l + 0.1f), new Vector3(0.02f, 0.1f, 0.3f));
                    for (var k = 0; k < 2; k++)
                    {
                        // The sign of side mirrors the tilt, so the outer end rises on both sides
                        // of the car. The lower canard is turned 0.25 rad (about 14 degrees) and
                        // the upper one 0.35 rad (about 20 degrees).
                        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * (0.25f + (k * 0.1f)));
                        p.Carbon.Box(new Vector3(side * hw * 0.93f, low + 0.1f + (k * 0.08f), l + 0.03f), new Vector3(0.2f, 0.015f, 0.14f), q);
                    }
                }

                break;
        }

        return p;
    }

    private static Piece RearBumper(BodyFrame f, int i)
    {
        var p = new Piece();
        var l = f.Length / 2;
        var hw = f.HalfWidthAt(-l + 0.1f);
        var low = f.Floor + 0.04f;
        // Same height rule as the front bar, but with 0.16 kept free under the top of the tail.
        var barTop = MathF.Min(f.TopAt(-l) - 0.16f, low + 0.24f);
        p.Paint.Box(new Vector3(0, (low + barTop) / 2, -l + 0.06f), new Vector3(hw * 1.9f, barTop - low, 0.2f));
        var pipeY = low + 0.05f;
        switch (i)
        {
            case 0:
                p.Black.Box(new Vector3(0, low + 0.03f, -l - 0.045f), new Vector3(hw * 1.2f, 0.05f, 0.02f));
                Pipe(p, new Vector3(-hw * 0.6f, pipeY, -l - 0.06f), 0.035f);
                // The centres are 0.09 apart and the radius is 0.035, so the twin pipes on the -x
                // side keep a gap of 0.02.
                Pipe(p, new Vector3(-hw * 0.6f + 0.09f, pipeY, -l - 0.06f), 0.035f);
                break;
            case 1:
                p.Carbon.Box(new Vector3(0, low, -l - 0.02f), new Vector3(hw * 1.3f, 0.08f, 0.22f));
                for (var k = -2; k <= 2; k++)
                {
                    // Five fins at multiples of 0.22 of the half-width: the outermost sit at 0.44,
                    // inside the panel, which reaches 0.65.
                    p.Carbon.Box(new Vector3(k * hw * 0.22f, low - 0.02f, -l - 0.06f), new Vector3(0.015f, 0.09f, 0.2f));
                }

                foreach (var side in new[] { -1f, 1f })
                {
                    Pipe(p, new Vector3(side * hw * 0.78f, pipeY + 0.02f, -l - 0.07f), 0.05f);
                }

                break;
            default:
                p.Carbon.Box(new Vector3(0, low + 0.02f, -l - 0.04f), new Vector3(hw * 1.8f, 0.1f, 0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.15f));
                for (var k = -3; k <= 3; k++)
                {
                    p.Carbon.Box(new Vector3(k * hw * 0.26f, low + 0.02f, -l - 0.1f), new Vector3(0.015f, 0.18f, 0.28f));
                }

                foreach (var dx in new[] { -0.065f, 0.065f })
                {
                    foreach (var dy in new[] { 0f, 0.1f })
                    {
                        // A two by two cluster on the centre line. It hangs from barTop instead of
                        // pipeY, so it moves with the upper edge of the bar when a low tail
                        // shortens it.
                        Pipe(p, new Vector3(dx, barTop - 0.05f - dy, -l - 0.06f), 0.04f);
                    }
                }

                break;
        }

        return p;
    }

    /// <summary>
    /// Works only for pipes that open towards -z, since the dark end is placed on that side alone.
    /// </summary>
    private static void Pipe(Piece p, Vector3 at, float radius)
    {
        p.Chrome.CylinderZ(at, radius, 0.14f, 12);
        // The chrome cylinder is solid and closed, so a black disc stands in for the bore. The
        // chrome ends 0.07 behind its centre; the disc runs from 0.069 to 0.073, so it shows 0.003
        // beyond the chrome cap instead of coinciding with it.
        p.Black.CylinderZ(at with { Z = at.Z - 0.071f }, radius * 0.75f, 0.004f, 12);
    }

    private static Piece SideSkirt(BodyFrame f, int i)
    {
        var p = new Piece();
        // The skirt fills the gap between the wheel arches with 0.02 to spare at each end. With
        // axles at 1.3 and -1.3 and an arch radius of 0.36, it runs from 0.92 to -0.92 and is 1.84
        // long.
        var zf = f.FrontAxle - f.ArchRadius - 0.02f;
        var zr = f.RearAxle + f.ArchRadius + 0.02f;
        var len = zf - zr;
        var mid = (zf + zr) / 2;
        // Both sides go into the same Piece, so fitting a skirt changes left and right together.
        foreach (var side in new[] { -1f, 1f })
        {
            // Signed half-width at the middle of the skirt. Scaling x by less than 1 moves a point
            // inwards on either side, while adding side times a distance moves it outwards.
            var x = side * f.HalfWidthAt(mid);
            switch (i)
            {
                case 0:
                    p.Black.Box(new Vector3(x * 0.985f, f.Floor + 0.03f, mid), new Vector3(0.03f, 0.06f, len));
                    break;
                case 1:
                    // Using side mirrors the corners and reverses their order on one flank; Block
                    // turns its faces away from its own centre, so both flanks still look
                    // outwards.
                    p.Paint.Block(
                        new Vector3(x * 0.97f, f.Floor - 0.04f, zr), new Vector3(x + (side * 0.045f), f.Floor - 0.03f, zr), new Vector3(x + (side * 0.045f), f.Floor - 0.03f, zf), new Vector3(x * 0.97f, f.Floor - 0.04f, zf),
                        new Vector3(x * 0.97f, f.Floor + 0.12f, zr), new Vector3(x + (side * 0.01f), f.Floor + 0.12f, zr), new Vector3(x + (side * 0.01f), f.Floor + 0.12f, zf), new Vector3(x * 0.97f, f.Floor + 0.12f, zf));
                    break;
                default:
                    p.Carbon.Box(new Vector3(x + (side * 0.04f), f.Floor - 0.03f, mid), new Vector3(0.12f, 0.03f, len));
                    p.Carbon.Box(new Vector3(x + (side * 0.015f), f.Floor + 0.04f, mid), new Vector3(0.05f, 0.12f, len));
                    p.Carbon.Box(new Vector3(x + (side * 0.06f), f.Floor + 0.1f, zr + 0.12f), new Vector3(0.02f, 0.16f, 0.18f));
                    break;
            }
        }

        return p;
    }

    private static Piece Hood(BodyFrame f, int i)
    {
        var p = new Piece();
        var l = f.Length / 2;
        // z0 is the front edge of the hood and z1 the edge at the windscreen, so z0 is the larger.
        // The w0/y0 and w1/y1 pairs below belong to the same two ends.
        var z0 = l - (f.Shape.NoseLength * 0.9f);
        var z1 = f.WindscreenZ + 0.03f;
        var w0 = f.HalfWidthAt(z0) * 0.5f;
        var w1 = f.HalfWidthAt(z1) * 0.5f;
        var y0 = f.TopAt(z0);
        var y1 = f.TopAt(z1);
        var panel = i == 2 ? p.Carbon : p.Paint;
        // Raised 0.004 above the body top so the panel does not share a surface with it. Part 0
        // has no case in the switch below and consists of this panel alone.
        Slab(panel, z0, z1, w0, w1, y0 + 0.004f, y1 + 0.004f, 0.012f);
        var zm = (z0 + z1) / 2;
        var ym = f.TopAt(zm);
        var slope = MathF.Atan2(y0 - y1, z0 - z1);
        // A positive turn about x lowers the +z end, hence the minus. A hood falling from 0.9 to
        // 0.7 over a length of 1 gives a slope of about -0.197, and turning by +0.197 tips the
        // front down to match.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope);
        switch (i)
        {
            // The upper front edge of the bulge lies a quarter of the way back along the hood,
            // while its base reaches 0.1 ahead of z0, so the front face leans back.
            case 1:
                // Power bulge with a scoop at its front.
                p.Paint.Block(
                    new Vector3(-w1 * 0.55f, y1, z1 + 0.05f), new Vector3(w1 * 0.55f, y1, z1 + 0.05f), new Vector3(w0 * 0.5f, y0, z0 + 0.1f), new Vector3(-w0 * 0.5f, y0, z0 + 0.1f),
                    new Vector3(-w1 * 0.45f, y1 + 0.08f, z1 + 0.08f), new Vector3(w1 * 0.45f, y1 + 0.08f, z1 + 0.08f), new Vector3(w0 * 0.42f, y0 + 0.1f, (z0 + zm) / 2), new Vector3(-w0 * 0.42f, y0 + 0.1f, (z0 + zm) / 2));
                p.Black.Box(new Vector3(0, ((y0 + ym) / 2) + 0.06f, (z0 + zm) / 2 + 0.005f), new Vector3(w0 * 0.7f, 0.06f, 0.01f), q);
                break;
            case 2:
                foreach (var side in new[] { -1f, 1f })
                {
                    for (var k = 0; k < 4; k++)
                    {
                        // Steps of 0.07 with louvres 0.035 deep leave equal gaps. Each takes its
                        // height from the body at its own z; where the body runs straight, its top
                        // is 0.018 above the body and so 0.002 above the carbon panel.
                        var z = zm + 0.1f - (k * 0.07f);
                        p.Black.Box(new Vector3(side * w1 * 0.5f, f.TopAt(z) + 0.014f, z), new Vector3(w1 * 0.5f, 0.008f, 0.035f), q);
                    }
                }

                break;
        }

        return p;
    }

    private static Piece Roof(BodyFrame f, int i)
    {
        var p = new Piece();
        var s = f.Shape;
        var rf = f.Z(s.RoofFront);
        var rb = f.Z(s.RoofBack);
        var rw = f.HalfWidth * s.RoofWidth;
        var roof = f.RoofY;
        // A roadster has no fixed roof to lay a panel on, so its three alternatives come from
        // RoadsterTop and nothing below applies to it.
        if (f.Look == CarLook.Roadster)
        {
            return RoadsterTop(f, i);
        }

        var panel = i == 1 ? p.Carbon : p.Paint;
        Slab(panel, rf + 0.02f, rb - 0.02f, rw * 1.02f, rw * 1.02f, roof + 0.005f, roof + 0.005f, 0.02f);
        if (i == 1)
        {
            // Double-bubble carbon roof.
            foreach (var side in new[] { -1f, 1f })
            {
                // The base lies at roof + 0.02, which is 0.005 below the top of the panel, so the
                // bubbles grow out of it without a gap.
                p.Carbon.Block(
                    new Vector3(side * rw * 0.15f, roof + 0.02f, rb + 0.04f), new Vector3(side * rw * 0.8f, roof + 0.02f, rb + 0.04f), new Vector3(side * rw * 0.8f, roof + 0.02f, rf - 0.04f), new Vector3(side * rw * 0.15f, roof + 0.02f, rf - 0.04f),
                    new Vector3(side * rw * 0.25f, roof + 0.045f, rb + 0.12f), new Vector3(side * rw * 0.7f, roof + 0.045f, rb + 0.12f), new Vector3(side * rw * 0.7f, roof + 0.045f, rf - 0.12f), new Vector3(side * rw * 0.25f, roof + 0.045f, rf - 0.12f));
            }
        }
        else if (i == 2)
        {
            // Roof scoop feeding the engine, or rails on a car with the engine in front.
            var mid = f.Look is CarLook.Supercar or CarLook.Hypercar;
            // These two looks get the scoop; the rest, roadsters having left above, get rails and
            // a small fin.
            if (mid)
            {
                p.Paint.Block(
                    new Vector3(-rw * 0.35f, roof, rb + 0.05f), new Vector3(rw * 0.35f, roof, rb + 0.05f), new Vector3(rw * 0.35f, roof, rf - 0.1f), new Vector3(-rw * 0.35f, roof, rf - 0.1f),
                    new Vector3(-rw * 0.3f, roof + 0.14f, rb + 0.05f), new Vector3(rw * 0.3f, roof + 0.14f, rb + 0.05f), new Vector3(rw * 0.3f, roof + 0.04f, rf - 0.1f), new Vector3(-rw * 0.3f, roof + 0.04f, rf - 0.1f));
                // The wedge rises from 0.04 at the front to 0.14 at the back. On a roof 1 long it
                // is about 0.085 high here, so the upper half of this black box stands clear of it
                // and reads as the opening.
                p.Black.Box(new Vector3(0, roof + 0.085f, ((rb + rf) / 2) + 0.02f), new Vector3(rw * 0.5f, 0.07f, 0.01f));
            }
            else
            {
                foreach (var side in new[] { -1f, 1f })
                {
                    p.Black.Box(new Vector3(side * rw * 0.8f, roof + 0.05f, (rf + rb) / 2), new Vector3(0.03f, 0.03f, (rf - rb) * 0.95f));
                    // The feet reach from the roof line to 0.05, the centre height of the rail, so
                    // they join it from below.
                    p.Black.Box(new Vector3(side * rw * 0.8f, roof + 0.025f, rf - 0.05f), new Vector3(0.03f, 0.05f, 0.03f));
                    p.Black.Box(new Vector3(side * rw * 0.8f, roof + 0.025f, rb + 0.05f), new Vector3(0.03f, 0.05f, 0.03f));
                }

                p.Black.Box(new Vector3(0, roof + 0.06f, rb + 0.08f), new Vector3(0.04f, 0.07f, 0.14f));
            }
        }

        return p;
    }

    private static Piece RoadsterTop(BodyFrame f, int i)
    {
        var p = new Piece();
        var s = f.Shape;
        var rf = f.Z(s.RoofFront) + 0.08f;
        var rb = f.RearGlassZ;
        var cw = f.HalfWidthAt(rb) * s.CabinWidth;
        var rw = f.HalfWidth * s.RoofWidth;
        var belt = f.TopAt(rb);
        var roof = f.RoofY;
        switch (i)
        {
            case 0:
                // Open: roll hoops behind the seats.
                foreach (var side in new[] { -1f, 1f })
                {
                    var x = side * cw * 0.45f;
                    var z = rb + 0.2f;
                    // The legs lean inwards by 0.03 over a rise of 0.3, and the crossbar runs 0.01
                    // past their upper ends on each side so the corners close.
                    p.Chrome.Beam(new Vector3(x - 0.2f, belt, z), new Vector3(x - 0.17f, belt + 0.3f, z), 0.04f);
                    p.Chrome.Beam(new Vector3(x + 0.2f, belt, z), new Vector3(x + 0.17f, belt + 0.3f, z), 0.04f);
                    p.Chrome.Beam(new Vector3(x - 0.18f, belt + 0.3f, z), new Vector3(x + 0.18f, belt + 0.3f, z), 0.04f);
                }

                break;
            default:
                // The soft top keeps its fabric colour, while the hard top, part 2, is repainted
                // with the body.
                var top = i == 1 ? p.Fabric : p.Paint;
                top.Block(
                    new Vector3(-cw, belt, rb), new Vector3(cw, belt, rb), new Vector3(cw, belt + 0.02f, rf), new Vector3(-cw, belt + 0.02f, rf),
                    new Vector3(-rw, roof - 0.03f, rb + 0.3f), new Vector3(rw, roof - 0.03f, rb + 0.3f), new Vector3(rw, roof, rf), new Vector3(-rw, roof, rf));
                p.Glass.Box(new Vector3(0, ((belt + roof) / 2) + 0.02f, rb + 0.14f), new Vector3(rw * 1.2f, (roof - belt) * 0.35f, 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f));
                break;
        }

        return p;
    }

    private static Piece Spoiler(BodyFrame f, int i)
    {
        var p = new Piece();
        var l = f.Length / 2;
        var hatch = f.Look == CarLook.Hatch;
        // A hatch carries its spoiler at the rear edge of the roof, other looks on the deck 0.22
        // ahead of the tail. z, y and hw describe that mounting point for all three parts.
        var z = hatch ? f.Z(f.Shape.RoofBack) + 0.02f : -l + 0.22f;
        var y = hatch ? f.RoofY : f.TopAt(z);
        var hw = f.HalfWidthAt(z);
        var attack = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.14f);
        switch (i)
        {
            case 0:
                if (hatch)
                {
                    p.Paint.Box(new Vector3(0, y + 0.02f, z - 0.08f), new Vector3(f.HalfWidth * f.Shape.RoofWidth * 2f, 0.03f, 0.2f), attack);
                }
                else
                {
                    // A ducktail lip on the boot edge.
                    p.Paint.Block(
                        new Vector3(-hw * 0.9f, y, z + 0.1f), new Vector3(hw * 0.9f, y, z + 0.1f), new Vector3(hw * 0.9f, y, z - 0.2f), new Vector3(-hw * 0.9f, y, z - 0.2f),
                        new Vector3(-hw * 0.9f, y + 0.005f, z + 0.1f), new Vector3(hw * 0.9f, y + 0.005f, z + 0.1f), new Vector3(hw * 0.9f, y + 0.06f, z - 0.2f), new Vector3(-hw * 0.9f, y + 0.06f, z - 0.2f));
                }

                break;
            case 1:
                // The height added to y and the height argument must be equal: Wing runs its
                // stands down by that amount, so they end exactly at y, on the bodywork.
                Wing(p.Paint, p.Black, new Vector3(0, y + (hatch ? 0.08f : 0.16f), z - 0.05f), hw * 1.6f, 0.24f, hatch ? 0.08f : 0.16f, attack, false);
                break;
            default:
                // On a hatch the wing rides just above the roof line.
                var rise = hatch ? 0.14f : 0.36f;
                // The span comes from the widest half-width of the frame, not from hw, so a body
                // that narrows at the tail does not shrink the race wing.
                Wing(p.Carbon, p.Carbon, new Vector3(0, y + rise, z - 0.1f), f.HalfWidth * 1.85f, 0.32f, rise, attack, true);
                break;
        }

        return p;
    }

    /// <summary>A wing of <paramref name="span"/> and <paramref name="chord"/> at <paramref name="at"/>, on two stands down to the deck.</summary>
    private static void Wing(CarMeshBuilder blade, CarMeshBuilder stands, Vector3 at, float span, float chord, float height, Quaternion attack, bool endPlates)
    {
        blade.Box(at, new Vector3(span, 0.03f, chord), attack);
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * span * 0.32f;
            // The stand ends 0.01 under the blade's centre, inside its 0.015 half thickness, so
            // the two overlap. Beam lays the 0.025 across the car and the 0.1 along it, which
            // makes the stand a thin upright plate.
            stands.Beam(new Vector3(x, at.Y - height, at.Z + 0.02f), new Vector3(x, at.Y - 0.01f, at.Z - (endPlates ? 0.06f : 0f)), 0.025f, 0.1f);
            if (endPlates)
            {
                // End plates are not turned by attack, so they stay upright. They reach from 0.12
                // below the blade's centre to 0.04 above it, and the extra 15 percent of length
                // covers the ends of the tilted blade.
                blade.Box(new Vector3(side * span / 2, at.Y - 0.04f, at.Z), new Vector3(0.015f, 0.16f, chord * 1.15f));
            }
        }
    }

    /// <summary>A thin panel lying on the body from <paramref name="z0"/> to <paramref name="z1"/>.</summary>
    private static void Slab(CarMeshBuilder b, float z0, float z1, float w0, float w1, float y0, float y1, float thickness) =>
        b.Block(
            new Vector3(-w0, y0, z0), new Vector3(w0, y0, z0), new Vector3(w1, y1, z1), new Vector3(-w1, y1, z1),
            new Vector3(-w0, y0 + thickness, z0), new Vector3(w0, y0 + thickness, z0), new Vector3(w1, y1 + thickness, z1), new Vector3(-w1, y1 + thickness, z1));
}

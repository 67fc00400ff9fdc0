/*
 * Turns a vehicle definition and a look into the meshes of a car body. Frame pairs the two in a
 * BodyFrame, which answers where the surface lies at a given z: top line, wings, lower edge and
 * half width. Build asks it at a row of stations, lofts the resulting outlines into the shell,
 * then adds the underbody, a closed cabin or an open cockpit, the lamps and any side intakes.
 * These parts sample the same BodyFrame functions, so they follow the shell when a shape changes.
 * Lengths run along z with the nose at the positive end, and y is measured from the ground.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;
using Crestline.Vehicle;

namespace Crestline.Game.Content.Cars;

/// <summary>Materials every car shares; paint and tail lamps are each car's own (see <see cref="CarModel"/>).</summary>
internal static class CarMaterials
{
    public static readonly Material Glass = new("Glass", new Color(22, 30, 40), 0.95f, 0.4f);
    public static readonly Material Trim = new("Trim", new Color(20, 20, 22), 0.35f, 0f);
    public static readonly Material Carbon = new("Carbon", new Color(34, 35, 38), 0.85f, 0.35f);
    public static readonly Material Chrome = new("Chrome", new Color(205, 208, 212), 0.95f, 1f);
    public static readonly Material Tyre = new("Tyre", new Color(36, 36, 38), 0.2f, 0f);
    public static readonly Material Disc = new("BrakeDisc", new Color(110, 110, 112), 0.6f, 0.8f);
    public static readonly Material Grille = new("Grille", new Color(10, 10, 11), 0.2f, 0f);
    public static readonly Material Interior = new("Interior", new Color(32, 30, 30), 0.2f, 0f);
    public static readonly Material Fabric = new("Fabric", new Color(30, 30, 32), 0.1f, 0f);
    public static readonly Material HeadLamp = new("HeadLamp", new Color(235, 238, 230), 0.95f, 0f) { Emission = new Color(215, 215, 200) };
}

/// <summary>The measures of one built body that the parts and wheels are placed by.</summary>
internal sealed class BodyFrame
{
    public required VehicleDefinition Def { get; init; }

    public required BodyShape Shape { get; init; }

    public required CarLook Look { get; init; }

    /// <summary>Floor of the body (its lowest edge between the wheels).</summary>
    public float Floor => Def.bodyClearance;

    public float Height => Def.bodySize.Y;

    public float HalfWidth => Def.bodySize.X / 2;

    public float Length => Def.bodySize.Z;

    /// <summary>
    /// The axles lie evenly about z = 0, which is also the middle of the body, so both overhangs
    /// are equal. A wheelbase of 2.6 puts them at 1.3 and -1.3.
    /// </summary>
    public float FrontAxle => Def.wheelbase / 2;

    public float RearAxle => -Def.wheelbase / 2;

    /// <summary>Radius of the wheel arch opening.</summary>
    public float ArchRadius => Def.wheelRadius + 0.07f;

    /// <summary>
    /// The arch is a circle around the wheel centre, which sits one wheel radius above the ground.
    /// A radius of 0.32 gives an opening of 0.39 and an arch top of 0.71.
    /// </summary>
    public float ArchTop => Def.wheelRadius + ArchRadius;

    /// <summary>
    /// The share is signed and counted from the middle: 0.5 is the nose, -0.5 the tail.
    /// </summary>
    public float Z(float share) => share * Length;

    /// <summary>
    /// A share of 0 is the floor and 1 is the floor plus the full body height, so ground clearance
    /// is already included.
    /// </summary>
    public float Y(float share) => Floor + (share * Height);

    public float WindscreenZ => Z(Shape.Windscreen);

    public float RearGlassZ => Z(Shape.RearGlass);

    public float RoofY => Y(Shape.Roof);

    /// <summary>Height of the centre line of the body's top (nose, hood, deck, tail) at <paramref name="z"/>.</summary>
    public float TopAt(float z)
    {
        var l = Length / 2;
        var s = Shape;
        // Corner points of the top line from nose to tail; the search below needs them in falling
        // z. The hood climbs fastest at the front: with a nose share of 0.40 and a hood share of
        // 0.60 the points lie at 0.40, 0.51, 0.55 and 0.60. Between windscreen and rear glass the
        // line runs under the cabin, not over the roof.
        var points = new (float Z, float Y)[]
        {
            (l, Y(s.Nose)),
            (l - (s.NoseLength * 0.45f), Y(s.Nose + ((s.Hood - s.Nose) * 0.55f))),
            (l - s.NoseLength, Y(s.Nose + ((s.Hood - s.Nose) * 0.75f))),
            (WindscreenZ, Y(s.Hood)),
            (RearGlassZ, Y(s.Deck)),
            (-l + 0.2f, Y(s.Tail + ((s.Deck - s.Tail) * 0.3f))),
            (-l, Y(s.Tail)),
        };
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var (za, ya) = points[i];
            var (zb, yb) = points[i + 1];
            if (z <= za && z >= zb)
            {
                // When two points practically coincide, the front one's height is taken, which
                // avoids a division by zero.
                var t = za - zb < 1e-5f ? 0f : (za - z) / (za - zb);
                return ya + ((yb - ya) * t);
            }
        }

        // Beyond either end the height of that end is held, so callers may sample slightly past
        // the nose, as the lamp slope does.
        return z > l ? points[0].Y : points[^1].Y;
    }

    /// <summary>Height of the wings over the wheels at <paramref name="z"/>: the top, or higher over an arch.</summary>
    public float FenderAt(float z)
    {
        var top = TopAt(z);
        var crown = ArchTop + 0.07f;
        var best = top;
        foreach (var axle in new[] { FrontAxle, RearAxle })
        {
            // Distance from the axle as a share of the bulge's reach, which goes 0.25 past the
            // arch opening; from 1 on the wheel has no influence.
            var d = MathF.Abs(z - axle) / (ArchRadius + 0.25f);
            if (d < 1f)
            {
                // A parabola that is at the crown over the axle and meets the top line at the end
                // of its reach. With crown 0.78 and top 0.70, half the reach gives 0.78 - 0.08 *
                // 0.25 = 0.76. Where the top is already higher than the crown, the Max below keeps
                // the top.
                var bump = crown - ((crown - top) * d * d);
                best = MathF.Max(best, bump);
            }
        }

        return best;
    }

    /// <summary>Lowest edge of the flank at <paramref name="z"/>: the floor, or the arch over a wheel.</summary>
    public float SillAt(float z)
    {
        var l = Length / 2;
        var y = Floor;

        // The bumpers tuck up a little at the ends.
        var end = MathF.Max(0f, 0.3f - (l - MathF.Abs(z))) / 0.3f;
        // The tuck starts 0.3 from each end and reaches 0.06 at the very end. Outline repeats this
        // formula for its floor, so the two must change together or the floor and the flank part
        // at the bumpers.
        y += end * 0.06f;
        foreach (var axle in new[] { FrontAxle, RearAxle })
        {
            var dz = z - axle;
            if (MathF.Abs(dz) < ArchRadius)
            {
                // Height of the arch circle at this distance from the axle. It is the arch top at
                // dz = 0 and falls to wheel centre height at the rim, where the edge drops
                // straight to the floor. The test above keeps the root's argument positive.
                y = MathF.Max(y, Def.wheelRadius + MathF.Sqrt((ArchRadius * ArchRadius) - (dz * dz)));
            }
        }

        return y;
    }

    /// <summary>Half width of the body at <paramref name="z"/>, narrowing towards nose and tail.</summary>
    public float HalfWidthAt(float z)
    {
        var l = Length / 2;
        // Runs from 0 at 0.6 behind the nose to 1 at the nose; the tail does the same over 0.5.
        var front = Math.Clamp((z - (l - 0.6f)) / 0.6f, 0f, 1f);
        var rear = Math.Clamp((-z - (l - 0.5f)) / 0.5f, 0f, 1f);
        // Squaring lets the narrowing start gently. With a nose taper of 0.8, the body keeps 95 %
        // of its width halfway into the zone and 80 % at the tip.
        var k = 1f - ((1f - Shape.NoseTaper) * front * front) - ((1f - Shape.TailTaper) * rear * rear);
        return HalfWidth * k;
    }
}

/// <summary>Builds the painted shell, the glasshouse, the lamps and the underbody of a car.</summary>
internal static class CarBodyBuilder
{
    public static BodyFrame Frame(VehicleDefinition def, CarLook look) => new() { Def = def, Shape = CarShapes.ShapeOf(look), Look = look };

    public static void Build(Scene scene, CarModel model, Transform root, BodyFrame f)
    {
        var shell = new CarMeshBuilder();
        // Each outline has the same number of points in the same order, so a point on one section
        // has its counterpart on the next.
        shell.Loft(Stations(f).Select(z => (z, Outline(f, z))).ToList());
        model.AddPainted(Primitives.AddMesh(scene, "Body", shell.Build("CarShell"), model.bodyMaterial, Vector3.Zero, root));

        // Dark wheel wells and floor between the wheels, so nothing shows through the arches; kept under the hood line.
        var under = new CarMeshBuilder();
        var sections = new List<(float, Vector2[])>();
        for (var k = 0; k <= 16; k++)
        {
            // Seventeen sections from 47 % of the length ahead of the middle to 47 % behind it, so
            // the dark body stops short of both bumpers.
            var z = (f.Length * 0.47f) - (k * f.Length * 0.94f / 16);
            // Same inner edge as innerX in Outline, less 0.01, which keeps this body just inside
            // the shell. Change both together.
            var x = MathF.Min(f.HalfWidth - 0.3f, f.HalfWidthAt(z) * 0.8f) - 0.01f;
            var top = MathF.Min(f.ArchTop, f.TopAt(z) - 0.04f);
            var y = f.Floor + 0.005f;
            sections.Add((z, new[] { new Vector2(-x, y), new Vector2(x, y), new Vector2(x, top), new Vector2(-x, top) }));
        }

        under.Loft(sections);
        Primitives.AddMesh(scene, "Underbody", under.Build("CarUnderbody"), CarMaterials.Trim, Vector3.Zero, root).CastShadows = false;

        // The roadster has no roof, so it gets a windscreen and visible seats; every other look
        // gets the closed cabin.
        if (f.Look == CarLook.Roadster)
        {
            Cockpit(scene, root, f);
        }
        else
        {
            Glasshouse(scene, model, root, f);
        }

        Lamps(scene, model, root, f);
        if (f.Shape.SideIntakes)
        {
            var intakes = new CarMeshBuilder();
            // The box is 0.5 long and centred here, so its rear end stays 0.1 ahead of the rear
            // arch.
            var z = f.RearAxle + f.ArchRadius + 0.35f;
            foreach (var side in new[] { -1f, 1f })
            {
                var y = (f.Floor + f.FenderAt(z)) / 2 + 0.04f;
                // Centred 0.02 inside the flank with a width of 0.06, it stands 0.01 out of the
                // paint and is anchored in the shell.
                intakes.Box(new Vector3(side * (f.HalfWidthAt(z) - 0.02f), y, z), new Vector3(0.06f, f.Height * 0.22f, 0.5f));
            }

            Primitives.AddMesh(scene, "SideIntakes", intakes.Build("CarIntakes"), CarMaterials.Grille, Vector3.Zero, root);
        }
    }

    /// <summary>Cross-section places from nose to tail, closer together over the arches.</summary>
    private static List<float> Stations(BodyFrame f)
    {
        var l = f.Length / 2;
        // Includes the corner points of TopAt, so that the straight pieces of the loft bend where
        // the top line does.
        var zs = new List<float> { l, l - 0.05f, l - (f.Shape.NoseLength * 0.45f), l - f.Shape.NoseLength, f.WindscreenZ, f.RearGlassZ, -l + 0.2f, -l + 0.05f, -l };
        foreach (var axle in new[] { f.FrontAxle, f.RearAxle })
        {
            foreach (var k in new[] { -1.25f, -1f, -0.8f, -0.45f, 0f, 0.45f, 0.8f, 1f, 1.25f })
            {
                // At a factor of 1 the place is pulled just inside the arch, because SillAt cuts
                // the opening only strictly within the radius. The places at 1.25 lie outside it
                // and still get the floor, so the arch edge is formed between the two.
                zs.Add(axle + (k * f.ArchRadius * (MathF.Abs(k) > 1f ? 1f : 0.999f)));
            }
        }

        zs = zs.Where(z => z <= l && z >= -l).OrderByDescending(z => z).ToList();
        var kept = new List<float>();
        foreach (var z in zs)
        {
            // Places within 0.03 of the last one kept are dropped, which avoids sliver faces where
            // arch places and corner points fall together. The nose is the largest z and so is
            // always kept.
            if (kept.Count == 0 || kept[^1] - z > 0.03f)
            {
                kept.Add(z);
            }
        }

        // The thinning can drop the tail itself: with -2.19 kept, -2.20 is too close. It is put
        // back so that the shell reaches its full length.
        if (kept[^1] > -l + 1e-4f)
        {
            kept.Add(-l);
        }

        return kept;
    }

    /// <summary>The section at <paramref name="z"/>: a floor inside the wheels, arch-cut flanks, wings and the hood or deck between them.</summary>
    private static Vector2[] Outline(BodyFrame f, float z)
    {
        var hw = f.HalfWidthAt(z);
        var floor = f.Floor + (MathF.Max(0f, 0.3f - ((f.Length / 2) - MathF.Abs(z))) / 0.3f * 0.06f);
        var sill = f.SillAt(z);
        var top = f.TopAt(z);
        var wing = f.FenderAt(z);
        // Leaves at least 0.3 on each side of the full width for the wheels. With half widths of
        // 0.9 the floor ends at 0.6, since 80 % would be 0.72.
        var innerX = MathF.Min(f.HalfWidth - 0.3f, hw * 0.8f);
        // The widest line of the flank, 42 % of the way from sill to wing but at least 0.04 above
        // the sill. A sill at 0.30 and a wing at 0.80 put it at 0.51.
        var side = MathF.Max(sill + 0.04f, sill + ((wing - sill) * 0.42f));
        // One half of the section, from the floor's inner edge through the wheel well wall, out
        // and up the flank, over the wing and in to the edge of the hood or deck.
        var left = new[]
        {
            new Vector2(-innerX, floor),
            new Vector2(-innerX - 0.001f, MathF.Max(floor, sill)),
            new Vector2(-hw * 0.97f, sill),
            new Vector2(-hw, side),
            new Vector2(-hw * 0.975f, wing - 0.05f),
            new Vector2(-hw * 0.88f, wing),
            new Vector2(-hw * 0.64f, wing),
            new Vector2(-hw * 0.52f, top),
        };
        var outline = new List<Vector2>(left);
        // The mirrored half is added backwards, so the sixteen points run round the section
        // without crossing: up one side, across the top and down the other.
        for (var i = left.Length - 1; i >= 0; i--)
        {
            outline.Add(new Vector2(-left[i].X, left[i].Y));
        }

        return outline.ToArray();
    }

    private static void Glasshouse(Scene scene, CarModel model, Transform root, BodyFrame f)
    {
        var s = f.Shape;
        var zf = f.WindscreenZ;
        var zr = f.RearGlassZ;
        var rf = f.Z(s.RoofFront);
        var rb = f.Z(s.RoofBack);
        var roof = f.RoofY;
        var cwF = f.HalfWidthAt(zf) * s.CabinWidth;
        var cwR = f.HalfWidthAt(zr) * s.CabinWidth;
        var rw = f.HalfWidth * s.RoofWidth;
        // The cabin's foot is sunk 0.01 below the top line, so no gap shows between glass and
        // shell.
        var yf = f.TopAt(zf) - 0.01f;
        var yr = f.TopAt(zr) - 0.01f;
        var glass = new CarMeshBuilder();
        // Corners go round the foot and then round the roof in the same order, starting at the
        // rear on the negative x side.
        glass.Block(
            new Vector3(-cwR, yr, zr), new Vector3(cwR, yr, zr), new Vector3(cwF, yf, zf), new Vector3(-cwF, yf, zf),
            new Vector3(-rw, roof, rb), new Vector3(rw, roof, rb), new Vector3(rw, roof, rf), new Vector3(-rw, roof, rf));
        Primitives.AddMesh(scene, "Cabin", glass.Build("CarGlass"), CarMaterials.Glass, Vector3.Zero, root);

        // Pillars in the body colour frame the glass.
        var pillars = new CarMeshBuilder();
        foreach (var side in new[] { -1f, 1f })
        {
            // The factor 1.01 moves the pillars slightly outside the glass, so they are not buried
            // in its surface.
            pillars.Beam(new Vector3(side * cwF * 1.01f, yf, zf), new Vector3(side * rw * 1.01f, roof, rf), 0.07f);
            // The rear pillar is narrower on a hatch, 0.1 against 0.16.
            pillars.Beam(new Vector3(side * cwR * 1.01f, yr, zr), new Vector3(side * rw * 1.01f, roof, rb), f.Look == CarLook.Hatch ? 0.1f : 0.16f, 0.05f);
            var bz = (rf + rb) / 2;
            var bBase = f.TopAt(bz);
            // The foot of the middle pillar follows the cabin's side between front and rear width.
            // With the windscreen at 0.8, the rear glass at -1.2 and the pillar at -0.1, it takes
            // 45 % of the difference.
            var bw = cwF + ((cwR - cwF) * ((zf - bz) / (zf - zr)));
            pillars.Beam(new Vector3(side * bw * 1.01f, bBase, bz), new Vector3(side * rw * 1.01f, roof, bz), 0.06f, 0.03f);
        }

        model.AddPainted(Primitives.AddMesh(scene, "Pillars", pillars.Build("CarPillars"), model.bodyMaterial, Vector3.Zero, root));
    }

    private static void Cockpit(Scene scene, Transform root, BodyFrame f)
    {
        var s = f.Shape;
        var zf = f.WindscreenZ;
        var yf = f.TopAt(zf);
        var cw = f.HalfWidthAt(zf) * s.CabinWidth;
        // The screen ends at three quarters of the way from the hood to the roof height a closed
        // car would have: 1.05 for a hood at 0.75 and a roof at 1.15.
        var screenTop = yf + ((f.RoofY - yf) * 0.75f);
        var screenZ = f.Z(s.RoofFront) + 0.1f;
        var glass = new CarMeshBuilder();
        glass.Block(
            new Vector3(-cw, yf, zf), new Vector3(cw, yf, zf), new Vector3(cw, yf, zf + 0.03f), new Vector3(-cw, yf, zf + 0.03f),
            new Vector3(-cw * 0.92f, screenTop, screenZ - 0.03f), new Vector3(cw * 0.92f, screenTop, screenZ - 0.03f), new Vector3(cw * 0.92f, screenTop, screenZ), new Vector3(-cw * 0.92f, screenTop, screenZ));
        Primitives.AddMesh(scene, "Windscreen", glass.Build("CarScreen"), CarMaterials.Glass, Vector3.Zero, root);

        // Seats and the tub show from above with the top down.
        var seats = new CarMeshBuilder();
        var zc = (f.Z(s.RoofFront) + f.Z(s.RoofBack)) / 2;
        var belt = f.TopAt(zc);
        // The shell has no opening here, so a thin dark panel is laid on its top to look like the
        // tub.
        seats.Box(new Vector3(0, belt + 0.005f, zc), new Vector3(cw * 1.7f, 0.01f, (f.Z(s.RoofFront) - f.RearGlassZ) * 0.9f));
        foreach (var side in new[] { -1f, 1f })
        {
            // Half of the 0.32 height is about the 0.16 lift, so the backrest stands on the belt
            // line; the headrest above begins at 0.30 and overlaps it slightly, leaving no gap.
            seats.Box(new Vector3(side * cw * 0.45f, belt + 0.16f, zc - 0.18f), new Vector3(cw * 0.6f, 0.32f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f));
            seats.Box(new Vector3(side * cw * 0.45f, belt + 0.36f, zc - 0.24f), new Vector3(cw * 0.4f, 0.12f, 0.08f));
        }

        // The steering wheel: a thin slab in line with the seat on the negative x side, tilted the
        // opposite way to the backrests.
        seats.Box(new Vector3(-cw * 0.45f, belt + 0.12f, zf - 0.25f), new Vector3(0.34f, 0.34f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f));
        Primitives.AddMesh(scene, "Cockpit", seats.Build("CarCockpit"), CarMaterials.Interior, Vector3.Zero, root);
    }

    private static void Lamps(Scene scene, CarModel model, Transform root, BodyFrame f)
    {
        var l = f.Length / 2;
        var s = f.Shape;
        var head = new CarMeshBuilder();
        foreach (var side in new[] { -1f, 1f })
        {
            if (s.UprightLamps)
            {
                var y = f.TopAt(l) - 0.07f;
                var hwf = f.HalfWidthAt(l);
                // Mostly proud of the nose: with a depth of 0.02 centred 0.005 ahead, it sticks
                // out 0.015 and is sunk 0.005.
                head.Box(new Vector3(side * hwf * 0.7f, y, l + 0.005f), new Vector3(hwf * 0.34f, 0.09f, 0.02f));
            }
            else
            {
                var z = l - (s.NoseLength * 0.3f);
                // Slope of the hood over 0.2 of length around the lamp, used to lay it flat on the
                // surface. A rise of 0.04 towards the rear gives about 0.2 radians, which tips the
                // front edge down.
                var slope = MathF.Atan2(f.TopAt(z - 0.1f) - f.TopAt(z + 0.1f), 0.2f);
                var hwz = f.HalfWidthAt(z);
                head.Box(new Vector3(side * hwz * 0.66f, f.TopAt(z) - 0.012f, z), new Vector3(hwz * 0.4f, 0.04f, s.NoseLength * 0.42f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, slope));
            }
        }

        Primitives.AddMesh(scene, "HeadLamps", head.Build("CarHeadLamps"), CarMaterials.HeadLamp, Vector3.Zero, root);

        var tail = new CarMeshBuilder();
        var ty = f.TopAt(-l) - 0.08f;
        var hwt = f.HalfWidthAt(-l);
        if (s.LightBar)
        {
            // One bar across 90 % of the tail's width; the pair in the other branch covers from 39
            // % to 89 % of the half width on each side.
            tail.Box(new Vector3(0, ty, -l - 0.005f), new Vector3(hwt * 1.8f, 0.05f, 0.02f));
        }
        else
        {
            foreach (var side in new[] { -1f, 1f })
            {
                tail.Box(new Vector3(side * hwt * 0.64f, ty, -l - 0.005f), new Vector3(hwt * 0.5f, 0.09f, 0.02f));
            }
        }

        // Uses the model's own material, unlike the shared one of the head lamps, so the tail
        // lamps of one car can change without touching the others.
        Primitives.AddMesh(scene, "TailLamps", tail.Build("CarTailLamps"), model.tailLampMaterial, Vector3.Zero, root);
    }
}

using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Vehicle;

namespace Crestline.Game.Content.Cars;

/// <summary>
/// The four corners of a car model. Each corner is a chain of pivots, so steering, stance and spin
/// stay apart: steer (follows the wheel collider) → offset (sideways) → camber (tilt) → the brake
/// disc and caliper, and the spinning hub with one wheel model per wheel set.
/// </summary>
internal static class CarWheelsBuilder
{
    /// <summary>The wheel sets: spoke count, spoke width (m), rim size (share of the wheel radius), tyre width (m), polished lip.</summary>
    private static readonly (int Spokes, float SpokeWidth, float Rim, float Width, bool Lip)[] Sets =
    {
        (5, 0.075f, 0.68f, 0.235f, false),
        (10, 0.028f, 0.8f, 0.265f, false),
        (6, 0.04f, 0.72f, 0.25f, true),
    };

    /// <summary>Sides of a tyre: round enough at any distance, cheap enough for a room of cars.</summary>
    private const int Segments = 18;

    public static void Build(Scene scene, CarModel model, Transform root, VehicleDefinition def, IReadOnlyList<WheelCollider> colliders)
    {
        var corners = new[] { model.WheelFL, model.WheelFR, model.WheelRL, model.WheelRR };
        for (var c = 0; c < 4; c++)
        {
            var front = c < 2;
            var side = c % 2 == 1 ? 1f : -1f;
            var track = front ? def.trackFront : def.trackRear;
            var r = def.wheelRadius;
            var steer = root.GameObject.CreateChild(VehicleFactory.WheelNames[c] + "Visual");
            steer.Transform.LocalPosition = new Vector3(side * 0.5f * track, r, (front ? 0.5f : -0.5f) * def.wheelbase);
            var offset = steer.CreateChild(VehicleFactory.WheelNames[c]);
            var camber = offset.CreateChild(VehicleFactory.WheelNames[c] + "c");
            var spin = camber.CreateChild("Hub");
            model.OffsetPivots[c] = offset.Transform;
            model.CamberPivots[c] = camber.Transform;
            model.SpinNodes[c] = spin.Transform;

            // Brakes stay still while the wheel turns round them.
            var rimR = r * Sets[0].Rim;
            var disc = new CarMeshBuilder();
            disc.CylinderX(new Vector3(side * 0.02f, 0, 0), rimR * 0.82f, 0.028f, 14);
            Primitives.AddMesh(scene, "BrakeDisc", disc.Build("CarDisc"), CarMaterials.Disc, Vector3.Zero, camber.Transform).CastShadows = false;
            var caliper = new CarMeshBuilder();
            var angle = front ? 2.3f : 0.85f;
            var at = new Vector3(side * 0.045f, MathF.Cos(angle) * rimR * 0.7f, MathF.Sin(angle) * rimR * 0.7f * (front ? -1f : 1f));
            caliper.Box(at, new Vector3(0.07f, 0.15f, 0.09f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, front ? angle : -angle));
            var cal = Primitives.AddMesh(scene, "Caliper", caliper.Build("CarCaliper"), model.caliperMaterial, Vector3.Zero, camber.Transform);
            cal.CastShadows = false;
            model.caliperParts.Add(cal);

            for (var set = 0; set < CarModel.PartsPerFamily; set++)
            {
                var wheel = spin.CreateChild($"WheelSet{set}");
                BuildSet(scene, model, wheel.Transform, r, side, set);
                wheel.SetActive(set == 0);
                corners[c].Add(wheel);
            }

            if (c < colliders.Count)
            {
                // The steer pivot rides the suspension; spin and stance happen below it.
                colliders[c].fixedVisual = steer.Transform;
                colliders[c].visual = null;
                model.Colliders[c] = colliders[c];
            }
        }
    }

    private static void BuildSet(Scene scene, CarModel model, Transform wheel, float r, float side, int set)
    {
        var (spokes, spokeWidth, rimShare, width, lip) = Sets[set];
        var rr = r * rimShare;
        var face = side * ((width / 2) + 0.004f);

        // An open tyre: tread, two sidewalls, and the rim barrel inside, so the brakes show between the spokes.
        var tyre = new CarMeshBuilder();
        tyre.CylinderX(Vector3.Zero, r, width, Segments, caps: false);
        tyre.RingX(new Vector3(side * width / 2, 0, 0), rr, r, Segments, side);
        tyre.RingX(new Vector3(-side * width / 2, 0, 0), rr, r, Segments, -side);
        Primitives.AddMesh(scene, "Tyre", tyre.Build("CarTyre"), CarMaterials.Tyre, Vector3.Zero, wheel);

        // The lip ring: polished on the deep-dish set, in the rim paint otherwise.
        var ring = new CarMeshBuilder();
        ring.RingX(new Vector3(face, 0, 0), rr - (lip ? 0.03f : 0.022f), rr + 0.004f, Segments, side);
        var barrel = new CarMeshBuilder();
        barrel.CylinderX(new Vector3(side * 0.01f, 0, 0), rr - 0.01f, width - 0.04f, 14, caps: false);
        var hub = r * 0.17f;
        var spokesMesh = new CarMeshBuilder();
        spokesMesh.CylinderX(new Vector3(face - (side * 0.012f), 0, 0), hub, 0.03f, 10);
        var depth = lip ? 0.05f : 0.015f;
        for (var k = 0; k < spokes; k++)
        {
            var a = 2 * MathF.PI * k / spokes;
            if (set == 2)
            {
                // Split spokes: a pair per arm, meeting at the hub.
                foreach (var d in new[] { -0.09f, 0.09f })
                {
                    Spoke(spokesMesh, face - (side * depth), hub * 0.8f, rr - 0.02f, a, a + d, spokeWidth);
                }
            }
            else
            {
                Spoke(spokesMesh, face - (side * depth), hub * 0.8f, rr - 0.02f, a, a, spokeWidth);
            }
        }

        var ringR = Primitives.AddMesh(scene, "RimLip", ring.Build("CarRimLip"), lip ? CarMaterials.Chrome : model.rimMaterial, Vector3.Zero, wheel);
        if (!lip)
        {
            model.RIMParts.Add(ringR);
        }

        model.RIMParts.Add(Primitives.AddMesh(scene, "Rim", spokesMesh.Build("CarSpokes"), model.rimMaterial, Vector3.Zero, wheel));
        Primitives.AddMesh(scene, "Barrel", barrel.Build("CarBarrel"), CarMaterials.Trim, Vector3.Zero, wheel).CastShadows = false;
    }

    /// <summary>A spoke in the wheel's face from the hub to the rim, from angle <paramref name="a0"/> at the hub to <paramref name="a1"/> at the rim.</summary>
    private static void Spoke(CarMeshBuilder b, float x, float from, float to, float a0, float a1, float width)
    {
        var p0 = new Vector3(x, MathF.Cos(a0) * from, MathF.Sin(a0) * from);
        var p1 = new Vector3(x, MathF.Cos(a1) * to, MathF.Sin(a1) * to);
        var dir = Vector3.Normalize(p1 - p0);
        var across = Vector3.Cross(Vector3.UnitX, dir) * (width / 2);
        var depth = new Vector3(0.012f, 0, 0);
        b.Block(p0 - across - depth, p0 + across - depth, p1 + (across * 0.7f) - depth, p1 - (across * 0.7f) - depth, p0 - across + depth, p0 + across + depth, p1 + (across * 0.7f) + depth, p1 - (across * 0.7f) + depth);
    }
}

/*
 * Builds cars in a simulated host and checks their visual model: which shapes exist, how high the
 * race wing sits, and how lamps, wheels and corner settings follow the car. The tests that need
 * motion get host, controller and model from DrivableCar, write the pedal and steering values into
 * VehicleStandardInput, let simulated time pass, and only then read the model's nodes or material.
 * The shape tests read mesh data alone. Corner arrays are indexed by wheel: 0 is front left, 2 and
 * 3 are at the rear.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Engine.Testing;
using Crestline.Game.Content.Cars;
using Crestline.Vehicle;
using Xunit;

namespace Crestline.Game.Tests.Cars;

public class CarModelTests
{
    /// <summary>
    /// The ground box is 1 high and centred at -0.5, so its top lies at y = 0, where the car is
    /// created. Centred at z = 100 with a length of 400, it runs from z = -100 to 300, which leaves
    /// most of the road ahead along +Z.
    /// </summary>
    private static (TestHost Test, VehicleController Car, CarModel Model) DrivableCar(int index = 0)
    {
        var test = new TestHost(0.02f);
        var scene = test.Load(_ => { });
        var ground = scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 100);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 400);
        var car = CarBuilder.Create(scene, CarList.All[index], Vector3.Zero, Quaternion.Identity);
        return (test, car, car.GetComponentInChildren<CarModel>()!);
    }

    [Fact]
    public void Every_body_look_is_worn_by_some_car()
    {
        var used = CarList.All.Select(s => CarShapes.LookOf(s.Index)).ToHashSet();
        // Comparing sets checks both directions: a look that no car wears fails, and so does a car
        // whose look is not in the enum. Index 99 must yield Coupe rather than throw.
        Assert.Equal(Enum.GetValues<CarLook>().ToHashSet(), used);
        Assert.Equal(CarLook.Coupe, CarShapes.LookOf(99));
    }

    [Fact]
    public void The_alternatives_of_every_family_are_different_shapes()
    {
        var (_, _, model) = DrivableCar(4);
        // WheelFL is added by hand so that the wheel alternatives go through the same check.
        // Shapes are compared within one family only; two families may share a signature.
        var families = model.Families.Append(model.WheelFL).ToList();
        foreach (var family in families)
        {
            var shapes = family.Select(Signature).ToList();
            Assert.Equal(shapes.Count, shapes.Distinct().Count());
        }
    }

    /// <summary>
    /// Reduces a part to text: triangle count and bounding size of its meshes, to three decimals,
    /// in renderer order. Position is not included, so two alternatives that differ only in where
    /// they sit count as the same shape. The NotEmpty check matters because a part without
    /// renderers would otherwise give an empty signature that still passes as distinct.
    /// </summary>
    private static string Signature(GameObject part)
    {
        var renderers = part.GetComponentsInChildren<MeshRenderer>(true);
        Assert.NotEmpty(renderers);
        return string.Join(";", renderers.Select(r => $"{r.Mesh!.TriangleCount}:{r.Mesh.Bounds.Size.X:F3}:{r.Mesh.Bounds.Size.Y:F3}:{r.Mesh.Bounds.Size.Z:F3}"));
    }

    [Fact]
    public void The_race_wing_stands_clear_above_the_deck()
    {
        foreach (var spec in CarList.All)
        {
            var test = new TestHost(0.02f);
            var model = CarModels.Build(test.Load(_ => { }).CreateObject("Showroom"), spec);
            // The heights come from mesh bounds with no transform applied, so the comparison holds
            // only while body, roof and spoiler meshes share the same height origin.
            var body = model.BodyParts[0].Mesh!.Bounds;
            var roof = model.Roofs[1].GetComponentsInChildren<MeshRenderer>(true).Select(r => r.Mesh!.Bounds.Max.Y).Max();
            var wing = model.spoilers[2].GetComponentsInChildren<MeshRenderer>(true).Select(r => r.Mesh!.Bounds.Max.Y).Max();
            var lip = model.spoilers[0].GetComponentsInChildren<MeshRenderer>(true).Select(r => r.Mesh!.Bounds.Max.Y).Max();
            // With a stock top of 1.0 the wing must reach above 1.1, and with a roof at 1.3 it may
            // not pass 1.6.
            Assert.True(wing > lip + 0.1f, $"{spec.ResourceName}: wing top {wing}, stock top {lip}");
            Assert.InRange(wing, body.Min.Y, roof + 0.3f);
        }
    }

    [Fact]
    public void Brake_lights_glow_brighter_while_the_brake_is_pressed()
    {
        var (test, car, model) = DrivableCar();
        var input = car.GetComponent<VehicleStandardInput>()!;
        input.externalThrottle = 1f;
        test.Run(2f);
        // Taken after two seconds under throttle, this is the unbraked baseline for both later
        // comparisons.
        var cruising = model.tailLampMaterial.Emission;
        Assert.False(model.Braking);

        input.externalThrottle = 0f;
        input.externalBrake = 1f;
        test.Run(0.2f);
        Assert.True(model.Braking);
        var braking = model.tailLampMaterial.Emission;
        Assert.True(braking.R > cruising.R && braking.G > cruising.G, $"{cruising} then {braking}");

        input.externalBrake = 0f;
        test.Run(0.2f);
        // Exact equality: 0.2 s after release the glow must be back at its starting value, with no
        // remainder of a fade.
        Assert.Equal(cruising, model.tailLampMaterial.Emission);
    }

    [Fact]
    public void Wheels_turn_with_the_road_and_the_front_ones_steer()
    {
        var (test, car, model) = DrivableCar();
        var input = car.GetComponent<VehicleStandardInput>()!;
        // Half a second without input comes first, so the rotation stored next is taken before
        // throttle or steering is applied.
        test.Run(0.5f);
        var before = model.SpinNodes[2]!.LocalRotation;
        input.externalThrottle = 1f;
        input.externalSteer = 1f;
        test.Run(1f);
        Assert.NotEqual(before, model.SpinNodes[2]!.LocalRotation);

        // The front pivots turn about the car's up axis; the rear ones do not.
        var front = model.OffsetPivots[0]!.Parent!;
        var rear = model.OffsetPivots[2]!.Parent!;
        // The car itself turns during the steered second, so the pivots are measured against its
        // present rotation and not against the world axes.
        var yaw = car.Transform.Rotation;
        Assert.True(Angle(front.Rotation, yaw) > 3f, $"front turned {Angle(front.Rotation, yaw)}°");
        Assert.True(Angle(rear.Rotation, yaw) < 0.5f, $"rear turned {Angle(rear.Rotation, yaw)}°");
    }

    /// <summary>
    /// Gives the angle between two rotations in degrees. The absolute value is needed because q and
    /// -q are the same rotation, and the clamp keeps a dot product rounded to just over 1 from
    /// turning Acos into NaN. A quaternion holds half the angle, hence the factor 2: for a quarter
    /// turn the dot is 0.7071, Acos gives 45°, and the result is 90°.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 2f * 180f / MathF.PI;

    [Fact]
    public void Camber_tilts_and_offset_moves_a_corner_without_touching_the_others()
    {
        var (test, _, model) = DrivableCar();
        test.Run(0.3f);
        var frontLeftBefore = model.WheelFL[0].Transform.Position;
        model.SetCamber(0, 3f);
        model.SetOffsetX(0, -0.05f);
        test.Step();

        var tilt = Vector3.Transform(Vector3.UnitY, model.CamberPivots[0]!.LocalRotation);
        // A tilt of 3° about the forward axis moves the tip of the up vector to x = -sin 3° =
        // -0.052, so Asin of -X gives the camber back.
        Assert.InRange(MathF.Asin(-tilt.X) * 180f / MathF.PI, 2.9f, 3.1f);
        Assert.Equal(-0.05f, model.OffsetPivots[0]!.LocalPosition.X, 4);
        // The offset is 0.05 to the left; asking for only 0.04 leaves room for the small shift
        // that camber and suspension add.
        Assert.True(model.WheelFL[0].Transform.Position.X < frontLeftBefore.X - 0.04f);
        Assert.Equal(Quaternion.Identity, model.CamberPivots[3]!.LocalRotation);
        Assert.Equal(Vector3.Zero, model.OffsetPivots[3]!.LocalPosition);

        // Damaged values leave the corner as it was.
        model.SetCamber(0, float.NaN);
        model.SetOffsetX(0, float.PositiveInfinity);
        // The earlier offset must still be in place, so the infinite value was dropped rather than
        // stored or replaced by zero.
        Assert.Equal(-0.05f, model.OffsetPivots[0]!.LocalPosition.X, 4);
    }
}

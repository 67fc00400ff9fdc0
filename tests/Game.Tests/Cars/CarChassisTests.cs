/*
 * Checks that the chassis figures derived for a car suit its kind, road or sports, first as
 * numbers and then by driving. The calculated tests compare spring rate, roll per g, anti-roll
 * bars and damping with a band for the kind. The driving test holds a steady turn on a flat pad
 * and measures the lean of the body, which has to fall in the same band as the calculated
 * RollPerG.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Game.Content.Cars;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Cars;

public class CarChassisTests
{
    public static TheoryData<int> Cars() => new(Enumerable.Range(0, CarList.Count));

    [Theory]
    [MemberData(nameof(Cars))]
    public void Every_car_gets_the_ride_frequency_and_roll_of_its_kind(int index)
    {
        var s = CarList.All[index];
        var c = CarChassis.Defaults(s);
        var d = CarList.Definition(s);
        var road = CarChassis.KindOf(s) == ChassisKind.Road;

        // Bounce frequency of a corner on its spring.
        var hz = MathF.Sqrt(c.SpringRate / (d.mass / 4f)) / (2f * MathF.PI);
        Assert.InRange(hz, road ? 1.2f : 1.5f, road ? 1.5f : 2.2f);
        Assert.InRange(c.RollPerG, road ? 3f : 1.5f, road ? 5f : 2.5f);
        Assert.True(c.AntiRollFront >= c.AntiRollRear, "the front bar is the stiffer one");
        Assert.InRange(c.DamperRate, 800f, 6000f);
        Assert.Equal(c.SpringRate, d.springRateFront);
        Assert.Equal(c.SpringRate, d.springRateRear);
        Assert.Equal(c, CarChassis.Defaults(s.ResourceName));
    }

    [Fact]
    public void Heavier_cars_of_a_kind_get_stiffer_springs_and_unknown_names_none()
    {
        var road = CarList.All.Where(s => CarChassis.KindOf(s) == ChassisKind.Road).OrderBy(s => s.Mass).ToList();
        // With a single road car the next line would compare it with itself.
        Assert.True(road.Count >= 2);
        Assert.True(CarChassis.Defaults(road[^1]).SpringRate > CarChassis.Defaults(road[0]).SpringRate);
        Assert.Equal(ChassisKind.Road, CarChassis.KindOf(CarList.ByResourceName("ea68")!));
        Assert.Equal(ChassisKind.Sports, CarChassis.KindOf(CarList.ByResourceName("ElnerP1")!));
        Assert.Null(CarChassis.Defaults("no such car"));
    }

    [Theory]
    [InlineData("ea68")]
    [InlineData("Strelo")]
    [InlineData("ElnerP1")]
    public void In_a_steady_turn_the_body_leans_as_far_as_its_kind_does(string name)
    {
        var s = CarList.ByResourceName(name)!;
        var test = new TestHost(0.02f);
        var scene = test.Load(_ => { }, "Pad");
        var ground = scene.CreateObject("Tarmac");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(3000f, 1f, 3000f);
        box.Material = "tarmac";
        var def = CarList.Definition(s);
        // Stability control and the steering limit are off, so neither can alter the fixed
        // steering input during the measurement.
        def.aids.esc = false;
        def.steeringAids.limitMode = SteeringLimitMode.Disabled;
        var car = VehicleFactory.Create(scene, def, Vector3.Zero, Quaternion.Identity);
        var input = car.GetComponent<VehicleStandardInput>()!;
        test.Run(0.5f);
        car.SetGear(2);
        // Starts at speed in gear, leaving the 3 s run for the turn to settle.
        car.SetSpeed(15f);
        input.externalSteer = 0.1f;
        input.externalThrottle = 0.2f;
        test.Run(3f);

        // Lateral acceleration from speed and yaw; roll from the right side's drop.
        float g = 0, roll = 0;
        // Averages half a second, so that a small wobble does not decide the result.
        for (var i = 0; i < 25; i++)
        {
            test.Step();
            // Speed times yaw rate is the sideways acceleration: 15 m/s at 0.3 rad/s is 4.5 m/s²,
            // about 0.46 g.
            g += car.speed * car.rigidbody!.AngularVelocity.Y / VehicleController.Gravity;
            roll += MathF.Asin(-car.Transform.Right.Y) * MathUtil.Rad2Deg;
        }

        g /= 25;
        roll /= 25;
        // Also keeps the division below away from a g near zero.
        Assert.InRange(g, 0.3f, 0.8f);
        var perG = MathF.Abs(roll / g);
        var kind = CarChassis.KindOf(s) == ChassisKind.Road ? (3f, 5f) : (1.5f, 2.5f);
        Assert.InRange(perG, kind.Item1, kind.Item2);
    }
}

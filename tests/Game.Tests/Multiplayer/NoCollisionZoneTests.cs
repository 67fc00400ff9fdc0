using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Multiplayer;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Multiplayer;

/// <summary>The start area's zone where cars pass through each other.</summary>
public sealed class NoCollisionZoneTests : IDisposable
{
    private readonly GameFixture f = new();
    private nocol zone = null!;

    public NoCollisionZoneTests() => f.Test.Load(s =>
    {
        var spawn = s.CreateObject("Spawn");
        zone = nocol.AddZone(spawn.Transform, 10f, 10f);
    });

    public void Dispose() => f.Dispose();

    private bool CarsPassThrough => f.Host.Physics().GetIgnoreLayerCollision(VehicleFactory.CarLayer, VehicleFactory.CarLayer);

    /// <summary>A body floating at <paramref name="at"/> whose collider child is tagged as a car's body is.</summary>
    private Rigidbody Body(Vector3 at, string tag = nocol.PlayerTag)
    {
        var root = f.Host.Scenes.Active.CreateObject("Car");
        root.Layer = VehicleFactory.CarLayer;
        root.Transform.Position = at;
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var body = root.CreateChild("Body");
        body.Layer = VehicleFactory.CarLayer;
        body.Tag = tag;
        body.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        return rb;
    }

    private static void MoveTo(Rigidbody rb, Vector3 at)
    {
        rb.Transform.Position = at;
        rb.Velocity = Vector3.Zero;
    }

    [Fact]
    public void Cars_pass_through_each_other_while_one_is_inside_and_one_leaving_turns_collisions_back_on_for_all()
    {
        var a = Body(new Vector3(0, 1, 0));
        f.Test.Step(2);
        Assert.True(CarsPassThrough);

        var b = Body(new Vector3(2, 1, 0));
        f.Test.Step(2);
        Assert.True(CarsPassThrough);

        // A leaves while B is still inside: collisions are on again, for every car.
        MoveTo(a, new Vector3(60, 1, 0));
        f.Test.Step();
        Assert.False(CarsPassThrough);
        Assert.True(b.Transform.Position.X < 5f);
    }

    [Fact]
    public void Only_a_cars_body_counts_and_a_zone_that_goes_leaves_cars_colliding()
    {
        Body(new Vector3(0, 1, 0), tag: "Untagged");
        f.Test.Step(2);
        Assert.False(CarsPassThrough);

        // A car created inside: passing through at once, before the zone has heard of it.
        zone.Admit();
        Assert.True(CarsPassThrough);
        f.Host.Destroy(zone.GameObject);
        f.Test.Step();
        Assert.False(CarsPassThrough);
    }
}

/*
 * Checks the two duties of DriftCollision: it removes itself from a car that is not the local
 * player's, and it holds the static flag isin true while the car is inside a trigger volume tagged
 * OtherTag. Because the flag is static it outlives a scene, so the constructor and Dispose both
 * clear it, and the collection keeps classes that share it from running in parallel.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Drift;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;

namespace Crestline.Game.Tests.Drift;

// Shares the static contact flag.
[Collection("DriftCollision.isin")]
public sealed class DriftCollisionTests : IDisposable
{
    private readonly GameFixture f = new();

    public DriftCollisionTests() => DriftCollision.isin = false;

    public void Dispose()
    {
        DriftCollision.isin = false;
        f.Dispose();
    }

    /// <summary>
    /// The local player's component stays; the one on another player's car must be gone.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Only_the_local_players_car_keeps_the_flag(bool mine, bool removed)
    {
        DriftCollision c = null!;
        var room = new OfflineRoomService(f.Host, new NetworkPrefabs());
        f.Test.Load(scene =>
        {
            var car = scene.CreateObject("Car");
            // The view gets its owner before DriftCollision is added, so ownership is already
            // known when the component first looks for it.
            car.AddComponent<NetworkView>().Assign(room, 1001, new RoomPlayer(mine ? 1 : 2, "p", mine), mine, false);
            c = car.AddComponent<DriftCollision>();
        });
        f.Test.Step();
        Assert.Equal(removed, c.IsDestroyed);
    }

    [Fact]
    public void A_volume_tagged_other_sets_the_flag_while_the_car_is_inside()
    {
        Rigidbody body = null!;
        f.Test.Load(scene =>
        {
            var other = scene.CreateObject("Zone");
            other.Tag = DriftCollision.OtherTag;
            // Along z the tagged zone covers 8 to 12 and the plain one 28 to 32. The car is 4
            // long, so it reaches 2 ahead of and behind its position.
            other.Transform.Position = new Vector3(0, 0, 10);
            var box = other.AddComponent<BoxCollider>();
            box.Size = new Vector3(10, 10, 4);
            box.IsTrigger = true;
            var plain = scene.CreateObject("Plain");
            plain.Transform.Position = new Vector3(0, 0, 30);
            var box2 = plain.AddComponent<BoxCollider>();
            box2.Size = new Vector3(10, 10, 4);
            box2.IsTrigger = true;

            var car = scene.CreateObject("Car");
            body = car.AddComponent<Rigidbody>();
            body.UseGravity = false;
            car.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
            car.AddComponent<DriftCollision>();
        });
        // Without gravity the car keeps this speed. Just past z = 9 its front is at 11, inside the
        // tagged zone; just past 30 it fills the plain one, so the final check covers both leaving
        // the first and ignoring the second.
        body.Velocity = new Vector3(0, 0, 10);
        f.Test.RunUntil(() => body.Transform.Position.Z > 9, 3);
        Assert.True(DriftCollision.isin);
        f.Test.RunUntil(() => body.Transform.Position.Z > 30, 5);
        Assert.False(DriftCollision.isin); // left it, and the untagged box does nothing
    }
}

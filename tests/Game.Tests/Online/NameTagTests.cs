/*
 * Tests the name plates above networked cars: whose name they carry, when they are hidden and
 * where on the screen they sit. The first test goes through the room service, with a registered
 * prefab and a car for either side. The others start from TagInView, which loads three cameras and
 * one car owned by another player and hands back the plate. A test then moves the car, an obstacle
 * or the window's shape, steps a frame and reads the plate, so every change needs a step before
 * its result is checked.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;
using Crestline.Game.Multiplayer;
using Crestline.Game.Online;
using Crestline.Game.Platform;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Online;

public sealed class NameTagTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so no scene, room or installed tag
    /// carries over from one case to the next.
    /// </summary>
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(true, "Me", false)]
    [InlineData(false, "Rival", true)]
    public void Every_networked_car_gets_a_tag_with_its_owners_name_shown_only_above_other_players_cars(bool mine, string owner, bool shown)
    {
        // The second call must change nothing: Assert.Single below fails if a car ends up with two
        // tags.
        NameTags.Install(f.Host);
        NameTags.Install(f.Host);
        CarPrefabs.Register(RoomServices.Prefabs(f.Host), "LFA", () => new VehicleDefinition());
        f.Test.Load(_ => { });
        var room = (OfflineRoomService)RoomServices.Ensure(f.Host);
        room.NickName = "Me";
        room.OfflineMode = true;
        room.CreateRoom("some name");

        // The rival's car is put straight into the room's objects with player 2 as its owner, so
        // the test needs no second client.
        var car = mine
            ? room.Instantiate("LFA", Vector3.Zero, Quaternion.Identity)!
            : room.Objects.Instantiate(room, "LFA", new Vector3(5, 0, 0), Quaternion.Identity, 0, null, new RoomPlayer(2, owner, false), 2001, false)!;
        f.Test.Step();

        var tag = Assert.Single(car.GetComponentsInChildren<nick>(true));
        Assert.Equal(owner, tag.nameText!.Text);
        Assert.Equal(shown, tag.NameTagObject!.ActiveSelf);
        // The state has to hold for another 3.1 seconds of frames, not just right after the car
        // appears.
        f.Test.Run(3.1f);
        Assert.Equal(shown, tag.NameTagObject.ActiveSelf);
        Assert.Equal(shown, tag.NameTagObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The main camera stands at (0, 2, -10) and looks level along +Z, so a car at the origin is 10
    /// units ahead of it and 2 below its axis.
    /// </summary>
    private (Camera Cam, GameObject Car, Image Plate) TagInView(Vector3 carAt)
    {
        // Both are filled in by the load callback, which must have run before the step and the
        // returned tuple use them.
        Camera cam = null!;
        GameObject car = null!;
        f.Test.Load(scene =>
        {
            // Drawn under the player's view: a tagged camera off to the side, which the tag must not follow.
            var under = scene.Create<Camera>("Backdrop");
            // Two cameras carry this tag, so the tag alone cannot tell the plate which view to
            // follow.
            under.GameObject.Tag = Camera.MainCameraTag;
            under.Depth = -5;
            under.Transform.LocalPosition = new Vector3(-30, 5, -5);
            under.Transform.LookAt(new Vector3(0, 0, 30));

            // Drawn over it: a small mirror in a corner.
            var mirror = scene.Create<Camera>("Mirror");
            // This is the highest depth in the scene, yet the camera covers only 0.3 by 0.3 of the
            // screen, so depth alone does not decide either.
            mirror.Depth = 20;
            mirror.Rect = new Rect(0.7f, 0.7f, 0.3f, 0.3f);
            mirror.Transform.LocalPosition = new Vector3(20, 2, 10);
            mirror.Transform.LookAt(new Vector3(0, 0, -30));

            cam = scene.Create<Camera>("Main Camera");
            cam.GameObject.Tag = Camera.MainCameraTag;
            cam.FieldOfView = 60;
            cam.Transform.LocalPosition = new Vector3(0, 2, -10);
            cam.Transform.LookAt(new Vector3(0, 2, 0));
            car = scene.CreateObject("Car");
            car.Transform.LocalPosition = carAt;
            car.AddComponent<NetworkView>().Assign(null!, 2001, new RoomPlayer(2, "Rival", false), false, false);
            NameTags.Attach(car);
        });
        f.Test.Step();
        return (cam, car, car.GetComponentInChildren<NameTagFollow>()!.plate!);
    }

    [Fact]
    public void The_plate_sits_above_the_car_where_the_shown_camera_sees_it_and_does_not_take_the_pointer()
    {
        var (cam, car, plate) = TagInView(Vector3.Zero);
        Assert.True(plate.GameObject.ActiveInHierarchy);
        Assert.False(plate.RaycastTarget);
        var r = plate.ScreenRect;
        Assert.Equal(UIElement.ReferenceWidth / 2, r.Center.X, 1f);

        // The car's origin lies on the camera's axis (mid-height); the plate's bottom is above it by the roof and clearance.
        var roof = cam.WorldToViewportPoint(new Vector3(0, 1.5f + NameTags.RoofClearance, 0), 16f / 9f);
        Assert.Equal((1f - roof.Y) * UIElement.ReferenceHeight, r.Y + r.Height, 1f);
        Assert.True(r.Y + r.Height < UIElement.ReferenceHeight / 2);

        // To the camera's right, the plate follows; farther away, it is smaller.
        var near = r;
        // Taking the camera's own right avoids assuming which sign of X is the right-hand side of
        // the screen.
        car.Transform.LocalPosition = cam.Transform.Right * 4f;
        f.Test.Step();
        Assert.True(plate.ScreenRect.Center.X > near.Center.X + 100, $"{plate.ScreenRect}");
        // The car is now 90 units ahead instead of 10, and the plate must shrink but stay visible.
        car.Transform.LocalPosition = new Vector3(0, 0, 80);
        f.Test.Step();
        Assert.True(plate.ScreenRect.Width < near.Width * 0.75f, $"{plate.ScreenRect} against {near}");
        Assert.True(plate.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, 0, -30)] // behind the camera
    [InlineData(0, 0, 400)] // too far to read
    [InlineData(60, 0, 0)] // off the side of the screen
    public void The_plate_hides_where_it_cannot_be_seen(float x, float y, float z)
    {
        var (_, car, plate) = TagInView(Vector3.Zero);
        Assert.True(plate.GameObject.ActiveInHierarchy);
        car.Transform.LocalPosition = new Vector3(x, y, z);
        f.Test.Step();
        Assert.False(plate.GameObject.ActiveSelf);

        // Hiding must be reversible, so whatever places the plate has to keep running while the
        // plate is inactive.
        car.Transform.LocalPosition = Vector3.Zero;
        f.Test.Step();
        Assert.True(plate.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, false, false)] // a hill or wall of the road between: hidden
    [InlineData(true, false, true)] // another car between: still named
    [InlineData(true, true, false)] // a car between, and a wall past it: hidden by the wall
    public void The_plate_hides_behind_the_world_but_not_behind_other_cars(bool moving, bool wallPastIt, bool shown)
    {
        var (_, _, plate) = TagInView(Vector3.Zero);
        var between = f.Host.Scenes.Active.CreateObject("Between");
        // Halfway between the camera and the car, and 6 units wide and high, so it crosses the
        // line of sight.
        between.Transform.LocalPosition = new Vector3(0, 2.5f, -5);
        between.AddComponent<BoxCollider>().Size = new Vector3(6, 6, 0.5f);
        // The rigid body is what makes the box count as another car; a bare collider counts as
        // part of the world. Being kinematic, it does not fall out of the way.
        if (moving)
        {
            between.AddComponent<Rigidbody>().IsKinematic = true;
        }

        var wall = f.Host.Scenes.Active.CreateObject("Wall");
        // At x = 0 the wall stands behind the first box, so a check that stopped at the first hit
        // would miss it; at x = 40 it blocks nothing.
        wall.Transform.LocalPosition = new Vector3(wallPastIt ? 0 : 40, 2.5f, -2.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 6, 0.5f);

        f.Test.Step();
        Assert.Equal(shown, plate.GameObject.ActiveSelf);

        // Out of the line of sight again: shown.
        between.Transform.LocalPosition = new Vector3(40, 2.5f, -5);
        wall.Transform.LocalPosition = new Vector3(-40, 2.5f, -2.5f);
        f.Test.Step();
        f.Test.Step();
        Assert.True(plate.GameObject.ActiveSelf);
    }

    [Fact]
    public void On_a_narrower_window_the_plate_still_meets_the_car()
    {
        var (cam, car, plate) = TagInView(Vector3.Zero);
        var right = cam.Transform.Right * 4f;
        car.Transform.LocalPosition = right;
        RenderSettings.Of(f.Host).ScreenAspect = 4f / 3f;
        f.Test.Step();
        // The expected point uses the same 4:3 aspect as the settings; a plate still projected at
        // 16:9 would land elsewhere.
        var p = cam.WorldToViewportPoint(right, 4f / 3f);
        Assert.Equal(p.X * UIElement.ReferenceWidth, plate.ScreenRect.Center.X, 1f);
    }
}

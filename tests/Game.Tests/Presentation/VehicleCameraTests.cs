/*
 * Checks the player's camera rig in its views: chase, hood, roadside and top, and the follow
 * cameras that take over in the drift style. Drive loads a scene with a car, optional hood anchor
 * and roadside camera, and the rig, then hands the car to the rig. Stored settings have to be
 * written before that; flags on the rig are set after it. The tests then move the car or change
 * the view, step frames, and read the rig's position, parent and field of view.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Multiplayer;
using Crestline.Game.Presentation;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Presentation;

public sealed class VehicleCameraTests : IDisposable
{
    private readonly GameFixture f = new();
    private GameObject car = null!;
    private VehicleCamera vc = null!;
    private FixedCamera? fixedCam;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Builds the scene for most tests. The callback runs last inside the load, when car and rig
    /// exist but the rig has not been given the car yet, so it can still add walls or change the
    /// body.
    /// </summary>
    private void Drive(bool hood = true, bool roadsideCamera = true, Action<Scene>? more = null)
    {
        f.Test.Load(s =>
        {
            car = s.CreateObject("Car");
            var rb = car.AddComponent<Rigidbody>();
            // A kinematic body stays where a test puts it, with no gravity or contacts to move it.
            rb.IsKinematic = true;
            var body = car.AddComponent<BoxCollider>();
            body.Size = new Vector3(1.8f, 1.4f, 4.2f);
            if (hood)
            {
                var anchor = car.CreateChild("HoodCamera");
                anchor.Transform.LocalPosition = new Vector3(0, 1.1f, 0.4f);
                anchor.AddComponent<HoodCameraAnchor>();
            }

            if (roadsideCamera)
            {
                fixedCam = s.Create<FixedCamera>("FixedCamera");
                // A fixed seed makes the roadside camera's random choices the same on each run.
                fixedCam.Seed(3);
                Crestline.Game.Events.DrivingContext.Attach(s.CreateObject("Track")).FixedCamera = fixedCam;
            }

            vc = VehicleCamera.CreateRig(s);
            more?.Invoke(s);
        });
        vc.SetTarget(car);
    }

    private Transform Rig => vc.Transform;

    /// <summary>
    /// Of these settings only 1 gives the softer damping of 3. The unlisted 7 is kept as it is and
    /// follows like 0 and 2.
    /// </summary>
    [Theory]
    [InlineData(0, 4f)]
    [InlineData(1, 3f)]
    [InlineData(2, 4f)]
    [InlineData(7, 4f)]
    public void The_camera_setting_sets_how_firmly_the_chase_follows(int setting, float damping)
    {
        f.Prefs.SetInt("Camera", setting);
        f.Prefs.SetFloat("fov", 82f);
        Drive();

        Assert.Equal(setting, vc.cameramode);
        Assert.Equal(damping, vc.TPSRotationDamping);
        Assert.Equal(82f, vc.TPSMinimumFOV);
        Assert.Equal(82f, vc.targetFieldOfView);
    }

    [Fact]
    public void Without_settings_the_chase_is_tight_with_a_seventy_degree_view()
    {
        Drive();
        Assert.Equal(2, vc.cameramode);
        Assert.Equal(4f, vc.TPSRotationDamping);
        // Three seconds give the field of view time to settle before it is read.
        f.Test.Run(3f);
        Assert.InRange(vc.thisCam!.FieldOfView, 69.5f, 70.5f);
    }

    [Fact]
    public void The_chase_sits_behind_and_above_the_car_looking_a_little_down()
    {
        Drive();
        f.Test.Step(3);

        // 6 m x 0.66 behind, 2 m x 0.2 up, then 0.5 m up the camera's own axis.
        var p = Rig.Position;
        Assert.InRange(p.X, -0.01f, 0.01f);
        Assert.InRange(p.Z, -3.99f, -3.85f);
        // 2 x 0.2 gives 0.4 up, and half a metre along the camera's tilted up axis adds nearly 0.5
        // more. The same tilt moves it slightly forward, which is why Z may fall short of -3.96.
        Assert.InRange(p.Y, 0.85f, 0.92f);
        // Looking from 0.4 up and 3.96 back to the car is about 5.8 degrees down. The view is
        // tilted 7 more, so some 12.8 is expected.
        var aimDown = MathF.Atan2(0.4f, 3.96f) * MathUtil.Rad2Deg;
        var pitch = MathF.Asin(-Rig.Forward.Y) * MathUtil.Rad2Deg;
        Assert.InRange(pitch, aimDown + 7f - 0.3f, aimDown + 7f + 0.3f);
    }

    [Fact]
    public void In_the_first_second_the_chase_snaps_to_the_car_s_heading_then_eases()
    {
        Drive();
        f.Test.Run(0.3f);
        // A quarter turn only 0.3 s after the start, still within the time in which the chase
        // snaps.
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        f.Test.Step();
        Assert.True(Quaternion.Dot(vc.currentRotation, car.Transform.Rotation) > 0.9999f);

        f.Test.Run(1.5f);
        car.Transform.Rotation = Quaternion.Identity;
        f.Test.Step();
        var eased = MathF.Abs(Quaternion.Dot(vc.currentRotation, car.Transform.Rotation));
        // Just after a quarter turn the dot product is cos 45, about 0.707, and it nears 1 as the
        // chase catches up. Under 0.99 means at least 16 degrees are still to go. The absolute
        // value is taken because a quaternion and its negative are the same rotation.
        Assert.InRange(eased, 0.70f, 0.99f);
        f.Test.Run(3f);
        Assert.True(MathF.Abs(Quaternion.Dot(vc.currentRotation, car.Transform.Rotation)) > 0.999f);
    }

    [Fact]
    public void A_wall_between_the_car_and_the_chase_camera_pulls_the_camera_in_front_of_it()
    {
        Drive(more: s =>
        {
            var wall = s.CreateObject("Wall");
            // Between the car and the chase camera's usual place, about 3.9 m back.
            wall.Transform.Position = new Vector3(0, 1, -2.5f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(6, 4, 0.2f);
        });
        f.Test.Step(3);

        // The wall's face towards the car is at z = -2.4; the camera stops 0.2 m short of it.
        Assert.InRange(Rig.Position.Z, -2.22f, -2.18f);
    }

    [Fact]
    public void Without_occlusion_the_wall_is_ignored()
    {
        Drive(more: s =>
        {
            var wall = s.CreateObject("Wall");
            wall.Transform.Position = new Vector3(0, 1, -2.5f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(6, 4, 0.2f);
        });
        // Switched off before the first frame is stepped, so the wall never gets to pull the
        // camera in.
        vc.useOcclusion = false;
        f.Test.Step(3);
        Assert.InRange(Rig.Position.Z, -3.99f, -3.85f);
    }

    /// <summary>
    /// The full order is chase, hood, roadside, top and back to chase, and views that are not on
    /// offer are skipped. Without a hood anchor the first press goes from chase straight to
    /// roadside. With nothing else on offer the view stays on chase.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, new[] { CameraMode.FPS, CameraMode.FIXED, CameraMode.TPS, CameraMode.FPS })]
    [InlineData(false, true, false, new[] { CameraMode.FIXED, CameraMode.TPS, CameraMode.FIXED })]
    [InlineData(true, false, true, new[] { CameraMode.FPS, CameraMode.TOP, CameraMode.TPS })]
    [InlineData(false, false, false, new[] { CameraMode.TPS, CameraMode.TPS })]
    public void The_view_button_cycles_through_the_views_the_car_and_scene_offer(bool hood, bool roadside, bool top, CameraMode[] cycle)
    {
        Drive(hood, roadside);
        vc.useTopCameraMode = top;
        foreach (var expected in cycle)
        {
            vc.ChangeCamera();
            Assert.Equal(expected, vc.cameraMode);
        }
    }

    [Fact]
    public void The_view_key_changes_the_view_once_per_press()
    {
        Drive();
        f.Host.Input.SetKey(Key.C, true);
        // Three frames with the key held count as one press; only after a release does the next
        // press move on.
        f.Test.Step(3);
        Assert.Equal(CameraMode.FPS, vc.cameraMode);
        f.Host.Input.SetKey(Key.C, false);
        f.Test.Step();
        f.Host.Input.SetKey(Key.C, true);
        f.Test.Step();
        Assert.Equal(CameraMode.FIXED, vc.cameraMode);
    }

    [Fact]
    public void The_drift_style_hands_the_rig_to_the_follow_camera_and_the_hood_view_takes_it_back()
    {
        // Under setting 0 the chase view is left to a drift camera. It has to be stored before the
        // rig takes the car.
        f.Prefs.SetInt("Camera", 0);
        Drive();
        // The car is moved away from the origin, so a rig that was left behind there would fail
        // the distance check.
        car.Transform.Position = new Vector3(20, 0, 20);
        f.Test.Step(2);
        Assert.True(vc.DriftCamera!.Enabled);

        // The follow camera, not the chase, puts the rig behind the car.
        var follow = (FollowCamera)vc.DriftCamera;
        // The world's Z axis serves as the car's forward here, because the car has not been
        // turned.
        Assert.InRange(Vector3.Distance(Rig.Position, car.Transform.Position - (Vector3.UnitZ * follow.distance) + (Vector3.UnitY * follow.height)), 0f, 0.01f);

        vc.ChangeCamera(CameraMode.FPS);
        f.Test.Step();
        Assert.False(vc.DriftCamera.Enabled);
        Assert.Same(car.Transform.Find("HoodCamera"), Rig.Parent);
    }

    [Fact]
    public void The_hood_view_rides_the_hood_anchor_with_a_wider_view()
    {
        Drive();
        vc.ChangeCamera(CameraMode.FPS);
        f.Test.Step(2);
        Assert.Same(car.Transform.Find("HoodCamera"), Rig.Parent);
        Assert.Equal(Vector3.Zero, Rig.LocalPosition);
        Assert.Equal(75f, vc.targetFieldOfView);

        vc.ChangeCamera(CameraMode.TPS);
        f.Test.Step();
        // Leaving the hood view must also detach the rig, or it would go on riding the car.
        Assert.Null(Rig.Parent);
    }

    /// <summary>
    /// The cases are an interpolating body, the same with the view reset half way through, and a
    /// body that never interpolates and must not end up switched on.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyInterpolation.Interpolate, false)]
    [InlineData(RigidbodyInterpolation.Interpolate, true)]
    [InlineData(RigidbodyInterpolation.None, false)]
    public void Entering_the_hood_view_turns_the_car_body_s_interpolation_off_for_one_physics_step(RigidbodyInterpolation mode, bool settingsAppliedMeanwhile)
    {
        InterpolationLog log = null!;
        Drive(more: _ =>
        {
            // Set before the rig is given the car, so it is the mode the rig finds on the body.
            car.GetComponent<Rigidbody>()!.Interpolation = mode;
            log = car.AddComponent<InterpolationLog>();
        });
        f.Test.Step(6);
        // Only the physics steps after the view change are to be counted.
        log.Steps.Clear();

        vc.ChangeCamera(CameraMode.FPS);
        f.Test.Step();
        if (settingsAppliedMeanwhile)
        {
            // The pause menu's apply resets the view again before the body has made its step.
            vc.set();
        }

        f.Test.Step(10);
        var off = log.Steps.Count(m => m == RigidbodyInterpolation.None);
        if (mode == RigidbodyInterpolation.None)
        {
            Assert.All(log.Steps, m => Assert.Equal(RigidbodyInterpolation.None, m));
        }
        else
        {
            // Exactly one step may begin with interpolation off. A second would mean that
            // resetting the view had started the switch over again.
            Assert.Equal(1, off);
            Assert.Equal(RigidbodyInterpolation.Interpolate, log.Steps[^1]);
        }

        // The body must end in the mode it began with, also when the view was reset in between.
        Assert.Equal(mode, car.GetComponent<Rigidbody>()!.Interpolation);
        Assert.False(car.GetComponentInChildren<HoodCameraAnchor>()!.Fixing);
        Assert.Same(car.Transform.Find("HoodCamera"), Rig.Parent);
    }

    [Fact]
    public void The_hood_view_of_a_car_without_a_body_needs_no_shake_fix()
    {
        // Drive is not used because it gives the car a Rigidbody, and this case is about having
        // none.
        f.Test.Load(s =>
        {
            car = s.CreateObject("Prop");
            car.CreateChild("HoodCamera").AddComponent<HoodCameraAnchor>();
            vc = VehicleCamera.CreateRig(s);
        });
        vc.SetTarget(car);
        vc.hoodCameraAnchor = car.Transform.Find("HoodCamera");
        vc.ChangeCamera(CameraMode.FPS);
        // Resetting while already in the hood view goes through the same setup once more, again
        // without a body.
        vc.ResetCamera();
        f.Test.Step(3);
        Assert.Same(vc.hoodCameraAnchor, Rig.Parent);
        Assert.False(car.GetComponentInChildren<HoodCameraAnchor>()!.Fixing);
    }

    [Fact]
    public void The_top_view_looks_down_from_above_and_ahead_of_the_car()
    {
        Drive();
        vc.useTopCameraMode = true;
        vc.useOrthoForTopCamera = true;
        vc.ChangeCamera(CameraMode.TOP);
        f.Test.Step(2);

        Assert.True(vc.thisCam!.Orthographic);
        Assert.Equal(10f, vc.thisCam.OrthographicSize);
        // The rig itself stays at the car, and the pivot holds the camera 100 back along the rig's
        // own axis. Being orthographic, the picture keeps its size at that distance.
        Assert.Equal(new Vector3(0, 0, -100), vc.pivot!.Transform.LocalPosition);
        Assert.True(MathF.Abs(Quaternion.Dot(MathUtil.FromEulerDegrees(new Vector3(45, 45, 0)), Rig.Rotation)) > 0.9999f);
        Assert.InRange(Vector3.Distance(Rig.Position, car.Transform.Position), 0f, 0.01f);
    }

    [Fact]
    public void The_roadside_camera_follows_the_passing_car_and_jumps_ahead_once_it_is_too_far_away()
    {
        Drive();
        vc.ChangeCamera(CameraMode.FIXED);
        f.Test.Step(2);
        Assert.True(fixedCam!.canTrackNow);
        Assert.Same(fixedCam.Transform, Rig.Parent);
        var stand = fixedCam.Transform.Position;

        // At 60 m the camera must keep its stand and only turn after the car.
        car.Transform.Position = new Vector3(0, 0, 60);
        f.Test.Step();
        Assert.Equal(stand, fixedCam.Transform.Position);
        Assert.True(Vector3.Dot(fixedCam.Transform.Forward, Vector3.UnitZ) > 0.99f);

        // At 130 m the car is out of reach, so a new stand is due 40 to 50 m ahead of it and about
        // 5 m up.
        car.Transform.Position = new Vector3(0, 0, 130);
        f.Test.Step();
        var ahead = fixedCam.Transform.Position - car.Transform.Position;
        Assert.InRange(Vector3.Dot(ahead, Vector3.UnitZ), 40f, 50f);
        Assert.InRange(ahead.Y, 4.9f, 5.1f);
        Assert.True(Vector3.Distance(fixedCam.Transform.Position, car.Transform.Position) < fixedCam.maxDistance);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(-8f)]
    public void The_roadside_camera_aims_ahead_of_the_car_the_way_it_is_going(float speed)
    {
        Drive();
        vc.ChangeCamera(CameraMode.FIXED);
        f.Test.Step(2);
        var rb = car.GetComponent<Rigidbody>()!;
        // The body must be free to carry a velocity, and gravity is off so the car does not drop
        // while it is read.
        rb.IsKinematic = false;
        rb.UseGravity = false;
        rb.Velocity = car.Transform.Forward * speed;
        f.Test.Step();

        // A car reversing is led behind it, not in front.
        var lead = Vector3.Dot(fixedCam!.targetPosition - car.Transform.Position, car.Transform.Forward);
        // Only the side is compared, not how far the aim leads: at -8 the target must lie behind
        // the car.
        Assert.Equal(MathF.Sign(speed), MathF.Sign(lead));
    }

    [Fact]
    public void A_hidden_camera_switches_its_object_off_and_back_on()
    {
        Drive();
        vc.ToggleCamera(false);
        f.Test.Step();
        Assert.False(vc.thisCam!.GameObject.ActiveSelf);
        vc.ToggleCamera(true);
        f.Test.Step();
        Assert.True(vc.thisCam.GameObject.ActiveSelf);
    }

    [Fact]
    public void Forgetting_the_car_leaves_the_rig_where_it_is()
    {
        Drive();
        vc.ChangeCamera(CameraMode.FPS);
        f.Test.Step(2);
        vc.RemoveTarget();
        // Read after the target is dropped, so the check covers drift in later frames, not the
        // detaching itself.
        var at = Rig.Position;
        f.Test.Step(3);
        Assert.Null(Rig.Parent);
        Assert.Null(vc.playerCar);
        Assert.Equal(at, Rig.Position);
    }

    [Fact]
    public void A_car_with_a_vehicle_controller_drifts_with_the_package_s_own_follow_camera()
    {
        f.Prefs.SetInt("Camera", 0);
        VehicleController controller = null!;
        f.Test.Load(s =>
        {
            // This car has a VehicleController, so the rig should choose the package's camera over
            // its own FollowCamera.
            controller = VehicleFactory.Create(s, new VehicleDefinition(), new Vector3(0, 0.5f, 0), Quaternion.Identity);
            vc = VehicleCamera.CreateRig(s);
        });
        vc.SetTarget(controller.GameObject);
        f.Test.Step(2);

        var package = Assert.IsType<VehicleCameraController>(vc.DriftCamera);
        Assert.Same(controller, package.target);
        Assert.True(package.Enabled);
        // Both cameras would move the same rig, so just one of them may be enabled.
        Assert.False(vc.GetComponent<FollowCamera>()!.Enabled);
        Assert.True(Vector3.Distance(Rig.Position, controller.Transform.Position) > 3f);

        vc.ChangeCamera(CameraMode.TPS);
        f.Prefs.SetInt("Camera", 2);
        // A changed setting is picked up when set is called, which must also switch the package
        // camera off.
        vc.set();
        f.Test.Step();
        Assert.False(package.Enabled);
    }

    [Fact]
    public void Every_car_model_carries_a_rig_that_takes_the_car_up_when_it_wakes()
    {
        VehicleCamera.AddToCarModels(f.Host);
        // Registering a second time must not give the car models two rigs.
        VehicleCamera.AddToCarModels(f.Host);
        Assert.Single(CarPrefabs.PartsOf(f.Host), p => p == VehicleCamera.CarModelPart);

        GameObject model = null!;
        f.Test.Load(s => model = CarPrefabs.Build(s, "ea68", new VehicleDefinition(), new Vector3(0, 0.5f, 0), Quaternion.Identity));
        // The model is still inactive here, so the search has to include inactive objects. The rig
        // must know its car even before it wakes.
        var rig = model.GetComponentInChildren<VehicleCamera>(includeInactive: true)!;
        Assert.Same(model, rig.playerCar);
        Assert.NotNull(model.GetComponentInChildren<HoodCameraAnchor>(includeInactive: true));

        model.SetActive(true);
        f.Test.Step(2);
        // On waking the rig leaves the model, so that it can trail the car instead of moving
        // rigidly with it.
        Assert.Null(rig.Transform.Parent);
        Assert.NotNull(rig.playerRigid);

        // The body interpolates, which is what the hood view's shake fix works on.
        Assert.Equal(RigidbodyInterpolation.Interpolate, rig.playerRigid!.Interpolation);
        Assert.IsType<VehicleCameraController>(rig.DriftCamera);
        Assert.True(rig.Transform.Position.Z < model.Transform.Position.Z - 3f);
    }

    /// <summary>The car body's interpolation as each physics step begins.</summary>
    private sealed class InterpolationLog : Component
    {
        public List<RigidbodyInterpolation> Steps { get; } = new();

        /// <summary>
        /// Adds one entry per physics step, not per frame, so counting entries counts steps.
        /// </summary>
        protected override void FixedUpdate() => Steps.Add(GetComponent<Rigidbody>()!.Interpolation);
    }
}

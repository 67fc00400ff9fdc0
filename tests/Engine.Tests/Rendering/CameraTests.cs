/*
 * Checks the camera's conversions between world, viewport and window pixels, and which cameras and
 * renderers the render world holds. Each test creates a host, loads a scene through a callback and
 * then queries the camera or the host's RenderWorld. The projection tests take the aspect ratio as
 * an argument, so they need no window. The later tests change enabled state, active state or the
 * loaded scene and expect the render world to follow at once.
 */
using System.Numerics;
using Crestline.Engine.Rendering;
using Crestline.Engine.Testing;
using Crestline.Engine.UI;

namespace Crestline.Engine.Tests.Rendering;

public sealed class CameraTests
{
    [Fact]
    public void Points_ahead_land_in_the_middle_and_right_is_right()
    {
        var t = new TestHost();
        Camera? cam = null;
        t.Load(s => cam = s.Create<Camera>("Cam"));
        cam!.Transform.Position = new Vector3(0, 2, 0);
        cam.FieldOfView = 90;

        var ahead = cam.WorldToViewportPoint(new Vector3(0, 2, 10), 16f / 9f);
        Assert.Equal(0.5f, ahead.X, 4);
        Assert.Equal(0.5f, ahead.Y, 4);
        // Z is the depth along the view direction and not a 0 to 1 share. That is why a point
        // behind the camera can be told by a negative Z.
        Assert.Equal(10f, ahead.Z, 4);

        // 45° up at 90° vertical field of view is the top edge; +x is the right of the picture.
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0, 12, 10), 1f).Y, 3);
        Assert.True(cam.WorldToViewportPoint(new Vector3(3, 2, 10), 1f).X > 0.5f);
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 2, -10), 1f).Z < 0);
    }

    [Fact]
    public void A_viewport_ray_points_back_at_the_projected_point()
    {
        var t = new TestHost();
        Camera? cam = null;
        t.Load(s => cam = s.Create<Camera>("Cam"));
        cam!.Transform.Position = new Vector3(5, 3, -4);
        cam.Transform.LookAt(new Vector3(0, 0, 20));
        var target = new Vector3(2, 1, 12);
        var vp = cam.WorldToViewportPoint(target, 1.5f);
        // The aspect ratio must be the same in both directions, or the ray would be off sideways.
        // A dot product above 0.9999 of two unit vectors allows under one degree of error.
        var (origin, dir) = cam.ViewportPointToRay(new Vector2(vp.X, vp.Y), 1.5f);
        var toTarget = Vector3.Normalize(target - origin);
        Assert.True(Vector3.Dot(dir, toTarget) > 0.9999f);
    }

    [Fact]
    public void Orthographic_size_is_half_the_view_height()
    {
        var t = new TestHost();
        Camera? cam = null;
        t.Load(s => cam = s.Create<Camera>("Cam"));
        cam!.Orthographic = true;
        cam.OrthographicSize = 10;
        // Size 10 puts the top edge 10 above the centre, and aspect 2 puts the right edge 20 to
        // the side. The depths differ, 50 and 5, because distance must not matter here.
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0, 10, 50), 2f).Y, 4);
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(20, 0, 5), 2f).X, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 1280f, 720f)]
    [InlineData(0f, 0.125f, 1f, 0.75f, 0f, 90f, 1280f, 540f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 640f, 0f, 640f, 360f)]
    [InlineData(-1f, 0f, 3f, 1f, 0f, 0f, 1280f, 720f)]
    public void Viewport_rect_maps_to_window_pixels_from_the_bottom_left(float x, float y, float w, float h, float px, float py, float pw, float ph)
    {
        var t = new TestHost();
        Camera? cam = null;
        t.Load(s => cam = s.Create<Camera>("Cam"));
        cam!.Rect = new Rect(x, y, w, h);
        // The input counts y from the bottom, the result from the top: for the second case 720 *
        // (1 - 0.125 - 0.75) = 90. The last case runs from -1 to 2 and is cut to the window.
        Assert.Equal(new Rect(px, py, pw, ph), cam.PixelRect(1280, 720));
    }

    [Fact]
    public void Main_camera_is_the_tagged_one_and_disabled_cameras_leave_the_world()
    {
        var t = new TestHost();
        Camera? a = null;
        Camera? b = null;
        t.Load(s =>
        {
            a = s.Create<Camera>("A");
            a.Depth = 5;
            b = s.Create<Camera>("B");
            b.GameObject.Tag = Camera.MainCameraTag;
        });

        Assert.Same(b, Camera.Main(t.Host));
        // Lower depth is drawn first, so a, with depth 5, comes after b although it was created
        // earlier.
        Assert.Equal(new[] { b, a }, RenderWorld.Of(t.Host).CamerasInDrawOrder());
        b!.Enabled = false;
        // With the tagged camera disabled, an untagged one that is still enabled takes its place.
        Assert.Same(a, Camera.Main(t.Host));
        a!.GameObject.SetActive(false);
        Assert.Null(Camera.Main(t.Host));
        Assert.Empty(RenderWorld.Of(t.Host).Cameras);
    }

    [Fact]
    public void Renderers_of_an_unloaded_scene_leave_the_render_world()
    {
        var t = new TestHost();
        t.Load(s => Primitives.AddMesh(s, "Box", Primitives.Box(Vector3.One), new Material("M", Color.White), Vector3.Zero));
        Assert.Single(RenderWorld.Of(t.Host).Renderers);
        // Loading an empty scene replaces the first one, and its renderer has to be removed with
        // it.
        t.Load(_ => { });
        Assert.Empty(RenderWorld.Of(t.Host).Renderers);
    }
}

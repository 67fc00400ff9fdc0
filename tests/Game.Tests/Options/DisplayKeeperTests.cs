/*
 * Checks that stored display preferences take effect when a scene loads. LoadKeepers puts three
 * keeper components on one object and steps a frame, after which the tests read RenderSettings and
 * the physics step. Preferences have to be written before that call. The last tests cover the
 * aspect keeper, first as a plain calculation and then on a camera while the screen shape changes.
 */
using Crestline.Engine.Rendering;
using Crestline.Game.Options;

namespace Crestline.Game.Tests.Options;

public sealed class DisplayKeeperTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    private RenderSettings Render => RenderSettings.Of(f.Host);

    private void LoadKeepers()
    {
        f.Test.Load(s =>
        {
            var go = s.CreateObject("Keepers");
            go.AddComponent<frames>();
            go.AddComponent<DPIfac>();
            go.AddComponent<GraphicsKeeper>();
        });
        f.Test.Step();
    }

    /// <summary>
    /// Null leaves the preference unset, which gives 60. Choice 0 gives 30 and is the one with a
    /// longer physics step, 0.025; 2 and the out-of-range 9 both give 120.
    /// </summary>
    [Theory]
    [InlineData(null, 60, 0.02f)]
    [InlineData(1, 60, 0.02f)]
    [InlineData(0, 30, 0.025f)]
    [InlineData(2, 120, 0.02f)]
    [InlineData(9, 120, 0.02f)]
    public void The_frame_rate_keeper_sets_rate_and_physics_step(int? fps, int rate, float step)
    {
        if (fps is { } v)
        {
            f.Prefs.SetInt("_fps", v);
        }

        LoadKeepers();

        Assert.Equal((rate, step), (Render.TargetFrameRate, f.Host.Time.FixedDeltaTime));
    }

    [Fact]
    public void A_fresh_store_runs_at_sixty_though_the_screen_shows_unlimited_and_one_press_of_next_gives_thirty_at_the_next_scene()
    {
        OptionsScreen screen = null!;
        f.Test.Load(s =>
        {
            s.CreateObject("Keepers").AddComponent<frames>();
            screen = OptionsScreen.Build(s.CreateObject("Canvas"));
        });
        screen.Open();
        f.Test.Step();
        Assert.Equal(60, Render.TargetFrameRate);
        // Label and keeper read a missing choice differently: the screen shows "Unlimited" while
        // the game runs at 60.
        Assert.Equal("Unlimited", screen.options!.Labels["_fps"].Text);

        // From "Unlimited" the next choice wraps round to 0. The fallback of -1 proves that 0 was
        // really stored, and the rate stays at 60 until keepers start in a new scene.
        screen.options.NextFps();
        Assert.Equal(0, f.Prefs.GetInt("_fps", -1));
        Assert.Equal(60, Render.TargetFrameRate);

        LoadKeepers();
        Assert.Equal((30, 0.025f), (Render.TargetFrameRate, f.Host.Time.FixedDeltaTime));
    }

    /// <summary>
    /// A missing scale means 0.6 and a missing shadow choice a distance of 40. Only choice 0 turns
    /// the distance to 0.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0.6f, 40f)]
    [InlineData(0.8f, 0, 0.8f, 0f)]
    [InlineData(0.3f, 1, 0.3f, 40f)]
    [InlineData(0.6f, 4, 0.6f, 40f)] // a stray shadow choice changes nothing
    public void The_render_scale_keeper_applies_scale_and_shadows(float? scale, int? shadow, float expectedScale, float expectedShadow)
    {
        if (scale is { } s)
        {
            f.Prefs.SetFloat("renderscale", s);
        }

        if (shadow is { } sh)
        {
            f.Prefs.SetInt("Shadow", sh);
        }

        LoadKeepers();

        Assert.Equal((expectedScale, expectedShadow), (Render.RenderScale, Render.ShadowDistance));
    }

    [Fact]
    public void Stored_graphics_choices_are_in_force_from_the_first_frame_of_a_scene()
    {
        f.Prefs.SetInt("Quality", 2);
        f.Prefs.SetInt("Msaa", 1);
        f.Prefs.SetInt("bloom", 1);
        f.Prefs.SetInt("grain", 1);
        f.Prefs.SetInt("tone", 7);

        LoadKeepers();

        // The stored Msaa choice of 1 becomes an AntiAliasing value of 2, so the two numbers must
        // not be mixed up.
        Assert.Equal((2, 2), (Render.QualityLevel, Render.AntiAliasing));
        Assert.True(Render.Bloom && Render.FilmGrain);
        Assert.False(Render.WhiteBalance || Render.ChromaticAberration);
    }

    /// <summary>
    /// A narrow screen gets bars above and below: 4:3 divided by 16:9 is a height of 0.75, and half
    /// of the remaining 0.25 is the offset of 0.125. A wide one gets them at the sides: 16:9
    /// divided by 19.5:9 is a width of 0.8205, with 0.0897 on each side.
    /// </summary>
    [Theory]
    [InlineData(4f / 3f, 0f, 0.125f, 1f, 0.75f)]
    [InlineData(16f / 9f, 0f, 0f, 1f, 1f)]
    [InlineData(19.5f / 9f, 0.0897f, 0f, 0.8205f, 1f)]
    [InlineData(16f / 10f, 0f, 0.05f, 1f, 0.9f)]
    public void The_aspect_keeper_keeps_sixteen_by_nine(float aspect, float x, float y, float w, float h)
    {
        var v = resolutions.Viewport(aspect);
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
        Assert.Equal(w, v.W, 3);
        Assert.Equal(h, v.H, 3);
    }

    [Fact]
    public void The_aspect_keeper_follows_the_window()
    {
        Camera cam = null!;
        f.Test.Load(s =>
        {
            cam = s.CreateObject("Cam").AddComponent<Camera>();
            cam.GameObject.AddComponent<resolutions>();
        });
        // The shape changes after the scene has loaded, so the keeper has to look again in later
        // frames. Going back to 16:9 must restore the full rectangle.
        Render.ScreenAspect = 4f / 3f;
        f.Test.Step();
        Assert.Equal(0.75f, cam.Rect.Height, 3);

        Render.ScreenAspect = 16f / 9f;
        f.Test.Step();
        Assert.Equal(new Crestline.Engine.UI.Rect(0, 0, 1, 1), cam.Rect);
    }
}

#pragma warning disable CS8981 // the game's established lower-case component names
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Game.Core;
using S = Crestline.Game.Options.GameSettings;

namespace Crestline.Game.Options;

/// <summary>Frame-rate keeper of a scene: the "_fps" choice sets the target frame rate and the physics step when the scene loads.</summary>
public class frames : Component
{
    protected override void Awake()
    {
        var fps = S.ReadInt(Services.Get<GameStores>().Prefs, S.Fps.Key, 1, Log);
        var (rate, step) = fps switch
        {
            1 => (60, 0.02f),
            0 => (30, 0.025f),
            _ => (120, 0.02f),
        };
        RenderSettings.Of(Host).TargetFrameRate = rate;
        Time.FixedDeltaTime = step;
    }
}

/// <summary>Render-scale and shadow keeper of a scene: applies "renderscale" and "Shadow" when the scene loads.</summary>
public class DPIfac : Component
{
    public const float DefaultRenderScale = 0.6f;

    /// <summary>Sets the render scale of the render settings.</summary>
    public void SetRenderScale(float value)
    {
        if (float.IsFinite(value))
        {
            RenderSettings.Of(Host).RenderScale = value;
        }
    }

    /// <summary>Stores the render scale in use under "renderscale".</summary>
    public void Set() => Services.Get<GameStores>().Prefs.SetFloat(S.RenderScale.Key, RenderSettings.Of(Host).RenderScale);

    /// <summary>Applies the "Shadow" choice: 1 draws shadows out to 40 m, 0 none; other values change nothing.</summary>
    public void UpdateValues()
    {
        var shadow = S.Read(Services.Get<GameStores>().Prefs, S.Shadow, Log);
        if (shadow is 0 or 1)
        {
            RenderSettings.Of(Host).ShadowDistance = shadow == 1 ? 40f : 0f;
        }
    }

    protected override void Awake()
    {
        var prefs = Services.Get<GameStores>().Prefs;
        SetRenderScale(S.RenderScale.Clamp(S.ReadFloat(prefs, S.RenderScale.Key, DefaultRenderScale, Log)));
        UpdateValues();
    }
}

/// <summary>
/// Graphics keeper of a scene: the stored quality, anti-aliasing and post effects are in force from
/// the first frame of every scene, not only once the options screen has been opened. A value
/// outside its set changes nothing.
/// </summary>
public class GraphicsKeeper : Component
{
    protected override void Awake()
    {
        var prefs = Services.Get<GameStores>().Prefs;
        var render = RenderSettings.Of(Host);
        var quality = S.Read(prefs, S.Quality, Log);
        if (S.Quality.LabelOf(quality) is not null)
        {
            render.QualityLevel = quality;
        }

        var aa = S.Read(prefs, S.Msaa, Log);
        if (S.Msaa.LabelOf(aa) is not null)
        {
            render.AntiAliasing = 1 << aa;
        }

        var profile = PostProcessProfile.Of(Host);
        foreach (var (setting, effect) in Options.Effects)
        {
            var v = S.Read(prefs, setting, Log);
            if (setting.LabelOf(v) is not null)
            {
                profile.SetActive(effect, v == 1);
            }
        }
    }
}

/// <summary>
/// Aspect keeper of a driving scene's camera: the picture keeps a 16:9 shape with bars above and
/// below or at the sides. It follows the window when it is resized.
/// </summary>
public class resolutions : Component
{
    public const float Aspect = 1.7777778f;

    public Camera? target;

    private float applied = float.NaN;

    /// <summary>The viewport (x, y, width, height as shares of the screen) that keeps 16:9 on a screen of <paramref name="screenAspect"/>.</summary>
    public static (float X, float Y, float W, float H) Viewport(float screenAspect)
    {
        var a = screenAspect / Aspect;
        if (MathF.Abs(a - 1f) < 0.005f)
        {
            // A 16:9 window (up to rounding of its pixels) gets the whole of it.
            return (0f, 0f, 1f, 1f);
        }

        return a < 1f ? (0f, (1f - a) / 2f, 1f, a) : ((1f - (1f / a)) / 2f, 0f, 1f / a, 1f);
    }

    protected override void Start() => Apply();

    protected override void LateUpdate()
    {
        if (RenderSettings.Of(Host).ScreenAspect != applied)
        {
            Apply();
        }
    }

    private void Apply()
    {
        target ??= GetComponent<Camera>();
        if (target is null)
        {
            return;
        }

        applied = RenderSettings.Of(Host).ScreenAspect;
        var (x, y, w, h) = Viewport(applied);
        target.Rect = new Engine.UI.Rect(x, y, w, h);
    }
}

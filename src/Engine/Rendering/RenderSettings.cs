namespace Crestline.Engine.Rendering;

/// <summary>
/// Display settings the game changes at run time (options screen, frame-rate and render-scale
/// keepers) and the window applies: frame rate, quality, anti-aliasing, render scale, shadows,
/// post effects. One per host.
/// </summary>
public sealed class RenderSettings
{
    private int antiAliasing = 1;
    private float renderScale = 1f;
    private float screenAspect = 16f / 9f;

    /// <summary>Frames per second the window aims for; 0 or less runs as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>0 low (a fresh install's choice), 1 medium, 2 high: higher draws shadows in more detail.</summary>
    public int QualityLevel { get; set; }

    /// <summary>Samples per pixel: 1, 2 or 4.</summary>
    public int AntiAliasing
    {
        get => antiAliasing;
        set => antiAliasing = value >= 4 ? 4 : value >= 2 ? 2 : 1;
    }

    /// <summary>Share of the window's resolution the 3D picture is drawn at, 0.25 to 2.</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 2f) : 1f;
    }

    /// <summary>How far from the camera shadows are drawn, in metres; 0 switches them off.</summary>
    public float ShadowDistance { get; set; } = 40f;

    /// <summary>Bloom post effect on.</summary>
    public bool Bloom { get; set; }

    /// <summary>Chromatic aberration post effect on.</summary>
    public bool ChromaticAberration { get; set; }

    /// <summary>Film grain post effect on.</summary>
    public bool FilmGrain { get; set; }

    /// <summary>Colour adjustments post effect on.</summary>
    public bool ColorAdjustments { get; set; }

    /// <summary>White balance post effect on.</summary>
    public bool WhiteBalance { get; set; }

    /// <summary>Width over height of the window the picture goes to, kept up to date by the window; 16:9 without one.</summary>
    public float ScreenAspect
    {
        get => screenAspect;
        set => screenAspect = float.IsFinite(value) && value > 0 ? value : 16f / 9f;
    }

    /// <summary>The host's render settings, made on first use.</summary>
    public static RenderSettings Of(GameHost host)
    {
        var s = host.Services.TryGet<RenderSettings>();
        if (s is null)
        {
            s = new RenderSettings();
            host.Services.Set(s);
        }

        return s;
    }
}

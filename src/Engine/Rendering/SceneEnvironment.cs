using Crestline.Engine.UI;

namespace Crestline.Engine.Rendering;

/// <summary>How fog thickens with distance.</summary>
public enum FogMode
{
    /// <summary>No fog.</summary>
    None,

    /// <summary>No fog before <see cref="SceneEnvironment.FogStart"/>, full fog from <see cref="SceneEnvironment.FogEnd"/>.</summary>
    Linear,

    /// <summary>Fog grows as 1 - e^(-density x distance).</summary>
    Exponential,

    /// <summary>Fog grows as 1 - e^(-(density x distance)^2): clear near, thick far.</summary>
    ExponentialSquared,
}

/// <summary>A scene's sky, ambient light and fog. One per scene; the last one switched on wins.</summary>
public sealed class SceneEnvironment : Component
{
    /// <summary>Colour of the sky overhead.</summary>
    public Color SkyTopColor { get; set; } = new(70, 120, 200);

    /// <summary>Colour of the sky at the horizon.</summary>
    public Color SkyHorizonColor { get; set; } = new(185, 210, 235);

    /// <summary>Colour below the horizon.</summary>
    public Color GroundColor { get; set; } = new(90, 88, 80);

    /// <summary>Light that reaches every surface from all around (sky bounce).</summary>
    public Color AmbientColor { get; set; } = new(120, 130, 150);

    /// <summary>Strength of the ambient light, 1 normal.</summary>
    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>Fog mode.</summary>
    public FogMode Fog { get; set; } = FogMode.None;

    /// <summary>Colour of the fog.</summary>
    public Color FogColor { get; set; } = new(185, 200, 215);

    /// <summary>For the exponential modes, per metre.</summary>
    public float FogDensity { get; set; } = 0.002f;

    /// <summary>For linear fog, metres.</summary>
    public float FogStart { get; set; } = 100f;

    /// <summary>For linear fog, metres.</summary>
    public float FogEnd { get; set; } = 800f;

    /// <summary>Share of fog at a distance, 0 (clear) to 1 (only fog), as the shader computes it.</summary>
    public float FogFactor(float distance)
    {
        distance = Math.Max(0f, distance);
        return Fog switch
        {
            FogMode.Linear => FogEnd > FogStart ? Math.Clamp((distance - FogStart) / (FogEnd - FogStart), 0f, 1f) : (distance >= FogEnd ? 1f : 0f),
            FogMode.Exponential => 1f - MathF.Exp(-Math.Max(0f, FogDensity) * distance),
            FogMode.ExponentialSquared => 1f - MathF.Exp(-MathF.Pow(Math.Max(0f, FogDensity) * distance, 2f)),
            _ => 0f,
        };
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => RenderWorld.Of(Host).Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => RenderWorld.Of(Host).Remove(this);
}

using System.Numerics;
using Crestline.Engine.UI;

namespace Crestline.Engine.Rendering;

/// <summary>Kind of light.</summary>
public enum LightType
{
    /// <summary>The sun: parallel light along the object's forward, from infinitely far.</summary>
    Directional,

    /// <summary>A lamp at the object's position, fading out at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>A light. The first directional light is the sun and casts the shadows.</summary>
public sealed class Light : Component
{
    /// <summary>Directional or point.</summary>
    public LightType Type { get; set; } = LightType.Directional;

    /// <summary>Colour of the light.</summary>
    public Color Color { get; set; } = new(255, 244, 230);

    /// <summary>Brightness, 1 normal.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point light, in metres.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Whether the light casts shadows (the sun only).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>0 (no darkening) to 1 (full darkness in shadow).</summary>
    public float ShadowStrength { get; set; } = 0.75f;

    /// <summary>Direction the light travels in, world space (the object's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <inheritdoc/>
    protected internal override void OnEnable() => RenderWorld.Of(Host).Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => RenderWorld.Of(Host).Remove(this);
}

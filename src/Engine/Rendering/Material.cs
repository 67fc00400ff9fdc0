using Crestline.Engine.UI;

namespace Crestline.Engine.Rendering;

/// <summary>
/// How a surface looks: a small bag of named values (colours and numbers) read by the lit shader.
/// The standard names are <see cref="BaseColorName"/>, <see cref="SmoothnessName"/> and
/// <see cref="MetallicName"/>; paint and parts code sets them by name, the renderer reads the typed accessors.
/// </summary>
public sealed class Material
{
    /// <summary>Property name of the base colour.</summary>
    public const string BaseColorName = "_BaseColor";
    /// <summary>Property name of the smoothness, 0 to 1.</summary>
    public const string SmoothnessName = "_Smoothness";
    /// <summary>Property name of the metallic share, 0 to 1.</summary>
    public const string MetallicName = "_Metallic";
    /// <summary>Property name of the emission colour.</summary>
    public const string EmissionName = "_EmissionColor";

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    /// <summary>A lit material named <paramref name="name"/>.</summary>
    public Material(string name, Color baseColor, float smoothness = 0.3f, float metallic = 0f)
    {
        Name = name;
        SetColor(BaseColorName, baseColor);
        SetFloat(SmoothnessName, smoothness);
        SetFloat(MetallicName, metallic);
    }

    /// <summary>Name of the material.</summary>
    public string Name { get; set; }

    /// <summary>Bumped on every change, so a renderer can cache per-material state.</summary>
    public int Version { get; private set; }

    /// <summary>The base colour property.</summary>
    public Color BaseColor
    {
        get => GetColor(BaseColorName);
        set => SetColor(BaseColorName, value);
    }

    /// <summary>0 (rough, broad dull highlight) to 1 (mirror-like, small sharp highlight).</summary>
    public float Smoothness
    {
        get => GetFloat(SmoothnessName);
        set => SetFloat(SmoothnessName, value);
    }

    /// <summary>0 (paint, plastic) to 1 (bare metal: tinted, strong reflections).</summary>
    public float Metallic
    {
        get => GetFloat(MetallicName);
        set => SetFloat(MetallicName, value);
    }

    /// <summary>Light the surface gives off on its own (lamps); black when absent.</summary>
    public Color Emission
    {
        get => colors.TryGetValue(EmissionName, out var c) ? c : Color.Black;
        set => SetColor(EmissionName, value);
    }

    /// <summary>Drawn from both sides (foliage cards, thin signs).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Ignores the lights and fog, e.g. sky-like backdrops and markers.</summary>
    public bool Unlit { get; set; }

    /// <summary>Blended with what lies behind it by the base colour's alpha.</summary>
    public bool Transparent { get; set; }

    /// <summary>True when the material has a colour or number property <paramref name="name"/>.</summary>
    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name);

    /// <summary>Sets the colour property <paramref name="name"/>.</summary>
    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

    /// <summary>The colour stored under <paramref name="name"/>; black when none is.</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.Black;

    /// <summary>Sets the number property <paramref name="name"/>.</summary>
    public void SetFloat(string name, float value)
    {
        if (name is SmoothnessName or MetallicName)
        {
            value = Math.Clamp(value, 0f, 1f);
        }

        floats[name] = value;
        Version++;
    }

    /// <summary>The number stored under <paramref name="name"/>; 0 when none is.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>An independent copy, so one car's paint does not repaint every car sharing the material.</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name, BaseColor) { DoubleSided = DoubleSided, Unlit = Unlit, Transparent = Transparent };
        foreach (var (k, v) in colors)
        {
            m.colors[k] = v;
        }

        foreach (var (k, v) in floats)
        {
            m.floats[k] = v;
        }

        return m;
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}

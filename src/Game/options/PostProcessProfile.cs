using Crestline.Engine;
using Crestline.Engine.Rendering;

namespace Crestline.Game.Options;

/// <summary>
/// The post effects the options screen switches, each an override by name ("Bloom",
/// "ChromaticAberration", "FilmGrain", "ColorAdjustments", "WhiteBalance") that turns the
/// window's effect on or off. One per host.
/// </summary>
public sealed class PostProcessProfile
{
    public const string Bloom = "Bloom";
    public const string ChromaticAberration = "ChromaticAberration";
    public const string FilmGrain = "FilmGrain";
    public const string ColorAdjustments = "ColorAdjustments";
    public const string WhiteBalance = "WhiteBalance";

    private readonly Dictionary<string, Action<bool>> overrides = new(StringComparer.Ordinal);

    /// <summary>A profile with the five effects of the render settings.</summary>
    public PostProcessProfile(RenderSettings settings)
    {
        overrides[Bloom] = on => settings.Bloom = on;
        overrides[ChromaticAberration] = on => settings.ChromaticAberration = on;
        overrides[FilmGrain] = on => settings.FilmGrain = on;
        overrides[ColorAdjustments] = on => settings.ColorAdjustments = on;
        overrides[WhiteBalance] = on => settings.WhiteBalance = on;
    }

    public bool Has(string effect) => overrides.ContainsKey(effect);

    /// <summary>Takes an effect out of the profile (a profile built without it).</summary>
    public void Remove(string effect) => overrides.Remove(effect);

    /// <summary>Sets an effect's override active or not; false when the profile has no such override.</summary>
    public bool SetActive(string effect, bool active)
    {
        if (!overrides.TryGetValue(effect, out var set))
        {
            return false;
        }

        set(active);
        return true;
    }

    public static PostProcessProfile Of(GameHost host)
    {
        var p = host.Services.TryGet<PostProcessProfile>();
        if (p is null)
        {
            p = new PostProcessProfile(RenderSettings.Of(host));
            host.Services.Set(p);
        }

        return p;
    }
}

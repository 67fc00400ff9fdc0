using Crestline.Engine;
using Crestline.Engine.Audio;

namespace Crestline.Game.Garage;

/// <summary>
/// The sound effects the game knows by name ("ButtonSound", "BuySound"...). Whoever loads the
/// clips registers them here as a host service; screens play them by name and stay silent for a
/// name nobody loaded.
/// </summary>
public sealed class ClipLibrary
{
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    public void Add(string name, AudioClip clip) => clips[name] = clip;

    public AudioClip? Find(string name) => clips.GetValueOrDefault(name);

    /// <summary>The host's library, or null when no sounds were loaded (headless runs, tests).</summary>
    public static ClipLibrary? Of(GameHost host) => host.Services.TryGet<ClipLibrary>();

    /// <summary>Plays clip <paramref name="name"/> once on <paramref name="source"/>; nothing when either is missing.</summary>
    public static void Play(AudioSource? source, string name)
    {
        if (source is null || source.IsDestroyed)
        {
            return;
        }

        if (Of(source.Host)?.Find(name) is { } clip)
        {
            source.PlayOneShot(clip);
        }
    }
}

using Crestline.Engine;
using Crestline.Engine.Audio;

namespace Crestline.Game.Presentation.Sound;

/// <summary>
/// Removes playing sources without a click: the volume goes to zero (the mixer glides there over
/// one block) and the source is destroyed a few blocks later. The owner lets go of any still
/// fading when it is switched off.
/// </summary>
public sealed class SourceFade
{
    /// <summary>Seconds between silencing a source and destroying it: three device blocks.</summary>
    public const float Seconds = 0.07f;

    private readonly Component owner;
    private readonly List<AudioSource> fading = new();

    public SourceFade(Component owner) => this.owner = owner;

    public int Count => fading.Count;

    public void Out(AudioSource source)
    {
        if (source.IsDestroyed)
        {
            return;
        }

        if (!source.IsPlaying || source.Volume <= 0f || !owner.IsActiveAndEnabled)
        {
            owner.Destroy(source);
            return;
        }

        source.Volume = 0f;
        fading.Add(source);
        owner.Invoke(Finish, Seconds);
    }

    /// <summary>Destroys every source still fading (the owner is going quiet at once).</summary>
    public void Clear()
    {
        foreach (var s in fading)
        {
            if (!s.IsDestroyed)
            {
                owner.Destroy(s);
            }
        }

        fading.Clear();
    }

    private void Finish()
    {
        if (fading.Count == 0)
        {
            return;
        }

        var s = fading[0];
        fading.RemoveAt(0);
        if (!s.IsDestroyed)
        {
            owner.Destroy(s);
        }
    }
}

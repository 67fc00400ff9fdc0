/*
 * Each frame Update divides the engine's revs by its limit and uses that share to read the volume
 * and pitch curves and to choose between the two loops and the blow-off. Play creates a loop's
 * source on first need, Quiet retires a source gently, and Drop destroys one at once when this
 * component or the engine goes off. A null source field means nothing is held there, so the next
 * use builds a new one. Start has to find the engine first, because Update does nothing without
 * it.
 */
#pragma warning disable CS8981 // the game's established lower-case component name
using Crestline.Engine;
using Crestline.Engine.Audio;

namespace Crestline.Game.Presentation.Sound;

/// <summary>
/// The turbo on top of the engine sound (on a child of the <see cref="EnginePlus"/> object): a
/// whistle that rises with boost while the throttle is down, a harder loop against the limiter,
/// and a blow-off when the throttle lifts after spooling, long or short by engine speed.
/// </summary>
public sealed class turboplus : Component
{
    public float masterVolume = 1f;
    public AudioClip? turboLoopClip;
    public AudioClip? turboRevLimitLoopClip;
    /// <summary>
    /// Both volume curves start as a constant 0, so the turbo is silent until they are replaced,
    /// whatever clips are set.
    /// </summary>
    public SoundCurve chargerVolCurve = SoundCurve.Constant(0), chargerPitchCurve = SoundCurve.Constant(1);
    public SoundCurve oneShotVolCurve = SoundCurve.Constant(0), oneShotPitchCurve = SoundCurve.Constant(1);
    public float longShotTreshold = 0.8f;
    public AudioClip[] longShotClips = Array.Empty<AudioClip>();
    public AudioClip[] shortShotClips = Array.Empty<AudioClip>();
    public bool destroyAudioSources = true;
    public AudioMixerGroup? audioMixer;

    /// <summary>The throttle was down since the last blow-off.</summary>
    public bool isSpooling;

    private readonly Random random = new();
    private SourceFade? fadeOut;
    private EnginePlus? engine;
    private AudioSource? loop;
    private AudioSource? revLimitLoop;
    private AudioSource? oneShot;

    /// <summary>
    /// Built on first use because a field initialiser cannot pass this.
    /// </summary>
    private SourceFade fade => fadeOut ??= new SourceFade(this);

    public AudioSource? LoopSource => loop;

    public AudioSource? RevLimitSource => revLimitLoop;

    public AudioSource? OneShotSource => oneShot;

    /// <summary>Blow-offs played so far.</summary>
    public int BlowOffs { get; private set; }

    protected override void Start()
    {
        engine = GetComponentInParent<EnginePlus>();
        if (engine is null)
        {
            Log.Warning($"{GameObject.Name}: turboplus needs an EnginePlus on a parent object; switched off");
            Enabled = false;
            return;
        }

        // Has to come before MakeSource, which copies the group into the new source; a group
        // already set here wins over the engine's.
        audioMixer ??= engine.audioMixer;
        oneShot ??= MakeSource(null, loop: false);
    }

    /// <summary>
    /// On the first enable the engine may not be found yet, and then this leaves the field null;
    /// ??= keeps a source that Start or Update made in the meantime.
    /// </summary>
    protected override void OnEnable() => Invoke(() => oneShot ??= engine is null ? null : MakeSource(null, loop: false), 0.15f);

    protected override void OnDisable()
    {
        // This also cancels the delayed destroys that fade scheduled on this component, so Clear
        // must follow to destroy the sources still waiting.
        CancelInvoke();
        fade.Clear();
        Drop(ref loop);
        Drop(ref revLimitLoop);
        Drop(ref oneShot);
    }

    protected override void Update()
    {
        if (engine is null)
        {
            return;
        }

        if (!engine.IsActiveAndEnabled)
        {
            Drop(ref loop);
            Drop(ref revLimitLoop);
            Drop(ref oneShot);
            return;
        }

        // Share of the rev limit, for example 6000 of 8000 gives 0.75; a limit of zero or less
        // gives 0 instead of a division by zero.
        var x = engine.maxRPMLimit > 0 ? engine.engineCurrentRPM / engine.maxRPMLimit : 0f;
        if (!engine.CameraNear || !engine.Initialised)
        {
            Quiet(ref loop);
            Quiet(ref revLimitLoop);
            Quiet(ref oneShot);
            return;
        }

        // Quiet may have given the one-shot source away while the camera was far, so it is rebuilt
        // before a blow-off can need it.
        oneShot ??= MakeSource(null, loop: false);
        if (!engine.gasPedalPressing)
        {
            Quiet(ref loop);
            Quiet(ref revLimitLoop);
            if (isSpooling)
            {
                BlowOff(x);
                // Cleared even if BlowOff found no clip, so one lift of the throttle gives at most
                // one blow-off.
                isSpooling = false;
            }

            return;
        }

        isSpooling = true;
        var pitch = chargerPitchCurve.Evaluate(x);
        if (engine.maxRPMVolCurve.Evaluate(x) < 0.5f)
        {
            Play(ref loop, turboLoopClip, chargerVolCurve.Evaluate(x) * masterVolume * engine.gasPedalValue, pitch);
            Quiet(ref revLimitLoop);
        }
        else if (engine.useRPMLimit)
        {
            Play(ref revLimitLoop, turboRevLimitLoopClip, chargerVolCurve.Evaluate(x) * masterVolume, pitch);
            Quiet(ref loop);
        }
    }

    private void BlowOff(float x)
    {
        // The comparison is strict: at the default 0.8, a share of exactly 0.8 still picks a short
        // clip.
        var clips = x > longShotTreshold ? longShotClips : shortShotClips;
        if (oneShot is null || clips.Length == 0)
        {
            return;
        }

        // The random factor runs from 0.85 to just under 1.2, so repeated blow-offs differ in
        // pitch.
        oneShot.Pitch = oneShotPitchCurve.Evaluate(x) * (0.85f + (0.35f * (float)random.NextDouble()));
        oneShot.PlayOneShot(clips[random.Next(clips.Length)], oneShotVolCurve.Evaluate(x) * masterVolume);
        BlowOffs++;
    }

    private void Play(ref AudioSource? source, AudioClip? clip, float volume, float pitch)
    {
        if (clip is null)
        {
            return;
        }

        // The clip is set only when the source is created; later calls change just its volume and
        // pitch.
        source ??= MakeSource(clip, loop: true);
        source.Volume = volume;
        source.Pitch = pitch;
        if (!source.IsPlaying)
        {
            source.Play();
        }
    }

    /// <summary>Destroys the source, or only stops it when sources are kept.</summary>
    private void Quiet(ref AudioSource? source)
    {
        if (source is null)
        {
            return;
        }

        if (destroyAudioSources)
        {
            fade.Out(source);
            // From here fade owns the source and destroys it, so letting go makes the next Play
            // start a fresh one rather than revive a dying one.
            source = null;
        }
        else if (source.IsPlaying)
        {
            source.Volume = 0f;
            source.Stop();
        }
    }

    private void Drop(ref AudioSource? source)
    {
        if (source is not null)
        {
            Destroy(source);
            source = null;
        }
    }

    private AudioSource MakeSource(AudioClip? clip, bool loop)
    {
        var s = GameObject.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.GlideIn = true;
        s.SpatialBlend = engine?.spatialBlend ?? 1f;
        s.Rolloff = engine?.audioRolloffMode ?? AudioRolloff.Logarithmic;
        s.MinDistance = engine?.minDistance ?? 1f;
        s.MaxDistance = engine?.maxDistance ?? 150f;
        s.OutputGroup = audioMixer;
        return s;
    }
}

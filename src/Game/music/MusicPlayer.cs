using System.Collections;
using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Engine.UI;
using Crestline.Game.Core;
using Crestline.Game.Options;

namespace Crestline.Game.Music;

/// <summary>
/// The background music, one across scene loads: in the "Tuning" section it plays the menu
/// playlist track after track, fading the last one out before the next, and remembers where it
/// was under "TuningIndex".
/// </summary>
public class MusicPlayer : Component
{
    public const string TuningSection = "Tuning";
    public const float OnVolume = 0.7f;

    /// <summary>The menu tracks, each made when first played (it may still be rendering when asked for).</summary>
    public List<Func<Task<AudioClip>>> menuPlaylist = new();

    public string section = string.Empty;
    public int index;
    public bool Active = true;
    public bool UseFade = true;
    public bool SaveMusicIndex = true;
    public float fadeRate = 3f;
    public bool started;
    public bool changing;
    public AudioSource? source;

    private Task<AudioClip>? waiting;

    /// <summary>The player kept across scenes, if one has been made.</summary>
    public static MusicPlayer? Current(GameHost host) => host.Services.TryGet<MusicHolder>()?.Player is { IsDestroyed: false } p ? p : null;

    /// <summary>The title of the track playing (or about to), for the options screen.</summary>
    public string? Playing => source?.Clip?.Name;

    /// <summary>Makes the player with the menu playlist, unless there is one already.</summary>
    public static MusicPlayer Ensure(GameHost host)
    {
        if (Current(host) is { } p)
        {
            return p;
        }

        var go = host.Scenes.Persistent.CreateObject("MusicPlayer");
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        var player = go.AddComponent<MusicPlayer>();
        player.source = src;
        for (var i = 0; i < MenuMusic.Songs.Length; i++)
        {
            var n = i;
            player.menuPlaylist.Add(() => MenuMusic.Get(n));
        }

        go.SetActive(true);
        return player;
    }

    public void on()
    {
        Prefs.SetFloat(GameSettings.MusicVolume.Key, OnVolume);
        SetVolume(OnVolume);
    }

    public void off()
    {
        Prefs.SetFloat(GameSettings.MusicVolume.Key, 0f);
        if (source is not null)
        {
            source.Mute = true;
        }
    }

    /// <summary>Sets the music's volume (0 to 1); a volume above 0 also takes the mute off.</summary>
    public void SetVolume(float volume)
    {
        if (source is null || !float.IsFinite(volume))
        {
            return;
        }

        source.Volume = Math.Clamp(volume, 0f, 1f);
        source.Mute = false;
    }

    public void NextSong()
    {
        if (UseFade && started)
        {
            StartCoroutine(Fade());
            return;
        }

        Advance();
        started = true;
        changing = false;
    }

    /// <summary>The options screen's "next track": the same as the end of a track.</summary>
    public void SkipTrack()
    {
        if (changing)
        {
            return;
        }

        changing = true;
        NextSong();
    }

    protected override void Awake()
    {
        var holder = Services.TryGet<MusicHolder>();
        if (holder?.Player is { IsDestroyed: false } other && other != this)
        {
            // Only one player plays; a second one made by a scene goes at once.
            Destroy(GameObject);
            return;
        }

        Services.Set(new MusicHolder(this));
        Scenes.DontDestroyOnLoad(GameObject);
        source ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        if (SaveMusicIndex)
        {
            index = GameSettings.ReadInt(Prefs, GameSettings.MusicIndexKey, 0, Log);
            if (index < 0 || index >= Math.Max(1, menuPlaylist.Count))
            {
                Log.Warning($"Stored music index {index} is not a track of the {menuPlaylist.Count} in the playlist; the first is played");
                index = 0;
            }
        }

        if (Active && section == TuningSection)
        {
            SetVolume(StoredVolume());
            PlayAt(index);
        }
    }

    protected override void Update()
    {
        if (waiting is { IsCompleted: true } w)
        {
            waiting = null;
            if (w.IsCompletedSuccessfully && source is not null)
            {
                source.Clip = w.Result;
                source.Play();
            }
            else
            {
                Log.Error($"Music track could not be made: {w.Exception?.GetBaseException().Message}");
            }
        }

        if (Active && waiting is null && source is { IsPlaying: false } && !changing && menuPlaylist.Count > 0)
        {
            changing = true;
            NextSong();
        }
    }

    protected override void OnDestroy()
    {
        if (Services.TryGet<MusicHolder>()?.Player == this)
        {
            Services.Remove<MusicHolder>();
        }
    }

    private Prefs Prefs => Services.Get<GameStores>().Prefs;

    private float StoredVolume() => GameSettings.Read(Prefs, GameSettings.MusicVolume, Log);

    private IEnumerator Fade()
    {
        if (section != TuningSection || source is null)
        {
            changing = false;
            yield break;
        }

        // Unscaled, so a fade also ends while the game is paused.
        while (source.Volume > 0f && source.IsPlaying)
        {
            source.Volume = Math.Max(0f, source.Volume - (fadeRate * Time.UnscaledDeltaTime));
            yield return null;
        }

        Advance();
        changing = false;
    }

    private void Advance()
    {
        if (menuPlaylist.Count == 0)
        {
            return;
        }

        index = (index + 1) % menuPlaylist.Count;
        if (SaveMusicIndex)
        {
            Prefs.SetInt(GameSettings.MusicIndexKey, index);
        }

        var volume = StoredVolume();
        if (source is not null)
        {
            source.Volume = volume;
        }

        PlayAt(index);
    }

    private void PlayAt(int i)
    {
        if (source is null || i < 0 || i >= menuPlaylist.Count)
        {
            return;
        }

        source.Stop();
        var track = menuPlaylist[i]();
        if (track.IsCompletedSuccessfully)
        {
            source.Clip = track.Result;
            source.Play();
            return;
        }

        // Still being composed: it starts as soon as it is ready.
        waiting = track;
    }

    /// <summary>Where the host keeps the one player.</summary>
    private sealed record MusicHolder(MusicPlayer Player);
}

/// <summary>The music volume slider: reads "MusicVolume" on its first frame, stores and applies every move.</summary>
public class MusicPlayerChangeVolume : Component
{
    public Slider? slider;

    public void ChangeVolume(float value)
    {
        if (!float.IsFinite(value))
        {
            return;
        }

        var v = GameSettings.MusicVolume.Clamp(value);
        Services.Get<GameStores>().Prefs.SetFloat(GameSettings.MusicVolume.Key, v);
        MusicPlayer.Current(Host)?.SetVolume(v);
    }

    protected override void Start()
    {
        var v = GameSettings.Read(Services.Get<GameStores>().Prefs, GameSettings.MusicVolume, Log);
        MusicPlayer.Current(Host)?.SetVolume(v);
        slider?.SetWithoutNotify(v);
    }
}

/// <summary>Tells the music player which part of the game a scene is ("Tuning" for the menus) when the scene starts.</summary>
public class MusicPlayerChangeSection : Component
{
    public string section = MusicPlayer.TuningSection;

    protected override void Start()
    {
        if (MusicPlayer.Current(Host) is not { } player)
        {
            return;
        }

        player.section = section;
        player.NextSong();
    }
}

/// <summary>Shows the title of the music playing.</summary>
public class NowPlayingLabel : Component
{
    public Label? label;

    protected override void Update()
    {
        if (label is null)
        {
            return;
        }

        var title = MusicPlayer.Current(Host)?.Playing;
        label.Text = title is null ? "No music playing" : "Now playing: " + title;
    }
}

using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Game.Content;
using Crestline.Game.Core;
using Crestline.Game.Options;

namespace Crestline.Game.Presentation.Sound;

/// <summary>
/// The game's sound as one piece: the mixer groups and their volumes from the settings, the
/// engine and tyre sounds every car gets, and the named sound bank menus and screens play from.
/// </summary>
public sealed class GameSound : IEngineSystem
{
    /// <summary>Setting (float 0–1, default 1) for the volume of engines, tyres and effects; the options screen's slider.</summary>
    public static string SoundVolumeKey => GameSettings.SoundVolume.Key;

    /// <summary>Setting of the music's volume (the music player's own key).</summary>
    public const string MusicVolumeKey = "MusicVolume";

    /// <summary>Group of the cars' own sounds (engine, turbo, tyres), silent while the game is paused.</summary>
    public const string EngineGroup = "Engine";
    public const string EffectsGroup = "Sound";
    public const string MusicGroup = "Music";

    private readonly GameHost host;
    private AudioSource? ui;
    private float nextRead;

    private GameSound(GameHost host) => this.host = host;

    /// <summary>Names played through <see cref="Play"/>, newest last (the last 64).</summary>
    public List<string> Played { get; } = new();

    public static GameSound Of(GameHost host)
    {
        var s = host.Services.TryGet<GameSound>();
        if (s is null)
        {
            s = new GameSound(host);
            host.Services.Set(s);
            host.AddSystem(s);
            s.ReadVolumes();
        }

        return s;
    }

    /// <summary>A group of the mixer, its volume kept in step with the settings.</summary>
    public static AudioMixerGroup Group(GameHost host, string name)
    {
        Of(host);
        return AudioMixer.Of(host).Group(name);
    }

    /// <summary>Puts the sound into a game: every car gets its engine, turbo and tyre sounds.</summary>
    public static void Register(CrestlineGame game)
    {
        Multiplayer.CarPrefabs.AddPart(game.Host, CarSounds.CarPart);
        Multiplayer.CarPrefabs.AddPart(game.Host, TyreSounds.CarPart);
        Of(game.Host);
        game.Host.Scenes.SceneLoaded += CountdownBeeps.AddTo;
        screenshooter.Install(game.Host);
    }

    /// <summary>
    /// Plays the bank's clip <paramref name="name"/> once, heard the same everywhere (menus, beeps).
    /// An unknown name is logged and nothing plays; false then.
    /// </summary>
    public bool Play(string name, float volume = 1f)
    {
        var clip = SoundLibrary.Get(name);
        if (clip is null)
        {
            host.Log.Warning($"No sound called '{name}'");
            return false;
        }

        if (ui is null || ui.IsDestroyed || !ui.IsActiveAndEnabled)
        {
            var holder = host.Scenes.Persistent.CreateObject("GameSounds");
            ui = holder.AddComponent<AudioSource>();
            ui.SpatialBlend = 0f;
            ui.OutputGroup = AudioMixer.Of(host).Group(EffectsGroup);
        }

        ui.PlayOneShot(clip, volume);
        Played.Add(name);
        if (Played.Count > 64)
        {
            Played.RemoveAt(0);
        }

        return true;
    }

    /// <summary>Plays <paramref name="name"/> once at a place in the world (it fades with distance from the listener).</summary>
    public bool PlayAt(string name, Vector3 position, float volume = 1f)
    {
        var clip = SoundLibrary.Get(name);
        if (clip is null)
        {
            host.Log.Warning($"No sound called '{name}'");
            return false;
        }

        var holder = host.Scenes.Active.CreateObject("Sound " + name);
        holder.Transform.Position = position;
        var s = holder.AddComponent<AudioSource>();
        s.SpatialBlend = 1f;
        s.MaxDistance = 150f;
        s.OutputGroup = AudioMixer.Of(host).Group(EffectsGroup);
        s.PlayOneShot(clip, volume);
        host.Destroy(holder, clip.Length + 0.1f);
        Played.Add(name);
        return true;
    }

    void IEngineSystem.FrameStart()
    {
        // Frozen game time is the pause: the cars fall quiet, the menus' own sounds still play.
        AudioMixer.Of(host).Group(EngineGroup).Mute = host.Time.TimeScale <= 0f;

        // The options screen may move the sliders at any time; a few reads a second keep up.
        if (host.Time.UnscaledTime >= nextRead)
        {
            nextRead = (float)host.Time.UnscaledTime + 0.25f;
            ReadVolumes();
        }
    }

    private void ReadVolumes()
    {
        if (host.Services.TryGet<Prefs>() is not { } prefs)
        {
            return;
        }

        var mixer = AudioMixer.Of(host);
        // The slider's own range and default; read quietly, since this runs a few times a second
        // and the options screen already reports a damaged value when it loads it.
        var setting = GameSettings.SoundVolume;
        var sound = prefs.GetFloat(setting.Key, setting.Default);
        sound = float.IsFinite(sound) ? setting.Clamp(sound) : setting.Default;
        mixer.Group(EngineGroup).Volume = sound;
        mixer.Group(EffectsGroup).Volume = sound;
    }
}

/// <summary>The sound bank in one call: <c>Sounds.Play(this, "click")</c> from any component.</summary>
public static class Sounds
{
    /// <summary>Plays the named clip once (see <see cref="SoundLibrary.Names"/>); false (logged) for an unknown name.</summary>
    public static bool Play(Component from, string name, float volume = 1f) => GameSound.Of(from.Host).Play(name, volume);

    /// <inheritdoc cref="Play(Component, string, float)"/>
    public static bool Play(GameHost host, string name, float volume = 1f) => GameSound.Of(host).Play(name, volume);

    /// <summary>Plays the named clip once at a place in the world.</summary>
    public static bool PlayAt(Component from, string name, Vector3 position, float volume = 1f) => GameSound.Of(from.Host).PlayAt(name, position, volume);
}

/*
 * Covers the named effect sounds, the mixer groups they and the engines play through, the
 * countdown beeps and the tyre and impact volumes. Sounds.Play starts a sound by name, and the
 * GameSound of the host records what was played in Played, which several tests read back in order.
 * Group volume and mute are checked only after frames have been stepped, because they follow the
 * preference and the time scale as the game runs.
 */
using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Game.Presentation;
using Crestline.Game.Presentation.Sound;

namespace Crestline.Game.Tests.Sound;

public sealed class SoundBankTests
{
    [Fact]
    public void Every_named_sound_exists_plays_in_the_effects_group_and_follows_the_sound_volume_setting()
    {
        using var f = new GameFixture();
        f.Prefs.SetFloat(GameSound.SoundVolumeKey, 0.4f);
        f.Test.Load(_ => { });
        foreach (var name in SoundLibrary.Names)
        {
            var clip = SoundLibrary.Get(name);
            // The pattern also fails on null, so a missing clip is reported by name here before
            // its samples are read.
            Assert.True(clip is { Frames: > 100 }, name);
            Assert.True(clip!.Samples.Max(Math.Abs) > 0.02f, $"{name} is silent");
            Assert.True(Sounds.Play(f.Host, name), name);
        }

        f.Test.Step(20);
        // Compares only the last entries, as many as there are names, so anything played earlier
        // does not matter, while the order of these must match.
        Assert.Equal(SoundLibrary.Names, GameSound.Of(f.Host).Played.TakeLast(SoundLibrary.Names.Length));
        Assert.Equal(0.4f, AudioMixer.Of(f.Host).Group(GameSound.EffectsGroup).Volume, 3);
        Assert.Equal(0.4f, AudioMixer.Of(f.Host).Group(GameSound.EngineGroup).Volume, 3);
    }

    [Fact]
    public void While_game_time_is_frozen_the_cars_fall_quiet_and_the_menus_still_click()
    {
        using var f = new GameFixture();
        f.Test.Load(_ => { });
        // The result is dropped: the call is there so that the host's GameSound exists before time
        // is frozen and can mute the engine group.
        GameSound.Of(f.Host);
        var mixer = AudioMixer.Of(f.Host);
        f.Host.Time.TimeScale = 0f;
        f.Test.Step();
        Assert.True(mixer.Group(GameSound.EngineGroup).Mute);
        Assert.False(mixer.Group(GameSound.EffectsGroup).Mute);
        f.Host.Time.TimeScale = 1f;
        f.Test.Step();
        Assert.False(mixer.Group(GameSound.EngineGroup).Mute);
    }

    [Fact]
    public void An_unknown_sound_is_logged_and_nothing_plays()
    {
        using var f = new GameFixture();
        f.Test.Load(_ => { });
        // A wrong name is not an exception: Play returns false, leaves a log entry and adds
        // nothing to Played.
        Assert.False(Sounds.Play(f.Host, "kaboom"));
        Assert.True(f.Host.Log.Contains("No sound called 'kaboom'"));
        Assert.Empty(GameSound.Of(f.Host).Played);
    }

    [Fact]
    public void A_countdown_beeps_each_number_and_sounds_the_start()
    {
        using var f = new GameFixture();
        Countdown? c = null;
        f.Test.Load(s => c = s.CreateObject("Count").AddComponent<Countdown>());
        // The beeps are attached before the countdown starts, so the first number is not missed.
        // With no start delay, four seconds cover the three numbers and the start.
        c!.GameObject.AddComponent<CountdownBeeps>();
        c.startDelay = 0f;
        c.StartCountdown(3);
        f.Test.Run(4f);
        Assert.Equal(new[] { "beep", "beep", "beep", "go" }, GameSound.Of(f.Host).Played);
    }

    [Fact]
    public void Every_countdown_of_a_driving_scene_gets_its_beeps()
    {
        using var dir = new TempDir();
        var game = Content.CrestlineGame.Create(new Content.GameOptions { DataDir = dir.Path, Headless = true });
        game.Host.Scenes.LoadScene(Content.SceneNumbers.ScotlandName);
        game.Host.RunFor(0.5f, 1f / 60f);
        // Passing true includes inactive countdowns. The check for a non-empty result matters
        // because Assert.All passes on an empty collection.
        var countdowns = game.Host.Scenes.FindObjectsOfType<Countdown>(true);
        Assert.NotEmpty(countdowns);
        Assert.All(countdowns, c => Assert.NotNull(c.GetComponent<CountdownBeeps>()));
    }

    /// <summary>
    /// Slip up to 2.5 is silent, and from 7 on the volume stays at its ceiling of 0.7. The extra
    /// check at 4.5 shows that it rises in between and does not switch straight from one to the
    /// other.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2.5f, 0f)]
    [InlineData(7f, 0.7f)]
    [InlineData(20f, 0.7f)]
    public void Squeal_grows_with_the_reported_slip(float slip, float volume)
    {
        using var f = new GameFixture();
        TyreSounds? tyres = null;
        f.Test.Load(s => tyres = s.CreateObject("Car").AddComponent<TyreSounds>());
        Assert.Equal(volume, tyres!.SquealVolume(slip), 3);
        Assert.True(tyres.SquealVolume(4.5f) is > 0f and < 0.7f);
    }

    /// <summary>
    /// An impulse of 500 makes no sound, 800 gives a quarter of full volume, and a very hard hit is
    /// capped at 1.
    /// </summary>
    [Theory]
    [InlineData(500f, 0f)]
    [InlineData(800f, 0.25f)]
    [InlineData(9000f, 1f)]
    public void A_knock_is_as_loud_as_the_impulse_of_the_hit(float impulse, float volume)
    {
        using var f = new GameFixture();
        TyreSounds? tyres = null;
        f.Test.Load(s => tyres = s.CreateObject("Car").AddComponent<TyreSounds>());
        Assert.Equal(volume, tyres!.ImpactVolume(impulse), 3);
    }
}

/*
 * Runs the music player in a headless host with short silent clips and checks which track plays,
 * at what volume, and what is written back to the preferences. Make puts a player among the
 * persistent objects, so it outlives the scenes that InScene loads to announce a section. The
 * stored keys TuningIndex and MusicVolume must be set before Make where a test depends on them,
 * because the player reads them when it comes alive. The last test leaves the player out and
 * measures the rendered songs themselves.
 */
using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Game.Music;

namespace Crestline.Game.Tests.Options;

public sealed class MusicPlayerTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>A player with three short tracks of its own (one second each), in section <paramref name="section"/>.</summary>
    private MusicPlayer Make(string section = "", int tracks = 3, float seconds = 1f)
    {
        var go = f.Host.Scenes.Persistent.CreateObject("Music");
        // The object stays inactive while source, playlist and section are filled in, so the
        // player wakes with all of them in place.
        go.SetActive(false);
        var p = go.AddComponent<MusicPlayer>();
        p.source = go.AddComponent<AudioSource>();
        for (var i = 0; i < tracks; i++)
        {
            // Mono at 8000 samples a second, so seconds = 1 gives 8000 samples, and Clip.Length
            // follows from the array size.
            var clip = new AudioClip("Track" + i, new float[(int)(seconds * 8000)], 1, 8000);
            p.menuPlaylist.Add(() => Task.FromResult(clip));
        }

        p.section = section;
        go.SetActive(true);
        return p;
    }

    private void InScene(string section)
    {
        // The new scene carries a section marker, and the step after the load gives the player a
        // frame in which to react to it.
        f.Test.Load(s => s.CreateObject("MusicSection").AddComponent<MusicPlayerChangeSection>().section = section);
        f.Test.Step();
    }

    [Fact]
    public void Made_in_the_menus_it_plays_the_stored_track_at_the_stored_volume()
    {
        f.Prefs.SetInt("TuningIndex", 2);
        f.Prefs.SetFloat("MusicVolume", 0.4f);

        // Waking already in the menu section plays the stored index itself, here 2, whereas
        // entering that section from a scene moves on by one.
        var p = Make(MusicPlayer.TuningSection);

        Assert.Equal("Track2", p.Playing);
        Assert.True(p.source!.IsPlaying);
        Assert.Equal(0.4f, p.source.Volume);
    }

    [Fact]
    public void The_menu_section_starts_the_next_track_and_stores_its_index()
    {
        f.Prefs.SetInt("TuningIndex", 1);
        var p = Make();

        // Entering the section goes from stored index 1 to 2, and 2 is written back.
        InScene(MusicPlayer.TuningSection);

        Assert.Equal("Track2", p.Playing);
        Assert.Equal(2, f.Prefs.GetInt("TuningIndex"));
        // This test stores no volume, so 0.7 is the player's default.
        Assert.Equal(0.7f, p.source!.Volume);
        Assert.True(p.started);
    }

    [Fact]
    public void At_the_end_of_a_track_the_next_one_plays_and_wraps_past_the_last()
    {
        f.Prefs.SetInt("TuningIndex", 1);
        var p = Make();
        InScene(MusicPlayer.TuningSection);
        Assert.Equal("Track2", p.Playing);

        // Tracks last one second, so three seconds leave ample time for Track2 to end. With three
        // tracks, 2 + 1 wraps to 0.
        Assert.True(f.Test.RunUntil(() => p.Playing == "Track0", 3f));
        // The fallback of -1 keeps a missing key from passing as a stored 0.
        Assert.Equal(0, f.Prefs.GetInt("TuningIndex", -1));
        Assert.True(p.source!.IsPlaying);
        Assert.Equal(0.7f, p.source.Volume);
    }

    [Fact]
    public void A_change_of_track_fades_the_playing_one_out_first()
    {
        // Clips of 30 seconds cannot end during the test, so a change of track can come from
        // SkipTrack alone.
        var p = Make(tracks: 2, seconds: 30f);
        InScene(MusicPlayer.TuningSection);
        Assert.Equal("Track1", p.Playing);

        p.SkipTrack();
        f.Test.Step(6); // 0.1 s at 3 volume units a second
        Assert.Equal("Track1", p.Playing);
        // The fade starts at 0.7 and loses 3 × 0.1 = 0.3, which leaves about 0.4. The old track
        // must still be the one playing at that point.
        Assert.InRange(p.source!.Volume, 0.3f, 0.45f);
        Assert.True(p.changing);

        // The rest of the fade needs under 0.2 s; then Track0 starts at full volume again, with no
        // fade in.
        Assert.True(f.Test.RunUntil(() => p.Playing == "Track0", 1f));
        Assert.Equal(0.7f, p.source.Volume);
        Assert.False(p.changing);
    }

    [Fact]
    public void Outside_the_menus_the_playing_track_goes_on_and_no_new_one_starts()
    {
        var p = Make(tracks: 2, seconds: 30f);
        InScene(MusicPlayer.TuningSection);
        // A section other than the menus neither skips nor fades: index 1, stored on entering the
        // menus, stays as it is.
        InScene("Race");

        Assert.Equal("Track1", p.Playing);
        Assert.Equal(0.7f, p.source!.Volume);
        Assert.False(p.changing);
        Assert.Equal(1, f.Prefs.GetInt("TuningIndex"));
    }

    [Fact]
    public void A_second_player_made_while_one_exists_goes_at_once()
    {
        var first = Make();
        var second = Make();
        f.Test.Step();

        // The newcomer gives way and the first player stays current, so a scene that makes its own
        // player does not restart the music.
        Assert.True(second.IsDestroyed);
        Assert.Same(first, MusicPlayer.Current(f.Host));
    }

    /// <summary>
    /// With three tracks the valid indices are 0 to 2, so 3 is the first one past the end, -1 lies
    /// below the range and 40 far above it.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(40)]
    public void A_stored_index_past_the_playlist_plays_the_first_track_with_a_log_line(int stored)
    {
        f.Prefs.SetInt("TuningIndex", stored);

        var p = Make(MusicPlayer.TuningSection);

        Assert.Equal("Track0", p.Playing);
        Assert.True(f.Host.Log.Contains($"Stored music index {stored}", LogLevel.Warning));
    }

    [Fact]
    public void Off_mutes_and_stores_zero_on_gives_back_the_usual_volume()
    {
        var p = Make(MusicPlayer.TuningSection);

        p.off();
        // Off stores a real 0, which the -1 fallback tells apart from a missing key.
        Assert.Equal(0f, f.Prefs.GetFloat("MusicVolume", -1f));
        Assert.True(p.source!.Mute);

        p.on();
        Assert.Equal(0.7f, f.Prefs.GetFloat("MusicVolume"));
        Assert.False(p.source.Mute);
        Assert.Equal(0.7f, p.source.Volume);
    }

    [Fact]
    public void The_volume_slider_reads_stores_and_applies_the_volume()
    {
        f.Prefs.SetFloat("MusicVolume", 0.3f);
        var p = Make(MusicPlayer.TuningSection);
        MusicPlayerChangeVolume v = null!;
        Crestline.Engine.UI.Slider slider = null!;
        // Slider and volume component are wired inside the load callback, before the step below
        // lets the component copy the stored volume to the slider.
        f.Test.Load(s =>
        {
            slider = s.CreateObject("Slider").AddComponent<Crestline.Engine.UI.Slider>();
            v = s.CreateObject("Volume").AddComponent<MusicPlayerChangeVolume>();
            v.slider = slider;
            slider.ValueChanged += v.ChangeVolume;
        });
        f.Test.Step();
        Assert.Equal(0.3f, slider.Value);
        Assert.Equal(0.3f, p.source!.Volume);

        // Setting the value raises ValueChanged, which must both store the volume and pass it to
        // the playing source.
        slider.Value = 0.9f;

        Assert.Equal(0.9f, f.Prefs.GetFloat("MusicVolume"));
        Assert.Equal(0.9f, p.source.Volume);
    }

    [Fact]
    public void A_track_still_being_made_starts_when_it_is_ready()
    {
        var go = f.Host.Scenes.Persistent.CreateObject("Music");
        go.SetActive(false);
        var p = go.AddComponent<MusicPlayer>();
        p.source = go.AddComponent<AudioSource>();
        // The playlist holds functions that return tasks, so a track may still be rendering when
        // the player wants it. This source keeps the task open until the test completes it.
        var pending = new TaskCompletionSource<AudioClip>();
        p.menuPlaylist.Add(() => pending.Task);
        p.section = MusicPlayer.TuningSection;
        go.SetActive(true);
        // Several frames pass with the task unfinished; the player must wait without blocking or
        // starting an empty source.
        f.Test.Step(5);
        Assert.False(p.source.IsPlaying);

        pending.SetResult(new AudioClip("Late", new float[8000], 1, 8000));
        f.Test.Step();

        Assert.Equal("Late", p.Playing);
        Assert.True(p.source.IsPlaying);
    }

    [Fact]
    public void The_composed_tracks_are_stereo_music_of_a_useful_length_and_level()
    {
        foreach (var song in MenuMusic.Songs)
        {
            var clip = MenuMusic.Render(song);
            Assert.Equal(2, clip.Channels);
            Assert.InRange(clip.Length, 30f, 90f);

            var peak = clip.Samples.Max(MathF.Abs);
            var rms = MathF.Sqrt(clip.Samples.Average(x => x * x));
            // The peak bound keeps samples below clipping at 1, while the RMS bound catches a
            // track that is nearly silent apart from a few spikes.
            Assert.InRange(peak, 0.5f, 0.81f);
            Assert.InRange(rms, 0.08f, 0.5f);
            Assert.All(clip.Samples, x => Assert.True(float.IsFinite(x)));

            // Both ends fade, so a track change never clicks.
            Assert.Equal(0f, clip.Samples[0]);
            Assert.Equal(0f, clip.Samples[^1]);
        }
    }
}

/*
 * Runs the first-run screen, the start of a drive and the pause on headless games, and checks what
 * ends up in the save file, the preferences and the scene. Each test creates its game over a
 * temporary directory, writes the save keys it depends on before loading a scene, and then runs
 * frames so that components can start. The pause is tested both through the menu and directly on
 * the options object that mutes sounds and hides objects.
 */
using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Engine.UI;
using Crestline.Game.Content;
using Crestline.Game.Presentation;
using Crestline.Game.Vehicle;

namespace Crestline.Game.Tests.Vehicle;

public sealed class StartAndPauseTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private CrestlineGame NewGame() => CrestlineGame.Create(new GameOptions { DataDir = dir.Path, Headless = true });

    /// <summary>
    /// Searches the active scene afresh on each call, and fails if the name is missing or used
    /// twice.
    /// </summary>
    private static Button ButtonNamed(CrestlineGame g, string name) => g.Host.Scenes.Active.AllObjects.Single(o => o.Name == name).GetComponent<Button>()!;

    [Fact]
    public void The_first_run_screen_writes_a_new_players_defaults_and_its_buttons_store_the_choices()
    {
        var g = NewGame();
        // The screen is loaded with this key at 0, and it must have become 1 once the defaults are
        // written.
        g.Stores.SaveFile.Save("test", 0);
        g.Host.Scenes.LoadScene(StartOptions.SceneName);
        g.Host.RunFor(0.1f);

        Assert.Equal(-1, g.Stores.Prefs.GetInt("SCOTLAND"));
        Assert.Equal(0.9f, g.Stores.Prefs.GetFloat("20RedMat"));
        Assert.Equal(0.7725491f, g.Stores.Prefs.GetFloat("20GreenMat"));
        // The fallback of 5 tells a stored 0 from a missing key; the 9 for online_1on below does
        // the same.
        Assert.Equal(0f, g.Stores.Prefs.GetFloat("20BlueMat", 5f));
        Assert.Equal("LFA", g.Stores.SaveFile.LoadString("CarResourceName"));
        Assert.Equal(0, g.Stores.SaveFile.LoadInt("online_1on", 9));
        Assert.Equal(55000f, g.Stores.Prefs.GetFloat("LFA_knm"));
        Assert.Equal(1, g.Stores.SaveFile.LoadInt("test"));

        // Each row is a button, the preference it writes and the value expected. Control and ABS
        // appear twice with different values, so the second click must overwrite the first.
        foreach (var (button, key, value) in new[] { ("ButtonsOn", "Control", 1), ("GyroOn", "Control", 0), ("ManualOn", "auto", 1), ("AutomaticOn", "auto", 0), ("ABSoff", "ABS", 0), ("ABSon", "ABS", 1), ("TCSOnff", "TCS", 0), ("ESCoff", "ESP", 0) })
        {
            Assert.True(ButtonNamed(g, button).Click(), button);
            Assert.Equal(value, g.Stores.Prefs.GetInt(key, -1));
            Assert.Equal(UiBuilder.AccentColor, ButtonNamed(g, button).Color);
        }

        Assert.True(ButtonNamed(g, "StartTestDrive").Click());
        Assert.Equal(1, g.Stores.SaveFile.LoadInt("tuto"));
        Assert.True(g.Host.Scenes.IsLoading);
        // The road loads in the background, so frames are run until it is active, for 600 frames
        // or 12 s of game time at most.
        for (var i = 0; i < 600 && g.Host.Scenes.Active.Name != SceneNumbers.ScotlandName; i++)
        {
            g.Host.Frame(0.02f);
        }

        Assert.Equal(SceneNumbers.ScotlandName, g.Host.Scenes.Active.Name);

        // The test drive shows the controls.
        Assert.Contains(g.Host.Scenes.Active.AllObjects, o => o.Name == "ControlsCard" && o.ActiveInHierarchy);
        g.Shutdown();
    }

    [Fact]
    public void A_drive_that_is_not_the_test_drive_shows_no_controls_card()
    {
        var g = NewGame();
        // With this key at 0 the road is loaded directly, without the first-run screen that sets
        // it to 1.
        g.Stores.SaveFile.Save("test", 0);
        g.Host.Scenes.LoadScene(SceneNumbers.ScotlandName);
        Assert.DoesNotContain(g.Host.Scenes.Active.AllObjects, o => o.Name == "ControlsCard");
        g.Shutdown();
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 1f)]
    public void Pausing_stops_time_offline_but_only_mutes_in_a_room(int online, float timeScale)
    {
        var g = NewGame();
        g.Stores.SaveFile.Save("online_1on", online);
        g.Host.Scenes.LoadScene(SceneNumbers.ScotlandName);
        // The sound is added before the frames run, so it is in the scene when the pause mutes it.
        var sound = g.Host.Scenes.Active.CreateObject("EngineSound").AddComponent<AudioSource>();
        // The options object is not ready at once; after 3.5 s of frames it must be.
        g.Host.RunFor(3.5f, 0.02f);
        var rt = SetOptionsRT.In(g.Host.Scenes.Active)!;
        Assert.True(rt.Ready);
        Assert.NotNull(rt.uiHandler); // online without a room to drive in, the car is driven alone

        var pause = g.Host.Scenes.FindObjectOfType<PauseMenu>()!;
        pause.Pause();
        // Offline the time scale drops to 0. With online_1on set it stays at 1, and the mute is
        // the only one of the two effects left.
        Assert.Equal(timeScale, g.Host.Time.TimeScale);
        Assert.True(sound.Mute);

        pause.Resume();
        Assert.Equal(1f, g.Host.Time.TimeScale);
        Assert.False(sound.Mute);
        g.Shutdown();
    }

    [Fact]
    public void A_sound_muted_before_the_pause_stays_muted_after_it()
    {
        var g = NewGame();
        g.Host.Scenes.LoadScene(SceneNumbers.ScotlandName);
        var quiet = g.Host.Scenes.Active.CreateObject("Quiet").AddComponent<AudioSource>();
        quiet.Mute = true;
        var hidden = g.Host.Scenes.Active.CreateObject("Hidden");
        g.Host.RunFor(0.1f);
        var rt = SetOptionsRT.In(g.Host.Scenes.Active)!;
        // The hidden object proves that the pause and the reset both took effect; without it, a
        // reset that did nothing would also leave the quiet source muted.
        rt.audioDisable!.ObjectsToDisable.Add(hidden);
        rt.pause();
        Assert.False(hidden.ActiveSelf);
        rt.reset();
        Assert.True(hidden.ActiveSelf);
        Assert.True(quiet.Mute);
        g.Shutdown();
    }
}

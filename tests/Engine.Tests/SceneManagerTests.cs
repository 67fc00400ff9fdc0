/*
 * Exercises scene registration, direct and background loading, and objects kept across loads. The
 * constructor registers three scenes whose recorders share one log, so the order of callbacks
 * across an old and a new scene can be read from a single list. Direct loads made between frames
 * take effect at once, while those asked for inside a frame wait for its end. Background loads
 * move forward only as the tests step the host, and their progress is read from the returned
 * operation.
 */
using Crestline.Engine.Testing;
using Crestline.Engine.Tests.Support;

namespace Crestline.Engine.Tests;

public sealed class SceneManagerTests
{
    private readonly CallLog log = new();
    private readonly TestHost test = new();

    private SceneManager Scenes => test.Host.Scenes;

    /// <summary>
    /// xUnit creates a new instance for each test, so every test starts with these registrations,
    /// an empty log and its own host.
    /// </summary>
    public SceneManagerTests()
    {
        Scenes.Register("Garage", 1, s =>
        {
            var player = s.CreateObject("Player");
            player.Tag = "Player";
            player.AddRecorder(log, "Garage");
            // A second object with the same tag but no recorder: it gives the tag searches two
            // matches and adds nothing to the log.
            s.CreateObject("Spare").Tag = "Player";
        });
        Scenes.Register("Track", 2, s => s.CreateObject("Road").AddRecorder(log, "Track"));
        Scenes.Register("Slow", 3, Slow);
    }

    /// <summary>
    /// A builder spread over frames. Each yielded value is the fraction built so far, and each
    /// yield ends that frame's share of the work, so three yields take three steps and a fourth
    /// runs off the end.
    /// </summary>
    private IEnumerable<float> Slow(Scene s)
    {
        s.CreateObject("First").AddRecorder(log, "Slow1");
        yield return 0.25f;
        s.CreateObject("Second").AddRecorder(log, "Slow2");
        yield return 0.5f;
        s.CreateObject("Third");
        yield return 1f;
    }

    [Theory]
    [InlineData("Garage", 1)]
    [InlineData("Track", 2)]
    public void A_scene_loads_by_name_or_by_build_number(string name, int number)
    {
        Scenes.LoadScene(name);
        Assert.Equal(name, Scenes.Active.Name);
        Assert.Equal(number, Scenes.Active.BuildIndex);
        Assert.True(Scenes.Active.IsLive);

        // Moves to the other scene first, so that loading by number has to bring about a real
        // change.
        Scenes.LoadScene(number == 1 ? 2 : 1);
        Assert.NotEqual(name, Scenes.Active.Name);
        Scenes.LoadScene(number);
        Assert.Equal(name, Scenes.Active.Name);
        Assert.True(test.Host.Log.Contains($"Loaded scene '{name}' ({number})", LogLevel.Info));
        Assert.Equal(number, Scenes.BuildIndexOf(name));
        Assert.Equal(name, Scenes.NameOf(number));
    }

    [Fact]
    public void Loading_a_scene_destroys_the_previous_scenes_objects_with_their_callbacks()
    {
        Scenes.LoadScene("Garage");
        test.Step();
        var old = Scenes.Active;
        var player = old.Find("Player")!;
        log.Clear();

        Scenes.LoadScene("Track");
        // The old scene is torn down completely before anything in the new one wakes.
        Assert.Equal(new[] { "Garage.OnDisable", "Garage.OnDestroy", "Track.Awake", "Track.OnEnable" }, log.Calls);
        Assert.True(player.IsDestroyed);
        Assert.True(old.IsUnloaded);
        Assert.False(old.IsLive);
        Assert.Empty(old.AllObjects);
        // An unloaded scene refuses new objects, so a stale reference to it cannot be used to
        // create any.
        Assert.Throws<InvalidOperationException>(() => old.CreateObject("Late"));
    }

    [Fact]
    public void Objects_kept_across_loads_survive_without_callbacks_and_keep_running()
    {
        Scenes.LoadScene("Garage");
        var keeper = Scenes.Active.CreateObject("Music");
        keeper.CreateChild("Speaker").AddRecorder(log, "Kept");
        // Only the child is passed, yet its whole tree is kept: the checks below find the parent
        // in the persistent scene too.
        Scenes.DontDestroyOnLoad(keeper.Transform.GetChild(0).GameObject);
        test.Step();
        log.Clear();

        Scenes.LoadScene("Track");
        Scenes.LoadScene("Garage");
        // Neither the move to the persistent scene nor the two loads may disable, enable or
        // destroy it.
        Assert.Empty(log.For("Kept"));
        Assert.False(keeper.IsDestroyed);
        Assert.Same(Scenes.Persistent, keeper.Scene);
        Assert.Same(Scenes.Persistent, keeper.Transform.GetChild(0).GameObject.Scene);

        test.Step();
        Assert.Contains("Kept.Update", log.Calls);
        Assert.Same(keeper, Scenes.Find("Music"));
    }

    [Fact]
    public void An_object_kept_from_inside_a_scene_builder_wakes_with_the_scene()
    {
        Scenes.Register("Boot", 9, s =>
        {
            var music = s.CreateObject("Music");
            music.AddRecorder(log, "Music");
            // Called while the scene is still being built, before the object has had its Awake.
            Scenes.DontDestroyOnLoad(music);
        });
        Scenes.LoadScene("Boot");
        test.Step();
        // Each start-up callback comes exactly once, so being moved early neither skips nor
        // repeats the wake-up.
        Assert.Equal(new[] { "Music.Awake", "Music.OnEnable", "Music.Start", "Music.Update", "Music.LateUpdate" }, log.Calls);
        Scenes.LoadScene("Track");
        Assert.DoesNotContain("Music.OnDestroy", log.Calls);
    }

    [Fact]
    public void Find_by_tag_sees_active_objects_of_the_active_and_the_kept_scenes()
    {
        Scenes.LoadScene("Garage");
        // Matches come in the order they were created, and FindWithTag gives the first of them.
        Assert.Equal(new[] { "Player", "Spare" }, Scenes.FindGameObjectsWithTag("Player").Select(g => g.Name));
        Assert.Equal("Player", Scenes.FindWithTag("Player")!.Name);

        Scenes.Active.Find("Player")!.SetActive(false);
        Assert.Equal("Spare", Scenes.FindWithTag("Player")!.Name);

        var kept = Scenes.Active.CreateObject("Kept");
        kept.Tag = "Player";
        Scenes.DontDestroyOnLoad(kept);
        Scenes.LoadScene("Track");
        // The inactive player and the spare went with the Garage scene; only the kept object still
        // carries the tag.
        Assert.Equal(new[] { "Kept" }, Scenes.FindGameObjectsWithTag("Player").Select(g => g.Name));
        Assert.Null(Scenes.FindWithTag("Nobody"));
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_nothing_changes()
    {
        Scenes.LoadScene("Garage");
        Scenes.LoadScene("Nowhere");
        Scenes.LoadScene(77);
        // The background calls report failure by returning null as well as logging, so callers
        // have to check before using the operation.
        Assert.Null(Scenes.LoadSceneAsync("Nowhere"));
        Assert.Null(Scenes.LoadSceneAsync(77));
        Assert.Equal("Garage", Scenes.Active.Name);
        Assert.True(test.Host.Log.Contains("Scene 'Nowhere' couldn't be loaded because it is not registered", LogLevel.Error));
        Assert.True(test.Host.Log.Contains("Scene with build index 77 couldn't be loaded because it is not registered", LogLevel.Error));
        Assert.False(Scenes.IsLoading);
    }

    [Fact]
    public void A_scene_name_or_number_is_registered_once()
    {
        // Each of these two calls clashes on one key only, first the name and then the number.
        Assert.Throws<InvalidOperationException>(() => Scenes.Register("Garage", 50, _ => { }));
        Assert.Throws<InvalidOperationException>(() => Scenes.Register("Other", 1, _ => { }));
        // A refused registration leaves nothing behind, not even the half that was free.
        Assert.False(Scenes.Has("Other"));
        Assert.False(Scenes.Has(50));
    }

    [Fact]
    public void A_load_asked_for_inside_a_frame_happens_when_the_frame_ends()
    {
        Scenes.LoadScene("Garage");
        // The cast relies on the recorder being the first entry in Components.
        var garage = (Recorder)Scenes.Active.Find("Player")!.Components[0];
        garage.Hooks["Update"] = x => x.Scenes.LoadScene("Track");
        log.Clear();
        test.Step();

        Assert.Equal("Track", Scenes.Active.Name);
        // The frame is finished first: LateUpdate still runs in the old scene after the load was
        // asked for in Update.
        Assert.Equal(
            new[] { "Garage.Start", "Garage.Update", "Garage.LateUpdate", "Garage.OnDisable", "Garage.OnDestroy", "Track.Awake", "Track.OnEnable" },
            log.Calls);
    }

    [Fact]
    public void An_async_load_builds_over_frames_reports_progress_and_switches_when_built()
    {
        Scenes.LoadScene("Garage");
        var op = Scenes.LoadSceneAsync("Slow")!;
        var completed = 0;
        string? activeWhenCompleted = null;
        op.Completed += o =>
        {
            completed++;
            // Reads the active scene inside the handler, to prove that the switch has already
            // happened when Completed is raised.
            activeWhenCompleted = o == op ? Scenes.Active.Name : "another operation";
        };
        Assert.True(Scenes.IsLoading);
        Assert.Equal(0f, op.Progress);
        Assert.True(test.Host.Log.Contains("Loading scene 'Slow' (3)", LogLevel.Info));

        var progress = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            test.Step();
            progress.Add(op.Progress);
            Assert.Equal("Garage", Scenes.Active.Name);
            Assert.False(op.IsDone);
        }

        // Building fills the first nine tenths of the progress: 0.25 × 0.9 = 0.225, 0.5 × 0.9 =
        // 0.45 and 1 × 0.9 = 0.9. The last tenth stands for the switch.
        Assert.Equal(new[] { 0.225f, 0.45f, 0.9f }, progress);
        // Nothing of the scene being built wakes before it takes over.
        Assert.DoesNotContain(log.Calls, c => c.StartsWith("Slow", StringComparison.Ordinal));
        // Objects under construction cannot be found from outside either.
        Assert.Null(Scenes.Find("First"));

        // The fourth step exhausts the builder and makes the switch in the same frame.
        test.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("Slow", activeWhenCompleted);
        Assert.Equal("Slow", Scenes.Active.Name);
        Assert.Contains("Slow1.Awake", log.Calls);
        Assert.Contains("Slow2.Awake", log.Calls);
        Assert.Contains("Garage.OnDestroy", log.Calls);
        Assert.False(Scenes.IsLoading);

        // Further frames must not raise Completed again.
        test.Step(3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_held_async_load_waits_at_nine_tenths_until_allowed()
    {
        Scenes.LoadScene("Garage");
        var op = Scenes.LoadSceneAsync(2)!;
        // Set before the first step; the Track builder is a single piece and could otherwise be
        // switched to straight away.
        op.AllowSceneActivation = false;
        var completed = false;
        op.Completed += _ => completed = true;

        // Far more frames than the build needs, so only the flag can be holding it.
        test.Step(10);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.False(completed);
        Assert.Equal("Garage", Scenes.Active.Name);

        op.AllowSceneActivation = true;
        test.Step();
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal("Track", Scenes.Active.Name);
    }

    [Fact]
    public void Async_loads_run_one_after_another_in_the_order_asked()
    {
        Scenes.LoadScene("Garage");
        var slow = Scenes.LoadSceneAsync("Slow")!;
        var track = Scenes.LoadSceneAsync("Track")!;
        var order = new List<string>();
        slow.Completed += o => order.Add(o.SceneName);
        track.Completed += o => order.Add(o.SceneName);

        // Track would be quicker to build, but it has to wait until Slow has been switched to.
        test.Step(10);
        Assert.Equal(new[] { "Slow", "Track" }, order);
        Assert.Equal("Track", Scenes.Active.Name);
    }

    [Theory]
    [InlineData(false)] // asked for between frames
    [InlineData(true)] // asked for inside a frame, so switched to when it ends
    public void A_direct_load_asked_for_after_a_background_one_wins_and_the_older_is_dropped(bool inFrame)
    {
        Scenes.LoadScene("Garage");
        var slow = Scenes.LoadSceneAsync("Slow")!;
        var completed = false;
        slow.Completed += _ => completed = true;
        // Two of the three yields are used up, so the scene is partly built when the direct load
        // arrives.
        test.Step(2);
        Assert.False(slow.IsDone);

        if (inFrame)
        {
            var garage = (Recorder)Scenes.Active.Find("Player")!.Components[0];
            garage.Hooks["Update"] = x => x.Scenes.LoadScene("Track");
            test.Step();
        }
        else
        {
            Scenes.LoadScene("Track");
        }

        // A background load asked for after the direct one still follows it.
        var later = Scenes.LoadSceneAsync("Garage")!;
        // Enough frames for the later load to finish, and for the dropped one to show up if it
        // were still running.
        test.Step(10);
        Assert.True(slow.Dropped);
        // A dropped operation counts as done, so code polling IsDone does not wait for ever, but
        // Completed is not raised. Dropped is what tells the two endings apart.
        Assert.True(slow.IsDone);
        Assert.False(completed);
        Assert.DoesNotContain(log.Calls, c => c.StartsWith("Slow", StringComparison.Ordinal));
        Assert.True(test.Host.Log.Contains("Load of scene 'Slow' dropped: 'Track' was asked for after it", LogLevel.Info));
        Assert.True(later.IsDone);
        Assert.False(later.Dropped);
        Assert.Equal("Garage", Scenes.Active.Name);
        Assert.False(Scenes.IsLoading);
    }

    [Fact]
    public void A_builder_that_throws_is_logged_and_the_game_goes_on()
    {
        Scenes.Register("Broken", 4, s =>
        {
            s.CreateObject("Half");
            throw new InvalidOperationException("missing prefab");
        });
        Scenes.LoadScene("Broken");
        Assert.True(test.Host.Log.Contains("Building scene 'Broken' failed", LogLevel.Error));
        // The scene becomes active despite the exception, and the step below has to run with it in
        // that state.
        Assert.Equal("Broken", Scenes.Active.Name);
        test.Step();
    }

    [Fact]
    public void A_failing_handler_of_a_load_is_logged_and_does_not_escape_the_frame()
    {
        // Stays subscribed, so it throws for the background load further down as well as for this
        // direct one.
        Scenes.SceneLoaded += _ => throw new InvalidOperationException("loaded handler broke");
        Scenes.LoadScene("Garage");
        Assert.Equal("Garage", Scenes.Active.Name);

        var op = Scenes.LoadSceneAsync("Track")!;
        op.Completed += _ => throw new InvalidOperationException("completed handler broke");
        test.Step(3);
        Assert.True(op.IsDone);
        Assert.Equal("Track", Scenes.Active.Name);
        Assert.True(test.Host.Log.Contains("loaded handler broke", LogLevel.Error));
        Assert.True(test.Host.Log.Contains("completed handler broke", LogLevel.Error));
    }

    [Fact]
    public void Loaded_and_unloaded_events_name_the_scenes()
    {
        var events = new List<string>();
        Scenes.SceneLoaded += s => events.Add("loaded " + s.Name);
        Scenes.SceneUnloaded += s => events.Add("unloaded " + s.Name);
        Scenes.LoadScene("Garage");
        Scenes.LoadScene("Track");
        // The host starts with a scene named Empty, which is why an unload comes before the first
        // load. Each unload is announced before the load that replaces it.
        Assert.Equal(new[] { "unloaded Empty", "loaded Garage", "unloaded Garage", "loaded Track" }, events);
    }

    [Fact]
    public void A_scene_loaded_from_the_awake_of_a_scene_being_loaded_follows_it_in_order()
    {
        // The hook is set while building, in time because Awake runs only after the builder has
        // returned.
        Scenes.Register("Boot", 9, s => s.CreateObject("Starter").AddRecorder(log, "Boot").Hooks["Awake"] = x => x.Scenes.LoadScene("Track"));
        var loaded = new List<string>();
        Scenes.SceneLoaded += s => loaded.Add(s.Name);
        Scenes.LoadScene("Boot");
        test.Step();

        Assert.Equal("Track", Scenes.Active.Name);
        Assert.Equal(new[] { "Boot", "Track" }, loaded);
        var lines = test.Host.Log.Entries.Select(e => e.Text).ToList();
        // The inner request must not overtake the outer load, whose own log line and event come
        // first.
        Assert.True(lines.IndexOf("Loaded scene 'Boot' (9)") < lines.IndexOf("Loaded scene 'Track' (2)"));
        // Boot gets its OnEnable before it is torn down but no Start. Only six entries are taken,
        // because the step goes on to run Track's own callbacks.
        Assert.Equal(new[] { "Boot.Awake", "Boot.OnEnable", "Boot.OnDisable", "Boot.OnDestroy", "Track.Awake", "Track.OnEnable" }, log.Calls.Take(6));
    }

    [Fact]
    public void The_test_host_loads_scenes_with_and_without_names()
    {
        test.Load(s => s.CreateObject("One"));
        test.Load(s => s.CreateObject("Two"), "Named");
        // A second load without a name must work even though a scene name can be registered only
        // once.
        test.Load(s => s.CreateObject("Three"));
        test.Load(s => s.CreateObject("Four"), "Other");
        Assert.Equal("Other", Scenes.Active.Name);
        Assert.NotNull(Scenes.Active.Find("Four"));
    }
}

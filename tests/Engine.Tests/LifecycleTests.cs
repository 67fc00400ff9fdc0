/*
 * Pins down when component callbacks run, and in what order, from scene load to destruction.
 * Recorder components write "name.callback" into a shared CallLog, and a hook stored under a
 * callback's name lets a test act in the middle of a frame. Most tests build a scene in Load,
 * advance the host with Step or Run, and compare the log with an exact list. Clearing the log
 * after a first Step leaves the load and start calls out of the later comparison. Any change to
 * the host's frame order will show up here.
 */
using Crestline.Engine.Testing;
using Crestline.Engine.Tests.Support;

namespace Crestline.Engine.Tests;

public sealed class LifecycleTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the log and the host below
    /// start fresh and are not shared.
    /// </summary>
    private readonly CallLog log = new();
    /// <summary>
    /// One physics step per frame makes FixedUpdate appear once per Step, which the exact lists
    /// below depend on.
    /// </summary>
    private readonly TestHost test = Hosts.OneStepPerFrame();

    [Fact]
    public void Callbacks_run_in_the_fixed_order_from_load_to_destroy()
    {
        Recorder? r = null;
        test.Load(s => r = s.CreateObject("A").AddRecorder(log));
        // Awake and OnEnable have run by the time Load returns; Start waits for the first frame.
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, log.Calls);

        test.Step(2);
        Assert.Equal(
            new[]
            {
                "A.Awake", "A.OnEnable",
                "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate",
                "A.FixedUpdate", "A.Update", "A.LateUpdate",
            },
            log.Calls);

        log.Clear();
        // Destroy called inside a frame only marks the object, which is why LateUpdate still
        // follows before the teardown.
        r!.Hooks["Update"] = x => x.Destroy(x.GameObject);
        test.Step();
        // Destroyed at the end of the frame: the frame's after-frame call still runs.
        Assert.Equal(new[] { "A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy" }, log.Calls);
        Assert.True(r.GameObject.IsDestroyed);
        Assert.True(r.IsDestroyed);

        log.Clear();
        test.Step(3);
        Assert.Empty(log.Calls);
    }

    [Fact]
    public void Objects_of_a_scene_are_awoken_in_creation_order_and_started_before_any_update()
    {
        test.Load(s =>
        {
            s.CreateObject("A").AddRecorder(log);
            var b = s.CreateObject("B");
            b.AddRecorder(log);
            // C is a child of B but comes last because it was created last; the lists follow
            // creation order.
            b.CreateChild("C").AddRecorder(log);
        });
        test.Step();

        Assert.Equal(
            new[]
            {
                "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "C.Awake", "C.OnEnable",
                "A.Start", "B.Start", "C.Start",
                "A.FixedUpdate", "B.FixedUpdate", "C.FixedUpdate",
                "A.Update", "B.Update", "C.Update",
                "A.LateUpdate", "B.LateUpdate", "C.LateUpdate",
            },
            log.Calls);
    }

    [Fact]
    public void A_component_disabled_in_the_scene_is_awoken_but_starts_only_when_enabled_and_then_before_its_first_update()
    {
        Recorder? r = null;
        test.Load(s =>
        {
            r = s.CreateObject("A").AddRecorder(log);
            // The scene callback finishes before anything is awoken, so the component is already
            // disabled when Awake comes, and OnEnable is left out.
            r.Enabled = false;
        });
        test.Step(3);
        Assert.Equal(new[] { "A.Awake" }, log.Calls);
        Assert.False(r!.IsActiveAndEnabled);

        // The setter calls OnEnable at once, while Start is left for the next frame, ahead of its
        // FixedUpdate.
        r.Enabled = true;
        Assert.True(r.IsActiveAndEnabled);
        test.Step();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate" }, log.Calls);

        log.Clear();
        r.Enabled = false;
        // This frame runs with the component off and must add nothing between OnDisable and
        // OnEnable.
        test.Step();
        r.Enabled = true;
        test.Step();
        // Start and Awake run once in a component's life.
        Assert.Equal(new[] { "A.OnDisable", "A.OnEnable", "A.FixedUpdate", "A.Update", "A.LateUpdate" }, log.Calls);
    }

    [Fact]
    public void An_object_inactive_in_the_scene_gets_nothing_until_it_is_switched_on()
    {
        GameObject? go = null;
        test.Load(s =>
        {
            go = s.CreateObject("A");
            go.AddRecorder(log);
            // An inactive object holds back even Awake, unlike a disabled component on an active
            // object, which is still awoken.
            go.SetActive(false);
        });
        test.Step(2);
        Assert.Empty(log.Calls);

        go!.SetActive(true);
        // Switching on runs the overdue Awake and then OnEnable inside SetActive, with no frame
        // needed.
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, log.Calls);
        test.Step();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate" }, log.Calls);
    }

    [Fact]
    public void Switching_a_parent_off_disables_everything_under_it_and_switching_it_on_restores_only_what_was_on()
    {
        GameObject? root = null;
        GameObject? offChild = null;
        test.Load(s =>
        {
            root = s.CreateObject("Root");
            root.AddRecorder(log);
            var child = root.CreateChild("Child");
            child.AddRecorder(log);
            child.CreateChild("Grandchild").AddRecorder(log);
            offChild = root.CreateChild("Off");
            offChild.AddRecorder(log);
            // This child is off by its own flag, so switching the root back on later must not wake
            // it.
            offChild.SetActive(false);
        });
        test.Step();
        log.Clear();

        root!.SetActive(false);
        // The calls run inside SetActive, parent before child. Off is missing because it was never
        // enabled.
        Assert.Equal(new[] { "Root.OnDisable", "Child.OnDisable", "Grandchild.OnDisable" }, log.Calls);
        log.Clear();
        test.Step(2);
        Assert.Empty(log.Calls);

        root.SetActive(true);
        Assert.Equal(new[] { "Root.OnEnable", "Child.OnEnable", "Grandchild.OnEnable" }, log.Calls);
        log.Clear();
        test.Step();
        Assert.Equal(3, log.Calls.Count(c => c.EndsWith(".Update", StringComparison.Ordinal)));
        Assert.DoesNotContain("Off.Update", log.Calls);
        Assert.False(offChild!.ActiveInHierarchy);
    }

    [Fact]
    public void A_component_added_during_update_waits_for_the_next_frame_and_then_starts_first()
    {
        var host = test;
        Recorder? spawner = null;
        test.Load(s => spawner = s.CreateObject("Spawner").AddRecorder(log));
        test.Step();
        log.Clear();

        spawner!.Hooks["Update"] = x =>
        {
            // The hook removes itself first so that later frames don't create another object.
            x.Hooks.Remove("Update");
            // The new object is awoken and enabled on the spot, in the middle of the Update pass,
            // but gets no Update or LateUpdate in this frame.
            x.CreateObject("Late").AddRecorder(log);
        };
        host.Step();
        Assert.Equal(
            new[] { "Spawner.FixedUpdate", "Spawner.Update", "Late.Awake", "Late.OnEnable", "Spawner.LateUpdate" },
            log.Calls);

        log.Clear();
        host.Step();
        // Waiting Start calls run at the head of the frame, before physics, so Late.Start comes
        // before even the older Spawner's FixedUpdate.
        Assert.Equal(
            new[] { "Late.Start", "Spawner.FixedUpdate", "Late.FixedUpdate", "Spawner.Update", "Late.Update", "Spawner.LateUpdate", "Late.LateUpdate" },
            log.Calls);
    }

    [Fact]
    public void A_component_enabled_during_a_physics_step_starts_before_that_frames_update()
    {
        Recorder? a = null;
        Recorder? b = null;
        test.Load(s =>
        {
            a = s.CreateObject("A").AddRecorder(log);
            b = s.CreateObject("B").AddRecorder(log);
            b.Enabled = false;
        });
        test.Step();
        log.Clear();

        a!.Hooks["FixedUpdate"] = x =>
        {
            x.Hooks.Remove("FixedUpdate");
            // B joins too late for this step's FixedUpdate. Its Start still runs before Update, so
            // the host has to look for waiting starts again after physics and not just at the head
            // of the frame.
            b!.Enabled = true;
        };
        test.Step();
        Assert.Equal(
            new[] { "A.FixedUpdate", "B.OnEnable", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate" },
            log.Calls);
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run(string callback)
    {
        test.Load(s =>
        {
            s.CreateObject("A").AddRecorder(log);
            s.CreateObject("Bad").AddRecorder(log).ThrowIn = callback;
            s.CreateObject("C").AddRecorder(log);
        });
        test.Step(2);

        // The log must hold both the place, as object, component type and callback, and the
        // exception's own message.
        Assert.True(test.Host.Log.Contains($"Bad (Recorder) failed in {callback}", LogLevel.Error));
        Assert.True(test.Host.Log.Contains("Bad broke in " + callback, LogLevel.Error));
        foreach (var who in new[] { "A", "C" })
        {
            Assert.Equal(2, log.Count($"{who}.Update"));
            Assert.Equal(2, log.Count($"{who}.LateUpdate"));
            Assert.Equal(2, log.Count($"{who}.FixedUpdate"));
        }

        // The failing component keeps its own later callbacks.
        Assert.Equal(2, log.Count("Bad.Update"));
    }

    [Theory]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void An_exception_while_tearing_down_is_logged_and_the_rest_is_still_torn_down(string callback)
    {
        GameObject? root = null;
        test.Load(s =>
        {
            root = s.CreateObject("Root");
            root.AddRecorder(log).ThrowIn = callback;
            root.CreateChild("Child").AddRecorder(log);
        });
        test.Step();
        log.Clear();

        // Called between frames, Destroy acts at once, with no Step. OnDisable goes through the
        // whole subtree before the first OnDestroy, and a throw in the root must not keep the
        // child from its turn.
        test.Host.Destroy(root!);
        Assert.Equal(new[] { "Root.OnDisable", "Child.OnDisable", "Root.OnDestroy", "Child.OnDestroy" }, log.Calls);
        Assert.True(test.Host.Log.Contains($"failed in {callback}", LogLevel.Error));
        Assert.True(root!.IsDestroyed);
        // The hierarchy can still be walked after destruction, which lets the test reach the
        // child.
        Assert.True(root.Transform.GetChild(0).GameObject.IsDestroyed);
    }

    [Fact]
    public void A_component_destroyed_on_its_own_keeps_its_object_and_is_gone_from_look_ups_after_the_frame()
    {
        Recorder? r = null;
        test.Load(s =>
        {
            var go = s.CreateObject("A");
            r = go.AddRecorder(log);
            go.AddComponent<Marker>();
        });
        test.Step();
        log.Clear();

        // Passing the component instead of its GameObject removes that component alone.
        r!.Hooks["Update"] = x => x.Destroy(x);
        test.Step();
        Assert.Equal(new[] { "A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy" }, log.Calls);
        Assert.False(r.GameObject.IsDestroyed);
        Assert.Null(r.GameObject.GetComponent<Recorder>());
        Assert.NotNull(r.GameObject.GetComponent<Marker>());
        // Marker is the one entry left, so the list does not include the Transform.
        Assert.Single(r.GameObject.Components);
    }

    [Fact]
    public void What_an_OnDestroy_destroys_in_turn_goes_at_the_end_of_the_same_frame()
    {
        Recorder? car = null;
        GameObject? nameTag = null;
        test.Load(s =>
        {
            car = s.CreateObject("Car").AddRecorder(log);
            nameTag = s.CreateObject("NameTag");
            nameTag.AddRecorder(log);
            var badge = nameTag.AddRecorder(log, "Badge");
            // Destruction requests made during teardown are handled before the frame ends. Badge
            // is requested in OnDisable and NameTag in the later OnDestroy, so Badge goes first,
            // and its calls are not repeated when the object that carries it follows.
            car.Hooks["OnDestroy"] = x => x.Destroy(nameTag);
            car.Hooks["OnDisable"] = x => x.Destroy(badge);
        });
        test.Step();
        log.Clear();

        car!.Hooks["Update"] = x => x.Destroy(x.GameObject);
        test.Step();
        Assert.True(car.GameObject.IsDestroyed);
        Assert.True(nameTag!.IsDestroyed);
        // Skips the frame's ordinary calls and compares from the first OnDisable onwards.
        Assert.Equal(new[] { "Car.OnDisable", "Car.OnDestroy", "Badge.OnDisable", "Badge.OnDestroy", "NameTag.OnDisable", "NameTag.OnDestroy" }, log.Calls.SkipWhile(c => !c.EndsWith("OnDisable", StringComparison.Ordinal)));
    }

    [Fact]
    public void Moving_an_object_under_a_switched_off_parent_disables_it_and_moving_it_back_enables_it()
    {
        GameObject? off = null;
        Recorder? r = null;
        test.Load(s =>
        {
            off = s.CreateObject("Off");
            off.SetActive(false);
            r = s.CreateObject("A").AddRecorder(log);
        });
        test.Step();
        log.Clear();

        // Changing the parent recomputes the active state at once. The object's own flag stays on,
        // so it comes back when the parent is removed.
        r!.Transform.SetParent(off!.Transform);
        Assert.Equal(new[] { "A.OnDisable" }, log.Calls);
        Assert.False(r.GameObject.ActiveInHierarchy);
        Assert.True(r.GameObject.ActiveSelf);
        test.Step();
        r.Transform.SetParent(null);
        test.Step();
        // Start is absent because it already ran before the move; the frame spent under the
        // switched-off parent adds nothing.
        Assert.Equal(new[] { "A.OnDisable", "A.OnEnable", "A.FixedUpdate", "A.Update", "A.LateUpdate" }, log.Calls);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_that_long_in_game_time()
    {
        GameObject? go = null;
        test.Load(s =>
        {
            go = s.CreateObject("A");
            go.AddRecorder(log);
        });
        test.Host.Destroy(go!, 0.5f);
        // 0.48 s stops just short of the 0.5 s deadline, and the two frames after it carry the
        // clock past.
        test.Run(0.48f);
        Assert.False(go!.IsDestroyed);
        test.Step(2);
        Assert.True(go.IsDestroyed);
        Assert.Equal(1, log.Count("A.OnDestroy"));
    }

    [Fact]
    public void Delayed_destroys_fire_each_at_its_own_time_and_leave_the_later_ones_waiting()
    {
        var objects = new Dictionary<string, GameObject>();
        test.Load(s =>
        {
            foreach (var name in new[] { "Soon", "Late", "Middle" })
            {
                objects[name] = s.CreateObject(name);
                objects[name].AddRecorder(log);
            }
        });
        test.Host.Destroy(objects["Soon"], 0.1f);
        test.Host.Destroy(objects["Late"], 1f);
        test.Host.Destroy(objects["Middle"], 0.3f);
        test.Host.Destroy(objects["Late"], 0.5f); // a second, earlier request wins
        test.Step();
        // The runs bring the clock to a little over 0.12, 0.32, 0.52 and 1.12 s, so each check
        // falls just after one deadline: 0.1, 0.3, 0.5 and finally the outdated request at 1.
        test.Run(0.12f);
        Assert.True(objects["Soon"].IsDestroyed);
        Assert.False(objects["Middle"].IsDestroyed);
        Assert.False(objects["Late"].IsDestroyed);

        test.Run(0.2f);
        Assert.True(objects["Middle"].IsDestroyed);
        Assert.False(objects["Late"].IsDestroyed);

        test.Run(0.2f);
        Assert.True(objects["Late"].IsDestroyed);
        test.Run(0.6f); // past the first, later request too
        // The leftover request at 1 s finds the object already gone and must not tear it down
        // twice.
        Assert.Equal(1, log.Count("Late.OnDestroy"));
        Assert.Equal(3, log.Calls.Count(c => c.EndsWith(".OnDestroy", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_component_switched_off_by_an_earlier_one_in_the_same_pass_gets_no_call_even_when_the_list_grows()
    {
        // The meddler sits first; it adds a component (growing the host's list past its first
        // capacity) and then disables the victim that sits further down the same pass.
        var counters = new List<Counter>();
        Counter? victim = null;
        Recorder? meddler = null;
        test.Load(s =>
        {
            meddler = s.CreateObject("Meddler").AddRecorder(log);
            for (var i = 0; i < 200; i++)
            {
                counters.Add(s.CreateObject("C" + i).AddComponent<Counter>());
            }

            victim = s.CreateObject("Victim").AddComponent<Counter>();
        });
        test.Step();
        Assert.Equal(1, victim!.Updates);

        // By the time this hook runs the pass is under way. A loop holding on to the old storage
        // after the list grows could miss that the victim was switched off and still update it.
        meddler!.Hooks["Update"] = x =>
        {
            x.Hooks.Remove("Update");
            for (var i = 0; i < 300; i++)
            {
                x.CreateObject("New" + i).AddComponent<Counter>();
            }

            victim.Enabled = false;
        };
        test.Step();
        Assert.Equal(1, victim.Updates);
        // The components between the two still get their second update, so growing the list
        // neither skips nor repeats them.
        Assert.All(counters, c => Assert.Equal(2, c.Updates));
    }

    [Fact]
    public void A_destroyed_object_cannot_take_new_components()
    {
        GameObject? go = null;
        test.Load(s => go = s.CreateObject("A"));
        // No frame runs in between: the object refuses components as soon as Destroy returns.
        test.Host.Destroy(go!);
        Assert.Throws<InvalidOperationException>(() => go!.AddComponent<Marker>());
    }

    [Fact]
    public void A_component_that_switches_its_object_off_in_awake_leaves_the_other_components_asleep()
    {
        GameObject? go = null;
        test.Load(s =>
        {
            go = s.CreateObject("A");
            // Active state has to be checked again after each Awake. Here it stops First's own
            // OnEnable as well as Second's Awake.
            go.AddRecorder(log, "First").Hooks["Awake"] = x => x.GameObject.SetActive(false);
            go.AddRecorder(log, "Second");
        });
        test.Step();
        Assert.Equal(new[] { "First.Awake" }, log.Calls);

        go!.SetActive(true);
        test.Step();
        // First is not awoken again; it continues with the OnEnable it missed, and Second then
        // gets both calls. Take leaves out the ordinary frame calls that follow.
        Assert.Equal(
            new[] { "First.Awake", "First.OnEnable", "Second.Awake", "Second.OnEnable", "First.Start", "Second.Start" },
            log.Calls.Take(6));
    }
}

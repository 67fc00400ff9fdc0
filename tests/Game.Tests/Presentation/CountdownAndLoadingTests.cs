/*
 * Steps a test host through the start countdown and the loading screen, checking what is shown at
 * each moment. The countdown tests assign its fields while the scene loads, call StartCountdown
 * and then follow its text or current number over game time. The loading tests register scenes
 * whose builders yield progress a piece at a time, so a load spans several frames and the screen
 * can be watched during it.
 */
using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Engine.UI;
using Crestline.Game.Presentation;

namespace Crestline.Game.Tests.Presentation;

public sealed class CountdownAndLoadingTests
{
    /// <summary>
    /// Each step is 0.05 s, so a one-second interval takes 20 steps and the timings below are
    /// accurate to about one step.
    /// </summary>
    private readonly TestHost t = new(0.05f);

    [Fact]
    public void Countdown_shows_each_number_at_its_pace_after_its_delay_then_the_linked_object()
    {
        Countdown? c = null;
        Label? label = null;
        GameObject? display = null;
        t.Load(s =>
        {
            label = UiBuilder.Text(UiBuilder.Screen(s, "C").GameObject, "Count", string.Empty, Anchor.Center, 0, 0, 200, 100);
            display = s.CreateObject("TimerDisplay");
            display.SetActive(false);
            c = s.Create<Countdown>("Countdown");
            c.countText = label;
            c.timeDisplay = display;
            c.startDelay = 0.5f;
            c.interval = 1f;
            c.finishHold = 1f;
        });

        var done = 0;
        c!.Done += () => done++;
        c.StartCountdown(3);
        var seen = new List<(double T, string Text)>();
        // 120 steps make 6 s, enough for the delay of 0.5, three numbers at 1 s each and the final
        // hold of 1 s, 4.5 s in all.
        for (var i = 0; i < 120; i++)
        {
            t.Step();
            // A row is added when the text changes, so seen holds the moment each text first
            // appeared.
            if (seen.Count == 0 || seen[^1].Text != label!.Text)
            {
                seen.Add((t.Host.Time.Time, label!.Text));
            }
        }

        Assert.Equal(new[] { string.Empty, "3", "2", "1", "GO!", string.Empty }, seen.Select(s => s.Text));
        // The delay puts 3 at 0.5 s, then 2 follows at 1.5, 1 at 2.5, GO! at 3.5 and the blank at
        // 4.5.
        Assert.Equal(0.5, seen.First(s => s.Text == "3").T, 2);
        Assert.Equal(1.5, seen.First(s => s.Text == "2").T, 2);
        Assert.Equal(3.5, seen.First(s => s.Text == "GO!").T, 2);
        Assert.Equal(4.5, seen.Last().T, 2);
        Assert.True(display!.ActiveSelf);
        Assert.True(c.Finished);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Countdown_started_again_starts_over_and_follows_game_time()
    {
        Countdown? c = null;
        GameObject? display = null;
        t.Load(s =>
        {
            display = s.CreateObject("TimerDisplay");
            display.SetActive(false);
            c = s.Create<Countdown>("Countdown");
            c.timeDisplay = display;
            c.startDelay = 0;
        });

        c!.StartCountdown(3);
        // With no delay, 3 covers the first second, so at 1.5 s the count stands at 2.
        t.Run(1.5f);
        Assert.Equal(2, c.Current);
        // A second start drops the count in progress and returns to 3 rather than running beside
        // it.
        c.StartCountdown(3);
        t.Step();
        Assert.Equal(3, c.Current);

        // Paused game time holds the count.
        t.Host.Time.TimeScale = 0;
        t.Run(5f);
        Assert.Equal(3, c.Current);
        Assert.False(display!.ActiveSelf);
        t.Host.Time.TimeScale = 1;
        // The three numbers take 3 s of game time in all; the extra 0.1 s carries the countdown
        // past its end.
        t.Run(3.1f);
        Assert.True(display.ActiveSelf);
        Assert.Null(c.Current);
    }

    [Fact]
    public void Loading_screen_shows_progress_while_the_scene_builds_then_the_scene_takes_over()
    {
        t.Host.Scenes.Register("Track", 500, Build);
        LoadingScreen? ls = null;
        Image? bar = null;
        GameObject? panel = null;
        t.Load(s =>
        {
            var root = UiBuilder.Screen(s, "Loading");
            panel = root.GameObject;
            bar = UiBuilder.Panel(panel, "Bar", Anchor.Center, 0, 0, 400, 20);
            ls = s.Create<LoadingScreen>("Loader");
            ls.loadingScreen = panel;
            ls.progressBar = bar;
        });

        Assert.False(panel!.ActiveSelf);
        ls!.ChangeToScene("Track");
        Assert.True(panel.ActiveSelf);
        Assert.True(ls.IsLoading);
        var fills = new List<float>();
        // The limit of 20 steps ends the loop if the load never finishes, and the name check below
        // then fails.
        for (var i = 0; i < 20 && t.Scene.Name != "Track"; i++)
        {
            t.Step();
            // The bar belongs to the loading scene, so it is read just while that scene is still
            // the active one.
            if (t.Scene.Name != "Track")
            {
                fills.Add(bar!.FillAmount);
            }
        }

        Assert.Equal("Track", t.Scene.Name);
        Assert.True(fills.Count >= 3, $"progress seen {fills.Count} times");
        // Sorted order equal to seen order means the bar never moves back, though it may hold
        // still for a frame.
        Assert.Equal(fills.OrderBy(f => f), fills);
        Assert.True(fills[^1] > fills[0]);
        Assert.NotNull(t.Scene.Find("Road"));

        // Yields 0.2, 0.4 and so on up to 1. Road is created after the last yield, so finding it
        // proves the builder ran to its end and was not dropped on reaching full progress.
        static IEnumerable<float> Build(Scene s)
        {
            for (var i = 1; i <= 5; i++)
            {
                s.CreateObject($"Part{i}");
                yield return i / 5f;
            }

            s.CreateObject("Road");
        }
    }

    [Fact]
    public void Loading_an_unknown_scene_shows_nothing_and_a_second_load_while_busy_is_ignored()
    {
        t.Host.Scenes.Register("Slow", 501, Slow);
        t.Host.Scenes.Register("Other", 502, _ => { });
        LoadingScreen? ls = null;
        t.Load(s => ls = s.Create<LoadingScreen>("Loader"));

        // An unregistered name is refused before any panel appears, and the loader stays free for
        // the next request.
        ls!.ChangeToScene("Nowhere");
        Assert.False(ls.IsLoading);
        Assert.Null(t.Scene.Find("LoadingScreen"));
        Assert.True(t.Host.Log.Contains("Scene 'Nowhere' couldn't be loaded", LogLevel.Error));

        ls.ChangeToScene("Slow");
        // No panel was assigned to this loader, so it makes one of its own under this name.
        Assert.NotNull(t.Scene.Find("LoadingScreen"));
        ls.ChangeToScene("Other");
        Assert.True(t.Host.Log.Contains("'Other' ignored", LogLevel.Warning));
        Assert.True(t.RunUntil(() => t.Scene.Name == "Slow", 2f));

        // Progress stops at 0.75 and never reaches 1, so the load must finish when the builder
        // ends, not on a full bar.
        static IEnumerable<float> Slow(Scene s)
        {
            for (var i = 0; i < 4; i++)
            {
                yield return i / 4f;
            }
        }
    }
}

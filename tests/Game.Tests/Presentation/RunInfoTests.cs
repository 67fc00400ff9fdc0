using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Core;
using Crestline.Game.Events;
using Crestline.Game.Presentation;
using Crestline.Game.Timing;
using Crestline.Game.Vehicle;

namespace Crestline.Game.Tests.Presentation;

/// <summary>
/// A timed run on a straight kilometre of road, scripted: the lap timer, its display, and a car
/// object moved along the road at a steady pace carrying the run's gaps and laps.
/// </summary>
public sealed class RunFixture : IDisposable
{
    public const float Road = 1000f;

    public RunFixture(bool circuit = false, Action<GameFixture>? before = null)
    {
        F = new GameFixture();
        F.Test.FrameDuration = 0.05f;
        F.SaveFile.Save("israce", 1);
        F.SaveFile.Save("MAP", "ACH");
        F.Prefs.SetInt("ACH", 0);
        F.Prefs.SetInt("CLASS", 0);
        before?.Invoke(F);
        F.Test.Load(scene =>
        {
            var ctx = DrivingContext.Attach(scene.CreateObject("Track"));
            ctx.TrackCode = "ACH";
            Timer = scene.Create<LapTimer>("LapTimer");
            Timer.showGUI = false;
            Timer.Enabled = false;
            ctx.LapTimer = Timer;
            Display = TimedEventHud.Build(scene, Timer);
            Car = scene.CreateObject("Car").Transform;
            Info = RunInfoBuilder.Build(Car.GameObject);
            Info.car = Car;
            Info.route = new BotPath(new[] { Vector3.Zero, new Vector3(0, 0, Road) }, closed: false);
            Info.length = Road;
            Info.circuit = circuit;
        });
        Display.GameObject.SetActive(true);
        F.Test.Step();
    }

    public GameFixture F { get; }

    public LapTimer Timer { get; private set; } = null!;

    public TimerDisplay Display { get; private set; } = null!;

    public Transform Car { get; private set; } = null!;

    public RunInfo Info { get; private set; } = null!;

    /// <summary>Starts the clock and drives at a pace that covers the road in <paramref name="seconds"/>, up to <paramref name="share"/> of it.</summary>
    public void Drive(float seconds, float share)
    {
        if (!Timer.Enabled)
        {
            Timer.Enabled = true;
        }

        var start = Timer.m_trackStartTime;
        while (Info.Progress < share - 1e-3f)
        {
            F.Test.Step();
            var t = (float)F.Host.Time.Time - start;
            Car.Position = new Vector3(0.3f, 0, MathF.Min(Road, Road * t / seconds));
        }
    }

    /// <summary>Passes the gates to the finish, as at the end of the road.</summary>
    public void Finish()
    {
        var now = (float)F.Host.Time.Time;
        Timer.OnTimerHit(1, now - 20f);
        Timer.OnTimerHit(2, now - 10f);
        Timer.OnTimerHit(0, now);
        F.Test.Step();
    }

    public void Dispose() => F.Dispose();
}

public sealed class RunInfoTests
{
    private const string BestKey = "TACHsprintA_time";

    [Fact]
    public void A_first_run_chases_the_next_medal_and_leaves_its_times_along_the_road()
    {
        // Even pace for 70 s: past bronze (75 s), behind silver (68 s).
        using var r = new RunFixture();
        r.Drive(70f, 0.5f);
        var info = r.Info;
        Assert.True(info.deltaPanel!.ActiveSelf);
        Assert.False(info.bestChip!.ActiveSelf); // nothing stored to beat
        Assert.Equal(Medal.Silver, info.NextMedal);
        Assert.InRange(info.MedalGap, 0.85f, 1.15f); // 35 s against silver's 34 s at half way
        Assert.Equal(RunInfo.Behind, info.medalDelta!.Color);
        Assert.StartsWith("+1<size=24>.", info.medalDelta.Text, StringComparison.Ordinal);
        Assert.Equal("SILVER", info.medalCaption!.Text);

        r.Drive(70f, 1f);
        r.Finish();
        var lap = r.Timer.m_laps.Single();
        var kept = RunTrace.Parse(r.F.Stores.Open(RunInfo.TraceFile).LoadString(BestKey));
        Assert.NotNull(kept);
        Assert.Equal(lap, kept!.Total, 2);
        Assert.InRange(kept.TimeAt(0.5f), (lap / 2) - 0.2f, (lap / 2) + 0.2f);
        Assert.False(info.deltaPanel.ActiveSelf); // the run is over
    }

    public static TheoryData<bool, float> Traces() => new()
    {
        // The best run took 40 s to half way and 30 s for the rest: at 35 s there, this run is 5 s up.
        { true, -5f },

        // Without its times only the total is known, and even pace says level.
        { false, 0f },
    };

    [Theory]
    [MemberData(nameof(Traces))]
    public void The_gap_to_the_best_follows_the_best_runs_own_pace(bool withTrace, float gap)
    {
        using var r = new RunFixture(before: f =>
        {
            f.SaveFile.Save(BestKey, 70f);
            if (withTrace)
            {
                var best = new RunTrace();
                for (var i = 0; i <= 100; i++)
                {
                    var p = i / 100f;
                    best.Record(p, p <= 0.5f ? 80f * p : 40f + (60f * (p - 0.5f)));
                }

                f.Stores.Open(RunInfo.TraceFile).Save(BestKey, best.ToString());
            }
        });
        r.Drive(70f, 0.5f);
        // Within a frame or two of the scripted car's steps.
        Assert.InRange(r.Info.BestGap, gap - 0.15f, gap + 0.15f);
        Assert.True(r.Info.bestChip!.ActiveSelf);
        if (gap < 0f)
        {
            Assert.Equal(RunInfo.Ahead, r.Info.bestDelta!.Color);
        }

        // A slower run than the stored best leaves the kept times alone.
        r.Drive(70f, 1f);
        r.F.Test.Step(20);
        r.Finish();
        Assert.True(r.Timer.m_laps.Single() > 70f);
        var kept = r.F.Stores.Open(RunInfo.TraceFile).LoadString(BestKey, "none");
        Assert.Equal(withTrace, kept != "none");
    }

    [Theory]
    [InlineData(40f, 0.5f, Medal.Bronze, 2.5f)] // behind bronze's 37.5 s
    [InlineData(36f, 0.5f, Medal.Silver, 2f)] // past bronze, behind silver's 34 s
    [InlineData(32f, 0.5f, Medal.Gold, 1f)] // past silver, behind gold's 31 s
    [InlineData(30f, 0.5f, Medal.Gold, -1f)] // ahead of gold: still gold, green
    public void The_next_medal_is_the_first_whose_pace_the_run_is_behind(float elapsed, float progress, int medal, float gap)
    {
        var slot = EventCatalogue.Find("ACH", 0, 0)!;
        var (m, g) = RunInfo.Chase(slot, null, elapsed, progress);
        Assert.Equal(medal, m);
        Assert.Equal(gap, g, 3);
    }

    [Fact]
    public void On_a_circuit_the_lap_panel_shows_the_lap_and_the_last_and_best_laps()
    {
        using var r = new RunFixture(circuit: true, before: f => f.SaveFile.Save(BestKey, 65.5f));
        r.F.Test.Step();
        Assert.True(r.Info.lapPanel!.ActiveSelf);
        Assert.Equal("1/1", r.Info.lapText!.Text);
        Assert.Equal("-:--.---", r.Info.lastText!.Text);
        Assert.Equal("1:05<size=22>.500</size>", r.Info.bestText!.Text);

        r.Drive(64f, 1f);
        r.Finish();
        var lap = TimeFormat.FormatTime(TimeFormat.ToMilliseconds(r.Timer.m_laps.Single()), FormatMode.Lap, 22);
        Assert.Equal(lap, r.Info.lastText.Text);
        Assert.Equal(lap, r.Info.bestText.Text);
    }

    [Fact]
    public void A_sprint_has_no_lap_panel()
    {
        using var r = new RunFixture();
        r.F.Test.Step();
        Assert.False(r.Info.lapPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(0)] // free roam
    [InlineData(2)] // a drift event keeps its own panels
    public void Outside_timed_events_there_is_nothing_to_show(int mode)
    {
        using var r = new RunFixture(before: f => f.SaveFile.Save("israce", mode));
        Assert.False(r.Info.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("t1:1,2,3")]
    [InlineData("t2:0")]
    public void A_damaged_or_foreign_trace_is_not_used(string? text) => Assert.Null(RunTrace.Parse(text));

    [Fact]
    public void A_trace_round_trips_and_refuses_times_that_go_backwards()
    {
        var t = new RunTrace();
        t.Record(0.3f, 10f);
        t.Record(0.6f, 21f);
        t.Finish(33f);
        var back = RunTrace.Parse(t.ToString())!;
        Assert.Equal(33f, back.Total, 3);
        Assert.Equal(10f, back.TimeAt(0.3f), 3);
        Assert.Equal(21f, back.TimeAt(0.5f), 3); // first passed at 21 s along with the marks up to 0.6

        var parts = t.ToString()[3..].Split(',');
        (parts[10], parts[11]) = (parts[11], "5");
        Assert.Null(RunTrace.Parse("t1:" + string.Join(',', parts)));
    }
}

/*
 * Plays scripted slides to the drift scorer and checks score, multiplier, banking and the texts on
 * the display. Slide sets slip and speed and steps that many frames, so the expected numbers
 * follow from frame counts. At slip 5 and speed 20 a frame adds 0.205 to driftScore and 0.0005 to
 * driftFactor; when the slide has been over for a second, their product goes into totalDriftScore
 * and the running values return to zero. The constructor starts the clock, without which nothing
 * accumulates.
 */
using Crestline.Engine.UI;
using Crestline.Game.Drift;

namespace Crestline.Game.Tests.Drift;

// Shares the static contact flag.
[Collection("DriftCollision.isin")]
public sealed class DriftManagerTests : IDisposable
{
    /// <summary>
    /// The default frame is 1/60 s, so 60 frames in Slide are one second.
    /// </summary>
    private readonly DriftEventFixture e = new();

    public DriftManagerTests()
    {
        e.StartClock();

        // The clock opens the scoring window in its first frame.
        e.F.Test.Step();
    }

    public void Dispose() => e.Dispose();

    private ScriptedDriftManager M => e.Manager;

    [Fact]
    public void Sixty_drifting_frames_score_and_bank_as_the_rules_say()
    {
        e.Slide(60, 5f, 20f);
        Assert.Equal(12.3f, M.driftScore, 3);
        Assert.Equal(0.03f, M.driftFactor, 5);
        Assert.Equal("12", e.Timer.driftScoreText!.Text);
        // A factor of 0.03 is real but too small for one decimal, so the display still shows zero.
        Assert.Equal("X0.0", e.Timer.driftFactorText!.Text);
        Assert.True(e.Timer.driftpanel!.ActiveSelf);

        // One second of grace, then the bank.
        e.Slide(55, 0f, 20f);
        // 55 frames are 0.92 s, still within the grace second; the next 10 bring it to 1.08 s, and
        // 12.3 × 0.03 = 0.369 is banked.
        Assert.True(M.isDrifting);
        Assert.Equal(0f, M.totalDriftScore);
        e.Slide(10, 0f, 20f);
        Assert.False(M.isDrifting);
        Assert.Equal(0.369f, M.totalDriftScore, 4);
        Assert.Equal(0f, M.driftScore);
        Assert.True(M.saved);
        Assert.False(e.Timer.driftpanel.ActiveSelf);
    }

    /// <summary>
    /// The first two cases sit exactly on a limit, slip 2 and speed 3, so both limits are
    /// exclusive. The third has ample slip, but its negative speed rules it out.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 20f)]
    [InlineData(5f, 3.0f)]
    [InlineData(8f, -15f)] // sliding backwards
    public void Frames_at_the_limits_or_backwards_are_not_drifting(float slip, float speed)
    {
        e.Slide(120, slip, speed);
        Assert.False(M.isDrifting);
        Assert.Equal(0f, M.driftScore);
        Assert.Equal(0f, M.totalDriftScore);
    }

    [Fact]
    public void A_pause_shorter_than_a_second_continues_the_same_drift()
    {
        e.Slide(60, 5f, 20f);
        e.Slide(30, 0f, 20f);
        e.Slide(60, 5f, 20f);
        // Two slides of 60 frames add up to 120 × 0.205 = 24.6; the half second between them
        // neither adds nor takes away. Since score and factor both double, the bank is 1.476, four
        // times that of a single slide.
        Assert.Equal(24.6f, M.driftScore, 3);
        Assert.Equal(0.06f, M.driftFactor, 5);
        Assert.Equal(0f, M.totalDriftScore);
        e.Slide(70, 0f, 20f);
        Assert.Equal(24.6f * 0.06f, M.totalDriftScore, 3);
    }

    [Fact]
    public void The_end_timer_restarts_after_a_slide_that_interrupts_it()
    {
        e.Slide(60, 5f, 20f);
        e.Slide(50, 0f, 20f);
        // One slipping frame must reset the timer. The idle frames on both sides make 100, well
        // over a second, so a timer that merely paused would have banked by now.
        e.Slide(1, 5f, 20f);
        e.Slide(50, 0f, 20f); // 0.83 s after the last slip: still the same drift
        Assert.True(M.isDrifting);
        Assert.Equal(0f, M.totalDriftScore);
        // Now 65 idle frames have passed since the last slip, which is over the limit.
        e.Slide(15, 0f, 20f);
        Assert.False(M.isDrifting);
        Assert.True(M.totalDriftScore > 0f);
    }

    [Fact]
    public void A_short_flick_banks_almost_nothing()
    {
        e.Slide(3, 6f, 25f);
        e.Slide(70, 0f, 25f);
        // Score and factor both grow by the frame, so the bank grows with the square of the
        // slide's length, and three frames leave next to nothing.
        Assert.InRange(M.totalDriftScore, 0.0001f, 0.0015f);
    }

    [Fact]
    public void Leaving_the_track_loses_the_running_drift()
    {
        e.Slide(60, 5f, 20f);
        // Switching ison off drops score and factor without banking them, even though the car
        // keeps sliding.
        M.ison = false;
        e.Slide(10, 5f, 20f);
        Assert.Equal(0f, M.driftScore);
        Assert.Equal(0f, M.driftFactor);
        M.ison = true;
        e.Slide(30, 5f, 20f);
        e.Slide(70, 0f, 20f);
        // Only the 30 frames after the return count: 30 × 0.205 = 6.15 and 30 × 0.0005 = 0.015.
        Assert.Equal(6.15f * 0.015f, M.totalDriftScore, 4);
    }

    [Fact]
    public void Nothing_moves_while_the_game_is_paused()
    {
        e.Slide(30, 5f, 20f);
        var score = M.driftScore;
        var clock = e.Timer.timeValue;
        e.F.Host.Time.TimeScale = 0f;
        e.Slide(200, 5f, 20f);
        // 200 idle frames would be over three seconds of play, enough to end the drift, yet with a
        // time scale of 0 the grace period does not advance either.
        e.Slide(200, 0f, 20f);
        Assert.Equal(score, M.driftScore);
        Assert.Equal(clock, e.Timer.timeValue);
        Assert.True(M.isDrifting);
        e.F.Host.Time.TimeScale = 1f;
        e.Slide(1, 5f, 20f);
        Assert.True(M.driftScore > score);
    }

    [Fact]
    public void Volumes_tagged_other_do_not_touch_a_drift()
    {
        e.Slide(30, 5f, 20f);
        // The flag is up for the second half of the slide, yet the score equals that of 60
        // undisturbed frames. It is cleared before the assertion, so a failure there does not
        // leave it set.
        DriftCollision.isin = true;
        e.Slide(30, 5f, 20f);
        DriftCollision.isin = false;
        Assert.Equal(12.3f, M.driftScore, 3);
    }

    [Fact]
    public void Before_the_clock_nothing_accumulates()
    {
        // A separate fixture is needed because the constructor has already started the clock of
        // the shared one.
        using var f = new DriftEventFixture();
        f.Slide(60, 5f, 20f);
        Assert.True(f.Manager.isDrifting);
        Assert.Equal(0f, f.Manager.driftScore);
        Assert.True(f.Manager.saved);
    }

    [Fact]
    public void A_higher_frame_rate_scores_more_for_the_same_driving()
    {
        using var slow = new DriftEventFixture(frame: 1f / 30f);
        using var fast = new DriftEventFixture(frame: 1f / 120f);
        slow.StartClock();
        fast.StartClock();
        slow.F.Test.Step();
        fast.F.Test.Step();
        slow.Slide(30, 5f, 20f); // one second each
        fast.Slide(120, 5f, 20f);
        // Both slide for one second, in 30 and in 120 frames. The gain is a fixed amount per frame
        // and is not scaled by frame time, so the ratio is 4.
        Assert.Equal(4 * slow.Manager.driftScore, fast.Manager.driftScore, 2);
    }

    [Fact]
    public void In_timed_events_and_free_roam_the_scorer_removes_itself()
    {
        foreach (var mode in new[] { 0, 1 })
        {
            var f = new GameFixture();
            // The mode is stored before the scene loads, so that it is in place when the scorer
            // starts. DriftEventFixture uses mode 2, in which the scorer stays.
            f.SaveFile.Save("israce", mode);
            DriftManager? m = null;
            f.Test.Load(scene => m = scene.Create<DriftManager>("DM"));
            f.Test.Step();
            Assert.True(m!.IsDestroyed);
            f.Dispose();
        }
    }

    /// <summary>
    /// 12.25 lies exactly half way between two decimals and must show as 12.2, so a format that
    /// rounds halves up would fail. Slip 0 keeps the text white.
    /// </summary>
    [Theory]
    [InlineData(2.46f, "X2.5")]
    [InlineData(0f, "X0.0")]
    [InlineData(0.04f, "X0.0")]
    [InlineData(12.25f, "X12.2")]
    public void The_multiplier_shows_one_decimal(float factor, string text)
    {
        e.Timer.updateFactor(factor, 0f);
        Assert.Equal(text, e.Timer.driftFactorText!.Text);
        Assert.Equal(Color.White, e.Timer.driftFactorText.Color);
    }

    [Fact]
    public void The_multiplier_turns_from_white_to_red_with_slip()
    {
        e.Timer.updateFactor(1f, 5f);
        // Blue fades faster than green: at slip 5 they are at 128 and 217, and by slip 40 both are
        // gone.
        Assert.Equal(new Color(255, 217, 128), e.Timer.driftFactorText!.Color);
        e.Timer.updateFactor(1f, 40f);
        Assert.Equal(new Color(255, 0, 0), e.Timer.driftFactorText.Color);
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 999.9 shows 999. A total of zero leaves the text blank,
    /// while the stored number is still 0.
    /// </summary>
    [Theory]
    [InlineData(0f, "", 0)]
    [InlineData(999.9f, "999", 999)]
    [InlineData(1234.5f, "1 234", 1234)]
    [InlineData(1234567f, "1 234 567", 1234567)]
    public void The_total_shows_in_groups_of_three(float total, string text, int final)
    {
        e.Timer.updateMoney(total);
        // Trimmed because the text may carry padding around the digits; the final label must match
        // the running one with that padding included.
        Assert.Equal(text, e.Timer.totalDriftScoreText!.Text.Trim());
        Assert.Equal(e.Timer.totalDriftScoreText.Text, e.Timer.FinalDriftScoreText!.Text);
        Assert.Equal(final, e.Timer.FinalDriftScore);
    }
}

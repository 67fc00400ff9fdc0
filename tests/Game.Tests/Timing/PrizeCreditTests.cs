/*
 * Runs a timed and a drift event to their end against the embedded backend and checks wallet,
 * display and saved result. Answers arrive over time, so each test pumps the backend until the
 * panel it expects is showing, and only then asserts.
 */
using Crestline.Game.Drift;
using Crestline.Game.Tests.Drift;

namespace Crestline.Game.Tests.Timing;

/// <summary>Prizes through the game's embedded backend rather than a stand-in.</summary>
public sealed class PrizeCreditTests
{
    [Fact]
    public void A_gold_sprint_credits_its_prize_in_the_backend_wallet()
    {
        using var e = new TimedEventFixture("SCOTLAND", 4, 1, sectors: 1);
        using var backend = new EmbeddedBackend(e.F);
        var before = backend.Balance("CN");

        e.StartAt(8f);
        e.Timer.OnTimerHit(0, 10f);
        // 139.5 s is 2:19.500, which earns gold (medal 1) and 25000.
        e.Timer.OnTimerHit(0, 10f + 139.5f);
        backend.Pump(() => e.Display.MoneyPanel!.ActiveSelf);

        Assert.Equal(before + 25000, backend.Balance("CN"));
        // Money keeps the balance from before the credit; the prize appears only in the wallet and
        // in the prize text.
        Assert.Equal(before, e.Display.Money);
        Assert.Equal("25000", e.Display.MoneyText!.Text);
        Assert.Equal("2:19<size=20>.500</size>", e.F.Stores.BestTimes.LoadString("H_T_Scotland_HillClimb"));
        Assert.Equal(1, e.F.SaveFile.LoadInt("H_T_Scotland_HillClimb_medal"));
    }

    [Fact]
    public void A_drift_prize_without_a_login_shows_the_backend_error_and_keeps_the_result()
    {
        using var e = new DriftEventFixture("Minami", 0, 0);
        using var backend = new EmbeddedBackend(e.F);
        backend.Client.Logout();
        var timer = e.Timer;
        e.StartClock();
        e.F.Test.Step();
        e.Manager.totalDriftScore = 4600f;
        // Almost no time is left, so the run ends by itself in the next frames with the score set
        // above.
        timer.timeValue = 0.001f;
        backend.Pump(() => timer.ErrorPanel!.ActiveSelf);
        Assert.False(string.IsNullOrWhiteSpace(timer.ErrorText!.Text));
        Assert.Equal(4600, e.F.SaveFile.LoadInt("driftMinami"));
        Assert.Equal(2, e.F.SaveFile.LoadInt("driftMinami_medal"));
        Assert.False(timer.MoneyPanel!.ActiveSelf);
    }
}

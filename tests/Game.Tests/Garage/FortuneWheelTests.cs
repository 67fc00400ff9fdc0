/*
 * Exercises the garage's fortune wheel and the adverts that grant spins or tokens. OpenWheel fills
 * the wallet, enters the wheel screen and fixes the sector, so each outcome is known in advance. A
 * spin is paid for at the backend first, the wheel then turns for four seconds, and the prize is
 * added when it stops; the tests run game time past those points and compare the backend's
 * recorded subtracts and adds with what is shown.
 */
using Crestline.Game.Garage;
using Crestline.Game.Online;

namespace Crestline.Game.Tests.Garage;

public sealed class FortuneWheelTests : IDisposable
{
    private readonly GarageFixture g = new();
    /// <summary>
    /// Null until OpenWheel has run, so a test that skips it must not use this field.
    /// </summary>
    private FortuneWheelManager wheel = null!;

    public void Dispose() => g.Dispose();

    private void OpenWheel(int spins, int sector)
    {
        g.Backend.Wallet["SP"] = spins;
        g.Backend.Wallet["CN"] = 1000;
        g.Backend.Wallet["TS"] = 10;
        g.Open();
        g.Game.Test.Run(4.2f);
        Assert.True(g.Button("OpenWheel").Click());
        wheel = g.Game.Host.Scenes.FindObjectOfType<FortuneWheelManager>()!;
        // Replaces the choice of sector, and has to be in place before the first spin.
        wheel.PickSector = () => sector;
        g.Game.Test.Step(2);
    }

    /// <summary>
    /// The wheel turns backwards by the sector's angle plus 1800 degrees, five whole turns. For
    /// sector 0 that is -1830, which rests at -30 once the whole turns are dropped; sector 11 is a
    /// full circle on, so it rests at 0.
    /// </summary>
    [Theory]
    [InlineData(0, -30, "CN", 3000)]
    [InlineData(1, -60, "CN", 500)]
    [InlineData(2, -90, "TS", 1000)]
    [InlineData(8, -270, "CN", 200)]
    [InlineData(11, 0, "TS", 50)]
    public void A_turn_lasts_four_seconds_stops_on_the_sector_and_pays_it_once(int sector, int expectedStop, string currency, int amount)
    {
        OpenWheel(spins: 2, sector);
        Assert.True(g.Button("SpinButton").Click());
        g.Game.Test.Step(2);
        Assert.True(wheel._isStarted);
        Assert.Equal(-(GamePayouts.WheelSectors[sector].Angle + 1800f), wheel._finalAngle);
        // The spin is already paid for while the wheel is still turning.
        Assert.Equal(new[] { ("SP", 1) }, g.Backend.Subtracts);

        // Two frames and 3.8 s stay just under the four seconds; the next 0.3 s goes past them.
        g.Game.Test.Run(3.8f);
        Assert.True(wheel._isStarted);
        g.Game.Test.Run(0.3f);
        Assert.False(wheel._isStarted);
        Assert.Equal(expectedStop, (int)wheel._startAngle);
        Assert.Equal(expectedStop, wheel.Circle!.Rotation);
        Assert.Equal(new[] { (currency, amount) }, g.Backend.Adds);

        var popup = currency == "CN" ? "Green" : "Blue";
        Assert.True(g.Shown(popup));
        Assert.Equal("+" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Text(popup + "T"));
        g.Game.Test.Run(2.1f);
        Assert.False(g.Shown(popup));
        // Checked again 2.1 s after the stop, so a prize paid a second time in later frames would
        // be caught.
        Assert.Single(g.Backend.Adds);

        // The balances shown are the backend's, here and in the hub.
        Assert.Equal(g.Backend.Wallet["SP"].ToString(System.Globalization.CultureInfo.InvariantCulture), g.Text("spinText"));
        Assert.Equal(g.Backend.Wallet["CN"].ToString(System.Globalization.CultureInfo.InvariantCulture), g.Text("MoneyText"));
    }

    [Fact]
    public void The_next_turn_starts_where_the_last_stopped()
    {
        OpenWheel(spins: 2, sector: 0);
        wheel.Spin();
        g.Game.Test.Run(4.5f);
        // The angle is brought back from -1830 to -30 after the stop, so the next turn starts from
        // a small number and does not build up over many spins.
        Assert.Equal(-30f, wheel._startAngle);
        wheel.Spin();
        g.Game.Test.Step(2);
        // Two frames into the second turn the wheel has barely moved because of the slow start, so
        // a jump back to 0 would show here.
        Assert.Equal(-30f, wheel.Circle!.Rotation, 0.5f);
        g.Game.Test.Run(2f);
        Assert.InRange(wheel.Circle.Rotation, -1830f, -30f);
        g.Game.Test.Run(2.5f);
        Assert.Equal(-30f, wheel._startAngle);
    }

    /// <summary>
    /// The shares match the curve 6u^5 - 15u^4 + 10u^3. At u = 0.1 that is 0.00006 - 0.0015 + 0.01
    /// = 0.00856, about -15.7 degrees of -1830, and 0.9 gives one minus the same share. The
    /// tolerance is one degree.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0.1f, 0.00856f)]
    [InlineData(0.9f, 0.99144f)]
    public void The_turn_eases_in_and_out(float u, float share) =>
        Assert.Equal(share * -1830f, FortuneWheelManager.AngleAt(0f, -1830f, u), 1f);

    [Fact]
    public void With_no_spins_the_button_is_off_and_a_press_shows_why_without_a_request()
    {
        OpenWheel(spins: 0, sector: 3);
        Assert.True(g.Shown("Off"));
        Assert.False(g.Shown("SpinButton"));
        // The spin button is hidden, so both methods are called directly; each must check the
        // number of spins for itself.
        wheel.Spin();
        wheel.TurnWheel();
        g.Game.Test.Step(2);
        Assert.False(wheel._isStarted);
        Assert.True(g.Shown("WheelError"));
        Assert.Empty(g.Backend.Subtracts);
    }

    [Fact]
    public void A_refused_spin_does_not_turn_and_a_double_press_spends_one_spin()
    {
        // There is a single spin in the wallet, so the retry can work only if the refused request
        // did not use it up.
        OpenWheel(spins: 1, sector: 3);
        g.Backend.CurrencyError = WalletBackend.Down;
        wheel.Spin();
        g.Game.Test.Step(2);
        Assert.False(wheel._isStarted);
        Assert.True(g.Shown("WheelError"));

        g.Backend.CurrencyError = null;
        wheel.Spin();
        // The second call comes before any frame has run and the third while the wheel turns;
        // neither may send another request.
        wheel.Spin();
        g.Game.Test.Step(2);
        wheel.Spin();
        Assert.Single(g.Backend.Subtracts);
        Assert.True(wheel._isStarted);
    }

    [Fact]
    public void A_backend_error_when_paying_shows_the_error_and_pays_nothing()
    {
        OpenWheel(spins: 1, sector: 7);
        wheel.Spin();
        g.Game.Test.Step(2);
        // Set after the spin has been paid and before the wheel stops, so it is the payout that
        // fails.
        g.Backend.CurrencyError = WalletBackend.Down;
        g.Game.Test.Run(4.5f);
        Assert.True(g.Shown("WheelError"));
        Assert.Empty(g.Backend.Adds);
        Assert.Equal(1000, g.Backend.Wallet["CN"]);
    }

    [Fact]
    public void A_watched_advert_grants_a_spin_and_one_closed_early_grants_nothing()
    {
        OpenWheel(spins: 0, sector: 3);
        g.Button("FreeSpin").Click();
        var overlay = g.Game.Host.Scenes.FindObjectOfType<SimulatedAdvert.AdvertOverlay>()!;
        g.Game.Test.Run(5f);
        overlay.Close();
        g.Game.Test.Step(2);
        Assert.Empty(g.Backend.Adds);

        g.Button("FreeSpin").Click();
        overlay = g.Game.Host.Scenes.FindObjectOfType<SimulatedAdvert.AdvertOverlay>()!;
        g.Game.Test.Run(SimulatedAdvert.Length + 0.2f);
        Assert.Equal("Reward earned", g.Text("Countdown"));
        g.Button("CloseAdvert").Click();
        g.Game.Test.Step(3);
        Assert.Equal(new[] { ("SP", 1) }, g.Backend.Adds);
        Assert.True(g.Shown("SpinButton"));
    }

    [Fact]
    public void The_main_menu_advert_pays_100_tokens_and_refreshes_the_wallet()
    {
        g.Backend.Wallet["TS"] = 7;
        g.Open();
        // The advert button is looked for after six seconds in the menu.
        g.Game.Test.Run(6f);
        Assert.True(g.Shown("advert"));
        g.Button("advert").Click();
        g.Game.Test.Run(SimulatedAdvert.Length + 0.2f);
        g.Button("CloseAdvert").Click();
        g.Game.Test.Step(4);
        Assert.Equal(new[] { ("TS", 100) }, g.Backend.Adds);
        // 7 tokens plus 100 make 107, read from the hub's own text, so the wallet must have been
        // refreshed and not just credited.
        Assert.Equal("107", g.Text("goldText"));
    }
}

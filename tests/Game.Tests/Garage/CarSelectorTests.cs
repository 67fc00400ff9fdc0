/*
 * Exercises the garage's car browser, partly through its buttons and partly by calling the
 * selector directly: opening, stepping, prices, buying, selecting, and passing the car on to the
 * other screens. Wallet, user data and save file are filled before Open, which is when they are
 * read, and a few frames are then run so that backend replies can arrive. Results are checked both
 * on the screen and in the backend or save file. xUnit makes a new instance for each case, so the
 * fixture's state does not leak between them.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content.Cars;
using Crestline.Game.Garage;

namespace Crestline.Game.Tests.Garage;

public sealed class CarSelectorTests : IDisposable
{
    private readonly GarageFixture g = new();

    public void Dispose() => g.Dispose();

    /// <summary>
    /// Fills the wallet before opening, enters the browser by its button and then jumps to the car.
    /// With the default of zero coins and tokens a test can look at a locked car but not pay for
    /// it.
    /// </summary>
    private void OpenAt(int car, int money = 0, int tokens = 0)
    {
        g.Backend.Wallet["CN"] = money;
        g.Backend.Wallet["TS"] = tokens;
        g.Open();
        Assert.True(g.Button("OpenCars").Click());
        g.Selector.SetCarFromList(car);
    }

    [Fact]
    public void Opening_reads_the_wallet_and_the_selection_and_clears_the_test_drive()
    {
        g.Game.SaveFile.Save("test", 1);
        g.Backend.Wallet["CN"] = 1234;
        g.Backend.Wallet["TS"] = 56;
        g.Backend.Wallet["SP"] = 3;
        g.Backend.UserData["CarSelected"] = "5";
        g.Open();

        // The default of 9 tells a stored 0 from a missing key, so the flag must have been
        // overwritten with 0 and not merely deleted.
        Assert.Equal(0, g.Game.SaveFile.LoadInt("test", 9));
        Assert.Equal("1234", g.Text("MoneyText"));
        Assert.Equal("56", g.Text("goldText"));
        Assert.Equal("3 spins available", g.Text("spinsLeft"));
        Assert.Equal(5, g.Selector.CarSelected);
        Assert.Equal(5, g.Game.SaveFile.LoadInt("CarSelected"));

        // The car on the platform and its name are the selected one, not the first.
        Assert.Equal(5, g.Game.Host.Scenes.FindObjectOfType<Showroom>()!.CarIndex);
        Assert.Equal(CarList.All[5].DisplayName, g.Text("CarName"));
    }

    [Fact]
    public void A_selection_that_arrives_after_the_screens_woke_is_passed_on_to_them()
    {
        g.Backend.UserData["CarSelected"] = "9";
        // Holding the replies lets the screens start on car 0 during the 4.5 s. Release then
        // delivers the stored 9, which has to reach both the performance screen and the dyno, not
        // just the selector.
        g.Backend.Hold = true;
        g.Open();
        g.Game.Test.Run(4.5f);
        Assert.Equal(0, g.Selector.PerformanceScript!.CarSelected);
        g.Backend.Hold = false;
        g.Backend.Release();
        g.Game.Test.Step(3);
        Assert.Equal(9, g.Selector.PerformanceScript.CarSelected);
        Assert.Equal(9, g.Selector.dyno!.CarSelected);
    }

    /// <summary>
    /// A missing entry, text that is no number and an index past the end of the list all lead to
    /// car 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("7", 7)]
    [InlineData("not a number", 0)]
    [InlineData("99", 0)]
    public void The_backend_selection_is_shown_and_stored_or_the_first_car(string? stored, int expected)
    {
        if (stored is not null)
        {
            g.Backend.UserData["CarSelected"] = stored;
        }

        // The save file holds a different car on purpose. When the backend answers, its value
        // wins: with no entry there the result is 0, not 4, and the 4 is overwritten.
        g.Game.SaveFile.Save("CarSelected", 4);
        g.Open();
        Assert.Equal(expected, g.Selector.CarSelected);
        Assert.Equal(expected, g.Game.SaveFile.LoadInt("CarSelected", -1));
    }

    /// <summary>
    /// Only the exact text "1" unlocks a car; "2" and "yes" count as locked. Car 0 is owned from
    /// the start, so a stored "0" does not take it away.
    /// </summary>
    [Theory]
    [InlineData(3, "1", true)]
    [InlineData(3, "0", false)]
    [InlineData(3, "2", false)]
    [InlineData(3, "yes", false)]
    [InlineData(0, "0", true)]
    public void Ownership_follows_the_user_data_but_never_relocks_a_car_owned_from_the_start(int car, string value, bool owned)
    {
        g.Backend.UserData[car + "CarUnlocked"] = value;
        g.Open();
        Assert.Equal(owned, g.Selector.IsOwned(car));
    }

    /// <summary>
    /// The list runs from 0 to 20, so one step back from 0 gives 20 and one step on from 20 gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 20)]
    [InlineData(20, 1, 0)]
    [InlineData(7, 1, 8)]
    [InlineData(7, -1, 6)]
    public void Stepping_wraps_at_both_ends(int from, int by, int to)
    {
        OpenAt(from);
        if (by > 0)
        {
            g.Selector.Next();
        }
        else
        {
            g.Selector.Previous();
        }

        Assert.Equal(to, g.Selector.CarSelected);
        Assert.Equal(CarList.All[to].DisplayName, g.Text("CarName"));
        Assert.Equal(to, g.Game.Host.Scenes.FindObjectOfType<Showroom>()!.CarIndex);
    }

    [Fact]
    public void The_arrow_keys_step_while_the_browser_is_open()
    {
        // The presses go 2 to 3, back to 2 and then to 1. With CanKeyboardChange off, a further
        // press leaves the car at 1.
        OpenAt(2);
        g.Press(Key.Right);
        Assert.Equal(3, g.Selector.CarSelected);
        g.Press(Key.Left);
        g.Press(Key.Left);
        Assert.Equal(1, g.Selector.CarSelected);

        g.Selector.CanKeyboardChange = false;
        g.Press(Key.Left);
        Assert.Equal(1, g.Selector.CarSelected);
    }

    [Fact]
    public void A_locked_car_shows_both_prices_and_both_buy_buttons()
    {
        // The wallet is empty here, so both buy buttons must show by the car's prices alone;
        // whether the player can pay is only checked on the press.
        OpenAt(4);
        var c = CarList.All[4];
        Assert.True(g.Shown("PricesPanel"));
        Assert.False(g.Shown("Select"));
        Assert.Equal(c.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Text("CarPrice"));
        Assert.Equal(c.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Text("carPriceinpanel"));
        Assert.Equal(c.PriceGold.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Text("carPriceinpanelGold"));
        Assert.True(g.Shown("buyinpanel"));
        Assert.False(g.Shown("Grey"));
        Assert.True(g.Shown("buyinpanelG"));
        Assert.True(g.Selector.car[4].locked!.ActiveSelf);
    }

    [Fact]
    public void A_car_sold_only_for_tokens_shows_a_dash_and_a_greyed_money_button()
    {
        // A price of 0 on a car that is not unlocked means it is not sold for money. First throws
        // if the list has no such car, so the test cannot pass without one.
        var tokensOnly = CarList.All.First(c => c.Price == 0 && !c.Unlocked).Index;
        OpenAt(tokensOnly);
        Assert.Equal("-", g.Text("CarPrice"));
        Assert.Equal(string.Empty, g.Text("carPriceinpanel"));
        Assert.True(g.Shown("Grey"));
        Assert.False(g.Shown("buyinpanel"));
        Assert.True(g.Shown("buyinpanelG"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void An_owned_car_or_one_with_a_negative_price_shows_select(int price)
    {
        OpenAt(0);
        // Each row isolates one reason for showing Select: price 0 goes with Unlocked true, and -1
        // goes with Unlocked false. Both fields must be set before SetCarFromList, which redraws
        // the panel from them.
        g.Selector.car[5].price = price;
        g.Selector.car[5].Unlocked = price == 0;
        g.Selector.SetCarFromList(5);
        Assert.False(g.Shown("PricesPanel"));
        Assert.True(g.Shown("Select"));
        Assert.True(g.Button("Select").Interactable);
    }

    [Fact]
    public void Buying_with_exactly_the_price_succeeds_records_ownership_and_rereads_the_wallet()
    {
        // Paying with exactly the price pins the boundary: a balance equal to the price is enough
        // and leaves 0.
        var price = CarList.All[1].Price;
        OpenAt(1, money: price);
        g.Game.SaveFile.Save("CarSelected", 0);
        Assert.True(g.Button("buyinpanel").Click());
        g.Game.Test.Step(3);

        Assert.Equal(new[] { ("CN", price) }, g.Backend.Subtracts);
        Assert.True(g.Selector.IsOwned(1));
        Assert.Equal("1", g.Backend.UserData["1CarUnlocked"]);
        // The purchase already makes the car the backend's selection, while the key in the local
        // save file has to stay at the 0 written above.
        Assert.Equal("1", g.Backend.UserData["CarSelected"]);
        Assert.Equal("0", g.Text("MoneyText"));
        Assert.Equal(0, g.Selector.Money);
        Assert.False(g.Shown("PricesPanel"));
        Assert.True(g.Shown("Select"));
        Assert.Contains(g.Game.Host.Log.Entries, e => e.Text == "YOU DID IT!!!");

        // Bought is not yet driven: only Select changes the save file.
        Assert.Equal(0, g.Game.SaveFile.LoadInt("CarSelected"));
    }

    [Theory]
    [InlineData("buyinpanel")]
    [InlineData("buyinpanelG")]
    public void Too_little_in_the_wallet_shows_the_notice_and_sends_nothing(string button)
    {
        // One short in both currencies, so whichever button is pressed misses its price by the
        // smallest amount. The check is made locally, which is why no subtract may reach the
        // backend.
        OpenAt(2, money: CarList.All[2].Price - 1, tokens: CarList.All[2].PriceGold - 1);
        Assert.True(g.Button(button).Click());
        g.Game.Test.Step(2);
        Assert.True(g.Shown("NotMoney"));
        Assert.Empty(g.Backend.Subtracts);
        Assert.False(g.Selector.IsOwned(2));
    }

    [Fact]
    public void A_double_click_on_buy_sends_one_request()
    {
        OpenAt(1, money: 100_000);
        // No frame runs between the three calls, so the first request is still pending when the
        // others come. It must block a second purchase in either currency, although the wallet
        // holds enough money.
        g.Button("buyinpanel").Click();
        g.Selector.BuyFunctionMoney();
        g.Selector.BuyFunctionTokens();
        g.Game.Test.Step(3);
        Assert.Single(g.Backend.Subtracts);
        Assert.Equal(100_000 - CarList.All[1].Price, g.Backend.Wallet["CN"]);
    }

    [Theory]
    [InlineData("buyinpanel")]
    [InlineData("buyinpanelG")]
    public void The_backend_down_during_a_purchase_shows_the_error_and_keeps_the_car_locked(string button)
    {
        OpenAt(3, money: 1_000_000, tokens: 10_000);
        // Set after opening, so the garage loads normally and just the purchase fails. The wallet
        // is far above the price, which leaves the backend as the reason for the refusal.
        g.Backend.CurrencyError = WalletBackend.Down;
        Assert.True(g.Button(button).Click());
        g.Game.Test.Step(3);

        Assert.True(g.Shown("ErrorPanel"));
        Assert.Contains("not available", g.Text("ErrorPanelText"), StringComparison.Ordinal);
        Assert.False(g.Selector.IsOwned(3));
        Assert.True(g.Shown("PricesPanel"));
        Assert.False(g.Shown("Select"));
        Assert.Equal(1_000_000, g.Backend.Wallet["CN"]);
        Assert.Equal(10_000, g.Backend.Wallet["TS"]);
        Assert.False(g.Backend.UserData.ContainsKey("3CarUnlocked"));
    }

    [Fact]
    public void A_paid_car_whose_ownership_write_failed_is_kept_and_written_at_the_next_visit()
    {
        var price = CarList.All[2].Price;
        OpenAt(2, money: price);
        // Currency calls still work while user data calls fail, so the money is taken but the
        // ownership cannot be written. The unlock is then kept under PendingUnlocks.Key in the
        // save file.
        g.Backend.UserDataError = WalletBackend.Down;
        g.Button("buyinpanel").Click();
        g.Game.Test.Step(3);
        Assert.Equal(0, g.Backend.Wallet["CN"]);
        Assert.False(g.Backend.UserData.ContainsKey("2CarUnlocked"));
        Assert.True(g.Shown("ErrorPanelStart"));

        // Back in the garage with the backend well again: the car is the player's, and recorded.
        g.Backend.UserDataError = null;
        g.Open();
        // Asserted before any further frames are run: the car counts as owned as soon as the
        // garage opens, from the pending record. The frames that follow let the write go through,
        // after which the record must be gone so that it is not sent again.
        Assert.True(g.Selector.IsOwned(2));
        g.Game.Test.Step(3);
        Assert.Equal("1", g.Backend.UserData["2CarUnlocked"]);
        Assert.False(g.Game.SaveFile.KeyExists(PendingUnlocks.Key));
    }

    [Fact]
    public void While_a_slow_purchase_is_on_its_way_the_car_cannot_be_selected()
    {
        OpenAt(1, money: 100_000);
        g.Game.SaveFile.Save("CarResourceName", "ea68");
        g.Backend.Hold = true;
        g.Button("buyinpanel").Click();
        g.Game.Test.Step(2);

        // While the reply is held back, Select is visible but cannot be pressed.
        Assert.True(g.Shown("Select"));
        Assert.False(g.Button("Select").Interactable);
        // Called directly to get past the disabled button: the method has to refuse by itself, or
        // an unpaid car could be stored for driving.
        g.Selector.SelectFunc();
        Assert.Equal("ea68", g.Game.SaveFile.LoadString("CarResourceName"));

        g.Backend.Hold = false;
        g.Backend.Release();
        g.Game.Test.Step(3);
        Assert.True(g.Selector.IsOwned(1));
        Assert.True(g.Button("Select").Interactable);
    }

    [Fact]
    public void Select_stores_the_car_for_driving_tells_the_backend_and_returns_to_the_menu()
    {
        var paint = new RecordingScreen();
        OpenAt(0);
        g.Selector.ColorScript = paint;
        // Ownership has to be set before SetCarFromList, since that call decides whether Select is
        // offered.
        g.Selector.car[6].Unlocked = true;
        g.Selector.SetCarFromList(6);
        Assert.True(g.Button("Select").Click());
        g.Game.Test.Step(2);

        Assert.Equal(6, g.Game.SaveFile.LoadInt("CarSelected"));
        Assert.Equal(CarList.All[6].ResourceName, g.Game.SaveFile.LoadString("CarResourceName"));
        Assert.Equal("6", g.Backend.UserData["CarSelected"]);
        // Selecting also confirms the paint, exactly once.
        Assert.Equal(1, paint.Confirmed);
        Assert.Equal(GarageHub.MainMenuName, g.Hub.Current);

        // Leaving the browser later without choosing comes back to car 6.
        g.Button("OpenCars").Click();
        g.Selector.SetCarFromList(2);
        g.Hub.Back();
        Assert.Equal(6, g.Selector.CarSelected);
    }

    [Fact]
    public void A_damaged_selection_in_the_save_file_falls_back_to_the_first_car_with_a_log_line()
    {
        // The value is text where a number is expected. With user data down there is no backend
        // selection to replace it, so the save file is what decides, and its bad value must end in
        // car 0 and a warning that names the key.
        g.Game.SaveFile.Save("CarSelected", "seven");
        g.Backend.UserDataError = WalletBackend.Down;
        g.Open();
        Assert.Equal(0, g.Selector.CarSelected);
        Assert.Contains(g.Game.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("\"CarSelected\"", StringComparison.Ordinal));
        Assert.True(g.Shown("ErrorPanelStart"));
    }

    [Fact]
    public void With_no_latency_every_screen_hears_of_the_car_in_the_same_frame()
    {
        var order = new List<string>();
        // Opening comes before Wire, so the recorders hear just the change made by Next and not
        // the calls made while the garage opens.
        OpenAt(0);
        Wire(order);
        g.Selector.LatencyTime = 0;
        g.Selector.Next();
        // Without latency the order is chassis, paint, body, which differs from the delayed order
        // in the next test.
        Assert.Equal(new[] { "chassis", "paint", "body" }, order);
        Assert.Equal(1, g.Selector.PerformanceScript!.CarSelected);
        Assert.Equal(1, g.Selector.dyno!.CarSelected);
    }

    [Fact]
    public void With_a_latency_the_screens_hear_one_per_interval_upgrades_first()
    {
        var order = new List<string>();
        OpenAt(0);
        Wire(order);
        // With 0.5 s per interval the screens are told at about 0.5 s for upgrades, 1.0 for paint,
        // 1.5 for chassis, 2.0 for body and 2.5 for the dyno. The checks fall at 0.55, 1.05, 2.05
        // and 2.55 s, so each lands just after a step is due.
        g.Selector.LatencyTime = 0.5f;
        g.Selector.Next();
        Assert.Empty(order);
        Assert.Equal(0, g.Selector.PerformanceScript!.CarSelected);
        g.Game.Test.Run(0.55f);
        Assert.Equal(1, g.Selector.PerformanceScript.CarSelected);
        Assert.Empty(order);
        g.Game.Test.Run(0.5f);
        Assert.Equal(new[] { "paint" }, order);
        g.Game.Test.Run(1.0f);
        Assert.Equal(new[] { "paint", "chassis", "body" }, order);
        Assert.Equal(0, g.Selector.dyno!.CarSelected);
        g.Game.Test.Run(0.5f);
        Assert.Equal(1, g.Selector.dyno.CarSelected);
    }

    /// <summary>
    /// All three recorders write to the same list, which is what makes the order between screens
    /// visible.
    /// </summary>
    private void Wire(List<string> order)
    {
        g.Selector.ColorScript = new RecordingScreen(order, "paint");
        g.Selector.DetailsScript = new RecordingScreen(order, "chassis");
        g.Selector.BodyScript = new RecordingScreen(order, "body");
    }

    /// <summary>
    /// Stands in for the paint, chassis and body screens alike. Without a list it notes no car
    /// changes and just counts confirmations.
    /// </summary>
    private sealed class RecordingScreen : IGaragePaintScreen
    {
        private readonly List<string>? order;
        private readonly string name;

        public RecordingScreen(List<string>? order = null, string name = "")
        {
            this.order = order;
            this.name = name;
        }

        public int Confirmed { get; private set; }

        public void SetCarSelected(int car) => order?.Add(name);

        public void ConfirmColor() => Confirmed++;
    }
}

/*
 * Checks the performance screen: browsing stages, buying and fitting them, what is stored, and the
 * dyno curves. Most tests go through OpenOn, which seeds the backend, opens the garage on one car
 * and enters the screen, then click buttons and compare labels and save keys with the car's entry
 * in CarList. Browsing, buying and fitting are separate steps, and only the latter two write to
 * the save file. Purchases are answered through the main-thread queue, so a test has to step the
 * game before reading their result.
 */
using System.Globalization;
using Crestline.Engine;
using Crestline.Game.Content.Cars;
using Crestline.Game.Garage;

namespace Crestline.Game.Tests.Garage;

public sealed class PerformanceTuningTests : IDisposable
{
    private readonly GarageFixture g = new();

    public void Dispose() => g.Dispose();

    private PerformanceTuning P => g.Game.Host.Scenes.FindObjectOfType<PerformanceTuning>()!;

    private DynoGraph Dyno => g.Game.Host.Scenes.FindObjectOfType<DynoGraph>()!;

    /// <summary>
    /// Wallet and selected car are written before Open because the garage reads them from the
    /// backend while it starts. The index is stored as invariant text, since user data holds
    /// strings.
    /// </summary>
    private void OpenOn(int car, int money = 0)
    {
        g.Backend.Wallet["CN"] = money;
        g.Backend.UserData["CarSelected"] = car.ToString(CultureInfo.InvariantCulture);
        g.Open();
        g.Game.Test.Run(4.2f);
        Assert.True(g.Button("OpenPerformance").Click());
        g.Game.Test.Step(2);
    }

    /// <summary>
    /// Clicks forward until the category matches. The loop has no limit, so a category that the
    /// button never reaches would hang the test.
    /// </summary>
    private void Category(int category)
    {
        while (P.CategorySelected != category)
        {
            g.Button("NextCategory").Click();
        }
    }

    [Fact]
    public void A_car_with_nothing_stored_shows_stock_everywhere_and_its_stock_class()
    {
        // Nothing is saved for car 7, so stage 0 is expected everywhere, and score, class, power
        // and weight must all come from the first entries of its tables.
        OpenOn(7);
        var c = CarList.PerformanceEntry(CarList.All[7]);
        Assert.Equal("Stage 0", g.Text("LevelText"));
        Assert.Equal(PerformanceClass.ScoreText(c.Score(0, 0, 0)), g.Text("PerformanceScore"));
        Assert.Equal(CarList.StockClass(CarList.All[7]), g.Text("PerformanceIndex"));
        Assert.Equal(c.CarEngine[0].HP.ToString(CultureInfo.InvariantCulture) + " HP", g.Text("HPtext"));
        Assert.Equal(c.Weight[0].kg.ToString(CultureInfo.InvariantCulture) + " KG", g.Text("Weighttext"));
        Assert.Equal(PerformanceClass.ColorOf(g.Text("PerformanceIndex")), g.Obj("PIpanel").GetComponent<Crestline.Engine.UI.Image>()!.Color);
        Category(PerformanceTuning.GripCategory);
        Assert.Equal("Street", g.Text("LevelText"));
        // Stage 0 counts as owned, so it offers fitting and not buying.
        Assert.True(g.Shown("FitStage"));
        Assert.False(g.Shown("BuyStage"));
    }

    [Theory]
    [InlineData(PerformanceTuning.EngineCategory)]
    [InlineData(PerformanceTuning.GripCategory)]
    [InlineData(PerformanceTuning.TransmissionCategory)]
    public void Browsing_past_the_last_stage_wraps_to_stock_with_the_fit_button(int category)
    {
        OpenOn(3);
        Category(category);
        var n = PerformanceTuning.StageCount(P.car[3], category);
        g.Button("NextLevel").Click();
        Assert.True(g.Shown("BuyStage"));
        Assert.EndsWith(" $", g.Text("PerformancePrice"), StringComparison.Ordinal);
        // One click was already made, so this makes n in all. With n = 4 the levels run 1, 2, 3,
        // 0, and one step back from 0 gives 3.
        for (var i = 1; i < n; i++)
        {
            g.Button("NextLevel").Click();
        }

        Assert.Equal(0, P.Level(category));
        Assert.True(g.Shown("FitStage"));
        Assert.Equal(string.Empty, g.Text("PerformancePrice"));
        g.Button("PreviousLevel").Click();
        Assert.Equal(n - 1, P.Level(category));
    }

    [Fact]
    public void Buying_an_engine_stage_fits_it_at_once_and_the_class_and_dyno_follow()
    {
        const int car = 12;
        var entry = CarList.PerformanceEntry(CarList.All[car]);
        var price = entry.CarEngine[3].price;
        // The wallet holds exactly the price, so the purchase must pass at equality and leave a
        // balance of 0.
        OpenOn(car, money: price);
        var torqueBefore = Dyno.Series[1].Max(p => p.Y);
        for (var i = 0; i < 3; i++)
        {
            g.Button("NextLevel").Click();
        }

        // Browsing alone changes nothing stored.
        Assert.False(g.Game.SaveFile.KeyExists(PerformanceTuning.LevelKey(car, 0)));
        // The subtraction is answered from the main-thread queue, so the steps after the click
        // deliver it before anything is checked.
        Assert.True(g.Button("BuyStage").Click());
        g.Game.Test.Step(3);

        Assert.Equal(new[] { ("CN", price) }, g.Backend.Subtracts);
        // The unlock is stored under the car's name and the fitted stage under its index, here
        // 12_EngineLevelSelected_ with the value 3.
        Assert.Equal(1, g.Game.SaveFile.LoadInt(entry.CarName + "_EngineUnlocked_3"));
        Assert.Equal(3, g.Game.SaveFile.LoadInt(car + "_EngineLevelSelected_"));
        Assert.Equal(entry.CarEngine[3].HP.ToString(CultureInfo.InvariantCulture) + " HP", g.Text("HPtext"));
        Assert.Equal(PerformanceClass.Letter(entry.Score(3, 0, 0)), g.Text("PerformanceIndex"));
        Assert.True(g.Shown("FitStage"));
        Assert.Equal("0", g.Text("MoneyText"));
        Assert.True(Dyno.Series[1].Max(p => p.Y) > torqueBefore);
        Assert.Contains(g.Game.Host.Log.Entries, e => e.Text == "YOU DID IT!!!");
    }

    [Fact]
    public void Too_little_money_shows_the_notice_and_a_refusal_shows_the_error_and_buys_nothing()
    {
        const int car = 5;
        var price = CarList.PerformanceEntry(CarList.All[car]).CarEngine[1].price;
        // One unit short of the price: the notice must appear without a subtraction being recorded
        // by the backend.
        OpenOn(car, money: price - 1);
        g.Button("NextLevel").Click();
        g.Button("BuyStage").Click();
        g.Game.Test.Step(2);
        Assert.True(g.Shown("PerfNotMoney"));
        Assert.Empty(g.Backend.Subtracts);

        g.Obj("PerfNotMoney").SetActive(false);
        // Raising the screen's own balance gets the purchase past the notice, and CurrencyError
        // then makes the backend refuse it. The call is made twice in a row, and still nothing may
        // be unlocked.
        P.Money = price;
        g.Backend.CurrencyError = WalletBackend.Down;
        P.BuyFunctionMoney();
        P.BuyFunctionMoney();
        g.Game.Test.Step(3);
        Assert.True(g.Shown("PerfErrorPanel"));
        Assert.Contains("not available", g.Text("ErrorText"), StringComparison.Ordinal);
        Assert.False(g.Game.SaveFile.KeyExists(PerformanceTuning.UnlockedKey(P.car[car].CarName, 0, 1)));
        Assert.True(g.Shown("BuyStage"));
    }

    [Fact]
    public void A_stage_browsed_in_another_category_is_dropped_and_a_fit_stores_only_its_own()
    {
        OpenOn(2);
        var name = P.car[2].CarName;
        // Unlocks exhaust stage 1 directly in the save file; SetCarSelected then reads the car's
        // stages again so the screen knows about it.
        g.Game.SaveFile.Save(PerformanceTuning.UnlockedKey(name, PerformanceTuning.ExhaustCategory, 1), 1);
        P.SetCarSelected(2);
        g.Button("NextLevel").Click();
        Assert.Equal(1, P.EngineLevelSelected);
        // Changing category drops the unfitted engine stage back to 0. The later fit therefore
        // writes the exhaust key alone, and no engine key appears.
        g.Button("NextCategory").Click();
        Assert.Equal(0, P.EngineLevelSelected);
        g.Button("NextLevel").Click();
        Assert.True(g.Shown("FitStage"));
        g.Button("FitStage").Click();
        Assert.Equal(1, g.Game.SaveFile.LoadInt("2_ExhaustLevelSelected_"));
        Assert.False(g.Game.SaveFile.KeyExists("2_EngineLevelSelected_"));
    }

    [Fact]
    public void Bought_stages_follow_the_car_name_and_fitted_stages_the_index()
    {
        OpenOn(0);
        // Giving both cars one name lets them share unlock keys while their indices still differ.
        // Brake stage 2 is then bought for car 1 too, but fitted only on car 0.
        P.car[1].CarName = P.car[0].CarName;
        g.Game.SaveFile.Save(PerformanceTuning.UnlockedKey(P.car[0].CarName, PerformanceTuning.BrakeCategory, 2), 1);
        g.Game.SaveFile.Save("0_BrakeLevelSelected_", 2);
        P.SetCarSelected(1);
        Assert.True(P.car[1].CarBrake[2].Bought);
        Assert.Equal(0, P.BrakeLevelSelected);
        P.SetCarSelected(0);
        Assert.Equal(2, P.BrakeLevelSelected);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-2)]
    public void A_damaged_fitted_stage_reads_as_stock_with_a_log_line(int stored)
    {
        // Saved before OpenOn so that the bad value is met while the car loads. Both 7 and -2 lie
        // outside the stage range, so the level falls back to 0 and the warning names the key.
        g.Game.SaveFile.Save("4_WeightLevelSelected_", stored);
        OpenOn(4);
        Assert.Equal(0, P.WeightLevelSelected);
        Assert.True(g.Game.Host.Log.Contains("4_WeightLevelSelected_", LogLevel.Warning));
    }

    [Fact]
    public void The_dyno_plots_both_curves_from_the_engine_model_of_the_shown_car()
    {
        OpenOn(13);
        var engine = CarList.Definition(CarList.All[13]).engine;
        var (power, torque) = DynoGraph.Curves(engine);
        Assert.Equal(20, power.Length);
        Assert.Equal(0f, power[0].X);
        Assert.Equal(1f, power[1].X);
        Assert.Equal(10f, power[^1].X);
        // The curves are scaled for the chart: an engine speed of 5000 sits at x = 5, power is
        // multiplied by 0.2 and torque by 0.1, so 100 kW plots at 20 and a torque of 300 at 30.
        // Single also requires exactly one point at that x.
        Assert.Equal(engine.PowerKw(5000f) * 0.2f, power.Single(p => p.X == 5f).Y, 3);
        Assert.Equal(engine.FullTorque(5000f) * 0.1f, torque.Single(p => p.X == 5f).Y, 3);
        Assert.Equal(power, Dyno.Series[0]);
        Assert.NotEmpty(Dyno.chart!.Commands);

        // Another car redraws.
        g.Selector.SetCarFromList(0);
        g.Game.Test.Step(2);
        Assert.Equal(DynoGraph.Curves(CarList.Definition(CarList.All[0]).engine).Power, Dyno.Series[0]);
    }
}

/*
 * Tests the garage's parts screen by clicking its buttons and reading the labels, the car model,
 * the save file and the calls made to the backend. The default fixture shows car 4, and its keys
 * come in two kinds: ownership is stored under the car's name, as in "Brakk_Hood_2", while the
 * fitted part is stored under its index, as in "4HoodSelected". Browsing only changes what the
 * model shows; buying writes both kinds.
 */
using Crestline.Engine;
using Crestline.Game.Garage;
using Crestline.Game.Platform;

namespace Crestline.Game.Tests.Looks;

public class BodyShopTests
{
    [Fact]
    public void A_car_with_nothing_stored_shows_its_stock_parts_as_bought()
    {
        using var w = new WorkshopFixture();
        w.Open(GarageScreens.Parts);
        var parts = w.Parts;
        // The click at the end of each pass moves the screen on, so the labels read in a pass
        // belong to family f.
        for (var f = 0; f < TuningFamilies.Count; f++)
        {
            Assert.Equal(0, parts.Selection(f));
            Assert.Equal("UNLOCKED", w.Text("Locked"));
            Assert.Equal("BOUGHT", w.Text("PartPrice"));
            Assert.True(w.Shown("PartsFit"));
            Assert.False(w.Shown("PartsBuy"));
            w.Click("PartsNextCategory");
        }

        Assert.True(w.Model.spoilers[0].ActiveSelf);
        Assert.True(w.Model.WheelRL[0].ActiveSelf);
    }

    [Fact]
    public void Browsing_shows_an_unowned_part_on_the_car_with_its_price_and_changing_category_puts_the_fitted_one_back()
    {
        using var w = new WorkshopFixture();
        w.Open(GarageScreens.Parts);
        // Five clicks lead from category 0 to category 5, the spoilers.
        for (var i = 0; i < 5; i++)
        {
            w.Click("PartsNextCategory");
        }

        Assert.Equal(5, w.Parts.CategorySelected);
        w.Click("PartsNextPart");
        w.Click("PartsNextPart");
        var price = w.Parts.TuningCar[4].spoilers[2].Price;
        Assert.True(w.Model.spoilers[2].ActiveSelf);
        Assert.False(w.Model.spoilers[0].ActiveSelf);
        Assert.Equal("LOCKED", w.Text("Locked"));
        Assert.Equal(price + " $", w.Text("PartPrice"));
        Assert.Equal(price + " $", w.Text("PartPriceinpanel"));
        // Looking at a part must leave the stored choice alone, or the next visit would fit
        // something nobody bought.
        Assert.False(w.Game.SaveFile.KeyExists("4SpoilerSelected"));

        w.Click("PartsNextCategory");
        Assert.True(w.Model.spoilers[0].ActiveSelf);
        Assert.False(w.Model.spoilers[2].ActiveSelf);
    }

    [Fact]
    public void Buying_pays_keeps_ownership_and_fits_the_part_at_once()
    {
        using var w = new WorkshopFixture(money: 10000);
        w.Open(GarageScreens.Parts);
        // Going forward and back ends on the front bumpers again, so the purchase also covers a
        // category that has been left and re-entered.
        w.Click("PartsNextCategory");
        w.Click("PartsPreviousCategory");
        w.Click("PartsNextPart");
        var price = w.Parts.TuningCar[4].FrontBumpers[1].Price;
        w.Click("PartsBuy");

        // The whole list is compared, so a second charge for the same part would fail too.
        Assert.Equal(new[] { ("CN", price) }, w.Backend.Subtracts);
        Assert.Equal(10000 - price, w.Parts.Money);
        Assert.Equal(1, w.Game.SaveFile.LoadInt("Brakk_FrontBumper_1"));
        Assert.Equal(1, w.Game.SaveFile.LoadInt("4FrontBumperSelected"));
        Assert.True(w.Logged(LogLevel.Info, "YOU DID IT!!!"));
        Assert.Equal("BOUGHT", w.Text("PartPrice"));
        Assert.True(w.Model.FrontBumpers[1].ActiveSelf);
    }

    [Fact]
    public void Without_the_money_nothing_is_asked_and_a_refusal_shows_the_report()
    {
        using var w = new WorkshopFixture(money: 10);
        w.Open(GarageScreens.Parts);
        w.Click("PartsNextPart");
        w.Click("PartsBuy");
        Assert.True(w.Shown("PartsNotMoney"));
        Assert.Empty(w.Backend.Subtracts);

        // The shop checks its own Money figure before it asks the backend. Raising it gets past
        // that check, so the refusal set on the next line is what stops the purchase.
        w.Parts.Money = 1_000_000;
        w.Backend.CurrencyError = new BackendError("InsufficientFunds", "Not enough CN.");
        w.Click("PartsBuy");
        Assert.True(w.Shown("PartsErrorPanel"));
        Assert.Contains("Not enough CN.", w.Parts.ErrorText!.Text, StringComparison.Ordinal);
        // A refused purchase must leave no trace, neither in the save file nor in the loaded part
        // list.
        Assert.False(w.Game.SaveFile.KeyExists("Brakk_FrontBumper_1"));
        Assert.False(w.Parts.TuningCar[4].FrontBumpers[1].unlocked);
    }

    [Fact]
    public void Cars_of_one_name_share_what_is_bought_but_not_what_is_fitted()
    {
        using var w = new WorkshopFixture();
        var parts = w.Parts;
        // Giving car 5 the name of car 4 makes both read the same ownership keys, while their
        // fitted keys still differ by index.
        parts.TuningCar[5].CarName = parts.TuningCar[4].CarName;
        w.Game.SaveFile.Save("Brakk_Hood_2", 1);
        w.Game.SaveFile.Save("4HoodSelected", 2);
        parts.SetCarSelected(5);
        Assert.True(parts.TuningCar[5].Hoods[2].unlocked);
        // Hood 2 is unlocked through the shared name, but nothing is stored under "5HoodSelected",
        // so the stock hood stays on.
        Assert.Equal(0, parts.HoodSelected);
        parts.SetCarSelected(4);
        Assert.Equal(2, parts.HoodSelected);
    }

    /// <summary>
    /// One value lies past the end of the wheel list and one below its start; both have to fall
    /// back to 0.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(-3)]
    public void A_damaged_fitted_choice_shows_the_stock_part_and_says_so(int stored)
    {
        using var w = new WorkshopFixture(before: g => g.SaveFile.Save("4WheelSelected", stored));
        Assert.Equal(0, w.Parts.WheelSelected);
        Assert.True(w.Model.WheelFL[0].ActiveSelf);
        Assert.True(w.Logged(LogLevel.Warning, "WheelSelected"));
    }

    [Fact]
    public void A_wheel_set_shows_on_all_four_wheels_and_hides_the_other_sets()
    {
        using var w = new WorkshopFixture();
        w.Open(GarageScreens.Parts);
        // Six clicks reach category 6, the wheels.
        for (var i = 0; i < 6; i++)
        {
            w.Click("PartsNextCategory");
        }

        // Going back from set 0 wraps round to the last set, which is number 2.
        w.Click("PartsPreviousPart");
        var m = w.Model;
        foreach (var corner in new[] { m.WheelFL, m.WheelFR, m.WheelRL, m.WheelRR })
        {
            Assert.True(corner[2].ActiveSelf);
            Assert.False(corner[0].ActiveSelf);
            Assert.False(corner[1].ActiveSelf);
        }
    }
}

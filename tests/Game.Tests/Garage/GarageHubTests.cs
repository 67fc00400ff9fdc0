/*
 * Checks how the garage hub moves between its main menu and its screens. Each test gets a new
 * GarageFixture, registers any screen builders it needs before Open, then clicks buttons or
 * presses keys and reads the hub's Current name. Registration has to come first because the hub's
 * buttons are already enabled or greyed out when Open returns. The back tests also cover the order
 * in which a notice, a screen and the quit question take the same key.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Garage;

namespace Crestline.Game.Tests.Garage;

public sealed class GarageHubTests : IDisposable
{
    private readonly GarageFixture g = new();

    public void Dispose() => g.Dispose();

    /// <summary>
    /// None of these names is registered, so the button exists but Click returns false and the hub
    /// stays on the main menu.
    /// </summary>
    [Theory]
    [InlineData("Parts")]
    [InlineData("Paint")]
    [InlineData("Chassis")]
    [InlineData("Options")]
    [InlineData("Rooms")]
    public void A_screen_nobody_built_is_greyed_out_and_its_button_does_nothing(string name)
    {
        g.Open();
        var b = g.Button("Open" + name);
        Assert.False(b.Interactable);
        Assert.Equal("coming soon", b.GameObject.Transform.Find("Soon")!.GameObject.GetComponent<Label>()!.Text);
        Assert.False(b.Click());
        Assert.Equal(GarageHub.MainMenuName, g.Hub.Current);
    }

    [Fact]
    public void A_registered_screen_opens_from_the_hub_and_follows_the_shown_car()
    {
        GarageScreenContext? got = null;
        var seen = new List<(int Index, GameObject Car)>();
        // The builder keeps its context and records the car events, so the test can later compare
        // what the screen was told with what the showroom holds.
        g.Screens.Register(GarageScreens.Paint, ctx =>
        {
            got = ctx;
            UiBuilder.Text(ctx.Root, "PaintTitle", "PAINT", Anchor.TopLeft, 0, 0, 100, 40);
            ctx.Showroom.ShownCarChanged += (i, car) => seen.Add((i, car));
        });
        g.Open();

        var b = g.Button("OpenPaint");
        Assert.True(b.Interactable);
        Assert.True(b.Click());
        Assert.Equal(GarageScreens.Paint, g.Hub.Current);
        Assert.True(g.Shown("PaintTitle"));
        Assert.False(g.Shown("MenuPanel"));

        // The object it gets is the car on the platform, and a step changes it.
        Assert.Same(got!.Showroom.ShownCar, got.Showroom.CarObject(got.Selector.CarSelected));
        Assert.NotNull(got.Showroom.ShownModel);
        // One step from car 0 must give index 1, raise the event with that same index and object,
        // and switch off the object of car 0.
        g.Selector.Next();
        Assert.Equal(1, got.Showroom.CarIndex);
        Assert.Equal((1, got.Showroom.ShownCar!), seen[^1]);
        Assert.True(got.Showroom.ShownCar!.ActiveInHierarchy);
        Assert.False(got.Showroom.CarObject(0).ActiveSelf);

        got.Back();
        Assert.Equal(GarageHub.MainMenuName, g.Hub.Current);
    }

    [Fact]
    public void A_screen_whose_builder_fails_is_marked_unavailable_and_the_garage_still_opens()
    {
        // The exception must stay confined to this one screen: its button is disabled, an error
        // naming it is logged, and OpenCars still works.
        g.Screens.Register(GarageScreens.Chassis, _ => throw new InvalidOperationException("broken"));
        g.Open();
        Assert.False(g.Button("OpenChassis").Interactable);
        Assert.True(g.Button("OpenCars").Click());
        Assert.Contains(g.Game.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Chassis", StringComparison.Ordinal));
    }

    [Fact]
    public void Escape_closes_a_notice_then_goes_back_then_asks_to_quit()
    {
        g.Open();
        g.Game.Test.Run(6f);
        // Car 0 is the selection to return to; car 3 is only browsed once the car list is open,
        // which is why CarSelected must be 0 again after leaving.
        g.Selector.SetCarFromList(0);
        Assert.True(g.Button("OpenCars").Click());
        g.Selector.SetCarFromList(3);
        g.Obj("NotMoney").SetActive(true);

        g.Press(Key.Escape);
        Assert.False(g.Shown("NotMoney"));
        Assert.Equal(Crestline.Game.Content.GarageScene.Cars, g.Hub.Current);

        // Leaving the browser shows the selected car again.
        g.Press(Key.Escape);
        Assert.Equal(GarageHub.MainMenuName, g.Hub.Current);
        Assert.Equal(0, g.Selector.CarSelected);
        Assert.False(g.Shown("QuitConfirm"));

        // On the main menu there is nothing left to go back to, so Escape opens the quit question,
        // and a second press closes it without quitting.
        g.Press(Key.Escape);
        Assert.True(g.Shown("QuitConfirm"));
        g.Press(Key.Escape);
        Assert.False(g.Shown("QuitConfirm"));
        Assert.False(g.Game.Host.QuitRequested);

        g.Button("OpenQuit").Click();
        g.Button("ConfirmQuit").Click();
        Assert.True(g.Game.Host.QuitRequested);
    }

    [Fact]
    public void The_pad_back_button_goes_back_like_escape()
    {
        g.Open();
        Assert.True(g.Button("OpenPerformance").Click());
        g.Game.Host.Input.SetPad(PadButton.East, true);
        g.Game.Test.Step();
        g.Game.Host.Input.SetPad(PadButton.East, false);
        g.Game.Test.Step();
        Assert.Equal(GarageHub.MainMenuName, g.Hub.Current);
    }
}

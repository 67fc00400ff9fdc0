/*
 * Checks that the backend's balance, not the one the garage last read, decides a purchase. The
 * constructor starts the embedded backend for the game and signs in a second client on the same
 * data directory, which plays the other device. The test lets the garage read its balance, spends
 * the money through the other client, then buys in the garage. Pump and Settle deliver the queued
 * answers, so each has to follow its request.
 */
using Crestline.Backend;
using Crestline.Backend.Client;
using Crestline.Game.Content;
using Crestline.Game.Content.Cars;
using Crestline.Game.Garage;
using Crestline.Game.Platform;
using Crestline.Game.Tests.Timing;

namespace Crestline.Game.Tests.Garage;

/// <summary>Two devices of one account buying at once, against the game's own embedded backend.</summary>
public sealed class RacingPurchaseTests : IDisposable
{
    private readonly GameFixture f = new();
    private readonly EmbeddedBackend backend;
    private readonly GameBackendClient other;

    public RacingPurchaseTests()
    {
        f.Host.Services.Set(new GarageScreenRegistry());
        backend = new EmbeddedBackend(f);
        other = new GameBackendClient(new EmbeddedTransport(f.DataDir, new BackendOptions { PasswordIterations = 1_000 }), f.Host.MainThread);
        var done = false;
        other.LoginWithEmail("driver@crestline.test", "a long enough password", false, _ => done = true, e => Assert.Fail(e.ErrorReport));
        backend.Pump(() => done);
    }

    /// <summary>
    /// The client and the backend were built on the fixture's host and data directory, so the
    /// fixture goes last.
    /// </summary>
    public void Dispose()
    {
        other.Dispose();
        backend.Dispose();
        f.Dispose();
    }

    [Fact]
    public void The_second_of_two_purchases_the_balance_cannot_cover_is_refused_and_shown()
    {
        // Money for one car but not two; the garage reads the balance, then the other device spends it.
        var start = backend.Balance("CN");
        // With a balance of 1000, a car at 600 qualifies because 1200 exceeds it, while one at 400
        // could be bought twice.
        var car = CarList.All.First(c => !c.Unlocked && c.Price > 0 && c.Price <= start && c.Price * 2 > start);
        var price = car.Price;
        f.Test.Load(GarageScene.Build);
        f.Test.Step();
        backend.Settle();
        var selector = f.Host.Scenes.FindObjectOfType<CarSelector>()!;
        Assert.Equal(start, selector.Money);

        var spent = false;
        other.SubtractVirtualCurrency("CN", price, _ => spent = true, e => Assert.Fail(e.ErrorReport));
        backend.Pump(() => spent);

        selector.SetCarFromList(car.Index);
        selector.BuyFunctionMoney();
        backend.Settle();

        Assert.False(selector.IsOwned(car.Index));
        Assert.True(f.Host.Scenes.Active.AllObjects.Single(o => o.Name == "ErrorPanel").ActiveInHierarchy);
        Assert.Equal(start - price, backend.Balance("CN"));
        // The garage must also take over the lower balance after the refusal and not keep its old
        // figure.
        Assert.Equal(start - price, selector.Money);
    }
}

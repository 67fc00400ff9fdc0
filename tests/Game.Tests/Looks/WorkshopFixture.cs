using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content.Cars;
using Crestline.Game.Garage;
using Crestline.Game.Tests.Garage;

namespace Crestline.Game.Tests.Looks;

/// <summary>The garage with the body, paint and chassis screens in it, started (its screens wake 4 s in).</summary>
public sealed class WorkshopFixture : IDisposable
{
    public WorkshopFixture(int car = 4, int money = 10000, Action<GameFixture>? before = null)
    {
        Garage = new GarageFixture((game, backend) =>
        {
            backend.Wallet["CN"] = money;
            game.SaveFile.Save(SelectionKeys.CarSelected, car);

            // The garage takes the selection from the account, as after a login.
            backend.UserData[SelectionKeys.CarSelected] = car.ToString(System.Globalization.CultureInfo.InvariantCulture);
            before?.Invoke(game);
        });
        WorkshopScreens.Register(Garage.Screens);
        Garage.Open();
        Garage.Game.Test.Run(4.5f);
    }

    public GarageFixture Garage { get; }

    public GameFixture Game => Garage.Game;

    public WalletBackend Backend => Garage.Backend;

    public TuningController Parts => Find<TuningController>();

    public ChangeColor Paint => Find<ChangeColor>();

    public DetailsTuning1 Chassis => Find<DetailsTuning1>();

    public CarModel Model => Game.Host.Scenes.FindObjectOfType<Showroom>(true)!.ShownModel!;

    public T Find<T>()
        where T : Component => Game.Host.Scenes.FindObjectOfType<T>(true)!;

    /// <summary>Clicks button <paramref name="name"/> (the only one of that name) and lets the answers arrive.</summary>
    public void Click(string name)
    {
        Assert.True(Garage.Button(name).Click(), $"button {name} could not be pressed");
        Game.Test.Step();
        Game.Test.Step();
    }

    /// <summary>Opens a screen of the hub.</summary>
    public void Open(string screen)
    {
        Garage.Hub.Open(screen);
        Game.Test.Step();
    }

    public string Text(string name) => Garage.Text(name);

    public bool Shown(string name) => Garage.Shown(name);

    public bool Logged(LogLevel level, string part) => Game.Host.Log.Entries.Any(e => e.Level == level && e.Text.Contains(part, StringComparison.Ordinal));

    public void Dispose() => Garage.Dispose();
}

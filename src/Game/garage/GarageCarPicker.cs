using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content.Cars;
using Crestline.Game.Core;

namespace Crestline.Game.Garage;

/// <summary>
/// Steps through the car list in the garage hub and records the shown car as the one driving
/// scenes create ("CarSelected", "CarResourceName"), and its class on the performance label.
/// With no upgrades fitted a car's class is its stock class.
/// </summary>
public class GarageCarPicker : Component
{
    public Label? carName;
    public PerformanceTuning? performance;

    public int Shown { get; private set; }

    protected override void Start()
    {
        var save = Services.Get<GameStores>().SaveFile;
        Shown = Math.Clamp(save.LoadInt("CarSelected"), 0, CarList.Count - 1);
        Show();
    }

    public void Next() => Step(1);

    public void Previous() => Step(-1);

    private void Step(int by)
    {
        Shown = (Shown + by + CarList.Count) % CarList.Count;
        var save = Services.Get<GameStores>().SaveFile;
        save.Save("CarSelected", Shown);
        save.Save("CarResourceName", CarList.All[Shown].ResourceName);
        Show();
    }

    private void Show()
    {
        var spec = CarList.All[Shown];
        if (carName is not null)
        {
            carName.Text = spec.DisplayName;
        }

        if (performance?.PerformanceIndex is { } label)
        {
            label.Text = CarList.StockClass(spec);
        }
    }
}

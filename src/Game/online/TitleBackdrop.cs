using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content.Cars;
using Crestline.Game.Core;
using Crestline.Game.Garage;
using Crestline.Game.Platform;

namespace Crestline.Game.Online;

/// <summary>
/// Behind the title: the player's selected car in its paint, turning in the lit showroom, and once
/// logged in their balances under their name, so the title shows what the player drives and owns.
/// </summary>
public sealed class TitleBackdrop : Component
{
    public Showroom? showroom;

    /// <summary>"$ 10000   T 20": money and tokens, shown while logged in.</summary>
    public Label? Balances;

    private bool asked;

    protected override void Start()
    {
        var stores = Services.Get<GameStores>();
        var car = SelectionKeys.ReadSelected(stores.SaveFile, CarList.Count, Log) ?? 0;
        if (showroom is null)
        {
            return;
        }

        showroom.Show(car);
        if (showroom.ShownModel is { } model)
        {
            Paint(model, stores.Prefs, car);
        }
    }

    protected override void Update()
    {
        var backend = Services.TryGet<IGameBackend>();
        var loggedIn = backend?.IsLoggedIn ?? false;
        if (!loggedIn)
        {
            asked = false;
            Balances?.GameObject.SetActive(false);
            return;
        }

        if (asked || backend is null)
        {
            return;
        }

        asked = true;
        backend.GetInventory(
            inv =>
            {
                if (IsDestroyed || Balances is null)
                {
                    return;
                }

                var money = inv.VirtualCurrency.GetValueOrDefault("CN").ToString(CultureInfo.InvariantCulture);
                var tokens = inv.VirtualCurrency.GetValueOrDefault("TS").ToString(CultureInfo.InvariantCulture);
                Balances.Text = $"$ {money}   <color=#ECBE32>T {tokens}</color>";
                Balances.GameObject.SetActive(true);
            },
            e => Log.Warning("Title: balances not loaded: " + e.Message));
    }

    // The stored paint, or the stock paint the garage shows for an unpainted car.
    private void Paint(CarModel model, Prefs p, int car)
    {
        var k = car.ToString(CultureInfo.InvariantCulture);
        float F(string suffix, float fallback) => StoredValues.Float(p, k + suffix, fallback, 0f, 1f, Log);
        var (body, finish) = (PaintPalette.StockBody(car), PaintPalette.DefaultFinish);
        model.PaintBody(F("RedMat", body.X), F("GreenMat", body.Y), F("BlueMat", body.Z), F("GlossMat", finish.X), F("MetalMat", finish.Y));
        var (rim, rimFinish) = PaintPalette.DefaultRim;
        model.PaintRims(F("wheel1R", rim.X), F("wheel1G", rim.Y), F("wheel1B", rim.Z), F("Gwheel1", rimFinish.X), F("Mwheel1", rimFinish.Y));
        var cal = PaintPalette.DefaultCaliper;
        model.PaintCalipers(F("CaliperR", cal.X), F("CaliperG", cal.Y), F("CaliperB", cal.Z));
    }
}

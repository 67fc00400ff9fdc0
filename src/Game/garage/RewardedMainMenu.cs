using Crestline.Engine;
using Crestline.Game.Online;
using Crestline.Game.Platform;

namespace Crestline.Game.Garage;

/// <summary>The main menu's rewarded bonus: a watched advert pays 100 tokens, and the wallet is re-read.</summary>
public class RewardedMainMenu : Component
{
    public CarSelector? carSelector;

    /// <summary>Shows a rewarded advert; watched to the end, it pays the bonus.</summary>
    public void WatchAdvert()
    {
        var advert = SimulatedAdvert.For(Host);
        if (!advert.IsReady)
        {
            return;
        }

        advert.Show(GiveTheTokensPls, why => Log.Info($"Rewarded advert closed without a reward: {why}"));
    }

    /// <summary>Asks the backend for the bonus tokens; on success the wallet display follows. An error is only logged.</summary>
    public void GiveTheTokensPls()
    {
        var backend = Services.TryGet<IGameBackend>();
        if (backend is null)
        {
            Log.Warning("RewardedMainMenu: no game backend; the bonus is not paid");
            return;
        }

        backend.AddVirtualCurrency("TS", GamePayouts.AdvertBonusTokens, _ =>
        {
            if (!IsDestroyed)
            {
                carSelector?.MoneyUpdate();
            }
        }, e => Log.Warning("Advert bonus: " + e.ErrorReport));
    }
}

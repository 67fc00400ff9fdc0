using Crestline.Engine;
using Crestline.Game.Content.Tracks;
using Crestline.Game.Events;
using Crestline.Game.Timing;
using Crestline.Game.Vehicle;

namespace Crestline.Desktop.Window;

/// <summary>
/// `--bot`: the game's bot drives the player's car along the chosen event's road (the whole track
/// in free roam), so a run can be watched or screenshotted without a driver.
/// </summary>
public sealed class DemoBot : Component
{
    private GameObject? driven;

    public static void Install(GameHost host) => host.Scenes.Persistent.CreateObject("DemoBot").AddComponent<DemoBot>();

    protected override void Update()
    {
        var ctx = DrivingContext.Of(Host.Scenes.Active);
        var car = ctx?.PlayerCar;
        if (car is null || car == driven || car.GetComponent<BotDriver>() is not null)
        {
            return;
        }

        driven = car;
        var root = ctx!.GetComponent<TrackRoot>();
        var index = ctx.Selection.IsFreeRoam || ctx.TrackCode is null ? -1 : ctx.Selection.IndexOn(ctx.TrackCode);
        var path = (root is not null ? EventRoute.For(root, index) : null) ?? BotTracks.Of(Host.Scenes.Active);
        if (path is null)
        {
            Log.Warning("--bot: this scene has no road for the bot");
            return;
        }

        var bot = car.AddComponent<BotDriver>();
        bot.path = path;
        bot.fullPace = true;
        Log.Info($"--bot: driving {car.Name}");
    }
}

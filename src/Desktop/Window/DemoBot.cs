using Crestline.Engine;
using Crestline.Game.Content.Tracks;
using Crestline.Game.Events;
using Crestline.Game.Timing;
using Crestline.Game.Vehicle;

namespace Crestline.Desktop.Window;

/// <summary>
/// `--bot`: the game's bot drives the player's car along the chosen event's road (the whole track
/// in free roam), so a run can be watched or screenshotted without a driver. `--bot drift` has it
/// carry too much speed into the bends with the aids off, so the car slides.
/// </summary>
public sealed class DemoBot : Component
{
    private GameObject? driven;
    private float pull;
    private float rest;

    /// <summary>Whether the bot overdrives the car into slides.</summary>
    public bool Slides { get; private set; }

    public static void Install(GameHost host, bool slides = false) => host.Scenes.Persistent.CreateObject("DemoBot").AddComponent<DemoBot>().Slides = slides;

    protected override void Update()
    {
        var ctx = DrivingContext.Of(Host.Scenes.Active);
        var car = ctx?.PlayerCar;
        if (Slides && car is not null && car == driven)
        {
            Flick(car);
        }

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
        if (Slides && car.GetComponent<Crestline.Vehicle.VehicleController>() is { } v)
        {
            bot.grip = 2.6f;
            bot.brakeDecel = 4f;
            bot.slideSlip = 1000f;
            bot.yawDamping = 0.05f;
            v.aids.tcs = false;
            v.aids.esc = false;
        }

        Log.Info($"--bot: driving {car.Name}");
    }

    // A tug of the handbrake (as its key) into each bend sends the tail out.
    private void Flick(GameObject car)
    {
        var dt = Time.DeltaTime;
        var input = car.GetComponent<Crestline.Vehicle.VehicleStandardInput>();
        var v = car.GetComponent<Crestline.Vehicle.VehicleController>();
        if (input is null || v is null)
        {
            return;
        }

        // The window reads the real keyboard before every frame: hold the key again each frame.
        if (pull > 0f)
        {
            pull -= dt;
            Input.SetKey(Key.Space, pull > 0f);
            if (pull <= 0f)
            {
                rest = 0.8f;
            }

            return;
        }

        rest -= dt;
        if (rest <= 0f && MathF.Abs(input.externalSteer) > 0.2f && v.speed > 12f)
        {
            Input.SetKey(Key.Space, true);
            pull = 0.35f;
        }
    }
}

using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Events;
using Crestline.Game.Platform;
using Crestline.Game.Presentation;

namespace Crestline.Game.Multiplayer;

/// <summary>
/// What every car gets for sharing a room: its pose and driving state streamed to the other copies, the split of
/// camera and driving screen by owner, the owner-only effects, the wheels of other players' copies
/// kept on the road, the "Player" tag the no-collision zones look for, and a dot on the map.
/// </summary>
public static class RoomCars
{
    /// <summary>Poses sent per second by a car's owner.</summary>
    public const float SendRate = 20f;

    public static readonly Action<GameObject, string> CarPart = (car, _) => Dress(car);

    public static void Register(Content.CrestlineGame game) => Install(game.Host);

    /// <summary>Adds the room parts to <paramref name="host"/>'s cars; safe to call more than once.</summary>
    public static void Install(GameHost host) => CarPrefabs.AddPart(host, CarPart);

    public static void Dress(GameObject car)
    {
        if (car.GetComponent<AddTarget>() is not null)
        {
            return;
        }

        if (car.Transform.Find("Body") is { } body)
        {
            body.GameObject.Tag = nocol.PlayerTag;
        }

        var stream = car.GetComponent<NetworkTransform>() ?? car.AddComponent<NetworkTransform>();
        stream.sendRate = SendRate;
        car.AddComponent<AddTarget>();
        car.AddComponent<BrakeLights>();
        car.AddComponent<RoomCarState>();
        car.AddComponent<WheelYforonline>().Bind(car);
        car.AddComponent<RoomCarOnMap>();
    }
}

/// <summary>Shows another player's car on the map of the local player's driving screen, as a dot of its own colour.</summary>
public class RoomCarOnMap : Component
{
    /// <summary>Dot colours, by the owner's actor number.</summary>
    public static readonly Color[] Colors =
    {
        new(70, 170, 255), new(120, 220, 90), new(240, 80, 200), new(255, 220, 60),
        new(90, 230, 220), new(200, 120, 255), new(255, 150, 120), new(230, 230, 230),
    };

    private DrivingContext? context;
    private Minimap? map;

    /// <summary>The map this car is shown on; null for the player's own car, or before the player's car is there.</summary>
    public Minimap? Map => map;

    public static Color ColorOf(int actorNumber) => Colors[Math.Abs(actorNumber) % Colors.Length];

    protected override void Start()
    {
        var view = GetComponent<NetworkView>();
        if (view is null || !view.IsAssigned || view.IsMine)
        {
            Enabled = false;
            return;
        }

        context = DrivingContext.Of(this);
        if (context?.PlayerCar is { } player)
        {
            Show(player);
        }
        else if (context is not null)
        {
            // Others' cars arrive with the room, before the player's own car is created.
            context.PlayerCarSpawned += Show;
        }
    }

    protected override void OnDestroy()
    {
        if (context is not null)
        {
            context.PlayerCarSpawned -= Show;
        }

        map?.RemoveCar(Transform);
    }

    private void Show(GameObject player)
    {
        if (IsDestroyed)
        {
            return;
        }

        map = player.GetComponentInChildren<Minimap>(true);
        map?.AddCar(Transform, ColorOf(GetComponent<NetworkView>()?.Owner?.ActorNumber ?? 0));
    }
}

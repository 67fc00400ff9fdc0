using System.Collections;
using Crestline.Engine;
using Crestline.Game.Core;
using Crestline.Game.Platform;

namespace Crestline.Game.Multiplayer;

/// <summary>
/// Sits in every driving scene. Puts the room service online or offline (alone it opens a local
/// room, so the car and everything on it are networked objects either way) and one second after
/// the scene starts creates the player's car at the spawn point as a networked object.
/// </summary>
public class GameSetupController : Component
{
    public const string OfflineRoomName = "some name";
    public const string DefaultCar = "ea68";

    /// <summary>The scene's spawn point, placed by the track loader when the scene is created.</summary>
    public Transform? Spawn;

    /// <summary>The model created for the player, read on the first frame.</summary>
    public string carName = DefaultCar;

    /// <summary>The player's car once created; null before, or when the name named no model.</summary>
    public GameObject? PlayerCar { get; private set; }

    private IRoomService Room => RoomServices.Ensure(Host);

    protected override void Awake()
    {
        var room = Room;
        if (Services.Get<GameStores>().SaveFile.LoadInt("online_1on") != 0)
        {
            room.OfflineMode = false;
            return;
        }

        room.OfflineMode = true;

        // The local room lives on across scenes; a second one cannot be opened while in it.
        if (!room.InRoom)
        {
            room.CreateRoom(OfflineRoomName);
        }
    }

    protected override void Start()
    {
        StartCoroutine(SpawnPlayer());
        var save = Services.Get<GameStores>().SaveFile;
        carName = save.KeyExists("CarResourceName") ? save.LoadString("CarResourceName", DefaultCar) : DefaultCar;
    }

    /// <summary>Leaves the room service and waits until it reports not connected; offline mode stays as it is.</summary>
    public IEnumerator Disconnect()
    {
        var room = Room;
        room.Disconnect();
        while (room.IsConnected)
        {
            yield return null;
        }
    }

    private IEnumerator SpawnPlayer()
    {
        yield return new WaitForSeconds(1f);
        Log.Info("Creating Player");
        if (Spawn is null || Spawn.GameObject.IsDestroyed)
        {
            Log.Warning($"{this}: no spawn point; the car is created where the set-up object stands");
        }

        var at = Spawn is { GameObject.IsDestroyed: false } ? Spawn : Transform;
        PlayerCar = Room.Instantiate(carName, at.Position, at.Rotation, 0);
        if (PlayerCar is not null)
        {
            Events.DrivingContext.Of(this)?.SetPlayerCar(PlayerCar);
        }
    }
}

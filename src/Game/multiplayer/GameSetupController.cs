using System.Collections;
using Crestline.Engine;
using Crestline.Game.Core;
using Crestline.Game.Platform;

namespace Crestline.Game.Multiplayer;

/// <summary>
/// Sits in every driving scene. Puts the room service online or offline (alone it opens a local
/// room, so the car and everything on it are networked objects either way) and one second after
/// the scene starts creates the player's car at the spawn point as a networked object. A scene is
/// never left without the player's car: online without a room to drive in, and when the room
/// server goes during the drive, the player drives on alone, told so by a notice.
/// </summary>
public class GameSetupController : RoomBehaviour, IRoomCallbacks
{
    public const string OfflineRoomName = "some name";
    public const string DefaultCar = "ea68";

    public const string NoRoomNotice = "Not connected to a room: driving alone";
    public const string DroppedNotice = "Lost the room server: driving on alone";

    /// <summary>The scene's spawn point, placed by the track loader when the scene is created.</summary>
    public Transform? Spawn;

    /// <summary>The model created for the player, read on the first frame.</summary>
    public string carName = DefaultCar;

    /// <summary>Where the notices show; one is made on the scene when none is set.</summary>
    public DrivingNotice? notice;

    /// <summary>The player's car once created; null before, or when the name named no model.</summary>
    public GameObject? PlayerCar { get; private set; }

    // Set while this scene itself changes the connection, so that is not taken for a lost server.
    private bool switching;

    protected override void Awake()
    {
        var room = Room;
        if (Services.Get<GameStores>().SaveFile.LoadInt("online_1on") != 0)
        {
            if (room.InRoom && !room.OfflineMode)
            {
                room.OfflineMode = false;
                return;
            }

            Log.Warning("Driving online was chosen but the client is in no room; driving offline");
            Notice(NoRoomNotice);
        }

        GoOffline();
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
        switching = true;
        try
        {
            room.Disconnect();
        }
        finally
        {
            switching = false;
        }

        while (room.IsConnected)
        {
            yield return null;
        }
    }

    public void OnDisconnected(string cause)
    {
        if (switching || Room.OfflineMode)
        {
            return;
        }

        // The server went mid-drive: the player's car stays and the run goes on in a local room.
        Log.Warning($"The room server connection went ({cause}); driving on offline");
        Notice(DroppedNotice);
        GoOffline();
    }

    private void GoOffline()
    {
        var room = Room;
        switching = true;
        try
        {
            room.OfflineMode = true;

            // The local room lives on across scenes; a second one cannot be opened while in it.
            if (!room.InRoom)
            {
                room.CreateRoom(OfflineRoomName);
            }
        }
        finally
        {
            switching = false;
        }
    }

    private void Notice(string text)
    {
        notice ??= DrivingNotice.For(GameObject.Scene);
        notice.Show(text);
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
        var room = Room;
        if (!room.InRoom)
        {
            // The room went in the second before the car: drive alone rather than without a car.
            Log.Warning("The client left its room before the car was created; driving offline");
            Notice(room.OfflineMode ? NoRoomNotice : DroppedNotice);
            GoOffline();
        }

        // Other players' cars may be standing on the spot.
        at.GameObject.GetComponentInChildren<nocol>()?.Admit();
        PlayerCar = room.Instantiate(carName, at.Position, at.Rotation, 0);
        if (PlayerCar is not null)
        {
            Events.DrivingContext.Of(this)?.SetPlayerCar(PlayerCar);
        }
    }
}

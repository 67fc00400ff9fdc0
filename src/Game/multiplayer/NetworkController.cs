using System.Collections;
using Crestline.Game.Core;

namespace Crestline.Game.Multiplayer;

/// <summary>
/// Connects the room service on its first frame and switches driving between online and offline
/// (the stored "online_1on" the driving scenes read).
/// </summary>
public class NetworkController : RoomBehaviour
{
    /// <summary>Only clients of the same version meet in rooms.</summary>
    public const string GameVersion = "1.1.2";

    public const string OnlineKey = "online_1on";

    /// <summary>The per-track event selections cleared when going online: rooms are free roam.</summary>
    public static readonly string[] TrackKeys = ["ACH", "SCOTLAND", "ECR", "HTM", "Minami", "Grange", "Meihan"];

    private GameStores Stores => Services.Get<GameStores>();

    protected override void Awake()
    {
        // A drive alone (or one the server dropped) left the service offline in its local room:
        // the lobby is for meeting people, so it goes back to the server.
        if (Room.OfflineMode)
        {
            Room.OfflineMode = false;
        }
    }

    protected override void Start() => Connect();

    public void Connect()
    {
        if (!Room.IsConnected)
        {
            Room.ConnectUsingSettings(GameVersion);
        }
    }

    public void Disconnect() => StartCoroutine(DisconnectThenOffline());

    public void Reconnect()
    {
        Room.OfflineMode = false;
        Room.Reconnect();
    }

    public void setOnline()
    {
        var save = Stores.SaveFile;
        save.Save(OnlineKey, 1);
        save.Save("israce", 0);
        foreach (var key in TrackKeys)
        {
            Stores.Prefs.SetInt(key, -1);
        }
    }

    public void setOffline() => Stores.SaveFile.Save(OnlineKey, 0);

    private IEnumerator DisconnectThenOffline()
    {
        var room = Room;
        room.Disconnect();
        while (room.IsConnected)
        {
            yield return null;
        }

        room.OfflineMode = true;
    }
}

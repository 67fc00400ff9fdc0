#pragma warning disable CS8981 // the game's established lower-case component names
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Platform;

namespace Crestline.Game.Multiplayer;

/// <summary>
/// The quick launcher: connects, joins the lobby under a random "Player NNNN" name, lists rooms,
/// creates or joins one by name and lets the master start a track. Panels switch by name through
/// the <see cref="menumanager"/>: "Menu", "loading", "room", "error".
/// </summary>
public class lounncher : RoomBehaviour, IRoomCallbacks
{
    public InputField? roomNameInputField;
    public Label? errorText;
    public Label? roomNameText;
    public GameObject? roomListContent;
    public GameObject? playerListContent;
    public GameObject? startGameButton;
    public Func<GameObject, RoomListItem>? MakeRoomItem;
    public Func<GameObject, PlayerListItem>? MakePlayerItem;

    public readonly List<RoomListItem> roomItems = new();

    /// <summary>The host's launcher, the one created last.</summary>
    public static lounncher? InstanceOf(GameHost host) => host.Services.TryGet<lounncher>();

    private menumanager? Menus => menumanager.InstanceOf(Host);

    protected override void Awake() => Services.Set(this);

    protected override void Start()
    {
        Log.Info("connecting");

        // A drive alone left the service offline in its local room; rooms are on the server.
        if (Room.OfflineMode)
        {
            Room.OfflineMode = false;
        }

        if (Room.State == RoomConnectionState.ConnectedToMaster)
        {
            OnConnectedToMaster();
        }
        else if (Room.InLobby)
        {
            OnJoinedLobby();
        }
        else if (!Room.IsConnected)
        {
            Room.ConnectUsingSettings(NetworkController.GameVersion);
        }
    }

    public void OnConnectedToMaster()
    {
        Log.Info("ir M");
        Room.JoinLobby();
        Room.AutomaticallySyncScene = true;
    }

    public void OnJoinedLobby()
    {
        Menus?.OpenMenu("Menu");
        Log.Info("ir L");
        Room.NickName = "Player " + Random.Shared.Next(0, 1000).ToString("0000", System.Globalization.CultureInfo.InvariantCulture);
        OnRoomListUpdate(Array.Empty<RoomInfo>());
    }

    public void CreateRoom()
    {
        var name = roomNameInputField?.Text ?? string.Empty;
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        Room.CreateRoom(name);
        Menus?.OpenMenu("loading");
    }

    public void OnJoinedRoom()
    {
        Menus?.OpenMenu("room");
        if (roomNameText is not null)
        {
            roomNameText.RichText = false;
            roomNameText.Text = Room.CurrentRoom?.Name ?? string.Empty;
        }

        if (playerListContent is not null)
        {
            foreach (var child in playerListContent.Transform.Children.Select(c => c.GameObject).ToList())
            {
                Destroy(child);
            }

            foreach (var p in Room.PlayerList)
            {
                AddPlayer(p);
            }
        }

        startGameButton?.SetActive(Room.IsMasterClient);
    }

    public void OnMasterClientSwitched(RoomPlayer newMaster) => startGameButton?.SetActive(Room.IsMasterClient);

    public void OnCreateRoomFailed(short code, string message)
    {
        if (errorText is not null)
        {
            errorText.RichText = false;
            errorText.Text = "Room Creation Failed: " + message;
        }

        Log.Error("Room Creation Failed: " + message);
        Menus?.OpenMenu("error");
    }

    /// <summary>Takes the room to the Scotland road.</summary>
    public void StartGame() => Start(Content.SceneNumbers.Scotland);

    /// <summary>Takes the room to the English country road.</summary>
    public void StartGame1() => Start(Content.SceneNumbers.EnglishCountryRoad);

    public void LeaveRoom()
    {
        // The service may report the room left at once: the menu it opens then must stay.
        Menus?.OpenMenu("loading");
        Room.LeaveRoom();
    }

    public void JoinRoom(RoomInfo room)
    {
        Room.JoinRoom(room.Name);
        Menus?.OpenMenu("loading");
    }

    // The panel is named "Menu": opening it by another spelling would leave no panel at all.
    // Back on the server after a room: the lobby again, for the room list.
    public void OnLeftRoom()
    {
        Menus?.OpenMenu("Menu");
        if (Room.State == RoomConnectionState.ConnectedToMaster)
        {
            Room.JoinLobby();
        }
    }

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        foreach (var item in roomItems)
        {
            Destroy(item.GameObject);
        }

        roomItems.Clear();
        if (roomListContent is null || MakeRoomItem is null)
        {
            return;
        }

        // Updates carry only what changed: the service's list holds every room still listed.
        foreach (var room in Room.RoomList.Where(r => !r.RemovedFromList))
        {
            var item = MakeRoomItem(roomListContent);
            item.SetUp(room);
            item.GetComponent<UIElement>()!.Position = new System.Numerics.Vector2(0, roomItems.Count * 70);
            roomItems.Add(item);
        }
    }

    public void OnPlayerEnteredRoom(RoomPlayer player) => AddPlayer(player);

    private void AddPlayer(RoomPlayer player)
    {
        if (playerListContent is null || MakePlayerItem is null)
        {
            return;
        }

        var item = MakePlayerItem(playerListContent);
        item.SetUp(player);
    }

    private void Start(int scene)
    {
        if (Room.IsMasterClient)
        {
            Room.LoadLevel(scene);
        }
    }
}

/// <summary>One room in the quick launcher's list; clicking it joins the room.</summary>
public class RoomListItem : Component
{
    public Label? text;

    public RoomInfo? info { get; private set; }

    public void SetUp(RoomInfo room)
    {
        info = room;
        if (text is not null)
        {
            text.RichText = false;
            text.Text = room.Name;
        }
    }

    public void OnClick()
    {
        if (info is not null)
        {
            lounncher.InstanceOf(Host)?.JoinRoom(info);
        }
    }
}

/// <summary>One member in the quick launcher's room; goes when that player or the local player leaves.</summary>
public class PlayerListItem : RoomBehaviour, IRoomCallbacks
{
    public Label? text;

    public RoomPlayer? player { get; private set; }

    // Listens while it exists, also on a hidden panel, so it still goes when its room is left.
    protected override void Awake() => Room.AddCallbackTarget(this);

    protected override void OnDestroy() => Room.RemoveCallbackTarget(this);

    protected override void OnEnable()
    {
    }

    protected override void OnDisable()
    {
    }

    public void SetUp(RoomPlayer p)
    {
        player = p;
        if (text is not null)
        {
            text.RichText = false;
            text.Text = p.NickName;
        }
    }

    public void OnPlayerLeftRoom(RoomPlayer otherPlayer)
    {
        if (player is not null && otherPlayer.ActorNumber == player.ActorNumber)
        {
            Destroy(GameObject);
        }
    }

    public void OnLeftRoom() => Destroy(GameObject);
}

/*
 * Runs the lobby screen on top of the room service's callbacks. Connecting loads the stored nick
 * into the service, which must happen before a room is created because the room's name is built
 * from it. The size and name handlers only fill fields, and nothing reaches the service until
 * CreateRoomOnClick reads them. Room list updates arrive as changes and are merged by room name
 * into roomListings and roomButtons, after which RoomsChanged lets the screen lay the buttons out
 * again.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Core;
using Crestline.Game.Online;
using Crestline.Game.Platform;

namespace Crestline.Game.Multiplayer;

/// <summary>
/// The lobby: nick name, the listed rooms as buttons, the size and name of a room to create
/// (named after its creator and the chosen track).
/// </summary>
public class CustomMatchmakingLobbyController : RoomBehaviour, IRoomCallbacks
{
    public const string MapFile = "onlinemap";
    public const string MapKey = "roomMap";
    /// <summary>
    /// The leading space matters: the room panel compares the stored value exactly with its track
    /// table, where this track is also written with one.
    /// </summary>
    public const string DefaultMap = " Scotland";
    public const string NoNameText = "No name yet: choose one on the account screen";

    public string roomName = string.Empty;
    public int roomSize = 2;
    public List<RoomInfo> roomListings = new();
    public List<RoomButton> roomButtons = new();

    /// <summary>Holds the room buttons; <see cref="MakeRoomButton"/> builds one inside it.</summary>
    public GameObject? roomsContainer;
    /// <summary>
    /// While this or roomsContainer is null, rooms are still recorded in roomListings but get no
    /// button.
    /// </summary>
    public Func<GameObject, RoomButton>? MakeRoomButton;
    public Label? nickLabel;
    public Label? roomSizeText;
    public GameObject? createon;
    public GameObject? createoff;
    public GameObject? loading;
    public GameObject? lobbyConnectButton;
    public GameObject? lobbyPanel;

    private GameStores Stores => Services.Get<GameStores>();

    protected override void Start()
    {
        createoff?.SetActive(true);
        createon?.SetActive(false);
        roomSize = 2;
        ShowSize();
    }

    /// <summary>
    /// A missing lobby panel counts as not open, so the loading object stays shown then too.
    /// </summary>
    protected override void Update() => loading?.SetActive(lobbyPanel is not { ActiveSelf: true });

    public void OnConnectedToMaster()
    {
        Room.AutomaticallySyncScene = true;
        roomListings = new List<RoomInfo>();
        var nick = Stores.Open(AccountManiger.UserNameFile).LoadString(AccountManiger.UserNameKey, string.Empty);
        Room.NickName = nick;
        if (nickLabel is not null)
        {
            // The nick is text a player chose, so tags in it are shown as typed.
            nickLabel.RichText = false;
            nickLabel.Text = nick.Length > 0 ? nick : NoNameText;
        }
    }

    public void Connectback() => OnConnectedToMaster();

    public void JoinLobbyOnClick()
    {
        lobbyConnectButton?.SetActive(true);
        Room.JoinLobby();
    }

    public void MatchmakingCancelOnClick() => Room.LeaveLobby();

    public void next()
    {
        // Sizes wrap within 1 to 8: from 8 the next is 1, and previous() goes from 1 back to 8.
        roomSize = roomSize >= 8 ? 1 : roomSize + 1;
        ShowSize();
    }

    public void previous()
    {
        roomSize = roomSize <= 1 ? 8 : roomSize - 1;
        ShowSize();
    }

    public void RoomNameInputChanged(string text)
    {
        roomName = text ?? string.Empty;
        createon?.SetActive(roomName.Length > 0);
        createoff?.SetActive(roomName.Length == 0);
    }

    /// <summary>The room name others see: creator, the track in brackets, the typed name.</summary>
    public string FullRoomName()
    {
        var map = Stores.Open(MapFile).LoadString(MapKey, DefaultMap);
        // With nick "Ann", no stored track and "drift" typed, this gives "Ann [ Scotland: drift]";
        // the space after the bracket comes from the stored track value.
        return Room.NickName + " [" + map + ": " + roomName + "]";
    }

    public void CreateRoomOnClick()
    {
        Log.Info("Creating room now");
        Room.CreateRoom(FullRoomName(), new RoomOptions(MaxPlayers: roomSize, IsVisible: true, IsOpen: true));
    }

    public void OnCreateRoomFailed(short code, string message) =>
        Log.Warning("Tried to create a new room but failed, there must already be a room with the same name");

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        foreach (var room in rooms)
        {
            // The old entry is dropped first, so a room reported again is replaced rather than
            // listed twice; rooms the update doesn't mention stay as they are.
            var listed = roomListings.FindIndex(r => r.Name == room.Name);
            if (listed >= 0)
            {
                roomListings.RemoveAt(listed);
                var button = roomButtons.Find(b => b.RoomName == room.Name);
                if (button is not null)
                {
                    roomButtons.Remove(button);
                    Destroy(button.GameObject);
                }
            }

            if (room.PlayerCount > 0 && !room.RemovedFromList)
            {
                roomListings.Add(room);
                // A closed or hidden room is listed without a button, so the two lists can differ
                // in length and must be matched by name, not by index.
                if (room.IsOpen && room.IsVisible && roomsContainer is not null && MakeRoomButton is not null)
                {
                    var button = MakeRoomButton(roomsContainer);
                    button.SetRoom(room);
                    roomButtons.Add(button);
                }
            }
        }

        RoomsChanged?.Invoke();
    }

    public void OnJoinedRoom()
    {
        if (roomButtons.Count == 1)
        {
            Destroy(roomButtons[0].GameObject);
            roomButtons.Clear();
        }

        RoomsChanged?.Invoke();
    }

    /// <summary>After the room buttons changed (the screen lays them out again).</summary>
    public event Action? RoomsChanged;

    private void ShowSize()
    {
        if (roomSizeText is not null)
        {
            roomSizeText.Text = roomSize.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Platform;

namespace Crestline.Game.Multiplayer;

/// <summary>
/// Ties the lobby screen to the connection: joins the lobby once connected, says why the
/// connection went (with a reconnect button), and marks driving online while in a room.
/// </summary>
public class LobbyScreenState : RoomBehaviour, IRoomCallbacks
{
    public NetworkController? network;
    public CustomMatchmakingLobbyController? lobby;
    public Label? status;
    public Label? roomTitle;
    public GameObject? reconnect;
    public Label? loadingText;

    protected override void Start()
    {
        // A room left elsewhere (a drive ended) must not leave the next drive waiting for one.
        if (!Room.InRoom)
        {
            network?.setOffline();
        }
        else
        {
            OnJoinedRoom();
        }

        Say(Room.IsConnected ? "Connected" : "Connecting...");

        // Back on the screen with the connection still up (after a drive in a room, or from the
        // garage's menu): no callback will come, so the connected handling and the lobby run now.
        if (Room.State == RoomConnectionState.ConnectedToMaster)
        {
            lobby?.OnConnectedToMaster();
            OnConnectedToMaster();
        }
        else if (Room.InLobby && lobby is not null)
        {
            lobby.OnConnectedToMaster();
            lobby.lobbyConnectButton?.SetActive(true);
            lobby.OnRoomListUpdate(Room.RoomList);
            OnJoinedLobby();
        }
    }

    public void OnConnectedToMaster()
    {
        reconnect?.SetActive(false);
        if (loadingText is not null)
        {
            loadingText.Text = "JOINING THE LOBBY...";
        }

        Say("Connected");
        lobby?.JoinLobbyOnClick();
    }

    /// <summary>Connects again after the connection went.</summary>
    public void Retry()
    {
        if (loadingText is not null)
        {
            loadingText.Text = "CONNECTING TO THE ROOM SERVER...";
        }

        Say("Connecting...");
        network?.Reconnect();
    }

    public void OnJoinedLobby() => Say("In the lobby");

    public void OnDisconnected(string cause)
    {
        Say(cause);
        reconnect?.SetActive(true);
        if (loadingText is not null)
        {
            loadingText.Text = "NOT CONNECTED TO THE ROOM SERVER";
        }

        lobby?.lobbyPanel?.SetActive(false);
        if (GetComponent<CustomMatchmakingRoomController>()?.roomPanel is { } room)
        {
            room.SetActive(false);
        }
    }

    public void OnJoinedRoom()
    {
        network?.setOnline();
        if (roomTitle is not null)
        {
            roomTitle.Text = Room.CurrentRoom?.Name ?? string.Empty;
        }

        Say("In a room");
    }

    public void OnJoinRoomFailed(short code, string message) => Say("Could not join: " + message);

    public void OnCreateRoomFailed(short code, string message) => Say("Could not create the room: " + message);

    public void OnLeftRoom()
    {
        network?.setOffline();
        lobby?.lobbyPanel?.SetActive(true);
        if (GetComponent<CustomMatchmakingRoomController>()?.roomPanel is { } room)
        {
            room.SetActive(false);
        }
    }

    private void Say(string text)
    {
        if (status is not null)
        {
            status.Text = text;
        }
    }
}

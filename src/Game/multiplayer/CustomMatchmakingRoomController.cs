using System.Collections;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content;
using Crestline.Game.Core;
using Crestline.Game.Platform;

namespace Crestline.Game.Multiplayer;

/// <summary>
/// The room panel: the track the room drives, its members, and the start button the master client
/// uses to load the track for everyone in the room.
/// </summary>
public class CustomMatchmakingRoomController : RoomBehaviour, IRoomCallbacks
{
    /// <summary>Handler, scene number, label shown and value stored under "roomMap", per track.</summary>
    public static readonly IReadOnlyList<(string Handler, int Scene, string Label, string Stored)> Tracks =
    [
        ("ACH", SceneNumbers.ACH, "Angeles Crest Highway ", " Angeles Crest Highway"),
        ("Scotland", SceneNumbers.Scotland, "Scotland", " Scotland"),
        ("England", SceneNumbers.EnglishCountryRoad, "English country road", " English country road"),
        ("Grange", SceneNumbers.Grange, "Grange Motor Circuit", " Grange Motor Circuit"),
        ("Meihan", SceneNumbers.Meihan, "Meihan Sportsland ", " Meihan Sportsland"),
        ("EbisuMinami", SceneNumbers.Minami, "Ebisu Minami", " Ebisu Minami"),
        ("HTM", SceneNumbers.HTM, "Horse Thief Mile", " Horse Thief Mile"),
    ];

    /// <summary>The track loaded on start; Scotland until another is chosen.</summary>
    public int multiPlayerSceneIndex = SceneNumbers.Scotland;
    public GameObject? lobbyPanel;
    public GameObject? roomPanel;
    public GameObject? startButton;
    public GameObject? playerListContainer;
    public Func<GameObject, RoomPlayer, GameObject>? MakePlayerEntry;
    public Label? scenename;

    public readonly List<GameObject> playerEntries = new();

    // The track stored on an earlier visit names new rooms, so it is also the one started.
    protected override void Start()
    {
        var stored = Services.Get<GameStores>().Open(CustomMatchmakingLobbyController.MapFile).LoadString(CustomMatchmakingLobbyController.MapKey, CustomMatchmakingLobbyController.DefaultMap);
        foreach (var t in Tracks.Where(t => t.Stored == stored))
        {
            multiPlayerSceneIndex = t.Scene;
            if (scenename is not null)
            {
                scenename.Text = t.Label;
            }
        }
    }

    public void ACH() => Choose(0);

    public void Scotland() => Choose(1);

    public void England() => Choose(2);

    public void Grange() => Choose(3);

    public void Meihan() => Choose(4);

    public void EbisuMinami() => Choose(5);

    public void HTM() => Choose(6);

    /// <summary>Loads the chosen track for the whole room; only the master client may.</summary>
    public void StartGameOnClick()
    {
        if (!Room.IsMasterClient)
        {
            return;
        }

        Room.LoadLevel(multiPlayerSceneIndex);
    }

    public void StartPLS() => Invoke(StartGameOnClick, 2f);

    public void BackOnClick()
    {
        lobbyPanel?.SetActive(true);
        roomPanel?.SetActive(false);
        Room.LeaveRoom();
        Room.LeaveLobby();
        StartCoroutine(RejoinLobby());
    }

    public void OnJoinedRoom()
    {
        lobbyPanel?.SetActive(false);
        roomPanel?.SetActive(true);

        // The joiner sees who is already there, not an empty list until someone else comes.
        RebuildPlayers();
    }

    public void OnPlayerEnteredRoom(RoomPlayer player) => RebuildPlayers();

    public void OnPlayerLeftRoom(RoomPlayer player) => RebuildPlayers();

    public void OnMasterClientSwitched(RoomPlayer newMaster) => startButton?.SetActive(Room.IsMasterClient);

    private void Choose(int index)
    {
        var t = Tracks[index];
        multiPlayerSceneIndex = t.Scene;
        if (scenename is not null)
        {
            scenename.Text = t.Label;
        }

        Services.Get<GameStores>().Open(CustomMatchmakingLobbyController.MapFile).Save(CustomMatchmakingLobbyController.MapKey, t.Stored);
    }

    private void RebuildPlayers()
    {
        foreach (var e in playerEntries)
        {
            Destroy(e);
        }

        playerEntries.Clear();
        if (playerListContainer is not null && MakePlayerEntry is not null)
        {
            foreach (var p in Room.PlayerList)
            {
                playerEntries.Add(MakePlayerEntry(playerListContainer, p));
            }
        }

        startButton?.SetActive(Room.IsMasterClient);
    }

    private IEnumerator RejoinLobby()
    {
        yield return new WaitForSeconds(1f);
        Room.JoinLobby();
    }
}

/*
 * Builds the garage's online-rooms screen in code and hands its pieces to the components that run
 * it. Register hooks Build into the garage's screens and, when a first screen is asked for, drops
 * an OpenGarageScreen into the garage scene. Build makes either a short no-server message or the
 * complete set of panels; from then on the controllers it put on the screen object react to clicks
 * and room callbacks and show or hide the panels they were given. They come back here for list
 * rows, through MakeRoomButton and MakePlayerEntry, and Layout restacks the room buttons after
 * each RoomsChanged. The references are plain fields, so a new widget works only once it is
 * assigned to the component that drives it.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Garage;
using Crestline.Game.Platform;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Multiplayer;

/// <summary>
/// The garage's "ONLINE ROOMS" screen: the lobby panel (rooms, create a room on a track) and the
/// room panel (members, start for the master). Without a room server it says how to set one up.
/// </summary>
public static class LobbyScreen
{
    public const string NoServerText = "Online rooms need a room server.\nStart the game with --rooms HOST:PORT (the server's --rooms-port) to meet other players.";

    private static readonly Color Row = new(30, 36, 48, 235);
    private static readonly Color Dim = new(150, 158, 172);

    public static void Register(Content.CrestlineGame game)
    {
        GarageScreens.For(game.Host).Register(GarageScreens.Rooms, ctx => Build(ctx.Root, ctx.Back));
        QuickRoomsScene.Register(game);
        ChatWindow.Register(game);
        RoomCars.Register(game);
        if (game.Options.GarageScreen is { } first)
        {
            // The handler stays subscribed, so the chosen screen opens on every load of the
            // garage, including the return from a drive, and not just on the first.
            game.Host.Scenes.SceneLoaded += scene =>
            {
                if (scene.Name == Content.SceneNumbers.GarageName)
                {
                    scene.CreateObject("OpenFirstScreen").AddComponent<OpenGarageScreen>().screen = first;
                }
            };
        }
    }

    /// <summary>Builds the screen into <paramref name="root"/>; <paramref name="back"/> leaves it.</summary>
    public static GameObject Build(GameObject root, Action back)
    {
        var screen = root.CreateChild("RoomsScreen");
        screen.AddComponent<Image>().Place(Anchor.Stretch, 0, 120, 0, 0);
        screen.GetComponent<Image>()!.Color = Color.Clear;
        var title = Text(screen, "RoomsTitle", "ONLINE ROOMS", Anchor.TopLeft, 60, 0, 800, 60, 44);
        title.Color = AccentColor;

        // Leaving here, before any controller is added, means that no connection is tried:
        // NetworkController connects in its own Start, so without it on the screen nothing
        // contacts the room service.
        if (!RoomServices.HasServer(root.Host))
        {
            var box = Panel(screen, "NoServer", Anchor.Top, 0, 200, 1100, 300);
            Text(box.GameObject, "NoServerText", NoServerText, Anchor.Stretch, 40, 40, 40, 120, 34, TextAlign.Center);
            Button(box.GameObject, "NoServerBack", "BACK", Anchor.Bottom, 0, -30, 260, 76, back);
            return screen;
        }

        // Adding this component is what starts the connection: its Awake takes the service out of
        // offline mode and its Start connects if that is still needed.
        var network = screen.AddComponent<NetworkController>();
        var lobby = screen.AddComponent<CustomMatchmakingLobbyController>();
        var picker = screen.AddComponent<CustomMatchmakingRoomController>();
        // Must sit on the same object as the room controller: it finds the room panel to hide with
        // GetComponent<CustomMatchmakingRoomController>() and skips that step silently when there
        // is none. Its network and lobby fields are read in its Start with null checks, so leaving
        // them unset would not throw but would leave the lobby unjoined.
        var glue = screen.AddComponent<LobbyScreenState>();
        glue.network = network;
        glue.lobby = lobby;

        Button(screen, "QuickRoomsButton", "QUICK ROOMS", Anchor.TopLeft, 880, 0, 260, 60, () => root.Host.Scenes.LoadScene(QuickRoomsScene.Name), 26);
        var status = Text(screen, "RoomsStatus", string.Empty, Anchor.TopRight, -60, 10, 640, 50, 28, TextAlign.Right, Dim);
        // This label shows disconnect causes and failure messages passed on from the room service,
        // so markup in them has to appear as plain text.
        status.RichText = false;
        glue.status = status;
        var reconnect = Button(screen, "RoomsReconnect", "RECONNECT", Anchor.TopRight, -60, 64, 260, 60, glue.Retry, 26);
        glue.reconnect = reconnect.GameObject;
        // Hidden until LobbyScreenState.OnDisconnected shows it; OnConnectedToMaster hides it
        // again.
        reconnect.GameObject.SetActive(false);

        var loading = Panel(screen, "RoomsLoading", Anchor.Top, 0, 300, 700, 140);
        glue.loadingText = Text(loading.GameObject, "RoomsLoadingText", "CONNECTING TO THE ROOM SERVER...", Anchor.Stretch, 0, 0, 0, 0, 34, TextAlign.Center);
        lobby.loading = loading.GameObject;

        // Lobby panel: room list on the left, a new room on the right.
        var lobbyPanel = screen.CreateChild("LobbyPanel");
        lobbyPanel.AddComponent<Image>().Place(Anchor.Stretch, 0, 70, 0, 0);
        lobbyPanel.GetComponent<Image>()!.Color = Color.Clear;
        lobbyPanel.SetActive(false);
        lobby.lobbyPanel = lobbyPanel;
        // The connect button is the panel itself. When the screen opens with the client already in
        // the lobby, LobbyScreenState.Start activates lobbyConnectButton, and through this
        // assignment that brings up the whole lobby panel.
        lobby.lobbyConnectButton = lobbyPanel;
        picker.lobbyPanel = lobbyPanel;

        var list = Panel(lobbyPanel, "RoomList", Anchor.TopLeft, 60, 0, 1000, 800);
        Text(list.GameObject, "RoomListTitle", "OPEN ROOMS", Anchor.TopLeft, 30, 20, 600, 50, 34);
        var empty = Text(list.GameObject, "RoomListEmpty", "No open rooms yet: create one.", Anchor.TopLeft, 30, 90, 900, 50, 28, TextAlign.Left, Dim);
        var rooms = list.GameObject.CreateChild("RoomContainer");
        // The clear image gives the container its rectangle without a visible background. With 20
        // left free on both sides of the 1000 wide list it is 960 wide, the width MakeRoomButton
        // uses.
        rooms.AddComponent<Image>().Place(Anchor.Stretch, 20, 80, 20, 20);
        rooms.GetComponent<Image>()!.Color = Color.Clear;
        lobby.roomsContainer = rooms;
        lobby.MakeRoomButton = MakeRoomButton;
        lobby.RoomsChanged += () => Layout(lobby, empty);

        var create = Panel(lobbyPanel, "CreateRoom", Anchor.TopRight, -60, 0, 740, 800);
        var c = create.GameObject;
        Text(c, "CreateTitle", "CREATE A ROOM", Anchor.TopLeft, 30, 20, 600, 50, 34);
        Text(c, "NickCaption", "DRIVER", Anchor.TopLeft, 30, 90, 200, 40, 26, TextAlign.Left, Dim);
        lobby.nickLabel = Text(c, "NickLabel", string.Empty, Anchor.TopLeft, 240, 90, 470, 40, 28);
        var name = Input(c, "RoomNameInput", "Room name", Anchor.TopLeft, 30, 150, 680, 64, limit: 24);
        name.ValueChanged += lobby.RoomNameInputChanged;
        Text(c, "SizeCaption", "PLAYERS", Anchor.TopLeft, 30, 240, 200, 60, 26, TextAlign.Left, Dim);
        Button(c, "SizePrevious", "<", Anchor.TopLeft, 240, 240, 70, 60, lobby.previous);
        lobby.roomSizeText = Text(c, "RoomSizeText", "2", Anchor.TopLeft, 320, 240, 90, 60, 34, TextAlign.Center);
        Button(c, "SizeNext", ">", Anchor.TopLeft, 420, 240, 70, 60, lobby.next);
        Text(c, "TrackCaption", "TRACK", Anchor.TopLeft, 30, 320, 200, 40, 26, TextAlign.Left, Dim);
        picker.scenename = Text(c, "SceneName", "Scotland", Anchor.TopLeft, 240, 320, 470, 40, 28, TextAlign.Left, AccentColor);
        // Paired by index with CustomMatchmakingRoomController.Tracks, which supplies the labels:
        // both must keep the same order, or a button would name one track and pick another. A
        // track added to Tracks gets no button until its handler is added here, and a handler
        // without a Tracks entry runs past the end of that table.
        var handlers = new Action[] { picker.ACH, picker.Scotland, picker.England, picker.Grange, picker.Meihan, picker.EbisuMinami, picker.HTM };
        for (var i = 0; i < handlers.Length; i++)
        {
            var (handler, _, label, _) = CustomMatchmakingRoomController.Tracks[i];
            // Two columns, filled row by row. For i = 5 the column is 5 % 2 = 1, so x = 30 + 345 =
            // 375, and the row is 5 / 2 = 2, so y = 380 + 140 = 520.
            Button(c, "Track" + handler, label.Trim(), Anchor.TopLeft, 30 + (i % 2 * 345), 380 + (i / 2 * 70), 335, 60, handlers[i], 24);
        }

        var on = Button(c, "CreateOn", "CREATE ROOM", Anchor.Bottom, 0, -30, 400, 80, lobby.CreateRoomOnClick);
        on.Color = AccentColor;
        // Same place and size as the button above, but with no click handler and greyed out. Build
        // hides neither; the lobby controller receives both, as createon and createoff, to choose
        // between them.
        var off = Button(c, "CreateOff", "CREATE ROOM", Anchor.Bottom, 0, -30, 400, 80);
        off.Interactable = false;
        off.Color = new Color(44, 52, 68, 140);
        off.Caption!.Color = Dim;
        lobby.createon = on.GameObject;
        lobby.createoff = off.GameObject;

        // Room panel: who is in, start for the master, back to the lobby.
        var roomPanel = Panel(screen, "RoomPanel", Anchor.Top, 0, 70, 1100, 800);
        var r = roomPanel.GameObject;
        roomPanel.GameObject.SetActive(false);
        picker.roomPanel = r;
        glue.roomTitle = Text(r, "RoomName", string.Empty, Anchor.TopLeft, 30, 20, 1040, 50, 34);
        // A room's name is text a player typed, so it is shown literally.
        glue.roomTitle.RichText = false;
        Text(r, "PlayersCaption", "DRIVERS", Anchor.TopLeft, 30, 90, 400, 40, 26, TextAlign.Left, Dim);
        var players = r.CreateChild("PlayerList");
        players.AddComponent<Image>().Place(Anchor.Stretch, 30, 140, 30, 130);
        players.GetComponent<Image>()!.Color = Color.Clear;
        picker.playerListContainer = players;
        // The controller's delegate takes just a holder and a player; the lambda adds the picker,
        // which MakePlayerEntry needs for the row's position and the host mark.
        picker.MakePlayerEntry = (holder, p) => MakePlayerEntry(holder, p, picker);
        var start = Button(r, "StartGame", "START", Anchor.BottomRight, -30, -30, 300, 80, picker.StartGameOnClick);
        start.Color = AccentColor;
        picker.startButton = start.GameObject;
        start.GameObject.SetActive(false);
        Button(r, "RoomBack", "LEAVE ROOM", Anchor.BottomLeft, 30, -30, 300, 80, picker.BackOnClick);
        return screen;
    }

    /// <summary>
    /// Makes one room row at the top of the holder with empty labels; Layout moves it to its place
    /// in the list.
    /// </summary>
    private static RoomButton MakeRoomButton(GameObject holder)
    {
        var b = Button(holder, "RoomButton", string.Empty, Anchor.TopLeft, 0, 0, 960, 64);
        b.Color = Row;
        var rb = b.GameObject.AddComponent<RoomButton>();
        rb.nameText = Text(b.GameObject, "RoomButtonName", string.Empty, Anchor.Left, 20, 0, 760, 50, 28);
        rb.sizeText = Text(b.GameObject, "RoomButtonSize", string.Empty, Anchor.Right, -20, 0, 160, 50, 28, TextAlign.Right);
        // Attached afterwards because the handler belongs to the RoomButton component, which can
        // be added only once the button's object exists.
        b.OnClick(rb.JoinRoomOnClick, nameof(RoomButton.JoinRoomOnClick));
        return rb;
    }

    /// <summary>
    /// Places the row by the number of entries the picker already holds, so it must be called
    /// before the new row is added to playerEntries: with two entries there, the third goes to y =
    /// 2 * 60 = 120.
    /// </summary>
    private static GameObject MakePlayerEntry(GameObject holder, RoomPlayer player, CustomMatchmakingRoomController picker)
    {
        var row = Panel(holder, "PlayerEntry", Anchor.TopLeft, 0, picker.playerEntries.Count * 60, 1040, 54, Row);
        var nick = Text(row.GameObject, "PlayerName", player.NickName, Anchor.Left, 20, 0, 800, 44, 28);
        nick.RichText = false;
        // Decided once, when the row is made: a later change of master shows only after the rows
        // are rebuilt. With no master client the comparison is false and no row is marked.
        if (picker.Room.MasterClient?.ActorNumber == player.ActorNumber)
        {
            Text(row.GameObject, "PlayerHost", "HOST", Anchor.Right, -20, 0, 160, 44, 24, TextAlign.Right, AccentColor);
        }

        return row.GameObject;
    }

    /// <summary>
    /// Stacks the live room buttons 72 apart, which leaves 8 between rows of 64, and shows the "no
    /// open rooms" line when there are none.
    /// </summary>
    private static void Layout(CustomMatchmakingLobbyController lobby, Label empty)
    {
        // Destroyed buttons can still be in the list. Numbering only the survivors closes the
        // gaps: if the second of three is gone, the third moves up to y = 72.
        var shown = lobby.roomButtons.Where(b => !b.IsDestroyed && !b.GameObject.IsDestroyed).ToList();
        for (var i = 0; i < shown.Count; i++)
        {
            shown[i].GetComponent<Button>()!.Position = new System.Numerics.Vector2(0, i * 72);
        }

        empty.GameObject.SetActive(shown.Count == 0);
    }
}

/// <summary>Opens one garage screen once the hub is up (the --garage-screen option), then goes.</summary>
public class OpenGarageScreen : Component
{
    public string screen = string.Empty;

    /// <summary>
    /// Looks for the hub on each frame, since it may not exist yet when the scene has just loaded.
    /// </summary>
    protected override void Update()
    {
        if (Host.Scenes.FindObjectOfType<GarageHub>(true) is { } hub)
        {
            if (hub.Has(screen))
            {
                hub.Open(screen);
            }
            else
            {
                Log.Warning($"--garage-screen: the garage has no screen '{screen}'");
            }

            // Goes whether or not the screen was found, so an unknown name is warned about once
            // and not on every frame.
            Destroy(GameObject);
        }
    }
}

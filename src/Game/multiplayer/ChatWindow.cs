using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Platform;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Multiplayer;

/// <summary>Puts the room chat into driving scenes when a room server is set up.</summary>
public static class ChatWindow
{
    public static void Register(Content.CrestlineGame game) => game.Host.Scenes.SceneLoaded += scene =>
    {
        if (Core.TrackIdentities.IsDrivingScene(scene.Name) && RoomServices.HasServer(scene.Host))
        {
            Build(scene);
        }
    };

    /// <summary>The chat object (a room object every member may call) with its window, closed.</summary>
    public static ChatManiger Build(Scene scene)
    {
        var screen = Screen(scene, "ChatRoot");
        screen.RaycastTarget = false;

        // Over the driving screen (its minimap sits where the open window reaches), under the pause menu.
        screen.Order = 200;
        var root = screen.GameObject;
        root.AddComponent<NetworkView>();
        var chat = root.AddComponent<ChatManiger>();
        chat.view = root.GetComponent<NetworkView>();

        var panel = Panel(root, "ChatPanel", Anchor.Left, 30, 0, 720, 600, new Color(14, 18, 26, 215));
        var window = panel.GameObject.AddComponent<ChatWindoOpen>();
        window.panel = panel;
        var p = panel.GameObject;
        Text(p, "ChatTitle", "ROOM CHAT", Anchor.TopLeft, 24, 14, 400, 44, 30, TextAlign.Left, AccentColor);
        chat.chatText = Text(p, "ChatText", string.Empty, Anchor.Stretch, 24, 70, 24, 110, 24);
        chat.inputField = Input(p, "ChatInput", "Say something", Anchor.BottomLeft, 24, -24, 470, 64, limit: ChatManiger.MaxLength);
        chat.inputField.EndEdit += _ => chat.submit();
        Button(p, "ChatSend", "SEND", Anchor.BottomRight, -120, -24, 100, 64, chat.submit, 24).Color = AccentColor;
        var shown = root.AddComponent<ChatShown>();
        shown.chat = chat;
        shown.window = window;
        Button(p, "ChatClose", "X", Anchor.TopRight, -14, 14, 56, 50, shown.Close, 26);

        // One button each way, so the window never slides twice.
        var open = Button(root, "ChatOpen", "CHAT", Anchor.Left, 30, -340, 140, 60, shown.Open, 26);
        shown.openButton = open.GameObject;
        var dot = Panel(open.GameObject, "ChatBlueDot", Anchor.TopRight, 8, -8, 22, 22, new Color(40, 140, 255));
        dot.GameObject.SetActive(false);
        chat.bluedot = dot.GameObject;
        return chat;
    }
}

/// <summary>
/// Keeps the chat to a live room: the CHAT button only while the player is in a room on the
/// server (not after a drop, back once in a room again), and while the window is open the
/// minimap under it is put away and comes back when it closes.
/// </summary>
public sealed class ChatShown : Component
{
    public ChatManiger? chat;
    public ChatWindoOpen? window;
    public GameObject? openButton;

    private GameObject? hiddenMap;

    /// <summary>Whether the window is in sight.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Whether the player is in a room on the server, not the local stand-in.</summary>
    public bool Live => RoomServices.Ensure(Host) is { InRoom: true, OfflineMode: false };

    public void Open()
    {
        if (IsOpen || !Live)
        {
            return;
        }

        IsOpen = true;
        window?.MoveBack();
        chat?.CheckNew();
        openButton?.SetActive(false);

        // The window reaches over the map's corner: put the map away while it is open.
        if (Events.DrivingContext.Of(this)?.PlayerCar?.GetComponentInChildren<Presentation.Minimap>() is { } map)
        {
            hiddenMap = map.GameObject;
            hiddenMap.SetActive(false);
        }
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        window?.Move();
        chat?.CheckReset();
        if (hiddenMap is { IsDestroyed: false })
        {
            hiddenMap.SetActive(true);
        }

        hiddenMap = null;
    }

    protected override void LateUpdate()
    {
        var live = Live;
        if (!live)
        {
            Close();
        }

        openButton?.SetActive(live && !IsOpen);
    }
}

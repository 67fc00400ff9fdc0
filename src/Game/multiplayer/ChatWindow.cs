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
        Button? open = null;
        Button(p, "ChatClose", "X", Anchor.TopRight, -14, 14, 56, 50, () =>
        {
            window.Move();
            chat.CheckReset();
            open?.GameObject.SetActive(true);
        }, 26);

        // One button each way, so the window never slides twice.
        open = Button(root, "ChatOpen", "CHAT", Anchor.Left, 30, -340, 140, 60, () =>
        {
            window.MoveBack();
            chat.CheckNew();
            open!.GameObject.SetActive(false);
        }, 26);
        var dot = Panel(open.GameObject, "ChatBlueDot", Anchor.TopRight, 8, -8, 22, 22, new Color(40, 140, 255));
        dot.GameObject.SetActive(false);
        chat.bluedot = dot.GameObject;
        return chat;
    }
}

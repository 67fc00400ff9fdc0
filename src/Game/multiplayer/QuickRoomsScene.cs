/*
 * Builds the room launcher's scene in code: one root object holds the menu manager, the launcher
 * and four panels named Menu, loading, room and error. Build hands the launcher its labels, input
 * field, list holders and two row factories, and wires button clicks to its methods. The panels
 * start closed and are opened through the manager by name. Register gives the host's scene list
 * Build as the callback for this scene's name and number.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Multiplayer;

/// <summary>The quick rooms scene: the simple launcher's panels, switched by name.</summary>
public static class QuickRoomsScene
{
    public const string Name = "QuickRooms";
    public const int Number = 80;

    private static readonly Color Row = new(30, 36, 48, 235);

    public static void Register(Content.CrestlineGame game) => game.Host.Scenes.Register(Name, Number, Build);

    public static void Build(Scene scene)
    {
        var root = Screen(scene, "QuickRoomsRoot", new Color(12, 14, 20)).GameObject;
        var menus = root.AddComponent<menumanager>();
        var launcher = root.AddComponent<lounncher>();
        var title = Text(root, "QuickRoomsTitle", "QUICK ROOMS", Anchor.TopLeft, 60, 40, 800, 60, 44);
        title.Color = AccentColor;
        Button(root, "QuickRoomsGarage", "GARAGE", Anchor.TopRight, -60, 40, 260, 70, () =>
        {
            // The room service is held by the host, not by this scene, so the room is left
            // explicitly before the garage loads.
            RoomServices.Ensure(scene.Host).LeaveRoom();
            scene.Host.Scenes.LoadScene(Content.SceneNumbers.GarageName);
        });

        // Makes a panel, lists it with the manager and closes it. The name is the key for
        // OpenMenu, so renaming "Menu" here means changing the BACK button's call too.
        Menu Panel(string name)
        {
            // UiBuilder is spelled out because this local function hides the imported Panel
            // method.
            var p = UiBuilder.Panel(root, "Panel_" + name, Anchor.Top, 0, 160, 1200, 820);
            var m = p.GameObject.AddComponent<Menu>();
            m.menuName = name;
            menus.menus.Add(m);
            m.Close();
            return m;
        }

        var main = Panel("Menu").GameObject;
        Text(main, "FindTitle", "ROOMS", Anchor.TopLeft, 30, 20, 600, 50, 34);
        var list = main.CreateChild("RoomListContent");
        list.AddComponent<Image>().Place(Anchor.Stretch, 30, 80, 30, 220);
        list.GetComponent<Image>()!.Color = Color.Clear;
        launcher.roomListContent = list;
        launcher.MakeRoomItem = holder =>
        {
            var b = Button(holder, "RoomListItem", string.Empty, Anchor.TopLeft, 0, 0, 1140, 60);
            b.Color = Row;
            var item = b.GameObject.AddComponent<RoomListItem>();
            // The item writes to the button's own caption, so its text becomes the label the
            // player clicks.
            item.text = b.Caption;
            b.OnClick(item.OnClick, nameof(RoomListItem.OnClick));
            return item;
        };
        launcher.roomNameInputField = Input(main, "QuickRoomName", "Room name", Anchor.BottomLeft, 30, -110, 760, 70, limit: 24);
        Button(main, "QuickCreate", "CREATE ROOM", Anchor.BottomRight, -30, -110, 340, 70, launcher.CreateRoom).Color = AccentColor;

        var loading = Panel("loading").GameObject;
        Text(loading, "QuickLoadingText", "LOADING...", Anchor.Stretch, 0, 0, 0, 0, 40, TextAlign.Center);

        var room = Panel("room").GameObject;
        launcher.roomNameText = Text(room, "QuickRoomTitle", string.Empty, Anchor.TopLeft, 30, 20, 1140, 50, 34);
        var players = room.CreateChild("PlayerListContent");
        players.AddComponent<Image>().Place(Anchor.Stretch, 30, 90, 30, 140);
        players.GetComponent<Image>()!.Color = Color.Clear;
        launcher.playerListContent = players;
        launcher.MakePlayerItem = holder =>
        {
            // The child count is read before the row is created: the first row sits at 0, the
            // third at 2 * 60 = 120, and a height of 54 leaves a gap of 6.
            var row = UiBuilder.Panel(holder, "PlayerListItem", Anchor.TopLeft, 0, holder.Transform.Children.Count * 60, 1140, 54, Row);
            var item = row.GameObject.AddComponent<PlayerListItem>();
            item.text = Text(row.GameObject, "PlayerListName", string.Empty, Anchor.Left, 20, 0, 1000, 44, 28);
            return item;
        };
        // One clear holder carries both start buttons, so the launcher's single startGameButton
        // reference covers the pair.
        var start = room.CreateChild("StartButtons");
        start.AddComponent<Image>().Place(Anchor.Bottom, 0, -30, 760, 80);
        start.GetComponent<Image>()!.Color = Color.Clear;
        Button(start, "QuickStartScotland", "START: SCOTLAND", Anchor.Left, 0, 0, 370, 80, launcher.StartGame, 26).Color = AccentColor;
        Button(start, "QuickStartEngland", "START: ENGLAND", Anchor.Right, 0, 0, 370, 80, launcher.StartGame1, 26).Color = AccentColor;
        launcher.startGameButton = start;
        Button(room, "QuickLeave", "LEAVE ROOM", Anchor.BottomLeft, 30, -140, 300, 70, launcher.LeaveRoom, 26);

        var error = Panel("error").GameObject;
        launcher.errorText = Text(error, "QuickErrorText", string.Empty, Anchor.Top, 0, 200, 1100, 120, 32, TextAlign.Center);
        Button(error, "QuickErrorBack", "BACK", Anchor.Bottom, 0, -40, 260, 76, () => menus.OpenMenu("Menu"));
    }
}

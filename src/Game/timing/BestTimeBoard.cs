using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Events;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Timing;

/// <summary>
/// Builds the best-time board: a tab per page, every result slot's best and medal pictures, the
/// track buttons that record "MAP", and the completion figure. It can sit in a menu scene of its
/// own ("BestTimes", with a way back to the garage) or inside another screen.
/// </summary>
public static class BestTimeBoard
{
    public const string SceneName = "BestTimes";
    public const int SceneNumber = 40;

    private static readonly (BoardPage Page, string Caption, string Handler)[] Pages =
    {
        (BoardPage.Sprint, "SPRINT", nameof(LapTimeManager.LoadSprint)),
        (BoardPage.Circuit, "CIRCUIT", nameof(LapTimeManager.LoadCircuit)),
        (BoardPage.HillClimb, "HILL CLIMB", nameof(LapTimeManager.LoadHillClimb)),
        (BoardPage.Drift, "DRIFT", nameof(LapTimeManager.LoadDrift)),
    };

    /// <summary>Registers the board's own menu scene.</summary>
    public static void Register(Content.CrestlineGame game) =>
        game.Host.Scenes.Register(SceneName, SceneNumber, scene =>
        {
            var root = Screen(scene, "BoardCanvas", new Color(24, 28, 36));
            Text(root.GameObject, "Header", "BEST TIMES", Anchor.TopLeft, 40, 24, 600, 70, 56, color: AccentColor);
            Button(root.GameObject, "Back", "GARAGE", Anchor.TopRight, -40, 24, 260, 70, () => EventHud.Change(root.GameObject, EventHud.MenuScene));
            Build(root.GameObject);
        });

    /// <summary>Builds the board under <paramref name="parent"/>; the Sprint page is shown and every page filled when it starts.</summary>
    public static (LapTimeManager Board, Progress Progress) Build(GameObject parent)
    {
        var panel = Panel(parent, "BestTimeBoard", Anchor.TopLeft, 40, 110, 1840, 940);
        var board = panel.GameObject.AddComponent<LapTimeManager>();
        panel.GameObject.AddComponent<BoardOpener>().board = board;

        var progress = panel.GameObject.AddComponent<Progress>();
        progress.ProgressText = Text(panel.GameObject, "ProgressText", "COMPLETED 0%", Anchor.TopRight, -20, 20, 420, 60, 36, TextAlign.Right, AccentColor);

        // Track buttons: the track the player picks here is the one the driving scene judges.
        var tracks = panel.GameObject.CreateChild("Tracks");
        tracks.AddComponent<UIElement>().Place(Anchor.TopLeft, 20, 860, 1800, 70);
        var trackButtons = new Dictionary<string, Button>();
        void MarkTrack(string? code)
        {
            foreach (var (c, b) in trackButtons)
            {
                b.Color = c == code ? AccentColor : ButtonColor;
            }
        }

        for (var i = 0; i < EventCatalogue.Tracks.Count; i++)
        {
            var t = EventCatalogue.Tracks[i];
            var b = Button(tracks, "Track" + t.Code, t.Name, Anchor.TopLeft, i * 257, 0, 247, 70, size: 22).Bind(board, t.Code);
            b.OnClick(() => MarkTrack(t.Code), "MarkTrack");
            trackButtons[t.Code] = b;
        }

        // The track chosen last shows as chosen when the board opens.
        MarkTrack(parent.Host.Services.TryGet<Core.GameStores>()?.Selection.Track);

        var pages = new Dictionary<BoardPage, GameObject>();
        var tabs = new Dictionary<BoardPage, Button>();
        for (var p = 0; p < Pages.Length; p++)
        {
            var (page, caption, handler) = Pages[p];
            var list = panel.GameObject.CreateChild("Page" + page);
            list.AddComponent<UIElement>().Place(Anchor.TopLeft, 20, 100, 1800, 750);
            pages[page] = list;
            var rows = LapTimeManager.Rows.Where(r => r.Page == page).ToList();
            var perColumn = Math.Max(1, (rows.Count + 1) / 2);
            for (var i = 0; i < rows.Count; i++)
            {
                Row(list, rows[i], board, i / perColumn, i % perColumn);
            }

            var tab = Button(panel.GameObject, "Tab" + page, caption, Anchor.TopLeft, 20 + (p * 250), 20, 230, 64, size: 28);
            tab.Bind(board, handler);
            tab.OnClick(() => Show(pages, tabs, page), "ShowPage");
            tabs[page] = tab;
        }

        Show(pages, tabs, BoardPage.Sprint);
        return (board, progress);
    }

    /// <summary>Lets a menu's track buttons record "MAP" through the board's track handlers.</summary>
    public static void FollowTracks(RaceMenu menu, LapTimeManager board) =>
        menu.TrackChosen += code => HandlerCache.Resolve(board, code)();

    private static void Show(Dictionary<BoardPage, GameObject> pages, Dictionary<BoardPage, Button> tabs, BoardPage page)
    {
        foreach (var (p, go) in pages)
        {
            go.SetActive(p == page);
        }

        // The tab of the page shown is marked, as on the race selection.
        foreach (var (p, tab) in tabs)
        {
            tab.Color = p == page ? AccentColor : ButtonColor;
        }
    }

    private static void Row(GameObject list, BoardRow row, LapTimeManager board, int column, int line)
    {
        var slot = row.Slot;
        var bg = Panel(list, "Row" + row.BestKey, Anchor.TopLeft, column * 905, line * 68, 895, 62, new Color(30, 36, 48));
        var caption = slot.Event.Title + (slot.ClassGroup == 0 ? "  D C B" : "  A S1 S2 X");
        Text(bg.GameObject, "Title", caption, Anchor.Left, 12, 0, 480, 56, 20);
        row.Label(board) = Text(bg.GameObject, "Best", "-:-:-", Anchor.Left, 490, 0, 280, 56, 22);
        row.Gold(board) = Picture(bg.GameObject, "gold", EventHud.GoldColor, 0);
        row.Silver(board) = Picture(bg.GameObject, "silver", EventHud.SilverColor, 1);
        row.Bronze(board) = Picture(bg.GameObject, "bronze", EventHud.BronzeColor, 2);
    }

    private static GameObject Picture(GameObject parent, string name, Color color, int slotIndex)
    {
        var img = Panel(parent, name, Anchor.Right, -12 - ((2 - slotIndex) * 40), 0, 32, 32, color);
        img.GameObject.SetActive(false);
        return img.GameObject;
    }
}

/// <summary>Fills every page of the board when its screen opens.</summary>
public class BoardOpener : Component
{
    public LapTimeManager? board;

    protected override void OnEnable() => board?.LoadAll();
}

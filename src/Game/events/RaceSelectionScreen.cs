/*
 * Builds the race selection as one panel object carrying two cooperating components:
 * UIRaceselection, which receives the bound button handlers, and RaceMenu, which shows the list
 * for the current track and mode and colours the buttons. Build creates both first, because the
 * later steps wire buttons to them and fill RaceMenu's dictionaries and UIRaceselection's fields.
 * A tab or track click goes to RaceMenu, which activates one list; an entry click goes to its
 * bound handler and then to a recolouring. DRIVE leaves through RaceMenu.Drive and the loading
 * screen.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Garage;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Events;

/// <summary>
/// Builds the race selection of the garage: mode tabs, track buttons, one entry list per track and
/// mode, the chosen event's title and targets, and the start panel with one start group per track.
/// </summary>
public static class RaceSelectionScreen
{
    public const string LowerCaption = "Classes D-B";
    public const string UpperCaption = "Classes A-X";
    public const string AnyCaption = "Any class";

    public static UIRaceselection Build(GameObject parent, PerformanceTuning perf)
    {
        var panel = Panel(parent, "RaceSelection", Anchor.TopLeft, 40, 110, 1840, 930);
        var ui = panel.GameObject.AddComponent<UIRaceselection>();
        var menu = panel.GameObject.AddComponent<RaceMenu>();
        menu.selection = ui;
        // Child of the parent rather than of the panel, so the loading screen does not depend on
        // the panel being active.
        menu.go = parent.CreateChild("LoadingScreen").AddComponent<Presentation.LoadingScreen>();
        ui.index = perf;

        // Mode tabs.
        var tabs = new (string Caption, string Handler, EventMode Mode)[] { ("FREE ROAM", "freeroam", EventMode.FreeRoam), ("RACE", "race", EventMode.Timed), ("DRIFT", "drift", EventMode.Drift) };
        for (var i = 0; i < tabs.Length; i++)
        {
            var (caption, handler, mode) = tabs[i];
            var b = Button(panel.GameObject, "Tab" + handler, caption, Anchor.TopLeft, 20 + (i * 250), 20, 230, 70);
            // The click has two receivers: the handler bound by name on the selection, and
            // ShowMode, which switches the visible list. The name is a plain string, so the
            // compiler does not catch a renamed handler.
            b.Bind(ui, handler);
            b.OnClick(() => menu.ShowMode(mode), nameof(RaceMenu.ShowMode));
            menu.TabButtons[mode] = b;
        }

        // Track buttons.
        for (var i = 0; i < EventCatalogue.Tracks.Count; i++)
        {
            // Declared inside the loop so each click closure keeps its own track; capturing i
            // instead would leave all closures with its final value.
            var t = EventCatalogue.Tracks[i];
            menu.TrackButtons[t.Code] = Button(panel.GameObject, "Track" + t.Code, t.Name, Anchor.TopLeft, 20, 120 + (i * 92), 380, 80, () => menu.ShowTrack(t.Code), 28);
        }

        // Entry lists, one per track and mode: a row per event, a button per class group.
        foreach (var t in EventCatalogue.Tracks)
        {
            foreach (var mode in new[] { EventMode.FreeRoam, EventMode.Timed, EventMode.Drift })
            {
                var list = panel.GameObject.CreateChild($"Entries{t.Code}{mode}");
                list.AddComponent<UIElement>().Place(Anchor.TopLeft, 430, 120, 720, 780);
                // Event indices in order of first appearance; an index's position here is its row
                // number. Entries with indices 4, 4, 7 give rows 0, 0, 1, placed at y 0, 0 and 92,
                // so the class groups of one event share a row and one caption.
                var rows = new List<int>();
                foreach (var (handler, track, index, group) in UIRaceselection.Entries)
                {
                    var ev = EventCatalogue.Find(track, index);
                    if (track != t.Code || ev is null || ev.Mode != mode)
                    {
                        continue;
                    }

                    var row = rows.IndexOf(index);
                    if (row < 0)
                    {
                        row = rows.Count;
                        rows.Add(index);
                        var kind = Text(list, "Kind" + index, KindOf(ev), Anchor.TopLeft, 0, row * 92, 300, 80, 28);
                        kind.Align = TextAlign.Left;
                    }

                    // Both layouts end at the list's width of 720: free roam is one button from
                    // 300, 420 wide, while group 0 starts at 300 and group 1 at 515, each 205
                    // wide.
                    var (x, w) = index < 0 ? (300f, 420f) : (300f + (group * 215f), 205f);
                    var caption = index < 0 ? AnyCaption : group == 0 ? LowerCaption : UpperCaption;
                    var entry = Button(list, "Entry" + handler, caption, Anchor.TopLeft, x, row * 92, w, 80, size: 26).Bind(ui, handler);
                    // MarkChosen reads the stored selection and the Armed state, so it has to run
                    // after the bound handler has changed them.
                    entry.OnClick(menu.MarkChosen);
                    // Free roam is stored under group -1 whatever group its entry carries, the key
                    // form RaceMenu documents.
                    menu.EntryButtons[(track, index, index < 0 ? -1 : group)] = entry;
                }

                if (rows.Count == 0)
                {
                    // Said plainly, so an empty list is not taken for a screen still loading.
                    var what = mode == EventMode.Drift ? "drift events" : "races";
                    Text(list, "Unavailable", $"No {what} on {t.Name}.\nPick another track or mode.", Anchor.TopLeft, 0, 0, 720, 120, 30, TextAlign.Left, new Color(170, 176, 190));
                    // Refresh greys the track's button under this mode from this set, unless that
                    // track is the chosen one.
                    menu.Unavailable.Add((t.Code, mode));
                }

                menu.Lists[(t.Code, mode)] = list;
            }
        }

        // Chosen event: title and targets.
        var info = Panel(panel.GameObject, "EventInfo", Anchor.TopLeft, 1180, 120, 640, 520, new Color(30, 36, 48));
        ui.title = Text(info.GameObject, "title", "Choose an event", Anchor.TopLeft, 20, 20, 600, 90, 34);
        (GameObject Row, Label Text) TargetRow(string name, string caption, Color color, int n)
        {
            // Rows are 84 high at a pitch of 100, so n = 2 starts at 340 and ends at 424, inside
            // the 520 high panel.
            var rowImg = Panel(info.GameObject, "o" + name, Anchor.TopLeft, 20, 140 + (n * 100), 600, 84, new Color(40, 48, 62));
            Panel(rowImg.GameObject, "Medal", Anchor.Left, 14, 0, 56, 56, color);
            Text(rowImg.GameObject, "Caption", caption, Anchor.Left, 90, 0, 200, 60, 30);
            return (rowImg.GameObject, Text(rowImg.GameObject, name, "-", Anchor.Right, -20, 0, 260, 60, 36, TextAlign.Right));
        }

        (ui.ogold, ui.gold) = TargetRow("gold", "GOLD", new Color(230, 190, 40), 0);
        (ui.osilver, ui.silver) = TargetRow("silver", "SILVER", new Color(190, 195, 205), 1);
        (ui.obronze, ui.bronze) = TargetRow("bronze", "BRONZE", new Color(185, 115, 60), 2);

        // Start panel with one start group per track; only the chosen event's group is ever shown.
        var start = Panel(panel.GameObject, "startpanel", Anchor.TopLeft, 1180, 660, 640, 240, new Color(30, 36, 48));
        ui.startpanel = start.GameObject;
        // Each group starts hidden and its DRIVE button keeps its own track code. RaceMenu.Drive
        // logs an error and loads nothing if that code has no available scene.
        GameObject Group(string name, string code)
        {
            var g = start.GameObject.CreateChild(name);
            g.AddComponent<UIElement>().Place(Anchor.Stretch, 0, 0, 0, 0);
            var b = Button(g, "Drive", "DRIVE", Anchor.TopLeft, 20, 20, 400, 100, () => menu.Drive(code), 40);
            b.Color = AccentColor;
            g.SetActive(false);
            return g;
        }

        ui.StartACH = Group("StartACH", "ACH");
        ui.StartScotRoad = Group("StartScotRoad", "SCOTLAND");
        ui.StartEcountry = Group("StartEcountry", "ECR");
        ui.StartEMinami = Group("StartEMinami", "Minami");
        ui.StartHTM = Group("StartHTM", "HTM");
        ui.StartGrange = Group("StartGrange", "Grange");
        ui.StartMeihan = Group("StartMeihan", "Meihan");
        Button(start.GameObject, "Cancel", "CANCEL", Anchor.TopLeft, 440, 20, 180, 100, size: 30).Bind(ui, nameof(UIRaceselection.Cancel)).OnClick(menu.MarkChosen);
        // Close only hides the panel object, whereas Cancel goes through the selection's own
        // handler; both then refresh the entry marks.
        Button(start.GameObject, "Close", "CLOSE", Anchor.TopLeft, 440, 130, 180, 90, () => start.GameObject.SetActive(false), 28).OnClick(menu.MarkChosen);
        start.GameObject.SetActive(false);

        // Wrong-class notice with its own close button.
        var wrong = Panel(panel.GameObject, "wrongclass", Anchor.Center, 0, 0, 900, 300, new Color(120, 30, 30, 245));
        Text(wrong.GameObject, "Text", "Your car's class does not fit this event.", Anchor.Top, 0, 50, 820, 80, 36, TextAlign.Center);
        Button(wrong.GameObject, "Ok", "OK", Anchor.Bottom, 0, -40, 240, 80, () => wrong.GameObject.SetActive(false));
        wrong.GameObject.SetActive(false);
        ui.wrongclass = wrong.GameObject;
        return ui;
    }

    /// <summary>
    /// Takes the row caption from the text after the first opening bracket, dropping closing
    /// brackets at the end: "Sprint (Two Laps)" gives "Two Laps". A title without a bracket is
    /// returned whole.
    /// </summary>
    private static string KindOf(RaceEvent ev)
    {
        var open = ev.Title.IndexOf('(', StringComparison.Ordinal);
        return open >= 0 ? ev.Title[(open + 1)..].TrimEnd(')') : ev.Title;
    }
}

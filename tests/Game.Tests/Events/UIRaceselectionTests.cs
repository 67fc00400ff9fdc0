/*
 * Tests the race selection component on a small hand-wired scene, without the garage around it.
 * Press calls a handler by the name a button would use, and the handler compares the car's class
 * label with the class group of its entry. An admitted choice writes the track's index, the class
 * group, the mode and the map, fills in the title and target times and opens the track's start
 * group. A refused one shows the wrong-class notice instead. The tests first store values that
 * differ from the expected ones, so that a skipped write is noticed.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Events;
using Crestline.Game.Garage;

namespace Crestline.Game.Tests.Events;

public sealed class UIRaceselectionTests : IDisposable
{
    private readonly GameFixture f = new();
    private UIRaceselection ui = null!;
    /// <summary>
    /// The performance component points at this label, so setting its text changes the class of the
    /// car that the next handler judges.
    /// </summary>
    private Label classLabel = null!;

    public UIRaceselectionTests()
    {
        f.Test.Load(scene =>
        {
            var perf = scene.Create<PerformanceTuning>("Performance");
            classLabel = perf.GameObject.CreateChild("PerformanceIndex").AddComponent<Label>();
            perf.PerformanceIndex = classLabel;

            ui = scene.Create<UIRaceselection>("RaceSelection");
            Label L(string n) => ui.GameObject.CreateChild(n).AddComponent<Label>();
            GameObject O(string n, bool active)
            {
                var go = ui.GameObject.CreateChild(n);
                go.SetActive(active);
                return go;
            }

            ui.title = L("title");
            ui.gold = L("gold");
            ui.silver = L("silver");
            ui.bronze = L("bronze");
            ui.ogold = O("ogold", true);
            ui.osilver = O("osilver", true);
            ui.obronze = O("obronze", true);
            // The notice, the start panel and the start groups begin hidden, so finding one active
            // later shows that a handler opened it.
            ui.wrongclass = O("wrongclass", false);
            ui.startpanel = O("startpanel", false);
            ui.index = perf;
            ui.StartACH = O("StartACH", false);
            ui.StartScotRoad = O("StartScotRoad", false);
            ui.StartEcountry = O("StartEcountry", false);
            ui.StartEMinami = O("StartEMinami", false);
            ui.StartHTM = O("StartHTM", false);
            ui.StartGrange = O("StartGrange", false);
            ui.StartMeihan = O("StartMeihan", false);
        });
        f.Test.Step();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Goes straight to the handler, so a choice can be made whatever tab, track or panel is
    /// showing. The name must match a handler of the component exactly.
    /// </summary>
    private void Press(string handler) => HandlerCache.Resolve(ui, handler)();

    [Fact]
    public void Every_handler_of_the_table_exists_and_selects_its_event()
    {
        foreach (var (handler, track, index, group) in UIRaceselection.Entries)
        {
            // Picks a class the entry admits: "C" for group 0, the lower classes, and "S2" for
            // group 1, the upper ones.
            classLabel.Text = group == 0 ? "C" : "S2";
            // 7 is no class group, so an event has to overwrite it, while free roam must leave it
            // standing.
            f.Prefs.SetInt("CLASS", 7);
            Press(handler);
            // The fallback 99 is no event index, so a key that was never written cannot pass as
            // event 0.
            Assert.Equal(index, f.Prefs.GetInt(track, 99));
            Assert.Equal(EventCatalogue.Title(track, index), ui.title!.Text);
            Assert.True(ui.StartGroupOf(track)!.ActiveSelf, handler);
            if (index >= 0)
            {
                var slot = EventCatalogue.Find(track, index, group)!;
                Assert.Equal(group, f.Prefs.GetInt("CLASS"));
                Assert.Equal((slot.GoldText, slot.SilverText, slot.BronzeText), (ui.gold!.Text, ui.silver!.Text, ui.bronze!.Text));
            }
            else
            {
                Assert.Equal(7, f.Prefs.GetInt("CLASS"));
            }
        }

        // The table covers every event of the catalogue in both groups, and free roam once per track.
        var expected = EventCatalogue.Events.SelectMany(e => e.Index < 0 ? new[] { (e.Track, e.Index, 0) } : new[] { (e.Track, e.Index, 0), (e.Track, e.Index, 1) });
        // Sorting makes the order of the table irrelevant but keeps duplicates, so an entry listed
        // twice fails as well.
        Assert.Equal(expected.OrderBy(x => x).ToList(), UIRaceselection.Entries.Select(x => (x.Track, x.Index, x.Group)).OrderBy(x => x).ToList());
    }

    [Fact]
    public void An_S1_car_is_turned_away_from_a_lower_group_sprint_and_admitted_to_the_upper_one()
    {
        classLabel.Text = "S1";
        f.Prefs.SetInt("ACH", 5);
        ui.title!.Text = "before";

        // S1 belongs to the upper group. The refusal must leave the stored index, the title and
        // the start panel as they were, so the earlier choice is not half replaced.
        Press("Sprint1ACH111");
        Assert.True(ui.wrongclass!.ActiveSelf);
        Assert.Equal(5, f.Prefs.GetInt("ACH"));
        Assert.Equal("before", ui.title.Text);
        Assert.False(ui.startpanel!.ActiveSelf);

        Press("HSprint1ACH111");
        Assert.Equal(0, f.Prefs.GetInt("ACH"));
        Assert.Equal(1, f.Prefs.GetInt("CLASS"));
        Assert.Equal(("0:59", "1:05", "1:12"), (ui.gold!.Text, ui.silver!.Text, ui.bronze!.Text));
        Assert.True(ui.startpanel.ActiveSelf);
        Assert.True(ui.StartACH!.ActiveSelf);
    }

    [Fact]
    public void The_Horse_Thief_Mile_drift_entry_records_its_index_even_for_a_car_it_turns_away()
    {
        classLabel.Text = "B";
        Press("HTMDrift333");
        Assert.Equal(2, f.Prefs.GetInt("HTM"));
        Assert.Equal(0, f.Prefs.GetInt("CLASS"));

        // The index is reset to 0 so that the 2 found after the refused click can only come from
        // that click. CLASS keeps the 0 of the admitted choice.
        f.Prefs.SetInt("HTM", 0);
        Press("HHTMDrift333");
        Assert.True(ui.wrongclass!.ActiveSelf);
        Assert.Equal(2, f.Prefs.GetInt("HTM"));
        Assert.Equal(0, f.Prefs.GetInt("CLASS"));

        // Other events keep no such exception.
        f.Prefs.SetInt("HTM", 0);
        Press("HHTMRDrift444");
        Assert.Equal(0, f.Prefs.GetInt("HTM"));
    }

    /// <summary>
    /// Class names are matched exactly: a lower-case "b" does not count as B, and an empty or
    /// unknown label fits neither group.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("b")]
    [InlineData("S3")]
    public void A_label_of_no_class_is_admitted_nowhere(string label)
    {
        classLabel.Text = label;
        f.Prefs.SetInt("ECR", 3);
        f.Prefs.SetInt("CLASS", 1);
        // Tries the same event in both groups, so that a label refused by one cannot slip in
        // through the other.
        Press("EnglishRoadSprint1111");
        Press("HEnglishRoadSprint1111");
        Assert.Equal(3, f.Prefs.GetInt("ECR"));
        Assert.Equal(1, f.Prefs.GetInt("CLASS"));
        Assert.True(ui.wrongclass!.ActiveSelf);
    }

    [Fact]
    public void Free_roam_admits_every_class_and_leaves_the_class_group()
    {
        // An empty label is refused by the timed events, so being admitted here shows that free
        // roam does not look at the class.
        classLabel.Text = "";
        f.Prefs.SetInt("CLASS", 1);
        Press("MeihanFreeRoam");
        Assert.Equal(-1, f.Prefs.GetInt("Meihan"));
        Assert.Equal(1, f.Prefs.GetInt("CLASS"));
        Assert.Equal("Meihan Sportsland(Free Roam)", ui.title!.Text);
        Assert.True(ui.startpanel!.ActiveSelf);
        Assert.True(ui.StartMeihan!.ActiveSelf);
        Assert.False(ui.wrongclass!.ActiveSelf);
    }

    [Theory]
    [InlineData("freeroam", 0, false)]
    [InlineData("race", 1, true)]
    [InlineData("drift", 2, true)]
    public void Mode_tabs_store_the_mode_and_show_the_target_rows(string tab, int mode, bool rows)
    {
        Press(tab);
        // The fallback -9 is no mode, so free roam's 0 has to be really stored and cannot be
        // mistaken for a missing key.
        Assert.Equal(mode, f.SaveFile.LoadInt("israce", -9));
        Assert.Equal(rows, ui.ogold!.ActiveSelf);
        Assert.Equal(rows, ui.osilver!.ActiveSelf);
        Assert.Equal(rows, ui.obronze!.ActiveSelf);
    }

    [Fact]
    public void A_second_track_closes_the_first_ones_start_group_and_cancel_closes_every_start_group()
    {
        // The start groups share one spot: with two shown, a click on one lands on the other.
        classLabel.Text = "A";
        Press("HScotlandCircuit333");
        Press("HGrangeDrift1111");
        Assert.False(ui.StartScotRoad!.ActiveSelf);
        Assert.True(ui.StartGrange!.ActiveSelf);
        Assert.Equal(2, f.Prefs.GetInt("SCOTLAND"));
        // The index here is 0, so the fallback 5 makes a missing key fail.
        Assert.Equal(0, f.Prefs.GetInt("Grange", 5));

        Press("Cancel");
        foreach (var t in EventCatalogue.Tracks)
        {
            Assert.False(ui.StartGroupOf(t.Code)!.ActiveSelf, t.Code);
        }

        // Cancel closes the track groups but leaves the surrounding start panel active.
        Assert.True(ui.startpanel!.ActiveSelf);
    }

    /// <summary>
    /// The columns are the handler, the car's class, the mode, the track, the index and the class
    /// group expected in the end. Free roam expects 7 there because it leaves the group stored
    /// beforehand.
    /// </summary>
    [Theory]
    [InlineData("Sprint1ACH111", "C", 1, "ACH", 0, 0)]
    [InlineData("HScotlandDRIFT666", "X", 2, "SCOTLAND", 5, 1)]
    [InlineData("HHTMCircuit1111", "S1", 1, "HTM", 0, 1)]
    [InlineData("MeihanFreeRoam", "D", 0, "Meihan", -1, 7)]
    public void Choosing_an_event_writes_every_key_it_needs_whatever_was_stored_before(string handler, string carClass, int mode, string track, int index, int classGroup)
    {
        // Left over from another visit: a different track, mode and group.
        f.SaveFile.Save("MAP", "ECR");
        // Stores a mode other than the expected one: 2 when a race is expected, otherwise 1. No
        // tab is pressed, so the entry itself has to write the right mode.
        f.SaveFile.Save("israce", mode == 1 ? 2 : 1);
        f.Prefs.SetInt("CLASS", 7);
        classLabel.Text = carClass;

        Press(handler);

        Assert.Equal(mode, f.SaveFile.LoadInt("israce"));
        Assert.Equal(track, f.SaveFile.LoadString("MAP"));
        Assert.Equal(index, f.Prefs.GetInt(track, 99));
        Assert.Equal(classGroup, f.Prefs.GetInt("CLASS"));
        var selection = f.Stores.Selection;
        Assert.Equal((EventMode)mode, selection.Mode);
        // Free roam has no slot. For an event the selection must return the catalogue's own
        // object, not an equal copy.
        Assert.Same(index < 0 ? null : EventCatalogue.Find(track, index, classGroup), selection.Slot);
    }

    [Fact]
    public void Selection_keys_survive_a_restart()
    {
        classLabel.Text = "D";
        Press("race");
        Press("FullACH444");
        f.Test.Step();

        // A second set of stores on the same data folder has nothing in memory, so these values
        // must come from what was written to disk.
        var reopened = new Crestline.Game.Core.GameStores(f.DataDir, new EngineLog());
        Assert.Equal(3, reopened.Prefs.GetInt("ACH"));
        Assert.Equal(0, reopened.Prefs.GetInt("CLASS"));
        Assert.Equal(1, reopened.SaveFile.LoadInt("israce"));
    }
}

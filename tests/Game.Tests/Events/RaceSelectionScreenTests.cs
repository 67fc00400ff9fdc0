/*
 * Builds the full garage scene, opens the race selection and works it by clicking named buttons.
 * The constructor leaves a class C car and an open screen, and xUnit makes a new instance per
 * test, so no choice leaks from one test to the next. A test clicks a tab, perhaps a track, then
 * an entry, and reads the outcome from the save file, the stored selection or the state of the
 * panels. The lookups go through the active scene's object list by name, so renaming an object in
 * the garage builder breaks them.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content;
using Crestline.Game.Events;

namespace Crestline.Game.Tests.Events;

/// <summary>The race selection as built for the garage, driven through its buttons.</summary>
public sealed class RaceSelectionScreenTests : IDisposable
{
    private readonly GameFixture f = new();

    public RaceSelectionScreenTests()
    {
        f.Test.Load(GarageScene.Build);
        f.Test.Step();
        // The class label is what the screen judges a car by. "C" falls in the D-B group, so plain
        // entries admit the car and the H entries refuse it. The text is set after the first frame
        // and before an entry is clicked.
        Object("PerformanceIndex").GetComponent<Label>()!.Text = "C";

        // The race selection is one of the garage hub's screens.
        Assert.True(ButtonNamed("OpenRace").Click());
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Single throws when the name is missing or used twice, so a test stops here rather than
    /// acting on the wrong object.
    /// </summary>
    private GameObject Object(string name) => f.Host.Scenes.Active.AllObjects.Single(o => o.Name == name);

    private Button ButtonNamed(string name) => Object(name).GetComponent<Button>()!;

    private UIRaceselection Ui => f.Host.Scenes.Active.AllObjects.Select(o => o.GetComponent<UIRaceselection>()).Single(u => u is not null)!;

    /// <summary>
    /// Several objects share the name "Drive", one under each start group, so they are collected as
    /// a set and told apart by their parent.
    /// </summary>
    private IEnumerable<Button> DriveButtons() =>
        f.Host.Scenes.Active.AllObjects.Where(o => o.Name == "Drive").Select(o => o.GetComponent<Button>()!);

    [Fact]
    public void An_event_picked_from_the_list_the_menu_opens_on_is_the_one_judged()
    {
        // A board visit long ago left Scotland in "MAP"; the menu opens on Angeles Crest.
        f.SaveFile.Save("MAP", "SCOTLAND");
        f.Prefs.SetInt("SCOTLAND", 2);
        Assert.True(ButtonNamed("Tabrace").Click());
        Assert.True(ButtonNamed("EntrySprint1ACH111").Click());

        Assert.Equal("ACH", f.SaveFile.LoadString("MAP"));
        var slot = f.Stores.Selection.Slot!;
        Assert.Equal("TACHsprintA_time", slot.BestSecondsKey);
        Assert.Equal(9000, slot.GoldPrize);
    }

    /// <summary>
    /// Scotland is chosen first so that its start group has been open once. Choosing on Angeles
    /// Crest must then close it, or two DRIVE buttons would be live and Assert.Single would fail.
    /// </summary>
    [Fact]
    public void Only_the_chosen_events_drive_button_takes_a_click()
    {
        Assert.True(ButtonNamed("Tabrace").Click());
        Assert.True(ButtonNamed("TrackSCOTLAND").Click());
        Assert.True(ButtonNamed("EntryScotlandSprint1111").Click());
        Assert.True(ButtonNamed("TrackACH").Click());
        Assert.True(ButtonNamed("EntrySprint1ACH111").Click());

        var live = DriveButtons().Where(b => b.CanInteract && b.GameObject.ActiveInHierarchy).ToList();
        Assert.Single(live);
        Assert.Equal("StartACH", live[0].Transform.Parent!.GameObject.Name);
    }

    [Fact]
    public void The_chosen_entry_is_marked_and_only_while_it_can_be_started()
    {
        // The mark is the button's colour, so comparing with the accent colour tells which entry
        // the screen considers chosen.
        var accent = Crestline.Engine.UI.UiBuilder.AccentColor;
        Assert.True(ButtonNamed("Tabrace").Click());
        Assert.True(ButtonNamed("EntrySprint1ACH111").Click());
        Assert.Equal(accent, ButtonNamed("EntrySprint1ACH111").Color);
        Assert.NotEqual(accent, ButtonNamed("EntryHSprint1ACH111").Color);

        // The upper classes turn the class C car away: the mark stays on what DRIVE starts.
        Assert.True(ButtonNamed("EntryHSprint1ACH111").Click());
        // A refused click shows the wrong-class notice but leaves the earlier choice armed, so the
        // mark must not follow the click.
        Assert.True(Ui.wrongclass!.ActiveSelf);
        Assert.Equal(accent, ButtonNamed("EntrySprint1ACH111").Color);
        Assert.NotEqual(accent, ButtonNamed("EntryHSprint1ACH111").Color);

        // Another event moves it.
        Assert.True(ButtonNamed("EntryRSprint1ACH222").Click());
        Assert.NotEqual(accent, ButtonNamed("EntrySprint1ACH111").Color);
        Assert.Equal(accent, ButtonNamed("EntryRSprint1ACH222").Color);

        // Cancelled, nothing is armed and nothing is marked.
        Assert.True(ButtonNamed("Cancel").Click());
        Assert.DoesNotContain(f.Host.Scenes.Active.AllObjects, o => o.Name.StartsWith("Entry", StringComparison.Ordinal) && o.GetComponent<Button>()!.Color == accent);
    }

    [Theory]
    [InlineData("Tabdrift")]
    [InlineData("Tabfreeroam")]
    [InlineData("TrackHTM")]
    public void A_change_of_tab_or_track_after_choosing_leaves_no_drive_button(string button)
    {
        Assert.True(ButtonNamed("Tabrace").Click());
        Assert.True(ButtonNamed("EntrySprint1ACH111").Click());
        // Checks that the panel was open beforehand; without this the assertion that it closes
        // could pass on a panel that had never opened.
        Assert.True(Ui.startpanel!.ActiveInHierarchy);

        Assert.True(ButtonNamed(button).Click());

        Assert.False(Ui.startpanel.ActiveInHierarchy);
        Assert.DoesNotContain(DriveButtons(), b => b.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Minami", "Tabrace", "No races on Ebisu Minami.")]
    [InlineData("Grange", "Tabrace", "No races on Grange Motor Circuit.")]
    public void A_track_without_events_in_the_tab_says_so(string track, string tab, string notice)
    {
        Assert.True(ButtonNamed(tab).Click());
        Assert.True(ButtonNamed("Track" + track).Click());

        // The list is still shown when it holds no events, because the notice is a label inside it
        // named "Unavailable".
        var list = Object($"Entries{track}Timed");
        Assert.True(list.ActiveInHierarchy);
        var text = list.GetComponentsInChildren<Label>().Single(l => l.GameObject.Name == "Unavailable");
        Assert.StartsWith(notice, text.Text, StringComparison.Ordinal);
        Assert.NotEqual(ButtonNamed("TrackACH").Color, ButtonNamed("TrackMeihan").Color);
    }

    [Fact]
    public void Opened_on_free_roam_the_screen_shows_no_target_rows()
    {
        // Opened with no mode stored: free roam.
        for (var t = Ui.Transform; t is not null; t = t.Parent)
        {
            t.GameObject.SetActive(true);
        }

        f.Test.Step();
        Assert.Equal(EventMode.FreeRoam, Ui.GetComponent<RaceMenu>()!.Mode);
        Assert.False(Ui.ogold!.ActiveInHierarchy);
        Assert.True(ButtonNamed("Tabrace").Click());
        Assert.True(Ui.ogold.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("EntrySprint1ACH111", "Classes D-B")]
    [InlineData("EntryHSprint1ACH111", "Classes A-X")]
    [InlineData("EntryACHFreeRoam", "Any class")]
    public void Class_buttons_say_which_classes_they_admit(string entry, string caption) =>
        Assert.Equal(caption, ButtonNamed(entry).Caption!.Text);
}

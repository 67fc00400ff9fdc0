/*
 * Builds the real garage scene and works it through its named buttons, as a player would, then
 * checks the selection left in the save file and in Prefs. The path runs from opening the race
 * screen to a mode tab, a track and an entry, and each step decides which buttons of the next can
 * be pressed. The class label on the performance screen decides which class group the car may
 * enter.
 */
using Crestline.Engine.UI;
using Crestline.Game.Content;
using Crestline.Game.Events;

namespace Crestline.Game.Tests.Events;

public sealed class GarageSceneTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Single throws when a name is missing or used twice, so the buttons pressed in these tests
    /// need unique names in the scene.
    /// </summary>
    private Button ButtonNamed(string name) =>
        f.Host.Scenes.Active.AllObjects.Single(o => o.Name == name).GetComponent<Button>()!;

    [Fact]
    public void Choosing_tab_track_and_entry_on_the_screen_records_the_event()
    {
        f.Test.Load(GarageScene.Build);
        f.Test.Step();
        // Writing the label directly puts the car in class B, group 0, without picking a car or
        // waiting for the performance screen.
        f.Host.Scenes.Active.AllObjects.Single(o => o.Name == "PerformanceIndex").GetComponent<Label>()!.Text = "B";
        Assert.True(ButtonNamed("OpenRace").Click());

        Assert.True(ButtonNamed("Tabrace").Click());
        Assert.True(ButtonNamed("TrackSCOTLAND").Click());

        // Only the chosen track's entries of the chosen mode can be pressed.
        Assert.False(ButtonNamed("EntryScotlandDRIFT666").Click());
        Assert.False(ButtonNamed("EntrySprint1ACH111").Click());
        Assert.True(ButtonNamed("EntryScotlandHillClimb555").Click());

        Assert.Equal(1, f.SaveFile.LoadInt("israce"));
        Assert.Equal("SCOTLAND", f.SaveFile.LoadString("MAP"));
        Assert.Equal(4, f.Prefs.GetInt("SCOTLAND"));
        // The default of 9 tells a stored 0 from a key that was never written.
        Assert.Equal(0, f.Prefs.GetInt("CLASS", 9));
        var ui = f.Host.Scenes.FindObjectOfType<UIRaceselection>()!;
        Assert.Equal("Scotland(Hill climb)", ui.title!.Text);
        Assert.Equal("2:23", ui.gold!.Text);
        Assert.True(ui.StartScotRoad!.ActiveInHierarchy);

        // The upper-group entry turns a class-B car away.
        Assert.True(ButtonNamed("EntryHScotlandHillClimb555").Click());
        Assert.True(ui.wrongclass!.ActiveInHierarchy);
    }

    [Fact]
    public void The_drive_button_loads_the_track_behind_the_loading_screen()
    {
        // A scene with one object stands in for the track, so the test covers the move between
        // scenes without building a real road.
        f.Host.Scenes.Register(SceneNumbers.GrangeName, SceneNumbers.Grange, s => s.CreateObject("Road"));
        f.Test.Load(GarageScene.Build);
        f.Test.Step();
        Assert.True(ButtonNamed("OpenRace").Click());

        Assert.True(ButtonNamed("Tabfreeroam").Click());
        Assert.True(ButtonNamed("TrackGrange").Click());
        Assert.True(ButtonNamed("EntryGrangeFreeRoam").Click());
        // The name Drive alone does not identify the button, so its parent's name picks the one
        // that belongs to Grange.
        var drive = f.Host.Scenes.Active.AllObjects.Single(o => o.Name == "Drive" && o.Transform.Parent!.GameObject.Name == "StartGrange").GetComponent<Button>()!;
        Assert.True(drive.Click());
        // The click starts a load that goes on over later frames, so the new scene is awaited for
        // up to two seconds. The -1 left in Prefs marks free roam.
        Assert.True(f.Host.Scenes.IsLoading);
        Assert.True(f.Test.RunUntil(() => f.Host.Scenes.Active.Name == SceneNumbers.GrangeName, 2f));
        Assert.Equal(-1, f.Prefs.GetInt("Grange"));
    }

    [Fact]
    public void The_selected_car_and_its_fitted_stages_decide_admission()
    {
        // Car 13 is owned here; its stock class is in the upper group, stage 0 engine and all.
        var spec = Crestline.Game.Content.Cars.CarList.All[13];
        f.Test.Load(GarageScene.Build);
        f.Test.Step();
        var selector = f.Host.Scenes.FindObjectOfType<Crestline.Game.Garage.CarSelector>()!;
        // Ownership is set directly, which lets the car be selected without a purchase.
        selector.car[13].Unlocked = true;
        Assert.True(ButtonNamed("OpenCars").Click());
        selector.SetCarFromList(13);
        Assert.True(ButtonNamed("Select").Click());
        Assert.Equal(13, f.SaveFile.LoadInt("CarSelected"));
        Assert.Equal(spec.ResourceName, f.SaveFile.LoadString("CarResourceName"));

        // The performance screen wakes four seconds in and classes the car.
        f.Test.Run(4.2f);
        var label = f.Host.Scenes.Active.AllObjects.Single(o => o.Name == "PerformanceIndex").GetComponent<Label>()!;
        Assert.Equal(Crestline.Game.Content.Cars.CarList.StockClass(spec), label.Text);
        // The class must fall in the upper group, or the entry pressed below would turn the car
        // away and leave CLASS unset.
        Assert.Equal(1, EventCatalogue.ClassGroupOf(label.Text));

        Assert.True(ButtonNamed("OpenRace").Click());
        ButtonNamed("Tabrace").Click();
        ButtonNamed("TrackACH").Click();
        // This is the upper-group entry of the first ACH sprint, so it records group 1 and index
        // 0. The default of 9 again shows that the 0 was really written.
        ButtonNamed("EntryHSprint1ACH111").Click();
        Assert.Equal(1, f.Prefs.GetInt("CLASS"));
        Assert.Equal(0, f.Prefs.GetInt("ACH", 9));
    }
}

/*
 * Runs the time limit of the test drive on the built track scene and checks where the player ends
 * up. The saved "test" value decides whether the limit applies and "loged" decides the scene it
 * leads to, so both are stored before Drive builds the scene. From there the tests only advance
 * time and watch the label, the active scene and the room connection.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content.Tracks;
using Crestline.Game.Events;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;
using Crestline.Game.Presentation;

namespace Crestline.Game.Tests.Events;

/// <summary>The 99-second limit of the first drive, on the real Horse Thief Mile scene.</summary>
public sealed class RaceStartTestDriveTests : IDisposable
{
    private readonly GameFixture f = new();
    private readonly List<string> startTexts = new();

    public RaceStartTestDriveTests()
    {
        // The limit ends by loading one of these two scenes by name, so small ones are registered
        // for it to arrive in.
        f.Host.Scenes.Register("Start", 10, s => s.CreateObject("TitleScreen"));
        f.Host.Scenes.Register("tuningscene", 11, s => s.CreateObject("Garage"));
    }

    public void Dispose() => f.Dispose();

    private TestDriveEnd Drive()
    {
        f.Test.Load(s =>
        {
            TrackScene.BuildNow(s, TrackLibrary.HorseThiefMile);

            // Created after the limit's object, so its first frame comes after the limit's.
            var probe = s.Create<StartProbe>("Probe");
            probe.Seen = startTexts;
        }, "HorseThiefMileTest");
        // Inactive objects are included so that the component is still found if its object is
        // switched off.
        return f.Host.Scenes.FindObjectOfType<TestDriveEnd>(includeInactive: true)!;
    }

    private IRoomService Room => f.Host.Services.Get<IRoomService>();

    [Fact]
    public void Without_an_account_the_test_drive_counts_down_from_one_thirty_nine_then_leaves_the_room_and_loads_start()
    {
        f.SaveFile.Save("test", 1);
        var end = Drive();
        Assert.Equal("Start", end.sceneName);
        Assert.False(end.homet!.ActiveSelf);
        Assert.True(end.hometNo!.ActiveSelf);
        Assert.True(Room.IsConnected);

        f.Test.Step();
        Assert.Equal(new[] { "01:39" }, startTexts);
        Assert.True(end.timeTextO!.ActiveSelf);
        // The probe saw 01:39 before the first countdown step. One frame takes the remaining time
        // just under 99 seconds, and rounding down gives 01:38.
        Assert.Equal("01:38", end.timeText!.Text);

        // Leaves under half a second on the clock. The label already reads 00:00, yet the scene
        // must not change until the time has really run out.
        f.Test.Run(98.5f);
        Assert.Equal("HorseThiefMileTest", f.Host.Scenes.Active.Name);
        Assert.Equal("00:00", end.timeText.Text);

        Assert.True(f.Test.RunUntil(() => f.Host.Scenes.Active.Name == "Start", 2f));
        Assert.False(Room.IsConnected);
        Assert.NotNull(f.Host.Scenes.Active.Find("TitleScreen"));
    }

    [Fact]
    public void A_logged_in_player_goes_back_to_the_garage()
    {
        f.SaveFile.Save("test", 1);
        f.SaveFile.Save("loged", 1);
        var end = Drive();
        Assert.Equal("tuningscene", end.sceneName);
        Assert.True(end.homet!.ActiveSelf);
        Assert.False(end.hometNo!.ActiveSelf);

        Assert.True(f.Test.RunUntil(() => f.Host.Scenes.Active.Name == "tuningscene", 101f));
        // RunUntil alone would also accept an early exit, so the clock is checked to have reached
        // the full 99 seconds.
        Assert.True(f.Host.Time.Time >= 99f);
    }

    [Fact]
    public void After_the_first_drive_there_is_no_limit()
    {
        f.SaveFile.Save("test", 0);
        var end = Drive();
        f.Test.Step();
        Assert.False(end.Enabled);
        Assert.False(end.timeTextO!.ActiveSelf);

        // 110 seconds is well past the limit, so a countdown still running would have changed the
        // scene by now.
        f.Test.Run(110f);
        Assert.Equal("HorseThiefMileTest", f.Host.Scenes.Active.Name);
        Assert.True(Room.IsConnected);
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 98.99 becomes 98, which is 1 minute and 38 seconds.
    /// Values below zero show as 00:00.
    /// </summary>
    [Theory]
    [InlineData(99f, "01:39")]
    [InlineData(98.99f, "01:38")]
    [InlineData(60f, "01:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(61.5f, "01:01")]
    [InlineData(0.4f, "00:00")]
    [InlineData(0f, "00:00")]
    [InlineData(-3f, "00:00")]
    [InlineData(600f, "10:00")]
    public void The_remaining_time_shows_as_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, TestDriveEnd.Format(seconds));

    /// <summary>Notes the limit label's text on the first frame, before any frame's countdown step.</summary>
    private sealed class StartProbe : Component
    {
        public List<string> Seen { get; set; } = new();

        protected override void Start()
        {
            var label = Host.Scenes.FindObjectOfType<TestDriveEnd>(includeInactive: true)?.timeText;
            Seen.Add(label?.Text ?? "<none>");
        }
    }
}

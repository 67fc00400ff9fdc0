/*
 * Checks the menu's board of best times, scores and medals against the values in the stores. A
 * test first saves its keys, then calls Open, which builds the board in a fresh scene and steps
 * one frame, and then reads labels and medal pictures through LapTimeManager.Rows. The rows are
 * static descriptions that find their widgets on the board passed to them, so they can't be read
 * from a board before Open has set it. Other tests press handlers or buttons and look at the
 * colours and at the MAP key, and the last ones check the completion percentage.
 */
using Crestline.Engine;
using Crestline.Game.Events;
using Crestline.Game.Timing;

namespace Crestline.Game.Tests.Timing;

public sealed class BoardTests : IDisposable
{
    private readonly GameFixture f = new();
    private LapTimeManager board = null!;
    private Progress progress = null!;

    public void Dispose() => f.Dispose();

    private void Open()
    {
        // The load callback sets both fields, so they are null until Open has run. Values saved
        // after this point need a new fill, as the test that presses LoadSprint again shows.
        f.Test.Load(scene => (board, progress) = BestTimeBoard.Build(scene.CreateObject("Menu")));
        f.Test.Step();
    }

    /// <summary>
    /// Finds the handler by its name on the board and runs it directly, so no button has to exist
    /// or be clickable for the press to work.
    /// </summary>
    private void Press(string handler) => HandlerCache.Resolve(board, handler)();

    [Fact]
    public void Every_row_ties_to_its_slot_and_medal_key()
    {
        // The board's medal keys as the menu lists them.
        var expected = new Dictionary<string, string>
        {
            ["TACHsprintA"] = "TACHsprintAmedal",
            ["H_T_HTM_Circuit"] = "T_H_HTM_Circuit_medal",
            ["H_T_HTM_Circuit_R"] = "T_H_HTM_Circuit_medal_R",
            ["TScotland_Reverse_sprintA"] = "TScotland_sprint_Reverse_Amedal",
            ["driftHTM_reverse_H"] = "driftHTM_reverse_medal_H",
            ["driftMeihan_H"] = "driftMeihan_medal_H",
        };
        // A fixed count, so adding or removing an event breaks this test and the completion
        // figures below, which also rest on 56 medals.
        Assert.Equal(56, LapTimeManager.Rows.Count);
        // Slots compare by reference: their records point at each other.
        Assert.Equal(EventCatalogue.Slots.Count, LapTimeManager.Rows.Select(r => r.Slot).Distinct(ReferenceEqualityComparer.Instance).Count());
        foreach (var (best, medal) in expected)
        {
            Assert.Equal(medal, LapTimeManager.Rows.Single(r => r.BestKey == best).Slot.MedalKey);
        }

        Open();
        foreach (var row in LapTimeManager.Rows)
        {
            Assert.NotNull(row.Label(board));
            Assert.NotNull(row.Gold(board));
            // Three different objects are needed, because a picture shared by two medals would
            // light up for both and the medal tests could not tell them apart.
            Assert.Distinct(new[] { row.Gold(board), row.Silver(board), row.Bronze(board) });
            // Compares two conditions, so it fails both for a drift event on another page and for
            // a timed event on the drift page.
            Assert.Equal(row.Slot.Mode == EventMode.Drift, row.Page == BoardPage.Drift);
        }
    }

    [Fact]
    public void A_timed_row_shows_the_stored_text_and_its_medal()
    {
        f.Stores.BestTimes.Save("TACHsprintA", "1:02<size=20>.345</size>");
        f.SaveFile.Save("TACHsprintAmedal", 2);
        f.Stores.BestTimes.Save("T_Scotland_HillClimb", "2:50<size=20>.000</size>"); // slower than bronze: no medal key
        Open();
        var row = LapTimeManager.Rows[0];
        Assert.Equal("Best time: 1:02<size=20>.345</size>", row.Label(board)!.Text);
        // The stored medal 2 means silver: 1 is gold and 3 is bronze, so a smaller number is a
        // better medal.
        Assert.True(row.Silver(board)!.ActiveSelf);
        Assert.False(row.Gold(board)!.ActiveSelf || row.Bronze(board)!.ActiveSelf);

        var hill = LapTimeManager.Rows.Single(r => r.BestKey == "T_Scotland_HillClimb");
        Assert.Equal("Best time: 2:50<size=20>.000</size>", hill.Label(board)!.Text);
        Assert.False(hill.Gold(board)!.ActiveSelf || hill.Silver(board)!.ActiveSelf || hill.Bronze(board)!.ActiveSelf);

        // Nothing was saved under this key, so the row falls back to dashes in place of a time.
        var empty = LapTimeManager.Rows.Single(r => r.BestKey == "H_TECR_sprintA");
        Assert.Equal("Best time: -:-:-", empty.Label(board)!.Text);
    }

    [Fact]
    public void The_chosen_tab_and_track_are_marked_and_a_track_button_records_its_track()
    {
        f.SaveFile.Save("MAP", "HTM");
        Open();
        // Looks the button up by object name on each call. Single throws when the name is missing
        // or used twice, so a wrong name fails here and not as a wrong colour.
        Crestline.Engine.UI.Button B(string name) => f.Host.Scenes.Active.AllObjects.Single(o => o.Name == name).GetComponent<Crestline.Engine.UI.Button>()!;
        var accent = Crestline.Engine.UI.UiBuilder.AccentColor;
        Assert.Equal(accent, B("TabSprint").Color);
        Assert.NotEqual(accent, B("TabDrift").Color);
        Assert.Equal(accent, B("TrackHTM").Color);

        // Click reports whether the press was taken, so a button that ignores it fails the test
        // before any colour is compared.
        Assert.True(B("TabDrift").Click());
        Assert.True(B("TrackMinami").Click());
        Assert.Equal(accent, B("TabDrift").Color);
        Assert.NotEqual(accent, B("TabSprint").Color);
        Assert.Equal(accent, B("TrackMinami").Color);
        Assert.NotEqual(accent, B("TrackHTM").Color);
        Assert.Equal("Minami", f.SaveFile.LoadString("MAP"));
    }

    [Fact]
    public void A_restored_best_reads_like_one_the_result_screen_stored()
    {
        // The restore after a login stores "MM:SS:mmm"; the stored text is kept, the board shows it one way.
        f.Stores.BestTimes.Save("TACHsprintA", "01:02:346");
        Open();
        Assert.Equal("Best time: 1:02<size=20>.346</size>", LapTimeManager.Rows[0].Label(board)!.Text);
        // The board rewrites the text only for display: 01:02:346 appears as 1:02 and .346, while
        // the stored string must stay as it was.
        Assert.Equal("01:02:346", f.Stores.BestTimes.LoadString("TACHsprintA"));
    }

    [Fact]
    public void A_drift_row_shows_the_score_pattern_or_dashes()
    {
        f.SaveFile.Save("driftHTM_reverse_H", 5123);
        f.SaveFile.Save("driftHTM_reverse_medal_H", 3);
        // A stored zero still counts as a score. The row for it starts with "Best score:", whereas
        // driftMinami, which has no key at all, shows dashes.
        f.SaveFile.Save("driftACH", 0);
        Open();
        var htm = LapTimeManager.Rows.Single(r => r.BestKey == "driftHTM_reverse_H");
        Assert.Equal("Best score:" + 5123.ToString("### ### ### ###", System.Globalization.CultureInfo.InvariantCulture) + " PTS", htm.Label(board)!.Text);
        // Unfilled # places print nothing, but the spaces between them stay, so 5123 comes out
        // with blanks in front of "5 123". That is why this check looks only at the end of the
        // text.
        Assert.EndsWith("5 123 PTS", htm.Label(board)!.Text, StringComparison.Ordinal);
        Assert.True(htm.Bronze(board)!.ActiveSelf);
        Assert.StartsWith("Best score:", LapTimeManager.Rows.Single(r => r.BestKey == "driftACH").Label(board)!.Text, StringComparison.Ordinal);
        Assert.Equal("----", LapTimeManager.Rows.Single(r => r.BestKey == "driftMinami").Label(board)!.Text);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(0)]
    public void A_medal_outside_one_to_three_shows_no_picture(int medal)
    {
        // Only 1, 2 and 3 select a picture, so 4, -1 and 0 must each leave all three hidden and
        // must not throw.
        f.SaveFile.Save("driftGrange_medal", medal);
        Open();
        var row = LapTimeManager.Rows.Single(r => r.BestKey == "driftGrange");
        Assert.False(row.Gold(board)!.ActiveSelf || row.Silver(board)!.ActiveSelf || row.Bronze(board)!.ActiveSelf);
    }

    [Fact]
    public void Filling_again_never_hides_a_picture()
    {
        f.SaveFile.Save("TACHsprintBmedal", 1);
        Open();
        var row = LapTimeManager.Rows.Single(r => r.BestKey == "TACHsprintB");
        Assert.True(row.Gold(board)!.ActiveSelf);
        f.SaveFile.Save("TACHsprintBmedal", 3);
        Press("LoadSprint");
        // Filling only switches pictures on. After the medal goes from 1 to 3, the bronze picture
        // joins the gold one and doesn't replace it.
        Assert.True(row.Gold(board)!.ActiveSelf);
        Assert.True(row.Bronze(board)!.ActiveSelf);
    }

    [Theory]
    [InlineData("ACH")]
    [InlineData("SCOTLAND")]
    [InlineData("ECR")]
    [InlineData("HTM")]
    [InlineData("Grange")]
    [InlineData("Minami")]
    [InlineData("Meihan")]
    public void A_track_button_writes_MAP_and_nothing_else(string code)
    {
        Open();
        f.Stores.FlushAll();
        // ToList takes a copy before the press, so a key added by the handler can't appear on both
        // sides of the comparison.
        var prefs = f.Prefs.File.Keys.ToList();
        Press(code);
        Assert.Equal(code, f.SaveFile.LoadString("MAP"));
        Assert.Equal(new[] { "MAP" }, f.SaveFile.File.Keys);
        Assert.Equal(prefs, f.Prefs.File.Keys);
    }

    [Fact]
    public void The_race_menu_track_buttons_record_MAP_through_the_board()
    {
        RaceMenu menu = null!;
        f.Test.Load(scene =>
        {
            var go = scene.CreateObject("Menu");
            menu = go.AddComponent<RaceMenu>();
            (board, _) = BestTimeBoard.Build(go);
            // Links the menu to the board, so that ShowTrack on the menu ends in a saved MAP
            // although the test presses nothing on the board.
            BestTimeBoard.FollowTracks(menu, board);
        });
        f.Test.Step();
        menu.ShowTrack("ECR");
        Assert.Equal("ECR", f.SaveFile.LoadString("MAP"));
    }

    /// <summary>
    /// Gold is worth 3 points, silver 2 and bronze 1, out of 56 * 3 = 168, and the percentage is
    /// cut, not rounded. One gold gives 3 / 168 = 1.79, shown as 1%, and 56 silvers give 112 / 168
    /// = 66.67, shown as 66%. Values outside 1 to 3 add nothing.
    /// </summary>
    public static TheoryData<int[], string> Medals() => new()
    {
        { Array.Empty<int>(), "COMPLETED 0%" },
        { Enumerable.Repeat(1, 56).ToArray(), "COMPLETED 100%" },
        { new[] { 1 }, "COMPLETED 1%" },
        { Enumerable.Repeat(3, 56).ToArray(), "COMPLETED 33%" },
        { Enumerable.Repeat(2, 56).ToArray(), "COMPLETED 66%" },
        { new[] { 4, -1, 0, 7 }, "COMPLETED 0%" },
    };

    [Theory]
    [MemberData(nameof(Medals))]
    public void The_completion_figure_counts_every_medal_key(int[] medals, string text)
    {
        for (var i = 0; i < medals.Length; i++)
        {
            f.SaveFile.Save(EventCatalogue.MedalKeys[i], medals[i]);
        }

        Open();
        Assert.Equal(text, progress.ProgressText!.Text);
    }

    [Fact]
    public void The_completion_figure_reads_drift_and_upper_group_medals_too()
    {
        f.SaveFile.Save("driftMeihan_medal_H", 1);
        f.SaveFile.Save("T_H_HTM_Circuit_medal_R", 1);
        Open();
        // Two golds make 3 + 3 = 6 points, and 6 / 168 = 3.57 is cut to 3%.
        Assert.Equal(6, progress.ProgressAmount);
        Assert.Equal("COMPLETED 3%", progress.ProgressText!.Text);
    }
}

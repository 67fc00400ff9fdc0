/*
 * Drives the leaderboard screen against a test backend, from pressing an event button to the rows
 * drawn. The constructor registers the player and two rivals with results; a test then saves local
 * bests, calls Open to build the screen, and uses Press to send the player's value and wait for
 * the pages. Results are checked on both sides: BackendValue reads what was stored, and Rows reads
 * what was drawn in the top page and in the page around the player. Local bests have to be saved
 * before Open, because the screen prepares its values at its first frame. The theories at the end
 * check the number and time formats directly.
 */
using Crestline.Backend;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Events;
using Crestline.Game.Online;
using Crestline.Game.Platform;

namespace Crestline.Game.Tests.Online;

public sealed class LeaderboardTests : IDisposable
{
    private readonly OnlineFixture f = new();
    /// <summary>
    /// A session of its own, separate from the one the game's client holds, so the backend can be
    /// read whatever the client's login state is.
    /// </summary>
    private readonly SessionResult me;
    /// <summary>
    /// Null until Open has run, so every use of it must come after that call.
    /// </summary>
    private OnlineStats stats = null!;

    public LeaderboardTests()
    {
        // The player logs in through the game's client; two rivals already have results.
        f.RegisterElsewhere("rider", "Rider");
        var rival = f.RegisterElsewhere("rival", "Rival");
        var slow = f.RegisterElsewhere("slowpoke", "Slowpoke");
        // Times are stored as negative milliseconds so that a higher value is better: -61000, or
        // 61 seconds, ranks above -70000.
        Upload(rival, "ach_sprintA", -61000);
        Upload(slow, "ach_sprintA", -70000);
        // The statistic ending in _H is a board of its own; the rival's result there must not show
        // up on the plain one.
        Upload(rival, "ach_sprintA_H", -50000);
        me = f.Transport.LoginAsync("rider@example.com", "secret123", CancellationToken.None).GetAwaiter().GetResult();
        f.Client.LoginWithEmail("rider@example.com", "secret123", true, _ => { }, _ => { });
        // The client's login answers through callbacks, so pending work is finished here before
        // any test begins.
        f.Settle();
        f.UserNameFile.Save(AccountManiger.UserNameKey, "Rider");
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Writes straight to the backend and waits for it, going round the game's client and screen.
    /// </summary>
    private void Upload(SessionResult who, string statistic, int value) =>
        f.Transport.UpdateStatisticsAsync(who.SessionTicket, new[] { new StatisticItem(statistic, value) }, CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>
    /// Null means that the player has no such statistic, which differs from a stored 0.
    /// </summary>
    private int? BackendValue(string statistic) =>
        f.Transport.GetPlayerStatisticsAsync(me.SessionTicket, CancellationToken.None).GetAwaiter().GetResult().FirstOrDefault(s => s.Name == statistic)?.Value;

    private void Open()
    {
        f.Test.Load(scene => stats = OnlineScenes.BuildLeaderboards(scene.Create<UIElement>("Root").GameObject));
        // One frame runs so that the screen takes up the saved bests; anything saved after this is
        // not seen by it.
        f.Test.Step();
    }

    /// <summary>Presses an event button, waits the second before the pages, and lets every answer arrive.</summary>
    private void Press(string handler)
    {
        // The first Settle delivers the answers to the upload, 1.05 seconds then carry the screen
        // past its one-second wait, and the second Settle delivers the pages requested after it.
        // Leaving out either Settle would check the rows too early.
        f.Click(handler);
        f.Settle();
        f.Test.Run(1.05f);
        f.Settle();
    }

    /// <summary>
    /// Rows in drawing order. Destroyed ones are skipped, because they can remain among the
    /// children for a while.
    /// </summary>
    private List<LeaderBoardListing> Rows(GameObject? container) =>
        container!.Transform.Children.Select(c => c.GameObject).Where(g => !g.IsDestroyed).Select(g => g.GetComponent<LeaderBoardListing>()!).ToList();

    [Fact]
    public void Every_event_has_its_handler_triple_and_restore_routine()
    {
        // The count is fixed here so that an event added or dropped by accident is noticed; a
        // deliberate change has to update it.
        Assert.Equal(56, EventCatalogue.Statistics.Count);
        foreach (var s in EventCatalogue.Statistics)
        {
            // The handlers are looked up by name, so a renamed method would still compile and fail
            // only when its button is pressed. The name is passed as the message to show which
            // entry failed.
            Assert.True(HandlerCache.Has(typeof(OnlineStats), s.SetHandler), s.SetHandler);
            Assert.True(HandlerCache.Has(typeof(OnlineStats), s.GetHandler), s.GetHandler);
            Assert.True(HandlerCache.Has(typeof(OnlineStats), s.MeHandler), s.MeHandler);
            Assert.True(HandlerCache.Has(typeof(OnlineScoreTimeData), "Set_" + s.Name), "Set_" + s.Name);
            Assert.NotNull(typeof(OnlineStats).GetField(s.Name));
            Assert.NotNull(typeof(OnlineScoreTimeData).GetField(s.Name));
        }

        // The irregular names of the table.
        Assert.True(HandlerCache.Has(typeof(OnlineStats), "Set_ach_ach_sprintB"));
        Assert.True(HandlerCache.Has(typeof(OnlineStats), "Gett_sprintA_r_H"));
        Assert.True(HandlerCache.Has(typeof(OnlineStats), "Me_sprintA_r_H"));
    }

    [Fact]
    public void An_event_without_a_local_best_sends_nothing_and_shows_only_the_top_page()
    {
        Open();
        Press("Set_ach_sprintA");
        // Nothing was saved locally, so no value may reach the backend, not even a 0, which would
        // rank above every negative time.
        Assert.Null(BackendValue("ach_sprintA"));
        Assert.Equal(new[] { "Rival", "Slowpoke" }, Rows(stats.ListingContainer).Select(r => r.DisplayName!.Text));
        Assert.Empty(Rows(stats.ListingContainerAroundMe));
        Assert.True(stats.StartPanel!.ActiveSelf);
        Assert.False(stats.backoff!.ActiveSelf);
    }

    [Fact]
    public void A_best_time_is_sent_as_negative_milliseconds_and_drawn_in_both_pages()
    {
        // The time in seconds and its display text are stored separately. The first gives the
        // uploaded value, and 62.3456 seconds become -62346. The second decides whether the
        // player's own page is asked for.
        f.SaveFile.Save("TACHsprintA_time", 62.3456f);
        f.Stores.BestTimes.Save("TACHsprintA", "1:02.346");
        Open();
        Assert.Equal(-62346, stats.ach_sprintA);
        Press("Set_ach_sprintA");

        Assert.Equal(-62346, BackendValue("ach_sprintA"));
        var top = Rows(stats.ListingContainer);
        Assert.Equal(new[] { "1.", "2.", "3." }, top.Select(r => r.Position!.Text));
        // The player's -62346 falls between -61000 and -70000, hence the second place. The
        // fraction is set in a smaller size by the tag inside the text.
        Assert.Equal(new[] { "1:01<size=22>.000</size>", "1:02<size=22>.346</size>", "1:10<size=22>.000</size>" }, top.Select(r => r.time_score!.Text));
        var around = Rows(stats.ListingContainerAroundMe);
        Assert.Equal(3, around.Count);
        var mine = around.Single(r => r.DisplayName!.Text == "Rider");
        // The own row is told apart by its panel colour, and only in the page around the player.
        Assert.Equal(LeaderBoardListing.OwnRowColor, mine.panel!.Color);
        Assert.All(around.Where(r => r != mine), r => Assert.NotEqual(LeaderBoardListing.OwnRowColor, r.panel!.Color));
        Assert.All(top, r => Assert.NotEqual(LeaderBoardListing.OwnRowColor, r.panel!.Color)); // top page never highlights
    }

    [Fact]
    public void The_own_page_scrolls_to_the_players_row_when_it_holds_more_than_it_shows()
    {
        // Enough rivals ahead and behind for a full page of nine, the player fifth.
        for (var i = 0; i < 10; i++)
        {
            // The fast rivals run from -50000 up... no
            Upload(f.RegisterElsewhere($"fast{i}", $"Fast{i}"), "ach_sprintA", -50000 - (i * 100));
            Upload(f.RegisterElsewhere($"late{i}", $"Late{i}"), "ach_sprintA", -80000 - (i * 100));
        }

        // With the two rivals from the constructor, eleven players are ahead of 62.346 seconds and
        // eleven behind, so the page around the player can be filled on both sides.
        f.SaveFile.Save("TACHsprintA_time", 62.3456f);
        f.Stores.BestTimes.Save("TACHsprintA", "1:02.346");
        Open();
        Press("Set_ach_sprintA");

        var around = Rows(stats.ListingContainerAroundMe);
        Assert.Equal(OnlineStats.AroundCount, around.Count);
        var mine = around.FindIndex(r => r.DisplayName!.Text == "Rider");
        var view = stats.ListingContainerAroundMe!.GetComponent<ScrollView>()!;
        // Guards the check below: if all rows fitted, the own row would be visible without any
        // scrolling and the test would prove nothing.
        Assert.True(around.Count * LeaderBoardListing.RowPitch > view.Size.Y, "the page holds more than it shows");
        var top = mine * LeaderBoardListing.RowPitch;
        // The row's top relative to the scroll position must be at least 0 and leave room for a
        // full row height. As fifth row its top lies four row pitches down.
        Assert.InRange(top - view.ScrollOffset, 0f, view.Size.Y - LeaderBoardListing.RowHeight); // the whole row in view
    }

    [Fact]
    public void A_drift_score_is_sent_as_it_is_and_reads_in_groups_of_three()
    {
        // Drift scores are positive and uploaded unchanged, unlike times, which are negated.
        f.SaveFile.Save("driftACH", 4321);
        Open();
        Press("Set_ach_Drift");
        Assert.Equal(4321, BackendValue("ach_Drift"));
        // No rival has a drift result, so the player's row stands alone in both pages.
        var row = Assert.Single(Rows(stats.ListingContainer));
        Assert.Equal("4 321", row.time_score!.Text);
        Assert.Single(Rows(stats.ListingContainerAroundMe));
    }

    [Fact]
    public void A_time_without_its_text_is_uploaded_but_gets_no_own_page_and_the_reverse()
    {
        // Sprint A gets a time without its text and sprint B a text without its time, to show that
        // upload and own page depend on different saved values.
        f.SaveFile.Save("TACHsprintA_time", 65f);
        f.Stores.BestTimes.Save("TACHsprintB", "1:09.000");
        Open();

        Press("Set_ach_sprintA");
        Assert.Equal(-65000, BackendValue("ach_sprintA"));
        Assert.Empty(Rows(stats.ListingContainerAroundMe));
        // Clears the first board and lets a frame pass so its rows are gone, then goes back to the
        // event list before the next press.
        stats.Destroy_LeaderBoard();
        f.Test.Step();
        f.Click("Events");

        Press("Set_ach_ach_sprintB");
        // The text alone is not enough to upload anything, since the value is made from the
        // seconds.
        Assert.Null(BackendValue("ach_sprintB"));
        Assert.Empty(Rows(stats.ListingContainerAroundMe)); // asked for, but the player has no value there
        Assert.False(stats.Perror!.ActiveSelf);
    }

    [Fact]
    public void Pressing_the_same_event_twice_shows_its_rows_twice_until_closed()
    {
        Open();
        Press("Set_ach_sprintA");
        Press("Set_ach_sprintA");
        // Each press appends the two rivals' rows without clearing the earlier ones, giving four.
        Assert.Equal(4, Rows(stats.ListingContainer).Count);

        f.Click("Close");
        f.Test.Step();
        Assert.Empty(Rows(stats.ListingContainer));
        Assert.Empty(Rows(stats.ListingContainerAroundMe));
        Assert.True(stats.backoff!.ActiveSelf);
        Assert.False(stats.StartPanel!.ActiveSelf);

        // Closing goes back to the event list the board was opened from.
        Assert.True(stats.LeaderBoardPanel!.ActiveSelf);

        // A page drawn after closing starts again at the top of its container.
        f.Click("Events");
        Press("Set_ach_sprintA");
        // Rows are 54 apart and the first is at 0. Had the position not been reset on closing,
        // these rows would start lower down.
        Assert.Equal(new[] { 0f, 54f }, Rows(stats.ListingContainer).Select(r => r.panel!.Position.Y));
    }

    [Fact]
    public void A_board_closed_before_its_pages_arrive_never_draws_them_into_the_next()
    {
        Open();
        // A bare click is used in place of Press, so the board can be closed during the second
        // before its pages are requested.
        f.Click("Set_ach_sprintA");
        f.Settle();
        f.Click("Close");

        // The next board opened is a drift event without rows; the sprint's pages were still due.
        f.Click("Set_ach_Drift");
        f.Settle();
        // Waits past the moment when the sprint's pages would have been due; a late page would
        // show the two rivals in these containers.
        f.Test.Run(1.05f);
        f.Settle();
        Assert.Empty(Rows(stats.ListingContainer));
        Assert.Empty(Rows(stats.ListingContainerAroundMe));
    }

    [Fact]
    public void Without_a_login_the_board_asks_for_one_instead_of_showing_errors()
    {
        // Logging out before Open makes the screen start without a session. A logout after it
        // leads to the error notice instead.
        f.Client.Logout();
        Open();
        Assert.True(stats.loginNotice!.ActiveInHierarchy);
        Assert.False(stats.LeaderBoardPanel!.ActiveInHierarchy);
        Assert.False(stats.Perror!.ActiveSelf);
        // Only active buttons are searched here, so exactly one can be pressed from the notice.
        var login = stats.loginNotice.GetComponentsInChildren<Button>().Single();
        Assert.Equal("LOG IN", login.Caption!.Text);
    }

    [Theory]
    [InlineData("ACH", "Set_ach_sprintA_r", "Angeles Crest Highway \u00b7 Sprint A reverse \u00b7 Classes D-B", "No times yet - be the first to set one.")]
    [InlineData("Minami", "Set_Minami_Drift_H", "Ebisu Minami \u00b7 Drift \u00b7 Classes A-X", "No scores yet - be the first to set one.")]
    public void An_empty_board_is_named_and_says_the_first_result_is_still_to_be_set(string track, string handler, string title, string notice)
    {
        Open();
        // The event buttons are grouped by track, so the track is chosen before its event is
        // pressed.
        f.Click("Board" + track);
        Press(handler);
        Assert.Empty(Rows(stats.ListingContainer));
        Assert.Equal(title, stats.boardTitle!.Text);
        Assert.True(stats.emptyNotice!.GameObject.ActiveInHierarchy);
        Assert.Equal(notice, stats.emptyNotice.Text);

        // A board with rows shows them instead, and closing forgets the notice.
        f.Click("BoardACH");
        // The same screen is used again for a board with two results, so a notice or title left
        // over from the empty one would be caught.
        Press("Set_ach_sprintA");
        Assert.Equal(2, Rows(stats.ListingContainer).Count);
        Assert.False(stats.emptyNotice.GameObject.ActiveInHierarchy);
        Assert.StartsWith("Angeles Crest Highway \u00b7 Sprint A \u00b7", stats.boardTitle.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_pages_sit_on_the_dark_theme()
    {
        Open();
        foreach (var page in new[] { stats.ListingContainer!, stats.ListingContainerAroundMe! })
        {
            // The plain sum of the three colour channels serves as brightness; transparency is not
            // counted.
            var c = page.GetComponent<ScrollView>()!.Color;
            Assert.True(c.R + c.G + c.B < 200, $"{page.Name} is drawn on {c}");
        }
    }

    [Fact]
    public void The_event_buttons_come_a_track_at_a_time_in_a_readable_size()
    {
        Open();
        // Inactive buttons are included, because those of the tracks not chosen are hidden;
        // without that the count could not match the catalogue.
        var buttons = stats.LeaderBoardPanel!.GetComponentsInChildren<Button>(true).Where(b => b.Name.StartsWith("Set_", StringComparison.Ordinal)).ToList();
        Assert.Equal(EventCatalogue.Statistics.Count, buttons.Count);
        Assert.All(buttons, b => Assert.True(b.Caption!.FontSize >= 24, b.Name));
        // The ACH track is the one shown on opening, before any track button is clicked.
        Assert.Equal(EventCatalogue.Statistics.Count(s => s.Slot.Track == "ACH"), buttons.Count(b => b.GameObject.ActiveInHierarchy));

        f.Click("BoardMinami");
        Assert.Equal(new[] { "Set_Minami_Drift", "Set_Minami_Drift_H" }, buttons.Where(b => b.GameObject.ActiveInHierarchy).Select(b => b.Name));
    }

    [Fact]
    public void Class_group_1_statistics_are_a_separate_leaderboard()
    {
        // The H_ prefix on the saved key leads to the _H statistic, and the plain sprint must stay
        // without a value.
        f.SaveFile.Save("H_TACHsprintA_time", 55f);
        Open();
        Press("Set_ach_sprintA_H");
        Assert.Equal(-55000, BackendValue("ach_sprintA_H"));
        Assert.Null(BackendValue("ach_sprintA"));
        Assert.Equal(new[] { "Rival" }, Rows(stats.ListingContainer).Select(r => r.DisplayName!.Text).Take(1));
        // The rival's -50000 and the player's -55000 read as 0:50 and 0:55. Neither plain-board
        // time, 1:01 or 1:10, may appear.
        Assert.Equal(new[] { "0:50<size=22>.000</size>", "0:55<size=22>.000</size>" }, Rows(stats.ListingContainer).Select(r => r.time_score!.Text));
    }

    [Fact]
    public void A_failed_request_shows_the_error_notice_and_hides_the_panels()
    {
        f.SaveFile.Save("TACHsprintA_time", 62f);
        Open();
        // The logout comes after Open, so the event list is already up and the failure happens in
        // the request itself. The saved time makes sure there is a value to send.
        f.Client.Logout();
        Press("Set_ach_sprintA");
        Assert.True(stats.Perror!.ActiveSelf);
        Assert.False(stats.StartPanel!.ActiveSelf);
        Assert.False(stats.LeaderBoardPanel!.ActiveSelf);
        Assert.Empty(Rows(stats.ListingContainer));
        Assert.True(f.Host.Log.Contains("Must be logged in"));
    }

    [Fact]
    public void Values_are_prepared_once_at_the_first_frame()
    {
        f.SaveFile.Save("driftMeihan_H", 2600);
        f.SaveFile.Save("T_HTM_Circuit_time", 73.0004f);
        Open();
        Assert.Equal(2600, stats.Meihan_Drift_H);
        // 73.0004 seconds are 73000.4 milliseconds and round to -73000. An event without a saved
        // best stays at 0.
        Assert.Equal(-73000, stats.HTM_fullCircuit);
        Assert.Equal(0, stats.ach_sprintA);

        // The save changes after the first frame, and the prepared value must stay as it was.
        f.SaveFile.Save("driftMeihan_H", 9999);
        f.Test.Step();
        Assert.Equal(2600, stats.Meihan_Drift_H);
        Assert.Equal("Rider", stats.name);
    }

    /// <summary>
    /// The sign is dropped and the rest is split without rounding: 61999 is one minute, one second
    /// and 999 milliseconds. Short parts are padded with zeros, so 5 reads 00:00:005.
    /// </summary>
    [Theory]
    [InlineData(-62346, "01:02:346")]
    [InlineData(-62000, "01:02:000")]
    [InlineData(-61999, "01:01:999")]
    [InlineData(-600001, "10:00:001")]
    [InlineData(-5, "00:00:005")]
    public void Time_values_read_as_minutes_seconds_milliseconds(int value, string text) =>
        Assert.Equal(text, LeaderboardText.Time(value));

    /// <summary>
    /// Groups are counted from the right, so 1234567 leaves a single digit in front and 5 gets no
    /// separator.
    /// </summary>
    [Theory]
    [InlineData(4321, "4 321")]
    [InlineData(5, "5")]
    [InlineData(1234567, "1 234 567")]
    public void Drift_scores_read_in_groups_of_three(int value, string text) =>
        Assert.Equal(text, LeaderboardText.Score(value));

    /// <summary>
    /// Rounds to the nearest millisecond before negating: 73.0006 seconds are 73000.6 milliseconds
    /// and give -73001, where cutting off would give -73000.
    /// </summary>
    [Theory]
    [InlineData(62.3456f, -62346)]
    [InlineData(62f, -62000)]
    [InlineData(73.0006f, -73001)]
    public void Seconds_become_negative_whole_milliseconds(float seconds, int value) =>
        Assert.Equal(value, LeaderboardText.TimeValue(seconds));
}

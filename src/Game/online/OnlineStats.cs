using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Core;
using Crestline.Game.Events;
using Crestline.Game.Platform;

namespace Crestline.Game.Online;

/// <summary>
/// The leaderboard screen: one button per event sends the local best as the event's statistic,
/// and a second later fetches the top 15 and, when the player has a result, the 9 around them.
/// Every event's handler triple calls the same routines with its statistic; the names, keys and
/// value kinds come from <see cref="EventCatalogue.Statistics"/>.
/// </summary>
public sealed partial class OnlineStats : StatisticFields
{
    public const int TopCount = 15;
    public const int AroundCount = 9;

    /// <summary>The player's display name, read at the first frame; highlights their own row.</summary>
    public string name = string.Empty;

    /// <summary>Builds one row under a container at a 0-based row index.</summary>
    public Func<GameObject, int, LeaderBoardListing> listingTemplate = (parent, index) => LeaderBoardListing.Build(parent, index);

    public GameObject? ListingContainer;
    public GameObject? ListingContainerAroundMe;
    public GameObject? Perror;
    public GameObject? StartPanel;
    public GameObject? LeaderBoardPanel;
    public GameObject? backoff;

    /// <summary>Names the open board: the event and its class group.</summary>
    public Label? boardTitle;

    /// <summary>Shown in the top page while the board has no rows yet.</summary>
    public Label? emptyNotice;

    private readonly Dictionary<GameObject, int> rowsIn = new();

    private GameStores Stores => Services.Get<GameStores>();

    private IGameBackend? Backend => Services.TryGet<IGameBackend>();

    // A game built without a backend (some tests) says so on the board instead of failing.
    private IGameBackend? BackendOrError()
    {
        var backend = Backend;
        if (backend is null)
        {
            ShowError("no game backend");
        }

        return backend;
    }

    // Which opening of a board the answers belong to: a board closed, or replaced by another,
    // before its pages arrive must not draw them into the next one.
    private int opening;

    /// <summary>Shown instead of the event list to a player who has not logged in.</summary>
    public GameObject? loginNotice;

    protected override void Start()
    {
        if (Backend is null)
        {
            Log.Warning("OnlineStats: no game backend; leaderboards cannot be fetched");
        }

        // Without an account there is nothing to fetch: say so plainly instead of the service's errors.
        var loggedIn = Backend?.IsLoggedIn ?? false;
        loginNotice?.SetActive(!loggedIn);
        if (!loggedIn)
        {
            LeaderBoardPanel?.SetActive(false);
        }

        PartOne();
        PartTwo();
        name = Stores.Open(AccountManiger.UserNameFile).LoadString(AccountManiger.UserNameKey, string.Empty);
    }

    /// <summary>Prepares the values of the "ACH" and "SCOTLAND" events.</summary>
    public void PartOne() => Prepare(s => s.Slot.Track is "ACH" or "SCOTLAND");

    /// <summary>Prepares the values of every other track's events.</summary>
    public void PartTwo() => Prepare(s => s.Slot.Track is not ("ACH" or "SCOTLAND"));

    private void Prepare(Func<StatisticInfo, bool> which)
    {
        var save = Stores.SaveFile;
        foreach (var stat in EventCatalogue.Statistics.Where(which))
        {
            if (!save.KeyExists(stat.LocalBestKey))
            {
                continue;
            }

            var value = stat.Slot.Mode == EventMode.Timed
                ? LeaderboardText.TimeValue(save.LoadFloat(stat.LocalBestKey))
                : save.LoadInt(stat.LocalBestKey);
            TrySetValue(stat.Name, value);
        }
    }

    private static StatisticInfo Info(string statistic) =>
        EventCatalogue.Statistics.First(s => s.Name == statistic);

    /// <summary>An event button: upload the local best (if any), fetch the pages a second later.</summary>
    private void SetStatistic(string statistic)
    {
        var stat = Info(statistic);
        backoff?.SetActive(false);
        StartPanel?.SetActive(true);
        if (boardTitle is not null)
        {
            boardTitle.Text = BoardTitle(stat);
        }

        emptyNotice?.GameObject.SetActive(false);
        Invoke(stat.GetHandler, 1f);
        if (!Stores.SaveFile.KeyExists(stat.LocalBestKey))
        {
            return;
        }

        if (BackendOrError() is not { } backend)
        {
            return;
        }

        backend.UpdatePlayerStatistics(new[] { new StatisticValue(stat.Name, ValueOf(stat.Name)) }, () => { }, OnErrorUpload);
    }

    private void GetStatistic(string statistic)
    {
        var stat = Info(statistic);
        if (BackendOrError() is not { } backend)
        {
            return;
        }

        var timed = stat.Slot.Mode == EventMode.Timed;
        backend.GetLeaderboard(stat.Name, 0, TopCount, Current(timed ? OnGett_race : OnGett_drift), Current<BackendError>(OnErrorLeaderboard));
        var own = stat.OwnResultInBestTimes ? Stores.BestTimes : Stores.SaveFile;
        if (own.KeyExists(stat.OwnResultKey))
        {
            HandlerCache.Resolve(this, stat.MeHandler)();
        }
    }

    private void MeStatistic(string statistic)
    {
        var stat = Info(statistic);
        if (BackendOrError() is not { } backend)
        {
            return;
        }

        var timed = stat.Slot.Mode == EventMode.Timed;
        backend.GetLeaderboardAroundPlayer(stat.Name, AroundCount, Current(timed ? my_OnGett_race : my_OnGett_drift), Current<BackendError>(OnErrorLeaderboard));
    }

    public void OnErrorLeaderboard(BackendError error) => ShowError(error.ErrorReport);

    public void OnErrorUpload(BackendError error) => ShowError(error.ErrorReport);

    private void ShowError(string report)
    {
        Log.Warning("Leaderboard request failed: " + report);
        Perror?.SetActive(true);
        LeaderBoardPanel?.SetActive(false);
        StartPanel?.SetActive(false);
    }

    /// <summary>"Angeles Crest Highway · Sprint A · Classes D-B": the event and class group a board ranks.</summary>
    public static string BoardTitle(StatisticInfo stat)
    {
        var title = stat.Slot.Event.Title;
        var open = title.IndexOf('(', StringComparison.Ordinal);
        var named = open >= 0 ? title[..open].TrimEnd() + " \u00b7 " + title[(open + 1)..].TrimEnd(')') : title;
        return named + " \u00b7 " + (stat.Slot.ClassGroup == 1 ? "Classes A-X" : "Classes D-B");
    }

    // Row renderers ----------------------------------------------------------
    public void OnGett_race(IReadOnlyList<LeaderboardEntry> entries) => Draw(ListingContainer, entries, timed: true, ownPage: false);

    public void OnGett_drift(IReadOnlyList<LeaderboardEntry> entries) => Draw(ListingContainer, entries, timed: false, ownPage: false);

    public void my_OnGett_race(IReadOnlyList<LeaderboardEntry> entries) => Draw(ListingContainerAroundMe, entries, timed: true, ownPage: true);

    public void my_OnGett_drift(IReadOnlyList<LeaderboardEntry> entries) => Draw(ListingContainerAroundMe, entries, timed: false, ownPage: true);

    private void Draw(GameObject? container, IReadOnlyList<LeaderboardEntry> entries, bool timed, bool ownPage)
    {
        if (container is null || container.IsDestroyed)
        {
            Log.Warning("OnlineStats: a leaderboard container is missing; rows not drawn");
            return;
        }

        // An empty board says so, and that the player's time would be its first.
        if (!ownPage && emptyNotice is not null)
        {
            rowsIn.TryGetValue(container, out var shown);
            emptyNotice.Text = timed ? "No times yet - be the first to set one." : "No scores yet - be the first to set one.";
            emptyNotice.GameObject.SetActive(shown == 0 && entries.Count == 0);
        }

        var ownRow = -1;
        foreach (var e in entries)
        {
            rowsIn.TryGetValue(container, out var n);
            rowsIn[container] = n + 1;
            var row = listingTemplate(container, n);
            if (row.DisplayName is not null)
            {
                row.DisplayName.Text = e.DisplayName ?? string.Empty;
            }

            if (row.Position is not null)
            {
                row.Position.Text = (e.Position + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".";
            }

            if (ownPage && row.panel is not null && string.Equals(e.DisplayName, name, StringComparison.Ordinal))
            {
                row.panel.Color = LeaderBoardListing.OwnRowColor;
                ownRow = n;
            }

            if (row.time_score is not null)
            {
                // The display's time format, like every other time the player reads.
                row.time_score.Text = timed ? TimeFormat.FormatTime(-e.Value, FormatMode.Lap, 22) : LeaderboardText.Score(e.Value);
            }
        }

        // The page holds more rows than it shows: the player's own row goes in the middle of it,
        // not below its fold.
        if (ownRow >= 0 && container.GetComponent<ScrollView>() is { } view)
        {
            var fold = Math.Max(0f, (rowsIn[container] * LeaderBoardListing.RowPitch) - view.Size.Y);
            view.ScrollOffset = Math.Clamp((ownRow * LeaderBoardListing.RowPitch) + (LeaderBoardListing.RowHeight / 2) - (view.Size.Y / 2), 0f, fold);
        }
    }

    /// <summary>The close control: clears both pages and returns to the event list the player came from.</summary>
    public void Destroy_LeaderBoard()
    {
        CancelPendingFetches();
        opening++;
        backoff?.SetActive(true);
        ClearRows(ListingContainer);
        emptyNotice?.GameObject.SetActive(false);
        Destroy_AroundMeLeaderBoard();
        Perror?.SetActive(false);
        LeaderBoardPanel?.SetActive(Backend?.IsLoggedIn ?? false);
        StartPanel?.SetActive(false);
    }

    private void CancelPendingFetches()
    {
        foreach (var stat in EventCatalogue.Statistics)
        {
            CancelInvoke(stat.GetHandler);
        }
    }

    /// <summary>Wraps an answer so it is dropped when the board it was asked for is no longer the one open.</summary>
    private Action<T> Current<T>(Action<T> answer)
    {
        var asked = opening;
        return value =>
        {
            if (asked == opening && !IsDestroyed)
            {
                answer(value);
            }
        };
    }

    private Action<IReadOnlyList<LeaderboardEntry>> Current(Action<IReadOnlyList<LeaderboardEntry>> answer) => Current<IReadOnlyList<LeaderboardEntry>>(answer);

    public void Destroy_AroundMeLeaderBoard()
    {
        backoff?.SetActive(true);
        ClearRows(ListingContainerAroundMe);
        Perror?.SetActive(false);
        LeaderBoardPanel?.SetActive(false);
        StartPanel?.SetActive(false);
    }

    private void ClearRows(GameObject? container)
    {
        if (container is null)
        {
            return;
        }

        var children = container.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            Destroy(children[i].GameObject);
        }

        rowsIn[container] = 0;
    }
}

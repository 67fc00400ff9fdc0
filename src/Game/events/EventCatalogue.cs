/*
 * Keeps the fixed table of tracks, events and result slots and answers lookups by track code,
 * event index and class group. On first use the static constructor of EventCatalogue takes the
 * events from Rows, whose helpers create a RaceEvent and then its two ResultSlots, and fills the
 * lists and the dictionary behind Find. Only then does it walk StatisticRows, find the slot each
 * row names and attach a StatisticInfo to it. A row that names no slot, or whose keys differ from
 * that slot's, throws, so the catalogue fails to load instead of running with mismatched keys.
 * After that the lookups only read these tables.
 */
using System.Globalization;

namespace Crestline.Game.Events;

/// <summary>What a drive is: free roam, an event judged by time, or one judged by drift score.</summary>
public enum EventMode
{
    /// <summary>
    /// Zero is also the enum's default value, so an EventMode that was not set reads as free roam.
    /// </summary>
    FreeRoam = 0,
    /// <summary>
    /// Timed events get their slots from the helper G and drift events from D, so this value tells
    /// which of a slot's best-result keys are filled and which are null.
    /// </summary>
    Timed = 1,
    Drift = 2,
}

/// <summary>A track: its code (also its <c>Prefs</c> key and its "MAP" value), name and event indices.</summary>
public sealed record TrackInfo(string Code, string Name, string Loader, int LastIndex);

/// <summary>
/// The result slot of one event for one class group: the targets as shown, the thresholds they
/// stand for (seconds for timed events, points for drift events), the keys its results are kept
/// under, the prizes in "CN", and its online statistic.
/// </summary>
public sealed class ResultSlot
{
    /// <summary>
    /// Points back to the event that holds this slot. Track, Index and Mode are read through it, so
    /// a slot keeps no copy that could disagree with its event.
    /// </summary>
    public required RaceEvent Event { get; init; }

    /// <summary>
    /// 0 for cars of LowerClasses, 1 for cars of UpperClasses. Make passes the number in, and it
    /// matches the property (Group0 or Group1) the slot is stored in.
    /// </summary>
    public required int ClassGroup { get; init; }

    /// <summary>
    /// The target as the table spells it, "1:02" for a time or "3500" for a score. The drift result
    /// screen puts this text on its label unchanged, while Gold holds the same target as a number.
    /// </summary>
    public required string GoldText { get; init; }

    public required string SilverText { get; init; }

    public required string BronzeText { get; init; }

    /// <summary>
    /// ParseTarget's reading of GoldText: "1:02" gives 62 seconds, "3500" gives 3500 points. The
    /// direction depends on the mode: in the timed rows gold is the smallest of the three numbers,
    /// in the drift rows the largest, so code comparing a result must look at Mode first.
    /// </summary>
    public required float Gold { get; init; }

    public required float Silver { get; init; }

    /// <summary>
    /// The easiest of the three targets: the longest time in a timed slot, the lowest score in a
    /// drift slot.
    /// </summary>
    public required float Bronze { get; init; }

    /// <summary>Timed: the formatted best time in "BestTimes". Null for drift events.</summary>
    public string? BestTextKey { get; init; }

    /// <summary>Timed: the best time in seconds (float) in the SaveFile. Null for drift events.</summary>
    public string? BestSecondsKey { get; init; }

    /// <summary>Drift: the best score (int) in the SaveFile. Null for timed events.</summary>
    public string? BestScoreKey { get; init; }

    /// <summary>The medal (1 gold, 2 silver, 3 bronze) of the stored best, in the SaveFile.</summary>
    public required string MedalKey { get; init; }

    /// <summary>
    /// Fixed amount for the medal, chosen by Prize. It is the whole prize for that medal, not
    /// something added on top of the silver or bronze amount.
    /// </summary>
    public required int GoldPrize { get; init; }

    public required int SilverPrize { get; init; }

    public required int BronzePrize { get; init; }

    /// <summary>The online statistic of this slot and its leaderboard handlers.</summary>
    public StatisticInfo Statistic { get; internal set; } = null!;

    /// <summary>
    /// Together with Index and ClassGroup this is the identity that Find takes to get back to the
    /// slot.
    /// </summary>
    public string Track => Event.Track;

    public int Index => Event.Index;

    /// <summary>
    /// Timed means BestTextKey and BestSecondsKey are set and BestScoreKey is null; Drift means the
    /// reverse. Check it before using one of those keys directly, or use BestKey, which picks the
    /// one that is set.
    /// </summary>
    public EventMode Mode => Event.Mode;

    /// <summary>The key of the local best: seconds for timed events, score for drift events.</summary>
    public string BestKey => BestSecondsKey ?? BestScoreKey!;

    /// <summary>
    /// Gives for example "Scotland(Sprint A) group 0"; the group is added because both slots of an
    /// event share its title.
    /// </summary>
    public override string ToString() => $"{Event.Title} group {ClassGroup}";

    /// <summary>
    /// Maps a stored medal code to its amount. For the group 0 slot of Meihan's drift event, code 1
    /// gives 7000, 2 gives 2000 and 3 gives 1000. Medal.None and unknown codes give 0 instead of
    /// throwing.
    /// </summary>
    public int Prize(int medal) => medal switch
    {
        Medal.Gold => GoldPrize,
        Medal.Silver => SilverPrize,
        Medal.Bronze => BronzePrize,
        _ => 0,
    };
}

/// <summary>The online statistic of a result slot: its name and the names of its three leaderboard handlers.</summary>
public sealed class StatisticInfo
{
    /// <summary>
    /// Stores the values as given. The test that both keys agree with the slot is made by
    /// EventCatalogue's static constructor right after it creates the object, so an instance made
    /// elsewhere has not been through it.
    /// </summary>
    public StatisticInfo(ResultSlot slot, string name, string setHandler, string getHandler, string meHandler, string localBestKey, string ownResultKey)
    {
        Slot = slot;
        Name = name;
        SetHandler = setHandler;
        GetHandler = getHandler;
        MeHandler = meHandler;
        LocalBestKey = localBestKey;
        OwnResultKey = ownResultKey;
    }

    /// <summary>
    /// The link runs both ways: the catalogue also sets this object as the slot's Statistic, so
    /// either one leads to the other. OwnResultInBestTimes depends on this slot's mode.
    /// </summary>
    public ResultSlot Slot { get; }

    /// <summary>
    /// Spelled out in StatisticRows, for example "ach_sprintA", and independent of the save keys:
    /// the same slot stores its seconds under "TACHsprintA_time".
    /// </summary>
    public string Name { get; }

    /// <summary>
    /// Written out per row and not built from Name, because the names follow no strict pattern: the
    /// statistic "ach_sprintB" has "Set_ach_ach_sprintB". Deriving it from Name would change such
    /// entries.
    /// </summary>
    public string SetHandler { get; }

    /// <summary>
    /// Starts with "Gett_" in the table, and the rest can differ from Name: "ach_sprintA_r_H" goes
    /// with "Gett_sprintA_r_H".
    /// </summary>
    public string GetHandler { get; }

    /// <summary>
    /// Also kept as the row spells it; for "ach_sprintA_r_H" it is "Me_sprintA_r_H", without the
    /// track part.
    /// </summary>
    public string MeHandler { get; }

    /// <summary>The SaveFile key whose value is sent.</summary>
    public string LocalBestKey { get; }

    /// <summary>The key whose presence means the player has a result of their own.</summary>
    public string OwnResultKey { get; }

    public override string ToString() => Name;

    /// <summary>Whether <see cref="OwnResultKey"/> lives in "BestTimes" (timed events) or the SaveFile (drift).</summary>
    public bool OwnResultInBestTimes => Slot.Mode == EventMode.Timed;
}

/// <summary>One event of a track. Free roam (index -1) has a title only.</summary>
public sealed class RaceEvent
{
    /// <summary>
    /// Leaves Group0 and Group1 null. Make fills them afterwards for timed and drift events, and
    /// for free roam they stay null, which is why a free roam event has no result slot.
    /// </summary>
    public RaceEvent(string track, int index, string title, EventMode mode)
    {
        Track = track;
        Index = index;
        Title = title;
        Mode = mode;
    }

    /// <summary>
    /// The track code, such as "ACH", not the display name. With Index it forms the dictionary key
    /// of the catalogue, where case matters.
    /// </summary>
    public string Track { get; }

    /// <summary>
    /// -1 for free roam, otherwise counted from 0 within the track, so the same number means
    /// different events on different tracks: 2 is Sprint B on "ACH" and the circuit on "SCOTLAND".
    /// </summary>
    public int Index { get; }

    public string Title { get; }

    /// <summary>
    /// Has to agree with the helper that builds the slots: Timed with G, Drift with D. The event
    /// itself does not compare the two.
    /// </summary>
    public EventMode Mode { get; }

    public override string ToString() => Title;

    /// <summary>
    /// Settable after construction because event and slot refer to each other: the slot requires
    /// its event when it is created, so the event has to exist first.
    /// </summary>
    internal ResultSlot? Group0 { get; set; }

    internal ResultSlot? Group1 { get; set; }

    /// <summary>
    /// Returns null both for a group other than 0 and 1 and for a free roam event, whose two groups
    /// are null. Callers see the same answer in both cases.
    /// </summary>
    public ResultSlot? Slot(int classGroup) => classGroup switch
    {
        0 => Group0,
        1 => Group1,
        _ => null,
    };
}

/// <summary>Medal codes as stored: 1 gold, 2 silver, 3 bronze; 0 or absent is none.</summary>
public static class Medal
{
    /// <summary>
    /// These numbers are written to the SaveFile under each slot's MedalKey, so renumbering them
    /// would change the meaning of medals players already have. A smaller number is a better medal,
    /// except that 0 means no medal; a plain "less than" comparison must handle 0 separately.
    /// </summary>
    public const int None = 0;
    public const int Gold = 1;
    public const int Silver = 2;
    public const int Bronze = 3;
}

/// <summary>
/// Every track, event and result slot of the game, with their persisted keys. The one source for
/// the race selection, results, boards, progress, statistics and restore.
/// </summary>
public static class EventCatalogue
{
    /// <summary>
    /// The classes of group 0. ClassGroupOf and Admits both read this list, so moving a label here
    /// changes which slot a car's results go to as well as which events it may enter.
    /// </summary>
    public static readonly IReadOnlyList<string> LowerClasses = new[] { "D", "C", "B" };
    /// <summary>
    /// The classes of group 1. The two lists share no label; ClassGroupOf tests the lower list
    /// first, so a label placed in both would be reported as group 0 although Admits would accept
    /// it for either group.
    /// </summary>
    public static readonly IReadOnlyList<string> UpperClasses = new[] { "A", "S1", "S2", "X" };

    /// <summary>
    /// LastIndex is the highest event index the track has in Rows: "ACH" runs from 0 to 7, while
    /// "Minami" has only event 0. It is written by hand and not computed, so adding or removing an
    /// event in Rows means changing it here too.
    /// </summary>
    public static readonly IReadOnlyList<TrackInfo> Tracks = new[]
    {
        new TrackInfo("ACH", "Angeles Crest Highway", "RaceLoaderACH", 7),
        new TrackInfo("SCOTLAND", "Scotland", "RaceLoaderScotRoad", 6),
        new TrackInfo("ECR", "English country road", "RaceLoaderECountry", 5),
        new TrackInfo("HTM", "Horse Thief Mile", "RaceLoaderHTM", 3),
        new TrackInfo("Minami", "Ebisu Minami", "RaceLoaderEMinami", 0),
        new TrackInfo("Grange", "Grange Motor Circuit", "RaceLoaderGrange", 0),
        new TrackInfo("Meihan", "Meihan Sportsland", "RaceLoaderMeihan", 0),
    };

    /// <summary>
    /// Filled only by the static constructor. Field initialisers run before that constructor's
    /// body, so the dictionary exists when the first event is added.
    /// </summary>
    private static readonly Dictionary<(string, int), RaceEvent> ByIdentity = new();

    /// <summary>
    /// Runs once, before the catalogue is first used. The order matters: the statistics step calls
    /// Find, which reads ByIdentity, so the events must be registered first. An exception here,
    /// from a bad target text or a bad statistic row, reaches the caller as a
    /// TypeInitializationException, and the type stays unusable for the rest of the process.
    /// </summary>
    static EventCatalogue()
    {
        var events = new List<RaceEvent>();
        var slots = new List<ResultSlot>();
        foreach (var e in Rows())
        {
            events.Add(e);
            // The indexer replaces an existing entry instead of throwing. If two rows had the same
            // track and index, Find would return the later one while Events listed both, so the
            // pair has to be unique in Rows.
            ByIdentity[(e.Track, e.Index)] = e;
            // Group 0 comes before group 1, which gives Slots its order: for "ACH" the two slots
            // of event 0, then the two of event 1, and so on.
            foreach (var s in new[] { e.Group0, e.Group1 })
            {
                // Free roam events have null in both groups and add nothing, so the 35 events
                // yield 56 slots: 28 judged events with two each.
                if (s is not null)
                {
                    slots.Add(s);
                }
            }
        }

        Events = events;
        Slots = slots;

        var stats = new List<StatisticInfo>();
        // The names are bound by position, in the order S returns them: set, get, me. The
        // StatisticInfo constructor takes them in that same order.
        foreach (var (track, index, group, name, set, get, me, local, own) in StatisticRows())
        {
            // Null when the track or index is unknown, the group is not 0 or 1, or the event is
            // free roam. Stopping here names the faulty row; otherwise the null would only show up
            // at the next use of the slot.
            var slot = Find(track, index, group) ?? throw new InvalidOperationException($"statistic {name} names no event");
            var info = new StatisticInfo(slot, name, set, get, me, local, own);
            // Compares the row with the keys the slot was built with. For a timed slot, local must
            // be the seconds key ("TACHsprintA_time") and own the text key ("TACHsprintA"); for a
            // drift slot, BestTextKey is null and both must be the score key ("driftACH"). This
            // stops a statistic from sending one event's result under another event's name.
            if (local != slot.BestKey || own != (slot.BestTextKey ?? slot.BestScoreKey))
            {
                throw new InvalidOperationException($"statistic {name} disagrees with its event's keys");
            }

            // Replaces the null the slot started with. With two rows for the same slot the later
            // one would win here, yet both would be in Statistics, so a slot should have a single
            // row.
            slot.Statistic = info;
            stats.Add(info);
        }

        // Keeps the order of StatisticRows, which is not that of Slots, so the two lists must not
        // be paired by position. At position 13 Slots has "ACH" event 6 group 1, while Statistics
        // has event 7 group 0.
        Statistics = stats;
        // ToList runs the query now, so the keys are collected once and MedalKeys lines up with
        // Slots position by position.
        MedalKeys = slots.Select(s => s.MedalKey).ToList();
    }

    /// <summary>All 35 events in table order, free roam included.</summary>
    public static IReadOnlyList<RaceEvent> Events { get; }

    /// <summary>All 56 result slots (34 timed, 22 drift), in table order, group 0 before group 1.</summary>
    public static IReadOnlyList<ResultSlot> Slots { get; }

    /// <summary>The 56 online statistics, in the order the leaderboard screen lists them.</summary>
    public static IReadOnlyList<StatisticInfo> Statistics { get; }

    /// <summary>The 56 medal keys of every result slot.</summary>
    public static IReadOnlyList<string> MedalKeys { get; }

    /// <summary>
    /// Scans the short list and compares exactly, including case: "SCOTLAND" is found, "Scotland"
    /// gives null.
    /// </summary>
    public static TrackInfo? Track(string code) => Tracks.FirstOrDefault(t => t.Code == code);

    /// <summary>
    /// A dictionary lookup that returns null instead of throwing for an unknown pair. Index -1 is a
    /// valid key and returns the track's free roam event; the overload with a class group then
    /// turns that into null, because the event has no slots.
    /// </summary>
    public static RaceEvent? Find(string track, int index) => ByIdentity.TryGetValue((track, index), out var e) ? e : null;

    /// <summary>The result slot of (track, index, class group); null for free roam or an index that names no event.</summary>
    public static ResultSlot? Find(string track, int index, int classGroup) => Find(track, index)?.Slot(classGroup);

    /// <summary>The event's title, whatever the class group; null when the index names no event.</summary>
    public static string? Title(string track, int index) => Find(track, index)?.Title;

    /// <summary>0 for "D", "C", "B"; 1 for "A", "S1", "S2", "X"; null for any other label.</summary>
    public static int? ClassGroupOf(string? label)
    {
        // A missing label is answered like an unknown one, with null and not with group 0, so that
        // a car without a class is not taken for a lower-class car.
        if (label is null)
        {
            return null;
        }

        // The comparison is exact, so "D" gives 0 while "d" falls through both lists and gives
        // null.
        if (LowerClasses.Contains(label))
        {
            return 0;
        }

        return UpperClasses.Contains(label) ? 1 : null;
    }

    /// <summary>Whether a car of class <paramref name="label"/> may enter an event of <paramref name="classGroup"/>.</summary>
    public static bool Admits(int classGroup, string? label)
    {
        // A group other than 0 and 1 gets an empty list, so the loop does not run and the answer
        // is false.
        var classes = classGroup switch
        {
            0 => LowerClasses,
            1 => UpperClasses,
            _ => Array.Empty<string>(),
        };
        foreach (var c in classes)
        {
            // Ordinal comparison also accepts a null label, which equals none of the classes. The
            // groups exclude each other: "S1" is admitted to group 1 and refused by group 0, and
            // "B" the other way round.
            if (string.Equals(c, label, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>"1:02" → 62 seconds.</summary>
    public static float ParseTarget(string text)
    {
        // The colon alone decides how the text is read: with one it is minutes and seconds,
        // without one a plain number. That lets G and D share this method for times and scores.
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0)
        {
            // The path of the drift scores: "3500" becomes 3500. The invariant culture keeps the
            // result the same whatever the player's regional settings are.
            return float.Parse(text, CultureInfo.InvariantCulture);
        }

        // For "2:42" the colon is at 1, so the parts are "2" and "42" and the result is 2 * 60 +
        // 42 = 162. Both parts must be whole numbers: an empty part, a fraction or a second colon
        // makes int.Parse throw, which during start-up stops the whole catalogue from loading.
        return (int.Parse(text[..colon], CultureInfo.InvariantCulture) * 60) + int.Parse(text[(colon + 1)..], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Skips Make, so both groups remain null; index -1 keeps free roam apart from the judged
    /// events, which start at 0.
    /// </summary>
    private static RaceEvent Free(string track, string title) => new(track, -1, title, EventMode.FreeRoam);

    /// <summary>
    /// Takes g0 and g1 as functions, not finished slots, because a slot needs the event that is
    /// only created here. Pass results of G: it fills the text and seconds keys that timed slots
    /// are expected to have.
    /// </summary>
    private static RaceEvent Timed(string track, int index, string title, Func<RaceEvent, int, ResultSlot> g0, Func<RaceEvent, int, ResultSlot> g1) => Make(new RaceEvent(track, index, title, EventMode.Timed), g0, g1);

    /// <summary>
    /// The drift counterpart of Timed; pass results of D, which fills BestScoreKey. The drift
    /// result screen reads that key without a null check once it has seen Mode is Drift.
    /// </summary>
    private static RaceEvent Drift(string track, int index, string title, Func<RaceEvent, int, ResultSlot> g0, Func<RaceEvent, int, ResultSlot> g1) => Make(new RaceEvent(track, index, title, EventMode.Drift), g0, g1);

    /// <summary>
    /// Completes an event by calling each function with the event and its group number. The
    /// position of the argument therefore decides the class group: the first is for "D", "C" and
    /// "B", the second for "A", "S1", "S2" and "X".
    /// </summary>
    private static RaceEvent Make(RaceEvent e, Func<RaceEvent, int, ResultSlot> g0, Func<RaceEvent, int, ResultSlot> g1)
    {
        e.Group0 = g0(e, 0);
        e.Group1 = g1(e, 1);
        return e;
    }

    // Timed group: targets gold/silver/bronze, keys text/seconds/medal, prizes gold/silver/bronze.
    private static Func<RaceEvent, int, ResultSlot> G(string gold, string silver, string bronze, string textKey, string secondsKey, string medalKey, int goldPrize, int silverPrize, int bronzePrize) =>
        (e, g) => new ResultSlot
        {
            Event = e,
            ClassGroup = g,
            GoldText = gold,
            SilverText = silver,
            BronzeText = bronze,
            Gold = ParseTarget(gold),
            Silver = ParseTarget(silver),
            Bronze = ParseTarget(bronze),
            BestTextKey = textKey,
            BestSecondsKey = secondsKey,
            MedalKey = medalKey,
            GoldPrize = goldPrize,
            SilverPrize = silverPrize,
            BronzePrize = bronzePrize,
        };

    // Drift group: thresholds gold/silver/bronze, keys score/medal, prizes gold/silver/bronze.
    private static Func<RaceEvent, int, ResultSlot> D(string gold, string silver, string bronze, string scoreKey, string medalKey, int goldPrize, int silverPrize, int bronzePrize) =>
        (e, g) => new ResultSlot
        {
            Event = e,
            ClassGroup = g,
            GoldText = gold,
            SilverText = silver,
            BronzeText = bronze,
            Gold = ParseTarget(gold),
            Silver = ParseTarget(silver),
            Bronze = ParseTarget(bronze),
            BestScoreKey = scoreKey,
            MedalKey = medalKey,
            GoldPrize = goldPrize,
            SilverPrize = silverPrize,
            BronzePrize = bronzePrize,
        };

    /// <summary>
    /// Only packs its arguments into a tuple so that the rows stay short. Six strings follow each
    /// other, and the compiler cannot tell when two are swapped; the static constructor compares
    /// only local and own with the slot, so check name, set, get and me by eye.
    /// </summary>
    private static (string, int, int, string, string, string, string, string, string) S(string track, int index, int group, string name, string set, string get, string me, string local, string own) =>
        (track, index, group, name, set, get, me, local, own);

    /// <summary>
    /// Called once, by the static constructor; the row order becomes the order of Events, Slots and
    /// MedalKeys. The key strings name values in players' saved data, so changing one would leave
    /// the old result unread. They follow no single pattern (one "HTM" slot uses "H_T_HTM_Circuit"
    /// for the text and "T_H_HTM_Circuit_time" for the seconds), so copy them exactly. A new judged
    /// event also needs a row per group in StatisticRows and the right LastIndex in Tracks.
    /// </summary>
    private static RaceEvent[] Rows() => new[]
    {
        Free("ACH", "Angeles Crest Highway(Free Roam)"),
        Timed("ACH", 0, "Angeles Crest Highway(Sprint A)",
            G("1:02", "1:08", "1:15", "TACHsprintA", "TACHsprintA_time", "TACHsprintAmedal", 9000, 3000, 1500),
            G("0:59", "1:05", "1:12", "H_TACHsprintA", "H_TACHsprintA_time", "H_TACHsprintAmedal", 12000, 5000, 2000)),
        Timed("ACH", 1, "Angeles Crest Highway(Sprint A reverse)",
            G("1:02", "1:08", "1:15", "TACHsprintA_reverse", "TACHsprintA_R_time", "TACHsprint_reverse_Amedal", 9000, 3000, 1500),
            G("0:59", "1:05", "1:12", "H_TACHsprintA_reverse", "H_TACHsprintA_R_time", "H_TACHsprint_reverse_Amedal", 12000, 5000, 2000)),
        Timed("ACH", 2, "Angeles Crest Highway(Sprint B)",
            G("1:08", "1:14", "1:21", "TACHsprintB", "TACHsprintB_time", "TACHsprintBmedal", 10000, 4000, 2500),
            G("1:05", "1:11", "1:18", "H_TACHsprintB", "H_TACHsprintB_time", "H_TACHsprintBmedal", 15000, 7000, 2500)),
        Timed("ACH", 3, "Angeles Crest Highway(Full sprint)",
            G("2:42", "2:48", "2:55", "TACHsprint_Full", "TACHsprint_Full_time", "TACHsprintFullmedal", 20000, 12000, 6000),
            G("2:39", "2:45", "2:52", "H_TACHsprint_Full", "H_TACHsprint_Full_time", "H_TACHsprintFullmedal", 30000, 15000, 8000)),
        Timed("ACH", 4, "Angeles Crest Highway(Full sprint reverse)",
            G("2:42", "2:48", "2:55", "TACHsprint_Full_Reverse", "TACHsprint_Full_Reverse_time", "TACHsprintFull_Reverse_medal", 20000, 12000, 6000),
            G("2:39", "2:45", "2:52", "H_TACHsprint_Full_Reverse", "H_TACHsprint_Full_Reverse_time", "H_TACHsprintFull_Reverse_medal", 30000, 15000, 8000)),
        Timed("ACH", 5, "Angeles Crest Highway(Hill climb)",
            G("1:43", "1:49", "1:56", "TACHsprint_HillClimb", "TACHsprint_HillClimb_time", "TACH_HillClimb_medal", 18000, 8000, 3000),
            G("1:40", "1:46", "1:53", "H_TACHsprint_HillClimb", "H_TACHsprint_HillClimb_time", "H_TACH_HillClimb_medal", 25000, 10000, 5000)),
        Drift("ACH", 6, "Angeles Crest Highway(Drift)",
            D("3500", "3200", "3000", "driftACH", "driftACH_medal", 9000, 3000, 1500),
            D("8500", "7200", "6000", "driftACH_H", "driftACH_medal_H", 12000, 5000, 2000)),
        Drift("ACH", 7, "Angeles Crest Highway(Drift reverse)",
            D("3500", "3200", "3000", "driftACH_reverse", "driftACH_reverse_medal", 9000, 3000, 1500),
            D("8500", "7200", "6000", "driftACH_reverse_H", "driftACH_reverse_medal_H", 12000, 5000, 2000)),
        Free("SCOTLAND", "Scotland(Free Roam)"),
        Timed("SCOTLAND", 0, "Scotland(Sprint A)",
            G("2:02", "2:08", "2:15", "TScotland_sprintA", "TScotland_sprintA_time", "TScotland_sprintAmedal", 9000, 3000, 1500),
            G("1:59", "2:05", "2:12", "H_TScotland_sprintA", "H_TScotland_sprintA_time", "H_TScotland_sprintAmedal", 12000, 5000, 2000)),
        Timed("SCOTLAND", 1, "Scotland(Sprint A reverse)",
            G("2:02", "2:08", "2:15", "TScotland_Reverse_sprintA", "TScotland_Reverse_sprintA_time", "TScotland_sprint_Reverse_Amedal", 9000, 3000, 1500),
            G("1:59", "2:05", "2:12", "H_TScotland_Reverse_sprintA", "H_TScotland_Reverse_sprintA_time", "H_TScotland_sprint_Reverse_Amedal", 12000, 5000, 2000)),
        Timed("SCOTLAND", 2, "Scotland(Circuit)",
            G("4:20", "4:26", "4:33", "T_Scotland_Circuit", "T_Scotland_Circuit_time", "T_Scotland_Circuit_medal", 20000, 12000, 6000),
            G("4:17", "4:23", "4:30", "T_H_Scotland_Circuit", "T_H_Scotland_Circuit_time", "T_H_Scotland_Circuit_medal", 30000, 15000, 8000)),
        Timed("SCOTLAND", 3, "Scotland(Circuit reverse)",
            G("4:20", "4:26", "4:33", "T_Scotland_Circuit_R", "T_Scotland_Circuit_R_time", "T_Scotland_Circuit_medal_R", 20000, 12000, 6000),
            G("4:17", "4:23", "4:30", "T_H_Scotland_Circuit_R", "T_H_Scotland_Circuit_R_time", "T_H_Scotland_Circuit_medal_R", 30000, 15000, 8000)),
        Timed("SCOTLAND", 4, "Scotland(Hill climb)",
            G("2:23", "2:29", "2:36", "T_Scotland_HillClimb", "T_Scotland_HillClimb_time", "T_Scotland_HillClimb_medal", 18000, 8000, 3000),
            G("2:20", "2:27", "2:33", "H_T_Scotland_HillClimb", "H_T_Scotland_HillClimb_time", "H_T_Scotland_HillClimb_medal", 25000, 10000, 5000)),
        Drift("SCOTLAND", 5, "Scotland(Drift)",
            D("2000", "1800", "1500", "driftSCOTLAND", "driftSCOTLAND_medal", 9000, 3000, 1500),
            D("4000", "3800", "2500", "driftSCOTLAND_H", "driftSCOTLAND_medal_H", 12000, 5000, 2000)),
        Drift("SCOTLAND", 6, "Scotland(Drift reverse)",
            D("2000", "1800", "1500", "driftSCOTLAND_reverse", "driftSCOTLAND_reverse_medal", 9000, 3000, 1500),
            D("4000", "3800", "2500", "driftSCOTLAND_reverse_H", "driftSCOTLAND_reverse_medal_H", 12000, 5000, 2000)),
        Free("ECR", "English country road(Free Roam)"),
        Timed("ECR", 0, "English country road(Sprint A)",
            G("1:03", "1:09", "1:16", "TECR_sprintA", "TECR_sprintA_time", "TECR_sprintAmedal", 9000, 3000, 1500),
            G("1:00", "1:06", "1:13", "H_TECR_sprintA", "H_TECR_sprintA_time", "H_TECR_sprintAmedal", 12000, 5000, 2000)),
        Timed("ECR", 1, "English country road(Sprint A reverse)",
            G("1:03", "1:09", "1:16", "TECR_Reverse_sprintA", "TECR_Reverse_sprintA_time", "TECR_sprint_Reverse_Amedal", 9000, 3000, 1500),
            G("1:00", "1:06", "1:13", "H_TECR_Reverse_sprintA", "H_TECR_Reverse_sprintA_time", "H_TECR_sprint_Reverse_Amedal", 12000, 5000, 2000)),
        Timed("ECR", 2, "English country road(Circuit)",
            G("2:00", "2:06", "2:13", "T_ECR_Circuit", "T_ECR_Circuit_time", "T_ECR_Circuit_medal", 20000, 12000, 6000),
            G("1:57", "2:03", "2:10", "T_H_ECR_Circuit", "T_H_ECR_Circuit_time", "T_H_ECR_Circuit_medal", 30000, 15000, 8000)),
        Timed("ECR", 3, "English country road(Circuit reverse)",
            G("2:00", "2:06", "2:13", "T_ECR_Circuit_R", "T_ECR_Circuit_R_time", "T_ECR_Circuit_medal_R", 20000, 12000, 6000),
            G("1:57", "2:03", "2:10", "T_H_ECR_Circuit_R", "T_H_ECR_Circuit_R_time", "T_H_ECR_Circuit_medal_R", 30000, 15000, 8000)),
        Drift("ECR", 4, "English country road(Drift)",
            D("4500", "4200", "4000", "driftECR", "driftECR_medal", 9000, 3000, 1500),
            D("8500", "6200", "5000", "driftECR_H", "driftECR_medal_H", 12000, 5000, 2000)),
        Drift("ECR", 5, "English country road(Drift reverse)",
            D("4500", "4200", "4000", "driftECR_reverse", "driftECR_reverse_medal", 9000, 3000, 1500),
            D("8500", "6200", "5000", "driftECR_reverse_H", "driftECR_reverse_medal_H", 12000, 5000, 2000)),
        Free("HTM", "Horse Thief Mile(Free Roam)"),
        Timed("HTM", 0, "Horse Thief Mile(Circuit)",
            G("1:13", "1:15", "1:20", "T_HTM_Circuit", "T_HTM_Circuit_time", "T_HTM_Circuit_medal", 15000, 6000, 3000),
            G("1:07", "1:11", "1:14", "H_T_HTM_Circuit", "T_H_HTM_Circuit_time", "T_H_HTM_Circuit_medal", 20000, 7000, 4500)),
        Timed("HTM", 1, "Horse Thief Mile(Circuit reverse)",
            G("1:13", "1:15", "1:20", "T_HTM_Circuit_R", "T_HTM_Circuit_R_time", "T_HTM_Circuit_medal_R", 15000, 6000, 3000),
            G("1:07", "1:11", "1:14", "H_T_HTM_Circuit_R", "T_H_HTM_Circuit_R_time", "T_H_HTM_Circuit_medal_R", 20000, 7000, 4500)),
        Drift("HTM", 2, "Horse Thief Mile(Drift)",
            D("5500", "5200", "5000", "driftHTM", "driftHTM_medal", 9000, 3000, 1500),
            D("8500", "6200", "5000", "driftHTM_H", "driftHTM_medal_H", 12000, 5000, 2000)),
        Drift("HTM", 3, "Horse Thief Mile(Drift reverse)",
            D("5500", "5200", "5000", "driftHTM_reverse", "driftHTM_reverse_medal", 9000, 3000, 1500),
            D("8500", "6200", "5000", "driftHTM_reverse_H", "driftHTM_reverse_medal_H", 12000, 5000, 2000)),
        Free("Minami", "Ebisu Minami(Free Roam)"),
        Drift("Minami", 0, "Ebisu Minami(Drift)",
            D("5000", "4500", "4000", "driftMinami", "driftMinami_medal", 9000, 3000, 1500),
            D("6500", "5200", "4000", "driftMinami_H", "driftMinami_medal_H", 12000, 5000, 2000)),
        Free("Grange", "Grange Motor Circuit(Free Roam)"),
        Drift("Grange", 0, "Grange Motor Circuit(Drift)",
            D("2300", "2000", "1700", "driftGrange", "driftGrange_medal", 9000, 3000, 1500),
            D("3000", "2500", "2000", "driftGrange_H", "driftGrange_medal_H", 12000, 5000, 2000)),
        Free("Meihan", "Meihan Sportsland(Free Roam)"),
        Drift("Meihan", 0, "Meihan Sportsland(Drift)",
            D("2000", "1500", "1200", "driftMeihan", "driftMeihan_medal", 7000, 2000, 1000),
            D("2500", "2200", "1700", "driftMeihan_H", "driftMeihan_medal_H", 10000, 4000, 2000)),
    };

    /// <summary>
    /// One row for each of the 56 slots, in leaderboard order. On tracks with two drift events,
    /// both group 0 rows come before the group 1 rows, and "Grange" stands before "Minami", unlike
    /// in Rows. The last two strings must repeat the slot's keys from Rows: seconds then text for a
    /// timed event, the score key twice for a drift event. A key changed in only one of the tables
    /// makes start-up throw; a slot with no row is not reported, and its Statistic stays null.
    /// </summary>
    private static (string Track, int Index, int Group, string Name, string Set, string Get, string Me, string Local, string Own)[] StatisticRows() => new[]
    {
        S("ACH", 0, 0, "ach_sprintA", "Set_ach_sprintA", "Gett_ach_sprintA", "Me_ach_sprintA", "TACHsprintA_time", "TACHsprintA"),
        S("ACH", 0, 1, "ach_sprintA_H", "Set_ach_sprintA_H", "Gett_ach_sprintA_H", "Me_ach_sprintA_H", "H_TACHsprintA_time", "H_TACHsprintA"),
        S("ACH", 1, 0, "ach_sprintA_r", "Set_ach_sprintA_r", "Gett_ach_sprintA_r", "Me_ach_sprintA_r", "TACHsprintA_R_time", "TACHsprintA_reverse"),
        S("ACH", 1, 1, "ach_sprintA_r_H", "Set_ach_sprintA_r_H", "Gett_sprintA_r_H", "Me_sprintA_r_H", "H_TACHsprintA_R_time", "H_TACHsprintA_reverse"),
        S("ACH", 2, 0, "ach_sprintB", "Set_ach_ach_sprintB", "Gett_ach_sprintB", "Me_ach_sprintB", "TACHsprintB_time", "TACHsprintB"),
        S("ACH", 2, 1, "ach_sprintB_H", "Set_ach_sprintB_H", "Gett_ach_sprintB_H", "Me_ach_sprintB_H", "H_TACHsprintB_time", "H_TACHsprintB"),
        S("ACH", 3, 0, "ach_fullSprint", "Set_ach_fullSprint", "Gett_ach_fullSprint", "Me_ach_fullSprint", "TACHsprint_Full_time", "TACHsprint_Full"),
        S("ACH", 3, 1, "ach_fullSprint_H", "Set_ach_fullSprint_H", "Gett_ach_fullSprint_H", "Me_ach_fullSprint_H", "H_TACHsprint_Full_time", "H_TACHsprint_Full"),
        S("ACH", 4, 0, "ach_fullSprint_r", "Set_ach_fullSprint_r", "Gett_ach_fullSprint_r", "Me_ach_fullSprint_r", "TACHsprint_Full_Reverse_time", "TACHsprint_Full_Reverse"),
        S("ACH", 4, 1, "ach_fullSprint_r_H", "Set_ach_fullSprint_r_H", "Gett_ach_fullSprint_r_H", "Me_ach_fullSprint_r_H", "H_TACHsprint_Full_Reverse_time", "H_TACHsprint_Full_Reverse"),
        S("ACH", 5, 0, "ach_HillClimb", "Set_ach_HillClimb", "Gett_ach_HillClimb", "Me_ach_HillClimb", "TACHsprint_HillClimb_time", "TACHsprint_HillClimb"),
        S("ACH", 5, 1, "ach_HillClimb_H", "Set_ach_HillClimb_H", "Gett_ach_HillClimb_H", "Me_ach_HillClimb_H", "H_TACHsprint_HillClimb_time", "H_TACHsprint_HillClimb"),
        S("ACH", 6, 0, "ach_Drift", "Set_ach_Drift", "Gett_ach_Drift", "Me_ach_Drift", "driftACH", "driftACH"),
        S("ACH", 7, 0, "ach_Drift_r", "Set_ach_Drift_r", "Gett_ach_Drift_r", "Me_ach_Drift_r", "driftACH_reverse", "driftACH_reverse"),
        S("ACH", 6, 1, "ach_Drift_H", "Set_ach_Drift_H", "Gett_ach_Drift_H", "Me_ach_Drift_H", "driftACH_H", "driftACH_H"),
        S("ACH", 7, 1, "ach_Drift_r_H", "Set_ach_Drift_r_H", "Gett_ach_Drift_r_H", "Me_ach_Drift_r_H", "driftACH_reverse_H", "driftACH_reverse_H"),
        S("SCOTLAND", 0, 0, "Scot_sprintA", "Set_Scot_sprintA", "Gett_Scot_sprintA", "Me_Scot_sprintA", "TScotland_sprintA_time", "TScotland_sprintA"),
        S("SCOTLAND", 0, 1, "Scot_sprintA_H", "Set_Scot_sprintA_H", "Gett_Scot_sprintA_H", "Me_Scot_sprintA_H", "H_TScotland_sprintA_time", "H_TScotland_sprintA"),
        S("SCOTLAND", 1, 0, "Scot_sprintA_r", "Set_Scot_sprintA_r", "Gett_Scot_sprintA_r", "Me_Scot_sprintA_r", "TScotland_Reverse_sprintA_time", "TScotland_Reverse_sprintA"),
        S("SCOTLAND", 1, 1, "Scot_sprintA_r_H", "Set_Scot_sprintA_r_H", "Gett_Scot_sprintA_r_H", "Me_Scot_sprintA_r_H", "H_TScotland_Reverse_sprintA_time", "H_TScotland_Reverse_sprintA"),
        S("SCOTLAND", 2, 0, "Scot_fullCircuit", "Set_Scot_fullCircuit", "Gett_Scot_fullCircuit", "Me_Scot_fullCircuit", "T_Scotland_Circuit_time", "T_Scotland_Circuit"),
        S("SCOTLAND", 2, 1, "Scot_fullCircuit_H", "Set_Scot_fullCircuit_H", "Gett_Scot_fullCircuit_H", "Me_Scot_fullCircuit_H", "T_H_Scotland_Circuit_time", "T_H_Scotland_Circuit"),
        S("SCOTLAND", 3, 0, "Scot_fullCircuit_r", "Set_Scot_fullCircuit_r", "Gett_Scot_fullCircuit_r", "Me_Scot_fullCircuit_r", "T_Scotland_Circuit_R_time", "T_Scotland_Circuit_R"),
        S("SCOTLAND", 3, 1, "Scot_fullCircuit_r_H", "Set_Scot_fullCircuit_r_H", "Gett_Scot_fullCircuit_r_H", "Me_Scot_fullCircuit_r_H", "T_H_Scotland_Circuit_R_time", "T_H_Scotland_Circuit_R"),
        S("SCOTLAND", 4, 0, "Scot_HillClimb", "Set_Scot_HillClimb", "Gett_Scot_HillClimb", "Me_Scot_HillClimb", "T_Scotland_HillClimb_time", "T_Scotland_HillClimb"),
        S("SCOTLAND", 4, 1, "Scot_HillClimb_H", "Set_Scot_HillClimb_H", "Gett_Scot_HillClimb_H", "Me_Scot_HillClimb_H", "H_T_Scotland_HillClimb_time", "H_T_Scotland_HillClimb"),
        S("SCOTLAND", 5, 0, "Scot_Drift", "Set_Scot_Drift", "Gett_Scot_Drift", "Me_Scot_Drift", "driftSCOTLAND", "driftSCOTLAND"),
        S("SCOTLAND", 6, 0, "Scot_Drift_r", "Set_Scot_Drift_r", "Gett_Scot_Drift_r", "Me_Scot_Drift_r", "driftSCOTLAND_reverse", "driftSCOTLAND_reverse"),
        S("SCOTLAND", 5, 1, "Scot_Drift_H", "Set_Scot_Drift_H", "Gett_Scot_Drift_H", "Me_Scot_Drift_H", "driftSCOTLAND_H", "driftSCOTLAND_H"),
        S("SCOTLAND", 6, 1, "Scot_Drift_r_H", "Set_Scot_Drift_r_H", "Gett_Scot_Drift_r_H", "Me_Scot_Drift_r_H", "driftSCOTLAND_reverse_H", "driftSCOTLAND_reverse_H"),
        S("ECR", 0, 0, "ECR_sprintA", "Set_ECR_sprintA", "Gett_ECR_sprintA", "Me_ECR_sprintA", "TECR_sprintA_time", "TECR_sprintA"),
        S("ECR", 0, 1, "ECR_sprintA_H", "Set_ECR_sprintA_H", "Gett_ECR_sprintA_H", "Me_ECR_sprintA_H", "H_TECR_sprintA_time", "H_TECR_sprintA"),
        S("ECR", 1, 0, "ECR_sprintA_r", "Set_ECR_sprintA_r", "Gett_ECR_sprintA_r", "Me_ECR_sprintA_r", "TECR_Reverse_sprintA_time", "TECR_Reverse_sprintA"),
        S("ECR", 1, 1, "ECR_sprintA_r_H", "Set_ECR_sprintA_r_H", "Gett_ECR_sprintA_r_H", "Me_ECR_sprintA_r_H", "H_TECR_Reverse_sprintA_time", "H_TECR_Reverse_sprintA"),
        S("ECR", 2, 0, "ECR_fullCircuit", "Set_ECR_fullCircuit", "Gett_ECR_fullCircuit", "Me_ECR_fullCircuit", "T_ECR_Circuit_time", "T_ECR_Circuit"),
        S("ECR", 2, 1, "ECR_fullCircuit_H", "Set_ECR_fullCircuit_H", "Gett_ECR_fullCircuit_H", "Me_ECR_fullCircuit_H", "T_H_ECR_Circuit_time", "T_H_ECR_Circuit"),
        S("ECR", 3, 0, "ECR_fullCircuit_r", "Set_ECR_fullCircuit_r", "Gett_ECR_fullCircuit_r", "Me_ECR_fullCircuit_r", "T_ECR_Circuit_R_time", "T_ECR_Circuit_R"),
        S("ECR", 3, 1, "ECR_fullCircuit_r_H", "Set_ECR_fullCircuit_r_H", "Gett_ECR_fullCircuit_r_H", "Me_ECR_fullCircuit_r_H", "T_H_ECR_Circuit_R_time", "T_H_ECR_Circuit_R"),
        S("ECR", 4, 0, "ECR_Drift", "Set_ECR_Drift", "Gett_ECR_Drift", "Me_ECR_Drift", "driftECR", "driftECR"),
        S("ECR", 5, 0, "ECR_Drift_r", "Set_ECR_Drift_r", "Gett_ECR_Drift_r", "Me_ECR_Drift_r", "driftECR_reverse", "driftECR_reverse"),
        S("ECR", 4, 1, "ECR_Drift_H", "Set_ECR_Drift_H", "Gett_ECR_Drift_H", "Me_ECR_Drift_H", "driftECR_H", "driftECR_H"),
        S("ECR", 5, 1, "ECR_Drift_r_H", "Set_ECR_Drift_r_H", "Gett_ECR_Drift_r_H", "Me_ECR_Drift_r_H", "driftECR_reverse_H", "driftECR_reverse_H"),
        S("HTM", 0, 0, "HTM_fullCircuit", "Set_HTM_fullCircuit", "Gett_HTM_fullCircuit", "Me_HTM_fullCircuit", "T_HTM_Circuit_time", "T_HTM_Circuit"),
        S("HTM", 0, 1, "HTM_fullCircuit_H", "Set_HTM_fullCircuit_H", "Gett_HTM_fullCircuit_H", "Me_HTM_fullCircuit_H", "T_H_HTM_Circuit_time", "H_T_HTM_Circuit"),
        S("HTM", 1, 0, "HTM_fullCircuit_r", "Set_HTM_fullCircuit_r", "Gett_HTM_fullCircuit_r", "Me_HTM_fullCircuit_r", "T_HTM_Circuit_R_time", "T_HTM_Circuit_R"),
        S("HTM", 1, 1, "HTM_fullCircuit_r_H", "Set_HTM_fullCircuit_r_H", "Gett_HTM_fullCircuit_r_H", "Me_HTM_fullCircuit_r_H", "T_H_HTM_Circuit_R_time", "H_T_HTM_Circuit_R"),
        S("HTM", 2, 0, "HTM_Drift", "Set_HTM_Drift", "Gett_HTM_Drift", "Me_HTM_Drift", "driftHTM", "driftHTM"),
        S("HTM", 3, 0, "HTM_Drift_r", "Set_HTM_Drift_r", "Gett_HTM_Drift_r", "Me_HTM_Drift_r", "driftHTM_reverse", "driftHTM_reverse"),
        S("HTM", 2, 1, "HTM_Drift_H", "Set_HTM_Drift_H", "Gett_HTM_Drift_H", "Me_HTM_Drift_H", "driftHTM_H", "driftHTM_H"),
        S("HTM", 3, 1, "HTM_Drift_r_H", "Set_HTM_Drift_r_H", "Gett_HTM_Drift_r_H", "Me_HTM_Drift_r_H", "driftHTM_reverse_H", "driftHTM_reverse_H"),
        S("Grange", 0, 0, "Grange_Drift", "Set_Grange_Drift", "Gett_Grange_Drift", "Me_Grange_Drift", "driftGrange", "driftGrange"),
        S("Grange", 0, 1, "Grange_Drift_H", "Set_Grange_Drift_H", "Gett_Grange_Drift_H", "Me_Grange_Drift_H", "driftGrange_H", "driftGrange_H"),
        S("Minami", 0, 0, "Minami_Drift", "Set_Minami_Drift", "Gett_Minami_Drift", "Me_Minami_Drift", "driftMinami", "driftMinami"),
        S("Minami", 0, 1, "Minami_Drift_H", "Set_Minami_Drift_H", "Gett_Minami_Drift_H", "Me_Minami_Drift_H", "driftMinami_H", "driftMinami_H"),
        S("Meihan", 0, 0, "Meihan_Drift", "Set_Meihan_Drift", "Gett_Meihan_Drift", "Me_Meihan_Drift", "driftMeihan", "driftMeihan"),
        S("Meihan", 0, 1, "Meihan_Drift_H", "Set_Meihan_Drift_H", "Gett_Meihan_Drift_H", "Me_Meihan_Drift_H", "driftMeihan_H", "driftMeihan_H"),
    };
}

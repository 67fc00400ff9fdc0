/*
 * Turns clicks in the race menu into a stored event choice and a matching start panel. Mode tabs
 * go through SetMode, free-roam entries through FreeRoam and event entries through Select, which
 * looks up the event, checks the car's class label, then stores the slot and fills the labels. The
 * last two show one track's start group and the start panel; Armed reads that state back from the
 * active flags. The choice lives in the shared selection store, where track loaders look up an
 * index by the same track code, so codes and indexes must agree with the loaders' tables.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Core;
using Crestline.Game.Garage;

namespace Crestline.Game.Events;

/// <summary>
/// The race selection of the garage menu: a mode tab, then an event of a track. An event entry
/// admits the selected car only when its class letter belongs to the event's class group, and
/// records the choice in the selection keys. Every handler is driven by the event catalogue.
/// </summary>
public class UIRaceselection : Component
{
    public Label? title;
    /// <summary>
    /// The three target texts are written by Select from the slot it found; FreeRoam leaves them as
    /// they were.
    /// </summary>
    public Label? gold;
    public Label? silver;
    public Label? bronze;
    public GameObject? ogold;
    public GameObject? osilver;
    public GameObject? obronze;
    /// <summary>
    /// Switched on when Select turns a car away; Select then returns before it stores the slot or
    /// opens the start panel.
    /// </summary>
    public GameObject? wrongclass;
    public GameObject? startpanel;
    /// <summary>
    /// Source of the car's class label, read afresh on each Select; it has nothing to do with event
    /// indexes.
    /// </summary>
    public PerformanceTuning? index;
    /// <summary>
    /// One start group per track. A new track needs its field in both StartGroupOf and StartGroups:
    /// left out of the second, its group would not be hidden by Cancel or counted by Armed.
    /// </summary>
    public GameObject? StartACH;
    public GameObject? StartScotRoad;
    public GameObject? StartEcountry;
    public GameObject? StartEMinami;
    public GameObject? StartHTM;
    public GameObject? StartGrange;
    public GameObject? StartMeihan;

    /// <summary>The handler names of every entry, by track code, index and class group (free roam: group 0).</summary>
    public static readonly IReadOnlyList<(string Handler, string Track, int Index, int Group)> Entries = new[]
    {
        ("ACHFreeRoam", "ACH", -1, 0),
        ("Sprint1ACH111", "ACH", 0, 0), ("HSprint1ACH111", "ACH", 0, 1),
        ("RSprint1ACH222", "ACH", 1, 0), ("HRSprint1ACH222", "ACH", 1, 1),
        ("Sprint2ACH333", "ACH", 2, 0), ("HSprint2ACH333", "ACH", 2, 1),
        ("FullACH444", "ACH", 3, 0), ("HFullACH444", "ACH", 3, 1),
        ("RFullACH555", "ACH", 4, 0), ("HRFullACH555", "ACH", 4, 1),
        ("HillClimbACH666", "ACH", 5, 0), ("HHillClimbACH666", "ACH", 5, 1),
        ("ACHDRIFT777", "ACH", 6, 0), ("HACHDRIFT777", "ACH", 6, 1),
        ("ACHRDRIFT888", "ACH", 7, 0), ("HACHRDRIFT888", "ACH", 7, 1),
        ("ScotlandFreeRoam", "SCOTLAND", -1, 0),
        ("ScotlandSprint1111", "SCOTLAND", 0, 0), ("HScotlandSprint1111", "SCOTLAND", 0, 1),
        ("ScotlandRSprint1222", "SCOTLAND", 1, 0), ("HScotlandRSprint1222", "SCOTLAND", 1, 1),
        ("ScotlandCircuit333", "SCOTLAND", 2, 0), ("HScotlandCircuit333", "SCOTLAND", 2, 1),
        ("ScotlandRCircuit444", "SCOTLAND", 3, 0), ("HScotlandRCircuit444", "SCOTLAND", 3, 1),
        ("ScotlandHillClimb555", "SCOTLAND", 4, 0), ("HScotlandHillClimb555", "SCOTLAND", 4, 1),
        ("ScotlandDRIFT666", "SCOTLAND", 5, 0), ("HScotlandDRIFT666", "SCOTLAND", 5, 1),
        ("ScotlandDRIFT777", "SCOTLAND", 6, 0), ("HScotlandDRIFT777", "SCOTLAND", 6, 1),
        ("EnglishRoadFreeRoam", "ECR", -1, 0),
        ("EnglishRoadSprint1111", "ECR", 0, 0), ("HEnglishRoadSprint1111", "ECR", 0, 1),
        ("EnglishRoadRSprint1222", "ECR", 1, 0), ("HEnglishRoadRSprint1222", "ECR", 1, 1),
        ("EnglishRoadCircuit333", "ECR", 2, 0), ("HEnglishRoadCircuit333", "ECR", 2, 1),
        ("EnglishRoadRCircuit444", "ECR", 3, 0), ("HEnglishRoadRCircuit444", "ECR", 3, 1),
        ("EnglishRoadFDRIFT555", "ECR", 4, 0), ("HEnglishRoadFDRIFT555", "ECR", 4, 1),
        ("EnglishRoadRDRIFT666", "ECR", 5, 0), ("HEnglishRoadRDRIFT666", "ECR", 5, 1),
        ("HTMFreeRoam", "HTM", -1, 0),
        ("HTMCircuit1111", "HTM", 0, 0), ("HHTMCircuit1111", "HTM", 0, 1),
        ("HTMCircuit1222", "HTM", 1, 0), ("HHTMCircuit1222", "HTM", 1, 1),
        ("HTMDrift333", "HTM", 2, 0), ("HHTMDrift333", "HTM", 2, 1),
        ("HTMRDrift444", "HTM", 3, 0), ("HHTMRDrift444", "HTM", 3, 1),
        ("MinamiFreeRoam", "Minami", -1, 0),
        ("MinamiDrift1111", "Minami", 0, 0), ("HMinamiDrift1111", "Minami", 0, 1),
        ("GrangeFreeRoam", "Grange", -1, 0),
        ("GrangeDrift1111", "Grange", 0, 0), ("HGrangeDrift1111", "Grange", 0, 1),
        ("MeihanFreeRoam", "Meihan", -1, 0),
        ("MeihanDrift1111", "Meihan", 0, 0), ("HMeihanDrift1111", "Meihan", 0, 1),
    };

    private GameStores Stores => Services.Get<GameStores>();

    // Mode tabs ---------------------------------------------------------------
    public void freeroam() => SetMode(EventMode.FreeRoam);

    /// <summary>
    /// RaceStarter reads the stored mode in the driving scene and enables the lap timer for Timed.
    /// </summary>
    public void race() => SetMode(EventMode.Timed);

    public void drift() => SetMode(EventMode.Drift);

    /// <summary>True while the start panel offers DRIVE for the chosen event.</summary>
    public bool Armed => startpanel is { ActiveSelf: true } && StartGroups().Any(g => g is { ActiveSelf: true });

    /// <summary>
    /// Hides the start groups but leaves the start panel and the stored selection alone. That is
    /// enough to make Armed false, since it needs an active group as well as the panel.
    /// </summary>
    public void Cancel()
    {
        foreach (var g in StartGroups())
        {
            g?.SetActive(false);
        }
    }

    // Angeles Crest Highway ---------------------------------------------------
    public void ACHFreeRoam() => FreeRoam("ACH");

    /// <summary>
    /// Entries repeats each handler's name with the same track, index and group, so a rename or a
    /// new number must be made in both places.
    /// </summary>
    public void Sprint1ACH111() => Select("ACH", 0, 0);

    /// <summary>
    /// The H twin names the same event for class group 1; only the last argument differs.
    /// </summary>
    public void HSprint1ACH111() => Select("ACH", 0, 1);

    public void RSprint1ACH222() => Select("ACH", 1, 0);

    public void HRSprint1ACH222() => Select("ACH", 1, 1);

    public void Sprint2ACH333() => Select("ACH", 2, 0);

    public void HSprint2ACH333() => Select("ACH", 2, 1);

    /// <summary>
    /// The repeated digit in the name is one above the index: 444 goes with index 3, which is the
    /// FullACH444 row of RaceLoaderACH.
    /// </summary>
    public void FullACH444() => Select("ACH", 3, 0);

    public void HFullACH444() => Select("ACH", 3, 1);

    public void RFullACH555() => Select("ACH", 4, 0);

    public void HRFullACH555() => Select("ACH", 4, 1);

    public void HillClimbACH666() => Select("ACH", 5, 0);

    public void HHillClimbACH666() => Select("ACH", 5, 1);

    public void ACHDRIFT777() => Select("ACH", 6, 0);

    public void HACHDRIFT777() => Select("ACH", 6, 1);

    public void ACHRDRIFT888() => Select("ACH", 7, 0);

    public void HACHRDRIFT888() => Select("ACH", 7, 1);

    // Scotland ----------------------------------------------------------------
    public void ScotlandFreeRoam() => FreeRoam("SCOTLAND");

    /// <summary>
    /// The code must match RaceLoaderScotRoad's TrackCode and the StartGroupOf case letter for
    /// letter; another spelling would find no start group.
    /// </summary>
    public void ScotlandSprint1111() => Select("SCOTLAND", 0, 0);

    public void HScotlandSprint1111() => Select("SCOTLAND", 0, 1);

    public void ScotlandRSprint1222() => Select("SCOTLAND", 1, 0);

    public void HScotlandRSprint1222() => Select("SCOTLAND", 1, 1);

    public void ScotlandCircuit333() => Select("SCOTLAND", 2, 0);

    public void HScotlandCircuit333() => Select("SCOTLAND", 2, 1);

    public void ScotlandRCircuit444() => Select("SCOTLAND", 3, 0);

    public void HScotlandRCircuit444() => Select("SCOTLAND", 3, 1);

    /// <summary>
    /// Indexes are counted per track: the hill climb is 4 here but 5 on ACH.
    /// </summary>
    public void ScotlandHillClimb555() => Select("SCOTLAND", 4, 0);

    public void HScotlandHillClimb555() => Select("SCOTLAND", 4, 1);

    public void ScotlandDRIFT666() => Select("SCOTLAND", 5, 0);

    public void HScotlandDRIFT666() => Select("SCOTLAND", 5, 1);

    /// <summary>
    /// Index 6 is the loader's RDRIFT777 row, although this name has no R before DRIFT. The index
    /// links the two, not the name.
    /// </summary>
    public void ScotlandDRIFT777() => Select("SCOTLAND", 6, 0);

    public void HScotlandDRIFT777() => Select("SCOTLAND", 6, 1);

    // English country road ------------------------------------------------------
    public void EnglishRoadFreeRoam() => FreeRoam("ECR");

    public void EnglishRoadSprint1111() => Select("ECR", 0, 0);

    public void HEnglishRoadSprint1111() => Select("ECR", 0, 1);

    public void EnglishRoadRSprint1222() => Select("ECR", 1, 0);

    public void HEnglishRoadRSprint1222() => Select("ECR", 1, 1);

    public void EnglishRoadCircuit333() => Select("ECR", 2, 0);

    public void HEnglishRoadCircuit333() => Select("ECR", 2, 1);

    public void EnglishRoadRCircuit444() => Select("ECR", 3, 0);

    public void HEnglishRoadRCircuit444() => Select("ECR", 3, 1);

    /// <summary>
    /// Index 4 is a drift event on this track, while the same number is the hill climb on SCOTLAND.
    /// </summary>
    public void EnglishRoadFDRIFT555() => Select("ECR", 4, 0);

    public void HEnglishRoadFDRIFT555() => Select("ECR", 4, 1);

    public void EnglishRoadRDRIFT666() => Select("ECR", 5, 0);

    public void HEnglishRoadRDRIFT666() => Select("ECR", 5, 1);

    // Horse Thief Mile ------------------------------------------------------------
    public void HTMFreeRoam() => FreeRoam("HTM");

    /// <summary>
    /// All four HTM events switch on the loader's one RACE group, so the index decides only which
    /// spawn marker is copied.
    /// </summary>
    public void HTMCircuit1111() => Select("HTM", 0, 0);

    public void HHTMCircuit1111() => Select("HTM", 0, 1);

    public void HTMCircuit1222() => Select("HTM", 1, 0);

    public void HHTMCircuit1222() => Select("HTM", 1, 1);

    /// <summary>
    /// Index 2 on HTM is the one event Select treats specially, by writing the index key itself.
    /// </summary>
    public void HTMDrift333() => Select("HTM", 2, 0);

    public void HHTMDrift333() => Select("HTM", 2, 1);

    public void HTMRDrift444() => Select("HTM", 3, 0);

    public void HHTMRDrift444() => Select("HTM", 3, 1);

    // Ebisu Minami, Grange, Meihan ------------------------------------------------
    public void MinamiFreeRoam() => FreeRoam("Minami");

    /// <summary>
    /// The drift-only tracks have a single event, index 0, beside free roam at -1, as in
    /// DriftCourseLoader's table.
    /// </summary>
    public void MinamiDrift1111() => Select("Minami", 0, 0);

    public void HMinamiDrift1111() => Select("Minami", 0, 1);

    public void GrangeFreeRoam() => FreeRoam("Grange");

    public void GrangeDrift1111() => Select("Grange", 0, 0);

    public void HGrangeDrift1111() => Select("Grange", 0, 1);

    public void MeihanFreeRoam() => FreeRoam("Meihan");

    public void MeihanDrift1111() => Select("Meihan", 0, 0);

    public void HMeihanDrift1111() => Select("Meihan", 0, 1);

    /// <summary>The start group of a track code, in the fields' order.</summary>
    public GameObject? StartGroupOf(string track) => track switch
    {
        "ACH" => StartACH,
        "SCOTLAND" => StartScotRoad,
        "ECR" => StartEcountry,
        "Minami" => StartEMinami,
        "HTM" => StartHTM,
        "Grange" => StartGrange,
        "Meihan" => StartMeihan,
        _ => null,
    };

    /// <summary>Closes the start panel and every start group, so no event stays armed behind a change of tab or track.</summary>
    public void CloseStart()
    {
        // Either step alone would make Armed false. Both are done so that showing the panel again
        // later cannot re-arm a group left active from an earlier choice.
        Cancel();
        startpanel?.SetActive(false);
    }

    // One start group at a time: they share one spot, and a hidden one takes no clicks.
    private void ShowStartGroup(string track)
    {
        // Null for an unknown code or an unwired group; the loop then hides every group and none
        // is shown.
        var chosen = StartGroupOf(track);
        foreach (var g in StartGroups())
        {
            // The chosen group is passed over, so one that is already active is not switched off
            // and on again.
            if (g is not null && g != chosen)
            {
                g.SetActive(false);
            }
        }

        chosen?.SetActive(true);
    }

    /// <summary>
    /// Builds a new array from the fields on each call, so it reflects their current values.
    /// Entries may be null, and callers have to allow for that.
    /// </summary>
    private IEnumerable<GameObject?> StartGroups() => new[] { StartACH, StartScotRoad, StartEcountry, StartEMinami, StartHTM, StartGrange, StartMeihan };

    /// <summary>
    /// Updates the rows and the stored mode only. The start panel stays as it is; closing it on a
    /// change of tab is the job of CloseStart.
    /// </summary>
    private void SetMode(EventMode mode)
    {
        ShowTargetRows(mode);
        Stores.Selection.SetMode(mode);
    }

    /// <summary>The target rows belong to races and drift events; free roam has none.</summary>
    public void ShowTargetRows(EventMode mode)
    {
        var showTargets = mode != EventMode.FreeRoam;
        ogold?.SetActive(showTargets);
        osilver?.SetActive(showTargets);
        obronze?.SetActive(showTargets);
    }

    /// <summary>
    /// Takes no class group and makes no class check, so any car may enter free roam.
    /// </summary>
    private void FreeRoam(string track)
    {
        Stores.Selection.ChooseFreeRoam(track);
        if (title is not null)
        {
            // Free roam is index -1 here, as in the loaders' tables. A missing title becomes empty
            // text so that the previous event's title does not remain.
            title.Text = EventCatalogue.Title(track, -1) ?? string.Empty;
        }

        ShowStartGroup(track);
        startpanel?.SetActive(true);
    }

    /// <summary>
    /// Takes an event entry from lookup to an open start panel. For example, HTMDrift333 calls this
    /// with HTM, 2 and 0; if the car is admitted, the slot is stored, StartHTM is shown, and
    /// RaceLoaderHTM's row 2 leads to SpawnDrift333.
    /// </summary>
    private void Select(string track, int eventIndex, int group)
    {
        var slot = EventCatalogue.Find(track, eventIndex, group);
        // An unknown combination changes nothing: the selection, labels and panels keep their
        // state and only the log shows it.
        if (slot is null)
        {
            Log.Error($"No event {track} {eventIndex} for class group {group}");
            return;
        }

        // The Horse Thief Mile drift entry records its index even for a car it turns away.
        var htmDrift = track == "HTM" && eventIndex == 2;
        // Becomes null if the tuning component or its label is missing, and Admits receives that
        // null.
        var label = index?.PerformanceIndex?.Text;
        // Must come before Choose, so that a refused car does not replace the stored slot.
        if (!EventCatalogue.Admits(group, label))
        {
            wrongclass?.SetActive(true);
            if (htmDrift)
            {
                // HTM is the key under which that track's loader finds its index, and 2 is the
                // drift event's index.
                Stores.Prefs.SetInt("HTM", 2);
            }

            return;
        }

        Stores.Selection.Choose(slot);
        if (title is not null)
        {
            title.Text = slot.Event.Title;
        }

        // Each target label is checked by itself, so a menu without one of them still fills the
        // others.
        if (gold is not null)
        {
            gold.Text = slot.GoldText;
        }

        if (silver is not null)
        {
            silver.Text = slot.SilverText;
        }

        if (bronze is not null)
        {
            bronze.Text = slot.BronzeText;
        }

        // Panel and group are switched in the opposite order to FreeRoam, with the same end state,
        // because both happen within one call.
        startpanel?.SetActive(true);
        ShowStartGroup(track);
        if (htmDrift)
        {
            // Runs after Choose, so 2 is the value left under the key whatever Choose wrote there.
            Stores.Prefs.SetInt("HTM", 2);
        }
    }
}

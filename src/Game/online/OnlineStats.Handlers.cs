/*
 * Binds each leaderboard event to three parameterless methods that hand one statistic name to the
 * shared routines in the other part of the class. A Set handler opens the board, schedules the
 * matching Gett handler by name for one second later, and uploads the saved best if there is one.
 * The Gett handler requests the top page and, when the player has a result, goes on to the Me
 * handler, which requests the page around them. The handlers hold no state; the routines share the
 * panels, the row counts and the `opening` counter that ties answers to the open board.
 */
namespace Crestline.Game.Online;

// The handlers, one triple per event, as the leaderboard screen binds them.
public sealed partial class OnlineStats
{
    /// <summary>
    /// The timer for the fetch is armed before the save is checked, so a player with no local best
    /// still gets the board; just the upload is skipped.
    /// </summary>
    public void Set_ach_sprintA() => SetStatistic(nameof(ach_sprintA));

    /// <summary>
    /// Reached by name through `stat.GetHandler`, not by a direct call, so a search for callers
    /// finds none here. A rename has to be matched in the catalogue string, which the compiler does
    /// not check.
    /// </summary>
    public void Gett_ach_sprintA() => GetStatistic(nameof(ach_sprintA));

    /// <summary>
    /// Resolved from `stat.MeHandler` once the top page has been requested, without waiting for its
    /// answer, so the two pages may arrive in either order.
    /// </summary>
    public void Me_ach_sprintA() => MeStatistic(nameof(ach_sprintA));

    /// <summary>
    /// `nameof` becomes a constant equal to the identifier. `Info` compares it whole and
    /// case-sensitively, so `ach_sprintA_H` and `ach_sprintA` are separate boards, and a name
    /// absent from the catalogue makes `First` throw.
    /// </summary>
    public void Set_ach_sprintA_H() => SetStatistic(nameof(ach_sprintA_H));

    public void Gett_ach_sprintA_H() => GetStatistic(nameof(ach_sprintA_H));

    public void Me_ach_sprintA_H() => MeStatistic(nameof(ach_sprintA_H));

    public void Set_ach_sprintA_r() => SetStatistic(nameof(ach_sprintA_r));

    public void Gett_ach_sprintA_r() => GetStatistic(nameof(ach_sprintA_r));

    public void Me_ach_sprintA_r() => MeStatistic(nameof(ach_sprintA_r));

    public void Set_ach_sprintA_r_H() => SetStatistic(nameof(ach_sprintA_r_H));

    /// <summary>
    /// The method name has no `ach_`, though the statistic does. The timer, and the close control
    /// that cancels it, use the string in `stat.GetHandler`, so that string must follow this
    /// spelling and not be derived from the statistic.
    /// </summary>
    public void Gett_sprintA_r_H() => GetStatistic(nameof(ach_sprintA_r_H));

    /// <summary>
    /// Spelled without `ach_` as well. This path runs from the Gett handler when the player's own
    /// result key exists, so test a rename with a saved result.
    /// </summary>
    public void Me_sprintA_r_H() => MeStatistic(nameof(ach_sprintA_r_H));

    /// <summary>
    /// The prefix stands twice in the method name and once in the statistic. A button bound by name
    /// needs this exact spelling, while the board and the upload depend on the `nameof` argument.
    /// </summary>
    public void Set_ach_ach_sprintB() => SetStatistic(nameof(ach_sprintB));

    public void Gett_ach_sprintB() => GetStatistic(nameof(ach_sprintB));

    public void Me_ach_sprintB() => MeStatistic(nameof(ach_sprintB));

    /// <summary>
    /// The one-second delay is a plain timer and not a reply to the upload, whose success callback
    /// does nothing.
    /// </summary>
    public void Set_ach_sprintB_H() => SetStatistic(nameof(ach_sprintB_H));

    public void Gett_ach_sprintB_H() => GetStatistic(nameof(ach_sprintB_H));

    public void Me_ach_sprintB_H() => MeStatistic(nameof(ach_sprintB_H));

    public void Set_ach_fullSprint() => SetStatistic(nameof(ach_fullSprint));

    /// <summary>
    /// The request remembers the current `opening`. If it was 3 and the board is closed, the
    /// counter becomes 4 and the late answer, or its error, is dropped instead of being drawn into
    /// the next board.
    /// </summary>
    public void Gett_ach_fullSprint() => GetStatistic(nameof(ach_fullSprint));

    /// <summary>
    /// Rows go to the around-me container, which has its own count in `rowsIn`, so their indexes
    /// start at 0 whatever the top page holds.
    /// </summary>
    public void Me_ach_fullSprint() => MeStatistic(nameof(ach_fullSprint));

    public void Set_ach_fullSprint_H() => SetStatistic(nameof(ach_fullSprint_H));

    public void Gett_ach_fullSprint_H() => GetStatistic(nameof(ach_fullSprint_H));

    public void Me_ach_fullSprint_H() => MeStatistic(nameof(ach_fullSprint_H));

    public void Set_ach_fullSprint_r() => SetStatistic(nameof(ach_fullSprint_r));

    public void Gett_ach_fullSprint_r() => GetStatistic(nameof(ach_fullSprint_r));

    public void Me_ach_fullSprint_r() => MeStatistic(nameof(ach_fullSprint_r));

    public void Set_ach_fullSprint_r_H() => SetStatistic(nameof(ach_fullSprint_r_H));

    public void Gett_ach_fullSprint_r_H() => GetStatistic(nameof(ach_fullSprint_r_H));

    public void Me_ach_fullSprint_r_H() => MeStatistic(nameof(ach_fullSprint_r_H));

    /// <summary>
    /// The statistic's `Slot.Mode`, not its name, decides how it is treated. Timed values are
    /// negated for display: an entry of -9000 is formatted as the time 9000.
    /// </summary>
    public void Set_ach_HillClimb() => SetStatistic(nameof(ach_HillClimb));

    /// <summary>
    /// Whether the Me handler follows depends on `OwnResultKey`, looked up in the best-times store
    /// or the save file as `OwnResultInBestTimes` says. The upload tests a different key,
    /// `LocalBestKey`.
    /// </summary>
    public void Gett_ach_HillClimb() => GetStatistic(nameof(ach_HillClimb));

    public void Me_ach_HillClimb() => MeStatistic(nameof(ach_HillClimb));

    public void Set_ach_HillClimb_H() => SetStatistic(nameof(ach_HillClimb_H));

    public void Gett_ach_HillClimb_H() => GetStatistic(nameof(ach_HillClimb_H));

    public void Me_ach_HillClimb_H() => MeStatistic(nameof(ach_HillClimb_H));

    /// <summary>
    /// For a mode other than `Timed` the best is loaded as an integer and shown through
    /// `LeaderboardText.Score` with its sign unchanged.
    /// </summary>
    public void Set_ach_Drift() => SetStatistic(nameof(ach_Drift));

    public void Gett_ach_Drift() => GetStatistic(nameof(ach_Drift));

    public void Me_ach_Drift() => MeStatistic(nameof(ach_Drift));

    public void Set_ach_Drift_r() => SetStatistic(nameof(ach_Drift_r));

    public void Gett_ach_Drift_r() => GetStatistic(nameof(ach_Drift_r));

    public void Me_ach_Drift_r() => MeStatistic(nameof(ach_Drift_r));

    public void Set_ach_Drift_H() => SetStatistic(nameof(ach_Drift_H));

    public void Gett_ach_Drift_H() => GetStatistic(nameof(ach_Drift_H));

    public void Me_ach_Drift_H() => MeStatistic(nameof(ach_Drift_H));

    public void Set_ach_Drift_r_H() => SetStatistic(nameof(ach_Drift_r_H));

    public void Gett_ach_Drift_r_H() => GetStatistic(nameof(ach_Drift_r_H));

    public void Me_ach_Drift_r_H() => MeStatistic(nameof(ach_Drift_r_H));

    /// <summary>
    /// The value sent is the one held under this name, which `Start` loads from the save through
    /// `PartOne` or `PartTwo`, depending on the event's track.
    /// </summary>
    public void Set_Scot_sprintA() => SetStatistic(nameof(Scot_sprintA));

    public void Gett_Scot_sprintA() => GetStatistic(nameof(Scot_sprintA));

    public void Me_Scot_sprintA() => MeStatistic(nameof(Scot_sprintA));

    public void Set_Scot_sprintA_H() => SetStatistic(nameof(Scot_sprintA_H));

    public void Gett_Scot_sprintA_H() => GetStatistic(nameof(Scot_sprintA_H));

    /// <summary>
    /// The player's row is found by an exact, case-sensitive match of display names; without a
    /// match no row is coloured and the page is not scrolled.
    /// </summary>
    public void Me_Scot_sprintA_H() => MeStatistic(nameof(Scot_sprintA_H));

    public void Set_Scot_sprintA_r() => SetStatistic(nameof(Scot_sprintA_r));

    public void Gett_Scot_sprintA_r() => GetStatistic(nameof(Scot_sprintA_r));

    public void Me_Scot_sprintA_r() => MeStatistic(nameof(Scot_sprintA_r));

    public void Set_Scot_sprintA_r_H() => SetStatistic(nameof(Scot_sprintA_r_H));

    public void Gett_Scot_sprintA_r_H() => GetStatistic(nameof(Scot_sprintA_r_H));

    public void Me_Scot_sprintA_r_H() => MeStatistic(nameof(Scot_sprintA_r_H));

    /// <summary>
    /// The heading is cut from the event title: "Track (Event)" in class group 1 becomes "Track ·
    /// Event · Classes A-X", and a title without a bracket is kept whole.
    /// </summary>
    public void Set_Scot_fullCircuit() => SetStatistic(nameof(Scot_fullCircuit));

    public void Gett_Scot_fullCircuit() => GetStatistic(nameof(Scot_fullCircuit));

    public void Me_Scot_fullCircuit() => MeStatistic(nameof(Scot_fullCircuit));

    public void Set_Scot_fullCircuit_H() => SetStatistic(nameof(Scot_fullCircuit_H));

    public void Gett_Scot_fullCircuit_H() => GetStatistic(nameof(Scot_fullCircuit_H));

    public void Me_Scot_fullCircuit_H() => MeStatistic(nameof(Scot_fullCircuit_H));

    public void Set_Scot_fullCircuit_r() => SetStatistic(nameof(Scot_fullCircuit_r));

    public void Gett_Scot_fullCircuit_r() => GetStatistic(nameof(Scot_fullCircuit_r));

    public void Me_Scot_fullCircuit_r() => MeStatistic(nameof(Scot_fullCircuit_r));

    public void Set_Scot_fullCircuit_r_H() => SetStatistic(nameof(Scot_fullCircuit_r_H));

    public void Gett_Scot_fullCircuit_r_H() => GetStatistic(nameof(Scot_fullCircuit_r_H));

    public void Me_Scot_fullCircuit_r_H() => MeStatistic(nameof(Scot_fullCircuit_r_H));

    public void Set_Scot_HillClimb() => SetStatistic(nameof(Scot_HillClimb));

    /// <summary>
    /// Positions count from 0, so a full top page holds 0 to 14 and reads "1." to "15.".
    /// </summary>
    public void Gett_Scot_HillClimb() => GetStatistic(nameof(Scot_HillClimb));

    public void Me_Scot_HillClimb() => MeStatistic(nameof(Scot_HillClimb));

    public void Set_Scot_HillClimb_H() => SetStatistic(nameof(Scot_HillClimb_H));

    public void Gett_Scot_HillClimb_H() => GetStatistic(nameof(Scot_HillClimb_H));

    public void Me_Scot_HillClimb_H() => MeStatistic(nameof(Scot_HillClimb_H));

    public void Set_Scot_Drift() => SetStatistic(nameof(Scot_Drift));

    public void Gett_Scot_Drift() => GetStatistic(nameof(Scot_Drift));

    public void Me_Scot_Drift() => MeStatistic(nameof(Scot_Drift));

    public void Set_Scot_Drift_r() => SetStatistic(nameof(Scot_Drift_r));

    public void Gett_Scot_Drift_r() => GetStatistic(nameof(Scot_Drift_r));

    public void Me_Scot_Drift_r() => MeStatistic(nameof(Scot_Drift_r));

    public void Set_Scot_Drift_H() => SetStatistic(nameof(Scot_Drift_H));

    public void Gett_Scot_Drift_H() => GetStatistic(nameof(Scot_Drift_H));

    public void Me_Scot_Drift_H() => MeStatistic(nameof(Scot_Drift_H));

    public void Set_Scot_Drift_r_H() => SetStatistic(nameof(Scot_Drift_r_H));

    public void Gett_Scot_Drift_r_H() => GetStatistic(nameof(Scot_Drift_r_H));

    public void Me_Scot_Drift_r_H() => MeStatistic(nameof(Scot_Drift_r_H));

    public void Set_ECR_sprintA() => SetStatistic(nameof(ECR_sprintA));

    public void Gett_ECR_sprintA() => GetStatistic(nameof(ECR_sprintA));

    public void Me_ECR_sprintA() => MeStatistic(nameof(ECR_sprintA));

    public void Set_ECR_sprintA_H() => SetStatistic(nameof(ECR_sprintA_H));

    public void Gett_ECR_sprintA_H() => GetStatistic(nameof(ECR_sprintA_H));

    public void Me_ECR_sprintA_H() => MeStatistic(nameof(ECR_sprintA_H));

    public void Set_ECR_sprintA_r() => SetStatistic(nameof(ECR_sprintA_r));

    public void Gett_ECR_sprintA_r() => GetStatistic(nameof(ECR_sprintA_r));

    public void Me_ECR_sprintA_r() => MeStatistic(nameof(ECR_sprintA_r));

    public void Set_ECR_sprintA_r_H() => SetStatistic(nameof(ECR_sprintA_r_H));

    public void Gett_ECR_sprintA_r_H() => GetStatistic(nameof(ECR_sprintA_r_H));

    public void Me_ECR_sprintA_r_H() => MeStatistic(nameof(ECR_sprintA_r_H));

    public void Set_ECR_fullCircuit() => SetStatistic(nameof(ECR_fullCircuit));

    /// <summary>
    /// An empty answer shows the notice only if the container has no rows yet; its wording follows
    /// the mode, times or scores.
    /// </summary>
    public void Gett_ECR_fullCircuit() => GetStatistic(nameof(ECR_fullCircuit));

    public void Me_ECR_fullCircuit() => MeStatistic(nameof(ECR_fullCircuit));

    public void Set_ECR_fullCircuit_H() => SetStatistic(nameof(ECR_fullCircuit_H));

    public void Gett_ECR_fullCircuit_H() => GetStatistic(nameof(ECR_fullCircuit_H));

    public void Me_ECR_fullCircuit_H() => MeStatistic(nameof(ECR_fullCircuit_H));

    public void Set_ECR_fullCircuit_r() => SetStatistic(nameof(ECR_fullCircuit_r));

    public void Gett_ECR_fullCircuit_r() => GetStatistic(nameof(ECR_fullCircuit_r));

    public void Me_ECR_fullCircuit_r() => MeStatistic(nameof(ECR_fullCircuit_r));

    public void Set_ECR_fullCircuit_r_H() => SetStatistic(nameof(ECR_fullCircuit_r_H));

    public void Gett_ECR_fullCircuit_r_H() => GetStatistic(nameof(ECR_fullCircuit_r_H));

    public void Me_ECR_fullCircuit_r_H() => MeStatistic(nameof(ECR_fullCircuit_r_H));

    public void Set_ECR_Drift() => SetStatistic(nameof(ECR_Drift));

    public void Gett_ECR_Drift() => GetStatistic(nameof(ECR_Drift));

    /// <summary>
    /// The own row is centred by subtracting half the view height from the row's midpoint. The
    /// result is clamped, so a row near the top leaves the offset at 0 and one near the end stops
    /// at the last full view.
    /// </summary>
    public void Me_ECR_Drift() => MeStatistic(nameof(ECR_Drift));

    public void Set_ECR_Drift_r() => SetStatistic(nameof(ECR_Drift_r));

    public void Gett_ECR_Drift_r() => GetStatistic(nameof(ECR_Drift_r));

    public void Me_ECR_Drift_r() => MeStatistic(nameof(ECR_Drift_r));

    public void Set_ECR_Drift_H() => SetStatistic(nameof(ECR_Drift_H));

    public void Gett_ECR_Drift_H() => GetStatistic(nameof(ECR_Drift_H));

    public void Me_ECR_Drift_H() => MeStatistic(nameof(ECR_Drift_H));

    public void Set_ECR_Drift_r_H() => SetStatistic(nameof(ECR_Drift_r_H));

    public void Gett_ECR_Drift_r_H() => GetStatistic(nameof(ECR_Drift_r_H));

    public void Me_ECR_Drift_r_H() => MeStatistic(nameof(ECR_Drift_r_H));

    /// <summary>
    /// Rows are added after those already counted in the container, so `Destroy_LeaderBoard` has to
    /// run between two boards to clear them and reset the count to 0.
    /// </summary>
    public void Set_HTM_fullCircuit() => SetStatistic(nameof(HTM_fullCircuit));

    /// <summary>
    /// Closing the board within the one-second wait cancels this call by name, so no request is
    /// sent.
    /// </summary>
    public void Gett_HTM_fullCircuit() => GetStatistic(nameof(HTM_fullCircuit));

    public void Me_HTM_fullCircuit() => MeStatistic(nameof(HTM_fullCircuit));

    public void Set_HTM_fullCircuit_H() => SetStatistic(nameof(HTM_fullCircuit_H));

    public void Gett_HTM_fullCircuit_H() => GetStatistic(nameof(HTM_fullCircuit_H));

    public void Me_HTM_fullCircuit_H() => MeStatistic(nameof(HTM_fullCircuit_H));

    public void Set_HTM_fullCircuit_r() => SetStatistic(nameof(HTM_fullCircuit_r));

    public void Gett_HTM_fullCircuit_r() => GetStatistic(nameof(HTM_fullCircuit_r));

    public void Me_HTM_fullCircuit_r() => MeStatistic(nameof(HTM_fullCircuit_r));

    public void Set_HTM_fullCircuit_r_H() => SetStatistic(nameof(HTM_fullCircuit_r_H));

    public void Gett_HTM_fullCircuit_r_H() => GetStatistic(nameof(HTM_fullCircuit_r_H));

    public void Me_HTM_fullCircuit_r_H() => MeStatistic(nameof(HTM_fullCircuit_r_H));

    public void Set_HTM_Drift() => SetStatistic(nameof(HTM_Drift));

    public void Gett_HTM_Drift() => GetStatistic(nameof(HTM_Drift));

    public void Me_HTM_Drift() => MeStatistic(nameof(HTM_Drift));

    public void Set_HTM_Drift_r() => SetStatistic(nameof(HTM_Drift_r));

    public void Gett_HTM_Drift_r() => GetStatistic(nameof(HTM_Drift_r));

    public void Me_HTM_Drift_r() => MeStatistic(nameof(HTM_Drift_r));

    public void Set_HTM_Drift_H() => SetStatistic(nameof(HTM_Drift_H));

    public void Gett_HTM_Drift_H() => GetStatistic(nameof(HTM_Drift_H));

    public void Me_HTM_Drift_H() => MeStatistic(nameof(HTM_Drift_H));

    public void Set_HTM_Drift_r_H() => SetStatistic(nameof(HTM_Drift_r_H));

    public void Gett_HTM_Drift_r_H() => GetStatistic(nameof(HTM_Drift_r_H));

    public void Me_HTM_Drift_r_H() => MeStatistic(nameof(HTM_Drift_r_H));

    /// <summary>
    /// With no backend, a saved best makes this handler show the error panel at once; without one,
    /// the error appears when the Gett handler runs.
    /// </summary>
    public void Set_Grange_Drift() => SetStatistic(nameof(Grange_Drift));

    public void Gett_Grange_Drift() => GetStatistic(nameof(Grange_Drift));

    public void Me_Grange_Drift() => MeStatistic(nameof(Grange_Drift));

    public void Set_Grange_Drift_H() => SetStatistic(nameof(Grange_Drift_H));

    public void Gett_Grange_Drift_H() => GetStatistic(nameof(Grange_Drift_H));

    public void Me_Grange_Drift_H() => MeStatistic(nameof(Grange_Drift_H));

    public void Set_Minami_Drift() => SetStatistic(nameof(Minami_Drift));

    public void Gett_Minami_Drift() => GetStatistic(nameof(Minami_Drift));

    public void Me_Minami_Drift() => MeStatistic(nameof(Minami_Drift));

    public void Set_Minami_Drift_H() => SetStatistic(nameof(Minami_Drift_H));

    public void Gett_Minami_Drift_H() => GetStatistic(nameof(Minami_Drift_H));

    public void Me_Minami_Drift_H() => MeStatistic(nameof(Minami_Drift_H));

    /// <summary>
    /// A further event needs a catalogue entry, a member for `nameof` to refer to, and three
    /// handlers whose Gett and Me names equal the entry's `GetHandler` and `MeHandler`.
    /// </summary>
    public void Set_Meihan_Drift() => SetStatistic(nameof(Meihan_Drift));

    public void Gett_Meihan_Drift() => GetStatistic(nameof(Meihan_Drift));

    public void Me_Meihan_Drift() => MeStatistic(nameof(Meihan_Drift));

    public void Set_Meihan_Drift_H() => SetStatistic(nameof(Meihan_Drift_H));

    public void Gett_Meihan_Drift_H() => GetStatistic(nameof(Meihan_Drift_H));

    /// <summary>
    /// The chain ends here: the answer is drawn, or an error hides the board and shows the error
    /// panel.
    /// </summary>
    public void Me_Meihan_Drift_H() => MeStatistic(nameof(Meihan_Drift_H));
}

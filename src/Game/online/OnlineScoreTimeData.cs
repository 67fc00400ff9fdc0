/*
 * Turns the statistics held online into local best results and medals. GetStatistics asks the
 * backend, and OnGetStatistics receives the list, stores each known value in the inherited field
 * of that name and calls the matching Set_ routine, found by its name. That routine passes the
 * field's name to Restore, which reads the value back, looks up the event's slot in the catalogue
 * and writes the result keys. The field must therefore be set before its routine runs.
 */
using Crestline.Engine;
using Crestline.Game.Core;
using Crestline.Game.Events;
using Crestline.Game.Platform;

namespace Crestline.Game.Online;

/// <summary>
/// After a manual login, fetches all the player's statistics and writes them back as local best
/// results and medals, so a new device shows the player's records. One restore routine per
/// statistic; what each writes comes from <see cref="EventCatalogue"/>.
/// </summary>
public sealed class OnlineScoreTimeData : StatisticFields
{
    /// <summary>
    /// Looked up on each use, not cached. Get is used here and not TryGet, so the stores are
    /// expected to be registered before an answer arrives.
    /// </summary>
    private GameStores Stores => Services.Get<GameStores>();

    /// <summary>Requests all statistics of the logged-in player; the answer restores them.</summary>
    public void GetStatistics()
    {
        var backend = Services.TryGet<IGameBackend>();
        if (backend is null)
        {
            Log.Error("OnlineScoreTimeData: no game backend; nothing restored");
            return;
        }

        // The answer comes through a callback. On failure the error is logged and nothing is
        // written, so local results stay as they were.
        backend.GetPlayerStatistics(OnGetStatistics, e => Log.Error(e.ErrorReport));
    }

    public void OnGetStatistics(IReadOnlyList<StatisticValue> statistics)
    {
        Log.Info("Received the following Statistics:");
        foreach (var s in statistics)
        {
            // TrySetValue does two jobs: it rejects unknown names and stores the value that
            // Restore reads a moment later. Should a name occur twice, both entries are handled in
            // turn.
            if (string.IsNullOrEmpty(s.Name) || !TrySetValue(s.Name, s.Value))
            {
                continue; // names outside the 56, case included, are not ours
            }

            // The name is joined at run time, so "ach_Drift" calls Set_ach_Drift. A routine that
            // is renamed is no longer found, and the compiler gives no warning.
            HandlerCache.Resolve(this, "Set_" + s.Name)();
        }
    }

    /// <summary>Writes the field's value of <paramref name="statistic"/> into the local result keys.</summary>
    private void Restore(string statistic)
    {
        // First throws if the catalogue has no statistic of this name, so field names and
        // catalogue names have to match exactly, case included.
        var slot = EventCatalogue.Statistics.First(s => s.Name == statistic).Slot;
        var value = ValueOf(statistic);
        var save = Stores.SaveFile;
        if (slot.Mode == EventMode.Timed)
        {
            // Times arrive as negative milliseconds: -62346 becomes 62.346 seconds, the unit the
            // medal limits are compared in, and is saved as the text 01:02:346.
            var t = LeaderboardText.Seconds(value);
            Stores.BestTimes.Save(slot.BestTextKey!, LeaderboardText.Time(value));
            // Lower is better, and a time equal to a limit earns the medal. The strictest limit is
            // tested first: with limits of 60, 65 and 70, 62.346 misses gold and takes silver.
            var medal = t <= slot.Gold ? Medal.Gold : t <= slot.Silver ? Medal.Silver : t <= slot.Bronze ? Medal.Bronze : Medal.None;
            // A result without a medal writes nothing, so a medal already stored under this key is
            // left alone.
            if (medal != Medal.None)
            {
                save.Save(slot.MedalKey, medal);
            }
        }
        else
        {
            // Scores are stored as they arrive, with no change of sign or unit.
            save.Save(slot.BestScoreKey!, value);
            // The comparisons are turned round because a higher score is better. Gold is still
            // tested first, since a score that reaches gold also reaches the lower limits.
            var medal = value >= slot.Gold ? Medal.Gold : value >= slot.Silver ? Medal.Silver : value >= slot.Bronze ? Medal.Bronze : Medal.None;
            if (medal != Medal.None)
            {
                save.Save(slot.MedalKey, medal);
            }
        }
    }

    // Restore routines, one per statistic.
    public void Set_ach_sprintA() => Restore(nameof(ach_sprintA));

    /// <summary>
    /// These routines are reached by name from OnGetStatistics, so a search for direct callers
    /// finds none; they are still in use.
    /// </summary>
    public void Set_ach_sprintA_H() => Restore(nameof(ach_sprintA_H));

    public void Set_ach_sprintA_r() => Restore(nameof(ach_sprintA_r));

    public void Set_ach_sprintA_r_H() => Restore(nameof(ach_sprintA_r_H));

    public void Set_ach_sprintB() => Restore(nameof(ach_sprintB));

    public void Set_ach_sprintB_H() => Restore(nameof(ach_sprintB_H));

    public void Set_ach_fullSprint() => Restore(nameof(ach_fullSprint));

    public void Set_ach_fullSprint_H() => Restore(nameof(ach_fullSprint_H));

    public void Set_ach_fullSprint_r() => Restore(nameof(ach_fullSprint_r));

    public void Set_ach_fullSprint_r_H() => Restore(nameof(ach_fullSprint_r_H));

    public void Set_ach_HillClimb() => Restore(nameof(ach_HillClimb));

    public void Set_ach_HillClimb_H() => Restore(nameof(ach_HillClimb_H));

    public void Set_ach_Drift() => Restore(nameof(ach_Drift));

    public void Set_ach_Drift_r() => Restore(nameof(ach_Drift_r));

    public void Set_ach_Drift_H() => Restore(nameof(ach_Drift_H));

    public void Set_ach_Drift_r_H() => Restore(nameof(ach_Drift_r_H));

    /// <summary>
    /// nameof ties the routine to the inherited field, so renaming the field changes the text
    /// passed to Restore, and the catalogue's name has to change with it.
    /// </summary>
    public void Set_Scot_sprintA() => Restore(nameof(Scot_sprintA));

    public void Set_Scot_sprintA_H() => Restore(nameof(Scot_sprintA_H));

    public void Set_Scot_sprintA_r() => Restore(nameof(Scot_sprintA_r));

    public void Set_Scot_sprintA_r_H() => Restore(nameof(Scot_sprintA_r_H));

    public void Set_Scot_fullCircuit() => Restore(nameof(Scot_fullCircuit));

    public void Set_Scot_fullCircuit_H() => Restore(nameof(Scot_fullCircuit_H));

    public void Set_Scot_fullCircuit_r() => Restore(nameof(Scot_fullCircuit_r));

    public void Set_Scot_fullCircuit_r_H() => Restore(nameof(Scot_fullCircuit_r_H));

    public void Set_Scot_HillClimb() => Restore(nameof(Scot_HillClimb));

    public void Set_Scot_HillClimb_H() => Restore(nameof(Scot_HillClimb_H));

    public void Set_Scot_Drift() => Restore(nameof(Scot_Drift));

    public void Set_Scot_Drift_r() => Restore(nameof(Scot_Drift_r));

    public void Set_Scot_Drift_H() => Restore(nameof(Scot_Drift_H));

    public void Set_Scot_Drift_r_H() => Restore(nameof(Scot_Drift_r_H));

    public void Set_ECR_sprintA() => Restore(nameof(ECR_sprintA));

    public void Set_ECR_sprintA_H() => Restore(nameof(ECR_sprintA_H));

    public void Set_ECR_sprintA_r() => Restore(nameof(ECR_sprintA_r));

    public void Set_ECR_sprintA_r_H() => Restore(nameof(ECR_sprintA_r_H));

    public void Set_ECR_fullCircuit() => Restore(nameof(ECR_fullCircuit));

    public void Set_ECR_fullCircuit_H() => Restore(nameof(ECR_fullCircuit_H));

    public void Set_ECR_fullCircuit_r() => Restore(nameof(ECR_fullCircuit_r));

    public void Set_ECR_fullCircuit_r_H() => Restore(nameof(ECR_fullCircuit_r_H));

    public void Set_ECR_Drift() => Restore(nameof(ECR_Drift));

    public void Set_ECR_Drift_r() => Restore(nameof(ECR_Drift_r));

    public void Set_ECR_Drift_H() => Restore(nameof(ECR_Drift_H));

    public void Set_ECR_Drift_r_H() => Restore(nameof(ECR_Drift_r_H));

    public void Set_HTM_fullCircuit() => Restore(nameof(HTM_fullCircuit));

    public void Set_HTM_fullCircuit_H() => Restore(nameof(HTM_fullCircuit_H));

    public void Set_HTM_fullCircuit_r() => Restore(nameof(HTM_fullCircuit_r));

    public void Set_HTM_fullCircuit_r_H() => Restore(nameof(HTM_fullCircuit_r_H));

    public void Set_HTM_Drift() => Restore(nameof(HTM_Drift));

    public void Set_HTM_Drift_r() => Restore(nameof(HTM_Drift_r));

    public void Set_HTM_Drift_H() => Restore(nameof(HTM_Drift_H));

    public void Set_HTM_Drift_r_H() => Restore(nameof(HTM_Drift_r_H));

    public void Set_Grange_Drift() => Restore(nameof(Grange_Drift));

    public void Set_Grange_Drift_H() => Restore(nameof(Grange_Drift_H));

    public void Set_Minami_Drift() => Restore(nameof(Minami_Drift));

    public void Set_Minami_Drift_H() => Restore(nameof(Minami_Drift_H));

    public void Set_Meihan_Drift() => Restore(nameof(Meihan_Drift));

    /// <summary>
    /// A further statistic needs three things that agree on its name: a field in StatisticFields, a
    /// catalogue entry, and a Set_ routine here.
    /// </summary>
    public void Set_Meihan_Drift_H() => Restore(nameof(Meihan_Drift_H));
}

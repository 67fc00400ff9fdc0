/*
 * Holds one int per online statistic and lets derived components read and write it by the
 * statistic's name through reflection. The name-to-field map is built once from
 * EventCatalogue.Statistics when the class is initialised, and all instances share it, while the
 * values belong to each component. Reading and writing treat an unknown name differently: ValueOf
 * throws KeyNotFoundException, TrySetValue returns false.
 */
using System.Reflection;
using Crestline.Engine;
using Crestline.Game.Events;

namespace Crestline.Game.Online;

/// <summary>
/// One int field per online statistic, under the statistic's own name: the leaderboard screen keeps
/// the values it sends in them and the restore after a login the values it received.
/// </summary>
public abstract class StatisticFields : Component
{
    /// <summary>
    /// The names are looked up by reflection, so a rename here must go together with the same
    /// change in EventCatalogue.Statistics. A field whose name is not in the catalogue cannot be
    /// reached through ValueOf or TrySetValue.
    /// </summary>
    public int ach_sprintA;
    public int ach_sprintA_H;
    public int ach_sprintA_r;
    public int ach_sprintA_r_H;
    public int ach_sprintB;
    public int ach_sprintB_H;
    public int ach_fullSprint;
    public int ach_fullSprint_H;
    public int ach_fullSprint_r;
    public int ach_fullSprint_r_H;
    public int ach_HillClimb;
    public int ach_HillClimb_H;
    public int ach_Drift;
    public int ach_Drift_r;
    public int ach_Drift_H;
    public int ach_Drift_r_H;
    public int Scot_sprintA;
    public int Scot_sprintA_H;
    public int Scot_sprintA_r;
    public int Scot_sprintA_r_H;
    public int Scot_fullCircuit;
    public int Scot_fullCircuit_H;
    public int Scot_fullCircuit_r;
    public int Scot_fullCircuit_r_H;
    public int Scot_HillClimb;
    public int Scot_HillClimb_H;
    public int Scot_Drift;
    public int Scot_Drift_r;
    public int Scot_Drift_H;
    public int Scot_Drift_r_H;
    public int ECR_sprintA;
    public int ECR_sprintA_H;
    public int ECR_sprintA_r;
    public int ECR_sprintA_r_H;
    public int ECR_fullCircuit;
    public int ECR_fullCircuit_H;
    public int ECR_fullCircuit_r;
    public int ECR_fullCircuit_r_H;
    public int ECR_Drift;
    public int ECR_Drift_r;
    public int ECR_Drift_H;
    public int ECR_Drift_r_H;
    public int HTM_fullCircuit;
    public int HTM_fullCircuit_H;
    public int HTM_fullCircuit_r;
    public int HTM_fullCircuit_r_H;
    public int HTM_Drift;
    public int HTM_Drift_r;
    public int HTM_Drift_H;
    public int HTM_Drift_r_H;
    public int Grange_Drift;
    public int Grange_Drift_H;
    public int Minami_Drift;
    public int Minami_Drift_H;
    public int Meihan_Drift;
    public int Meihan_Drift_H;

    /// <summary>
    /// A mismatch found while this is built surfaces as a TypeInitializationException at first use,
    /// with the reason inside it.
    /// </summary>
    private static readonly Dictionary<string, FieldInfo> Fields = FieldsOf(typeof(StatisticFields));

    /// <summary>The value field of <paramref name="statistic"/>.</summary>
    public int ValueOf(string statistic) => (int)Fields[statistic].GetValue(this)!;

    /// <summary>Sets the value field of <paramref name="statistic"/>; false when no statistic has that name (case counts).</summary>
    protected bool TrySetValue(string statistic, int value)
    {
        if (!Fields.TryGetValue(statistic, out var field))
        {
            return false;
        }

        // FieldsOf admitted only int fields, so the boxed int always fits.
        field.SetValue(this, value);
        return true;
    }

    private static Dictionary<string, FieldInfo> FieldsOf(Type type)
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var stat in EventCatalogue.Statistics)
        {
            // GetField matches case here, as the ordinal map does: a catalogue name differing only
            // in case counts as missing.
            var f = type.GetField(stat.Name, BindingFlags.Public | BindingFlags.Instance);
            if (f is null || f.FieldType != typeof(int))
            {
                throw new InvalidOperationException($"{type.Name} has no int field for statistic {stat.Name}");
            }

            // Assigning through the indexer lets a name listed twice map to the same field again,
            // where Add would throw.
            map[stat.Name] = f;
        }

        return map;
    }
}

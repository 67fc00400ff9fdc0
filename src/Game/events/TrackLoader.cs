using System.Collections.Concurrent;
using System.Reflection;
using Crestline.Engine;
using Crestline.Game.Core;

namespace Crestline.Game.Events;

/// <summary>One event of a loader's table: the group it switches on (none for some) and the marker the spawn point copies.</summary>
public sealed record LoaderRow(int Index, string? Group, string Marker);

/// <summary>
/// Sets a driving scene up for the chosen event when it is created, before any car exists: reads the
/// event index under the track's code, copies the event's spawn marker into <see cref="Spawn"/> and
/// switches on the event's object group. Each track has its own loader with one named field per
/// group and marker; the shared routine walks the loader's table.
/// </summary>
public abstract class TrackLoader : Component
{
    private static readonly ConcurrentDictionary<(Type, string), FieldInfo> Fields = new();

    /// <summary>The scene's spawn point; the car is created at its position and rotation.</summary>
    public Engine.Transform? Spawn;

    public Engine.Transform? SpawnFreeRoam;

    /// <summary>The track code, also the preference key holding the event index.</summary>
    public abstract string TrackCode { get; }

    /// <summary>Index, group field and marker field of every event, in the order they are tested.</summary>
    public abstract IReadOnlyList<LoaderRow> Rows { get; }

    /// <summary>The row that matched when the scene was created, if any.</summary>
    public LoaderRow? Loaded { get; private set; }

    /// <summary>The object held by the field named <paramref name="field"/> (a group or a marker's object).</summary>
    public GameObject? Group(string field) => Field(field).GetValue(this) as GameObject;

    public Engine.Transform? Marker(string field) => Field(field).GetValue(this) as Engine.Transform;

    /// <summary>Sets the named group or marker field; the scene builder wires loaders through this.</summary>
    public void Set(string field, object? value) => Field(field).SetValue(this, value);

    /// <summary>Every field name the table uses, groups and markers; each must exist on the loader.</summary>
    public IEnumerable<string> FieldNames() =>
        Rows.SelectMany(r => r.Group is null ? new[] { r.Marker } : new[] { r.Group, r.Marker }).Distinct();

    protected override void Awake()
    {
        var index = Services.Get<GameStores>().Selection.IndexOn(TrackCode);
        var row = Rows.FirstOrDefault(r => r.Index == index);
        if (row is null)
        {
            // An index that names no event: the authored spawn point stands, nothing switches on.
            return;
        }

        Loaded = row;
        var marker = Marker(row.Marker);
        if (Spawn is null || marker is null)
        {
            Log.Warning($"{GetType().Name}: spawn point or marker {row.Marker} missing. Component disabled");
            Enabled = false;
            return;
        }

        Spawn.LocalPosition = marker.LocalPosition;
        Spawn.LocalRotation = marker.LocalRotation;
        if (row.Group is not null)
        {
            Group(row.Group)?.SetActive(true);
        }
    }

    private FieldInfo Field(string name) =>
        Fields.GetOrAdd((GetType(), name), static key =>
            key.Item1.GetField(key.Item2, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new InvalidOperationException($"{key.Item1.Name} has no field {key.Item2}"));
}

public sealed class RaceLoaderACH : TrackLoader
{
    private static readonly LoaderRow[] Table =
    {
        new(-1, null, nameof(SpawnFreeRoam)),
        new(0, nameof(Sprint1ACH111), nameof(SpawnSprint1ACH111)),
        new(1, nameof(RSprint1ACH222), nameof(SpawnRSprint1ACH222)),
        new(2, nameof(Sprint2ACH333), nameof(SpawnSprint2ACH333)),
        new(3, nameof(FullACH444), nameof(SpawnFullACH444)),
        new(4, nameof(RFullACH555), nameof(SpawnRFullACH555)),
        new(5, nameof(HillClimbACH666), nameof(SpawnHillClimbACH666)),
        new(6, nameof(DRIFT777), nameof(SpawnDRIFT777)),
        new(7, nameof(RDRIFT888), nameof(SpawnRDRIFT888)),
    };

    public GameObject? Sprint1ACH111;
    public GameObject? RSprint1ACH222;
    public GameObject? Sprint2ACH333;
    public GameObject? FullACH444;
    public GameObject? RFullACH555;
    public GameObject? HillClimbACH666;
    public GameObject? DRIFT777;
    public GameObject? RDRIFT888;
    public Engine.Transform? SpawnSprint1ACH111;
    public Engine.Transform? SpawnRSprint1ACH222;
    public Engine.Transform? SpawnSprint2ACH333;
    public Engine.Transform? SpawnFullACH444;
    public Engine.Transform? SpawnRFullACH555;
    public Engine.Transform? SpawnHillClimbACH666;
    public Engine.Transform? SpawnDRIFT777;
    public Engine.Transform? SpawnRDRIFT888;

    public override string TrackCode => "ACH";

    public override IReadOnlyList<LoaderRow> Rows => Table;
}

public sealed class RaceLoaderScotRoad : TrackLoader
{
    private static readonly LoaderRow[] Table =
    {
        new(-1, null, nameof(SpawnFreeRoam)),
        new(0, nameof(Sprint1111), nameof(SpawnSprint1111)),
        new(1, nameof(RSprint1222), nameof(SpawnRSprint1222)),
        new(2, nameof(Circuit333), nameof(SpawnCircuit333)),
        new(3, nameof(RCircuit444), nameof(SpawnRCircuit444)),
        new(4, nameof(HillClimb555), nameof(SpawnHillClimb555)),
        new(5, nameof(DRIFT666), nameof(SpawnDRIFT666)),
        new(6, nameof(RDRIFT777), nameof(SpawnRDRIFT777)),
    };

    public GameObject? Sprint1111;
    public GameObject? RSprint1222;
    public GameObject? Circuit333;
    public GameObject? RCircuit444;
    public GameObject? HillClimb555;
    public GameObject? DRIFT666;
    public GameObject? RDRIFT777;
    public Engine.Transform? SpawnSprint1111;
    public Engine.Transform? SpawnRSprint1222;
    public Engine.Transform? SpawnCircuit333;
    public Engine.Transform? SpawnRCircuit444;
    public Engine.Transform? SpawnHillClimb555;
    public Engine.Transform? SpawnDRIFT666;
    public Engine.Transform? SpawnRDRIFT777;

    public override string TrackCode => "SCOTLAND";

    public override IReadOnlyList<LoaderRow> Rows => Table;
}

public sealed class RaceLoaderECountry : TrackLoader
{
    private static readonly LoaderRow[] Table =
    {
        new(-1, null, nameof(SpawnFreeRoam)),
        new(0, nameof(Sprint1111), nameof(SpawnSprint1111)),
        new(1, nameof(RSprint1222), nameof(SpawnRSprint1222)),
        new(2, nameof(Circuit333), nameof(SpawnCircuit333)),
        new(3, nameof(RCircuit444), nameof(SpawnRCircuit444)),
        new(4, nameof(DRIFT555), nameof(SpawnDRIFT555)),
        new(5, nameof(RDRIFT666), nameof(SpawnRDRIFT666)),
    };

    public GameObject? Sprint1111;
    public GameObject? RSprint1222;
    public GameObject? Circuit333;
    public GameObject? RCircuit444;
    public GameObject? DRIFT555;
    public GameObject? RDRIFT666;
    public Engine.Transform? SpawnSprint1111;
    public Engine.Transform? SpawnRSprint1222;
    public Engine.Transform? SpawnCircuit333;
    public Engine.Transform? SpawnRCircuit444;
    public Engine.Transform? SpawnDRIFT555;
    public Engine.Transform? SpawnRDRIFT666;

    public override string TrackCode => "ECR";

    public override IReadOnlyList<LoaderRow> Rows => Table;
}

public sealed class RaceLoaderHTM : TrackLoader
{
    private static readonly LoaderRow[] Table =
    {
        new(-1, null, nameof(SpawnFreeRoam)),
        new(0, nameof(RACE), nameof(SpawnCircuit1111)),
        new(1, nameof(RACE), nameof(SpawnRCircuit1222)),
        new(2, nameof(RACE), nameof(SpawnDrift333)),
        new(3, nameof(RACE), nameof(SpawnRDrift444)),
    };

    /// <summary>One group serves all four events of the circuit.</summary>
    public GameObject? RACE;
    public Engine.Transform? SpawnCircuit1111;
    public Engine.Transform? SpawnRCircuit1222;
    public Engine.Transform? SpawnDrift333;
    public Engine.Transform? SpawnRDrift444;

    public override string TrackCode => "HTM";

    public override IReadOnlyList<LoaderRow> Rows => Table;
}

/// <summary>Loader of the drift-only tracks: free roam and one drift event, neither with a group.</summary>
public abstract class DriftCourseLoader : TrackLoader
{
    private static readonly LoaderRow[] Table =
    {
        new(-1, null, nameof(SpawnFreeRoam)),
        new(0, null, nameof(SpawnDrift111)),
    };

    public Engine.Transform? SpawnDrift111;

    public override IReadOnlyList<LoaderRow> Rows => Table;
}

public sealed class RaceLoaderEMinami : DriftCourseLoader
{
    public override string TrackCode => "Minami";
}

public sealed class RaceLoaderGrange : DriftCourseLoader
{
    public override string TrackCode => "Grange";
}

public sealed class RaceLoaderMeihan : DriftCourseLoader
{
    public override string TrackCode => "Meihan";
}

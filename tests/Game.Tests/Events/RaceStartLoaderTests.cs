/*
 * Checks that a track's loader turns the stored event index into a start position and an active
 * event group. Load builds a bare scene with a spawn, one marker per table row and the groups
 * switched off, and the loader acts while that scene is being loaded. The index therefore has to
 * be in the preferences before Load is called. The rows under test come from the loaders
 * themselves, and the last test holds those tables against the event catalogue.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Content.Tracks;
using Crestline.Game.Events;

namespace Crestline.Game.Tests.Events;

/// <summary>Every row of every loader, on a small scene of markers and groups at distinct places.</summary>
public sealed class RaceStartLoaderTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Pairs each catalogue track with each row index of its loader, so a row added to a table is
    /// tested without touching this class. It is static because xUnit reads member data without a
    /// test instance.
    /// </summary>
    public static TheoryData<string, int> Rows()
    {
        var data = new TheoryData<string, int>();
        foreach (var t in EventCatalogue.Tracks)
        {
            foreach (var row in Loader(t.Code).Rows)
            {
                data.Add(t.Code, row.Index);
            }
        }

        return data;
    }

    private static TrackLoader Loader(string code)
    {
        // Uses a host of its own, since the static Rows has no fixture to borrow. The loader gets
        // no spawn or markers; only its table, type and field names are read.
        var host = new GameHost();
        return TrackScene.AddLoader(host.Scenes.Active.CreateObject("probe"), code);
    }

    private (TrackLoader Loader, Transform Spawn, Dictionary<string, GameObject> Groups) Load(string code)
    {
        TrackLoader loader = null!;
        Transform spawn = null!;
        var groups = new Dictionary<string, GameObject>();
        f.Test.Load(s =>
        {
            spawn = s.CreateObject("Spawn").Transform;
            // Markers lie at positive x, so no marker can share this position, and an unmoved
            // spawn is recognisable.
            spawn.LocalPosition = new Vector3(-1, -2, -3);
            loader = TrackScene.AddLoader(s.CreateObject("RaceLoader"), code);
            loader.Spawn = spawn;
            var n = 0;
            foreach (var row in loader.Rows)
            {
                n++;
                var marker = s.CreateObject(row.Marker).Transform;
                // The counter gives each row its own pose: the second marker sits at (20, 2, -10)
                // with a yaw of 0.6 radians. A loader that picked the wrong row would leave the
                // spawn visibly elsewhere.
                marker.LocalPosition = new Vector3(n * 10, n, -n * 5);
                marker.LocalRotation = Quaternion.CreateFromYawPitchRoll(n * 0.3f, 0, 0);
                loader.Set(row.Marker, marker);
                // Rows may share a group or have none. A shared group is created once, and it
                // starts inactive so that an active one can only be the loader's doing.
                if (row.Group is not null && !groups.ContainsKey(row.Group))
                {
                    var g = s.CreateObject(row.Group);
                    g.SetActive(false);
                    groups[row.Group] = g;
                    loader.Set(row.Group, g);
                }
            }
        });
        return (loader, spawn, groups);
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_event_index_moves_the_spawn_to_its_marker_and_switches_on_only_its_group(string code, int index)
    {
        f.Prefs.SetInt(code, index);
        var (loader, spawn, groups) = Load(code);

        var row = loader.Rows.Single(r => r.Index == index);
        var marker = loader.Marker(row.Marker)!;
        Assert.Equal(marker.LocalPosition, spawn.LocalPosition);
        Assert.Equal(marker.LocalRotation, spawn.LocalRotation);
        Assert.Same(row, loader.Loaded);
        foreach (var (name, g) in groups)
        {
            // For a row without a group the comparison is false for each name, so the test then
            // expects all groups to stay off.
            Assert.Equal(name == row.Group, g.ActiveSelf);
        }
    }

    /// <summary>
    /// The first three rows of data lie around the valid range from both sides: free roam is -1, so
    /// -2 is below it, while the other values name no row of their track.
    /// </summary>
    [Theory]
    [InlineData("HTM", 4)]
    [InlineData("Minami", 1)]
    [InlineData("ACH", -2)]
    [InlineData("SCOTLAND", 7)]
    public void An_index_that_names_no_event_leaves_the_spawn_where_it_was_and_switches_nothing_on(string code, int index)
    {
        f.Prefs.SetInt(code, index);
        var (loader, spawn, groups) = Load(code);

        Assert.Equal(new Vector3(-1, -2, -3), spawn.LocalPosition);
        Assert.Null(loader.Loaded);
        Assert.All(groups.Values, g => Assert.False(g.ActiveSelf));
    }

    [Fact]
    public void An_absent_track_key_reads_as_event_zero()
    {
        // Nothing is stored for the track, and the missing key reads as 0, which is the first
        // event and not free roam at -1.
        var (loader, spawn, groups) = Load("ACH");

        Assert.Equal(0, loader.Loaded!.Index);
        Assert.Equal(loader.Marker("SpawnSprint1ACH111")!.LocalPosition, spawn.LocalPosition);
        Assert.True(groups["Sprint1ACH111"].ActiveSelf);
    }

    [Fact]
    public void A_loader_without_a_spawn_point_warns_and_disables_itself()
    {
        f.Prefs.SetInt("Grange", 0);
        RaceLoaderGrange loader = null!;
        f.Test.Load(s =>
        {
            // The marker for index 0 is assigned but Spawn is left null, so the spawn point alone
            // causes the warning.
            loader = s.Create<RaceLoaderGrange>("RaceLoader");
            loader.SpawnDrift111 = s.CreateObject("SpawnDrift111").Transform;
        });

        Assert.False(loader.Enabled);
        Assert.Contains(f.Host.Log.Entries, e => e.Text.Contains("spawn point or marker SpawnDrift111 missing", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_loader_names_the_fields_of_its_table_and_its_track_code()
    {
        foreach (var t in EventCatalogue.Tracks)
        {
            var loader = Loader(t.Code);
            Assert.Equal(t.Loader, loader.GetType().Name);
            Assert.Equal(t.Code, loader.TrackCode);
            foreach (var field in loader.FieldNames())
            {
                // Fields are looked up by reflection under their exact names, so renaming a loader
                // field without its table entry fails here.
                Assert.NotNull(loader.GetType().GetField(field));
            }

            // Free roam and every event of the catalogue, nothing else.
            var indices = EventCatalogue.Events.Where(e => e.Track == t.Code).Select(e => e.Index).OrderBy(i => i);
            // Both sides are sorted but duplicates are kept, so a repeated index fails just as a
            // missing one does.
            Assert.Equal(indices, loader.Rows.Select(r => r.Index).OrderBy(i => i));
        }
    }
}

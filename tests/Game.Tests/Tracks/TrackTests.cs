/*
 * Checks the driving scenes against the event catalogue and the track definitions: markers, gates,
 * road surface, centre line and the objects a run needs. BuiltTracks builds a scene when its code
 * is first asked for and keeps it, and the test class receives it as a class fixture, so many
 * cases read the same scene and must leave it unchanged. Tests that need other save data or the
 * registered game create a host of their own. Most tests run once per track or once per timed
 * event, from the lists that Codes and TimedEvents draw from the catalogue.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Content;
using Crestline.Game.Content.Tracks;
using Crestline.Game.Events;
using Crestline.Game.Timing;

namespace Crestline.Game.Tests.Tracks;

/// <summary>The seven driving scenes, each built once on a host of its own.</summary>
public sealed class BuiltTracks : IDisposable
{
    /// <summary>
    /// Keyed by track code. The root lives in a scene on the fixture's host, so the two are kept
    /// together and the fixture stays open until Dispose.
    /// </summary>
    private readonly Dictionary<string, (GameFixture Fixture, TrackRoot Root)> built = new();

    public (GameFixture Fixture, TrackRoot Root) this[string code]
    {
        get
        {
            // The lock is held through the whole build, so two callers asking for the same code
            // cannot both build it. An entry is stored only after its root was found, so a failed
            // build is tried again on the next request.
            lock (built)
            {
                if (!built.TryGetValue(code, out var entry))
                {
                    var def = TrackLibrary.ByCode(code)!;
                    var f = new GameFixture();
                    var scene = f.Test.Load(s => TrackScene.BuildNow(s, def), def.SceneName);
                    entry = (f, scene.Find(TrackScene.RootName)!.GetComponent<TrackRoot>()!);
                    built[code] = entry;
                }

                return entry;
            }
        }
    }

    public void Dispose()
    {
        foreach (var (f, _) in built.Values)
        {
            f.Dispose();
        }
    }
}

public sealed class TrackTests : IClassFixture<BuiltTracks>
{
    private readonly BuiltTracks tracks;

    public TrackTests(BuiltTracks tracks) => this.tracks = tracks;

    public static TheoryData<string> Codes()
    {
        var data = new TheoryData<string>();
        foreach (var t in EventCatalogue.Tracks)
        {
            data.Add(t.Code);
        }

        return data;
    }

    /// <summary>Every timed event with its track and catalogue record.</summary>
    [Theory]
    [MemberData(nameof(Codes))]
    public void Free_roam_starts_facing_along_the_road_with_room_to_reach_speed(string code)
    {
        var def = TrackLibrary.ByCode(code)!;
        var path = TrackPath.Build(def);
        var start = EventLayout.FreeRoam(def, path);
        // Nearest gives a sample index, not a distance; it indexes Forward, Curvature and the
        // other per-sample lists.
        var i = path.Nearest(start.MarkerPosition);
        var facing = Vector3.Transform(Vector3.UnitZ, start.MarkerRotation);
        // Between unit vectors the dot product is the cosine of the angle, so 0.99 allows about 8
        // degrees. Its sign tells whether the car faces with the path's sample order or against
        // it, and the walk below steps that way.
        var along = Vector3.Dot(facing, path.Forward[i]);
        Assert.True(MathF.Abs(along) > 0.99f, $"{code}: facing {along} along the road");

        // 150 m with no bend tighter than 90 m, walked sample by sample the way the car faces.
        var step = along > 0 ? 1 : -1;
        // The number of samples in 150 m depends on the spacing: at 2 m it would be 75. The walk
        // starts at 1, so the bend at the marker itself is not judged.
        for (var k = 1; k <= (int)(150f / path.Spacing); k++)
        {
            var j = i + (step * k);
            // A closed path wraps round, and the second modulo is there because % keeps the sign
            // in C#: with 500 samples, -1 becomes -1, then 499. An open path is not wrapped, so a
            // road that ends within the 150 m fails the range check.
            j = path.Closed ? ((j % path.Count) + path.Count) % path.Count : j;
            Assert.InRange(j, 0, path.Count - 1);
            // Curvature is signed and is the inverse of the radius, so a 90 m bend to either side
            // gives 1/90 and a tighter one gives more.
            Assert.True(MathF.Abs(path.Curvature[j]) <= 1f / 90f, $"{code}: a bend of radius {1f / MathF.Abs(path.Curvature[j]):F0} m only {k * path.Spacing} m ahead");
        }
    }

    /// <summary>
    /// Gives one case per timed event as track code and event index, the pair that
    /// EventCatalogue.Find and TrackRoot.Layouts are looked up with.
    /// </summary>
    public static TheoryData<string, int> TimedEvents()
    {
        var data = new TheoryData<string, int>();
        foreach (var e in EventCatalogue.Events.Where(e => e.Mode == EventMode.Timed))
        {
            data.Add(e.Track, e.Index);
        }

        return data;
    }

    private static TrackDefinition Def(string code) => TrackLibrary.ByCode(code)!;

    private static PhysicsWorld World(GameFixture f) => PhysicsWorld.Of(f.Host);

    /// <summary>The surface straight below a point, looking down from 40 m above it; null over nothing.</summary>
    private static (string? Material, float Height)? SurfaceBelow(GameFixture f, Vector3 p)
    {
        // The ray reaches 200 m from 40 m up, so it finds ground down to 160 m below the point. It
        // reports the first thing hit, so something solid hanging over the road is returned in
        // place of the road. Triggers are ignored, or the lap gates would count as a surface.
        var from = p + new Vector3(0, 40, 0);
        if (!World(f).Raycast(from, -Vector3.UnitY, out var hit, 200f, LayerMask.All, QueryTriggerInteraction.Ignore))
        {
            return null;
        }

        return (hit.Collider.Material, hit.Point.Y);
    }

    [Fact]
    public void Each_track_is_registered_under_its_scene_name_and_number()
    {
        using var dir = new TempDir();
        var game = CrestlineGame.Create(new GameOptions { DataDir = dir.Path, Headless = true });
        foreach (var t in EventCatalogue.Tracks)
        {
            var def = Def(t.Code);
            Assert.Equal(SceneNumbers.DrivingSceneOf(t.Code), def.SceneName);
            Assert.Equal(SceneNumbers.DrivingNumberOf(t.Code), def.SceneNumber);
            // The host's own registration must give the same number as the definition, since
            // scenes are loaded by name in some places and told apart by number in others.
            Assert.Equal(def.SceneNumber, game.Host.Scenes.BuildIndexOf(def.SceneName));
        }

        Assert.Equal("ScotlandRoad", game.Host.Scenes.NameOf(2));
        // The numbers have gaps at 6 and 8, so a scene number cannot serve as a position in the
        // catalogue.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 7, 9 }, EventCatalogue.Tracks.Select(t => Def(t.Code).SceneNumber).OrderBy(n => n));
    }

    [Fact]
    public void A_driving_scene_loads_in_the_background_a_chunk_at_a_time()
    {
        using var dir = new TempDir();
        var game = CrestlineGame.Create(new GameOptions { DataDir = dir.Path, Headless = true });
        var op = game.Host.Scenes.LoadSceneAsync("ScotlandRoad")!;
        var seen = new List<float>();
        // The limit of 500 frames turns a load that never finishes into a failed assertion instead
        // of an endless loop.
        for (var i = 0; i < 500 && !op.IsDone; i++)
        {
            game.Host.Frame(1f / 60f);
            seen.Add(op.Progress);
        }

        Assert.True(op.IsDone);
        Assert.Equal("ScotlandRoad", game.Host.Scenes.Active.Name);
        Assert.True(seen.Count > 20, $"built in {seen.Count} frames");
        // A sorted copy equals the recorded list only if progress never went down between frames;
        // equal neighbours are allowed.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.NotNull(game.Host.Scenes.Find(TrackScene.SpawnName));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_event_of_the_catalogue_has_its_marker_and_group_where_the_loader_table_says(string code)
    {
        var (f, root) = tracks[code];
        var loader = f.Host.Scenes.FindObjectOfType<TrackLoader>(includeInactive: true)!;
        Assert.Equal(EventCatalogue.Track(code)!.Loader, loader.GetType().Name);
        Assert.NotNull(loader.Spawn);

        foreach (var e in EventCatalogue.Events.Where(e => e.Track == code))
        {
            // Single makes a missing row fail as well as a second row for the same event.
            var row = loader.Rows.Single(r => r.Index == e.Index);
            var marker = loader.Marker(row.Marker);
            Assert.NotNull(marker);
            Assert.Equal(row.Marker, marker!.GameObject.Name);
            var layout = root.Layouts[e.Index];
            Assert.Equal(layout.MarkerPosition, marker.LocalPosition);

            // A row without a group is allowed only for an event that is not timed, and there is
            // then no group, timer or gate left to check.
            if (row.Group is null)
            {
                Assert.NotEqual(EventMode.Timed, e.Mode);
                continue;
            }

            var group = loader.Group(row.Group)!;
            Assert.Equal(row.Group, group.Name);

            // Only the group of the event the scene was built for (event 0, the preference being absent) is on.
            Assert.Equal(loader.Loaded!.Group == row.Group, group.ActiveSelf);
            Assert.NotNull(group.GetComponentInParent<LapTimer>());
            if (e.Mode == EventMode.Timed)
            {
                var gates = group.GetComponentsInChildren<LapSectorMark>(includeInactive: true);
                // The gates must come out of the hierarchy in layout order. The next test pairs
                // the two lists by position and relies on this.
                Assert.Equal(layout.Gates.Select(g => g.Sector), gates.Select(g => g.sector));
                Assert.All(gates, g => Assert.True(g.GetComponent<BoxCollider>()!.IsTrigger));
            }
        }
    }

    [Theory]
    [MemberData(nameof(TimedEvents))]
    public void The_gates_of_a_timed_event_stand_in_order_along_the_road_facing_the_way_it_runs(string code, int index)
    {
        var (f, root) = tracks[code];
        var def = Def(code);
        var path = root.Path!;
        var layout = root.Layouts[index];
        var p = layout.Placement;
        var n = def.Sectors;

        // With three sectors a lap expects gates 0, 1, 2, and a sprint expects 0, 1, 2, 0: it does
        // not return to its first gate, so a second gate of sector 0 stands at the finish.
        var expected = Enumerable.Range(0, n).ToList();
        if (p.Kind == StretchKind.Sprint)
        {
            expected.Add(0);
        }

        Assert.Equal(expected, layout.Gates.Select(g => g.Sector));
        // Distances are measured from the start in the direction of the run, so they must rise for
        // a reverse event too. The modulo brings a gate that lies a full length away back to 0.
        var travelled = layout.Gates.Select(g => path.Travel(layout.Start, g.S, p.Reverse) % path.Length).ToList();
        if (p.Kind == StretchKind.Sprint)
        {
            // The two ends of a sprint are set outright, so the modulo cannot fold either of them
            // to the wrong side. The order check for the finish therefore rests on the layout's
            // length.
            travelled[0] = 0;
            travelled[^1] = layout.Length;
        }

        for (var i = 1; i < travelled.Count; i++)
        {
            Assert.True(travelled[i] > travelled[i - 1] + 50f, $"{code} {index}: gate {i} at {travelled[i]:F0} m after {travelled[i - 1]:F0} m");
        }

        var loader = f.Host.Scenes.FindObjectOfType<TrackLoader>(includeInactive: true)!;
        var groupName = loader.Rows.Single(r => r.Index == index).Group!;
        var gates = loader.Group(groupName)!.GetComponentsInChildren<LapSectorMark>(includeInactive: true);

        // Horse Thief Mile's one group serves both directions: its gates face the forward lap.
        var shared = loader.Rows.Count(r => r.Group == groupName) > 1;
        for (var i = 0; i < gates.Count; i++)
        {
            var road = path.At(layout.Gates[i].S);
            Assert.True(Vector3.Distance(road.Position, gates[i].Transform.Position) < 0.5f);
            var facing = Vector3.Dot(gates[i].Transform.Forward, road.Forward);
            // A shared group may face either way along the road, while any other must face the way
            // its event runs. The limit of 0.95 allows about 18 degrees.
            Assert.True(shared ? MathF.Abs(facing) > 0.95f : p.Reverse ? facing < -0.95f : facing > 0.95f);

            // Wide enough that a car cannot pass beside it on the road.
            Assert.True(gates[i].GetComponent<BoxCollider>()!.Size.X > road.Width + 2f);
        }
    }

    [Theory]
    [MemberData(nameof(TimedEvents))]
    public void Each_timed_event_covers_a_length_of_road_that_fits_its_targets(string code, int index)
    {
        var (_, root) = tracks[code];
        var e = EventCatalogue.Find(code, index)!;
        var layout = root.Layouts[index];
        var silver = e.Slot(0)!.Silver;
        // Silver is read from slot 0 and gold from slot 1, so the two pace checks below look at
        // different car classes.
        var gold1 = e.Slot(1)!.Gold;

        // A lower-class car driven well averages about 125 km/h on open road, less on a hill climb
        // and round the tight mile; the upper classes' gold must stay a believable pace too.
        var (low, high) = e.Title.Contains("Hill climb", StringComparison.Ordinal) ? (26f, 34f)
            : code == "HTM" ? (18f, 26f)
            : (31f, 38f);
        // Length over target time is the average speed needed: 3400 m with a silver time of 100 s
        // asks for 34 m/s, about 122 km/h.
        var pace = layout.Length / silver;
        Assert.InRange(pace, low, high);
        // Only the upper limit is widened for gold: 38 m/s becomes 47.5 m/s, about 171 km/h.
        Assert.InRange(layout.Length / gold1, low, high * 1.25f);
    }

    [Theory]
    [MemberData(nameof(TimedEvents))]
    public void A_reverse_event_runs_the_stretch_of_its_forward_twin_backwards(string code, int index)
    {
        var e = EventCatalogue.Find(code, index)!;
        // The cases are all the timed events, so one without "reverse" in its title has nothing to
        // compare and passes here.
        if (!e.Title.Contains("reverse", StringComparison.Ordinal))
        {
            return;
        }

        var forwardTitle = e.Title.Replace(" reverse", string.Empty, StringComparison.Ordinal);
        // The twin is found by title alone: with " reverse" removed, exactly one event on the same
        // track must carry the title that is left.
        var twin = EventCatalogue.Events.Single(x => x.Track == code && x.Title == forwardTitle);
        var def = Def(code);
        var mine = def.Placement(index)!;
        var theirs = def.Placement(twin.Index)!;
        Assert.True(mine.Reverse);
        Assert.False(theirs.Reverse);
        // From and To are the same in both and not swapped; the Reverse flag alone turns the run
        // round.
        Assert.Equal((theirs.Kind, theirs.From, theirs.To), (mine.Kind, mine.From, mine.To));
        var (_, root) = tracks[code];
        Assert.Equal(root.Layouts[twin.Index].Length, root.Layouts[index].Length);
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_spawn_marker_stands_on_the_road_facing_the_way_its_event_runs(string code)
    {
        var (f, root) = tracks[code];
        foreach (var (index, layout) in root.Layouts)
        {
            var below = SurfaceBelow(f, layout.MarkerPosition);
            Assert.NotNull(below);
            Assert.Equal(Surfaces.Asphalt, below!.Value.Material);
            // The marker hangs between 0.3 m and 1 m above the tarmac, never in it.
            Assert.InRange(layout.MarkerPosition.Y - below.Value.Height, 0.3f, 1f);

            var path = root.Path!;
            // Nearest returns a sample index and At takes a distance, hence the multiplication by
            // the spacing.
            var road = path.At(path.Nearest(layout.MarkerPosition) * path.Spacing);
            var facing = Vector3.Dot(Vector3.Transform(Vector3.UnitZ, layout.MarkerRotation), road.Forward);
            Assert.True(layout.Placement.Reverse ? facing < -0.95f : facing > 0.95f, $"{code} {index}");
            if (layout.Gates.Count > 0)
            {
                // A little before the start line, so the clock starts as the car crosses it.
                var before = path.Travel(path.Nearest(layout.MarkerPosition) * path.Spacing, layout.Start, layout.Placement.Reverse);
                Assert.InRange(before, 4f, 20f);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void The_road_is_tarmac_all_along_with_nothing_over_it_and_its_sides_are_not(string code)
    {
        var (f, root) = tracks[code];
        var path = root.Path!;
        var style = Def(code).Style;
        // Samples every 23 m, leaving out 5 m at each end of the path.
        for (var s = 5f; s < path.Length - 5f; s += 23f)
        {
            var road = path.At(s);
            // Looks at the centre and 0.4 m inside either edge: on an 8 m road, at 0, 3.6 and -3.6
            // m.
            foreach (var lateral in new[] { 0f, (road.Width / 2) - 0.4f, -(road.Width / 2) + 0.4f })
            {
                var below = SurfaceBelow(f, road.Surface(lateral));
                // The pattern is also false for null, so a hole in the road fails here with
                // "nothing" in the message.
                Assert.True(below is { Material: Surfaces.Asphalt }, $"{code} at {s:F0} m, {lateral:F1} m: {below?.Material ?? "nothing"}");
                // The material alone would let asphalt above the road pass; the height check ties
                // the hit to this stretch.
                Assert.InRange(below!.Value.Height, road.Surface(lateral).Y - 0.3f, road.Surface(lateral).Y + 0.3f);
            }

            // Past the shoulder the wheels leave the track's materials.
            foreach (var side in new[] { -1f, 1f })
            {
                // The point lies 0.3 m beyond the shoulder: for an 8 m road with a 1 m shoulder,
                // 5.3 m from the centre line.
                var verge = road.Position + (road.Right * side * ((road.Width / 2) + style.ShoulderWidth + 0.3f));
                var beside = SurfaceBelow(f, verge);
                Assert.NotNull(beside);
                // A barrier may stand right beside the shoulder, and the ray then meets its top,
                // so that material is accepted.
                if (beside!.Value.Material != Surfaces.Barrier)
                {
                    Assert.DoesNotContain(beside.Value.Material, Surfaces.Track);
                }
            }
        }
    }

    [Theory]
    [InlineData("ACH", true)]
    [InlineData("SCOTLAND", false)]
    [InlineData("ECR", false)]
    public void A_paved_shoulder_is_part_of_the_track_and_a_gravel_or_grass_one_is_not(string code, bool paved)
    {
        // A car with all four wheels on a highway's paved shoulder is on the road, not disqualified.
        var (f, root) = tracks[code];
        var path = root.Path!;
        var style = Def(code).Style;
        for (var s = 5f; s < path.Length - 5f; s += 97f)
        {
            var road = path.At(s);
            // Aims at the middle of the right-hand shoulder; the left one is not sampled.
            var shoulder = road.Position + (road.Right * ((road.Width / 2) + (style.ShoulderWidth / 2)));
            var below = SurfaceBelow(f, shoulder);
            Assert.NotNull(below);
            // A barrier or curb hides the shoulder from the ray, so such a sample says nothing
            // about its material.
            if (below!.Value.Material is Surfaces.Barrier or Surfaces.Curb)
            {
                continue;
            }

            Assert.Equal(paved, Surfaces.Track.Contains(below.Value.Material));
        }
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void The_centre_line_never_crosses_itself_and_bends_no_tighter_than_a_hairpin(string code)
    {
        var (_, root) = tracks[code];
        var path = root.Path!;
        Assert.True(path.MinimumRadius() >= 10f, $"{code}: tightest bend {path.MinimumRadius():F1} m");
        // Compares every third sample with the later ones only, which visits each pair once and
        // keeps the quadratic loop short.
        for (var i = 0; i < path.Count; i += 3)
        {
            for (var j = i + 3; j < path.Count; j += 3)
            {
                var along = (j - i) * path.Spacing;
                if (path.Closed)
                {
                    // On a closed path the shorter way round counts: on a 3000 m lap, samples 2980
                    // m apart by index are really 20 m apart.
                    along = MathF.Min(along, path.Length - along);
                }

                // Samples less than 60 m apart along the road are near each other simply because
                // the road joins them.
                if (along < 60f)
                {
                    continue;
                }

                var a = path.Positions[i];
                var b = path.Positions[j];
                // Height is left out, so a road passing over itself on a bridge would fail as
                // well.
                var flat = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
                // Half of each width plus 8 m must lie between the centre lines: two 8 m roads
                // need more than 16 m.
                Assert.True(flat > ((path.Widths[i] + path.Widths[j]) / 2) + 8f, $"{code}: {i * path.Spacing:F0} m and {j * path.Spacing:F0} m are {flat:F1} m apart");
            }
        }

        if (path.Closed)
        {
            // The last sample of a closed path lies about one spacing before the first and does
            // not repeat it. A gap of 0 or of two spacings would upset the wrapped index
            // arithmetic used above.
            Assert.InRange(Vector3.Distance(path.Positions[^1], path.Positions[0]), path.Spacing * 0.5f, path.Spacing * 1.5f);
        }
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void A_scene_stays_within_a_software_renderer_s_budget(string code)
    {
        var (_, root) = tracks[code];
        Assert.InRange(root.Triangles, 5_000, 45_000);
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void The_scene_carries_the_pieces_of_a_run(string code)
    {
        // An unknown mode keeps the race starter and both displays, so all of it can be looked at.
        using var f = new GameFixture();
        f.SaveFile.Save("israce", 9);
        f.Test.Load(s => TrackScene.BuildNow(s, Def(code)), code);
        var scenes = f.Host.Scenes;
        var starter = scenes.FindObjectOfType<RaceStarter>(includeInactive: true)!;
        Assert.NotNull(starter.countdownRace);
        Assert.NotNull(starter.countdownDrift);
        Assert.NotNull(starter.LapTimer);
        // Both timers exist in the built scene but are switched off at this point.
        Assert.False(starter.LapTimer!.Enabled);
        Assert.Equal(Def(code).Sectors, starter.LapTimer.sectors);
        Assert.False(starter.DT!.Enabled);
        Assert.Equal(TimedEventHud.ObjectName, starter.TimerDisplayH!.Name);
        Assert.Equal(Crestline.Game.Drift.DriftTimer.Tag, starter.DriftTimer!.Tag);

        var end = scenes.FindObjectOfType<TestDriveEnd>(includeInactive: true)!;
        Assert.NotNull(end.timeText);
        Assert.NotNull(end.go);
        Assert.NotNull(end.gs);
        // The test drive must hold the scene's own spawn transform, not another object at the same
        // place.
        Assert.Same(scenes.Find(TrackScene.SpawnName)!.Transform, end.gs!.Spawn);
        Assert.NotNull(scenes.FindObjectOfType<Crestline.Game.Presentation.FixedCamera>(includeInactive: true));
    }
}

/*
 * Turns a track definition into a drivable scene, in steps that a caller pulls one at a time.
 * Build puts a TrackRoot and a DrivingContext on one object and fills them as it goes: path,
 * geometry and materials, then the surroundings, then the road chunks, and last the event objects.
 * Later steps read what earlier ones left in the root, the geometry and the material table, so the
 * order of the steps is fixed. Events connects the loader, lap timer, countdowns, displays and
 * cameras by reference, and has Gates fill the event groups.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;
using Crestline.Game.Drift;
using Crestline.Game.Events;
using Crestline.Game.Multiplayer;
using Crestline.Game.Presentation;
using Crestline.Game.Timing;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Content.Tracks;

/// <summary>The built track of a driving scene: its data, centre line and geometry, for whoever needs to ask.</summary>
public sealed class TrackRoot : Component
{
    public TrackDefinition? Definition { get; internal set; }

    /// <summary>
    /// Null until Build's first step has set it. Environment reads its Scale to place water, so it
    /// has to be set before that call.
    /// </summary>
    public TrackPath? Path { get; internal set; }

    /// <summary>
    /// Filled in Build's second step, from the definition and the finished path; null before that.
    /// </summary>
    public TrackGeometry? Geometry { get; internal set; }

    /// <summary>Layouts of the events, by index (free roam is -1).</summary>
    public Dictionary<int, EventLayout> Layouts { get; } = new();

    /// <summary>
    /// Running total, added to as the road chunks, ground, far hills, water and paddock are made.
    /// The gate decoration and the painted start line are not counted.
    /// </summary>
    public int Triangles { get; internal set; }
}

/// <summary>
/// Builds a driving scene from a <see cref="TrackDefinition"/> in steps, one chunk of road per step:
/// sky and light, the road with its verges, terrain, barriers and scenery, then the event pieces —
/// spawn point and markers, the lap timer with the event groups and their gates, the loader, the
/// race starter with both event displays, the test-drive limit, the room set-up and the cameras.
/// </summary>
public static class TrackScene
{
    public const string RootName = "Track";
    public const string SpawnName = "Spawn";
    public const string LapTimerName = "LapTimer";

    /// <summary>Metres of a gate's trigger box along the road.</summary>
    public const float GateDepth = 2f;

    /// <summary>
    /// An iterator, so nothing is built until the caller enumerates it, and a caller that stops
    /// early leaves the scene without its later parts. The yielded values are the share done so
    /// far, rising from 0.05 to 1, not the size of each step.
    /// </summary>
    public static IEnumerable<float> Build(Scene scene, TrackDefinition def)
    {
        var root = scene.Create<TrackRoot>(RootName);
        root.Definition = def;
        var context = DrivingContext.Attach(root.GameObject);
        context.TrackCode = def.Code;
        var path = TrackPath.Build(def);
        root.Path = path;
        yield return 0.05f;

        var geo = TrackGeometry.Build(def, path);
        root.Geometry = geo;
        // One material per look, shared by the chunks, the paddock and the start line, so changing
        // one of them later changes each mesh that uses it.
        var looks = Materials(def);
        yield return 0.15f;

        Environment(scene, def, geo, looks, root);
        yield return 0.2f;

        var meshes = new TrackMeshes(geo);
        for (var c = 0; c < meshes.Chunks.Count; c++)
        {
            var chunk = scene.CreateObject($"Chunk{c}");
            chunk.Transform.SetParent(root.Transform, false);
            foreach (var part in meshes.Build(c))
            {
                var r = scene.Create<MeshRenderer>(part.Name, chunk.Transform);
                r.Mesh = part.Mesh;
                // The indexer throws when a look has no entry, so a new look given to a mesh part
                // also needs a line in Materials.
                r.Material = looks[part.Look];
                r.CastShadows = part.Look is Look.Barrier or Look.Foliage or Look.Trunk or Look.HouseWall or Look.Roof or Look.Stone;
                root.Triangles += part.Mesh.TriangleCount;
                // Only parts that name a surface get a collider; the rest are drawn but cannot be
                // touched. The collider takes the same mesh that is drawn, so what is seen and
                // what is hit agree.
                if (part.Surface is not null)
                {
                    var col = r.GameObject.AddComponent<MeshCollider>();
                    col.Mesh = part.Mesh;
                    col.Material = part.Surface;
                }
            }

            // The chunks share the range from 0.2 to 0.9. With 10 chunks, the fifth (c = 4)
            // reports 0.2 + 0.7 * 5 / 10 = 0.55 and the last 0.9, which leaves the final tenth for
            // the events.
            yield return 0.2f + (0.7f * (c + 1) / meshes.Chunks.Count);
        }

        Events(scene, def, path, geo, looks, root, context);
        yield return 1f;
    }

    /// <summary>Builds the whole scene at once (tests, tools).</summary>
    public static void BuildNow(Scene scene, TrackDefinition def)
    {
        // Pulling the values is what does the building, so the loop body has nothing to do and the
        // progress is dropped.
        foreach (var _ in Build(scene, def))
        {
        }
    }

    /// <summary>The loader component of a track code.</summary>
    public static TrackLoader AddLoader(GameObject go, string code) =>
        (Core.TrackIdentities.ByCode(code) ?? throw new ArgumentException($"no loader for track {code}")).AddLoader(go);

    private static Dictionary<Look, Material> Materials(TrackDefinition def)
    {
        var s = def.Style;
        // Picked ahead of the table so that whichever barrier the style names ends up under the
        // single key Look.Barrier. Any value without its own case becomes a tyre wall.
        var barrier = s.BarrierLook switch
        {
            BarrierLook.Armco => new Material("Armco", new Color(178, 182, 188), 0.55f, 0.6f),
            BarrierLook.Concrete => new Material("Concrete", new Color(172, 170, 162), 0.2f),
            BarrierLook.Hedge => new Material("Hedge", new Color(52, 88, 40), 0.1f),
            BarrierLook.StoneWall => new Material("StoneWall", new Color(128, 120, 106), 0.1f),
            _ => new Material("TyreWall", new Color(34, 34, 36), 0.25f),
        };
        return new Dictionary<Look, Material>
        {
            [Look.Road] = new("Asphalt", s.RoadColor, 0.25f),
            [Look.Shoulder] = new("Shoulder", s.ShoulderColor, 0.1f),
            [Look.CurbRed] = new("CurbRed", new Color(196, 36, 32), 0.35f),
            [Look.CurbWhite] = new("CurbWhite", new Color(232, 232, 228), 0.35f),
            [Look.Verge] = new("Verge", s.VergeColor, 0.08f),
            [Look.Terrain] = new("Terrain", s.TerrainColor, 0.05f),
            [Look.Rock] = new("RockFace", s.HillColor, 0.12f),
            [Look.Line] = new("Line", s.LineColor, 0.3f),
            [Look.CentreLine] = new("CentreLine", s.CentreLineColor, 0.3f),
            [Look.Barrier] = barrier,
            [Look.Foliage] = new("Foliage", s.FoliageColor, 0.05f),
            [Look.Trunk] = new("Trunk", s.TrunkColor, 0.05f),
            [Look.Stone] = new("Stone", s.RockColor, 0.15f),
            [Look.HouseWall] = new("HouseWall", new Color(222, 212, 188), 0.1f),
            [Look.Roof] = new("Roof", new Color(86, 74, 72), 0.2f),
        };
    }

    private static void Environment(Scene scene, TrackDefinition def, TrackGeometry geo, Dictionary<Look, Material> looks, TrackRoot root)
    {
        var sc = def.Scenery;
        var env = scene.Create<SceneEnvironment>("Environment");
        env.SkyTopColor = sc.SkyTop;
        env.SkyHorizonColor = sc.SkyHorizon;
        env.GroundColor = sc.GroundColor;
        env.AmbientColor = sc.Ambient;
        env.Fog = FogMode.Linear;
        env.FogColor = sc.FogColor;
        env.FogStart = sc.FogStart;
        env.FogEnd = sc.FogEnd;

        var sun = scene.Create<Light>("Sun");
        sun.Type = LightType.Directional;
        sun.Color = sc.SunColor;
        sun.Transform.LocalEulerAngles = new Vector3(sc.SunAngles.X, sc.SunAngles.Y, 0);

        // Open ground under and around everything, so nothing ends at the edge of the world.
        var (min, max) = geo.Bounds();
        var centre = (min + max) / 2;
        // The longer side of the track's bounds plus 6000 m, as a square. For bounds of 1200 by
        // 800 m that is 7200 m, which leaves 3000 m beyond the track along the longer axis and
        // 3200 m along the other.
        var size = MathF.Max(max.X - min.X, max.Z - min.Z) + 6000f;
        var groundMesh = Primitives.Plane(size, size, "Ground", 4);
        var ground = scene.Create<MeshRenderer>("Ground", root.Transform);
        ground.Mesh = groundMesh;
        ground.Material = new Material("Ground", sc.GroundColor, 0.05f);
        ground.Transform.LocalPosition = new Vector3(centre.X, geo.GroundHeight, centre.Z);
        var gc = ground.GameObject.AddComponent<MeshCollider>();
        gc.Mesh = groundMesh;
        gc.Material = def.Style.TerrainSurface;
        root.Triangles += groundMesh.TriangleCount;

        // A ring of far hills on the horizon.
        var rng = new Random(def.Seed * 31);
        var hills = new MeshBuilder();
        // Far enough out that no hill's foot reaches the track.
        var radius = (MathF.Sqrt(((max.X - min.X) * (max.X - min.X)) + ((max.Z - min.Z) * (max.Z - min.Z))) / 2) + 300f;
        for (var i = 0; i < sc.FarHills; i++)
        {
            // Even spacing round the circle plus up to 0.3 radians of jitter. With FarHills at
            // zero the loop is skipped, so the division is never reached and no hill object is
            // made.
            var a = (MathF.Tau * i / sc.FarHills) + ((float)rng.NextDouble() * 0.3f);
            var h = sc.FarHillHeight * (0.45f + ((float)rng.NextDouble() * 0.8f));
            var baseR = (h * 1.8f) + 200f + ((float)rng.NextDouble() * 250f);
            // Adding the hill's own base radius keeps its near foot at radius or beyond. With
            // radius 1050 and baseR 380, the centre is at least 1430 m out and the foot no nearer
            // than 1050 m.
            var d = radius + baseR + ((float)rng.NextDouble() * 500f);
            var at = new Vector3(centre.X + (MathF.Cos(a) * d), geo.GroundHeight - 5f, centre.Z + (MathF.Sin(a) * d));
            hills.Cone(at, baseR, h, 7, Tint.Vary(rng, 0.15f), (float)rng.NextDouble());
        }

        if (!hills.IsEmpty)
        {
            var far = scene.Create<MeshRenderer>("FarHills", root.Transform);
            far.Mesh = hills.ToMesh("FarHills");
            far.Material = new Material("FarHills", sc.FarHillColor, 0.05f);
            far.CastShadows = false;
            root.Triangles += far.Mesh.TriangleCount;
        }

        if (sc.WaterRadius > 0)
        {
            var water = scene.Create<MeshRenderer>("Water", root.Transform);
            var wb = new MeshBuilder();
            // Given in sketch units and as a height over the open ground.
            var wc = new Vector3(sc.Water.X * root.Path!.Scale, geo.GroundHeight + sc.Water.Y, sc.Water.Z * root.Path.Scale);
            var wr = sc.WaterRadius * root.Path.Scale;
            // A disc made as a fan of 24 triangles of 15 degrees each, sharing the centre point.
            // The last one ends at a full turn, where the first began, so the rim closes. The
            // water gets no collider.
            for (var i = 0; i < 24; i++)
            {
                var a0 = MathF.Tau * i / 24;
                var a1 = MathF.Tau * (i + 1) / 24;
                wb.Oriented(wc, wc + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * wr, wc + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * wr, Vector3.UnitY, Color.White);
            }

            water.Mesh = wb.ToMesh("Water");
            water.Material = new Material("Water", new Color(52, 74, 92), 0.85f, 0.1f);
            water.CastShadows = false;
            root.Triangles += water.Mesh.TriangleCount;
        }

        if (sc.Paddock)
        {
            Paddock(scene, def, geo, looks, root);
        }
    }

    /// <summary>Pit building and grandstand on the roomier side of the start line.</summary>
    private static void Paddock(Scene scene, TrackDefinition def, TrackGeometry geo, Dictionary<Look, Material> looks, TrackRoot root)
    {
        // The place along the road to build beside: the start of the first circuit event, or the
        // free roam position when the track has no circuit.
        var line = def.Events.FirstOrDefault(e => e.Kind == StretchKind.Circuit)?.From ?? def.FreeRoamAt;
        var cs = geo.Sections.OrderBy(c => MathF.Abs(c.Frame.S - line)).First();
        // Compares the outermost offset on each side; 1 means right, -1 left, and a tie goes to
        // the right.
        var sign = cs.RightOffsets[^1] >= cs.LeftOffsets[^1] ? 1 : -1;
        var offs = cs.Offsets(sign);
        // Aims 12 m past the third offset but stays at least 12 m inside the outermost one. With
        // offs[2] = 9 and an outermost of 60 it takes 21; with an outermost of 25 it takes 13. The
        // side needs at least three offsets.
        var lateral = MathF.Min(offs[2] + 12f, offs[^1] - 12f);
        var ground = cs.GroundAt(sign, lateral);
        // Heading measured from +Z towards +X, so a road running along +Z gives 0. It turns the
        // boxes' long Z side parallel to the road.
        var yaw = MathF.Atan2(cs.Frame.Forward.X, cs.Frame.Forward.Z);
        var mb = new MeshBuilder();
        var rng = new Random(def.Seed);
        mb.Box(ground + new Vector3(0, 2.5f, 0), new Vector3(9f, 6f, 60f), yaw, Tint.Vary(rng, 0.05f));
        var out1 = cs.Frame.Right * sign;
        for (var step = 0; step < 5; step++)
        {
            // The grandstand centre is 55 m along the road, which leaves 5 m between its 40 m
            // length and the 60 m building. Rows are 1.6 m deep and 1.6 m apart, so they touch.
            // Centre and height grow together: each row's underside stays 0.2 m below ground level
            // while its top climbs from 1.0 m at step 0 to 8.2 m at step 4.
            var p = ground + (out1 * (12f + (step * 1.6f))) + (cs.Frame.Forward * 55f) + new Vector3(0, 0.4f + (step * 0.9f), 0);
            mb.Box(p, new Vector3(1.6f, 1.2f + (step * 1.8f), 40f), yaw, Tint.Vary(rng, 0.1f));
        }

        var r = scene.Create<MeshRenderer>("Paddock", root.Transform);
        r.Mesh = mb.ToMesh("Paddock");
        r.Material = looks[Look.HouseWall];
        var col = r.GameObject.AddComponent<MeshCollider>();
        col.Mesh = r.Mesh;
        col.Material = Surfaces.Barrier;
        root.Triangles += r.Mesh.TriangleCount;
    }

    private static void Events(Scene scene, TrackDefinition def, TrackPath path, TrackGeometry geo, Dictionary<Look, Material> looks, TrackRoot root, DrivingContext context)
    {
        var free = EventLayout.FreeRoam(def, path);
        // Stored before the rows are read, because a row with a negative index reuses this same
        // layout.
        root.Layouts[-1] = free;
        var spawn = scene.CreateObject(SpawnName);
        spawn.Transform.LocalPosition = free.MarkerPosition;
        spawn.Transform.LocalRotation = free.MarkerRotation;
        nocol.AddZone(spawn.Transform);

        var lapTimerObject = scene.CreateObject(LapTimerName);
        var lapTimer = lapTimerObject.AddComponent<LapTimer>();
        // The timer is left disabled and the event groups below inactive when building ends.
        lapTimer.Enabled = false;
        lapTimer.sectors = def.Sectors;
        lapTimer.showGUI = false;

        var loaderObject = scene.CreateObject("RaceLoader");
        // Throws an ArgumentException when the track code has no identity, so the build stops here
        // for an unknown track.
        var loader = AddLoader(loaderObject, def.Code);
        loader.Spawn = spawn.Transform;
        var groups = new Dictionary<string, GameObject>();
        // Each row gives one marker, and several rows may name the same group. The loader is
        // handed markers and groups under the names in its own rows, so those names must match
        // what it looks up.
        foreach (var row in loader.Rows)
        {
            var layout = row.Index < 0 ? free : Layout(def, path, row.Index);
            root.Layouts[row.Index] = layout;
            var marker = scene.CreateObject(row.Marker);
            marker.Transform.LocalPosition = layout.MarkerPosition;
            marker.Transform.LocalRotation = layout.MarkerRotation;
            loader.Set(row.Marker, marker.Transform);
            if (row.Group is null)
            {
                continue;
            }

            // A group is created once, by the first row that names it, and hangs under the lap
            // timer object.
            if (!groups.TryGetValue(row.Group, out var group))
            {
                group = scene.CreateObject(row.Group);
                group.Transform.SetParent(lapTimerObject.Transform, false);
                group.SetActive(false);
                groups[row.Group] = group;
                loader.Set(row.Group, group);
                if (layout.Gates.Count > 0)
                {
                    Gates(scene, group, path, geo, layout, looks);
                }
            }
            else if (group.Transform.ChildCount == 0 && layout.Gates.Count > 0)
            {
                Gates(scene, group, path, geo, layout, looks);
            }
        }

        // The event displays; the race starter keeps the one the mode needs.
        var display = TimedEventHud.Build(scene, lapTimer);
        var (driftManager, driftClock) = DriftEventHud.Build(scene);
        context.Spawn = spawn.Transform;
        context.LapTimer = lapTimer;
        context.TimerDisplay = display;
        context.DriftManager = driftManager;
        context.DriftTimer = driftClock;
        var hud = Screen(scene, "RaceHud");
        // Both countdowns are given this one label, so they are meant to run one at a time.
        var countText = Text(hud.GameObject, "CountdownText", string.Empty, Anchor.Center, 0, -120, 600, 240, 200, TextAlign.Center, AccentColor);
        var countdownRace = hud.GameObject.CreateChild("countdownRace").AddComponent<Countdown>();
        var countdownDrift = hud.GameObject.CreateChild("countdownDrift").AddComponent<Countdown>();
        context.Countdowns.AddRange(new[] { countdownRace, countdownDrift });
        foreach (var cd in new[] { countdownRace, countdownDrift })
        {
            // Numbers at 4, 5 and 6 seconds, GO with the clock start at 7.
            cd.countText = countText;
            // The delay plus CountFrom steps of one second equals ClockDelay, which is what puts
            // GO on the clock start. A different interval would move GO away from it.
            cd.startDelay = RaceStarter.ClockDelay - RaceStarter.CountFrom;
            cd.interval = 1f;
        }

        // Each count ends on its event's display; already up in the mode it belongs to, it is
        // brought up at the GO when the mode showed none.
        countdownRace.timeDisplay = display.GameObject;
        countdownDrift.timeDisplay = driftClock.GameObject;

        var starter = scene.Create<RaceStarter>("RaceStarter");
        starter.countdownRace = countdownRace;
        starter.countdownDrift = countdownDrift;
        starter.LapTimer = lapTimer;
        // DT takes the drift clock component and DriftTimer the game object that carries it; both
        // must come from the same clock.
        starter.DT = driftClock;
        starter.TimerDisplayH = display.GameObject;
        starter.DriftTimer = driftClock.GameObject;
        context.Starter = starter;

        var loading = scene.Create<LoadingScreen>("LoadingScreen");
        var setup = scene.Create<GameSetupController>("GameSetupController");
        setup.Spawn = spawn.Transform;
        context.Loading = loading;
        context.Setup = setup;
        var recovery = scene.Create<CarRecovery>("CarRecovery");
        recovery.path = path;
        context.Recovery = recovery;

        var test = scene.Create<TestDriveEnd>("TestDriveEnd");
        var testHud = Screen(scene, "TestDriveHud");
        var timeBox = Panel(testHud.GameObject, "TestDrive", Anchor.Bottom, 0, -40, 420, 90);
        test.timeTextO = timeBox.GameObject;
        Text(timeBox.GameObject, "Caption", "TEST DRIVE", Anchor.Left, 16, 0, 200, 60, 28);
        test.timeText = Text(timeBox.GameObject, "timeText", string.Empty, Anchor.Right, -16, 0, 170, 70, 52, TextAlign.Right);
        // homet and hometNo have the same position and size, so they are alternatives: with both
        // visible, one would be drawn over the other.
        test.homet = Text(timeBox.GameObject, "homet", "then back to the garage", Anchor.Top, 0, -34, 420, 30, 22, TextAlign.Center).GameObject;
        test.hometNo = Text(timeBox.GameObject, "hometNo", "then sign in to keep playing", Anchor.Top, 0, -34, 420, 30, 22, TextAlign.Center).GameObject;
        test.go = loading;
        test.gs = setup;

        // Roadside camera of the fixed view, and a camera that shows the start until a car brings its own.
        var fixedCam = scene.Create<FixedCamera>("FixedCamera");
        fixedCam.road = geo;
        context.FixedCamera = fixedCam;
        fixedCam.Transform.LocalPosition = free.MarkerPosition + new Vector3(0, 3, 0);
        var standIn = scene.Create<Camera>("StandInCamera");
        standIn.GameObject.AddComponent<StandInCamera>();
        standIn.FarClipPlane = 4000f;
        standIn.FieldOfView = 60f;
        // Holds the direction the marker faces, its +Z turned by its rotation. Subtracting it puts
        // the camera behind the start and adding it gives a point ahead. For an unrotated marker
        // at the origin the camera stands at (0, 3.2, -9) and looks at (0, 0.5, 30).
        var back = Vector3.Transform(Vector3.UnitZ, free.MarkerRotation);
        standIn.Transform.LocalPosition = free.MarkerPosition - (back * 9f) + new Vector3(0, 3.2f, 0);
        standIn.Transform.LookAt(free.MarkerPosition + (back * 30f) + new Vector3(0, 0.5f, 0));
    }

    private static EventLayout Layout(TrackDefinition def, TrackPath path, int index)
    {
        // An event the loader lists but the definition does not place stops the build, with the
        // track code and index in the message, instead of leaving a marker without a position.
        var p = def.Placement(index) ?? throw new InvalidOperationException($"{def.Code}: event {index} has no place on the track");
        return EventLayout.For(def, path, p);
    }

    /// <summary>The gates of an event: trigger boxes across the road, a gantry over gate 0 and boards at the others.</summary>
    private static void Gates(Scene scene, GameObject group, TrackPath path, TrackGeometry geo, EventLayout layout, Dictionary<Look, Material> looks)
    {
        var style = geo.Definition.Style;
        var deco = new MeshBuilder();
        var paint = new MeshBuilder();
        var n = 0;
        foreach (var g in layout.Gates)
        {
            var f = path.At(g.S);
            // The way cars drive through the gate, which is against the path's own direction for a
            // reversed event.
            var dir = g.Reverse ? -f.Forward : f.Forward;
            // The first number is the gate's order in the layout, the second its sector; the two
            // need not be equal.
            var gate = scene.CreateObject($"Gate{n++}_{g.Sector}");
            gate.Transform.SetParent(group.Transform, false);
            gate.Transform.LocalPosition = f.Position;
            gate.Transform.LocalRotation = MathUtil.LookRotation(dir, Vector3.UnitY);
            var box = gate.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // After the rotation above, X runs across the road and Z along it. A 10 m road with
            // 1.5 m shoulders gives 10 + 3 + 6 = 19 m, so the trigger reaches 3 m past each
            // shoulder. With the centre at 2.5 m it spans from 0.5 m below the road to 5.5 m
            // above.
            box.Size = new Vector3(f.Width + (2 * style.ShoulderWidth) + 6f, 6f, GateDepth);
            box.Center = new Vector3(0, 2.5f, 0);
            gate.AddComponent<LapSectorMark>().sector = g.Sector;

            // Distance from the centre line to the gantry posts, 0.6 m outside the shoulder: 5 +
            // 1.5 + 0.6 = 7.1 m for the same road. This lies inside the trigger's half width of
            // 9.5 m.
            var hw = (f.Width / 2) + style.ShoulderWidth + 0.6f;
            var right = f.Right;
            if (g.Sector == 0)
            {
                // Gantry over the line, and the line itself painted across the road.
                var yaw = MathF.Atan2(dir.X, dir.Z);
                foreach (var side in new[] { -1f, 1f })
                {
                    deco.Box(f.Position + (right * side * hw) + new Vector3(0, 2.6f, 0), new Vector3(0.4f, 6f, 0.4f), yaw, Color.White);
                }

                // The extra 0.4 m is one post's thickness, so the beam ends flush with the outer
                // faces of both posts.
                deco.Box(f.Position + new Vector3(0, 5.4f, 0), new Vector3((hw * 2) + 0.4f, 1.1f, 0.3f), yaw, Color.White);
                // The painted band runs from 0.4 m before the gate to 0.4 m after it, so it is the
                // same for both driving directions. It is raised 0.035 m so that it does not
                // flicker against the asphalt.
                var a = f.Surface(-f.Width / 2) + (f.Forward * -0.4f) + new Vector3(0, 0.035f, 0);
                var b = f.Surface(f.Width / 2) + (f.Forward * -0.4f) + new Vector3(0, 0.035f, 0);
                paint.Quad(a, b, a + (f.Forward * 0.8f), b + (f.Forward * 0.8f), Color.White);
            }
            else
            {
                // Keeps the board on the driver's right: when the event runs in reverse, the
                // driver's right is the path's left.
                var sideSign = g.Reverse ? -1f : 1f;
                var post = f.Position + (right * sideSign * (hw + 0.4f));
                deco.Box(post + new Vector3(0, 1.0f, 0), new Vector3(0.15f, 2.4f, 0.15f), 0f, Color.White);
                deco.Box(post + new Vector3(0, 2.1f, 0), new Vector3(1.2f, 0.8f, 0.1f), MathF.Atan2(dir.X, dir.Z), Color.White);
            }
        }

        // The posts, beams and boards of the event are merged into one mesh under the group, so
        // they switch on and off with it. They have no collider; only the trigger boxes react to a
        // car.
        var r = scene.Create<MeshRenderer>("GateDecor", group.Transform);
        r.Mesh = deco.ToMesh("GateDecor");
        r.Material = new Material("Gantry", new Color(214, 92, 34), 0.4f);
        // Paint exists only when the layout has a sector 0 gate; without one, no start line object
        // is made.
        if (!paint.IsEmpty)
        {
            var line = scene.Create<MeshRenderer>("StartLine", group.Transform);
            line.Mesh = paint.ToMesh("StartLine");
            line.Material = looks[Look.Line];
        }
    }
}

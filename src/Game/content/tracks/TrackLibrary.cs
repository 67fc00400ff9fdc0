/*
 * Holds the hand-tuned data from which the tracks are built: each definition gives a plan sketch,
 * height points, road style, scenery and events, and TrackGeometry.Build turns such a definition
 * into terrain, kerbs and barriers. The definitions are created once, when the type is
 * initialised, and the same instances are shared by all callers. Other code can take one by its
 * field, walk All, or look one up with ByCode or ByScene, which both search All. Four circuits
 * start from CircuitStyle and override parts of it, and two share JapanHills. Event and free-roam
 * positions lie within Length, so recheck them after changing Length or Sketch. Changing Seed
 * reshapes the terrain noise.
 */
using System.Numerics;
using Crestline.Engine.UI;
using static Crestline.Game.Content.Tracks.EventPlacement;

namespace Crestline.Game.Content.Tracks;

/// <summary>
/// The seven roads and circuits. Event stretches are sized from their silver targets at the pace a
/// lower-class car driven well keeps there: about 34 m/s (125 km/h) on the Scottish and English
/// roads, 32.5 m/s on the Angeles Crest, about 28 m/s on hill climbs and about 21 m/s round the
/// tight Horse Thief Mile. The bends are drawn so such a car can keep that pace. Lengths and bends
/// are then trimmed against the balance bench (bench/Crestline.Bench.Balance): the weakest class-B
/// car between gold and silver in group 0, the weakest S2 likewise in group 1, with a little margin.
/// </summary>
public static class TrackLibrary
{
    /// <summary>
    /// Angeles Crest Highway: two lanes and a double yellow line climbing the San Gabriel
    /// mountains in long bends along the canyon walls, rock on the hill side, Armco over the drop.
    /// </summary>
    public static readonly TrackDefinition AngelesCrest = new()
    {
        Code = "ACH",
        Closed = false,
        Length = 6300f,
        Sketch = Sketch.RoadBook(
            "S162 R500:16 L300:25 S81 R150:43 L225:37 S72 R375:22 L112:62 S108 R200:37 L175:50 S54 R500:19 L300:31 R100:74 " +
            "S99 L150:46 R225:31 S153 L375:28 R138:56 L200:43 S81 R300:34 L100:87 S81 R175:50 L275:28 S117 R450:25 L162:53 " +
            "R112:68 S72 L225:37 R325:31 S108 L125:59 R188:43 S81 L400:22 R150:50 L212:40 S144 R250:31 L138:62 S72 R175:46 " +
            "L325:25 S126 R225:37 L112:68 S90 R375:28 L175:43 R125:56 S117 L500:19 R212:40 S81 L150:56 R275:31 S162"),
        Heights = new[] { (0f, 0f), (0.3f, 80f), (0.55f, 170f), (0.8f, 260f), (1f, 300f) },
        Style = new RoadStyle
        {
            Width = 8f,
            ShoulderWidth = 1.4f,

            // A mountain highway: paved shoulders outside the edge lines, part of the road.
            ShoulderSurface = Surfaces.PavedShoulder,
            VergeWidth = 2.5f,
            VergeSurface = Surfaces.Dirt,
            TerrainSurface = Surfaces.Dirt,
            TerrainNear = 12f,
            TerrainFar = 40f,
            HillAmount = 1f,
            HillRise = 45f,
            DropDepth = 60f,
            Undulation = 2f,
            MaxBank = 4f,
            CentreLine = CentreLineKind.DoubleYellow,
            CentreLineColor = new Color(232, 190, 40),
            Barriers = BarrierRule.DropSide,
            BarrierLook = BarrierLook.Armco,
            BarrierOffset = 1.2f,
            Trees = TreeKind.Pine,
            TreeDensity = 2.5f,
            RockDensity = 2f,
            RoadColor = new Color(84, 84, 86),
            ShoulderColor = new Color(96, 95, 94),
            VergeColor = new Color(140, 126, 94),
            TerrainColor = new Color(124, 122, 82),
            HillColor = new Color(150, 136, 116),
            FoliageColor = new Color(52, 82, 50),
            RockColor = new Color(150, 140, 126),
        },
        Scenery = new Scenery
        {
            SkyTop = new Color(58, 116, 206),
            SkyHorizon = new Color(196, 218, 238),
            FogColor = new Color(196, 206, 216),
            FogStart = 300f,
            FogEnd = 2600f,
            SunAngles = new Vector2(48f, 120f),
            GroundColor = new Color(118, 112, 84),
            FarHillColor = new Color(116, 114, 116),
            FarHillHeight = 800f,
            FarHills = 18,
        },
        Sectors = 4,
        FreeRoamAt = 30f,
        Seed = 11,
        Events = new[]
        {
            Sprint(0, 120f, 2295f),
            Sprint(1, 120f, 2295f, reverse: true),
            Sprint(2, 3300f, 5620f),
            Sprint(3, 120f, 5470f),
            Sprint(4, 120f, 5470f, reverse: true),
            Sprint(5, 1700f, 5140f),
            EventPlacement.Drift(6, 2600f),
            EventPlacement.Drift(7, 3390f, reverse: true),
        },
    };

    /// <summary>
    /// A Scottish highland loop: up a glen beside a loch, over a pass by a ladder of hairpins, and
    /// down across open moor. Two lanes, white dashes, heather and rock, a few pines by the water.
    /// </summary>
    public static readonly TrackDefinition ScotlandRoad = new()
    {
        Code = "SCOTLAND",
        Closed = true,
        Length = 8280f,
        Sketch = Sketch.Points(
            0, 0, -24.9f, 148, 39.7f, 292.6f, 40.8f, 439.6f, 36.2f, 586.8f, -9.5f, 735.5f, 0.3f, 882.2f, 47.6f,
            1027.5f, 58.7f, 1174.1f, 71.5f, 1320.7f, 24.3f, 1469.5f, 67.2f, 1614.9f, 33.5f, 1763.2f, 90, 1908.1f, 81.5f,
            2055.5f, 98.6f, 2201.9f, 70, 2350, 170, 2520, 320, 2600, 480, 2630, 590.3f, 2647.5f, 590.3f, 2682.5f, 480,
            2705, 400, 2715, 329.7f, 2732.5f, 329.7f, 2767.5f, 440, 2790, 560, 2800, 650.3f, 2817.5f, 650.3f, 2852.5f,
            540, 2875, 450, 2890, 389.7f, 2907.5f, 389.7f, 2942.5f, 520, 2965, 750, 2990, 1000, 2960, 1131.3f, 2840.9f,
            1313.1f, 2809.4f, 1450, 2700, 1433.5f, 2549.4f, 1459.3f, 2403.9f, 1459.6f, 2255.4f, 1550.4f, 2117.8f,
            1570.9f, 1971.7f, 1528.9f, 1818, 1604.1f, 1678.5f, 1557.2f, 1524.2f, 1634.5f, 1385, 1669.2f, 1240.7f,
            1684.3f, 1093.9f, 1631.2f, 938.8f, 1658.5f, 793.5f, 1700, 650, 1600, 536.2f, 1588.4f, 374.7f, 1466.1f,
            272.9f, 1420, 130, 1277.9f, 80.5f, 1123.1f, 113.7f, 976.3f, 94.6f, 831.6f, 62.1f, 682.9f, 55.6f, 546.6f,
            -31.6f, 402, -64.9f, 250, -50),
        Heights = new[] { (0f, 6f), (0.1f, 10f), (0.27f, 40f), (0.35f, 120f), (0.45f, 190f), (0.5f, 205f), (0.6f, 170f), (0.72f, 120f), (0.85f, 60f), (0.95f, 15f) },
        Style = new RoadStyle
        {
            Width = 6.8f,
            ShoulderWidth = 0.8f,
            ShoulderSurface = Surfaces.Gravel,
            VergeWidth = 3f,
            VergeSurface = Surfaces.Grass,
            TerrainSurface = Surfaces.Grass,
            TerrainNear = 14f,
            TerrainFar = 45f,
            HillAmount = 0.55f,
            HillRise = 35f,
            DropDepth = 30f,
            Undulation = 2.5f,
            MaxBank = 2.5f,
            CentreLine = CentreLineKind.Dashed,
            Barriers = BarrierRule.DropSide,
            BarrierLook = BarrierLook.Armco,
            BarrierOffset = 1.0f,
            Trees = TreeKind.Pine,
            TreeDensity = 0.6f,
            RockDensity = 3f,
            RoadColor = new Color(70, 72, 76),
            ShoulderColor = new Color(120, 112, 96),
            VergeColor = new Color(96, 110, 62),
            TerrainColor = new Color(106, 104, 70),
            HillColor = new Color(112, 108, 100),
            FoliageColor = new Color(40, 66, 44),
            RockColor = new Color(128, 126, 120),
        },
        Scenery = new Scenery
        {
            SkyTop = new Color(104, 128, 160),
            SkyHorizon = new Color(200, 206, 212),
            FogColor = new Color(182, 190, 198),
            FogStart = 220f,
            FogEnd = 2200f,
            SunAngles = new Vector2(36f, 200f),
            SunColor = new Color(236, 236, 230),
            Ambient = new Color(130, 136, 148),
            GroundColor = new Color(96, 98, 66),
            FarHillColor = new Color(92, 98, 90),
            FarHillHeight = 600f,
            FarHills = 20,
            Water = new Vector3(-470f, 2.2f, 1250f),
            WaterRadius = 380f,
        },
        Sectors = 4,
        FreeRoamAt = 40f,
        Seed = 23,
        Events = new[]
        {
            Sprint(0, 4140f, 8220f),
            Sprint(1, 4140f, 8220f, reverse: true),
            Circuit(2, 8170f),
            Circuit(3, 8170f, reverse: true),
            Sprint(4, 40f, 4420f),
            EventPlacement.Drift(5, 2455f),
            EventPlacement.Drift(6, 3914f, reverse: true),
        },
    };

    /// <summary>An English country loop: narrow lanes between hedgerows, oaks, fields and a hamlet or two.</summary>
    public static readonly TrackDefinition EnglishCountryRoad = new()
    {
        Code = "ECR",
        Closed = true,
        Length = 4150f,
        Sketch = Sketch.Points(
            0, 0, 180, 20, 330, -10, 420, 40, 470, 160, 520, 260, 640, 300, 800, 290, 930, 330, 1010, 420, 1030, 560, 1110, 640,
            1250, 650, 1330, 720, 1320, 860, 1220, 930, 1060, 920, 900, 960, 760, 1040, 600, 1050, 480, 980, 400, 860, 280, 820,
            140, 860, 20, 820, -60, 700, -50, 540, -120, 420, -130, 260, -80, 120),
        Heights = new[] { (0f, 10f), (0.15f, 18f), (0.3f, 8f), (0.45f, 22f), (0.6f, 30f), (0.75f, 16f), (0.9f, 6f) },
        Style = new RoadStyle
        {
            Width = 5.8f,
            ShoulderWidth = 0.6f,
            ShoulderSurface = Surfaces.Grass,
            VergeWidth = 2.2f,
            VergeSurface = Surfaces.Grass,
            TerrainSurface = Surfaces.Grass,
            TerrainNear = 16f,
            TerrainFar = 40f,
            HillAmount = 0f,
            Undulation = 1.5f,
            MaxBank = 1.5f,
            CentreLine = CentreLineKind.Dashed,
            EdgeLines = false,
            Barriers = BarrierRule.BothSides,
            BarrierLook = BarrierLook.Hedge,
            BarrierOffset = 1.2f,
            Trees = TreeKind.Broadleaf,
            TreeDensity = 2.2f,
            RockDensity = 0f,
            RoadColor = new Color(74, 74, 76),
            ShoulderColor = new Color(92, 124, 60),
            VergeColor = new Color(92, 130, 58),
            TerrainColor = new Color(104, 142, 64),
            FoliageColor = new Color(58, 92, 44),
        },
        Scenery = new Scenery
        {
            SkyTop = new Color(88, 138, 204),
            SkyHorizon = new Color(206, 220, 232),
            FogColor = new Color(196, 208, 216),
            FogStart = 250f,
            FogEnd = 1800f,
            SunAngles = new Vector2(42f, 60f),
            GroundColor = new Color(100, 138, 62),
            FarHillColor = new Color(98, 122, 88),
            FarHillHeight = 120f,
            FarHills = 14,
            Houses = 3f,
        },
        Sectors = 4,
        FreeRoamAt = 30f,
        Seed = 37,
        Events = new[]
        {
            Sprint(0, 100f, 2260f),
            Sprint(1, 100f, 2260f, reverse: true),
            Circuit(2, 115f),
            Circuit(3, 115f, reverse: true),
            EventPlacement.Drift(4, 2510f),
            EventPlacement.Drift(5, 3680f, reverse: true),
        },
    };

    /// <summary>Horse Thief Mile: a tight, hilly mile in the Mojave, kerbed bends and tyre walls on the outside.</summary>
    public static readonly TrackDefinition HorseThiefMile = new()
    {
        Code = "HTM",
        Closed = true,
        Length = 1609f,
        Sketch = Sketch.Points(
            0, 0, 150, 0, 250, 0, 300, -10, 322, -50, 300, -90, 260, -100, 220, -80, 180, -90, 150, -130, 160, -180, 200, -200,
            260, -210, 320, -200, 360, -170, 385, -120, 358, -70, 398, -20, 372, 35, 320, 90, 250, 100, 150, 110, 60, 90,
            20, 60, -15, 48, -45, 25, -55, 0, -35, -12),
        Heights = new[] { (0f, 0f), (0.2f, 2f), (0.37f, -4f), (0.52f, -6f), (0.64f, 4f), (0.72f, 14f), (0.82f, 22f), (0.9f, 16f), (0.96f, 6f) },
        Style = CircuitStyle(width: 10f, curbs: 80f, Surfaces.Sand, BarrierRule.OutsideBends, BarrierLook.TyreWall, 8f) with
        {
            VergeWidth = 4f,
            HillAmount = 0.3f,
            HillRise = 14f,
            DropDepth = 8f,
            Trees = TreeKind.Scrub,
            TreeDensity = 3f,
            RockDensity = 1.5f,
            ShoulderSurface = Surfaces.Dirt,
            ShoulderColor = new Color(176, 150, 110),
            VergeColor = new Color(188, 164, 120),
            TerrainColor = new Color(198, 174, 128),
            HillColor = new Color(170, 140, 104),
            FoliageColor = new Color(110, 118, 70),
            RockColor = new Color(160, 132, 100),
        },
        Scenery = new Scenery
        {
            SkyTop = new Color(60, 124, 214),
            SkyHorizon = new Color(214, 222, 232),
            FogColor = new Color(214, 212, 206),
            FogStart = 400f,
            FogEnd = 2600f,
            SunAngles = new Vector2(55f, 150f),
            GroundColor = new Color(196, 172, 128),
            FarHillColor = new Color(150, 128, 108),
            FarHillHeight = 380f,
            FarHills = 14,
            Paddock = true,
        },
        Sectors = 2,
        FreeRoamAt = 60f,
        Seed = 41,
        StartSetback = 12f,
        Events = new[]
        {
            Circuit(0, 100f),
            Circuit(1, 100f, reverse: true),
            EventPlacement.Drift(2, 645f),
            EventPlacement.Drift(3, 1300f, reverse: true),
        },
    };

    /// <summary>Ebisu Minami: a narrow, walled course on a wooded hillside, made for sliding.</summary>
    public static readonly TrackDefinition EbisuMinami = new()
    {
        Code = "Minami",
        Closed = true,
        Length = 1800f,
        Sketch = Sketch.Points(
            0, 0, 120, 10, 220, 0, 280, -40, 290, -110, 250, -160, 180, -170, 130, -210, 140, -280, 200, -320, 280, -310, 340, -260,
            400, -250, 450, -290, 460, -360, 410, -410, 300, -430, 180, -420, 60, -400, -20, -350, -40, -270, -10, -200, 20, -130,
            0, -70, -35, -25),
        Heights = new[] { (0f, 0f), (0.15f, 8f), (0.3f, 18f), (0.45f, 26f), (0.6f, 20f), (0.75f, 8f), (0.9f, 2f) },
        Style = CircuitStyle(width: 9f, curbs: 60f, Surfaces.Grass, BarrierRule.BothSides, BarrierLook.Concrete, 3.5f) with
        {
            HillAmount = 0.8f,
            HillRise = 30f,
            DropDepth = 25f,
            Trees = TreeKind.Cedar,
            TreeDensity = 7f,
            TerrainColor = new Color(78, 112, 58),
            VergeColor = new Color(90, 124, 62),
            FoliageColor = new Color(34, 70, 40),
        },
        Scenery = JapanHills(),
        Sectors = 1,
        FreeRoamAt = 120f,
        Seed = 53,
        Events = new[] { EventPlacement.Drift(0, 40f) },
    };

    /// <summary>Grange Motor Circuit: an open, flat club circuit in dry grassland with gum trees.</summary>
    public static readonly TrackDefinition Grange = new()
    {
        Code = "Grange",
        Closed = true,
        Length = 2200f,
        Sketch = Sketch.Points(
            0, 0, 250, 0, 420, 0, 480, 30, 490, 90, 440, 130, 360, 140, 300, 180, 290, 250, 340, 300, 450, 320, 560, 300, 640, 330,
            660, 400, 600, 460, 450, 480, 250, 470, 100, 440, 0, 400, -60, 340, -80, 260, -40, 200, -80, 140, -90, 60, -60, 10),
        Heights = new[] { (0f, 0f), (0.5f, 2.5f) },
        Style = CircuitStyle(width: 11f, curbs: 100f, Surfaces.Grass, BarrierRule.OutsideBends, BarrierLook.TyreWall, 14f) with
        {
            VergeWidth = 8f,
            Trees = TreeKind.Broadleaf,
            TreeDensity = 1.2f,
            TerrainColor = new Color(150, 148, 86),
            VergeColor = new Color(122, 140, 70),
            FoliageColor = new Color(88, 108, 72),
            TrunkColor = new Color(200, 192, 176),
        },
        Scenery = new Scenery
        {
            SkyTop = new Color(56, 118, 212),
            SkyHorizon = new Color(206, 222, 236),
            FogStart = 350f,
            FogEnd = 2400f,
            SunAngles = new Vector2(52f, 330f),
            GroundColor = new Color(150, 146, 88),
            FarHillColor = new Color(116, 126, 104),
            FarHillHeight = 150f,
            FarHills = 12,
            Paddock = true,
        },
        Sectors = 1,
        FreeRoamAt = 150f,
        Seed = 67,
        Events = new[] { EventPlacement.Drift(0, 60f) },
    };

    /// <summary>Meihan Sportsland: a short, walled, twisting course cut into a forested hill in Nara.</summary>
    public static readonly TrackDefinition Meihan = new()
    {
        Code = "Meihan",
        Closed = true,
        Length = 1100f,
        Sketch = Sketch.Points(
            0, 0, 110, 0, 170, 30, 185, 90, 150, 140, 90, 150, 60, 200, 90, 250, 160, 260, 210, 230, 250, 260, 240, 320, 170, 350,
            60, 345, -30, 310, -60, 240, -30, 180, -60, 120, -70, 50, -40, 10),
        Heights = new[] { (0f, 0f), (0.3f, 6f), (0.55f, 14f), (0.8f, 6f) },
        Style = CircuitStyle(width: 10f, curbs: 50f, Surfaces.Grass, BarrierRule.BothSides, BarrierLook.Concrete, 4f) with
        {
            HillAmount = 0.7f,
            HillRise = 24f,
            DropDepth = 18f,
            Trees = TreeKind.Cedar,
            TreeDensity = 6f,
            TerrainColor = new Color(82, 110, 60),
            VergeColor = new Color(96, 122, 64),
            FoliageColor = new Color(38, 72, 42),
        },
        Scenery = JapanHills(),
        Sectors = 1,
        FreeRoamAt = 80f,
        Seed = 79,
        Events = new[] { EventPlacement.Drift(0, 10f) },
    };

    /// <summary>
    /// Must stay below the track fields: static initialisers run in textual order, so a track
    /// declared after this line would still be null when the array is built, and the lookups would
    /// then throw on reading its Code or SceneName. A new track needs both a field above and an
    /// entry here, since ByCode and ByScene find only what is listed. The order also matters to the
    /// lookups, because they return the first match. The elements are the same objects as the
    /// fields, not copies.
    /// </summary>
    public static readonly IReadOnlyList<TrackDefinition> All = new[] { AngelesCrest, ScotlandRoad, EnglishCountryRoad, HorseThiefMile, EbisuMinami, Grange, Meihan };

    /// <summary>
    /// Scans All from the front and returns the first track whose Code is equal, or null when none
    /// is, so callers must handle null. The comparison is ordinal and case-sensitive, and Code need
    /// not resemble the field name: "Minami" finds EbisuMinami, while "minami" and "EbisuMinami"
    /// find nothing. A null code also gives null, as each listed track sets a Code. If two tracks
    /// shared a Code, the later one could not be reached this way, so keep codes unique.
    /// </summary>
    public static TrackDefinition? ByCode(string code) => All.FirstOrDefault(t => t.Code == code);

    /// <summary>
    /// Works like ByCode, with the same exact, case-sensitive match and null when nothing fits, but
    /// compares SceneName. The definitions above do not set SceneName themselves, so the value
    /// compared is whatever TrackDefinition supplies. Pass a scene name here and not a Code, and
    /// check this lookup after any change to how SceneName is formed. Should two tracks have the
    /// same scene name, the one earlier in All wins.
    /// </summary>
    public static TrackDefinition? ByScene(string sceneName) => All.FirstOrDefault(t => t.SceneName == sceneName);

    /// <summary>
    /// Common base for the four circuits, which then replace single values through "with"; a change
    /// here reaches each circuit that does not override that value. The verge argument sets both
    /// the verge and the terrain surface, while the shoulder stays grass unless overridden, as
    /// Horse Thief Mile does with dirt. Curbs is a bend radius in metres: TrackGeometry sets kerbs
    /// where curvature exceeds 1 / curbs, so 80 means above 0.0125, and zero would turn them off.
    /// BarrierOffset counts from the road edge, not the centre: width 10 and offset 8 put the
    /// barrier 5 + 8 = 13 m from the centre line, or nearer where the terrain is squeezed.
    /// </summary>
    private static RoadStyle CircuitStyle(float width, float curbs, string verge, BarrierRule barriers, BarrierLook look, float barrierOffset) => new()
    {
        Width = width,
        ShoulderWidth = 1.2f,
        ShoulderSurface = Surfaces.Grass,
        CurbRadius = curbs,
        VergeWidth = 6f,
        VergeSurface = verge,
        TerrainSurface = verge,
        TerrainNear = 14f,
        TerrainFar = 40f,
        Undulation = 1f,
        MaxBank = 1.5f,
        CentreLine = CentreLineKind.None,
        EdgeLines = true,
        Barriers = barriers,
        BarrierLook = look,
        BarrierOffset = barrierOffset,
        RockDensity = 0.5f,
        RoadColor = new Color(66, 67, 70),
        ShoulderColor = new Color(96, 128, 62),
    };

    /// <summary>
    /// Shared by Ebisu Minami and Meihan, so an edit here changes both; to alter one alone, give
    /// that track its own values. Each call builds a new Scenery, so the two definitions do not
    /// share an instance. The fog begins and ends nearer than on the other tracks, at 200 and 1600.
    /// GroundColor is kept close to the TerrainColor of both styles, (76, 104, 58) against (78,
    /// 112, 58) and (82, 110, 60), so retune them together or the open ground will stand apart from
    /// the terrain beside the road.
    /// </summary>
    private static Scenery JapanHills() => new()
    {
        SkyTop = new Color(96, 138, 196),
        SkyHorizon = new Color(210, 220, 226),
        FogColor = new Color(194, 204, 208),
        FogStart = 200f,
        FogEnd = 1600f,
        SunAngles = new Vector2(44f, 240f),
        GroundColor = new Color(76, 104, 58),
        FarHillColor = new Color(70, 96, 72),
        FarHillHeight = 320f,
        FarHills = 16,
    };
}

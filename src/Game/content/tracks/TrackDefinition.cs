using System.Numerics;
using Crestline.Engine.UI;

namespace Crestline.Game.Content.Tracks;

/// <summary>Surface material names the wheels read from the colliders of a track.</summary>
public static class Surfaces
{
    public const string Asphalt = "asphalt";
    public const string Curb = "curb";

    /// <summary>A paved shoulder: tarmac beside the edge line, part of the road.</summary>
    public const string PavedShoulder = "shoulder";
    public const string Gravel = "gravel";
    public const string Grass = "grass";
    public const string Dirt = "dirt";
    public const string Sand = "sand";
    public const string Rock = "rock";
    public const string Barrier = "barrier";

    /// <summary>What counts as the track for the off-track check: the road, its kerbs and its paved shoulders.</summary>
    public static readonly IReadOnlyList<string> Track = new[] { Asphalt, Curb, PavedShoulder };
}

/// <summary>How an event uses the road: a point-to-point run, one lap, or a free drive from a start point.</summary>
public enum StretchKind
{
    Sprint,
    Circuit,
    Drift,
    FreeRoam,
}

/// <summary>
/// Where one event of a track lies on the centre line, in metres from the start of the line.
/// A sprint runs from <see cref="From"/> to <see cref="To"/>; a circuit starts and ends at
/// <see cref="From"/>; drift and free roam start at <see cref="From"/>. Reverse runs the other way.
/// </summary>
public sealed record EventPlacement(int Index, StretchKind Kind, float From, float To = 0f, bool Reverse = false)
{
    public static EventPlacement Sprint(int index, float from, float to, bool reverse = false) => new(index, StretchKind.Sprint, from, to, reverse);

    public static EventPlacement Circuit(int index, float startLine, bool reverse = false) => new(index, StretchKind.Circuit, startLine, startLine, reverse);

    public static EventPlacement Drift(int index, float at, bool reverse = false) => new(index, StretchKind.Drift, at, at, reverse);
}

/// <summary>How the road side is finished: widths of the bands beside the tarmac and their looks.</summary>
public sealed record RoadStyle
{
    public float Width { get; init; } = 7.5f;

    public float ShoulderWidth { get; init; } = 1.2f;

    public string ShoulderSurface { get; init; } = Surfaces.Gravel;

    /// <summary>Kerbs instead of the shoulder in corners tighter than this radius (circuits); 0 for none.</summary>
    public float CurbRadius { get; init; }

    public float VergeWidth { get; init; } = 4f;

    public string VergeSurface { get; init; } = Surfaces.Grass;

    public float TerrainNear { get; init; } = 14f;

    public float TerrainFar { get; init; } = 40f;

    public string TerrainSurface { get; init; } = Surfaces.Grass;

    /// <summary>Rise of the hillside at full hill, metres over the two terrain bands.</summary>
    public float HillRise { get; init; } = 20f;

    /// <summary>Fall of the valley side at full hill.</summary>
    public float DropDepth { get; init; } = 25f;

    /// <summary>How strongly the inside of a bend is hillside (0 flat country, 1 contour road).</summary>
    public float HillAmount { get; init; }

    /// <summary>Random rise and fall of level terrain, metres.</summary>
    public float Undulation { get; init; } = 1.5f;

    /// <summary>Steepest banking of a bend, degrees; full at radius 150 m and below.</summary>
    public float MaxBank { get; init; } = 3f;

    public CentreLineKind CentreLine { get; init; } = CentreLineKind.Dashed;

    public bool EdgeLines { get; init; } = true;

    public BarrierRule Barriers { get; init; } = BarrierRule.None;

    public BarrierLook BarrierLook { get; init; } = BarrierLook.Armco;

    /// <summary>Metres from the road edge to the barrier.</summary>
    public float BarrierOffset { get; init; } = 1.5f;

    public TreeKind Trees { get; init; } = TreeKind.Pine;

    /// <summary>Trees per 100 m of road on each side.</summary>
    public float TreeDensity { get; init; } = 4f;

    /// <summary>Rocks per 100 m on the hillside.</summary>
    public float RockDensity { get; init; } = 1f;

    public Color RoadColor { get; init; } = new(62, 64, 68);

    public Color ShoulderColor { get; init; } = new(140, 128, 104);

    public Color VergeColor { get; init; } = new(96, 128, 64);

    public Color TerrainColor { get; init; } = new(88, 118, 58);

    public Color HillColor { get; init; } = new(112, 104, 88);

    public Color LineColor { get; init; } = new(235, 235, 230);

    public Color CentreLineColor { get; init; } = new(235, 235, 230);

    public Color FoliageColor { get; init; } = new(46, 84, 44);

    public Color TrunkColor { get; init; } = new(86, 62, 44);

    public Color RockColor { get; init; } = new(120, 116, 108);
}

public enum CentreLineKind
{
    None,
    Dashed,
    DoubleYellow,
}

public enum BarrierRule
{
    None,

    /// <summary>On the valley side of the road and the outside of sharp bends.</summary>
    DropSide,

    /// <summary>Along both sides all the way (hedges, circuit walls).</summary>
    BothSides,

    /// <summary>On the outside of bends tighter than 250 m.</summary>
    OutsideBends,
}

public enum BarrierLook
{
    Armco,
    Concrete,
    Hedge,
    StoneWall,
    TyreWall,
}

public enum TreeKind
{
    None,
    Pine,
    Broadleaf,
    Scrub,
    Cedar,
}

/// <summary>Sky, light and fog of a scene, plus the far hills on its horizon.</summary>
public sealed record Scenery
{
    public Color SkyTop { get; init; } = new(70, 120, 200);

    public Color SkyHorizon { get; init; } = new(185, 210, 235);

    public Color Ambient { get; init; } = new(120, 130, 150);

    public Color FogColor { get; init; } = new(185, 200, 215);

    public float FogStart { get; init; } = 250f;

    public float FogEnd { get; init; } = 1600f;

    /// <summary>Direction the sunlight travels, as pitch and yaw in degrees.</summary>
    public Vector2 SunAngles { get; init; } = new(50f, 30f);

    public Color SunColor { get; init; } = new(255, 244, 228);

    public Color GroundColor { get; init; } = new(88, 112, 60);

    public Color FarHillColor { get; init; } = new(92, 110, 96);

    public int FarHills { get; init; } = 16;

    public float FarHillHeight { get; init; } = 250f;

    /// <summary>A lake: centre (x, z) in sketch units, y its height over the open ground; none when the radius is 0.</summary>
    public Vector3 Water { get; init; }

    public float WaterRadius { get; init; }

    /// <summary>Houses per kilometre beside the road (villages).</summary>
    public float Houses { get; init; }

    /// <summary>Pit building and grandstand beside the start line.</summary>
    public bool Paddock { get; init; }
}

/// <summary>
/// A track as data: a sketch of its centre line (any units; scaled to <see cref="Length"/>), its
/// height profile, road style, scenery, and where each of its events lies on the line.
/// </summary>
public sealed record TrackDefinition
{
    public required string Code { get; init; }

    public string SceneName => Identity.SceneName;

    public int SceneNumber => Identity.SceneNumber;

    /// <summary>The track's entry in the identity table.</summary>
    public Core.TrackIdentity Identity => Core.TrackIdentities.ByCode(Code) ?? throw new InvalidOperationException($"track {Code} has no identity");

    /// <summary>Centre-line sketch, (x, z) pairs; a closed track does not repeat its first point.</summary>
    public required Vector2[] Sketch { get; init; }

    public required bool Closed { get; init; }

    /// <summary>Length of the centre line in metres; the sketch is scaled to it.</summary>
    public required float Length { get; init; }

    /// <summary>Heights along the line as (share of the length 0..1, metres).</summary>
    public required (float At, float Height)[] Heights { get; init; }

    /// <summary>Road widths along the line as (share, metres); the style's width when empty.</summary>
    public (float At, float Width)[] Widths { get; init; } = Array.Empty<(float, float)>();

    public required RoadStyle Style { get; init; }

    public Scenery Scenery { get; init; } = new();

    /// <summary>Gates per event including gate 0 (the lap timer's sector count).</summary>
    public int Sectors { get; init; } = 4;

    /// <summary>Where free roam starts, metres along the line.</summary>
    public float FreeRoamAt { get; init; } = 30f;

    public bool FreeRoamReverse { get; init; }

    public required EventPlacement[] Events { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Distance in metres the spawn markers sit before the start gate of their event.</summary>
    public float StartSetback { get; init; } = 10f;

    public EventPlacement? Placement(int index) => Array.Find(Events, e => e.Index == index);
}

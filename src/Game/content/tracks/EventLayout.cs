using System.Numerics;
using Crestline.Engine;

namespace Crestline.Game.Content.Tracks;

/// <summary>A gate of an event: its sector number, where it stands on the line and which way it faces.</summary>
public readonly record struct GateSpot(int Sector, float S, bool Reverse);

/// <summary>
/// Where an event's pieces go: the spawn marker a little before the start, and the gates. A sprint
/// has gate 0 on its start line (so the clock starts there) and again at its finish, with gates 1 to
/// n-1 spread evenly between; a circuit has one gate 0 on its line and the others spread round the lap.
/// </summary>
public sealed class EventLayout
{
    private EventLayout(EventPlacement placement, float start, float length, IReadOnlyList<GateSpot> gates, Vector3 markerPosition, Quaternion markerRotation)
    {
        Placement = placement;
        Start = start;
        Length = length;
        Gates = gates;
        MarkerPosition = markerPosition;
        MarkerRotation = markerRotation;
    }

    public EventPlacement Placement { get; }

    /// <summary>Where the run starts, metres along the line.</summary>
    public float Start { get; }

    /// <summary>Metres of road the run covers; 0 for drift and free roam.</summary>
    public float Length { get; }

    /// <summary>Gates in the order the car meets them.</summary>
    public IReadOnlyList<GateSpot> Gates { get; }

    public Vector3 MarkerPosition { get; }

    public Quaternion MarkerRotation { get; }

    /// <summary>Height of a spawn point over the road, so a car drops onto its wheels.</summary>
    public const float SpawnLift = 0.6f;

    public static EventLayout For(TrackDefinition def, TrackPath path, EventPlacement p)
    {
        var n = Math.Max(1, def.Sectors);
        var dir = p.Reverse ? -1f : 1f;
        var gates = new List<GateSpot>();
        float start;
        float length;
        switch (p.Kind)
        {
            case StretchKind.Sprint:
                start = p.Reverse ? p.To : p.From;
                var end = p.Reverse ? p.From : p.To;
                length = MathF.Abs(end - start);
                gates.Add(new GateSpot(0, start, p.Reverse));
                for (var k = 1; k < n; k++)
                {
                    gates.Add(new GateSpot(k, start + (dir * length * k / n), p.Reverse));
                }

                gates.Add(new GateSpot(0, end, p.Reverse));
                break;
            case StretchKind.Circuit:
                start = p.From;
                length = path.Length;
                for (var k = 0; k < n; k++)
                {
                    gates.Add(new GateSpot(k, path.Wrap(start + (dir * length * k / n)), p.Reverse));
                }

                break;
            default:
                start = p.From;
                length = 0f;
                break;
        }

        var setback = p.Kind is StretchKind.Sprint or StretchKind.Circuit ? def.StartSetback : 0f;
        var markerS = start - (dir * setback);
        if (!path.Closed)
        {
            markerS = Math.Clamp(markerS, 4f, path.Length - 4f);
        }

        var frame = path.At(markerS);
        var forward = frame.Forward * dir;
        var pos = frame.Position + new Vector3(0, SpawnLift, 0);
        return new EventLayout(p, start, length, gates, pos, MathUtil.LookRotation(forward, Vector3.UnitY));
    }

    /// <summary>Metres of gentle road a free-roam start has ahead of it, to get up to speed.</summary>
    public const float FreeRoamRunUp = 150f;

    /// <summary>
    /// Metres of gentle road ahead of an event's spawn marker: the car gets going before its first
    /// bend, so nobody is put facing the outside of a corner. The placements in the track data keep it.
    /// </summary>
    public const float EventRunUp = 100f;

    /// <summary>Tightest radius that still counts as gentle road, metres.</summary>
    public const float GentleRadius = 90f;

    /// <summary>
    /// The free-roam start of a track: at <see cref="TrackDefinition.FreeRoamAt"/>, or the first
    /// place after it with <see cref="FreeRoamRunUp"/> metres of gentle road ahead, so a new
    /// player is not put facing a bend.
    /// </summary>
    public static EventLayout FreeRoam(TrackDefinition def, TrackPath path)
    {
        var at = RoomyStart(path, def.FreeRoamAt, def.FreeRoamReverse, FreeRoamRunUp);
        return For(def, path, new EventPlacement(-1, StretchKind.FreeRoam, at, at, def.FreeRoamReverse));
    }

    /// <summary>Metres of road with no bend tighter than <see cref="GentleRadius"/> ahead of <paramref name="s"/>, up to <paramref name="limit"/>.</summary>
    public static float GentleRoadAhead(TrackPath path, float s, bool reverse, float limit)
    {
        var dir = reverse ? -1f : 1f;
        var d = 0f;
        while (d < limit)
        {
            var next = s + (dir * (d + path.Spacing));
            if (!path.Closed && (next < 0f || next > path.Length))
            {
                break;
            }

            if (MathF.Abs(path.Curvature[path.IndexAt(next)]) > 1f / GentleRadius)
            {
                break;
            }

            d += path.Spacing;
        }

        return d;
    }

    private static float RoomyStart(TrackPath path, float from, bool reverse, float need)
    {
        var dir = reverse ? -1f : 1f;
        var best = from;
        var bestRoom = -1f;
        for (var step = 0f; step < path.Length; step += 10f)
        {
            var s = from + (dir * step);
            if (!path.Closed && (s < 4f || s > path.Length - 4f))
            {
                break;
            }

            s = path.Wrap(s);
            var room = GentleRoadAhead(path, s, reverse, need);
            if (room >= need)
            {
                return s;
            }

            if (room > bestRoom)
            {
                (best, bestRoom) = (s, room);
            }
        }

        return best;
    }
}

using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content.Tracks;
using Crestline.Game.Events;
using Crestline.Game.Timing;

namespace Crestline.Game.Presentation;

/// <summary>
/// The map in a corner of the driving screen: the road of the event (or the whole track in free
/// roam) from its centre line, north up, the start and finish, and an arrow for the player's car.
/// Other cars (a room's) are added with <see cref="AddCar"/> and shown as dots in their colour.
/// </summary>
public class Minimap : Component
{
    public const float Size = 320f;
    public const float Margin = 22f;
    public const int MaxPoints = 400;

    public static readonly Color Backdrop = new(10, 12, 16, 150);
    public static readonly Color RoadEdge = new(16, 18, 24, 230);
    public static readonly Color Road = new(206, 210, 220);
    public static readonly Color PlayerColor = new(255, 120, 30);
    public static readonly Color StartColor = new(60, 210, 90);

    public Drawing? road;
    public Drawing? markers;

    /// <summary>The car the arrow follows; the car the screen belongs to unless set.</summary>
    public Transform? player;

    private readonly List<(Transform Car, Color Color)> others = new();
    private Vector2[] line = Array.Empty<Vector2>();
    private Vector2 worldMin;
    private float scale = 1f;
    private Vector2 offset;
    private bool closed;

    /// <summary>The road as drawn, in the map's reference pixels.</summary>
    public IReadOnlyList<Vector2> Line => line;

    /// <summary>The cars shown besides the player's.</summary>
    public int OtherCars => others.Count;

    /// <summary>Shows another car on the map as a dot of <paramref name="color"/>; it goes by itself when the car is gone.</summary>
    public void AddCar(Transform car, Color color)
    {
        RemoveCar(car);
        others.Add((car, color));
    }

    public void RemoveCar(Transform car) => others.RemoveAll(o => o.Car == car);

    /// <summary>Draws the map of <paramref name="centreLine"/> (world points in driving order).</summary>
    public void SetRoad(IReadOnlyList<Vector3> centreLine, bool isClosed, Vector3? start = null, Vector3? finish = null)
    {
        closed = isClosed;
        if (centreLine.Count < 2)
        {
            line = Array.Empty<Vector2>();
            road?.Clear();
            GameObject.SetActive(false);
            return;
        }

        var step = Math.Max(1, (int)Math.Ceiling(centreLine.Count / (float)MaxPoints));
        var picked = new List<Vector3>();
        for (var i = 0; i < centreLine.Count; i += step)
        {
            picked.Add(centreLine[i]);
        }

        if (!isClosed && picked[^1] != centreLine[^1])
        {
            picked.Add(centreLine[^1]);
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in picked)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }

        var extent = max - min;
        var inner = Size - (2 * Margin);
        scale = inner / MathF.Max(1f, MathF.Max(extent.X, extent.Y));
        worldMin = min;

        // Centred in the square whichever way the road runs.
        offset = new Vector2(Margin + ((inner - (extent.X * scale)) / 2), Margin + ((inner - (extent.Y * scale)) / 2));
        line = picked.Select(ToMap).ToArray();

        if (road is null)
        {
            return;
        }

        road.Clear();
        road.Polyline(line, line.Length, 11f, RoadEdge, closed);
        road.Polyline(line, line.Length, 5f, Road, closed);
        if (start is { } s)
        {
            road.Disc(ToMap(s), 8f, RoadEdge);
            road.Disc(ToMap(s), 5.5f, StartColor);
        }

        if (finish is { } f && !isClosed)
        {
            road.Disc(ToMap(f), 8f, RoadEdge);
            road.Disc(ToMap(f), 5.5f, Color.White);
        }
    }

    /// <summary>Where a world point falls on the map: east to the right, north (+z) up.</summary>
    public Vector2 ToMap(Vector3 world) =>
        new(offset.X + ((world.X - worldMin.X) * scale), Size - offset.Y - ((world.Z - worldMin.Y) * scale));

    protected override void Start()
    {
        player ??= GetComponentInParent<Crestline.Vehicle.VehicleController>()?.Transform;
        if (line.Length == 0)
        {
            FromTrack();
        }
    }

    protected override void LateUpdate()
    {
        if (markers is null || line.Length == 0)
        {
            return;
        }

        markers.Clear();
        for (var i = others.Count - 1; i >= 0; i--)
        {
            var (car, color) = others[i];
            if (car.GameObject.IsDestroyed)
            {
                others.RemoveAt(i);
                continue;
            }

            var p = ToMap(car.Position);
            markers.Disc(p, 8f, RoadEdge);
            markers.Disc(p, 6f, color);
        }

        if (player is { GameObject.IsDestroyed: false } pl)
        {
            var p = Clamp(ToMap(pl.Position));
            var f = pl.Forward;
            var heading = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
            var tip = Drawing.OnCircle(p, 15f, heading);
            var l = Drawing.OnCircle(p, 11f, heading + 140f);
            var r = Drawing.OnCircle(p, 11f, heading - 140f);
            markers.Triangle(Drawing.OnCircle(p, 19f, heading), Drawing.OnCircle(p, 14f, heading + 140f), Drawing.OnCircle(p, 14f, heading - 140f), RoadEdge);
            markers.Triangle(tip, l, p, PlayerColor);
            markers.Triangle(tip, p, r, PlayerColor);
        }
    }

    // A car that wanders off the edge of the map stays on its rim.
    private static Vector2 Clamp(Vector2 p) => Vector2.Clamp(p, new Vector2(6f), new Vector2(Size - 6f));

    /// <summary>The scene's track: the chosen event's road, or the whole centre line in free roam.</summary>
    private void FromTrack()
    {
        var ctx = DrivingContext.Of(this);
        var root = ctx?.GetComponent<TrackRoot>();
        if (root?.Path is not { } path)
        {
            // Not on a track (a test ground, the garage): no map.
            GameObject.SetActive(false);
            return;
        }

        var selection = ctx!.Selection;
        var index = selection.IsFreeRoam || ctx.TrackCode is null ? -1 : selection.IndexOn(ctx.TrackCode);
        if (index >= 0 && root.Layouts.TryGetValue(index, out var layout) && layout.Length > 0 && root.Definition is { } def)
        {
            var route = EventRoute.For(path, layout, def);
            var dir = layout.Placement.Reverse ? -1f : 1f;
            var start = path.At(layout.Start).Position;
            var finish = route.Closed ? start : path.At(path.Closed ? path.Wrap(layout.Start + (dir * layout.Length)) : Math.Clamp(layout.Start + (dir * layout.Length), 0f, path.Length)).Position;
            SetRoad(route.Points, route.Closed, start, finish);
            return;
        }

        SetRoad(path.Positions, path.Closed);
    }
}

using System.Numerics;
using Crestline.Game.Content.Tracks;
using Crestline.Game.Vehicle;

namespace Crestline.Game.Timing;

/// <summary>The centre line of one event in driving order, for the bot: a circuit once round, a sprint from before its start line to past its finish.</summary>
public static class EventRoute
{
    /// <summary>Metres of road the bot is given past a sprint's finish line.</summary>
    public const float RunOut = 150f;

    /// <summary>The route of event <paramref name="index"/> of a built driving scene; null when it has no timed layout there.</summary>
    public static BotPath? For(TrackRoot root, int index)
    {
        if (root.Path is null || root.Definition is null || !root.Layouts.TryGetValue(index, out var layout) || layout.Length <= 0f)
        {
            return null;
        }

        return For(root.Path, layout, root.Definition);
    }

    public static BotPath For(TrackPath path, EventLayout layout, TrackDefinition def)
    {
        var dir = layout.Placement.Reverse ? -1f : 1f;
        var points = new List<Vector3>();
        var widths = new List<float>();
        const float step = 3f;
        if (layout.Placement.Kind == StretchKind.Circuit)
        {
            for (var d = 0f; d < path.Length - (step / 2); d += step)
            {
                var f = path.At(path.Wrap(layout.Start + (dir * d)));
                points.Add(f.Position);
                widths.Add(f.Width);
            }

            return new BotPath(points, closed: true, widths);
        }

        // From behind the spawn point, so the car is on the line from its first metre.
        var from = layout.Start - (dir * (def.StartSetback + 20f));
        var to = layout.Start + (dir * (layout.Length + RunOut));
        for (var d = 0f; d <= MathF.Abs(to - from); d += step)
        {
            var s = path.Closed ? path.Wrap(from + (dir * d)) : Math.Clamp(from + (dir * d), 0f, path.Length);
            var f = path.At(s);
            if (points.Count > 0 && Vector3.DistanceSquared(points[^1], f.Position) < 0.25f)
            {
                continue;
            }

            points.Add(f.Position);
            widths.Add(f.Width);
        }

        return new BotPath(points, closed: false, widths);
    }
}

using System.Numerics;
using Crestline.Game.Content.Tracks;
using Crestline.Game.Events;

namespace Crestline.Game.Tests.Tracks;

/// <summary>Where the car stands at the start of each event of each track.</summary>
public sealed class EventStartTests
{
    public static TheoryData<string, int> Events()
    {
        var data = new TheoryData<string, int>();
        foreach (var t in EventCatalogue.Tracks)
        {
            foreach (var e in TrackLibrary.ByCode(t.Code)!.Events)
            {
                data.Add(t.Code, e.Index);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void An_event_starts_facing_along_the_road_with_gentle_road_ahead_to_reach_speed(string code, int index)
    {
        var def = TrackLibrary.ByCode(code)!;
        var path = TrackPath.Build(def);
        var placement = def.Placement(index)!;
        var start = EventLayout.For(def, path, placement);
        var i = path.Nearest(start.MarkerPosition);

        // Within 3 degrees of the road's own direction, the way the event runs.
        var facing = Vector3.Transform(Vector3.UnitZ, start.MarkerRotation);
        var along = Vector3.Dot(facing, path.Forward[i]) * (placement.Reverse ? -1f : 1f);
        Assert.True(along > MathF.Cos(3f * MathF.PI / 180f), $"{code} {index}: facing {MathF.Acos(Math.Clamp(along, -1f, 1f)) * 180f / MathF.PI:F1} degrees off the road");

        // No bend tighter than the gentle radius on the run-up, walked sample by sample.
        var step = placement.Reverse ? -1 : 1;
        for (var k = 1; k <= (int)(EventLayout.EventRunUp / path.Spacing); k++)
        {
            var j = i + (step * k);
            j = path.Closed ? ((j % path.Count) + path.Count) % path.Count : j;
            Assert.InRange(j, 0, path.Count - 1);
            Assert.True(MathF.Abs(path.Curvature[j]) <= 1f / EventLayout.GentleRadius, $"{code} {index}: a bend of radius {1f / MathF.Abs(path.Curvature[j]):F0} m only {k * path.Spacing} m ahead of the start");
        }
    }
}

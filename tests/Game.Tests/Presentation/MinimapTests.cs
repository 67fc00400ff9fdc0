/*
 * Checks the minimap on real tracks: the road line it draws, the arrow for the player's car and
 * the dots for other cars. OnTrack stores the event choice, builds the track and a map beside a
 * bare car object, and steps one frame. The tests then place cars by hand, step again and read the
 * map's Line and the draw commands of its markers. Expected places go through the map's own ToMap,
 * so they hold at whatever scale a track is drawn.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content.Tracks;
using Crestline.Game.Presentation;
using Crestline.Game.Tests.Controls;
using Crestline.Game.Timing;

namespace Crestline.Game.Tests.Presentation;

public sealed class MinimapTests
{
    private static (GameFixture F, Minimap Map, Transform Car, TrackRoot Root) OnTrack(string code, int mode, int index)
    {
        var f = new GameFixture();
        // Mode, track and layout are stored before the load, so they are in place by the time the
        // scene's components first run.
        f.SaveFile.Save("israce", mode);
        f.SaveFile.Save("MAP", code);
        f.Prefs.SetInt(code, index);
        Minimap map = null!;
        Transform car = null!;
        TrackRoot root = null!;
        f.Test.Load(s =>
        {
            TrackScene.BuildNow(s, TrackLibrary.ByCode(code)!);
            root = s.Find(TrackScene.RootName)!.GetComponent<TrackRoot>()!;
            car = s.CreateObject("Car").Transform;
            var panel = s.Create<Image>("Minimap");
            panel.Place(Anchor.BottomLeft, 40, -40, Minimap.Size, Minimap.Size);
            map = panel.GameObject.AddComponent<Minimap>();
            map.player = car;
            map.road = panel.GameObject.CreateChild("Road").AddComponent<Drawing>();
            map.markers = panel.GameObject.CreateChild("Cars").AddComponent<Drawing>();
        });
        f.Test.Step();
        return (f, map, car, root);
    }

    [Theory]
    [InlineData("SCOTLAND", 1, 2)] // a circuit
    [InlineData("SCOTLAND", 1, 0)] // a sprint
    [InlineData("ACH", 0, 0)] // free roam: the whole road
    public void The_map_draws_the_road_and_the_arrow_points_along_it(string code, int mode, int index)
    {
        var (f, map, car, root) = OnTrack(code, mode, index);
        using var _ = f;
        Assert.True(map.Line.Count > 20);
        Assert.All(map.Line, p => Assert.True(p.X >= 0 && p.Y >= 0 && p.X <= Minimap.Size && p.Y <= Minimap.Size, $"{p} off the map"));

        // The road fills the map along its longer side.
        var min = map.Line.Aggregate(Vector2.Min);
        var max = map.Line.Aggregate(Vector2.Max);
        // The longer side must span the map less a margin at both ends, give or take 2 units.
        Assert.InRange(MathF.Max(max.X - min.X, max.Y - min.Y), Minimap.Size - (2 * Minimap.Margin) - 2, Minimap.Size - (2 * Minimap.Margin) + 2);

        // In an event only its road; in free roam all of it.
        var path = root.Path!;
        // Mode 0 is free roam, where the whole path counts; otherwise only the chosen layout's
        // length does.
        var expected = mode == 0 ? path.Length : root.Layouts[index].Length;
        var drawn = 0f;
        for (var i = 1; i < map.Line.Count; i++)
        {
            drawn += Vector2.Distance(map.Line[i - 1], map.Line[i]);
        }

        // Drawn length against the road's, at the map's scale (a sprint's route runs on a little past its ends).
        var scale = Vector2.Distance(map.ToMap(path.Positions[0]), map.ToMap(path.Positions[10])) / Vector3.Distance(path.Positions[0], path.Positions[10]);
        // Dividing by the scale turns map units back into road units. An expected 2000 would
        // accept 1700 to 3000.
        Assert.InRange(drawn / scale, expected * 0.85f, (expected * 1.3f) + 400f);

        // A car standing on the road, facing along it: the arrow's tip points where the drawn road goes.
        var s = root.Layouts[mode == 0 ? -1 : index].Start + 200f;
        // On a closed road, 200 past the start can run over the end, so the distance is wrapped
        // first.
        var frame = path.At(path.Closed ? path.Wrap(s) : s);
        car.Position = frame.Position;
        car.Rotation = MathUtil.LookRotation(frame.Forward, Vector3.UnitY);
        f.Test.Step();
        // The arrow is taken as the last triangle drawn.
        var arrow = map.markers!.Commands.Where(c => c.Kind == DrawKind.Triangle).Last();
        var at = map.ToMap(car.Position);
        var pointing = Vector2.Normalize(arrow.A - at);
        var along = Vector2.Normalize(map.ToMap(frame.Position + (frame.Forward * 30f)) - at);
        // A dot product of 0.97 allows about 14 degrees between the arrow and the road.
        Assert.True(Vector2.Dot(pointing, along) > 0.97f, $"arrow {pointing} road {along}");
        Assert.Equal(Minimap.PlayerColor, arrow.Color);
    }

    [Fact]
    public void Other_cars_show_as_dots_in_their_colour_until_they_are_gone()
    {
        var (f, map, _, root) = OnTrack("SCOTLAND", 1, 2);
        using var _f = f;
        var other = f.Host.Scenes.Active.CreateObject("Other");
        other.Transform.Position = root.Path!.Positions[5];
        var blue = new Color(40, 120, 255);
        map.AddCar(other.Transform, blue);
        // Adding the same car twice must still give one entry and one dot.
        map.AddCar(other.Transform, blue);
        f.Test.Step();
        Assert.Equal(1, map.OtherCars);
        var dot = map.markers!.Commands.Single(c => c.Kind == DrawKind.Disc && c.Color == blue);
        Assert.Equal(map.ToMap(other.Transform.Position), dot.A);

        f.Host.Destroy(other);
        f.Test.Step(2);
        Assert.Equal(0, map.OtherCars);
        Assert.DoesNotContain(map.markers.Commands, c => c.Color == blue);
    }

    [Fact]
    public void Away_from_a_track_there_is_no_map()
    {
        using var d = new DrivingFixture();
        // The search includes inactive objects, because the map is expected to be switched off
        // here.
        var map = d.Car.GetComponentInChildren<Minimap>(true)!;
        Assert.False(map.GameObject.ActiveSelf);
        Assert.Empty(map.Line);
    }
}

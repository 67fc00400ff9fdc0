using System.Numerics;

namespace Crestline.Engine.UI;

/// <summary>What one <see cref="DrawCommand"/> draws.</summary>
public enum DrawKind
{
    /// <summary>A ring segment between two radii.</summary>
    Arc,

    /// <summary>A straight stroke of a given thickness.</summary>
    Line,

    /// <summary>A filled disc.</summary>
    Disc,

    /// <summary>A filled triangle.</summary>
    Triangle,

    /// <summary>Connected strokes through a list of points.</summary>
    Polyline,

    /// <summary>A filled convex polygon: a fan of triangles around its first point.</summary>
    Fan,

    /// <summary>A filled triangle strip: the points alternate between the two edges of a band (an area under a curve).</summary>
    Strip,
}

/// <summary>
/// One shape of a <see cref="Drawing"/>, in the drawing's own reference pixels (origin at its top
/// left corner, x right, y down). Angles are degrees clockwise from straight up, as on a dial.
/// </summary>
public readonly record struct DrawCommand
{
    /// <summary>What is drawn.</summary>
    public DrawKind Kind { get; init; }

    /// <summary>Fill or stroke colour.</summary>
    public Color Color { get; init; }

    /// <summary>Centre of an arc or disc, start of a line, first corner of a triangle.</summary>
    public Vector2 A { get; init; }

    /// <summary>End of a line, second corner of a triangle.</summary>
    public Vector2 B { get; init; }

    /// <summary>Third corner of a triangle.</summary>
    public Vector2 C { get; init; }

    /// <summary>Inner radius of an arc; radius of a disc.</summary>
    public float Radius0 { get; init; }

    /// <summary>Outer radius of an arc.</summary>
    public float Radius1 { get; init; }

    /// <summary>Where an arc starts, degrees clockwise from up.</summary>
    public float Angle0 { get; init; }

    /// <summary>Where an arc ends, degrees clockwise from up (greater than <see cref="Angle0"/>).</summary>
    public float Angle1 { get; init; }

    /// <summary>Stroke width of a line or polyline.</summary>
    public float Thickness { get; init; }

    /// <summary>Points of a polyline, fan or strip (shared, not copied: the owner keeps them).</summary>
    public Vector2[]? Points { get; init; }

    /// <summary>How many of <see cref="Points"/> are used.</summary>
    public int Count { get; init; }

    /// <summary>Whether a polyline joins its last point back to the first.</summary>
    public bool Closed { get; init; }
}

/// <summary>
/// A picture made of arcs, strokes, discs and filled shapes inside the element's rectangle, for
/// gauges, needles, maps, charts and the prize wheel, turned by <see cref="Rotation"/> about its
/// centre. Whoever owns it rewrites the list when the picture changes; the window draws what the
/// list holds each frame. It only informs: it never catches the pointer.
/// </summary>
public class Drawing : UIElement
{
    private readonly List<DrawCommand> commands = new();

    /// <summary>The shapes, in drawing order (later ones on top).</summary>
    public IReadOnlyList<DrawCommand> Commands => commands;

    /// <summary>Turn of the whole picture about the element's centre, degrees, counter-clockwise on the screen.</summary>
    public float Rotation { get; set; }

    /// <summary>Raised by every change to the shapes (not by a turn); whoever reads the picture sees when it was redrawn.</summary>
    public int Version { get; private set; }

    /// <summary>Empties the picture.</summary>
    public void Clear()
    {
        commands.Clear();
        Version++;
    }

    /// <summary>A ring segment from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/> (clockwise from up) between two radii.</summary>
    public void Arc(Vector2 centre, float innerRadius, float outerRadius, float fromDegrees, float toDegrees, Color color)
    {
        if (toDegrees <= fromDegrees || outerRadius <= innerRadius)
        {
            return;
        }

        Add(new DrawCommand { Kind = DrawKind.Arc, Color = color, A = centre, Radius0 = innerRadius, Radius1 = outerRadius, Angle0 = fromDegrees, Angle1 = toDegrees });
    }

    /// <summary>A stroke from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        Add(new DrawCommand { Kind = DrawKind.Line, Color = color, A = from, B = to, Thickness = thickness });

    /// <summary>A filled disc.</summary>
    public void Disc(Vector2 centre, float radius, Color color) =>
        Add(new DrawCommand { Kind = DrawKind.Disc, Color = color, A = centre, Radius0 = radius });

    /// <summary>A filled triangle; the corners may come in either winding.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        Add(new DrawCommand { Kind = DrawKind.Triangle, Color = color, A = a, B = b, C = c });

    /// <summary>Strokes through the first <paramref name="count"/> points; the array is kept, not copied.</summary>
    public void Polyline(Vector2[] points, int count, float thickness, Color color, bool closed = false)
    {
        if (count < 2)
        {
            return;
        }

        Add(new DrawCommand { Kind = DrawKind.Polyline, Color = color, Points = points, Count = Math.Min(count, points.Length), Thickness = thickness, Closed = closed });
    }

    /// <summary>A filled convex polygon through <paramref name="points"/> (either winding); the array is kept, not copied.</summary>
    public void Fan(Vector2[] points, Color color)
    {
        if (points.Length < 3)
        {
            return;
        }

        Add(new DrawCommand { Kind = DrawKind.Fan, Color = color, Points = points, Count = points.Length });
    }

    /// <summary>A filled band: each point and the two before it make a triangle (either winding); the array is kept, not copied.</summary>
    public void Strip(Vector2[] points, Color color)
    {
        if (points.Length < 3)
        {
            return;
        }

        Add(new DrawCommand { Kind = DrawKind.Strip, Color = color, Points = points, Count = points.Length });
    }

    private void Add(in DrawCommand command)
    {
        commands.Add(command);
        Version++;
    }

    /// <summary>The point at <paramref name="degrees"/> (clockwise from up) and <paramref name="radius"/> from <paramref name="centre"/>.</summary>
    public static Vector2 OnCircle(Vector2 centre, float radius, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return new Vector2(centre.X + (MathF.Sin(r) * radius), centre.Y - (MathF.Cos(r) * radius));
    }
}

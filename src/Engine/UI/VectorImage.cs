using System.Numerics;

namespace Crestline.Engine.UI;

/// <summary>How a <see cref="VectorShape"/>'s points are drawn.</summary>
public enum VectorShapeKind
{
    /// <summary>A polyline through the points, <see cref="VectorShape.Thickness"/> reference pixels wide.</summary>
    Line,

    /// <summary>A filled convex polygon: a fan around the first point.</summary>
    Fan,

    /// <summary>A filled triangle strip: points alternate between the two edges of the band (an area under a curve).</summary>
    Strip,
}

/// <summary>One shape of a <see cref="VectorImage"/>: points in the element's own reference pixels (0,0 at its top-left corner, y down).</summary>
/// <param name="Kind">How the points are drawn.</param>
/// <param name="Points">The points, in the element's reference pixels.</param>
/// <param name="Color">Fill or line colour.</param>
/// <param name="Thickness">Line width in reference pixels (lines only).</param>
public sealed record VectorShape(VectorShapeKind Kind, Vector2[] Points, Color Color, float Thickness = 2f);

/// <summary>
/// A picture drawn from lines and filled shapes (charts, dials), turned by <see cref="Rotation"/>
/// about its centre. It only informs: it never catches the pointer.
/// </summary>
public class VectorImage : UIElement
{
    /// <summary>The shapes, drawn in order (later ones on top).</summary>
    public List<VectorShape> Shapes { get; } = new();

    /// <summary>Turn about the element's centre, degrees, counter-clockwise on the screen.</summary>
    public float Rotation { get; set; }

    /// <summary>Raised by <see cref="MarkChanged"/>; a renderer caching the shapes redraws them.</summary>
    public int Version { get; private set; }

    /// <summary>Call after changing <see cref="Shapes"/> in place.</summary>
    public void MarkChanged() => Version++;
}

using System.Numerics;
using Crestline.Engine.UI;
using Raylib_cs;
using EColor = Crestline.Engine.UI.Color;
using RColor = Raylib_cs.Color;

namespace Crestline.Desktop.UI;

/// <summary>
/// Draws a <see cref="Drawing"/>'s shapes with Raylib's 2D calls. Positions follow the window's
/// scale on each axis; radii and stroke widths follow the height, as text does, so dials stay round.
/// A turned drawing is turned in its own reference pixels, about its centre, before the scale.
/// </summary>
internal sealed class DrawingPainter
{
    private Vector2[] buffer = new Vector2[64];

    public unsafe void Draw(Drawing d, Rect r, float sx, float sy)
    {
        var origin = new Vector2(r.X, r.Y);
        var centre = new Vector2(r.Width / 2, r.Height / 2);
        var turn = d.Rotation;
        var (sin, cos) = MathF.SinCos(-turn * MathF.PI / 180f);
        Vector2 P(Vector2 p)
        {
            if (turn != 0f)
            {
                var q = p - centre;
                p = new Vector2((q.X * cos) - (q.Y * sin), (q.X * sin) + (q.Y * cos)) + centre;
            }

            return new((origin.X + p.X) * sx, (origin.Y + p.Y) * sy);
        }

        foreach (var c in d.Commands)
        {
            if (c.Color.A == 0)
            {
                continue;
            }

            var color = C(c.Color);
            switch (c.Kind)
            {
                case DrawKind.Arc:
                    {
                        var outer = c.Radius1 * sy;
                        var span = c.Angle1 - c.Angle0;

                        // About one segment per 3 degrees, more on big dials.
                        var segments = Math.Clamp((int)(span / 3f * Math.Max(1f, outer / 150f)), 2, 360);
                        Raylib.DrawRing(P(c.A), c.Radius0 * sy, outer, c.Angle0 - turn - 90f, c.Angle1 - turn - 90f, segments, color);
                        break;
                    }

                case DrawKind.Line:
                    Raylib.DrawLineEx(P(c.A), P(c.B), Math.Max(1f, c.Thickness * sy), color);
                    break;
                case DrawKind.Disc:
                    Raylib.DrawCircleV(P(c.A), c.Radius0 * sy, color);
                    break;
                case DrawKind.Triangle:
                    Fill(P(c.A), P(c.B), P(c.C), color);
                    break;
                case DrawKind.Fan when c.Points is { } pts:
                    {
                        var n = Math.Min(c.Count, pts.Length);
                        var first = P(pts[0]);
                        for (var i = 2; i < n; i++)
                        {
                            Fill(first, P(pts[i - 1]), P(pts[i]), color);
                        }

                        break;
                    }

                case DrawKind.Strip when c.Points is { } pts:
                    {
                        var n = Math.Min(c.Count, pts.Length);
                        for (var i = 2; i < n; i++)
                        {
                            Fill(P(pts[i - 2]), P(pts[i - 1]), P(pts[i]), color);
                        }

                        break;
                    }

                case DrawKind.Polyline when c.Points is { } pts:
                    {
                        var n = Math.Min(c.Count, pts.Length);
                        var total = c.Closed ? n + 2 : n;
                        if (buffer.Length < total)
                        {
                            buffer = new Vector2[total * 2];
                        }

                        for (var i = 0; i < n; i++)
                        {
                            buffer[i] = P(pts[i]);
                        }

                        if (c.Closed)
                        {
                            // Round the loop once more so the seam gets a proper joint.
                            buffer[n] = buffer[0];
                            buffer[n + 1] = buffer[1];
                        }

                        fixed (Vector2* p = buffer)
                        {
                            Raylib.DrawSplineLinear(p, total, Math.Max(1f, c.Thickness * sy), color);
                        }

                        break;
                    }
            }
        }
    }

    // Raylib fills counter-clockwise corners only (on a y-down screen): the shapes come in either winding.
    private static void Fill(Vector2 a, Vector2 b, Vector2 e, RColor color)
    {
        var cross = ((b.X - a.X) * (e.Y - a.Y)) - ((b.Y - a.Y) * (e.X - a.X));
        if (cross > 0)
        {
            (b, e) = (e, b);
        }

        Raylib.DrawTriangle(a, b, e, color);
    }

    private static RColor C(EColor c) => new(c.R, c.G, c.B, c.A);
}

using System.Globalization;
using System.Numerics;

namespace Crestline.Game.Content.Tracks;

/// <summary>Ways of writing a centre-line sketch down: a point list, or a road-book of straights and bends.</summary>
public static class Sketch
{
    /// <summary>Points from x, z pairs.</summary>
    public static Vector2[] Points(params float[] xz)
    {
        if (xz.Length % 2 != 0)
        {
            throw new ArgumentException("points come as x, z pairs", nameof(xz));
        }

        var pts = new Vector2[xz.Length / 2];
        for (var i = 0; i < pts.Length; i++)
        {
            pts[i] = new Vector2(xz[2 * i], xz[(2 * i) + 1]);
        }

        return pts;
    }

    /// <summary>
    /// A road-book, as a surveyor writes it: "S120" a straight of 120 m, "L60:90" a left bend of
    /// radius 60 m through 90 degrees, "R45:110" a right bend. Returns a point every
    /// <paramref name="step"/> metres or so, starting at the origin heading along +z.
    /// </summary>
    public static Vector2[] RoadBook(string book, float step = 20f)
    {
        var pts = new List<Vector2> { Vector2.Zero };
        var pos = Vector2.Zero;
        var heading = 0f;
        foreach (var token in book.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kind = token[0];
            if (kind == 'S')
            {
                var length = float.Parse(token[1..], CultureInfo.InvariantCulture);
                var n = Math.Max(1, (int)MathF.Round(length / step));
                for (var i = 0; i < n; i++)
                {
                    pos += new Vector2(MathF.Sin(heading), MathF.Cos(heading)) * (length / n);
                    pts.Add(pos);
                }

                continue;
            }

            if (kind is not ('L' or 'R'))
            {
                throw new FormatException($"road-book entry '{token}' is not S, L or R");
            }

            var parts = token[1..].Split(':');
            var radius = float.Parse(parts[0], CultureInfo.InvariantCulture);
            var turn = float.Parse(parts[1], CultureInfo.InvariantCulture) * MathF.PI / 180f;
            var arc = radius * turn;
            var steps = Math.Max(2, (int)MathF.Round(arc / step));
            var sign = kind == 'R' ? 1f : -1f;
            for (var i = 0; i < steps; i++)
            {
                // Chord of each step taken at its middle heading, so the bend keeps its radius.
                var half = sign * turn / steps / 2f;
                heading += half;
                var chord = 2f * radius * MathF.Sin(turn / steps / 2f);
                pos += new Vector2(MathF.Sin(heading), MathF.Cos(heading)) * chord;
                heading += half;
                pts.Add(pos);
            }
        }

        return pts.ToArray();
    }
}

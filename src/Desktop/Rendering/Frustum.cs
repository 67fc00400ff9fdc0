/*
 * Tests spheres against a view volume. From cuts six inward-facing planes out of the matrix, and
 * both tests compare the centre's signed distance to them through Side.
 */
using System.Numerics;

namespace Crestline.Desktop.Rendering;

/// <summary>The six planes of a view-projection (column-vector form), for sphere tests.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 p0;
    private readonly Vector4 p1;
    private readonly Vector4 p2;
    private readonly Vector4 p3;
    private readonly Vector4 p4;
    private readonly Vector4 p5;

    private Frustum(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, Vector4 p4, Vector4 p5)
    {
        this.p0 = p0;
        this.p1 = p1;
        this.p2 = p2;
        this.p3 = p3;
        this.p4 = p4;
        this.p5 = p5;
    }

    public static Frustum From(Matrix4x4 m)
    {
        var r0 = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var r1 = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var r2 = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var r3 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        // Row r3 gives clip w, so -w <= x <= w becomes r3 + r0 >= 0 and r3 - r0 >= 0; y and z
        // follow alike.
        return new Frustum(N(r3 + r0), N(r3 - r0), N(r3 + r1), N(r3 - r1), N(r3 + r2), N(r3 - r2));
    }

    /// <summary>True when the whole sphere lies inside.</summary>
    public bool Contains(Vector3 centre, float radius) =>
        Side(p0, centre, -radius) && Side(p1, centre, -radius) && Side(p2, centre, -radius)
        && Side(p3, centre, -radius) && Side(p4, centre, -radius) && Side(p5, centre, -radius);

    /// <summary>
    /// Can also pass a sphere just outside a corner, since each plane is tested alone.
    /// </summary>
    public bool Intersects(Vector3 centre, float radius) =>
        Side(p0, centre, radius) && Side(p1, centre, radius) && Side(p2, centre, radius)
        && Side(p3, centre, radius) && Side(p4, centre, radius) && Side(p5, centre, radius);

    /// <summary>
    /// At distance -2, radius 3 passes (-2 &gt;= -3); Contains negates it, needing distance &gt;=
    /// 3.
    /// </summary>
    private static bool Side(Vector4 p, Vector3 c, float radius) => (p.X * c.X) + (p.Y * c.Y) + (p.Z * c.Z) + p.W >= -radius;

    private static Vector4 N(Vector4 p)
    {
        // W is scaled too, otherwise Side's sum would not be a distance comparable with the
        // radius.
        var len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }
}

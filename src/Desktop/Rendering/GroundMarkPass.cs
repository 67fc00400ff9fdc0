using Crestline.Engine.Rendering;
using Raylib_cs;
using Camera = Crestline.Engine.Rendering.Camera;

namespace Crestline.Desktop.Rendering;

/// <summary>
/// The ground marks a camera sees, as dark quads blended over the road: depth-tested against it,
/// writing no depth, and only within <see cref="MaxDistance"/> metres, where they still show.
/// </summary>
internal sealed class GroundMarkPass
{
    private const int RlQuads = 0x0007;

    /// <summary>Beyond this a tyre mark is a few pixels wide at most.</summary>
    public const float MaxDistance = 160f;

    /// <summary>Pieces drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    public void Draw(GroundMarks marks, Camera cam)
    {
        Drawn = 0;
        if (marks.Count == 0)
        {
            return;
        }

        var eye = cam.Transform.Position;
        var ahead = cam.Transform.Forward;
        const float far2 = MaxDistance * MaxDistance;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlQuads);
        for (var i = 0; i < marks.Count; i++)
        {
            ref readonly var m = ref marks[i];
            var k = marks.Strength(m);
            if (k <= 0f)
            {
                continue;
            }

            // Far off, or well behind the camera: nothing to see.
            var d = m.StartLeft - eye;
            if ((d.X * d.X) + (d.Z * d.Z) > far2 || System.Numerics.Vector3.Dot(d, ahead) < -4f)
            {
                continue;
            }

            Rlgl.Color4ub(m.Color.R, m.Color.G, m.Color.B, (byte)(m.Color.A * k));
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex3f(m.StartLeft.X, m.StartLeft.Y, m.StartLeft.Z);
            Rlgl.Vertex3f(m.StartRight.X, m.StartRight.Y, m.StartRight.Z);
            Rlgl.Vertex3f(m.EndRight.X, m.EndRight.Y, m.EndRight.Z);
            Rlgl.Vertex3f(m.EndLeft.X, m.EndLeft.Y, m.EndLeft.Z);
            Drawn++;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }
}

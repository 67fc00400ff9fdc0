using System.Numerics;
using Raylib_cs;
using EColor = Crestline.Engine.UI.Color;

namespace Crestline.Desktop.Rendering;

/// <summary>Small GL steps the passes of the scene share.</summary>
internal static unsafe class GlDraw
{
    /// <summary>Draws each chunk of an uploaded mesh with whatever shader is bound.</summary>
    public static void DrawChunks(Raylib_cs.Mesh[] chunks)
    {
        foreach (var c in chunks)
        {
            if (Rlgl.EnableVertexArray(c.VaoId))
            {
                RlNative.DrawElements(c.TriangleCount * 3);
            }
        }
    }

    public static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    public static void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);

    public static Vector3 Rgb(EColor c, float scale = 1f) => new Vector3(c.R, c.G, c.B) / 255f * scale;
}

/*
 * Draws particles through rlgl's immediate mode, each as four vertices textured with one radial
 * gradient that the constructor uploads and Dispose releases. Construction, Draw and Dispose all
 * need a live graphics context. Draw changes global rlgl state, so it flushes the batch on both
 * sides of its own quads.
 */
using Crestline.Engine.Rendering;
using Raylib_cs;
using Camera = Crestline.Engine.Rendering.Camera;

namespace Crestline.Desktop.Rendering;

/// <summary>The particles of every emitter a camera sees, as soft round quads facing it, blended over the picture without writing depth.</summary>
internal sealed class ParticlePass : IDisposable
{
    private const int RlQuads = 0x0007;

    private readonly Texture2D puff;

    public ParticlePass()
    {
        // White that fades only in alpha, 255 at the centre to 0 at the rim, so the vertex colour
        // alone sets the tint.
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        puff = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(puff, TextureFilter.Bilinear);
    }

    public void Draw(RenderWorld world, Camera cam)
    {
        if (world.Emitters.Count == 0)
        {
            return;
        }

        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        // rlgl defers drawing until a flush; geometry already queued must go out before the depth
        // mask changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(puff.Id);
        Rlgl.Begin(RlQuads);
        foreach (var e in world.Emitters)
        {
            if (!cam.SeesLayer(e.GameObject.Layer))
            {
                continue;
            }

            foreach (var p in e.Particles)
            {
                // Half the size, since corners are offset from the centre: size 2 reaches 1 each
                // way along the camera's axes.
                var s = e.SizeAt(p) / 2f;
                var c = e.ColorAt(p);
                var a = p.Position - (right * s) - (up * s);
                var b = p.Position + (right * s) - (up * s);
                var d = p.Position + (right * s) + (up * s);
                var f = p.Position - (right * s) + (up * s);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 1);
                Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(1, 1);
                Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1, 0);
                Rlgl.Vertex3f(d.X, d.Y, d.Z);
                Rlgl.TexCoord2f(0, 0);
                Rlgl.Vertex3f(f.X, f.Y, f.Z);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        // Flushes while depth writes are still off; re-enabling them first would let the queued
        // quads write depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void Dispose() => Raylib.UnloadTexture(puff);
}

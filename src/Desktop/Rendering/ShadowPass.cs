using System.Numerics;
using Crestline.Engine.Rendering;
using Raylib_cs;
using Camera = Crestline.Engine.Rendering.Camera;

namespace Crestline.Desktop.Rendering;

/// <summary>
/// The sun's depth map for medium quality and up: the shadow casters near the camera drawn from
/// the sun into a square depth texture that the lit shader looks up.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    private readonly GpuMeshes meshes;
    private readonly Shader depth;
    private readonly int depthMvp;
    private uint shadowFbo;
    private uint shadowTex;
    private int shadowSize;

    public ShadowPass(GpuMeshes meshes)
    {
        this.meshes = meshes;
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthMvp = Raylib.GetShaderLocation(depth, "mvp");
    }

    /// <summary>The depth texture of the last map drawn; 0 before the first.</summary>
    public uint Texture => shadowTex;

    /// <summary>Texels along a side of the map; 0 before the first.</summary>
    public int Size => shadowSize;

    /// <summary>Sun shadow maps are for medium quality and up; the default draws contact shadows under the cars.</summary>
    public static bool On(RenderSettings settings, Light? sun) => sun is { Shadows: true } && settings.ShadowDistance > 0 && settings.QualityLevel >= 1;

    /// <summary>Draws the shadow casters near the camera into the sun's depth map; returns the map's view-projection.</summary>
    public Matrix4x4 Render(RenderWorld world, RenderSettings settings, Camera cam, Vector3 sunDir)
    {
        var size = settings.QualityLevel >= 2 ? 2048 : 1536;
        EnsureShadowTarget(size);
        var range = Math.Max(5f, settings.ShadowDistance);

        // Centre the map ahead of the camera so the shadows in view get the detail.
        var centre = cam.Transform.Position + (cam.Transform.Forward * range * 0.5f);
        var texel = range * 2f / size;
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lightRight = Vector3.Normalize(Vector3.Cross(up, sunDir));
        var lightUp = Vector3.Cross(sunDir, lightRight);

        // Snap to whole texels so shadows do not shimmer as the camera moves.
        var cx = MathF.Round(Vector3.Dot(centre, lightRight) / texel) * texel;
        var cy = MathF.Round(Vector3.Dot(centre, lightUp) / texel) * texel;
        var cz = Vector3.Dot(centre, sunDir);
        var eye = (lightRight * cx) + (lightUp * cy) + (sunDir * (cz - 200f));
        var view = new Matrix4x4(
            lightRight.X, lightRight.Y, lightRight.Z, -Vector3.Dot(lightRight, eye),
            lightUp.X, lightUp.Y, lightUp.Z, -Vector3.Dot(lightUp, eye),
            -sunDir.X, -sunDir.Y, -sunDir.Z, Vector3.Dot(sunDir, eye),
            0, 0, 0, 1);
        const float near = 1f;
        const float far = 400f;
        var proj = new Matrix4x4(
            1f / range, 0, 0, 0,
            0, 1f / range, 0, 0,
            0, 0, -2f / (far - near), -(far + near) / (far - near),
            0, 0, 0, 1);
        var lightVP = Matrix4x4.Multiply(proj, view);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(depth.Id);
        var camPos = cam.Transform.Position;
        var reach = range * 1.6f;
        foreach (var r in world.Renderers)
        {
            // Merged scenery casts from its own meshes: a batch holds casters and others alike.
            if (!r.CastShadows || r.Mesh is null || r.Material is { Transparent: true } or { Unlit: true })
            {
                continue;
            }

            var b = r.WorldBounds;
            var radius = b.Size.Length() / 2f;
            if (Vector3.Distance(b.Center, camPos) - radius > reach || radius > range * 4f)
            {
                // Far casters, and huge ones like the terrain itself, are left out.
                continue;
            }

            Rlgl.SetUniformMatrix(depthMvp, Matrix4x4.Multiply(lightVP, Matrix4x4.Transpose(r.Transform.LocalToWorld)));
            GlDraw.DrawChunks(meshes.Get(r.Mesh));
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        return lightVP;
    }

    private void EnsureShadowTarget(int size)
    {
        if (shadowFbo != 0 && shadowSize == size)
        {
            return;
        }

        if (shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(shadowFbo);
            Rlgl.UnloadTexture(shadowTex);
        }

        shadowFbo = Rlgl.LoadFramebuffer();
        shadowTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        shadowSize = size;
        Rlgl.TextureParameters(shadowTex, 0x2801, 0x2601); // GL_TEXTURE_MIN_FILTER, GL_LINEAR
        Rlgl.TextureParameters(shadowTex, 0x2800, 0x2601); // GL_TEXTURE_MAG_FILTER
    }

    public void Dispose()
    {
        if (shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(shadowFbo);
            Rlgl.UnloadTexture(shadowTex);
        }

        Raylib.UnloadShader(depth);
    }
}

/*
 * Paints the sky as a dome mesh centred on the eye, then blends a fan of rings facing the sun over
 * it. The constructor loads both shaders, looks up their uniform locations and fetches both meshes
 * once; each Draw only sets uniforms and render state and reuses them. Matrices are in
 * column-vector form, so in a product the right-hand factor acts first. Draw writes no depth, so
 * it must run before the scene that is to cover the sky.
 */
using System.Numerics;
using Crestline.Engine.Rendering;
using Raylib_cs;
using static Crestline.Desktop.Rendering.GlDraw;
using Camera = Crestline.Engine.Rendering.Camera;

namespace Crestline.Desktop.Rendering;

/// <summary>
/// The sky behind a camera's picture: a gradient dome around the eye (zenith, horizon, ground,
/// mixed towards the fog colour) and the sun's glow added over it.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private readonly Shader sky;
    private readonly Shader sun;
    private readonly SkyLocations loc;
    private readonly Raylib_cs.Mesh[] skyDome;
    private readonly Raylib_cs.Mesh[] sunFan;

    public SkyPass(GpuMeshes meshes)
    {
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.ColourFragment);
        sun = Raylib.LoadShaderFromMemory(Shaders.SunVertex, Shaders.ColourFragment);
        loc = new SkyLocations(sky, sun);
        // Both mesh arrays are kept for the life of the pass and drawn again on each call, so they
        // must stay loaded until the last Draw.
        skyDome = meshes.Get(SkyDome(), pinned: true);
        sunFan = meshes.Get(SunFan(), pinned: true);
    }

    /// <summary>Draws the sky over the whole viewport without depth; leaves culling off, blending and depth on.</summary>
    public void Draw(SceneEnvironment? env, Camera cam, Matrix4x4 view, Matrix4x4 proj, Vector3 sunDir, Vector3 sunColor, Vector3 fogColor, float fogAmount, Action<string>? probe)
    {
        // A dome around the eye, between the clip planes, written without depth.
        var radius = Math.Clamp((cam.NearClipPlane + cam.FarClipPlane) / 2f, cam.NearClipPlane * 2f, 50f);
        // Zeroing the translation column leaves only the camera's rotation, so the dome stays
        // centred on the eye wherever the camera moves.
        var rotOnly = view;
        rotOnly.M14 = 0;
        rotOnly.M24 = 0;
        rotOnly.M34 = 0;
        var skyVP = Matrix4x4.Multiply(proj, rotOnly);
        // Flushes what raylib has queued, so that it is drawn under the old state and not the one
        // set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        // The eye is inside the dome, so culling is off and the winding of its triangles does not
        // matter.
        Rlgl.DisableBackfaceCulling();

        Rlgl.EnableShader(sky.Id);
        SetVec3(loc.Top, env is not null ? Rgb(env.SkyTopColor) : new Vector3(0.27f, 0.47f, 0.78f));
        SetVec3(loc.Horizon, env is not null ? Rgb(env.SkyHorizonColor) : new Vector3(0.73f, 0.82f, 0.92f));
        SetVec3(loc.Ground, env is not null ? Rgb(env.GroundColor) : new Vector3(0.35f, 0.34f, 0.31f));
        SetVec3(loc.FogColor, fogColor);
        SetFloat(loc.FogAmount, fogAmount);
        Rlgl.SetUniformMatrix(loc.Mvp, Matrix4x4.Multiply(skyVP, Matrix4x4.CreateScale(radius)));
        DrawChunks(skyDome);
        probe?.Invoke("sky dome");

        // The sun's fan is added over the sky, when it is anywhere near the view.
        var toSun = -sunDir;
        var forward = cam.Transform.Forward;
        // With unit vectors, -0.2 is about 101 degrees between view direction and sun. The fan
        // reaches 40 degrees from the sun, so at the cut-off its nearest edge is still some 61
        // degrees off the view's centre.
        if (Vector3.Dot(toSun, forward) > -0.2f)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Additive);
            Rlgl.EnableShader(sun.Id);
            var basis = Basis(toSun);
            SetVec3(loc.SunDir, sunDir);
            SetVec3(loc.SunColor, sunColor);
            SetFloat(loc.SunFogAmount, fogAmount);
            Rlgl.SetUniformMatrix(loc.SunModel, basis);
            // The fan is scaled first, then turned from +z to the sun, then projected; matModel
            // above gets the turn alone.
            Rlgl.SetUniformMatrix(loc.SunMvp, Matrix4x4.Multiply(skyVP, Matrix4x4.Multiply(basis, Matrix4x4.CreateScale(radius))));
            DrawChunks(sunFan);
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        // Repeated outside the branch because blending was switched off for the dome and stays off
        // when the sun is skipped.
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Frees only the shaders loaded here; the meshes came from GpuMeshes and are left to it.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadShader(sky);
        Raylib.UnloadShader(sun);
    }

    /// <summary>Rotation (column-vector form) taking +z to <paramref name="f"/>.</summary>
    private static Matrix4x4 Basis(Vector3 f)
    {
        // Within about 8 degrees of vertical, the cross product with Y shrinks towards zero and
        // could not be normalised reliably, so X takes over as the helper axis.
        var up = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        // Already unit length, since f must be a unit vector and r is perpendicular to it. For f =
        // +z, r is +x and u is +y, which gives the identity.
        var u = Vector3.Cross(f, r);
        return new Matrix4x4(
            r.X, u.X, f.X, 0,
            r.Y, u.Y, f.Y, 0,
            r.Z, u.Z, f.Z, 0,
            0, 0, 0, 1);
    }

    /// <summary>A unit dome with its rings close together near the horizon, where the sky's colour changes fastest.</summary>
    private static Engine.Rendering.Mesh SkyDome()
    {
        float[] elevations = { -90, -25, -8, -2, 0, 2, 5, 10, 18, 30, 48, 70, 90 };
        const int segments = 16;
        var pos = new List<Vector3>();
        var idx = new List<int>();
        foreach (var e in elevations)
        {
            var a = e * MathF.PI / 180f;
            // The inclusive bound gives 17 vertices a ring, the last repeating the first, so the
            // index loop needs no wrap-around.
            for (var s = 0; s <= segments; s++)
            {
                var az = s * MathF.Tau / segments;
                pos.Add(new Vector3(MathF.Cos(a) * MathF.Cos(az), MathF.Sin(a), MathF.Cos(a) * MathF.Sin(az)));
            }
        }

        for (var ring = 0; ring < elevations.Length - 1; ring++)
        {
            for (var s = 0; s < segments; s++)
            {
                // For ring 1, s 0: a = 17 and b = 34, giving triangles 17, 34, 18 and 18, 34, 35.
                var a = (ring * (segments + 1)) + s;
                var b = a + segments + 1;
                idx.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            }
        }

        return new Engine.Rendering.Mesh("SkyDome", pos.ToArray(), idx.ToArray());
    }

    /// <summary>Rings around +z out to the edge of the sun's glow, close together over its disc.</summary>
    private static Engine.Rendering.Mesh SunFan()
    {
        // Degrees away from +z. The first ring is 12 coinciding vertices at (0, 0, 1), so one
        // triangle of each innermost quad has no area.
        float[] angles = { 0, 0.8f, 1.6f, 2.4f, 3.5f, 6, 11, 19, 29, 40 };
        const int segments = 12;
        var pos = new List<Vector3>();
        var idx = new List<int>();
        foreach (var deg in angles)
        {
            var a = deg * MathF.PI / 180f;
            for (var s = 0; s < segments; s++)
            {
                var az = s * MathF.Tau / segments;
                pos.Add(new Vector3(MathF.Sin(a) * MathF.Cos(az), MathF.Sin(a) * MathF.Sin(az), MathF.Cos(a)));
            }
        }

        for (var ring = 0; ring < angles.Length - 1; ring++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = (ring * segments) + s;
                // Rings here have no repeated vertex, so the last segment wraps: for ring 0, s 11,
                // a = 11, a1 = 0, b = 23 and b1 = 12.
                var a1 = (ring * segments) + ((s + 1) % segments);
                var b = a + segments;
                var b1 = a1 + segments;
                idx.AddRange(new[] { a, b, a1, a1, b, b1 });
            }
        }

        return new Engine.Rendering.Mesh("SunFan", pos.ToArray(), idx.ToArray());
    }

    /// <summary>
    /// Locations belong to one shader program, so mvp and fogAmount, which both shaders use, are
    /// looked up and kept separately for each.
    /// </summary>
    private sealed class SkyLocations
    {
        public SkyLocations(Shader sky, Shader sun)
        {
            Mvp = Raylib.GetShaderLocation(sky, "mvp");
            Top = Raylib.GetShaderLocation(sky, "skyTop");
            Horizon = Raylib.GetShaderLocation(sky, "skyHorizon");
            Ground = Raylib.GetShaderLocation(sky, "skyGround");
            FogColor = Raylib.GetShaderLocation(sky, "fogColor");
            FogAmount = Raylib.GetShaderLocation(sky, "fogAmount");
            SunMvp = Raylib.GetShaderLocation(sun, "mvp");
            SunModel = Raylib.GetShaderLocation(sun, "matModel");
            SunDir = Raylib.GetShaderLocation(sun, "sunDir");
            SunColor = Raylib.GetShaderLocation(sun, "sunColor");
            SunFogAmount = Raylib.GetShaderLocation(sun, "fogAmount");
        }

        public int Mvp { get; }

        public int Top { get; }

        public int Horizon { get; }

        public int Ground { get; }

        public int FogColor { get; }

        public int FogAmount { get; }

        public int SunMvp { get; }

        public int SunModel { get; }

        public int SunDir { get; }

        public int SunColor { get; }

        public int SunFogAmount { get; }
    }
}

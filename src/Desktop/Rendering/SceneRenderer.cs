using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Raylib_cs;
using Camera = Crestline.Engine.Rendering.Camera;
using EColor = Crestline.Engine.UI.Color;
using EMaterial = Crestline.Engine.Rendering.Material;
using Transform = Crestline.Engine.Transform;

namespace Crestline.Desktop.Rendering;

/// <summary>
/// Draws the render world of a host through Raylib: for each camera in depth order its sky,
/// its lit meshes (sun, ambient, specular, fog, sun shadows) and its particles, inside its viewport.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int RlQuads = 0x0007;

    private readonly GpuMeshes meshes = new();
    private readonly Shader lit;
    private readonly Shader depth;
    private readonly Shader sky;
    private readonly Raylib_cs.Material litMaterial;
    private readonly Raylib_cs.Material depthMaterial;
    private readonly Raylib_cs.Material skyMaterial;
    private readonly Raylib_cs.Mesh skyDome;
    private readonly Texture2D puff;
    private readonly Locations loc;
    private readonly List<(MeshRenderer R, float Dist)> transparent = new();
    private readonly List<(MeshRenderer R, float Dist)> opaque = new();
    private uint shadowFbo;
    private uint shadowTex;
    private int shadowSize;
    private RenderTexture2D sceneTarget;
    private RenderTexture2D captureTarget;

    public SceneRenderer()
    {
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        skyMaterial = Raylib.LoadMaterialDefault();
        skyMaterial.Shader = sky;
        skyDome = meshes.Get(Primitives.Sphere(1f, 32, 16, "SkyDome"), pinned: true)[0];
        loc = new Locations(lit, sky);
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        puff = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(puff, TextureFilter.Bilinear);
    }

    /// <summary>Meshes drawn in the last frame, over all cameras.</summary>
    public int DrawCalls { get; private set; }

    public int Triangles { get; private set; }

    /// <summary>Called at the end of each drawing phase with its name, for profiling; null in the game.</summary>
    public Action<string>? Probe { get; set; }

    public void Render(GameHost host, int width, int height)
    {
        DrawCalls = 0;
        Triangles = 0;
        var world = RenderWorld.Of(host);
        var settings = RenderSettings.Of(host);
        var cameras = world.CamerasInDrawOrder();
        Raylib.ClearBackground(new Raylib_cs.Color(12, 14, 18, 255));
        if (cameras.Count == 0)
        {
            return;
        }

        // Below full scale the 3D picture is drawn smaller off screen and stretched over the window.
        var scale = settings.RenderScale;
        var scaled = MathF.Abs(scale - 1f) > 0.01f;
        var tw = scaled ? Math.Max(16, (int)(width * scale)) : width;
        var th = scaled ? Math.Max(16, (int)(height * scale)) : height;
        uint target = 0;
        if (scaled)
        {
            EnsureSceneTarget(tw, th);
            target = sceneTarget.Id;
            Raylib.BeginTextureMode(sceneTarget);
            Raylib.ClearBackground(new Raylib_cs.Color(12, 14, 18, 255));
        }

        var env = world.Environment;
        var sun = world.Sun;
        foreach (var cam in cameras)
        {
            var pr = cam.PixelRect(tw, th);
            if (pr.Width < 1 || pr.Height < 1)
            {
                continue;
            }

            DrawCamera(world, settings, env, sun, cam, pr, tw, th, target);
        }

        if (scaled)
        {
            Raylib.EndTextureMode();
            var tex = sceneTarget.Texture;
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Raylib_cs.Color.White);
        }

        meshes.EndFrame();
    }

    /// <summary>Draws one camera into an off-screen picture; RGB rows top to bottom.</summary>
    public byte[] Capture(GameHost host, Camera cam, int width, int height)
    {
        if (captureTarget.Id == 0 || captureTarget.Texture.Width != width || captureTarget.Texture.Height != height)
        {
            if (captureTarget.Id != 0)
            {
                Raylib.UnloadRenderTexture(captureTarget);
            }

            captureTarget = Raylib.LoadRenderTexture(width, height);
        }

        var world = RenderWorld.Of(host);
        Raylib.BeginTextureMode(captureTarget);
        Raylib.ClearBackground(new Raylib_cs.Color(12, 14, 18, 255));
        DrawCamera(world, RenderSettings.Of(host), world.Environment, world.Sun, cam, new Engine.UI.Rect(0, 0, width, height), width, height, captureTarget.Id);
        Raylib.EndTextureMode();

        var img = Raylib.LoadImageFromTexture(captureTarget.Texture);
        try
        {
            // GL hands the rows over bottom first.
            Raylib.ImageFlipVertical(ref img);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            var bytes = new byte[width * height * 3];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private void EnsureSceneTarget(int w, int h)
    {
        if (sceneTarget.Id != 0 && sceneTarget.Texture.Width == w && sceneTarget.Texture.Height == h)
        {
            return;
        }

        if (sceneTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(sceneTarget);
        }

        sceneTarget = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        meshes.Dispose();
        if (shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(shadowFbo);
            Rlgl.UnloadTexture(shadowTex);
        }

        if (sceneTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(sceneTarget);
        }

        if (captureTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(captureTarget);
        }

        Raylib.UnloadTexture(puff);
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(sky);
    }

    private static Vector3 Rgb(EColor c, float scale = 1f) => new Vector3(c.R, c.G, c.B) / 255f * scale;

    private static Matrix4x4 ModelMatrix(Transform t) => Matrix4x4.Transpose(t.LocalToWorld);

    private void DrawCamera(RenderWorld world, RenderSettings settings, SceneEnvironment? env, Light? sun, Camera cam, Engine.UI.Rect pr, int width, int height, uint target)
    {
        var aspect = pr.Width / pr.Height;
        var view = cam.ViewMatrixColumnMajor();
        var proj = cam.ProjectionMatrixColumnMajor(aspect);
        var camPos = cam.Transform.Position;

        var sunDir = sun is not null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
        var sunColor = sun is not null ? Rgb(sun.Color, sun.Intensity) : new Vector3(1f, 0.96f, 0.9f);
        var shadowsOn = sun is not null && sun.Shadows && settings.ShadowDistance > 0 && !cam.Orthographic;
        Matrix4x4 lightVP = Matrix4x4.Identity;
        if (shadowsOn)
        {
            lightVP = RenderShadowMap(world, settings, cam, sunDir);
            Probe?.Invoke("shadow map");
            if (target != 0)
            {
                // The shadow pass left the off-screen picture; go back to it.
                Rlgl.EnableFramebuffer(target);
            }
        }

        // Viewport in GL's bottom-left origin; scissor keeps clears inside it.
        var x = (int)pr.X;
        var y = (int)pr.Y;
        var w = (int)pr.Width;
        var h = (int)pr.Height;
        var dummy = new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective);
        Raylib.BeginMode3D(dummy);
        Rlgl.Viewport(x, height - y - h, w, h);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, height - y - h, w, h);

        var fogMode = env?.Fog ?? FogMode.None;
        var fogColor = env is not null ? Rgb(env.FogColor) : Vector3.One;
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                var bg = cam.BackgroundColor;
                Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.DepthOnly:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
            default:
                Rlgl.ClearScreenBuffers();
                break;
        }

        // Frame-wide lighting uniforms.
        var ambient = env is not null ? Rgb(env.AmbientColor, env.AmbientIntensity) : new Vector3(0.47f, 0.5f, 0.58f);
        SetVec3(lit, loc.SunDir, sunDir);
        SetVec3(lit, loc.SunColor, sunColor);
        SetVec3(lit, loc.Ambient, ambient);
        SetVec3(lit, loc.SkyColor, env is not null ? Rgb(env.SkyTopColor) : new Vector3(0.55f, 0.7f, 0.9f));
        SetVec3(lit, loc.GroundColor, env is not null ? Rgb(env.GroundColor) : new Vector3(0.35f, 0.34f, 0.3f));
        SetVec3(lit, loc.ViewPos, camPos);
        SetVec3(lit, loc.FogColor, fogColor);
        var fogParams = new Vector4((int)fogMode, env?.FogDensity ?? 0, env?.FogStart ?? 0, env?.FogEnd ?? 1);
        Raylib.SetShaderValue(lit, loc.FogParams, fogParams, ShaderUniformDataType.Vec4);
        SetInt(lit, loc.ShadowsOn, shadowsOn ? 1 : 0);
        Raylib.SetShaderValue(lit, loc.ShadowStrength, sun?.ShadowStrength ?? 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, loc.ShadowTexel, shadowSize > 0 ? 1f / shadowSize : 0f, ShaderUniformDataType.Float);
        SetInt(lit, loc.Pcf, settings.QualityLevel >= 1 ? 1 : 0);
        Raylib.SetShaderValueMatrix(lit, loc.LightVP, lightVP);
        // Raylib binds material map 1 to unit 1 on every draw and points "texture1" at it.
        litMaterial.Maps[1].Texture = shadowsOn
            ? new Texture2D { Id = shadowTex, Width = shadowSize, Height = shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale }
            : default;

        opaque.Clear();
        var frustum = Frustum.From(Matrix4x4.Multiply(proj, view));

        // Past the distance where fog is total, a mesh shows only fog colour: leave it out.
        var fogOut = FullFogDistance(env);
        transparent.Clear();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        foreach (var r in world.Renderers)
        {
            if (r.Mesh is null || !cam.SeesLayer(r.GameObject.Layer))
            {
                continue;
            }

            var b = r.WorldBounds;
            var radius = b.Size.Length() / 2f;
            if (!frustum.Intersects(b.Center, radius) || Vector3.Distance(b.Center, camPos) - radius > fogOut)
            {
                continue;
            }

            var mat = r.Material;
            if (mat is { Transparent: true })
            {
                transparent.Add((r, Vector3.DistanceSquared(b.Center, camPos)));
                continue;
            }

            opaque.Add((r, Vector3.DistanceSquared(b.Center, camPos) - (radius * radius)));
        }

        // Near to far, so hidden surfaces fail the depth test before they are shaded.
        opaque.Sort((a, b) => a.Dist.CompareTo(b.Dist));
        Probe?.Invoke("clear and cull");
        foreach (var (r, _) in opaque)
        {
            DrawLit(r, r.Material);
        }

        Probe?.Invoke("opaque");

        if (cam.ClearFlags == CameraClearFlags.Skybox)
        {
            DrawSky(env, cam, view, proj, sunDir, sunColor, fogMode != FogMode.None ? fogColor : Vector3.Zero, fogMode != FogMode.None ? 0.85f : 0f);
        }

        Probe?.Invoke("sky");
        if (transparent.Count > 0)
        {
            transparent.Sort((a, b) => b.Dist.CompareTo(a.Dist));
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in transparent)
            {
                DrawLit(r, r.Material);
            }

            Rlgl.EnableDepthMask();
        }

        Probe?.Invoke("transparent");
        DrawParticles(world, cam);
        Probe?.Invoke("particles");

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableScissorTest();
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, width, height);
    }

    private static float FullFogDistance(SceneEnvironment? env)
    {
        if (env is null)
        {
            return float.PositiveInfinity;
        }

        // 0.995 of fog: the last step of 8-bit colour.
        return env.Fog switch
        {
            FogMode.Linear when env.FogEnd > env.FogStart => env.FogEnd,
            FogMode.Exponential when env.FogDensity > 0 => 5.3f / env.FogDensity,
            FogMode.ExponentialSquared when env.FogDensity > 0 => 2.3f / env.FogDensity,
            _ => float.PositiveInfinity,
        };
    }

    private void DrawLit(MeshRenderer r, EMaterial? mat)
    {
        var c = mat?.BaseColor ?? new EColor(200, 200, 200);
        litMaterial.Maps[0].Color = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
        Raylib.SetShaderValue(lit, loc.Smoothness, mat?.Smoothness ?? 0.3f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, loc.Metallic, mat?.Metallic ?? 0f, ShaderUniformDataType.Float);
        SetVec3(lit, loc.Emission, mat is not null ? Rgb(mat.Emission) : Vector3.Zero);
        SetInt(lit, loc.Unlit, mat is { Unlit: true } ? 1 : 0);
        SetInt(lit, loc.Receive, r.ReceiveShadows ? 1 : 0);
        if (mat is { DoubleSided: true })
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            // Front faces wind clockwise on screen (left-handed world), so cull GL's "front".
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFront);
        }

        var model = ModelMatrix(r.Transform);
        foreach (var chunk in meshes.Get(r.Mesh!))
        {
            Raylib.DrawMesh(chunk, litMaterial, model);
            DrawCalls++;
            Triangles += chunk.TriangleCount;
        }
    }

    private void DrawSky(SceneEnvironment? env, Camera cam, Matrix4x4 view, Matrix4x4 proj, Vector3 sunDir, Vector3 sunColor, Vector3 fogColor, float fogAmount)
    {
        SetVec3(sky, loc.SkyTop, env is not null ? Rgb(env.SkyTopColor) : new Vector3(0.27f, 0.47f, 0.78f));
        SetVec3(sky, loc.SkyHorizon, env is not null ? Rgb(env.SkyHorizonColor) : new Vector3(0.73f, 0.82f, 0.92f));
        SetVec3(sky, loc.SkyGround, env is not null ? Rgb(env.GroundColor) : new Vector3(0.35f, 0.34f, 0.31f));
        SetVec3(sky, loc.SkySunDir, sunDir);
        SetVec3(sky, loc.SkySunColor, sunColor);
        SetVec3(sky, loc.SkyFogColor, fogColor);
        Raylib.SetShaderValue(sky, loc.SkyFogAmount, fogAmount, ShaderUniformDataType.Float);

        // A dome around the eye, between the clip planes, written without depth.
        var radius = Math.Clamp((cam.NearClipPlane + cam.FarClipPlane) / 2f, cam.NearClipPlane * 2f, 50f);
        var rotOnly = view;
        rotOnly.M14 = 0;
        rotOnly.M24 = 0;
        rotOnly.M34 = 0;
        Rlgl.SetMatrixModelView(rotOnly);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(skyDome, skyMaterial, Matrix4x4.CreateScale(radius));
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixModelView(view);
    }

    private void DrawParticles(RenderWorld world, Camera cam)
    {
        if (world.Emitters.Count == 0)
        {
            return;
        }

        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Draws the shadow casters near the camera into the sun's depth map; returns the map's view-projection.</summary>
    private Matrix4x4 RenderShadowMap(RenderWorld world, RenderSettings settings, Camera cam, Vector3 sunDir)
    {
        var size = settings.QualityLevel >= 2 ? 2048 : settings.QualityLevel == 1 ? 1536 : 1024;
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

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        var dummy = new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective);
        Raylib.BeginMode3D(dummy);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var camPos = cam.Transform.Position;
        var reach = range * 1.6f;
        foreach (var r in world.Renderers)
        {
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

            var model = ModelMatrix(r.Transform);
            foreach (var chunk in meshes.Get(r.Mesh))
            {
                Raylib.DrawMesh(chunk, depthMaterial, model);
            }
        }

        Raylib.EndMode3D();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        return Matrix4x4.Multiply(proj, view);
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

    private static void SetVec3(Shader s, int location, Vector3 v) => Raylib.SetShaderValue(s, location, v, ShaderUniformDataType.Vec3);

    private static void SetInt(Shader s, int location, int v) => Raylib.SetShaderValue(s, location, v, ShaderUniformDataType.Int);

    private sealed class Locations
    {
        public Locations(Shader lit, Shader sky)
        {
            int L(Shader s, string n) => Raylib.GetShaderLocation(s, n);
            Smoothness = L(lit, "smoothness");
            Metallic = L(lit, "metallic");
            Emission = L(lit, "emission");
            Unlit = L(lit, "unlit");
            Receive = L(lit, "receiveShadows");
            SunDir = L(lit, "sunDir");
            SunColor = L(lit, "sunColor");
            Ambient = L(lit, "ambientColor");
            SkyColor = L(lit, "skyColor");
            GroundColor = L(lit, "groundColor");
            ViewPos = L(lit, "viewPos");
            FogColor = L(lit, "fogColor");
            FogParams = L(lit, "fogParams");
            ShadowsOn = L(lit, "shadowsOn");
            ShadowStrength = L(lit, "shadowStrength");
            ShadowTexel = L(lit, "shadowTexel");
            Pcf = L(lit, "pcf");
            LightVP = L(lit, "lightVP");
            SkyTop = L(sky, "skyTop");
            SkyHorizon = L(sky, "skyHorizon");
            SkyGround = L(sky, "skyGround");
            SkySunDir = L(sky, "sunDir");
            SkySunColor = L(sky, "sunColor");
            SkyFogColor = L(sky, "fogColor");
            SkyFogAmount = L(sky, "fogAmount");
        }

        public int Smoothness { get; }

        public int Metallic { get; }

        public int Emission { get; }

        public int Unlit { get; }

        public int Receive { get; }

        public int SunDir { get; }

        public int SunColor { get; }

        public int Ambient { get; }

        public int SkyColor { get; }

        public int GroundColor { get; }

        public int ViewPos { get; }

        public int FogColor { get; }

        public int FogParams { get; }

        public int ShadowsOn { get; }

        public int ShadowStrength { get; }

        public int ShadowTexel { get; }

        public int Pcf { get; }

        public int LightVP { get; }

        public int SkyTop { get; }

        public int SkyHorizon { get; }

        public int SkyGround { get; }

        public int SkySunDir { get; }

        public int SkySunColor { get; }

        public int SkyFogColor { get; }

        public int SkyFogAmount { get; }
    }
}

/// <summary>The six planes of a view-projection (column-vector form), for sphere tests.</summary>
internal readonly struct Frustum
{
    private readonly Vector4[] planes;

    private Frustum(Vector4[] planes) => this.planes = planes;

    public static Frustum From(Matrix4x4 m)
    {
        var r0 = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var r1 = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var r2 = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var r3 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        var p = new[] { r3 + r0, r3 - r0, r3 + r1, r3 - r1, r3 + r2, r3 - r2 };
        for (var i = 0; i < p.Length; i++)
        {
            var len = new Vector3(p[i].X, p[i].Y, p[i].Z).Length();
            p[i] = len > 1e-12f ? p[i] / len : p[i];
        }

        return new Frustum(p);
    }

    public bool Intersects(Vector3 centre, float radius)
    {
        foreach (var p in planes)
        {
            if ((p.X * centre.X) + (p.Y * centre.Y) + (p.Z * centre.Z) + p.W < -radius)
            {
                return false;
            }
        }

        return true;
    }
}

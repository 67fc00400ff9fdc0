using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Raylib_cs;
using BoundingBox = Crestline.Engine.Rendering.BoundingBox;
using Camera = Crestline.Engine.Rendering.Camera;
using EColor = Crestline.Engine.UI.Color;

namespace Crestline.Desktop.Rendering;

/// <summary>
/// Draws the render world of a host through Raylib: for each camera in depth order its lit meshes
/// (sun, ambient, specular and fog per vertex), the contact shadows under the cars (or, at medium
/// quality and up, a sun shadow map), its sky and its particles, inside its viewport. Scenery that
/// stays put is drawn through <see cref="SceneBatches"/>.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int RlQuads = 0x0007;

    /// <summary>Scenery triangles narrower than this on screen are left out: they would cover a pixel here and there at best.</summary>
    private const float MinTrianglePixels = 0.5f;

    /// <summary>Software GL only starts filling pixels at a flush; one every so many scenery triangles keeps its threads busy meanwhile.</summary>
    private const int FlushTriangles = 1200;

    /// <summary>Meshes wider than this are drawn after the rest: open ground mostly hidden behind nearer things.</summary>
    private const float LargeRadius = 500f;

    private readonly GpuMeshes meshes = new();
    private readonly SceneBatches batches = new();
    private readonly ContactShadows contact = new();
    private readonly MovingBatch moving = new();
    private readonly List<(MeshRenderer R, float Dist)> single = new();
    private readonly LitProgram?[] programs = new LitProgram?[4];
    private readonly Shader depth;
    private readonly Shader sky;
    private readonly Shader sun;
    private readonly SkyLocations skyLoc;
    private readonly int depthMvp;
    private readonly Raylib_cs.Mesh[] skyDome;
    private readonly Raylib_cs.Mesh[] sunFan;
    private readonly Texture2D puff;
    private readonly List<Camera> cameras = new();
    private readonly List<(MeshRenderer R, float Dist)> near = new();
    private readonly List<(MeshRenderer R, float Dist)> large = new();
    private readonly List<(MeshRenderer R, float Dist)> transparent = new();
    private readonly List<(SceneBatches.Part P, float Dist, bool Edge)> visibleParts = new();
    private uint shadowFbo;
    private uint shadowTex;
    private int shadowSize;
    private int cull = -1;

    private bool contactOn;
    private RenderTexture2D sceneTarget;
    private RenderTexture2D captureTarget;

    public SceneRenderer()
    {
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthMvp = Raylib.GetShaderLocation(depth, "mvp");
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.ColourFragment);
        sun = Raylib.LoadShaderFromMemory(Shaders.SunVertex, Shaders.ColourFragment);
        skyLoc = new SkyLocations(sky, sun);
        skyDome = meshes.Get(SkyDome(), pinned: true);
        sunFan = meshes.Get(SunFan(), pinned: true);
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        puff = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(puff, TextureFilter.Bilinear);
    }

    /// <summary>Draw calls of meshes in the last frame, over all cameras (batches count once each).</summary>
    public int DrawCalls { get; private set; }

    public int Triangles { get; private set; }

    /// <summary>Renderers merged into scenery batches at the last frame.</summary>
    public int MergedRenderers => batches.MergedRenderers;

    /// <summary>Contact shadows laid in the last frame.</summary>
    public int ContactShadowCount => contactOn ? contact.Count : 0;

    /// <summary>Called at the end of each drawing phase with its name, for profiling; null in the game.</summary>
    public Action<string>? Probe { get; set; }

    public void Render(GameHost host, int width, int height)
    {
        DrawCalls = 0;
        Triangles = 0;
        var world = RenderWorld.Of(host);
        var settings = RenderSettings.Of(host);
        SortCameras(world);
        if (cameras.Count == 0)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(12, 14, 18, 255));
            return;
        }

        PrepareFrame(host, world, settings);
        Probe?.Invoke("prepare");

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
        }

        // A first camera that clears all of the picture leaves nothing for a clear of its own.
        var first = cameras[0];
        var firstRect = first.PixelRect(tw, th);
        if (first.ClearFlags == CameraClearFlags.DepthOnly || firstRect.X > 0 || firstRect.Y > 0 || firstRect.Width < tw || firstRect.Height < th)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(12, 14, 18, 255));
        }

        var env = world.Environment;
        var sunLight = world.Sun;
        foreach (var cam in cameras)
        {
            var pr = cam.PixelRect(tw, th);
            if (pr.Width < 1 || pr.Height < 1)
            {
                continue;
            }

            DrawCamera(world, settings, env, sunLight, cam, pr, tw, th, target);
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
        var settings = RenderSettings.Of(host);
        PrepareFrame(host, world, settings);
        Raylib.BeginTextureMode(captureTarget);
        Raylib.ClearBackground(new Raylib_cs.Color(12, 14, 18, 255));
        DrawCamera(world, settings, world.Environment, world.Sun, cam, new Engine.UI.Rect(0, 0, width, height), width, height, captureTarget.Id);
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

    public void Dispose()
    {
        meshes.Dispose();
        batches.Dispose();
        contact.Dispose();
        moving.Dispose();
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

        foreach (var p in programs)
        {
            p?.Dispose();
        }

        Raylib.UnloadTexture(puff);
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(sky);
        Raylib.UnloadShader(sun);
    }

    /// <summary>Sun shadow maps are for medium quality and up; the default draws contact shadows under the cars.</summary>
    private static bool ShadowMapOn(RenderSettings settings, Light? sun) => sun is { Shadows: true } && settings.ShadowDistance > 0 && settings.QualityLevel >= 1;

    private static Vector3 Rgb(EColor c, float scale = 1f) => new Vector3(c.R, c.G, c.B) / 255f * scale;

    private static Vector3 SunDirection(Light? sun) => sun is not null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));

    /// <summary>Work shared by every camera of a frame: scenery batches and the contact shadows' rays.</summary>
    private void PrepareFrame(GameHost host, RenderWorld world, RenderSettings settings)
    {
        batches.Update(world.Renderers);
        var sunLight = world.Sun;
        contactOn = sunLight is { Shadows: true } && settings.ShadowDistance > 0 && !ShadowMapOn(settings, sunLight);
        if (!contactOn)
        {
            return;
        }

        contact.Begin();
        foreach (var r in world.Renderers)
        {
            if (r.Mesh is null || !r.CastShadows || r.Material is { Transparent: true } || batches.IsMerged(r))
            {
                continue;
            }

            if (ContactShadows.BodyOf(r.Transform) is { } body)
            {
                contact.Add(r, body);
            }
        }

        contact.Place(host.GetSystem<PhysicsWorld>(), SunDirection(sunLight), sunLight!.ShadowStrength * 0.85f);
    }

    /// <summary>The cameras in drawing order (lowest depth first, then the order they were switched on), without a new list each frame.</summary>
    private void SortCameras(RenderWorld world)
    {
        cameras.Clear();
        foreach (var c in world.Cameras)
        {
            var i = cameras.Count;
            cameras.Add(c);
            while (i > 0 && cameras[i - 1].Depth > c.Depth)
            {
                cameras[i] = cameras[i - 1];
                i--;
            }

            cameras[i] = c;
        }
    }

    private LitProgram Program(bool batched, bool shadowed)
    {
        var i = (batched ? 1 : 0) + (shadowed ? 2 : 0);
        return programs[i] ??= new LitProgram(batched, shadowed);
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

    private void DrawCamera(RenderWorld world, RenderSettings settings, SceneEnvironment? env, Light? sunLight, Camera cam, Engine.UI.Rect pr, int width, int height, uint target)
    {
        var aspect = pr.Width / pr.Height;
        var view = cam.ViewMatrixColumnMajor();
        var proj = cam.ProjectionMatrixColumnMajor(aspect);
        var viewProj = Matrix4x4.Multiply(proj, view);
        var camPos = cam.Transform.Position;

        var sunDir = SunDirection(sunLight);
        var sunColor = sunLight is not null ? Rgb(sunLight.Color, sunLight.Intensity) : new Vector3(1f, 0.96f, 0.9f);
        var shadowsOn = ShadowMapOn(settings, sunLight) && !cam.Orthographic;
        var lightVP = Matrix4x4.Identity;
        if (shadowsOn)
        {
            lightVP = RenderShadowMap(world, settings, cam, sunDir);
            if (target != 0)
            {
                // The shadow pass left the off-screen picture; go back to it.
                Rlgl.EnableFramebuffer(target);
            }

            Probe?.Invoke("shadow map");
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
                // The sky is drawn over every pixel next, so only depth needs clearing.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                Probe?.Invoke("clear");
                DrawSky(env, cam, view, proj, sunDir, sunColor, fogMode != FogMode.None ? fogColor : Vector3.Zero, fogMode != FogMode.None ? 0.85f : 0f);
                Probe?.Invoke("clear and sky");
                break;
        }

        var lighting = new FrameLighting
        {
            SunDir = sunDir,
            SunColor = sunColor,
            Ambient = env is not null ? Rgb(env.AmbientColor, env.AmbientIntensity) : new Vector3(0.47f, 0.5f, 0.58f),
            SkyColor = env is not null ? Rgb(env.SkyTopColor) : new Vector3(0.55f, 0.7f, 0.9f),
            GroundColor = env is not null ? Rgb(env.GroundColor) : new Vector3(0.35f, 0.34f, 0.3f),
            ViewPos = camPos,
            ViewDir = cam.Transform.Forward,
            FogColor = fogColor,
            FogParams = new Vector4((int)fogMode, env?.FogDensity ?? 0, env?.FogStart ?? 0, env?.FogEnd ?? 1),
            LightVP = lightVP,
            ShadowTex = shadowTex,
            ShadowStrength = sunLight?.ShadowStrength ?? 0f,
            ShadowTexel = shadowSize > 0 ? 1f / shadowSize : 0f,
            Pcf = settings.QualityLevel >= 1 ? 1 : 0,
        };

        Collect(world, cam, camPos, viewProj, env);
        Probe?.Invoke("cull");

        // Opaque surfaces without blending: software GL then skips reading the picture back for each pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        cull = -1;

        // Small moving meshes go into one batch; the rest of what is not baked is drawn mesh by mesh.
        single.Clear();
        moving.Begin();
        foreach (var item in near)
        {
            if (!MovingBatch.Takes(item.R) || !moving.Add(item.R))
            {
                single.Add(item);
            }
        }

        // Nearest first, so hidden surfaces fail the depth test before they are shaded; the open ground last.
        if (single.Count > 0)
        {
            DrawIndividuals(Program(false, shadowsOn), single, lighting, viewProj);
        }

        Probe?.Invoke("single meshes");
        if (moving.Triangles > 0 || visibleParts.Count > 0)
        {
            var p = Program(true, shadowsOn);
            p.Begin(lighting);
            p.SetMvp(viewProj);
            if (moving.Upload())
            {
                SetCull(false);
                p.SetFlags(false, true);
                DrawCalls += moving.DrawOneSided() ? 1 : 0;
                SetCull(true);
                p.SetFlags(true, true);
                DrawCalls += moving.DrawTwoSided() ? 1 : 0;
                Triangles += moving.Triangles;
            }

            p.End();
        }

        Probe?.Invoke("moving batch");
        if (visibleParts.Count > 0)
        {
            var p = Program(true, shadowsOn);
            p.Begin(lighting);
            p.SetMvp(viewProj);
            p.SetFlags(false, true);
            var (perRadian, perMetre) = PixelScale(cam, h);
            var pick = new SceneBatches.PickView(camPos, Frustum.From(viewProj), perRadian, perMetre, MinTrianglePixels);
            var pickEdge = pick with { TestFrustum = true };

            // Nearest parts first, so each page's triangles go out roughly near to far.
            foreach (var (part, _, edge) in visibleParts)
            {
                part.Page.Pick(part, edge ? pickEdge : pick);
            }

            foreach (var page in batches.Pages)
            {
                var count = page.Upload();
                if (count == 0)
                {
                    continue;
                }

                SetCull(page.TwoSided);
                p.SetFlags(page.TwoSided, true);

                // In runs, with a flush after each: software GL only starts filling pixels at a flush, so its
                // threads get to work while this thread sets up the rest.
                for (var first = 0; first < count; first += FlushTriangles * 3)
                {
                    var run = Math.Min(FlushTriangles * 3, count - first);
                    RlNative.DrawElements(run, first);
                    RlNative.Flush();
                    DrawCalls++;
                }

                Triangles += count / 3;
            }

            p.End();
        }

        Probe?.Invoke("scenery batches");
        if (large.Count > 0)
        {
            DrawIndividuals(Program(false, shadowsOn), large, lighting, viewProj);
        }

        Probe?.Invoke("large meshes");

        Rlgl.EnableColorBlend();

        if (contactOn && !cam.Orthographic)
        {
            contact.Draw(cam, env);
        }

        Probe?.Invoke("contact shadows");

        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            DrawIndividuals(Program(false, shadowsOn), transparent, lighting, viewProj);
            Rlgl.EnableDepthMask();
        }

        Probe?.Invoke("transparent");
        DrawParticles(world, cam);
        Probe?.Invoke("particles");

        // The picture can be drawn while the UI is put together.
        RlNative.Flush();

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableScissorTest();
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, width, height);
    }

    /// <summary>Sorts what this camera sees into batches, single meshes near and large, and transparent ones.</summary>
    private void Collect(RenderWorld world, Camera cam, Vector3 camPos, Matrix4x4 viewProj, SceneEnvironment? env)
    {
        near.Clear();
        large.Clear();
        transparent.Clear();
        var frustum = Frustum.From(viewProj);

        // Past the distance where fog is total, a mesh shows only fog colour: leave it out.
        var fogOut = FullFogDistance(env);
        visibleParts.Clear();
        foreach (var b in batches.Batches)
        {
            if (!cam.SeesLayer(b.Key.Layer) || !frustum.Intersects(b.Centre, b.Radius) || Vector3.Distance(b.Centre, camPos) - b.Radius > fogOut)
            {
                continue;
            }

            foreach (var part in b.Parts)
            {
                if (frustum.Intersects(part.Centre, part.Radius))
                {
                    visibleParts.Add((part, DistanceToBox(part.Bounds, camPos), !frustum.Contains(part.Centre, part.Radius)));
                }
            }
        }

        foreach (var r in world.Renderers)
        {
            if (r.Mesh is null || !cam.SeesLayer(r.GameObject.Layer) || batches.IsMerged(r))
            {
                continue;
            }

            var b = r.WorldBounds;
            var radius = b.Size.Length() / 2f;
            if (!frustum.Intersects(b.Center, radius) || Vector3.Distance(b.Center, camPos) - radius > fogOut)
            {
                continue;
            }

            if (r.Material is { Transparent: true })
            {
                transparent.Add((r, -Vector3.DistanceSquared(b.Center, camPos)));
            }
            else if (radius > LargeRadius)
            {
                large.Add((r, DistanceToBox(b, camPos)));
            }
            else
            {
                near.Add((r, DistanceToBox(b, camPos)));
            }
        }

        near.Sort(static (a, b) => a.Dist.CompareTo(b.Dist));
        large.Sort(static (a, b) => a.Dist.CompareTo(b.Dist));
        transparent.Sort(static (a, b) => a.Dist.CompareTo(b.Dist));
        visibleParts.Sort(static (a, b) => a.Dist.CompareTo(b.Dist));
    }

    /// <summary>Pixels per radian off the view axis (perspective) or per metre (orthographic) in a viewport <paramref name="height"/> pixels high.</summary>
    private static (float PerRadian, float PerMetre) PixelScale(Camera cam, float height) =>
        cam.Orthographic
            ? (0f, height / (2f * Math.Max(1e-4f, cam.OrthographicSize)))
            : (height / 2f / MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2f), 0f);

    private static float DistanceToBox(BoundingBox b, Vector3 p) => Vector3.Distance(Vector3.Clamp(p, b.Min, b.Max), p);

    private void DrawIndividuals(LitProgram p, List<(MeshRenderer R, float Dist)> list, in FrameLighting lighting, Matrix4x4 viewProj)
    {
        p.Begin(lighting);
        foreach (var (r, _) in list)
        {
            var mat = r.Material;
            var twoSided = mat is { DoubleSided: true };
            SetCull(twoSided);
            p.SetFlags(twoSided, r.ReceiveShadows);
            p.SetMaterial(mat);
            var world = r.Transform.LocalToWorld;
            var model = Matrix4x4.Transpose(world);
            Matrix4x4.Invert(world, out var normal);
            p.SetMatrices(model, normal);
            var chunks = meshes.Get(r.Mesh!);
            p.Draw(chunks, Matrix4x4.Multiply(viewProj, model));
            DrawCalls += chunks.Length;
            Triangles += r.Mesh!.TriangleCount;
        }

        p.End();
    }

    private void SetCull(bool twoSided)
    {
        var state = twoSided ? 0 : 1;
        if (state == cull)
        {
            return;
        }

        cull = state;
        if (twoSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            // Front faces wind clockwise on screen (left-handed world), so cull GL's "front".
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFront);
        }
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

    private void DrawSky(SceneEnvironment? env, Camera cam, Matrix4x4 view, Matrix4x4 proj, Vector3 sunDir, Vector3 sunColor, Vector3 fogColor, float fogAmount)
    {
        // A dome around the eye, between the clip planes, written without depth.
        var radius = Math.Clamp((cam.NearClipPlane + cam.FarClipPlane) / 2f, cam.NearClipPlane * 2f, 50f);
        var rotOnly = view;
        rotOnly.M14 = 0;
        rotOnly.M24 = 0;
        rotOnly.M34 = 0;
        var skyVP = Matrix4x4.Multiply(proj, rotOnly);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        cull = -1;

        Rlgl.EnableShader(sky.Id);
        SetVec3(skyLoc.Top, env is not null ? Rgb(env.SkyTopColor) : new Vector3(0.27f, 0.47f, 0.78f));
        SetVec3(skyLoc.Horizon, env is not null ? Rgb(env.SkyHorizonColor) : new Vector3(0.73f, 0.82f, 0.92f));
        SetVec3(skyLoc.Ground, env is not null ? Rgb(env.GroundColor) : new Vector3(0.35f, 0.34f, 0.31f));
        SetVec3(skyLoc.FogColor, fogColor);
        Rlgl.SetUniform(skyLoc.FogAmount, &fogAmount, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniformMatrix(skyLoc.Mvp, Matrix4x4.Multiply(skyVP, Matrix4x4.CreateScale(radius)));
        DrawChunks(skyDome);
        Probe?.Invoke("sky dome");

        // The sun's fan is added over the sky, when it is anywhere near the view.
        var toSun = -sunDir;
        var forward = cam.Transform.Forward;
        if (Vector3.Dot(toSun, forward) > -0.2f)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Additive);
            Rlgl.EnableShader(sun.Id);
            var basis = Basis(toSun);
            SetVec3(skyLoc.SunDir, sunDir);
            SetVec3(skyLoc.SunColor, sunColor);
            Rlgl.SetUniform(skyLoc.SunFogAmount, &fogAmount, (int)ShaderUniformDataType.Float, 1);
            Rlgl.SetUniformMatrix(skyLoc.SunModel, basis);
            Rlgl.SetUniformMatrix(skyLoc.SunMvp, Matrix4x4.Multiply(skyVP, Matrix4x4.Multiply(basis, Matrix4x4.CreateScale(radius))));
            DrawChunks(sunFan);
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    private void DrawChunks(Raylib_cs.Mesh[] chunks)
    {
        foreach (var c in chunks)
        {
            if (Rlgl.EnableVertexArray(c.VaoId))
            {
                RlNative.DrawElements(c.TriangleCount * 3);
            }
        }
    }

    /// <summary>Rotation (column-vector form) taking +z to <paramref name="f"/>.</summary>
    private static Matrix4x4 Basis(Vector3 f)
    {
        var up = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(up, f));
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
                var a1 = (ring * segments) + ((s + 1) % segments);
                var b = a + segments;
                var b1 = a1 + segments;
                idx.AddRange(new[] { a, b, a1, a1, b, b1 });
            }
        }

        return new Engine.Rendering.Mesh("SunFan", pos.ToArray(), idx.ToArray());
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
            DrawChunks(meshes.Get(r.Mesh));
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

    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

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
        return new Frustum(N(r3 + r0), N(r3 - r0), N(r3 + r1), N(r3 - r1), N(r3 + r2), N(r3 - r2));
    }

    /// <summary>True when the whole sphere lies inside.</summary>
    public bool Contains(Vector3 centre, float radius) =>
        Side(p0, centre, -radius) && Side(p1, centre, -radius) && Side(p2, centre, -radius)
        && Side(p3, centre, -radius) && Side(p4, centre, -radius) && Side(p5, centre, -radius);

    public bool Intersects(Vector3 centre, float radius) =>
        Side(p0, centre, radius) && Side(p1, centre, radius) && Side(p2, centre, radius)
        && Side(p3, centre, radius) && Side(p4, centre, radius) && Side(p5, centre, radius);

    private static bool Side(Vector4 p, Vector3 c, float radius) => (p.X * c.X) + (p.Y * c.Y) + (p.Z * c.Z) + p.W >= -radius;

    private static Vector4 N(Vector4 p)
    {
        var len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }
}

using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Raylib_cs;
using Camera = Crestline.Engine.Rendering.Camera;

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

    /// <summary>Scenery triangles narrower than this on screen are left out: they would cover a pixel here and there at best.</summary>
    private const float MinTrianglePixels = 0.5f;

    /// <summary>Software GL only starts filling pixels at a flush; one every so many scenery triangles keeps its threads busy meanwhile.</summary>
    private const int FlushTriangles = 1200;

    private readonly GpuMeshes meshes = new();
    private readonly SceneBatches batches = new();
    private readonly ContactShadows contact = new();
    private readonly MovingBatch moving = new();
    private readonly List<(MeshRenderer R, float Dist)> single = new();
    private readonly LitProgram?[] programs = new LitProgram?[4];
    private readonly SkyPass sky;
    private readonly ShadowPass shadow;
    private readonly ParticlePass particles = new();
    private readonly GroundMarkPass groundMarks = new();
    private readonly VisibleSet visible = new();
    private readonly List<Camera> cameras = new();
    private int cull = -1;

    private readonly MultisampleTarget msaa = new();
    private PostEffects? postEffects;
    private bool msaaRefused;
    private int? maxSamples;
    private bool contactOn;
    private RenderTexture2D sceneTarget;
    private RenderTexture2D captureTarget;

    public SceneRenderer()
    {
        sky = new SkyPass(meshes);
        shadow = new ShadowPass(meshes);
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

        // Below full scale the 3D picture is drawn smaller off screen and stretched over the window;
        // with post effects or several samples per pixel it goes off screen too.
        var scale = settings.RenderScale;
        var scaled = MathF.Abs(scale - 1f) > 0.01f;
        var tw = scaled ? Math.Max(16, (int)(width * scale)) : width;
        var th = scaled ? Math.Max(16, (int)(height * scale)) : height;
        var post = PostEffects.AnyOn(settings);
        var samples = Multisampling(host.Log, settings.AntiAliasing, tw, th);
        var offscreen = scaled || post || samples > 1;
        uint target = 0;
        if (offscreen)
        {
            EnsureSceneTarget(tw, th);

            // At the window's own size each pixel lands on one pixel: no filtering to pay for.
            Raylib.SetTextureFilter(sceneTarget.Texture, scaled ? TextureFilter.Bilinear : TextureFilter.Point);
            target = sceneTarget.Id;
            Raylib.BeginTextureMode(sceneTarget);
            if (samples > 1)
            {
                target = msaa.Id;
                Rlgl.EnableFramebuffer(target);
            }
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

        if (offscreen)
        {
            if (samples > 1)
            {
                msaa.ResolveInto(sceneTarget.Id);
            }

            Raylib.EndTextureMode();
            Probe?.Invoke("resolve");
            if (post)
            {
                postEffects ??= new PostEffects();
                postEffects.Draw(sceneTarget, settings, width, height, (float)host.Time.UnscaledTime);
                Probe?.Invoke("post effects");
            }
            else
            {
                var tex = sceneTarget.Texture;
                PostEffects.Opaque(() => Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Raylib_cs.Color.White));
            }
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
        msaa.Dispose();
        postEffects?.Dispose();
        batches.Dispose();
        contact.Dispose();
        moving.Dispose();
        sky.Dispose();
        shadow.Dispose();
        particles.Dispose();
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

    }

    private static Vector3 SunDirection(Light? sun) => sun is not null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));

    /// <summary>Work shared by every camera of a frame: scenery batches and the contact shadows' rays.</summary>
    private void PrepareFrame(GameHost host, RenderWorld world, RenderSettings settings)
    {
        batches.Update(world.Renderers);
        var sunLight = world.Sun;
        contactOn = sunLight is { Shadows: true } && settings.ShadowDistance > 0 && !ShadowPass.On(settings, sunLight);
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

    /// <summary>
    /// How far small scenery is drawn at a quality level: low keeps the near roadside, medium most of
    /// the view, high everything up to the fog. With the shadow method (contact patches at low, the
    /// sun's map above) and the smallest triangles kept at high, this is what quality changes.
    /// </summary>
    internal static float DetailDistance(int quality) => quality switch
    {
        <= 0 => 300f,
        1 => 650f,
        _ => float.PositiveInfinity,
    };

    /// <summary>Samples per pixel the picture gets: the setting's, as far as the GL goes; 1 where it has none.</summary>
    private int Multisampling(EngineLog log, int wanted, int w, int h)
    {
        if (wanted <= 1 || msaaRefused)
        {
            return 1;
        }

        maxSamples ??= MultisampleTarget.MaxSamples();
        var samples = Math.Min(wanted, maxSamples.Value);
        if (samples > 1 && msaa.Ensure(w, h, samples))
        {
            return samples;
        }

        // Said once: the setting stays, the picture is drawn with one sample.
        msaaRefused = true;
        log.Warning($"Anti-aliasing of {wanted} samples is not available on this GL; the picture is drawn without it");
        return 1;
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
        var sunColor = sunLight is not null ? GlDraw.Rgb(sunLight.Color, sunLight.Intensity) : new Vector3(1f, 0.96f, 0.9f);
        var shadowsOn = ShadowPass.On(settings, sunLight) && !cam.Orthographic;
        var lightVP = Matrix4x4.Identity;
        if (shadowsOn)
        {
            lightVP = shadow.Render(world, settings, cam, sunDir);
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
        var fogColor = env is not null ? GlDraw.Rgb(env.FogColor) : Vector3.One;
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
                sky.Draw(env, cam, view, proj, sunDir, sunColor, fogMode != FogMode.None ? fogColor : Vector3.Zero, fogMode != FogMode.None ? 0.85f : 0f, Probe);
                cull = -1;
                Probe?.Invoke("clear and sky");
                break;
        }

        var lighting = new FrameLighting
        {
            SunDir = sunDir,
            SunColor = sunColor,
            Ambient = env is not null ? GlDraw.Rgb(env.AmbientColor, env.AmbientIntensity) : new Vector3(0.47f, 0.5f, 0.58f),
            SkyColor = env is not null ? GlDraw.Rgb(env.SkyTopColor) : new Vector3(0.55f, 0.7f, 0.9f),
            GroundColor = env is not null ? GlDraw.Rgb(env.GroundColor) : new Vector3(0.35f, 0.34f, 0.3f),
            ViewPos = camPos,
            ViewDir = cam.Transform.Forward,
            FogColor = fogColor,
            FogParams = new Vector4((int)fogMode, env?.FogDensity ?? 0, env?.FogStart ?? 0, env?.FogEnd ?? 1),
            LightVP = lightVP,
            ShadowTex = shadow.Texture,
            ShadowStrength = sunLight?.ShadowStrength ?? 0f,
            ShadowTexel = shadow.Size > 0 ? 1f / shadow.Size : 0f,
            Pcf = settings.QualityLevel >= 1 ? 1 : 0,
        };

        visible.Collect(world, batches, cam, camPos, viewProj, env, DetailDistance(settings.QualityLevel));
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
        foreach (var item in visible.Near)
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
        if (moving.Triangles > 0 || visible.Parts.Count > 0)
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
        if (visible.Parts.Count > 0)
        {
            var p = Program(true, shadowsOn);
            p.Begin(lighting);
            p.SetMvp(viewProj);
            p.SetFlags(false, true);
            var (perRadian, perMetre) = PixelScale(cam, h);
            var pick = new SceneBatches.PickView(camPos, Frustum.From(viewProj), perRadian, perMetre, settings.QualityLevel >= 2 ? MinTrianglePixels / 2f : MinTrianglePixels);
            var pickEdge = pick with { TestFrustum = true };

            // Nearest parts first, so each page's triangles go out roughly near to far.
            foreach (var (part, _, edge) in visible.Parts)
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
        if (visible.Large.Count > 0)
        {
            DrawIndividuals(Program(false, shadowsOn), visible.Large, lighting, viewProj);
        }

        Probe?.Invoke("large meshes");

        Rlgl.EnableColorBlend();

        if (contactOn && !cam.Orthographic)
        {
            contact.Draw(cam, env);
        }

        Probe?.Invoke("contact shadows");

        if (visible.Transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            DrawIndividuals(Program(false, shadowsOn), visible.Transparent, lighting, viewProj);
            Rlgl.EnableDepthMask();
        }

        Probe?.Invoke("transparent");
        groundMarks.Draw(world.Marks, cam);
        Probe?.Invoke("ground marks");
        particles.Draw(world, cam);
        Probe?.Invoke("particles");

        // The picture can be drawn while the UI is put together.
        RlNative.Flush();

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableScissorTest();
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, width, height);
    }

    /// <summary>Pixels per radian off the view axis (perspective) or per metre (orthographic) in a viewport <paramref name="height"/> pixels high.</summary>
    private static (float PerRadian, float PerMetre) PixelScale(Camera cam, float height) =>
        cam.Orthographic
            ? (0f, height / (2f * Math.Max(1e-4f, cam.OrthographicSize)))
            : (height / 2f / MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2f), 0f);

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

}

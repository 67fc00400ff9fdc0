/*
 * Keeps one compiled lit shader bound through a camera's pass and skips material and flag uploads
 * that would repeat the last value. Begin binds the program, uploads the shared FrameLighting and
 * forgets what was cached; SetMaterial, SetFlags, SetMatrices and SetMvp or Draw follow, and End
 * unbinds. The setters write to whatever program is bound, so they belong between Begin and End of
 * the same instance, whose cache mirrors what the uniforms hold.
 */
using System.Numerics;
using Raylib_cs;
using EMaterial = Crestline.Engine.Rendering.Material;

namespace Crestline.Desktop.Rendering;

/// <summary>What every lit draw of one camera shares: the sun, ambient, fog and the sun's depth map.</summary>
internal struct FrameLighting
{
    public Vector3 SunDir;
    public Vector3 SunColor;
    public Vector3 Ambient;
    public Vector3 SkyColor;
    public Vector3 GroundColor;
    public Vector3 ViewPos;
    public Vector3 ViewDir;
    public Vector3 FogColor;
    public Vector4 FogParams;
    /// <summary>
    /// This field and the ones below it are read by Begin just for a shadowed program; a program
    /// without shadows ignores them.
    /// </summary>
    public Matrix4x4 LightVP;
    public uint ShadowTex;
    public float ShadowStrength;
    public float ShadowTexel;
    public int Pcf;
}

/// <summary>
/// One variant of the lit shader and its uniform locations. Draws go straight to the bound vertex
/// arrays with the program kept bound for the whole pass and uniforms set only when they change,
/// because raylib's DrawMesh rebinds the program and every texture slot on each call.
/// </summary>
internal sealed unsafe class LitProgram : IDisposable
{
    private const int ShadowUnit = 1;

    private readonly int mvp;
    private readonly int model;
    private readonly int normal;
    private readonly int colDiffuse;
    private readonly int surface;
    private readonly int emission;
    private readonly int twoSided;
    private readonly int receive;
    /// <summary>
    /// Locations of the per-camera uniforms, found by position: Begin's indices must match the
    /// order in the constructor, so a new name goes at the end.
    /// </summary>
    private readonly int[] frame;
    private EMaterial? lastMaterial;
    private int lastMaterialVersion = -1;
    private bool lastUnlit;
    /// <summary>
    /// True while the values for a null material are in the uniforms; lastMaterial cannot tell that
    /// from nothing set yet, as it is null in both cases.
    /// </summary>
    private bool materialDefault;
    /// <summary>
    /// -1 equals neither 0 nor 1, so the first SetFlags after Begin uploads.
    /// </summary>
    private int lastTwoSided = -1;
    private int lastReceive = -1;

    public LitProgram(bool batched, bool shadowed)
    {
        Batched = batched;
        Shadowed = shadowed;
        // Compiling needs a current GL context. A name the linked shader does not use yields
        // location -1, which GL ignores on upload.
        Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex(batched, shadowed), Shaders.LitFragment(shadowed));
        int L(string n) => Raylib.GetShaderLocation(Shader, n);
        mvp = L("mvp");
        model = L("matModel");
        normal = L("matNormal");
        colDiffuse = L("colDiffuse");
        surface = L("surface");
        emission = L("emission");
        twoSided = L("twoSided");
        receive = L("receiveShadows");
        frame = new[]
        {
            L("sunDir"), L("sunColor"), L("ambientColor"), L("skyColor"), L("groundColor"), L("viewPos"), L("fogColor"), L("fogParams"),
            L("lightVP"), L("shadowMap"), L("shadowStrength"), L("shadowTexel"), L("pcf"), L("viewDir"),
        };
    }

    public Shader Shader { get; }

    public bool Batched { get; }

    public bool Shadowed { get; }

    /// <summary>Binds the program and sets the camera's shared uniforms; the pass ends with <see cref="End"/>.</summary>
    public void Begin(in FrameLighting f)
    {
        Rlgl.EnableShader(Shader.Id);
        SetVec3(frame[0], f.SunDir);
        SetVec3(frame[1], f.SunColor);
        SetVec3(frame[2], f.Ambient);
        SetVec3(frame[3], f.SkyColor);
        SetVec3(frame[4], f.GroundColor);
        SetVec3(frame[5], f.ViewPos);
        SetVec3(frame[6], f.FogColor);
        SetVec3(frame[13], f.ViewDir);
        var fog = f.FogParams;
        Rlgl.SetUniform(frame[7], &fog, (int)ShaderUniformDataType.Vec4, 1);
        if (Shadowed)
        {
            Rlgl.SetUniformMatrix(frame[8], f.LightVP);
            // A sampler uniform takes the texture unit's number, not the texture's id; the id is
            // bound to that unit below.
            var unit = ShadowUnit;
            Rlgl.SetUniform(frame[9], &unit, (int)ShaderUniformDataType.Int, 1);
            var strength = f.ShadowStrength;
            Rlgl.SetUniform(frame[10], &strength, (int)ShaderUniformDataType.Float, 1);
            var texel = f.ShadowTexel;
            Rlgl.SetUniform(frame[11], &texel, (int)ShaderUniformDataType.Float, 1);
            var pcf = f.Pcf;
            Rlgl.SetUniform(frame[12], &pcf, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(ShadowUnit);
            Rlgl.EnableTexture(f.ShadowTex);
            Rlgl.ActiveTextureSlot(0);
        }

        // With no material remembered, the next SetMaterial uploads whatever it is given;
        // lastUnlit needs no reset, as the null reference already fails the comparison.
        lastMaterial = null;
        lastMaterialVersion = -1;
        materialDefault = false;
        lastTwoSided = -1;
        lastReceive = -1;
        if (Batched)
        {
            // Batched meshes carry their material; only the matrices of the world stay.
            SetMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
        }
    }

    public void End()
    {
        Rlgl.DisableVertexArray();
        if (Shadowed)
        {
            Rlgl.ActiveTextureSlot(ShadowUnit);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        Rlgl.DisableShader();
    }

    /// <summary>
    /// Uploads colour, surface and emission unless the same state is already there. Null stands for
    /// a lit grey of 200/255, about 0.78, with smoothness 0.3 and metallic 0, the same fallback
    /// VertexMaterial bakes.
    /// </summary>
    public void SetMaterial(EMaterial? mat)
    {
        if (mat is null)
        {
            if (!materialDefault)
            {
                materialDefault = true;
                // The default overwrites the last material's values, so that material must count
                // as new when it comes back.
                lastMaterial = null;
                SetMaterialValues(new Vector4(200, 200, 200, 255) / 255f, new Vector2(0.3f, 0f), Vector4.Zero);
            }

            return;
        }

        // Unlit is a plain flag without a version, so it is part of the comparison.
        if (ReferenceEquals(mat, lastMaterial) && mat.Version == lastMaterialVersion && mat.Unlit == lastUnlit)
        {
            return;
        }

        materialDefault = false;
        lastMaterial = mat;
        lastMaterialVersion = mat.Version;
        lastUnlit = mat.Unlit;
        var c = mat.BaseColor;
        var e = mat.Emission;
        // Bytes become 0..1, so 51 gives 0.2; the emission's w carries the unlit flag.
        SetMaterialValues(
            new Vector4(c.R, c.G, c.B, c.A) / 255f,
            new Vector2(mat.Smoothness, mat.Metallic),
            new Vector4(e.R / 255f, e.G / 255f, e.B / 255f, mat.Unlit ? 1f : 0f));
    }

    /// <summary>
    /// Each flag is compared with its own last value, so changing one does not upload the other;
    /// receiveShadows is ignored by a program without shadows.
    /// </summary>
    public void SetFlags(bool doubleSided, bool receiveShadows)
    {
        var t = doubleSided ? 1 : 0;
        if (t != lastTwoSided)
        {
            lastTwoSided = t;
            Rlgl.SetUniform(twoSided, &t, (int)ShaderUniformDataType.Int, 1);
        }

        var r = receiveShadows ? 1 : 0;
        if (Shadowed && r != lastReceive)
        {
            lastReceive = r;
            Rlgl.SetUniform(receive, &r, (int)ShaderUniformDataType.Int, 1);
        }
    }

    /// <summary>Model and normal matrices (column-vector form) of the next draws.</summary>
    public void SetMatrices(Matrix4x4 modelColumn, Matrix4x4 normalColumn)
    {
        Rlgl.SetUniformMatrix(model, modelColumn);
        Rlgl.SetUniformMatrix(normal, normalColumn);
    }

    /// <summary>
    /// For draws issued outside Draw, such as RlNative.DrawElements on a vertex array bound
    /// elsewhere.
    /// </summary>
    public void SetMvp(Matrix4x4 mvpColumn) => Rlgl.SetUniformMatrix(mvp, mvpColumn);

    /// <summary>Draws the chunks of a mesh with the model-view-projection given (column-vector form).</summary>
    public void Draw(Raylib_cs.Mesh[] chunks, Matrix4x4 mvpColumn)
    {
        Rlgl.SetUniformMatrix(mvp, mvpColumn);
        foreach (var chunk in chunks)
        {
            // A chunk whose array cannot be bound is skipped. The count is in indices, three per
            // triangle, so 12 triangles draw 36.
            if (Rlgl.EnableVertexArray(chunk.VaoId))
            {
                RlNative.DrawElements(chunk.TriangleCount * 3);
            }
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);

    private void SetMaterialValues(Vector4 colour, Vector2 surf, Vector4 emit)
    {
        Rlgl.SetUniform(colDiffuse, &colour, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(surface, &surf, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.SetUniform(emission, &emit, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
}

/*
 * Runs the finished scene texture through fragment shaders and draws the result to the window.
 * Draw first lets Bloom fill two quarter-size targets through three calls of Pass, then draws the
 * scene once with the composite shader, where integer uniforms switch each effect on or off. Bloom
 * leaves its result in bloomA, which the composite adds to the scene. Every full-screen draw goes
 * through Opaque, which also flushes the batch, so each one runs with the uniforms set just before
 * it. The constructor, Draw and Dispose need a live graphics context.
 */
using System.Numerics;
using Crestline.Engine.Rendering;
using Raylib_cs;

namespace Crestline.Desktop.Rendering;

/// <summary>
/// The post effects laid over the 3D picture on its way to the window: bloom (a bright pass at a
/// quarter of the size, blurred both ways and added back), chromatic aberration, white balance,
/// colour adjustments (exposure, contrast, saturation) and film grain, all but bloom's blur in one
/// full-screen pass. The UI is drawn after, sharp.
/// </summary>
internal sealed unsafe class PostEffects : IDisposable
{
    /// <summary>
    /// Brightness is the largest channel, so a saturated colour can glow as well as white. The
    /// smoothstep fades the glow in instead of cutting it: at 0.84 or below nothing passes, 0.92
    /// passes at half strength and 1.0 passes whole.
    /// </summary>
    private const string BrightFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main() {
            // Four taps average the picture down; only what is brighter than the threshold goes on.
            vec3 c = texture(texture0, fragTexCoord + texel * vec2(-1.0, -1.0)).rgb
                   + texture(texture0, fragTexCoord + texel * vec2( 1.0, -1.0)).rgb
                   + texture(texture0, fragTexCoord + texel * vec2(-1.0,  1.0)).rgb
                   + texture(texture0, fragTexCoord + texel * vec2( 1.0,  1.0)).rgb;
            c *= 0.25;
            float l = max(c.r, max(c.g, c.b));
            float k = smoothstep(0.84, 1.0, l);
            finalColor = vec4(c * k, 1.0);
        }
        """;

    /// <summary>
    /// The weights sum to 1 (0.227 + 2 × 0.316 + 2 × 0.070), so blurring spreads light without
    /// brightening or darkening the picture. One shader serves both axes, with direction holding
    /// the step along one of them; change a weight and the others must make up the difference.
    /// </summary>
    private const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 direction;
        out vec4 finalColor;
        void main() {
            // Nine-tap Gaussian in five lookups, each between two texels.
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270;
            c += texture(texture0, fragTexCoord + direction * 1.3846154).rgb * 0.3162162;
            c += texture(texture0, fragTexCoord - direction * 1.3846154).rgb * 0.3162162;
            c += texture(texture0, fragTexCoord + direction * 3.2307692).rgb * 0.0702703;
            c += texture(texture0, fragTexCoord - direction * 3.2307692).rgb * 0.0702703;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// The order matters: colour split, bloom, balance, adjustments, grain, and a single clamp at
    /// the end, so sums above 1 survive until then. The split grows with the cube of the distance
    /// from the centre: at the middle of a side edge it is 0.5 × 0.25 × 0.06 = 0.0075 of the width,
    /// about 10 pixels in 1280. The adjustments also darken the corners, to 1 - 0.5 × 0.55 = 0.725.
    /// Grain is stronger in dark areas, and time shifts its pattern between frames.
    /// </summary>
    private const string CompositeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D bloomTex;
        uniform int bloomOn;
        uniform int chromaOn;
        uniform int grainOn;
        uniform int adjustOn;
        uniform int balanceOn;
        uniform float time;
        uniform vec2 resolution;
        out vec4 finalColor;

        float hash(vec2 p) {
            p = fract(p * vec2(443.897, 441.423));
            p += dot(p, p.yx + 19.19);
            return fract((p.x + p.y) * p.x);
        }

        void main() {
            vec2 uv = fragTexCoord;
            vec3 c;
            if (chromaOn == 1) {
                // Colours split towards the edges as through a cheap lens.
                vec2 d = uv - 0.5;
                vec2 off = d * dot(d, d) * 0.06;
                c = vec3(texture(texture0, clamp(uv + off, 0.0, 1.0)).r, texture(texture0, uv).g, texture(texture0, clamp(uv - off, 0.0, 1.0)).b);
            } else {
                c = texture(texture0, uv).rgb;
            }

            if (bloomOn == 1) {
                c += texture(bloomTex, uv).rgb * 0.9;
            }

            if (balanceOn == 1) {
                // Warmer light: a little more red, less blue, a touch of magenta tint.
                c *= vec3(1.08, 0.99, 0.86);
            }

            if (adjustOn == 1) {
                c *= 1.08;
                c = (c - 0.5) * 1.22 + 0.5;
                float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
                c = mix(vec3(l), c, 1.3);
                vec2 v = uv - 0.5;
                c *= 1.0 - dot(v, v) * 0.55;
            }

            if (grainOn == 1) {
                float n = hash(floor(uv * resolution) + fract(time * 7.31) * 113.0) - 0.5;
                float l = dot(c, vec3(0.299, 0.587, 0.114));
                c += n * mix(0.16, 0.07, l);
            }

            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    private readonly Shader bright;
    private readonly Shader blur;
    private readonly Shader composite;
    private readonly int brightTexel;
    private readonly int blurDirection;
    /// <summary>
    /// Uniform locations of the composite shader, read by position in Draw; the order of names in
    /// the constructor must match those indices.
    /// </summary>
    private readonly int[] loc;
    /// <summary>
    /// Both targets are created and released as a pair, so the Id of this one stands for both; it
    /// is 0 until bloom is first drawn.
    /// </summary>
    private RenderTexture2D bloomA;
    private RenderTexture2D bloomB;

    public PostEffects()
    {
        // A null vertex shader selects raylib's default one, which supplies fragTexCoord.
        bright = Raylib.LoadShaderFromMemory(null, BrightFragment);
        blur = Raylib.LoadShaderFromMemory(null, BlurFragment);
        composite = Raylib.LoadShaderFromMemory(null, CompositeFragment);
        brightTexel = Raylib.GetShaderLocation(bright, "texel");
        blurDirection = Raylib.GetShaderLocation(blur, "direction");
        loc = new[] { "bloomTex", "bloomOn", "chromaOn", "grainOn", "adjustOn", "balanceOn", "time", "resolution" }
            .Select(n => Raylib.GetShaderLocation(composite, n)).ToArray();
    }

    /// <summary>Whether any effect is switched on.</summary>
    public static bool AnyOn(RenderSettings s) => s.Bloom || s.ChromaticAberration || s.FilmGrain || s.ColorAdjustments || s.WhiteBalance;

    /// <summary>Draws <paramref name="scene"/> over the window (<paramref name="width"/> by <paramref name="height"/>) through the effects switched on.</summary>
    public void Draw(RenderTexture2D scene, RenderSettings s, int width, int height, float time)
    {
        var tex = scene.Texture;
        // Taps of the bright pass reach one texel past the edge; clamping repeats the border there
        // instead of wrapping round.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        if (s.Bloom)
        {
            // Must come before the composite's shader mode begins: each bloom pass switches target
            // and shader, and ends by restoring the defaults.
            Bloom(tex);
        }

        Raylib.BeginShaderMode(composite);
        Int(loc[1], s.Bloom ? 1 : 0);
        Int(loc[2], s.ChromaticAberration ? 1 : 0);
        Int(loc[3], s.FilmGrain ? 1 : 0);
        Int(loc[4], s.ColorAdjustments ? 1 : 0);
        Int(loc[5], s.WhiteBalance ? 1 : 0);
        Raylib.SetShaderValue(composite, loc[6], time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(composite, loc[7], new Vector2(width, height), ShaderUniformDataType.Vec2);
        if (s.Bloom)
        {
            Raylib.SetShaderValueTexture(composite, loc[0], bloomA.Texture);
        }

        // The negative source height turns the bottom-up render texture upright, and the target
        // rectangle stretches it to the window if the sizes differ.
        Opaque(() => Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White));
        Raylib.EndShaderMode();
    }

    /// <summary>Draws a full-screen picture without blending: software GL then need not read back what is under it.</summary>
    public static void Opaque(Action draw)
    {
        // Blending applies when the batch is flushed, not when a quad is queued. This flush sends
        // earlier work out blended; the one after draw() sends the new quad out before blending
        // returns.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        draw();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (bloomA.Id != 0)
        {
            Raylib.UnloadRenderTexture(bloomA);
            Raylib.UnloadRenderTexture(bloomB);
        }

        Raylib.UnloadShader(bright);
        Raylib.UnloadShader(blur);
        Raylib.UnloadShader(composite);
    }

    private void Bloom(Texture2D tex)
    {
        // A 1280x720 scene gives 320x180; the floor of 8 keeps a tiny scene from dividing down to
        // a zero-sized target.
        var w = Math.Max(8, tex.Width / 4);
        var h = Math.Max(8, tex.Height / 4);
        // Targets are kept between frames and rebuilt only on first use or when the scene's size
        // changes the quarter size.
        if (bloomA.Id == 0 || bloomA.Texture.Width != w || bloomA.Texture.Height != h)
        {
            if (bloomA.Id != 0)
            {
                Raylib.UnloadRenderTexture(bloomA);
                Raylib.UnloadRenderTexture(bloomB);
            }

            bloomA = Raylib.LoadRenderTexture(w, h);
            bloomB = Raylib.LoadRenderTexture(w, h);
            // Blur taps fall between texels and the composite enlarges the glow to window size;
            // both rely on bilinear filtering.
            Raylib.SetTextureFilter(bloomA.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(bloomB.Texture, TextureFilter.Bilinear);

            // Blur taps past the edge must not pick up the far side of the picture.
            Raylib.SetTextureWrap(bloomA.Texture, TextureWrap.Clamp);
            Raylib.SetTextureWrap(bloomB.Texture, TextureWrap.Clamp);
        }

        // Render textures come out upside down; each pass flips, so an even number of them leaves the glow upright.
        Pass(bloomA, bright, tex, () => Raylib.SetShaderValue(bright, brightTexel, new Vector2(1f / tex.Width, 1f / tex.Height), ShaderUniformDataType.Vec2), flip: true);
        // One wide pass each way: the taps sit two texels apart, between texels, for a soft glow at little cost.
        Pass(bloomB, blur, bloomA.Texture, () => Raylib.SetShaderValue(blur, blurDirection, new Vector2(2f / w, 0f), ShaderUniformDataType.Vec2), flip: false);
        // A pass cannot read the texture it writes, hence two targets; this one ends in bloomA,
        // where Draw expects the glow. The bright pass keeps the scene's orientation and the two
        // blurs turn the picture over twice, so scene and glow share the same coordinates.
        Pass(bloomA, blur, bloomB.Texture, () => Raylib.SetShaderValue(blur, blurDirection, new Vector2(0f, 2f / h), ShaderUniformDataType.Vec2), flip: false);
    }

    /// <summary>
    /// Draws one texture over the whole of another target through a shader. The uniforms callback
    /// runs once the shader is active, and Opaque flushes before returning, so the second blur's
    /// direction cannot reach the first blur's quad.
    /// </summary>
    private static void Pass(RenderTexture2D into, Shader shader, Texture2D from, Action uniforms, bool flip)
    {
        Raylib.BeginTextureMode(into);
        Raylib.BeginShaderMode(shader);
        uniforms();
        var src = flip ? new Rectangle(0, 0, from.Width, -from.Height) : new Rectangle(0, 0, from.Width, from.Height);
        Opaque(() => Raylib.DrawTexturePro(from, src, new Rectangle(0, 0, into.Texture.Width, into.Texture.Height), Vector2.Zero, 0, Color.White));
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void Int(int location, int value) => Raylib.SetShaderValue(composite, location, value, ShaderUniformDataType.Int);
}

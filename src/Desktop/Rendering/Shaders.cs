namespace Crestline.Desktop.Rendering;

/// <summary>
/// GLSL sources of the window's shaders (OpenGL 3.3 core, as the window asks for). Lighting is worked
/// out per vertex: software GL pays for every instruction of a fragment shader on every pixel, so the
/// fragment shaders only add fog to a colour (and, with the sun's depth map on, look it up).
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// The lit vertex shader. BATCHED meshes carry their material per vertex (colour, smoothness and
    /// metallic in the first texture coordinates, emission in the tangents' xyz and in w 1 for unlit,
    /// -1 for a surface the shadow map leaves alone), so
    /// scenery of many materials goes out in one draw; the others take it from uniforms. SHADOWED
    /// hands the sun's share on separately so the fragment shader can darken it by the depth map.
    /// </summary>
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef BATCHED
        in vec2 vertexTexCoord;
        in vec4 vertexTangent;
        #else
        uniform vec4 colDiffuse;
        uniform vec2 surface;   // smoothness, metallic
        uniform vec4 emission;  // rgb, and w = 1 for unlit
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform int twoSided;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        #ifdef SHADOWED
        uniform mat4 lightVP;
        #ifndef BATCHED
        uniform int receiveShadows;
        #endif
        out vec4 vBase;
        out vec3 vSun;
        out vec3 vLight;
        out float vReceive;
        #else
        out vec4 vColour;
        #endif
        out float vFog;

        // What the fragment shader turns into fog: eye depth is linear across a triangle, so even a
        // very large one gets the right fog at every pixel. Linear fog is mapped to 0..1 here already.
        float fogInput(float depth)
        {
            if (fogParams.x < 0.5) return -1.0;
            if (fogParams.x < 1.5) return (depth - fogParams.z) / max(fogParams.w - fogParams.z, 0.001);
            return depth;
        }

        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            vec4 world = matModel * vec4(vertexPosition, 1.0);
        #ifdef BATCHED
            vec4 base = vertexColor;
            float smoothness = vertexTexCoord.x;
            float metallic = vertexTexCoord.y;
            vec4 emit = vertexTangent;
        #else
            vec4 base = colDiffuse * vertexColor;
            float smoothness = surface.x;
            float metallic = surface.y;
            vec4 emit = emission;
        #endif
        #ifdef SHADOWED
            vLight = (lightVP * world).xyz * 0.5 + 0.5;
        #ifdef BATCHED
            vReceive = emit.w > -0.5 ? 1.0 : 0.0;
        #else
            vReceive = float(receiveShadows);
        #endif
        #endif
            if (emit.w > 0.5)
            {
                // Unlit: the colour as it is, no light and no fog.
        #ifdef SHADOWED
                vBase = base; vSun = vec3(0.0);
        #else
                vColour = base;
        #endif
                vFog = -1.0e9;
                return;
            }

            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec3 toEye = viewPos - world.xyz;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 0.0001);
            // A two-sided surface seen from behind is lit as its back.
            if (twoSided == 1 && dot(n, v) < 0.0) n = -n;
            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            vec3 h = normalize(l + v);
            // Highlights are capped at a width a vertex can still show.
            float power = exp2(7.0 * smoothness + 1.0);
            float spec = pow(max(dot(n, h), 0.0), power) * (power + 8.0) / 25.0 * smoothness;
            vec3 specColor = mix(vec3(0.04), base.rgb, metallic);
            // Metallic paint keeps some of its colour in the flakes and mirrors the world tinted by it;
            // a broad flake sheen around the highlight shows the finish even on flat low-poly panels.
            // Flop: metallic paint is bright face-on and darkens towards grazing angles.
            float ndv = max(dot(n, v), 0.0);
            vec3 diffColor = base.rgb * (1.0 - metallic * 0.6) * mix(1.0, 0.25 + 1.1 * ndv, metallic);
            float sheen = pow(max(dot(n, h), 0.0), 10.0) * metallic * smoothness * 1.4;
            float hemi = n.y * 0.5 + 0.5;
            vec3 ambient = ambientColor * mix(mix(groundColor, skyColor, hemi) * 1.4, vec3(1.0), 0.6);
            float fres = pow(1.0 - max(dot(n, v), 0.0), 5.0);
            vec3 reflection = mix(groundColor, skyColor, clamp(reflect(-v, n).y * 0.5 + 0.5, 0.0, 1.0));
            vec3 env = reflection * mix(specColor, vec3(1.0), fres) * smoothness * smoothness * (0.45 + metallic * 0.75);
            vec3 direct = (diffColor + specColor * (spec + sheen)) * sunColor * ndl;
            vec3 rest = diffColor * ambient + env + emit.rgb;
            vFog = fogInput(dot(world.xyz - viewPos, viewDir));
        #ifdef SHADOWED
            vBase = vec4(rest, base.a);
            vSun = direct;
            vLight.z -= max(0.0025 * (1.0 - ndl), 0.0008);
        #else
            vColour = vec4(rest + direct, base.a);
        #endif
        }
        """;

    /// <summary>Fog from the vertex shader's fog input (see fogInput): 0 none, 1 linear, 2 exponential, 3 squared.</summary>
    private const string FogFunction = """
        uniform vec4 fogParams;
        uniform vec3 fogColor;
        float fog(float x)
        {
            if (fogParams.x < 1.5) return clamp(x, 0.0, 1.0);
            float k = fogParams.y * max(x, 0.0);
            return fogParams.x < 2.5 ? 1.0 - exp(-k) : 1.0 - exp(-k * k);
        }
        """;

    private const string LitFragmentPlain = """
        in vec4 vColour;
        in float vFog;
        out vec4 finalColor;
        void main() { finalColor = vec4(mix(vColour.rgb, fogColor, fog(vFog)), vColour.a); }
        """;

    private const string LitFragmentShadowed = """
        in vec4 vBase;
        in vec3 vSun;
        in float vFog;
        in vec3 vLight;
        in float vReceive;
        uniform sampler2D shadowMap;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform int pcf;
        out vec4 finalColor;

        float shadow()
        {
            vec3 p = vLight;
            if (vReceive < 0.5 || p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float lit = 0.0;
            for (int x = -pcf; x <= pcf; x++)
                for (int y = -pcf; y <= pcf; y++)
                    lit += (p.z > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r) ? 0.0 : 1.0;
            lit /= float((2 * pcf + 1) * (2 * pcf + 1));
            return mix(1.0 - shadowStrength, 1.0, lit);
        }

        void main()
        {
            vec3 c = vBase.rgb + vSun * shadow();
            finalColor = vec4(mix(c, fogColor, fog(vFog)), vBase.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>The sky dome, drawn first over the whole view in place of a colour clear: its gradient and the fog band on the horizon, per vertex.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 fogColor;
        uniform float fogAmount;
        out vec3 vColour;
        void main()
        {
            vec3 d = normalize(vertexPosition);
            vec3 c = d.y >= 0.0
                ? mix(skyHorizon, skyTop, pow(clamp(d.y, 0.0, 1.0), 0.6))
                : mix(skyHorizon, skyGround, pow(clamp(-d.y * 4.0, 0.0, 1.0), 0.5));
            float band = 1.0 - clamp(abs(d.y) * 3.0, 0.0, 1.0);
            vColour = mix(c, fogColor, fogAmount * band);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The sun's disc and glow, added over the sky on a fan around the sun.</summary>
    public const string SunVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float fogAmount;
        out vec3 vColour;
        void main()
        {
            vec3 d = normalize((matModel * vec4(vertexPosition, 0.0)).xyz);
            float s = max(dot(d, -sunDir), 0.0);
            float band = 1.0 - clamp(abs(d.y) * 3.0, 0.0, 1.0);
            vColour = sunColor * (pow(s, 900.0) * 2.0 + pow(s, 12.0) * 0.12) * (1.0 - fogAmount * band);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ColourFragment = """
        #version 330
        in vec3 vColour;
        out vec4 finalColor;
        void main() { finalColor = vec4(vColour, 1.0); }
        """;

    public static string LitVertex(bool batched, bool shadowed) =>
        "#version 330\n" + (batched ? "#define BATCHED\n" : string.Empty) + (shadowed ? "#define SHADOWED\n" : string.Empty) + LitVertexBody;

    public static string LitFragment(bool shadowed) => "#version 330\n" + FogFunction + (shadowed ? LitFragmentShadowed : LitFragmentPlain);
}

namespace Crestline.Desktop.Rendering;

/// <summary>GLSL sources of the window's shaders (OpenGL 3.3 core, as the window asks for).</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLightPos;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            fragLightPos = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLightPos;
        uniform vec4 colDiffuse;
        uniform float smoothness;
        uniform float metallic;
        uniform vec3 emission;
        uniform int unlit;
        uniform int receiveShadows;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        uniform sampler2D texture1; // the sun's depth map, bound by raylib as material map 1
        uniform int shadowsOn;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform int pcf;
        out vec4 finalColor;

        float fogFactor(float d)
        {
            int mode = int(fogParams.x + 0.5);
            if (mode == 1) return clamp((d - fogParams.z) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0);
            if (mode == 2) return 1.0 - exp(-fogParams.y * d);
            if (mode == 3) { float k = fogParams.y * d; return 1.0 - exp(-k * k); }
            return 0.0;
        }

        float shadow(vec3 n)
        {
            if (shadowsOn == 0 || receiveShadows == 0) return 1.0;
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, -sunDir)), 0.0008);
            float lit = 0.0;
            for (int x = -pcf; x <= pcf; x++)
                for (int y = -pcf; y <= pcf; y++)
                {
                    float d = texture(texture1, p.xy + vec2(x, y) * shadowTexel).r;
                    lit += (p.z - bias > d) ? 0.0 : 1.0;
                }
            float taps = float((2 * pcf + 1) * (2 * pcf + 1));
            lit /= taps;
            return mix(1.0 - shadowStrength, 1.0, lit);
        }

        void main()
        {
            vec4 base = colDiffuse * fragColor;
            if (unlit == 1) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPos);
            if (gl_FrontFacing) n = -n; // our front faces wind clockwise, so GL calls them back faces
            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            float sh = shadow(n);
            vec3 h = normalize(l + v);
            float power = exp2(10.0 * smoothness + 1.0);
            float spec = pow(max(dot(n, h), 0.0), power) * (power + 8.0) / 25.0 * smoothness;
            vec3 specColor = mix(vec3(0.04), base.rgb, metallic);
            vec3 diffColor = base.rgb * (1.0 - metallic * 0.9);
            float hemi = n.y * 0.5 + 0.5;
            vec3 ambient = ambientColor * mix(mix(groundColor, skyColor, hemi) * 1.4, vec3(1.0), 0.6);
            float fres = pow(1.0 - max(dot(n, v), 0.0), 5.0);
            vec3 reflection = mix(groundColor, skyColor, clamp(reflect(-v, n).y * 0.5 + 0.5, 0.0, 1.0));
            vec3 env = reflection * mix(specColor, vec3(1.0), fres) * smoothness * smoothness * 0.6;
            vec3 colour = diffColor * (ambient + sunColor * ndl * sh)
                + specColor * sunColor * spec * ndl * sh
                + env + emission;
            float f = fogFactor(length(viewPos - fragPos));
            colour = mix(colour, fogColor, f);
            finalColor = vec4(colour, base.a);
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

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main()
        {
            dir = vertexPosition;
            // On the far plane, so it fills only what the scene left empty.
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 dir;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 fogColor;
        uniform float fogAmount;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(dir);
            vec3 c = d.y >= 0.0
                ? mix(skyHorizon, skyTop, pow(clamp(d.y, 0.0, 1.0), 0.6))
                : mix(skyHorizon, skyGround, pow(clamp(-d.y * 4.0, 0.0, 1.0), 0.5));
            float s = max(dot(d, -sunDir), 0.0);
            c += sunColor * (pow(s, 900.0) * 2.0 + pow(s, 12.0) * 0.12);
            float band = 1.0 - clamp(abs(d.y) * 3.0, 0.0, 1.0);
            c = mix(c, fogColor, fogAmount * band);
            finalColor = vec4(c, 1.0);
        }
        """;
}

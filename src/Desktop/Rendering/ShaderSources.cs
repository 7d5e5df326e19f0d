namespace ApexDrive.Desktop.Rendering;

/// <summary>GLSL 3.30 sources of the scene shaders.</summary>
internal static class ShaderSources
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightViewProj;
        uniform float shadowNormalOffset;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec4 vertColor;
        out vec4 lightPos;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            worldPos = world.xyz;
            worldNormal = normalize(mat3(matNormal) * vertexNormal);
            vertColor = vertexColor;
            // Offsetting along the normal keeps lit faces from shadowing themselves.
            lightPos = lightViewProj * vec4(world.xyz + worldNormal * shadowNormalOffset, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec4 vertColor;
        in vec4 lightPos;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int unlit;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 fogRange;
        uniform int shadowMode;
        uniform float shadowTexel;
        uniform float shadowBias;
        uniform sampler2D shadowMap;
        out vec4 finalColor;

        float shadowTap(vec2 uv, float depth)
        {
            return texture(shadowMap, uv).r < depth ? 0.0 : 1.0;
        }

        float sunVisibility()
        {
            vec3 p = lightPos.xyz / lightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float depth = p.z - shadowBias;
            if (shadowMode == 1) return shadowTap(p.xy, depth);
            float s = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    s += shadowTap(p.xy + vec2(x, y) * shadowTexel, depth);
            float v = s / 9.0;
            // Fade out at the edge of the shadowed box so its border is not seen.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            return mix(1.0, v, clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0));
        }

        void main()
        {
            vec4 base = vertColor * colDiffuse;
            if (unlit == 1)
            {
                finalColor = vec4(base.rgb + emission, base.a);
                return;
            }
            vec3 n = normalize(worldNormal);
            float ndl = dot(n, -sunDir);
            float visible = (shadowMode > 0 && ndl > 0.0) ? sunVisibility() : 1.0;
            // Wrapped diffuse: faces turned a little away from the sun still read as lit, which suits flat shading.
            float wrap = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
            float sky = 0.8 + 0.2 * n.y;
            vec3 light = ambient * sky + sunColor * wrap * (0.35 + 0.65 * visible) * mix(0.6, 1.0, visible);
            vec3 color = base.rgb * light + emission;
            float dist = length(worldPos - viewPos);
            float fog = fogRange.z * clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), base.a);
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

    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 resolution;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 d = normalize(camForward + ndc.x * camRight + ndc.y * camUp);
            vec3 c;
            if (d.y >= 0.0) c = mix(skyHorizon, skyTop, pow(d.y, 0.55));
            else c = mix(skyHorizon, skyGround, clamp(-d.y * 6.0, 0.0, 1.0));
            float s = max(dot(d, -sunDir), 0.0);
            c += sunColor * (pow(s, 900.0) * 2.0 + pow(s, 24.0) * 0.18);
            finalColor = vec4(c, 1.0);
        }
        """;
}

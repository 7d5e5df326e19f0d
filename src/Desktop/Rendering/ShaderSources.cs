namespace ApexDrive.Desktop.Rendering;

/// <summary>GLSL 3.30 sources of the scene shaders.</summary>
internal static class ShaderSources
{
    /// <summary>A lit shader source built for one shadow mode (0 none, 1 one filtered tap, 2 four taps shared by each 2x2 block of pixels).</summary>
    public static string Lit(string source, int shadowMode) =>
        source.Replace("#version 330\n", "#version 330\n#define SHADOW_MODE " + shadowMode + "\n", StringComparison.Ordinal);

    // Lighting and fog are worked out per vertex: the world is flat shaded (a normal per face) and lit by one
    // distant sun, so per-vertex light is exact, and fog changes little across a face. The vertex hands over the
    // colour already fogged, so the software rasteriser interpolates one colour per pixel and, with shadows on, one
    // more for the part the sun adds, scaled by how much of it the sun's depth map lets through.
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
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int unlit;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 fogRange;
        uniform vec4 clipPlane;
        // Without shadows: the finished colour. With them: the colour where the sun is hidden.
        out vec4 shadeColor;
        #if SHADOW_MODE > 0
        // What the sun adds, after fog, where nothing hides it.
        out vec3 sunAdded;
        out vec3 lightPos;
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            vec4 base = vertexColor * colDiffuse;
            vec3 baseLight;
            vec3 sunLight;
            float fogAmount;
            if (unlit == 1)
            {
                baseLight = base.rgb + emission;
                sunLight = vec3(0.0);
                fogAmount = 0.0;
            }
            else
            {
                float ndl = dot(n, -sunDir);
                // Wrapped diffuse: faces turned a little away from the sun still read as lit, which suits flat shading.
                float wrap = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
                float sky = 0.78 + 0.22 * n.y;
                baseLight = base.rgb * ambient * sky + emission;
                sunLight = ndl > 0.0 ? base.rgb * sunColor * wrap : vec3(0.0);
                baseLight += ndl > 0.0 ? vec3(0.0) : base.rgb * sunColor * wrap;
                float dist = length(world.xyz - viewPos);
                fogAmount = fogRange.z * clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            }
            #if SHADOW_MODE > 0
            // In shadow the sun still adds 0.22 of itself (light scattered round the shadow's edge).
            shadeColor = vec4(mix(baseLight + 0.22 * sunLight, fogColor, fogAmount), base.a);
            sunAdded = 0.78 * (1.0 - fogAmount) * sunLight;
            // Offsetting along the normal keeps lit faces from shadowing themselves; faces the sun grazes need more.
            float grazing = 1.0 - clamp(abs(dot(n, sunDir)), 0.0, 1.0);
            vec4 lp = lightViewProj * vec4(world.xyz + n * shadowNormalOffset * (1.0 + 2.0 * grazing), 1.0);
            lightPos = lp.xyz * 0.5 + 0.5;
            #else
            shadeColor = vec4(mix(baseLight + sunLight, fogColor, fogAmount), base.a);
            #endif
            // Only in use while the renderer turns clipping on: it draws a mesh the edge of the sun's box crosses in two
            // pieces, the near one with the shadow look-ups and the far one without.
            gl_ClipDistance[0] = dot(clipPlane.xyz, world.xyz) + clipPlane.w;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec4 shadeColor;
        out vec4 finalColor;
        #if SHADOW_MODE > 0
        in vec3 sunAdded;
        in vec3 lightPos;
        uniform float shadowTexel;
        uniform float shadowBias;
        uniform sampler2DShadow shadowMap;

        // Outside the sun's box everything is lit: the look-ups are made anyway (every pixel runs every branch here),
        // so the box test only picks the answer.
        float sunVisibility()
        {
            vec3 p = lightPos;
            p.z -= shadowBias;
            #if SHADOW_MODE == 1
            // Each tap compares four texels and blends them (the map is filtered), so one tap already has soft edges.
            float v = texture(shadowMap, p);
            #else
            // Four taps round the point, 1.5 texels apart, blend into a wide soft edge. Each pixel of a 2x2 block takes
            // one of the four and the block shares them through the screen derivatives (the rasteriser shades the
            // block together), so every pixel gets the four-tap blend for the price of one look-up.
            vec2 corner = mod(floor(gl_FragCoord.xy), 2.0);
            float o = shadowTexel * 0.75;
            float t = texture(shadowMap, p + vec3((1.0 - 2.0 * corner) * o, 0.0));
            // The derivatives give the neighbour across and the one below or above, and the change of the first
            // along the second the one diagonally opposite; the signs say which side of the block this pixel is on.
            float dx = dFdx(t), dy = dFdy(t), dxy = dFdy(dx);
            float sx = dFdx(corner.x) * (1.0 - 2.0 * corner.x), sy = dFdy(corner.y) * (1.0 - 2.0 * corner.y);
            float v = t + 0.5 * sx * dx + 0.5 * sy * dy + 0.25 * sx * sy * dxy;
            #endif
            bool inside = p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && lightPos.z < 1.0;
            return inside ? v : 1.0;
        }
        #endif

        void main()
        {
        #if SHADOW_MODE > 0
            finalColor = vec4(shadeColor.rgb + sunAdded * sunVisibility(), shadeColor.a);
        #else
            finalColor = shadeColor;
        #endif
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

    public const string SkyVertexColour = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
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

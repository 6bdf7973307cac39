namespace Dusklight.App;

/// <summary>GLSL 330 sources, compiled when the window opens.</summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragUv = vertexTexCoord;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Dark ambient, moonlight, up to eight point/spot lights with a soft falloff, emissive, linear fog.
    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emissive;
        uniform float texScale;
        uniform int useTexture;
        uniform int unlit;
        uniform vec3 ambient;
        uniform vec3 moonDir;
        uniform vec3 moonColor;
        uniform int lightCount;
        uniform vec4 lightPosRange[8];
        uniform vec4 lightDirCone[8];
        uniform vec4 lightColorKind[8];
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float brightness;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse;
            if (useTexture == 1) base *= texture(texture0, fragUv / texScale);
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 light = ambient * (0.75 + 0.25 * n.y);
            light += moonColor * max(dot(n, -moonDir), 0.0);
            for (int i = 0; i < 8; i++)
            {
                if (i >= lightCount) break;
                vec3 toLight = lightPosRange[i].xyz - fragPos;
                float d = length(toLight);
                if (d >= lightPosRange[i].w) continue;
                vec3 l = toLight / max(d, 0.0001);
                float att = clamp(1.0 - d / lightPosRange[i].w, 0.0, 1.0);
                att = att * att / (1.0 + 0.15 * d * d / lightPosRange[i].w);
                if (lightColorKind[i].w > 0.5)
                {
                    float c = dot(-l, lightDirCone[i].xyz);
                    float outer = lightDirCone[i].w;
                    att *= smoothstep(outer, outer + (1.0 - outer) * 0.4, c);
                }
                light += lightColorKind[i].rgb * (max(dot(n, l), 0.0) * 0.85 + 0.15) * att;
            }
            if (unlit == 1) { finalColor = vec4(base.rgb + emissive, base.a); return; }
            vec3 col = base.rgb * light + emissive;
            float dist = length(viewPos - fragPos);
            float fog = fogRange.y > fogRange.x ? clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            fog = fog * (2.0 - fog);
            col = mix(col, fogColor, fog);
            // The player's brightness: lifts the dark end most (1 leaves the picture as lit).
            float b = max(brightness, 0.01);
            col = pow(clamp(col * b, 0.0, 1.0), vec3(1.0 / b));
            finalColor = vec4(col, base.a);
        }
        """;

    public const string PostVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Night vision: luminance brightened, tinted green, with moving grain, scan lines and a vignette.
    public const string NightVisionFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float time;
        uniform float gain;
        uniform vec2 resolution;
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float lum = dot(c, vec3(0.299, 0.587, 0.114));
            lum = 1.0 - exp(-lum * gain * 2.5);
            vec2 px = floor(fragTexCoord * resolution);
            float grain = hash(px + fract(time * 37.0) * 101.0) - 0.5;
            float scan = 0.92 + 0.08 * sin(fragTexCoord.y * resolution.y * 1.5);
            vec2 v = fragTexCoord - 0.5;
            float vignette = smoothstep(0.75, 0.25, length(v));
            float g = clamp((lum + grain * 0.18) * scan * vignette, 0.0, 1.0);
            finalColor = vec4(g * 0.35, g, g * 0.3, 1.0);
        }
        """;
}

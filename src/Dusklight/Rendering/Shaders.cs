namespace Dusklight.App;

/// <summary>GLSL 330 sources, compiled when the window opens.</summary>
internal static class Shaders
{
    public const int MaxLights = Dusklight.Engine.LightSelection.MaxPerDraw;

    /// <summary>
    /// The lit shader's two stages for one variant. The software rasteriser runs both sides of every
    /// branch, so the light loop, texturing, unlit surfaces and the brightness curve are chosen when
    /// compiling, not by uniforms; a loop stops as soon as no pixel goes on, so the light count is a uniform.
    /// </summary>
    /// <param name="instanced">Placement, colour and glow come from each instance's attributes (one draw for a crowd).</param>
    public static (string Vertex, string Fragment) Lit(bool withLights, Texturing texturing, bool unlit, bool brighten, bool instanced = false)
    {
        string defines = "#version 330\n"
            + (instanced ? "#define INSTANCED\n" : "")
            + (withLights && !unlit ? "#define LIGHTS\n" : "")
            + (unlit ? "#define UNLIT\n" : "")
            + (texturing != Texturing.None ? "#define TEXTURED\n" : "")
            + (texturing == Texturing.Packed ? "#define PACKED\n" : "")
            + (brighten ? "#define BRIGHTEN\n" : "");
        return (defines + LitVertexBody, defines + LitFragmentBody);
    }

    // What is the same across a triangle, or nearly, is worked out per vertex: the colour (material
    // times vertex), the emissive colour (the material's plus a merged member's, carried in the
    // tangent slot; 0 elsewhere), and the soft ambient and moon light (the shapes are mostly flat,
    // and on round ones the moon's gentle shading does not show the difference).
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        // Static lamps' light worked out per vertex of merged geometry (0 elsewhere): red and green
        // in 12 bits each of x, blue in y.
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 emissive;
        uniform float texScale;
        uniform vec3 ambient;
        uniform vec3 moonDir;
        uniform vec3 moonColor;
        #ifdef INSTANCED
        // Each member of a crowd brings its placement, colour and glow; mvp is the view's alone. Their
        // places lie past raylib's mesh attributes, which the linker would otherwise hand out where a
        // variant leaves one unread (a draw would then repoint the mesh's own normals or coordinates).
        layout(location = 8) in mat4 instanceTransform;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in vec3 instanceEmissive;
        #define MODEL instanceTransform
        #define DIFFUSE instanceColor
        #define EMISSIVE instanceEmissive
        #define PLACED(p) (instanceTransform * (p))
        // The cofactors: the inverse transpose up to a scale, which the normalize takes away.
        mat3 NormalMatrix()
        {
            mat3 m = mat3(instanceTransform);
            mat3 c = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            return dot(m[0], c[0]) < 0.0 ? -c : c;
        }
        #else
        #define MODEL matModel
        #define DIFFUSE colDiffuse
        #define EMISSIVE emissive
        #define PLACED(p) (p)
        mat3 NormalMatrix() { return mat3(matNormal); }
        #endif
        out vec3 fragPos;
        out vec4 fragColor;
        out vec3 fragEmissive;
        #ifdef TEXTURED
        out vec2 fragUv;
        #endif
        #ifdef PACKED
        out vec4 fragPattern;
        #endif
        #ifndef UNLIT
        out vec3 fragLight;
        #endif
        #ifdef LIGHTS
        out vec3 fragNormal;
        #endif
        void main()
        {
            // Meshes without colours of their own get white from raylib.
            fragColor = DIFFUSE * vertexColor;
            fragEmissive = EMISSIVE + vertexTangent.xyz;
            fragPos = (MODEL * vec4(vertexPosition, 1.0)).xyz;
        #ifdef TEXTURED
            fragUv = vertexTexCoord / texScale;
        #endif
        #ifdef PACKED
            // The member's pattern (tangent w: noise 1, bricks 3, asphalt 4, grass 5) picks its channel of
            // the packed picture; none picks no channel and reads 1. Bricks keep their warm tint here.
            float kind = floor(vertexTangent.w + 0.5);
            fragPattern = vec4(equal(vec4(kind), vec4(1.0, 3.0, 4.0, 5.0)));
            fragColor.rgb *= mix(vec3(1.0), vec3(1.0, 0.93, 0.88), fragPattern.y);
        #endif
        #ifndef UNLIT
            vec3 n = normalize(NormalMatrix() * vertexNormal);
            float rg = vertexTexCoord2.x;
            float r = floor(rg / 4096.0);
            vec3 baked = vec3(r / 256.0, (rg - r * 4096.0) / 256.0, vertexTexCoord2.y);
            fragLight = ambient * (0.75 + 0.25 * n.y) + moonColor * max(dot(n, -moonDir), 0.0) + baked;
        #ifdef LIGHTS
            fragNormal = n;
        #endif
        #endif
            gl_Position = mvp * PLACED(vec4(vertexPosition, 1.0));
        }
        """;

    // Point/spot lights with a soft falloff, emissive, linear fog that ends in the sky's colour.
    // Light data per slot: position and 1 / range; spot axis and the cosine where the cone ends
    // (-2 for a point light, so its factor stays 1); colour times intensity and 1 / the cone's soft edge.
    private const string LitFragmentBody = """
        in vec3 fragPos;
        in vec4 fragColor;
        in vec3 fragEmissive;
        #ifdef TEXTURED
        in vec2 fragUv;
        uniform sampler2D texture0;
        #endif
        #ifdef PACKED
        in vec4 fragPattern;
        #endif
        #ifndef UNLIT
        in vec3 fragLight;
        #endif
        #ifdef LIGHTS
        in vec3 fragNormal;
        uniform int lightCount;
        uniform vec4 lightPosRange[8];
        uniform vec4 lightDirCone[8];
        uniform vec4 lightColorKind[8];
        #endif
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 skyColor;
        uniform vec2 fogRange;
        uniform float brightness;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor;
        #ifdef PACKED
            base.rgb *= dot(texture(texture0, fragUv) - 1.0, fragPattern) + 1.0;
        #elif defined(TEXTURED)
            base *= texture(texture0, fragUv);
        #endif
        #ifdef UNLIT
            finalColor = vec4(base.rgb + fragEmissive, base.a);
        #else
            vec3 light = fragLight;
        #ifdef LIGHTS
            // Back faces are culled, so the normal faces the eye's side.
            vec3 n = normalize(fragNormal);
            // At least one light (draws without any take the variant without the loop); the test
            // comes last, so the loop runs exactly lightCount times.
            int i = 0;
            do
            {
                vec3 toLight = lightPosRange[i].xyz - fragPos;
                float d2 = max(dot(toLight, toLight), 1e-8);
                float inv = inversesqrt(d2);
                float invRange = lightPosRange[i].w;
                float att = clamp(1.0 - d2 * inv * invRange, 0.0, 1.0);
                att = att * att / (1.0 + 0.15 * d2 * invRange);
                vec3 l = toLight * inv;
                float s = clamp((dot(-l, lightDirCone[i].xyz) - lightDirCone[i].w) * lightColorKind[i].w, 0.0, 1.0);
                att *= s * s * (3.0 - 2.0 * s);
                light += lightColorKind[i].rgb * ((max(dot(n, l), 0.0) * 0.85 + 0.15) * att);
                i++;
            } while (i < lightCount);
        #endif
            // A soft shoulder on what one surface takes: the torch on a wall at arm's length, or a
            // lamp overhead, brightens it towards 1.3 times its colour, never to flat white.
            vec3 over = max(light - 0.8, 0.0);
            light = min(light, vec3(0.8)) + over / (1.0 + over * 2.0);
            vec3 col = base.rgb * light + fragEmissive;
            // fogRange: start and 1 / (end - start); 0 switches fog off. Its last quarter fades into the sky,
            // so what lies past the fog's end (not drawn) leaves no edge.
            float fog = clamp((length(viewPos - fragPos) - fogRange.x) * fogRange.y, 0.0, 1.0);
            vec3 haze = mix(fogColor, skyColor, clamp(fog * 4.0 - 3.0, 0.0, 1.0));
            col = mix(col, haze, fog * (2.0 - fog));
        #ifdef BRIGHTEN
            // The player's brightness: lifts the dark end most (1 leaves the picture as lit).
            col = pow(clamp(col * brightness, 0.0, 1.0), vec3(1.0 / brightness));
        #endif
            finalColor = vec4(col, base.a);
        #endif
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
    // Bright, strongly coloured pixels (the guidance's glowing arrow, halos and beams) keep their own
    // colour, so what to follow does not drown in the green.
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
            vec3 green = vec3(g * 0.35, g, g * 0.3);
            float top = max(c.r, max(c.g, c.b));
            float sat = top > 0.0 ? (top - min(c.r, min(c.g, c.b))) / top : 0.0;
            float keep = smoothstep(0.45, 0.65, sat) * smoothstep(0.6, 0.8, top);
            finalColor = vec4(mix(green, c, keep), 1.0);
        }
        """;
}

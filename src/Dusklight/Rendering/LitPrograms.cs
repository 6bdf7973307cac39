using Dusklight.Engine;
using Raylib_cs;

namespace Dusklight.App;

/// <summary>How a variant textures: not at all, one pattern, or the packed picture with each vertex naming its channel.</summary>
internal enum Texturing { None, Single, Packed }

/// <summary>One compiled variant of the lit shader, with its uniform locations and what was last set on it.</summary>
internal sealed class LitProgram
{
    public LitProgram(Shader shader, bool withLights, Texturing texturing, bool unlit, bool instanced = false)
    {
        Shader = shader;
        Instanced = instanced;
        WithLights = withLights;
        Texturing = texturing;
        Unlit = unlit;
        Emissive = Loc("emissive");
        TexScale = Loc("texScale");
        Ambient = Loc("ambient");
        MoonDir = Loc("moonDir");
        MoonColor = Loc("moonColor");
        LightCount = Loc("lightCount");
        LightPosRange = Loc("lightPosRange");
        LightDirCone = Loc("lightDirCone");
        LightColorKind = Loc("lightColorKind");
        ViewPos = Loc("viewPos");
        FogColor = Loc("fogColor");
        SkyColor = Loc("skyColor");
        FogRange = Loc("fogRange");
        Brightness = Loc("brightness");
        if (!instanced) return;
        Mvp = Loc("mvp");
        InstanceTransform = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        InstanceColor = Raylib.GetShaderLocationAttrib(Shader, "instanceColor");
        InstanceEmissive = Raylib.GetShaderLocationAttrib(Shader, "instanceEmissive");
    }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Draws a group of instances: each brings its placement, colour and glow as attributes.</summary>
    public bool Instanced { get; }
    public readonly int Mvp = -1, InstanceTransform = -1, InstanceColor = -1, InstanceEmissive = -1;

    public Shader Shader { get; }
    /// <summary>Has the light loop (1 to 8 lights, by the lightCount uniform).</summary>
    public bool WithLights { get; }
    public Texturing Texturing { get; }
    public bool Unlit { get; }
    public readonly int Emissive, TexScale, Ambient, MoonDir, MoonColor, LightCount, LightPosRange, LightDirCone, LightColorKind,
        ViewPos, FogColor, SkyColor, FogRange, Brightness;

    /// <summary>Frame whose view, fog and moon were last set on this program.</summary>
    public int FrameStamp = -1;
    /// <summary>Material whose emissive colour and texture scale were last set (null: none this frame).</summary>
    public Dusklight.Engine.Material? Material;
    /// <summary>Candidate lights last uploaded, valid while <see cref="LightsStamp"/> is this frame's.</summary>
    public ulong LightMask;
    public int LightsStamp = -1;
}

/// <summary>
/// The lit shader's variants: with or without the light loop, untextured, with one pattern or with the
/// packed patterns, unlit (untextured or with one pattern); and each lit one with the brightness curve,
/// compiled when the player first moves brightness off 1.
/// </summary>
internal sealed class LitPrograms : IDisposable
{
    private const int SetSize = 8;
    private readonly LitProgram?[] programs = new LitProgram?[2 * SetSize];
    private readonly Log log;
    private readonly bool instanced;
    private bool failed;

    /// <param name="instanced">The variants that draw a group of instances (no packed patterns: those are merged meshes').</param>
    public LitPrograms(Log log, bool instanced = false)
    {
        this.log = log;
        this.instanced = instanced;
        CompileSet(brighten: false);
    }

    // Lit: 0-2 without lights, 3-5 with (by texturing); unlit: 6 plain, 7 with one pattern.
    private static int Index(bool withLights, Texturing texturing, bool unlit, bool brighten) =>
        (brighten ? SetSize : 0) + (unlit ? 6 + (texturing == Texturing.None ? 0 : 1) : (withLights ? 3 : 0) + (int)texturing);

    /// <summary>The variants of one brightness mode, for warming up the rasteriser's code.</summary>
    public ReadOnlySpan<LitProgram?> Set(bool brighten)
    {
        CompileSet(brighten);
        return programs.AsSpan(brighten ? SetSize : 0, SetSize);
    }

    /// <summary>The variant for a draw (null when the shader did not compile: raylib's default shader draws it flat).</summary>
    public LitProgram? For(int lights, Texturing texturing, bool unlit, bool brighten)
    {
        // The unlit variant has no brightness curve, so one serves both modes.
        int i = Index(lights > 0, texturing, unlit, brighten && !unlit);
        var p = programs[i];
        if (p is null && !failed)
        {
            CompileSet(brighten);
            p = programs[i];
        }
        return p;
    }

    private void CompileSet(bool brighten)
    {
        if (failed || programs[Index(false, Texturing.None, false, brighten)] is not null) return;
        for (int v = 0; v < SetSize; v++)
        {
            bool unlit = v >= 6, withLights = v is >= 3 and < 6;
            var texturing = unlit ? (v == 7 ? Texturing.Single : Texturing.None) : (Texturing)(v % 3);
            if (brighten && unlit) continue;
            if (instanced && texturing == Texturing.Packed) continue;
            if (!Compile(Index(withLights, texturing, unlit, brighten), withLights, texturing, unlit, brighten)) return;
        }
    }

    private bool Compile(int index, bool withLights, Texturing texturing, bool unlit, bool brighten)
    {
        var (vertex, fragment) = Shaders.Lit(withLights, texturing, unlit, brighten, instanced);
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            failed = true;
            log.Error(instanced
                ? "The lighting shader for crowds did not compile; crowds are drawn one shape at a time."
                : "The lighting shader did not compile; the scene will look flat.");
            return false;
        }
        programs[index] = new LitProgram(shader, withLights, texturing, unlit, instanced);
        return true;
    }

    public void Dispose()
    {
        for (int i = 0; i < programs.Length; i++)
        {
            if (programs[i] is { } p) Raylib.UnloadShader(p.Shader);
            programs[i] = null;
        }
    }
}

namespace Dusklight.Engine;

/// <summary>
/// The scene's sky, ambient light and distance fog. One per scene; without one the renderer uses
/// a moonless night (<see cref="Night"/> values).
/// </summary>
public sealed class Atmosphere : Component
{
    private float fogStart = 8f;
    private float fogEnd = 60f;

    public RenderColor SkyColor = new(0.02f, 0.025f, 0.05f);
    public RenderColor AmbientColor = new(0.07f, 0.08f, 0.12f);
    public bool FogEnabled = true;
    public RenderColor FogColor = new(0.035f, 0.04f, 0.065f);

    /// <summary>Distance where fog begins.</summary>
    public float FogStart
    {
        get => fogStart;
        set { if (float.IsFinite(value) && value >= 0f) fogStart = value; }
    }

    /// <summary>Distance where fog hides everything (kept beyond the start).</summary>
    public float FogEnd
    {
        get => fogEnd;
        set { if (float.IsFinite(value)) fogEnd = Math.Max(value, fogStart + 0.01f); }
    }

    protected override void OnEnabled() => Engine.Rendering().Register(this);

    protected override void OnDisabled() => Engine.Rendering().Unregister(this);
}

/// <summary>Full-screen effects over the 3D view, switched by game code.</summary>
public sealed class ScreenEffects
{
    private float nightVisionGain = 4f;

    /// <summary>Green, brightened, grainy view.</summary>
    public bool NightVision { get; set; }

    /// <summary>How much night vision brightens the picture (1..16).</summary>
    public float NightVisionGain
    {
        get => nightVisionGain;
        set { if (float.IsFinite(value)) nightVisionGain = Math.Clamp(value, 1f, 16f); }
    }

    private float brightness = 1f;

    /// <summary>
    /// The player's brightness (0.5..2, 1 = as lit): lifts the ambient light and the dark end of
    /// the 3D view's tones; the UI is not touched.
    /// </summary>
    public float Brightness
    {
        get => brightness;
        set { if (float.IsFinite(value)) brightness = Math.Clamp(value, 0.5f, 2f); }
    }

    /// <summary>What brightness does to one colour channel of the lit view (the renderer's curve, for previews).</summary>
    public static float ApplyBrightness(float channel, float brightness) =>
        MathF.Pow(Math.Clamp(channel * brightness, 0f, 1f), 1f / brightness);

    /// <summary>Colour laid over the 3D view; its alpha (0..1) is the fade amount.</summary>
    public RenderColor Fade { get; set; } = RenderColor.Clear;
}

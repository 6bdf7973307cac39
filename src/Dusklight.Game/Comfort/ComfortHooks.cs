using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>The calls the game's own components make into the options (one line at each call site).</summary>
public static class ComfortHooks
{
    /// <summary>Share of a flash's light kept when the player asked for softer lightning.</summary>
    public const float SoftFlashShare = 0.3f;

    /// <summary>
    /// A lightning flash has just been shown: with soft lightning on, every light under the flash
    /// object shines at <see cref="SoftFlashShare"/> of its own strength (back to full when the option
    /// is switched off again).
    /// </summary>
    public static void OnFlash(EngineHost engine, SceneObject? flash)
    {
        if (flash is null) return;
        var soft = flash.GetComponent<SoftFlash>() ?? flash.AddComponent<SoftFlash>();
        soft.Apply(ComfortSettings.For(engine).SoftenLightning ? SoftFlashShare : 1f);
    }

    /// <summary>Thunder was played: its caption.</summary>
    public static void OnThunder(EngineHost engine) => Subtitles.Show(engine, Subtitles.ThunderText, 2.5f);
}

/// <summary>Remembers the flash lights' own strengths so softening can be undone.</summary>
public sealed class SoftFlash : Component
{
    private readonly List<Light> lights = [];
    private readonly List<float> strengths = [];
    private float share = 1f;

    public float Share => share;

    public void Apply(float newShare)
    {
        if (lights.Count == 0)
        {
            Owner.GetComponentsInChildren(lights, includeInactive: true);
            foreach (var l in lights) strengths.Add(l.Intensity);
        }
        if (newShare == share) return;
        share = newShare;
        for (int i = 0; i < lights.Count; i++) lights[i].Intensity = strengths[i] * share;
    }
}

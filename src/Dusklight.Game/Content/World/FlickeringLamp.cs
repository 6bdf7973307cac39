using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Makes a light on the same object stutter like a failing bulb: long steady stretches, then a
/// burst of drop-outs. The pattern comes from the game time and <see cref="Seed"/>, so two lamps
/// never flicker together and a paused game holds the light still.
/// </summary>
public sealed class FlickeringLamp : Behaviour
{
    private Light? light;
    private float baseIntensity;

    public int Seed;

    /// <summary>Share of time the bulb burns steadily (0..1); the rest is spent flickering.</summary>
    public float Steady = 0.6f;

    /// <summary>Flicker steps per second.</summary>
    public float Rate = 14f;

    protected override void OnCreated()
    {
        // It changes every few frames: its light is never worked into the static geometry.
        if (Owner.GetComponent<Light>() is { } l) l.IsStatic = false;
    }

    protected override void OnFirstRun()
    {
        light = Owner.GetComponent<Light>();
        if (light is null)
        {
            Log.Warning($"Flickering lamp on '{Owner.Name}' has no light to flicker.");
            Enabled = false;
            return;
        }
        baseIntensity = light.Intensity;
    }

    protected override void OnFrame()
    {
        if (light is null) return;
        light.Intensity = baseIntensity * Level(Time.Time, Seed, Steady, Rate);
    }

    /// <summary>The bulb's brightness (0..1) at time <paramref name="t"/>.</summary>
    public static float Level(float t, int seed, float steady, float rate)
    {
        if (!float.IsFinite(t) || !float.IsFinite(rate) || rate <= 0f) return 1f;
        // Four-second spells: steady for the first part, stuttering for the rest.
        int spell = (int)MathF.Floor(t / 4f);
        float inSpell = t / 4f - spell;
        if (inSpell < Math.Clamp(steady, 0f, 1f)) return 1f;
        int step = (int)MathF.Floor(t * rate);
        uint h = PropKit.Hash(seed, step, spell);
        return (h % 5) switch { 0 => 0.05f, 1 => 0.35f, 2 => 0.7f, _ => 1f };
    }
}

using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The torch is the battery: as the bar's fill falls the beam dims, narrows and reaches less far;
/// in the last fifth it flickers, and when the bar turns red a warning sounds once (captioned); an
/// empty bar is a dead torch, and the beam goes out. Reads
/// the live battery every frame; with none (hit mode) the torch stays as built.
/// </summary>
public sealed class TorchBattery : Behaviour
{
    public const float FlickerBelow = 0.2f;
    public const string LowText = "[the torch flickers - its battery is low]";

    public Light? Beam;
    public AudioClip? LowSound;

    /// <summary>What is left of the beam at an empty bar, against a full one.</summary>
    public float DimmestIntensity = 0.3f, NarrowestAngle = 0.6f, ShortestRange = 0.5f;

    private float fullIntensity, fullAngle, fullRange;
    private bool warned;
    private float flickerUntil, nextFlicker, flickerDepth = 1f;
    // Its own numbers, so the flicker leaves the game's shared random sequence alone.
    private readonly RandomSource random = new(0x70C4);

    /// <summary>True once the low-battery warning has sounded.</summary>
    public bool Warned => warned;

    /// <summary>How often the warning has sounded in this level (once at most).</summary>
    public int WarningCount { get; private set; }

    protected override void OnFirstRun()
    {
        Beam ??= Owner.GetComponent<Light>();
        if (Beam is null) return;
        fullIntensity = Beam.Intensity;
        fullAngle = Beam.SpotAngle;
        fullRange = Beam.Range;
    }

    protected override void OnAfterFrame()
    {
        if (Beam is null) return;
        var timer = TimerScript.Instance;
        if (!timer.IsAlive() || timer!.BatteryImg is null) return;
        float fill = Math.Clamp(timer.BatteryImg.FillAmount, 0f, 1f);
        float flicker = fill > 0f ? Flicker(fill) : 0f;
        Beam.Intensity = fullIntensity * Lerp(DimmestIntensity, 1f, fill) * flicker;
        Beam.SpotAngle = fullAngle * Lerp(NarrowestAngle, 1f, fill);
        Beam.Range = fullRange * Lerp(ShortestRange, 1f, fill);

        if (!warned && timer.BatteryImg.Color == TimerScript.Red)
        {
            warned = true;
            WarningCount++;
            SoundManager.Instance?.PlayEffect(LowSound);
            Subtitles.Show(Engine, LowText, 3f);
        }
    }

    /// <summary>Short dips of the beam, more often and deeper the nearer the bar is to empty.</summary>
    private float Flicker(float fill)
    {
        if (fill >= FlickerBelow || Time.TimeScale <= 0f) return 1f;
        float now = Time.Time;
        if (now < flickerUntil) return flickerDepth;
        if (now >= nextFlicker)
        {
            float low = 1f - fill / FlickerBelow;
            flickerDepth = random.Range(0.15f, 0.7f);
            flickerUntil = now + random.Range(0.04f, 0.14f);
            nextFlicker = flickerUntil + random.Range(0.15f, 1.6f) * (1.2f - low);
        }
        return 1f;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

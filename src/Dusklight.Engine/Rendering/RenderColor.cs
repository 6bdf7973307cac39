namespace Dusklight.Engine;

/// <summary>A linear colour with alpha, 0..1 per channel (values above 1 allowed for bright lights).</summary>
public readonly record struct RenderColor(float R, float G, float B, float A = 1f)
{
    public static readonly RenderColor White = new(1f, 1f, 1f);
    public static readonly RenderColor Black = new(0f, 0f, 0f);
    public static readonly RenderColor Clear = new(0f, 0f, 0f, 0f);

    public static RenderColor FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    public RenderColor WithAlpha(float a) => this with { A = a };

    public RenderColor Scaled(float k) => new(R * k, G * k, B * k, A);

    /// <summary>Alpha clamped to 0..1 (NaN counts as 0).</summary>
    public float ClampedAlpha => float.IsNaN(A) ? 0f : Math.Clamp(A, 0f, 1f);
}

using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// Base of the on-screen widgets. A widget is laid out inside its parent widget's rectangle (or the
/// canvas, 1280x720 reference pixels, +Y down) by an anchor point, an offset and a size, and is drawn
/// scaled by its object's transform scale (panel animations scale buttons), only while its object is shown.
/// <para>An object's rectangle comes from the first widget on it; further widgets on the same object
/// (a button on its image, say) share that rectangle and their own placement fields are not used.
/// Scale works around the pivot and carries down to the children.</para>
/// </summary>
public abstract class Widget : Component
{
    /// <summary>Point of the parent rectangle the widget hangs from, 0..1 on each axis (0,0 top-left).</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in reference pixels.</summary>
    public Vector2 Offset;

    /// <summary>Width and height in reference pixels.</summary>
    public Vector2 Size = new(160, 40);

    /// <summary>Point of the widget placed at the anchor, 0..1 (0.5,0.5 centre).</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Drawn above widgets with a lower order; ties keep creation order.</summary>
    public int Order;

    /// <summary>Blocks clicks from reaching the 3D view and widgets behind.</summary>
    public bool BlocksInput = true;
}

/// <summary>Text alignment inside a label's rectangle.</summary>
public enum TextAlign { Left, Center, Right }

public readonly record struct UiColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly UiColor White = new(255, 255, 255);
    public static readonly UiColor Black = new(0, 0, 0);
    public static readonly UiColor Clear = new(0, 0, 0, 0);
    public static UiColor FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    public UiColor WithAlpha(byte a) => this with { A = a };
}

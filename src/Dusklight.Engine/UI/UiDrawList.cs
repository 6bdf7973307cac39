using System.Numerics;
using System.Text;

namespace Dusklight.Engine;

/// <summary>What a draw command paints.</summary>
public enum UiDrawKind : byte
{
    /// <summary>A filled rectangle in <see cref="UiDrawCommand.Color"/> (an image without sprite).</summary>
    Rect,
    /// <summary>The sprite <see cref="UiDrawCommand.Sprite"/> tinted by the colour.</summary>
    Image,
    /// <summary>One line of text, its top-left at X,Y.</summary>
    Text,
    /// <summary>The text caret of a focused input field: a filled rectangle.</summary>
    Caret,
}

/// <summary>
/// One thing to paint, in window pixels (+Y down, axis-aligned). Commands come in draw order:
/// paint them first to last over the 3D view.
/// <para>Rect and Image: X,Y,Width,Height is the part to paint and U0,V0..U1,V1 the matching part
/// of the sprite (0..1, V down). Horizontal and vertical fills are already cropped into these.
/// Radial fills (<see cref="FillMethod"/> Radial and <see cref="FillAmount"/> below 1) give the full
/// rectangle: build the pie with <see cref="UiDrawList.RadialFan"/>.</para>
/// <para>Text: the line is <see cref="TextSpan"/> (<see cref="Text"/> from <see cref="TextStart"/> for
/// <see cref="TextLength"/> chars), at <see cref="FontSize"/> window pixels, already broken and aligned
/// using <see cref="UiSystem.TextMeasurer"/>; Width is the measured width, Height the line height.</para>
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public float X, Y, Width, Height;
    public UiColor Color;

    /// <summary>The widget that asked for this command.</summary>
    public Widget Source;

    public Sprite? Sprite;
    public float U0, V0, U1, V1;
    public FillMethod FillMethod;
    public float FillAmount;

    /// <summary>Resolved origin (never Auto).</summary>
    public FillOrigin FillOrigin;
    public bool FillClockwise;

    public string? Text;
    public int TextStart, TextLength;
    public float FontSize;
    public TextAlign Align;

    public readonly ReadOnlySpan<char> TextSpan => Text is null ? default : Text.AsSpan(TextStart, TextLength);

    /// <summary>True when the command is a radial pie the renderer must build itself.</summary>
    public readonly bool IsRadialFill => Kind is UiDrawKind.Rect or UiDrawKind.Image && FillMethod == FillMethod.Radial && FillAmount < 1f;
}

/// <summary>Measures text in the font that will draw it. The window sets a real one; headless runs use <see cref="ApproximateTextMeasurer"/>.</summary>
public interface IUiTextMeasurer
{
    /// <summary>Width in pixels of <paramref name="text"/> drawn at <paramref name="fontSize"/> pixels.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance between two lines' tops at <paramref name="fontSize"/> pixels.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Every character half the font size wide; lines 1.2 font sizes apart.</summary>
public sealed class ApproximateTextMeasurer : IUiTextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 0.5f;
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>
/// The UI's draw commands for one frame, rebuilt by <see cref="UiSystem.BuildDrawList"/> into the same
/// storage every time (no allocation once it has grown to the scene's size).
/// </summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] items = new UiDrawCommand[256];

    public int Count { get; private set; }

    /// <summary>Window size the commands were laid out for.</summary>
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }

    /// <summary>Canvas-to-window factor used for this list (reference pixels times this = window pixels).</summary>
    public float Scale { get; internal set; }

    public ref readonly UiDrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref items[index];
        }
    }

    public ReadOnlySpan<UiDrawCommand> AsSpan() => items.AsSpan(0, Count);

    internal void Clear()
    {
        // Drop references so destroyed widgets and old strings are not kept alive.
        Array.Clear(items, 0, Count);
        Count = 0;
    }

    internal ref UiDrawCommand Add()
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var c = ref items[Count++];
        c = default;
        return ref c;
    }

    internal ref UiDrawCommand At(int index) => ref items[index];

    /// <summary>
    /// Builds a radial fill as a triangle fan: the centre first, then points on the rectangle's edge
    /// from the start of the sweep to its end (corners included). Returns how many points were written
    /// (0 when nothing is to be drawn; at most 7). <paramref name="uvs"/> gets the sprite coordinates.
    /// Points run clockwise on screen when the fill is clockwise.
    /// </summary>
    public static int RadialFan(in UiDrawCommand command, Span<Vector2> points, Span<Vector2> uvs)
    {
        if (points.Length < 7 || uvs.Length < 7) throw new ArgumentException("Room for 7 points is needed.", nameof(points));
        float amount = Math.Clamp(command.FillAmount, 0f, 1f);
        if (amount <= 0f || command.Width <= 0f || command.Height <= 0f) return 0;
        // Angles in turns measured clockwise on screen from twelve o'clock.
        float start = command.FillOrigin switch
        {
            FillOrigin.Right => 0.25f,
            FillOrigin.Bottom => 0.5f,
            FillOrigin.Left => 0.75f,
            _ => 0f,
        };
        float dir = command.FillClockwise ? 1f : -1f;
        int n = 0;
        points[n] = new Vector2(0.5f, 0.5f);
        n++;
        points[n++] = EdgePoint(start);
        // Corners sit at 1/8, 3/8, 5/8, 7/8 turns; add each one the sweep passes.
        for (int k = 0; k < 4; k++)
        {
            float corner = 0.125f + 0.25f * k;
            float along = dir > 0 ? Frac(corner - start) : Frac(start - corner);
            if (along > 0f && along < amount) Insert(points, ref n, along, EdgePoint(corner), dir, start);
        }
        points[n++] = EdgePoint(start + dir * amount);
        for (int i = 0; i < n; i++)
        {
            uvs[i] = new Vector2(
                command.U0 + (command.U1 - command.U0) * points[i].X,
                command.V0 + (command.V1 - command.V0) * points[i].Y);
            points[i] = new Vector2(command.X + command.Width * points[i].X, command.Y + command.Height * points[i].Y);
        }
        return n;
    }

    private static void Insert(Span<Vector2> points, ref int n, float along, Vector2 p, float dir, float start)
    {
        // Keep corner points sorted by how far along the sweep they are (after the start point).
        int at = n;
        while (at > 2 && SweepOf(points[at - 1], dir, start) > along)
        {
            points[at] = points[at - 1];
            at--;
        }
        points[at] = p;
        n++;
    }

    private static float SweepOf(Vector2 unitPoint, float dir, float start)
    {
        float turn = MathF.Atan2(unitPoint.X - 0.5f, -(unitPoint.Y - 0.5f)) / (2f * MathF.PI);
        return dir > 0 ? Frac(turn - start) : Frac(start - turn);
    }

    private static float Frac(float v) => v - MathF.Floor(v);

    /// <summary>Where the ray from the centre at this angle (turns clockwise from up) meets the unit square's edge.</summary>
    private static Vector2 EdgePoint(float turns)
    {
        float a = turns * 2f * MathF.PI;
        float dx = MathF.Sin(a), dy = -MathF.Cos(a);
        float m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + 0.5f * dx / m, 0.5f + 0.5f * dy / m);
    }

    /// <summary>
    /// Writes <paramref name="text"/> as zero-terminated UTF-8 into <paramref name="buffer"/> (grown when too small),
    /// for native text calls. Returns the byte count without the terminator.
    /// </summary>
    public static int EncodeUtf8(ReadOnlySpan<char> text, ref byte[] buffer)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (buffer.Length < needed) buffer = new byte[Math.Max(needed, buffer.Length * 2)];
        int count = Encoding.UTF8.GetBytes(text, buffer);
        buffer[count] = 0;
        return count;
    }
}

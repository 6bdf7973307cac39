/*
 * Turns a list of UI items into raylib draw calls, in list order, so later items cover earlier
 * ones. Construction picks the font and tabulates its glyph widths; measuring reads only that
 * table, while painting draws with the same font, so layout and picture agree. Font loading and
 * drawing need raylib's graphics context, so create, use and dispose this while the window is
 * open.
 */
using System.Numerics;
using Dusklight.Engine;
using Raylib_cs;

namespace Dusklight.App;

/// <summary>Paints the UI's draw list over the 3D view with raylib, in the shipped font; also measures text for the UI's layout.</summary>
internal sealed unsafe class UiPainter : IUiTextMeasurer, IDisposable
{
    private const int FontBaseSize = 64;
    private readonly Font font;
    private readonly bool ownsFont;
    /// <summary>
    /// Glyph widths in pixels at the font's base size, indexed by character code.
    /// </summary>
    private readonly float[] advance = new float[128];
    private byte[] utf8 = new byte[256];

    public UiPainter(Log log)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");
        if (File.Exists(path))
        {
            font = Raylib.LoadFontEx(path, FontBaseSize, null, 0);
            ownsFont = Raylib.IsFontValid(font);
        }
        if (!ownsFont)
        {
            log.Warning($"The UI font '{path}' could not be loaded; using raylib's built-in font.");
            font = Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        for (int c = 0; c < advance.Length; c++)
        {
            int gi = Raylib.GetGlyphIndex(font, c < 32 ? '?' : c);
            var g = font.Glyphs[gi];
            // An advance of 0 means the glyph's atlas width counts instead, as in raylib's own
            // text drawing.
            advance[c] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width;
        }
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        // Widths scale linearly: at base size 64, a 40-pixel advance measures 10 at font size 16.
        float scale = fontSize / font.BaseSize, w = 0f;
        foreach (char ch in text) w += ch < 128 ? advance[ch] : advance['?'];
        return w * scale;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public void Paint(UiDrawList list)
    {
        var items = list.AsSpan();
        Span<Vector2> points = stackalloc Vector2[7];
        Span<Vector2> uvs = stackalloc Vector2[7];
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            var color = new Color(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
            if (color.A == 0) continue;
            switch (c.Kind)
            {
                case UiDrawKind.Rect:
                case UiDrawKind.Image:
                    if (c.IsRadialFill)
                    {
                        int n = UiDrawList.RadialFan(c, points, uvs);
                        // All triangles share points[0], so n points give n - 2 of them: 7 make 5,
                        // and fewer than 3 draw nothing.
                        for (int k = 1; k + 1 < n; k++) Raylib.DrawTriangle(points[0], points[k], points[k + 1], color);
                    }
                    else
                    {
                        Raylib.DrawRectangleRec(new Rectangle(c.X, c.Y, c.Width, c.Height), color);
                    }
                    break;
                case UiDrawKind.Caret:
                    Raylib.DrawRectangleRec(new Rectangle(c.X, c.Y, c.Width, c.Height), color);
                    break;
                case UiDrawKind.Text:
                    // Encode before pinning, since the ref lets the call replace the buffer.
                    // DrawTextEx reads up to a zero byte, so the reused buffer needs one after
                    // each text.
                    UiDrawList.EncodeUtf8(c.TextSpan, ref utf8);
                    fixed (byte* p = utf8)
                        Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(c.X, c.Y + (c.Height - c.FontSize) * 0.5f), c.FontSize, 0f, color);
                    break;
            }
        }
        // raylib queues shapes; flushing here draws them while culling is still off, so triangles
        // of either winding show.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        // The fallback font belongs to raylib, which frees it itself.
        if (ownsFont) Raylib.UnloadFont(font);
    }
}

/*
 * Reads a TrueType font's tables once and turns them into a table of whole-pixel advances for the
 * 128 ASCII codes, which text measuring then sums and scales. The first use of the shared instance
 * finds the font file, walks its table directory and looks up each character's glyph and width.
 * After that the table is only read, so measuring touches no file.
 */
using System.Buffers.Binary;
using Dusklight.Engine;

namespace Dusklight.Tests.UI;

/// <summary>
/// Measures text as the window does, from the game's own font file's advance widths (its 'cmap', 'hhea'
/// and 'hmtx' tables), so layout checks run headless against the widths a player sees.
/// </summary>
internal sealed class FontWidths : IUiTextMeasurer
{
    // The window loads the font at this size and scales each glyph's whole-pixel advance.
    private const int BaseSize = 64;

    private readonly float[] advance = new float[128];

    /// <summary>
    /// Lazy, so the font is read on first use and one instance serves all callers. A failed load is
    /// remembered and thrown again on later uses.
    /// </summary>
    private static readonly Lazy<FontWidths> Shared = new(() => new FontWidths(FindFont()));

    public static FontWidths Game => Shared.Value;

    private FontWidths(string path)
    {
        var data = File.ReadAllBytes(path);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        int hhea = 0, hmtx = 0, cmap = 0;
        for (int i = 0; i < tables; i++)
        {
            // The directory follows a 12-byte header, 16 bytes per entry: tag at 0, table offset
            // at 8.
            int at = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(data, at, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 8));
            switch (tag)
            {
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
            }
        }
        // Scaled as the window's font loader scales it: the base size spans ascent to descent.
        int ascent = (short)U16(data, hhea + 4), descent = (short)U16(data, hhea + 6);
        int metrics = U16(data, hhea + 34);
        // Descent is negative below the baseline, so subtracting it adds: 1900 and -500 font units
        // give 64 / 2400.
        float scale = (float)BaseSize / (ascent - descent);
        for (int c = 0; c < advance.Length; c++)
        {
            // Control characters take the width of '?', as characters past ASCII do in
            // MeasureWidth.
            int glyph = Glyph(data, cmap, c < 32 ? '?' : c);
            // Glyphs past the last full metric share its advance, hence the clamp. Each entry is 4
            // bytes, advance first.
            int width = U16(data, hmtx + 4 * Math.Min(glyph, metrics - 1));
            advance[c] = MathF.Round(width * scale);
        }
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0f;
        // Advances are summed at the base size and scaled once at the end: a sum of 96 at size 20
        // gives 96 * 20 / 64 = 30.
        foreach (char ch in text) w += ch < 128 ? advance[ch] : advance['?'];
        return w * fontSize / BaseSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    private static int U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

    /// <summary>The glyph of a character through the Unicode BMP subtable (format 4).</summary>
    private static int Glyph(byte[] data, int cmap, int ch)
    {
        int count = U16(data, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int at = cmap + 4 + i * 8;
            int platform = U16(data, at), encoding = U16(data, at + 2);
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 4));
            if (!(platform == 3 && encoding == 1 || platform == 0) || U16(data, sub) != 4) continue;
            int segments = U16(data, sub + 6) / 2;
            int ends = sub + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
            for (int s = 0; s < segments; s++)
            {
                // Segments are sorted by end code, so the first one ending at or after the
                // character is the only one that can hold it. If it starts later, the character
                // falls in a gap and gets glyph 0.
                if (ch > U16(data, ends + s * 2)) continue;
                int start = U16(data, starts + s * 2);
                if (ch < start) return 0;
                int delta = U16(data, deltas + s * 2), range = U16(data, ranges + s * 2);
                // The delta is signed but read unsigned, and the mask wraps it: 65 + 65507 gives
                // 36.
                if (range == 0) return (ch + delta) & 0xFFFF;
                // The range value is a byte offset counted from its own position in the file, so
                // that position is part of the sum.
                int g = U16(data, ranges + s * 2 + range + (ch - start) * 2);
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        }
        throw new InvalidDataException("The font has no Unicode character map.");
    }

    private static string FindFont()
    {
        const string name = "DejaVuSans.ttf";
        string beside = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", name);
        if (File.Exists(beside)) return beside;
        // Without a copy beside the binaries, climbs from the output folder until a parent holds
        // the source tree's font.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string source = Path.Combine(dir.FullName, "src", "Dusklight", "Assets", "Fonts", name);
            if (File.Exists(source)) return source;
        }
        throw new FileNotFoundException("The game's font was not found.", name);
    }
}

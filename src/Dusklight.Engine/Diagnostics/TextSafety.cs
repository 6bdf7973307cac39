using System.Globalization;
using System.Text;

namespace Dusklight.Engine;

/// <summary>Quoting text from outside (a file, a command line) in a message: short, one line, no raw control bytes.</summary>
public static class TextSafety
{
    /// <summary>
    /// <paramref name="text"/> with control and invisible formatting characters written as \uXXXX,
    /// cut after <paramref name="maxChars"/> characters with a note of how many more there were.
    /// </summary>
    public static string Quote(string? text, int maxChars)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, maxChars) + 16);
        int used = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (used >= maxChars)
            {
                sb.Append(CultureInfo.InvariantCulture, $"... ({text.Length - i} more characters)");
                break;
            }
            char c = text[i];
            var category = char.GetUnicodeCategory(c);
            bool unsafeChar = char.IsControl(c) || category is UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse
                || (char.IsSurrogate(c) && !(char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])));
            if (unsafeChar) sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            else if (char.IsHighSurrogate(c)) { sb.Append(c).Append(text[++i]); }
            else sb.Append(c);
            used++;
        }
        return sb.ToString();
    }
}

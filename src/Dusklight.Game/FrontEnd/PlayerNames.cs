using System.Text;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The player's name as the screens draw it. The stored name is kept exactly as entered (or as a save
/// file holds it); what is drawn leaves out control and formatting characters, which the font cannot
/// show and which could move or hide the text around them.
/// </summary>
public static class PlayerNames
{
    /// <summary>Shown when no name was entered, or nothing of the stored one can be drawn.</summary>
    public const string DefaultName = "Stranger";

    /// <summary>The longest name the name field takes.</summary>
    public const int MaxLength = 20;

    /// <summary>The stored name when the menu is to show it ("setPlayerName" is "yes"), else none.</summary>
    public static string? Stored(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetString(SettingsKeys.SetPlayerName) == MainMenuHandler.ShowStoredNameValue
            ? store.GetString(SettingsKeys.PlayerName)
            : null;
    }

    /// <summary>The name to draw for the player: the stored one made printable, else <see cref="DefaultName"/>.</summary>
    public static string Shown(IKeyValueStore store)
    {
        string printable = Printable(Stored(store));
        return printable.Length > 0 ? printable : DefaultName;
    }

    /// <summary>
    /// The text without control characters, formatting characters and broken surrogate halves (a tab
    /// or line break becomes one blank), with the blanks at its ends trimmed. Blanks inside stay.
    /// </summary>
    public static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var kept = new StringBuilder(Math.Min(text.Length, 256));
        for (int i = 0; i < text.Length; i++)
        {
            if (IsBreak(text[i]))
            {
                // Tabs and line breaks part words: one blank stands for them.
                if (kept.Length > 0 && kept[^1] != ' ') kept.Append(' ');
                continue;
            }
            if (!IsDrawn(text, i, out int pair)) continue;
            kept.Append(text, i, 1 + pair);
            i += pair;
        }
        return kept.ToString().Trim();
    }

    /// <summary>At most <paramref name="length"/> characters of the printable text (a surrogate pair is not split).</summary>
    public static string Capped(string? text, int length = MaxLength)
    {
        string printable = Printable(text);
        if (printable.Length <= length) return printable;
        int cut = char.IsHighSurrogate(printable[length - 1]) ? length - 1 : length;
        return printable[..cut].TrimEnd();
    }

    private static bool IsBreak(char c) => c is '\t' or '\n' or '\r' or '\v' or '\f' or '\u2028' or '\u2029';

    // Whether the character at i is drawn; pair is 1 when it starts a whole surrogate pair.
    private static bool IsDrawn(string text, int i, out int pair)
    {
        pair = 0;
        char c = text[i];
        if (char.IsHighSurrogate(c))
        {
            if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
            pair = 1;
            var category = char.GetUnicodeCategory(text, i);
            return category is not (System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.PrivateUse);
        }
        if (char.IsLowSurrogate(c)) return false;
        var cat = char.GetUnicodeCategory(c);
        return cat is not (System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
            or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator);
    }
}

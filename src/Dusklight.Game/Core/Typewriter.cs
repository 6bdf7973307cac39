using System.Collections;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Types a text into a label one character every 0.125 s of game time.</summary>
internal static class Typewriter
{
    public const float LetterPause = 0.125f;
    private static readonly WaitSeconds Pause = new(LetterPause);

    /// <summary>
    /// The speech box's pace: faster than a person reads, so a line is there by the time the eye
    /// gets to its end (the objective panel keeps the slower pace and its own skip).
    /// </summary>
    public const float SpeechLetterPause = 1f / 32f;
    public static readonly WaitSeconds SpeechPause = new(SpeechLetterPause);

    // Every typed length of a message, made once (while its scene loads, through Prepare), so typing
    // in play sets ready texts instead of making a longer string per letter. Few messages exist.
    private static readonly Dictionary<string, string[]> Prefixes = new(StringComparer.Ordinal);
    private static readonly Lock PrefixesLock = new();
    private const int MaxPrepared = 64;

    /// <summary>Makes the texts that typing <paramref name="message"/> into an empty label shows.</summary>
    public static void Prepare(string message) => PrefixesOf(message);

    private static string[] PrefixesOf(string message)
    {
        lock (PrefixesLock)
        {
            if (Prefixes.TryGetValue(message, out var ready)) return ready;
            var list = new string[message.Length];
            for (int i = 0; i < list.Length; i++) list[i] = message[..(i + 1)];
            if (Prefixes.Count >= MaxPrepared) Prefixes.Clear();
            Prefixes[message] = list;
            return list;
        }
    }

    public static IEnumerator Type(UiText label, string message) => Type(label, message, Pause);

    public static IEnumerator Type(UiText label, string message, WaitSeconds pause)
    {
        // Typing into a label that holds other text (or was changed meanwhile) appends letter by letter.
        var typed = label.Text.Length == 0 ? PrefixesOf(message) : null;
        for (int i = 0; i < message.Length; i++)
        {
            if (typed is not null && (i == 0 || ReferenceEquals(label.Text, typed[i - 1]))) label.Text = typed[i];
            else label.Text += message[i];
            yield return pause;
        }
    }
}

using System.Collections;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Types a text into a label one character every 0.125 s of game time.</summary>
internal static class Typewriter
{
    public const float LetterPause = 0.125f;
    private static readonly WaitSeconds Pause = new(LetterPause);

    public static IEnumerator Type(UiText label, string message)
    {
        for (int i = 0; i < message.Length; i++)
        {
            label.Text += message[i];
            yield return Pause;
        }
    }
}

using System.Globalization;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Writes each won night's best time under its button on the level grid ("BEST 1:37"), so the
/// player sees which nights are done and what to beat; nights not yet won stay blank.
/// </summary>
public sealed class LevelBestTimes : Behaviour
{
    /// <summary>One caption per level, level 1 first.</summary>
    public UiText?[] Captions = [];

    protected override void OnFirstRun()
    {
        for (int i = 0; i < Captions.Length; i++)
        {
            if (Captions[i] is not { } caption) continue;
            caption.Text = LocalBoard.BestTime(Engine.Store, i + 1) is { } best
                ? string.Create(CultureInfo.InvariantCulture, $"BEST {LocalBoard.FormatTime(best)}")
                : "";
        }
    }
}

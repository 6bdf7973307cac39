using System.Globalization;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// What the level grid tells beyond the locks: each night already won shows its best time under its
/// number, and the play button names the night it will start (the game manager's chosen level, which
/// it plays when no level button was pressed).
/// </summary>
public sealed class LevelGridMarks : Behaviour
{
    public const string BestPrefix = "BEST ";

    /// <summary>By level (entry 0 is level 1): the label under the number.</summary>
    public UiText?[] Bests = [];

    /// <summary>The play button's caption.</summary>
    public UiText? PlayCaption;

    private static readonly string[] PlayCaptions = BuildCaptions();
    private int shownLevel = -1;

    private static string[] BuildCaptions()
    {
        var captions = new string[GameManager.LastLevel + 1];
        captions[0] = "PLAY";
        for (int level = 1; level < captions.Length; level++)
            captions[level] = "PLAY NIGHT " + level.ToString(CultureInfo.InvariantCulture);
        return captions;
    }

    /// <summary>The play button's caption for the chosen level: "PLAY NIGHT 3" (plain "PLAY" outside 1..10).</summary>
    public static string PlayCaptionFor(int level) =>
        level is >= GameManager.FirstLevel and <= GameManager.LastLevel ? PlayCaptions[level] : PlayCaptions[0];

    protected override void OnEnabled()
    {
        shownLevel = -1;
        for (int i = 0; i < Bests.Length; i++)
        {
            if (Bests[i] is not { } label) continue;
            label.Text = LocalBoard.BestTime(Engine.Store, i + 1) is { } seconds ? BestPrefix + LocalBoard.FormatTime(seconds) : "";
        }
    }

    protected override void OnFrame()
    {
        int level = GameManager.Instance?.SelectedLevel ?? 0;
        if (level == shownLevel || PlayCaption is null) return;
        shownLevel = level;
        PlayCaption.Text = PlayCaptionFor(level);
    }
}

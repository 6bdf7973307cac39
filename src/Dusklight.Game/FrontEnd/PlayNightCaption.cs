using System.Globalization;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The level grid's play button names the night it will start: the game manager's chosen level, which
/// play loads when no level button was pressed (the night last played, or 1).
/// </summary>
public sealed class PlayNightCaption : Behaviour
{
    /// <summary>The play button's caption.</summary>
    public UiText? Caption;

    private static readonly string[] Captions = BuildCaptions();
    private int shownLevel = -1;

    private static string[] BuildCaptions()
    {
        var captions = new string[GameManager.LastLevel + 1];
        captions[0] = "PLAY";
        for (int level = 1; level < captions.Length; level++)
            captions[level] = "PLAY NIGHT " + level.ToString(CultureInfo.InvariantCulture);
        return captions;
    }

    /// <summary>The caption for the chosen level: "PLAY NIGHT 3" (plain "PLAY" outside 1..10).</summary>
    public static string For(int level) =>
        level is >= GameManager.FirstLevel and <= GameManager.LastLevel ? Captions[level] : Captions[0];

    protected override void OnEnabled() => shownLevel = -1;

    protected override void OnFrame()
    {
        int level = GameManager.Instance?.SelectedLevel ?? 0;
        if (level == shownLevel || Caption is null) return;
        shownLevel = level;
        Caption.Text = For(level);
    }
}

using System.Globalization;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// A play button names what it will start: the game manager's chosen night, which play loads when no
/// level button was pressed (the night last played, or 1), or hit mode where the button goes on with it.
/// </summary>
public sealed class PlayNightCaption : Behaviour
{
    /// <summary>The play button's caption.</summary>
    public UiText? Caption;

    /// <summary>Names hit mode when that is what play starts (the shop's play button goes on with the mode last played).</summary>
    public bool NamesHitMode;

    public const string HitModeCaption = "PLAY HIT MODE";

    private static readonly string[] Captions = BuildCaptions();
    private int shownLevel = -1;

    // What the caption shows for hit mode in place of a night's number.
    private const int HitModeShown = -2;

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
        var game = GameManager.Instance;
        int level = NamesHitMode && game is { GameMode: GameManager.HitMode } ? HitModeShown : game?.SelectedLevel ?? 0;
        if (level == shownLevel || Caption is null) return;
        shownLevel = level;
        Caption.Text = level == HitModeShown ? HitModeCaption : For(level);
    }
}

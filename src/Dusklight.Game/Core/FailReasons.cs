namespace Dusklight.Game;

/// <summary>The failed screen's titles, one for each way a level is lost.</summary>
public static class FailReasons
{
    public const string Battery = "The battery died... Level failed";
    public const string Caught = "A zombie caught you... Level failed";
    public const string Hurt = "You got hurt... Level failed";
    public const string Shocked = "The live fence got you... Level failed";
    public const string Died = "You died... Level failed";
    public const string Fell = "You fell out of the world... Level failed";
    public const string OutOfAmmo = "Out of ammo... Game over";

    private const string LevelFailed = "Level failed";
    private const string GameOver = "Game over";

    /// <summary>The title as a hit-mode run shows it: a run has no level to fail, it is over.</summary>
    public static string ForHitMode(string title) =>
        title.EndsWith(LevelFailed, StringComparison.Ordinal) ? title[..^LevelFailed.Length] + GameOver : title;
}

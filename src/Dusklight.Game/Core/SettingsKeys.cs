namespace Dusklight.Game;

/// <summary>Every key the game reads or writes in the key/value store. Keys are compared exactly.</summary>
public static class SettingsKeys
{
    /// <summary>Integer: highest story level the player may choose (0 and 1 both open level 1 alone).</summary>
    public const string UnlockLevel = "UnlockLevel";

    /// <summary>Integer: best hit-mode score.</summary>
    public const string HighScore = "highscore";

    /// <summary>Integer: the player's coin balance.</summary>
    public const string Score = "score";

    /// <summary>Integer: carousel position of the weapon confirmed in the shop.</summary>
    public const string WeaponSelected = "WeaponSelected";

    /// <summary>Integer per weapon: 1 = owned. "ak47" has no key and is always owned.</summary>
    public const string M4 = "m4";
    public const string Sniper = "sniper";
    public const string Shotgun = "shotgun";
    public const string Mp5 = "mp5";

    /// <summary>String: the name the player entered.</summary>
    public const string PlayerName = "PlayerName";

    /// <summary>String: "yes" shows the stored name when the main menu starts.</summary>
    public const string SetPlayerName = "setPlayerName";

    /// <summary>String "True"/"False": the sound manager's master switch.</summary>
    public const string SoundsSettings = "sounds_settings_key";
}

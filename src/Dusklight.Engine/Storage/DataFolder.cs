namespace Dusklight.Engine;

/// <summary>Where the player's data lives: an explicit folder, else $DUSKLIGHT_DATA_DIR, else $XDG_DATA_HOME/dusklight, else ~/.local/share/dusklight.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "DUSKLIGHT_DATA_DIR";

    public static string Resolve(string? explicitFolder, Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(explicitFolder)) return Path.GetFullPath(explicitFolder);
        var fromEnv = getEnv(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        var xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "dusklight");
        var home = getEnv("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "dusklight");
    }
}

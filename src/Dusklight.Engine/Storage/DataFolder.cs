namespace Dusklight.Engine;

/// <summary>
/// Where the player's data lives: an explicit folder, else $DUSKLIGHT_DATA_DIR, else the platform's
/// per-user data folder: <c>%APPDATA%\Dusklight</c> on Windows, <c>$XDG_DATA_HOME/dusklight</c>
/// (else <c>~/.local/share/dusklight</c>) everywhere else.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "DUSKLIGHT_DATA_DIR";

    public static string Resolve(string? explicitFolder, Func<string, string?>? getEnv = null) =>
        Resolve(explicitFolder, getEnv, OperatingSystem.IsWindows());

    /// <summary>As <see cref="Resolve(string?, Func{string, string?}?)"/>, with the platform's rule chosen by the caller.</summary>
    public static string Resolve(string? explicitFolder, Func<string, string?>? getEnv, bool windows)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(explicitFolder)) return Path.GetFullPath(explicitFolder);
        var fromEnv = getEnv(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        return windows ? WindowsFolder(getEnv) : UnixFolder(getEnv);
    }

    // Roaming application data, as Windows games keep their saves. Built with Windows separators
    // by hand so the rule reads the same when it is checked on another system.
    private static string WindowsFolder(Func<string, string?> getEnv)
    {
        var appData = getEnv("APPDATA");
        if (IsWindowsRooted(appData)) return WindowsJoin(appData!, "Dusklight");
        var profile = getEnv("USERPROFILE");
        if (IsWindowsRooted(profile)) return WindowsJoin(profile!, @"AppData\Roaming\Dusklight");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Dusklight");
    }

    private static string UnixFolder(Func<string, string?> getEnv)
    {
        var xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "dusklight");
        var home = getEnv("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "dusklight");
    }

    /// <summary>A drive path (<c>C:\...</c>) or a share (<c>\\server\...</c>); a relative one would put saves wherever the game was started from.</summary>
    private static bool IsWindowsRooted(string? path) =>
        path is { Length: >= 3 } && ((char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/') || path.StartsWith(@"\\", StringComparison.Ordinal));

    private static string WindowsJoin(string folder, string name) => folder.TrimEnd('\\', '/') + '\\' + name;
}

namespace Dusklight.Engine;

/// <summary>
/// Stand-in for the bridge to Android system objects: the current activity, its package manager
/// and the list of installed packages. On the desktop an app counts as installed when the desktop
/// has a handler for the address scheme the app answers to; the application registers which
/// package answers to which scheme. The list is built anew on every query (nothing is cached).
/// </summary>
public sealed class AndroidBridge
{
    private readonly EngineHost engine;
    private readonly List<KeyValuePair<string, string>> schemes = [];

    private AndroidBridge(EngineHost engine)
    {
        this.engine = engine;
        currentActivity = new AndroidActivity(this);
    }

    public static AndroidBridge For(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.GetService<AndroidBridge>();
        if (existing is not null) return existing;
        var bridge = new AndroidBridge(engine);
        engine.AddService(bridge);
        return bridge;
    }

    /// <summary>The activity the player runs in.</summary>
    public readonly AndroidActivity currentActivity;

    /// <summary>Says that the app with <paramref name="packageName"/> opens links of <paramref name="scheme"/> (replaces an earlier entry).</summary>
    public void RegisterApp(string packageName, string scheme)
    {
        ArgumentException.ThrowIfNullOrEmpty(packageName);
        ArgumentException.ThrowIfNullOrEmpty(scheme);
        for (int i = 0; i < schemes.Count; i++)
        {
            if (!string.Equals(schemes[i].Key, packageName, StringComparison.Ordinal)) continue;
            schemes[i] = new(packageName, scheme);
            return;
        }
        schemes.Add(new(packageName, scheme));
    }

    public int RegisteredAppCount => schemes.Count;

    internal AndroidPackageList QueryInstalled()
    {
        var installed = new List<AndroidPackageInfo>();
        foreach (var (package, scheme) in schemes)
        {
            bool present;
            try { present = engine.Platform.HasHandlerForScheme(scheme); }
            catch (Exception ex) when (ex is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
            {
                engine.Log.Warning($"Could not ask the desktop about '{scheme}' links ({ex.Message}); counting '{package}' as not installed.");
                present = false;
            }
            if (present) installed.Add(new AndroidPackageInfo(package));
        }
        return new AndroidPackageList(installed);
    }
}

/// <summary>Stand-in for the current Android activity.</summary>
public sealed class AndroidActivity
{
    private readonly AndroidBridge bridge;

    internal AndroidActivity(AndroidBridge bridge) => this.bridge = bridge;

    public AndroidPackageManager getPackageManager() => new(bridge);
}

/// <summary>Stand-in for the Android package manager.</summary>
public sealed class AndroidPackageManager
{
    private readonly AndroidBridge bridge;

    internal AndroidPackageManager(AndroidBridge bridge) => this.bridge = bridge;

    /// <summary>The installed packages; <paramref name="flags"/> selects extra details, none of which the stand-in has.</summary>
    public AndroidPackageList getInstalledPackages(int flags) => bridge.QueryInstalled();
}

/// <summary>Stand-in for the Java list of installed packages.</summary>
public sealed class AndroidPackageList
{
    private readonly List<AndroidPackageInfo> items;

    internal AndroidPackageList(List<AndroidPackageInfo> items) => this.items = items;

    public int size() => items.Count;

    public AndroidPackageInfo get(int i) => items[i];
}

/// <summary>Stand-in for one installed package's record.</summary>
public sealed class AndroidPackageInfo
{
    public readonly string packageName;

    internal AndroidPackageInfo(string packageName) => this.packageName = packageName;
}

using System.Globalization;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The "ads" section of the game settings: every advertising identifier, the ad request's
/// targeting, the store links, and how the stand-in networks behave (latency, fill rate, the
/// on/off switch for players who run the game offline).
/// </summary>
public sealed class AdSettings
{
    /// <summary>The placement the secondary network serves test ads on in a debug build.</summary>
    public const string DebugPlacementId = "YOUR_PLACEMENT_ID";

    public const string SectionName = "ads";

    /// <summary>What the stand-in networks run with (shared with the engine's ad system).</summary>
    public AdSystemSettings Networks { get; } = new();

    /// <summary>Off: nothing is requested, nothing is shown, the game plays on.</summary>
    public bool Enabled
    {
        get => Networks.Enabled;
        set => Networks.Enabled = value;
    }

    /// <summary>
    /// A debug build asks the secondary network for its test placement. This follows the build
    /// configuration and is not read from the file, so a shipped build cannot end up on test ads.
    /// </summary>
    public bool DebugBuild = IsDebugCompiled;

#if DEBUG
    public const bool IsDebugCompiled = true;
#else
    public const bool IsDebugCompiled = false;
#endif

    // Primary network.
    public string AppId = "dusklight-primary-app";
    public string BannerUnitId = "dusklight-primary-banner";
    public string InterstitialUnitId = "dusklight-primary-interstitial";
    public string RewardedUnitId = "dusklight-primary-rewarded";

    // Secondary network.
    public string BannerPlacementId = "dusklight-secondary-banner";
    public string InterstitialPlacementId = "dusklight-secondary-interstitial";
    public string NativePlacementId = "dusklight-secondary-native";
    public string NativeBannerPlacementId = "dusklight-secondary-native-banner";

    // Video network: one game id for the hub and one for the wrapper.
    public string HubVideoGameId = "dusklight-video-hub";
    public string WrapperVideoGameId = "dusklight-video-wrapper";

    // The ad request of the primary network.
    public IReadOnlyList<string> TestDevices = ["SIMULATOR", "0123456789ABCDEF0123456789ABCDEF"];
    public string Keyword = "game";
    public AdGender Gender = AdGender.Male;
    public DateOnly Birthday = new(1985, 1, 1);
    public bool ChildDirected;
    public IReadOnlyList<KeyValuePair<string, string>> Extras = [new("color_bg", "9B30FF")];

    // Store links of the wrapper.
    public string BundleId = "com.dusklight.game";
    public string StorePageAddress = "https://store.dusklight.example/app/";
    public string MoreGamesLink = "https://dusklight.example/games";

    /// <summary>The engine's ad settings if installed, else read from the game settings and installed.</summary>
    public static AdSettings For(EngineHost engine)
    {
        var existing = engine.GetService<AdSettings>();
        if (existing is not null) return existing;
        return Install(engine, From(GameSettings.For(engine).File.Section(SectionName), engine.Log));
    }

    /// <summary>Makes these the engine's ad settings and configures the stand-in networks with them.</summary>
    public static AdSettings Install(EngineHost engine, AdSettings settings)
    {
        engine.AddService(settings);
        AdSystem.For(engine).Configure(settings.Networks);
        if (!settings.Enabled) engine.Log.Info("Advertising is switched off in the settings; no advertisement is requested.");
        return settings;
    }

    /// <summary>
    /// The video network's placements and the one shown by default. No placement at all would leave no
    /// video ad to show, and a default that is none of them is never ready: both are named in a warning
    /// and a usable choice is made instead.
    /// </summary>
    private static void ReadVideoPlacements(SettingsSection video, AdSystemSettings networks, Log log)
    {
        string[] builtIn = [.. networks.VideoPlacements];
        string builtInDefault = networks.VideoDefaultPlacement;
        var placements = video.GetStringList("placements", builtIn).Where(p => p.Length > 0).Distinct(StringComparer.Ordinal).ToList();
        if (placements.Count == 0)
        {
            log.Warning($"Setting '{SectionName}.video.placements' lists no placement; using the default [{string.Join(", ", builtIn)}].");
            placements = [.. builtIn];
        }
        networks.VideoPlacements.Clear();
        networks.VideoPlacements.AddRange(placements);
        string chosen = video.GetString("defaultPlacement", builtInDefault);
        if (!placements.Contains(chosen, StringComparer.Ordinal))
        {
            string instead = placements.Contains(builtInDefault, StringComparer.Ordinal) ? builtInDefault : placements[0];
            log.Warning($"Setting '{SectionName}.video.defaultPlacement' is \"{TextSafety.Quote(chosen, 60)}\", which is not one of the placements [{TextSafety.Quote(string.Join(", ", placements), 200)}]; using \"{TextSafety.Quote(instead, 60)}\".");
            chosen = instead;
        }
        networks.VideoDefaultPlacement = chosen;
    }

    /// <summary>Reads the "ads" section; anything absent or bad keeps its built-in default (with a warning).</summary>
    public static AdSettings From(SettingsSection ads, Log log)
    {
        var s = new AdSettings();
        s.Enabled = ads.GetBool("enabled", s.Enabled);

        var primary = ads.Section("primary");
        s.AppId = primary.GetString("appId", s.AppId);
        s.BannerUnitId = primary.GetString("bannerUnitId", s.BannerUnitId);
        s.InterstitialUnitId = primary.GetString("interstitialUnitId", s.InterstitialUnitId);
        s.RewardedUnitId = primary.GetString("rewardedUnitId", s.RewardedUnitId);
        ReadLoad(primary, s.Networks.Primary, log);

        var secondary = ads.Section("secondary");
        s.BannerPlacementId = secondary.GetString("bannerPlacementId", s.BannerPlacementId);
        s.InterstitialPlacementId = secondary.GetString("interstitialPlacementId", s.InterstitialPlacementId);
        s.NativePlacementId = secondary.GetString("nativePlacementId", s.NativePlacementId);
        s.NativeBannerPlacementId = secondary.GetString("nativeBannerPlacementId", s.NativeBannerPlacementId);
        ReadLoad(secondary, s.Networks.Secondary, log);

        var video = ads.Section("video");
        s.HubVideoGameId = video.GetString("hubGameId", s.HubVideoGameId);
        s.WrapperVideoGameId = video.GetString("wrapperGameId", s.WrapperVideoGameId);
        ReadVideoPlacements(video, s.Networks, log);
        s.Networks.VideoSupported = video.GetBool("supported", s.Networks.VideoSupported);
        s.Networks.VideoLengthSeconds = video.GetFloat("lengthSeconds", s.Networks.VideoLengthSeconds, 1f, 120f);
        s.Networks.VideoSkipAfterSeconds = video.GetFloat("skipAfterSeconds", s.Networks.VideoSkipAfterSeconds, 0f, 120f);
        s.Networks.VideoRetrySeconds = video.GetFloat("retrySeconds", s.Networks.VideoRetrySeconds, 1f, 3600f);
        ReadLoad(video, s.Networks.Video, log);

        ReadLoad(ads.Section("splash"), s.Networks.Splash, log);

        var request = ads.Section("request");
        s.TestDevices = request.GetStringList("testDevices", s.TestDevices);
        s.Keyword = request.GetString("keyword", s.Keyword);
        s.Gender = ReadGender(request, log, s.Gender);
        s.Birthday = ReadDate(request, "birthday", log, s.Birthday);
        s.ChildDirected = request.GetBool("childDirected", s.ChildDirected);
        s.Extras = request.GetStringMap("extras", s.Extras);

        var store = ads.Section("store");
        s.BundleId = store.GetString("bundleId", s.BundleId);
        s.StorePageAddress = store.GetString("storePageAddress", s.StorePageAddress);
        s.MoreGamesLink = store.GetString("moreGamesLink", s.MoreGamesLink);

        var screens = ads.Section("screens");
        s.Networks.CloseDelaySeconds = screens.GetFloat("closeDelaySeconds", s.Networks.CloseDelaySeconds, 0f, 60f);
        s.Networks.FullScreenCapSeconds = screens.GetFloat("frequencyCapSeconds", s.Networks.FullScreenCapSeconds, 0f, 600f);
        var creative = s.Networks.Creative;
        creative.Title = screens.GetString("title", creative.Title);
        creative.Text = screens.GetString("text", creative.Text);
        creative.ActionLabel = screens.GetString("actionLabel", creative.ActionLabel);
        creative.BannerText = screens.GetString("bannerText", creative.BannerText);
        return s;
    }

    private static void ReadLoad(SettingsSection section, AdLoadSettings load, Log log)
    {
        float min = section.GetFloat("minLatencySeconds", load.MinLatencySeconds, 0f, 60f);
        float max = section.GetFloat("maxLatencySeconds", load.MaxLatencySeconds, 0f, 60f);
        if (max < min)
        {
            log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Setting '{section.Path}.maxLatencySeconds' is below '{section.Path}.minLatencySeconds'; using the defaults {load.MinLatencySeconds} to {load.MaxLatencySeconds}."));
            min = load.MinLatencySeconds;
            max = load.MaxLatencySeconds;
        }
        load.MinLatencySeconds = min;
        load.MaxLatencySeconds = max;
        load.FillRate = section.GetFloat("fillPercent", load.FillRate * 100f, 0f, 100f) / 100f;
    }

    private static AdGender ReadGender(SettingsSection section, Log log, AdGender fallback)
    {
        string text = section.GetString("gender", fallback.ToString().ToLowerInvariant());
        if (Enum.TryParse<AdGender>(text, ignoreCase: true, out var g) && Enum.IsDefined(g) && !int.TryParse(text, out _)) return g;
        log.Warning($"Setting '{section.Path}.gender' should be male, female or unknown; using the default {fallback.ToString().ToLowerInvariant()}.");
        return fallback;
    }

    private static DateOnly ReadDate(SettingsSection section, string key, Log log, DateOnly fallback)
    {
        string fallbackText = fallback.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        string text = section.GetString(key, fallbackText);
        if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return d;
        log.Warning($"Setting '{section.Path}.{key}' should be a date like 1985-01-01; using the default {fallbackText}.");
        return fallback;
    }
}

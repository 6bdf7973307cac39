using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The "frontend" section of the game settings: the studio's page addresses and ids, the store
/// page, the privacy page, which app package opens which link scheme, and the splash time.
/// </summary>
public sealed class FrontEndSettings
{
    public const string SectionName = "frontend";

    // Main menu links.
    public string RateUsAddress = "https://store.dusklight.example/app/com.dusklight.game";
    public string MoreAppsAddress = "https://dusklight.example/games";
    public string FacebookPage = "https://www.facebook.com/dusklightgames";
    public string TwitterPage = "https://twitter.com/dusklightgames";
    public string PrivacyPage = "https://dusklight.example/privacy";

    // The info panel's links.
    public string FacebookLink = "https://www.facebook.com/dusklightgames";
    public string TwitterLink = "https://twitter.com/dusklightgames";
    public string YoutubeLink = "https://www.youtube.com/@dusklightgames";
    public string FacebookPageNumber = "100000000000001";
    public string TwitterPageId = "1000000001";

    /// <summary>Which app package answers to which link scheme (how the desktop tells an app is installed).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> AppSchemes =
    [
        new(CompanyInfo.FacebookPackage, "fb"),
        new(CompanyInfo.TwitterPackage, "twitter"),
    ];

    /// <summary>Shortest time the splash screen stays up when no advertisement holds it.</summary>
    public float SplashSeconds = 3f;

    /// <summary>The engine's front-end settings if installed, else read from the game settings and installed.</summary>
    public static FrontEndSettings For(EngineHost engine)
    {
        var existing = engine.GetService<FrontEndSettings>();
        if (existing is not null) return existing;
        return Install(engine, From(GameSettings.For(engine).File.Section(SectionName)));
    }

    /// <summary>Makes these the engine's front-end settings and tells the app bridge the schemes.</summary>
    public static FrontEndSettings Install(EngineHost engine, FrontEndSettings settings)
    {
        engine.AddService(settings);
        var bridge = AndroidBridge.For(engine);
        foreach (var (package, scheme) in settings.AppSchemes)
        {
            if (package.Length == 0 || scheme.Length == 0)
            {
                engine.Log.Warning($"Setting '{SectionName}.appSchemes' has an empty entry ('{package}': '{scheme}'); it is left out.");
                continue;
            }
            bridge.RegisterApp(package, scheme);
        }
        return settings;
    }

    /// <summary>Reads the section; anything absent or bad keeps its built-in default (with a warning).</summary>
    public static FrontEndSettings From(SettingsSection section)
    {
        var s = new FrontEndSettings();
        var menu = section.Section("menu");
        s.RateUsAddress = menu.GetString("rateUsAddress", s.RateUsAddress);
        s.MoreAppsAddress = menu.GetString("moreAppsAddress", s.MoreAppsAddress);
        s.FacebookPage = menu.GetString("facebookPage", s.FacebookPage);
        s.TwitterPage = menu.GetString("twitterPage", s.TwitterPage);
        s.PrivacyPage = menu.GetString("privacyPage", s.PrivacyPage);

        var company = section.Section("company");
        s.FacebookLink = company.GetString("facebookLink", s.FacebookLink);
        s.TwitterLink = company.GetString("twitterLink", s.TwitterLink);
        s.YoutubeLink = company.GetString("youtubeLink", s.YoutubeLink);
        s.FacebookPageNumber = company.GetString("facebookPageNumber", s.FacebookPageNumber);
        s.TwitterPageId = company.GetString("twitterPageId", s.TwitterPageId);

        s.AppSchemes = section.GetStringMap("appSchemes", s.AppSchemes);
        s.SplashSeconds = section.GetFloat("splashSeconds", s.SplashSeconds, 0.5f, 30f);
        return s;
    }
}

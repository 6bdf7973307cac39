/*
 * Checks which address each studio link opens, and how the splash scene hands over to the main
 * menu with and without advertising. The link tests put a CompanyInfo on a bare fixture and
 * declare apps as installed by adding their schemes to the host's platform; AndroidBridge presents
 * these as a package list, and the platform records the opened addresses in order. The splash
 * tests load the scene itself and move it on by stepping time. Where an advertisement is filled,
 * it must first be given time to appear and then be closed before the scene goes on.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Tests.Ads;
using Xunit;
using static Dusklight.Tests.FrontEnd.FrontEndTestKit;

namespace Dusklight.Tests.FrontEnd;

public class CompanyInfoTests
{
    /// <summary>
    /// The builder callback has run by the time LoadFixture returns, so links is set when it is
    /// handed back. The caller disposes the host.
    /// </summary>
    private static (Dusklight.Testing.TestHost Host, CompanyInfo Links) Links(params string[] installedSchemes)
    {
        var host = Host();
        foreach (var s in installedSchemes) host.Platform.InstalledSchemes.Add(s);
        CompanyInfo? links = null;
        host.LoadFixture(b =>
        {
            links = b.Create("Links").AddComponent<CompanyInfo>();
            links.FacebookLink = "https://www.facebook.com/studio";
            links.TwitterLink = "https://twitter.com/studio";
            links.YoutubeLink = "https://www.youtube.com/@studio";
            links.FacebookPageNumber = "123456";
            links.TwitterPageId = "987";
        });
        return (host, links!);
    }

    [Theory]
    [InlineData(new string[0], "https://www.facebook.com/studio", "https://twitter.com/studio")]
    [InlineData(new[] { "fb" }, "fb://page/123456", "https://twitter.com/studio")]
    [InlineData(new[] { "fb", "twitter" }, "fb://page/123456", "twitter://user?user_id=987")]
    public void Links_open_in_the_app_when_it_is_installed_else_on_the_web(string[] installed, string facebook, string twitter)
    {
        var (host, links) = Links(installed);
        using var _h = host;
        links.LikeUsFaceBook();
        links.LikeUsTwitter();
        links.LikeUsYoutube();
        Assert.Equal([facebook, twitter, "https://www.youtube.com/@studio"], host.Platform.OpenedAddresses);
    }

    [Fact]
    public void A_link_with_neither_address_nor_id_does_nothing_and_an_empty_one_counts_as_set()
    {
        var (host, links) = Links("fb");
        using var _h = host;
        // The Facebook app counts as installed, yet with both its address and its page number null
        // there is nothing to build an address from, so no address is opened and nothing throws.
        links.FacebookLink = null;
        links.FacebookPageNumber = null;
        links.YoutubeLink = null;
        links.LikeUsFaceBook();
        links.LikeUsYoutube();
        Assert.Empty(host.Platform.OpenedAddresses);

        links.FacebookPageNumber = "";
        links.LikeUsFaceBook();
        Assert.Equal(["fb://page/"], host.Platform.OpenedAddresses);
    }

    [Fact]
    public void A_page_id_cannot_change_what_the_app_address_points_at()
    {
        var (host, links) = Links("twitter");
        using var _h = host;
        // The id is escaped before it goes into the address: "&" becomes %26 and "=" becomes %3D.
        // It stays one user_id value instead of adding a second screen_name parameter.
        links.TwitterPageId = "1&screen_name=other";
        links.LikeUsTwitter();
        Assert.Equal(["twitter://user?user_id=1%26screen_name%3Dother"], host.Platform.OpenedAddresses);
    }

    [Fact]
    public void The_package_check_walks_the_installed_list_and_compares_names_exactly()
    {
        var (host, links) = Links("fb");
        using var _h = host;
        // The "fb" scheme is what makes the Facebook package count as present. The same name in
        // capitals is refused, and so is Twitter's package, whose scheme has not been added.
        Assert.True(links.checkPackageAppIsPresent(CompanyInfo.FacebookPackage));
        Assert.False(links.checkPackageAppIsPresent("COM.FACEBOOK.KATANA"));
        Assert.False(links.checkPackageAppIsPresent(CompanyInfo.TwitterPackage));
        var list = AndroidBridge.For(host.Engine).currentActivity.getPackageManager().getInstalledPackages(0);
        Assert.Equal(1, list.size());
        Assert.Equal(CompanyInfo.FacebookPackage, list.get(0).packageName);

        // Installed later: asked again on the next press, nothing cached.
        host.Platform.InstalledSchemes.Add("twitter");
        Assert.True(links.checkPackageAppIsPresent(CompanyInfo.TwitterPackage));
    }

    [Fact]
    public void The_app_schemes_come_from_the_settings_and_bad_entries_are_left_out()
    {
        // A plain TestHost is used instead of Host(), which would have installed the built-in
        // front-end settings before the ones parsed here.
        using var host = new Dusklight.Testing.TestHost();
        var file = SettingsFile.Parse("""{ "frontend": { "appSchemes": { "org.example.chat": "chat", "org.example.none": "" } } }""", host.Engine.Log);
        var settings = FrontEndSettings.From(file.Section(FrontEndSettings.SectionName));
        FrontEndSettings.Install(host.Engine, settings);
        // Two entries go in and one is registered; the other is reported in a message that names
        // its package.
        Assert.Equal(1, AndroidBridge.For(host.Engine).RegisteredAppCount);
        Assert.Contains(host.Messages, m => m.Contains("org.example.none", StringComparison.Ordinal));
        // Once its scheme is installed, the app appears in the list under the package name the
        // settings map to that scheme.
        host.Platform.InstalledSchemes.Add("chat");
        var list = AndroidBridge.For(host.Engine).currentActivity.getPackageManager().getInstalledPackages(0);
        Assert.Equal("org.example.chat", list.get(0).packageName);
    }

    [Fact]
    public void The_shipped_settings_file_holds_the_front_end_section()
    {
        using var host = new Dusklight.Testing.TestHost();
        var file = SettingsFile.Load(GameSettings.DefaultPath, host.Engine.Log);
        // Presence of the file and of its section is asserted first, so that a missing one fails
        // here and is not hidden by default values further down.
        Assert.True(file.IsPresent);
        var section = file.Section(FrontEndSettings.SectionName);
        Assert.True(section.IsPresent);
        var settings = FrontEndSettings.From(section);
        // Complaints about a value in this section start with this text, so finding none means
        // every value was accepted as written.
        Assert.DoesNotContain(host.Messages, m => m.StartsWith("Setting 'frontend", StringComparison.Ordinal));
        Assert.StartsWith("https://", settings.FacebookLink, StringComparison.Ordinal);
        Assert.Equal(2, settings.AppSchemes.Count);
    }

    [Fact]
    public void The_info_panels_buttons_open_the_studios_pages()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        host.Click("Info Button");
        // Gives the panel time to come up, because the clicks below go through the UI hit test and
        // need the buttons in place.
        host.StepSeconds(1.5f);
        host.Click("Info Facebook Button");
        host.Click("Info Youtube Button");
        // Host() installed a fresh FrontEndSettings too, so another fresh one holds the same
        // addresses and they need not be repeated here.
        var links = new FrontEndSettings();
        Assert.Equal([links.FacebookLink, links.YoutubeLink], host.Platform.OpenedAddresses);
    }
}

public class SplashTests
{
    [Fact]
    public void Without_an_advertisement_the_splash_moves_on_after_its_seconds()
    {
        using var host = Host();
        host.LoadScene(GameBuildList.Splash);
        Assert.Equal(0, host.Engine.Scenes.IndexOf(GameBuildList.Splash));
        // The two waits bracket the splash time: at 2.5 seconds the splash must still be up, and
        // at 3.25 in total the menu must have loaded.
        host.StepSeconds(2.5f);
        Assert.Equal(GameBuildList.Splash, host.SceneName());
        host.StepSeconds(0.75f);
        Assert.Equal(GameBuildList.MainMenu, host.SceneName());
    }

    [Fact]
    public void The_splash_advertisement_holds_the_splash_until_it_is_closed()
    {
        using var host = Host(ads: s => s.Networks.AlwaysFill(AdTestKit.Latency));
        host.LoadScene(GameBuildList.Splash);
        host.StepSeconds(1f);
        Assert.Equal(1, host.Ads().Splash.SplashShowCount);
        // Six seconds have now passed, well beyond the time at which the splash moves on without
        // an advertisement, so it is the open advertisement that holds it.
        host.StepSeconds(5f);
        Assert.Equal(GameBuildList.Splash, host.SceneName());
        host.CloseAdWithButton();
        host.Step(2);
        Assert.Equal(GameBuildList.MainMenu, host.SceneName());
        Assert.False(host.Engine.QuitRequested);
    }

    [Fact]
    public void The_escape_that_closes_the_start_up_advertisement_opens_nothing_behind_it()
    {
        using var host = Host(ads: s => s.Networks.AlwaysFill(AdTestKit.Latency));
        host.LoadScene(GameBuildList.Splash);
        host.StepSeconds(1f);
        var overlay = host.Ads().Overlay;
        // Escape can only close the overlay once CanClose is true; pressing earlier would not
        // exercise the closing at all.
        host.StepUntil(() => overlay.CanClose);

        // A person's press: held for a few frames while the next scene comes up.
        host.Input.Hold(Key.Escape);
        host.Step(6);
        host.Input.Release(Key.Escape);
        host.StepSeconds(1f);
        Assert.False(overlay.IsShowing);
        Assert.Equal(GameBuildList.MainMenu, host.SceneName());
        // One held key could have been seen by several readers: the menu's toggle, its dialog and
        // the splash's exit advertisement. Each is checked to be untouched.
        var exit = MainMenuHandler.Instance!.Owner.GetComponent<ExitPanel>()!;
        Assert.False(exit.isExit, "the ad's press toggled the menu's back key");
        Assert.False(MainMenuHandler.Instance!.ExitDialog!.ActiveSelf);
        Assert.Equal(0, host.Ads().Splash.ExitShowCount);
        Assert.False(host.Engine.QuitRequested);

        // The next presses are the menu's: its back toggle runs from its start.
        host.PressBack();
        Assert.True(exit.isExit);
        host.PressBack();
        Assert.True(MainMenuHandler.Instance!.ExitDialog!.ActiveSelf);
    }

    [Fact]
    public void A_splash_frame_without_a_back_press_makes_no_exit_call_and_a_back_press_shows_the_exit_ad()
    {
        using var host = Host(ads: s => s.Networks.AlwaysFill(AdTestKit.Latency));
        host.LoadScene(GameBuildList.Splash);
        // A minute keeps the splash scene up after its advertisement is closed. Otherwise the menu
        // would load and the back press would go to its exit panel instead of the splash.
        host.Find("Splash").GetComponent<SplashFlow>()!.Seconds = 60f;
        host.StepSeconds(1f);
        host.CloseAdWithButton();
        host.Step(5);
        Assert.Equal(0, host.Ads().Splash.ExitShowCount);
        host.PressBack();
        Assert.Equal(1, host.Ads().Splash.ExitShowCount);
        Assert.Equal(AdScreenKind.Exit, host.Ads().Overlay.Kind);
        // The press has only brought up the exit advertisement; the quit request is checked after
        // that is closed.
        host.CloseAdWithButton();
        Assert.True(host.Engine.QuitRequested);
    }

    [Fact]
    public void A_back_press_with_no_exit_ad_quits()
    {
        // Host() without an ads action switches advertising off, so the press has no advertisement
        // to show and leads straight to the quit request.
        using var host = Host();
        host.LoadScene(GameBuildList.Splash);
        host.Step();
        host.PressBack();
        Assert.True(host.Engine.QuitRequested);
    }
}

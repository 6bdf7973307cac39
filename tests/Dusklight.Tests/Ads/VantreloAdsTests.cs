/*
 * Exercises the VantreloAds wrapper together with the hub that shares the screen with it.
 * AdTestKit.Host takes a change to the settings, LoadAdObjects then creates both objects and lets
 * their first loads finish, and stepping time carries later loads and banner turns forward.
 * Results are read from the wrapper's flags, the shared overlay and the logged lines, whose exact
 * text and number are part of what is checked. Full-screen ads of both objects use one overlay, so
 * a test has to close one before the next can show.
 */
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Tests.Ads;

public class VantreloAdsTests
{
    [Fact]
    public void The_play_button_shows_the_loaded_wrapper_interstitial_which_reloads_after_its_close()
    {
        // With the primary network filling nothing, the hub's mediation call falls to the
        // wrapper's interstitial.
        using var host = AdTestKit.Host(s => s.Networks.Primary.FillRate = 0f);
        var (hub, wrapper) = host.LoadAdObjects();
        Assert.True(wrapper.isLoaded);
        // Kept because closing the ad puts a new object in wrapper.interstitialAd, and the old one
        // must still be checked for destruction.
        var first = wrapper.interstitialAd!;

        hub.ShowInterstitialMediation();
        // The flag drops as soon as the ad is shown, since a loaded ad is used up by one showing.
        Assert.False(wrapper.isLoaded);
        Assert.True(first.IsShowing);
        Assert.Equal(1, host.CountLog("Interstitial ad logged impression."));

        host.CloseAdWithButton();
        Assert.Equal(1, host.CountLog("Interstitial ad did close."));
        Assert.True(wrapper.didClose);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, wrapper.interstitialAd);
        // One line comes from the first load and one from the reload that the close starts.
        Assert.Equal(2, host.CountLog("Loading interstitial ad..."));
        // This line belongs to an ad that disappears while still open, so the normal order of
        // close first and destroy second must not log it.
        Assert.Equal(0, host.CountLog("Interstitial activity destroyed without being closed first."));

        host.StepSeconds(AdTestKit.Latency * 2);
        Assert.True(wrapper.isLoaded);
        // The close mark is gone again by the time the replacement has loaded.
        Assert.False(wrapper.didClose);
        Assert.Equal(2, host.CountLog("Interstitial ad loaded."));
    }

    /// <summary>
    /// A debug build overrides both configured placements with the one test name; otherwise each
    /// format uses its own.
    /// </summary>
    [Theory]
    [InlineData(true, "YOUR_PLACEMENT_ID", "YOUR_PLACEMENT_ID")]
    [InlineData(false, "banner-7", "inter-9")]
    public void A_debug_build_asks_for_the_test_placement(bool debugBuild, string bannerPlacement, string interstitialPlacement)
    {
        using var host = AdTestKit.Host(s =>
        {
            s.DebugBuild = debugBuild;
            s.BannerPlacementId = "banner-7";
            s.InterstitialPlacementId = "inter-9";
        });
        var (_, wrapper) = host.LoadAdObjects();
        Assert.Equal(bannerPlacement, wrapper.adView!.Id);
        Assert.Equal(interstitialPlacement, wrapper.interstitialAd!.Id);
        var secondary = host.Ads().Requests.Where(r => r.Network == AdNetworkKind.Secondary).Select(r => (r.Format, r.Id)).ToList();
        // Sorted by format and then by identifier, so the test does not depend on which of the two
        // requests went out first.
        Assert.Equal([("banner", bannerPlacement), ("interstitial", interstitialPlacement)], secondary.Order());
        // Holds in both rows: the debug override reaches the ad object and the request but leaves
        // the configured identifier in the field.
        Assert.Equal("banner-7", wrapper.bannerId);
    }

    [Fact]
    public void First_run_shows_the_banner_sends_consent_and_starts_the_video_network()
    {
        using var host = AdTestKit.Host();
        var (_, wrapper) = host.LoadAdObjects();
        // The filter keeps only lines starting with "Loading" or "Advert", so other messages may
        // come between them, but these three must appear once each in this order. The spelling has
        // to match the logged text.
        Assert.Equal(["Loading Banner...", "Loading interstitial ad...", "Advertiesment Supported"],
            host.Messages.Where(m => m.StartsWith("Loading", StringComparison.Ordinal) || m.StartsWith("Advert", StringComparison.Ordinal)));
        Assert.Equal(1, host.CountLog("Banner loaded."));
        Assert.True(wrapper.isBannerLoaded);
        // IsShown tells that the view wants to be displayed, while isBannerShown below waits until
        // the banner really has the strip.
        Assert.True(wrapper.adView!.IsShown);
        // The hub's banner came first and holds the one strip; the wrapper's is seen on its turn.
        Assert.False(wrapper.isBannerShown);
        host.StepSeconds(host.Ads().Overlay.Style.BannerTurnSeconds);
        Assert.Equal(1, host.CountLog("Banner logged impression."));
        Assert.True(wrapper.isBannerShown);
        Assert.Equal(AdPosition.Top, wrapper.currentAdViewPosition);
        Assert.Equal(DeviceOrientation.LandscapeLeft, wrapper.currentDeviceOrientation);
        Assert.True(host.Platform.KeepScreenAwake);
        // Consent is stored as the text "true", not as a boolean.
        Assert.Equal("true", host.Ads().Video.GetMetadata("gdpr")!.Values["consent"]);
        Assert.True(wrapper.rewardedAdAvailable);
        Assert.True(wrapper.videoAdAvailable);
    }

    [Fact]
    public void Without_video_support_the_wrapper_says_so_and_nothing_is_ready()
    {
        using var host = AdTestKit.Host(s => s.Networks.VideoSupported = false);
        // Creates the wrapper alone, without the hub, so only its own messages and flags are
        // involved.
        host.LoadFixture(b => b.Create("VantreloAds").AddComponent<VantreloAds>());
        host.StepSeconds(1f);
        var wrapper = VantreloAds.Instance!;
        Assert.Equal(1, host.CountLog("Advertiesment NOT Supported"));
        Assert.Equal(0, host.CountLog("Advertiesment Supported"));
        Assert.False(wrapper.videoAdAvailable || wrapper.rewardedAdAvailable);
    }

    [Fact]
    public void Failed_loads_are_logged_and_showing_then_tries_a_new_load()
    {
        using var host = AdTestKit.Host(s => s.Networks.Secondary.NeverFill());
        var (_, wrapper) = host.LoadAdObjects();
        Assert.Equal(1, host.CountLog("Banner failed to load with error: No fill"));
        Assert.Equal(1, host.CountLog("Interstitial ad failed to load with error: No fill"));
        Assert.False(wrapper.isBannerLoaded);

        // Kept for the check below, because the new attempt replaces the failed ad object.
        var old = wrapper.interstitialAd!;
        // Changed while the host runs: the next request reads the new rate, so the retry can be
        // filled where the first load was not.
        host.Ads().Settings.Secondary.FillRate = 1f;
        // With nothing loaded this call shows no ad; it destroys the failed one and starts a new
        // load, which needs the latency to pass before isLoaded is true.
        wrapper.ShowInterstitial();
        Assert.Equal(1, host.CountLog("Ad not loaded. Trying to load it."));
        Assert.True(old.IsDestroyed);
        host.StepSeconds(AdTestKit.Latency * 2);
        Assert.True(wrapper.isLoaded);
    }

    [Fact]
    public void The_last_wrapper_created_is_registered()
    {
        using var host = AdTestKit.Host();
        VantreloAds? second = null;
        host.LoadFixture(b =>
        {
            b.Create("W1").AddComponent<VantreloAds>();
            second = b.Create("W2").AddComponent<VantreloAds>();
        });
        // Both wrappers wake in one scene, and the later one takes over the static Instance from
        // the earlier.
        Assert.Same(second, VantreloAds.Instance);
    }

    [Fact]
    public void Banners_take_one_thin_strip_at_the_top_in_turns_across_scene_loads()
    {
        using var host = AdTestKit.Host();
        // A scene with no ad objects of its own, so whatever banner is seen after loading it has
        // come across from the scene before.
        host.Engine.Scenes.Add("Menu", b => b.Create("Menu"));
        var (hub, wrapper) = host.LoadAdObjects();
        host.LoadScene("Menu");
        host.Step(10);

        var overlay = host.Ads().Overlay;
        Assert.True(overlay.Root.IsAlive());
        Assert.Equal(2, overlay.BannerCount);
        // Both views count as shown although one is waiting; which of them is on screen is the
        // overlay's decision.
        Assert.True(hub.bannerView!.IsShown && wrapper.adView!.IsShown);
        // Only the first banner is on screen; the second waits, never stacked under it.
        Assert.Same(overlay.BannerStrip(0), overlay.ShownBannerStrip);
        Assert.True(overlay.TryGetScreenRect(overlay.BannerStrip(0), out var first));
        Assert.False(overlay.BannerStrip(1).IsActiveAndEnabled);
        // The strip starts at the very top, and the second banner is held to the same top and
        // height further down.
        Assert.Equal((0f, overlay.Style.BannerHeight), (first.Y, first.Height));
        Assert.Equal(UiSystem.ReferenceWidth, first.Width);

        // Its turn over, the other banner takes the same strip.
        host.StepSeconds(overlay.Style.BannerTurnSeconds);
        Assert.Same(overlay.BannerStrip(1), overlay.ShownBannerStrip);
        Assert.False(overlay.BannerStrip(0).IsActiveAndEnabled);
        Assert.True(overlay.TryGetScreenRect(overlay.BannerStrip(1), out var second));
        Assert.Equal((0f, first.Height), (second.Y, second.Height));

        // A wider window widens the canvas; the strip still spans it.
        UiSystem.For(host.Engine).SetScreenSize(1920, 720);
        // The new size reaches the layout with the next step, so the rectangle is read only after
        // it.
        host.Step();
        Assert.True(overlay.TryGetScreenRect(overlay.ShownBannerStrip!, out second));
        Assert.Equal((0f, 1920f), (second.X, second.Width));
    }

    [Fact]
    public void The_game_draws_its_banner_thinner_than_the_networks_ask_and_keeps_its_layouts_below_it()
    {
        // Installs the real game instead of using AdTestKit.Host, because the thinner banner comes
        // from the game's own style.
        using var host = new Dusklight.Testing.TestHost(install: e => GameSetup.Install(e));
        host.Ads().Settings.AlwaysFill(AdTestKit.Latency);
        host.LoadFixture(PlaceholderScenes.AddAdvertising);
        host.StepSeconds(AdTestKit.Latency * 2);
        var overlay = host.Ads().Overlay;
        Assert.True(overlay.TryGetScreenRect(overlay.ShownBannerStrip!, out var strip));
        Assert.Equal(Theme.BannerHeight, strip.Height);
        Assert.True(strip.Height < VantreloAds.BannerHeight);
        // The lower edge of the banner must stay inside the band the HUD leaves free; raising
        // Theme.BannerHeight beyond that band would put the banner over the layout.
        Assert.True(strip.Y + strip.Height <= Game.Hud.BannerStrip);
    }

    /// <summary>
    /// The order of preference is "video", then "rewardedVideo"; with an empty list nothing is
    /// shown and no placement is recorded.
    /// </summary>
    [Theory]
    [InlineData(new[] { "video", "rewardedVideo" }, "video")]
    [InlineData(new[] { "rewardedVideo" }, "rewardedVideo")]
    [InlineData(new string[0], null)]
    public void ShowVideoAd_prefers_the_video_placement(string[] placements, string? expected)
    {
        using var host = AdTestKit.Host(s =>
        {
            // The list already holds the built-in placements, so without clearing it the row's
            // names would only be added to them.
            s.Networks.VideoPlacements.Clear();
            s.Networks.VideoPlacements.AddRange(placements);
        });
        var (_, wrapper) = host.LoadAdObjects();
        wrapper.ShowVideoAd();
        Assert.Equal(expected, host.Ads().Video.LastShownPlacement);
        Assert.Equal(expected is not null, host.Ads().IsFullScreenShowing);
    }

    [Fact]
    public void Video_results_are_logged_at_their_levels_and_no_reward_is_granted()
    {
        using var host = AdTestKit.Host();
        var (hub, wrapper) = host.LoadAdObjects();
        var overlay = host.Ads().Overlay;

        wrapper.ShowVideoAd();
        // Waiting for the end of the video makes the key press count as a completed view rather
        // than a skipped one.
        host.StepUntil(() => overlay.VideoFinished);
        host.PressEscape();
        Assert.Equal(1, host.CountLog("Video completed - Offer a reward to the player"));

        // Gives the next video time to load before it is asked for.
        host.StepSeconds(AdTestKit.Latency * 2);
        wrapper.ShowVideoAd();
        host.PressEscape(); // too early: a video cannot be skipped at once
        Assert.True(overlay.IsShowing);
        // Closing becomes possible before the video has finished, and leaving in that span is
        // reported as skipped, at Warning level.
        host.StepUntil(() => overlay.CanClose);
        host.PressEscape();
        Assert.Contains(host.Capture.Entries, e => e.Level == LogLevel.Warning && e.Message == "Video was skipped - Do NOT reward the player");

        // A video asked for while another advertisement covers the screen fails to show.
        host.StepSeconds(AdTestKit.Latency * 2);
        hub.ShowInterstitial();
        wrapper.ShowVideoAd();
        Assert.Contains(host.Capture.Entries, e => e.Level == LogLevel.Error && e.Message == "Video failed to show");
        // The refused video leaves the interstitial on the overlay untouched.
        Assert.Equal(AdScreenKind.Interstitial, overlay.Kind);
    }

    [Fact]
    public void Store_buttons_open_the_store_page_and_the_more_games_page()
    {
        using var host = AdTestKit.Host(s =>
        {
            s.BundleId = "com.studio.game";
            s.StorePageAddress = "https://store.example/app/";
            s.MoreGamesLink = "https://studio.example/games";
        });
        var (_, wrapper) = host.LoadAdObjects();
        // The page address is the configured store address with the bundle identifier added
        // directly, so the setting has to end in a slash.
        wrapper.RateUsBtn();
        wrapper.MoreGamesBtn();
        Assert.Equal(["https://store.example/app/com.studio.game", "https://studio.example/games"], host.Platform.OpenedAddresses);

        // The identifier cannot turn the address into something else.
        wrapper.bundleId = "x&evil=1/../../y";
        // The identifier is read at the click, so the value just set is used. Its &, = and /
        // become %26, %3D and %2F while the dots stay as they are, which keeps the whole text one
        // path segment.
        wrapper.RateUsBtn();
        Assert.Equal("https://store.example/app/x%26evil%3D1%2F..%2F..%2Fy", host.Platform.OpenedAddresses[^1]);
    }

    [Fact]
    public void Quitting_while_the_wrapper_interstitial_is_up_reports_a_screen_gone_without_a_close()
    {
        var host = AdTestKit.Host(s => s.Networks.Primary.FillRate = 0f);
        try
        {
            var (hub, _) = host.LoadAdObjects();
            hub.ShowInterstitialMediation();
            // Ends the engine with the ad still open, which is the only way here to reach the line
            // about a screen gone without a close.
            host.Engine.Dispose();
            var lines = host.Messages.ToList();
            int at = lines.IndexOf("Interstitial activity destroyed without being closed first.");
            // IndexOf gives -1 when the line is missing; without this check the next assertion
            // would read the first message instead.
            Assert.True(at >= 0);
            // The resume line must follow directly, so the game is told to go on even though no
            // close was reported.
            Assert.Equal("Game should resume.", lines[at + 1]);
            Assert.Equal(0, host.CountLog("Interstitial ad did close."));
        }
        finally
        {
            host.Dispose();
        }
    }
}

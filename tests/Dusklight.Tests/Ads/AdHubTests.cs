/*
 * Checks which full-screen ad the hub puts up for each kind of request, what it loads when created
 * and which events it logs. A test configures simulated networks through AdTestKit.Host, lets
 * LoadAdObjects create the hub and the wrapper and wait out the load latency, then calls the hub
 * and reads the outcome from the overlay, the ad objects or the captured log. Fill rates belong in
 * the Host callback because the first loads are answered inside LoadAdObjects; a rate changed
 * later affects only later loads. WhatIsShown reduces the ad state to one Shown value for the
 * tests that compare outcomes.
 */
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Tests.Ads;

public class AdHubTests
{
    /// <summary>
    /// Outcome of a show call as told by WhatIsShown. Wrapper is the interstitial held by
    /// VantreloAds, and Nothing also covers a full-screen ad of a kind that has no value here.
    /// </summary>
    public enum Shown { Nothing, Video, Primary, Wrapper }

    /// <summary>
    /// The rows are the four combinations of the two networks, so the row with both ready is the
    /// one that proves the order: video wins and the primary interstitial stays unused.
    /// </summary>
    [Theory]
    [InlineData(true, false, Shown.Video)]
    [InlineData(false, true, Shown.Primary)]
    [InlineData(true, true, Shown.Video)]
    [InlineData(false, false, Shown.Nothing)]
    public void ShowVideoInterstitial_prefers_the_video_network(bool videoReady, bool primaryLoaded, Shown expected)
    {
        using var host = AdTestKit.Host(s =>
        {
            // This callback runs after AdTestKit.Host has made the networks fill, so a rate of 0
            // here takes that network out for the row.
            s.Networks.Video.FillRate = videoReady ? 1f : 0f;
            s.Networks.Primary.FillRate = primaryLoaded ? 1f : 0f;
        });
        var (hub, _) = host.LoadAdObjects();
        var ads = host.Ads();
        // Checks the setup before the act. Without it the Nothing row could pass merely because
        // the loads had not been answered yet.
        Assert.Equal(videoReady, ads.Video.IsReady());
        Assert.Equal(primaryLoaded, hub.interstitial!.IsLoaded());

        hub.ShowVideoInterstitial();

        Assert.Equal(expected, WhatIsShown(host, hub));
        // The hub logs this line when it falls back to the primary interstitial, so the count
        // tells which branch ran and not just which ad is up.
        Assert.Equal(expected == Shown.Primary ? 1 : 0, host.CountLog("SHOW AD XXX"));
    }

    /// <summary>
    /// The video network keeps filling in these four rows, yet the last one expects Nothing:
    /// mediation chooses between wrapper and primary and does not turn to video.
    /// </summary>
    [Theory]
    [InlineData(true, false, Shown.Wrapper)]
    [InlineData(false, true, Shown.Primary)]
    [InlineData(true, true, Shown.Wrapper)]
    [InlineData(false, false, Shown.Nothing)]
    public void ShowInterstitialMediation_prefers_the_wrapper(bool wrapperLoaded, bool primaryLoaded, Shown expected)
    {
        using var host = AdTestKit.Host(s =>
        {
            s.Networks.Secondary.FillRate = wrapperLoaded ? 1f : 0f;
            s.Networks.Primary.FillRate = primaryLoaded ? 1f : 0f;
        });
        var (hub, wrapper) = host.LoadAdObjects();
        Assert.Equal(wrapperLoaded, wrapper.isLoaded);

        hub.ShowInterstitialMediation();

        Assert.Equal(expected, WhatIsShown(host, hub));
        Assert.Equal(expected == Shown.Primary ? 1 : 0, host.CountLog("SHOW AD XXX"));
        // Showing uses up the wrapper's loaded ad, so its flag must drop in the same call.
        if (expected == Shown.Wrapper) Assert.False(wrapper.isLoaded);
    }

    [Fact]
    public void Mediation_without_a_wrapper_falls_back_to_the_primary_interstitial()
    {
        using var host = AdTestKit.Host();
        host.LoadFixture(b => b.Create("AdHub").AddComponent<AdHub>());
        // Twice the 0.25 s latency, the same wait as in LoadAdObjects, which is not used here
        // because it would create the wrapper too.
        host.StepSeconds(0.5f);
        var hub = AdHub.instance!;

        hub.ShowInterstitialMediation();

        Assert.Equal(Shown.Primary, WhatIsShown(host, hub));
        Assert.Equal(1, host.CountLog("SHOW AD XXX"));
    }

    [Fact]
    public void Pause_with_only_the_primary_interstitial_shows_it_once_then_only_a_ready_video()
    {
        using var host = AdTestKit.Host(s =>
        {
            // An empty video network forces the first pause onto the primary interstitial. The
            // retry interval is set to 10 s so that the 11 s stepped further down contain at least
            // one retry.
            s.Networks.Video.FillRate = 0f;
            s.Networks.VideoRetrySeconds = 10f;
        });
        var (hub, _) = host.LoadAdObjects();
        host.Engine.Time.TimeScale = 0f; // the pause screen stops game time

        hub.ShowVideoInterstitial();
        Assert.Equal(Shown.Primary, WhatIsShown(host, hub));
        Assert.Equal(1, host.CountLog("SHOW AD XXX"));
        Assert.Equal(1, host.CountLog("HandleInterstitialOpened event received"));
        // The button becomes usable only after the close delay, so this also needs that delay to
        // run while the time scale is 0.
        host.CloseAdWithButton();
        Assert.Equal(1, host.CountLog("HandleInterstitialClosed event received"));
        Assert.False(hub.interstitial!.IsLoaded());

        // Second pause: the primary interstitial is used up and nothing asks for another.
        hub.ShowVideoInterstitial();
        Assert.False(host.Ads().IsFullScreenShowing);
        Assert.Equal(1, host.CountLog("SHOW AD XXX"));

        // Once the video network fills (it retries on real time, also while paused) the next pause shows a video.
        host.Ads().Settings.Video.FillRate = 1f;
        host.StepSeconds(11f);
        hub.ShowVideoInterstitial();
        Assert.Equal(AdScreenKind.Video, host.Ads().Overlay.Kind);
        Assert.True(host.Ads().IsFullScreenShowing);
        // Neither the closed interstitial nor the new video may touch the time scale; putting it
        // back to 1 would resume the game behind the pause screen.
        Assert.Equal(0f, host.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_first_hub_registers_a_second_is_kept_and_both_survive_scene_loads()
    {
        using var host = AdTestKit.Host();
        host.Engine.Scenes.Add("Next", b => b.Create("Something"));
        AdHub? first = null, second = null;
        host.LoadFixture(b =>
        {
            // Creation order decides which hub registers: Hub A comes first, so adding Hub B must
            // leave AdHub.instance alone.
            first = b.Create("Hub A").AddComponent<AdHub>();
            second = b.Create("Hub B").AddComponent<AdHub>();
        });
        Assert.Same(first, AdHub.instance);

        host.LoadScene("Next");
        host.Step();
        // The scene now loaded creates only one unrelated object, so both hubs can be alive only
        // if they were carried across the load.
        Assert.True(first.IsAlive() && second.IsAlive());
        Assert.Same(first, AdHub.instance);

        // A destroyed hub counts as missing: the next one created registers.
        host.Engine.Destroy(first!.Owner);
        host.Step();
        var third = host.Engine.CreateObject("Hub C").AddComponent<AdHub>();
        // No step lies between AddComponent and this check, so registration has to happen while
        // the component is being added.
        Assert.Same(third, AdHub.instance);
    }

    [Fact]
    public void Creation_initialises_the_video_network_once_with_the_hub_game_id()
    {
        using var host = AdTestKit.Host(s => s.HubVideoGameId = "hub-game");
        host.LoadAdObjects();
        var video = host.Ads().Video;
        Assert.True(video.IsInitialized);
        // The hub and the wrapper both call Initialize, so the id is what shows whose call took
        // effect.
        Assert.Equal("hub-game", video.GameId);
        Assert.False(video.TestMode);
        Assert.Equal(2, video.InitializeCalls); // the wrapper's call is ignored
    }

    [Fact]
    public void First_run_starts_the_primary_network_and_loads_rewarded_interstitial_and_top_banner()
    {
        using var host = AdTestKit.Host(s => s.AppId = "app-1");
        var (hub, _) = host.LoadAdObjects();
        var primary = host.Ads().Primary;
        Assert.True(primary.IsInitialized);
        Assert.Equal("app-1", primary.ApplicationId);
        Assert.True(primary.PausesAppInBackground);
        Assert.True(hub.rewardedAd!.IsLoaded());
        Assert.True(hub.interstitial!.IsLoaded());
        Assert.Equal(AdPosition.Top, hub.bannerView!.Position);
        Assert.Equal(AdSize.Banner, hub.bannerView.Size);
        Assert.True(hub.bannerView.IsShown);
        // Exactly one of each: a handler attached twice or a load asked for twice would give 2.
        foreach (var line in new[] { "HandleAdLoaded event received", "HandleInterstitialLoaded event received", "HandleRewardedAdLoaded event received" })
            Assert.Equal(1, host.CountLog(line));
    }

    [Fact]
    public void Every_load_is_asked_with_a_fresh_request_of_the_configured_targeting()
    {
        using var host = AdTestKit.Host();
        var (hub, _) = host.LoadAdObjects();
        var requests = new[] { hub.bannerView!.LastRequest!, hub.interstitial!.LastRequest!, hub.rewardedAd!.LastRequest! };
        // The three requests carry equal targeting, so Distinct can only separate them as
        // different objects; one shared request would count as 1.
        Assert.Equal(3, requests.Distinct().Count());
        foreach (var r in requests)
        {
            Assert.Equal(["SIMULATOR", "0123456789ABCDEF0123456789ABCDEF"], r.TestDevices);
            Assert.Equal(["game"], r.Keywords);
            Assert.Equal(AdGender.Male, r.Gender);
            Assert.Equal(new DateOnly(1985, 1, 1), r.Birthday);
            Assert.False(r.ChildDirected);
            Assert.Equal("9B30FF", r.Extras["color_bg"]);
            // Together with the line above, this fixes color_bg as the sole extra, so adding
            // another one to the requests fails here.
            Assert.Single(r.Extras);
        }
    }

    [Fact]
    public void Failed_loads_are_only_logged_with_the_network_message()
    {
        using var host = AdTestKit.Host(s => s.Networks.Primary.NeverFill());
        host.LoadAdObjects();
        // Five seconds is twenty times the latency. A hub that asked again after a failure would
        // push the counts past 1 or leave a load pending.
        host.StepSeconds(5f);
        Assert.Equal(1, host.CountLog("HandleFailedToReceiveAd event received with message: No fill"));
        Assert.Equal(1, host.CountLog("HandleInterstitialFailedToLoad event received with message: No fill"));
        Assert.Equal(1, host.CountLog("HandleRewardedAdFailedToLoad event received with message: No fill"));
        Assert.Equal(0, host.Ads().PendingLoadCount);
    }

    [Fact]
    public void ShowInterstitial_shows_a_loaded_one_else_asks_for_a_new_one()
    {
        using var host = AdTestKit.Host(s => s.Networks.Primary.FillRate = 0f);
        var (hub, _) = host.LoadAdObjects();
        // Creating the hub and the wrapper has already made requests, so the test compares with
        // this count instead of a fixed number.
        int before = host.Ads().RequestCount;
        hub.ShowInterstitial();
        Assert.False(host.Ads().IsFullScreenShowing);
        Assert.Equal(before + 1, host.Ads().RequestCount);

        host.Ads().Settings.Primary.FillRate = 1f;
        // This call still finds nothing loaded and only asks again, now at a fill rate of 1. The
        // 0.5 s step covers the latency, and the third call has an ad to show.
        hub.ShowInterstitial();
        host.StepSeconds(0.5f);
        hub.ShowInterstitial();
        Assert.Equal(Shown.Primary, WhatIsShown(host, hub));
        // The direct path shows the same primary interstitial without the line that the fallback
        // of the other two show methods logs.
        Assert.Equal(0, host.CountLog("SHOW AD XXX"));
    }

    [Fact]
    public void Interstitial_click_and_banner_click_log_their_events()
    {
        using var host = AdTestKit.Host(s =>
        {
            // With the secondary network empty, the strip at index 0 is left to the primary
            // banner, whose events are checked. The empty video network sends
            // ShowVideoInterstitial to the primary interstitial.
            s.Networks.Secondary.FillRate = 0f;
            s.Networks.Video.FillRate = 0f;
        });
        var (hub, _) = host.LoadAdObjects();
        var overlay = host.Ads().Overlay;

        host.Click(host.Centre(overlay.BannerStrip(0)));
        host.Step(2);
        Assert.Equal(1, host.CountLog("HandleAdOpened event received"));
        Assert.Equal(1, host.CountLog("HandleAdLeftApplication event received"));
        Assert.Equal(1, host.CountLog("HandleAdClosed event received"));

        hub.ShowVideoInterstitial();
        host.Click(host.Centre(overlay.ActionButton!));
        host.Step(2);
        Assert.Equal(1, host.CountLog("HandleInterstitialLeftApplication event received"));
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_logs_its_reward()
    {
        using var host = AdTestKit.Host();
        var (hub, _) = host.LoadAdObjects();
        hub.ShowRewardedAd();
        Assert.Equal(1, host.CountLog("HandleRewardedAdOpening event received"));
        // The reward depends on the video reaching its end, so the test waits for that before
        // Escape closes the ad.
        host.StepUntil(() => host.Ads().Overlay.VideoFinished);
        host.PressEscape();
        Assert.Equal(1, host.CountLog("HandleRewardedAdRewarded event received for 1 coins"));
        Assert.Equal(1, host.CountLog("HandleRewardedAdClosed event received"));

        // Only a few frames have passed since the close, far less than the 0.25 s latency, so no
        // replacement can be loaded yet.
        hub.ShowRewardedAd();
        Assert.Equal(1, host.CountLog("Rewarded ad is not ready yet"));
    }

    [Fact]
    public void A_second_full_screen_request_while_one_is_up_is_refused_and_logged()
    {
        using var host = AdTestKit.Host();
        var (hub, wrapper) = host.LoadAdObjects();
        hub.ShowVideoInterstitial();
        Assert.Equal(AdScreenKind.Video, host.Ads().Overlay.Kind);

        hub.ShowInterstitialMediation();
        wrapper.ShowInterstitial();

        Assert.Equal(AdScreenKind.Video, host.Ads().Overlay.Kind);
        // A refused show must not use up the wrapper's ad, or the player would lose an ad that was
        // never seen.
        Assert.True(wrapper.isLoaded);
        // One refusal comes from the mediation call and one from the direct wrapper call. The zero
        // below shows that mediation does not go on to the primary interstitial after being
        // refused.
        Assert.Equal(2, host.CountLog(AdOverlay.AlreadyShowingMessage));
        Assert.Equal(0, host.CountLog("SHOW AD XXX"));
    }

    [Fact]
    public void Frame_time_is_smoothed_every_frame()
    {
        using var host = AdTestKit.Host();
        var (hub, _) = host.LoadAdObjects();
        // The smoothed value approaches the frame length gradually; 400 frames bring it within
        // 1e-5 of the host's step of 1/64 s, which is 0.015625.
        host.Step(400);
        Assert.Equal(1f / 64f, hub.deltaTime, 1e-5f);
    }

    /// <summary>
    /// Works by elimination, so the order matters: nothing up, then the overlay's video kind, then
    /// the primary interstitial, then the wrapper.
    /// </summary>
    internal static Shown WhatIsShown(Dusklight.Testing.TestHost host, AdHub hub)
    {
        var ads = host.Ads();
        if (!ads.IsFullScreenShowing) return Shown.Nothing;
        if (ads.Overlay.Kind == AdScreenKind.Video) return Shown.Video;
        // ShowCount says that the interstitial has been shown, not that it is up now. Ask right
        // after the first show in a host; after an earlier primary show, a wrapper ad could be
        // reported as Primary.
        if (hub.interstitial is { ShowCount: > 0 }) return Shown.Primary;
        return VantreloAds.Instance?.interstitialAd?.IsShowing == true ? Shown.Wrapper : Shown.Nothing;
    }
}

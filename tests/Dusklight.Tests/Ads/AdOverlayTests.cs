/*
 * Exercises the overlay that carries the ads and the simulated networks behind it: input blocking,
 * close and skip delays, scene changes, load latency, and a game with advertising switched off.
 * Most tests use AdTestKit.Host for its fixed latency; those that need the real scenes build a
 * TestHost with GameSetup and start at the splash scene. Time moves only through the host's step
 * calls, so a label or a delay can be checked at a chosen moment. A small second class checks that
 * the hub is also reachable as a service.
 */
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Tests.Ads;

public class AdOverlayTests
{
    [Fact]
    public void A_full_screen_ad_blocks_game_input_closes_only_after_its_delay_and_leaves_time_alone()
    {
        using var host = AdTestKit.Host(s =>
        {
            s.Networks.Video.FillRate = 0f;
            s.Networks.CloseDelaySeconds = 3f;
        });
        var (hub, _) = host.LoadAdObjects();
        // Half speed is neither paused nor normal, so an overlay that set the scale to 0 or 1
        // would be caught at the end. It also proves that the delay runs on real time: 3 s stepped
        // would be only 1.5 s of game time.
        host.Engine.Time.TimeScale = 0.5f;
        hub.ShowVideoInterstitial();
        var overlay = host.Ads().Overlay;
        Assert.True(host.Engine.Input.Blocked);
        Assert.Equal("Close in 3", overlay.CloseLabel!.Text);
        Assert.True(overlay.Backdrop!.Order >= AdOverlay.ScreenOrder);
        host.Step();
        Assert.True(host.Ui.TryGetScreenRect(overlay.CloseButton!.TargetGraphic!, out var close));
        Assert.True(close.X >= 0f && close.Y >= 0f && close.X + close.Width <= host.Ui.ScreenWidth && close.Y + close.Height <= host.Ui.ScreenHeight,
            $"the close button at {close} leaves the {host.Ui.ScreenWidth}x{host.Ui.ScreenHeight} screen");

        host.Input.Hold(Key.W);
        // Escape comes too early and must be ignored, while the held W must stay hidden from the
        // game.
        host.Press(Key.Escape);
        host.Step(2);
        Assert.True(overlay.IsShowing);
        Assert.False(host.Engine.Input.IsKeyDown(Key.W));

        host.StepSeconds(3f);
        Assert.Equal("Close", overlay.CloseLabel!.Text);
        host.PressEscape();
        Assert.False(overlay.IsShowing);
        Assert.False(host.Engine.Input.Blocked);
        // W was never released, so the game sees it again as soon as the block ends. Only the
        // press that closes the ad stays hidden until its release.
        Assert.True(host.Engine.Input.IsKeyDown(Key.W));
        Assert.Equal(0.5f, host.Engine.Time.TimeScale);
        host.Step();
        // The root outlives the ad, but its screen child must be gone one frame after the close.
        Assert.False(overlay.Root!.Transform.Find("Ad Screen").IsAlive());
    }

    /// <summary>
    /// Runs the same steps for Escape and for a click on the close button; the local functions
    /// below pick the device.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_press_that_closes_an_ad_does_not_reach_the_game_then_or_in_the_next_frames(bool click)
    {
        using var host = AdTestKit.Host(s => s.Networks.Video.FillRate = 0f);
        var (hub, _) = host.LoadAdObjects();
        hub.ShowInterstitialMediation();
        var overlay = host.Ads().Overlay;
        var input = host.Engine.Input;
        host.StepUntil(() => overlay.CanClose);

        if (click) host.Input.MoveMouse(host.Centre(overlay.CloseButton!));
        // Down is the held state and Pressed the one-frame edge. Both are checked, because hiding
        // only the edge would still let the game see a held key.
        bool Down() => click ? input.IsMouseDown(MouseButton.Left) : input.IsKeyDown(Key.Escape);
        bool Pressed() => click ? input.WasMousePressed(MouseButton.Left) : input.WasKeyPressed(Key.Escape);
        void Hold(bool down)
        {
            if (click && down) host.Input.HoldMouse(MouseButton.Left);
            else if (click) host.Input.ReleaseMouse(MouseButton.Left);
            else if (down) host.Input.Hold(Key.Escape);
            else host.Input.Release(Key.Escape);
        }

        // Keeps the input down over two frames, the first of which closes the ad. The press must
        // stay hidden in both, and so must its release, or the game would react to half a press.
        Hold(true);
        host.Step();
        Assert.False(overlay.IsShowing);
        Assert.False(Pressed());
        Assert.False(Down());
        host.Step();
        Assert.False(Pressed());
        Assert.False(Down());
        Hold(false);
        host.Step();
        Assert.False(click ? input.WasMouseReleased(MouseButton.Left) : input.WasKeyReleased(Key.Escape));

        // The next press is the game's again.
        Hold(true);
        host.Step();
        Assert.True(Pressed());
        Assert.True(Down());
    }

    [Fact]
    public void The_overlay_is_kept_across_scenes_while_an_ad_is_up()
    {
        using var host = AdTestKit.Host(s => s.Networks.Video.FillRate = 0f);
        host.Engine.Scenes.Add("Next", b => b.Create("Next"));
        var (hub, _) = host.LoadAdObjects();
        hub.ShowInterstitialMediation();
        host.LoadScene("Next");
        host.Step(3);
        Assert.True(host.Ads().Overlay.IsShowing);
        // IsShowing alone could stay true after the widgets had gone with the old scene, leaving
        // blocked input and nothing to close. This check and the click on the button below rule
        // that out.
        Assert.True(host.Ads().Overlay.Backdrop.IsAlive());
        host.CloseAdWithButton();
        Assert.False(host.Ads().Overlay.IsShowing);
    }

    [Fact]
    public void Loads_complete_on_real_time_while_the_game_is_paused()
    {
        using var host = AdTestKit.Host();
        // Set before the ad objects exist, so game time is still 0 at the check below although
        // LoadAdObjects has waited 0.5 s of real time.
        host.Engine.Time.TimeScale = 0f;
        var (hub, wrapper) = host.LoadAdObjects();
        Assert.Equal(0f, host.Engine.Time.Time);
        Assert.True(hub.interstitial!.IsLoaded());
        Assert.True(wrapper.isLoaded);
    }

    [Fact]
    public void Latency_is_drawn_between_its_bounds_and_the_fill_rate_is_honoured()
    {
        using var host = AdTestKit.Host(s =>
        {
            s.Networks.Primary.MinLatencySeconds = 1f;
            s.Networks.Primary.MaxLatencySeconds = 2f;
            s.Networks.Primary.FillRate = 0.5f;
        });
        var ads = host.Ads();
        host.LoadFixture(_ => { });
        var list = Enumerable.Range(0, 200).Select(i => new PrimaryInterstitialAd(host.Engine, "u" + i)).ToList();
        var request = new AdRequest.Builder().Build();
        foreach (var ad in list) ad.Load(request);
        // 0.98 s is just under the 1 s minimum, so no ad may be answered yet. Another 1.05 s makes
        // 2.03 s, just past the 2 s maximum, so the whole list must be.
        host.StepSeconds(0.98f);
        Assert.All(list, ad => Assert.True(ad.IsLoading));
        host.StepSeconds(1.05f);
        Assert.All(list, ad => Assert.False(ad.IsLoading));
        int filled = list.Count(ad => ad.IsLoaded());
        // 200 loads at a rate of 0.5 give 100 on average with a standard deviation of about 7, so
        // these bounds lie more than five deviations away and chance will hardly fail the test.
        Assert.InRange(filled, 60, 140);
    }

    [Fact]
    public void A_video_can_be_skipped_after_a_few_seconds_and_its_progress_fills()
    {
        using var host = AdTestKit.Host(s =>
        {
            s.Networks.VideoLengthSeconds = 8f;
            s.Networks.VideoSkipAfterSeconds = 4f;
        });
        host.LoadFixture(_ => { });
        var video = host.Ads().Video;
        // The fixture is empty, so no hub initialises the network; the test does it and then waits
        // longer than the latency for the video to load.
        video.Initialize("g", testMode: false);
        host.StepSeconds(0.5f);
        VideoShowResult? result = null;
        video.Show("video", r => result = r);
        var overlay = host.Ads().Overlay;
        Assert.Equal("Skip in 4", overlay.CloseLabel!.Text);
        host.StepSeconds(2f);
        // 2 s of an 8 s video is 0.25; the tolerance of 0.02 allows for about 0.16 s, or ten
        // frames.
        Assert.Equal(0.25f, overlay.Progress!.FillAmount, 0.02f);
        // Only 2 of the 4 s before skipping have passed, so Close refuses and returns false. After
        // 2 s more the label loses its countdown and closing reports Skipped, since half the video
        // is unplayed.
        Assert.False(overlay.Close());
        host.StepSeconds(2f);
        Assert.Equal("Skip", overlay.CloseLabel!.Text);
        host.CloseAdWithButton();
        Assert.Equal(VideoShowResult.Skipped, result);

        // The placement reloads by itself; an unknown one fails at once.
        host.StepSeconds(0.5f);
        Assert.True(video.IsReady("video"));
        video.Show("nowhere", r => result = r);
        // The variable still held Skipped, and no step was made, so the callback must have run
        // inside Show.
        Assert.Equal(VideoShowResult.Failed, result);
    }

    [Fact]
    public void Advertising_switched_off_requests_nothing_shows_nothing_and_the_game_plays_on()
    {
        using var host = AdTestKit.Host(s => s.Enabled = false);
        var (hub, wrapper) = host.LoadAdObjects();
        host.StepSeconds(3f);
        // Calls the show and load entry points of the hub, the wrapper and the splash, because
        // each could reach a network by its own way.
        hub.ShowVideoInterstitial();
        hub.ShowInterstitialMediation();
        hub.ShowInterstitial();
        hub.LoadInterstitial();
        hub.CreateAndLoadRewardedAd();
        wrapper.ShowInterstitial();
        wrapper.ShowVideoAd();
        wrapper.ShowBanner();
        host.Ads().Splash.ShowSplash();
        host.StepSeconds(3f);

        var ads = host.Ads();
        Assert.Equal(0, ads.RequestCount);
        // The overlay's root is not even created when advertising is off.
        Assert.Null(ads.Overlay.Root);
        Assert.False(ads.IsFullScreenShowing);
        Assert.False(host.Engine.Input.Blocked);
        Assert.False(ads.Video.IsInitialized);
        Assert.Null(hub.interstitial);
        Assert.Equal(0, host.CountLog("Ad not loaded. Trying to load it."));
        // Once in total, however many requests were turned away above.
        Assert.Equal(1, host.CountLog("Advertising is switched off in the settings; no advertisement is requested."));
        Assert.True(host.Platform.KeepScreenAwake);
    }

    [Fact]
    public void Advertising_switched_off_in_the_shipped_file_format_runs_the_game_without_ads()
    {
        using var host = new Dusklight.Testing.TestHost(install: engine =>
        {
            // The parsed settings go in before GameSetup, so the game is set up with advertising
            // already off.
            GameSettings.Install(engine, SettingsFile.Parse("""{ "ads": { "enabled": false } }""", engine.Log));
            GameSetup.Install(engine);
        });
        host.LoadScene(GameBuildList.Splash);
        // No ad is closed here, so the menu is reached only if the splash does not wait for one;
        // with ads on, the splash ad would hold it.
        host.StepSeconds(4f);
        Assert.Equal(GameBuildList.MainMenu, host.Engine.Scenes.ActiveScene!.Name);
        Assert.NotNull(AdHub.instance);
        Assert.Equal(0, host.Ads().RequestCount);
    }

    [Fact]
    public void The_splash_scene_holds_the_hub_and_the_wrapper_and_the_menu_gets_banners()
    {
        using var host = new Dusklight.Testing.TestHost(install: e => GameSetup.Install(e));
        // Makes the networks fill before the splash scene loads, so that its ad is certain to
        // arrive and the test can close it.
        host.Ads().Settings.AlwaysFill(AdTestKit.Latency);
        host.LoadScene(GameBuildList.Splash);
        // The splash advertisement holds the splash screen until it is closed.
        host.StepSeconds(1f);
        host.CloseAdWithButton();
        host.StepSeconds(1f);
        Assert.Equal(GameBuildList.MainMenu, host.Engine.Scenes.ActiveScene!.Name);
        // The scene has changed since these were created. IsAlive is asked because a reference to
        // a destroyed object can still be non-null.
        Assert.True(AdHub.instance.IsAlive());
        Assert.True(VantreloAds.Instance.IsAlive());
        Assert.Equal(2, host.Ads().Overlay.BannerCount);
    }
}

/// <summary>
/// Code that asks for ads through IAdRequests must get the very hub that AdHub.instance holds, or
/// the two ways would work on different loaded ads.
/// </summary>
public class AdHubServiceTests
{
    [Fact]
    public void The_first_hub_answers_the_in_level_ad_requests()
    {
        using var host = new Dusklight.Testing.TestHost(install: e => GameSetup.Install(e));
        host.LoadScene(GameBuildList.Splash);
        Assert.Same(AdHub.instance, host.Engine.GetService<IAdRequests>());
    }
}

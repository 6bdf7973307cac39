/*
 * Checks how long the simulated networks hold back further ads after a full-screen one, what
 * happens to loads in that time, and how the length is read from the settings. AdTestKit.Host
 * switches the cap off, so tests that need it start from CappedHost. Most then call ShowAndClose,
 * which starts the cap by showing an ad and leaves the screen free, and go on to read the cap
 * state, the loaded flags and the log.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;

namespace Dusklight.Tests.Ads;

/// <summary>The stand-in networks' frequency cap: after a full-screen ad, none is offered for a while.</summary>
public class FrequencyCapTests
{
    private const float Cap = 90f;

    /// <summary>
    /// Host has already set the cap to 0 when this callback runs, so Cap replaces it; more runs
    /// last and has the final word.
    /// </summary>
    private static TestHost CappedHost(Action<AdSettings>? more = null) => AdTestKit.Host(s =>
    {
        s.Networks.FullScreenCapSeconds = Cap;
        more?.Invoke(s);
    });

    /// <summary>
    /// Needs a loaded ad, hence LoadAdObjects first. The cap starts inside show, so the time spent
    /// waiting for the close button already counts towards it.
    /// </summary>
    private static void ShowAndClose(TestHost host, Action show)
    {
        show();
        Assert.True(host.Ads().IsFullScreenShowing);
        host.CloseAdWithButton();
        Assert.False(host.Ads().IsFullScreenShowing);
    }

    [Fact]
    public void After_a_video_no_interstitial_or_video_is_offered_until_the_cap_is_over()
    {
        using var host = CappedHost();
        var (hub, wrapper) = host.LoadAdObjects();
        var ads = host.Ads();
        // Read just before the show because the cap is measured from there. The 0.1 s allowed
        // later is about six frames of 1/64 s.
        double shownAt = host.Time.UnscaledTimeExact;
        ShowAndClose(host, hub.ShowVideoInterstitial);

        // Everything that was loaded before stays loaded, but nothing is offered.
        Assert.True(ads.FullScreenCapped);
        Assert.False(ads.Video.IsReady());
        Assert.False(hub.interstitial!.IsLoaded());
        Assert.False(wrapper.interstitialAd!.IsLoaded);
        hub.ShowVideoInterstitial();
        hub.ShowInterstitialMediation();
        // Goes straight to the ad object, past the hub's own choice, and must still show nothing.
        hub.interstitial.Show();
        Assert.False(ads.IsFullScreenShowing);
        // The wrapper keeps its loaded ad for later rather than using it up on a show that did not happen.
        Assert.True(wrapper.isLoaded);

        host.StepUntil(() => !ads.FullScreenCapped);
        Assert.InRange(host.Time.UnscaledTimeExact - shownAt, Cap - 0.1, Cap + 0.1);
        host.Step();
        Assert.True(ads.Video.IsReady());
        Assert.True(hub.interstitial.IsLoaded());
        hub.ShowInterstitialMediation();
        Assert.True(ads.IsFullScreenShowing);
        // The ad kept through the cap is the one used now: a single frame has passed since the cap
        // ended, too short for a new load.
        Assert.False(wrapper.isLoaded);
    }

    [Fact]
    public void The_cap_starts_when_the_ad_goes_on_screen_and_is_over_at_its_length()
    {
        // The ad is never closed in this test, so the cap can only be running from the moment of
        // the show.
        using var host = CappedHost(s => s.Networks.CloseDelaySeconds = 0f);
        var (hub, _) = host.LoadAdObjects();
        var ads = host.Ads();
        hub.ShowVideoInterstitial();
        Assert.True(ads.FullScreenCapped);
        Assert.InRange(ads.FullScreenCapLeft, Cap - 1e-6, Cap);
        // Real time, so a paused game (time scale 0) does not stretch it.
        host.Time.TimeScale = 0f;
        // 90 s is 5760 frames of 1/64 s. This stops after 5759, with at most one frame (0.015625
        // s) left, and the next frame ends the cap. 1/64 is exact in binary, so no rounding builds
        // up.
        host.StepSeconds(Cap - 1f / 64f);
        Assert.True(ads.FullScreenCapped);
        Assert.InRange(ads.FullScreenCapLeft, 0.0, 1.0 / 64.0 + 1e-6);
        host.StepSeconds(1f / 64f);
        Assert.False(ads.FullScreenCapped);
        Assert.Equal(0.0, ads.FullScreenCapLeft);
    }

    [Fact]
    public void A_wrapper_interstitial_reloaded_under_the_cap_is_answered_once_it_is_over_not_lost()
    {
        using var host = CappedHost();
        var (hub, wrapper) = host.LoadAdObjects();
        var ads = host.Ads();
        ShowAndClose(host, hub.ShowInterstitialMediation);
        // It reloads at once after its close; the network holds the answer back for the cap.
        Assert.False(wrapper.isLoaded);
        host.StepSeconds(Cap / 2f);
        Assert.False(wrapper.isLoaded);
        // After 45 s, far beyond the 0.25 s latency, the load is neither filled nor failed but
        // still waiting.
        Assert.True(wrapper.interstitialAd!.IsLoading);

        host.StepUntil(() => !ads.FullScreenCapped);
        host.Step(2);
        Assert.True(wrapper.isLoaded);
        // A No fill answer under the cap would have ended the load, and the wrapper would be left
        // without an ad once the cap was over.
        Assert.Equal(0, host.CountLog("Interstitial ad failed to load with error: No fill"));
        Assert.DoesNotContain(host.Capture.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Asking_again_and_again_under_the_cap_shows_nothing_and_logs_no_warning()
    {
        using var host = CappedHost();
        var (hub, _) = host.LoadAdObjects();
        ShowAndClose(host, hub.ShowVideoInterstitial);
        // Only lines added after this point are judged, so those from loading and from the first
        // ad do not count.
        int lines = host.Capture.Entries.Count;
        // Twelve rounds of 2 s make 24 s, well inside the 90 s cap. The 24 refused calls may add
        // two log lines at most.
        for (int i = 0; i < 12; i++)
        {
            hub.ShowVideoInterstitial();
            hub.ShowInterstitialMediation();
            host.StepSeconds(2f);
            Assert.False(host.Ads().IsFullScreenShowing);
        }
        Assert.DoesNotContain(host.Capture.Entries.Skip(lines), e => e.Level != LogLevel.Info);
        Assert.True(host.Capture.Entries.Count - lines <= 2, string.Join("\n", host.Capture.Messages.Skip(lines)));
    }

    [Fact]
    public void A_rewarded_ad_the_player_asks_for_is_not_capped()
    {
        using var host = CappedHost();
        var (hub, _) = host.LoadAdObjects();
        ShowAndClose(host, hub.ShowVideoInterstitial);
        Assert.True(host.Ads().FullScreenCapped);
        // Unlike the interstitials, the rewarded ad keeps reporting itself as loaded while the cap
        // runs.
        Assert.True(hub.rewardedAd!.IsLoaded());
        hub.rewardedAd.Show();
        Assert.True(host.Ads().IsFullScreenShowing);
    }

    [Fact]
    public void No_cap_offers_the_next_ad_straight_after_the_last()
    {
        using var host = AdTestKit.Host(s => s.Networks.FullScreenCapSeconds = 0f);
        var (hub, _) = host.LoadAdObjects();
        ShowAndClose(host, hub.ShowVideoInterstitial);
        Assert.False(host.Ads().FullScreenCapped);
        // Uses the wrapper's ad, loaded since the start, so the second ad needs no waiting.
        hub.ShowInterstitialMediation();
        Assert.True(host.Ads().IsFullScreenShowing);
    }

    /// <summary>
    /// 0 is a valid value and means no cap. A missing key, a negative number, one as large as 5000
    /// or a text falls back to 90 instead of being clamped to a bound.
    /// </summary>
    [Theory]
    [InlineData("{\"ads\":{}}", 90f)]
    [InlineData("{\"ads\":{\"screens\":{\"frequencyCapSeconds\":45}}}", 45f)]
    [InlineData("{\"ads\":{\"screens\":{\"frequencyCapSeconds\":0}}}", 0f)]
    [InlineData("{\"ads\":{\"screens\":{\"frequencyCapSeconds\":-5}}}", 90f)]
    [InlineData("{\"ads\":{\"screens\":{\"frequencyCapSeconds\":5000}}}", 90f)]
    [InlineData("{\"ads\":{\"screens\":{\"frequencyCapSeconds\":\"often\"}}}", 90f)]
    public void The_cap_is_a_setting_with_a_sane_default(string json, float expected)
    {
        var log = new Log(new CaptureLogSink());
        var file = SettingsFile.Parse(json, log);
        var settings = AdSettings.From(file.Section(AdSettings.SectionName), log);
        Assert.Equal(expected, settings.Networks.FullScreenCapSeconds);
    }
}

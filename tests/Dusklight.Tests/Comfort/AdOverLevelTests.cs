/*
 * Puts a full-screen ad over a running story level and checks that game time, the battery and the
 * mouse lock are held and then given back. LevelUnderAd does the shared setup: it starts the
 * level, hands control to the player, then loads and shows the ad. Each test closes the ad through
 * its button and looks at the level afterwards.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Ads;

namespace Dusklight.Tests.Comfort;

public class AdOverLevelTests
{
    /// <summary>A loaded interstitial shown over the running level, with the player in control before it.</summary>
    private static (TestHost Host, AdOverlay Overlay) LevelUnderAd()
    {
        var (host, _, _) = ComfortTestKit.Level();
        host.CloseObjective();
        host.Engine.Display().Interactive = true; // after the start, so no brightness check comes up
        var settings = new AdSystemSettings();
        settings.AlwaysFill(AdTestKit.Latency);
        var ads = AdSystem.For(host.Engine);
        ads.Configure(settings);
        var ad = new PrimaryInterstitialAd(host.Engine, "test-interstitial");
        ad.Load(new AdRequest.Builder().Build());
        // The ad fills only after the configured latency, so frames must run before Show has
        // anything to show.
        host.StepUntil(ad.IsLoaded);
        // The mouse has to be captured before the ad appears; otherwise the mouse test could not
        // tell that the ad set it free.
        Assert.True(host.Engine.Display().CursorLocked);
        ad.Show();
        Assert.True(ads.Overlay.IsShowing);
        return (host, ads.Overlay);
    }

    [Fact]
    public void The_battery_and_the_level_stand_still_under_a_full_screen_ad_and_run_on_after_it()
    {
        var (host, overlay) = LevelUnderAd();
        using var _h = host;
        var battery = TimerScript.Instance!;
        float before = battery.timeLeft;
        double gameTime = host.Time.TimeExact;

        host.StepSeconds(10f);
        Assert.True(overlay.IsShowing);
        // Exact equality is meant here: over 10 seconds neither the battery nor the clock may move
        // at all.
        Assert.Equal(before, battery.timeLeft);
        Assert.Equal(gameTime, host.Time.TimeExact);
        // The time scale is still 1, so the level is held by something other than the scale, and
        // closing the ad has no scale to restore.
        Assert.Equal(1f, host.Time.TimeScale);

        host.CloseAdWithButton();
        Assert.False(overlay.IsShowing);
        host.StepSeconds(3f);
        Assert.True(battery.timeLeft < before, $"the battery stayed at {battery.timeLeft} after the ad");
        Assert.True(host.Time.TimeExact > gameTime);
    }

    [Fact]
    public void The_mouse_is_free_for_the_ads_close_and_captured_again_after_it()
    {
        var (host, overlay) = LevelUnderAd();
        using var _h = host;
        var display = host.Engine.Display();
        // The cursor is read one frame after the ad was shown.
        host.Step();
        Assert.False(display.CursorLocked);

        host.CloseAdWithButton();
        Assert.False(overlay.IsShowing);
        Assert.True(display.CursorLocked);
    }

    [Fact]
    public void A_pause_taken_under_the_ad_stays_paused_after_it()
    {
        var (host, overlay) = LevelUnderAd();
        using var _h = host;
        // The pause comes while the ad already holds the level. Closing the ad must lift only the
        // ad's own hold, so the pause screen stays up and game time does not move for 2 more
        // seconds.
        UiManager.Instance!.PauseForFocusLoss();
        host.CloseAdWithButton();
        Assert.True(UiManager.Instance!.PauseScreen!.ActiveSelf);
        double gameTime = host.Time.TimeExact;
        host.StepSeconds(2f);
        Assert.Equal(gameTime, host.Time.TimeExact);
    }
}

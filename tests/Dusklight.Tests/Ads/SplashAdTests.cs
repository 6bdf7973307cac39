/*
 * Follows the splash object from ShowSplash to the back key, using simulated networks and stepped
 * time. ShowSplash comes first in each test; after the loading time a splash ad may cover the
 * screen, and OnBackPressed then either shows an exit ad or quits. Quitting is read from the
 * engine's request flag and, in one test, from the platform too.
 */
using Dusklight.Engine;

namespace Dusklight.Tests.Ads;

public class SplashAdTests
{
    [Fact]
    public void The_splash_ad_shows_once_loaded_and_closes_without_quitting()
    {
        using var host = AdTestKit.Host();
        host.LoadFixture(_ => { });
        var splash = host.Ads().Splash;
        splash.ShowSplash();
        // Nothing is loaded yet, so the request has to wait; the ad appears by itself once the
        // latency has passed.
        Assert.False(host.Ads().IsFullScreenShowing);
        host.StepSeconds(AdTestKit.Latency * 2);
        Assert.Equal(AdScreenKind.Splash, host.Ads().Overlay.Kind);
        Assert.Equal(1, splash.SplashShowCount);
        host.CloseAdWithButton();
        Assert.False(host.Engine.QuitRequested);
        Assert.True(splash.IsExitAdReady);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_exit_ad_quits_when_closed_without_a_click(bool clicked, bool quits)
    {
        using var host = AdTestKit.Host();
        host.LoadFixture(_ => { });
        var splash = host.Ads().Splash;
        splash.ShowSplash();
        host.StepSeconds(AdTestKit.Latency * 2);
        host.CloseAdWithButton();

        splash.OnBackPressed();
        var overlay = host.Ads().Overlay;
        Assert.Equal(AdScreenKind.Exit, overlay.Kind);
        if (clicked)
        {
            // Clicking the ad's action button cancels the quit that closing would otherwise bring.
            host.Click(host.Centre(overlay.ActionButton!));
            host.Step(2);
        }
        // Showing or clicking the exit ad must not quit; only the close below decides.
        Assert.False(host.Engine.QuitRequested);
        host.CloseAdWithButton();
        Assert.Equal(quits, host.Engine.QuitRequested);
        Assert.Equal(quits, host.Platform.QuitCalled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_no_exit_ad_the_back_key_quits_at_once(bool advertising)
    {
        // Two ways to have no exit ad: advertising switched off, or switched on with a splash
        // network that fills nothing.
        using var host = AdTestKit.Host(s =>
        {
            s.Enabled = advertising;
            s.Networks.Splash.FillRate = 0f;
        });
        host.LoadFixture(_ => { });
        host.Ads().Splash.ShowSplash();
        host.StepSeconds(1f);
        host.Ads().Splash.OnBackPressed();
        Assert.True(host.Engine.QuitRequested);
        Assert.False(host.Ads().IsFullScreenShowing);
    }
}

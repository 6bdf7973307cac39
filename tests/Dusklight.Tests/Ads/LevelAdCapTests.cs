using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Comfort;

namespace Dusklight.Tests.Ads;

/// <summary>A level played with the game's own ad settings: the networks' cap keeps the in-level screens clear.</summary>
public class LevelAdCapTests
{
    private static TestHost LevelWithAds()
    {
        var host = new TestHost(install: e => GameSetup.Install(e, new GameStart { SelectedLevel = 2, GameMode = GameManager.StoryMode }));
        var networks = host.Ads().Settings;
        Assert.Equal(90f, networks.FullScreenCapSeconds);
        networks.AlwaysFill(AdTestKit.Latency);
        host.LoadFixture(PlaceholderScenes.AddAdvertising);
        host.StepSeconds(AdTestKit.Latency * 2);
        host.LoadScene(GameBuildList.Gameplay);
        host.Step();
        host.CloseObjective();
        return host;
    }

    private static bool PauseShown => UiManager.Instance!.PauseScreen!.ActiveSelf;

    [Fact]
    public void Only_the_first_pause_of_a_stretch_brings_an_ad_and_a_restart_after_the_failed_screens_ad_is_at_once()
    {
        using var host = LevelWithAds();
        var ads = host.Ads();

        host.Tap(Key.P);
        Assert.True(PauseShown);
        Assert.True(ads.IsFullScreenShowing);
        host.CloseAdWithButton();
        host.Tap(Key.P);
        Assert.False(PauseShown);

        // The player pauses to think, again and again: the pause screen is up at once each time.
        for (int i = 0; i < 12; i++)
        {
            host.StepSeconds(3f);
            host.Tap(Key.P);
            Assert.True(PauseShown);
            Assert.False(ads.IsFullScreenShowing);
            host.StepSeconds(1f);
            host.Tap(Key.P);
            Assert.False(PauseShown);
        }
        Assert.DoesNotContain(host.Capture.Entries, e => e.Level != LogLevel.Info);

        // Once the cap is over the failed screen has its ad again; the restart right after it is at once.
        host.StepUntil(() => !ads.FullScreenCapped);
        host.Step();
        UiManager.Instance!.FailLevel(FailReasons.Battery);
        host.Step();
        Assert.True(ads.IsFullScreenShowing);
        host.CloseAdWithButton();
        UiManager.Instance.OnLevelRestart();
        host.Step();
        Assert.False(ads.IsFullScreenShowing);
        Assert.Equal(GameBuildList.Loading, host.Engine.Scenes.ActiveScene!.Name);
    }
}

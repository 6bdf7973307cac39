using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Ads;
using Xunit;
using static Dusklight.Tests.FrontEnd.FrontEndTestKit;

namespace Dusklight.Tests.FrontEnd;

/// <summary>A new player's first visit, with the mouse only, advertisements and all.</summary>
public class NewPlayerWalkTests
{
    private static void CloseAnyAd(TestHost host)
    {
        if (host.Ads().IsFullScreenShowing) host.CloseAdWithButton();
        Assert.False(host.Ads().IsFullScreenShowing);
    }

    [Fact]
    public void From_the_splash_through_the_menu_and_shop_into_level_1_and_out_through_the_exit_dialog()
    {
        var store = new MemoryKeyValueStore();
        using var host = Host(store, ads: s => s.Networks.AlwaysFill(AdTestKit.Latency));

        // Splash: its advertisement shows, the player closes it, the menu follows.
        host.Engine.Scenes.LoadScene(0);
        host.Step();
        Assert.Equal(GameBuildList.Splash, host.SceneName());
        host.StepSeconds(1f);
        Assert.True(host.Ads().IsFullScreenShowing);
        host.CloseAdWithButton();
        host.StepUntil(() => host.SceneName() == GameBuildList.MainMenu, 64 * 5);
        host.Step();
        var menu = MainMenuHandler.Instance!;
        Assert.Equal(2, host.Ads().Overlay.BannerCount);

        // A name.
        host.Click("Change Name Button");
        var field = host.Find("Name Field").GetComponent<UiInputField>()!;
        host.ClickField(field);
        host.Input.Type("Mara");
        host.Step();
        host.Press(Key.Enter);
        host.Step(2);
        // Enter closes the panel as its OK would.
        Assert.False(menu.ChangeNamePannel!.ActiveSelf);
        Assert.Equal("Mara", menu.NameText!.Text);
        Assert.Equal("Mara", store.GetString(SettingsKeys.PlayerName));

        // Music off.
        host.Click("Settings Button");
        host.Click("Music Button");
        host.Click("Setting Close Button");
        Assert.False(SoundManager.Instance!.MusicEnabled);

        // The shop: through every weapon, then back home.
        host.Click("Shop Button");
        Assert.Equal(GameBuildList.Shop, host.SceneName());
        host.Step();
        var shop = host.Find(ShopScene.WeaponsName).GetComponent<WeaponSelectionHandler>()!;
        foreach (var expected in new[] { "m4", "sniper", "shotgun", "mp5", "ak47" })
        {
            host.Click("Right Button");
            Assert.Equal(expected, shop.guns[shop.index]);
            Assert.True(shop.weaponsList[shop.index].ActiveSelf);
        }
        host.Click("Left Button");
        Assert.Equal("mp5", shop.guns[shop.index]);
        host.Click("Back Button");
        Assert.Equal(GameBuildList.MainMenu, host.SceneName());
        host.Step();
        Assert.Equal("Mara", MainMenuHandler.Instance!.NameText!.Text);
        Assert.False(MainMenuHandler.Instance.musicStatus);

        // Play: an interstitial may cover the mode panel; the player closes it and picks story mode, level 1.
        host.Click("Play Button");
        CloseAnyAd(host);
        host.Click("Story Mode Button");
        host.Click(LevelSelectionScene.LevelButtonPrefix + "1");
        Assert.Equal(GameBuildList.Loading, host.SceneName());
        Assert.Equal(1, GameManager.Instance!.SelectedLevel);
        Assert.Equal(GameManager.StoryMode, GameManager.Instance.GameMode);

        // The level loads; pause, back to the menu, and leave through the exit dialog.
        host.StepUntil(() => host.SceneName() == GameBuildList.Gameplay, 64 * 10);
        host.Step();
        // Level 1 opens with its cut scene over the whole screen.
        host.StepUntil(() => host.TryFind("Cut Scene") is null, 64 * 12);
        host.Click("Pause Button");
        CloseAnyAd(host);
        // The splash's advertisement was only moments ago: the networks' cap leaves the pause without one,
        // so the player waits for the buttons to pop in rather than for an ad to close.
        host.StepSeconds(0.5f);
        host.Click("Pause Main Menu Button");
        host.Step();
        CloseAnyAd(host);
        Assert.Equal(GameBuildList.MainMenu, host.SceneName());
        int flushes = store.FlushCount;
        store.SetInt("score", 0);
        host.Click("Exit Button");
        host.Click("Exit Yes Button");
        Assert.True(host.Engine.QuitRequested);
        Assert.True(host.Platform.QuitCalled);
        Assert.True(store.FlushCount > flushes);
    }
}

internal static class FieldClicks
{
    public static void ClickField(this TestHost host, UiInputField field)
    {
        Assert.True(host.Ui.TryGetScreenRect(field, out var r));
        host.Input.Click(r.Center);
        host.Step(2);
        Assert.True(field.IsFocused);
    }
}

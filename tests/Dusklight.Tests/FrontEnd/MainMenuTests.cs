/*
 * Exercises the main menu, its settings and the player's name by clicking named buttons on a test
 * host or calling MainMenuHandler directly, then checking panels, scene, sound, log and store.
 * Tests usually take the host and the registered menu from Menu(), and some seed a key-value store
 * first because the menu reads it as it starts. GameManager, SoundManager and MainMenuHandler are
 * reached through static Instance properties, so a test that reloads the scene must fetch
 * MainMenuHandler.Instance again instead of using its old reference. After LoadScene a Step runs
 * before the new menu is inspected.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Xunit;
using static Dusklight.Tests.FrontEnd.FrontEndTestKit;

namespace Dusklight.Tests.FrontEnd;

public class MainMenuTests
{
    [Fact]
    public void Hit_mode_after_a_story_level_starts_level_1_in_hit_mode()
    {
        var (host, menu, _) = Menu();
        // A deconstructed variable cannot itself be declared with using, so this second name is
        // what disposes the host when the test ends.
        using var _h = host;
        // Level 4 and story mode differ from both expected results, so a handler that changed only
        // the mode would leave 4 here and fail.
        GameManager.Instance!.SelectedLevel = 4;
        GameManager.Instance.GameMode = GameManager.StoryMode;
        host.Click("Play Button");
        host.Click("Hit Mode Button");
        Assert.Equal(GameBuildList.Gameplay, host.SceneName());
        Assert.Equal(1, GameManager.Instance.SelectedLevel);
        Assert.Equal(GameManager.HitMode, GameManager.Instance.GameMode);
    }

    [Fact]
    public void Story_mode_then_cross_shows_the_logo_and_keeps_story_mode()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        // Effects are compared with this baseline, so sounds played while the menu started do not
        // count.
        int effects = host.Effects();
        host.Click("Play Button");
        host.Click("Story Mode Button");
        AssertShown(true, menu.LevelSelection, "level panel");
        AssertShown(false, menu.ModeSelectoin, "mode panel");
        AssertShown(false, menu.Logo, "logo");
        Assert.Equal(1, host.CountLog(MainMenuHandler.StoryModeLog));
        // Two clicks, Play and Story Mode, add one effect each.
        Assert.Equal(effects + 2, host.Effects());

        host.Click("Level Close Button");
        AssertShown(false, menu.LevelSelection, "level panel");
        AssertShown(true, menu.Logo, "logo");
        // Closing the level panel changes only what is shown; the mode chosen earlier stays in the
        // game manager.
        Assert.Equal(GameManager.StoryMode, GameManager.Instance!.GameMode);
    }

    [Fact]
    public void Back_hides_only_the_mode_panel()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        menu.StoryMode();
        // The mode panel is switched on by hand so that it and the level panel are both up when
        // Back runs; otherwise the test could not show which one Back closes.
        menu.ModeSelectoin!.SetActive(true);
        menu.Back();
        AssertShown(false, menu.ModeSelectoin, "mode panel");
        AssertShown(true, menu.LevelSelection, "level panel");
        AssertShown(true, menu.Logo, "logo");
    }

    [Fact]
    public void Every_play_press_asks_for_an_interstitial_before_a_mode_is_chosen()
    {
        var (host, menu, ads) = Menu();
        using var _h = host;
        host.Click("Play Button");
        Assert.Equal(1, ads.Mediation);
        // Backing out and pressing Play again takes the count from 1 to 2, which rules out a
        // request made only once per menu visit.
        host.Click("Mode Back Button");
        host.Click("Play Button");
        Assert.Equal(2, ads.Mediation);
        // The requests went through mediation alone, and the scene is still the menu because no
        // mode was picked.
        Assert.Equal(0, ads.Video);
        Assert.Equal(GameBuildList.MainMenu, host.SceneName());
    }

    [Fact]
    public void The_menu_runs_at_normal_speed_when_reached_from_a_paused_level()
    {
        // Host() is used instead of Menu() because the time scale must be 0 before the menu scene
        // loads; the menu itself has to bring it back to 1.
        using var host = Host();
        host.Engine.Time.TimeScale = 0f;
        host.LoadScene(GameBuildList.MainMenu);
        host.Step();
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Fact]
    public void The_play_button_pulses_down_to_085_and_back_forever()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        var t = menu.PlayButton!.Transform;
        // One PulseSeconds covers a single leg, from full size down to PulseScale; the next leg
        // returns to 1. Scales are compared to two decimals, which leaves room for frame rounding.
        host.StepSeconds(MainMenuHandler.PulseSeconds);
        Assert.Equal(MainMenuHandler.PulseScale, t.LocalScale.X, 2);
        host.StepSeconds(MainMenuHandler.PulseSeconds);
        Assert.Equal(1f, t.LocalScale.X, 2);
        // Seven more legs make nine in all. An odd count ends at the small size, so a pulse that
        // stopped after its first round trip would still read 1 and fail.
        host.StepSeconds(MainMenuHandler.PulseSeconds * 7);
        Assert.Equal(MainMenuHandler.PulseScale, t.LocalScale.X, 2);
    }

    [Fact]
    public void The_menu_starts_its_music_and_the_shop_button_clicks_and_opens_the_shop()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        var sound = SoundManager.Instance!;
        Assert.Same(AudioClipsSource.Instance!.MainMenuClip, sound.MusicSource.Clip);
        Assert.True(sound.MusicSource.IsPlaying);
        int effects = host.Effects();
        host.Click("Shop Button");
        // The baseline came from host.Effects() and is compared with OneShotCount, so the two must
        // count the same thing for this check to hold.
        Assert.Equal(effects + 1, sound.EffectsSource.OneShotCount);
        Assert.Same(AudioClipsSource.Instance!.PlayButtonClick, sound.EffectsSource.LastOneShot);
        Assert.Equal(GameBuildList.Shop, host.SceneName());
    }

    [Fact]
    public void The_exit_button_shows_the_dialog_and_no_brings_the_logo_back_even_when_nothing_was_shown()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        host.Click("Exit Button");
        AssertShown(true, menu.ExitDialog, "exit dialog");
        AssertShown(false, menu.Logo, "logo");
        host.Click("Exit No Button");
        AssertShown(false, menu.ExitDialog, "exit dialog");
        AssertShown(true, menu.Logo, "logo");

        // No is called again with the dialog already closed. It has to set fixed states: a version
        // that toggled would open the dialog and hide the logo here.
        menu.No();
        AssertShown(false, menu.ExitDialog, "exit dialog");
        AssertShown(true, menu.Logo, "logo");
        Assert.False(host.Engine.QuitRequested);
    }

    [Fact]
    public void Yes_writes_the_store_out_and_quits()
    {
        var store = new MemoryKeyValueStore();
        var (host, menu, _) = Menu(store);
        using var _h = host;
        menu.UpdatePlayerName("Mara");
        // Read after the name is written, so a flush made by that write is already counted and
        // cannot satisfy the last check.
        int flushes = store.FlushCount;
        host.Click("Exit Button");
        host.Click("Exit Yes Button");
        // Quitting is checked at both ends: the engine's request flag and the call that reaches
        // the platform.
        Assert.True(host.Engine.QuitRequested);
        Assert.True(host.Platform.QuitCalled);
        Assert.True(store.FlushCount > flushes);
    }

    [Fact]
    public void The_tutorial_button_only_shows_the_tutorial()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        host.Click("Tutorial Button");
        AssertShown(true, menu.TutorialPannel, "tutorial");
        // Unlike the exit dialog, the tutorial leaves the logo showing beneath it.
        AssertShown(true, menu.Logo, "logo");
    }

    [Fact]
    public void A_second_menu_does_not_take_over_the_registered_one()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        // The first menu is still registered when this handler is added, so Instance must keep
        // pointing at the first one.
        var second = host.Engine.CreateObject("Second Menu").AddComponent<MainMenuHandler>();
        Assert.Same(menu, MainMenuHandler.Instance);
        Assert.NotSame(second, MainMenuHandler.Instance);
    }

    [Fact]
    public void The_menu_lays_out_inside_wide_and_square_windows()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        // The width to height ratios are about 1.78, 1.33 and 2.37, which covers a common wide
        // window, a nearly square one and a very wide one.
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (2560, 1080) })
        {
            host.Ui.SetScreenSize(w, h);
            // Rectangles are read only after a step has run at the new size.
            host.Step();
            foreach (var name in new[] { "Play Button", "Exit Button", "Settings Button", "Leaderboard Button", "Change Name Button", "Shop Button" })
            {
                Assert.True(host.Ui.TryGetScreenRect(host.Button(name), out var r));
                // Edges may touch the window border but not cross it, since both comparisons
                // include equality.
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= w && r.Y + r.Height <= h, $"{name} is off a {w}x{h} window: {r}");
            }
        }
        host.Ui.SetScreenSize(2560, 1080);
        host.Step();
        Assert.True(host.Ui.TryGetScreenRect(host.Button("Exit Button"), out var exit));
        // The button's left edge must lie beyond 2048 of the 2560 pixels, so a layout that kept
        // its content in a centred narrower area could fit the window and still fail here.
        Assert.True(exit.X > 2560 * 0.8f, "the exit button stays at the right edge of a wide window");
    }
}

/// <summary>
/// The handler's musicStatus and effectStatus flags are checked alongside SoundManager, the button
/// images and the log, because one toggle has to keep them in step.
/// </summary>
public class MenuSettingsTests
{
    [Fact]
    public void Music_off_leaves_effects_alone_and_is_read_again_on_return()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        host.Click("Settings Button");
        host.Click("Music Button");
        var sound = SoundManager.Instance!;
        Assert.False(menu.musicStatus);
        Assert.False(sound.MusicEnabled);
        Assert.False(sound.MusicSource.Enabled);
        Assert.True(menu.effectStatus);
        Assert.True(sound.EffectsEnabled);
        // The off picture is laid over the button as OverrideSprite while the base Sprite stays
        // the on picture, so code that wants the visible state must look at the override.
        Assert.Same(MainMenuScene.MusicOff, menu.MusicButton!.TargetGraphic!.OverrideSprite);
        Assert.Same(MainMenuScene.MusicOn, menu.MusicButton.TargetGraphic.Sprite);
        Assert.Same(MainMenuScene.EffectsOn, menu.EffectsButton!.TargetGraphic!.OverrideSprite);
        // The log text joins the label and the bool with no space between them, so the expected
        // string has none either.
        Assert.Equal(1, host.CountLog("Music StatusFalse"));

        // Reloading builds a new handler, which must pick up the music setting instead of starting
        // with it on.
        host.LoadScene(GameBuildList.MainMenu);
        host.Step();
        var again = MainMenuHandler.Instance!;
        Assert.NotSame(menu, again);
        Assert.False(again.musicStatus);
        Assert.True(again.effectStatus);
        Assert.Same(MainMenuScene.MusicOff, again.MusicButton!.TargetGraphic!.OverrideSprite);

        // The sound manager fetched before the reload still reacts to the new handler, so it
        // outlives the scene change.
        again.MusicEnable();
        Assert.True(again.musicStatus);
        Assert.True(sound.MusicEnabled);
        Assert.Equal(1, host.CountLog("Music StatusTrue"));
    }

    [Fact]
    public void Effects_toggle_switches_only_effects()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        menu.EffectsEnable();
        var sound = SoundManager.Instance!;
        Assert.False(sound.EffectsEnabled);
        Assert.True(sound.MusicEnabled);
        Assert.True(menu.musicStatus);
        Assert.Same(MainMenuScene.EffectsOff, menu.EffectsButton!.TargetGraphic!.OverrideSprite);
        Assert.Equal(1, host.CountLog("Effects StatusFalse"));
    }

    [Fact]
    public void A_toggle_without_images_only_flips_its_flag()
    {
        using var host = Host();
        MainMenuHandler? menu = null;
        host.LoadFixture(b =>
        {
            SceneKit.AddGameManager(b);
            // A bare handler has no buttons assigned, so the toggles below run without any image
            // to change.
            menu = b.Create("Menu").AddComponent<MainMenuHandler>();
        });
        host.Step();
        menu!.MusicEnable();
        menu.EffectsEnable();
        Assert.False(menu.musicStatus);
        Assert.False(menu.effectStatus);
        // Without images the toggle flips the flag and goes no further: the sound manager stays on
        // and nothing is logged, so flag and sound disagree in this setup.
        Assert.True(SoundManager.Instance!.MusicEnabled);
        Assert.True(SoundManager.Instance.EffectsEnabled);
        Assert.Equal(0, host.CountLog("Music StatusFalse"));
    }

    [Fact]
    public void Share_hides_the_settings_row_while_settings_and_info_hide_the_share_panel()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        host.Click("Share Button");
        AssertShown(true, menu.Socialmediabutton, "share panel");
        AssertShown(false, menu.SettingButton, "settings row");
        AssertShown(true, menu.Logo, "logo");

        // SettingBtn and SettingsButtonClick are different methods. This one opens the settings
        // panel and hides the logo but leaves the share panel and the hidden row as they were.
        menu.SettingBtn();
        AssertShown(true, menu.Socialmediabutton, "share panel after SettingBtn");
        AssertShown(false, menu.SettingButton, "settings row after SettingBtn");
        AssertShown(true, menu.SettingPanel, "settings panel");
        AssertShown(false, menu.Logo, "logo");

        // The share panel is reopened before each of the next two calls so that each one has
        // something to hide.
        menu.ShareButtonClick();
        menu.SettingsButtonClick();
        AssertShown(false, menu.Socialmediabutton, "share panel after settings");
        menu.ShareButtonClick();
        menu.InfoButtonClick();
        AssertShown(false, menu.Socialmediabutton, "share panel after info");
        AssertShown(false, menu.SettingPanel, "settings panel after info");
    }

    [Fact]
    public void The_share_panel_closes_back_to_the_settings_row()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        host.Click("Share Button");
        host.Click("Share Close Button");
        AssertShown(false, menu.Socialmediabutton, "share panel");
        AssertShown(true, menu.SettingButton, "settings row");
    }

    [Fact]
    public void Rate_us_opens_its_page_without_a_sound_and_more_games_with_one()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        int effects = host.Effects();
        host.Click("Rate Button");
        // Rate us plays no effect, so the count has not moved; More Games then adds exactly one.
        Assert.Equal(effects, host.Effects());
        host.Click("More Games Button");
        Assert.Equal(effects + 1, host.Effects());
        // A fresh settings object supplies the expected addresses, so this holds only while Menu()
        // builds the scene with the default ones.
        var links = new FrontEndSettings();
        Assert.Equal([links.RateUsAddress, links.MoreAppsAddress], host.Platform.OpenedAddresses);
    }

    [Fact]
    public void An_empty_address_is_handed_on_unchanged_and_refused_by_the_platform()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        // The address is replaced after the menu has been built, so the click must read the field
        // when called and not a copy taken at start.
        menu.RateUsAndriod = "";
        menu.RateUsButtonClick();
        Assert.Empty(host.Platform.OpenedAddresses);
        // The refusal quotes the address it was given, which shows that the handler passed it on
        // and the platform made the decision.
        Assert.Contains(host.Messages, m => m.StartsWith("Refused to open ''", StringComparison.Ordinal));
    }

    [Fact]
    public void The_share_links_and_privacy_open_their_pages_from_the_settings()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        host.Click("Share Button");
        host.Click("Facebook Button");
        host.Click("Twitter Button");
        menu.Privacy();
        var links = new FrontEndSettings();
        Assert.Equal([links.FacebookPage, links.TwitterPage, links.PrivacyPage], host.Platform.OpenedAddresses);
    }

    [Fact]
    public void The_local_leaderboard_says_it_is_ready_as_the_menu_starts_and_opens_and_closes()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        Assert.True(menu.LeaderboardButton!.Interactable);
        host.Click("Leaderboard Button");
        // The object that is shown and hidden is the parent of LeaderBoardPannel, so visibility is
        // asked of that parent.
        Assert.True(Shown(menu.LeaderBoardPannel!.Transform.Parent!.Owner));
        host.Click("Leaderboard Close Button");
        Assert.False(Shown(menu.LeaderBoardPannel.Transform.Parent!.Owner));
    }

    [Fact]
    public void The_info_frame_bounces_in_then_the_buttons_pop_in_one_after_another()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        host.Click("Info Button");
        // The frame that scales is the panel's first child, so changing the order of the children
        // breaks this lookup.
        var frame = menu.InfoPannel!.Transform.GetChild(0);
        Assert.True(frame.LocalScale.X < 1f);
        // Two extra frames allow for the tween starting or ending a frame late.
        host.StepSeconds(MainMenuHandler.InfoPopSeconds + 2 * TestHostFrame);
        Assert.Equal(1f, frame.LocalScale.X, 3);
        Assert.Equal(1, host.CountLog(PanelAnimation.OpenLogLine));
        // The four buttons pop in one after another, so the wait is four pop times plus a frame of
        // slack for each.
        host.StepSeconds(4 * PanelAnimation.PopInSeconds + 4 * TestHostFrame);
        foreach (var name in new[] { "Info Facebook Button", "Info Twitter Button", "Info Youtube Button", "Info Back Button" })
            Assert.Equal(1f, host.Find(name).Transform.LocalScale.X, 3);

        host.Click("Info Back Button");
        host.StepSeconds(0.25f);
        AssertShown(false, menu.InfoPannel, "info panel");
        AssertShown(true, menu.Logo, "logo");
        // Closing puts the Facebook button back to scale 0, ready to pop in again, while the Back
        // button keeps its full size.
        Assert.Equal(0f, menu.InfoPannel.Transform.GetChild(0).Find("Info Facebook Button")!.LocalScale.X, 3);
        Assert.Equal(1f, menu.InfoPannel.Transform.GetChild(0).Find("Info Back Button")!.LocalScale.X, 3);
    }

    private const float TestHostFrame = Dusklight.Testing.TestHost.DefaultFrameTime;
}

public class PlayerNameTests
{
    [Theory]
    [InlineData("yes", "Mara", "Mara")]
    [InlineData("", "Mara", MainMenuScene.DefaultName)]
    [InlineData("Yes", "Mara", MainMenuScene.DefaultName)]
    public void The_stored_name_is_shown_only_when_the_flag_says_yes(string flag, string stored, string shown)
    {
        // Both keys are written before Menu(store) because the label takes its text as the menu
        // starts.
        var store = new MemoryKeyValueStore();
        store.SetString(SettingsKeys.SetPlayerName, flag);
        store.SetString(SettingsKeys.PlayerName, stored);
        var (host, menu, _) = Menu(store);
        using var _h = host;
        Assert.Equal(shown, menu.NameText!.Text);
    }

    [Fact]
    public void A_name_typed_in_the_panel_is_shown_stored_cut_at_20_and_shown_on_the_next_visit()
    {
        var store = new MemoryKeyValueStore();
        var (host, menu, _) = Menu(store);
        using var _h = host;
        host.Click("Change Name Button");
        AssertShown(true, menu.ChangeNamePannel, "name panel");
        AssertShown(false, menu.Logo, "logo");
        var field = host.Find("Name Field").GetComponent<UiInputField>()!;
        host.Click(Centre(host, field));
        host.Step(2);
        // Of these 26 letters the first 20 are kept, a to t, and the label and the store must
        // agree on the cut.
        host.Input.Type("Abcdefghijklmnopqrstuvwxyz");
        host.Step();
        host.Press(Key.Enter);
        host.Step(2);
        Assert.Equal("Abcdefghijklmnopqrst", menu.NameText!.Text);
        Assert.Equal("Abcdefghijklmnopqrst", store.GetString(SettingsKeys.PlayerName));
        // The flag has to be written with the name, or the next visit would show the default.
        Assert.Equal("yes", store.GetString(SettingsKeys.SetPlayerName));
        // Enter closed the panel as its OK would.
        AssertShown(false, menu.ChangeNamePannel, "name panel");
        AssertShown(true, menu.Logo, "logo");

        host.LoadScene(GameBuildList.MainMenu);
        host.Step();
        Assert.Equal("Abcdefghijklmnopqrst", MainMenuHandler.Instance!.NameText!.Text);
    }

    [Fact]
    public void Any_text_is_stored_as_given_the_empty_one_too()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        menu.UpdatePlayerName("");
        Assert.Equal("", menu.NameText!.Text);
        // HasKey tells a stored empty name from one that was never stored.
        Assert.True(host.Store.HasKey(SettingsKeys.PlayerName));
        // Spaces, markup and the accented letter all reach the store untouched; cleaning is left
        // to drawing.
        menu.UpdatePlayerName("  <b>Zoë</b> ");
        Assert.Equal("  <b>Zoë</b> ", host.Store.GetString(SettingsKeys.PlayerName));
    }

    /// <summary>
    /// Turns a widget's window rectangle into the canvas position that host.Click expects, and
    /// fails the test if the widget has no rectangle on screen.
    /// </summary>
    private static Vector2 Centre(Dusklight.Testing.TestHost host, Widget widget)
    {
        Assert.True(host.Ui.TryGetScreenRect(widget, out var r));
        return host.Ui.WindowToCanvas(r.Center);
    }
}

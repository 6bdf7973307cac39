/*
 * Drives the UI manager through its events and button handlers inside a test host, then checks the
 * screens, ad requests, sounds, scene changes and stored unlock level that result. Tests that need
 * a running level call Level, which builds the host, the fake ads and the UI fixture and runs one
 * frame; tests that need a different order build the host themselves. That first frame matters,
 * because the manager's own reactions to completion and failure are in place only after it. Later
 * time is moved on with host.Step at 1/64 s a frame, so waits can be counted in frames.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;

namespace Dusklight.Tests.Core;

public class UiManagerTests
{
    /// <summary>
    /// The unlock value is stored before the fixture is built and run, so the manager finds it
    /// whenever it first reads the key; null leaves the key unset. The caller owns the returned
    /// host and must dispose it, which is why the tests wrap their bodies in using (host).
    /// </summary>
    private static (TestHost Host, UiManager Ui, FakeAds Ads) Level(int level, int? unlockStored = null)
    {
        var host = CoreTestKit.Host(level, GameManager.StoryMode);
        if (unlockStored is { } u) host.Store.SetInt(SettingsKeys.UnlockLevel, u);
        var ads = host.Ads();
        var ui = host.UiFixture();
        // Without this frame a raised completion or failure event would reach no handler of the
        // manager's, and no screen would open.
        host.Step();
        return (host, ui, ads);
    }

    /// <summary>
    /// The larger of the stored value and the finished level plus one is kept: level 3 with 7
    /// stored gives max(4, 7) = 7, while level 7 with 7 stored gives 8. Finishing level 10 stores
    /// 11, so code that reads this key must cope with a number above the last level.
    /// </summary>
    [Theory]
    [InlineData(3, null, 4)]
    [InlineData(3, 7, 7)]    // never lowered
    [InlineData(7, 7, 8)]
    [InlineData(10, 9, 11)]  // level selection caps what it offers at ten
    [InlineData(1, 0, 2)]
    public void Completion_raises_the_stored_unlocked_level_to_the_next_level_only_upwards(int level, int? stored, int expected)
    {
        var (host, ui, _) = Level(level, stored);
        using (host)
        {
            ui.OnLevelCompleted.Invoke();
            Assert.Equal(expected, host.Store.GetInt(SettingsKeys.UnlockLevel));
        }
    }

    [Fact]
    public void A_garbage_stored_unlock_value_reads_as_none_and_is_replaced()
    {
        using var host = CoreTestKit.Host(3, GameManager.StoryMode);
        // Text under a key that is read as a number must not throw or block the unlock; it counts
        // as no value, so level 3 stores 4.
        host.Store.SetString(SettingsKeys.UnlockLevel, "lots");
        var ui = host.UiFixture();
        host.Step();
        ui.OnLevelCompleted.Invoke();
        Assert.Equal(4, host.Store.GetInt(SettingsKeys.UnlockLevel));
    }

    [Fact]
    public void Completing_twice_shows_the_screen_and_asks_for_an_ad_each_time_but_unlocks_once()
    {
        var (host, ui, ads) = Level(3, 0);
        using (host)
        {
            ui.OnLevelCompleted.Invoke();
            // The first completion stored 4. Lowering it to 1 by hand makes a second unlock
            // visible, since that would raise it to 4 again; it stays at 1, although the ad count
            // still goes from 1 to 2.
            host.Store.SetInt(SettingsKeys.UnlockLevel, 1);
            ui.OnLevelCompleted.Invoke();
            Assert.True(ui.LevelCompleteScreen!.ActiveSelf);
            Assert.True(ui.levelupcheck);
            Assert.Equal(1, host.Store.GetInt(SettingsKeys.UnlockLevel));
            Assert.Equal(2, ads.Video);
        }
    }

    [Fact]
    public void Failure_after_completion_still_shows_the_failed_screen_and_keeps_the_unlock()
    {
        var (host, ui, ads) = Level(5, 0);
        using (host)
        {
            ui.OnLevelCompleted.Invoke();
            // A failure does not undo the completion: both screens end up active, the unlock stays
            // at 5 + 1 = 6, and each of the two events adds one video request.
            ui.OnLevelFailed.Invoke();
            Assert.True(ui.LevelFailedScreen!.ActiveSelf);
            Assert.True(ui.LevelCompleteScreen!.ActiveSelf);
            Assert.Equal(6, host.Store.GetInt(SettingsKeys.UnlockLevel));
            Assert.Equal(2, ads.Video);
        }
    }

    [Fact]
    public void Events_raised_before_the_first_run_reach_only_the_scenes_own_listeners()
    {
        using var host = CoreTestKit.Host(2, GameManager.StoryMode);
        var ui = host.UiFixture();
        int own = 0;
        // This listener is attached before the manager has run, so its count of 1 proves that the
        // event itself was raised while the failed screen stayed hidden.
        ui.OnLevelFailed.AddListener(() => own++);
        ui.OnLevelFailed.Invoke();
        Assert.Equal(1, own);
        Assert.False(ui.LevelFailedScreen!.ActiveSelf);
        host.Step();
        ui.OnLevelFailed.Invoke();
        Assert.True(ui.LevelFailedScreen.ActiveSelf);
    }

    [Fact]
    public void Pause_shows_the_pause_screen_asks_for_an_ad_and_plays_the_button_sound_without_stopping_time_itself()
    {
        var (host, ui, ads) = Level(2);
        using (host)
        {
            // The button sound comes from this component's clip, so it has to exist before the
            // press. Assert.Same further down compares references, so another clip with equal
            // content would not pass.
            var clips = host.Engine.CreateObject("Clips").AddComponent<AudioClipsSource>();
            clips.GenericButtonClip = new AudioClip("click", new float[10]);
            ui.OnPauseButtonPressed();
            Assert.True(ui.PauseScreen!.ActiveSelf);
            Assert.Equal(1, ads.Video);
            Assert.Equal(1f, host.Time.TimeScale);
            Assert.Same(clips.GenericButtonClip, SoundManager.Instance!.EffectsSource.LastOneShot);
        }
    }

    [Fact]
    public void Resume_while_paused_hides_the_pause_screen_and_sets_the_time_scale_to_1()
    {
        var (host, ui, _) = Level(2);
        using (host)
        {
            ui.OnPauseButtonPressed();
            // Pausing leaves the time scale at 1, so it is set to 0 by hand here; otherwise the
            // check after resuming would pass even if resume did nothing.
            host.Time.TimeScale = 0f;
            ui.OnResumeButtonClick();
            Assert.False(ui.PauseScreen!.ActiveSelf);
            Assert.Equal(1f, host.Time.TimeScale);
        }
    }

    [Theory]
    [InlineData("restart", "Loading", 4, 1f, 1)]
    [InlineData("menu", "MainMenu", 4, 1f, 1)]
    [InlineData("next", "Loading", 5, 0f, 1)]   // next level leaves the time scale alone
    [InlineData("teaser", "GamePlay 1", 4, 1f, 0)]
    public void Leaving_buttons_change_scene_with_their_time_scale_and_ad_rules(string button, string scene, int level, float timeScale, int mediation)
    {
        var (host, ui, ads) = Level(4);
        using (host)
        {
            // Starting from 0 tells a button that sets the scale to 1 from one that leaves it
            // alone, as next level does.
            host.Time.TimeScale = 0f;
            switch (button)
            {
                case "restart": ui.OnLevelRestart(); break;
                case "menu": ui.OnMainMenuClick(); break;
                case "next": ui.OnlevelupNext(); break;
                case "teaser": ui.RestartTeaserMode(); break;
            }
            Assert.Equal(timeScale, host.Time.TimeScale);
            Assert.Equal(mediation, ads.Mediation);
            // The scale is put back to 1 so that the frame which follows runs alike for the four
            // buttons; scene and level are checked after that frame.
            host.Time.TimeScale = 1f;
            host.Step();
            Assert.Equal(scene, host.Engine.Scenes.ActiveScene!.Name);
            Assert.Equal(level, GameManager.Instance!.SelectedLevel);
        }
    }

    [Theory]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void The_complete_screen_offers_next_level_only_before_the_last_level(int level, bool offered)
    {
        var (host, ui, _) = Level(level);
        using (host)
        {
            // ActiveInHierarchy also needs the button's parents to be active, so the completion
            // event must open the screen before the button is checked.
            ui.OnLevelCompleted.Invoke();
            Assert.Equal(offered, ui.NextLevelButton!.ActiveInHierarchy);
        }
    }

    [Fact]
    public void Next_level_never_raises_the_level_past_ten()
    {
        var (host, ui, ads) = Level(10);
        using (host)
        {
            // At level 10 the call has no effect: the fixture scene stays active, the level stays
            // 10 and no mediation ad is requested.
            ui.OnlevelupNext();
            host.Step();
            Assert.Equal(10, GameManager.Instance!.SelectedLevel);
            Assert.Equal(CoreTestKit.FixtureName, host.Engine.Scenes.ActiveScene!.Name);
            Assert.Equal(0, ads.Mediation);
        }
    }

    [Fact]
    public void Kid_dialogue_types_its_line_from_the_first_character_and_ends_after_n_minus_1_pauses()
    {
        var (host, ui, _) = Level(2);
        using (host)
        {
            ui.KidDialogueText!.Text = "Help me";
            ui.KidDialogueShow();
            Assert.True(ui.KidDialogue!.ActiveSelf);
            Assert.Equal("H", ui.KidDialogueText.Text);
            // 6 pauses of 1/32 s = 12 frames of 1/64 s.
            host.Step(11);
            Assert.Equal("Help m", ui.KidDialogueText.Text);
            host.Step();
            Assert.Equal("Help me", ui.KidDialogueText.Text);
            // The pauses follow scaled time: the first character is typed at once, but with a
            // scale of 0 the second does not come even after 100 frames.
            host.Time.TimeScale = 0f;
            ui.KidDialogueText.Text = "Wait";
            ui.KidDialogueShow();
            host.Step(100);
            Assert.Equal("W", ui.KidDialogueText.Text);
        }
    }

    [Fact]
    public void A_second_kid_dialogue_runs_beside_the_first_with_the_part_typed_so_far()
    {
        var (host, ui, _) = Level(2);
        using (host)
        {
            ui.KidDialogueText!.Text = "abcd";
            ui.KidDialogueShow();
            host.Step(2);   // "ab"
            Assert.Equal("ab", ui.KidDialogueText.Text);
            // The second run takes the "ab" on show as its whole line and resets the text to "a".
            // Next the first run appends "c" and the second "b", giving "acb"; then the first adds
            // its last "d".
            ui.KidDialogueShow();
            host.Step(64);
            // The second starts over with "ab" while the first goes on with "cd"; both append.
            Assert.Equal("acbd", ui.KidDialogueText.Text);
        }
    }

    [Fact]
    public void A_skip_shows_the_speech_boxs_whole_line_and_the_next_puts_the_box_away()
    {
        var (host, ui, _) = Level(2);
        using (host)
        {
            const string line = "The glowing arrow points to the next one.";
            ui.KidDialogueText!.Text = line;
            ui.KidDialogueShow();
            // Four frames are two pauses, so 3 of the 41 characters are typed and the line is
            // still running when it is skipped.
            host.Step(4);
            Assert.True(ui.IsKidDialogueTyping);
            ui.SkipKidDialogue();
            Assert.Equal(line, ui.KidDialogueText.Text);
            // If the skipped typing were still alive, it would append more characters during these
            // frames and the line would no longer match.
            host.Step(20);
            Assert.Equal(line, ui.KidDialogueText.Text);
            Assert.True(ui.KidDialogue!.ActiveSelf);
            ui.SkipKidDialogue();
            Assert.False(ui.KidDialogue.ActiveSelf);
        }
    }

    [Fact]
    public void Night_mode_and_fire_button_are_shown_on_request()
    {
        var (host, ui, _) = Level(7);
        using (host)
        {
            ui.EnableNightMode();
            ui.showFireButton();
            Assert.True(ui.NightVisionEffect!.ActiveSelf);
            Assert.True(ui.fireButton!.ActiveSelf);
        }
    }

    [Fact]
    public void The_first_ui_manager_stays_registered()
    {
        var (host, ui, _) = Level(2);
        using (host)
        {
            // A later manager must not take over Instance, or code that goes through it would
            // reach an object without the fixture's screens.
            host.Engine.CreateObject("Another").AddComponent<UiManager>();
            Assert.Same(ui, UiManager.Instance);
        }
    }
}

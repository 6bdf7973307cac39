/*
 * Checks the level grid in both places where it appears, the LevelSelection scene and a panel of
 * the main menu, each run by a LevelSelectionHandler. Unlocks and best times are written to the
 * store before the handler's first frame, because that is when it reads the unlock. LevelObjs[n -
 * 1] is the button of level n and LockObjs[n - 2] its lock, since level 1 has none. Clicking a
 * level or Play settles GameManager.SelectedLevel and loads the Loading scene, which goes on to
 * gameplay.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Xunit;
using static Dusklight.Tests.FrontEnd.FrontEndTestKit;

namespace Dusklight.Tests.FrontEnd;

public class LevelSelectionTests
{
    /// <summary>
    /// A null unlock leaves the key out of the store altogether, which is a different case from a
    /// stored 0. The step runs the handler's first frame, and the caller disposes the host.
    /// </summary>
    private static (Dusklight.Testing.TestHost Host, LevelSelectionHandler Handler) Scene(int? unlocked)
    {
        var store = new MemoryKeyValueStore();
        if (unlocked is { } u) store.SetInt(SettingsKeys.UnlockLevel, u);
        var host = Host(store);
        host.LoadScene(GameBuildList.LevelSelection);
        host.Step();
        return (host, LevelSelectionHandler.Instance!);
    }

    /// <summary>
    /// A missing, zero or negative unlock still leaves level 1 open, and 11 opens no more than the
    /// ten levels there are.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(-3, 1)]
    [InlineData(3, 3)]
    [InlineData(10, 10)]
    [InlineData(11, 10)]
    public void The_levels_up_to_the_stored_unlock_open_and_the_rest_stay_locked(int? stored, int open)
    {
        var (host, handler) = Scene(stored);
        using var _h = host;
        // LvlUnlocked is limited only from above: 11 becomes 10, but -3 stays -3. That level 1 is
        // open anyway does not come from this value.
        Assert.Equal(stored is null ? 0 : Math.Min(stored.Value, 10), handler.LvlUnlocked);
        for (int level = 1; level <= 10; level++)
        {
            var button = handler.LevelObjs[level - 1].GetComponent<UiButton>()!;
            Assert.Equal(level <= open, button.Interactable);
            if (level >= 2) Assert.Equal(level > open, handler.LockObjs[level - 2].ActiveSelf);
        }
    }

    [Fact]
    public void Won_nights_show_their_best_time_and_each_lock_names_the_night_that_opens_it()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SettingsKeys.UnlockLevel, 3);
        // Times are rounded to whole seconds: 97.35 gives 97, shown as 1:37, and 64.85 gives 65,
        // shown as 1:05. Level 3 is open but has no time, so its caption stays blank.
        store.SetFloat(LocalBoard.LevelTimeKey(1), 97.35f);
        store.SetFloat(LocalBoard.LevelTimeKey(2), 64.85f);
        using var host = Host(store);
        host.LoadScene(GameBuildList.LevelSelection);
        host.Step();
        var handler = LevelSelectionHandler.Instance!;
        string Best(int level) => handler.LevelObjs[level - 1].Transform.Find(LevelSelectionScene.BestCaptionName)!.Owner.GetComponent<UiText>()!.Text;
        Assert.Equal("BEST 1:37", Best(1));
        Assert.Equal("BEST 1:05", Best(2));
        Assert.Equal("", Best(3));
        // Index 2 is the lock of level 4, whose caption names level 3 as the one to win.
        var caption = handler.LockObjs[4 - 2].Transform.Find("Lock Caption")!.Owner.GetComponent<UiText>()!;
        Assert.Equal("WIN 3 FIRST", caption.Text);
    }

    [Fact]
    public void A_locked_level_cannot_be_clicked_and_an_open_one_loads_the_loading_screen()
    {
        var (host, handler) = Scene(3);
        using var _h = host;
        // With levels up to 3 open, this click lands on a button that is not interactable, so
        // neither the scene nor the selected level changes.
        host.Click(LevelSelectionScene.LevelButtonPrefix + "4");
        Assert.Equal(GameBuildList.LevelSelection, host.SceneName());
        Assert.Equal(1, GameManager.Instance!.SelectedLevel);

        host.Click(LevelSelectionScene.LevelButtonPrefix + "3");
        Assert.Equal(3, GameManager.Instance.SelectedLevel);
        Assert.Equal(GameBuildList.Loading, host.SceneName());
    }

    [Fact]
    public void Play_without_a_choice_keeps_the_level_the_game_manager_holds()
    {
        var (host, handler) = Scene(5);
        using var _h = host;
        // Set after the scene has loaded and below the highest open level, 5, so the result shows
        // that Play neither resets the choice nor jumps to the newest level.
        GameManager.Instance!.SelectedLevel = 2;
        host.Click("Play Button");
        Assert.Equal(GameBuildList.Loading, host.SceneName());
        Assert.Equal(2, GameManager.Instance.SelectedLevel);
    }

    [Fact]
    public void Back_loads_the_whole_menu_again()
    {
        var (host, handler) = Scene(1);
        using var _h = host;
        host.Click("Back Button");
        Assert.Equal(GameBuildList.MainMenu, host.SceneName());
        Assert.NotNull(MainMenuHandler.Instance);
        // The new scene is active, but the old music is still set. The menu changes the clip in
        // its first frame, which is why the second check comes after a step.
        Assert.Same(AudioClipsSource.Instance!.LevelSelectionClip, SoundManager.Instance!.MusicSource.Clip);
        host.Step();
        Assert.Same(AudioClipsSource.Instance!.MainMenuClip, SoundManager.Instance.MusicSource.Clip);
    }

    [Fact]
    public void The_menu_panel_reads_the_unlocked_levels_the_first_time_it_is_shown_only()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SettingsKeys.UnlockLevel, 2);
        var (host, menu, _) = Menu(store);
        using var _h = host;
        var panel = menu.LevelSelection!.GetComponent<LevelSelectionHandler>()!;
        // The store already says 2, but the panel has not been shown yet and still holds its
        // starting value of 1.
        Assert.Equal(1, panel.LvlUnlocked);
        host.Click("Play Button");
        host.Click("Story Mode Button");
        Assert.Equal(2, panel.LvlUnlocked);
        Assert.Same(AudioClipsSource.Instance!.LevelSelectionClip, SoundManager.Instance!.MusicSource.Clip);

        // Raising the stored unlock while the menu stands does not reach the panel: shown again,
        // it keeps the 2 it read the first time, and level 3 at index 2 stays locked. Loading a
        // scene anew is what makes a new handler read it.
        store.SetInt(SettingsKeys.UnlockLevel, 6);
        host.Click("Level Close Button");
        menu.StoryMode();
        host.Step();
        Assert.Equal(2, panel.LvlUnlocked);
        Assert.False(panel.LevelObjs[2].GetComponent<UiButton>()!.Interactable);

        host.Click(LevelSelectionScene.LevelButtonPrefix + "2");
        Assert.Equal(GameBuildList.Loading, host.SceneName());
        Assert.Equal(2, GameManager.Instance!.SelectedLevel);
        Assert.Equal(GameManager.StoryMode, GameManager.Instance.GameMode);
    }

    [Fact]
    public void Two_panels_alive_at_once_leave_none_registered()
    {
        using var host = Host();
        host.LoadFixture(b =>
        {
            b.Create("One").AddComponent<LevelSelectionHandler>();
            b.Create("Two").AddComponent<LevelSelectionHandler>();
        });
        // With two handlers alive the result is null, not the first or the last one, so code that
        // uses Instance cannot count on a handler being registered.
        Assert.Null(LevelSelectionHandler.Instance);
    }

    [Fact]
    public void Unlock_never_locks_again_and_short_arrays_are_not_overrun()
    {
        using var host = Host();
        LevelSelectionHandler? handler = null;
        SceneObject? button = null;
        host.LoadFixture(b =>
        {
            handler = b.Create("Panel").AddComponent<LevelSelectionHandler>();
            button = b.Create("Button 2");
            button.AddComponent<UiButton>().Interactable = false;
            // Only two buttons and one lock are given while the store unlocks ten levels, so the
            // unlocking has to stop at the end of each array.
            handler.LevelObjs = [b.Create("Button 1"), button];
            handler.LockObjs = [b.Create("Lock 2")];
        });
        host.Store.SetInt(SettingsKeys.UnlockLevel, 10);
        host.Step();
        Assert.True(button!.GetComponent<UiButton>()!.Interactable);
        Assert.False(handler!.LockObjs[0].ActiveSelf);
        // Lowering the count and running UnlockLevels again must not close button 2: the method
        // only opens levels.
        handler.LvlUnlocked = 0;
        handler.UnlockLevels();
        Assert.True(button.GetComponent<UiButton>()!.Interactable);
    }

    [Fact]
    public void The_level_selection_shows_the_difficulty_and_a_click_steps_to_the_next()
    {
        var (host, _) = Scene(3);
        using var _h = host;
        var button = host.Find(LevelSelectionScene.DifficultyButtonName);
        var caption = button.GetComponentInChildren<UiText>()!;
        Assert.Equal("DIFFICULTY: NORMAL", caption.Text);
        // One click steps from Normal to Hard, and both the shared ComfortSettings and the caption
        // have to show it.
        host.ClickButton(button.GetComponent<UiButton>()!);
        Assert.Equal(Difficulty.Hard, ComfortSettings.For(host.Engine).Difficulty);
        Assert.Equal("DIFFICULTY: HARD", caption.Text);
        // Changed elsewhere (the settings screen), the line follows.
        ComfortSettings.For(host.Engine).Difficulty = Difficulty.Easy;
        // The caption catches up with an outside change during a frame, so one has to run before
        // it is read.
        host.Step();
        Assert.Equal("DIFFICULTY: EASY", caption.Text);
    }
}

public class LevelSelectionModeTests
{
    [Theory]
    [InlineData("level button")]
    [InlineData("play button")]
    public void A_level_picked_on_level_selection_reached_from_the_shop_plays_story_mode(string how)
    {
        using var host = Host();
        host.LoadScene(GameBuildList.MainMenu);
        host.Step();
        // Straight into the shop, no mode chosen: the game manager still holds hit mode.
        host.Click("Shop Button");
        host.Step(2);
        // Makes sure the starting point is hit mode, so that the story mode found after the click
        // must come from picking the level.
        Assert.Equal(GameManager.HitMode, GameManager.Instance!.GameMode);
        host.Engine.FindComponent<WeaponSelectionHandler>()!.Confirm();
        host.Step(2);
        Assert.Equal(GameBuildList.LevelSelection, host.SceneName());
        host.Click(how == "play button" ? "Play Button" : LevelSelectionScene.LevelButtonPrefix + "1");
        Assert.Equal(GameManager.StoryMode, GameManager.Instance.GameMode);
        host.StepUntil(() => host.SceneName() == GameBuildList.Gameplay, 60);
        host.Step();
        // Looks past the mode field at the loaded level: the player must exist and the level's
        // timer must be active in the scene.
        Assert.NotNull(PlayerManager.instance);
        Assert.True(host.Engine.FindComponent<TimerScript>()!.Owner.ActiveInHierarchy);
    }

    /// <summary>
    /// False uses the LevelSelection scene, true the panel inside the main menu; both must show the
    /// same captions.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_names_the_night_it_starts_beside_the_best_times_of_the_nights_won(bool menuPanel)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SettingsKeys.UnlockLevel, 4);
        store.SetFloat(LocalBoard.LevelTimeKey(1), 65.2f);
        // 3725 seconds are 3600 + 120 + 5, so the caption needs the hour form 1:02:05.
        store.SetFloat(LocalBoard.LevelTimeKey(2), 3725f);
        using var host = Host(store);
        if (menuPanel)
        {
            host.LoadScene(GameBuildList.MainMenu);
            host.Step();
            host.Click("Play Button");
            // Lets the panel opened by Play settle before its Story Mode button is clicked through
            // the hit test.
            host.StepSeconds(1f);
            host.Click("Story Mode Button");
        }
        else host.LoadScene(GameBuildList.LevelSelection);
        host.Step(2);
        var grid = LevelSelectionHandler.Instance!;
        string Best(int level) => grid.LevelObjs[level - 1].Transform.Find(LevelSelectionScene.BestCaptionName)!.Owner.GetComponent<UiText>()!.Text;
        Assert.Equal("BEST 1:05", Best(1));
        Assert.Equal("BEST 1:02:05", Best(2));
        Assert.Equal("", Best(3));

        // The menu has a "Play Button" of its own, so the one in its level panel goes by another
        // name.
        string play = menuPanel ? "Level Play Button" : "Play Button";
        var caption = host.Button(play).TargetLabel!;
        Assert.Equal("PLAY NIGHT 1", caption.Text);
        GameManager.Instance!.SelectedLevel = 3; // the night last played
        // The selected level was changed behind the screen's back, and the caption picks it up on
        // the next frame.
        host.Step();
        Assert.Equal("PLAY NIGHT 3", caption.Text);
        host.Click(play);
        host.StepUntil(() => host.SceneName() == GameBuildList.Gameplay, 50);
        host.Step(2);
        // SelectedLevel counts from 1 and lvlnumber from 0, so night 3 is lvlnumber 2 and needs
        // the + 1 to compare.
        Assert.Equal(3, GamePlayManager.instance!.lvlnumber + 1);
    }
}

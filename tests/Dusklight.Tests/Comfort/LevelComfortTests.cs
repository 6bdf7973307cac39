/*
 * Drives a loaded level with keys, mouse and pad and checks when it pauses, when it runs on and
 * who holds the mouse. Every test builds its own host through ComfortTestKit.Level, keeps it in a
 * using so it is disposed when the test ends, sends input and then reads the state back. A pause
 * shows in two places that must agree, the pause screen and a TimeScale of 0. FakeAds counts the
 * advertisement requests, which tells a pause the player asked for from one caused by lost focus.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.FrontEnd;

namespace Dusklight.Tests.Comfort;

public class LevelComfortTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void P_or_the_pads_start_presses_the_pause_button_and_again_resumes(bool pad)
    {
        var (host, ui, ads) = ComfortTestKit.Level();
        using var _h = host;
        // Both presses go through this one function, so the same control has to pause and then
        // resume.
        void Press()
        {
            if (pad) host.Pad(GamepadButton.Start);
            else host.Tap(Key.P);
        }

        Press();
        Assert.True(ui.PauseScreen!.ActiveSelf);
        Assert.Equal(0f, host.Time.TimeScale);
        Assert.Equal(1, ads.Video);

        Press();
        Assert.False(ui.PauseScreen.ActiveSelf);
        Assert.Equal(1f, host.Time.TimeScale);
        // The count is still 1: the request is made on pausing and not again on resuming.
        Assert.Equal(1, ads.Video);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Enter_or_a_click_on_the_speech_box_completes_its_line_and_the_next_closes_it(bool click)
    {
        var (host, ui, _) = ComfortTestKit.Level();
        using var _h = host;
        host.CloseObjective();
        host.Engine.Display().Interactive = true; // after the start, so no brightness check comes up
        // Read before the dialogue starts, so the check after the first skip compares against the
        // whole line and not against the part shown so far.
        string line = ui.KidDialogueText!.Text;
        ui.KidDialogueShow();
        host.Step();
        // The mouse stays captured while the speech box is up, so in the click case the box has to
        // answer even though the cursor is locked.
        Assert.True(host.Engine.Display().CursorLocked);
        void Skip()
        {
            if (click) host.Click(Dusklight.Game.Hud.KidDialogueName);
            else host.Tap(Key.Enter);
        }

        Skip();
        Assert.Equal(line, ui.KidDialogueText.Text);
        Assert.True(ui.KidDialogue!.ActiveSelf);
        Skip();
        Assert.False(ui.KidDialogue.ActiveSelf);
    }

    [Fact]
    public void The_pause_key_follows_its_binding()
    {
        var (host, ui, _) = ComfortTestKit.Level();
        using var _h = host;
        host.Options().Rebind(BoundAction.Pause, Key.O, out _);
        // The old key is tried first, while the game runs: if P still worked, the pause screen
        // would be up here.
        host.Tap(Key.P);
        Assert.False(ui.PauseScreen!.ActiveSelf);
        host.Tap(Key.O);
        Assert.True(ui.PauseScreen.ActiveSelf);
    }

    /// <summary>
    /// The back key flips a flag of its own and does not look at the pause screen. Its first press
    /// therefore takes the resume side although nothing is paused, and only the second takes the
    /// pause side.
    /// </summary>
    [Fact]
    public void Escape_keeps_its_toggle_the_first_press_runs_on_and_the_second_pauses()
    {
        var (host, ui, _) = ComfortTestKit.Level();
        using var _h = host;
        host.PressBack();
        Assert.False(ui.PauseScreen!.ActiveSelf);
        Assert.Equal(1f, host.Time.TimeScale);
        host.PressBack();
        Assert.True(ui.PauseScreen.ActiveSelf);
        Assert.Equal(0f, host.Time.TimeScale);
    }

    [Fact]
    public void Escape_on_the_pause_settings_panel_keeps_the_toggle_and_the_panel_goes_with_the_pause_screen()
    {
        var (host, ui, _) = ComfortTestKit.Level();
        using var _h = host;
        // Two presses are needed to pause, because the first only uses up the resume side of the
        // toggle.
        host.PressBack();
        host.PressBack();
        host.Click(LevelComfortBuilder.SettingsButtonName);
        var panel = host.Find(LevelComfortBuilder.SettingsPanelName);
        Assert.True(panel.ActiveInHierarchy);

        // The third press is the resume side again. It ends the whole pause and does not just step
        // back from the panel to the pause screen.
        host.PressBack();
        Assert.False(ui.PauseScreen!.ActiveSelf);
        Assert.Equal(1f, host.Time.TimeScale);
        // ActiveSelf is read, not ActiveInHierarchy: the panel itself must be switched off. If it
        // were only hidden along with its parent, it would return with the next pause.
        Assert.False(panel.ActiveSelf);

        // Paused again: the pause screen comes back without the panel over it.
        host.Tap(Key.P);
        Assert.True(ui.PauseScreen.ActiveSelf);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_pads_east_crouches_while_playing_and_is_the_back_button_over_the_pause_screen()
    {
        var (host, ui, _) = ComfortTestKit.Level();
        using var _h = host;
        var back = host.Engine.FindComponent<BackPressPause>()!;
        // Two presses reaching the back key would leave the flag at false again but would bring up
        // the pause screen, so the screen check below is the one that catches them.
        host.Pad(GamepadButton.East);
        host.Pad(GamepadButton.East);
        Assert.False(back.pause);
        Assert.False(ui.PauseScreen!.ActiveSelf);

        // P pauses without touching the back key's flag, so the next East press is still the
        // toggle's first.
        host.Tap(Key.P);
        host.Pad(GamepadButton.East);
        Assert.True(back.pause); // the toggle's first press: the pause screen goes, the game runs
        Assert.False(ui.PauseScreen.ActiveSelf);
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Fact]
    public void The_window_losing_focus_pauses_a_running_level_and_lets_the_mouse_go()
    {
        var (host, ui, ads) = ComfortTestKit.Level();
        using var _h = host;
        host.CloseObjective();
        var display = host.Engine.Display();
        display.Interactive = true; // after the start, so no brightness check comes up
        Assert.True(display.CursorLocked);
        // Counted before the focus goes, so that a click sound played by the pause would show as a
        // difference.
        int sounds = host.Effects();

        display.Focused = false;
        // The change of focus is acted on in a step, not at the moment the flag is set.
        host.Step();
        Assert.True(ui.PauseScreen!.ActiveSelf);
        Assert.Equal(0f, host.Time.TimeScale);
        Assert.False(display.CursorLocked);
        // The player pressed nothing: no advertisement is asked for and no button clicks.
        Assert.Equal(0, ads.Video);
        Assert.Equal(sounds, host.Effects());

        // Coming back leaves the pause up; leaving again while paused pauses nothing more.
        display.Focused = true;
        host.Step();
        display.Focused = false;
        host.Step();
        Assert.Equal(0, ads.Video);
        Assert.True(ui.PauseScreen.ActiveSelf);

        // Resuming from a focus pause works as from any other.
        host.Tap(Key.P);
        Assert.False(ui.PauseScreen.ActiveSelf);
        Assert.Equal(1f, host.Time.TimeScale);
    }

    /// <summary>
    /// Unlike the focus test above, this one does not set Interactive to true, and the same loss of
    /// focus then leaves the level running.
    /// </summary>
    [Fact]
    public void A_bot_or_scripted_run_plays_on_when_another_window_takes_the_focus()
    {
        var (host, ui, _) = ComfortTestKit.Level();
        using var _h = host;
        host.CloseObjective();
        host.Engine.Display().Focused = false;
        host.Step();
        Assert.False(ui.PauseScreen!.ActiveSelf);
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Fact]
    public void Losing_focus_behind_an_end_screen_does_not_pause()
    {
        var (host, ui, ads) = ComfortTestKit.Level();
        using var _h = host;
        host.Engine.Display().Interactive = true;
        ui.OnLevelFailed.Invoke();
        host.Step();
        // Read after the failure has been handled, so that a request made by the end screen itself
        // is not blamed on the loss of focus.
        int before = ads.Video;
        host.Engine.Display().Focused = false;
        host.Step();
        Assert.False(ui.PauseScreen!.ActiveSelf);
        Assert.Equal(before, ads.Video);
    }

    [Fact]
    public void The_mouse_is_captured_only_while_the_player_is_in_control_and_the_view_holds_still_under_a_pause()
    {
        var (host, ui, _) = ComfortTestKit.Level();
        using var _h = host;
        var display = host.Engine.Display();
        // The objective strip leaves the player in control: Tab closes it.
        Assert.True(ObjectiveHandler.Instance!.Owner.ActiveInHierarchy);
        Assert.True(display.CursorLocked);
        host.CloseObjective();
        Assert.True(display.CursorLocked);

        host.Tap(Key.P);
        Assert.False(display.CursorLocked);
        // Looking sideways turns the player object itself, so its rotation is enough to see
        // whether the view moved.
        var player = FirstPersonController.Instance!.Owner;
        var before = player.Transform.Rotation;
        host.Input.Look(new System.Numerics.Vector2(200, 0));
        host.Step();
        Assert.Equal(before, player.Transform.Rotation);

        host.Tap(Key.P);
        Assert.True(display.CursorLocked);
        // The same movement is sent again after resuming. It must turn the player this time, which
        // proves that the check under the pause did not pass merely because the input has no
        // effect.
        host.Input.Look(new System.Numerics.Vector2(200, 0));
        host.Step();
        Assert.NotEqual(before, player.Transform.Rotation);
    }

    [Fact]
    public void Leaving_the_level_lets_the_mouse_go()
    {
        var (host, ui, _) = ComfortTestKit.Level();
        using var _h = host;
        host.CloseObjective();
        Assert.True(host.Engine.Display().CursorLocked);
        ui.OnMainMenuClick();
        host.Step(2);
        // The scene is checked first, so the free cursor is known to belong to the main menu and
        // not to a level that is still loaded.
        Assert.Equal(GameBuildList.MainMenu, host.SceneName());
        Assert.False(host.Engine.Display().CursorLocked);
    }
}

/*
 * Plays real story levels and checks how the pause, level-complete and level-failed screens
 * animate, log and lay out their buttons. Level starts a level and returns its host, after which
 * UiManager.Instance gives the screens; the tests open them through its methods and events, or by
 * clicks and keys. The helpers Scale, Fill and Rect find a button by name under a screen and read
 * its size, fill or place in the window. Waits are given in seconds or frames at 64 frames a
 * second, and must outlast the animation being checked.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;
using Xunit;

namespace Dusklight.Tests.Panels;

/// <summary>The gameplay scene's in-level screens, animated as they are shown and left.</summary>
public sealed class PanelBindingTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it. UiManager.Instance is read only
    /// after this call, once the level has been loaded.
    /// </summary>
    private static TestHost Level(int level)
    {
        var host = CoreTestKit.Story(level);
        host.Ads();
        return host;
    }

    /// <summary>
    /// The lookup result is null-forgiven, so a button that was renamed or is missing from the
    /// screen ends the test with a null reference instead of a false zero.
    /// </summary>
    private static float Scale(SceneObject screen, string button) =>
        screen.Transform.Find(button)!.LocalScale.X;

    /// <summary>
    /// Needs a UiImage on the button's own object, not on a child. The fill is separate from the
    /// scale: a button can be at full size while its face is still filling.
    /// </summary>
    private static float Fill(SceneObject screen, string button) =>
        screen.Transform.Find(button)!.Owner.GetComponent<UiImage>()!.FillAmount;

    /// <summary>
    /// Gives the rectangle in the window, for comparing buttons as they appear on screen; a button
    /// with no screen rectangle fails the test here.
    /// </summary>
    private static UiRect Rect(TestHost host, SceneObject screen, string button)
    {
        Assert.True(host.Ui.TryGetScreenRect(screen.Transform.Find(button)!.Owner.GetComponent<UiButton>()!, out var r));
        return r;
    }

    [Fact]
    public void The_pause_screen_pops_its_buttons_in_over_the_stopped_game_and_out_on_resume()
    {
        using var host = Level(3);
        var screen = UiManager.Instance!.PauseScreen!;
        host.ClickButton(host.Find("Pause Button").GetComponent<UiButton>()!);
        // With the time scale at zero, the growth seen below can only come from an animation that
        // does not follow game time.
        Assert.Equal(0f, host.Time.TimeScale);
        Assert.Equal(1, host.CountLog(PanelAnimation.OpenLogLine));
        // The pause buttons are fully filled from the first moment; they animate by scale alone,
        // unlike those of the result screens.
        Assert.Equal(1f, Fill(screen, PanelBindings.ResumeButton));
        // All of the card's buttons grow in together, the settings button with them.
        host.Step(8);
        float half = Scale(screen, PanelBindings.ResumeButton);
        Assert.InRange(half, 0.01f, 0.99f);
        Assert.Equal(half, Scale(screen, PanelBindings.PauseRestartButton));
        Assert.Equal(half, Scale(screen, LevelComfortBuilder.SettingsButtonName));
        // Another 8 frames, which makes 16 in all, the full quarter second of the pop-in.
        host.StepSeconds(0.125f);
        Assert.Equal(1f, Scale(screen, PanelBindings.ResumeButton));
        Assert.Equal(1f, Scale(screen, PanelBindings.PauseMainMenuButton));
        Assert.Equal(1f, Scale(screen, PanelBindings.PauseRestartButton));
        Assert.Equal(1f, Scale(screen, LevelComfortBuilder.SettingsButtonName));

        host.ClickButton(host.Find(PanelBindings.ResumeButton).GetComponent<UiButton>()!);
        Assert.False(screen.ActiveSelf);
        // The screen is already hidden, yet the shrink has to go on. It needs 7 frames and this
        // gives 8.
        host.StepSeconds(0.125f);
        Assert.Equal(0f, Scale(screen, PanelBindings.ResumeButton));
        Assert.Equal(0f, Scale(screen, PanelBindings.PauseMainMenuButton));
        Assert.Equal(0f, Scale(screen, PanelBindings.PauseRestartButton));
        Assert.Equal(0f, Scale(screen, LevelComfortBuilder.SettingsButtonName));

        // Pausing again pops them in again.
        UiManager.Instance.OnPauseButtonPressed();
        Assert.Equal(2, host.CountLog(PanelAnimation.OpenLogLine));
        host.StepSeconds(0.25f);
        Assert.Equal(1f, Scale(screen, PanelBindings.PauseRestartButton));
    }

    /// <summary>
    /// Every way of closing must run the same pop-out. A path that only hid the screen would leave
    /// the buttons at full size, and the next pause would have nothing to grow.
    /// </summary>
    [Theory]
    [InlineData("back key")]
    [InlineData("pause key")]
    [InlineData("resume button")]
    public void However_the_pause_screen_closes_its_buttons_pop_out_and_the_next_pause_pops_them_in_again(string how)
    {
        using var host = Level(3);
        var screen = UiManager.Instance!.PauseScreen!;
        UiManager.Instance.OnPauseButtonPressed();
        host.StepSeconds(1f);
        Assert.Equal(1f, Scale(screen, PanelBindings.PauseRestartButton));

        switch (how)
        {
            case "back key": host.Press(Key.Escape); break;
            case "pause key": host.Press(Key.P); break;
            default: host.ClickButton(host.Find(PanelBindings.ResumeButton).GetComponent<UiButton>()!); break;
        }
        // Two frames let a key press be handled before the screen is checked.
        host.Step(2);
        Assert.False(screen.ActiveSelf);
        host.StepSeconds(0.125f);
        Assert.Equal(0f, Scale(screen, PanelBindings.ResumeButton));
        Assert.Equal(0f, Scale(screen, PanelBindings.PauseMainMenuButton));
        Assert.Equal(0f, Scale(screen, PanelBindings.PauseRestartButton));

        // The next pause grows them in from nothing, all together.
        UiManager.Instance.OnPauseButtonPressed();
        host.StepSeconds(0.25f);
        Assert.Equal(1f, Scale(screen, PanelBindings.ResumeButton));
        Assert.Equal(1f, Scale(screen, PanelBindings.PauseRestartButton));
    }

    [Fact]
    public void Leaving_the_level_from_the_pause_screen_logs_no_missing_buttons()
    {
        using var host = Level(3);
        UiManager.Instance!.OnPauseButtonPressed();
        host.StepSeconds(1f);
        UiManager.Instance.OnMainMenuClick();
        // Gives the departure a few frames to play out, so a warning raised while the level is
        // being left would be in the messages too.
        host.Step(3);
        Assert.DoesNotContain(host.Messages, m => m.Contains("has a button missing", StringComparison.Ordinal));
    }

    [Fact]
    public void Completing_a_level_stages_its_figures_and_fills_main_menu_restart_and_next()
    {
        using var host = Level(3);
        var screen = UiManager.Instance!.LevelCompleteScreen!;
        ObjectiveHandler.Instance!.OkButtonClick(); // the battery runs once the objective is closed
        host.StepSeconds(12f);
        // Read before completing, because the logged cash and the final text are both compared
        // with this number. The wide range only proves that the battery has drained somewhat,
        // without fixing its rate.
        int batteryLeft = Earnings.BatteryLeft();
        Assert.InRange(batteryLeft, 60, 95);
        UiManager.Instance.OnLevelCompleted.Invoke();
        Assert.Equal(1, host.CountLog(LevelCompleteHandler.EntryText));
        // Level 3 asks for four objects, ten points each; the cash is the battery left.
        Assert.Contains("Temp Coins are 40", host.Messages);
        Assert.Contains($"Temp Cash are {batteryLeft}", host.Messages);
        // Nothing stands ahead of the figures: the buttons and the rows under the statistics come with
        // the buttons' fill, once the score and the cash have counted up.
        host.StepSeconds(0.5f);
        Assert.Equal(0f, Scale(screen, PanelBindings.NextLevelButton));
        // The row's object name is the screen's name, a space and the row name, so the same row
        // can exist under more than one screen.
        Assert.Equal(0f, Scale(screen, screen.Name + " " + PanelBindings.CoinsRow));
        Assert.Equal(0, host.CountLog(PanelAnimation.OpenLogLine));

        // The count-ups vary in length with the score and the battery, so this waits for the log
        // line instead of a fixed time; 64 * 15 frames is 15 seconds.
        host.StepUntil(() => host.CountLog(LevelCompleteHandler.ButtonsAppearedLine) == 1, 64 * 15);
        Assert.Equal(1, host.CountLog(PanelAnimation.OpenLogLine));
        host.StepSeconds(0.25f);
        Assert.Equal(1f, Scale(screen, screen.Name + " " + PanelBindings.CoinsRow));
        var handler = screen.GetComponent<LevelCompleteHandler>()!;
        Assert.Equal("40", handler.ScoreText!.Text);
        // The invariant culture keeps the expected text independent of the machine's language
        // settings.
        Assert.Equal(batteryLeft.ToString(System.Globalization.CultureInfo.InvariantCulture), handler.CashText!.Text);
        Assert.Equal(1f, Fill(screen, PanelBindings.CompleteMainMenuButton));
        Assert.Equal(1f, Fill(screen, PanelBindings.CompleteRestartButton));
        Assert.Equal(1f, Fill(screen, PanelBindings.NextLevelButton));
        Assert.Equal(1f, Scale(screen, PanelBindings.CompleteRestartButton));
    }

    /// <summary>
    /// Here the next button is inactive and keeps a fill of zero, so the line that reports the
    /// buttons must not depend on that button's fill.
    /// </summary>
    [Fact]
    public void After_level_10_the_fill_ends_with_restart_and_still_logs_the_buttons()
    {
        using var host = Level(10);
        var screen = UiManager.Instance!.LevelCompleteScreen!;
        UiManager.Instance.OnLevelCompleted.Invoke();
        host.StepUntil(() => host.CountLog(LevelCompleteHandler.ButtonsAppearedLine) == 1, 64 * 15);
        Assert.Equal(1f, Fill(screen, PanelBindings.CompleteRestartButton));
        Assert.Equal(0f, Fill(screen, PanelBindings.NextLevelButton));
        Assert.False(screen.Transform.Find(PanelBindings.NextLevelButton)!.Owner.ActiveSelf);
    }

    [Fact]
    public void Failing_pops_its_buttons_in_together_and_fills_main_menu_and_restart_only()
    {
        using var host = Level(3);
        var screen = UiManager.Instance!.LevelFailedScreen!;
        UiManager.Instance.OnLevelFailed.Invoke();
        Assert.Equal(1, host.CountLog(levelFailedHandler.EntryText));
        // The failed screen holds its buttons back at first; a quarter second would already have
        // finished a pop-in that started with the screen.
        host.StepSeconds(0.25f);
        Assert.Equal(0f, Scale(screen, PanelBindings.FailedMainMenuButton));
        // Stops at the first frame in which main menu has any size, so the comparison below
        // catches the two buttons while they are growing, when a late start would show.
        host.StepUntil(() => Scale(screen, PanelBindings.FailedMainMenuButton) > 0f, 64 * 15);
        Assert.Equal(Scale(screen, PanelBindings.FailedMainMenuButton), Scale(screen, PanelBindings.FailedRestartButton));
        host.StepUntil(() => Fill(screen, PanelBindings.FailedRestartButton) >= 1f, 64 * 15);
        host.StepSeconds(1f);
        Assert.Equal(1f, Fill(screen, PanelBindings.FailedMainMenuButton));
        Assert.Equal(1f, Scale(screen, PanelBindings.FailedRestartButton));
        // That line belongs to the complete screen, so a failed level must not write it.
        Assert.Equal(0, host.CountLog(LevelCompleteHandler.ButtonsAppearedLine));
    }

    [Fact]
    public void The_complete_screens_three_buttons_grow_in_as_one_row_and_their_faces_fade_in_whole()
    {
        using var host = Level(3);
        var screen = UiManager.Instance!.LevelCompleteScreen!;
        string[] row = [PanelBindings.CompleteMainMenuButton, PanelBindings.CompleteRestartButton, PanelBindings.NextLevelButton];
        UiManager.Instance.OnLevelCompleted.Invoke();
        host.StepUntil(() => Scale(screen, PanelBindings.NextLevelButton) > 0f, 64 * 30);
        // Guards the loop below: without a frame seen between 0.2 and 0.8, the check of
        // half-filled faces would have passed without testing one.
        bool sawHalfFill = false;
        // Runs until the next button is filled and restart is at full size, so it covers the
        // growth and the fill. It starts on the first frame with any scale, which keeps the
        // heights being compared above zero.
        while (Fill(screen, PanelBindings.NextLevelButton) < 1f || Scale(screen, PanelBindings.CompleteRestartButton) < 1f)
        {
            // Every frame of the pop-in the three stand at one height.
            var heights = row.Select(name => Rect(host, screen, name).Height).ToArray();
            Assert.All(heights, h => Assert.Equal(heights[0], h, 3));
            // A face part-way through its fill is drawn whole, fainter, never as a bar across the button.
            foreach (var name in row)
            {
                var image = screen.Transform.Find(name)!.Owner.GetComponent<UiImage>()!;
                Assert.Equal(FillMethod.Fade, image.FillMethod);
                if (image.FillAmount is > 0.2f and < 0.8f) sawHalfFill = true;
            }
            host.Step();
        }
        Assert.True(sawHalfFill);
        var sizes = row.Select(name => Rect(host, screen, name)).ToArray();
        Assert.All(sizes, r => Assert.Equal(sizes[0].Height, r.Height, 3));
        // Restart may be narrower than main menu but not below 60 per cent of it: beside a button
        // 200 wide it must be 120 to 200.
        Assert.True(sizes[1].Width <= sizes[0].Width && sizes[1].Width >= sizes[0].Width * 0.6f);
    }

    [Fact]
    public void A_result_screen_hidden_and_shown_again_collapses_and_stages_once_more()
    {
        using var host = Level(3);
        var screen = UiManager.Instance!.LevelFailedScreen!;
        var handler = screen.GetComponent<levelFailedHandler>()!;
        UiManager.Instance.OnLevelFailed.Invoke();
        // Long enough for the statistics panel to reach full size, so the zero found after hiding
        // is a real collapse.
        host.StepSeconds(4f);
        Assert.Equal(Vector3.One, handler.StatsPannel!.Transform.LocalScale);
        screen.SetActive(false);
        // The collapse is allowed one frame after the screen is hidden. It has to happen then, so
        // that the next showing starts from nothing.
        host.Step();
        Assert.Equal(Vector3.Zero, handler.StatsPannel.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, handler.Score!.Transform.LocalScale);
        UiManager.Instance.OnLevelFailed.Invoke();
        // A second entry line shows that the whole staging ran again, not just that the screen
        // became visible.
        Assert.Equal(2, host.CountLog(levelFailedHandler.EntryText));
        host.StepSeconds(1f);
        Assert.Equal(Vector3.One, handler.StatsPannel.Transform.LocalScale);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("failed")]
    [InlineData("complete")]
    public void A_fully_shown_screen_fits_the_window_with_a_card_and_labels_that_fit_their_buttons(string which)
    {
        using var host = Level(3);
        var ui = UiManager.Instance!;
        var screen = which switch { "pause" => ui.PauseScreen!, "failed" => ui.LevelFailedScreen!, _ => ui.LevelCompleteScreen! };
        switch (which)
        {
            case "pause": ui.OnPauseButtonPressed(); break;
            case "failed": ui.OnLevelFailed.Invoke(); break;
            default: ui.OnLevelCompleted.Invoke(); break;
        }
        host.Input.HoldMouse(MouseButton.Left); // skip the count-ups
        host.StepSeconds(2f);
        host.Input.ReleaseMouse(MouseButton.Left);
        // After the count-ups are cut short, the buttons still need time to pop in and fill; the
        // layout is only measured at rest.
        host.StepSeconds(1f);

        var card = screen.Transform.Find(screen.Name + " Card")!.Owner.GetComponent<UiImage>()!;
        Assert.True(host.Ui.TryGetScreenRect(card, out var cardRect));
        // Sibling index 0: the card is the first child of the screen.
        Assert.Equal(1, card.Transform.GetSiblingIndex() + 1); // right after the shade, under everything else

        var widgets = new List<Widget>();
        screen.GetComponentsInChildren(widgets);
        Assert.NotEmpty(widgets);
        foreach (var w in widgets)
        {
            // The list can hold inactive widgets, such as a next button that is not offered; only
            // what is shown has to fit.
            if (!w.Owner.ActiveInHierarchy) continue;
            Assert.True(host.Ui.TryGetScreenRect(w, out var r));
            Assert.InRange(r.X, 0f, 1280f);
            Assert.InRange(r.Y, 0f, 720f);
            // The window is 1280 by 720. The extra hundredth on the right and bottom edges absorbs
            // rounding when position and size are added.
            Assert.InRange(r.X + r.Width, 0f, 1280.01f);
            Assert.InRange(r.Y + r.Height, 0f, 720.01f);
        }

        var buttons = new List<UiButton>();
        screen.GetComponentsInChildren(buttons);
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            if (!button.Owner.ActiveInHierarchy) continue;
            Assert.True(host.Ui.TryGetScreenRect(button, out var r));
            // Tests the top left corner and a point one pixel inside the bottom right one: a
            // button at X 100 and 200 wide is checked at 100 and 299.
            Assert.True(cardRect.Contains(new Vector2(r.X, r.Y)) && cardRect.Contains(new Vector2(r.X + r.Width - 1, r.Y + r.Height - 1)), $"{button.Name} sits on the card");
            var label = button.Owner.GetComponentInChildren<UiText>()!;
            Assert.InRange(label.FontSize, 22f, 40f);
            Assert.True(host.Ui.TextMeasurer.MeasureWidth(label.Text, label.FontSize) < r.Width, $"{label.Text} fits its button");
            Assert.Equal(1f, button.Transform.LocalScale.X);
            // A face with zero alpha would pass the size and place checks and still be invisible.
            Assert.NotEqual(0, button.TargetGraphic!.Color.A);
        }

        // Drawn: the shade, the card and the buttons all make it into the draw list.
        var list = host.Ui.BuildDrawList();
        // Asks for more than two entries per button: with four buttons, at least nine.
        Assert.True(list.Count > buttons.Count * 2);
    }
}

/*
 * Drives the menu's back key, the in-level back-key pause and the tutorial panel with simulated
 * Escape presses and button clicks, then checks which objects are active. Menu() hands over a host
 * that has already run one frame; each test aliases it with a using declaration so that it is
 * disposed at the end. Both back keys are two-step toggles, where one press only arms the toggle
 * and the next acts, so the number and order of presses is the real input of a test. PressBack
 * steps two frames after the key, which lets the components react before anything is asserted.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Xunit;
using static Dusklight.Tests.FrontEnd.FrontEndTestKit;

namespace Dusklight.Tests.FrontEnd;

public class ExitPanelTests
{
    [Fact]
    public void The_first_back_press_changes_nothing_and_the_second_shows_the_dialog()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        // Both panels are switched on by hand so that the second press has something to hide. The
        // first press must leave them as they are.
        menu.SettingPanel!.SetActive(true);
        menu.InfoPannel!.SetActive(true);
        host.PressBack();
        AssertShown(false, menu.ExitDialog, "exit dialog");
        AssertShown(true, menu.Logo, "logo");
        AssertShown(true, menu.SettingPanel, "settings panel after the first press");

        host.PressBack();
        AssertShown(true, menu.ExitDialog, "exit dialog");
        AssertShown(false, menu.Logo, "logo");
        AssertShown(false, menu.InfoPannel, "info panel");
        AssertShown(false, menu.SettingPanel, "settings panel");

        // With the dialog up, a further press acts as a "no": the dialog goes, the logo returns
        // and no quit is requested.
        host.PressBack();
        AssertShown(false, menu.ExitDialog, "exit dialog");
        AssertShown(true, menu.Logo, "logo");
        Assert.False(host.Engine.QuitRequested);
    }

    [Fact]
    public void A_dialog_opened_by_the_exit_button_closes_on_the_first_back_press()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        host.Click("Exit Button");
        host.PressBack();
        AssertShown(false, menu.ExitDialog, "exit dialog");
        AssertShown(true, menu.Logo, "logo");
    }

    [Fact]
    public void No_leaves_the_toggle_so_the_next_back_press_can_show_the_dialog_at_once()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        var exit = host.Find(MainMenuScene.CanvasName).GetComponent<ExitPanel>()!;
        host.PressBack();
        Assert.True(exit.isExit);
        // No() is called directly after a single press and leaves isExit true. The press that
        // follows therefore counts as the second one and opens the dialog at once.
        exit.No();
        Assert.True(exit.isExit);
        host.PressBack();
        AssertShown(true, menu.ExitDialog, "exit dialog");

        // Here the dialog was opened by a press, and isExit is false once it has been dismissed.
        // Two presses are needed again: the first shows nothing, the second shows the dialog.
        host.Click("Exit No Button");
        AssertShown(false, menu.ExitDialog, "exit dialog");
        Assert.False(exit.isExit);
        host.PressBack();
        AssertShown(false, menu.ExitDialog, "exit dialog");
        host.PressBack();
        AssertShown(true, menu.ExitDialog, "exit dialog");
        exit.Yes();
        Assert.True(host.Engine.QuitRequested);
    }

    [Fact]
    public void Escape_while_typing_a_name_cancels_the_typing_and_leaves_the_dialog_alone()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        var exit = host.Find(MainMenuScene.CanvasName).GetComponent<ExitPanel>()!;
        host.Click("Change Name Button");
        var field = host.Find("Name Field").GetComponent<UiInputField>()!;
        // The field only takes typed characters while it has the focus, so it is clicked first,
        // and a frame is run to let it receive them.
        host.ClickField(field);
        host.Input.Type("Ma");
        host.Step();
        // The focused field uses up this Escape: it loses the focus while isExit stays false. The
        // next press finds no focused field and reaches the exit panel, which arms its toggle.
        host.PressBack();
        Assert.False(field.IsFocused);
        Assert.False(exit.isExit);
        host.PressBack();
        Assert.True(exit.isExit);
    }

    [Fact]
    public void A_cancelled_or_untouched_name_edit_keeps_the_stored_name()
    {
        var store = new MemoryKeyValueStore();
        // Both keys are written before Menu() loads the scene, so the menu starts with a stored
        // name to show and edit.
        store.SetString(SettingsKeys.SetPlayerName, "yes");
        store.SetString(SettingsKeys.PlayerName, "Mara");
        var (host, menu, _) = Menu(store);
        using var _h = host;
        host.Click("Change Name Button");
        var field = host.Find("Name Field").GetComponent<UiInputField>()!;
        Assert.Equal("Mara", field.Text);
        host.ClickField(field);
        host.Input.Type("xyz");
        host.Step();
        // Cancelling puts back the text the field had when it was opened, so "xyz" is gone from
        // the field as well as kept out of the store.
        host.PressBack();
        Assert.Equal("Mara", field.Text);
        // Opened again and left untouched with OK.
        host.Click("Change Name Button");
        host.Click("Name OK Button");
        Assert.Equal("Mara", store.GetString(SettingsKeys.PlayerName));
        Assert.Equal("Mara", menu.NameText!.Text);
    }

    [Fact]
    public void The_toggle_starts_over_on_every_visit()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        host.PressBack();
        // One press has armed the toggle, and the reload replaces the panel that holds it. If the
        // armed state survived, the next press would count as the second and show the dialog.
        host.LoadScene(GameBuildList.MainMenu);
        host.Step();
        host.PressBack();
        // Instance is read again because the menu variable still refers to the handler of the
        // scene that was replaced.
        AssertShown(false, MainMenuHandler.Instance!.ExitDialog, "exit dialog on the first press of a new visit");
    }
}

/// <summary>
/// Uses a bare fixture with the component and at most a menu object, so no level code can touch the
/// time scale these tests measure.
/// </summary>
public class BackPressPauseTests
{
    [Fact]
    public void The_first_press_leaves_the_level_running_the_second_pauses_the_third_resumes()
    {
        using var host = Host();
        SceneObject? menu = null;
        BackPressPause? back = null;
        host.LoadFixture(b =>
        {
            menu = b.Create("Pause Menu");
            menu.SetActive(false);
            back = b.Create("Back Key").AddComponent<BackPressPause>();
            back.pauseMenu = menu;
        });
        host.Step();
        host.PressBack();
        Assert.False(menu!.ActiveSelf);
        Assert.Equal(1f, host.Time.TimeScale);
        // Despite its name, pause is true while the level is still running: it records that the
        // first press has come, not that time has stopped.
        Assert.True(back!.pause);

        host.PressBack();
        Assert.True(menu.ActiveSelf);
        Assert.Equal(0f, host.Time.TimeScale);
        // Ten frames are run at time scale 0. Frames still pass but game time must not move, so
        // the two readings are compared for exact equality.
        double gameTime = host.Time.TimeExact;
        host.Step(10);
        Assert.Equal(gameTime, host.Time.TimeExact);

        host.PressBack();
        Assert.False(menu.ActiveSelf);
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Fact]
    public void Frames_without_a_back_press_leave_time_alone()
    {
        using var host = Host();
        host.LoadFixture(b => b.Create("Back Key").AddComponent<BackPressPause>());
        // Half speed is neither the running value 1 nor the paused value 0, so a write of either
        // by the component on an idle frame would show up.
        host.Engine.Time.TimeScale = 0.5f;
        host.Step(5);
        Assert.Equal(0.5f, host.Time.TimeScale);
    }
}

public class TutorialTests
{
    /// <summary>
    /// Opens the panel by its menu button, as a player would. The caller owns the returned host and
    /// has to dispose it.
    /// </summary>
    private static (Dusklight.Testing.TestHost Host, TutorialPannelHandler Tutorial, MainMenuHandler Menu) Open()
    {
        var (host, menu, _) = Menu();
        host.Click("Tutorial Button");
        return (host, menu.TutorialPannel!.GetComponent<TutorialPannelHandler>()!, menu);
    }

    /// <summary>
    /// Gives the index of the active child, or -1 when none is active. It also enforces that at
    /// most one is: with screen 1 found and screen 3 active too, the assertion inside the loop
    /// compares -1 with 1 and fails.
    /// </summary>
    private static int ShownScreen(TutorialPannelHandler tutorial)
    {
        var t = tutorial.TutorialScreens!.Transform;
        int shown = -1;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!t.GetChild(i).Owner.ActiveSelf) continue;
            Assert.Equal(-1, shown);
            shown = i;
        }
        return shown;
    }

    [Fact]
    public void The_right_button_goes_through_the_five_screens_and_wraps_to_the_first()
    {
        var (host, tutorial, _) = Open();
        using var _h = host;
        Assert.Equal(5, tutorial.TutorialScreens!.Transform.ChildCount);
        // The panel opens on screen 0, so the first click gives 1 and the fifth goes from 4 back
        // to 0.
        int[] expected = [1, 2, 3, 4, 0];
        foreach (int screen in expected)
        {
            host.Click("Tutorial Right Button");
            Assert.Equal(screen, tutorial.TutorialCheck);
            Assert.Equal(screen, ShownScreen(tutorial));
        }
        Assert.Equal(1, host.CountLog(TutorialPannelHandler.StepLog + "4"));
        Assert.Equal(1, host.CountLog(TutorialPannelHandler.WrapLog));
        Assert.Equal(1, host.CountLog("0"));
        Assert.Equal(1, host.CountLog("4"));
    }

    [Fact]
    public void The_left_button_moves_on_too_but_steps_back_from_the_last_screen()
    {
        var (host, tutorial, _) = Open();
        using var _h = host;
        // From screen 0 the left button goes forward to 1; it neither stays nor wraps round to 4.
        host.Click("Tutorial Left Button");
        Assert.Equal(1, ShownScreen(tutorial));
        // TutorialCheck and the active flags of the screens are separate state, so going back to
        // screen 0 by hand means setting all three. A screen left active would trip the check in
        // ShownScreen.
        tutorial.TutorialCheck = 0;
        tutorial.TutorialScreens!.Transform.GetChild(1).Owner.SetActive(false);
        tutorial.TutorialScreens.Transform.GetChild(0).Owner.SetActive(true);
        for (int i = 0; i < 4; i++) host.Click("Tutorial Right Button");
        Assert.Equal(4, ShownScreen(tutorial));
        // Four right clicks lead from 0 to 4, and there the same left button steps back to 3.
        host.Click("Tutorial Left Button");
        Assert.Equal(3, tutorial.TutorialCheck);
        Assert.Equal(3, ShownScreen(tutorial));
    }

    [Fact]
    public void Closing_on_screen_3_shrinks_the_panel_away_and_it_reopens_whole_on_screen_0()
    {
        var (host, tutorial, menu) = Open();
        using var _h = host;
        for (int i = 0; i < 3; i++) host.Click("Tutorial Right Button");
        host.Click("Tutorial Close Button");
        // The index and the visible screen are reset at once, while the panel itself stays active
        // until CloseSeconds have passed and the shrinking is done.
        Assert.Equal(0, tutorial.TutorialCheck);
        Assert.Equal(0, ShownScreen(tutorial));
        Assert.True(Shown(menu.TutorialPannel));
        host.StepSeconds(TutorialPannelHandler.CloseSeconds);
        Assert.False(Shown(menu.TutorialPannel));
        var frame = tutorial.TutorialScreens!.Transform.Parent!;
        Assert.Equal(0f, frame.LocalScale.X, 3);

        host.Click("Tutorial Button");
        Assert.True(Shown(menu.TutorialPannel));
        // The closing left the scale at 0, so opening has to restore it to 1; otherwise the panel
        // would be active but too small to see.
        Assert.Equal(1f, frame.LocalScale.X);
        Assert.Equal(0, ShownScreen(tutorial));
        host.Click("Tutorial Right Button");
        Assert.Equal(1, ShownScreen(tutorial));
    }
}

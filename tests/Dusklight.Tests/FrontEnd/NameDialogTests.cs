/*
 * Checks the keyboard side of the name panel: focus on opening, Enter and Back. Each test opens
 * the panel by its button and finds the field by name, and the first two type without clicking the
 * field, so they depend on the panel giving it focus. Results are read from the field or label,
 * the store and the visible panels.
 */
using Dusklight.Engine;
using Dusklight.Game;
using static Dusklight.Tests.FrontEnd.FrontEndTestKit;

namespace Dusklight.Tests.FrontEnd;

/// <summary>The name panel behaves as a desktop dialog: typed into at once, Enter confirms, Escape cancels.</summary>
public class NameDialogTests
{
    [Fact]
    public void The_box_has_the_keyboard_when_the_panel_opens_and_enter_confirms_and_closes()
    {
        var store = new MemoryKeyValueStore();
        var (host, menu, _) = Menu(store);
        using var _h = host;
        host.Click("Change Name Button");
        var field = host.Find("Name Field").GetComponent<UiInputField>()!;
        Assert.True(field.IsFocused);
        Assert.True(host.Ui.KeyboardCaptured);

        host.Input.Type("Mara");
        host.Step();
        host.Press(Key.Enter);
        host.Step(2);
        Assert.Equal("Mara", store.GetString(SettingsKeys.PlayerName));
        Assert.Equal("Mara", menu.NameText!.Text);
        AssertShown(false, menu.ChangeNamePannel, "name panel");
        AssertShown(true, menu.Logo, "logo");
        // Confirming must close the name panel alone and not bring up another dialog.
        AssertShown(false, menu.ExitDialog, "exit dialog");
    }

    [Fact]
    public void Escape_cancels_keeps_the_old_name_closes_the_panel_and_leaves_the_exit_toggle_alone()
    {
        var store = new MemoryKeyValueStore();
        // The flag must be "yes" for the stored name to show, so both keys are set before the menu
        // starts.
        store.SetString(SettingsKeys.SetPlayerName, "yes");
        store.SetString(SettingsKeys.PlayerName, "Mara");
        var (host, menu, _) = Menu(store);
        using var _h = host;
        var exit = host.Find(MainMenuScene.CanvasName).GetComponent<ExitPanel>()!;
        host.Click("Change Name Button");
        var field = host.Find("Name Field").GetComponent<UiInputField>()!;
        host.Input.Type("xyz");
        host.Step();
        host.PressBack();

        // The typed xyz is dropped from the field too, not just kept out of the store.
        Assert.Equal("Mara", field.Text);
        Assert.Equal("Mara", store.GetString(SettingsKeys.PlayerName));
        Assert.Equal("Mara", menu.NameText!.Text);
        AssertShown(false, menu.ChangeNamePannel, "name panel");
        AssertShown(true, menu.Logo, "logo");
        // The exit panel has a toggle of its own, which must not flip on the press that closes the
        // name panel.
        Assert.False(exit.isExit);
        AssertShown(false, menu.ExitDialog, "exit dialog");
    }

    [Fact]
    public void Reopened_the_panel_has_the_keyboard_again()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        host.Click("Change Name Button");
        host.PressBack();
        AssertShown(false, menu.ChangeNamePannel, "name panel");
        host.Click("Change Name Button");
        Assert.True(host.Find("Name Field").GetComponent<UiInputField>()!.IsFocused);
    }
}

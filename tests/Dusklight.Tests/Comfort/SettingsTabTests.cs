/*
 * Opens the settings screen, once from the main menu and once from a paused level, and clicks a
 * tab with no step of its own in between. ComfortPanel.Page then tells whether the click arrived.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Tests.FrontEnd;

namespace Dusklight.Tests.Comfort;

/// <summary>The options screen's tabs answer from the first frame the screen is up.</summary>
public class SettingsTabTests
{
    [Fact]
    public void In_the_menu_a_tab_clicked_in_the_first_frame_after_the_screen_opens_shows_its_page()
    {
        var (host, menu) = ComfortTestKit.MenuSettings();
        using var _h = host;
        var panel = menu.SettingPanel!.GetComponent<ComfortPanel>()!;
        // The screen opens on page 0, so the 1 below can only come from the click.
        Assert.Equal(0, panel.Page);
        host.QuickClickButton(host.Button("CONTROLS Tab"));
        Assert.Equal(1, panel.Page);
    }

    [Fact]
    public void On_the_pause_screen_a_tab_clicked_in_the_first_frame_shows_its_page()
    {
        var (host, _, _) = ComfortTestKit.Level();
        using var _h = host;
        host.CloseObjective();
        host.Tap(Key.P);
        host.QuickClickButton(host.Button(LevelComfortBuilder.SettingsButtonName));
        var panel = host.Find(LevelComfortBuilder.SettingsPanelName).GetComponent<ComfortPanel>()!;
        host.QuickClickButton(host.Button("VIDEO Tab"));
        // Pages are counted from zero: CONTROLS is 1 and VIDEO is 2.
        Assert.Equal(2, panel.Page);
    }
}

/*
 * Checks the brightness panel that opens over a level: when it appears, that it holds game time,
 * and how it is closed. Levels come from ComfortTestKit.Level, whose interactive flag stands for a
 * person at the window. Closing the panel with its button writes a mark to the store, and later
 * levels with the same store read that mark and open without the panel.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;

namespace Dusklight.Tests.Comfort;

public class CalibrationTests
{
    private static BrightnessCalibration Check(TestHost host) =>
        host.Engine.FindComponent<LevelComfort>()!.Calibration!;

    [Fact]
    public void The_brightness_check_opens_before_the_first_level_only_and_holds_game_time()
    {
        // Both levels below share this store, which stands for one player's saved data across two
        // starts.
        var store = new MemoryKeyValueStore();
        var (host, _, _) = ComfortTestKit.Level(store: store, interactive: true);
        using (host)
        {
            var check = Check(host);
            Assert.True(check.IsShown);
            Assert.Equal(0f, host.Time.TimeScale);
            // Two frames run before the battery is read, so start-up changes are not mistaken for
            // drain in the 128 frames that follow.
            host.Step(2);
            float battery = TimerScript.Instance!.timeLeft;
            host.Step(128);
            Assert.Equal(battery, TimerScript.Instance.timeLeft);

            // The slider moves the brightness and the marks with it.
            var before = check.Marks[1].Color;
            Assert.True(check.Slider!.Adjust(+1));
            host.Step();
            // One step of the slider adds 0.05 to the default brightness of 1.
            Assert.Equal(1.05f, host.Options().Brightness);
            Assert.True(check.Marks[1].Color.R > before.R);

            host.ClickButton(host.Find("Brightness Done Button").GetComponent<UiButton>()!);
            Assert.False(check.IsShown);
            Assert.Equal(1f, host.Time.TimeScale);
            Assert.Equal(1, store.GetInt(ComfortKeys.BrightnessChecked));
        }

        var (again, _, _) = ComfortTestKit.Level(store: store, interactive: true);
        using (again)
        {
            // The first host is gone by now, so the mark and the 1.05 can reach this level only
            // through the store.
            Assert.False(Check(again).IsShown);
            Assert.Equal(1f, again.Time.TimeScale);
            Assert.Equal(1.05f, again.Options().Brightness);
        }
    }

    [Fact]
    public void Escape_on_the_brightness_check_closes_it_and_leaves_the_pause_toggle_alone()
    {
        var (host, ui, _) = ComfortTestKit.Level(interactive: true);
        using var _h = host;
        Assert.True(Check(host).IsShown);
        host.Press(Key.Escape);
        // These frames give the pause toggle the chance to react to the same Escape press. If it
        // did, its flag and the pause screen would both show it.
        host.Step(2);
        Assert.False(Check(host).IsShown);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.False(host.Engine.FindComponent<BackPressPause>()!.pause);
        Assert.False(ui.PauseScreen!.ActiveSelf);
    }

    [Fact]
    public void Without_a_person_at_the_window_there_is_no_check()
    {
        // The start is the same as in the Escape test except for the interactive flag, so that
        // flag alone keeps the panel away.
        var (host, _, _) = ComfortTestKit.Level(interactive: false);
        using var _h = host;
        Assert.False(Check(host).IsShown);
        Assert.Equal(1f, host.Time.TimeScale);
    }
}

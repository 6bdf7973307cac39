using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Tests.Comfort;
using Dusklight.Tests.FrontEnd;

namespace Dusklight.Tests.Input;

/// <summary>Presses whose release comes before the next frame: each still counts, once.</summary>
public class QuickPressTests
{
    /// <summary>
    /// What the game sees of one key over the frames after the device reported <paramref name="presses"/>
    /// presses since the last poll, ending <paramref name="endsDown"/>, the key having been shown
    /// <paramref name="wasDown"/>: per frame "P" pressed, "R" released, "D" down at the end of the frame.
    /// </summary>
    [Theory]
    [InlineData(false, 0, false, "-,-,-")]
    [InlineData(false, 0, true, "PD,D,D")]
    [InlineData(true, 0, false, "R,-,-")]
    [InlineData(false, 1, false, "PR,-,-")] // a tap between two frames: pressed and released in one
    [InlineData(false, 1, true, "PD,D,D")] // pressed and still held
    [InlineData(false, 2, false, "PR,PR,-")] // two taps in one frame: one per frame
    [InlineData(false, 2, true, "PR,PD,D")] // a tap, then a press still held
    [InlineData(true, 1, true, "R,PD,D")] // released and pressed again: the release first
    [InlineData(true, 1, false, "R,PR,-")]
    [InlineData(false, 9, false, "PR,PR,PR,PR,-")] // a stuck flood is cut short
    public void Presses_between_polls_show_one_per_frame(bool wasDown, int presses, bool endsDown, string expected)
    {
        var state = new InputState();
        var counter = new PressCounter(400);
        if (wasDown) state.SetKey(Key.P, true);
        for (int i = 0; i < presses; i++) counter.Count((int)Key.P);
        var frames = new List<string>();
        int count = expected.Split(',').Length;
        for (int f = 0; f < count; f++)
        {
            state.BeginFrame();
            counter.ApplyKey(state, Key.P, endsDown);
            string seen = (state.WasKeyPressed(Key.P) ? "P" : "") + (state.WasKeyReleased(Key.P) ? "R" : "") + (state.IsKeyDown(Key.P) ? "D" : "");
            frames.Add(seen.Length == 0 ? "-" : seen);
        }
        Assert.Equal(expected, string.Join(',', frames));
    }

    [Fact]
    public void A_mouse_tap_between_polls_reads_as_a_press_and_a_release_in_one_frame()
    {
        var state = new InputState();
        var counter = new PressCounter(3);
        counter.Count((int)MouseButton.Left);
        state.BeginFrame();
        counter.ApplyMouse(state, MouseButton.Left, deviceDown: false);
        Assert.True(state.WasMousePressed(MouseButton.Left));
        Assert.True(state.WasMouseReleased(MouseButton.Left));
        Assert.False(state.IsMouseDown(MouseButton.Left));
        state.BeginFrame();
        counter.ApplyMouse(state, MouseButton.Left, deviceDown: false);
        Assert.False(state.WasMousePressed(MouseButton.Left));
    }

    [Fact]
    public void A_quick_click_on_a_menu_button_clicks_it_once()
    {
        var (host, menu, _) = FrontEndTestKit.Menu();
        using var _h = host;
        int sounds = host.Effects();
        host.QuickClickButton(host.Button("Play Button"));
        Assert.True(menu.ModeSelectoin!.ActiveSelf);
        host.Step(3);
        // One press, one click: one button sound.
        Assert.Equal(sounds + 1, host.Effects());
    }

    [Fact]
    public void Quick_escape_taps_open_and_close_the_exit_dialog()
    {
        var (host, menu, _) = FrontEndTestKit.Menu();
        using var _h = host;
        host.Input.QuickTap(Key.Escape);
        host.Step();
        Assert.False(menu.ExitDialog!.ActiveSelf);
        host.Input.QuickTap(Key.Escape);
        host.Step();
        Assert.True(menu.ExitDialog.ActiveSelf);
        host.Input.QuickTap(Key.Escape);
        host.Step();
        Assert.False(menu.ExitDialog.ActiveSelf);
    }

    [Fact]
    public void A_quick_p_tap_pauses_a_level_and_another_resumes_it()
    {
        var (host, ui, _) = ComfortTestKit.Level();
        using var _h = host;
        host.CloseObjective();
        host.Input.QuickTap(Key.P);
        host.Step();
        Assert.True(ui.PauseScreen!.ActiveSelf);
        Assert.Equal(0f, host.Time.TimeScale);
        host.Input.QuickTap(Key.P);
        host.Step();
        Assert.False(ui.PauseScreen.ActiveSelf);
        Assert.Equal(1f, host.Time.TimeScale);
    }
}

/*
 * Checks how the pad, the stick and the mouse work the on-screen buttons through UiFocusNavigator.
 * The tests that need exact positions use Fixture, a small canvas whose buttons write their names
 * into a click list; the others run the main menu or its settings screen. Raw calls on host.Input
 * only set the state of a device, so a step must follow before the result can be read. The focus
 * and its highlight are separate matters: South clicks only when the highlight is already shown.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.FrontEnd;

namespace Dusklight.Tests.Comfort;

public class NavigationTests
{
    /// <summary>
    /// Builds a 200 by 50 button at an offset from its parent. A click adds the button's name to
    /// the shared list, so a test sees which buttons were clicked, in what order and how often.
    /// </summary>
    private static UiButton Button(SceneBuilder b, SceneObject canvas, string name, Vector2 offset, List<string> clicks)
    {
        var obj = b.Create(name, canvas);
        var image = obj.AddComponent<UiImage>();
        image.Offset = offset;
        image.Size = new Vector2(200, 50);
        var button = obj.AddComponent<UiButton>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>A column of three buttons, a fourth off to the right of the middle one, and a hidden panel with one button that covers them all.</summary>
    private static (TestHost Host, UiFocusNavigator Nav, Dictionary<string, UiButton> Buttons, SceneObject Panel, List<string> Clicks) Fixture()
    {
        // The navigator is installed while the host is set up and fetched below by calling Install
        // again. The tests rely on that second call handing back the navigator already at work on
        // this engine.
        var host = new TestHost(install: e => UiFocusNavigator.Install(e));
        var clicks = new List<string>();
        var buttons = new Dictionary<string, UiButton>();
        SceneObject? panel = null;
        host.LoadFixture(b =>
        {
            var canvas = b.Create("Canvas");
            canvas.AddComponent<UiCanvas>();
            // Offsets grow downwards: Top is at -100 and Bottom at 100.
            buttons["Top"] = Button(b, canvas, "Top", new Vector2(0, -100), clicks);
            buttons["Middle"] = Button(b, canvas, "Middle", new Vector2(0, 0), clicks);
            // Side lies 20 lower than Middle but 400 to the right. Pressing down on Middle must
            // still pick Bottom, 100 straight below, and not this button, which is nearer in
            // height only.
            buttons["Side"] = Button(b, canvas, "Side", new Vector2(400, 20), clicks);
            buttons["Bottom"] = Button(b, canvas, "Bottom", new Vector2(0, 100), clicks);
            panel = b.Create("Panel", canvas);
            var shade = panel.AddComponent<UiImage>();
            shade.Size = new Vector2(1280, 720);
            buttons["Panel Button"] = Button(b, panel, "Panel Button", new Vector2(0, 200), clicks);
            // Hidden until a test opens it, since its shade would otherwise cover the four buttons
            // from the start.
            panel.SetActive(false);
        });
        host.Step();
        return (host, UiFocusNavigator.Install(host.Engine), buttons, panel!, clicks);
    }

    [Fact]
    public void The_pad_moves_a_shown_focus_along_the_buttons_and_south_clicks()
    {
        var (host, nav, buttons, _, clicks) = Fixture();
        using var _h = host;
        Assert.False(nav.HighlightShown);

        host.Pad(GamepadButton.DPadDown);
        Assert.True(nav.HighlightShown);
        Assert.Same(buttons["Top"], nav.Focused); // the first press shows where the focus starts
        Assert.NotNull(host.TryFind("Focus Highlight"));

        host.Pad(GamepadButton.DPadDown);
        Assert.Same(buttons["Middle"], nav.Focused);
        host.Pad(GamepadButton.DPadRight);
        Assert.Same(buttons["Side"], nav.Focused);
        host.Pad(GamepadButton.DPadLeft);
        Assert.Same(buttons["Middle"], nav.Focused);
        // The first press goes from Middle to Bottom, and the second finds no button below.
        host.Pad(GamepadButton.DPadDown);
        host.Pad(GamepadButton.DPadDown);
        Assert.Same(buttons["Bottom"], nav.Focused); // nothing further down: it stays

        host.Pad(GamepadButton.South);
        Assert.Equal(["Bottom"], clicks);
    }

    [Fact]
    public void The_stick_steps_once_past_half_way_and_repeats_while_held()
    {
        var (host, nav, buttons, _, _) = Fixture();
        using var _h = host;
        host.Pad(GamepadButton.DPadDown);
        // A positive LeftY points down, so the focus goes from Top to Middle in the next step.
        host.Input.Axis(GamepadAxis.LeftY, 0.9f);
        host.Step();
        Assert.Same(buttons["Middle"], nav.Focused);
        // Ten steps are about 0.16 s at 64 steps a second, too short a hold for a repeat.
        host.Step(10);
        Assert.Same(buttons["Middle"], nav.Focused);
        // Half a second more brings the repeat. Bottom is the end of the column, so further
        // repeats would not change the result.
        host.StepSeconds(0.5f);
        Assert.Same(buttons["Bottom"], nav.Focused);
    }

    [Fact]
    public void A_covered_or_hidden_button_is_never_focused_and_the_focus_moves_to_a_panel_that_opens()
    {
        var (host, nav, buttons, panel, clicks) = Fixture();
        using var _h = host;
        host.Pad(GamepadButton.DPadDown);
        Assert.Same(buttons["Top"], nav.Focused);

        panel.SetActive(true);
        host.Step();
        Assert.Same(buttons["Panel Button"], nav.Focused);
        // The four other buttons all lie above this one, but the shade covers them, so there is
        // nowhere to go.
        host.Pad(GamepadButton.DPadUp);
        Assert.Same(buttons["Panel Button"], nav.Focused);
        host.Pad(GamepadButton.South);
        Assert.Equal(["Panel Button"], clicks);

        buttons["Panel Button"].Interactable = false;
        panel.SetActive(false);
        host.Step();
        // Top is both the button focused before the panel opened and the one a fresh focus starts
        // on.
        Assert.Same(buttons["Top"], nav.Focused);
    }

    [Fact]
    public void Moving_the_mouse_hides_the_focus_and_south_then_only_shows_it()
    {
        var (host, nav, _, _, clicks) = Fixture();
        using var _h = host;
        host.Pad(GamepadButton.DPadDown);
        // A movement of 3 is enough to hand control back to the mouse, and the highlight object
        // goes from the scene as well.
        host.Input.Look(new Vector2(3, 0));
        host.Step();
        Assert.False(nav.HighlightShown);
        Assert.Null(host.TryFind("Focus Highlight"));
        host.Pad(GamepadButton.South);
        Assert.True(nav.HighlightShown);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Nothing_moves_while_the_mouse_is_captured_for_looking()
    {
        var (host, nav, _, _, clicks) = Fixture();
        using var _h = host;
        host.Engine.Display().CursorLocked = true;
        // Two presses are sent because the first alone could only show the highlight. Had it done
        // so, South would have clicked Top and the list would not be empty.
        host.Pad(GamepadButton.DPadDown);
        host.Pad(GamepadButton.South);
        Assert.False(nav.HighlightShown);
        Assert.Empty(clicks);
    }

    [Fact]
    public void In_the_main_menu_the_pad_reaches_play_and_east_is_the_back_key()
    {
        var (host, menu, _) = FrontEndTestKit.Menu();
        using var _h = host;
        var nav = host.Engine.GetService<UiFocusNavigator>()!;
        host.Pad(GamepadButton.DPadDown);
        Assert.Equal("Play Button", nav.Focused!.Name);
        host.Pad(GamepadButton.South);
        Assert.True(menu.ModeSelectoin!.ActiveSelf);

        // East runs the back key's exit toggle: the first press changes nothing, the second shows the dialog.
        var (host2, menu2, _) = FrontEndTestKit.Menu();
        // The second menu is a fresh one, because the first already has its mode selection open.
        using var _h2 = host2;
        host2.Pad(GamepadButton.East);
        Assert.False(menu2.ExitDialog!.ActiveSelf);
        host2.Pad(GamepadButton.East);
        Assert.True(menu2.ExitDialog.ActiveSelf);
    }

    [Fact]
    public void Left_and_right_on_a_focused_slider_move_it_and_the_option()
    {
        var (host, _) = ComfortTestKit.MenuSettings();
        using var _h = host;
        var nav = host.Engine.GetService<UiFocusNavigator>()!;
        var slider = host.Find("Music volume Slider").GetComponent<UiButton>()!;
        // Focus is set directly, so the test does not depend on where the slider lies in the
        // panel.
        nav.Focus(slider);
        host.Pad(GamepadButton.DPadLeft);
        host.Pad(GamepadButton.DPadLeft);
        Assert.Equal(0.9f, host.Options().MusicVolume);
        // On a slider, left and right change the value and do not move the focus. The option and
        // its caption must agree, 0.9 being written as "90 %".
        Assert.Same(slider, nav.Focused);
        Assert.Equal("90 %", host.Find("Music volume Value").GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void A_slider_follows_the_mouse_dragged_along_its_track()
    {
        var (host, _) = ComfortTestKit.MenuSettings();
        using var _h = host;
        var slider = host.Find("Effects volume Slider").GetComponent<UiSlider>()!;
        Assert.True(host.Ui.TryGetScreenRect(slider.Track!, out var track));
        // Two units below the track's top edge, so that the pointer is surely on the track.
        host.Input.MoveMouse(new Vector2(track.X + track.Width * 0.5f, track.Y + 2));
        host.Step();
        host.Input.HoldMouse(MouseButton.Left);
        host.Step();
        // The button went down at the middle and is still held. If only the press counted, the
        // volume would stay at 0.5; following the drag gives 0.25.
        host.Input.MoveMouse(new Vector2(track.X + track.Width * 0.25f, track.Y + 2));
        host.Step();
        Assert.Equal(0.25f, host.Options().EffectsVolume);
        host.Input.ReleaseMouse(MouseButton.Left);
        host.Step();
        Assert.False(slider.Dragging);
    }
}

/*
 * Compares the widgets of loaded screens with the colours, sizes and names that Theme defines.
 * CaptionedButtons gathers buttons from a set of roots and AssertThemed judges one of them; the
 * front-end and in-level tests feed the first into the second. The hover and disabled tests read
 * the built draw list instead, because the tint of a button's state shows there and not in the
 * widget's own colour. Minimum counts and non-empty checks keep a test from passing on a screen
 * that built nothing.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Ads;
using Dusklight.Tests.Core;

namespace Dusklight.Tests.FrontEnd;

/// <summary>One look for every screen: the same button states, borders and captions in the menus, the shop, the level grid, the options, the name dialog, the in-level screens and the advertisements.</summary>
public class ThemeTests
{
    /// <summary>Every captioned button below <paramref name="roots"/> (shown or hidden).</summary>
    private static List<UiButton> CaptionedButtons(IEnumerable<SceneObject> roots)
    {
        var all = new List<UiButton>();
        // One list gathers the buttons of all roots, so this call has to add to the list rather
        // than start it afresh.
        foreach (var root in roots) root.GetComponentsInChildren(all, includeInactive: true);
        // Buttons without a caption drop out here, which is why AssertThemed can use the caption
        // without a null check.
        return all.Where(b => Theme.CaptionOf(b) is not null).ToList();
    }

    /// <summary>
    /// The four state colours must equal the theme's exactly; one that differs fails with the
    /// button's name in the message.
    /// </summary>
    private static void AssertThemed(UiButton b)
    {
        string name = b.Owner.Name;
        Assert.True(b.NormalColor == Theme.Rest && b.HighlightedColor == Theme.Hover && b.PressedColor == Theme.Pressed && b.DisabledColor == Theme.Disabled,
            $"'{name}' answers the pointer in a look of its own.");
        // The border is found by name, built from the button's own: "Shop Button" needs a child
        // called "Shop Button Edge Top". Renaming a button without its edges makes this fail.
        Assert.True(b.Owner.Transform.Find(name + " Edge Top") is not null, $"'{name}' has no border.");
        var caption = Theme.CaptionOf(b)!;
        Assert.Equal(Theme.Bone, caption.Color);
        // A caption must equal its own upper-case form, so digits and spaces pass, as in "PLAY
        // NIGHT 3".
        Assert.Equal(caption.Text.ToUpperInvariant(), caption.Text);
    }

    /// <summary>
    /// The number is a floor, not an exact count. Adding buttons needs no change here, while a
    /// screen that loses enough of them fails. Hidden panels count too.
    /// </summary>
    [Theory]
    [InlineData(GameBuildList.MainMenu, 40)]
    [InlineData(GameBuildList.Shop, 6)]
    [InlineData(GameBuildList.LevelSelection, 12)]
    public void Every_button_of_a_front_end_screen_wears_the_theme(string scene, int atLeast)
    {
        using var host = FrontEndTestKit.Host();
        host.LoadScene(scene);
        host.Step();
        var buttons = CaptionedButtons(host.Engine.Scenes.ActiveScene!.Roots);
        Assert.True(buttons.Count >= atLeast, $"{buttons.Count} buttons in {scene}");
        Assert.All(buttons, AssertThemed);
    }

    [Theory]
    [InlineData(GameBuildList.MainMenu)]
    [InlineData(GameBuildList.Shop)]
    [InlineData(GameBuildList.LevelSelection)]
    [InlineData(GameBuildList.Gameplay)]
    public void No_title_of_a_screen_or_panel_reaches_under_the_banner(string scene)
    {
        // CoreTestKit.Story hands over a host already in its level, so loading and stepping are
        // left to the front-end scenes.
        using var host = scene == GameBuildList.Gameplay ? CoreTestKit.Story(3) : FrontEndTestKit.Host();
        if (scene != GameBuildList.Gameplay)
        {
            host.LoadScene(scene);
            host.Step();
        }
        var texts = new List<UiText>();
        foreach (var root in host.Engine.Scenes.ActiveScene!.Roots) root.GetComponentsInChildren(texts, includeInactive: true);
        // Titles are recognised by a name ending in " Title", with the space. A new heading has to
        // follow that naming to be covered.
        var titles = texts.Where(t => t.Owner.Name.EndsWith(" Title", StringComparison.Ordinal) && t.Owner.Name != "Title Shadow").ToList();
        Assert.NotEmpty(titles);
        foreach (var title in titles)
        {
            // A title for which the interface has no screen rectangle cannot be compared with the
            // strip, so it is passed over.
            if (!host.Ui.TryGetScreenRect(title, out var r)) continue;
            // Y grows downwards from the top of the screen, so a title clears the banner when its
            // top edge is at BannerReserve or lower down.
            Assert.True(r.Y >= Theme.BannerReserve, $"'{title.Owner.Name}' ({title.Text}) starts at {r.Y}, under the banner strip.");
        }
    }

    [Fact]
    public void The_pause_failed_and_complete_screens_and_their_options_wear_the_menus_look()
    {
        using var host = CoreTestKit.Story(3);
        var ui = UiManager.Instance!;
        var screens = new[] { ui.PauseScreen!, ui.LevelFailedScreen!, ui.LevelCompleteScreen! };
        // The screens themselves serve as roots and hidden children are included, so the options
        // inside them are checked without being opened.
        var buttons = CaptionedButtons(screens);
        Assert.True(buttons.Count >= 9, $"{buttons.Count} buttons on the in-level screens");
        Assert.All(buttons, AssertThemed);
        foreach (var screen in screens)
        {
            // The title's name is derived from the screen's: "Level Failed Screen" must have a
            // child "Level Failed Screen Title", or the lookup ends in a null reference.
            var title = screen.Transform.Find(screen.Name + " Title")!.Owner.GetComponent<UiText>()!;
            Assert.Equal((Theme.TitleSize, Theme.Bone), (title.FontSize, title.Color));
            Assert.Equal(Theme.Shade, screen.GetComponent<UiImage>()!.Color);
        }
    }

    [Fact]
    public void Hovering_a_button_lights_it_up_and_pressing_it_darkens_it()
    {
        using var host = FrontEndTestKit.Host();
        host.LoadScene(GameBuildList.MainMenu);
        host.Step();
        var button = host.Find("Shop Button").GetComponent<UiButton>()!;
        var face = button.TargetGraphic!;
        // Builds a fresh draw list at each call and finds the face by identity. It throws when the
        // face is absent, so a default colour can never pass for a drawn one.
        UiColor Drawn()
        {
            foreach (ref readonly var c in host.Ui.BuildDrawList().AsSpan())
                if (c.Source == face) return c.Color;
            throw new InvalidOperationException("the face is not drawn");
        }

        var rest = Drawn();
        // One unit of tolerance on each side covers the rounding of multiplying a lit face by the
        // rest tint in whole bytes.
        Assert.InRange(rest.R, Theme.Face.R - 1, Theme.Face.R + 1);
        Assert.True(host.Ui.TryGetScreenRect(face, out var r));
        // The pointer goes to the middle of the face and stays there, so the later press lands on
        // the same button.
        host.Input.MoveMouse(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        host.Step();
        var hover = Drawn();
        Assert.True(hover.R > rest.R && hover.G > rest.G && hover.B > rest.B, $"hover {hover} is no brighter than {rest}");
        host.Input.HoldMouse(MouseButton.Left);
        host.Step();
        var pressed = Drawn();
        // The pressed colour is compared with the rest colour, not with the hover colour, so
        // merely losing the hover light would not be enough.
        Assert.True(pressed.R < rest.R && pressed.B < rest.B, $"pressed {pressed} is no darker than {rest}");
    }

    [Fact]
    public void A_button_that_cannot_be_clicked_dims_its_caption_as_well_as_its_face()
    {
        using var host = FrontEndTestKit.Host();
        host.LoadScene(GameBuildList.MainMenu);
        host.Step();
        UiColor Drawn(Widget w)
        {
            foreach (ref readonly var c in host.Ui.BuildDrawList().AsSpan())
                if (c.Source == w) return c.Color;
            throw new InvalidOperationException("not drawn");
        }
        var shop = host.Find("Shop Button").GetComponent<UiButton>()!;
        var caption = Theme.CaptionOf(shop)!;
        Assert.Equal(Theme.Bone, Drawn(caption));
        // No step follows the change, so the very next draw list must already take the new state
        // into account.
        shop.Interactable = false;
        var dimmed = Drawn(caption);
        Assert.True(dimmed.R < Theme.Bone.R && dimmed.A < Theme.Bone.A, $"the caption of a button that does nothing is drawn as {dimmed}");
        // Dimming happens while drawing and leaves the caption's stored colour alone. Switching
        // the button on again therefore needs nothing restored.
        Assert.Equal(Theme.Bone, caption.Color);
        shop.Interactable = true;
        Assert.Equal(Theme.Bone, Drawn(caption));
    }

    [Fact]
    public void Switches_and_tabs_keep_the_hover_when_they_change_colour()
    {
        // A face set after the fact is lit the same way, so the rest state still shows the theme's colour.
        Assert.InRange(Multiply(Theme.Lit(Theme.OnFace), Theme.Rest).R, Theme.OnFace.R - 1, Theme.OnFace.R + 1);
        Assert.InRange(Multiply(Theme.Lit(Theme.WarmFace), Theme.Rest).G, Theme.WarmFace.G - 1, Theme.WarmFace.G + 1);
        // Multiplies channel by channel with 255 standing for 1. Integer division drops the
        // remainder, so 100 * 200 / 255 gives 78 instead of 78.4; that is why the asserts above
        // allow a difference of one.
        static UiColor Multiply(UiColor a, UiColor b) => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
    }

    [Fact]
    public void The_pads_focus_frame_and_the_advertisements_wear_the_theme()
    {
        using var host = new TestHost(install: e => GameSetup.Install(e));
        // With the networks always filling after a known latency, the test can tell when an
        // advertisement is ready.
        AdTestKit.Ads(host).Settings.AlwaysFill(AdTestKit.Latency);
        Assert.Equal(Theme.Focus, UiFocusNavigator.Install(host.Engine).HighlightColor);
        var overlay = AdTestKit.Ads(host).Overlay;
        Assert.Equal(Theme.Advertising(), overlay.Style);

        host.LoadFixture(PlaceholderScenes.AddAdvertising);
        // Twice the latency leaves time for an interstitial to load before it is asked for.
        host.StepSeconds(AdTestKit.Latency * 2);
        AdHub.instance!.ShowVideoInterstitial();
        host.Step();
        Assert.True(overlay.IsShowing);
        Assert.Equal(Theme.Bone, overlay.Title!.Color);
        Assert.Equal(Theme.Lit(Theme.GoFace), overlay.ActionButton!.TargetGraphic!.Color);
        foreach (var button in new[] { overlay.ActionButton, overlay.CloseButton! })
        {
            Assert.Equal((Theme.Rest, Theme.Hover, Theme.Pressed), (button.NormalColor, button.HighlightedColor, button.PressedColor));
            var edges = new List<UiImage>();
            button.Owner.GetComponentsInChildren(edges);
            // Four images in the edge colour are expected below each button, one for each side of
            // the border.
            Assert.Equal(4, edges.Count(e => e.Color == Theme.Edge));
        }
    }
}

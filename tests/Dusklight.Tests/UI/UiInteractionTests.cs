/*
 * Drives the UI through a headless host and checks what a player would notice: which widget takes
 * a click, what typing does and what ends up in the draw list. A test builds its widgets in
 * LoadFixture, feeds in mouse or keyboard input, advances frames with Step, then reads listener
 * results, widget state or the commands from BuildDrawList. The Step calls between inputs are part
 * of the scenario, since they decide what falls into the same frame. Two tests need no host and
 * work on a bare UiImage or UiDrawCommand.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;
using static Dusklight.Tests.UI.UiFixture;

namespace Dusklight.Tests.UI;

public class UiInteractionTests
{
    /// <summary>
    /// Returns the first command whose Source is the widget and throws when there is none, so a
    /// widget that should be visible fails here and not on a later value. A widget that emits
    /// several commands, such as a label wrapped over lines, yields only its first.
    /// </summary>
    private static UiDrawCommand DrawOf(TestHost host, Widget w)
    {
        foreach (ref readonly var c in host.Ui.BuildDrawList().AsSpan())
            if (c.Source == w) return c;
        throw new InvalidOperationException("not drawn");
    }

    [Fact]
    public void A_click_is_a_press_and_release_over_the_button_and_listeners_run_in_order()
    {
        using var host = new TestHost();
        UiButton? button = null;
        host.LoadFixture(b => button = Button(b, Canvas(b), "Play", new Vector2(100, 100), new Vector2(200, 80)));
        var order = new List<int>();
        button!.OnClick.AddListener(() => order.Add(1));
        button.OnClick.AddListener(() => order.Add(2));
        host.ClickButton(button);
        Assert.Equal([1, 2], order);

        // Pressed on the button, released elsewhere: no click.
        host.Input.MoveMouse(new Vector2(150, 120));
        host.Input.HoldMouse(MouseButton.Left);
        // This frame has to see the button held at (150, 120), inside the rectangle from (100,
        // 100) to (300, 180). Without it the press and the release would share one frame at (900,
        // 600), and no press would have begun on the button.
        host.Step();
        host.Input.MoveMouse(new Vector2(900, 600));
        host.Input.ReleaseMouse(MouseButton.Left);
        host.Step();
        Assert.Equal([1, 2], order);
    }

    [Theory]
    [InlineData("interactable")]
    [InlineData("hidden-parent")]
    [InlineData("zero-scale")]
    [InlineData("disabled")]
    public void A_button_that_is_off_hidden_or_scaled_to_nothing_is_not_clicked(string why)
    {
        using var host = new TestHost();
        UiButton? button = null;
        host.LoadFixture(b =>
        {
            var panel = Widget<UiImage>(b, Canvas(b), "Panel", Vector2.Zero, new Vector2(1280, 720));
            panel.BlocksInput = false;
            button = Button(b, panel.Owner, "Btn", new Vector2(100, 100), new Vector2(200, 80));
        });
        var count = Count(button!);
        switch (why)
        {
            case "interactable": button!.Interactable = false; break;
            case "hidden-parent": button!.Transform.Parent!.Owner.SetActive(false); break;
            case "zero-scale": button!.Transform.LocalScale = Vector3.Zero; break;
            case "disabled": button!.Enabled = false; break;
        }
        host.ClickButton(button!);
        Assert.Equal(0, count.Clicks);
        // Growing back makes it clickable again (the pop-in animation case).
        button!.Interactable = true;
        button.Enabled = true;
        button.Transform.LocalScale = Vector3.One;
        button.Transform.Parent!.Owner.SetActive(true);
        host.ClickButton(button);
        Assert.Equal(1, count.Clicks);
    }

    [Fact]
    public void The_topmost_widget_takes_the_click_and_one_that_blocks_input_covers_buttons_behind()
    {
        using var host = new TestHost();
        UiButton? under = null, overlayButton = null;
        UiImage? cover = null;
        host.LoadFixture(b =>
        {
            // High has the larger sort order and so lies above Low. Within High, Over is created
            // after Cover and lies on top of it.
            var low = Canvas(b, "Low", 0);
            var high = Canvas(b, "High", 1);
            under = Button(b, low, "Under", new Vector2(100, 100), new Vector2(200, 80));
            cover = Widget<UiImage>(b, high, "Cover", new Vector2(0, 0), new Vector2(1280, 720));
            // Over spans x 150 to 200 and y 110 to 130, entirely within Under. The point (110,
            // 110) therefore meets only Under and Cover, while (160, 115) meets all three.
            overlayButton = Button(b, high, "Over", new Vector2(150, 110), new Vector2(50, 20));
        });
        var underCount = Count(under!);
        var overCount = Count(overlayButton!);
        host.Click(new Vector2(110, 110)); // on Under, but Cover lies above it
        host.Step(2);
        Assert.Equal(0, underCount.Clicks);
        Assert.True(host.Ui.PointerOverUi);
        host.Click(new Vector2(160, 115)); // Over lies on top of everything there
        host.Step(2);
        Assert.Equal(1, overCount.Clicks);

        cover!.BlocksInput = false; // a see-through overlay lets clicks through
        host.ClickButton(under!);
        // Under's count was 0 after the first click, so 1 here also shows that the click taken by
        // Over was not passed on to the button beneath it.
        Assert.Equal(1, underCount.Clicks);
    }

    [Fact]
    public void Clicks_on_a_label_inside_a_button_reach_the_button_and_pointer_over_ui_is_known()
    {
        using var host = new TestHost();
        UiButton? button = null;
        host.LoadFixture(b =>
        {
            button = Button(b, Canvas(b), "Btn", new Vector2(100, 100), new Vector2(200, 80));
            // The label covers the button completely, so the click at (150, 120) lands on text and
            // has to be handed up to the button.
            Widget<UiText>(b, button.Owner, "Label", Vector2.Zero, new Vector2(200, 80)).Text = "Play";
        });
        var count = Count(button!);
        host.Input.MoveMouse(new Vector2(900, 600));
        host.Step();
        Assert.False(host.Ui.PointerOverUi);
        host.Click(new Vector2(150, 120));
        host.Step(2);
        Assert.Equal(1, count.Clicks);
        Assert.True(host.Ui.PointerOverUi);
    }

    [Fact]
    public void A_scaled_window_maps_the_mouse_to_the_canvas()
    {
        using var host = new TestHost();
        UiButton? button = null;
        host.LoadFixture(b => button = Button(b, Canvas(b), "Btn", new Vector2(100, 100), new Vector2(200, 80)));
        // A 640 by 360 window is half the 1280 by 720 reference size, so the scale is 0.5 and
        // window pixel 60 becomes canvas 60 / 0.5 = 120. Taken unscaled, (60, 60) would miss the
        // button, whose corner is at (100, 100).
        host.Ui.SetScreenSize(640, 360);
        var count = Count(button!);
        host.Input.Click(new Vector2(60, 60)); // window pixels: canvas (120, 120)
        host.Step(2);
        Assert.Equal(1, count.Clicks);
        host.ClickButton(button!);
        Assert.Equal(2, count.Clicks);
    }

    [Fact]
    public void Hover_and_press_tint_the_target_graphic_and_a_disabled_button_shows_greyed()
    {
        using var host = new TestHost();
        UiButton? button = null;
        host.LoadFixture(b => button = Button(b, Canvas(b), "Btn", new Vector2(100, 100), new Vector2(200, 80)));
        var image = button!.TargetGraphic!;
        image.Color = new UiColor(200, 100, 50);
        host.Step();
        Assert.Equal(new UiColor(200, 100, 50), DrawOf(host, image).Color);
        host.Input.MoveMouse(new Vector2(150, 120));
        host.Step();
        // Hover multiplies the channels by 0.96: 200, 100, 50 become 192, 96, 48. Holding the
        // mouse button uses 0.78 instead, giving 156, 78, 39; it does not come on top of the hover
        // tint, which would make red about 150.
        Assert.Equal(new UiColor(192, 96, 48), DrawOf(host, image).Color);
        host.Input.HoldMouse(MouseButton.Left);
        host.Step();
        Assert.Equal(new UiColor(156, 78, 39), DrawOf(host, image).Color);
        host.Input.ReleaseMouse(MouseButton.Left);
        // Set before the frame that sees the release, so the button goes straight from pressed to
        // disabled. Red, green and blue are the same in both states; only the alpha of 128 tells
        // them apart.
        button.Interactable = false;
        host.Step();
        Assert.Equal(new UiColor(156, 78, 39, 128), DrawOf(host, image).Color);
        Assert.Equal(new UiColor(200, 100, 50), image.Color); // the image's own colour is untouched
    }

    /// <summary>
    /// The bar is 200 by 100 at (100, 100), at scale 1. Filled from the right at 0.25 it keeps the
    /// last 50 pixels: x = 100 + 200 * 0.75 = 250, and u runs from 0.75 to 1, so the sprite is
    /// cropped and not squeezed. Auto means left for horizontal and bottom for vertical, where half
    /// a fill starts at y = 150 and v = 0.5. Radial leaves the rectangle whole, as its cut is the
    /// fan that UiDrawList.RadialFan builds from the command.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Auto, 0.25f, 100f, 100f, 50f, 100f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 250f, 100f, 50f, 100f, 0.75f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Auto, 0.5f, 100f, 150f, 200f, 50f, 0f, 0.5f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.5f, 100f, 100f, 200f, 50f, 0f, 0f, 1f, 0.5f)]
    [InlineData(FillMethod.Radial, FillOrigin.Auto, 0.3f, 100f, 100f, 200f, 100f, 0f, 0f, 1f, 1f)]
    public void Fills_crop_the_drawn_part_and_its_sprite_area(FillMethod method, FillOrigin origin, float amount,
        float x, float y, float w, float h, float u0, float v0, float u1, float v1)
    {
        using var host = new TestHost();
        UiImage? img = null;
        host.LoadFixture(b => img = Widget<UiImage>(b, Canvas(b), "Bar", new Vector2(100, 100), new Vector2(200, 100)));
        img!.Sprite = new Sprite("bar");
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var c = DrawOf(host, img);
        Assert.Equal(UiDrawKind.Image, c.Kind);
        Assert.Equal("bar", c.Sprite!.Name);
        Assert.Equal((x, y, w, h), (c.X, c.Y, c.Width, c.Height));
        Assert.Equal((u0, v0, u1, v1), (c.U0, c.V0, c.U1, c.V1));
        Assert.Equal(method == FillMethod.Radial, c.IsRadialFill);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void Fill_amount_is_kept_in_0_to_1_and_nan_is_ignored(float set, float expected)
    {
        // The setter itself clamps, turning 1.5 into 1 and -0.2 into 0. NaN compares false with
        // both limits and could slip through a plain clamp, so it has to leave the previous value
        // standing.
        var img = new UiImage { FillAmount = set };
        Assert.Equal(expected, img.FillAmount);
        img.FillAmount = float.NaN;
        Assert.Equal(expected, img.FillAmount);
    }

    [Fact]
    public void An_empty_fill_draws_nothing_and_the_override_sprite_wins()
    {
        using var host = new TestHost();
        UiImage? img = null;
        host.LoadFixture(b => img = Widget<UiImage>(b, Canvas(b), "Img", Vector2.Zero, new Vector2(10, 10)));
        img!.Sprite = new Sprite("on");
        img.OverrideSprite = new Sprite("off");
        Assert.Equal("off", DrawOf(host, img).Sprite!.Name);
        img.OverrideSprite = null;
        Assert.Equal("on", DrawOf(host, img).Sprite!.Name);
        // A fill of 0 emits no command at all, not one of zero width.
        img.FillAmount = 0f;
        Assert.Equal(0, host.Ui.BuildDrawList().Count);
    }

    /// <summary>
    /// Fade keeps the size and scales alpha: 200 * 0.5 = 100 at the full width of 100. The
    /// horizontal row is the contrast, with half the width, 100 * 0.5 = 50, and alpha left at 200.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.5f, 50f, 200)]
    [InlineData(FillMethod.Fade, 0.5f, 100f, 100)]
    [InlineData(FillMethod.Fade, 1f, 100f, 200)]
    public void A_fade_fill_draws_the_whole_image_at_its_share_of_opacity(FillMethod method, float amount, float width, int alpha)
    {
        using var host = new TestHost();
        UiImage? img = null;
        host.LoadFixture(b => img = Widget<UiImage>(b, Canvas(b), "Img", Vector2.Zero, new Vector2(100, 40)));
        img!.Color = new UiColor(10, 200, 10, 200);
        img.FillMethod = method;
        img.FillAmount = amount;
        var drawn = DrawOf(host, img);
        Assert.Equal(width, drawn.Width, 3);
        Assert.Equal(40f, drawn.Height, 3);
        Assert.Equal(alpha, drawn.Color.A);
        img.FillAmount = 0f;
        Assert.Equal(0, host.Ui.BuildDrawList().Count);
    }

    /// <summary>
    /// From the top-middle of a square the corners lie at 1/8, 3/8, 5/8 and 7/8 of a turn. An
    /// amount of 0.1 stops before the first, so no corner is added; 0.5 passes two, giving centre +
    /// start + 2 + end = 5 points.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 3)]    // centre, start, end: the top-right corner is not reached
    [InlineData(0.5f, 5)]    // centre, top-middle, the two right corners, bottom-middle
    [InlineData(1f, 7)]      // all four corners, the end back at the start
    public void Radial_fill_builds_a_fan_that_follows_the_rectangle(float amount, int expectedPoints)
    {
        var cmd = new UiDrawCommand
        {
            Kind = UiDrawKind.Rect, X = 0, Y = 0, Width = 100, Height = 100, FillMethod = FillMethod.Radial,
            FillAmount = amount, FillOrigin = FillOrigin.Top, FillClockwise = true, U1 = 1, V1 = 1,
        };
        // Seven is the largest fan: the centre, the start, four corners and the end. With fewer
        // slots a full turn would not fit.
        Span<Vector2> pts = stackalloc Vector2[7];
        Span<Vector2> uvs = stackalloc Vector2[7];
        int n = UiDrawList.RadialFan(cmd, pts, uvs);
        Assert.Equal(expectedPoints, n);
        Assert.Equal(new Vector2(50, 50), pts[0]);
        Assert.Equal(new Vector2(50, 0), pts[1]);
        if (amount == 0.5f)
        {
            Assert.Equal(new Vector2(100, 0), pts[2]);
            Assert.Equal(new Vector2(100, 100), pts[3]);
            Assert.Equal(50f, pts[4].X, 3);
            Assert.Equal(100f, pts[4].Y, 3);
        }
    }

    [Fact]
    public void Labels_wrap_at_spaces_align_and_scale_with_their_object()
    {
        using var host = new TestHost();
        UiText? label = null;
        host.LoadFixture(b => label = Widget<UiText>(b, Canvas(b), "Label", new Vector2(0, 0), new Vector2(100, 200)));
        label!.FontSize = 20; // 10 px per character with the approximate measurer
        label.Text = "aaaa bbbb cccccccccccc";
        label.Align = TextAlign.Right;
        label.VerticalAlign = TextVerticalAlign.Top;
        var lines = new List<(string, float, float)>();
        foreach (ref readonly var c in host.Ui.BuildDrawList().AsSpan())
            lines.Add((new string(c.TextSpan), c.X, c.Y));
        // The box holds 100 / 10 = 10 characters. The third word, 12 long, fits on no line and is
        // broken after 10, and the space at a break is dropped. Right alignment puts x at 100
        // minus the line's width: 100 - 90 = 10, 100 - 100 = 0, 100 - 20 = 80. Lines are 24 apart,
        // 1.2 times the font size.
        Assert.Equal([("aaaa bbbb", 10f, 0f), ("cccccccccc", 0f, 24f), ("cc", 80f, 48f)], lines);

        // Without wrapping a newline still splits the text, which gives the two commands. The
        // scale of 2 goes into the font size, 20 * 2 = 40.
        label.Wrap = false;
        label.Text = "one\ntwo";
        label.Transform.LocalScale = new Vector3(2f);
        var list = host.Ui.BuildDrawList();
        Assert.Equal(2, list.Count);
        Assert.Equal(40f, list[0].FontSize);
    }

    [Fact]
    public void Input_field_takes_focus_on_click_types_to_its_limit_and_ends_on_enter()
    {
        using var host = new TestHost();
        UiInputField? field = null;
        host.LoadFixture(b => field = Widget<UiInputField>(b, Canvas(b), "Name", new Vector2(100, 100), new Vector2(300, 50)));
        field!.CharacterLimit = 5;
        var ended = new List<string>();
        field.EndEdit += ended.Add;
        host.Input.Type("ab");
        host.Step();
        Assert.Equal("", field.Text); // not focused yet

        host.Click(new Vector2(150, 120));
        host.Step(2);
        Assert.True(field.IsFocused);
        Assert.True(host.Ui.KeyboardCaptured);
        // The tab is dropped and takes no room in the limit: Z, o, e, L and o make five, and the
        // rest is ignored.
        host.Input.Type("Zoe\tLongname");
        host.Step();
        Assert.Equal("ZoeLo", field.Text);
        host.Input.Tap(Key.Backspace);
        host.Step(2);
        Assert.Equal("ZoeL", field.Text);

        // Caret after the text while focused (blinking on real time).
        bool caret = false;
        foreach (ref readonly var c in host.Ui.BuildDrawList().AsSpan()) caret |= c.Kind == UiDrawKind.Caret;
        Assert.True(caret);

        host.Input.Tap(Key.Enter);
        host.Step(2);
        Assert.Equal(["ZoeL"], ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_click_elsewhere_ends_the_edit_and_escape_puts_the_old_text_back()
    {
        using var host = new TestHost();
        UiInputField? field = null;
        host.LoadFixture(b => field = Widget<UiInputField>(b, Canvas(b), "Name", new Vector2(100, 100), new Vector2(300, 50)));
        field!.Text = "Old";
        var ended = new List<string>();
        field.EndEdit += ended.Add;
        host.Click(new Vector2(150, 120));
        host.Step(2);
        host.Input.Type("er");
        host.Step();
        host.Click(new Vector2(900, 600));
        host.Step(2);
        Assert.Equal(["Older"], ended);

        host.Click(new Vector2(150, 120));
        host.Step(2);
        host.Input.Type("!!");
        host.Step();
        host.Input.Tap(Key.Escape);
        host.Step(2);
        // Escape raises EndEdit as well, with the restored text, so a listener cannot take the
        // event as a sign that something changed. What comes back is the text from the start of
        // this edit, Older, not the first value Old.
        Assert.Equal(["Older", "Older"], ended);
        Assert.Equal("Older", field.Text);
    }

    [Fact]
    public void Hiding_a_focused_field_ends_its_edit()
    {
        using var host = new TestHost();
        UiInputField? field = null;
        host.LoadFixture(b => field = Widget<UiInputField>(b, Canvas(b), "Name", new Vector2(100, 100), new Vector2(300, 50)));
        string? ended = null;
        field!.EndEdit += t => ended = t;
        host.Click(new Vector2(150, 120));
        host.Step(2);
        host.Input.Type("Kim");
        host.Step();
        // No key or click ends this edit. By the end of the next Step the field must have handed
        // over what was typed and released the keyboard, or keys would stay captured by a field
        // nobody can see.
        field.Owner.SetActive(false);
        host.Step();
        Assert.Equal("Kim", ended);
        Assert.False(host.Ui.KeyboardCaptured);
    }

    [Fact]
    public void A_throwing_click_listener_is_logged_and_the_frame_goes_on()
    {
        using var host = new TestHost { AllowLoggedExceptions = true };
        UiButton? button = null;
        host.LoadFixture(b => button = Button(b, Canvas(b), "Btn", new Vector2(100, 100), new Vector2(200, 80)));
        button!.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        host.ClickButton(button);
        Assert.Contains(host.Messages, m => m.Contains("boom", StringComparison.Ordinal));
        // A further frame must run too: the exception may neither escape from ClickButton nor
        // leave the host unable to go on.
        host.Step();
    }

    [Fact]
    public void Laying_out_and_listing_300_widgets_allocates_nothing_per_frame()
    {
        using var host = new TestHost();
        host.LoadFixture(b =>
        {
            var canvas = Canvas(b);
            for (int i = 0; i < 100; i++)
            {
                var btn = Button(b, canvas, "B" + i, new Vector2(i * 12 % 1200, i * 7 % 700), new Vector2(100, 40));
                Widget<UiText>(b, btn.Owner, "T" + i, Vector2.Zero, new Vector2(100, 40)).Text = "Button number " + i;
                var fill = Widget<UiImage>(b, canvas, "F" + i, new Vector2(i, i), new Vector2(50, 50));
                fill.FillMethod = (FillMethod)(i % 3);
                fill.FillAmount = 0.5f;
            }
        });
        host.Input.MoveMouse(new Vector2(130, 20));
        // These frames are a warm-up: buffers that grow and code that runs for the first time may
        // allocate here, before the counter is read.
        host.Step(5);
        host.Ui.BuildDrawList();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            host.Step();
            host.Ui.BuildDrawList();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards the measurement: an empty or shortened list would allocate nothing too.
        Assert.True(host.Ui.DrawList.Count >= 300);
    }
}

/*
 * Checks where widgets end up on screen and in which order they are drawn. A test builds a small
 * hierarchy in LoadFixture, changes the window size, scale or visibility, and compares the
 * commands of BuildDrawList with worked-out pixel values. Such changes show in the next
 * BuildDrawList without a Step in between, so the list is built again after a change. Only and
 * CountFor pick a widget's commands out of it by Source.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;
using static Dusklight.Tests.UI.UiFixture;

namespace Dusklight.Tests.UI;

public class UiLayoutTests
{
    /// <summary>
    /// Asserts that the widget has exactly one command and returns a copy of it. A second match
    /// fails at once, so a widget drawn twice cannot pass on its first rectangle.
    /// </summary>
    private static UiDrawCommand Only(UiDrawList list, Widget source)
    {
        UiDrawCommand? found = null;
        foreach (ref readonly var c in list.AsSpan())
        {
            if (c.Source != source) continue;
            Assert.Null(found);
            found = c;
        }
        Assert.NotNull(found);
        return found.Value;
    }

    private static int CountFor(UiDrawList list, Widget source)
    {
        int n = 0;
        foreach (ref readonly var c in list.AsSpan()) if (c.Source == source) n++;
        return n;
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the canvas is the window
    /// divided by it. For 640 by 720 that is min(0.5, 1) = 0.5, hence 1280 by 1440: the reference
    /// area fits whole and the spare room goes to the other axis.
    /// </summary>
    [Theory]
    // window, expected scale, expected canvas size
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(2560, 1440, 2f, 1280f, 720f)]
    [InlineData(640, 720, 0.5f, 1280f, 1440f)]   // tall: canvas grows downwards
    [InlineData(1920, 720, 1f, 1920f, 720f)]     // wide: canvas grows sideways
    public void Canvas_fits_the_reference_area_and_grows_on_the_long_axis(int w, int h, float scale, float cw, float ch)
    {
        using var host = new TestHost();
        host.Ui.SetScreenSize(w, h);
        Assert.Equal(scale, host.Ui.Scale);
        Assert.Equal(new Vector2(cw, ch), host.Ui.CanvasSize);
    }

    [Fact]
    public void Edge_anchored_widgets_stay_on_the_window_edge_when_it_is_wider()
    {
        using var host = new TestHost();
        UiImage? corner = null, centre = null;
        host.LoadFixture(b =>
        {
            var canvas = Canvas(b);
            // The position counts from the anchor point, here the canvas's right edge: 2560 - 100
            // = 2460, times 1.5 is 3690, or 3840 - 150. The centred image also shifts by half its
            // size through its pivot: (1280 - 50) * 1.5 = 1845.
            corner = Widget<UiImage>(b, canvas, "Corner", new Vector2(-100, 0), new Vector2(100, 50), anchor: new Vector2(1, 0));
            centre = Widget<UiImage>(b, canvas, "Centre", Vector2.Zero, new Vector2(100, 50), anchor: new Vector2(0.5f, 0.5f));
            centre.Pivot = new Vector2(0.5f, 0.5f);
        });
        host.Ui.SetScreenSize(3840, 1080);  // scale 1.5, canvas 2560x720
        var list = host.Ui.BuildDrawList();
        var c = Only(list, corner!);
        Assert.Equal(3840 - 150, c.X);
        Assert.Equal(150, c.Width);
        var m = Only(list, centre!);
        Assert.Equal(1920 - 75, m.X);
        Assert.Equal(540 - 37.5f, m.Y);
    }

    [Fact]
    public void Children_are_placed_in_the_parent_rectangle_and_scale_carries_down_around_the_pivot()
    {
        using var host = new TestHost();
        UiImage? panel = null, child = null;
        host.LoadFixture(b =>
        {
            var canvas = Canvas(b);
            panel = Widget<UiImage>(b, canvas, "Panel", new Vector2(100, 100), new Vector2(200, 100));
            child = Widget<UiImage>(b, panel.Owner, "Child", new Vector2(10, 10), new Vector2(50, 20), anchor: new Vector2(1, 1));
        });
        var list = host.Ui.BuildDrawList();
        var c = Only(list, child!);
        // The child's anchor is the panel's bottom-right corner, (300, 200), and its offset of
        // (10, 10) goes beyond it.
        Assert.Equal((310f, 210f, 50f, 20f), (c.X, c.Y, c.Width, c.Height));

        // Panel scaled by half around its pivot (its top-left here).
        panel!.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        list = host.Ui.BuildDrawList();
        var p = Only(list, panel);
        Assert.Equal((100f, 100f, 100f, 50f), (p.X, p.Y, p.Width, p.Height));
        c = Only(list, child!);
        // The half-size panel ends at (200, 150), and the child's offset shrinks with it: 200 + 5
        // = 205, 150 + 5 = 155.
        Assert.Equal((205f, 155f, 25f, 10f), (c.X, c.Y, c.Width, c.Height));
    }

    [Fact]
    public void A_group_without_a_widget_passes_its_scale_down_so_a_group_at_0_is_not_drawn()
    {
        using var host = new TestHost();
        SceneObject? group = null;
        UiText? label = null;
        host.LoadFixture(b =>
        {
            var panel = Widget<UiImage>(b, Canvas(b), "Panel", new Vector2(100, 100), new Vector2(200, 100));
            group = b.Create("Row", panel.Owner);
            label = Widget<UiText>(b, group, "Label", new Vector2(0, 0), new Vector2(200, 100));
            label.Text = "Time";
        });
        Assert.Equal(1, CountFor(host.Ui.BuildDrawList(), label!));
        group!.Transform.LocalScale = Vector3.Zero;
        Assert.Equal(0, CountFor(host.Ui.BuildDrawList(), label!));
        // A zero scale removes the draw command but not the layout: the rectangle can still be
        // asked for and has no width.
        Assert.True(host.Ui.TryGetScreenRect(label!, out var hidden));
        Assert.Equal(0f, hidden.Width);
        // Half size, around the middle of the panel it sits in.
        group.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        Assert.True(host.Ui.TryGetScreenRect(label!, out var half));
        // The group takes the panel's rectangle, whose middle is (200, 150); half of 200 by 100
        // around it starts at (150, 125).
        Assert.Equal((150f, 125f, 100f, 50f), (half.X, half.Y, half.Width, half.Height));
    }

    [Fact]
    public void Centre_pivot_scale_shrinks_towards_the_centre()
    {
        using var host = new TestHost();
        UiImage? img = null;
        host.LoadFixture(b =>
        {
            img = Widget<UiImage>(b, Canvas(b), "Img", new Vector2(200, 200), new Vector2(100, 100));
            img.Pivot = new Vector2(0.5f, 0.5f);
        });
        // The pivot point is what sits at the position (200, 200), so half of 100 leaves 25 on
        // either side and the corner is at 175.
        img!.Transform.LocalScale = new Vector3(0.5f);
        var c = Only(host.Ui.BuildDrawList(), img);
        Assert.Equal((175f, 175f, 50f, 50f), (c.X, c.Y, c.Width, c.Height));
    }

    [Fact]
    public void Hidden_objects_and_their_children_disabled_widgets_and_zero_scale_are_not_drawn()
    {
        using var host = new TestHost();
        UiImage? parent = null, child = null, other = null;
        host.LoadFixture(b =>
        {
            var canvas = Canvas(b);
            parent = Widget<UiImage>(b, canvas, "Parent", Vector2.Zero, new Vector2(100, 100));
            child = Widget<UiImage>(b, parent.Owner, "Child", Vector2.Zero, new Vector2(10, 10));
            other = Widget<UiImage>(b, canvas, "Other", Vector2.Zero, new Vector2(10, 10));
        });
        Assert.Equal(3, host.Ui.BuildDrawList().Count);
        // Deactivating the object takes its child with it and leaves Other alone, while disabling
        // only the component, further down, removes just the image.
        parent!.Owner.SetActive(false);
        var list = host.Ui.BuildDrawList();
        Assert.Equal(0, CountFor(list, child!));
        Assert.Equal(1, list.Count);
        parent.Owner.SetActive(true);
        parent.Enabled = false; // the image goes, its child stays
        list = host.Ui.BuildDrawList();
        Assert.Equal(0, CountFor(list, parent));
        Assert.Equal(1, CountFor(list, child!));
        other!.Transform.LocalScale = Vector3.Zero;
        Assert.Equal(0, CountFor(host.Ui.BuildDrawList(), other));
    }

    [Fact]
    public void Widgets_outside_a_canvas_are_not_drawn_and_a_hidden_canvas_hides_all()
    {
        using var host = new TestHost();
        SceneObject? canvas = null;
        host.LoadFixture(b =>
        {
            canvas = Canvas(b);
            Widget<UiImage>(b, canvas, "In", Vector2.Zero, new Vector2(10, 10));
            // Created without a parent, so no canvas lies above it.
            var loose = b.Create("Loose");
            loose.AddComponent<UiImage>();
        });
        Assert.Equal(1, host.Ui.BuildDrawList().Count);
        canvas!.SetActive(false);
        Assert.Equal(0, host.Ui.BuildDrawList().Count);
    }

    [Fact]
    public void Draw_order_follows_canvas_sort_order_then_widget_order_then_hierarchy()
    {
        using var host = new TestHost();
        var names = new List<string>();
        host.LoadFixture(b =>
        {
            // Top is created first and B-raised before its siblings, so creation order alone would
            // give another result. Sort order puts Bottom first, Order moves B-raised behind the
            // widgets left at 0, and the rest go parent, children, next sibling.
            var top = Canvas(b, "Top", sortOrder: 5);
            var bottom = Canvas(b, "Bottom", sortOrder: -1);
            Widget<UiImage>(b, top, "T1", Vector2.Zero, Vector2.One);
            var raised = Widget<UiImage>(b, bottom, "B-raised", Vector2.Zero, Vector2.One);
            raised.Order = 1;
            var b1 = Widget<UiImage>(b, bottom, "B1", Vector2.Zero, Vector2.One);
            Widget<UiImage>(b, b1.Owner, "B1-child", Vector2.Zero, Vector2.One);
            Widget<UiImage>(b, bottom, "B2", Vector2.Zero, Vector2.One);
        });
        foreach (ref readonly var c in host.Ui.BuildDrawList().AsSpan()) names.Add(c.Source.Name);
        Assert.Equal(["B1", "B1-child", "B2", "B-raised", "T1"], names);
    }
}

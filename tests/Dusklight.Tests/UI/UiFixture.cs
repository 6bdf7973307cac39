/*
 * Builds canvases, widgets and buttons inside a scene builder, so tests can place them by plain
 * pixel offsets and count clicks. A canvas comes first, as the parent the widgets are created
 * under.
 */
using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Tests.UI;

/// <summary>Small builders for widget scenes.</summary>
internal static class UiFixture
{
    public static SceneObject Canvas(SceneBuilder b, string name = "Canvas", int sortOrder = 0)
    {
        var obj = b.Create(name);
        obj.AddComponent<UiCanvas>().SortOrder = sortOrder;
        return obj;
    }

    public static T Widget<T>(SceneBuilder b, SceneObject parent, string name, Vector2 offset, Vector2 size, Vector2? anchor = null) where T : Widget, new()
    {
        var obj = b.Create(name, parent);
        var w = obj.AddComponent<T>();
        w.Anchor = anchor ?? Vector2.Zero;
        // With pivot and default anchor both zero, the offset is the widget's top-left corner
        // measured from its parent's.
        w.Pivot = Vector2.Zero;
        w.Offset = offset;
        w.Size = size;
        return w;
    }

    /// <summary>A button on an image (its target graphic), top-left at <paramref name="offset"/>.</summary>
    public static UiButton Button(SceneBuilder b, SceneObject parent, string name, Vector2 offset, Vector2 size)
    {
        var image = Widget<UiImage>(b, parent, name, offset, size);
        // The button sits on the image's own object, so both share one rectangle.
        var button = image.Owner.AddComponent<UiButton>();
        button.TargetGraphic = image;
        return button;
    }

    public static ClickCount Count(UiButton button)
    {
        var count = new ClickCount();
        button.OnClick.AddListener(() => count.Clicks++);
        return count;
    }
}

/// <summary>
/// A class, so the listener and the test hold the same counter and clicks made after Count returns
/// still show.
/// </summary>
internal sealed class ClickCount
{
    public int Clicks;
}

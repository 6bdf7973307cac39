using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>The front end's building blocks in the <see cref="Theme"/>'s look: backdrops, framed buttons, panels over a dimmed screen, the title logo.</summary>
internal static class MenuKit
{
    // The theme's colours under the names the scene builders use.
    public static readonly UiColor Night = Theme.Night;
    public static readonly UiColor NightHigh = Theme.NightHigh;
    public static readonly UiColor Bone = Theme.Bone;
    public static readonly UiColor Dim = Theme.Dim;
    public static readonly UiColor Blood = Theme.Blood;
    public static readonly UiColor Ember = Theme.Ember;
    public static readonly UiColor Sick = Theme.Sick;
    public static readonly UiColor Face = Theme.Face;
    public static readonly UiColor Edge = Theme.Edge;
    public static readonly UiColor Frame = Theme.Frame;
    public static readonly UiColor Shade = Theme.Shade;

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);

    public static readonly Vector2 WideButton = new(260, 60);
    public static readonly Vector2 SmallButton = new(170, 50);

    public static SceneObject Canvas(SceneBuilder b, string name, int sortOrder = 0)
    {
        var root = b.Create(name);
        root.AddComponent<UiCanvas>().SortOrder = sortOrder;
        return root;
    }

    /// <summary>A widget the size of the canvas, following the window's shape.</summary>
    public static UiImage FullScreen(SceneBuilder b, string name, SceneObject parent, UiColor color, bool blocks = true)
    {
        var image = b.Create(name, parent).AddComponent<UiImage>();
        image.Color = color;
        image.Size = new Vector2(UiSystem.ReferenceWidth, UiSystem.ReferenceHeight);
        image.BlocksInput = blocks;
        image.Owner.AddComponent<CanvasFill>();
        return image;
    }

    /// <summary>
    /// The night behind a menu: the 3D street (<see cref="MenuBackdrop"/>) under a dark veil that keeps
    /// the menu readable, darker along the bottom where the buttons sit, with a band of low fog.
    /// </summary>
    public static void NightBackdrop(SceneBuilder b, SceneObject parent)
    {
        MenuBackdrop.Build(b);
        FullScreen(b, "Sky", parent, Night.WithAlpha(110), blocks: false);
        // Soft steps of shade: deeper along the bottom (the buttons) and the top (the banners).
        for (int i = 0; i < 5; i++)
        {
            var low = Image(b, "Sky Glow " + i, parent, Night.WithAlpha((byte)(28 + i * 22)), Bottom, new Vector2(0, -250 + i * 50 + 25), new Vector2(4000, 50));
            low.BlocksInput = false;
        }
        for (int i = 0; i < 2; i++)
        {
            float band = Theme.BannerReserve / 2f;
            var high = Image(b, "Banner Shade " + i, parent, Night.WithAlpha((byte)(110 - i * 45)), Top, new Vector2(0, i * band + band / 2f), new Vector2(4000, band));
            high.BlocksInput = false;
        }
        var fog = Image(b, "Fog", parent, new UiColor(120, 130, 150, 22), Bottom, new Vector2(0, -40), new Vector2(4000, 80));
        fog.BlocksInput = false;
    }

    /// <summary>The game's name drawn large, with a blood-red shadow, and a tag line below.</summary>
    public static SceneObject TitleLogo(SceneBuilder b, SceneObject parent, Vector2 anchor, Vector2 offset, float size = 110)
    {
        var logo = b.Create("Title Logo", parent);
        var plate = logo.AddComponent<UiImage>();
        plate.Color = UiColor.Clear;
        plate.BlocksInput = false;
        plate.Anchor = anchor;
        plate.Offset = offset;
        plate.Size = new Vector2(900, size * 1.7f);
        Text(b, "Title Shadow", logo, "DUSKLIGHT", Centre, new Vector2(5, -size * 0.15f + 5), new Vector2(900, size * 1.2f), size, Blood);
        Text(b, "Title", logo, "DUSKLIGHT", Centre, new Vector2(0, -size * 0.15f), new Vector2(900, size * 1.2f), size, Bone);
        var bar = Image(b, "Title Rule", logo, Blood, Centre, new Vector2(0, size * 0.5f), new Vector2(size * 5.2f, 4));
        bar.BlocksInput = false;
        Text(b, "Tag Line", logo, "the ice-cream van only comes at night", Centre, new Vector2(0, size * 0.7f), new Vector2(900, 36), size * 0.24f, Dim);
        return logo;
    }

    public static UiText Text(SceneBuilder b, string name, SceneObject? parent, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, UiColor color)
    {
        var label = SceneKit.Text(b, name, parent, text, anchor, offset, size, fontSize);
        label.Color = color;
        label.BlocksInput = false;
        return label;
    }

    public static UiImage Image(SceneBuilder b, string name, SceneObject? parent, UiColor color, Vector2 anchor, Vector2 offset, Vector2 size) =>
        SceneKit.Image(b, name, parent, color, anchor, offset, size);

    /// <summary>A framed button in the theme's look: a face that takes the hover and press states, its border, and a caption.</summary>
    public static UiButton Button(SceneBuilder b, string name, SceneObject parent, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Action? onClick, UiColor? face = null, float fontSize = Theme.ButtonSize) =>
        Theme.Button(b, name, parent, caption, anchor, offset, size, onClick, face, fontSize);

    /// <summary>
    /// A hidden panel: the panel object itself dims the whole screen and keeps clicks from the menu
    /// below; its first child is the framed window (with a title) that holds the content.
    /// Returns the panel (what gets switched) and its frame.
    /// </summary>
    public static (SceneObject Panel, SceneObject Frame) Panel(SceneBuilder b, string name, SceneObject parent, Vector2 size, string title, bool shown = false)
    {
        var panel = b.Create(name, parent);
        if (!shown) panel.SetActive(false);
        var shade = panel.AddComponent<UiImage>();
        shade.Color = Shade;
        shade.Size = new Vector2(UiSystem.ReferenceWidth, UiSystem.ReferenceHeight);
        panel.AddComponent<CanvasFill>();
        var frame = b.Create(name + " Frame", panel);
        Theme.Window(b, frame, name, size);
        if (title.Length > 0) Theme.Title(b, name + " Title", frame, title, size.X);
        return (panel, frame);
    }

    /// <summary>A group that stands for the whole screen (its children anchor to the window's edges) and draws nothing.</summary>
    public static UiImage ScreenGroup(SceneBuilder b, string name, SceneObject parent, bool shown = true)
    {
        var group = b.Create(name, parent);
        if (!shown) group.SetActive(false);
        var image = group.AddComponent<UiImage>();
        image.Color = UiColor.Clear;
        image.BlocksInput = false;
        image.Size = new Vector2(UiSystem.ReferenceWidth, UiSystem.ReferenceHeight);
        group.AddComponent<CanvasFill>().Bleed = 0f;
        return image;
    }
}
